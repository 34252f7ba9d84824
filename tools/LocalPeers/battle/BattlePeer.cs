using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using SMessage;

namespace LocalPeers.Battle;

/// <summary>
/// A battle server for tests and local play: UDP on a loopback address, one KCP conversation
/// (conversation 1) per client end point, the battle packets of the client. A room is opened with a
/// roster of seat ids and a seed; the seats join in any order and get their player index from the
/// roster. When all have joined they load (their progress is relayed to the others), when all have
/// loaded the battle starts, and from then on a frame goes out every tick with the latest input of
/// each seat. Hashes are asked for every <see cref="HashEvery"/> frames and compared across clients;
/// a client that re-joins from a frame, or joins a running battle, catches up; results are checked
/// and decoded and reported through <see cref="ResultReported"/>. One loop thread does all the
/// work under one lock; tests read state and wait under the same lock.
/// </summary>
public sealed class BattlePeer : IDisposable
{
    public const uint CONVERSATION = 1;

    /// <summary>Error code sent for a re-join from a frame the battle has not reached.</summary>
    public const int ERROR_BAD_FRAME = 1;

    private readonly Socket socket;
    private readonly Thread loop;
    private readonly object gate = new();
    private readonly Dictionary<IPEndPoint, BattleLink> links = new();
    private readonly List<BattleRoom> rooms = new();
    private readonly HashSet<int> silenced = new();
    private readonly List<string> notes = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool running = true;
    private long nextTickMs;
    private int dropOneIn;
    private readonly Random dropDraws = new Random(28);
    private int nextRoomId = 1;
    private readonly List<BattleLink> silentLinks = new();

