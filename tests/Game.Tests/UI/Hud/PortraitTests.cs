/*
 * Checks how the portrait studio turns a unit's model into a picture and shares it between the
 * tiles and the large portrait. Selecting through HudScene makes the panel ask for pictures, while
 * one test calls the studio's Get directly to inspect the posed copy. RenderedCount tells a fresh
 * render from a reused picture.
 */
using Engine;
using Engine.Rendering;
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

public class PortraitTests
{
    [Fact]
    public void EachTypeAndTeamIsRenderedOnceFromItsModelAndThePictureIsShared()
    {
        using var s = new HudScene();
        var own = s.SpawnMany(3);
        var enemy = s.Spawn(UnitTemplates.Swordsman, "Enemy", 8, 30);
        var studio = s.Hud.portraits;

        s.Select(own.ToArray());
        var tiles = s.ActiveTiles();
        var picture = tiles[0].portrait!.renderTexture;
        Assert.NotNull(picture);
        Assert.All(tiles, t => Assert.Same(picture, t.portrait!.renderTexture));
        Assert.Same(picture, s.Panel.selectedPortrait!.portrait!.renderTexture);
        // Three units of one type and team cost a single render, though three tiles and the large
        // portrait show it.
        Assert.Equal(1, studio.RenderedCount);

        s.Select(enemy);
        Assert.NotSame(picture, s.Panel.selectedPortrait.portrait.renderTexture);
        s.Select(own[1]);
        Assert.Same(picture, s.Panel.selectedPortrait.portrait.renderTexture);
        // One render for the own swordsman and one for the enemy; going back to an own unit added
        // none.
        Assert.Equal(2, studio.RenderedCount);
    }

    [Fact]
    public void ThePoseCopiesTheModelsMeshesOnThePortraitLayerRendersOnceAndIsPutAway()
    {
        using var s = new HudScene();
        var unit = s.Spawn(UnitTemplates.Archer, "Own", 0, 14);
        var studio = s.Hud.portraits;

        var picture = studio.Get(unit)!;

        var pose = studio.Transform.GetChild(0).SceneObject;
        var cam = pose.GetComponentInChildren<Camera>()!;
        Assert.Same(picture, cam.targetTexture);
        Assert.False(cam.renderAutomatically);
        // The mask has exactly one bit set, so units standing in the world stay out of the
        // picture.
        Assert.Equal(1 << GameLayers.Portrait, cam.cullingMask);
        var modelMeshes = unit.Transform.Find("Model")!.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Select(r => r.Mesh).ToList();
        var poseRenderers = pose.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(modelMeshes, poseRenderers.Select(r => r.Mesh));
        Assert.All(poseRenderers, r => Assert.Equal(GameLayers.Portrait, r.SceneObject.Layer));
        // Nothing of the pose is seen by the gameplay camera.
        Assert.False(Layers.InMask(GameLayers.Portrait, s.Controller.cam!.cullingMask));
        // Automatic rendering is off, so the picture depends on this pending request. It is
        // checked before frames pass, since the pose is put away after them.
        Assert.True(cam.ConsumeRenderRequest());

        s.Frames(3);
        Assert.False(pose.ActiveSelf);
        Assert.Same(picture, studio.Get(unit));
    }

    [Fact]
    public void AnObjectWithoutAModelHasNoPictureButItsOwn()
    {
        using var s = new HudScene();
        var bare = s.World.Construct(() =>
        {
            var o = s.World.CreateObject("Crate");
            o.Tag = "Own";
            return o.AddComponent<SelectableObject>();
        });
        bare.portrait = new Texture2D(4, 4);

        s.Select(bare);

        // Without a model the portrait falls back to the object's own texture, and the studio
        // renders nothing.
        Assert.Null(s.Panel.selectedPortrait!.portrait!.renderTexture);
        Assert.Same(bare.portrait, s.Panel.selectedPortrait.portrait.texture);
        Assert.Equal(0, s.Hud.portraits.RenderedCount);
    }
}
