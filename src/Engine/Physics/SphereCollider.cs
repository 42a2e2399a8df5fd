/*
 * Turns a local centre and radius into a world-space capsule whose two ends coincide, and reports
 * every property write through OnShapeChanged.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; OnShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; OnShapeChanged(); } }

    internal override void ComputeShape(out WorldShape shape)
    {
        WorldAxes(Transform, out var x, out var y, out var z, out var o);
        var c = ToWorld(_center, x, y, z, o);
        // Comparing squared lengths leaves one square root to take: axes of length 1, 2 and 3 turn
        // radius 0.5 into 1.5.
        float scale = MathF.Sqrt(MathF.Max(x.LengthSquared(), MathF.Max(y.LengthSquared(), z.LengthSquared())));
        shape = WorldShape.Capsule(c, c, _radius * scale);
    }
}
