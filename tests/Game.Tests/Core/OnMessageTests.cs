/*
 * Pins down when an OnMessage component is subscribed as its object is deactivated, disabled,
 * destroyed or placed under an inactive parent. PingReceiver counts deliveries, while
 * Message.SubscriptionCount shows whether a subscription is left behind. The bus is reached
 * through static calls, whereas the world belongs to one test.
 */
using Engine;
using Game;

namespace Game.Tests.Core;

public sealed class Ping { }

public class PingReceiver : OnMessage<Ping>
{
    public int received;
    /// <summary>
    /// Runs inside Execute after the count has risen, so a test can change the scene while a
    /// publish is still under way.
    /// </summary>
    public Action? onReceive;

    public override void Execute(Ping msg)
    {
        received++;
        onReceive?.Invoke();
    }
}

public class OnMessageTests
{
    private readonly World _world = new();

    private PingReceiver Receiver(string name) => _world.CreateObject(name).AddComponent<PingReceiver>();

    [Fact]
    public void ReceiverIsSubscribedExactlyWhileActive()
    {
        var receiver = Receiver("hud");
        Message.Publish(new Ping());
        Assert.Equal(1, receiver.received);

        receiver.SceneObject.SetActive(false);
        Message.Publish(new Ping());
        Assert.Equal(1, receiver.received);
        Assert.Equal(0, Message.SubscriptionCount);

        receiver.SceneObject.SetActive(true);
        // The subscription is expected back after this step; switching enabled below must work
        // without one.
        _world.Step(1 / 30f);
        Message.Publish(new Ping());
        Assert.Equal(2, receiver.received);
        Assert.Equal(1, Message.SubscriptionCount);

        receiver.enabled = false;
        Message.Publish(new Ping());
        receiver.enabled = true;
        Message.Publish(new Ping());
        // Of the last two pings only the one sent while enabled counts: 2 + 1 = 3.
        Assert.Equal(3, receiver.received);
    }

    [Fact]
    public void ReceiverUnderADeactivatedParentStopsReceiving()
    {
        var parent = _world.CreateObject("panel");
        var receiver = _world.CreateObject("label", parent).AddComponent<PingReceiver>();

        parent.SetActive(false);
        Message.Publish(new Ping());

        Assert.Equal(0, receiver.received);
    }

    [Fact]
    public void DestroyedReceiverLeavesNoSubscriptionBehind()
    {
        var receiver = Receiver("hud");
        Receiver("other");
        Assert.Equal(2, Message.SubscriptionCount);

        _world.Destroy(receiver.SceneObject);
        _world.Step(1 / 30f);

        Assert.Equal(1, Message.SubscriptionCount);
        Message.Publish(new Ping());
        Assert.Equal(0, receiver.received);
    }

    [Fact]
    public void ReceiverDeactivatedByAnEarlierReceiverStillGetsThatMessageButNoLaterOne()
    {
        var first = Receiver("first");
        var second = Receiver("second");
        // The ping under way must still reach second, giving it 1. The next reaches first alone,
        // leaving 2 against 1.
        first.onReceive = () => second.SceneObject.SetActive(false);

        Message.Publish(new Ping());
        Assert.Equal(1, second.received);

        Message.Publish(new Ping());
        Assert.Equal(2, first.received);
        Assert.Equal(1, second.received);
    }
}
