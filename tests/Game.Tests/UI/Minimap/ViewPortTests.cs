/*
 * Checks the band drawn on the minimap around the ground that the main camera sees. The tests
 * share a started MinimapGame and read the mesh, the build count and the remembered camera height
 * from its ViewPort. The outline hangs under the main camera, so moving the rig carries it along,
 * while a zoom changes its shape and calls for a rebuild.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.UI.Minimap;

public sealed class ViewPortTests : IDisposable
{
    private readonly MinimapGame _g = MinimapGame.Start();

    public void Dispose() => _g.Dispose();

    private Mesh OutlineMesh => _g.Outline.viewportMeshFilter!.Mesh!;

    /// <summary>
    /// Mesh vertices are local to the outline, so they need its matrix before they can be compared
    /// with ground points.
    /// </summary>
    private Vector3[] WorldVertices()
    {
        var m = _g.Outline.Transform.LocalToWorldMatrix;
        return OutlineMesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    [Fact]
    public void TheBandsInnerCornersAreTheGroundCornersOfTheViewAndItFacesTheMinimapCamera()
    {
        var mesh = OutlineMesh;
        Assert.Equal(ViewPort.MeshName, mesh.Name);
        Assert.Equal(8, mesh.Vertices.Length);
        // Two triangles for each of the band's four sides: 4 x 2 x 3 = 24 indices.
        Assert.Equal(24, mesh.Triangles.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));

        var v = WorldVertices();
        var px = _g.MainCam.pixelRect;
        // The order matters: bottom left, bottom right, top left, top right match vertices 4 to 7,
        // and the outer corners 0 to 3 follow the same order.
        var corners = new[] { new Vector2(px.xMin, px.yMin), new Vector2(px.xMax, px.yMin), new Vector2(px.xMin, px.yMax), new Vector2(px.xMax, px.yMax) };
        for (int i = 0; i < 4; i++)
        {
            Assert.True(RTSUtil.GetCameraScreenPointOnGroundPlane(_g.MainCam, new Vector3(corners[i], 0), out var ground));
            Assert.True(Vector3.Distance(ground, v[4 + i]) < 0.01f, $"corner {i}: {v[4 + i]} vs {ground}");
            // Outer corners lie further out than the inner ones, on the ground.
            Assert.Equal(0f, v[i].Y, 0.01f);
        }
        var centre = (v[4] + v[5] + v[6] + v[7]) / 4;
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(v[i], centre) > Vector3.Distance(v[4 + i], centre));

        // Every triangle faces up, so the camera looking down draws it.
        var t = mesh.Triangles;
        // Edges along +z and then +x give a cross product of +y; the opposite winding gives -y and
        // fails.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, $"triangle {i / 3} faces down");
    }

    [Fact]
    public void AZoomRebuildsTheOutlineOnceAndARigMoveDoesNot()
    {
        // Without the controller, which eases the camera back to its own zoom.
        _g.World.FindFirst<RTSInputController>()!.enabled = false;
        var outline = _g.Outline;
        var mesh = OutlineMesh;
        int built = outline.buildCount;
        // Copied, because the rebuild refills the same mesh object.
        var before = mesh.Vertices.ToArray();

        _g.Rig.Position += new Vector3(6, 0, 4);
        _g.Flow.Frames(3);
        Assert.Equal(built, outline.buildCount);
        Assert.Equal(before, mesh.Vertices);

        var cam = _g.MainCam.Transform;
        cam.LocalPosition *= 0.8f;
        _g.Flow.Frames(3);
        // Three frames but one rebuild: the new height is remembered in prevLocalPositionY, so the
        // later frames find no change.
        Assert.Equal(built + 1, outline.buildCount);
        Assert.Same(mesh, OutlineMesh);
        Assert.NotEqual(before, mesh.Vertices);
        Assert.Equal(cam.LocalPosition.Y, outline.prevLocalPositionY);
    }

    [Fact]
    public void AWheelZoomInTheGameRebuildsTheOutline()
    {
        int built = _g.Outline.buildCount;
        _g.Flow.Host.Input.Scroll(1);
        _g.Flow.Frames(20);
        // No exact count, since the zoom is eased over several frames and may rebuild in more than
        // one.
        Assert.True(_g.Outline.buildCount > built);
    }

    [Fact]
    public void ACornerThatMissesTheGroundKeepsThePreviousMesh()
    {
        var mesh = OutlineMesh;
        var before = mesh.Vertices.ToArray();
        int built = _g.Outline.buildCount;
        // Looking at the horizon: the top of the view misses the ground.
        _g.MainCam.Transform.LocalEulerAngles = new Vector3(5, 45, 0);
        // Pitched down by 5 degrees, a view whose vertical half angle is larger has its top edge
        // above the horizon. The build must then be dropped whole, before any vertex or the count
        // changes.
        _g.Outline.CreateViewPortPlaneMesh();
        Assert.Equal(built, _g.Outline.buildCount);
        Assert.Equal(before, mesh.Vertices);
        Assert.All(mesh.Vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void TheOutlineIsOnTheMinimapLayerOnly()
    {
        Assert.Equal(GameLayers.Minimap, _g.Outline.SceneObject.Layer);
        Assert.False(Layers.InMask(GameLayers.Minimap, _g.MainCam.cullingMask));
        Assert.True(Layers.InMask(GameLayers.Minimap, _g.MiniCam.cullingMask));
        Assert.Same(_g.MainCam.Transform, _g.Outline.Transform.Parent);
    }
}
