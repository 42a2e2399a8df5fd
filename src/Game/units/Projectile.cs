using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Core;
using Game.Data.Resources;

namespace Game.Units;

/// <summary>
/// A shot: accelerates from rest toward its target at height 1, follows the target while it lives
/// and stays within reach, and on arrival damages it, plays the hit sound and places a hit effect.
/// A pooled object: deactivated, not destroyed, when done.
/// </summary>
public class Projectile : Behaviour
{
    public enum FlyModes
    {
        Tracking = 0,
        PhysicalArc = 1,
    }

    public enum RotationModes
    {
        PointTarget = 0,
        SpinArround = 1,
    }

    private const float StartAcceleration = 75f;
    private const float FlightHeight = 1f;
    private const float LostDistance = 999f;
    private const float OutOfReachDistance = 15f;
    private const float DefaultHitRadius = 0.25f;
    private const float SpinDegreesPerSecond = 100f;

    // Set by the firing unit.
    public WithStats? attacker;
    public int damage;
    public Transform? target;

    // Set on the template.
    public AudioClip? hitAudio;
    public string hitEffectPath = "";
    /// <summary>How long a shot stays after hitting; 0 for at once.</summary>
    public float timeBeforeDestroy;
    private WaitForStepSeconds? lingerWait;
    public FlyModes flyMode = FlyModes.Tracking;
    public RotationModes rotationMode = RotationModes.PointTarget;

    // Run-time state.
    public bool hasHitAudio;
    public bool hasHitEffectPath;
    public float velocity;
    public float acceleration;
    public float force;
    public bool active;
    public Vector3 lastKnownTargetPosition;
    public SceneObject? tempProjectileTarget;
    public Quaternion calcRotation = Quaternion.Identity;
    public Quaternion tempRotation = Quaternion.Identity;

    // The target's components, looked up once per target rather than every step.
    private Transform? _lookedUp;
    private WithStats? _targetStats;
    private CapsuleCollider? _targetCapsule;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(SceneObject);
        hasHitAudio = hitAudio != null;
        hasHitEffectPath = !string.IsNullOrEmpty(hitEffectPath);
    }

    protected override void OnEnable()
    {
        velocity = 0;
        acceleration = StartAcceleration;
        force = 0;
        active = true;
        tempProjectileTarget = null;
    }

    public string GetHitEffectPath() => hitEffectPath;

    protected override void FixedUpdate()
    {
        float step = Time.deltaTime;
        if (target == null || !target.SceneObject.IsAlive)
        {
            Destroy(true);
            return;
        }
        LookUpTarget();
        if (_targetStats != null) lastKnownTargetPosition = target.Position;
        var aim = new Vector3(lastKnownTargetPosition.X, FlightHeight, lastKnownTargetPosition.Z);
        Transform.Position = MoveTowards(Transform.Position, aim, step * velocity);

        if (active)
        {
            float d = Vector3.Distance(Transform.Position, aim);
            if (d > LostDistance)
            {
                Destroy(true);
                return;
            }
            if (d >= OutOfReachDistance && _targetStats != null) LeaveMarker();
            float hitRadius = _targetCapsule != null ? 0.5f * _targetCapsule.radius : DefaultHitRadius;
            if (d < hitRadius)
            {
                if (_targetStats != null && !_targetStats.died) Hit(_targetStats);
                Destroy(false);
            }
        }

        velocity += step * acceleration;
        acceleration += step * force;
        Turn(step);
    }

    // In the step, with the flight: the turn writes the shot's own rotation.
    private void Turn(float step)
    {
        if (rotationMode == RotationModes.SpinArround)
        {
            if (flyMode != FlyModes.PhysicalArc)
                Transform.RotateAroundWorld(Transform.Right, step * SpinDegreesPerSecond);
            return;
        }
        var toTarget = lastKnownTargetPosition - Transform.Position;
        if (flyMode == FlyModes.Tracking)
        {
            if (toTarget.LengthSquared() <= 0) return;
            calcRotation = Mathf.LookRotation(Vector3.Normalize(toTarget), Vector3.UnitY);
        }
        else
        {
            calcRotation = Mathf.LookRotation(toTarget, Vector3.UnitY);
        }
        // Pointing along the flight is all the turning has to do.
        tempRotation = calcRotation;
        Transform.Rotation = tempRotation;
    }

    private void LookUpTarget()
    {
        if (_lookedUp == target) return;
        _lookedUp = target;
        _targetStats = target!.SceneObject.GetComponent<WithStats>();
        _targetCapsule = target.SceneObject.GetComponent<CapsuleCollider>();
    }

    // Too far to follow: fly on to where the target was last seen, and damage nothing there.
    private void LeaveMarker()
    {
        var marker = ResourcesManager.CreateActor(UnitTemplates.Empty, lastKnownTargetPosition);
        if (marker == null) return;
        marker.Transform.Position = lastKnownTargetPosition;
        tempProjectileTarget = marker;
        target = marker.Transform;
        marker.SetActive(true);
        LookUpTarget();
    }

    private void Hit(WithStats victim)
    {
        var shooter = attacker?.networkObject;
        var victimId = victim.networkObject;
        if (shooter != null && victimId != null && shooter.IsMine)
            shooter.SendToPlayer(Unit.DamageCall, shooter.Owner, victimId.uid, damage);
        // Through the effects source, so the effects volume governs hits.
        if (hasHitAudio) GlobalSound.SFX(hitAudio);
        if (hasHitEffectPath)
        {
            var effect = ResourcesManager.CreateActor(hitEffectPath);
            if (effect != null)
            {
                var p = victim.Transform.Position;
                effect.Transform.Position = new Vector3(p.X, FlightHeight, p.Z);
                effect.SetActive(true);
            }
        }
    }

    /// <summary>Ends the flight: the shot stops hitting, lingers for <see cref="timeBeforeDestroy"/> unless forced, then returns to the pool.</summary>
    private void Destroy(bool force)
    {
        active = false;
        if (!force && timeBeforeDestroy != 0)
        {
            StartCoroutine(DeactivateLater());
            return;
        }
        Deactivate();
    }

    private IEnumerator DeactivateLater()
    {
        // The last wait is kept: a shot lingers for the same time again and again.
        if (lingerWait == null || lingerWait.Seconds != timeBeforeDestroy) lingerWait = new WaitForStepSeconds(timeBeforeDestroy);
        yield return lingerWait;
        Deactivate();
    }

    private void Deactivate()
    {
        SceneObject.SetActive(false);
        tempProjectileTarget?.SetActive(false);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float dist = delta.Length();
        if (dist <= maxDistance || dist == 0) return target;
        return current + delta / dist * maxDistance;
    }
}
