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
        playerState?.Init();
    }

    public static void AddGold(int amount) => instance!.playerState!.AddGold(amount);
    public static int GetGold() => instance!.playerState!.GetGold();
    public static void SpendGold(int amount) => instance!.playerState!.SpendGold(amount);

    /// <summary>Forgets the registered component; for tests.</summary>
    public static void Reset() => instance = null;
}
