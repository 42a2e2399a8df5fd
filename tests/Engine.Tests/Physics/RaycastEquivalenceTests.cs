using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Camera rays over a crowd and some buildings: the world's nearest hit is the nearest of every
/// collider asked on its own, whatever the heights the colliders have moved to.
/// </summary>
public class RaycastEquivalenceTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 6f)]
    [InlineData(3, -3f)]
    public void NearestHitIsTheNearestOfEveryCollider(int seed, float lift)
    {
        var s = new PhysicsScene();
        var rng = new Random(seed);
        s.Ground();
        var all = new List<Collider>();
        for (int i = 0; i < 150; i++)
            all.Add(s.Capsule("Unit" + i, new Vector3(rng.NextSingle() * 40, 1, rng.NextSingle() * 40), 0.4f, 2f, Layers.Unit));
        for (int i = 0; i < 8; i++)
            all.Add(s.Box("House" + i, new Vector3(rng.NextSingle() * 40, 2, rng.NextSingle() * 40), new Vector3(4, 4, 5), Layers.Building, Mathf.Euler(0, rng.Next(90), 0)));
        s.Steps();
        // Some units climb or sink without leaving their cells: the rays must still find them.
        for (int i = 0; i < 150; i += 3) all[i].Transform.Position += new Vector3(0, lift, 0);
        s.Steps();

        int mask = Layers.GetMask("Unit", "Building");
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var ground = new Vector3(rng.NextSingle() * 44 - 2, 0, rng.NextSingle() * 44 - 2);
            var eye = ground + new Vector3(rng.NextSingle() * 10 - 5, 8 + rng.NextSingle() * 20, -5 - rng.NextSingle() * 15);
            var ray = new Ray(eye, ground - eye);
            Collider? expected = null;
            float best = float.PositiveInfinity;
            foreach (var c in all)
                if (c.Raycast(ray, 150f, out var h) && h.distance < best) { best = h.distance; expected = c; }

            bool hit = s.Physics.Raycast(ray, 150f, mask, out var got);

            Assert.Equal(expected != null, hit);
            if (expected == null) continue;
            hits++;
            Assert.Same(expected, got.collider);
            Assert.Equal(best, got.distance, 4);
        }
        Assert.InRange(hits, 20, 380);
    }
}
