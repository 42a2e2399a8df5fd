/*
 * Tests the notifications that keep outside copies of engine state up to date. Small listeners
 * store what they are told about a transform, a collider or a behaviour, and each test changes the
 * source and compares the stored copy with it. Attaching a listener fills its copy at once, and a
 * transform or collider takes one listener at a time.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Scene;

/// <summary>
/// Hot loops keep copies of a transform's position, a collider's shape, a behaviour's switched-on
/// flag and a component's tag; the engine tells the copy's owner of every change, so no copy can
/// go stale.
/// </summary>
public class CopyListenerTests
{
    private sealed class PositionCopy : IPositionListener
    {
        public Vector3 Local;
        public bool Root;
        public int Calls;
        public void PositionChanged(Transform t) { Local = t.LocalPosition; Root = t.Parent == null; Calls++; }
    }

    private sealed class ShapeCopy : IShapeListener
    {
        public float Radius;
        public void ShapeChanged(Collider c) => Radius = ((CapsuleCollider)c).radius;
    }

    private sealed class Copying : Behaviour
    {
        public bool Flag;
        public bool FlagInOnEnable;
        public string CopiedTag = "";
        protected override void OnActiveAndEnabledChanged(bool now) => Flag = now;
        protected override void OnTagCopied(string tag) => CopiedTag = tag;
        /// <summary>
        /// Records what the copy held while OnEnable ran; it is true only if
        /// OnActiveAndEnabledChanged was called first, so OnEnable code may rely on the copy.
        /// </summary>
        protected internal override void OnEnable() => FlagInOnEnable = Flag;
    }

    [Theory]
    [InlineData("local position")]
    [InlineData("world position")]
    [InlineData("parented, keeping the pose")]
    [InlineData("parented, keeping the local values")]
    [InlineData("unparented")]
    public void ATransformTellsItsListenerOfEveryMoveAndParentChange(string change)
    {
        var world = new World();
        var holder = world.CreateObject("holder").Transform;
        holder.Position = new Vector3(5, 0, 5);
        var t = world.CreateObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        // This case needs a parent before the listener is attached, otherwise SetParent(null)
        // would change nothing.
        if (change == "unparented") t.SetParent(holder);
        var copy = new PositionCopy();
        t.PositionListener = copy;
        // No move has happened since the listener was attached, so the assignment itself must have
        // delivered the current position.
        Assert.Equal(t.LocalPosition, copy.Local);

        switch (change)
        {
            case "local position": t.LocalPosition = new Vector3(2, 0, 3); break;
            case "world position": t.Position = new Vector3(-4, 0, 2); break;
            // The holder is at (5, 0, 5) and t at (1, 0, 1), so keeping the pose turns the local
            // position into (-4, 0, -4).
            case "parented, keeping the pose": t.SetParent(holder); break;
            // The local position stays (1, 0, 1) while the world position becomes (6, 0, 6). The
            // copied position is the same as before, but Root has to change, so the listener must
            // hear of it all the same.
            case "parented, keeping the local values": t.SetParent(holder, worldPositionStays: false); break;
            case "unparented": t.SetParent(null); break;
        }

        Assert.Equal(t.LocalPosition, copy.Local);
        Assert.Equal(t.Parent == null, copy.Root);
        Assert.Equal(t.Parent == null ? t.LocalPosition : t.Position, t.Position);
    }

    [Fact]
    public void WritingThePositionItHasTellsNothingAndASecondListenerIsRefused()
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        var copy = new PositionCopy();
        t.PositionListener = copy;
        // Attaching has already called the listener, so the test compares with the count from here
        // and not with zero.
        int calls = copy.Calls;
        t.Position = t.Position;
        Assert.Equal(calls, copy.Calls);

        // Setting the same listener again is allowed; only a different one throws, and the refused
        // assignment leaves the first in place.
        t.PositionListener = copy;
        Assert.Throws<InvalidOperationException>(() => t.PositionListener = new PositionCopy());
        Assert.Same(copy, t.PositionListener);
    }

    [Fact]
    public void AColliderTellsItsListenerOfShapeChangesAndRefusesASecond()
    {
        var world = new World();
        var capsule = world.CreateObject("c").AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        var copy = new ShapeCopy();
        capsule.ShapeListener = copy;
        Assert.Equal(0.4f, copy.Radius);

        capsule.radius = 1.7f;
        Assert.Equal(1.7f, copy.Radius);
        Assert.Throws<InvalidOperationException>(() => capsule.ShapeListener = new ShapeCopy());
    }

    [Fact]
    public void ABehavioursCopyOfItsFlagAndTagFollowsSwitchingOffAndOnAndRetagging()
    {
        var world = new World();
        var o = world.CreateObject("o");
        o.Tag = "Own";
        var b = o.AddComponent<Copying>();
        Assert.True(b.Flag);
        Assert.True(b.FlagInOnEnable);
        Assert.Equal("Own", b.CopiedTag);

        // The flag has two sources, the behaviour's own switch and its object's active state, and
        // turning off either one must clear the copy. The behaviour is switched on again before
        // the object is deactivated, so that each source is tested alone.
        b.enabled = false;
        Assert.False(b.Flag);
        b.enabled = true;
        o.SetActive(false);
        Assert.False(b.Flag);
        o.SetActive(true);
        Assert.True(b.Flag);
        o.Tag = "Enemy";
        Assert.Equal("Enemy", b.CopiedTag);
        Assert.Equal(b.IsActiveAndEnabled, b.Flag);
    }
}
