using System.Net;
using Engine;
using Game.Core;

namespace Game.Network;

/// <summary>
/// Where the game server is: the command line's address for this run, else the stored setting,
/// else the local machine on port 1338.
/// </summary>
public static class ServerAddress
{
    public const string Default = "ws://127.0.0.1:1338";
    /// <summary>Stored setting holding the address.</summary>
    public const string SettingKey = "serverAddress";

    /// <summary>Set from the command line; wins over the stored setting for this run only.</summary>
    public static string? commandLine { get => GameSession.Current.ServerAddressFromCommandLine; set => GameSession.Current.ServerAddressFromCommandLine = value; }

    public static string Resolve(SettingsStore settings)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine;
        var stored = settings.GetString(SettingKey, "");
        return string.IsNullOrWhiteSpace(stored) ? Default : stored;
    }

    /// <summary>An absolute ws:// or wss:// address with a host; <paramref name="error"/> says why not.</summary>
    public static bool TryParse(string? text, out Uri? address, out string error)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            error = "is not an address";
            return false;
        }
        if (uri.Scheme != "ws" && uri.Scheme != "wss")
        {
            error = "must start with ws:// or wss://";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            error = "names no host";
            return false;
        }
        address = uri;
        error = "";
        return true;
    }

    /// <summary>The address for log lines: no user name or password that it might carry.</summary>
    public static string ForLog(Uri address) =>
        string.IsNullOrEmpty(address.UserInfo) ? address.ToString() : new UriBuilder(address) { UserName = "", Password = "" }.Uri.ToString();

    /// <summary>Loopback addresses and "localhost": traffic that never leaves the machine.</summary>
    public static bool IsLocal(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
