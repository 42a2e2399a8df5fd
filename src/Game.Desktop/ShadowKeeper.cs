using Engine;
using Game.UI.Feedback;

namespace Game.Desktop;

/// <summary>
/// Benchmark runs that measure the shadows keep them: the game's start-up check would turn them
/// off on a slow machine a few seconds in, and the run would then measure frames without them.
/// </summary>
public static class ShadowKeeper
{
    /// <summary>Takes the light away from every start-up check now and in every scene loaded later.</summary>
    public static void Hold(World world)
    {
        Release(world);
        world.Scenes.SceneLoaded += _ => Release(world);
    }

    private static void Release(World world)
    {
        foreach (var check in world.FindAll<PerformanceChecker>(includeInactive: true)) check.light = null;
    }
}
