/*
 * Checks the overlap queries of the physics world against shapes whose gaps are worked out by
 * hand. Sizes and positions are picked so that a coarser test, such as comparing bounding boxes or
 * ignoring rotation, would give the wrong answer. Each test builds its own PhysicsScene and
 * queries it without running a step.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class OverlapTests
{
    [Theory]
    [InlineData(0.40f, false)]   // the box's vertical edge is sqrt(0.18) = 0.424 away
    [InlineData(0.45f, true)]
    public void SphereNearABoxEdgeTouchesOnlyWhenItReachesTheEdge(float radius, bool touches)
    {
        var s = new PhysicsScene();
        var box = s.Box("Box", Vector3.Zero, new Vector3(2, 2, 2));

        // The gap is 0.3 on both X and Z, so a bounding box test would already accept radius 0.40;
        // only the true distance to the edge rejects it.
        var found = s.Physics.OverlapSphere(new Vector3(1.3f, 0, 1.3f), radius, PhysicsWorld.AllLayers);

        Assert.Equal(touches, found.Contains(box));
        Assert.Equal(touches, s.Physics.CheckSphere(new Vector3(1.3f, 0, 1.3f), radius, PhysicsWorld.AllLayers));
    }

    [Fact]
    public void OverlapBoxFindsOnlyTouchingCollidersOnTheMask()
    {
        var s = new PhysicsScene();
        // Reaches in to X 1.7, inside the box face at 2. Rock overlaps too but is off the mask,
        // and Zone is on the mask but is a trigger.
        var unit = s.Capsule("Unit", new Vector3(2.2f, 1, 0), 0.5f, 2f, Layers.Unit);
        s.Capsule("FarUnit", new Vector3(5, 1, 0), 0.5f, 2f, Layers.Unit);
        s.Box("Rock", new Vector3(0, 0.5f, 2.2f), Vector3.One, Layers.Obstacle);
        s.Sphere("Zone", Vector3.Zero, 1f, Layers.Unit, trigger: true);

        var found = s.Physics.OverlapBox(new Vector3(0, 1, 0), new Vector3(2, 1, 2), Quaternion.Identity, Layers.GetMask("Unit"));

        Assert.Equal(new Collider[] { unit }, found);
    }

    [Fact]
    public void TurnedBoxReachesWhatItsCornerCovers()
    {
        var s = new PhysicsScene();
        // Its near side is at X 1.25, beyond the straight face at 1 but within the turned corner
        // at 1.414.
        s.Sphere("Ball", new Vector3(1.35f, 0, 0), 0.1f);
        var half = new Vector3(1, 1, 1);
        Assert.False(s.Physics.CheckBox(Vector3.Zero, half, Quaternion.Identity, PhysicsWorld.AllLayers));
        Assert.True(s.Physics.CheckBox(Vector3.Zero, half, Mathf.Euler(0, 45, 0), PhysicsWorld.AllLayers));
    }

    [Fact]
    public void TurnedCapsuleLiesAlongItsNewAxis()
    {
        var s = new PhysicsScene();
        var lying = s.Capsule("Lying", new Vector3(0, 3, 0), 0.5f, 4f);
        lying.Transform.Rotation = Mathf.Euler(0, 0, 90);
        // No step runs here, so the new rotation has to be pushed to the physics world by hand.
        s.Physics.SyncTransforms();
        // Lying down, the capsule's top is at Y 3.5: this sphere reaches down to 3.45, the next
        // only to 3.65. Upright, its side would end at X 0.5 and miss both.
        Assert.True(s.Physics.CheckSphere(new Vector3(1.0f, 3.9f, 0), 0.45f, PhysicsWorld.AllLayers));
        Assert.False(s.Physics.CheckSphere(new Vector3(1.0f, 4.1f, 0), 0.45f, PhysicsWorld.AllLayers));
    }
}
