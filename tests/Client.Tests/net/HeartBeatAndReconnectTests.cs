/*
 * Steps the game on a controlled frame clock to check how the client notices a dead connection and
 * gets it back. Rig joins a test host, a scripted connection, a settable clock and captured boxes;
 * a test advances it with Seconds, injects connection events or replies and reads the counters.
 * Injected events and replies wait for a later frame, so a step has to follow before their effect
 * is asserted. Other tests drive NetReconnector directly through Run, without a host. The last two
 * classes cover the UDP connector, over a transport that logs its calls, and the pre-battle
 * reconnection.
 */
using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;
using Home;
using Net;

namespace Client.Tests.net;

/// <summary>Heartbeat, pause accounting and the lobby reconnect loop on the frame clock (0.5 s frames, period 5 s).</summary>
public class HeartBeatAndReconnectTests
{
    /// <summary>
    /// Half a second is exact in binary, so summed frames land precisely on the 5 s boundaries with
    /// no rounding drift.
    /// </summary>
    private const float Frame = 0.5f;

    private sealed class Rig : IDisposable
    {
        public readonly ClientTestHost Host;
        public readonly ScriptedConnection Conn = new() { Connected = true };
        public readonly List<string> OkBoxes = new();
        public readonly List<string> Notices = new();
        /// <summary>
        /// Holds what OK would do in the box shown last. A test presses the button by calling it.
        /// </summary>
        public Action OkAction;
        /// <summary>
        /// The heartbeat's wall clock in seconds. Frames do not move it; a test adds to it to make
        /// a pause appear long.
        /// </summary>
        public double Now = 1_000_000;

        public Rig(int state)
        {
            // These delegates read Root and Now when they are called, not when they are created,
            // so they may refer to Root although Host is assigned further down.
            var services = new GameRootServices
            {
                CreateNetClient = () => Conn,
                CreateCommonMsgLogic = r => new CommonMsgLogic(r),
                CreateHeartBeat = r => new NetHeartBeat(r) { utcNowSeconds = () => Now },
                ShowOKBox = (text, ok) =>
                {
                    OkBoxes.Add(text);
                    OkAction = ok;
                    return null;
                },
                // Stands in for the box: OK returns to login (the real box is checked on its own below).
                ShowGoToLoginBox = text =>
                {
                    OkBoxes.Add(text);
                    OkAction = () => Root.SetGameState(GameState.GAME_LOGIN);
                },
                ShowNotice = t => Notices.Add(t),
            };
            Host = new ClientTestHost(services);
            Host.Frames(1, 0f); // start: state 0
            // The connection, the event switch and the wanted state are set after the starting
            // frame, so a test begins from them and not from what the start left behind.
            Root.netClient = Conn;
            Root.SetEventEnable(true);
            Root.SetGameState(state);
        }

        public GameRoot Root => Host.Root;

        public NetHeartBeat Beat => (NetHeartBeat)Root.netHeartBeat;

        public HomeSystem Home => (HomeSystem)Root.GetGameStateSystem(GameState.GAME_HOME);

        /// <summary>
        /// A sent payload begins with its command as a four-byte integer. The count covers
        /// everything sent since the rig was built, so tests that look at a later stretch compare
        /// with an earlier reading.
        /// </summary>
        public int Beats => Conn.Sent.Count(p => BitConverter.ToInt32(p) == (int)ProtobufMessageCommand.HeartbeatRequest);

        /// <summary>
        /// Converts seconds to whole frames, 59.5 s being 119 of them. A time that is not a
        /// multiple of half a second is rounded.
        /// </summary>
        public void Seconds(double s) => Host.Frames((int)Math.Round(s / Frame), Frame);

