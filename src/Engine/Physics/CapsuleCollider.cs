using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule along the object's up (y) axis: a cylinder of <see cref="radius"/> capped by two
/// half spheres, <see cref="height"/> tall overall (never less than its diameter).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 center { get => _center; set { _center = value; OnShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; OnShapeChanged(); } }
    public float height { get => _height; set { _height = value; OnShapeChanged(); } }

    internal override void ComputeShape(out WorldShape shape)
    {
        WorldAxes(Transform, out var x, out var y, out var z, out var o);
        float sy = y.Length();
        float r = MathF.Abs(_radius) * MathF.Sqrt(MathF.Max(x.LengthSquared(), z.LengthSquared()));
        float half = MathF.Max(0, MathF.Abs(_height) * 0.5f * sy - r);
        var c = ToWorld(_center, x, y, z, o);
        var up = sy > 1e-12f ? y * (half / sy) : Vector3.Zero;
        shape = WorldShape.Capsule(c - up, c + up, r);
    }
}
