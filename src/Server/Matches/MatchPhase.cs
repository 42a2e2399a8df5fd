namespace Server.Matches;

public enum MatchPhase
{
    /// <summary>Fewer seats than the match needs have said hello.</summary>
    Waiting,
    Running,
    Ended,
}
