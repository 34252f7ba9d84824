using Client.Tests.login;
using Home;
using War;
using War.ClientMode;

namespace Client.Tests.lobby;

/// <summary>A client killed in a network battle: the next start's login joins the running battle and plays it.</summary>
[Collection(Client.Tests.battle.simulation.client_modes.BattleStateCollection.NAME)]   // sets the battle's process-wide network-mode factory
public class KilledClientRejoinTests
{
    /// <summary>The guest's login: the account choice on a first start; a later start may sign the saved guest in by itself.</summary>
    private static void GuestLogin(LoginRoad road)
    {
        road.Start();
        road.Until(() => road.Panel != null && (road.Active(road.Panel.panelLoginSelect) || road.Active(road.Panel.enterGame)), "the login screen");
        if (road.Active(road.Panel.panelLoginSelect))
            road.Panel.OnQuickLoginClick();
        road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
        road.Panel.OnEnterGame();
    }

    private static FlagWarMode Battle(LoginRoad road) =>
        (road.Client.GetGameStateSystem(GameState.GAME_WAR) as GameWarSystem)?.clientMode as FlagWarMode;

    [Fact]
    public void AfterTheClientIsKilledMidMatchTheNextLoginJoinsTheRunningBattleAndItIsShownAndPlayed()
    {
        using var road = new LoginRoad();
        road.World.Match.MatchDelayMs = 0;
        int killedAt = 0;
        LoginRoad.OnFreshThread(() =>
        {
            ClientStart.InstallBattleModes();
            GuestLogin(road);
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");
            ((HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME)).mainPannel.OnBattleClick();
            road.Until(() => Battle(road)?.state == WarClientMode.State.START_GAME && Battle(road).currentFrame > 40, "the match running");
            killedAt = Battle(road).currentFrame;
            road.Kill();
        });

        // the next start, a process of its own: the login is told of the running battle and joins it
        LoginRoad.OnFreshThread(() =>
        {
            ClientStart.InstallBattleModes();
            GuestLogin(road);
            road.Until(() => Battle(road) != null, "the battle state from the login");
            FlagWarMode mode = Battle(road);
            road.Until(() => mode.state == WarClientMode.State.START_GAME && !mode.isXuLian && mode.currentFrame > killedAt, "the catch-up");
            // shown: the cover the login put up and the battle's loading screen go, the field and the controls are there
            road.Until(() => !Logic.CommonLoadProgressLogic.instance.isActive && mode.loadingUI == null, "the loading screens gone");
            Assert.Null(WarLoadingUI.current);
            Assert.NotNull(mode.hud);
            Assert.NotNull(mode.mainRoleUI);
            Assert.True(mode.isUIEnable);
            // and played: the server's frames go on running, the local input goes out
            int frame = mode.currentFrame;
            road.Until(() => mode.currentFrame > frame + 20, "frames after the catch-up");
            Assert.Equal(GameState.GAME_WAR, road.Client.currentState);
            road.Stop();
        });
    }
}
