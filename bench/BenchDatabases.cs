using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// A PostgreSQL and a redis-server for the several-node load run, each in a temporary folder on a
/// free loopback port with a generated password (as root, PostgreSQL runs as the postgres user).
/// Their CPU time and memory come from /proc.
/// </summary>
public sealed class BenchDatabases : IAsyncDisposable
{
    private readonly List<Process> _processes = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("rts-bench-db-").FullName;

    public string Postgres { get; private set; } = "";

    public string Redis { get; private set; } = "";

    public Process? RedisProcess { get; private set; }

    public Process? PostgresProcess { get; private set; }

    public static async Task<BenchDatabases> StartAsync()
    {
        var dbs = new BenchDatabases();
        try
        {
            await dbs.StartRedisAsync();
            await dbs.StartPostgresAsync();
            return dbs;
        }
        catch
        {
            await dbs.DisposeAsync();
            throw;
        }
    }

    /// <summary>CPU seconds (user and system) and resident memory of a process of ours, from /proc; the children's CPU counted when they ended.</summary>
    public static (double CpuSeconds, long Rss) Usage(Process process)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
            long rss = long.Parse(fields[21], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
            return (ticks / 100.0, rss);
        }
        catch (IOException)
        {
            return (0, 0);
        }
    }

    /// <summary>CPU seconds and private memory (RssAnon: shared buffers would count once per process) of PostgreSQL's postmaster and backends together.</summary>
    public (double CpuSeconds, long Rss) PostgresUsage()
    {
        if (PostgresProcess == null) return (0, 0);
        double cpu = 0;
        long rss = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (pid != PostgresProcess.Id && fields[1] != PostgresProcess.Id.ToString(CultureInfo.InvariantCulture)) continue;
                cpu += (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                var anon = File.ReadLines(Path.Combine(dir, "status")).FirstOrDefault(l => l.StartsWith("RssAnon:", StringComparison.Ordinal));
                if (anon != null) rss += long.Parse(anon.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException)
            {
            }
        }
        return (cpu, rss);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _processes)
        {
            if (!p.HasExited)
            {
                using (var kill = Process.Start("kill", ["-INT", p.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await p.WaitForExitAsync(wait.Token);
                }
                catch (OperationCanceledException)
                {
                    p.Kill(entireProcessTree: true);
                }
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Secret() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    private async Task StartRedisAsync()
    {
        string program = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists) ?? "redis-server";
        int port = FreePort();
        string password = Secret();
        RedisProcess = Launch(program, null, "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
            "--dir", _folder, "--requirepass", password, "--loglevel", "warning");
        Redis = $"127.0.0.1:{port},password={password}";
        await WaitForPortAsync(port, RedisProcess);
    }

    private async Task StartPostgresAsync()
    {
        var dirs = new[] { "/usr/local/bin" }.Concat(Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin")) : []);
        string bin = dirs.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")))
                     ?? throw new InvalidOperationException("PostgreSQL (initdb, postgres) not found");
        string? user = Environment.UserName == "root" ? "postgres" : null;
        string data = Path.Combine(_folder, "pg");
        string password = Secret();
        await File.WriteAllTextAsync(Path.Combine(_folder, "pw"), password + "\n");
        if (user != null) await RunAsync(Launch("chown", null, "-R", user, _folder));
        await RunAsync(Launch(Path.Combine(bin, "initdb"), user, "-D", data, "-U", "rts", "--pwfile=" + Path.Combine(_folder, "pw"), "--auth=scram-sha-256", "--no-sync"));
        int port = FreePort();
        PostgresProcess = Launch(Path.Combine(bin, "postgres"), user, "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-c", "listen_addresses=127.0.0.1",
            "-c", "unix_socket_directories=" + _folder, "-c", "max_connections=300");
        Postgres = $"Host=127.0.0.1;Port={port};Database=postgres;Username=rts;Password={password}";
        await WaitForPortAsync(port, PostgresProcess);
        await Task.Delay(500);
    }

    private Process Launch(string program, string? user, params string[] args)
    {
        var info = new ProcessStartInfo(user == null ? program : "setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (user != null)
            foreach (var a in new[] { "--reuid=" + user, "--regid=" + user, "--clear-groups", "--", program }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _processes.Add(p);
        return p;
    }

    private static async Task RunAsync(Process p)
    {
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{p.StartInfo.FileName} {string.Join(' ', p.StartInfo.ArgumentList)} failed");
    }

    private static async Task WaitForPortAsync(int port, Process process)
    {
        for (int i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException($"nothing listens on port {port}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
