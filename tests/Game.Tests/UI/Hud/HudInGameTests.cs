/*
 * Starts the game scene on a tiny map at several window sizes and compares the screen rects of the
 * widgets, which are looked up by name. The last test kills the only enemy and expects the bar to
 * disappear with the victory.
 */
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

/// <summary>The bar in the real game scene: where it sits among the other widgets, and what the game flow does to it.</summary>
public class HudInGameTests
{
    /// <summary>
    /// The window size and the map name are set before the scene starts, so the layout is built for
    /// them. Two frames then pass before anything is measured.
    /// </summary>
    private static FlowWorld Tiny(int width, int height)
    {
        var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        w.World.Screen.Width = width;
        w.World.Screen.Height = height;
        CrossSceneData.mapName = "Tiny";
        return w.Start("GameScene").Frames(2);
    }

    /// <summary>
    /// Single throws when a name is missing or used twice, so a renamed widget fails the test and
    /// is not skipped. Inactive objects are searched too.
    /// </summary>
    private static Rect ScreenRect(World world, string name) =>
        world.FindAll<RectTransform>(includeInactive: true).Single(r => r.Name == name).GetScreenRect();

    /// <summary>
    /// The comparisons are strict, so rects that only share an edge do not overlap: one ending at x
    /// = 100 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    public void TheBarItsTabsAndTheTipLineStayClearOfTheGoldTheMenuButtonAndTheMinimap(int width, int height)
    {
        using var w = Tiny(width, height);
        var world = w.World;
        var bar = ScreenRect(world, BottomPanelHud.BarName);
        var tip = ScreenRect(world, "GameTip");
        var tabs = ScreenRect(world, "controlGroup0");
        var others = new[] { ScreenRect(world, "GoldPanel"), ScreenRect(world, "MenuButton"), ScreenRect(world, MinimapHud.FrameName) };

        foreach (var ours in new[] { bar, tip, tabs })
        {
            // Being clear of the others is not enough, as a widget pushed out of the window would
            // be too. So each one must also lie inside it.
            Assert.True(ours.xMin >= 0 && ours.yMin >= 0 && ours.xMax <= width && ours.yMax <= height, $"{ours} leaves the {width}x{height} window");
            foreach (var other in others) Assert.False(Overlap(ours, other), $"{ours} overlaps {other}");
        }
        // The layout scales with the window: the bar keeps its share of the height.
        Assert.Equal(HudStyle.BarHeight / 720f, bar.height / height, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    public void ThePauseMenuAndItsOptionsStayClearOfTheBarAndTheMenuButton(int width, int height)
    {
        using var w = Tiny(width, height);
        var world = w.World;
        var bar = ScreenRect(world, BottomPanelHud.BarName);
        var menuButton = ScreenRect(world, "MenuButton");
        foreach (var shade in new[] { "PauseMenu", "Options" })
        {
            // Both menus call their inner object "Panel", so the parent's name tells them apart.
            // They may be closed at this point, and the search includes inactive objects for that
            // reason.
            var panel = world.FindAll<RectTransform>(includeInactive: true)
                .Single(r => r.Name == "Panel" && r.SceneObject.Transform.Parent?.SceneObject.Name == shade).GetScreenRect();
            Assert.False(Overlap(panel, bar), $"{shade}: {panel} overlaps the bar {bar}");
            Assert.False(Overlap(panel, menuButton), $"{shade}: {panel} overlaps the menu button {menuButton}");
        }
    }

    [Fact]
    public void TheGameHandsTheBarToTheSceneHelpersAndAVictoryHidesIt()
    {
        using var w = Tiny(1280, 720);
        // The reference is taken before the victory, so the same object is checked in both states.
        var root = RTSUtil.bottomPanelUIElements!;
        Assert.Equal(BottomPanelHud.RootName, root.Name);
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(CameraRig.DefaultGameTips()[0].desc, w.World.FindFirst<ActiveGameTip>()!.gameTipText!.text);

        // Single also confirms that the side has just one member, so this death leaves it with
        // nothing and the game is won.
        FlowWorld.Kill(w.Side("Enemy").Single());
        w.Frames(1);

        Assert.False(root.ActiveInHierarchy);
    }
}
