using Engine;

namespace Game.Flow;

/// <summary>The one setting made at process start, before the first scene shows.</summary>
public static class RuntimeInitialize
{
    public const int TargetFrameRate = 30;

    public static void BeforeSplashScreen(World world) => world.TargetFrameRate = TargetFrameRate;
}
