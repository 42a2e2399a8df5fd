namespace Game.Core;

/// <summary>
/// One subscription to one message class. Made only through <see cref="Create{T}"/>, which wraps the
/// handler in a fresh type-erased callback, so no two subscriptions ever share an <see cref="OnEvent"/>.
/// </summary>
public sealed class MessageSubscription
{
    private MessageSubscription(Type eventType, Action<object> onEvent, object owner)
    {
        EventType = eventType;
        OnEvent = onEvent;
        Owner = owner;
    }

    /// <summary>The message class subscribed to.</summary>
    public Type EventType { get; }
    /// <summary>The callback the bus invokes; it forwards only messages of exactly <see cref="EventType"/>.</summary>
    public Action<object> OnEvent { get; }
    /// <summary>Who holds the subscription; used only to remove it again.</summary>
    public object Owner { get; }

    public static MessageSubscription Create<T>(Action<T> handler, object owner) where T : class
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(owner);
        // Exact class only: a subclass of T is a different message and must not reach this handler.
        Action<object> onEvent = o =>
        {
            if (o.GetType() == typeof(T)) handler((T)o);
        };
        return new MessageSubscription(typeof(T), onEvent, owner);
    }
}
