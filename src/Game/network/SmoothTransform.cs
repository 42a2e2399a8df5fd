using System.Numerics;
using Engine;

namespace Game.Network;

/// <summary>
/// Sits on a unit's visual child. When the unit jumps to a corrected position the visual slides
/// from where it was to its rest place on the unit over <see cref="lerpTime"/>, slow at both ends.
/// Switched off except during a slide.
/// </summary>
public class SmoothTransform : Behaviour
{
    private const float TwoPi = 6.2831855f;

    /// <summary>Duration of one slide in seconds; 0 switches the smoothing off.</summary>
    public float lerpTime = 0.5f;

    private Transform? mTrans;
    private Transform? mParent;
    private Vector3 mLocalPos;
    private Vector3 mFromWorldPos;
    private Vector3 mFromVel;
    private float mStart;

    /// <summary>The visual's transform, cached on first use.</summary>
    public Transform trans => mTrans ??= Transform;

    protected override void Awake()
    {
        // Nothing to slide until a correction arrives.
        enabled = false;
    }

    /// <summary>Prepares a slide from the visual's current world position; call before moving the unit.</summary>
    public void Init()
    {
        Cache();
        mStart = Time.time;
        mFromWorldPos = trans.Position;
        // Our engine has no rigid bodies, so the visual carries no velocity of its own into the slide.
        mFromVel = Vector3.Zero;
    }

    /// <summary>Switches the slide on and runs its first step at once; call after moving the unit.</summary>
    public void Activate()
    {
        enabled = true;
        Step();
    }

    /// <summary>Puts the visual at its rest place and switches the component off.</summary>
    public void Finish()
    {
        Cache();
        if (mParent != null) trans.Position = mParent.TransformPoint(mLocalPos);
        enabled = false;
    }

    /// <summary>
    /// While sliding: where <paramref name="worldPos"/> shows up given the visual's current offset;
    /// otherwise the point itself.
    /// </summary>
    public Vector3 TransformPoint(Vector3 worldPos)
    {
        if (!enabled || mParent == null) return worldPos;
        var local = mParent.InverseTransformPoint(worldPos) - mLocalPos;
        return trans.TransformPoint(local);
    }

    public static float EaseInOut(float val) => val - MathF.Sin(TwoPi * val) / TwoPi;

    protected override void LateUpdate() => Step();

    private void Step()
    {
        if (lerpTime == 0 || mTrans == null || mParent == null)
        {
            enabled = false;
            return;
        }
        float elapsed = Time.time - mStart;
        float t = elapsed / lerpTime;
        if (t >= 1f)
        {
            Finish();
            return;
        }
        float e = EaseInOut(t);
        var from = mFromWorldPos + mFromVel * elapsed;
        var to = mParent.TransformPoint(mLocalPos);
        trans.Position = from + (to - from) * e;
    }

    private void Cache()
    {
        if (mTrans != null && mParent != null) return;
        mTrans = Transform;
        mParent = mTrans.Parent;
        mLocalPos = mTrans.LocalPosition;
    }
}
