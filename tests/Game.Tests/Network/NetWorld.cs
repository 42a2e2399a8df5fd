using Engine;
using Game;
using Protocol.Buffers;
using Protocol.Packets;

namespace Game.Tests.Network;

/// <summary>
/// The whole game headless with its server connection on scripted sockets: the main scene made
/// the connection, the test accepts it, feeds it packets and texts, and reads what was sent.
/// </summary>
public sealed class NetWorld : IDisposable
{
    private readonly FlowWorld _flow;

    private NetWorld(FlowWorld flow, string? jwt, string? address)
    {
        _flow = flow;
        WebsocketConnect.clientFactory = Sockets.Create;
        if (jwt != null) World.Settings.SetString(WebsocketConnect.JwtSetting, jwt);
        if (address != null) World.Settings.SetString(ServerAddress.SettingKey, address);
    }

    public static NetWorld Create(string? jwt = null, string? address = null) =>
        new(FlowWorld.WithMaps(TestMaps.Only("Online", TestMaps.Online)), jwt, address);

    public static NetWorld WithShippedMaps(string? jwt = null) => new(FlowWorld.WithShippedMaps(), jwt, null);

    public ScriptedSockets Sockets { get; } = new();
    public World World => _flow.World;
    public LogCapture Log => _flow.Log;
    public FlowWorld Flow => _flow;
    public WebsocketConnect Connection => WebsocketConnect.instance!;
    public ConnectionStateCurrent Store => Connection.store!;
    public ConnectionState State => Store.Record;
    public ScriptedSocket Socket => Sockets.Last;

    public NetWorld Start(string scene = "MainScene")
    {
        _flow.Start(scene);
        return this;
    }

    public NetWorld Frames(int n)
    {
        _flow.Frames(n);
        return this;
    }

    public NetWorld Step(float seconds)
    {
        _flow.Step(seconds);
        return this;
    }

    /// <summary>Accepts the current socket and delivers the open.</summary>
    public NetWorld Open()
    {
        Socket.Accept();
        return Frames(1);
    }

    /// <summary>The server's packet, delivered on the next frame.</summary>
    public NetWorld Receive<T>(in T packet) where T : IPacket
    {
        Socket.PostBinary(Bytes(packet));
        return Frames(1);
    }

    public NetWorld ReceiveText(string text)
    {
        Socket.PostText(text);
        return Frames(1);
    }

    /// <summary>Logged in as ann, in channel 7 as player 3 with player 4 there too.</summary>
    public NetWorld InChannel()
    {
        ReceiveText(Protocol.Accounts.AccountMessages.UserReply(new UserData { id = "u1", username = "ann", jwt = "tok" }));
        Receive(new JoiningChannelResponse(7, 3, new[] { new ChannelPlayer(4, true, "bob") }));
        return Receive(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3));
    }

    public static byte[] Bytes<T>(in T packet) where T : IPacket
    {
        using var b = PacketBuffer.Rent();
        b.WritePacket(packet);
        return b.Span.ToArray();
    }

    /// <summary>Counts the connection messages published while <paramref name="act"/> runs.</summary>
    public int MessagesDuring(Action act)
    {
        int n = 0;
        var owner = new object();
        Message.Subscribe<ConnectionStateChanged>(_ => n++, owner);
        act();
        Message.Unsubscribe(owner);
        return n;
    }

    public void Dispose() => _flow.Dispose();
}
