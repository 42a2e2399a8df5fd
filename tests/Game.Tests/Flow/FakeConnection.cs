/*
 * Replaces the network side of the server connection, so tests can set its state, read the
 * recorded joins and raise its events themselves.
 */
using Game;

namespace Game.Tests.Flow;

/// <summary>A live server connection whose state the test sets and whose channel joins it records.</summary>
public sealed class FakeConnection : WebsocketConnect
{
    public readonly List<(int channelID, string levelName, bool persistent, int playerLimit, string password)> joins = new();

    public ConnectionState State => state!;

    protected override void Awake()
    {
        // Fills in what callers reach through the static instance, without running the base
        // method.
        state = new ConnectionState();
        instance = this;
        instantiated = true;
    }

    protected override void SendJoinChannel(int channelID, string levelName, bool persistent, int playerLimit, string password) =>
        joins.Add((channelID, levelName, persistent, playerLimit, password));

    /// <summary>
    /// Raises the base class's event directly, as if the server had reported the login.
    /// </summary>
    public static void UserLoggedIn(UserData user) => RaiseUserConnected(user);
    public static void ChannelJoined(int channelID, int playerID) => RaiseJoinedChannel(channelID, playerID);
}
