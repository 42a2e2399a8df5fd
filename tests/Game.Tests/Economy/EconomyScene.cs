using System.Numerics;
using Engine;

namespace Game.Tests.Economy;

/// <summary>
/// A flat open map with the game's unit, building and pickup templates, the player's gold and a
/// sound player: production buildings, pickups and units placed by the test.
/// </summary>
public sealed class EconomyScene : IDisposable
{
    public EconomyScene()
    {
        T = TestWorld.WithMap(120, 120);
        BuildingTemplates.Register(World.Resources);
        TextPopupTemplate.Register(World.Resources);
        PickupTemplates.Register(World.Resources);
        Sound = GlobalSound.Create(World);
        Gold = new PlayerStateCurrent();
        var player = World.CreateObject("PlayerData");
        World.Construct(() => player.AddComponent<PlayerData>().playerState = Gold);
        T.Frames(1);
    }

    public TestWorld T { get; }
    public World World => T.World;
    public UIStateCurrent UI => T.UIState;
    public PlayerStateCurrent Gold { get; }
    public GlobalSound Sound { get; }

    /// <summary>A finished production building of the player's (or <paramref name="tag"/>'s), as a map places it.</summary>
    public Spawner Barracks(Vector3 at, string tag = "Own", float yaw = 0) =>
        T.Spawn("Templates/Buildings/Barracks", tag, at, yaw).GetComponent<Spawner>()!;

    /// <summary>Where a unit stands at the building's door, inside its detection volume.</summary>
    public static Vector3 Door(Spawner s) => s.spawnPosition!.Position + new Vector3(2f, 0, -0.5f);

    public Unit Unit(string path, string tag, Vector3 at) => T.SpawnUnit(path, tag, at);

    /// <summary>An own worker at the door, and enough steps for the detection volume to notice it.</summary>
    public Unit OwnAtDoor(Spawner s) => AtDoor(s, "Own");

    /// <summary>A worker of <paramref name="side"/> at the door, and enough steps for the detection volume to notice it.</summary>
    public Unit AtDoor(Spawner s, string side)
    {
        var u = Unit(UnitTemplates.Worker, side, Door(s));
        T.Frames(3);
        return u;
    }

    /// <summary>The game's session: its local side and purses.</summary>
    public GameSession Session => GameSession.Of(World);

    /// <summary>A camera for the tip progression, which reads the stored settings through it.</summary>
    public Engine.Rendering.Camera Camera()
    {
        var o = World.CreateObject("Camera");
        o.Transform.Position = new Vector3(0, 30, -20);
        o.Transform.LookAt(Vector3.Zero);
        return o.AddComponent<Engine.Rendering.Camera>();
    }

    public SelectableObject Type(string path) => UnitCatalog.Get(World, path)!;

    public int Left(Spawner s, string path) => s.spawnables[Type(path)];

    /// <summary>Active own units of the template's type.</summary>
    public List<Unit> OwnUnits(string type) => Units(type, "Own");

    /// <summary>Active units of <paramref name="side"/> and the template's type.</summary>
    public List<Unit> Units(string type, string side) =>
        World.FindAll<Unit>().Where(u => u.CompareTag(side) && u.IsActiveAndEnabled && u.withStats!.type == type).ToList();

    public void Dispose() => T.Dispose();
}
