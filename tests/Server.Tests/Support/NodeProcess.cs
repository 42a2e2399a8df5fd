/*
 * Runs a server node in a separate dotnet process on a free loopback port, with a temporary data
 * folder. StartAsync returns only once /health answers with success, so callers can connect at
 * once. KillAsync ends the process abruptly, DisposeAsync asks it to stop first, and a watcher
 * cleans up if the test process itself dies.
 */
using System.Diagnostics;

namespace Server.Tests.Support;

/// <summary>A server node as a process of its own (the Server.dll beside the tests), for a test that kills it as an operator's kill -9 would.</summary>
public sealed class NodeProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _data;

    private NodeProcess(Process process, int port, string data)
    {
        _process = process;
        _data = data;
        HttpUrl = new Uri($"http://127.0.0.1:{port}/");
        Url = new Uri($"ws://127.0.0.1:{port}/");
    }

    public Uri Url { get; }

    public Uri HttpUrl { get; }

    public static async Task<NodeProcess> StartAsync(params string[] settings)
    {
        int port = LocalProcess.FreePort();
        string data = Directory.CreateTempSubdirectory("rts-test-node-").FullName;
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Server.dll"),
            $"--urls=http://127.0.0.1:{port}",
            "--Server:DataFolder=" + data,
            "--Server:PasswordIterations=1000",
            "--Server:LoginAttemptsPerMinute=1000",
            "--Server:KeepAliveSeconds=0",
        };
        // The caller's settings come last, so they win over the defaults above when both name the
        // same key.
        args.AddRange(settings);
        var process = LocalProcess.StartWatched(LocalProcess.Start("dotnet", null, args.ToArray()), removeAfter: data);
        var node = new NodeProcess(process, port, data);
        using var http = new HttpClient { BaseAddress = node.HttpUrl, Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 150; i++)
        {
            // A process that has already exited will never answer, so the test fails now instead
            // of using up all the tries.
            Assert.False(process.HasExited, "the node process exited at start");
            try
            {
                using var response = await http.GetAsync("/health");
                if (response.IsSuccessStatusCode) return node;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            // 150 pauses of 100 ms make the 15 s; time spent in the requests, up to 2 s each,
            // comes on top.
            await Task.Delay(100);
        }
        await node.DisposeAsync();
        throw new TimeoutException("the node process did not become healthy within 15 s");
    }

    /// <summary>SIGKILL: no shutdown, no word to anyone.</summary>
    public Task KillAsync() => LocalProcess.StopAsync(_process, kill: true);

    public async ValueTask DisposeAsync()
    {
        // After KillAsync the process has exited, so this returns at once and only the handle and
        // the folder are left to release.
        await LocalProcess.StopAsync(_process);
        _process.Dispose();
        // The watcher may have removed the folder already. DirectoryNotFoundException is an
        // IOException, so that case passes quietly.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
