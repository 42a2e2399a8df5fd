using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Core;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>
/// Pictures of units and buildings for the heads-up display. The first time a type (and team) is
/// shown, a copy of its model's meshes is posed far below the map on the portrait layer and a
/// small camera renders it once into a texture; the pose is put away and the texture reused.
/// </summary>
public class PortraitStudio : Behaviour
{
    public const int TextureSize = 128;
    public const float FieldOfView = 26f;
    /// <summary>Out of every other camera's reach, below the ground.</summary>
    public static readonly Vector3 Origin = new(0, -1000, 0);
    public const float SlotSpacing = 60f;
    /// <summary>From the front, a little to the right and above, as a player sees units.</summary>
    public static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(0.55f, 0.45f, 1f));
    public const float Framing = 0.8f;
    public static readonly Color Background = new(0.2f, 0.24f, 0.31f);

    private readonly Dictionary<string, RenderTexture?> _pictures = new(StringComparer.Ordinal);
    private int _slots;

    /// <summary>How many pictures were rendered.</summary>
    public int RenderedCount => _slots;

    /// <summary>The picture of the object's type and team; none for an object without a model.</summary>
    public RenderTexture? Get(SelectableObject o)
    {
        if (o == null || !o.IsAlive) return null;
        var key = KeyOf(o);
        if (_pictures.TryGetValue(key, out var known)) return known;
        var model = o.Transform.Find("Model");
        var picture = model != null ? Render(model, key) : null;
        _pictures[key] = picture;
        return picture;
    }

    /// <summary>One picture per template and team: the template's path, else its type, and the team's tag.</summary>
    public static string KeyOf(SelectableObject o) =>
        (o.saveable?.path ?? o.withStats?.type ?? o.Name) + "|" + (o.CompareTag(RTSUtil.enemy) ? RTSUtil.enemy : RTSUtil.own);

    private RenderTexture? Render(Transform model, string key)
    {
        var pose = World.CreateObject("Portrait " + key, SceneObject);
        pose.Layer = GameLayers.Portrait;
        pose.Transform.Position = Origin + new Vector3(_slots * SlotSpacing, 0, 0);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Copy(model, pose.Transform, ref min, ref max);
        if (!(min.X <= max.X))
        {
            World.Destroy(pose);
            return null;
        }
        _slots++;

        var center = (min + max) / 2;
        float radius = MathF.Max(0.5f, (max - min).Length() / 2);
        // The bounding sphere is generous for these figures: come a little closer than it says.
        float distance = Framing * radius / MathF.Sin(FieldOfView * MathF.PI / 360f);
        var target = new RenderTexture(TextureSize, TextureSize) { Name = "Portrait " + key };
        var camObject = World.CreateObject("PortraitCamera", pose);
        camObject.Transform.Position = center + ViewDirection * distance;
        camObject.Transform.LookAt(center);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.nearClipPlane = MathF.Max(0.05f, distance - 2 * radius);
        cam.farClipPlane = distance + 2 * radius;
        cam.cullingMask = 1 << GameLayers.Portrait;
        cam.backgroundColor = Background;
        cam.targetTexture = target;
        cam.renderAutomatically = false;
        cam.depth = -20;
        cam.Render();
        StartCoroutine(PutAway(pose));
        return target;
    }

    /// <summary>The pose stays until the frame after the render, then leaves the renderers' lists.</summary>
    private static IEnumerator PutAway(SceneObject pose)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        if (pose.IsAlive) pose.SetActive(false);
    }

    /// <summary>Copies the visible meshes under <paramref name="from"/> into <paramref name="to"/>, growing the bounds.</summary>
    private void Copy(Transform from, Transform to, ref Vector3 min, ref Vector3 max)
    {
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var copy = World.CreateObject(child.Name, to.SceneObject);
            copy.Layer = GameLayers.Portrait;
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            var renderer = child.SceneObject.GetComponent<MeshRenderer>();
            if (renderer is { enabled: true, Mesh: not null })
            {
                var r = copy.AddComponent<MeshRenderer>();
                r.Mesh = renderer.Mesh;
                r.Material = renderer.Material;
                r.CastShadows = false;
                Grow(renderer.Mesh.Bounds, copy.Transform.LocalToWorldMatrix, ref min, ref max);
            }
            Copy(child, copy.Transform, ref min, ref max);
        }
    }

    private static void Grow(Bounds b, Matrix4x4 toWorld, ref Vector3 min, ref Vector3 max)
    {
        var c = b.center;
        var e = b.extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var p = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
