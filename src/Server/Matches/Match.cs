using Protocol.Buffers;
using Protocol.Match;
using Protocol.Orders;
using Protocol.Packets;
using Server.Channels;
using Server.Hosting;

namespace Server.Matches;

/// <summary>
/// The lockstep match of one channel: two seats, the turn clock, the turn log and the hash book.
/// Every member is called under the channel's lock, so a turn, an order and a seat's return are
/// seen in one order by everyone.
/// </summary>
internal sealed partial class Match
{
    /// <summary>Seats a match needs: the game's online maps are two-player maps.</summary>
    public const int SeatCount = 2;

    private readonly int _channelId;
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly List<(Seat Seat, IChannelMember Member)> _hellos = new();
    private readonly List<Order> _pending = new();
    private readonly List<byte[]> _turns = new();
    private readonly HashBook _hashes = new(SeatCount);
    private IDisposable? _clock;

    public Match(int channelId, string version, ServerOptions options, ILogger log)
    {
        _channelId = channelId;
        Version = version;
        _options = options;
        _log = log;
    }

    public string Version { get; }

    public MatchPhase Phase { get; private set; } = MatchPhase.Waiting;

    public List<MatchPlayer> Players { get; } = new();

    public int Seed { get; private set; }

    /// <summary>The turn orders go into now; every turn before it is closed and logged.</summary>
    public int OpenTurn { get; private set; }

    /// <summary>True while the clock must wait: a seat is dropped.</summary>
    public bool Paused => Players.Any(p => !p.Seat.Connected);

    /// <summary>Every closed turn, encoded, from turn 0: a returning seat replays them.</summary>
    public IReadOnlyList<byte[]> Turns => _turns;

    public MatchInfo Info => new(Phase, OpenTurn, _pending.Count, Paused, _turns.Count, _hashes.OpenTurns);

    public MatchPlayer? PlayerOf(Seat seat) => Players.Find(p => p.Seat == seat);

    /// <summary>Whether <paramref name="seat"/> has said hello and waits for a second seat.</summary>
    public bool IsWaiting(Seat seat) => _hellos.Exists(h => h.Seat == seat);

    /// <summary>A seat says hello before the start. True once the second seat is in and the match has begun.</summary>
    public bool AddHello(Seat seat, IChannelMember member, int seed, MatchClock clock, Action tick)
    {
        _hellos.RemoveAll(h => h.Seat == seat);
        _hellos.Add((seat, member));
        if (_hellos.Count < SeatCount) return false;
        // The first to join the channel plays side 0.
        _hellos.Sort((a, b) => a.Seat.PlayerId.CompareTo(b.Seat.PlayerId));
        for (int i = 0; i < _hellos.Count; i++) Players.Add(new MatchPlayer(i, _hellos[i].Seat) { Ready = _hellos[i].Member });
        _hellos.Clear();
        Seed = seed;
        Phase = MatchPhase.Running;
        var start = Encode(StartPacket());
        foreach (var player in Players) player.Ready!.Deliver(start);
        var turn = TimeSpan.FromSeconds(_options.MatchTurnSteps * _options.MatchStepSeconds);
        _clock = clock.Start(TimeSpan.FromSeconds(_options.MatchStartDelaySeconds) + turn, turn, tick);
        _log.LogInformation("Channel {Channel}: match started (seed {Seed}, version {Version}, {Steps} steps a turn): {Seats}", _channelId, Seed,
            LogText.Printable(Version), _options.MatchTurnSteps, string.Join(", ", Players.Select(p => $"seat {p.Index} player {p.Seat.PlayerId} ({p.Seat.Name})")));
        return true;
    }

    public MatchStart StartPacket() => new(Seed, Version, _options.MatchTurnSteps, (int)(_options.MatchStartDelaySeconds * 1000), _options.MatchHashIntervalTurns,
        Players.Select(p => new MatchSeat(p.Index, p.Seat.PlayerId, p.Seat.Name)).ToList());

    /// <summary>The clock's tick: closes the open turn and sends it to every live seat. Nothing while paused or over.</summary>
    public void Tick()
    {
        if (Phase != MatchPhase.Running || Paused) return;
        var turn = Encode(new MatchTurn(OpenTurn, _pending.ToArray()));
        _turns.Add(turn);
        _pending.Clear();
        foreach (var player in Players)
        {
            player.OrdersThisTurn = 0;
            if (player.TakesLiveTurns) player.Ready!.Deliver(turn);
        }
        OpenTurn++;
        if (OpenTurn >= _options.MaxMatchTurns) End($"it reached its longest length of {_options.MaxMatchTurns} turns");
    }

    /// <summary>Stops the clock for good; the log goes with the match.</summary>
    public void End(string why)
    {
        if (Phase == MatchPhase.Ended) return;
        Phase = MatchPhase.Ended;
        _clock?.Dispose();
        _clock = null;
        _log.LogInformation("Channel {Channel}: match ended after {Turns} turn(s): {Why}", _channelId, OpenTurn, why);
    }

    /// <summary>A seat is gone for good: a waiting hello is forgotten; a running match ends.</summary>
    public void SeatGone(Seat seat)
    {
        _hellos.RemoveAll(h => h.Seat == seat);
        if (Phase == MatchPhase.Running && PlayerOf(seat) != null) End($"player {seat.PlayerId} ({seat.Name}) left");
    }

    private static byte[] Encode<T>(in T packet) where T : IPacket
    {
        using var buffer = PacketBuffer.Rent();
        buffer.WritePacket(packet);
        return buffer.Span.ToArray();
    }
}
