using System.Numerics;
using Engine;

namespace Game.Economy;

/// <summary>A waiting pickup's look: the model turns, bobs, and a glint on it pulses now and then.</summary>
public class PickupIdle : Behaviour
{
    /// <summary>Degrees per second about the vertical.</summary>
    public float spinSpeed = 60f;
    /// <summary>How far the model rises and sinks, metres.</summary>
    public float bobHeight = 0.12f;
    /// <summary>Bobs per second.</summary>
    public float bobRate = 0.8f;
    /// <summary>The model that turns and bobs; set on the template.</summary>
    public Transform? model;
    /// <summary>The sparkle that pulses; set on the template.</summary>
    public Transform? glint;

    private float _baseY;
    private float _phase;

    protected override void Awake()
    {
        if (model != null) _baseY = model.LocalPosition.Y;
        // Pickups side by side should not bob in step.
        _phase = (Transform.Position.X * 0.37f + Transform.Position.Z * 0.61f) % 1f;
    }

    protected override void Update()
    {
        if (model == null) return;
        float t = Time.time + _phase;
        var p = model.LocalPosition;
        model.LocalPosition = new Vector3(p.X, _baseY + bobHeight * (0.5f + 0.5f * MathF.Sin(t * bobRate * MathF.Tau)), p.Z);
        model.LocalRotation = Mathf.Euler(0, t * spinSpeed % 360f, 0);
        if (glint != null)
        {
            // A short flash once every two seconds.
            float f = t * 0.5f % 1f;
            float s = f < 0.15f ? MathF.Sin(f / 0.15f * MathF.PI) : 0f;
            glint.LocalScale = new Vector3(0.05f + 0.3f * s);
        }
    }
}
