namespace Engine.Navigation;

/// <summary>
/// What a path search keeps of one cell, side by side so that a step to a neighbour reads one
/// place in memory: its cost so far, where it came from, whether this search has seen or closed
/// it, and its place in the open heap.
/// </summary>
internal struct SearchNode
{
    public float G;
    public int Parent;
    /// <summary>2 x search number once seen in that search, one more once closed.</summary>
    public int Mark;
    /// <summary>Index in the open heap while it is open.</summary>
    public int Place;
}
