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
    /// <summary>A game's wish to play the channel's match, with its simulation version.</summary>
    MatchHello = 130,
    /// <summary>The match begins: seed, seats, turn length and when turn 0 starts.</summary>
    MatchStart = 131,
    /// <summary>One order a game gives, for the turn open when it arrives.</summary>
    MatchOrder = 132,
    /// <summary>A closed turn: every seat's orders, each stamped with its seat by the server.</summary>
    MatchTurn = 133,
    /// <summary>A game's world hash after a turn.</summary>
    MatchHash = 134,
    /// <summary>The games' hashes differed at a turn: the match is over.</summary>
    MatchDesync = 135,
}
