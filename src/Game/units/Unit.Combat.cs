using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Engine.Memory;

namespace Game.Units;

// The automatic combat half of the unit: scanning, the attack cycle and the damage call.
public partial class Unit
{
    private const float ScanInterval = 0.199f;
    private const float ReachMargin = 0.25f;
    private const float LoseTargetDistance = 15f;
    private const float FacingDistance = 15f;
    private const float TurnRate = 5f;
    private const float TargetBonusOffset = 0.5f;
    private const float HitEffectHeight = 1f;
    // Detector entries between the one the scan weighs and the one it asks the memory for.
    private const int ScanPrefetchAhead = 5;

    // Set on the template.
    public AudioSource? attackAudio;
    /// <summary>Every shot starts at this point's world position, rotation and scale.</summary>
    public Transform? projectileLaunchPoint;
    /// <summary>Resource path of the shot template.</summary>
    public string? projectilePath;
    public Billboard? healthBillboard;

    // Run-time state.
    public WithStats? attackTarget;
    public bool attackInProgress;
    public float attackTimer;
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
        if (attackInProgress) velocity = Vector3.Zero;
        if (!hasWithStats) return;
        float step = Time.deltaTime;
        attackTimer += step;
        attackLaunchTimer -= step;

        if (attackLaunchTimer <= 0)
        {
            EndAttack();
            if (attackTarget != null)
            {
                if (withStats!.combatType == WithStats.COMBAT_TYPE.Ranged) AttackShoot();
                else AttackHit();
            }
        }

        bool fights = state is STATE.Hold or STATE.AttackTarget or STATE.Combat;
        if (fights && attackTarget != null && attackTarget.died)
        {
            attackTarget = null;
            EndAttack();
            SetState(STATE.Idle);
        }

        if (state == STATE.Combat && attackTarget != null &&
            Vector3.Distance(Transform.Position, attackTarget.Transform.Position) >= LoseTargetDistance)
            SetState(STATE.Idle);

        if ((state is STATE.Hold or STATE.Patrol or STATE.Follow or STATE.Combat or STATE.Idle) &&
            Time.time - lastScanForEnemies > ScanInterval)
            ScanForEnemies();

