/*
 * Covers what a selectable object shows and when it is listed: the selection marker's opacity, the
 * minimap colour per team, the difficulty bonus and the static RTSSelection registry. Activating
 * an object lists it and deactivating it takes it off, so the tests steer the registry mostly
 * through SetActive and then read GetSelectables.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Units;

public class SelectableObjectTests
{
    [Fact]
    public void TheMarkerShowsHalfOpaqueOnHoverOpaqueWhenSelectedAndStaysWhileEitherHolds()
    {
        using var t = TestWorld.WithMap();
        var s = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero).selectable!;
        var marker = s.selectionMarker!;
        // Reads the material anew on each call, so every assertion sees the colour as it is after
        // the latest event.
        float Alpha() => marker.GetComponent<MeshRenderer>()!.Material.color.a;
        Assert.False(marker.ActiveSelf);

        s.OnMouseEnter();
        Assert.True(marker.ActiveSelf);
        Assert.Equal(0.5f, Alpha());
        s.selected = true;
        Assert.Equal(1f, Alpha());
        s.OnMouseExit();
        Assert.True(marker.ActiveSelf);
        Assert.Equal(1f, Alpha());
        s.OnMouseEnter();
        // Deselecting while the pointer is still over the object must drop the marker to half
        // opacity, not hide it.
        s.selected = false;
        Assert.True(marker.ActiveSelf);
        Assert.Equal(0.5f, Alpha());
        s.OnMouseExit();
        Assert.False(marker.ActiveSelf);
    }

    [Theory]
    [InlineData("Own", 0f, 1f, 0f)]
    [InlineData("Enemy", 0.757f, 0f, 0f)]
    [InlineData("Neutral", 1f, 1f, 0f)]
    public void MarkersTakeTheTeamColour(string tag, float r, float g, float b)
    {
        using var t = TestWorld.WithMap();
        var s = t.SpawnUnit(UnitTemplates.Swordsman, tag, Vector3.Zero).selectable!;
        var minimap = s.minimapImgRect!.GetComponent<MeshRenderer>()!.Material.color;
        Assert.Equal(new Color(r, g, b, 1f), minimap);
        Assert.Equal(GameLayers.Minimap, s.minimapImgRect.Layer);
    }

    /// <summary>
    /// The object stays when the chosen difficulty equals its bonus difficulty and goes when the
    /// two differ, as in these rows.
    /// </summary>
    [Theory]
    [InlineData(CrossSceneData.DIFFICULTY.Hard, CrossSceneData.DIFFICULTY.Normal, false)]
    [InlineData(CrossSceneData.DIFFICULTY.Normal, CrossSceneData.DIFFICULTY.Normal, true)]
    [InlineData(CrossSceneData.DIFFICULTY.Easy, CrossSceneData.DIFFICULTY.Easy, true)]
    [InlineData(CrossSceneData.DIFFICULTY.Normal, CrossSceneData.DIFFICULTY.Easy, false)]
    public void ABonusObjectIsPresentOnlyFromItsDifficultyOn(CrossSceneData.DIFFICULTY chosen, CrossSceneData.DIFFICULTY bonus, bool present)
    {
        using var t = TestWorld.WithMap();
        CrossSceneData.difficulty = chosen;
        var o = ResourcesManager.CreateActor(UnitTemplates.Worker)!;
        var s = o.GetComponent<SelectableObject>()!;
        // Set before activation, so the value is in place when the object's first frame decides
        // whether it stays.
        s.isDifficultyStartBonus = bonus;
        o.Tag = "Enemy";
        o.SetActive(true);
        // Activation alone lists the object; the check comes only with the frame below, so a bonus
        // that does not apply must also be taken off the list again.
        Assert.Contains(s, RTSSelection.GetSelectables());

        t.Frames(1);

        Assert.Equal(present, o.ActiveSelf);
        Assert.Equal(present, RTSSelection.GetSelectables().Contains(s));
    }

    [Fact]
    public void TheRegistryListsAnObjectOnceAndIgnoresUnknownRemovals()
    {
        using var t = TestWorld.WithMap();
        var s = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero).selectable!;

        RTSSelection.AddToSelectables(s);
        s.SceneObject.SetActive(false);
        // Deactivating has already taken the object off, so this removal finds nothing and must do
        // no harm to the later relisting.
        RTSSelection.RemoveFromSelectables(s);
        s.SceneObject.SetActive(true);

        Assert.Single(RTSSelection.GetSelectables(), s);
        Assert.Equal(0.4f, s.radius);
    }
}
