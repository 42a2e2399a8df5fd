namespace Game.Core;

/// <summary>
/// The game's publish/subscribe bus, one per game (its session's). Every callback subscribed to exactly the class of
/// a published message receives it, synchronously and in publication order (see <see cref="MessageQueue"/>).
/// </summary>
public static class Message
{
    private static MessageQueue Messages => GameSession.Current.Messages;

    public static void Publish(object payload) => Messages.Enqueue(payload);

    public static void Subscribe<T>(Action<T> handler, object owner) where T : class =>
        Messages.Subscribe(MessageSubscription.Create(handler, owner));

    /// <summary>Removes every subscription of <paramref name="owner"/>; called on a component's deactivation.</summary>
    public static void Unsubscribe(object owner) => Messages.Unsubscribe(owner);

    /// <summary>Removes every subscription of <paramref name="owner"/>; called on a component's destruction.</summary>
    public static void OnDestroy(object owner) => Messages.Unsubscribe(owner);

    public static int SubscriptionCount => Messages.SubscriptionCount;
}
