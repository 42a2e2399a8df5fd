/*
 * Checks when the server accepts a player's claim to have won because the opponent is gone. Each
 * test starts its own server, since the outcome depends on the grace period, then puts players in
 * a channel and sends the claim. A refusal comes back as an error text whose wording tells the
 * reason; an accepted claim comes back as a PlayerLeftResponse with false.
 */
using Protocol.Packets;

namespace Server.Tests.Channels;

/// <summary>A claim of victory counts only from a player alone in the channel for the whole grace period.</summary>
public sealed class ClaimVictoryTests
{
    private static PlayerPacket Claim(int player, int channel) => new(PacketId.RequestClaimVictory, player, channel);

    [Fact]
    public async Task A_claim_with_company_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(2);
        await b.JoinAsync(2);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        await a.SendPacketAsync(Claim(1, 2));
        // The wording matters: this claim fails because Bob is present, not because it came too
        // early.
        Assert.Contains("another player", await a.ExpectErrorAsync());
        // The refusal goes to the claimant only.
        await b.ExpectSilenceAsync(TimeSpan.FromMilliseconds(300));
        server.DeleteData();
    }

    [Fact]
    public async Task A_claim_before_the_grace_period_is_refused_then_after_it_wins()
    {
        // One second is long enough for the first claim to come too early and short enough to wait
        // out.
        await using var server = await TestServer.StartAsync("--Server:GracePeriodSeconds=1");
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        await using var ownA = a;
        await a.JoinAsync(3);
        await a.SendPacketAsync(Claim(1, 3));
        Assert.Contains("to wait", await a.ExpectErrorAsync());

        // A tenth of a second over the grace period, counted from before the wait, so that timer
        // rounding cannot make the second claim early.
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        await a.SendPacketAsync(Claim(1, 3));
        // Nobody else ever came: the empty seat 0 is reported gone for good, which the game shows as the victory.
        Assert.Equal(new PlayerLeftResponse(3, 0, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        server.DeleteData();
    }

    [Fact]
    public async Task A_claim_while_the_opponent_may_still_return_is_refused()
    {
        // Long enough that the drop's own end cannot be what the test sees.
        await using var server = await TestServer.StartAsync("--Server:GracePeriodSeconds=30");
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(server.Url, "Bob");
        await using var ownA = a;
        await a.JoinAsync(4);
        await b.JoinAsync(4);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        b.Drop();
        // Wait for this notice before claiming. Until the server has handled the drop, Bob still
        // counts as present and the refusal would be the other one.
        Assert.Equal(new PlayerLeftResponse(4, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());
        await a.SendPacketAsync(Claim(1, 4));
        Assert.Contains("to wait", await a.ExpectErrorAsync());
        server.DeleteData();
    }

    [Fact]
    public async Task A_claim_outside_a_channel_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        await using var ownA = a;
        // Ann is logged in but has joined nothing. The channel number in her claim does not help:
        // the server goes by the seat she holds.
        await a.SendPacketAsync(Claim(1, 4));
        Assert.Contains("not in a channel", await a.ExpectErrorAsync());
        server.DeleteData();
    }
}
