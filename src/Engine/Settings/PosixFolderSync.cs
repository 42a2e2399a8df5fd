using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// fsync of a folder, which the class library cannot do (it refuses to open folders): after a
/// rename, only this makes the new name durable.
/// </summary>
internal static class PosixFolderSync
{
    private const int ReadOnly = 0;

    public static bool TrySync(string folder, out string error)
    {
        error = "";
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0)
            {
                error = "open failed, error " + Marshal.GetLastPInvokeError();
                return false;
            }
            int rc = Fsync(fd);
            int errno = Marshal.GetLastPInvokeError();
            Close(fd);
            if (rc == 0) return true;
            error = "fsync failed, error " + errno;
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = e.Message;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
