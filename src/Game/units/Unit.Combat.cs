/*
 * Runs a unit's automatic fighting on two timers: attackTimer counts up to the cooldown, then
 * AttackStart arms attackLaunchTimer, which counts down to the blow or shot. CombatStep advances
 * both and, in this order, releases a due attack, leaves a fight whose target is dead or too far,
 * scans for enemies and starts the next attack. A melee blow sends DamageCall at once; a shot
 * takes the damage along and Projectile sends it on arrival. Damage applies it to the target, and
 * FaceTarget separately turns the body.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Core;
using Game.Data.Resources;
using Protocol.Packets;

namespace Game.Units;

// The automatic combat half of the unit: when to scan, the attack cycle and the damage call.
public partial class Unit
{
    private const float ScanInterval = 0.199f;
    private const float ReachMargin = 0.25f;
    private const float LoseTargetDistance = 15f;
    private const float FacingDistance = 15f;
    private const float TurnRate = 5f;
    private const float HitEffectHeight = 1f;

    // Set on the template.
    public AudioSource? attackAudio;
    /// <summary>Every shot starts at this point's world position, rotation and scale.</summary>
    public Transform? projectileLaunchPoint;
    /// <summary>Resource path of the shot template.</summary>
    public string? projectilePath;
    public Billboard? healthBillboard;

    // Run-time state.
    public WithStats? attackTarget
    {
        get => _attackTarget;
        // Assign through this property, not the field, so that WriteMirrors runs after each
        // change, a change to null included.
        set
        {
            _attackTarget = value;
            WriteMirrors();
        }
    }
    private WithStats? _attackTarget;
    public bool attackInProgress;
    public float attackTimer;
    /// <summary>
    /// Positive infinity means no release is pending: subtracting steps leaves it infinite, so it
    /// cannot reach zero until AttackStart sets a delay.
    /// </summary>
    public float attackLaunchTimer = float.PositiveInfinity;
    public float lastScanForEnemies;
    /// <summary>The candidates of the last scan, in the detector's order.</summary>
    public List<WithStats> enemies = new();
    public WithStats? lastTarget;
    public Detector? detector;
    public bool hasDetector;
    public bool hasAttackAudio;

    private Stats CurrentStats => withStats!.stats;
    private float attackRange => withStats != null ? withStats.stats.attackRange : 0f;

    /// <summary>
    /// Cancels a pending release and restarts the cooldown, but unlike EndAttack leaves
    /// attackInProgress as it was.
    /// </summary>
    private void ResetTimers()
    {
        attackTimer = 0;
        attackLaunchTimer = float.PositiveInfinity;
    }

    private void EndAttack()
    {
        attackInProgress = false;
        attackTimer = 0;
        attackLaunchTimer = float.PositiveInfinity;
    }

    private void CombatStep()
    {
        // Tested before the release below clears the flag, so the unit still stands in the step
        // that lets the attack go.
        if (attackInProgress) velocity = Vector3.Zero;
        if (!hasWithStats) return;
        float step = Time.deltaTime;
        attackTimer += step;
        attackLaunchTimer -= step;

        if (attackLaunchTimer <= 0)
        {
            // Comes before the release so that one wind-up gives one attack. It also restarts the
            // cooldown: with a delay of 0.5 and a cooldown of 1, attacks start about 1.5 seconds
            // apart.
            EndAttack();
            if (attackTarget != null)
            {
                if (withStats!.combatType == WithStats.COMBAT_TYPE.Ranged) AttackShoot();
                else AttackHit();
            }
        }

        // The target's died flag, position and radius are read from its scan card, which holds
        // the same values in one short object.
        bool fights = state is STATE.Hold or STATE.AttackTarget or STATE.Combat;
        if (fights && attackTarget != null && attackTarget.card.died)
        {
            attackTarget = null;
            EndAttack();
            SetState(STATE.Idle);
        }

        if (state == STATE.Combat && attackTarget != null &&
            Vector3.Distance(Transform.Position, attackTarget.card.Position) >= LoseTargetDistance)
            SetState(STATE.Idle);

        // AttackTarget is left out, so a unit in that state does not scan while it has its target.
        if ((state is STATE.Hold or STATE.Patrol or STATE.Follow or STATE.Combat or STATE.Idle) &&
            Time.fixedTime - lastScanForEnemies > ScanInterval)
            ScanForEnemies();

        if ((state is STATE.Hold or STATE.AttackTarget or STATE.Combat) && attackTarget != null && !attackTarget.card.died)
        {
            // The rhythm first: most steps of a fight are spent cooling down.
            var target = attackTarget.card;
            // The gap is measured between body edges, with some slack: range 2, both radii 0.5 and
            // the margin 0.25 allow an attack at up to 3.25 between centres.
            if (attackTimer >= CurrentStats.attackCooldown &&
                Vector3.Distance(Transform.Position, target.Position) - target.Radius - ReachMargin <= attackRange + BodyRadius)
                AttackStart();
        }
    }

    private void AttackStart()
    {
        attackTimer = 0;
        attackInProgress = true;
        attackLaunchTimer = CurrentStats.attackDelay;
        animator?.SetTrigger("Attack");
        // Only the owner announces, and only when the target differs from the last one announced,
        // so repeated attacks on one target send a single message.
        if (Owned && attackTarget != lastTarget && attackTarget?.networkObject != null)
        {
            networkObject!.Send(SyncTargetCall, DeliveryTarget.AllSaved, attackTarget.networkObject.uid);
            lastTarget = attackTarget;
        }
    }

    private void AttackHit()
    {
        if (!enabled) return;
        // The target can die or be cleared during the wind-up, so it is checked again at the
        // release.
        if (attackTarget == null || attackTarget.died)
        {
            attackTarget = null;
            SetState(STATE.Idle);
            return;
        }
        if (Owned && attackTarget.networkObject != null)
            networkObject!.SendToPlayer(DamageCall, networkObject.Owner, attackTarget.networkObject.uid, CurrentStats.attackDamage);
        PlayAttackFX();
    }

    private void AttackShoot()
    {
        if (!enabled) return;
        if (attackTarget == null || attackTarget.died)
        {
            attackTarget = null;
            SetState(STATE.Idle);
            return;
        }
        if (string.IsNullOrEmpty(projectilePath)) return;
        var shot = ResourcesManager.CreateActor(projectilePath);
        var projectile = shot?.GetComponent<Projectile>();
        if (shot == null || projectile == null) return;
        // As a root, the shot's local scale is its world scale, so the launch point's LossyScale
        // can be copied directly.
        shot.Transform.SetParent(null);
        var launch = projectileLaunchPoint ?? Transform;
        shot.Transform.LocalScale = launch.LossyScale;
        shot.Transform.Position = launch.Position;
        shot.Transform.Rotation = launch.Rotation;
        projectile.attacker = withStats;
        projectile.damage = CurrentStats.attackDamage;
        // The followed object takes precedence over attackTarget, and it is the one the projectile
        // will damage.
        projectile.target = follower?.target ?? attackTarget.Transform;
        // Activation follows the setup because a projectile that steps without a target goes
        // straight back to the pool.
        shot.SetActive(true);
        if (hasAttackAudio) attackAudio!.Play();
    }

    /// <summary>Runs in the owner's game: the target takes this unit's attack damage.</summary>
    private void Damage(uint targetUid, int hpChange)
    {
        var target = FindInChannel(targetUid);
        if (target == null) return;
        // Applying damage also makes the victim this unit's current target, or clears the target
        // when the object found has no WithStats.
        attackTarget = target.GetComponent<WithStats>();
        if (attackTarget == null || withStats == null) return;
        attackTarget.TakeDamage(withStats, withStats.stats.attackDamage);
        PlayAttackFX();
    }

    private void PlayAttackFX()
    {
        if (withStats == null) return;
        if (withStats.combatType == WithStats.COMBAT_TYPE.Melee)
        {
            if (hasAttackAudio) attackAudio!.Play();
            return;
        }
        // A ranged unit's release: the shot's hit sound and effect at the archer's own feet, in the owner's game.
        if (!Owned) return;
        if (withStats.hasHitAudio) GlobalSound.SFX(withStats.projectileComp?.hitAudio);
        if (withStats.hasHitEffectPath)
        {
            var effect = ResourcesManager.CreateActor(withStats.hitEffectPath!);
            if (effect == null) return;
            var p = Transform.Position;
            effect.Transform.Position = new Vector3(p.X, HitEffectHeight, p.Z);
            effect.SetActive(true);
        }
    }

    /// <summary>Announced by the owner's game: fight the same target.</summary>
    private void SyncTarget(uint targetUid)
    {
        var target = FindInChannel(targetUid);
        if (target == null) return;
        attackTarget = target.GetComponent<WithStats>();
        if (attackTarget != null) FollowTarget(attackTarget.Transform);
    }

    private void FaceTarget()
    {
        if (!hasWithStats || attackTarget == null) return;
        if (state is not (STATE.Hold or STATE.AttackTarget or STATE.Combat)) return;
        var followed = follower?.target;
        if (followed == null) return;
        // Both positions once: nothing here moves either.
        var body = Transform;
        var here = body.Position;
        var there = followed.Position;
        if (Vector3.Distance(here, there) >= FacingDistance) return;
        var move = MoveFlag;
        if (move != null && move.Value) return;
        var dir = there - here;
        // A zero vector cannot be normalized, so a unit standing exactly on its target keeps its
        // rotation.
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        // Flattening keeps the body upright. A target straight above or below leaves no horizontal
        // direction, hence the second length check.
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-12f) return;
        var look = Mathf.LookRotation(dir);
        // Turns by a share of the remaining angle: a step of 0.02 gives 0.1, so 90 degrees become
        // 81. The clamp stops steps over 0.2 seconds from overshooting.
        body.Rotation = Quaternion.Slerp(body.Rotation, look, Mathf.Clamp01(Time.deltaTime * TurnRate));
        healthBillboard?.UpdateRotation();
    }
}
