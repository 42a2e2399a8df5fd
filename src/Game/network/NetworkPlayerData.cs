namespace Game.Network;

/// <summary>One player of a channel as the server reported them.</summary>
public sealed class NetworkPlayerData
{
    public int playerID;
    /// <summary>Currently connected to the channel.</summary>
    public bool connected;
    /// <summary>Left the channel for good.</summary>
    public bool left;
    /// <summary>Unscaled clock, in seconds since the run started, when last recorded as not connected.</summary>
    public float leftAt;
    public string? username;

    /// <summary>A placeholder with every field at its default.</summary>
    public NetworkPlayerData() { }

    /// <summary>A reported player; <paramref name="now"/> (the unscaled clock) becomes <see cref="leftAt"/> when not connected.</summary>
    public NetworkPlayerData(int id, bool connected, bool left, string? username, float now)
    {
        playerID = id;
        this.connected = connected;
        this.left = left;
        if (!connected) leftAt = now;
        if (!string.IsNullOrEmpty(username)) this.username = username;
    }
}
