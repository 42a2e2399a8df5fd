using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Input;

namespace Game.UI.Minimap;

/// <summary>
/// The outline on the ground of what the gameplay camera sees, for the minimap camera. The mesh
/// is in the gameplay camera's own space, so this object sits on the camera at its local origin
/// and the band follows the rig without a rebuild; only a change of the camera's height (a
/// zoom) or of the screen's size changes the shape.
/// </summary>
public sealed class ViewPort : Behaviour
{
    public const string MeshName = "View Port Mesh (Generated)";

    /// <summary>Width of the outline band, world units.</summary>
    public float viewPortBorderSize = 1.5f;
    public float prevLocalPositionY;
    public Camera? cam;
    public MeshRenderer? viewportMeshFilter;

    private Vector2 _prevScreen;

    /// <summary>How many times the mesh was built; the outline is rebuilt only when the view's shape changes.</summary>
    public int buildCount { get; private set; }

    protected override void Start()
    {
        cam = RTSUtil.cam ?? cam;
        viewportMeshFilter ??= GetComponent<MeshRenderer>();
        if (cam != null) prevLocalPositionY = cam.Transform.LocalPosition.Y;
        CreateViewPortPlaneMesh();
    }

    protected override void LateUpdate()
    {
        if (cam == null || !cam.IsAlive) return;
        float y = cam.Transform.LocalPosition.Y;
        var screen = new Vector2(cam.pixelRect.width, cam.pixelRect.height);
        if (y == prevLocalPositionY && screen == _prevScreen) return;
        prevLocalPositionY = y;
        CreateViewPortPlaneMesh();
    }

    /// <summary>
    /// Rebuilds the band around the ground trapezoid under the camera's view. A corner whose ray
    /// misses the ground (the camera looking at the horizon) keeps the previous mesh rather than
    /// filling it with undefined points.
    /// </summary>
    public void CreateViewPortPlaneMesh()
    {
        if (cam == null || viewportMeshFilter == null) return;
        var px = cam.pixelRect;
        _prevScreen = new Vector2(px.width, px.height);
        if (!Ground(px.x, px.y, out var bl) || !Ground(px.x + px.width, px.y, out var br)
            || !Ground(px.x, px.y + px.height, out var tl) || !Ground(px.x + px.width, px.y + px.height, out var tr))
            return;

        var l = Half(tl - bl);
        var r = Half(tr - br);
        var b = Half(br - bl);
        var t = Half(tr - tl);
        float w = viewPortBorderSize;
        var world = new[]
        {
            bl - (b + l) * w,
            br + (b - r) * w,
            tl + (l - t) * w,
            tr + (t + r) * w,
            bl, br, tl, tr,
        };
        foreach (var v in world) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return;

        int[][] quads = { new[] { 2, 3, 7, 6 }, new[] { 7, 3, 1, 5 }, new[] { 4, 5, 1, 0 }, new[] { 2, 6, 4, 0 } };
        var triangles = new int[quads.Length * 6];
        for (int i = 0; i < quads.Length; i++) Triangulate(quads[i], world, triangles, i * 6);

        var toLocal = cam.Transform.WorldToLocalMatrix;
        var local = new Vector3[world.Length];
        for (int i = 0; i < world.Length; i++) local[i] = Vector3.Transform(world[i], toLocal);
        var normals = new Vector3[world.Length];
        Array.Fill(normals, Vector3.UnitY);

        var mesh = viewportMeshFilter.Mesh ??= new Mesh();
        mesh.Name = MeshName;
        mesh.IsLines = false;
        mesh.UV = Array.Empty<Vector2>();
        mesh.Triangles = triangles;
        mesh.Normals = normals;
        mesh.Vertices = local;
        buildCount++;
    }

    private bool Ground(float x, float y, out Vector3 point) =>
        RTSUtil.GetCameraScreenPointOnGroundPlane(cam!, new Vector3(x, y, 0), out point);

    private static Vector3 Half(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) / 2 : Vector3.Zero;

    /// <summary>A quad as two triangles, wound to face up toward the minimap camera.</summary>
    private static void Triangulate(int[] q, Vector3[] v, int[] into, int at)
    {
        bool up = Vector3.Cross(v[q[1]] - v[q[0]], v[q[2]] - v[q[0]]).Y + Vector3.Cross(v[q[2]] - v[q[0]], v[q[3]] - v[q[0]]).Y >= 0;
        int a = q[0], b = up ? q[1] : q[3], c = q[2], d = up ? q[3] : q[1];
        into[at] = a; into[at + 1] = b; into[at + 2] = c;
        into[at + 3] = a; into[at + 4] = c; into[at + 5] = d;
    }
}
