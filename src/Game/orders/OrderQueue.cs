using Engine;
using Protocol.Orders;

namespace Game.Orders;

/// <summary>
/// The one way a command reaches the simulation: orders issued here (by input, the HUD, the
/// scripted player or the computer opponent) wait until the start of the next physics step and
/// are carried out then, in the order issued, by the <see cref="OrderDispatcher"/>. Every order
/// carried out is logged with its step, which is what a replay keeps.
/// </summary>
public sealed class OrderQueue : WorldSystem
{
    private List<Order> _pending = new();
    private List<Order> _running = new();
    private readonly List<LoggedOrder> _log = new();

    public OrderQueue() => Dispatcher = new OrderDispatcher();

    public OrderDispatcher Dispatcher { get; }

    /// <summary>Orders issued and not yet carried out, oldest first.</summary>
    public IReadOnlyList<Order> Pending => _pending;

    /// <summary>Every order carried out so far, with the physics step it ran at, in the order they ran.</summary>
    public IReadOnlyList<LoggedOrder> Log => _log;

    /// <summary>
    /// Takes <paramref name="order"/>; it runs at the start of the next physics step, or with a
    /// <see cref="Relay"/> at the step the relay gives it back for. While a replay plays, nobody
    /// gives orders: it is dropped.
    /// </summary>
    public void Issue(Order order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (_script != null) return;
        if (Relay != null)
        {
            Relay.Send(order);
            return;
        }
        _pending.Add(order);
    }

    /// <summary>An online match's way for orders: issued ones go out through it and it says which run at each step. None offline.</summary>
    public IOrderRelay? Relay { get; set; }

    // A replay's orders, each issued at the start of the step it ran at in the recorded game.
    private IReadOnlyList<LoggedOrder>? _script;
    private int _scriptNext;

    /// <summary>True while a replay's orders drive the game; every other order is dropped.</summary>
    public bool PlayingReplay => _script != null;

    /// <summary>
    /// Plays a recorded game's orders from now on, in step order: each runs at the start of its
    /// step, as it did when recorded. Starts a new game's log; orders issued by anyone else are dropped.
    /// </summary>
    public void Play(IReadOnlyList<LoggedOrder> script)
    {
        ArgumentNullException.ThrowIfNull(script);
        BeginGame();
        _script = script;
        _scriptNext = 0;
    }

    protected override void OnFixedStepStart()
    {
        if (_script != null)
        {
            long now = World.Time.fixedStepCount;
            // Orders of steps already passed (a replay started late) are dropped rather than run out of place.
            while (_scriptNext < _script.Count && _script[_scriptNext].Step < now) _scriptNext++;
            while (_scriptNext < _script.Count && _script[_scriptNext].Step == now) _pending.Add(_script[_scriptNext++].Order);
        }
        if (Relay != null) _pending.AddRange(Relay.OrdersAt(World.Time.fixedStepCount));
        if (_pending.Count == 0) return;
        // Orders that carrying these out issues wait for the next step, like any other.
        (_running, _pending) = (_pending, _running);
        long step = World.Time.fixedStepCount;
        try
        {
            foreach (var order in _running)
            {
                _log.Add(new LoggedOrder(step, order));
                Dispatcher.Carry(order);
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    protected override void OnSceneUnloading() => _pending.Clear();

    /// <summary>A new game starts with nothing issued and an empty log: its replay holds its own orders only.</summary>
    public void BeginGame()
    {
        _pending.Clear();
        _log.Clear();
        _script = null;
        _scriptNext = 0;
    }
}
