using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.UI.Feedback;

/// <summary>
/// A range and angle indicator: a disc scaled to the range, and a sector picture whose texture
/// slides by half a turn per 360 degrees, so the angle picks how much of the sector shows.
/// </summary>
public sealed class RadialAngler : Behaviour
{
    public float angle = 360f;
    public float range = 1f;
    public Transform? diameter;
    public MeshRenderer? helper;
    public float oldAngle = 360f;
    public float oldRange = 1f;

    /// <summary>The texture offset that shows <paramref name="degrees"/> of the sector.</summary>
    public static Vector2 OffsetFor(float degrees) => new(0, 0.5f - degrees / 720f);

    protected override void Start()
    {
        if (diameter != null) diameter.LocalScale = Vector3.One * range * 2;
    }

    protected override void Update()
    {
        if (angle != oldAngle)
        {
            if (helper != null) helper.Material.TextureOffset = OffsetFor(angle);
            oldAngle = angle;
        }
        if (range != oldRange)
        {
            if (diameter != null) diameter.LocalScale = Vector3.One * range * 2;
            oldRange = range;
        }
    }
}
