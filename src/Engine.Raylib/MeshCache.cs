using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes: uploaded on first use, uploaded again when the mesh's version
/// moves, and released when no renderer used them for a while (meshes built at run time come
/// and go).
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly GpuCopies<Engine.Rendering.Mesh, RlMesh> _copies = new(
        m => m.Version, TryUpload, Reupload, gpu => RL.UnloadMesh(gpu));

    public int Count => _copies.Count;

    /// <summary>The uploaded mesh, or false for a mesh with nothing to draw.</summary>
    public bool TryGet(Engine.Rendering.Mesh mesh, out RlMesh gpu) => _copies.TryGet(mesh, out gpu);

    /// <summary>Once a frame: releases meshes nothing drew for a while.</summary>
    public void EndFrame() => _copies.EndFrame();

    // A changed mesh may have a different size, so it is uploaded afresh.
    private static bool Reupload(Engine.Rendering.Mesh mesh, ref RlMesh gpu)
    {
        RL.UnloadMesh(gpu);
        return TryUpload(mesh, out gpu);
    }

    private static bool TryUpload(Engine.Rendering.Mesh mesh, out RlMesh gpu)
    {
        gpu = default;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int triangles = t.Length / 3;
        if (v.Length == 0 || triangles == 0 || mesh.IsLines) return false;
        foreach (int i in t) if ((uint)i >= (uint)v.Length) return false;

        var n = mesh.Normals;
        var uv = mesh.UV;
        // Raylib indices are 16-bit; bigger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triangles * 3;
        gpu.VertexCount = count;
        gpu.TriangleCount = triangles;
        gpu.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int k = 0; k < count; k++)
        {
            int src = indexed ? k : t[k];
            var p = v[src];
            var nn = src < n.Length ? n[src] : Vector3.UnitY;
            var tc = src < uv.Length ? uv[src] : Vector2.Zero;
            gpu.Vertices[k * 3] = p.X; gpu.Vertices[k * 3 + 1] = p.Y; gpu.Vertices[k * 3 + 2] = p.Z;
            gpu.Normals[k * 3] = nn.X; gpu.Normals[k * 3 + 1] = nn.Y; gpu.Normals[k * 3 + 2] = nn.Z;
            gpu.TexCoords[k * 2] = tc.X; gpu.TexCoords[k * 2 + 1] = tc.Y;
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)RL.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
            for (int k = 0; k < triangles * 3; k++) gpu.Indices[k] = (ushort)t[k];
        }
        RL.UploadMesh(ref gpu, false);
        return true;
    }

    public void Dispose() => _copies.Dispose();
}
