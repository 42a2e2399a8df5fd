namespace Engine;

/// <summary>Where the input comes from: the window in the game, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with this frame's state.</summary>
    void Poll(InputSnapshot into);
}
