namespace Protocol.Match;

/// <summary>One seat of a match: the side it plays, the channel player holding it and the player's name.</summary>
public readonly record struct MatchSeat(int Seat, int PlayerId, string Name);
