/*
 * Walks an own worker from selection to a hired archer in a single test, with clicks at screen
 * points worked out from the live camera and control rectangles. HudScene supplies the world, the
 * scripted pointer and the frames that pass between steps. The steps build on each other: the
 * barracks that the worker raises is the building clicked later, and its stock and the gold are
 * compared before and after the hire.
 */
using System.Numerics;
using Engine;
using Game.UI.Hud;
using Xunit.Abstractions;

namespace Game.Tests.UI.Hud;

/// <summary>The offline loop through the bar, driven only by the pointer as a player would.</summary>
public class HudScenarioTests
{
    private readonly ITestOutputHelper _out;

    public HudScenarioTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void SelectTheWorkerPressBuildPlaceABarracksThenHireAtItWithTheButtons()
    {
        using var s = new HudScene(withGrid: true);
        var worker = s.Spawn(UnitTemplates.Worker, "Own", 2, 12);
        s.Frames(2);

        s.Click(s.ScreenOf(worker));
        Assert.Equal(new[] { worker }, s.Selected);
        Assert.True(s.Actions.buttonBuild!.ActiveInHierarchy);

        // The build button twice: the house first, then the barracks.
        var build = s.Actions.buttonBuild.GetComponent<Button>()!;
        s.Click(build).Click(build);
        Assert.Equal(UIState.ACTION_STATE.Build, s.UI.GetState());
        Assert.Equal("Barracks", s.Grid!.placedObjectTypeSO!.type);

        // Cell (4, 5) of 5-unit cells starts at (0, 15) in x and z; aiming one unit further in, at
        // (1, 16), keeps the click off the cell's edge.
        var corner = HudScene.GridOrigin + new Vector3(4 * HudScene.CellSize, 0, 5 * HudScene.CellSize);
        var site = s.ScreenOfGround(corner.X + 1, corner.Z + 1);
        s.Input.MoveTo(site.X, site.Y);
        s.Frames(10);
        s.Click(site);
        Assert.Equal(Unit.STATE.MoveToBuild, worker.unit!.GetState());
        Assert.Equal(UIState.ACTION_STATE.Default, s.UI.GetState());

        Building? barracks = null;
        // The condition also stores the building it finds. While there is none, the pattern fails
        // on null and the run goes on, up to the limit of 90.
        Assert.True(s.T.RunUntil(() => (barracks = s.World.FindAll<Building>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.CompareTag("Own"))) is { IsFinished: true }, 90));
        float built = s.World.Time.time;
        var spawner = barracks!.GetComponent<Spawner>()!;
        s.Frames(3);

        s.Gold.AddGold(100);
        s.Click(s.ScreenOf(barracks.GetComponent<SelectableObject>()!));
        Assert.Equal(new[] { barracks.GetComponent<SelectableObject>() }, s.Selected);
        var buttons = s.Buttons();
        Assert.NotEmpty(buttons);
        var archer = buttons.Single(b => BottomPanel.DisplayName(b.spawnable!) == "Archer");
        int archersBefore = Archers(s);

        s.Click(archer);

        Assert.Equal(archersBefore + 1, Archers(s));
        // 100 less the archer's 75 leaves 25, which holds just if the purse was empty before the
        // gold was added.
        Assert.Equal(25, s.Gold.GetGold());
        Assert.Equal(2, spawner.spawnables[archer.spawnable!]);
        Assert.Equal("x2", s.Buttons().Single(b => b.spawnable == archer.spawnable).amountText!.text);
        _out.WriteLine($"barracks finished at {built:F1} s of game time; archer hired, gold 100 -> {s.Gold.GetGold()}");
    }

    private static int Archers(HudScene s) =>
        s.World.FindAll<Unit>().Count(u => u.IsActiveAndEnabled && u.CompareTag("Own") && u.withStats!.type == "Archer");
}
