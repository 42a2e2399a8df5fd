using System.Diagnostics;
using Server.Accounts;
using Server.Channels;
using Server.Connections;

namespace Server.Hosting;

/// <summary>What GET /health answers: whether the database answers, the load, and the process's CPU time and memory.</summary>
public static class HealthReport
{
    public static async Task<IResult> Handle(IAccountStore store, IChannelService channels, ConnectionRegistry registry, CancellationToken cancellationToken)
    {
        string? database = await store.CheckAsync(cancellationToken);
        var stats = channels.Stats();
        using var process = Process.GetCurrentProcess();
        var body = new
        {
            status = database == null ? "ok" : "degraded",
            database = database ?? "ok",
            connections = registry.Count,
            channels = stats.Channels,
            playersConnected = stats.Connected,
            playersDropped = stats.Dropped,
            uptimeSeconds = Math.Round((DateTime.Now - process.StartTime).TotalSeconds, 1),
            cpuSeconds = Math.Round(process.TotalProcessorTime.TotalSeconds, 3),
            workingSetBytes = process.WorkingSet64,
            managedHeapBytes = GC.GetTotalMemory(false),
        };
        return Results.Json(body, statusCode: database == null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
