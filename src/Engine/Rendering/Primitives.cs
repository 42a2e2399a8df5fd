using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Shared primitive meshes. Sizes: cube 1; sphere diameter 1; cylinder and capsule diameter 1,
/// height 2; cone base diameter 1, height 1 with the base at y = 0; plane 10 x 10 on x/z; quad 1 x 1 on x/y.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    // Round shapes come with coarser copies of themselves for when they are seen small. Each
    // level's outline lies within 5%, 8% and 13.4% of the radius of the true shape (the sagitta of
    // 10, 8 and 6 segments to a turn); the backend picks by those margins. The coarsest capsule's
    // caps are single fans, up to 29% inside the round cap halfway up it.
    // The sphere has one level more, for heads on far figures: six segments round the equator and
    // none between it and the poles, 12 triangles, up to 29% inside halfway to a pole.
    private static readonly Lazy<Mesh> SphereMesh = new(() => Chain(BuildSphere(16, 12), BuildSphere(10, 6), BuildSphere(8, 4), BuildSphere(6, 3), BuildSphere(6, 2)));
    // Each cylinder level carries its end caps alone, of as many sides, for a copy squashed flat (a disc).
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Flat(Chain(BuildCylinder(20), BuildCylinder(10), BuildCylinder(8), BuildCoarseCylinder(6)), 20, 10, 8, 6));
    private static readonly Lazy<Mesh> ConeMesh = new(() => Chain(BuildCone(20), BuildCone(10), BuildCone(8), BuildCoarseCone(6)));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Chain(BuildCapsule(16, 6), BuildCapsule(10, 3), BuildCapsule(8, 2), BuildCoarseCapsule(6)));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => BuildPlane(10));
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);

    public static Mesh Cube => CubeMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Cylinder => CylinderMesh.Value;
    public static Mesh Cone => ConeMesh.Value;
    public static Mesh Capsule => CapsuleMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;
    public static Mesh Quad => QuadMesh.Value;

    /// <summary>Links each mesh to the next, coarser one as its low-detail copy.</summary>
    private static Mesh Chain(params Mesh[] levels)
    {
        for (int i = 0; i + 1 < levels.Length; i++) levels[i].LowDetail = levels[i + 1];
        return levels[0];
    }

    /// <summary>Gives each level of a cylinder's chain its end caps of <paramref name="slices"/> sides as its flat copy.</summary>
    private static Mesh Flat(Mesh cylinder, params int[] slices)
    {
        var level = cylinder;
        foreach (int s in slices)
        {
            level!.FlatDetail = BuildCylinderCaps(s);
            level = level.LowDetail;
        }
        return cylinder;
    }

    /// <summary>A cylinder's two end caps without its side: polygons at y = 1 and y = -1 facing out.</summary>
    private static Mesh BuildCylinderCaps(int slices)
    {
        var b = new Builder();
        Polygon(b, slices, 1, 0.5f, Vector3.UnitY);
        Polygon(b, slices, -1, 0.5f, -Vector3.UnitY);
        return b.Build("Cylinder (flat)");
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv = default) { V.Add(v); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle facing along its normal whatever order the corners come in.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var avg = N[a] + N[b] + N[c];
            // One winding rule for every mesh: Cross(b - a, c - a) points outward.
            if (Vector3.Dot(face, avg) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void QuadFace(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Normals = N.ToArray(), UV = UV.ToArray(), Triangles = T.ToArray() };
            m.Vertices = V.ToArray();
            return m;
        }
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.QuadFace(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    private static Mesh BuildSphere(int slices, int stacks)
    {
        var b = new Builder();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new((float)j / slices, (float)i / stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, c = a + slices + 1;
                if (i > 0) b.Tri(a, c, a + 1);
                if (i < stacks - 1) b.Tri(a + 1, c, c + 1);
            }
        return b.Build("Sphere");
    }

    private static void Ring(Builder b, int slices, float y0, float y1, float r0, float r1, float ny)
    {
        int start = b.V.Count;
        for (int j = 0; j <= slices; j++)
        {
            float t = 2 * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            var n = Vector3.Normalize(dir + new Vector3(0, ny, 0));
            b.Add(dir * r0 + new Vector3(0, y0, 0), n);
            b.Add(dir * r1 + new Vector3(0, y1, 0), n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = start + j * 2;
            b.QuadFace(a, a + 2, a + 3, a + 1);
        }
    }

    private static void Disc(Builder b, int slices, float y, float r, Vector3 n)
    {
        int center = b.Add(new Vector3(0, y, 0), n);
        int start = b.V.Count;
        for (int j = 0; j <= slices; j++)
        {
            float t = 2 * MathF.PI * j / slices;
            b.Add(new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r), n);
        }
        for (int j = 0; j < slices; j++) b.Tri(center, start + j, start + j + 1);
    }

    private static Mesh BuildCylinder(int slices)
    {
        var b = new Builder();
        Ring(b, slices, -1, 1, 0.5f, 0.5f, 0);
        Disc(b, slices, 1, 0.5f, Vector3.UnitY);
        Disc(b, slices, -1, 0.5f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    private static Mesh BuildCone(int slices)
    {
        var b = new Builder();
        Ring(b, slices, 0, 1, 0.5f, 0.001f, 0.5f);
        Disc(b, slices, 0, 0.5f, -Vector3.UnitY);
        return b.Build("Cone");
    }

    private static Mesh BuildCapsule(int slices, int capStacks)
    {
        var b = new Builder();
        Ring(b, slices, -0.5f, 0.5f, 0.5f, 0.5f, 0);
        for (int half = 0; half < 2; half++)
        {
            float sign = half == 0 ? 1 : -1;
            for (int i = 0; i < capStacks; i++)
            {
                float a0 = MathF.PI / 2 * i / capStacks, a1 = MathF.PI / 2 * (i + 1) / capStacks;
                int start = b.V.Count;
                for (int j = 0; j <= slices; j++)
                {
                    float t = 2 * MathF.PI * j / slices;
                    var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                    var n0 = Vector3.Normalize(d * MathF.Cos(a0) + new Vector3(0, sign * MathF.Sin(a0), 0));
                    var n1 = Vector3.Normalize(d * MathF.Cos(a1) + new Vector3(0, sign * MathF.Sin(a1), 0));
                    b.Add(n0 * 0.5f + new Vector3(0, sign * 0.5f, 0), n0);
                    b.Add(n1 * 0.5f + new Vector3(0, sign * 0.5f, 0), n1);
                }
                for (int j = 0; j < slices; j++)
                {
                    int a = start + j * 2;
                    b.QuadFace(a, a + 2, a + 3, a + 1);
                }
            }
        }
        return b.Build("Capsule");
    }

    /// <summary>A flat polygon without a centre vertex: two triangles fewer than a fan round one.</summary>
    private static void Polygon(Builder b, int slices, float y, float r, Vector3 n)
    {
        int start = b.V.Count;
        for (int j = 0; j < slices; j++)
        {
            float t = 2 * MathF.PI * j / slices;
            b.Add(new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r), n);
        }
        for (int j = 1; j + 1 < slices; j++) b.Tri(start, start + j, start + j + 1);
    }

    /// <summary>The coarsest cylinder: its ends are polygons without a centre, 20 triangles where the fans make 24.</summary>
    private static Mesh BuildCoarseCylinder(int slices)
    {
        var b = new Builder();
        Ring(b, slices, -1, 1, 0.5f, 0.5f, 0);
        Polygon(b, slices, 1, 0.5f, Vector3.UnitY);
        Polygon(b, slices, -1, 0.5f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>The coarsest cone: one triangle a side up to a shared tip and a polygon base, 10 triangles where the ring and fan make 18.</summary>
    private static Mesh BuildCoarseCone(int slices)
    {
        var b = new Builder();
        int tip = b.Add(new Vector3(0, 1, 0), Vector3.UnitY);
        int start = b.V.Count;
        for (int j = 0; j < slices; j++)
        {
            float t = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            b.Add(d * 0.5f, Vector3.Normalize(d + new Vector3(0, 0.5f, 0)));
        }
        for (int j = 0; j < slices; j++) b.Tri(tip, start + j, start + (j + 1) % slices);
        Polygon(b, slices, 0, 0.5f, -Vector3.UnitY);
        return b.Build("Cone");
    }

    /// <summary>
    /// The coarsest capsule, for figures a few pixels tall: a six-sided tube whose caps are fans
    /// to the poles, its vertices shared, 24 triangles where the stacked build has 60.
    /// </summary>
    private static Mesh BuildCoarseCapsule(int slices)
    {
        var b = new Builder();
        int top = b.Add(new Vector3(0, 1, 0), Vector3.UnitY);
        int bottom = b.Add(new Vector3(0, -1, 0), -Vector3.UnitY);
        int start = b.V.Count;
        for (int j = 0; j < slices; j++)
        {
            float t = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            // Between the side's and the cap's normals, so the shading rounds both.
            var n = Vector3.Normalize(d + new Vector3(0, 0.5f, 0));
            b.Add(d * 0.5f + new Vector3(0, 0.5f, 0), n);
            b.Add(d * 0.5f + new Vector3(0, -0.5f, 0), new Vector3(n.X, -n.Y, n.Z));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = start + j * 2, c = start + (j + 1) % slices * 2;
            b.QuadFace(a, c, c + 1, a + 1);
            b.Tri(top, a, c);
            b.Tri(bottom, a + 1, c + 1);
        }
        return b.Build("Capsule");
    }

    private static Mesh BuildPlane(int cells)
    {
        var b = new Builder();
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                b.Add(new Vector3(-5 + 10f * j / cells, 0, -5 + 10f * i / cells), Vector3.UnitY, new((float)j / cells, (float)i / cells));
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j;
                b.QuadFace(a, a + 1, a + cells + 2, a + cells + 1);
            }
        return b.Build("Plane");
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int a = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int c = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int d = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int e = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.QuadFace(a, c, d, e);
        return b.Build("Quad");
    }

    /// <summary>A flat ring on x/z (selection markers, range circles), inner and outer radius.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 32)
    {
        var ring = BuildRing(inner, outer, segments);
        if (segments > 10) ring.LowDetail = Chain(BuildRing(inner, outer, 10), BuildRing(inner, outer, 8), BuildRing(inner, outer, 6));
        return ring;
    }

    private static Mesh BuildRing(float inner, float outer, int segments)
    {
        var b = new Builder();
        for (int j = 0; j <= segments; j++)
        {
            float t = 2 * MathF.PI * j / segments;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            b.Add(d * inner, Vector3.UnitY);
            b.Add(d * outer, Vector3.UnitY);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = j * 2;
            b.QuadFace(a, a + 2, a + 3, a + 1);
        }
        return b.Build("Ring");
    }
}
