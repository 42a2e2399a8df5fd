using Protocol.Packets;

namespace Server.Channels;

/// <summary>
/// A received forwarded call ready for relay: its target, the whole message (owned by the relay
/// from here on) and the key under which a saved call replaces an earlier one of the same object and function.
/// </summary>
public sealed record ForwardedMessage(DeliveryTarget Target, byte[] Message, uint CallUid, string? FunctionName)
{
    public bool IsSaved => Target is DeliveryTarget.AllSaved or DeliveryTarget.OthersSaved;

    /// <summary>
    /// All and AllSaved include the sender. The relay never echoes a call back (the game runs
    /// those itself as it sends them); a saved one is replayed to its sender when it joins again.
    /// </summary>
    public bool IncludesSender => Target is DeliveryTarget.All or DeliveryTarget.AllSaved;
}
