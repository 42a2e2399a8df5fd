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

    /// <summary>Takes <paramref name="order"/>; it runs at the start of the next physics step.</summary>
    public void Issue(Order order)
    {
        ArgumentNullException.ThrowIfNull(order);
        _pending.Add(order);
    }

    protected override void OnFixedStepStart()
    {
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
}
