using Engine;

namespace Game.Core;

/// <summary>
/// Base of every component that reacts to one message class. It is subscribed exactly while it is
/// active: each activation subscribes once, deactivation and destruction remove the subscription.
/// A subclass with its own activation step calls <c>base.OnEnable()</c> first.
/// </summary>
public abstract class OnMessage<T> : Behaviour where T : class
{
    protected override void OnEnable() => Message.Subscribe<T>(Execute, this);

    protected override void OnDisable() => Message.Unsubscribe(this);

    protected override void OnDestroy() => Message.OnDestroy(this);

    public abstract void Execute(T msg);
}
