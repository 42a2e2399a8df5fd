/*
 * Runs a throwaway redis-server that a test can kill and bring back. StartAsync picks the folder,
 * port and password once and leaves the launch to StartAgainAsync, which a test calls again after
 * KillAsync; the configuration given to the nodes therefore stays valid across the restart.
 * PingAsync decides when the server is ready. Because nothing is saved, the server comes back
 * without its former keys.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Server.Tests.Support;

/// <summary>
/// A redis-server of the tests' own on a free loopback port, with a generated password, nothing
/// saved to disk, in a temporary folder. It can be stopped and started again on the same port.
/// </summary>
public sealed class RedisInstance : IAsyncDisposable
{
    private readonly string _program;
    private readonly string _folder;
    /// <summary>
    /// Null before the first start and after KillAsync, which has then already released the
    /// process.
    /// </summary>
    private Process? _process;

    private RedisInstance(string program, string folder, int port, string password)
    {
        _program = program;
        _folder = folder;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>The StackExchange.Redis configuration for this server.</summary>
    public string Configuration => $"127.0.0.1:{Port},password={Password}";

    public static string? FindProgram() =>
        LocalProcess.FindFolder(["/usr/bin", "/usr/local/bin", "/usr/sbin"], "redis-server") is { } dir ? Path.Combine(dir, "redis-server") : null;

    public static async Task<RedisInstance> StartAsync()
    {
        string program = FindProgram() ?? throw new InvalidOperationException("redis-server not found");
        // The password is made of hex digits only, so it cannot break the comma-separated
        // configuration or the plain AUTH line of PingAsync.
        var instance = new RedisInstance(program, Directory.CreateTempSubdirectory("rts-test-redis-").FullName, LocalProcess.FreePort(),
            Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
        await instance.StartAgainAsync();
        return instance;
    }

    /// <summary>Starts the server (again) on its port, empty.</summary>
    public async Task StartAgainAsync()
    {
        // The empty save rule and appendonly no turn off both ways Redis has of keeping data on
        // disk, which is what makes a restart come up empty.
        var info = LocalProcess.Start(_program, null, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--dir", _folder, "--requirepass", Password, "--daemonize", "no", "--loglevel", "warning");
        _process = LocalProcess.StartWatched(info, removeAfter: _folder);
        // Up to 100 tries with 50 ms between them, 5 s of pauses in all; an early exit, such as on
        // a port already taken, ends the wait at once.
        for (int i = 0; i < 100; i++)
        {
            if (_process.HasExited) break;
            if (await PingAsync()) return;
            await Task.Delay(50);
        }
        throw new InvalidOperationException($"redis-server did not start on port {Port}");
    }

    /// <summary>Kills the server, as a crash would: everything it held is lost.</summary>
    public async Task KillAsync()
    {
        if (_process == null) return;
        // Waits for the process to exit, so the port is no longer held by it when StartAgainAsync
        // uses it again.
        await LocalProcess.StopAsync(_process, kill: true);
        _process.Dispose();
        _process = null;
    }

    public async ValueTask DisposeAsync()
    {
        // Skipped when the test has killed the server and not started it again; the folder is
        // still deleted.
        if (_process != null)
        {
            await LocalProcess.StopAsync(_process);
            _process.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Speaks to the server over a bare socket, so readiness does not depend on a client library.
    /// Success reads as "+OK" and then "+PONG"; with a refused password no PONG comes and the
    /// answer is false.
    /// </summary>
    private async Task<bool> PingAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", Port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"AUTH {Password}\r\nPING\r\n"));
            var buffer = new byte[64];
            var read = new StringBuilder();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            // The reply may arrive in pieces, such as "+PO" and "NG", so the text is gathered and
            // searched as a whole. The one second covers all the reads together.
            while (!read.ToString().Contains("PONG"))
            {
                int n = await stream.ReadAsync(buffer, cts.Token);
                // Zero bytes mean that the server closed the connection, so no PONG can follow.
                if (n == 0) return false;
                read.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            // While the server is starting, a refused connection or a late reply is expected: it
            // counts as not ready, and the caller tries again.
            return false;
        }
    }
}
