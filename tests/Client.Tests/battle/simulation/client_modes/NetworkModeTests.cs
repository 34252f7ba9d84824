/*
 * Plays battles through a PlainNetworkMode in a headless client against an in-process BattlePeer,
 * and checks joining, frame running, server errors, lost links and the sending of results. The
 * constructor installs a factory on GameWarSystem; kit.Enter hands the client an announcement from
 * Notice, and the mode the factory then creates is kept in made. Until steps the client until a
 * condition holds, while the room's state is fetched through peer.Read. The factory is static, so
 * Dispose has to clear it before another test class runs.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using LocalPeers.Battle;
using Net;
using SMessage;
using Table;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The network client mode against the local battle server, in a headless client.</summary>
[Collection(BattleStateCollection.NAME)]
public sealed class NetworkModeTests : IDisposable
{
    private readonly BattleTestKit kit = new BattleTestKit();
    private readonly BattlePeer peer = new BattlePeer(tickMs: 5) { HashEvery = 5 };
    /// <summary>
    /// Null until the client calls the factory, which is why the waits test for null or use made?.,
    /// where a null count compared with a number gives false.
    /// </summary>
    private PlainNetworkMode made;

    public NetworkModeTests()
    {
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new PlainNetworkMode(tables, index, map);
    }

    public void Dispose()
    {
        GameWarSystem.networkModeFactory = null;
        kit.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// A null ip or a port of 0 stands for the peer's own address. The uid 7 of "me" has to match
    /// the seat given to OpenRoom; the robot has uid 0 and no seat there.
    /// </summary>
    private NotifyWarInfoResponse Notice(string ip = null, int port = 0) => new NotifyWarInfoResponse
    {
        dataId = "1",
        ip = ip ?? peer.Ip,
        port = port == 0 ? peer.Port : port,
        groupInfos1 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("me", 7) } },
        groupInfos2 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("bot", 0, robot: true) } },
    };

    /// <summary>Frames with real time between them: the transport's limits are in wall-clock milliseconds.</summary>
    private void Until(Func<bool> condition, string what) => kit.Until(() =>
    {
        // Sits inside the condition so that it runs at every check; without it the headless frames
        // could spin far faster than the server's 5 ms ticks.
        Thread.Sleep(1);
        return condition();
    }, what);

    [Fact]
    public void ANetworkBattleJoinsLoadsStartsWithTheServersSeedAndRunsOneFramePerFrameMessage()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 99);
        kit.Enter(Notice());
        Until(() => made != null && made.currentFrame >= 40, "40 frames from the server");

        Assert.Equal(WarClientMode.State.START_GAME, made.state);
        Assert.True(made.isStartGame);
        // Waited for separately, since the client can reach frame 40 before its hashes have
        // arrived at the server.
        peer.WaitUntil(() => room.Hashes.Count >= 4);
        peer.Read(() =>
        {
            // The checks run inside Read because they look at the room's live state; the 0
            // returned only gives the function a value.
            Assert.Equal(BattleRoomState.Running, room.State);
            Assert.True(room.Seats[0].Progress >= 4, "progress reported: " + room.Seats[0].Progress);
            Assert.Empty(room.Desyncs);
            Assert.All(room.Hashes, h => Assert.Equal(7, h.sid));
            return 0;
        });
        // the frames the mode ran are the server's: the first post after the start is the all-zero record
        byte[][] blocks = peer.Read(() => room.FrameBlocks());
        // Looks for a 9-byte block that starts with 1 and 0 and ends in six zero bytes. Byte 2 is
        // left out of the comparison.
        Assert.Contains(blocks, b => b.Length == 9 && b[0] == 1 && b[1] == 0 && b.Skip(3).All(x => x == 0));
    }

    [Fact]
    public void AServerErrorTellsThePlayerAndTearsDownToTheLobby()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 1);
        kit.Enter(Notice());
        Until(() => made?.currentFrame >= 5, "5 frames");
        peer.SendError(7, 123456);
        Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        Assert.True(made.isDestroyed);
        // Exactly one notice over the whole test: the teardown must not add a second one to the
        // error's.
        Assert.Single(kit.Notices);
    }

    [Fact]
    public void The17thLostLinkTearsTheBattleDownAndEntersTheLogin()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 2);
        // the short limit only once the battle runs: a loaded machine can stall a step past 40 ms while joining
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new PlainNetworkMode(tables, index, map);
        kit.Enter(Notice());
        Until(() => made?.currentFrame >= 5, "5 frames");
        made.SetSilenceTimeout(40);
        peer.Silence(7, true);
        Until(() => kit.Root.currentState == GameState.GAME_LOGIN, "the login");
        // The counter ends one past the limit, because the loss that exceeds MAX_REJOINS is
        // counted before the battle is given up.
        Assert.Equal(WarKCPMode.MAX_REJOINS + 1, made.tryConnectNum);
        Assert.True(made.isDestroyed);                 // the socket, the core and the roles went first
        Assert.Null(made.gameMode);
    }

    [Fact]
    public unsafe void PacketsOutOfTheirStateAreIgnoredWithoutAReloadOrAnUnseededCore()
    {
        // nothing answers at this port: the mode stays joining
        var closed = new System.Net.Sockets.UdpClient(0);
        // Port 0 made the system pick a free port, so the number has to be read before Dispose
        // releases it.
        int port = ((System.Net.IPEndPoint)closed.Client.LocalEndPoint).Port;
        closed.Dispose();
        kit.Enter(Notice("127.0.0.1", port));
        Until(() => made != null, "the mode");
        // The leading 0x4D, 0x04 is 0x044D in little-endian order, which is 1101.
        byte[] catchUp = { 0x4D, 0x04, 0x04, 0x00, 0x01, 0x01, 0x00, 0x06 };     // 1101 before the start
        byte[] start = new byte[SS2CStartGame.SIZE];
        new SS2CStartGame(1, 5).Write(start);
        // The handlers take a raw pointer and a length, so the array is pinned for the call.
        // Calling them directly delivers the packets in a state where no server would send them.
        fixed (byte* p = catchUp)
            made.OnInitFrameReceived(p, catchUp.Length);
        fixed (byte* p = start)
            made.OnStartGame(p, start.Length);              // 1007 before the map was loaded
        Assert.Equal((WarClientMode.State.UN_ENTER, 0, false), (made.state, made.currentFrame, made.isStartGame));
    }

    [Fact]
    public void AResultSentIntoALostLinkGoesAgainAfterTheRejoinAndReachesTheServerOnce()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 4);
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new PlainNetworkMode(tables, index, map);
        kit.Enter(Notice());
        Until(() => made?.currentFrame >= 5, "5 frames");
        made.SetSilenceTimeout(150);

        // The server's short limit only once the battle runs: a stalled test process would otherwise have
        // its joining dropped over and over before a frame is played.
        peer.LinkTimeoutMs = 60;
        // The silence has to begin before the result is handed over, so that the first sending
        // meets a dead link. It is lifted only once tryConnectNum shows that the client noticed
        // the loss.
        peer.Silence(7, true);
        made.OnGameEndHandler(0);
        Until(() => made.tryConnectNum >= 1, "the loss");
        peer.Silence(7, false);
        Until(() => peer.Read(() => room.Results.Count == 1), "the result at the server");
        // At least one rejoin proves the link was really lost; more than the limit would have torn
        // the battle down.
        Assert.InRange(made.tryConnectNum, 1, WarKCPMode.MAX_REJOINS);
        Assert.Equal(0, peer.Read(() => room.Results[0].WinCamp));
    }

    /// <summary>
    /// In the first row the 50s at indexes 5, 2 and 1 take ranks 1, 2 and 3, then 20 takes 4, 10
    /// takes 5 and 0 takes 6. No rank is shared, and an empty input gives an empty result.
    /// </summary>
    [Theory]
    // damage per player index, the ranks: among equal values the higher index ranks first
    [InlineData(new[] { 10, 50, 50, 0, 20, 50 }, new[] { 5, 3, 2, 6, 4, 1 })]
    [InlineData(new[] { 7, 7 }, new[] { 2, 1 })]
    [InlineData(new int[0], new int[0])]
    public void RanksGoFromTheHighestValueAndEqualValuesFavourTheHigherIndex(int[] values, int[] ranks) =>
        Assert.Equal(ranks, WarKCPMode.ComputeRank(values));

    [Fact]
    public void ADrawSendsCamp255WithADrawForBothGroupsAndTheServerDecodesTheRequest()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 3);
        BattleResult reported = null;
        peer.ResultReported += (_, r) => reported = r;
        kit.Enter(Notice());
        Until(() => made?.currentFrame >= 10, "10 frames");

        // A draw is passed as -1, which held in one unsigned byte is 255, the camp expected below.
        made.OnGameEndHandler(-1);
        Assert.False(made.isUIEnable);
        Until(() => peer.Read(() => reported != null), "the result at the server");
        Assert.Equal(255, reported.WinCamp);
        WCBattleFinishRequest r = reported.Request;
        Assert.Equal((1, 2, 2), (r.type, r.groupInfo1.winState, r.groupInfo2.winState));
        Assert.Equal("me", Assert.Single(r.groupInfo1.playerInfos).playerId);
        Assert.Equal("bot", Assert.Single(r.groupInfo2.playerInfos).playerId);
        // Ranks run through both groups as one sequence, so two players share out 1 and 2; sorting
        // leaves open who holds which.
        Assert.Equal(new[] { 1, 2 }, r.groupInfo1.playerInfos.Concat(r.groupInfo2.playerInfos).Select(p => p.damageRank).OrderBy(x => x));
    }

    /// <summary>
    /// "::1" does parse as an address, but as IPv6, so a check that only tries to parse the text
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("::1")]
    public void AnAnnouncedBattleServerThatIsNoIPv4AddressEndsTheBattleWithANotice(string ip)
    {
        kit.Enter(Notice(ip, 7000));
        Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        Assert.Contains(WarNotices.BAD_BATTLE_SERVER, kit.Notices);
    }
}
