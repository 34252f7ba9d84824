using System.Net;
using System.Net.Sockets;

namespace LocalPeers.Battle;

/// <summary>
/// One KCP conversation of the battle peer with one client end point. Made on the first datagram
/// from an end point; a client that re-opens its conversation after a lost link is given a new one
/// (see <see cref="BattlePeer"/>). Runs on the peer's loop thread only.
/// </summary>
internal sealed class BattleLink
{
    private readonly BattlePeer peer;
    private readonly Socket socket;
    private readonly byte[] receive = new byte[64 * 1024];

    public BattleLink(BattlePeer peer, Socket socket, IPEndPoint remote)
    {
        this.peer = peer;
        this.socket = socket;
        Remote = remote;
        Kcp = Net.KCPProxy.CreateKcp(BattlePeer.CONVERSATION, Output);
    }

    public IPEndPoint Remote { get; }

    public Net.Kcp Kcp { get; }

    /// <summary>The seat id the client joined with; -1 before it joined.</summary>
    public int Sid { get; set; } = -1;

    /// <summary>The peer's clock when a datagram of this conversation last arrived.</summary>
    public uint LastHeardMs { get; set; }

    /// <summary>Whole messages received over this conversation.</summary>
    public int MessagesReceived { get; private set; }

    public void Send(ReadOnlySpan<byte> message)
    {
        int ret = Kcp.Send(message);
        if (ret < 0)
            Console.Error.WriteLine("battle: a message of " + message.Length + " bytes to " + Remote + " was refused (" + ret + ")");
    }

    public void Input(ReadOnlySpan<byte> datagram, Action<BattleLink, ReadOnlySpan<byte>> deliver)
    {
        Kcp.Input(datagram);
        while (true)
        {
            int size = Kcp.PeekSize();
            if (size < 0)
                break;
            int n = Kcp.Recv(receive.AsSpan(0, Math.Min(size, receive.Length)));
            if (n <= 0)
                continue;
            MessagesReceived++;
            deliver(this, receive.AsSpan(0, n));
        }
    }

    private void Output(byte[] buffer, int size)
    {
        if (peer.DropsOutgoing(this))
            return;
        try
        {
            socket.SendTo(buffer.AsSpan(0, size), SocketFlags.None, Remote);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine("battle: send to " + Remote + " failed: " + e.SocketErrorCode);
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
