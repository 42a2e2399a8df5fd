namespace Server.Hosting;

/// <summary>The server's own folder for its database and key, made owner-only when the server creates it.</summary>
public static class DataFolder
{
    public static string Resolve(string configured)
    {
        string path = string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "gold-rush-rts", "server")
            : Path.GetFullPath(configured);
        if (!Directory.Exists(path))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
