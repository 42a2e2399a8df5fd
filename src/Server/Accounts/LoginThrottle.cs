namespace Server.Accounts;

/// <summary>
/// Counts login and registration attempts per remote address over a sliding minute. Safe from
/// many connections at once; addresses idle for a minute are forgotten.
/// </summary>
public sealed class LoginThrottle
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly int _perMinute;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, Queue<DateTimeOffset>> _attempts = new();
    private DateTimeOffset _lastSweep;

    public LoginThrottle(int perMinute, TimeProvider time)
    {
        _perMinute = perMinute;
        _time = time;
        _lastSweep = time.GetUtcNow();
    }

    /// <summary>Records an attempt from <paramref name="address"/>; false when it is over the limit (not recorded then).</summary>
    public bool TryAttempt(string address)
    {
        var now = _time.GetUtcNow();
        lock (_attempts)
        {
            if (now - _lastSweep > Window) Sweep(now);
            if (!_attempts.TryGetValue(address, out var times)) _attempts[address] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= _perMinute) return false;
            times.Enqueue(now);
            return true;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        _lastSweep = now;
        foreach (var (address, times) in _attempts.ToList())
            if (times.Count == 0 || now - times.Last() >= Window) _attempts.Remove(address);
    }
}
