using Game;

namespace Game.Tests.Network;

/// <summary>The client factory of a test: every connection attempt gets a fresh scripted socket, kept in order.</summary>
public sealed class ScriptedSockets
{
    public readonly List<ScriptedSocket> all = new();

    public ScriptedSocket Last => all[^1];

    public IWebSocketClient Create(Uri address)
    {
        var s = new ScriptedSocket(address);
        all.Add(s);
        return s;
    }
}
