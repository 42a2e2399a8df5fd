using System.Collections;
using Engine;

namespace Game.Network;

// Opening, losing and reopening the connection.
public partial class WebsocketConnect
{
    private Coroutine? _reconnect;

    // This connection presented a stored login and the server has not said yet whom it belongs to.
    private bool _loggingIn;

    /// <summary>
    /// True while the connection presented the stored login and the server's answer (the user, or
    /// nobody) has not come yet: "not logged in" is not known until then.
    /// </summary>
    public static bool loggingIn => Live is { } live && live._loggingIn && live.webSocket != null;

    /// <summary>
    /// Opens a new connection to <see cref="address"/>, presenting the stored token. An address that
    /// cannot be read logs one error and is not tried, now or later.
    /// </summary>
    public void Connect()
    {
        var factory = clientFactory;
        if (factory == null) return;
        if (!ServerAddress.TryParse(address, out var uri, out var why))
        {
            Log.Error($"Server address \"{address}\" {why}; not connecting");
            return;
        }
        if (uri!.Scheme == "ws" && !ServerAddress.IsLocal(uri) && !S.WarnedPlainText)
        {
            S.WarnedPlainText = true;
            Log.Warning($"The server {ServerAddress.ForLog(uri)} is reached without encryption (ws://); passwords and tokens cross the network readable. Use wss:// for a remote server.");
        }
        var ws = factory(uri);
        webSocket = ws;
        var jwt = World.Settings.GetString(JwtSetting, "");
        if (!string.IsNullOrEmpty(jwt))
        {
            try
            {
                ws.SetHeader(TokenHeader, jwt);
            }
            catch (ArgumentException)
            {
                // The token came from a server; one that cannot travel in a header is not sent.
                Log.Warning("The stored login token cannot be sent in a header; connecting without it");
                jwt = "";
            }
        }
        _loggingIn = !string.IsNullOrEmpty(jwt);
        ws.SetKeepAlive(KeepAliveInterval);
        ws.SetCallbacks(new WebSocketCallbacks
        {
            onOpen = OnOpen,
            onBinary = OnBinary,
            onMessage = OnMessage,
            onClosed = OnClosed,
            onError = OnError,
        });
        if (attempt == 0) Log.Info($"Connecting to {ServerAddress.ForLog(uri)}{(string.IsNullOrEmpty(jwt) ? "" : " with the stored login")}");
        ws.Open();
    }

    public void OnOpen(IWebSocketClient ws)
    {
        if (ws != webSocket) return;
        Log.Info("Connected to the server");
        store?.SetConnectedToServer(true);
        attempt = 0;
    }

    public void OnClosed(IWebSocketClient ws, int code, string message)
    {
        if (ws != webSocket) return;
        if (attempt == 0) Log.Info($"The server connection closed ({code}{(string.IsNullOrEmpty(message) ? "" : " " + message)}); reconnecting");
        ReconnectAttempt();
    }

    public void OnError(IWebSocketClient ws, string error)
    {
        if (ws != webSocket) return;
        if (attempt == 0) Log.Warning($"The server connection failed ({error}); reconnecting");
        ReconnectAttempt();
    }

    /// <summary>
    /// Drops the current client (closing it, so no second socket lives on) and schedules the next
    /// attempt after the back-off; a reconnect already waiting is not doubled.
    /// </summary>
    public void ReconnectAttempt()
    {
        store?.SetConnecting(true);
        // A new connection starts outside every channel, with nothing asked for.
        _requests.Clear();
        var old = webSocket;
        webSocket = null;
        old?.Close();
        if (_reconnect != null && !_reconnect.IsDone) return;
        int k = attempt;
        if (k == Recovery.retries) return;
        attempt = k + 1;
        int delay = Recovery.Delay(k, k == 0 ? 0f : random());
        if (attempt % 12 == 0) Log.Info($"Still no server connection after {attempt} attempts; next in {delay} ms");
        _reconnect = StartCoroutine(Reconnect(delay / 1000f));
    }

    /// <summary>Waits real time, which runs on while the game's time is stopped, then connects again.</summary>
    public IEnumerator Reconnect(float timeout)
    {
        yield return new WaitForSecondsRealtime(timeout);
        _reconnect = null;
        Connect();
    }
}
