using Engine;

namespace Game.Core;

/// <summary>
/// Base of every component that reacts to one message class. It is subscribed exactly while it is
/// active: each activation subscribes once, deactivation and destruction remove the subscription.
/// A subclass with its own activation step calls <c>base.OnEnable()</c> first.
/// </summary>
public abstract class OnMessage<T> : Behaviour where T : class
{
    // The bus of this component's own game, whichever world is current.
    protected override void OnEnable() => GameSession.Of(World).Messages.Subscribe(MessageSubscription.Create<T>(Execute, this));

    protected override void OnDisable() => GameSession.Of(World).Messages.Unsubscribe(this);

    protected override void OnDestroy() => GameSession.Of(World).Messages.Unsubscribe(this);

    public abstract void Execute(T msg);
}
