using System.Net;
using System.Net.Sockets;

namespace Gamebook.Engine.Tests.Cloud;

/// <summary>
/// A 127.0.0.1 port that refuses connections for as long as this lives: bound, never listened
/// on, so no other program can start serving on it meanwhile (as one could on a port picked
/// free and let go).
/// </summary>
internal sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