        if ((state is STATE.Hold or STATE.AttackTarget or STATE.Combat) && attackTarget != null && !attackTarget.died)
        {
            float distance = Vector3.Distance(Transform.Position, attackTarget.Transform.Position);
            if (distance - attackTarget.radius - ReachMargin <= attackRange + BodyRadius && attackTimer >= CurrentStats.attackCooldown)
                AttackStart();
        }
    }

    // Inlined, as is the radius it reads: the scan asks it of every candidate.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Gap(Vector3 position, float bodyRadius, WithStats other) =>
        Vector3.Distance(position, other.Transform.Position) - bodyRadius - other.radius;

    /// <summary>
    /// Picks the nearest enemy in the detector, keeping the current target unless another is
    /// closer by more than the attack range less half a unit, and goes for it. The candidates are
    /// the detector's live entries of the other side and the targets of fighting friends, in the
    /// detector's order; the first of them starts as the best.
    /// </summary>
    private void ScanForEnemies()
    {
        if (!hasDetector) return;
        lastScanForEnemies = Time.time;
        enemies.Clear();
        // Nothing moves during a scan: what every entry is compared with is read once, and each
        // candidate is weighed as it is met rather than listed first.
        var detected = CollectionsMarshal.AsSpan(detector!.detected);
        // No more candidates than entries: room for every entry means the walk never has to grow the list.
        if (enemies.Capacity < detected.Length) enemies.Capacity = detector.detected.Capacity;
        // The walk calls nothing, so that it keeps its values in registers: it writes through a
        // span over the list's whole room and stops where the room is full; the list then grows
        // as an Add would grow it and the walk goes on from that entry. The count is cut to the
        // candidates at the end.
        CollectionsMarshal.SetCount(enemies, enemies.Capacity);
        var walk = new ScanWalk { previous = attackTarget, bonus = attackRange - TargetBonusOffset };
        string tag = Tag;
        var position = Transform.Position;
        float body = BodyRadius;
        try
        {
            while (!WeighEntries(detected, CollectionsMarshal.AsSpan(enemies), tag, position, body, ref walk))
            {
                // The capacity an Add past the full room would give.
                enemies.Capacity = enemies.Capacity == 0 ? 4 : 2 * enemies.Capacity;
                CollectionsMarshal.SetCount(enemies, enemies.Capacity);
            }
        }
        finally
        {
            CollectionsMarshal.SetCount(enemies, walk.found);
        }
        var best = walk.best;
        if (best == null) return;
        attackTarget = best;

        if (state == STATE.Combat && currentCommand != null)
        {
            if (currentCommand.command == COMMAND.AttackMove)
            {
                // Resume the attack-move once this fight is over.
                queue.Insert(0, currentCommand);
                currentCommand = null;
            }
        }
        else
        {
            SetState(STATE.Combat);
        }

        endReachedDistance = attackRange + BodyRadius + best.radius + (best.hasBuilding ? BuildingMargin : 0f);
        FollowTarget(best.Transform);
        if (attackRange + BodyRadius < Vector3.Distance(Transform.Position, best.Transform.Position) - best.radius)
            ExecuteMoveCommand();
    }

    /// <summary>Where a scan's walk over the detector stands.</summary>
    private struct ScanWalk
    {
        public WithStats? previous;
        public float bonus;
        public int next;
        public int found;
        public WithStats? best;
        public float bestGap;
    }

    /// <summary>
    /// Lists the candidates among <paramref name="detected"/> from <c>walk.next</c> on into
    /// <paramref name="listed"/> after the <c>walk.found</c> already there, weighing each; false
    /// when a candidate met no room, the walk then standing at its entry.
    /// </summary>
    private static bool WeighEntries(ReadOnlySpan<WithStats> detected, Span<WithStats> listed, string tag,
        Vector3 position, float body, ref ScanWalk walk)
    {
        var previous = walk.previous;
        float previousBonus = walk.bonus;
        var best = walk.best;
        float bestGap = walk.bestGap;
        int found = walk.found;
        bool done = true;
        int i = walk.next;
        for (; i < detected.Length; i++)
        {
            // The entries lie spread over the heap: the lines of one a few places ahead are on
            // their way while this one is weighed.
            if (i + ScanPrefetchAhead < detected.Length) PrefetchEntry(detected[i + ScanPrefetchAhead]);
            var entry = detected[i];
            if (!entry.IsActiveAndEnabled || entry.died) continue;
            WithStats candidate = entry;
            if (entry.CompareTag(tag))
            {
                // A friend's target is an enemy.
                if (!entry.hasUnit) continue;
                var friend = entry.unit!;
                var target = friend.attackTarget;
                if (friend.state != STATE.Combat || target == null || !target.IsActiveAndEnabled) continue;
                candidate = target;
            }
            if ((uint)found >= (uint)listed.Length)
            {
                done = false;
                break;
            }
            listed[found++] = candidate;
            if (best == null)
            {
                best = candidate;
                bestGap = Gap(position, body, candidate);
                continue;
            }
            if (candidate == best) continue;
            float bonus = best == previous ? previousBonus : 0f;
            float gap = Gap(position, body, candidate);
            if (bestGap > gap + bonus)
            {
                best = candidate;
                bestGap = gap;
            }
        }
        walk.next = i;
        walk.found = found;
        walk.best = best;
        walk.bestGap = bestGap;
        return done;
    }

    /// <summary>
    /// Asks for the lines of an entry the scan reads: the engine's fields at the start, the
    /// body's links and the flags further in. Only a hint: a changed layout costs speed, never results.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PrefetchEntry(WithStats entry)
    {
        CacheHint.Prefetch(entry, 0);
        CacheHint.Prefetch(entry, 64);
        CacheHint.Prefetch(entry, 128);
        CacheHint.Prefetch(entry, 256);
    }

    private void AttackStart()
    {
        attackTimer = 0;
        attackInProgress = true;
        attackLaunchTimer = CurrentStats.attackDelay;
        animator?.SetTrigger("Attack");
        if (Owned && attackTarget != lastTarget && attackTarget?.networkObject != null)
        {
            networkObject!.Send(SyncTargetCall, DeliveryTarget.AllSaved, attackTarget.networkObject.uid);
            lastTarget = attackTarget;
        }
    }

    private void AttackHit()
    {
        if (!enabled) return;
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
        shot.Transform.SetParent(null);
        var launch = projectileLaunchPoint ?? Transform;
        shot.Transform.LocalScale = launch.LossyScale;
        shot.Transform.Position = launch.Position;
        shot.Transform.Rotation = launch.Rotation;
        projectile.attacker = withStats;
        projectile.damage = CurrentStats.attackDamage;
        projectile.target = follower?.target ?? attackTarget.Transform;
        shot.SetActive(true);
        if (hasAttackAudio) attackAudio!.Play();
    }

    /// <summary>Runs in the owner's game: the target takes this unit's attack damage.</summary>
    private void Damage(uint targetUid, int hpChange)
    {
        var target = FindInChannel(targetUid);
        if (target == null) return;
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
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-12f) return;
        var look = Mathf.LookRotation(dir);
        body.Rotation = Quaternion.Slerp(body.Rotation, look, Mathf.Clamp01(Time.deltaTime * TurnRate));
        healthBillboard?.UpdateRotation();
    }
}
