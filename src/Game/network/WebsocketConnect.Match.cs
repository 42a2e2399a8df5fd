using Protocol.Match;
using Protocol.Packets;

namespace Game.Network;

// The lockstep match's packets: the game's hello, orders and hashes out, the server's start,
// turns and desync in, to this world's match link.
public partial class WebsocketConnect
{
    /// <summary>Sends a match packet; without a live connection nothing goes.</summary>
    public static void SendMatchPacket<T>(T packet) where T : IPacket => Live?.Post(packet);

    private bool ReactToMatch(IPacket packet)
    {
        var link = World.GetSystem<MatchLink>();
        switch (packet)
        {
            case MatchStart start: link.Started(start, store?.playerID ?? 0); return true;
            case MatchTurn turn: link.TurnReceived(turn); return true;
            case MatchDesync desync: link.Desynced(desync); return true;
            default: return false;
        }
    }
}
