using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The panel shown when a game is decided for good: a win, or a loss online; with the way back to the menu.</summary>
public class GameEndPanel : Behaviour
{
    public Text? title;
    /// <summary>The line under the title; names the map when the panel shows.</summary>
    public Text? message;
    /// <summary>Shows the loss instead of the win the next time the panel is shown.</summary>
    public bool defeat;

    public void OnClick() => GameManager.LoadMainScene();

    protected override void OnEnable()
    {
        var map = MapController.instance?.mapComp?.name;
        bool named = !string.IsNullOrEmpty(map);
        if (title != null)
        {
            title.text = defeat ? "Defeat" : "Victory!";
            title.color = defeat ? DefeatColor : MenuStyle.Title;
        }
        if (message == null) return;
        if (defeat) message.text = named ? "Your last unit on " + map + " has fallen." : "Your last unit has fallen.";
        else message.text = named ? "Every enemy on " + map + " has fallen." : "Every enemy has fallen.";
    }

    public static readonly Color DefeatColor = new(0.95f, 0.38f, 0.30f);

    /// <summary>Builds the panel, hidden, on a canvas of its own above the game.</summary>
    public static GameEndPanel Create(World world)
    {
        var canvas = UIBuilder.CreateCanvas(world, "GameEndCanvas", sortingOrder: 40);
        var shade = UIBuilder.CreateImage(canvas.Transform, "Shade", MenuStyle.Dim);
        shade.rectTransform.Stretch();
        var panel = UIBuilder.CreatePanel(shade.Transform, "Panel");
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(460, 250));
        var comp = canvas.SceneObject.AddComponent<GameEndPanel>();
        comp.title = MenuStyle.Label(panel.Transform, "Title", "Victory!", 28, 40, MenuStyle.Title, bold: true);
        comp.message = MenuStyle.Label(panel.Transform, "Message", "Every enemy has fallen.", 100, 20, UIBuilder.LabelColor);
        MenuStyle.Button(panel.Transform, "BackToMenu", "Back to menu", comp.OnClick, 0, 190, new Vector2(240, 50), MenuStyle.Go, 22);
        canvas.SceneObject.SetActive(false);
        return comp;
    }
}
