using Protocol.Packets;

namespace Server.Tests.Support;

/// <summary>Shortcuts for the channel steps most tests take.</summary>
public static class Players
{
    /// <summary>The join the game sends for a map: empty password and level, persistent, limit 65535.</summary>
    public static JoinChannelRequest Join(int channel, ushort limit = 65535, string password = "") => new(channel, password, "", true, limit);

    /// <summary>Joins and reads the two answers; returns the player number and the players already there.</summary>
    public static async Task<(int Player, IReadOnlyList<ChannelPlayer> Others)> JoinAsync(this TestClient client, int channel, ushort limit = 65535)
    {
        await client.SendPacketAsync(Join(channel, limit));
        var joining = await client.ExpectPacketAsync<JoiningChannelResponse>();
        Assert.Equal(channel, joining.ChannelId);
        var joined = await client.ExpectPacketAsync<ChannelPlayerPacket>();
        Assert.Equal(PacketId.ResponseJoinChannel, joined.Id);
        Assert.Equal(channel, joined.ChannelId);
        Assert.Equal(joining.PlayerId, joined.PlayerId);
        return (joining.PlayerId, joining.Players);
    }

    /// <summary>A "SyncPos" call for object <paramref name="unit"/> that claims to come from the given player and channel.</summary>
    public static ForwardedCall SyncPos(uint unit, System.Numerics.Vector3 position, int claimedPlayer = 0, int claimedChannel = 0,
        DeliveryTarget target = DeliveryTarget.OthersSaved) =>
        ForwardedCall.ByName(target, claimedPlayer, claimedChannel, unit, "SyncPos", position);
}
