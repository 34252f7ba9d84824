/*
 * Checks the round-trip time text, the small button bar that holds it, and the hero re-selection
 * countdown. Time is driven by hand, either through the display's Tick or through host frames of a
 * chosen length, so refresh moments are exact. Round-trip figures come from RttTransport, a
 * scripted transport behind a NetworkConnector, or from a KCP socket on loopback with a manual
 * clock. In both cases the connection has to be pumped before the text can show anything but 0ms.
 */
using KTUI;
using Net;
using War;

namespace Client.Tests.battle.ui.small;

/// <summary>The round-trip display inside the small button bar and the hero re-selection window, on a headless window with the shipped templates.</summary>
public sealed class SmallWindowsTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);

    public SmallWindowsTests() => host.Frames();

    public void Dispose() => host.Dispose();

    /// <summary>A UDP transport with one connection whose round-trip time the test sets.</summary>
    private sealed class RttTransport : IUdpTransport
    {
        /// <summary>
        /// Returned as it stands by GetCurrentRtt, so a test can change the figure between two
        /// refreshes.
        /// </summary>
        public int rtt;
        private bool __connected;

        public void Init()
        {
        }

        public int AddHost(int disconnectTimeoutMs, int maxConnections, int receivedMessagePoolSize, out int channelId)
        {
            channelId = 0;
            return 1;
        }

        public int Connect(int hostId, string ip, int port, out byte error)
        {
            error = 0;
            return 1;
        }

        public bool Send(int hostId, int connectId, int channelId, byte[] buffer, int size, out byte error)
        {
            error = 0;
            return true;
        }

        /// <summary>
        /// The first call reports a connection and later calls report nothing. A connector on this
        /// transport therefore counts as connected only after something has polled it once.
        /// </summary>
        public NetworkEventType ReceiveFromHost(int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            connectId = 2;
            channelId = 0;
            dataSize = 0;
            error = 0;
            if (__connected)
                return NetworkEventType.Nothing;
            __connected = true;
            return NetworkEventType.ConnectEvent;
        }

        public NetworkEventType Receive(out int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            // Shares the one-time connect event with ReceiveFromHost, so whichever of the two is
            // called first uses it up.
            hostId = 1;
            return ReceiveFromHost(1, out connectId, out channelId, buffer, bufferSize, out dataSize, out error);
        }

        public int GetCurrentRtt(int hostId, int connectId, out byte error)
        {
            error = 0;
            return rtt;
        }

        public void Disconnect(int hostId, int connectId, out byte error) => error = 0;

        public void Shutdown()
        {
        }
    }

    [Fact]
    public void TheBarsRoundTripTextRefreshesEveryFiveSecondsFromTheUdpConnector()
    {
        WarTinyButtonUI bar = WarTinyButtonUI.Create();
        host.Frames();
        RTTIUI rtti = bar.rttiUI;
        // The text before any refresh, kept to show that 4.9 seconds leave it untouched.
        string template = rtti.uiRTTI.text;
        var transport = new RttTransport { rtt = 42 };
        var connector = new NetworkConnector(64, 64, transport);
        bar.Init(connector);

        // Not yet connected: the first refresh shows 0.
        rtti.Tick(4.9f);
        Assert.Equal(template, rtti.uiRTTI.text);
        // 4.9 + 0.1 reaches the five-second mark, so the text is written for the first time.
        rtti.Tick(0.1f);
        Assert.Equal("0ms", rtti.uiRTTI.text);

        // Polls the transport, which hands over its connect event. Without this call the display
        // would go on showing 0ms although the transport already holds 42.
        connector.GetMsg(out _, out _, out _);
        rtti.Tick(4.9f);
        Assert.Equal("0ms", rtti.uiRTTI.text);
        // 5.1 seconds since the last refresh, just past the mark.
        rtti.Tick(0.2f);
        Assert.Equal("42ms", rtti.uiRTTI.text);
        string first = rtti.uiRTTI.text;
        transport.rtt = 135;
        rtti.Tick(5f);
        Assert.Equal("135ms", rtti.uiRTTI.text);
        transport.rtt = 1500;
        rtti.Tick(5f);
        Assert.Equal("1500ms", rtti.uiRTTI.text);
        // A figure seen before shows the text made for it then.
        transport.rtt = 42;
        rtti.Tick(5f);
        // Compares references, not just characters: the string made for 42 earlier must come back,
        // so a repeated figure builds no new text.
        Assert.Same(first, rtti.uiRTTI.text);
    }

    [Fact]
    public void InAKcpBattleTheRoundTripTextShowsTheConversationsRoundTrip()
    {
        WarTinyButtonUI bar = WarTinyButtonUI.Create();
        host.Frames();
        RTTIUI rtti = bar.rttiUI;
        // The socket measures its round trip on this clock, so the result depends on AdvanceMs and
        // not on how fast the machine runs.
        var clock = new Client.Tests.Net.ManualTimeSource();
        using var socket = new KCPSocket(System.Net.IPAddress.Loopback, 0, 1, System.Net.Sockets.AddressFamily.InterNetwork, clock);
        using var server = new Client.Tests.Net.UdpKcpPeer();
        server.Target = Client.Tests.Net.UdpKcpPeer.Loopback(socket.LocalPort);
        bar.Init(socket);
        Assert.Same(socket, rtti.kCPSocket);

        // Nothing acknowledged yet: the first refresh shows 0.
        rtti.Tick(RTTIUI.REFRESH_SECONDS);
        Assert.Equal("0ms", rtti.uiRTTI.text);

        // A message that the server acknowledges 40 ms later.
        socket.SendTo(System.Text.Encoding.UTF8.GetBytes("ping"), 4, server.EndPoint);
        socket.Update();
        // The datagram crosses a real loopback socket, so its arrival has to be waited for even
        // though the protocol's clock stands still.
        Client.Tests.Net.UdpKcpPeer.WaitUntil(() => server.Socket.Available > 0, "the message at the server");
        // The only step of the clock between sending and acknowledging, which makes the measured
        // round trip exactly 40.
        clock.AdvanceMs(40);
        socket.Update();
        server.Pump(clock.ClockMs);
        Client.Tests.Net.UdpKcpPeer.WaitUntil(() => socket.GetKcp(server.EndPoint).QueuedDatagrams > 0, "the acknowledgement");
        // The acknowledgement is only queued at this point; this update processes it and sets Rtt.
        socket.Update();
        Assert.Equal(40, socket.Rtt);
        // The new figure is known already, but the text must hold the old one until the full
        // interval has passed.
        rtti.Tick(RTTIUI.REFRESH_SECONDS - 0.1f);
        Assert.Equal("0ms", rtti.uiRTTI.text);
        rtti.Tick(0.1f);
        Assert.Equal("40ms", rtti.uiRTTI.text);
    }

    [Fact]
    public void TheBarHasNoButtonThatDoesNothingOnlyTheTeamScreens()
    {
        WarTinyButtonUI bar = WarTinyButtonUI.Create();
        host.Frames();
        var buttons = new List<Engine.UI.Button>();
        // Depth first from the bar itself through its children, collecting each button found on
        // the way.
        void Walk(Engine.Transform t)
        {
            if (t.GameObject.GetComponent<Engine.UI.Button>() is Engine.UI.Button b)
                buttons.Add(b);
            foreach (Engine.Transform c in t.Children)
                Walk(c);
        }
        Walk(bar.Transform);
        Engine.UI.Button only = Assert.Single(buttons);
        Assert.Equal("Information", only.GameObject.Name);
    }

    [Fact]
    public void TheFreeStandingRoundTripDisplayOpensOnTheFourthLayer()
    {
        RTTIUI rtti = RTTIUI.Create();
        Assert.Same(Common.UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), rtti.Transform.Parent);
        // The transport would report 7, but nothing polls this connector, so it stays unconnected
        // and the display shows 0ms after six one-second frames.
        rtti.Init(new NetworkConnector(64, 64, new RttTransport { rtt = 7 }));
        host.Frames(6, 1f);
        Assert.Equal("0ms", rtti.uiRTTI.text);
    }

    [Fact]
    public void TheHeroReSelectionWindowCountsDownInWholeSecondsRoundedUpAndTheReliveHidesIt()
    {
        FlagWarRoleSelectUI ui = FlagWarRoleSelectUI.Create(2.5f);
        Assert.True(ui.isShow);
        Assert.Same(Common.UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), ui.Transform.Parent);
        Assert.Equal("3", ui.uiLastTime.text);
        // Records a text only when it differs from the last one. Eight frames of 0.5 s make 4 s,
        // well past the 2.5 s given, so the list also proves that the count stops at 0.
        var seen = new List<string> { ui.uiLastTime.text };
        for (int i = 0; i < 8; i++)
        {
            host.Frames(1, 0.5f);
            if (ui.uiLastTime.text != seen[^1])
                seen.Add(ui.uiLastTime.text);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen);

        // Opened again: the same window, with the new time.
        Assert.Same(ui, FlagWarRoleSelectUI.Create(4f));
        Assert.Equal("4", ui.uiLastTime.text);
        // Hides the window without destroying it: after three more seconds the same object is
        // still registered with the node system, ready for the next Create.
        ui.OnReliveRole(null);
        Assert.False(ui.isShow);
        host.Frames(3, 1f);
        Assert.False(ui.GameObject.IsDestroyed);
        Assert.Same(ui, UINodeSystem.instance.GetUINode<FlagWarRoleSelectUI>());
    }

    /// <summary>
    /// Any started second counts as a whole one, so 0.01 s left still shows 1, while 0 and negative
    /// times show 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(2f, 2)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-0.3f, 0)]
    public void TheReSelectionCountDownRoundsUpAndNeverGoesBelowZero(float left, int shown) =>
        Assert.Equal(shown, FlagWarRoleSelectUI.ShownSeconds(left));
}
