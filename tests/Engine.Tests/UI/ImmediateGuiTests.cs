/*
 * Checks drawers that paint in immediate mode on top of the canvases. A drawer is registered with
 * AddImmediate, runs when BuildDrawList is called, and its commands land in the same list until
 * RemoveImmediate takes it out.
 */
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Immediate;

namespace Engine.Tests.UI;

public class ImmediateGuiTests
{
    /// <summary>
    /// Lets a test pass its drawing code as a lambda; without one it draws nothing.
    /// </summary>
    private sealed class Drawer : IImmediateGui
    {
        public Action<ImmediateGui> Draw = _ => { };
        public void OnGUI(ImmediateGui gui) => Draw(gui);
    }

    [Fact]
    public void DrawersPaintOverTheCanvasesInTopLeftPixels()
    {
        var ui = new UiFixture();
        ui.Box("Panel", 0, 0, 300, 300);
        var picture = new Texture2D(10, 20);
        var drawer = new Drawer { Draw = g => g.DrawTexture(new Rect(5, 7, 10, 20), picture) };
        ui.World.UI.AddImmediate(drawer);

        var list = ui.World.UI.BuildDrawList();
        Assert.Equal(2, list.Count);
        var cmd = list[^1];
        Assert.Equal(UIDrawKind.Texture, cmd.Kind);
        Assert.Same(picture, cmd.Texture);
        // The drawer counts y down from the top, the command counts up from the bottom. The
        // command's y is therefore the screen height less the offset 7 and the picture height 20.
        Assert.Equal(new Rect(5, ui.World.Screen.Height - 7 - 20, 10, 20), cmd.Rect);

        ui.World.UI.RemoveImmediate(drawer);
        Assert.Single(ui.World.UI.BuildDrawList());
    }

    [Fact]
    public void AFailingDrawerIsLoggedAndTheOthersStillDraw()
    {
        using var log = new LogCapture();
        Log.WriteToConsole = false;
        var ui = new UiFixture();
        var picture = new Texture2D(4, 4);
        // The failing drawer is registered ahead of the good one, so the picture appears only if
        // the exception stops neither the loop nor the list.
        ui.World.UI.AddImmediate(new Drawer { Draw = _ => throw new InvalidOperationException("broken") });
        ui.World.UI.AddImmediate(new Drawer { Draw = g => g.DrawTexture(new Rect(0, 0, 4, 4), picture) });
        var list = ui.World.UI.BuildDrawList();
        Log.WriteToConsole = true;
        Assert.Contains(list, c => c.Texture == picture);
        Assert.Contains(log.Errors, e => e.Contains("broken"));
    }
}
