using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PrimitiveFlatDetailTests
{
    [Fact]
    public void EveryCylinderLevelCarriesItsOwnEndCapsWithTheSameOutline()
    {
        int levels = 0;
        for (var level = Primitives.Cylinder; level != null; level = level.LowDetail, levels++)
        {
            var flat = level.FlatDetail;
            Assert.NotNull(flat);
            Assert.Null(flat!.LowDetail);
            Assert.True(flat.Triangles.Length < level.Triangles.Length, "the caps alone must cost less than the cylinder");
            // Same box, so culling and the size the picker sees do not change.
            Assert.Equal(level.Bounds.center, flat.Bounds.center);
            Assert.Equal(level.Bounds.extents, flat.Bounds.extents);
            // Every corner of the caps is a corner of the cylinder's rim at the same end.
            var rim = level.Vertices.Where(v => MathF.Abs(MathF.Abs(v.Y) - 1f) < 1e-5f && v.LengthSquared() > 1.0001f).ToList();
            foreach (var c in flat.Vertices)
            {
                Assert.Equal(1f, MathF.Abs(c.Y), 5);
                Assert.Contains(rim, r => Vector3.DistanceSquared(r, c) < 1e-8f);
            }
            // Both caps face out: the top one up, the bottom one down, with the meshes' winding.
            for (int t = 0; t < flat.Triangles.Length; t += 3)
            {
                var a = flat.Vertices[flat.Triangles[t]];
                var b = flat.Vertices[flat.Triangles[t + 1]];
                var c = flat.Vertices[flat.Triangles[t + 2]];
                var face = Vector3.Cross(b - a, c - a);
                Assert.True(face.Y * a.Y > 0, "a cap triangle faces inward");
            }
        }
        Assert.True(levels >= 3);
    }

    [Fact]
    public void ShapesThatAreNotDiscsHaveNoFlatCopy()
    {
        Assert.Null(Primitives.Sphere.FlatDetail);
        Assert.Null(Primitives.Capsule.FlatDetail);
        Assert.Null(Primitives.Cone.FlatDetail);
        Assert.Null(Primitives.Cube.FlatDetail);
    }
}
