using Engine;

namespace Game.Economy;

/// <summary>
/// The game scene's entry point to the local player's gold. The amount lives in the player state
/// store, so every change is published; creating the registered component starts gold at 0.
/// </summary>
public class PlayerData : Component
{
    /// <summary>The player state store; set on the component in the scene.</summary>
    public PlayerStateCurrent? playerState;

    public static PlayerData? instance;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive)
        {
            Log.Error("Player singletone was already instanciated");
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        _missingLogged = false;
        playerState?.Init();
    }

    private static bool _missingLogged;

    public static void AddGold(int amount) => Store()?.AddGold(amount);

    /// <summary>The player's gold; 0 when no game scene holds the player data.</summary>
    public static int GetGold() => Store()?.GetGold() ?? 0;

    public static void SpendGold(int amount) => Store()?.SpendGold(amount);

    /// <summary>
    /// The registered component's store; none, logged once until a component registers, when no
    /// game scene holds one: a pickup or a button outside a game changes nothing and stops nothing.
    /// </summary>
    private static PlayerStateCurrent? Store()
    {
        var store = instance != null && instance.IsAlive ? instance.playerState : null;
        if (store != null) return store;
        if (!_missingLogged) Log.Error("No player data in the scene; gold is left alone");
        _missingLogged = true;
        return null;
    }

    /// <summary>Forgets the registered component; for tests.</summary>
    public static void Reset()
    {
        instance = null;
        _missingLogged = false;
    }
}
