/*
 * Answers GET /health by asking the account store and the channel service for their problems, null
 * meaning none, and folding both into one status; the load and process figures are reported beside
 * it without affecting it.
 */
using System.Diagnostics;
using Server.Accounts;
using Server.Channels;
using Server.Connections;

namespace Server.Hosting;

/// <summary>What GET /health answers: whether the database answers, the load, and the process's CPU time and memory.</summary>
public static class HealthReport
{
    public static async Task<IResult> Handle(IAccountStore store, IChannelService channels, ConnectionRegistry registry, NodeIdentity node,
        CancellationToken cancellationToken)
    {
        string? database = await store.CheckAsync(cancellationToken);
        string? relay = channels.Problem;
        bool healthy = database == null && relay == null;
        var stats = channels.Stats();
        using var process = Process.GetCurrentProcess();
        // StartTime is local time, so uptime is measured against DateTime.Now. A problem of a
        // channel service other than redis shows only through status and acceptingJoins, as the
        // redis field then reads "not used".
        var body = new
        {
            status = healthy ? "ok" : "degraded",
            node = node.Name,
            database = database ?? "ok",
            channelService = channels.Kind,
            redis = channels.Kind == "redis" ? relay ?? "ok" : "not used",
            acceptingJoins = relay == null,
            connections = registry.Count,
            channels = stats.Channels,
            playersConnected = stats.Connected,
            playersDropped = stats.Dropped,
            uptimeSeconds = Math.Round((DateTime.Now - process.StartTime).TotalSeconds, 1),
            cpuSeconds = Math.Round(process.TotalProcessorTime.TotalSeconds, 3),
            workingSetBytes = process.WorkingSet64,
            managedHeapBytes = GC.GetTotalMemory(false),
        };
        // One problem is enough for 503, so a probe can go by the status code alone.
        return Results.Json(body, statusCode: healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
