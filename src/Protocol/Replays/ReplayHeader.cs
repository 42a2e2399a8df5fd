namespace Protocol.Replays;

/// <summary>
/// What a recorded game needs to start again as it did: the map, the difficulty, the seed, and the
/// number of physics steps it ran; the game's version is kept to name the build that made it, and
/// the state hash after the last step lets a playback tell that it arrived where the game did.
/// </summary>
public sealed record ReplayHeader(
    string GameVersion,
    string Map,
    byte Difficulty,
    ulong Seed,
    uint Steps,
    ulong FinalStateHash);
