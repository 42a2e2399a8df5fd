namespace Engine;

public sealed partial class World
{
    /// <summary>Raised once when the program is about to end (window closed, frame limit reached).</summary>
    public event Action? ApplicationQuitting;

    private bool _quittingRaised;

    /// <summary>Hosts call this once before they stop; later calls do nothing.</summary>
    public void NotifyApplicationQuitting()
    {
        if (_quittingRaised) return;
        _quittingRaised = true;
        ApplicationQuitting?.Invoke();
    }
}