        /// <summary>
        /// Splits the encoded message into its four-byte command and its body, the form in which
        /// PushData takes it. The message is handled when a later frame runs.
        /// </summary>
        public void Reply(int cmd, object msg)
        {
            var payload = LocalPeers.PeerMessage.Encode(cmd, msg);
            Conn.PushData(BitConverter.ToInt32(payload), payload.AsSpan(4).ToArray());
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void LobbyStartsReconnectingAtTheTwelfthBoundaryAfterElevenBeats()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        // Beats fall at 5, 10 and so on up to 55 s, which makes 11 by now. The frame that reaches
        // 60 s meets the silence limit and starts the reconnection in place of a twelfth beat.
        rig.Seconds(59.5);
        Assert.Equal(11, rig.Beats);
        Assert.False(rig.Home.isreconnect);
        rig.Seconds(0.5);
        Assert.True(rig.Beat.isReconnect);
        Assert.True(rig.Home.isreconnect);
        Assert.Equal(11, rig.Beats);
        Assert.False(rig.Root.IsEventEnabled());
        // Suspended: no more beats.
        rig.Seconds(10);
        Assert.Equal(11, rig.Beats);
    }

    [Fact]
    public void AReplyResetsTheSilenceCountAndOutsideTheLobbyTheLimitOnlyRestartsIt()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        rig.Seconds(50);
        rig.Reply((int)ProtobufMessageCommand.HeartbeatResponse, new HeartbeatResponse());
        rig.Seconds(0.5);
        Assert.Equal(0, rig.Beat.totleElapse);
        // 105.5 s have passed since the start, far beyond the 60 s limit, but only 55 s since the
        // reply. No reconnection here proves that the reply restarted the count.
        rig.Seconds(55);
        Assert.False(rig.Beat.isReconnect);

        using var login = new Rig(GameState.GAME_LOGIN);
        // At the login state the limit sets the count back to zero and starts nothing. The
        // boundary at 60 s sends no beat, hence 11, and the one at 65 s sends the twelfth.
        login.Seconds(60);
        Assert.False(login.Beat.isReconnect);
        Assert.Equal(0, login.Beat.totleElapse);
        Assert.Equal(11, login.Beats);
        login.Seconds(5);
        Assert.Equal(12, login.Beats);
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(61, true)]
    public void PauseBringsTheBeatForwardAndALongOneCountsAsSilence(double paused, bool reconnects)
    {
        using var rig = new Rig(GameState.GAME_HOME);
        rig.Seconds(1);
        rig.Root.OnApplicationPause(true);
        // The clock moves while no frame runs, as it does for an app in the background.
        rig.Now += paused;
        rig.Root.OnApplicationPause(false);
        rig.Seconds(0.5);
        // The next step is a beat boundary either way.
        Assert.Equal(reconnects ? 0 : 1, rig.Beats);
        Assert.Equal(reconnects, rig.Beat.isReconnect);
        // The first step after the pause counts as a full 5 s period. The 59 s pause adds nothing,
        // leaving 5; the 61 s pause is added whole, 61 + 5 = 66, which is over the limit, so the
        // reconnection takes the place of the beat. The last argument compares to three decimals.
        Assert.Equal(reconnects ? paused + 5 : 5, rig.Beat.totleElapse, 3);
    }

