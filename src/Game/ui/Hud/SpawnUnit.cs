using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI.Widgets;
using Game.Core;
using Game.Economy;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

namespace Game.UI.Hud;

/// <summary>
/// A production button: a unit type of a building's stock with its price and the units left.
/// It is grey exactly while the type is sold out or the player's gold is below the price.
/// </summary>
public partial class SpawnUnit : OnMessage<PlayerStateChanged>
{
    public const string SoldText = "Sold";

    /// <summary>The hotkeys of the production buttons, in the order of the stock.</summary>
    public static readonly KeyCode[] Hotkeys = { KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.Y };

    // Set on the template.
    public RawImage? portrait;
    public Text? costText, amountText;
    /// <summary>Shows the button's hotkey; may be absent.</summary>
    public Text? hotkeyText;
    public Material? grayMaterial;

    // Set by the bottom panel.
    public SelectableObject? spawnable;
    public Spawner? spawner;
    public KeyCode hotkey = KeyCode.None;

    // Run-time state.
    public int amount, cost;
    public int playerGold;

    /// <summary>Whether the portrait shows the button as unusable.</summary>
    public bool IsGray => portrait != null && portrait.material == grayMaterial && grayMaterial != null;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayerData.instance is { IsAlive: true, playerState: not null }) playerGold = PlayerData.GetGold();
        CheckCost();
    }

    public void SetCostAndAmount(int newCost, int newAmount)
    {
        amount = newAmount;
        cost = newCost;
        if (hotkeyText != null) hotkeyText.text = hotkey == KeyCode.None ? "" : hotkey.ToString();
        if (amount == 0)
        {
            SetText(costText, SoldText);
            SetText(amountText, "");
            SetGray(true);
            return;
        }
        SetText(costText, CurrentResources.FormatGold(cost));
        SetText(amountText, "x" + amount.ToString(CultureInfo.InvariantCulture));
        SetGray(playerGold < cost);
    }

    /// <summary>Re-applies the grey rule after the gold moved.</summary>
    public void CheckCost()
    {
        if (playerGold < cost) SetGray(true);
        else if (amount > 0) SetGray(false);
    }

    public override void Execute(PlayerStateChanged msg)
    {
        if (msg.state.gold == playerGold) return;
        playerGold = msg.state.gold;
        CheckCost();
    }

    /// <summary>Orders one unit while units are left and the gold covers the price; the spawner checks both again when the order runs.</summary>
    public void OnClick()
    {
        if (amount <= 0 || playerGold < cost || spawner == null || !spawner.IsAlive) return;
        if (spawnable == null) return;
        var path = spawnable.saveable?.path;
        if (path == null)
        {
            // A hire names the type by its template path, which only its saveable knows.
            Log.Error("Saveable not defined for a spawnable selectableObject");
            return;
        }
        if (!OrderIds.TryGet(spawner, out var id)) return;
        World.GetSystem<OrderQueue>().Issue(new HireOrder(Seats.Own, id, path));
    }

    /// <summary>What the tooltip says: the type, the key, the price and the type's numbers.</summary>
    public string Tooltip()
    {
        if (spawnable == null) return "";
        var name = BottomPanel.DisplayName(spawnable);
        var lines = new List<string> { hotkey == KeyCode.None ? "Hire " + name : "Hire " + name + " [" + hotkey + "]" };
        lines.Add(amount > 0 ? "Price: " + CurrentResources.FormatGold(cost) + "   Left: " + amount.ToString(CultureInfo.InvariantCulture) : SoldText + " out");
        var stats = UnitStats(spawnable);
        if (stats != null)
        {
            lines.Add("Health " + stats.health.ToString(CultureInfo.InvariantCulture)
                + "   Damage " + stats.attackDamage.ToString(CultureInfo.InvariantCulture)
                + "   Range " + stats.attackRange.ToString(CultureInfo.InvariantCulture));
        }
        if (amount > 0 && playerGold < cost) lines.Add("Not enough gold");
        return string.Join("\n", lines);
    }

    /// <summary>The type's numbers from the balance table (a sleeping template copy has not read them yet).</summary>
    private static Stats? UnitStats(SelectableObject type)
    {
        var w = type.withStats ?? type.GetComponent<WithStats>();
        if (w == null || w.type == null) return null;
        if (w.statsLoaded) return w.defaultStats;
        return Balance.Stats()?[w.type]?.TryGetValue<Stats>();
    }

    private void SetGray(bool gray)
    {
        if (portrait != null) portrait.material = gray ? grayMaterial : null;
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }
}
