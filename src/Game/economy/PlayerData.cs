using Engine;
using Game.Core;

namespace Game.Economy;

/// <summary>
/// The game scene's entry point to every side's gold. The forms without a side mean the local
/// player's side, whose amount lives in the player state store so every change is published; the
/// other sides' purses live in the session. Creating the registered component starts every purse at 0.
/// </summary>
public class PlayerData : Component
{
    /// <summary>The player state store; set on the component in the scene.</summary>
    public PlayerStateCurrent? playerState;

    public static PlayerData? instance { get => GameSession.Current.PlayerData; set => GameSession.Current.PlayerData = value; }

    protected override void Awake()
    {
        var session = GameSession.Of(World);
        if (session.PlayerData != null && session.PlayerData.IsAlive)
        {
            Log.Error("Player singletone was already instanciated");
            World.Destroy(SceneObject);
            return;
        }
        session.PlayerData = this;
        session.PlayerDataMissingLogged = false;
        playerState?.Init();
        session.OtherSidesGold.Clear();
    }

    public static void AddGold(int amount) => Store()?.AddGold(amount);

    /// <summary>The player's gold; 0 when no game scene holds the player data.</summary>
    public static int GetGold() => Store()?.GetGold() ?? 0;

    public static void SpendGold(int amount) => Store()?.SpendGold(amount);

    /// <summary>The gold of <paramref name="side"/>; the local side's is <see cref="GetGold()"/>.</summary>
    public static int GetGold(string side)
    {
        var session = GameSession.Current;
        if (session.IsLocalSide(side)) return GetGold();
        return session.OtherSidesGold.TryGetValue(side, out var gold) ? gold : 0;
    }

    /// <summary>Pays <paramref name="amount"/> into the purse of <paramref name="side"/>.</summary>
    public static void AddGold(string side, int amount)
    {
        var session = GameSession.Current;
        if (session.IsLocalSide(side)) AddGold(amount);
        else session.OtherSidesGold[side] = GetGold(side) + amount;
    }

    /// <summary>Takes <paramref name="amount"/> from the purse of <paramref name="side"/>; amounts are not checked.</summary>
    public static void SpendGold(string side, int amount) => AddGold(side, -amount);

    /// <summary>
    /// The registered component's store; none, logged once until a component registers, when no
    /// game scene holds one: a pickup or a button outside a game changes nothing and stops nothing.
    /// </summary>
    private static PlayerStateCurrent? Store()
    {
        var session = GameSession.Current;
        var live = session.PlayerData;
        var store = live != null && live.IsAlive ? live.playerState : null;
        if (store != null) return store;
        if (!session.PlayerDataMissingLogged) Log.Error("No player data in the scene; gold is left alone");
        session.PlayerDataMissingLogged = true;
        return null;
    }
}
