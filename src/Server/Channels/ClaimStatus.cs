namespace Server.Channels;

public enum ClaimStatus
{
    /// <summary>The game ended: the claimant was told every other player is gone for good.</summary>
    Won,
    NotInChannel,
    /// <summary>Another player is connected.</summary>
    NotAlone,
    /// <summary>Alone for less than the grace period; see <see cref="ClaimResult.Remaining"/>.</summary>
    TooEarly,
    /// <summary>The channel service cannot be reached.</summary>
    Unavailable,
}
