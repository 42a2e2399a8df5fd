using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Drawing;

/// <summary>
/// Twelve-triangle boxes that stand in for round meshes seen a few pixels across, where a sphere
/// and a box light the same handful of pixels. Each box is centred on its mesh's bounds and
/// shrunk to the area of the round outline (a square of side √π·r for a circle of radius r), so
/// a crowd of far figures keeps its size and colours. Made once per mesh and remade when the
/// mesh changes.
/// </summary>
internal sealed class BoxStandIns
{
    public static readonly float AreaScale = MathF.Sqrt(MathF.PI) / 2f;

    private readonly Dictionary<Mesh, (int Version, Mesh Box)> _boxes = new(ReferenceEqualityComparer.Instance);

    public int Count => _boxes.Count;

    public Mesh For(Mesh mesh)
    {
        if (_boxes.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known.Box;
        var box = Build(mesh.Name + " (box)", mesh.Bounds.center, mesh.Bounds.extents * AreaScale);
        _boxes[mesh] = (mesh.Version, box);
        return box;
    }

    private static Mesh Build(string name, Vector3 center, Vector3 half)
    {
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var triangles = new List<int>(36);
        Vector3[] faces = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in faces)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add(center + (n + u * a + v * b) * half);
                normals.Add(n);
            }
            // The meshes' winding: Cross(b - a, c - a) points outward.
            var face = Vector3.Cross(vertices[start + 1] - vertices[start], vertices[start + 2] - vertices[start]);
            if (Vector3.Dot(face, n) >= 0) triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            else triangles.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
        var mesh = new Mesh { Name = name, Normals = normals.ToArray(), UV = new Vector2[24], Triangles = triangles.ToArray() };
        mesh.Vertices = vertices.ToArray();
        return mesh;
    }
}
