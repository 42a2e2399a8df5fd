/*
 * Keeps one game's network state in its session: objects by id, positions by id, and the
 * connection with its callbacks. BeginGame resets only the object registry and the id counter, so
 * the connection and the player and channel ids outlast the start of a new game.
 */
using System.Numerics;
using Game.Network;

namespace Game.Core;

public sealed partial class GameSession
{
    /// <summary>
    /// BeginGame clears this together with setting NextNetworkId back to 1; otherwise reissued ids
    /// would meet entries of the earlier game.
    /// </summary>
    internal Dictionary<uint, NetworkObject> NetworkObjects { get; } = new();
    /// <summary>Network ids are handed out in creation order, from 1.</summary>
    internal uint NextNetworkId { get; set; } = 1;
    internal int NetworkPlayerId { get; set; }
    internal int NetworkChannelId { get; set; }

    internal SyncManager? SyncManager { get; set; }
    internal float LastSync { get; set; }
    internal Dictionary<uint, Vector3> LastKnownPositions { get; set; } = new();
    internal Dictionary<uint, Vector3> PositionsToSend { get; set; } = new();

    internal WebsocketConnect? Connection { get; set; }
    internal bool ConnectionInstantiated { get; set; }
    internal Func<Uri, IWebSocketClient>? ClientFactory { get; set; }
    internal WebsocketConnect.OnUserConnected? UserConnected { get; set; }
    internal WebsocketConnect.OnJoinedChannel? JoinedChannel { get; set; }
    internal Action<string>? ServerError { get; set; }
    // One warning per game about an unencrypted connection to another machine.
    internal bool WarnedPlainText { get; set; }
    internal int MalformedLogged { get; set; }
    internal string? ServerAddressFromCommandLine { get; set; }
}
