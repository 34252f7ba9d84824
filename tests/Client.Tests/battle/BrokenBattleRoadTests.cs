using com.tavrin.message;
using com.tavrin.message.pvp;
using Client.Tests.battle.simulation.client_modes;
using Client.Tests.login;
using Engine;
using Home;
using LocalPeers;
using War;
using Client.Tests.Net;
using Net;
using War.ClientMode;

namespace Client.Tests.battle;

/// <summary>
/// The battle road against game and battle servers that break it on purpose (the local peers,
/// scripted to answer in one broken way each): every case ends in a stated message or state.
/// </summary>
[Collection(BattleStateCollection.NAME)]
public class BrokenBattleRoadTests
{
    /// <summary>Guest login, Battle, and the battle state with the game's own battle modes.</summary>
    private static WarKCPMode IntoBattle(LoginRoad road)
    {
        road.World.Match.MatchDelayMs = 0;
        HomeSystem home = road.ReachLobby();
        home.mainPannel.OnBattleClick();
        road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state");
        var war = (GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
        return Assert.IsAssignableFrom<WarKCPMode>(war.clientMode);
    }

    private static void WithBattleModes(Action<LoginRoad> scenario) => LoginRoad.Run(road =>
    {
        ClientStart.InstallBattleModes();
        try
        {
            scenario(road);
        }
        finally
        {
            GameWarSystem.networkModeFactory = null;
        }
    });

    [Fact]
    public void ALostGameLinkIsNotReplacedByOneWithoutLoginAndTheReconnectRequestGoesFirst() => LoginRoad.Run(road =>
    {
        road.World.Match.MatchDelayMs = 600_000;
        HomeSystem home = road.ReachLobby();
        PeerSession lost = road.World.Game.Sessions.Last();
        int sessions = road.World.Game.Sessions.Count;
        lost.Abort();
        road.Until(() => !road.Client.IsConnected(), "the client to see the link gone");

        // Battle on a dead link: no new connection carries the match request; the player is told
        string connectionText = road.Client.languageController.GetStrLanguage(GameRoot.CONNECTION_FAILED_TEXT);
        home.mainPannel.OnBattleClick();
        Assert.Contains(connectionText, road.Notices);
        Assert.False(home.isMatching);
        Assert.Equal(HomeRootPanelNew.PLAY_SOLO, home.mainPannel.playType);
        Assert.DoesNotContain("Matching", Login.LoginWidgets.GetText(home.mainPannel.textBattle));

        // the heartbeat's silence starts the lobby's reconnection: its new link opens with the reconnect request
        for (int i = 0; i < 70 && !home.isreconnect && home.reconnector == null; i++)
            road.Host.RunFrame(1f);
        road.Until(() => road.World.Game.Sessions.Count > sessions, "the reconnection's link");
        PeerSession again = road.World.Game.Sessions.Last();
        road.Until(() => again.Log.ToArray().Any(m => m.Cmd == (int)ProtobufMessageCommand.ReconnectRequest), "the reconnect request");
        road.Until(() => road.Client.linkAccepted && !home.isWaitingReconnectReply, "the reconnection accepted");
        Assert.Equal((int)ProtobufMessageCommand.ReconnectRequest, again.Log.ToArray()[0].Cmd);
        Assert.Equal(sessions + 1, road.World.Game.Sessions.Count);

        // on the accepted link the lobby works again
        home.mainPannel.OnBattleClick();
        Assert.True(home.isMatching);
        road.Until(() => again.Log.ToArray().Any(m => m.Cmd == (int)ProtobufMessageCommand.BattleMatchRequest), "the match request on the accepted link");
    });

    /// <summary>A game server that takes every new connection and resets it at its first request.</summary>
    [Fact]
    public void AReconnectStormIsBoundedByTheTriesOfOneReconnectorAndEndsInTheLogin() => WithBattleModes(road =>
    {
        WarKCPMode mode = IntoBattle(road);
        road.Until(() => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 10, "frames from the battle server");
        road.World.Game.On((int)ProtobufMessageCommand.ReconnectRequest, (s, m) => s.Abort());
        int before = road.World.Game.Sessions.Count;
        road.World.Game.Sessions.Last().Abort();
        road.Until(() => mode.isReconnecting, "the reconnection");
        NetReconnector loop = mode.reconnector;

        // 60 s on the client's clock (frames of 0.1 s; the server's resets come in real time)
        float clock = 0f;
        while (clock < 60f && road.Client.currentState == GameState.GAME_WAR)
        {
            road.Host.RunFrame(0.1f);
            clock += 0.1f;
            Thread.Sleep(1);
        }
        int connections = road.World.Game.Sessions.Count - before;
        Assert.InRange(connections, 1, WarClientMode.RECONNECT_TRIES);
        Assert.InRange(loop.attempts, 1, WarClientMode.RECONNECT_TRIES);
        // the tries ran out with the game link still gone: the battle is torn down to the login
        road.Until(() => road.Client.currentState == GameState.GAME_LOGIN, "the login");
        Assert.True(mode.isDestroyed);
        Assert.True(clock >= WarClientMode.RECONNECT_PERIOD * (WarClientMode.RECONNECT_TRIES - 1), "gave up after " + clock + " s");
    });

    /// <summary>The game's battle modes with the battle transport on a clock the test steps with the frames.</summary>
    private static void WithSteppedBattleClock(ManualTimeSource clock, Action<LoginRoad> scenario) => WithBattleModes(road =>
    {
        GameWarSystem.networkModeFactory = (kind, tables, index, map) =>
        {
            WarClientMode mode = TeamClientModes.Create(kind, tables, index, map);
            if (mode is WarKCPMode kcp)
                kcp.clock = clock;
            return mode;
        };
        scenario(road);
    });

    /// <summary>Frames of 0.1 s with the transport's clock moved alike, until the condition holds; the seconds stepped.</summary>
    private static float StepUntil(LoginRoad road, ManualTimeSource clock, Func<bool> condition, float limitSeconds)
    {
        float stepped = 0f;
        while (!condition())
        {
            Assert.True(stepped < limitSeconds, "not within " + limitSeconds + " s of the client's clock");
            road.Host.RunFrame(0.1f);
            clock.AdvanceMs(100);
            stepped += 0.1f;
            Thread.Sleep(1);
        }
        return stepped;
    }

    private static int ClosedUdpPort()
    {
        using var closed = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)closed.Client.LocalEndPoint).Port;
    }

    [Fact]
    public void ABattleAddressNobodyAnswersShowsTheAttemptsAndEndsInTheLobbyWithTheConnectionFailedText()
    {
        var clock = new ManualTimeSource();
        WithSteppedBattleClock(clock, road =>
        {
            road.World.Match.ExternalServer = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, ClosedUdpPort());
            WarKCPMode mode = IntoBattle(road);
            string failed = road.Client.languageController.GetStrLanguage(GameRoot.CONNECTION_FAILED_TEXT);

            // the first join goes unanswered for the limit: a lost attempt, and the cover says which one runs
            float first = StepUntil(road, clock, () => mode.tryConnectNum >= 1, 60f);
            Assert.InRange(first, WarKCPMode.SILENCE_TIMEOUT_MS / 1000f, WarKCPMode.SILENCE_TIMEOUT_MS / 1000f + 1f);
            Assert.True(Logic.CommonLoadProgressLogic.instance.isActive);
            Assert.Equal("Joining the battle server… attempt 2 of 17", mode.joinText);
            Assert.Equal(mode.joinText, Logic.CommonLoadProgressLogic.instance.progressPanel?.__txtFileDesc?.Value ?? mode.joinText);

            // every attempt as long, then the lobby with the text: about 17 x 15 s, not 14 minutes
            float rest = StepUntil(road, clock, () => road.Client.currentState == GameState.GAME_HOME, 400f);
            float total = first + rest;
            Assert.InRange(total, 17 * 15f, 17 * 15f + 10f);
            Assert.Equal(WarKCPMode.MAX_REJOINS + 1, mode.tryConnectNum);
            Assert.Contains(failed, road.Notices);
            Assert.True(mode.isDestroyed);
        });
    }

    [Fact]
    public void EscapeWhileJoiningAnAddressNobodyAnswersOffersToLeaveForTheLobby()
    {
        var clock = new ManualTimeSource();
        WithSteppedBattleClock(clock, road =>
        {
            road.World.Match.ExternalServer = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, ClosedUdpPort());
            WarKCPMode mode = IntoBattle(road);
            StepUntil(road, clock, () => mode.tryConnectNum >= 1, 60f);
            road.Host.World.Input.SetKey(Key.Escape, true);
            road.Host.RunFrame(0.1f);
            road.Host.World.Input.SetKey(Key.Escape, false);
            road.Host.RunFrame(0.1f);
            Assert.Equal(WarNotices.LEAVE_BATTLE, Assert.Single(road.OkBoxes));
            road.OkActions.Last()();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
            Assert.True(mode.isDestroyed);
        });
    }

    [Fact]
    public void ADeadBattleServerShowsTheReconnectingStateOverTheFieldAndEndsInTheLobbyWithTheMessage()
    {
        var clock = new ManualTimeSource();
        WithSteppedBattleClock(clock, road =>
        {
            WarKCPMode mode = IntoBattle(road);
            StepUntil(road, clock, () => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 10, 60f);
            road.World.Battle.Silence(mode.playerSid, true);
            int frame = mode.currentFrame;

            // from the first lost link the reconnecting state is over the frozen field
            StepUntil(road, clock, () => mode.tryConnectNum >= 1, 30f);
            Assert.True(mode.isLinkLost);
            Assert.True(road.Active(road.Client.LoadingWar));
            Assert.InRange(mode.currentFrame, frame, frame + 5);

            // the tries run out with the game server still there: the lobby, with why
            StepUntil(road, clock, () => road.Client.currentState == GameState.GAME_HOME, 400f);
            Assert.Contains(WarNotices.BATTLE_SERVER_LOST, road.Notices);
            Assert.DoesNotContain(GameState.GAME_LOGIN, road.States.SkipWhile(s => s != GameState.GAME_WAR));
        });
    }

    [Fact]
    public void AFinishForAnotherRoomIsLoggedAndIgnoredAndTheBattleGoesOnToItsOwnFinish() => WithBattleModes(road =>
    {
        WarKCPMode mode = IntoBattle(road);
        road.Until(() => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 10, "frames from the battle server");
        using var log = PlatformLog.Capture();
        PeerSession session = road.World.Game.Sessions.Last();
        int other = mode.roomId + 1000;
        session.Send((int)ProtobufMessageCommand.BattleFinishResponse, new BattleFinishResponse
        {
            winState = 0,
            finishReq = new WCBattleFinishRequest { type = 1, roomId = other },
            balanceMsgInfo = new BattleBalanceMsgInfo { addCup = 8 },
        });
        road.Until(() => log.Contains(LogLevel.Warning, "a battle finish for room " + other + " ignored"), "the foreign finish");
        int frame = mode.currentFrame;
        road.Until(() => mode.currentFrame > frame + 5, "the battle going on");
        Assert.Equal(WarClientMode.State.START_GAME, mode.state);
        Assert.Null(mode.lastFinishResponse);
        Assert.True(mode.isUIEnable);

        // its own finish still ends it
        mode.OnGameEndHandler(0);
        road.Until(() => mode.lastFinishResponse != null, "the battle's own finish");
        Assert.Equal(mode.roomId, mode.lastFinishResponse.finishReq.roomId);
        Assert.Equal(WarClientMode.State.END, mode.state);
    });
}
