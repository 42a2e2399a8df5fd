namespace Online.Tests.InGame;

/// <summary>Keeps the connection state the last message carried, as the panels see it.</summary>
public sealed class ConnectionWatcher : OnMessage<ConnectionStateChanged>
{
    public ConnectionState? last;

    public override void Execute(ConnectionStateChanged msg) => last = msg.state;
}
