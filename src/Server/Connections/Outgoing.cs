using System.Net.WebSockets;

namespace Server.Connections;

/// <summary>One queued message for a connection.</summary>
internal readonly record struct Outgoing(byte[] Data, WebSocketMessageType Type);
