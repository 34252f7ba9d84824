using System.Net;
using System.Net.Sockets;

namespace LocalPeers;

/// <summary>A peer could not listen because another program holds its port.</summary>
public sealed class PortInUseException : Exception
{
    public PortInUseException(string peer, int port, Exception inner)
        : base("the " + peer + " port " + port + " on the loopback address is already in use (choose another with --" + peer + "-port)", inner)
    {
        Peer = peer;
        Port = port;
    }

    public string Peer { get; }

    public int Port { get; }
}

internal static class Listening
{
    /// <summary>A started listener (127.0.0.1 unless told); a taken port raises <see cref="PortInUseException"/> naming the peer.</summary>
    public static TcpListener Start(int port, string peer, IPAddress address = null)
    {
        var listener = new TcpListener(address ?? IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            listener.Stop();
            throw new PortInUseException(peer, port, ex);
        }
        return listener;
    }
}
