namespace Game.Desktop;

/// <summary>The difficulty chosen on the command line.</summary>
public enum LaunchDifficulty { Easy, Normal, Hard }
