/*
 * Exercises ScreenshotFile.TryWrite against ordinary paths, devices and a full disk. A picture
 * must either arrive as a complete PNG or be refused with a message naming the path, and no .tmp
 * file may stay behind in either case. Cases that need files work in a folder of their own, which
 * Dispose removes.
 */
using Engine.Rendering;
using Tests.Shared;

namespace Engine.Tests.Rendering;

public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shot-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is missing when a test returned early or worked on the small disk instead, and
    /// deleting a missing directory would throw.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    private static Texture2D Picture(int size = 32)
    {
        var t = new Texture2D(size, size);
        // The fixed seed gives the same pixels on every run. Random bytes hardly compress, so the
        // PNG stays about as large as its pixels and a bigger picture really needs more disk
        // space.
        var random = new Random(7);
        random.NextBytes(t.Pixels);
        return t;
    }

    public enum Target { NewFile, MissingFolder, ExistingFile, Folder, Device, NullDevice }

    /// <summary>
    /// Where the picture goes, and whether it is written (a whole PNG; a device takes it in place)
    /// or refused with the reason (nothing touched): /dev/full fails its write like a full disk.
    /// </summary>
    [Theory]
    [InlineData(Target.NewFile, true)]
    [InlineData(Target.MissingFolder, true)]
    [InlineData(Target.ExistingFile, true)]
    [InlineData(Target.Folder, false)]
    [InlineData(Target.Device, false)]
    [InlineData(Target.NullDevice, true)]
    public void APictureIsWrittenWholeOrRefusedWithTheReason(Target target, bool written)
    {
        // The "or" belongs to the pattern, so both device targets are skipped, and only on
        // Windows, which has no such paths.
        if (OperatingSystem.IsWindows() && target is Target.Device or Target.NullDevice) return;
        Directory.CreateDirectory(_dir);
        string path = target switch
        {
            Target.NewFile => Path.Combine(_dir, "a.png"),
            Target.MissingFolder => Path.Combine(_dir, "x", "y", "a.png"),
            Target.ExistingFile => Path.Combine(_dir, "old.png"),
            Target.Folder => Path.Combine(_dir, "folder.png"),
            Target.Device => "/dev/full",
            _ => "/dev/null",
        };
        if (target == Target.ExistingFile) File.WriteAllText(path, "old");
        if (target == Target.Folder) Directory.CreateDirectory(path);

        bool ok = ScreenshotFile.TryWrite(Picture(), path, out var error);

        Assert.Equal(written, ok);
        if (written)
        {
            Assert.Equal("", error);
            // The null device keeps nothing, so there is no picture to read back.
            if (target != Target.NullDevice) Assert.Equal(32, PngDecoder.Decode(File.ReadAllBytes(path)).Width);
        }
        else
        {
            Assert.StartsWith("Cannot write the screenshot " + path + ": ", error);
            if (target == Target.Folder) Assert.True(Directory.Exists(path));
            if (target == Target.Device) Assert.True(File.Exists("/dev/full"));
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [SmallDiskFact]
    public void OnAFullDiskTheScreenshotFailsAndTheOldPictureStays()
    {
        using var disk = SmallDisk.Mount();
        var path = Path.Combine(disk.Path, "shot.png");
        // The first picture has to be written while there is still room; its bytes are then what
        // the failed second write must leave unchanged.
        Assert.True(ScreenshotFile.TryWrite(Picture(4), path, out _));
        var before = File.ReadAllBytes(path);
        disk.Fill();

        Assert.False(ScreenshotFile.TryWrite(Picture(64), path, out var error));

        Assert.Contains("Cannot write the screenshot", error);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
    }
}
