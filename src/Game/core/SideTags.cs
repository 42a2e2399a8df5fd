namespace Game.Core;

/// <summary>The scene-object tags of the game's two sides.</summary>
public static class SideTags
{
    /// <summary>Tag of the side played offline, and of the first seat online.</summary>
    public const string own = "Own";

    public const string enemy = "Enemy";
}
