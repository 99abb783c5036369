/*
 * Holds accepted connections open without reading or writing, so a test can see how a client copes
 * with no answer. The constructor starts the accept loop; Dispose stops the listener, which ends
 * the loop, and then closes the held sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Rumbo.Tests.Shell;

/// <summary>A loopback port that accepts connections and then never says a word, as a hung mail server does.</summary>
public sealed class StallingServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();

    public StallingServer()
    {
        // Port 0 asks the system for a free port, so the real number can only be read after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptForever();
    }

    public int Port { get; }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted)
        {
            foreach (var socket in _accepted)
            {
                socket.Dispose();
            }
        }
    }

    private async Task AcceptForever()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptSocketAsync();
                lock (_accepted)
                {
                    _accepted.Add(socket);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }
}
