using Microsoft.Extensions.DependencyInjection;
using Protocol.Accounts;
using Protocol.Match;
using Protocol.Orders;
using Protocol.Packets;
using Server.Channels;
using Server.Matches;

namespace Server.Tests.Support;

/// <summary>
/// A server with a hand-turned match clock and two players, Ann (first to join, seat 0) and Bob
/// (seat 1), in one channel; <see cref="StartAsync"/> has both say hello and read the start.
/// </summary>
public sealed class MatchTable : IAsyncDisposable
{
    public const int Channel = 21;
    public const string Version = "sim-7";

    private MatchTable(TestServer server, ManualMatchClock clock)
    {
        Server = server;
        Clock = clock;
    }

    public TestServer Server { get; }

    public ManualMatchClock Clock { get; }

    public TestClient Ann { get; private set; } = null!;

    public TestClient Bob { get; private set; } = null!;

    public UserData BobUser { get; private set; } = null!;

    public InProcessChannelService Channels => (InProcessChannelService)Server.Get<IChannelService>();

    public MatchInfo? Match => Channels.DescribeMatch(Channel);

    /// <summary>Both players joined, neither has said hello yet.</summary>
    public static async Task<MatchTable> SeatedAsync(params string[] settings)
    {
        var clock = new ManualMatchClock();
        var server = await TestServer.StartWithAsync(s => s.AddSingleton<MatchClock>(clock), settings);
        var table = new MatchTable(server, clock);
        (table.Ann, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        (table.Bob, table.BobUser) = await TestClient.RegisteredAsync(server.Url, "Bob");
        await table.Ann.JoinAsync(Channel);
        await table.Bob.JoinAsync(Channel);
        await table.Ann.ExpectPacketAsync<PlayerJoinedResponse>();
        return table;
    }

    /// <summary>Seated, both said hello; returns the start each got.</summary>
    public static async Task<(MatchTable Table, MatchStart Ann, MatchStart Bob)> StartedAsync(params string[] settings)
    {
        var table = await SeatedAsync(settings);
        await table.Ann.SendPacketAsync(new MatchHello(Version));
        await table.Bob.SendPacketAsync(new MatchHello(Version));
        var ann = await table.Ann.ExpectPacketAsync<MatchStart>();
        var bob = await table.Bob.ExpectPacketAsync<MatchStart>();
        return (table, ann, bob);
    }

    /// <summary>Waits (generously) until the server holds <paramref name="orders"/> orders for the open turn.</summary>
    public Task UntilPendingAsync(int orders) => Until(() => Match?.PendingOrders == orders, $"{orders} pending order(s)");

    public async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + what);
            await Task.Delay(5);
        }
    }

    public Task UntilLoggedAsync(string text) => Until(() => Server.Log.All.Contains(text), $"a log line with \"{text}\"");

    public static Order Stop(int seat, params uint[] units) => new StopOrder(seat, units);

    public static string Bytes(Order order) => Convert.ToHexString(OrderCodec.ToBytes(order));

    public async ValueTask DisposeAsync()
    {
        await Ann.DisposeAsync();
        await Bob.DisposeAsync();
        await Server.DisposeAsync();
        Server.DeleteData();
    }
}
