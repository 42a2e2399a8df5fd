using Engine;
using Online.Tests.InGame;
using Protocol.Packets;

namespace Online.Tests.Support;

/// <summary>
/// The test's handle on one player's <see cref="HeadlessGame"/>. Both players' games live in this
/// process as two worlds; every call enters its player's world first, so the game's facades reach
/// that player's game whichever thread the test continues on.
/// </summary>
public sealed class GamePlayer : IDisposable
{
    private readonly HeadlessGame _game;
    private bool _disposed;

    private GamePlayer(string name, HeadlessGame game)
    {
        Name = name;
        _game = game;
    }

    public string Name { get; }

    /// <summary>A fresh game of its own for <paramref name="name"/>, holding its token and the server's address in its settings.</summary>
    public static GamePlayer Create(string name, Uri server, string jwt, Action<string> echo)
    {
        var before = World.Current;
        var game = new HeadlessGame(name, server.ToString(), jwt, echo);
        // Making a world makes it current; the thread goes back to what it had.
        before?.MakeCurrent();
        return new GamePlayer(name, game);
    }

    public void StartMap(string map, bool autoplay = false) => In(() => _game.StartMap(map, autoplay));
    public long Step => In(() => _game.Step);
    public string Sides() => In(_game.Sides);
    public void NudgeOwnUnitOutOfStep() => In(_game.NudgeOwnUnitOutOfStep);
    public uint OrderFirstUnitOf(string side, float distance) => In(() => _game.OrderFirstUnitOf(side, distance));
    public Unit.STATE UnitState(uint id) => In(() => _game.UnitState(id));
    public ulong Hash => In(() => _game.Hash);
    public GameOutcome? Outcome => In(() => _game.Outcome);
    public bool MatchRunning => In(() => _game.MatchRunning);
    public long? MatchEndStep => In(() => _game.MatchEndStep);
    public int MatchSeat => In(() => _game.MatchSeat);
    public string LocalSide => In(() => _game.LocalSide);
    public string MatchLine => In(() => _game.MatchLine);
    public void Frame() => In(_game.Frame);
    public void BackToMenu() => In(_game.BackToMenu);
    public void HoldServerMessages(bool held) => In(() => _game.HoldServerMessages(held));
    public float TimeScale => In(() => _game.TimeScale);
    public float GameTime => In(() => _game.GameTime);
    public string Scene => In(() => _game.Scene);
    public int ChannelId => In(() => _game.ChannelId);
    public int PlayerId => In(() => _game.PlayerId);
    public bool Connected => In(() => _game.Connected);
    public string? UserName => In(() => _game.UserName);
    public bool GameStarted => In(() => _game.GameStarted);
    public bool GameEndShown => In(() => _game.GameEndShown);
    public string GameEndTitle => In(() => _game.GameEndTitle);
    public bool WaitingForPlayer => In(() => _game.WaitingForPlayer);
    public (int Id, bool Connected, bool Left, string? Name)[] Players() => In(_game.Players);
    public uint[] OwnUnits() => In(_game.OwnUnits);
    public void MoveOwnUnit(float distance) => In(() => _game.MoveOwnUnit(distance));
    public void PressEscape() => In(_game.PressEscape);
    public bool IsShown(string button) => In(() => _game.IsShown(button));
    public void Click(string button) => In(() => _game.Click(button));

    /// <summary>The forwarded calls the game sent, with the game time of each.</summary>
    public List<(float GameTime, ForwardedCall Call)> SentCalls() =>
        In(_game.SentPackets).Select(p => (p.GameTime, Parse(p.Bytes))).Where(p => p.Item2 is ForwardedCall)
            .Select(p => (p.GameTime, (ForwardedCall)p.Item2!)).ToList();

    /// <summary>The identifiers of every binary message the game sent, in order.</summary>
    public List<PacketId> SentPackets() => In(_game.SentPackets).Select(p => (PacketId)p.Bytes[4]).ToList();

    /// <summary>Every packet the game received from the server, as parsed here.</summary>
    public List<IPacket> ReceivedPackets() => In(_game.ReceivedPackets).Select(Parse).OfType<IPacket>().ToList();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        In(_game.Dispose);
    }

    private static IPacket? Parse(byte[] bytes) => PacketParser.TryParse(bytes, out _, out var packet, out _) ? packet : null;

    private T In<T>(Func<T> read)
    {
        using var current = _game.World.Enter();
        return read();
    }

    private void In(Action act)
    {
        using var current = _game.World.Enter();
        act();
    }
}
