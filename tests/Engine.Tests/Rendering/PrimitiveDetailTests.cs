/*
 * Checks the chain of coarser meshes that the built-in shapes expose through LowDetail. Levels
 * walks that chain from the full mesh until LowDetail is null, and the two theories run over the
 * resulting list, comparing sizes and boxes or testing the direction of every triangle. A final
 * fact pins down the shapes whose chain ends at once.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PrimitiveDetailTests
{
    public static TheoryData<string> RoundShapes => new() { "Sphere", "Cylinder", "Cone", "Capsule", "Ring" };

    /// <summary>
    /// Names without an arm of their own fall through to the ring, which is how "Ring" gets its
    /// mesh; a misspelt name would quietly test the ring too.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "Sphere" => Primitives.Sphere,
        "Cylinder" => Primitives.Cylinder,
        "Cone" => Primitives.Cone,
        "Capsule" => Primitives.Capsule,
        _ => Primitives.Ring(0.55f, 0.68f),
    };

    private static List<Mesh> Levels(Mesh mesh)
    {
        var levels = new List<Mesh>();
        for (var m = mesh; m != null; m = m.LowDetail) levels.Add(m);
        return levels;
    }

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void EachCoarserCopyHasFewerTrianglesAndStaysInsideTheShape(string name)
    {
        var levels = Levels(Shape(name));
        Assert.True(levels.Count >= 3, name + " has " + levels.Count + " levels");
        var full = levels[0].Bounds;
        for (int i = 1; i < levels.Count; i++)
        {
            var m = levels[i];
            Assert.True(m.Triangles.Length < levels[i - 1].Triangles.Length, $"{name} level {i} is not coarser");
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            // Corners of a coarser outline lie on the true surface, so it never pokes out of the full mesh's box.
            Assert.True(Contains(full, m.Bounds), $"{name} level {i} leaves the shape's box");
        }
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    [InlineData("Capsule")]
    public void CoarserCopiesWindOutwardLikeTheFullMesh(string name)
    {
        // The backend culls by winding: a copy wound the other way would show its inside.
        foreach (var m in Levels(Shape(name)))
        {
            // In a convex solid the box centre lies behind every face, so it can serve as the
            // inner reference point for the direction test below.
            var c = m.Bounds.center;
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], d = m.Vertices[t[i + 2]];
                var face = Vector3.Cross(b - a, d - a);
                // A triangle squeezed to almost no area, as can happen at a pole or tip, has no
                // usable normal, so its direction is not judged.
                if (face.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(face, (a + b + d) / 3 - c) > 0, $"{name} with {t.Length / 3} triangles: triangle {i / 3} faces inward");
            }
        }
    }

    [Fact]
    public void FlatAndBoxyPrimitivesHaveNoCoarserCopy()
    {
        Assert.Null(Primitives.Cube.LowDetail);
        Assert.Null(Primitives.Plane.LowDetail);
        Assert.Null(Primitives.Quad.LowDetail);
        // A ring already coarse has nothing coarser to give.
        Assert.Null(Primitives.Ring(0.5f, 0.6f, 8).LowDetail);
    }

    private static bool Contains(Bounds outer, Bounds inner)
    {
        // Slack for rounding, so that a corner computed slightly differently on a coarser level
        // does not count as outside.
        const float eps = 1e-4f;
        var a = outer.min - new Vector3(eps);
        var b = outer.max + new Vector3(eps);
        return inner.min.X >= a.X && inner.min.Y >= a.Y && inner.min.Z >= a.Z && inner.max.X <= b.X && inner.max.Y <= b.Y && inner.max.Z <= b.Z;
    }
}
