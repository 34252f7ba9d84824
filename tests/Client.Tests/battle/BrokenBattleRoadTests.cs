using com.tavrin.message;
using com.tavrin.message.pvp;
using Client.Tests.battle.simulation.client_modes;
using Client.Tests.login;
using Engine;
using Home;
using LocalPeers;
using War;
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
    private static HomeSystem ReachLobby(LoginRoad road)
    {
        road.Start();
        road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
        road.Panel.OnQuickLoginClick();
        road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
        road.Panel.OnEnterGame();
        road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
        return (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
    }

    /// <summary>Guest login, Battle, and the battle state with the game's own battle modes.</summary>
    private static WarKCPMode IntoBattle(LoginRoad road)
    {
        road.World.Match.MatchDelayMs = 0;
        HomeSystem home = ReachLobby(road);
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
        HomeSystem home = ReachLobby(road);
        PeerSession lost = road.World.Game.Sessions.Last();
        int sessions = road.World.Game.Sessions.Count;
        lost.Abort();
        road.Until(() => !road.Client.IsConnected(), "the client to see the link gone");

        // Battle on a dead link: no new connection carries the match request; the player is told
        string connectionText = road.Client.languageController.GetStrLanguage(GameRoot.CONNECTION_FAILED_TEXT);
        home.mainPannel.OnBattleClick();
        Assert.Contains(connectionText, road.Notices);
        Assert.False(home.isMatching);
        Assert.Equal(HomeRootPanelNew.BATTLE_TEXT, Login.LoginWidgets.GetText(home.mainPannel.textBattle));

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
