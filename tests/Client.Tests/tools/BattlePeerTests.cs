using System.Net;
using com.tavrin.message;
using com.tavrin.message.pvp;
using LocalPeers.Battle;
using ReplayRunner;

namespace Client.Tests.tools;

/// <summary>
/// The battle peer with headless clients on loopback: seeded matches to a result, lost links,
/// late joins, hash comparison and the peer's refusals.
/// </summary>
public class BattlePeerTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private const int WAIT_MS = 60_000;

    /// <summary>A two-seat match of the first mode row, 20 s long (about 300 frames).</summary>
    private static Func<uint, ReplayBattle> Battle(int timeLimit = 20) => seed =>
        ReplayBattle.CreateWith(Content, new ReplaySetup { seed = seed, seats = 2, timeLimit = timeLimit }, _ => new NoInputs());

    private sealed class NoInputs : IReplayInputSource
    {
        public void GetInputs(int frame, List<ReplayInput> inputs)
        {
        }
    }

    private static IPEndPoint At(BattlePeer peer) => new IPEndPoint(IPAddress.Parse(peer.Ip), peer.Port);

    private static NetworkClient Client(BattlePeer peer, ushort sid, int seat, Func<uint, ReplayBattle> battle = null, int linkTimeoutMs = 15000) =>
        new NetworkClient(At(peer), sid, seat, battle ?? Battle(), inputSeed: 100u + sid, linkTimeoutMs: linkTimeoutMs);

    /// <summary>Steps every client on this thread until the condition holds.</summary>
    private static void RunAll(Func<bool> until, string what, params NetworkClient[] clients) => RunAll(null, until, what, clients);

    /// <summary>As above; a time-out also shows the peer's notes.</summary>
    private static void RunAll(BattlePeer peer, Func<bool> until, string what, params NetworkClient[] clients)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(clock.ElapsedMilliseconds < WAIT_MS, "timed out waiting for " + what + "; logs: " +
                string.Join(" | ", clients.Select(c => c.playerSid + ": " + string.Join("; ", c.log.TakeLast(5)))) +
                (peer == null ? "" : "; peer: " + string.Join("; ", peer.Notes().TakeLast(8))));
            foreach (NetworkClient c in clients)
                c.Step();
            Thread.Sleep(1);
        }
    }

    private static void AssertSameFrames(NetworkClient a, NetworkClient b)
    {
        int n = Math.Min(a.frameHashes.Count, b.frameHashes.Count);
        Assert.True(n > 0);
        for (int f = 0; f < n; f++)
            Assert.True(a.frameHashes[f] == b.frameHashes[f], "hash differs at frame " + (f + 1));
    }

    [Fact]
    public void TwoHeadlessClientsPlayASeededMatchToOneResultWithEqualHashesEveryFrame()
    {
        using var peer = new BattlePeer(tickMs: 2) { HashEvery = 20 };
        BattleResult reported = null;
        peer.ResultReported += (_, r) => reported ??= r;
        BattleRoom room = peer.OpenRoom(new ushort[] { 501, 502 }, seed: 77);
        using NetworkClient a = Client(peer, 501, 0), b = Client(peer, 502, 1);
        b.Connect();                       // joins in any order; the roster gives the seat
        a.Connect();

        RunAll(() => a.resultSent && b.resultSent && peer.Read(() => room.State == BattleRoomState.Finished), "both results", a, b);

        AssertSameFrames(a, b);
        peer.Read(() =>
        {
            Assert.Empty(room.Desyncs);
            // Every ask up to a client's result was answered before it; frames played after it (while
            // the other client is still behind on a loaded machine) may have answers still in flight.
            int answeredUpTo = Math.Min(a.resultFrame, b.resultFrame);
            Assert.True(room.Hashes.Count >= 2 * (answeredUpTo / 20 - 1), "hashes asked and answered: " + room.Hashes.Count + " up to frame " + answeredUpTo);
            Assert.Equal(2, room.Results.Count);
            Assert.Equal(room.Results[0].HashId, room.Results[1].HashId);
            Assert.Equal(room.Results[0].WinCamp, room.Results[1].WinCamp);
            return 0;
        });
        Assert.NotNull(reported);
        Assert.Equal(1, reported.Request.type);
        Assert.Equal(20, reported.Request.time);
        // both players' inputs reached both battles: the seats' moves are in the frames
        byte[][] blocks = peer.Read(() => room.FrameBlocks());
        Assert.Contains(blocks, block => block.Length > 1 && block[1] == 0);
        Assert.Contains(blocks, block => block.Length > 1 && (block[1] == 1 || block.Length > 9 && block[9] == 1));
    }

    [Fact]
    public void AClientWhoseLinkIsLostFor2SecondsRejoinsFromItsFrameAndCatchesUpWithEqualHashes()
    {
        // The limits sit well apart from a busy machine's pauses (a stalled test process must not look like a
        // lost link to the other seat), the peer's below the client's, both well below the 2 s silence; the
        // battle is long enough that the time limit never ends it before the catch-up.
        using var peer = new BattlePeer(tickMs: 5) { HashEvery = 10, LinkTimeoutMs = 1000 };
        BattleRoom room = peer.OpenRoom(new ushort[] { 601, 602 }, seed: 5);
        using NetworkClient a = Client(peer, 601, 0, Battle(timeLimit: 600)), b = Client(peer, 602, 1, Battle(timeLimit: 600), linkTimeoutMs: 1500);
        a.Connect();
        b.Connect();
        RunAll(() => b.currentFrame >= 30, "30 frames", a, b);

        peer.Silence(602, true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RunAll(() => b.tryConnectNum >= 1 && clock.ElapsedMilliseconds >= 2000, "the loss", a, b);
        int lostAt = b.currentFrame;
        peer.Silence(602, false);

        RunAll(peer, () => b.currentFrame >= a.currentFrame && a.currentFrame > lostAt + 100, "the catch-up", a, b);
        Assert.InRange(b.tryConnectNum, 1, NetworkClient.MAX_REJOINS);
        Assert.False(b.gaveUp);
        AssertSameFrames(a, b);
        Assert.Contains(peer.Notes(), n => n.Contains("seat 602 re-joined from frame " + lostAt));
        peer.Read(() =>
        {
            Assert.Empty(room.Desyncs);
            return 0;
        });
    }

    [Fact]
    public void AClientSilencedPastTheLimitRejoins16TimesAndGivesUpAtThe17thLoss()
    {
        using var peer = new BattlePeer(tickMs: 5);
        peer.OpenRoom(new ushort[] { 701, 702 }, seed: 9);
        // A long match, and a short limit only once the battle runs: a loaded machine can stall a step
        // past 40 ms while joining, and a match ending early would leave nothing to re-join.
        using NetworkClient a = Client(peer, 701, 0, Battle(timeLimit: 600)), b = Client(peer, 702, 1, Battle(timeLimit: 600));
        a.Connect();
        b.Connect();
        RunAll(() => b.currentFrame >= 5, "5 frames", a, b);

        b.SetLinkTimeout(40);
        peer.Silence(702, true);
        RunAll(() => b.gaveUp, "the last loss", a, b);
        Assert.Equal(NetworkClient.MAX_REJOINS + 1, b.tryConnectNum);
        Assert.Equal(NetworkClient.State.END, b.state);
        Assert.Equal(NetworkClient.MAX_REJOINS, b.log.Count(l => l.StartsWith("link lost, re-join")));
    }

    [Fact]
    public void AClientJoiningARunningBattleStartsWithoutCountDownAndCatchesUpOnEveryFrameSoFar()
    {
        using var peer = new BattlePeer(tickMs: 2);
        BattleRoom room = peer.OpenRoom(new ushort[] { 801, 802 }, seed: 21);
        using NetworkClient a = Client(peer, 801, 0, Battle(timeLimit: 60)), b = Client(peer, 802, 1, Battle(timeLimit: 60));
        a.Connect();
        b.Connect();
        RunAll(() => a.currentFrame >= 300, "300 frames", a, b);

        // the second player's game starts again (a new port, a new client) and joins the running battle
        b.Dispose();
        using NetworkClient again = Client(peer, 802, 1, Battle(timeLimit: 60));
        again.Connect();
        RunAll(() => again.currentFrame > 0 && again.currentFrame >= a.currentFrame - 2 && !again.catchingUp, "the late join", a, again);

        Assert.Contains(again.log, l => l.Contains("into a running battle"));
        AssertSameFrames(a, again);
        Assert.True(again.frameHashes.Count > BattleRoom.CATCH_UP_FRAMES, "more frames than one catch-up message holds");
    }

    [Fact]
    public void ADifferingHashIsLoggedWithItsFrame()
    {
        using var peer = new BattlePeer(tickMs: 2) { HashEvery = 5 };
        BattleRoom room = peer.OpenRoom(new ushort[] { 901, 902 }, seed: 3);
        // the second client builds its battle with another hero level: the same frames give other hit points
        using NetworkClient a = Client(peer, 901, 0), b = Client(peer, 902, 1, seed =>
            ReplayBattle.CreateWith(Content, new ReplaySetup { seed = seed, seats = 2, timeLimit = 20, levels = new[] { 2, 2 } }, _ => new NoInputs()));
        a.Connect();
        b.Connect();
        RunAll(() => peer.Read(() => room.Desyncs.Count > 0), "a desync", a, b);
        BattleDesync d = peer.Read(() => room.Desyncs[0]);
        Assert.Equal(0, d.Frame % 5);
        Assert.NotEqual(d.Hash, d.FirstHash);
        Assert.Contains(peer.Notes(), n => n.Contains("DESYNC at frame " + d.Frame));
    }

    [Fact]
    public void AnErrorFromTheServerEndsTheClientsBattle()
    {
        using var peer = new BattlePeer(tickMs: 5);
        peer.OpenRoom(new ushort[] { 1001, 1002 }, seed: 1);
        using NetworkClient a = Client(peer, 1001, 0), b = Client(peer, 1002, 1);
        a.Connect();
        b.Connect();
        RunAll(() => a.currentFrame >= 3, "3 frames", a, b);
        peer.SendError(1001, 4242);
        RunAll(() => a.errorCode != null, "the error", a, b);
        Assert.Equal((4242, NetworkClient.State.END), (a.errorCode.Value, a.state));
    }

    public static TheoryData<int> TwentyRuns => new TheoryData<int>(Enumerable.Range(1, 20));

    /// <summary>
    /// Twenty matches in a row with a third of the datagrams lost either way. The room waits for both
    /// results, however long the retransmissions take, and the test waits for the room to finish: the
    /// server's signal, not a time. Each client goes on flushing until the server has taken its result.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwentyRuns))]
    public void AMatchPlaysToItsResultWhenAThirdOfTheDatagramsAreLost(int run)
    {
        using var peer = new BattlePeer(tickMs: 3) { DropOneIn = 3, HashEvery = 10 };
        BattleRoom room = peer.OpenRoom(new ushort[] { 1101, 1102 }, seed: (uint)(8 + run));
        peer.Read(() => room.ResultGraceFrames = int.MaxValue);
        using NetworkClient a = Client(peer, 1101, 0, Battle(timeLimit: 10)), b = Client(peer, 1102, 1, Battle(timeLimit: 10));
        a.Connect();
        b.Connect();
        RunAll(peer, () => peer.Read(() => room.State == BattleRoomState.Finished) && a.resultAcknowledged && b.resultAcknowledged, "both results", a, b);
        AssertSameFrames(a, b);
        peer.Read(() =>
        {
            Assert.Equal(new ushort[] { 1101, 1102 }, room.Results.Select(r => r.Sid).Order());
            Assert.Single(room.Results.Select(r => (r.HashId, r.WinCamp)).Distinct());
            Assert.Empty(room.Desyncs);
            return 0;
        });
    }

    public static TheoryData<string, byte[]> BadResults
    {
        get
        {
            byte[] body = PeerPayload(new WCBattleFinishRequest { type = 1, time = 20 });
            byte[] wrongCmd = (byte[])body.Clone();
            BitConverter.GetBytes(2004).CopyTo(wrongCmd, 0);
            byte[] wrongIndex = (byte[])body.Clone();
            BitConverter.GetBytes(0).CopyTo(wrongIndex, 4);
            byte[] garbage = body.Take(8).Concat(new byte[] { 0xFF, 0xFF, 0xFF }).ToArray();
            return new TheoryData<string, byte[]>
            {
                { "holds no command id", new byte[] { 1, 2, 3 } },
                { "is not a result request", wrongCmd },
                { "is not a result request", wrongIndex },
                { "does not decode", garbage },
            };
        }
    }

    private static byte[] PeerPayload(WCBattleFinishRequest request) =>
        ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.WCBattleFinishRequest, -1, request, out ushort length).AsSpan(0, length).ToArray();

    [Theory]
    [MemberData(nameof(BadResults))]
    public void AResultPayloadThatIsNotAResultRequestIsRefusedWithTheReason(string reason, byte[] payload)
    {
        Assert.Null(BattleRoom.DecodeRequest(payload, out string fault));
        Assert.Contains(reason, fault);
    }

    [Fact]
    public void AResultPayloadIsDecodedIntoItsRequest()
    {
        WCBattleFinishRequest r = BattleRoom.DecodeRequest(PeerPayload(new WCBattleFinishRequest { type = 3, time = 99, roomId = 4 }), out string fault);
        Assert.Null(fault);
        Assert.Equal((3, 99, 4), (r.type, r.time, r.roomId));
    }
}
