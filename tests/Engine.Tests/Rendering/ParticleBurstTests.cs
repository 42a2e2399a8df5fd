using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleBurstTests
{
    private static (World world, ParticleBurst burst) Burst()
    {
        var world = new World();
        var burst = world.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.count = 4;
        burst.lifetime = 0.3f;
        world.Step(1 / 30f);
        return (world, burst);
    }

    private static Transform[] Particles(ParticleBurst b) => b.Transform.Children.ToArray();

    [Fact]
    public void APlayedBurstFliesThenStopsAfterItsLifetimeAndPlaysAgainFromTheStart()
    {
        var (world, burst) = Burst();
        for (int round = 0; round < 2; round++)
        {
            burst.Play();
            var parts = Particles(burst);
            Assert.Equal(4, parts.Length);
            Assert.All(parts, p => Assert.Equal(Vector3.Zero, p.LocalPosition));
            world.Step(1 / 30f);
            Assert.All(parts, p => Assert.NotEqual(Vector3.Zero, p.LocalPosition));
            Assert.All(parts, p => Assert.True(p.LocalScale.X < burst.size));
            for (int f = 0; f < 20 && burst.isPlaying; f++) world.Step(1 / 30f);
            Assert.False(burst.isPlaying);
            Assert.All(parts, p => Assert.False(p.SceneObject.ActiveSelf));
            // Stopped particles stay put while the burst idles.
            var rest = parts.Select(p => p.LocalPosition).ToArray();
            world.Step(1 / 30f);
            Assert.Equal(rest, parts.Select(p => p.LocalPosition));
        }
    }

    [Fact]
    public void ABurstPlayedWhileItsObjectIsInactiveRunsOnceActive()
    {
        var (world, burst) = Burst();
        burst.SceneObject.SetActive(false);
        burst.Play();
        burst.SceneObject.SetActive(true);
        // Deactivation stopped nothing yet: play is asked after it, so the burst runs on activation.
        Assert.True(burst.isPlaying);
        world.Step(1 / 30f);
        Assert.All(Particles(burst), p => Assert.NotEqual(Vector3.Zero, p.LocalPosition));
    }

    [Fact]
    public void DisablingARunningBurstStopsIt()
    {
        var (world, burst) = Burst();
        burst.Play();
        world.Step(1 / 30f);
        burst.enabled = false;
        Assert.False(burst.isPlaying);
        Assert.All(Particles(burst), p => Assert.False(p.SceneObject.ActiveSelf));
        burst.enabled = true;
        var rest = Particles(burst).Select(p => p.LocalPosition).ToArray();
        world.Step(1 / 30f);
        Assert.Equal(rest, Particles(burst).Select(p => p.LocalPosition));
    }
}
