namespace Protocol.Accounts;

/// <summary>A text message of the account protocol: always type 0, then the data array.</summary>
public sealed class WsMessage
{
    public int type;
    public object?[] data = Array.Empty<object?>();

    public WsMessage() { }

    public WsMessage(params object?[] data) => this.data = data;
}
