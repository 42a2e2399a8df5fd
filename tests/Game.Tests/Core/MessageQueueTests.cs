/*
 * Specifies the order and lifetime rules of a message bus that delivers inside Enqueue. The first
 * publish drains the queue; a publish made by a callback joins the end and returns at once, so
 * nested messages come out first in, first out. Receivers are chosen by the exact class of the
 * message, at the moment its turn comes, and are removed by owner. The tests write into a shared
 * log whose order is the result.
 */
using Game;

namespace Game.Tests.Core;

public class MessageQueueTests
{
    private sealed class A { }
    private sealed class B { }
    private sealed class C { }
    private sealed class D { }
    private class Base { }
    private sealed class Derived : Base { }

    /// <summary>
    /// Two classes share the short name Ping, so a bus that matched on the bare name instead of the
    /// type would mix them up.
    /// </summary>
    private static class First { public sealed class Ping { } }
    private static class Second { public sealed class Ping { } }

    private readonly MessageQueue _bus = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The owner is the key that Unsubscribe uses later, so tests that never remove a receiver pass
    /// a throwaway object.
    /// </summary>
    private void On<T>(object owner, Action<T> handler) where T : class =>
        _bus.Subscribe(MessageSubscription.Create(handler, owner));

    [Fact]
    public void MessagePublishedInsideADeliveryWaitsUntilTheCurrentMessageReachedEveryReceiver()
    {
        On<A>(new object(), _ =>
        {
            _log.Add("r1 got A");
            _bus.Enqueue(new B());
            _log.Add("inner publish returned");
        });
        On<A>(new object(), _ => _log.Add("r2 got A"));
        On<B>(new object(), _ => _log.Add("r3 got B"));

        _bus.Enqueue(new A());
        _log.Add("outer publish returned");

        // The inner publish returns before r2 has seen A, and r3 gets B after that. The outer
        // publish returns last because it delivers the whole queue itself.
        Assert.Equal(new[] { "r1 got A", "inner publish returned", "r2 got A", "r3 got B", "outer publish returned" }, _log);
        Assert.Equal(0, _bus.QueuedCount);
    }

    [Fact]
    public void MessagesPublishedFromCallbacksArriveInTheOrderTheyWerePublished()
    {
        // A puts B and C in the queue. D is published while B is handled and therefore lands
        // behind C, giving A, B, C, D instead of following B directly.
        On<A>(new object(), _ => { _log.Add("A"); _bus.Enqueue(new B()); _bus.Enqueue(new C()); });
        On<B>(new object(), _ => { _log.Add("B"); _bus.Enqueue(new D()); });
        On<C>(new object(), _ => _log.Add("C"));
        On<D>(new object(), _ => _log.Add("D"));

        _bus.Enqueue(new A());

        Assert.Equal(new[] { "A", "B", "C", "D" }, _log);
    }

    [Fact]
    public void DeliveryIsByExactClass()
    {
        On<Base>(new object(), m => _log.Add("base got " + m.GetType().Name));
        On<Derived>(new object(), m => _log.Add("derived got " + m.GetType().Name));
        On<First.Ping>(new object(), _ => _log.Add("first ping"));

        // Neither direction of inheritance counts: Derived does not reach the Base receiver, and
        // Base does not reach the Derived one.
        _bus.Enqueue(new Derived());
        _bus.Enqueue(new Base());
        _bus.Enqueue(new Second.Ping());

        Assert.Equal(new[] { "derived got Derived", "base got Base" }, _log);
    }

    [Fact]
    public void SubscriptionCallbackForwardsOnlyItsExactClass()
    {
        var subscription = MessageSubscription.Create<Base>(m => _log.Add(m.GetType().Name), this);

        // The callback is called directly, without the bus, to show that the subscription itself
        // filters out other classes, subclasses included.
        subscription.OnEvent(new Derived());
        subscription.OnEvent(new A());
        subscription.OnEvent(new Base());

        Assert.Equal(new[] { "Base" }, _log);
        Assert.Equal(typeof(Base), subscription.EventType);
        // Two subscriptions with the same owner and class still have separate callbacks.
        Assert.NotSame(subscription.OnEvent, MessageSubscription.Create<Base>(m => _log.Add(m.GetType().Name), this).OnEvent);
    }

