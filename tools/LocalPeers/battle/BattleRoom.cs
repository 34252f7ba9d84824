using System.Buffers.Binary;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Net;
using SMessage;
using War.ClientMode.FrameInput;

namespace LocalPeers.Battle;

/// <summary>The stages of a battle on the battle peer.</summary>
public enum BattleRoomState
{
    /// <summary>Waiting for every seat of the roster to join.</summary>
    Waiting,
    /// <summary>Every seat was told to load; waiting for every one to finish.</summary>
    Loading,
    /// <summary>Frames go out every tick.</summary>
    Running,
    /// <summary>Every seat reported its result, or the grace after the first one passed.</summary>
    Finished,
}

/// <summary>One seat of the roster: the player index is its place in the roster.</summary>
public sealed class BattleSeat
{
    internal BattleSeat(ushort sid, int index)
    {
        Sid = sid;
        Index = index;
    }

    public ushort Sid { get; }

    public int Index { get; }

    internal BattleLink Link { get; set; }

    public bool Joined { get; internal set; }

    public bool Loaded { get; internal set; }

    /// <summary>Receives the live frames.</summary>
    public bool Live { get; internal set; }

    public int Progress { get; internal set; }

    internal byte[] LatestInput { get; set; }

    /// <summary>Joins and re-joins so far (the first join counts).</summary>
    public int Joins { get; internal set; }
}

/// <summary>A client's result: its state hash at the end, the winning camp and the decoded result request.</summary>
public sealed record BattleResult(ushort Sid, int Frame, int HashId, byte WinCamp, WCBattleFinishRequest Request);

/// <summary>A hash that differs from the first one reported for the same frame.</summary>
public sealed record BattleDesync(int Frame, ushort Sid, int Hash, ushort FirstSid, int FirstHash);

/// <summary>
/// One battle: the roster, the frames played so far, the latest input of each seat, the hashes and the
/// results. Runs on the battle peer's loop thread under its lock.
/// </summary>
public sealed class BattleRoom
{
    /// <summary>Frames a catch-up message holds at most (its count is one byte).</summary>
    public const int CATCH_UP_FRAMES = 255;

    /// <summary>Frames the room keeps running after the first result for the other seats to report theirs.</summary>
    public int ResultGraceFrames { get; set; } = 150;

    private readonly BattlePeer peer;
    private readonly List<BattleSeat> seats = new();
    private readonly List<byte[]> frames = new();
    private readonly Dictionary<int, (ushort sid, int hash)> firstHash = new();
    private readonly List<BattleDesync> desyncs = new();
    private readonly List<(ushort sid, int frame, int hash)> hashes = new();
    private readonly List<BattleResult> results = new();
    private int firstResultFrame = -1;

    internal BattleRoom(BattlePeer peer, int roomId, uint seed, IReadOnlyList<ushort> roster)
    {
        this.peer = peer;
        RoomId = roomId;
        Seed = seed;
        for (int i = 0; i < roster.Count; i++)
            seats.Add(new BattleSeat(roster[i], i));
    }

    public int RoomId { get; }

    public uint Seed { get; }

    public BattleRoomState State { get; private set; }

    /// <summary>Frames sent so far.</summary>
    public int Frame => frames.Count;

    public IReadOnlyList<BattleSeat> Seats => seats;

    public IReadOnlyList<BattleDesync> Desyncs => desyncs;

    public IReadOnlyList<(ushort sid, int frame, int hash)> Hashes => hashes;

    public IReadOnlyList<BattleResult> Results => results;

    /// <summary>The frame blocks sent so far, in order (a copy).</summary>
    public byte[][] FrameBlocks() => frames.ToArray();

    internal BattleSeat SeatOf(int sid)
    {
        foreach (BattleSeat s in seats)
        {
            if (s.Sid == sid)
                return s;
        }
        return null;
    }

    internal void OnEnter(BattleSeat seat, BattleLink link)
    {
        Attach(seat, link);
        seat.Loaded = false;
        seat.Live = false;
        switch (State)
        {
            case BattleRoomState.Waiting:
                if (seats.TrueForAll(s => s.Joined))
                {
                    State = BattleRoomState.Loading;
                    foreach (BattleSeat s in seats)
                        SendStartLoading(s);
                }
                break;
            case BattleRoomState.Loading:
            case BattleRoomState.Running:
                // A seat joining late or again loads on its own; in a running battle it catches up when loaded.
                SendStartLoading(seat);
                break;
            default:
                peer.Note("room " + RoomId + ": seat " + seat.Sid + " joined a finished battle; ignored");
                break;
        }
    }

    internal void OnProgress(BattleSeat seat, ReadOnlySpan<byte> message)
    {
        if (!SC2SLoadingProgress.TryRead(message, out SC2SLoadingProgress p))
            return;
        seat.Progress = Math.Min((int)p.loadingProgress, 100);
        var relay = new SC2SLoadingProgress(seat.Sid, (byte)seat.Progress);
        Span<byte> bytes = stackalloc byte[SC2SLoadingProgress.SIZE];
        relay.Write(bytes);
        foreach (BattleSeat s in seats)
        {
            if (s != seat && s.Joined)
                s.Link?.Send(bytes);
        }
    }

