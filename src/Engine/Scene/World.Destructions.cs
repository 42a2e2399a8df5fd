namespace Engine;

public sealed partial class World
{
    private int _destructions;

    /// <summary>
    /// Rises each time a component or an object of this world is marked destroyed: something that
    /// cached which components were alive may keep that answer while this is unchanged.
    /// </summary>
    public int DestructionCount => Volatile.Read(ref _destructions);

    internal void NoteDestruction() => Interlocked.Increment(ref _destructions);
}