    [Fact]
    public void AnOwnerSubscribedTwiceGetsEachMessageTwiceAndOneUnsubscribeRemovesBoth()
    {
        var owner = new object();
        var other = new object();
        On<A>(owner, _ => _log.Add("owner"));
        On<A>(owner, _ => _log.Add("owner"));
        On<B>(owner, _ => _log.Add("owner B"));
        On<A>(other, _ => _log.Add("other"));

        _bus.Enqueue(new A());
        // Receivers run in the order they subscribed, and a repeated owner is not merged.
        Assert.Equal(new[] { "owner", "owner", "other" }, _log);
        Assert.Equal(4, _bus.SubscriptionCount);

        _bus.Unsubscribe(owner);
        Assert.Equal(1, _bus.SubscriptionCount);
        // Removing an owner that is already gone, or was never known, changes nothing and does not
        // throw.
        _bus.Unsubscribe(owner);
        _bus.Unsubscribe(new object());
        Assert.Equal(1, _bus.SubscriptionCount);

        _log.Clear();
        _bus.Enqueue(new A());
        _bus.Enqueue(new B());
        Assert.Equal(new[] { "other" }, _log);
    }

    [Fact]
    public void ReceiverRemovedDuringADeliveryStillGetsThatMessageButNoLaterOne()
    {
        var late = new object();
        // The receivers of a message are fixed when its delivery starts, so late still gets the
        // first A. The second A finds it gone.
        On<A>(new object(), _ => { _log.Add("first"); _bus.Unsubscribe(late); });
        On<A>(late, _ => _log.Add("late"));

        _bus.Enqueue(new A());
        _bus.Enqueue(new A());

        Assert.Equal(new[] { "first", "late", "first" }, _log);
    }

    [Fact]
    public void ReceiverAddedDuringADeliveryMissesThatMessageAndGetsTheNext()
    {
        bool added = false;
        On<A>(new object(), _ =>
        {
            _log.Add("first");
            // The flag stops the second A from adding yet another receiver. That A reaches first
            // and then the receiver added during the first one.
            if (added) return;
            added = true;
            On<A>(new object(), _ => _log.Add("added"));
        });

        _bus.Enqueue(new A());
        _bus.Enqueue(new A());

        Assert.Equal(new[] { "first", "first", "added" }, _log);
    }

    [Fact]
    public void QueuedMessageIsNotDeliveredToAReceiverRemovedBeforeItsTurn()
    {
        var bReceiver = new object();
        // B is already queued when its receiver leaves. Since receivers are looked up on B's turn
        // and not when it is published, nobody gets it.
        On<A>(new object(), _ => { _bus.Enqueue(new B()); _bus.Unsubscribe(bReceiver); });
        On<B>(bReceiver, _ => _log.Add("B"));

        _bus.Enqueue(new A());

        Assert.Empty(_log);
    }

    [Fact]
    public void FailingCallbackReachesThePublisherAndTheBusKeepsDelivering()
    {
        bool fail = true;
        On<A>(new object(), _ => { if (fail) throw new InvalidOperationException("boom"); _log.Add("A"); });
        On<A>(new object(), _ => _log.Add("after the failing one"));

        // The exception leaves through Enqueue and ends the delivery of that message, so the
        // second receiver misses it. The failed message is not repeated: the next publish logs its
        // two lines once.
        Assert.Throws<InvalidOperationException>(() => _bus.Enqueue(new A()));
        Assert.Empty(_log);

        fail = false;
        _bus.Enqueue(new A());
        Assert.Equal(new[] { "A", "after the failing one" }, _log);
    }

    [Fact]
    public void MessagesQueuedBehindAFailingCallbackArriveInOrderWithTheNextPublish()
    {
        bool fail = true;
        On<A>(new object(), _ =>
        {
            if (!fail) return;
            // Cleared before the throw, so the callback fails a single time.
            fail = false;
            _bus.Enqueue(new B());
            _bus.Enqueue(new C());
            throw new InvalidOperationException("boom");
        });
        On<B>(new object(), _ => _log.Add("B"));
        On<C>(new object(), _ => _log.Add("C"));
        On<D>(new object(), _ => _log.Add("D"));

        Assert.Throws<InvalidOperationException>(() => _bus.Enqueue(new A()));
        Assert.Empty(_log);
        // B and C stay queued after the failure. The next publish adds D behind them and delivers
        // the three in order.
        Assert.Equal(2, _bus.QueuedCount);

        _bus.Enqueue(new D());
        Assert.Equal(new[] { "B", "C", "D" }, _log);
    }

    [Fact]
    public void PublishingNullIsRefusedAndLeavesTheQueueWorking()
    {
        On<A>(new object(), _ => _log.Add("A"));

        // The null must be refused before it enters the queue, or the next publish would run into
        // it.
        Assert.Throws<ArgumentNullException>(() => _bus.Enqueue(null!));
        _bus.Enqueue(new A());

        Assert.Equal(new[] { "A" }, _log);
    }

    [Fact]
    public void MessageNobodySubscribedToIsDropped()
    {
        var owner = new object();
        On<A>(owner, _ => _log.Add("A"));
        _bus.Unsubscribe(owner);

        _bus.Enqueue(new A());
        _bus.Enqueue(new B());

        Assert.Empty(_log);
        // A message without receivers still has to leave the queue.
        Assert.Equal(0, _bus.QueuedCount);
    }
}
