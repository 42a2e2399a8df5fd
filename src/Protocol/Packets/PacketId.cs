namespace Protocol.Packets;

/// <summary>The packet identifiers the game and the server exchange (the byte after the length).</summary>
public enum PacketId : byte
{
    RequestJoinChannel = 15,
    ResponseJoiningChannel = 16,
    ResponseJoinChannel = 17,
    ResponsePlayerJoined = 18,
    RequestLeaveChannel = 19,
    ResponseLeaveChannel = 20,
    ResponsePlayerLeft = 21,
    RequestCreateObject = 31,
    ResponseCreateObject = 32,
    ForwardToAll = 48,
    ForwardToAllSaved = 49,
    ForwardToOthers = 50,
    ForwardToOthersSaved = 51,
    Broadcast = 56,
    BroadcastAdmin = 57,
    /// <summary>The first identifier free for the game's own packets.</summary>
    UserPacket = 128,
    RequestClaimVictory = 129,
}
