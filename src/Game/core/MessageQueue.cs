namespace Game.Core;

/// <summary>
/// The bus's state: callbacks by message class, subscriptions by owner, and the queue of messages
/// not yet delivered. Delivery is synchronous; a message published from inside a callback waits
/// until the current message has reached all its receivers and is then delivered by the same
/// outer call, so messages always arrive in the order in which they were published.
/// </summary>
public sealed class MessageQueue
{
    // Keyed by the exact run-time class, so two message classes that share a name are never confused.
    private readonly Dictionary<Type, List<Action<object>>> _eventActions = new();
    private readonly Dictionary<object, List<MessageSubscription>> _ownerSubscriptions = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> _eventQueue = new();
    private bool _isPublishing;

    // Delivery walks a copy of the receiver list so that receivers may (un)subscribe meanwhile.
    // The copy goes into this reused array instead of a fresh one per message.
    private Action<object>?[] _scratch = new Action<object>?[16];
    private bool _scratchInUse;

    /// <summary>The number of callbacks registered over all message classes.</summary>
    public int SubscriptionCount
    {
        get
        {
            int n = 0;
            foreach (var list in _eventActions.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>Number of messages waiting for delivery.</summary>
    public int QueuedCount => _eventQueue.Count;

    public void Enqueue(object payload)
    {
        // A null would only fail later, inside the drain, and take the messages behind it along.
        ArgumentNullException.ThrowIfNull(payload);
        _eventQueue.Enqueue(payload);
        ProcessQueuedMessages();
    }

    public void Subscribe(MessageSubscription subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        if (!_eventActions.TryGetValue(subscription.EventType, out var callbacks))
            _eventActions[subscription.EventType] = callbacks = new List<Action<object>>();
        if (!_ownerSubscriptions.TryGetValue(subscription.Owner, out var owned))
            _ownerSubscriptions[subscription.Owner] = owned = new List<MessageSubscription>();
        callbacks.Add(subscription.OnEvent);
        owned.Add(subscription);
    }

    /// <summary>Removes every subscription of <paramref name="owner"/>; nothing happens for an owner without any.</summary>
    public void Unsubscribe(object owner)
    {
        if (owner == null || !_ownerSubscriptions.Remove(owner, out var owned)) return;
        // Each wrapper is unique and sits only in the list of its own message class.
        foreach (var subscription in owned)
        {
            var callbacks = _eventActions[subscription.EventType];
            for (int i = 0; i < callbacks.Count; i++)
            {
                if (!ReferenceEquals(callbacks[i], subscription.OnEvent)) continue;
                callbacks.RemoveAt(i);
                break;
            }
        }
    }

    private void ProcessQueuedMessages()
    {
        if (_isPublishing) return;
        _isPublishing = true;
        try
        {
            while (_eventQueue.TryDequeue(out var payload)) Publish(payload);
        }
        finally
        {
            // A failing callback must not leave the bus mute. Messages still queued stay queued and
            // go out, in order, with the next publish: they carry live state that receivers compare
            // with what they show, so a late delivery only redraws, while dropping one would leave a
            // display stale until the next change.
            _isPublishing = false;
        }
    }

    private void Publish(object payload)
    {
        if (!_eventActions.TryGetValue(payload.GetType(), out var callbacks) || callbacks.Count == 0) return;

        int count = callbacks.Count;
        // Deliveries never nest on one queue (the drain flag sees to it); should one ever do, it
        // gets an array of its own rather than overwriting the copy being walked.
        bool shared = !_scratchInUse;
        Action<object>?[] copy;
        if (shared)
        {
            if (_scratch.Length < count) _scratch = new Action<object>?[Math.Max(count, _scratch.Length * 2)];
            copy = _scratch;
            _scratchInUse = true;
        }
        else copy = new Action<object>?[count];

        for (int i = 0; i < count; i++) copy[i] = callbacks[i];
        try
        {
            for (int i = 0; i < count; i++) copy[i]!(payload);
        }
        finally
        {
            // Drop the references so the scratch array does not keep dead receivers alive.
            Array.Clear(copy, 0, count);
            if (shared) _scratchInUse = false;
        }
    }
}
