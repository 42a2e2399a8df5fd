using Game;

namespace Game.Tests.UI;

/// <summary>A live connection sitting in a channel, recording the channels it is asked to leave.</summary>
public sealed class LeaveRecorder : WebsocketConnect
{
    public readonly List<int> leaves = new();

    public ConnectionState State => state!;

    protected override void Awake()
    {
        state = new ConnectionState { isLocalOfflineMode = true };
        instance = this;
        instantiated = true;
    }

    protected override void SendLeaveChannel(int channelID) => leaves.Add(channelID);
}
