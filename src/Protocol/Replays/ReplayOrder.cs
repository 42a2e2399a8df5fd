namespace Protocol.Replays;

/// <summary>One order of a recorded game: the physics step it ran at and its bytes in the order packet form.</summary>
public readonly record struct ReplayOrder(uint Step, byte[] Payload);
