using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Game.Core;
using Game.Economy;

namespace Game.UI;

/// <summary>The gold counter of the heads-up display: the player's gold with the gold icon.</summary>
public class CurrentResources : OnMessage<PlayerStateChanged>
{
    /// <summary>Markup that draws the gold icon after an amount.</summary>
    public const string GoldIcon = " <sprite index=0>";

    public Text? goldText;
    /// <summary>The amount shown; the text placed in the scene stays until the gold differs from it.</summary>
    public int gold;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Changes made while the counter was inactive sent no message to it.
        if (PlayerData.instance is { IsAlive: true, playerState: not null }) Follow(PlayerData.GetGold());
    }

    public override void Execute(PlayerStateChanged msg) => Follow(msg.state.gold);

    private void Follow(int amount)
    {
        if (amount == gold) return;
        gold = amount;
        ShowGold();
    }

    public void ShowGold()
    {
        if (goldText != null) goldText.text = FormatGold(gold);
    }

    /// <summary>An amount as the player reads it: the number and the gold icon.</summary>
    public static string FormatGold(int amount) => amount.ToString(CultureInfo.InvariantCulture) + GoldIcon;

    /// <summary>A small dark rounded panel under <paramref name="hud"/>'s top-left corner holding the counter.</summary>
    public static CurrentResources Create(Transform hud)
    {
        var panel = UIBuilder.CreateImage(hud, "GoldPanel", new Color(0.07f, 0.08f, 0.11f, 0.82f), Sprite.RoundedPanel);
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(128, 42));
        var text = UIBuilder.CreateText(panel.Transform, "Gold", FormatGold(0), 24, MenuStyle.Title, TextAnchor.MiddleLeft);
        text.bold = true;
        text.wrap = false;
        text.rectTransform.Stretch(14, 2, 10, 2);
        var counter = panel.SceneObject.AddComponent<CurrentResources>();
        counter.goldText = text;
        return counter;
    }
}
