using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Server.Tests.Support;

/// <summary>Helpers for the database servers the tests start for themselves: finding programs, free ports, running as a plain user.</summary>
public static class LocalProcess
{
    /// <summary>The first folder, of the PATH's and then <paramref name="extra"/>, holding every one of <paramref name="programs"/>.</summary>
    public static string? FindFolder(IEnumerable<string> extra, params string[] programs)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in path.Concat(extra))
            if (programs.All(p => File.Exists(Path.Combine(dir, p)))) return dir;
        return null;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>
    /// A start of <paramref name="program"/>; as root, under the plain user <paramref name="user"/> through setpriv
    /// (which execs, so the process is the program itself), because PostgreSQL refuses to run as root.
    /// </summary>
    public static ProcessStartInfo Start(string program, string? user, params string[] args)
    {
        ProcessStartInfo info;
        if (user != null)
        {
            info = new ProcessStartInfo("setpriv");
            foreach (var a in new[] { "--reuid=" + user, "--regid=" + user, "--clear-groups", "--", program }) info.ArgumentList.Add(a);
        }
        else info = new ProcessStartInfo(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>
    /// Starts <paramref name="info"/> with a watcher that stops it once this test process is gone,
    /// however it ends: a server left running would outlive the run. <paramref name="removeAfter"/>, a
    /// folder of the tests' own making, goes with it.
    /// </summary>
    public static Process StartWatched(ProcessStartInfo info, string? removeAfter = null)
    {
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!OperatingSystem.IsWindows())
        {
            string me = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string it = process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var watcher = new ProcessStartInfo("sh")
            {
                ArgumentList = { "-c", $"while kill -0 {me} 2>/dev/null && kill -0 {it} 2>/dev/null; do sleep 1; done; kill -INT {it} 2>/dev/null; sleep 5; kill -KILL {it} 2>/dev/null{(removeAfter == null ? "" : $"; rm -rf '{removeAfter}'")}" },
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            Process.Start(watcher)?.Dispose();
        }
        return process;
    }

    /// <summary>Runs to the end; throws with its output when it fails.</summary>
    public static async Task RunAsync(ProcessStartInfo info, TimeSpan timeout)
    {
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        await process.WaitForExitAsync(cts.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} failed ({process.ExitCode}): {await output}{await error}");
    }

    /// <summary>Asks the process to stop (SIGINT, or SIGKILL when <paramref name="kill"/>), waits a little, then kills it.</summary>
    public static async Task StopAsync(Process process, bool kill = false)
    {
        if (process.HasExited) return;
        if (!OperatingSystem.IsWindows())
            using (var signal = Process.Start("kill", [kill ? "-KILL" : "-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await signal.WaitForExitAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
