using System.Net;
using System.Net.Sockets;

namespace Online.Tests.Support;

/// <summary>
/// A TCP relay between one game and the server, on a free loopback port. <see cref="Cut"/>
/// resets every connection through it: to the server the game is simply gone, as after a crash
/// or a lost network.
/// </summary>
public sealed class CuttableLink : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly List<Socket> _sockets = new();
    private readonly CancellationTokenSource _stop = new();

    public CuttableLink(Uri server)
    {
        _server = new IPEndPoint(IPAddress.Loopback, server.Port);
        _listener.Start();
        Url = new Uri($"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The address a game uses instead of the server's.</summary>
    public Uri Url { get; }

    /// <summary>Resets every connection through the link; with <paramref name="reopen"/> a game may connect again.</summary>
    public void Cut(bool reopen = false)
    {
        if (!reopen)
        {
            _stop.Cancel();
            _listener.Stop();
        }
        lock (_sockets)
        {
            foreach (var s in _sockets)
            {
                // No FIN: the peers see the connection torn, not closed.
                s.LingerState = new LingerOption(true, 0);
                s.Close();
            }
            _sockets.Clear();
        }
    }

    public void Dispose() => Cut(reopen: false);

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var game = await _listener.AcceptSocketAsync(_stop.Token);
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(_server, _stop.Token);
                lock (_sockets)
                {
                    _sockets.Add(game);
                    _sockets.Add(server);
                }
                _ = PumpAsync(game, server);
                _ = PumpAsync(server, game);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }
}
