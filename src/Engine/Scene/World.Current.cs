namespace Engine;

public sealed partial class World
{
    // One game-loop thread steps one world at a time; two games in one process each make
    // themselves current around their own frames, so game facades reach the right one.
    [ThreadStatic] private static World? _current;

    /// <summary>
    /// The world this thread is stepping, or the one it entered last with <see cref="Enter"/>
    /// (a new world enters itself on the thread that makes it); null when none.
    /// </summary>
    public static World? Current => _current;

    /// <summary>Makes this world current on this thread until the scope is disposed, then restores the one before.</summary>
    public CurrentScope Enter()
    {
        var before = _current;
        _current = this;
        return new CurrentScope(before);
    }

    /// <summary>Makes this world current on this thread for good, as a host does for its one world.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Restores the world that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope(World? before) : IDisposable
    {
        public void Dispose() => _current = before;
    }
}
