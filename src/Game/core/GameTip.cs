namespace Game.Core;

/// <summary>A game tip: copied on assignment, equal when all three fields are equal.</summary>
public record struct GameTip
{
    /// <summary>The tip's identifier, also the stored-settings key that marks it done.</summary>
    public string? name;
    /// <summary>The text shown to the player.</summary>
    public string? desc;
    /// <summary>The tip's place in the order in which tips are offered.</summary>
    public int position;

    public GameTip(string? name, string? desc, int position)
    {
        this.name = name;
        this.desc = desc;
        this.position = position;
    }
}
