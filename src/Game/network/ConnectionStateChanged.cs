namespace Game.Network;

/// <summary>Published after every change of the connection state; carries the live record.</summary>
public sealed class ConnectionStateChanged
{
    public readonly ConnectionState state;

    public ConnectionStateChanged(ConnectionState state) => this.state = state;
}
