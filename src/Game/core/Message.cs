namespace Game.Core;

/// <summary>
/// The game's process-wide publish/subscribe bus. Every callback subscribed to exactly the class of
/// a published message receives it, synchronously and in publication order (see <see cref="MessageQueue"/>).
/// </summary>
public static class Message
{
    private static MessageQueue Messages = new();

    public static void Publish(object payload) => Messages.Enqueue(payload);

    public static void Subscribe<T>(Action<T> handler, object owner) where T : class =>
        Messages.Subscribe(MessageSubscription.Create(handler, owner));

    /// <summary>Removes every subscription of <paramref name="owner"/>; called on a component's deactivation.</summary>
    public static void Unsubscribe(object owner) => Messages.Unsubscribe(owner);

    /// <summary>Removes every subscription of <paramref name="owner"/>; called on a component's destruction.</summary>
    public static void OnDestroy(object owner) => Messages.Unsubscribe(owner);

    public static int SubscriptionCount => Messages.SubscriptionCount;

    /// <summary>A fresh bus with no subscriptions and nothing queued; for tests.</summary>
    public static void Reset() => Messages = new MessageQueue();
}
