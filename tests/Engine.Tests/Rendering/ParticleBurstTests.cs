/*
 * Runs a small particle burst through play, flight, expiry, deactivation and destruction by
 * stepping a world at 30 frames a second. After each change the tests compare isPlaying with the
 * burst's presence in the RenderRegistry, since a burst that is over must also leave the draw
 * list. Particle positions are copied to arrays before a step, so that movement or rest can be
 * told afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleBurstTests
{
    /// <summary>
    /// Steps the world once before returning, so the burst has been through a frame without being
    /// played.
    /// </summary>
    private static (World world, ParticleBurst burst) Burst()
    {
        var world = new World();
        var burst = world.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.count = 4;
        burst.lifetime = 0.3f;
        world.Step(1 / 30f);
        return (world, burst);
    }

    private static bool Drawn(World world, ParticleBurst b) => world.GetSystem<RenderRegistry>().Bursts.Contains(b);

    [Fact]
    public void APlayedBurstFliesThenStopsAfterItsLifetimeAndPlaysAgainFromTheStart()
    {
        var (world, burst) = Burst();
        // The second round repeats the same checks, so leftover positions, age or scale from the
        // first would fail it.
        for (int round = 0; round < 2; round++)
        {
            burst.Play();
            Assert.True(Drawn(world, burst));
            Assert.Equal(4, burst.ParticlePositions.Length);
            Assert.All(burst.ParticlePositions.ToArray(), p => Assert.Equal(Vector3.Zero, p));
            Assert.Equal(burst.size, burst.ParticleScale);
            world.Step(1 / 30f);
            var flown = burst.ParticlePositions.ToArray();
            Assert.All(flown, p => Assert.NotEqual(Vector3.Zero, p));
            // Four distinct places mean that no two particles fly the same way.
            Assert.Equal(4, flown.Distinct().Count());
            Assert.True(burst.ParticleScale < burst.size);
            // A lifetime of 0.3 s is about 9 frames; the limit of 20 ends the loop if the burst
            // does not stop, and the next assert then fails.
            for (int f = 0; f < 20 && burst.isPlaying; f++) world.Step(1 / 30f);
            Assert.False(burst.isPlaying);
            Assert.False(Drawn(world, burst));
            // Stopped particles stay put while the burst idles.
            var rest = burst.ParticlePositions.ToArray();
            world.Step(1 / 30f);
            Assert.Equal(rest, burst.ParticlePositions.ToArray());
        }
    }

    [Fact]
    public void ABurstPlayedWhileItsObjectIsInactiveShowsAndRunsOnceActive()
    {
        var (world, burst) = Burst();
        burst.SceneObject.SetActive(false);
        // Play on an inactive object is remembered but not drawn; activation alone must put it on
        // the list.
        burst.Play();
        Assert.False(Drawn(world, burst));
        burst.SceneObject.SetActive(true);
        // Deactivation stopped nothing yet: play is asked after it, so the burst runs on activation.
        Assert.True(burst.isPlaying);
        Assert.True(Drawn(world, burst));
        world.Step(1 / 30f);
        Assert.All(burst.ParticlePositions.ToArray(), p => Assert.NotEqual(Vector3.Zero, p));
    }

    [Fact]
    public void DisablingOrDestroyingARunningBurstStopsItAndTakesItOffTheDrawList()
    {
        var (world, burst) = Burst();
        burst.Play();
        world.Step(1 / 30f);
        burst.enabled = false;
        Assert.False(burst.isPlaying);
        Assert.False(Drawn(world, burst));
        // Enabling does not resume the stopped burst; another Play is needed, which the resting
        // particles confirm.
        burst.enabled = true;
        Assert.False(Drawn(world, burst));
        var rest = burst.ParticlePositions.ToArray();
        world.Step(1 / 30f);
        Assert.Equal(rest, burst.ParticlePositions.ToArray());

        burst.Play();
        world.Destroy(burst.SceneObject);
        // The draw list is checked after a step has followed the Destroy call.
        world.Step(1 / 30f);
        Assert.False(Drawn(world, burst));
    }

    [Fact]
    public void TheSharedMaterialFollowsTheColour()
    {
        var (_, burst) = Burst();
        burst.color = new Color(1, 0, 0);
        var red = burst.ParticleMaterial;
        Assert.Same(red, burst.ParticleMaterial);
        Assert.True(red.Unlit);
        burst.color = new Color(0, 0, 1);
        // The material is read again after the change, since its colour must match the burst's at
        // each read.
        Assert.Equal(new Color(0, 0, 1), burst.ParticleMaterial.color);
    }
}
