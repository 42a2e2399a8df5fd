/*
 * Checks how positions, rotations and scales combine through a parent chain, and how the Version
 * number of a transform reports changes. Each test builds a small hierarchy in a fresh world,
 * writes some values and reads back world or local ones. Code that caches a pose can compare
 * versions to see whether it is stale, so a version must change when an ancestor moves and must
 * not return to an earlier value after a change of parent. Vectors are compared with a small
 * tolerance, since rotations bring rounding errors.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsParentPoseAndScale()
    {
        var world = new World();
        var parent = world.CreateObject("p").Transform;
        var child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Mathf.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The parent's scale turns the local (0, 0, 2) into (0, 0, 4), its quarter turn takes +z
        // to +x, giving (4, 0, 0), and its position adds 10.
        Near(new Vector3(14, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.Position = new Vector3(10, 0, -4);
        // The same steps backwards: (10, 0, -4) less the parent's position is (0, 0, -4), turning
        // back gives (4, 0, 0), and dividing by the scale of 2 gives (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void WritingTheSamePoseKeepsTheVersionAndADifferentOneMovesTheChildren()
    {
        var world = new World();
        var parent = world.CreateObject("p").Transform;
        var child = world.CreateObject("c", parent).Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalRotation = Mathf.Euler(0, 30, 0);
        child.LocalScale = new Vector3(2);
        int before = child.Version;

        parent.LocalPosition = new Vector3(1, 0, 0);
        // Reads the world rotation and writes it back, so the conversion to a local one must also
        // count as no change.
        parent.Rotation = parent.Rotation;
        child.LocalScale = new Vector3(2);
        Assert.Equal(before, child.Version);

        parent.LocalRotation = Mathf.Euler(0, 90, 0);
        Assert.NotEqual(before, child.Version);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent stands at (1, 0, 0) and its turn takes the child's +z offset to +x. The
        // child's own scale of 2 has no part in its own position.
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b").Transform;
        a.Position = new Vector3(1, 2, 3);
        b.Position = new Vector3(5, 0, 0);
        b.Rotation = Mathf.Euler(0, 45, 0);
        a.SetParent(b, worldPositionStays: true);
        // b is moved and turned, so the local pose of a has to be recalculated for its world
        // position to stay the same.
        Near(new Vector3(1, 2, 3), a.Position);
        a.SetParent(null, worldPositionStays: false);
        Assert.Contains(a.SceneObject, world.Roots);
    }

    [Fact]
    public void ParentingToOwnDescendantIsRefused()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a).Transform;
        // b is a child of a, so accepting this would close a loop in which neither object has a
        // root above it.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitching down by 90 turns forward to -y
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardTheFamiliarWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // An unrotated transform looks along +z, so each row states where that axis ends up.
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(0, 315, 0)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var back = Mathf.Euler(Mathf.ToEuler(q));
        // Compares rotations, not angles, because different angles can describe the same rotation:
        // 315 and -45 degrees about y, for instance.
        Assert.True(Mathf.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.Position = new Vector3(-35.822f, 50, -35.822f);
        t.LookAt(Vector3.Zero);
        // The target is the origin, so the direction to it is the negated position, scaled to
        // length one.
        Near(Vector3.Normalize(-t.Position), t.Forward);
        // The forward direction alone leaves the roll open. This rules out a result that looks the
        // right way but upside down.
        Assert.True(t.Up.Y > 0);
    }

    [Fact]
    public void VersionMovesWhenAnAncestorMoves()
    {
        var world = new World();
        var p = world.CreateObject("p").Transform;
        var c = world.CreateObject("c", p).Transform;
        // Reads the position before the parent moves, so that a pose calculated earlier would show
        // up as a stale result below.
        _ = c.Position;
        int v = c.Version;
        p.Position = new Vector3(1, 0, 0);
        Assert.NotEqual(v, c.Version);
        Near(new Vector3(1, 0, 0), c.Position);
    }

    [Fact]
    public void ReadCachesFollowEveryLaterMoveOfAnyAncestor()
    {
        var world = new World();
        var root = world.CreateObject("root").Transform;
        var mid = world.CreateObject("mid", root).Transform;
        var leaf = world.CreateObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        var seen = new HashSet<int>();
        for (int i = 1; i <= 3; i++)
        {
            // Reading the leaf and the middle caches both; the next move of the root must still reach the leaf.
            root.Position = new Vector3(i, 0, 0);
            Near(new Vector3(i, 1, 0), mid.Position);
            // The middle still has the turn from the previous round. In round 2 the leaf is at (3,
            // 1, 0) here, with a turn of 90 degrees, and at (2, 1, -1) after the middle turns to
            // 180.
            Near(new Vector3(i, 1, 0) + Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90 * (i - 1), 0)), leaf.Position);
            // Add returns false for a version seen before, so the six readings in the three rounds
            // must all differ.
            Assert.True(seen.Add(leaf.Version));
            mid.LocalRotation = Mathf.Euler(0, 90 * i, 0);
            Near(new Vector3(i, 1, 0) + Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90 * i, 0)), leaf.Position);
            Assert.True(seen.Add(leaf.Version));
        }
    }

    [Fact]
    public void ReparentingNeverBringsBackAVersionACacheHasSeen()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b").Transform;
        var child = world.CreateObject("c", a).Transform;
        var grandchild = world.CreateObject("g", child).Transform;
        // Gives a a longer history of moves than b. A version that merely followed the parent's
        // count could then fall back to an old value when the child changes parents.
        for (int i = 0; i < 5; i++) a.Position = new Vector3(i, 0, 0);
        b.Position = new Vector3(0, 0, 7);
        var seenChild = new HashSet<int> { child.Version };
        var seenGrand = new HashSet<int> { grandchild.Version };
        _ = grandchild.Position;
        child.SetParent(b, worldPositionStays: false);
        Assert.True(seenChild.Add(child.Version));
        Assert.True(seenGrand.Add(grandchild.Version));
        Near(new Vector3(0, 0, 7), grandchild.Position);
        child.SetParent(a, worldPositionStays: false);
        // The child is back where it began, with the same pose as at first, and still needs a
        // version not seen before.
        Assert.True(seenChild.Add(child.Version));
        Assert.True(seenGrand.Add(grandchild.Version));
        Near(new Vector3(4, 0, 0), grandchild.Position);
    }
}
