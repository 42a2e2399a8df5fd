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
        var t = Transform;
        var c = t.TransformPoint(_center);
        shape = WorldShape.Capsule(c, c, _radius * MaxAbs(t.LossyScale));
    }
}
