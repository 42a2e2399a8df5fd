namespace Game.Units;

/// <summary>A component whose current stats go into save documents (the stats holder of units and buildings).</summary>
public interface ISavedStats
{
    Stats? SavedStats { get; }
}