    internal void OnLoadComplete(BattleSeat seat)
    {
        if (!seat.Joined || seat.Loaded)
            return;
        seat.Loaded = true;
        if (State == BattleRoomState.Loading && seats.TrueForAll(s => s.Loaded))
        {
            State = BattleRoomState.Running;
            Span<byte> start = stackalloc byte[SS2CStartGame.SIZE];
            new SS2CStartGame(1, Seed).Write(start);
            foreach (BattleSeat s in seats)
            {
                s.Link?.Send(start);
                s.Live = true;
            }
            peer.Note("room " + RoomId + ": started with seed " + Seed);
        }
        else if (State == BattleRoomState.Running && !seat.Live)
        {
            // A battle already running: start without the count-down, then every frame so far.
            Span<byte> start = stackalloc byte[SS2CStartGame.SIZE];
            new SS2CStartGame(0, Seed).Write(start);
            seat.Link?.Send(start);
            SendCatchUp(seat, 0);
            seat.Live = true;
            peer.Note("room " + RoomId + ": seat " + seat.Sid + " joined the running battle at frame " + Frame);
        }
    }

    internal void OnInput(BattleSeat seat, ReadOnlySpan<byte> message)
    {
        if (State != BattleRoomState.Running || !seat.Live)
            return;
        if (!SC2SBytessMsg.TryRead(message, out _, out ReadOnlySpan<byte> record) || record.Length < FrameInputMsg.SIZE)
            return;
        seat.LatestInput = record.Slice(0, FrameInputMsg.SIZE).ToArray();
    }

    internal void OnReconnect(BattleSeat seat, BattleLink link, ReadOnlySpan<byte> message)
    {
        if (!SC2SReconnectMsg.TryRead(message, out SC2SReconnectMsg r))
            return;
        if (State != BattleRoomState.Running && State != BattleRoomState.Finished)
        {
            peer.Note("room " + RoomId + ": seat " + seat.Sid + " re-joined before the start; told to load");
            OnEnter(seat, link);
            return;
        }
        if (r.startFrame < 0 || r.startFrame > Frame)
        {
            peer.Note("room " + RoomId + ": seat " + seat.Sid + " re-joined from frame " + r.startFrame + " of " + Frame + "; refused");
            Attach(seat, link);
            peer.SendErrorTo(link, BattlePeer.ERROR_BAD_FRAME);
            return;
        }
        Attach(seat, link);
        SendCatchUp(seat, r.startFrame);
        seat.Live = true;
        peer.Note("room " + RoomId + ": seat " + seat.Sid + " re-joined from frame " + r.startFrame + " of " + Frame);
    }

    internal void OnHash(BattleSeat seat, ReadOnlySpan<byte> message)
    {
        if (!SC2SHashValue.TryRead(message, out SC2SHashValue h))
            return;
        hashes.Add((seat.Sid, h.currentFrame, h.hashId));
        if (!firstHash.TryGetValue(h.currentFrame, out var first))
        {
            firstHash[h.currentFrame] = (seat.Sid, h.hashId);
            return;
        }
        if (first.hash != h.hashId)
        {
            var d = new BattleDesync(h.currentFrame, seat.Sid, h.hashId, first.sid, first.hash);
            desyncs.Add(d);
            peer.Note("room " + RoomId + ": DESYNC at frame " + d.Frame + ": seat " + d.Sid + " hash " + d.Hash +
                      ", seat " + d.FirstSid + " hash " + d.FirstHash);
        }
    }

    internal void OnResult(BattleSeat seat, ReadOnlySpan<byte> message)
    {
        if (State != BattleRoomState.Running)
        {
            peer.Note("room " + RoomId + ": result of seat " + seat.Sid + " outside a running battle; ignored");
            return;
        }
        if (results.Exists(r => r.Sid == seat.Sid))
        {
            peer.Note("room " + RoomId + ": second result of seat " + seat.Sid + "; ignored");
            return;
        }
        if (!SC2SWarResult.Create(message, out SC2SWarResult w))
        {
            peer.Note("room " + RoomId + ": result of seat " + seat.Sid + " of " + message.Length + " bytes does not hold its stated payload; refused");
            return;
        }
        WCBattleFinishRequest request = DecodeRequest(w.GetPayload(), out string fault);
        if (request == null)
        {
            peer.Note("room " + RoomId + ": result of seat " + seat.Sid + " refused: " + fault);
            return;
        }
        var result = new BattleResult(seat.Sid, Frame, w.hashId, w.winCamp, request);
        if (results.Count > 0 && (results[0].HashId != result.HashId || results[0].WinCamp != result.WinCamp))
            peer.Note("room " + RoomId + ": DESYNC in the result: seat " + seat.Sid + " hash " + result.HashId + " camp " + result.WinCamp +
                      ", seat " + results[0].Sid + " hash " + results[0].HashId + " camp " + results[0].WinCamp);
        results.Add(result);
        peer.Note("room " + RoomId + ": result of seat " + seat.Sid + " at frame " + Frame + ": camp " + w.winCamp + ", hash " + w.hashId);
        if (results.Count == 1)
        {
            firstResultFrame = Frame;
            peer.RaiseResult(this, result);
        }
        if (seats.TrueForAll(s => !s.Joined || results.Exists(r => r.Sid == s.Sid)))
            Finish();
    }

