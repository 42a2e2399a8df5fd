using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Core;

namespace Bench;

/// <summary>
/// The path benchmarks' ground: rocks and houses (every third) scattered over a square at the
/// density of the real maps, the same for the same random source.
/// </summary>
public static class ObstacleField
{
    /// <summary>Places <paramref name="count"/> obstacles with centres within <paramref name="half"/> of the origin on x and z.</summary>
    public static void Scatter(World world, Random rng, int count, float half)
    {
        for (int i = 0; i < count; i++)
        {
            bool house = i % 3 == 0;
            var p = new Vector3(rng.NextSingle() * 2 * half - half, 1, rng.NextSingle() * 2 * half - half);
            var size = house ? new Vector3(4 + rng.NextSingle() * 3, 3, 4 + rng.NextSingle() * 3) : new Vector3(0.8f + rng.NextSingle() * 1.5f, 2, 0.8f + rng.NextSingle() * 1.5f);
            float yaw = rng.NextSingle() * 90;
            world.Construct(() =>
            {
                var o = world.CreateObject(house ? "House" : "Rock");
                o.Layer = house ? GameLayers.Building : GameLayers.Obstacle;
                o.Transform.Position = p;
                o.Transform.Rotation = Mathf.Euler(0, yaw, 0);
                o.AddComponent<BoxCollider>().size = size;
            });
        }
    }
}
