using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>
/// Procedural clips for a unit's model, driven by its animator: a bob while "Move" is on, a hammer
/// swing while "Build" is on, a lunge on each "Attack" and a topple on "Died".
/// </summary>
public class UnitAnimation : Behaviour
{
    private const float BobFrequency = 12f;
    private const float BobHeight = 0.08f;
    private const float LeanDegrees = 6f;
    private const float HammerFrequency = 7f;
    private const float HammerDegrees = 70f;
    private const float LungeSeconds = 0.35f;
    private const float LungeDistance = 0.25f;
    private const float LungeArmDegrees = 85f;
    private const float ToppleSeconds = 0.7f;
    // The walking lean never changes: turned into a rotation once rather than every frame of every walker.
    private static readonly Quaternion Lean = Mathf.Euler(LeanDegrees, 0, 0);

    // Set on the template.
    public Animator? animator;
    // Looked up once; the animator keeps the same flags for its whole life.
    private AnimatorBool? moveFlag;
    private AnimatorBool? buildFlag;
    private Animator? flagsOf;
    /// <summary>The pivot of the whole body under the model.</summary>
    public Transform? rig;
    /// <summary>The pivot of the weapon arm.</summary>
    public Transform? weaponArm;

    private Vector3 rigRestPosition;
    private Quaternion rigRestRotation = Quaternion.Identity;
    private Quaternion armRestRotation = Quaternion.Identity;
    private float phase;
    private float lungeTime = float.PositiveInfinity;
    private float toppleTime = float.PositiveInfinity;
    // Writing a pose invalidates the whole model, so a unit standing still writes it once.
    private bool atRest = true;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        rig ??= Transform.Find("Model")?.Find("Rig");
        weaponArm ??= rig?.Find("WeaponArm");
        if (rig != null)
        {
            rigRestPosition = rig.LocalPosition;
            rigRestRotation = rig.LocalRotation;
        }
        if (weaponArm != null) armRestRotation = weaponArm.LocalRotation;
    }

    protected override void OnEnable()
    {
        // A pooled unit comes back standing, whatever its last life ended in.
        animator?.ResetTrigger("Attack");
        animator?.ResetTrigger("Died");
        lungeTime = toppleTime = float.PositiveInfinity;
        phase = 0;
        atRest = true;
        if (rig != null)
        {
            rig.LocalPosition = rigRestPosition;
            rig.LocalRotation = rigRestRotation;
        }
        if (weaponArm != null) weaponArm.LocalRotation = armRestRotation;
    }

    protected override void Update()
    {
        if (animator == null || rig == null) return;
        float dt = Time.deltaTime * animator.speed;
        if (animator.ConsumeTrigger("Died")) toppleTime = 0;
        if (animator.ConsumeTrigger("Attack")) lungeTime = 0;

        if (toppleTime < float.PositiveInfinity)
        {
            toppleTime += dt;
            float k = Mathf.Clamp01(toppleTime / ToppleSeconds);
            // Ease in: a fall speeds up.
            rig.LocalRotation = rigRestRotation * Mathf.Euler(-90f * k * k, 0, 0);
            rig.LocalPosition = rigRestPosition;
            atRest = false;
            return;
        }

        if (flagsOf != animator)
        {
            flagsOf = animator;
            moveFlag = animator.Bool("Move");
            buildFlag = animator.Bool("Build");
        }
        bool moving = moveFlag!.Value;
        bool building = buildFlag!.Value;
        phase += dt;
        bool still = !moving && !building && lungeTime >= LungeSeconds;
        if (still && atRest) return;
        atRest = still;

        var position = rigRestPosition;
        var rotation = rigRestRotation;
        var arm = armRestRotation;
        if (moving)
        {
            position.Y += MathF.Abs(MathF.Sin(phase * BobFrequency)) * BobHeight;
            rotation *= Lean;
        }
        if (building)
        {
            float swing = 0.5f + 0.5f * MathF.Sin(phase * HammerFrequency);
            arm *= Mathf.Euler(HammerDegrees * swing, 0, 0);
        }
        if (lungeTime < LungeSeconds)
        {
            lungeTime += dt;
            float k = MathF.Sin(MathF.PI * Mathf.Clamp01(lungeTime / LungeSeconds));
            position.Z += LungeDistance * k;
            arm *= Mathf.Euler(LungeArmDegrees * k, 0, 0);
        }
        rig.LocalPosition = position;
        rig.LocalRotation = rotation;
        if (weaponArm != null) weaponArm.LocalRotation = arm;
    }
}
