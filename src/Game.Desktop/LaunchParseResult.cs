namespace Game.Desktop;

/// <summary>Either the options to start with, or the reason the command line was refused.</summary>
public sealed record LaunchParseResult(LaunchOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}
