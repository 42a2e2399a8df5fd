using Game;

namespace Game.Tests.Network;

/// <summary>
/// A client that talks to nobody: the test opens, closes and feeds it, and reads what the game
/// sent. Like a real client it drops sends while not open and delivers from the game loop.
/// </summary>
public sealed class ScriptedSocket : QueuedWebSocketClient
{
    public ScriptedSocket(Uri address) : base(address) { }

    public readonly Dictionary<string, string> headers = new();
    public readonly List<string> texts = new();
    public readonly List<byte[]> binaries = new();
    public TimeSpan keepAlive;
    public bool openCalled;
    public bool isOpen;
    public bool closeCalled;

    public override void SetHeader(string name, string value) => headers[name] = value;
    public override void SetKeepAlive(TimeSpan interval) => keepAlive = interval;
    public override void Open() => openCalled = true;

    public override void SendText(string text)
    {
        if (isOpen) texts.Add(text);
    }

    public override void SendBinary(ReadOnlySpan<byte> bytes)
    {
        if (isOpen) binaries.Add(bytes.ToArray());
    }

    public override void Close()
    {
        closeCalled = true;
        isOpen = false;
        base.Close();
    }

    /// <summary>The server accepts: the open callback is queued for the next frame.</summary>
    public void Accept()
    {
        isOpen = true;
        PostOpen();
    }

    public void Drop(string error = "connection reset")
    {
        isOpen = false;
        PostError(error);
    }
}
