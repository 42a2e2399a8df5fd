/*
 * Checks health bars that hang over objects in the world: their place and size on screen, their
 * facing, their fill and their draw order. Scene supplies a camera looking down at the origin and
 * a unit there. Each test adds a bar and steps the host before reading the draw list, in which the
 * bar's background comes before its fill.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>
    /// The camera sits at x 0, 10 up and 10 back, so points at x 0 share one screen column and a
    /// bar over the unit must line up with it.
    /// </summary>
    private static (UiFixture ui, Camera cam, SceneObject unit) Scene()
    {
        var ui = new UiFixture();
        var camObj = ui.World.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 10, -10);
        camObj.Transform.LookAt(Vector3.Zero);
        var unit = ui.World.CreateObject("Unit");
        return (ui, cam, unit);
    }

    [Fact]
    public void AWorldBarFloatsAboveItsObjectFacingTheCamera()
    {
        var (ui, cam, unit) = Scene();
        var bar = UIBuilder.CreateWorldBar(unit.Transform, Color.Green, height: 2f, width: 1.2f);
        ui.Host.Step();
        // The canvas takes the camera's own rotation, so the bar lies parallel to the screen
        // instead of turning towards the camera's position.
        Assert.True(Mathf.Angle(cam.Transform.Rotation, bar.GetComponentInParent<Canvas>()!.Transform.Rotation) < 0.01f);

        var cmds = ui.World.UI.BuildDrawList();
        Assert.Equal(2, cmds.Count);
        var unitOnScreen = cam.WorldToScreenPoint(Vector3.Zero);
        var barTop = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        var back = cmds[0].Rect;
        Assert.Equal(unitOnScreen.X, back.center.X, 1);
        Assert.Equal(barTop.Y, back.center.Y, 1);
        // 1.2 m wide at this distance.
        float expectedWidth = cam.WorldToScreenPoint(new Vector3(0.6f, 2, 0)).X - cam.WorldToScreenPoint(new Vector3(-0.6f, 2, 0)).X;
        // Compared to the nearest pixel, against the projection of two points 1.2 apart at the
        // bar's height.
        Assert.Equal(expectedWidth, back.width, 0);
    }

    [Fact]
    public void TheBarsFillShrinksWithHealthAndTakesItsColour()
    {
        var (ui, _, unit) = Scene();
        var bar = UIBuilder.CreateWorldBar(unit.Transform, Color.Green);
        ui.Host.Step();
        float full = ui.World.UI.BuildDrawList()[1].Rect.width;
        bar.value = 0.5f;
        bar.fillRect!.GetComponent<Image>()!.color = Color.Red;
        // No host step lies between the change and this read: building the list picks up the new
        // value and colour by itself.
        var fill = ui.World.UI.BuildDrawList()[1];
        Assert.Equal(full / 2, fill.Rect.width, 1);
        Assert.Equal(Color.Red, fill.Color);
    }

    [Fact]
    public void BarsBehindTheCameraAreNotDrawnAndBarsNeverSwallowClicks()
    {
        var (ui, _, unit) = Scene();
        UIBuilder.CreateWorldBar(unit.Transform, Color.Green);
        ui.Host.Step();
        var onScreen = ui.World.UI.BuildDrawList()[0].Rect.center;
        // The point is the middle of a bar that is being drawn, so an empty result means the bar
        // takes no hits, not that the point missed.
        Assert.Empty(ui.HitsAt(onScreen.X, onScreen.Y));
        // The camera is at z -10 looking towards positive z, so z -30 puts the bar behind it.
        unit.Transform.Position = new Vector3(0, 0, -30);
        ui.Host.Step();
        Assert.Empty(ui.World.UI.BuildDrawList());
    }

    [Fact]
    public void ScreenCanvasesDrawOverWorldPanels()
    {
        var (ui, _, unit) = Scene();
        UIBuilder.CreateWorldBar(unit.Transform, Color.Green);
        ui.Box("Hud", 0, 0, 100, 100).color = Color.Magenta;
        ui.Host.Step();
        // Later commands are drawn over earlier ones, so the last entry is the topmost.
        Assert.Equal(Color.Magenta, ui.World.UI.BuildDrawList()[^1].Color);
    }
}
