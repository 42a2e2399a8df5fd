namespace Engine.Navigation;

/// <summary>How a path query ended.</summary>
public enum PathStatus
{
    /// <summary>The path ends at the requested end point.</summary>
    Complete,
    /// <summary>The end cannot be reached; the path ends at the reachable cell nearest to it.</summary>
    Partial,
    /// <summary>No path: bad input, start or end off the grid, or nothing reachable near the end.</summary>
    Invalid,
}
