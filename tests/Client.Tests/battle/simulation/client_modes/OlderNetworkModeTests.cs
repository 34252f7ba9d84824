/*
 * Drives WarNetMode, through the small subclass OldMode, against an in-process BattlePeer and
 * checks joining, recovery from a lost link and the end at the login when retries run out. The
 * static factory on GameWarSystem creates the mode during kit.Enter and stores it in made; Until
 * then steps the client until a condition holds. Reconnects are followed through isDisconnect and
 * through lines in the shared pendingFrameLog. Dispose clears the factory so that no later test
 * receives this one's mode.
 */
using System.Net;
using System.Net.Sockets;
using com.tavrin.message;
using com.tavrin.message.pvp;
using LocalPeers.Battle;
using Net;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The older network client mode over the connector and our transport, against the local battle server, in a headless client.</summary>
[Collection(BattleStateCollection.NAME)]
public sealed class OlderNetworkModeTests : IDisposable
{
    /// <summary>
    /// Short, so that a silenced link is noticed soon, yet many times the server's 5 ms tick, so
    /// that an ordinary pause between frames does not count as a loss.
    /// </summary>
    private const int LINK_TIMEOUT_MS = 400;
    private readonly BattleTestKit kit = new BattleTestKit();
    private readonly BattlePeer peer = new BattlePeer(tickMs: 5) { HashEvery = 5 };
    private OldMode made;

    /// <summary>An older network mode with the plain roster of the announcement, short link limits and quick retries.</summary>
    private sealed class OldMode : WarNetMode
    {
        public OldMode(WarTables tables, int index, int map) : base(tables, index, map)
        {
            // A delegate rather than an instance, so the mode can make a transport with this limit
            // whenever it needs one.
            createTransport = () => new KcpUdpTransport(disconnectTimeoutMs: LINK_TIMEOUT_MS);
            reconnectPeriod = 0.05f;
        }

        public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) => GameModeSeats.CreateGameMode(__tables, modeData);

        public override void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg) => PlainRoster.Apply(__tables, modeData, msg, gamePlayer);

        /// <summary>
        /// The link is opened only when set-up is complete, straight to the announced address.
        /// Nothing here sends a join; that follows from the connect event.
        /// </summary>
        public override void OnInitComplete(NotifyWarInfoResponse msg) => ConnectWarServer(msg.ip, msg.port);
    }

    public OlderNetworkModeTests()
    {
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new OldMode(tables, index, map);
    }

    public void Dispose()
    {
        GameWarSystem.networkModeFactory = null;
        kit.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// A port of 0 means the peer's own; a test passes another port to send the client to a socket
    /// that stays silent.
    /// </summary>
    private NotifyWarInfoResponse Notice(int port = 0) => new NotifyWarInfoResponse
    {
        dataId = "1",
        ip = peer.Ip,
        port = port == 0 ? peer.Port : port,
        groupInfos1 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("me", 7) } },
        groupInfos2 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("bot", 0, robot: true) } },
    };

    private void Until(Func<bool> condition, string what) => kit.Until(() =>
    {
        Thread.Sleep(1);
        return condition();
    }, what);

    [Fact]
    public void TheConnectEventJoinsAndTheBattleRunsOneFramePerFrameMessageWithHashesAndInput()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 42);
        kit.Enter(Notice());
        Until(() => made != null && made.currentFrame >= 40, "40 frames from the server");

        Assert.Equal(WarClientMode.State.START_GAME, made.state);
        Assert.False(made.isDisconnect);
        // Waits with the client still being stepped, since hashes for the frames already run may
        // not have reached the server yet.
        Until(() => peer.Read(() => room.Hashes.Count) >= 4, "hashes");
        peer.Read(() =>
        {
            Assert.True(room.Seats[0].Progress >= 4, "progress reported: " + room.Seats[0].Progress);
            Assert.Empty(room.Desyncs);
            Assert.All(room.Hashes, h => Assert.Equal(7, h.sid));
            return 0;
        });
        // the mode's input reached the server: the first post is the all-zero record
        byte[][] blocks = peer.Read(() => room.FrameBlocks());
        Assert.Contains(blocks, b => b.Length == 9 && b[0] == 1 && b[1] == 0 && b.Skip(3).All(x => x == 0));
    }

    [Fact]
    public void ALostLinkIsRetriedAndTheBattleGoesOnFromTheFramesRun()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7 }, seed: 8);
        kit.Enter(Notice());
        Until(() => made?.currentFrame >= 30, "30 frames");

        peer.Silence(7, true);
        Until(() => made.isDisconnect, "the lost link");
        // Taken while the link is still silenced, so that frames and hashes above this number can
        // only come from after the re-join.
        int lostAt = made.currentFrame;
        peer.Silence(7, false);
        Until(() => !made.isDisconnect && made.currentFrame > lostAt + 60, "frames after the re-join");

        Assert.Contains("OnUDPReConnect False\n", GameUtils.GameTools.pendingFrameLog);
        Assert.Equal(WarClientMode.State.START_GAME, made.state);
        Assert.Contains(peer.Notes(), n => n.Contains("seat 7 re-joined from frame"));
        // An empty desync list alone would also hold if the client had stopped reporting, so new
        // hashes are demanded first.
        Until(() => peer.Read(() => room.Hashes.Count(h => h.frame > lostAt)) >= 2, "hashes after the re-join");
        Assert.Empty(peer.Read(() => room.Desyncs.ToArray()));
    }

    [Fact]
    public void WhenTheRetriesRunOutTheBattleIsTornDownToTheLogin()
    {
        peer.OpenRoom(new ushort[] { 7 }, seed: 8);
        kit.Enter(Notice());
        Until(() => made?.currentFrame >= 10, "10 frames");
        made.reconnectTries = 2;
        // The log is shared by the process and may already hold such lines, so only the growth
        // counts: 3 lines before must become 5 with two tries.
        int before = GameUtils.GameTools.pendingFrameLog.Split('\n').Count(l => l == "OnUDPReConnect True");
        // Takes the server away for good, unlike Silence, which can be lifted. The test's own
        // Dispose calls this again, so a second call has to be harmless.
        peer.Dispose();

        Until(() => kit.Root.currentState == GameState.GAME_LOGIN, "the login");
        Assert.True(made.isDestroyed);
        Assert.Null(made.connector);
        Assert.Equal(2, GameUtils.GameTools.pendingFrameLog.Split('\n').Count(l => l == "OnUDPReConnect True") - before);
    }

    [Fact]
    public void AFirstConnectNobodyAnswersIsRetriedAndThenEndsAtTheLogin()
    {
        // The socket stays bound but is never read, so packets to it get no answer; a closed port
        // could instead return an error at once.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The limit is set while the mode is created, because the first connect starts during
        // Enter, before the test could reach made.
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new OldMode(tables, index, map) { reconnectTries = 2 };
        kit.Enter(Notice(((IPEndPoint)silent.Client.LocalEndPoint).Port));
        Until(() => kit.Root.currentState == GameState.GAME_LOGIN, "the login");
        // The state never left UN_ENTER: the battle ended without having been joined.
        Assert.Equal(WarClientMode.State.UN_ENTER, made.state);
        Assert.True(made.isDestroyed);
    }
}
