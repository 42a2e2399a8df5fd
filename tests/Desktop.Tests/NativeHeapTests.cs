/*
 * Checks that KeepFreedMemory returns true exactly on Linux when no environment variable starts
 * with MALLOC_ and ends in an underscore.
 */
using Engine.Raylib;

namespace Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void TheAllocatorTakesTheSettingsOnLinuxAndNowhereElse()
    {
        bool tuned = Environment.GetEnvironmentVariables().Keys.Cast<string>().Any(k => k.StartsWith("MALLOC_", StringComparison.Ordinal) && k.EndsWith('_'));
        Assert.Equal(OperatingSystem.IsLinux() && !tuned, NativeHeap.KeepFreedMemory());
    }
}
