namespace Server.Matches;

/// <summary>A match as seen from outside (tests, logs): phase, the open turn, the orders it holds, whether its clock waits, the turns whose hashes are not all in.</summary>
public readonly record struct MatchInfo(MatchPhase Phase, int OpenTurn, int PendingOrders, bool Paused, int LoggedTurns, int UnsettledHashTurns);