    [Fact]
    public void ResumeWithoutAConnectionReachesTheLimitAtTheNextBoundary()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        rig.Root.OnApplicationPause(true);
        rig.Conn.Connected = false;
        // One second is far too short to count as silence, so the missing connection alone has to
        // bring the limit forward.
        rig.Now += 1;
        rig.Root.OnApplicationPause(false);
        rig.Seconds(0.5);
        Assert.True(rig.Beat.isReconnect);
    }

    [Fact]
    public void LobbyGivesUpAfterTwentySecondsWithOkBoxThatGoesToLogin()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        rig.Seconds(60);
        Assert.True(rig.Home.isreconnect);
        rig.Seconds(0.5); // the series starts at the next lobby step
        Assert.Single(rig.Conn.Connects);
        Assert.Equal(("127.0.0.1", 1), rig.Conn.Connects[0]);
        // Failed attempts retry 5 s after each failure is reported.
        rig.Conn.PushEvent(NetEventType.CONNECT, ErrorType.ERROR);
        // One frame takes the failure in and 5 s of waiting follow, which brings the second
        // attempt.
        rig.Seconds(5.5);
        Assert.Equal(2, rig.Conn.Connects.Count);
        Assert.Empty(rig.OkBoxes);
        // 0.5 + 5.5 + 14.5 = 20.5 s since the reconnection began, just past its 20 s limit.
        rig.Seconds(14.5);
        Assert.Single(rig.OkBoxes);
        Assert.Equal("230026", rig.OkBoxes[0]);
        // Input is enabled again together with the box, since the player has to press OK. The
        // state changes with that press and not when the box appears.
        Assert.True(rig.Root.IsEventEnabled());
        Assert.Equal(GameState.GAME_HOME, rig.Root.currentState);
        rig.OkAction();
        Assert.Equal(GameState.GAME_LOGIN, rig.Root.currentState);
        // A further 30 s at the login state show that the loop has ended and opens no second box.
        rig.Seconds(30);
        Assert.Single(rig.OkBoxes);
    }

    [Fact]
    public void AReconnectRequestWithoutReplyIsAFailedAttemptAndTheLoopEndsInTheBoxToLogin()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        // 60 s of silence and one more frame, in which the first connect attempt is made.
        rig.Seconds(60.5);
        rig.Conn.PushEvent(NetEventType.CONNECT);
        rig.Seconds(0.5);
        Assert.Equal((int)ProtobufMessageCommand.ReconnectRequest, BitConverter.ToInt32(rig.Conn.Sent.Last()));
        Assert.False(rig.Root.IsEventEnabled());
        // Reset so that a later true can only come from the reply's time limit.
        rig.Conn.Closed = false;
        // The server took the connection and says nothing: at the reply's limit the connection is
        // closed and the loop tries again.
        rig.Seconds(9);
        Assert.Single(rig.Conn.Connects);
        Assert.False(rig.Conn.Closed);
        // 9 s after the request the connection was still open, and by 10.5 s it has been closed
        // and a second attempt made, so the reply's limit lies between the two.
        rig.Seconds(1.5);
        Assert.True(rig.Conn.Closed);
        Assert.Equal(2, rig.Conn.Connects.Count);
        Assert.Empty(rig.OkBoxes);
        Assert.False(rig.Root.IsEventEnabled());
        // The same silence again, until the reconnection's wait runs out with the box that goes to login.
        rig.Conn.PushEvent(NetEventType.CONNECT);
        // About 21.5 s have passed since the reconnection began, but only about 10 s since the
        // second attempt. The box appears, so a new attempt does not restart the 20 s wait.
        rig.Seconds(10);
        Assert.Equal(new[] { "230026" }, rig.OkBoxes);
        Assert.True(rig.Root.IsEventEnabled());
        rig.OkAction();
        Assert.Equal(GameState.GAME_LOGIN, rig.Root.currentState);
        rig.Seconds(30);
        Assert.Single(rig.OkBoxes);
    }

    [Fact]
    public void TheGiveUpBoxTakesOverAnOpenBoxAndItsOkReturnsToLogin()
    {
        var conn = new ScriptedConnection { Connected = true };
        // Shipped content and the default services are used so that the real message box and its
        // language texts take part. The connection alone is scripted.
        using var host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: h =>
        {
            var s = ClientServices.CreateDefault(h);
            s.CreateNetClient = () => conn;
            return s;
        });
        host.Frames(1, 0f);
        var root = host.Root;
        root.netClient = conn;
        root.SetGameState(GameState.GAME_HOME);
        host.Frames(1, 0f);
        // An ordinary notice is open when the connection goes.
        root.services.ShowOKBox("reward granted", null);
        var box = KTUI.UINodeSystem.instance.GetUINode<OKMsgBox>();
        var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
        // Started directly, which saves playing 60 s of silence first.
        home.StartReconnect();
        host.Frames(42, Frame); // 21 s without a connection

        // The open box was changed in place and not joined by a second one. The notice had no
        // action behind its OK, so IsGotoLogin is what now leads the button to login.
        Assert.Same(box, KTUI.UINodeSystem.instance.GetUINode<OKMsgBox>());
        Assert.Equal(root.languageController.GetStrLanguage(HomeSystem.ReconnectGiveUpText), box.Text_Msg.text);
        Assert.True(box.IsGotoLogin);
        Assert.True(root.IsEventEnabled());
        Assert.Equal(GameState.GAME_HOME, root.currentState);
        box.OnClick();
        Assert.Equal(GameState.GAME_LOGIN, root.currentState);
    }

    [Fact]
    public void ANetworkChangeInTheLobbyClosesTheConnectionAndReconnectsOnce()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        // Takes effect within the call: the connection is closed and input is off before any frame
        // runs. The connect attempt follows in the next lobby step.
        rig.Home.OnNetworkChanged();
        Assert.True(rig.Conn.Closed);
        Assert.True(rig.Home.isreconnect);
        Assert.False(rig.Root.IsEventEnabled());
        rig.Seconds(0.5);
        Assert.Equal(("127.0.0.1", 1), Assert.Single(rig.Conn.Connects));
        // A second notice while reconnecting starts nothing new.
        rig.Home.OnNetworkChanged();
        rig.Seconds(0.5);
        Assert.Single(rig.Conn.Connects);
        rig.Conn.PushEvent(NetEventType.CONNECT);
        rig.Seconds(0.5);
        Assert.Contains(rig.Conn.Sent, p => BitConverter.ToInt32(p) == (int)ProtobufMessageCommand.ReconnectRequest);
    }

    [Fact]
    public void ReconnectSuccessSendsTheRequestAndItsReplyResetsTheHeartbeat()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        rig.Seconds(60.5);
        rig.Conn.PushEvent(NetEventType.CONNECT);
        rig.Seconds(0.5);
        var request = rig.Conn.Sent.Last();
        Assert.Equal((int)ProtobufMessageCommand.ReconnectRequest, BitConverter.ToInt32(request));
        // The new link ends the lobby's reconnecting flag, but input stays off until the server
        // has answered the request, since a connection alone does not restore the session.
        Assert.False(rig.Home.isreconnect);
        Assert.False(rig.Root.IsEventEnabled());
        rig.Reply((int)ProtobufMessageCommand.ReconnectResponse, new ReconnectResponse { state = 0 });
        rig.Seconds(0.5);
        Assert.True(rig.Root.IsEventEnabled());
        Assert.False(rig.Beat.isReconnect);
        // Earlier beats are in the count too, so the one beat of the next 5 s is measured from
        // this reading.
        int beats = rig.Beats;
        rig.Seconds(5);
        Assert.Equal(beats + 1, rig.Beats);
        Assert.Equal(GameState.GAME_HOME, rig.Root.currentState);
    }

    [Fact]
    public void HeartbeatResumesAtTheNextAcceptedGameLoginAfterAFailedLobbyReconnection()
    {
        using var rig = new Rig(GameState.GAME_HOME);
        rig.Seconds(60);
        // Passes the 20 s limit with no link, so OkAction now holds the way to login. The
        // heartbeat remains suspended after that change of state.
        rig.Seconds(20.5);
        rig.OkAction();
        Assert.Equal(GameState.GAME_LOGIN, rig.Root.currentState);
        Assert.True(rig.Beat.isReconnect);
        int beats = rig.Beats;

        // A login refused with a non-zero state must not wake the heartbeat; the accepted one
        // below does.
        rig.Reply((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse { state = (ErrorCode)1 });
        rig.Seconds(10);
        Assert.True(rig.Beat.isReconnect);

        rig.Reply((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse { state = 0 });
        rig.Seconds(0.5); // drained after this frame's beat step
        Assert.False(rig.Beat.isReconnect);
        rig.Seconds(5);
        Assert.False(rig.Beat.isReconnect);
        Assert.Equal(beats + 1, rig.Beats);
    }

    /// <summary>
    /// Counts attempts and reports nothing back. The test passes the outcome to the reconnector
    /// itself and so controls when, and whether, it arrives.
    /// </summary>
    private sealed class CountingConnector : NetReconnector.INetConnector
    {
        public int Attempts;

        public void Connect(string ip, int port) => Attempts++;
    }

    [Fact]
    public void OneTryReconnectorFailsAtTheFirstFailure()
    {
        var connector = new CountingConnector();
        var reports = new List<bool>();
        var r = new NetReconnector(3f, connector, 1, reports.Add);
        r.StartReConnect("127.0.0.1", 1);
        Assert.Equal(1, connector.Attempts);
        // OnConnect takes true for a failed attempt, the reverse of the value given to the report
        // callback, where true means connected.
        r.OnConnect(true);
        Assert.Equal(new[] { false }, reports);
        // 10 s is well past the 3 s interval, so a second attempt would show if the single try
        // were not the limit.
        r.Run(10f);
        Assert.Equal(1, connector.Attempts);
    }

    [Fact]
    public void ReconnectorRetriesAtItsIntervalEvenWithoutEventsAndStopsAfterSuccess()
    {
        var connector = new CountingConnector();
        var reports = new List<bool>();
        var r = new NetReconnector(3f, connector, 15, reports.Add);
        r.StartReConnect("127.0.0.1", 1);
        r.OnConnect(true);
        r.Run(2.5f);
        Assert.Equal(1, connector.Attempts);
        // 2.5 + 0.5 reaches the 3 s interval exactly, which is enough for the next attempt.
        r.Run(0.5f);
        Assert.Equal(2, connector.Attempts);
        // The attempt's event never comes: the timer brings the next one.
        r.Run(3f);
        Assert.Equal(3, connector.Attempts);
        r.OnConnect(false);
        Assert.Equal(new[] { true }, reports);
        // Success leaves the try count at -1, and the 10 s that follow bring no further attempt.
        Assert.Equal(-1, r.maxTryCount);
        r.Run(10f);
        Assert.Equal(3, connector.Attempts);
    }

    [Fact]
    public void ReconnectorMakesAtMostItsTries()
    {
        var connector = new CountingConnector();
        var reports = new List<bool>();
        var r = new NetReconnector(1f, connector, 3, reports.Add);
        r.StartReConnect("127.0.0.1", 1);
        for (int i = 0; i < 10; i++)
        {
            r.OnConnect(true);
            r.Run(1f);
        }
        Assert.Equal(3, connector.Attempts);
        Assert.All(reports, ok => Assert.False(ok));
        // Assert.All passes on an empty list, so this line makes sure that a failure was reported
        // at all.
        Assert.NotEmpty(reports);
    }

    [Theory]
    // every connect succeeds and its link is reset at once; or succeeds and is never answered
    [InlineData(true)]
    [InlineData(false)]
    public void AReconnectorThatHoldsItsLinkCountsLinksLostOrUnansweredAsFailedTriesAndStopsAtItsBound(bool reset)
    {
        var connector = new CountingConnector();
        var reports = new List<bool>();
        // With holdsUntilAccepted a successful connect does not end the loop. The link must be
        // accepted within acceptTime, 5 s here, or it counts as a failed try.
        var r = new NetReconnector(3f, connector, 15, reports.Add) { holdsUntilAccepted = true, acceptTime = 5f };
        r.StartReConnect("127.0.0.1", 1);
        for (int frame = 0; frame < 10_000; frame++)
        {
            // Links are reported with true, so more attempts than such reports means the newest
            // attempt has no outcome yet. It is given a success, followed at once by a loss in the
            // reset case.
            if (connector.Attempts > reports.Count(ok => ok))
            {
                r.OnConnect(false);
                if (reset)
                    r.OnLinkLost();
            }
            r.Run(0.1f);
        }
        // 10,000 steps of 0.1 s make 1000 s, far more than 15 tries need even at 5 + 3 s each. So
        // 15 is the bound on tries, with one report per link and a single false at the end.
        Assert.Equal(15, connector.Attempts);
        Assert.Equal(15, reports.Count(ok => ok));
        Assert.Equal(new[] { false }, reports.Where(ok => !ok));
    }

    [Fact]
    public void AHeldLinkThatIsAcceptedEndsTheLoop()
    {
        var connector = new CountingConnector();
        var reports = new List<bool>();
        var r = new NetReconnector(3f, connector, 15, reports.Add) { holdsUntilAccepted = true };
        r.StartReConnect("127.0.0.1", 1);
        r.OnConnect(false);
        Assert.Equal(new[] { true }, reports);
        Assert.True(r.isLinked);
        r.Accepted();
        // The link is lost after its acceptance, when the loop is already over, so neither the
        // loss nor the next 60 s may lead to another attempt or report.
        r.OnLinkLost();
        r.Run(60f);
        Assert.Equal(1, connector.Attempts);
        Assert.Equal(new[] { true }, reports);
    }

    [Fact]
    public void UdpConnectorWithoutATransportDoesNothing()
    {
        // No transport is passed, so each call has to return a neutral value: zero, null, Nothing
        // or no error.
        var c = new NetworkConnector(1024, 1024);
        Assert.Equal(0, c.GetRtt());
        c.Connect("127.0.0.1", 1, out byte error);
        Assert.Equal(0, error);
        Assert.Equal(NetworkEventType.Nothing, c.GetMsg(out var bytes, out int size, out _));
        Assert.Null(bytes);
        Assert.Equal(0, size);
        c.Close(true);
        Assert.Equal(NetworkEventType.Nothing, c.GetMsg(out _, out _, out _));
        var reports = new List<bool>();
        var r = new UDPReconnector(3f, c, 1, reports.Add);
        r.StartReConnect("127.0.0.1", 1);
        // Starting over a connector that does nothing reports neither success nor failure.
        Assert.Empty(reports);
    }
}

/// <summary>The older battle mode's connector over a scripted transport.</summary>
public class NetworkConnectorTests
{
    /// <summary>
    /// Logs calls as text so that a test can check order and arguments together. Connect returns 1
    /// while the connect event carries connection id 3, which shows which of the two the connector
    /// uses afterwards. Receive and GetCurrentRtt leave no line in the log.
    /// </summary>
    private sealed class FakeTransport : IUdpTransport
    {
        public readonly List<string> Calls = new();
        public NetworkEventType Next = NetworkEventType.ConnectEvent;

        public void Init() => Calls.Add("init");

        public int AddHost(int disconnectTimeoutMs, int maxConnections, int receivedMessagePoolSize, out int channelId)
        {
            Calls.Add("host " + disconnectTimeoutMs + " " + maxConnections + " " + receivedMessagePoolSize);
            channelId = 0;
            return 7;
        }

        public int Connect(int hostId, string ip, int port, out byte error)
        {
            Calls.Add("connect " + hostId);
            error = 0;
            return 1;
        }

        public bool Send(int hostId, int connectId, int channelId, byte[] buffer, int size, out byte error)
        {
            Calls.Add("send " + hostId + " " + connectId + " " + size);
            error = 0;
            return true;
        }

        public NetworkEventType ReceiveFromHost(int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            Calls.Add("receive " + hostId);
            connectId = 3;
            channelId = 0;
            dataSize = 0;
            error = 0;
            // Hands out the prepared event once and then Nothing, so a second read does not see
            // the same connect again.
            var kind = Next;
            Next = NetworkEventType.Nothing;
            return kind;
        }

        public NetworkEventType Receive(out int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            hostId = connectId = channelId = dataSize = 0;
            error = 0;
            return NetworkEventType.Nothing;
        }

        public int GetCurrentRtt(int hostId, int connectId, out byte error)
        {
            error = 0;
            return 42;
        }

        public void Disconnect(int hostId, int connectId, out byte error)
        {
            Calls.Add("disconnect " + hostId + " " + connectId);
            error = 0;
        }

        public void Shutdown() => Calls.Add("shutdown");
    }

    [Fact]
    public unsafe void RttWaitsForTheFirstConnectEventAndAShutDownConnectorDoesNothing()
    {
        var transport = new FakeTransport();
        var c = new NetworkConnector(1024, 1024, transport);
        Assert.Equal(new[] { "init", "host 5000 1 65535" }, transport.Calls);
        c.Connect("127.0.0.1", 9, out _);
        // Sent before the connect event, so it is dropped: the log below holds a single send, the
        // one made after the event.
        c.Send(new byte[4], 4, out _);
        Assert.Equal(0, c.GetRtt());
        Assert.Equal(NetworkEventType.ConnectEvent, c.GetMsg(out _, out _, out _));
        Assert.Equal(42, c.GetRtt());
        c.Send(new byte[4], 4, out _);
        // The first two lines belong to the constructor. The send uses host 7, which AddHost
        // returned, connection 3 from the event, and size 4.
        Assert.Equal(new[] { "connect 7", "receive 7", "send 7 3 4" }, transport.Calls.Skip(2));

        c.Close(true);
        // Skips two constructor lines and three lines of traffic. The connection is dropped before
        // the transport is shut down.
        Assert.Equal(new[] { "disconnect 7 3", "shutdown" }, transport.Calls.Skip(5));
        int before = transport.Calls.Count;
        byte* raw = stackalloc byte[4];
        // Send has a pointer overload as well as the array one, and both have to stay silent after
        // the close.
        c.Send(raw, 4);
        c.Send(new byte[4], 4, out _);
        c.Connect("127.0.0.1", 9, out _);
        c.Close(true);
        Assert.Equal(NetworkEventType.Nothing, c.GetMsg(out _, out _, out _));
        // The transport does not log RTT queries, so the value itself is the evidence: 0 and not
        // the transport's 42.
        Assert.Equal(0, c.GetRtt());
        Assert.Equal(before, transport.Calls.Count);
    }
}

/// <summary>The pre-battle selection's reconnection: on every lost connection, 3 s apart, 50 tries.</summary>
public class PreBattleReconnectTests
{
    [Fact]
    public void LostConnectionRetriesAndSendsTheRequestWithFlagTwoOrGivesUpToLogin()
    {
        var conn = new ScriptedConnection();
        using var host = new ClientTestHost(new GameRootServices { CreateNetClient = () => conn });
        host.Frames(1, 0f);
        var root = host.Root;
        root.netClient = conn;
        // Set before the connection is lost, because the reconnect request is filled from these
        // values.
        root.gamePlayer = new GamePlayer { userId = "u7", playerId = "p7", token = "t7" };
        root.SetGameState(GameState.GAME_WAR_SELECT_ROLE);
        conn.PushEvent(NetEventType.DIS_CONNECT, ErrorType.ERROR);
        host.Frames(1, 0.5f);
        Assert.Single(conn.Connects);
        Assert.False(root.IsEventEnabled());
        conn.PushEvent(NetEventType.CONNECT, ErrorType.ERROR);
        // Six frames make the 3 s between attempts, counted from the frame that takes the failure
        // in.
        host.Frames(6, 0.5f);
        Assert.Equal(2, conn.Connects.Count);
        conn.Connected = true;
        conn.PushEvent(NetEventType.CONNECT);
        host.Frames(1, 0.5f);
        var request = conn.Sent.Last();
        Assert.Equal((int)com.tavrin.message.ProtobufMessageCommand.ReconnectRequest, BitConverter.ToInt32(request));
        // The stream covers the whole payload, including the four-byte command checked above, and
        // is publicly visible so that its buffer can be read directly.
        var body = new MemoryStream(request, 0, request.Length, false, true);
        var sent = ProtoMsgHeader.GetMsg<com.tavrin.message.player.ReconnectRequest>(body, request.Length);
        Assert.Equal((2, "u7", "p7", "t7"), (sent.flag, sent.userId, sent.playerId, sent.token));
        Assert.Equal(GameState.GAME_WAR_SELECT_ROLE, root.currentState);

        // Fifty failed attempts in a row end at login.
        conn.PushEvent(NetEventType.DIS_CONNECT, ErrorType.ERROR);
        host.Frames(1, 0.5f);
        // 60 rounds leave some room beyond the 50 tries, and the bound lets the test fail instead
        // of looping forever if login is never reached.
        for (int i = 0; i < 60 && root.currentState != GameState.GAME_LOGIN; i++)
        {
            conn.PushEvent(NetEventType.CONNECT, ErrorType.ERROR);
            // 3.5 s covers the interval with one frame to spare, so each round fails one attempt
            // and sees the next one start.
            host.Frames(7, 0.5f);
        }
        Assert.Equal(GameState.GAME_LOGIN, root.currentState);
        // Two attempts belong to the first loss. The second loss gets a full 50 of its own, so the
        // successful link in between restarted the count.
        Assert.Equal(2 + 50, conn.Connects.Count);
    }
}
