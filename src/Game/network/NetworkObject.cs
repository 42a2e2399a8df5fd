using Engine;
using Protocol.Packets;

namespace Game.Network;

/// <summary>
/// An object's network identity: its id, channel and owner, and remote calls by name. Handlers are
/// registered by name (one per name); a call runs wherever its delivery target reaches, which with
/// the never-connected <see cref="NetworkSession"/> means at once, inside the sending call, or not at all.
/// </summary>
public sealed class NetworkObject : Component
{
    // Per name: the handler as every call reaches it, and for a typed registration the typed
    // delegate too, which a typed send calls without packing its arguments into an array.
    private readonly Dictionary<string, Handler> _handlers = new();

    private readonly record struct Handler(Action<RemoteCall> Call, Delegate? Typed);

    public NetworkObject()
    {
        // Taken at construction so siblings can read it in their own creation step, whatever the order.
        uid = NetworkSession.Register(this);
    }

    /// <summary>The object's network id, unique among live network objects (24 bits).</summary>
    public uint uid { get; }

    /// <summary>The channel the object lives in.</summary>
    public int channelID;

    /// <summary>The owning player; <see cref="NetworkSession.NoPlayer"/> while no player was assigned.</summary>
    public int ownerID = NetworkSession.NoPlayer;

    /// <summary>The player who owns the object: the local player while no player was assigned.</summary>
    public int Owner => ownerID == NetworkSession.NoPlayer ? NetworkSession.playerID : ownerID;

    /// <summary>Whether the local player owns the object; only the owner's game sends its orders and steps.</summary>
    public bool IsMine => NetworkSession.IsLocalPlayer(Owner);

    public static NetworkObject? Find(int channel, uint uid) => NetworkSession.Find(channel, uid);

    public void Register(string rfcName, Action<RemoteCall> handler)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[rfcName] = new Handler(handler, null);
    }

    private void Register(string rfcName, Action<RemoteCall> handler, Delegate typed)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        _handlers[rfcName] = new Handler(handler, typed);
    }

    public void Register(string rfcName, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(rfcName, call =>
        {
            if (Expect(call, 0)) handler();
        });
    }

    public void Register<T1>(string rfcName, Action<T1> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(rfcName, call =>
        {
            if (Expect(call, 1) && call.TryGet<T1>(0, out var a)) handler(a);
            else if (call.ArgumentCount == 1) Mismatch(call, typeof(T1));
        }, handler);
    }

    public void Register<T1, T2>(string rfcName, Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(rfcName, call =>
        {
            if (Expect(call, 2) && call.TryGet<T1>(0, out var a) && call.TryGet<T2>(1, out var b)) handler(a, b);
            else if (call.ArgumentCount == 2) Mismatch(call, typeof(T1), typeof(T2));
        }, handler);
    }

    public void Register<T1, T2, T3>(string rfcName, Action<T1, T2, T3> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(rfcName, call =>
        {
            if (Expect(call, 3) && call.TryGet<T1>(0, out var a) && call.TryGet<T2>(1, out var b) && call.TryGet<T3>(2, out var c)) handler(a, b, c);
            else if (call.ArgumentCount == 3) Mismatch(call, typeof(T1), typeof(T2), typeof(T3));
        }, handler);
    }

    public bool Unregister(string rfcName) => _handlers.Remove(rfcName);

    /// <summary>
    /// Sends the call <paramref name="rfcName"/> to <paramref name="target"/>. The local game is the
    /// only one there is: it runs the call for <c>All</c>, <c>AllSaved</c>, <c>Host</c> (it is its own
    /// host) and <c>Broadcast</c>; <c>Others</c>, <c>OthersSaved</c>, <c>Admin</c> and <c>NoneSaved</c> reach nobody.
    /// </summary>
    public void Send(string rfcName, DeliveryTarget target, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        if (ReachesLocal(target)) Execute(rfcName, NetworkSession.playerID, args);
    }

    // The typed sends behave as the array one with the same arguments; a handler registered for
    // exactly these types is called directly, which spares the array and the boxing.
    public void Send<T1>(string rfcName, DeliveryTarget target, T1 a)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        if (ReachesLocal(target)) Execute(rfcName, a);
    }

    public void Send<T1, T2>(string rfcName, DeliveryTarget target, T1 a, T2 b)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        if (ReachesLocal(target)) Execute(rfcName, a, b);
    }

    /// <summary>Sends the call to one player: it runs at once when that player is the local one, and goes nowhere otherwise.</summary>
    public void SendToPlayer(string rfcName, int playerID, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        if (NetworkSession.IsLocalPlayer(playerID)) Execute(rfcName, NetworkSession.playerID, args);
    }

    public void SendToPlayer<T1>(string rfcName, int playerID, T1 a)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        if (NetworkSession.IsLocalPlayer(playerID)) Execute(rfcName, a);
    }

    public void SendToPlayer<T1, T2>(string rfcName, int playerID, T1 a, T2 b)
    {
        ArgumentNullException.ThrowIfNull(rfcName);
        if (NetworkSession.IsLocalPlayer(playerID)) Execute(rfcName, a, b);
    }

    private static bool ReachesLocal(DeliveryTarget target) =>
        target is DeliveryTarget.All or DeliveryTarget.AllSaved or DeliveryTarget.Host or DeliveryTarget.Broadcast;

    private void Execute(string rfcName, int sender, object?[]? args)
    {
        if (!TryHandler(rfcName, out var handler)) return;
        handler.Call(new RemoteCall(this, rfcName, sender, args ?? Array.Empty<object?>()));
    }

    // A none argument goes the array way: typed handlers never see none.
    private void Execute<T1>(string rfcName, T1 a)
    {
        if (!TryHandler(rfcName, out var handler)) return;
        if (handler.Typed is Action<T1> direct && !IsNone(a)) direct(a);
        else handler.Call(new RemoteCall(this, rfcName, NetworkSession.playerID, new object?[] { a }));
    }

    private void Execute<T1, T2>(string rfcName, T1 a, T2 b)
    {
        if (!TryHandler(rfcName, out var handler)) return;
        if (handler.Typed is Action<T1, T2> direct && !IsNone(a) && !IsNone(b)) direct(a, b);
        else handler.Call(new RemoteCall(this, rfcName, NetworkSession.playerID, new object?[] { a, b }));
    }

    // Asked only of types that can be none: unoptimised code would box a number to compare it with none.
    private static bool IsNone<T>(T value) => NoneCheck<T>.CanBeNone && value is null;

    private static class NoneCheck<T>
    {
        public static readonly bool CanBeNone = !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;
    }

    private bool TryHandler(string rfcName, out Handler handler)
    {
        if (_handlers.TryGetValue(rfcName, out handler)) return true;
        Log.Error($"{Describe()} has no handler for the remote call \"{rfcName}\"");
        return false;
    }

    private bool Expect(RemoteCall call, int count)
    {
        if (call.ArgumentCount == count) return true;
        Log.Error($"Remote call \"{call.name}\" on {Describe()} takes {count} arguments, got {call.ArgumentCount}");
        return false;
    }

    private void Mismatch(RemoteCall call, params Type[] expected) =>
        Log.Error($"Remote call \"{call.name}\" on {Describe()} takes ({string.Join(", ", expected.Select(t => t.Name))}), got ({call.DescribeArguments()})");

    private string Describe() => IsAlive ? $"{SceneObject.Name} (network id {uid})" : $"network id {uid}";

    protected override void OnDestroy() => NetworkSession.Unregister(this);
}
