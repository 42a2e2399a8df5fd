using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Behaviours that come and go on an object are told exactly while they are on it.</summary>
public class TriggerListenerTests
{
    private sealed class Silent : Behaviour
    {
    }

    private static readonly Vector3 Inside = new(0, 1, 0), Outside = new(20, 1, 0);

    [Fact]
    public void BehavioursAddedAndRemovedBetweenCallsAreSeen()
    {
        var s = new PhysicsScene();
        s.Sphere("Zone", Inside, 2f, trigger: true);
        var walker = s.Capsule("Walker", Outside, 0.4f, 2f, Layers.Unit);
        var obj = walker.SceneObject;
        obj.AddComponent<Silent>();
        s.Steps();

        walker.Transform.Position = Inside;
        s.Steps();
        // Joins after the enter, hears the leave.
        var first = obj.AddComponent<TriggerLog>();
        walker.Transform.Position = Outside;
        s.Steps();
        Assert.Equal(new[] { "exit Zone" }, first.Calls);

        // One goes and another comes between two calls: the list is as long as before.
        s.World.Destroy(first);
        s.Steps();
        var second = obj.AddComponent<TriggerLog>();
        walker.Transform.Position = Inside;
        s.Steps();
        Assert.Equal(new[] { "exit Zone" }, first.Calls);
        Assert.Equal(new[] { "enter Zone" }, second.Calls);

        // A silent one added last and the listener removed: nobody is left to hear.
        s.World.Destroy(second);
        s.Steps();
        obj.AddComponent<Silent>();
        walker.Transform.Position = Outside;
        s.Steps();
        var third = obj.AddComponent<TriggerLog>();
        walker.Transform.Position = Inside;
        s.Steps();
        Assert.Equal(new[] { "enter Zone" }, second.Calls);
        Assert.Equal(new[] { "enter Zone" }, third.Calls);
    }

    [Fact]
    public void AListenerAddedByACallbackHearsTheNextCallsOnly()
    {
        var s = new PhysicsScene();
        var zone = s.Sphere("Zone", Inside, 2f, trigger: true);
        var walker = s.Capsule("Walker", Outside, 0.4f, 2f, Layers.Unit);
        TriggerLog? added = null;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        log.OnEnterDo = _ => added ??= zone.SceneObject.AddComponent<TriggerLog>();
        walker.Transform.Position = Inside;
        s.Steps();
        Assert.NotNull(added);
        Assert.Empty(added.Calls);
        walker.Transform.Position = Outside;
        s.Steps();
        Assert.Equal(new[] { "exit Walker" }, added.Calls);
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, log.Calls);
    }
}
