/*
 * Pairs an origin with a unit or zero direction, so GetPoint takes its distance in world units.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line; the direction is normalised on construction (zero stays zero).</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        // A zero, infinite or NaN length gives a zero direction rather than NaN components.
        Direction = len > 0 && float.IsFinite(len) ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
