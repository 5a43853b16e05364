using System.Net;
using System.Net.Sockets;

namespace Velmora.Tests.Support;

/// <summary>
/// A loopback port that refuses every connection for as long as this lives: the socket is bound
/// but never listens, so the port cannot be handed to another process between the test choosing
/// it and the client connecting (a listener stopped at once leaves that window open).
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => _socket.Dispose();
}
