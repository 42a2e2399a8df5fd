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
    /// <see cref="Relay"/> at the step the relay gives it back for (a replay's relay drops it).
    /// </summary>
    public void Issue(Order order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (Relay != null)
        {
            Relay.Send(order);
            return;
        }
        _pending.Add(order);
    }

    /// <summary>
    /// Where orders go instead of the local queue, and which run at each step: an online match's
    /// link, or a replay's recorded orders. None in an offline game.
    /// </summary>
    public IOrderRelay? Relay { get; set; }

    /// <summary>True while a replay's orders drive the game; every other order is dropped.</summary>
    public bool PlayingReplay => Relay is ReplayRelay;

    /// <summary>
    /// Plays a recorded game's orders from now on, in step order: each runs at the start of its
    /// step, as it did when recorded. Starts a new game's log; orders issued by anyone else are dropped.
    /// </summary>
    public void Play(IReadOnlyList<LoggedOrder> script)
    {
        ArgumentNullException.ThrowIfNull(script);
        BeginGame();
        Relay = new ReplayRelay(script);
    }

    protected override void OnFixedStepStart()
    {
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

    /// <summary>
    /// A new game starts with nothing issued and an empty log: its replay holds its own orders
    /// only. A replay's orders belong to the game they were recorded in; a match's link stays.
    /// </summary>
    public void BeginGame()
    {
        _pending.Clear();
        _log.Clear();
        if (PlayingReplay) Relay = null;
    }
}
