/*
 * Checks the boxes that BoxStandIns.For gives out in place of round meshes: their place and size
 * against the mesh's bounds, the winding of their triangles, and the reuse of one box until the
 * mesh's vertices change.
 */
using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Rendering;

namespace Desktop.Tests;

public class BoxStandInsTests
{
    /// <summary>
    /// The bounds run from (1, 2, 3) to (3, 6, 7): centre (2, 4, 5), half-extents (1, 2, 2). A box
    /// left at the origin or made a cube would fail.
    /// </summary>
    private static Mesh OffCentreBlob()
    {
        var m = new Mesh { Name = "Blob", Triangles = new[] { 0, 1, 2 } };
        m.Vertices = new[] { new Vector3(1, 2, 3), new Vector3(3, 6, 4), new Vector3(2, 2, 7) };
        return m;
    }

    [Fact]
    public void TheBoxSitsOnTheMeshsBoundsShrunkToTheRoundOutlinesArea()
    {
        var mesh = OffCentreBlob();
        var box = new BoxStandIns().For(mesh);
        var b = mesh.Bounds;
        Assert.Equal(b.center.X, box.Bounds.center.X, 4);
        Assert.Equal(b.center.Y, box.Bounds.center.Y, 4);
        Assert.Equal(b.center.Z, box.Bounds.center.Z, 4);
        Assert.Equal(b.extents.X * BoxStandIns.AreaScale, box.Bounds.extents.X, 4);
        Assert.Equal(b.extents.Y * BoxStandIns.AreaScale, box.Bounds.extents.Y, 4);
        Assert.Equal(b.extents.Z * BoxStandIns.AreaScale, box.Bounds.extents.Z, 4);
        // A disc of radius r and a square of side sqrt(pi) r cover the same area.
        Assert.Equal(MathF.PI, MathF.Pow(2 * BoxStandIns.AreaScale, 2), 4);
    }

    [Fact]
    public void EveryTriangleIsWoundOutwardAlongItsNormals()
    {
        var box = new BoxStandIns().For(Primitives.Sphere);
        var v = box.Vertices;
        var t = box.Triangles;
        Assert.Equal(36, t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces, so a positive
            // dot product means winding and stored normal agree.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var normal = box.Normals[t[i]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"triangle {i / 3} faces inward");
            // The normal points away from the centre.
            Assert.True(Vector3.Dot(v[t[i]] - box.Bounds.center, normal) > 0);
        }
    }

    [Fact]
    public void OneBoxAMeshUntilTheMeshChanges()
    {
        var boxes = new BoxStandIns();
        var mesh = OffCentreBlob();
        var first = boxes.For(mesh);
        Assert.Same(first, boxes.For(mesh));
        Assert.NotSame(first, boxes.For(Primitives.Sphere));

        // New vertices on the same mesh object must give a new box; x now runs from 0 to 10, hence
        // the half-extent 5.
        mesh.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 10, 0) };
        var second = boxes.For(mesh);
        Assert.NotSame(first, second);
        Assert.Equal(5f * BoxStandIns.AreaScale, second.Bounds.extents.X, 4);
        // One for the blob and one for the sphere: the rebuilt box took the place of the old one.
        Assert.Equal(2, boxes.Count);
    }
}
