using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in local coordinates.</summary>
    public Vector3 center { get => _center; set { _center = value; OnShapeChanged(); } }
    /// <summary>Full size in local units.</summary>
    public Vector3 size { get => _size; set { _size = value; OnShapeChanged(); } }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        shape = WorldShape.Box(t.TransformPoint(_center), t.Rotation, _size * 0.5f * scale);
    }
}
