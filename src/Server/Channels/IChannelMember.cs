namespace Server.Channels;

/// <summary>A connection as a channel sees it: who it is and a way to hand it a packet.</summary>
public interface IChannelMember
{
    /// <summary>Unique among the connections of this server process.</summary>
    long ConnectionId { get; }

    /// <summary>The logged-in account's id: a player who drops and comes back gets the seat back by it.</summary>
    string UserId { get; }

    string UserName { get; }

    /// <summary>Queues one whole binary message; never blocks. A connection too far behind drops itself.</summary>
    void Deliver(byte[] message);

    /// <summary>Messages the send queue can still take before the connection counts as too slow.</summary>
    int SendQueueRoom { get; }
}
