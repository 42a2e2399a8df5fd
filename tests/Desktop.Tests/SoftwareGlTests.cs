/*
 * Checks SoftwareGl.Likely, which takes its environment lookup, device probe and platform flag as
 * arguments, so the results don't depend on the machine running the tests.
 */
using Engine.Raylib;

namespace Desktop.Tests;

public class SoftwareGlTests
{
    [Theory]
    // LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER, a DRM device present, Linux, expected.
    [InlineData(null, null, true, true, false)]
    [InlineData(null, null, false, true, true)]
    [InlineData(null, null, false, false, false)]
    [InlineData("1", null, true, true, true)]
    [InlineData("true", null, true, false, true)]
    [InlineData("0", null, true, true, false)]
    [InlineData("false", null, true, true, false)]
    [InlineData("", null, true, true, false)]
    [InlineData(null, "llvmpipe", true, true, true)]
    [InlineData(null, " SoftPipe ", true, true, true)]
    [InlineData(null, "radeonsi", true, true, false)]
    public void SoftwareWhenForcedOrWhenLinuxHasNoGpuDevice(string? forced, string? driver, bool drm, bool linux, bool expected)
    {
        // A forcing variable counts even off Linux, "0" and "false" do not force, and the driver
        // name matches regardless of case and surrounding spaces.
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = forced, ["GALLIUM_DRIVER"] = driver };
        bool software = SoftwareGl.Likely(name => env.GetValueOrDefault(name), _ => drm, linux);
        Assert.Equal(expected, software);
    }
}
