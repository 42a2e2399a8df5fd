using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Flat ground at the object's height: a level rectangle of <see cref="width"/> (x) by
/// <see cref="length"/> (z) centred on the object, or endless when <see cref="infinite"/> is set
/// or a side is not positive. Rotation and scale of the object are not applied.
/// </summary>
public sealed class TerrainCollider : Collider
{
    // Endless ground still needs finite numbers for the box tests; this is far beyond any map.
    internal const float EndlessExtent = 1e6f;

    private float _width = 100f;
    private float _length = 100f;
    private bool _infinite;

    public float width { get => _width; set { _width = value; OnShapeChanged(); } }
    public float length { get => _length; set { _length = value; OnShapeChanged(); } }
    public bool infinite { get => _infinite; set { _infinite = value; OnShapeChanged(); } }

    public bool IsEndless => _infinite || !(_width > 0) || !(_length > 0) || !float.IsFinite(_width) || !float.IsFinite(_length);

    internal override void ComputeShape(out WorldShape shape)
    {
        var p = Transform.Position;
        var e = IsEndless ? new Vector3(EndlessExtent, 0, EndlessExtent) : new Vector3(_width * 0.5f, 0, _length * 0.5f);
        shape = WorldShape.AlignedBox(IsEndless ? new Vector3(0, p.Y, 0) : p, e);
    }
}
