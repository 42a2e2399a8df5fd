namespace Game.Core;

/// <summary>The local player's state: gold, unbounded either way.</summary>
public sealed class PlayerState
{
    public int gold;
}
