using Engine;

namespace Game.Core;

/// <summary>
/// Everything one game holds beyond its scene objects: the message bus, the selection registry,
/// the saveable identities, the resource caches and pool, the network registry, the singletons the
/// design names and the random sources. It lives in its World, so a new World is a new game and
/// two games in one process never share a thing. The static names the game uses
/// (<c>RTSSelection.uiState</c>, <c>PlayerData.instance</c>, <c>Message.Publish</c>, …) read it
/// through <see cref="Current"/>.
/// </summary>
public sealed partial class GameSession : WorldSystem
{
    /// <summary>The seed of a game nobody chose one for, so that plain runs repeat.</summary>
    public const ulong DefaultSeed = 1;

    // A thread asks for the same world's session over and over; one remembered pair spares the
    // system lookup. A scratch cache of the thread, not state of any game.
    [ThreadStatic] private static World? _lastWorld;
    [ThreadStatic] private static GameSession? _lastSession;

    public GameSession() => Reseed(DefaultSeed);

    /// <summary>The session of the world current on this thread.</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static GameSession Current => Of(World.Current ?? throw new InvalidOperationException(
        "No game is current on this thread: game state is reached while its world is stepped, or inside world.Enter()"));

    /// <summary>The session of <paramref name="world"/>, made on first use.</summary>
    public static GameSession Of(World world)
    {
        if (ReferenceEquals(world, _lastWorld)) return _lastSession!;
        var session = world.GetSystem<GameSession>();
        _lastSession = session;
        _lastWorld = world;
        return session;
    }

    /// <summary>The seed of the simulation's random source; a map start sets it.</summary>
    public ulong Seed { get; private set; }

    /// <summary>The simulation's random source: whatever it decides is part of the game's state.</summary>
    public GameRandom Random { get; private set; } = null!;

    /// <summary>Sounds and particles draw here, so presentation never shifts the simulation's numbers.</summary>
    public GameRandom PresentationRandom { get; private set; } = null!;

    /// <summary>Starts both random sources again from <paramref name="seed"/>.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        Random = new GameRandom(seed);
        // Another stream of the same seed: the golden-ratio constant keeps it apart from the first.
        PresentationRandom = new GameRandom(seed ^ 0x9E3779B97F4A7C15UL);
    }

    /// <summary>The game's message bus.</summary>
    internal MessageQueue Messages { get; } = new();

    /// <summary>Rises each time something with health reaches zero; detectors keep their lists while it stands.</summary>
    internal int zeroHealthCount;

    /// <summary>When set, every scan is also checked against the detector's objects themselves (tests set it).</summary>
    internal bool VerifyScans { get; set; }
    /// <summary>Scans whose cards chose otherwise than the objects would have, while <see cref="VerifyScans"/> was set.</summary>
    internal int scanMismatches;
}
