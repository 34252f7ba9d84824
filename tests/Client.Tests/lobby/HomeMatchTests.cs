using Client.Tests.login;
using Home;
using War.ClientMode;

namespace Client.Tests.lobby;

/// <summary>The home panel's Battle button against the local game server: the match, its cancel and the road into the battle state.</summary>
[Collection(Client.Tests.battle.simulation.client_modes.BattleStateCollection.NAME)]   // sets the battle's process-wide network-mode factory
public class HomeMatchTests
{
    [Fact]
    public void BattleAsksForAMatchAndTheAnnouncementEntersTheBattleState() => LoginRoad.Run(road =>
    {
        road.World.Match.MatchDelayMs = 0;
        HomeSystem home = road.ReachLobby();
        Assert.Equal(HomeRootPanelNew.PLAY_SOLO, home.mainPannel.playType);
        Assert.DoesNotContain("Matching", Login.LoginWidgets.GetText(home.mainPannel.textBattle));

        home.mainPannel.OnBattleClick();
        Assert.True(home.isMatching);
        road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state");
        Assert.Contains(40001, road.GameRequests());
        Assert.False(home.isMatching);
        // no client mode for battle-server battles is installed here: the battle state says so and returns
        road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby again");
        Assert.Contains(WarNotices.NO_BATTLE_SERVER, road.Notices);
    });

    [Fact]
    public void BattleAgainWhileMatchingCancelsTheMatch() => LoginRoad.Run(road =>
    {
        road.World.Match.MatchDelayMs = 600_000;
        HomeSystem home = road.ReachLobby();
        home.mainPannel.OnBattleClick();
        road.Until(() => home.matchedPlayers == 6, "the players found");
        Assert.StartsWith("匹配中 6", Login.LoginWidgets.GetText(home.mainPannel.textBattle));

        home.mainPannel.OnBattleClick();
        road.Until(() => !home.isMatching, "the cancel");
        Assert.Equal(HomeRootPanelNew.PLAY_SOLO, home.mainPannel.playType);
        Assert.DoesNotContain("Matching", Login.LoginWidgets.GetText(home.mainPannel.textBattle));
        Assert.Contains(40004, road.GameRequests());
        Assert.Equal(GameState.GAME_HOME, road.Client.currentState);
        Assert.Empty(road.World.Match.Announced);
    });

    /// <summary>A game server that never announces the battle, and one that never confirms a cancel either.</summary>
    [Theory]
    [InlineData(false, 20)]
    [InlineData(true, 10)]
    public void AMatchWithoutAnnouncementOrAnUnconfirmedCancelIsGivenUpWithTheMatchingFailedText(bool cancel, int limit) => LoginRoad.Run(road =>
    {
        road.World.Match.MatchDelayMs = 600_000;
        if (cancel)
            road.World.Game.On(40004, null);
        HomeSystem home = road.ReachLobby();
        Assert.Equal((60f, 10f), (home.matchTimeLimit, home.cancelTimeLimit));
        // A shorter wait for the announcement: frames stepped far faster than the heartbeat's replies
        // come would otherwise reach the heartbeat's own silence limit first.
        home.matchTimeLimit = 20f;
        string failed = Login.LoginNotices.GetText(HomeSystem.TEXT_MATCH_FAILED, HomeSystem.MatchFailedFallback);
        home.mainPannel.OnBattleClick();
        road.Until(() => home.matchedPlayers == 6, "the players found");
        if (cancel)
        {
            // some time into the match, the cancel the server ignores
            for (int i = 0; i < 5; i++)
                road.Host.RunFrame(1f);
            home.mainPannel.OnBattleClick();
            road.Until(() => road.GameRequests().Contains(40004), "the cancel at the server");
            Assert.True(home.isCancelPending);
        }
        // seconds on the client's frame clock: just short of the limit the overlay stays
        for (int i = 0; i < limit - 1; i++)
            road.Host.RunFrame(1f);
        Assert.True(home.isMatching);
        Assert.DoesNotContain(failed, road.Notices);
        road.Host.RunFrame(1.01f);
        Assert.False(home.isMatching);
        Assert.Contains(failed, road.Notices);
        Assert.Equal(HomeRootPanelNew.PLAY_SOLO, home.mainPannel.playType);
        Assert.DoesNotContain("Matching", Login.LoginWidgets.GetText(home.mainPannel.textBattle));
        // a match given up for want of an announcement is cancelled at the server as well
        road.Until(() => road.GameRequests().Count(c => c == 40004) == 1, "one cancel");

        // a new press asks for a new match
        int asked = road.GameRequests().Count(c => c == 40001);
        home.mainPannel.OnBattleClick();
        Assert.True(home.isMatching);
        road.Until(() => road.GameRequests().Count(c => c == 40001) == asked + 1, "the new match request");
    });

    [Fact]
    public void WithTheGamesBattleModesAMatchIsPlayedOnTheBattleServerToItsResultAndBackToTheLobby() => LoginRoad.Run(road =>
    {
        ClientStart.InstallBattleModes();
        try
        {
            road.World.Match.MatchDelayMs = 0;
            HomeSystem home = road.ReachLobby();
            home.mainPannel.OnBattleClick();
            road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state");
            var war = (War.GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
            var mode = Assert.IsType<FlagWarMode>(war.clientMode);

            // joined, loaded and started with the battle server's seed; its frames run the battle with the bots
            road.Until(() => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 10, "frames from the battle server");
            Assert.Null(war.failNotice);
            Assert.True(mode.mainLogic.warPlayerIndices.Length > 1);

            // the game mode declares the winner: the result goes to the battle server, the game server finishes
            mode.OnGameEndHandler(0);
            road.Until(() => mode.lastFinishResponse != null, "the battle's finish");
            Assert.Equal(1, mode.lastFinishResponse.finishReq.type);
            Assert.Null(road.World.RunningBattle);

            // leaving the result screen returns to the lobby
            Assert.NotNull(mode.resultLogic?.resultUI?.leave);
            mode.resultLogic.resultUI.leave();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby after the battle");
        }
        finally
        {
            War.GameWarSystem.networkModeFactory = null;
        }
    });

    [Fact]
    public void TheHeroDetailsTryPlaysATrialOfItsHeroAndItsExitReturnsToTheLobby() => LoginRoad.Run(road =>
    {
        HomeSystem home = road.ReachLobby();
        int hero = int.Parse(road.World.Sample.HeroId);
        var list = HeroUIModeNew.Open(false);
        road.Until(() => list.cards.Count > 0, "the hero list's cards");
        list.cards.Single(c => c.__id == hero).OnClick();
        var detail = home.mainPannel.panelHeroInfo;
        Assert.NotNull(detail);
        road.Until(() => !detail.isSetUI, "the hero detail's start");

        int notices = road.Notices.Count;
        detail.OnClickTryHero();
        var war = (War.GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
        road.Until(() => war.clientMode is TryClientMode { isStartGame: true }, "the trial's start");
        var mode = (TryClientMode)war.clientMode;
        Assert.Equal(hero, mode.mainLogic.roleTable.configs[mode.clientPlayer.configIndex].id);
        Assert.NotNull(War.Try.TrySystem.instance);
        mode.setting.OnExitTry();
        road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby again");
        Assert.Null(War.Try.TrySystem.instance);
        Assert.True(road.Active(home.mainPannel.GameObject));
        Assert.Equal(notices, road.Notices.Count);
    });
}
