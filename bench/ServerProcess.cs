/*
 * Gives the benches one handle on a game server, whether they launch it or find it running.
 * StartAsync builds the project, launches it, sends both output streams through OnLine and returns
 * once /health answers. OnLine writes the log and counts failure lines, and DisposeAsync stops the
 * process before it closes that log. A server wrapped by Existing has no process or log here, so
 * its FailureLines stays 0, HasExited stays false and disposal leaves it running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Bench;

/// <summary>
/// The game server as its own process for the server benches (built in Release from this
/// repository), or one already running at a given address. Its CPU time and memory come from its /health.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// Null for an adopted server, which is how the other members know that they must not stop it.
    /// </summary>
    private readonly Process? _process;
    private readonly StreamWriter? _logWriter;
    private readonly HttpClient _http;

    private ServerProcess(Uri http, Process? process, StreamWriter? logWriter, string? dataFolder, string? logFile)
    {
        HttpUrl = http;
        WebSocketUrl = new Uri($"ws://{http.Host}:{http.Port}/");
        _process = process;
        _logWriter = logWriter;
        DataFolder = dataFolder;
        LogFile = logFile;
        // The timeout keeps a server that accepts a connection but doesn't answer from holding a
        // bench forever.
        _http = new HttpClient { BaseAddress = http, Timeout = TimeSpan.FromSeconds(10) };
    }

    public Uri HttpUrl { get; }

    public Uri WebSocketUrl { get; }

    public string? DataFolder { get; }

    public string? LogFile { get; }

    /// <summary>Lines of the server's log that report a failure (errors, crashes).</summary>
    public int FailureLines { get; private set; }

    /// <summary>Uses the server at <paramref name="url"/> (ws:// or http://) as it is.</summary>
    public static ServerProcess Existing(string url)
    {
        // Only host and port are kept, and any path is dropped; with no port given, Uri supplies
        // 80 for both schemes.
        var uri = new Uri(url);
        return new ServerProcess(new Uri($"http://{uri.Host}:{uri.Port}/"), null, null, null, null);
    }

    /// <summary>Builds and starts the server on a free loopback port with a fresh data folder and <paramref name="settings"/>.</summary>
    public static async Task<ServerProcess> StartAsync(params string[] settings)
    {
        string root = RepositoryRoot();
        string project = Path.Combine(root, "src", "Server", "Server.csproj");
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-v", "q", "-nologo"]) { RedirectStandardOutput = true })!;
        // The redirected output has to be drained before waiting, or a build that fills the pipe
        // would block and not exit.
        await build.StandardOutput.ReadToEndAsync();
        await build.WaitForExitAsync();
        if (build.ExitCode != 0) throw new InvalidOperationException("Building the server failed");

        int port = FreePort();
        // Serves as data folder, working directory and place of the log. Disposal doesn't delete
        // it, so the log can be read after a failed run.
        string data = Directory.CreateTempSubdirectory("rts-bench-server-").FullName;
        string logFile = Path.Combine(data, "server.log");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = data,
        };
        // Points at what the build above produced; the framework folder has to change together
        // with the server's target framework.
        info.ArgumentList.Add(Path.Combine(root, "src", "Server", "bin", "Release", "net10.0", "Server.dll"));
        info.ArgumentList.Add($"--urls=http://127.0.0.1:{port}");
        info.ArgumentList.Add("--Server:DataFolder=" + data);
        foreach (var s in settings) info.ArgumentList.Add(s);
        var process = Process.Start(info)!;
        // Flushed on each write, so the log named in the start error already holds the server's
        // last words.
        var writer = new StreamWriter(logFile) { AutoFlush = true };
        var server = new ServerProcess(new Uri($"http://127.0.0.1:{port}/"), process, writer, data, logFile);
        // Handlers are attached before reading begins, so no line is missed. Both streams must be
        // read, or a full pipe would stall the server.
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A hundred tries, 100 ms apart, give about 10 s when connections are refused at once.
        // Checking for an exit first reports a crashed start without waiting that out.
        for (int i = 0; i < 100; i++)
        {
            if (process.HasExited) throw new InvalidOperationException($"The server exited at start; see {logFile}");
            try
            {
                await server.HealthAsync();
                return server;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("The server did not answer /health within 10 s");
    }

    public bool HasExited => _process?.HasExited ?? false;

    /// <summary>
    /// Throws HttpRequestException when the connection is refused or the status is not a success;
    /// the start loop relies on this to try again.
    /// </summary>
    public async Task<JsonElement> HealthAsync() => await _http.GetFromJsonAsync<JsonElement>("/health");

    /// <summary>CPU seconds and working set, from /health.</summary>
    public async Task<(double CpuSeconds, long WorkingSet, long Heap)> UsageAsync()
    {
        var h = await HealthAsync();
        return (h.GetProperty("cpuSeconds").GetDouble(), h.GetProperty("workingSetBytes").GetInt64(), h.GetProperty("managedHeapBytes").GetInt64());
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (_process == null) return;
        if (!_process.HasExited)
        {
            // Ctrl+C, so the server stops the way an operator stops it.
            using (var kill = Process.Start("kill", ["-INT", _process.Id.ToString()])) await kill.WaitForExitAsync();
            // After 15 s without an exit the whole process tree is killed, so a hung server can't
            // block the end of a bench.
            if (!await ExitsWithin(_process, TimeSpan.FromSeconds(15))) _process.Kill(entireProcessTree: true);
        }
        // This also waits for the redirected output to end, so the last lines reach OnLine before
        // the log writer is closed.
        await _process.WaitForExitAsync();
        _logWriter?.Dispose();
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null) return;
        if (line.Contains(" fail: ") || line.Contains(" crit: ") || line.Contains("Unhandled exception")) FailureLines++;
        // The two streams call in from different threads, and a StreamWriter can't take writes
        // from both at once.
        lock (_logWriter!) _logWriter.WriteLine(line);
    }

    private static async Task<bool> ExitsWithin(Process process, TimeSpan wait)
    {
        // Running out of time comes back as false rather than as an exception, so the caller can
        // go on to the kill.
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused one; the listener is disposed on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the bench's own output folder until the solution file turns up, so the
        // current directory doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RtsGame.sln"))) return dir.FullName;
        throw new InvalidOperationException("Run the bench from inside the repository");
    }
}