    /// <param name="tickMs">milliseconds between two frames</param>
    public BattlePeer(int port = 0, int tickMs = 66, IPAddress address = null)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException("the battle peer listens on a loopback address only", nameof(address));
        TickMs = Math.Max(1, tickMs);
        socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new PortInUseException("battle", port, e);
        }
        Ip = address.ToString();
        Port = ((IPEndPoint)socket.LocalEndPoint).Port;
        nextTickMs = TickMs;
        loop = new Thread(Loop) { IsBackground = true, Name = "battle peer " + Port };
        loop.Start();
    }

    public string Ip { get; }

    public int Port { get; }

    public int TickMs { get; }

    /// <summary>Frames between two hash requests; 0 asks for none.</summary>
    public int HashEvery { get; set; } = 30;

    /// <summary>
    /// Milliseconds without a datagram from a client after which its conversation is dropped. Kept below
    /// the client's own silence limit: a conversation still sending when the client has opened a new one
    /// would acknowledge the new one's first messages with its own counts, and the re-join would be lost.
    /// </summary>
    public int LinkTimeoutMs { get; set; } = 10000;

    /// <summary>Raised on the loop thread with the first valid result of a room.</summary>
    public event Action<BattleRoom, BattleResult> ResultReported;

    /// <summary>Whether notes are also written to the console (on for the command line).</summary>
    public bool Echo { get; set; }

    /// <summary>Opens a room: the seat ids in roster order (the player indexes) and the battle's seed.</summary>
    public BattleRoom OpenRoom(IReadOnlyList<ushort> roster, uint seed)
    {
        lock (gate)
        {
            var room = new BattleRoom(this, nextRoomId++, seed, roster);
            rooms.Add(room);
            Note("room " + room.RoomId + " opened for seats " + string.Join(",", roster) + " with seed " + seed);
            return room;
        }
    }

    /// <summary>Reads or waits on battle state under the peer's lock.</summary>
    public T Read<T>(Func<T> read)
    {
        lock (gate)
            return read();
    }

    /// <summary>Waits until the condition holds (checked after every step of the loop); false when the time runs out.</summary>
    public bool WaitUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        long deadline = clock.ElapsedMilliseconds + timeoutMs;
        lock (gate)
        {
            while (!condition())
            {
                long left = deadline - clock.ElapsedMilliseconds;
                if (left <= 0)
                    return false;
                Monitor.Wait(gate, (int)Math.Min(left, 100));
            }
            return true;
        }
    }

    /// <summary>What the peer noted so far (joins, starts, desyncs, refusals), oldest first.</summary>
    public string[] Notes()
    {
        lock (gate)
            return notes.ToArray();
    }

    // ---- hooks for tests ------------------------------------------------------------------

    /// <summary>Sends error 5000 with a language text id to a seat.</summary>
    public void SendError(ushort sid, int errorCode)
    {
        lock (gate)
        {
            foreach (BattleLink link in links.Values)
            {
                if (link.Sid == sid)
                    SendErrorTo(link, errorCode);
            }
        }
    }

    /// <summary>Goes silent towards a seat (nothing sent, nothing read) or speaks again.</summary>
    public void Silence(ushort sid, bool silent)
    {
        lock (gate)
        {
            if (silent)
                silenced.Add(sid);
            else
                silenced.Remove(sid);
        }
    }

    /// <summary>
    /// Drops about one datagram in n, either way, drawn from a generator of fixed seed (a fixed "every
    /// n-th" would fall in step with the traffic and always hit the same client); 0 drops none.
    /// </summary>
    public int DropOneIn
    {
        get => dropOneIn;
        set => dropOneIn = Math.Max(0, value);
    }

    public void Dispose()
    {
        running = false;
        socket.Dispose();
        loop.Join(2000);
    }

    // ---- loop -------------------------------------------------------------------------------

    internal void Note(string line)
    {
        notes.Add(line);
        if (Echo)
            Console.WriteLine("battle: " + line);
    }

    internal void RaiseResult(BattleRoom room, BattleResult result) => ResultReported?.Invoke(room, result);

    internal void SendErrorTo(BattleLink link, int errorCode)
    {
        Span<byte> bytes = stackalloc byte[SS2CErrorMsg.SIZE];
        new SS2CErrorMsg(errorCode).Write(bytes);
        link.Send(bytes);
    }

    internal bool DropsOutgoing(BattleLink link) => (link.Sid >= 0 && silenced.Contains(link.Sid)) || DropThis();

    private bool DropThis()
    {
        int n = dropOneIn;
        return n > 0 && dropDraws.Next(n) == 0;
    }

    private uint NowMs => (uint)clock.ElapsedMilliseconds;

    private void Loop()
    {
        var buffer = new byte[64 * 1024];
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (running)
        {
            try
            {
                // Idle (no client yet) the loop only waits for a datagram; with clients it wakes for the
                // next frame and for KCP's timers.
                long wait = IdleNow() ? 100 : Math.Clamp(nextTickMs - clock.ElapsedMilliseconds, 0, 5);
                if (socket.Poll((int)(wait * 1000), SelectMode.SelectRead))
                {
                    while (socket.Available > 0)
                    {
                        int size = socket.ReceiveFrom(buffer, ref from);
                        lock (gate)
                            OnDatagram((IPEndPoint)from, buffer.AsSpan(0, size));
                    }
                }
                lock (gate)
                {
                    // After an idle wait the clock does not make up the frames it slept through.
                    if (clock.ElapsedMilliseconds - nextTickMs > 5L * TickMs)
                        nextTickMs = clock.ElapsedMilliseconds;
                    while (clock.ElapsedMilliseconds >= nextTickMs)
                    {
                        nextTickMs += TickMs;
                        foreach (BattleRoom room in rooms)
                            room.Tick();
                    }
                    uint now = NowMs;
                    foreach (BattleLink link in links.Values)
                    {
                        link.Kcp.Update(now);
                        if ((int)(now - link.LastHeardMs) > LinkTimeoutMs)
                            silentLinks.Add(link);
                    }
                    foreach (BattleLink link in silentLinks)
                        DropLink(link, "silent for more than " + LinkTimeoutMs + " ms");
                    silentLinks.Clear();
                    Monitor.PulseAll(gate);
                }
            }
            catch (SocketException e) when (running && e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // a client's port went away; its link times out on the client's side
            }
            catch (ObjectDisposedException) when (!running)
            {
                break;
            }
            catch (SocketException) when (!running)
            {
                break;
            }
        }
    }

    private bool IdleNow()
    {
        lock (gate)
            return links.Count == 0;
    }

    private void OnDatagram(IPEndPoint from, ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < Kcp.OVERHEAD || BinaryPrimitives.ReadUInt32LittleEndian(datagram) != CONVERSATION)
            return;
        links.TryGetValue(from, out BattleLink link);
        if (link != null && link.Sid >= 0 && silenced.Contains(link.Sid))
            return;
        if (DropThis())
            return;
        if (link != null && StartsNewConversation(link, datagram))
        {
            // The client dropped its conversation after a lost link and opened a new one from the same
            // port: its first segment is number 0 again, which the old conversation would take for a
            // duplicate. The old one goes; the seat moves to the new one on its re-join.
            DropLink(link, "replaced by a new conversation from the same port");
            link = null;
        }
        if (link == null)
        {
            var remote = new IPEndPoint(from.Address, from.Port);
            link = new BattleLink(this, socket, remote);
            links[remote] = link;
        }
        link.LastHeardMs = NowMs;
        link.Input(datagram, Deliver);
    }

    private void DropLink(BattleLink link, string why)
    {
        links.Remove(link.Remote);
        (BattleRoom room, BattleSeat seat) = FindSeat(link.Sid);
        if (seat != null && seat.Link == link)
        {
            seat.Link = null;
            seat.Live = false;
        }
        Note("conversation with " + link.Remote + " (seat " + link.Sid + ") dropped: " + why);
    }

    /// <summary>
    /// A data segment numbered 0 that has heard nothing from us (its acknowledged count is 0) on a
    /// conversation that has already taken more than one message. The old conversation's own first
    /// segment, resent because its acknowledgement was lost, cannot look like this: a client sends its
    /// second message only after our first reached it, and every resent segment carries that count.
    /// The segment may follow acknowledgements the new conversation gives our old one's resends.
    /// </summary>
    private static bool StartsNewConversation(BattleLink link, ReadOnlySpan<byte> datagram)
    {
        if (link.MessagesReceived < 2)
            return false;
        while (datagram.Length >= Kcp.OVERHEAD)
        {
            byte cmd = datagram[4];
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(datagram.Slice(12));
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(datagram.Slice(16));
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(datagram.Slice(20));
            if (cmd == Kcp.CMD_PUSH && sn == 0 && una == 0)
                return true;
            if ((ulong)(datagram.Length - Kcp.OVERHEAD) < len)
                return false;
            datagram = datagram.Slice(Kcp.OVERHEAD + (int)len);
        }
        return false;
    }

    private void Deliver(BattleLink link, ReadOnlySpan<byte> message)
    {
        if (!PacketId.TryRead(message, out ushort id))
            return;
        // Every client packet names its seat right after the id.
        if (message.Length < 4)
            return;
        ushort sid = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
        if (id == MessageId.MSG_C2S_ENTER_ROOM || id == MessageId.MSG_C2S_RECONNECT)
        {
            (BattleRoom room, BattleSeat seat) = FindSeat(sid);
            if (seat == null)
            {
                Note("seat " + sid + " from " + link.Remote + " is in no room; ignored");
                return;
            }
            // The seat's older conversation from another end point (a restarted game) is dropped.
            if (seat.Link != null && seat.Link != link && !seat.Link.Remote.Equals(link.Remote))
                links.Remove(seat.Link.Remote);
            if (id == MessageId.MSG_C2S_ENTER_ROOM)
                room.OnEnter(seat, link);
            else
                room.OnReconnect(seat, link, message);
            return;
        }

        // Anything else only from the conversation the seat joined on, in its own name.
        if (link.Sid < 0 || link.Sid != sid)
        {
            Note("packet " + id + " naming seat " + sid + " from " + link.Remote + " (joined as " + link.Sid + "); ignored");
            return;
        }
        (BattleRoom r, BattleSeat s) = FindSeat(sid);
        if (s == null || s.Link != link)
            return;
        switch (id)
        {
            case MessageId.MSG_C2S_LOADING_PROGRESS: r.OnProgress(s, message); break;
            case MessageId.MSG_C2S_LOAD_COMPLETE: r.OnLoadComplete(s); break;
            case MessageId.MSG_C2S_INPUT_FRAME: r.OnInput(s, message); break;
            case MessageId.MSG_C2S_HASH_VALUE: r.OnHash(s, message); break;
            case MessageId.MSG_C2S_WAR_RESULT: r.OnResult(s, message); break;
            default: Note("unknown packet " + id + " from seat " + sid); break;
        }
    }

    /// <summary>The newest room not yet finished that seats the id.</summary>
    private (BattleRoom, BattleSeat) FindSeat(int sid)
    {
        for (int i = rooms.Count - 1; i >= 0; i--)
        {
            BattleSeat seat = rooms[i].SeatOf(sid);
            if (seat != null && rooms[i].State != BattleRoomState.Finished)
                return (rooms[i], seat);
        }
        return (null, null);
    }
}
