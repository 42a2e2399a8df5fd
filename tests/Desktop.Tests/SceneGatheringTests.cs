/*
 * Checks what SceneRenderer.CollectEntries gathers from a world's RenderRegistry: one entry for
 * each rendered part or live particle, grouped into figures with a bounding box. Crowd builds a
 * repeatable scene whose turns, scales and layers vary with the figure's index. The first test
 * gathers it on a worker pool and again on one thread and demands equal results, the second walks
 * each figure's chain of entries against its box, and the third compares particles with ordinary
 * child objects. Entries and Figures describe the latest gathering, so CollectEntries must run
 * before they are read.
 */
using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Raylib;
using Engine.Rendering;

namespace Desktop.Tests;

public class SceneGatheringTests
{
    /// <summary>
    /// The two layers must differ: a part whose layer is not its root's is kept out of the figure,
    /// which is why a figure has four members and not five.
    /// </summary>
    private const int UnitLayer = 9;
    private const int MarkerLayer = 10;

    /// <summary>Figures of a few nested parts, turned and scaled (one of them mirrored), each with a marker on another layer.</summary>
    private static (World World, List<Transform> All) Crowd(int figures)
    {
        var world = new World();
        var all = new List<Transform>();
        var material = new Material(new Color(0.5f, 0.5f, 0.5f));
        // Each round adds seven transforms to the list but only five rendered parts, since the
        // root and the rig carry no mesh. The first test's count of 300 * 5 entries rests on this.
        for (int i = 0; i < figures; i++)
        {
            var root = world.CreateObject("Unit" + i);
            root.Layer = UnitLayer;
            root.Transform.LocalPosition = new Vector3(i * 1.7f, 0.1f * (i % 5), -i * 0.9f);
            root.Transform.LocalEulerAngles = new Vector3(0, i * 37f, 0);
            var rig = world.CreateObject("Rig", root);
            rig.Layer = UnitLayer;
            rig.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            rig.Transform.LocalEulerAngles = new Vector3(i * 3f, 0, 0);
            all.Add(root.Transform);
            all.Add(rig.Transform);
            var body = ModelParts.Add(rig, "Body", Primitives.Capsule, material, new Vector3(0, 0.85f, 0), new Vector3(0.72f, 0.5f, 0.6f));
            var arm = ModelParts.Add(rig, "Arm", Primitives.Cylinder, material, new Vector3(0.4f, 1.2f, 0), new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0, 0, 30 + i));
            // A negative x scale on every seventh figure mirrors the hand. Hanging it under the
            // turned, unevenly scaled arm makes its matrix depend on the whole chain of parents.
            var hand = ModelParts.Add(arm, "Hand", Primitives.Sphere, material, new Vector3(0, -1f, 0), new Vector3(i % 7 == 0 ? -1.2f : 1.2f, 1f, 1f));
            all.Add(body.Transform);
            all.Add(arm.Transform);
            all.Add(hand.Transform);
            // The alpha of 0.35 makes this part transparent and unlit gives it an Emission.W of 1,
            // so both branches of the material checks are met in each figure.
            var disc = ModelParts.Add(root, "Blob", Primitives.Cylinder, new Material(new Color(0, 0, 0, 0.35f), unlit: true), new Vector3(0, 0.02f, 0), new Vector3(0.9f, 0.01f, 0.9f));
            all.Add(disc.Transform);
            var marker = ModelParts.Add(root, "Marker", Primitives.Cube, material, new Vector3(0, -2f, 0), new Vector3(3f, 0.02f, 3f));
            marker.Layer = MarkerLayer;
            all.Add(marker.Transform);
        }
        return (world, all);
    }

    [Fact]
    public void PosesWorkedOutOnTheWorkerPoolEqualThoseOfOneThreadToTheBit()
    {
        var (world, all) = Crowd(300);
        var registry = world.GetSystem<RenderRegistry>();
        var pool = new WorkerPool(4);
        var parallel = new SceneRenderer();
        parallel.CollectEntries(registry, pool);
        // Every cached pose goes stale, so the second gathering works them out afresh.
        foreach (var t in all)
        {
            var p = t.LocalPosition;
            // The saved position is put back, rather than One subtracted again, because rounding
            // could change the last bits and break the exact comparisons below.
            t.LocalPosition = p + Vector3.One;
            t.LocalPosition = p;
        }
        var serial = new SceneRenderer();
        serial.CollectEntries(registry, WorkerPool.Serial);

        var a = parallel.Entries;
        var b = serial.Entries;
        Assert.Equal(300 * 5, a.Length);
        Assert.Equal(b.Length, a.Length);
        int mirrored = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Comparing index by index also pins the order: the pool must yield the same sequence
            // as one thread, not just the same set.
            Assert.Same(b[i].Renderer, a[i].Renderer);
            Assert.Equal(b[i].World, a[i].World);
            Assert.Equal(b[i].Center, a[i].Center);
            Assert.Equal(b[i].Extents, a[i].Extents);
            Assert.Equal(b[i].Mirrored, a[i].Mirrored);
            // Comparing the two gatherings alone would miss an error they share, so each matrix is
            // also held against the transform's own.
            Assert.Equal(a[i].Renderer!.Transform.LocalToWorldMatrix, a[i].World);
            var m = a[i].Renderer!.Material;
            Assert.Same(m, a[i].Material);
            Assert.Equal(new Vector4(m.color.r, m.color.g, m.color.b, m.color.a), a[i].Color);
            Assert.Equal(m.Unlit ? 1f : 0f, a[i].Emission.W);
            // The see-through blob under a figure throws no shadow; its solid parts do.
            Assert.Equal(!m.IsTransparent, a[i].Caster);
            Assert.Equal(m.IsTransparent, a[i].Transparent);
            if (a[i].Mirrored) mirrored++;
        }
        // Indices 0, 7, 14 up to 294 are mirrored, which makes 43 hands among the 300 figures.
        Assert.Equal(Enumerable.Range(0, 300).Count(i => i % 7 == 0), mirrored);
        Assert.Equal(serial.LowestPoint, parallel.LowestPoint);
        Assert.Equal(300, parallel.Figures.Count);
        for (int f = 0; f < parallel.Figures.Count; f++)
        {
            var x = parallel.Figures[f];
            var y = serial.Figures[f];
            Assert.Equal(y.Center, x.Center);
            Assert.Equal(y.Extents, x.Extents);
            Assert.Equal(y.Lowest, x.Lowest);
            // Body, arm, hand and blob make the figure; the marker on its own layer is loose.
            Assert.Equal(4, x.Members);
            Assert.True(x.Grouped);
        }
    }

    [Fact]
    public void AFiguresBoxHoldsEveryPartAndTheLowestPointReachesTheLooseMarker()
    {
        var (world, _) = Crowd(3);
        var renderer = new SceneRenderer();
        renderer.CollectEntries(world.GetSystem<RenderRegistry>(), WorkerPool.Serial);
        var entries = renderer.Entries;
        for (int f = 0; f < renderer.Figures.Count; f++)
        {
            var fig = renderer.Figures[f];
            // A figure's entries form a chain that starts at First and ends when Next gives a
            // negative index. Loose entries hang in the same chain, so IsMember must be asked
            // before an entry is held against the box.
            for (int i = fig.First; i >= 0; i = renderer.Figures.Next(i))
            {
                if (!renderer.Figures.IsMember(i))
                {
                    Assert.Equal(MarkerLayer, entries[i].Layer);
                    continue;
                }
                // The box is widened by a small margin so that rounding in center plus or minus
                // extents can't fail a part lying exactly on its edge.
                var lo = fig.Center - fig.Extents - new Vector3(1e-4f);
                var hi = fig.Center + fig.Extents + new Vector3(1e-4f);
                // Min works per component, so it equals lo only if the part's lower corner is not
                // below the box on any axis; Max does the same for the upper corner.
                Assert.True(Vector3.Min(entries[i].Center - entries[i].Extents, lo) == lo, "part below the figure's box");
                Assert.True(Vector3.Max(entries[i].Center + entries[i].Extents, hi) == hi, "part above the figure's box");
            }
        }
        // The markers sit 2 below their roots, lower than any part.
        Assert.True(renderer.LowestPoint < -1.9f);
    }

    [Fact]
    public void APlayingBurstIsOneEntryAParticleInItsRootsFigurePosedAsAChildObjectWouldBe()
    {
        var world = new World();
        var root = world.CreateObject("Effect");
        root.Transform.LocalPosition = new Vector3(3, 1, -2);
        root.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
        // Turn, scale and offset on the parents make the particle matrices depend on the whole
        // chain; with an unmoved root a missing parent transform would go unseen.
        root.Transform.LocalScale = new Vector3(2);
        ModelParts.Add(root, "Body", Primitives.Cube, new Material(Color.White), Vector3.Zero, Vector3.One);
        var holder = world.CreateObject("Sparks", root);
        holder.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var burst = holder.AddComponent<ParticleBurst>();
        burst.count = 5;
        burst.color = new Color(1f, 0.5f, 0.2f);
        world.Step(1 / 30f);
        burst.Play();
        world.Step(1 / 30f);

        var renderer = new SceneRenderer();
        var registry = world.GetSystem<RenderRegistry>();
        renderer.CollectEntries(registry, WorkerPool.Serial);
        var entries = renderer.Entries.ToArray();
        var particles = Enumerable.Range(0, entries.Length).Where(i => entries[i].Burst == burst).ToArray();
        Assert.Equal(5, particles.Length);
        Assert.Equal(1, renderer.Figures.Count);
        // The body and the five particles make six members; the Sparks object has no mesh and adds
        // none.
        Assert.Equal(6, renderer.Figures[0].Members);
        for (int k = 0; k < particles.Length; k++)
        {
            var e = entries[particles[k]];
            // A particle's entry has no Renderer; it is known by its Burst and its index in that
            // burst, and entries come in index order.
            Assert.Null(e.Renderer);
            Assert.Equal(k, e.Particle);
            // A child object at the particle's place and size lands on the same matrix.
            var child = world.CreateObject("Probe", holder);
            // ParticlePositions are relative to the burst's own object, so the probe must be a
            // child of the holder and not of the root.
            child.Transform.LocalPosition = burst.ParticlePositions[k];
            child.Transform.LocalScale = new Vector3(burst.ParticleScale);
            Assert.Equal(child.Transform.LocalToWorldMatrix, e.World);
            Assert.Same(burst.ParticleMaterial, e.Material);
            Assert.Equal(1f, e.Emission.W);
            Assert.False(e.Caster);
        }

        // No step runs between Stop and the next gathering, so stopping must take effect at once
        // and the old particle entries must be gone.
        burst.Stop();
        renderer.CollectEntries(registry, WorkerPool.Serial);
        Assert.DoesNotContain(renderer.Entries.ToArray(), e => e.Burst != null);
    }
}
