using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Core;
using Game.Units;

namespace Game.UI.Minimap;

/// <summary>
/// The markers that show units, buildings and pickups on the minimap: flat shapes with a dark
/// rim on the "Minimap" layer, which only the minimap camera draws. They float high above their
/// object so trees and roofs never hide them from the camera looking down.
///
/// A template adds one with <see cref="AddUnit"/>, <see cref="AddBuilding"/> or
/// <see cref="AddPickup"/>. A <see cref="SelectableObject"/> finds the child named
/// <see cref="ObjectName"/> on creation, paints it in its team's colour and hides it when the
/// object dies; a pickup's marker keeps the gold colour it is given.
/// </summary>
public static class MinimapMarker
{
    public const string ObjectName = "MinimapMarker";
    /// <summary>Diameter of a unit's dot, world units: a few pixels on the minimap.</summary>
    public const float UnitSize = 2.4f;
    public const float PickupSize = 2.2f;
    /// <summary>Height above the object's feet: above every tree top and roof.</summary>
    public const float Height = 25f;
    public const float RimWidth = 0.5f;

    public static readonly Color PickupColor = new(1f, 0.84f, 0.15f);
    public static readonly Color RimColor = new(0.05f, 0.05f, 0.05f);
    /// <summary>Until a selectable object paints it.</summary>
    public static readonly Color Neutral = new(1f, 1f, 0f);

    /// <summary>A round dot for a unit.</summary>
    public static SceneObject AddUnit(SceneObject parent, float size = UnitSize) =>
        Add(parent, Primitives.Cylinder, new Vector2(size, size), Neutral);

    /// <summary>A square the size of the building's footprint (x by z, world units).</summary>
    public static SceneObject AddBuilding(SceneObject parent, float width, float depth) =>
        Add(parent, Primitives.Cube, new Vector2(MathF.Max(width, UnitSize), MathF.Max(depth, UnitSize)), Neutral);

    /// <summary>A gold dot for a pickup.</summary>
    public static SceneObject AddPickup(SceneObject parent, float size = PickupSize) =>
        Add(parent, Primitives.Cylinder, new Vector2(size, size), PickupColor);

    /// <summary>
    /// A marker of <paramref name="mesh"/> covering <paramref name="size"/> (x, z) in world units
    /// whatever the parent's scale, with a dark rim just below it.
    /// </summary>
    public static SceneObject Add(SceneObject parent, Mesh mesh, Vector2 size, Color color)
    {
        var world = parent.World;
        var scale = parent.Transform.LossyScale;
        float sx = Safe(scale.X), sy = Safe(scale.Y), sz = Safe(scale.Z);
        var marker = world.CreateObject(ObjectName, parent);
        marker.Transform.LocalPosition = new Vector3(0, Height / sy, 0);
        marker.Transform.LocalScale = new Vector3(size.X / sx, 0.02f / sy, size.Y / sz);
        Paint(marker, mesh, color);

        // The rim is a child, so it follows the marker's activation; it sits a little lower and wider.
        var rim = world.CreateObject("Rim", marker);
        rim.Transform.LocalScale = new Vector3((size.X + RimWidth) / size.X, 1f, (size.Y + RimWidth) / size.Y);
        // Half a world unit below: the marker is 0.02 units thick in the world.
        rim.Transform.LocalPosition = new Vector3(0, -0.5f / 0.02f, 0);
        Paint(rim, mesh, RimColor);

        marker.SetLayerRecursively(GameLayers.Minimap);
        return marker;
    }

    private static void Paint(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, unlit: true) { Name = "MinimapMarker" };
        r.CastShadows = false;
    }

    private static float Safe(float s) => MathF.Abs(s) > 1e-4f ? MathF.Abs(s) : 1f;
}
