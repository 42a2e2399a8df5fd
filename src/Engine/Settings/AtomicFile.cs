namespace Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a temporary file beside the target, every
/// write and the flush to disk are checked, and only then is it renamed over the target. A full
/// disk or a failed write leaves the old file (or none) and an exception, never a cut-off file.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates <paramref name="folder"/> (and missing parents) readable by the user alone, and
    /// makes the folder itself so when it already existed: it holds only the player's data.
    /// </summary>
    public static void CreatePrivateDirectory(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UserOnlyFolder);
        File.SetUnixFileMode(folder, UserOnlyFolder);
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; see <see cref="Write(string, Action{Stream}, bool, bool)"/>.</summary>
    public static void Write(string path, byte[] bytes, bool userOnly = false, bool syncFolder = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, s => s.Write(bytes, 0, bytes.Length), userOnly, syncFolder);
    }

    /// <summary>
    /// Writes what <paramref name="write"/> puts into the stream to <paramref name="path"/>, whole
    /// or not at all. <paramref name="userOnly"/> creates the file readable by the user alone;
    /// <paramref name="syncFolder"/> also flushes the folder after the rename, so the new name
    /// survives a power cut. The folder must exist.
    /// </summary>
    /// <exception cref="IOException">The file could not be written whole; nothing was replaced.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Write(string path, Action<Stream> write, bool userOnly = false, bool syncFolder = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Target(path);
        if (IsDevice(full))
        {
            WriteToDevice(full, write);
            return;
        }
        var folder = Path.GetDirectoryName(full) ?? ".";
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = userOnly ? UserOnlyFile : UserOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            using (var file = new FileStream(temporary, options))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        if (syncFolder) SyncFolder(folder);
    }

    /// <summary>
    /// Flushes a folder's entries to disk (where the platform can open a folder for that); a
    /// platform that cannot is no error, the rename itself already happened.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!PosixFolderSync.TrySync(folder, out var error))
            Log.Warning("Could not flush the folder " + folder + " to disk: " + error);
    }

    // A link is written through to the file it names.
    private static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        // /dev/stdout and the like are links into /proc; the device is written as named.
        if (IsDevice(full)) return full;
        var info = new FileInfo(full);
        if (info.Exists && info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) full = target.FullName;
        if (Directory.Exists(full)) throw new IOException(full + " is a folder, not a file");
        if (!OperatingSystem.IsWindows() && (full.StartsWith("/proc/", StringComparison.Ordinal) || full.StartsWith("/sys/", StringComparison.Ordinal)))
            throw new IOException(full + " is a system file, not a place for a file");
        return full;
    }

    // A rename over a device would replace the device itself, so a device (/dev/stdout,
    // /dev/null, /dev/full) is written in place; every write and the flush are still checked.
    private static bool IsDevice(string full) => !OperatingSystem.IsWindows() && full.StartsWith("/dev/", StringComparison.Ordinal);

    private static void WriteToDevice(string full, Action<Stream> write)
    {
        if (!File.Exists(full)) throw new IOException(full + " is not a device that exists");
        // Appending: /dev/stdout may be a file the shell redirected to, already holding the log.
        using var device = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        write(device);
        device.Flush();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
