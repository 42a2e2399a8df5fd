using System.Collections.Concurrent;

namespace Server.Connections;

/// <summary>The live connections: numbered as they open, counted for /health, all closed on shutdown.</summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<long, ClientSession> _sessions = new();
    private long _lastId;

    public int Count => _sessions.Count;

    public long NextId() => Interlocked.Increment(ref _lastId);

    public void Add(ClientSession session) => _sessions[session.ConnectionId] = session;

    public void Remove(ClientSession session) => _sessions.TryRemove(session.ConnectionId, out _);

    /// <summary>Asks every connection to close and waits for them, up to <paramref name="timeout"/>.</summary>
    public async Task CloseAllAsync(TimeSpan timeout)
    {
        var sessions = _sessions.Values.ToList();
        foreach (var session in sessions) session.Stop();
        var all = Task.WhenAll(sessions.Select(s => s.Completion));
        if (await Task.WhenAny(all, Task.Delay(timeout)) == all) return;
        foreach (var session in sessions) session.Abort();
        await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(2)));
    }
}
