using System.Numerics;

namespace Engine.Rendering;

/// <summary>Triangles with normals (and optional texture coordinates) as plain data; the backend uploads it.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Changed(); } }
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>Three indices a triangle, wound so that Cross(b - a, c - a) points outward.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();
    /// <summary>Line mode: pairs of indices drawn as lines instead of triangles (the viewport outline).</summary>
    public bool IsLines { get; set; }
    /// <summary>Moves on every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>
    /// The same shape with fewer triangles, or null: the backend may draw it for copies that
    /// cover only a few pixels, where the difference stays below a pixel. It may have its own.
    /// </summary>
    public Mesh? LowDetail { get; set; }
    /// <summary>
    /// The same outline for a copy squashed flat along its own y axis (a cylinder's two end caps
    /// without its side), or null: the backend may draw it where the copy's height covers under
    /// half a pixel, so its side would light nothing.
    /// </summary>
    public Mesh? FlatDetail { get; set; }

    public void Changed()
    {
        Version++;
        if (_vertices.Length == 0) { Bounds = default; return; }
        var mn = _vertices[0]; var mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        Bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles, for meshes built at run time.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Changed();
    }
}
