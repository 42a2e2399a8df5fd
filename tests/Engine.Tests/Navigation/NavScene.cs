using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Engine.Tests.Navigation;

/// <summary>A 40 x 40 m map (80 x 80 cells of 0.5) centred on the origin, with helpers for walls and agents.</summary>
internal sealed class NavScene
{
    public PhysicsScene Physics { get; } = new();
    public World World => Physics.World;
    public HeadlessHost Host => Physics.Host;
    public PathGraph Graph => World.Navigation.Graph;

    public NavScene(float size = 40f)
    {
        Graph.SetBounds(new Bounds(Vector3.Zero, new Vector3(size, 0, size)));
        Graph.ObstacleMask = Layers.GetMask("Obstacle", "Building");
    }

    public NavScene Scan()
    {
        Graph.Scan();
        return this;
    }

    /// <summary>An axis-aligned wall standing on the ground between two corners (x, z).</summary>
    public BoxCollider Wall(float x0, float z0, float x1, float z1, int layer = Layers.Obstacle) =>
        Physics.Box("Wall", new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2), new Vector3(MathF.Abs(x1 - x0), 2, MathF.Abs(z1 - z0)), layer);

    /// <summary>Four walls around a square room of the given inner half size, centred on the origin.</summary>
    public void Room(float half)
    {
        Wall(-half - 1, -half - 1, half + 1, -half);
        Wall(-half - 1, half, half + 1, half + 1);
        Wall(-half - 1, -half, -half, half);
        Wall(half, -half, half + 1, half);
    }

    public T Agent<T>(string name, Vector3 position, Action<T>? setup = null) where T : PathAgent, new() =>
        World.Construct(() =>
        {
            var o = World.CreateObject(name);
            o.Layer = Layers.Unit;
            o.Transform.Position = position;
            var a = o.AddComponent<T>();
            o.AddComponent<NavAgent>();
            setup?.Invoke(a);
            return a;
        });

    public CountingAgent Agent(string name, Vector3 position, Action<CountingAgent>? setup = null) => Agent<CountingAgent>(name, position, setup);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public NavPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        World.Navigation.CalculatePath(from, to, path);
        return path;
    }

    /// <summary>Whether every point along the corners, every 5 cm, is on a walkable cell.</summary>
    public bool Walkable(IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            float len = Mathf.PlanarDistance(corners[i - 1], corners[i]);
            for (float d = 0; d <= len; d += 0.05f)
                if (!Graph.IsWalkable(Vector3.Lerp(corners[i - 1], corners[i], len > 0 ? d / len : 0))) return false;
        }
        return true;
    }
}
