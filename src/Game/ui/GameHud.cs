using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;

namespace Game.UI;

/// <summary>The heads-up display of the game scene: the gold counter and the button that opens the pause menu.</summary>
public static class GameHud
{
    public static Canvas Create(World world, PauseMenu pauseMenu)
    {
        var canvas = UIBuilder.CreateCanvas(world, "HudCanvas", sortingOrder: 10);
        CurrentResources.Create(canvas.Transform);
        // Below the frame-rate readout in the top-right corner.
        var menu = UIBuilder.CreateButton(canvas.Transform, "MenuButton", "Menu", pauseMenu.Pause, 18);
        menu.rectTransform.Place(new Vector2(1, 1), new Vector2(-12, -34), new Vector2(96, 36));
        ((Image)menu.targetGraphic!).color = MenuStyle.Option;
        return canvas;
    }
}
