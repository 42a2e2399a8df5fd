using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// fsync of a folder, which the class library cannot do (it refuses to open folders): after a
/// rename, only this makes the new name durable. The C library is named "libc.so.6" on glibc
/// systems (where plain "libc" may only find a linker script) and "libc" elsewhere.
/// </summary>
internal static class PosixFolderSync
{
    private const int ReadOnly = 0;

    public static bool TrySync(string folder, out string error)
    {
        try
        {
            return Sync(folder, OpenGlibc, FsyncGlibc, CloseGlibc, out error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            try
            {
                return Sync(folder, OpenLibc, FsyncLibc, CloseLibc, out error);
            }
            catch (Exception again) when (again is DllNotFoundException or EntryPointNotFoundException)
            {
                error = again.Message;
                return false;
            }
        }
    }

    private static bool Sync(string folder, Func<string, int, int> open, Func<int, int> fsync, Func<int, int> close, out string error)
    {
        error = "";
        int fd = open(folder, ReadOnly);
        if (fd < 0)
        {
            error = "open failed, error " + Marshal.GetLastPInvokeError();
            return false;
        }
        int rc = fsync(fd);
        int errno = Marshal.GetLastPInvokeError();
        close(fd);
        if (rc == 0) return true;
        error = "fsync failed, error " + errno;
        return false;
    }

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int OpenGlibc(string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncGlibc(int fd);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int CloseGlibc(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int OpenLibc(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncLibc(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int CloseLibc(int fd);
}
