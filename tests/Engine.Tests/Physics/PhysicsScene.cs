/*
 * Gives the physics tests a small world without a display. The shape helpers all go through Add,
 * which creates the object, places it and attaches the collider; Steps then advances the world. A
 * collider moved afterwards is seen by queries once Steps or Physics.SyncTransforms has run.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless world with one-line helpers to place colliders.</summary>
internal sealed class PhysicsScene
{
    public HeadlessHost Host { get; } = new();
    public World World => Host.World;
    public PhysicsWorld Physics => World.Physics;

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, Quaternion? rotation = null, bool trigger = false, Transform? parent = null) =>
        Add<BoxCollider>(name, position, layer, rotation, parent, c => { c.size = size; c.isTrigger = trigger; });

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = Layers.Default, bool trigger = false, Transform? parent = null) =>
        Add<SphereCollider>(name, position, layer, null, parent, c => { c.radius = radius; c.isTrigger = trigger; });

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int layer = Layers.Default, bool trigger = false, Transform? parent = null) =>
        Add<CapsuleCollider>(name, position, layer, null, parent, c => { c.radius = radius; c.height = height; c.isTrigger = trigger; });

    /// <summary>
    /// With width and length left at 0 the ground has no edges; a positive size gives a rectangle
    /// centred on the object.
    /// </summary>
    public TerrainCollider Ground(float y = 0, float width = 0, float length = 0, int layer = Layers.Terrain) =>
        Add<TerrainCollider>("Ground", new Vector3(0, y, 0), layer, null, null, c => { c.width = width; c.length = length; });

    /// <summary>
    /// Object, collider and setup share one World.Construct call, so the caller receives a collider
    /// whose shape and trigger flag are already set.
    /// </summary>
    public T Add<T>(string name, Vector3 position, int layer, Quaternion? rotation, Transform? parent, Action<T> setup) where T : Collider, new() =>
        World.Construct(() =>
        {
            var o = World.CreateObject(name, parent);
            o.Layer = layer;
            // Set after the parent is given and as a world position: a detector passed its
            // parent's own position sits centred on it.
            o.Transform.Position = position;
            if (rotation is { } r) o.Transform.Rotation = r;
            var c = o.AddComponent<T>();
            setup(c);
            return c;
        });

    /// <summary>Runs whole frames of 20 ms, one physics step each.</summary>
    public void Steps(int count = 1)
    {
        // Each World.Step covers 0.02 s; a count of zero or less does nothing.
        for (int i = 0; i < count; i++) World.Step(0.02f);
    }
}
