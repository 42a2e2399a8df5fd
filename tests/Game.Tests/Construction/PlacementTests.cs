/*
 * Covers placing a building from the key press to the finished object. Some tests call the static
 * rules of GridBuildingSystem3D directly for start health, site checks and creation. The others
 * drive the scene as a player would: select a worker, press B, move the pointer, let frames run,
 * then read the preview and the placement state. Each test makes its own ConstructionScene and
 * disposes it at the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Construction;

namespace Game.Tests.Construction;

public class PlacementTests
{
    /// <summary>
    /// The values sit around the edges of the health rule: 95 / 10 is cut to 9, 5 / 10 would be 0
    /// and is raised to 1, and a name missing from the table also gives 1.
    /// </summary>
    private const string Balance = """
        { "Ninety": { "health": 95, "buildTime": 9 }, "Tiny": { "health": 5, "buildTime": 9 },
          "House": { "health": 100, "buildTime": 9 }, "Barracks": { "health": 800, "buildTime": 30 } }
        """;

    [Theory]
    [InlineData("Ninety", 9)]
    [InlineData("Tiny", 1)]
    [InlineData("NotInTheTable", 1)]
    public void StartHealthIsATenthOfTheBalanceAndAtLeastOne(string type, int expected)
    {
        using var s = new ConstructionScene(Balance);
        Assert.Equal(expected, GridBuildingSystem3D.StartHealth(type));
    }

    [Fact]
    public void TheMapsTypesAreRealWithFootprintTemplateAndPreview()
    {
        using var s = new ConstructionScene();
        var types = s.System.placedObjectTypeSOList;
        // The order matters as well as the content, because pressing B repeatedly steps from House
        // to Barracks.
        Assert.Equal(new[] { "House", "Barracks" }, types.Select(t => t.type));
        Assert.Equal((1, 1), (types[0].width, types[0].height));
        Assert.Equal((2, 1), (types[1].width, types[1].height));
        Assert.All(types, t => Assert.True(s.World.Resources.HasTemplate(t.template) && s.World.Resources.HasTemplate(t.visual)));
        Assert.Same(s.System, Unit.buildGrid);
    }

    [Theory]
    [InlineData(0, "Own")]
    [InlineData(3, "Enemy")]
    public void CreationTagsByThePlacingPlayer(int playerID, string tag)
    {
        using var s = new ConstructionScene();
        var node = s.Order(2, 2);
        // The player number in the order decides the tag: 0 gives Own and 3 gives Enemy. The
        // building must also be registered at the ordered cell and stand at the position stored in
        // the node.
        node.SetChild("playerID", playerID);
        var go = ResourcesManager.CreateActor("Templates/Buildings/House")!;
        GridBuildingSystem3D.CreateBuilding(go, 40, node);
        go.SetActive(true);
        Assert.Equal(tag, go.Tag);
        Assert.Same(go.GetComponent<Building>(), s.BuildingAt(2, 2));
        Assert.Equal(node.GetChild<Vector3>("position"), go.Transform.Position);
    }

    [Fact]
    public void AFootprintPastTheEdgeIsRefused()
    {
        using var s = new ConstructionScene();
        // Two cells from x = 6 take 6 and 7, the last columns. Starting at 7 would need column 8,
        // which is off the grid.
        Assert.True(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(6, 7), new Vector2Int(6, 7), 2, 1, null));
        Assert.False(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(7, 7), new Vector2Int(7, 7), 2, 1, null));
    }

    [Fact]
    public void AnObstacleOrAUnitOnTheSiteBlocksItButTheBuilderDoesNotBlockItsOwn()
    {
        using var s = new ConstructionScene();
        var site = new Vector2Int(4, 4);
        Assert.True(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(4, 4), site, 1, 1, null));

        var worker = s.Worker(ConstructionScene.Inside(4, 4));
        // The last argument names the builder whose own body is ignored. Without it the same
        // worker, standing on the same site, blocks the check further down.
        Assert.True(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(4, 4), site, 1, 1, worker.selectable));
        // The check must leave the builder on its usual layer; otherwise the next call, made
        // without a builder, would no longer find it there.
        Assert.Equal(GameLayers.Unit, worker.SceneObject.Layer);
        Assert.False(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(4, 4), site, 1, 1, null));

        s.T.Obstacle(ConstructionScene.Inside(1, 1), new Vector3(1, 2, 1));
        Assert.False(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(1, 1), new Vector2Int(1, 1), 1, 1, null));
        // The sweep covers the whole footprint, not a cube around the pointer's corner.
        s.T.Obstacle(ConstructionScene.Inside(3, 1) + new Vector3(2.5f, 0, 2), new Vector3(0.6f, 2, 0.6f));
        Assert.False(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(2, 1), new Vector2Int(2, 1), 2, 1, null));
    }

    [Fact]
    public void TheGhostHidesWhileThePointerIsOverTheInterfaceAndComesBackUnderIt()
    {
        using var s = new ConstructionScene();
        var canvas = UIBuilder.CreateCanvas(s.World, "Bar");
        var bar = UIBuilder.CreatePanel(canvas.Transform, "Panel");
        // The panel is 4000 wide and 120 high from the lower left corner, so the pointer position
        // (200, 40) used below falls on it.
        bar.rectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(4000, 120), new Vector2(0, 0));
        var worker = s.Worker(ConstructionScene.Inside(0, 0));
        s.Input.Select(worker.selectable!);
        s.Input.Key(KeyCode.B);
        var ghost = s.System.SceneObject.GetComponentInChildren<BuildingGhost>()!;
        s.PointAt(ConstructionScene.Inside(3, 3));
        s.Input.Frames(2);
        Assert.True(ghost.visual!.ActiveSelf);

        s.Input.Input.MoveTo(200, 40);
        s.Input.Frames(2);
        Assert.True(RTSUtil.IsPointerOverUIObject());
        Assert.False(ghost.visual!.ActiveSelf);

        s.PointAt(ConstructionScene.Inside(4, 4));
        // A single frame is enough for the preview to return at the new cell. One that reappeared
        // at (3, 3) and caught up slowly would fail the distance check below.
        s.Input.Frames(1);
        Assert.True(ghost.visual!.ActiveSelf);
        var expected = s.System.CheckPointerSite()!.Value.position;
        Assert.True(Vector3.Distance(expected, ghost.Transform.Position) < 0.5f, $"the preview is at {ghost.Transform.Position}, the pointer's site at {expected}");
    }

    [Fact]
    public void TheGhostIsGreenOverFreeGroundAndRedOverATreeOrAUnitOrOffTheGrid()
    {
        using var s = new ConstructionScene();
        var worker = s.Worker(ConstructionScene.Inside(0, 0));
        s.Input.Select(worker.selectable!);
        // B starts placement because the selected unit can build; the preview then follows the
        // pointer as frames run.
        s.Input.Key(KeyCode.B);
        Assert.Equal(UIState.ACTION_STATE.Build, s.Input.UI.GetState());
        var ghost = s.System.SceneObject.GetComponentInChildren<BuildingGhost>()!;

        s.PointAt(ConstructionScene.Inside(3, 3));
        // Frames have to run after the pointer moves, since the preview's state and colour are
        // read from the ghost and not worked out by the assertions.
        s.Input.Frames(2);
        Assert.True(ghost.active);
        Assert.True(ghost.canBuild);
        Assert.Equal(BuildingGhost.canBuildColor, ghost.previewMaterial.color);

        s.T.Obstacle(ConstructionScene.Inside(5, 3), new Vector3(0.8f, 3, 0.8f));
        s.PointAt(ConstructionScene.Inside(5, 3));
        s.Input.Frames(2);
        Assert.False(ghost.canBuild);
        Assert.Equal(BuildingGhost.cannotBuildColor, ghost.previewMaterial.color);

        // A unit blocks the site just as the obstacle did, although nothing has been built on that
        // cell.
        s.T.SpawnUnit(UnitTemplates.Swordsman, "Enemy", ConstructionScene.Inside(2, 5));
        s.PointAt(ConstructionScene.Inside(2, 5));
        s.Input.Frames(2);
        Assert.False(ghost.canBuild);

        // Off the grid the origin would be clamped while the centre is not.
        s.PointAt(ConstructionScene.Corner(8, 3) + new Vector3(3, 0, 1));
        s.Input.Frames(2);
        Assert.False(ghost.canBuild);
        // Clicking a refused site keeps placement running so that the player can choose another
        // spot. It plays the error sound and gives the worker no order, which is why the worker
        // stays Idle.
        s.Input.Click(s.Input.ScreenOfGround(ConstructionScene.Corner(8, 3).X + 3, ConstructionScene.Corner(8, 3).Z + 1));
        Assert.True(s.System.isPlacing);
        Assert.True(s.SfxPlayed(SoundLibrary.PlacementError));
        Assert.Equal(Unit.STATE.Idle, worker.GetState());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SecondaryPressOrEscapeCancelsPlacement(bool secondary)
    {
        using var s = new ConstructionScene();
        var worker = s.Worker(ConstructionScene.Inside(0, 0));
        s.Input.Select(worker.selectable!);
        s.Input.Key(KeyCode.B);
        var ghost = s.System.SceneObject.GetComponentInChildren<BuildingGhost>()!;
        Assert.True(ghost.active);
        // Button 1 is the secondary one. Both ways out must end in the same state: no placement, a
        // hidden preview, the Default action state and an idle worker.
        if (secondary) s.Input.Click(s.Input.ScreenOfGround(0, 0), 1);
        else s.Input.Key(KeyCode.Escape);
        Assert.False(s.System.isPlacing);
        Assert.False(ghost.active);
        Assert.Equal(UIState.ACTION_STATE.Default, s.Input.UI.GetState());
        Assert.Equal(Unit.STATE.Idle, worker.GetState());
    }

    [Fact]
    public void BAgainWhilePlacingTakesTheNextTypeAndBWithoutABuilderDoesNothing()
    {
        using var s = new ConstructionScene();
        // A swordsman is selected first to show that B depends on the selected unit and not just
        // on there being a selection.
        var swordsman = s.T.SpawnUnit(UnitTemplates.Swordsman, "Own", ConstructionScene.Inside(1, 1));
        s.Input.Select(swordsman.selectable!);
        s.Input.Key(KeyCode.B);
        Assert.False(s.System.isPlacing);

        var worker = s.Worker(ConstructionScene.Inside(0, 0));
        s.Input.Select(worker.selectable!);
        s.Input.Key(KeyCode.B);
        Assert.Equal("House", s.System.placedObjectTypeSO!.type);
        // The system remembers which unit started placement, and that must be the worker selected
        // now.
        Assert.Same(worker.selectable, s.System.selectable);
        s.Input.Key(KeyCode.B);
        Assert.Equal("Barracks", s.System.placedObjectTypeSO!.type);
    }
}
