using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Input;

/// <summary>The destination marker's clip "Play": the marker shrinks onto its point, quickly, once per showing.</summary>
public class MovePointerPulse : Behaviour
{
    /// <summary>Seconds the clip lasts at playback speed 1.</summary>
    public const float ClipLength = 1f;
    public const float StartScale = 1.8f;

    public Animator? anim;
    /// <summary>The part that the clip scales.</summary>
    public Transform? target;

    private float _played = ClipLength;

    protected override void LateUpdate()
    {
        if (anim == null || target == null) return;
        if (anim.ConsumeTrigger(MovePointer.PlayClip)) _played = 0;
        if (_played >= ClipLength) return;
        _played = MathF.Min(ClipLength, _played + Time.deltaTime * anim.speed);
        float t = _played / ClipLength;
        float ease = 1 - (1 - t) * (1 - t);
        target.LocalScale = Vector3.One * (StartScale + (1 - StartScale) * ease);
    }
}