    /// <summary>
    /// The result request inside a result payload: a 32-bit command id (the result request's), a 32-bit
    /// index of -1, then the body. Null with the reason when it is anything else.
    /// </summary>
    public static WCBattleFinishRequest DecodeRequest(byte[] payload, out string fault)
    {
        fault = null;
        if (payload.Length < 8)
        {
            fault = "a payload of " + payload.Length + " bytes holds no command id and index";
            return null;
        }
        int cmd = BitConverter.ToInt32(payload, 0);
        int index = BitConverter.ToInt32(payload, 4);
        if (cmd != (int)ProtobufMessageCommand.WCBattleFinishRequest || index != -1)
        {
            fault = "command " + cmd + " index " + index + " is not a result request";
            return null;
        }
        try
        {
            return ProtoMsgHeader.serializer.Deserialize<WCBattleFinishRequest>(payload.AsSpan(8));
        }
        catch (Exception e)
        {
            fault = "the body does not decode: " + e.Message;
            return null;
        }
    }

    /// <summary>One frame from the seats' latest inputs, in roster order, to every live seat.</summary>
    internal void Tick()
    {
        if (State != BattleRoomState.Running)
            return;
        int count = 0;
        foreach (BattleSeat s in seats)
        {
            if (s.LatestInput != null)
                count++;
        }
        byte[] block = new byte[1 + count * (2 + FrameInputMsg.SIZE)];
        block[0] = (byte)count;
        int at = 1;
        foreach (BattleSeat s in seats)
        {
            if (s.LatestInput == null)
                continue;
            block[at] = (byte)s.Index;
            block[at + 1] = FrameInputMsg.SIZE;
            s.LatestInput.CopyTo(block, at + 2);
            at += 2 + FrameInputMsg.SIZE;
            s.LatestInput = null;
        }
        frames.Add(block);

        byte[] message = new byte[SS2CBytesMsg.HEADER_SIZE + block.Length];
        SS2CBytesMsg.Write(message, MessageId.MSG_S2C_UPDATE_FRAME, block);
        foreach (BattleSeat s in seats)
        {
            if (s.Live)
                s.Link?.Send(message);
        }

        if (peer.HashEvery > 0 && Frame % peer.HashEvery == 0)
        {
            Span<byte> ask = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(ask, MessageId.MSG_S2C_REQUEST_HASH_VALUE);
            foreach (BattleSeat s in seats)
            {
                if (s.Live)
                    s.Link?.Send(ask);
            }
        }

        if (firstResultFrame >= 0 && Frame - firstResultFrame >= ResultGraceFrames)
        {
            peer.Note("room " + RoomId + ": not every seat reported a result within " + ResultGraceFrames + " frames");
            Finish();
        }
    }

    private void Finish()
    {
        State = BattleRoomState.Finished;
        foreach (BattleSeat s in seats)
            s.Live = false;
        peer.Note("room " + RoomId + ": finished at frame " + Frame);
    }

    private void Attach(BattleSeat seat, BattleLink link)
    {
        seat.Link = link;
        seat.Joined = true;
        seat.Joins++;
        link.Sid = seat.Sid;
    }

    private static void SendStartLoading(BattleSeat seat)
    {
        Span<byte> load = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(load, MessageId.MSG_S2C_START_LOADING);
        seat.Link?.Send(load);
    }

    /// <summary>The frames from <paramref name="fromFrame"/> on as catch-up messages of at most 255 frames each.</summary>
    private void SendCatchUp(BattleSeat seat, int fromFrame)
    {
        int f = fromFrame;
        while (f < frames.Count)
        {
            int n = 0, size = 1;
            while (f + n < frames.Count && n < CATCH_UP_FRAMES && size + frames[f + n].Length <= ushort.MaxValue)
            {
                size += frames[f + n].Length;
                n++;
            }
            byte[] payload = new byte[size];
            payload[0] = (byte)n;
            int at = 1;
            for (int i = 0; i < n; i++)
            {
                frames[f + i].CopyTo(payload, at);
                at += frames[f + i].Length;
            }
            byte[] message = new byte[SS2CBytesMsg.HEADER_SIZE + size];
            SS2CBytesMsg.Write(message, MessageId.MSG_S2C_INIT_FRAME, payload);
            seat.Link?.Send(message);
            f += n;
        }
    }
}
