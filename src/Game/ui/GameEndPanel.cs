using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Game.Core;
using Game.Data.Maps;
using Game.Input;

namespace Game.UI;

/// <summary>The panel shown when a game is decided for good: a win, or a loss online; with the way back to the menu.</summary>
public class GameEndPanel : Behaviour
{
    public Text? title;
    /// <summary>The line under the title; names the map when the panel shows.</summary>
    public Text? message;
    /// <summary>Shows the loss instead of the win the next time the panel is shown.</summary>
    public bool defeat;
    /// <summary>How the win came about; the words of the next win shown follow it.</summary>
    public VictoryReason victoryReason;
    /// <summary>The online opponent's name for those words; none when unknown or when nobody came.</summary>
    public string? opponent;

    public void OnClick() => GameCourse.LoadMainScene();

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
        message.text = defeat
            ? named ? "Your last unit on " + map + " has fallen." : "Your last unit has fallen."
            : VictoryText(victoryReason, named ? map : null, opponent);
    }

    /// <summary>The line under a win's title: how it was won, on which map, against whom.</summary>
    public static string VictoryText(VictoryReason reason, string? map, string? opponent)
    {
        string on = string.IsNullOrEmpty(map) ? "" : " on " + map;
        string who = string.IsNullOrEmpty(opponent) ? "Your opponent" : opponent;
        return reason switch
        {
            VictoryReason.OpponentLeft => who + " left the game" + on + " for good.",
            VictoryReason.OpponentDidNotReturn => who + " lost the connection and did not come back in time.",
            VictoryReason.Claimed when string.IsNullOrEmpty(opponent) => "Nobody else joined" + (on.Length > 0 ? on[3..] : " the game") + "; you claimed the victory.",
            VictoryReason.Claimed => opponent + " did not come back; you claimed the victory" + on + ".",
            _ => "Every enemy" + on + " has fallen.",
        };
    }

    /// <summary>Shows the win on the scene's panel, worded for how it was won.</summary>
    public static void ShowVictory(VictoryReason reason, string? opponent)
    {
        var panel = RTSUtil.gameEndPanel;
        var comp = panel != null && panel.IsAlive ? panel.GetComponent<GameEndPanel>() : null;
        if (comp != null && !panel!.ActiveSelf)
        {
            comp.defeat = false;
            comp.victoryReason = reason;
            comp.opponent = opponent;
        }
        RTSUtil.victoryEffects?.SetActive(true);
        RTSUtil.bottomPanelUIElements?.SetActive(false);
        panel?.SetActive(true);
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
