using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// A tiny file system of its own (tmpfs) that a test can fill, to see how writes behave on a full
/// disk. Only root may mount one; elsewhere the tests that need it are skipped with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(Probe);

    private SmallDisk(string path) { Path = path; }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Why no small disk can be made here, or none when it can.</summary>
    public static string? Unavailable => WhyNot.Value;

    /// <summary>A fresh tmpfs of <paramref name="kilobytes"/>.</summary>
    public static SmallDisk Mount(int kilobytes = 64)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (!Run("mount", new[] { "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir }, out var error))
        {
            Directory.Delete(dir);
            throw new InvalidOperationException("mount failed: " + error);
        }
        return new SmallDisk(dir);
    }

    /// <summary>Fills the disk until no byte more fits.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        try
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            while (true) f.Write(block);
        }
        catch (IOException) { }
        try
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
            while (true) f.WriteByte(0);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", new[] { "-l", Path }, out _);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a small tmpfs disk needs Linux";
        if (Environment.UserName != "root") return "mounting a small tmpfs disk needs root";
        try
        {
            using var disk = Mount(16);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "cannot mount a small tmpfs disk: " + e.Message;
        }
    }

    private static bool Run(string program, string[] args, out string error)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
