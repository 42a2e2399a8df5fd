using System.Diagnostics;
using System.Reflection;
using Online.Tests.InGame;
using Protocol.Packets;

namespace Online.Tests.Support;

/// <summary>
/// The test's handle on one player's <see cref="HeadlessGame"/>, which runs in its own
/// <see cref="PlayerContext"/>: the calls go across by reflection and bring back plain values.
/// </summary>
public sealed class GamePlayer : IDisposable
{
    private readonly object _game;
    private readonly Type _type;
    private bool _disposed;

    private GamePlayer(string name, object game)
    {
        Name = name;
        _game = game;
        _type = game.GetType();
    }

    public string Name { get; }

    /// <summary>A fresh game of its own for <paramref name="name"/>, holding its token and the server's address in its settings.</summary>
    public static GamePlayer Create(string name, Uri server, string jwt, Action<string> echo)
    {
        var context = new PlayerContext(name);
        var assembly = context.LoadFromAssemblyPath(typeof(GamePlayer).Assembly.Location);
        var type = assembly.GetType(typeof(HeadlessGame).FullName!, throwOnError: true)!;
        var game = Activator.CreateInstance(type, name, server.ToString(), jwt, echo)!;
        return new GamePlayer(name, game);
    }

    public void StartMap(string map) => Call("StartMap", map);
    public void Frame() => Call("Frame");
    public void BackToMenu() => Call("BackToMenu");
    public void HoldServerMessages(bool held) => Call("HoldServerMessages", held);
    public float TimeScale => Get<float>("TimeScale");
    public float GameTime => Get<float>("GameTime");
    public string Scene => Get<string>("Scene");
    public int ChannelId => Get<int>("ChannelId");
    public int PlayerId => Get<int>("PlayerId");
    public bool Connected => Get<bool>("Connected");
    public string? UserName => Get<string?>("UserName");
    public bool GameStarted => Get<bool>("GameStarted");
    public bool GameEndShown => Get<bool>("GameEndShown");
    public string GameEndTitle => Get<string>("GameEndTitle");
    public bool WaitingForPlayer => Get<bool>("WaitingForPlayer");
    public (int Id, bool Connected, bool Left, string? Name)[] Players() => Call<(int, bool, bool, string?)[]>("Players");
    public uint[] OwnUnits() => Call<uint[]>("OwnUnits");
    public void MoveOwnUnit(float distance) => Call("MoveOwnUnit", distance);
    public void PressEscape() => Call("PressEscape");
    public bool IsShown(string button) => Call<bool>("IsShown", button);
    public void Click(string button) => Call("Click", button);

    /// <summary>The forwarded calls the game sent, with the game time of each.</summary>
    public List<(float GameTime, ForwardedCall Call)> SentCalls() =>
        Call<(float, byte[])[]>("SentPackets").Select(p => (p.Item1, Parse(p.Item2))).Where(p => p.Item2 is ForwardedCall)
            .Select(p => (p.Item1, (ForwardedCall)p.Item2!)).ToList();

    /// <summary>The identifiers of every binary message the game sent, in order.</summary>
    public List<PacketId> SentPackets() => Call<(float, byte[])[]>("SentPackets").Select(p => (PacketId)p.Item2[4]).ToList();

    /// <summary>Every packet the game received from the server, as parsed here.</summary>
    public List<IPacket> ReceivedPackets() => Call<byte[][]>("ReceivedPackets").Select(Parse).OfType<IPacket>().ToList();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Call("Dispose");
    }

    private static IPacket? Parse(byte[] bytes) => PacketParser.TryParse(bytes, out _, out var packet, out _) ? packet : null;

    private T Get<T>(string property) =>
        (T)_type.GetProperty(property)!.GetValue(_game, BindingFlags.DoNotWrapExceptions, null, null, null)!;

    private T Call<T>(string method, params object?[] args) => (T)Call(method, args)!;

    private object? Call(string method, params object?[] args) =>
        _type.GetMethod(method)!.Invoke(_game, BindingFlags.DoNotWrapExceptions, null, args, null);
}
