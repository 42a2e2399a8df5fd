using Engine;
using Game.Core;
using Game.Network;
using Game.Orders;
using Protocol.Orders;

namespace Game.Flow;

/// <summary>
/// This game's side of a lockstep match. On the server's start it takes the seat's side, starts
/// the map anew with the server's seed and the map's base objects, and from then on sends every
/// order to the server and carries out only the orders of the turns the server sends, each at the
/// first step of its turn. The simulation runs no further than the last turn received and catches
/// up when behind; every few turns it reports its world hash. The game ends, for both games at
/// the same step, when a side is gone or the games went out of step.
/// </summary>
public sealed class LockstepMatch : WorldSystem, IOrderRelay
{
    /// <summary>Steps a frame may add while the game is more than <see cref="behindTurns"/> turns behind.</summary>
    public int catchUpStepsPerFrame = 150;
    /// <summary>Turns behind the server before the game steps faster than its frames.</summary>
    public int behindTurns = 2;

    private int _startsTaken;
    private bool _subscribed;

    /// <summary>True from the server's start until the player leaves the game.</summary>
    public bool Playing { get; private set; }

    /// <summary>The step the match's game ended at (a side gone, or out of step); none while it runs.</summary>
    public long? EndStep { get; private set; }

    private MatchLink Link => World.GetSystem<MatchLink>();

    protected override void OnAttached() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnFrameStart()
    {
        var link = Link;
        if (link.Start != null && link.Starts != _startsTaken && World.Scenes.ActiveSceneName == GameCourse.GameScene) Begin(link);
        if (!Playing) return;
        if (EndStep == null && link.DesyncTurn != null) End("the games went out of step at turn " + link.DesyncTurn);
        var time = World.Time;
        long limit = EndStep ?? link.Turns?.LastStep ?? 0;
        time.stepLimit = limit;
        long behind = limit - time.fixedStepCount;
        int turnSteps = link.Turns?.StepsPerTurn ?? 1;
        time.catchUpSteps = behind > (long)behindTurns * turnSteps ? catchUpStepsPerFrame : 0;
    }

    protected override void OnFixedStep()
    {
        if (!Playing || EndStep != null) return;
        var link = Link;
        var start = link.Start;
        if (start == null || link.Turns == null) return;
        long step = World.Time.fixedStepCount;
        if (link.Turns.TurnEndingAt(step) is { } turn && turn % start.HashIntervalTurns == 0) link.SendHash(turn, WorldHash.Of(World));
    }

    /// <summary>Takes the server's start: the seat's side, and the map started anew as every seat starts it.</summary>
    private void Begin(MatchLink link)
    {
        var start = link.Start!;
        _startsTaken = link.Starts;
        Playing = true;
        EndStep = null;
        var session = GameSession.Of(World);
        session.LocalSide = SideOf(link.Seat);
        CrossSceneData.seed = unchecked((ulong)(uint)start.Seed);
        // The difficulty whose bonus set is empty: both games start with the map's base objects.
        CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Hard;
        World.GetSystem<OrderQueue>().Relay = this;
        if (!_subscribed)
        {
            session.GameEnded += OnGameEnded;
            _subscribed = true;
        }
        // Nothing may run until the new game's first turn.
        World.Time.stepLimit = 0;
        Log.Info($"Match: playing seat {link.Seat} ({session.LocalSide}); the map starts anew with seed {start.Seed}");
        GameManager.LoadScene(GameCourse.GameScene);
    }

    private void OnGameEnded(GameOutcome outcome)
    {
        if (Playing) End(outcome.ToString().ToLowerInvariant());
    }

    // Holds the simulation where it is: the rest of this frame's steps do not run either.
    private void End(string why)
    {
        if (EndStep != null) return;
        EndStep = World.Time.fixedStepCount;
        World.Time.stepLimit = EndStep;
        World.Time.catchUpSteps = 0;
        Log.Info($"Match game over at step {EndStep}: {why}");
    }

    private void OnSceneLoaded(string scene)
    {
        if (scene == GameCourse.GameScene) return;
        // A start that came as the player left belongs to no game now.
        Link.Forget();
        _startsTaken = Link.Starts;
        if (!Playing) return;
        // Out of the game: offline play is as it always was.
        Playing = false;
        EndStep = null;
        World.GetSystem<OrderQueue>().Relay = null;
        GameSession.Of(World).LocalSide = SideTags.own;
        if (_subscribed)
        {
            GameSession.Of(World).GameEnded -= OnGameEnded;
            _subscribed = false;
        }
        World.Time.stepLimit = null;
        World.Time.catchUpSteps = 0;
    }

    void IOrderRelay.Send(Order order)
    {
        // A game that has ended gives no more orders.
        if (EndStep == null) Link.SendOrder(order);
    }

    IReadOnlyList<Order> IOrderRelay.OrdersAt(long step)
    {
        var orders = Link.Turns?.OrdersAt(step) ?? Array.Empty<Order>();
        if (orders.All(CommandsOwnSide)) return orders;
        // Every game drops the same orders, so the games stay in step.
        var kept = orders.Where(CommandsOwnSide).ToArray();
        Log.Warning($"Dropped {orders.Count - kept.Length} order(s) of step {step} that named another seat's units or buildings");
        return kept;
    }

    /// <summary>The side seat <paramref name="seat"/> plays: seat 0 the map's own side, seat 1 its enemy side.</summary>
    public static string SideOf(int seat) => seat == 0 ? SideTags.own : SideTags.enemy;

    // A seat commands only its own side's objects; ids of objects gone since are the dispatcher's to skip.
    private static bool CommandsOwnSide(Order order)
    {
        string side = SideOf(order.Seat);
        bool Ours(uint id) => NetworkSession.Find(id) is not { } o || !GameSession.IsSide(o.SceneObject.Tag) || o.SceneObject.Tag == side;
        return order switch
        {
            MoveOrder m => m.Destinations.All(d => Ours(d.Unit)),
            AttackOrder a => a.Units.All(Ours),
            FollowOrder f => f.Units.All(Ours),
            StopOrder st => st.Units.All(Ours),
            BuildOrder b => Ours(b.Builder),
            HireOrder h => Ours(h.Building),
            RallyOrder r => Ours(r.Building),
            _ => true,
        };
    }
}
