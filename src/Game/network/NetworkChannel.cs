namespace Game.Network;

/// <summary>One channel as the server reported it: its players by number.</summary>
public sealed class NetworkChannel
{
    public Dictionary<int, NetworkPlayerData> players = new();
}
