using com.tavrin.message;
using com.tavrin.message.pvp;
using Client.Tests.login;
using Home;
using War.ClientMode;
using WarSelectRole;

namespace Client.Tests.battle.ui.select;

/// <summary>
/// Game state 2 against the local game server's hero selection: the turns of both camps reach the
/// screen, a lost connection is made again and the selection restored from the server's report,
/// and the announcement takes the client into the battle, which runs on the battle server.
/// </summary>
[Collection(Client.Tests.battle.simulation.client_modes.BattleStateCollection.NAME)]   // sets the battle's process-wide network-mode factory
public class SelectionRoadTests
{
    [Fact]
    public void The_selection_follows_the_server_through_a_reconnection_into_the_battle() => LoginRoad.Run(road =>
    {
        ClientStart.InstallBattleModes();
        try
        {
            var match = road.World.Match;
            match.MatchDelayMs = 0;
            match.SelectHeroes = true;
            match.SelectStepMs = 150;
            match.SelectPauseAt = 3;
            road.ReachLobby();

            // The game's flow does not enter the selection: this test does, then asks for a match.
            road.Client.SetGameState(GameState.GAME_WAR_SELECT_ROLE, new NotifyMatchResultResponse { playerNum = 6 });
            var state = WarSelectRoleSystem.instance;
            Assert.NotNull(state);
            var screen = Assert.IsType<WarMatchOrDanRoleUI>(state.mainUI);
            road.Client.SendData((int)ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest(), false);

            // the opening report seats all six, the player on the left, choosing first
            road.Until(() => screen.uiNodes.Length == 6, "the selection's players");
            string me = road.Client.gamePlayer.playerId;
            Assert.Equal(me, screen.selfNode?.playerId);
            Assert.Equal(new[] { true, true, true, false, false, false }, screen.uiNodes.Select(n => n.isLeft));
            road.Until(() => screen.uiNodes[2].HeroId == 1003, "a teammate's hero");
            Assert.NotEqual("0", screen.uiLastTime.text);

            // the connection is lost in the middle of the turns (the server holds them after the third)
            int chosenBefore = screen.uiNodes.Count(n => n.HeroId > 0);
            Assert.Equal(3, chosenBefore);
            var lost = road.World.Game.Sessions.Last(s => !s.Ended);
            lost.Abort();
            road.Until(() => road.World.Game.Sessions.Any(s => s != lost && s.Log.ToArray().Any(m => m.Cmd == (int)ProtobufMessageCommand.ReconnectRequest)), "the reconnect request");
            var request = road.World.Game.Sessions.Last().Log.ToArray().First(m => m.Cmd == (int)ProtobufMessageCommand.ReconnectRequest)
                .Get<com.tavrin.message.player.ReconnectRequest>();
            Assert.Equal((WarSelectRoleSystem.RECONNECT_FLAG, me), (request.flag, request.playerId));

            // restored: input back on, everyone chosen so far shown again
            road.Until(() => road.Client.IsEventEnabled() && !state.reconnecting, "the restore");
            Assert.Equal(GameState.GAME_WAR_SELECT_ROLE, road.Client.currentState);
            Assert.Equal(new[] { 1001, 1002, 1003, -1, -1, -1 }, screen.uiNodes.Select(n => n.HeroId));
            Assert.Equal(WarMatchOrDanRoleUI.PlayerSelectStepType.ENEMY_CAMP_STEP, screen.currentSelectStepType);
            Assert.True(screen.rightPlayerItems[0].uiSelected.ActiveSelf);   // the first enemy's turn
            Assert.Equal(1001, screen.selfNode.HeroId);
            Assert.True(screen.selfSkillItems[0].showsSkill);

            // the enemies' choices, then the announcement: the battle with the chosen heroes
            match.SelectionOf(road.Client.gamePlayer.userId).Release();
            road.Until(() => screen.uiNodes[5].HeroId == 1003 || road.States.Contains(GameState.GAME_WAR), "the last enemy's hero");
            road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state");
            NotifyWarInfoResponse announced = Assert.Single(match.Announced);
            Assert.Equal(new[] { "1001", "1002", "1003", "1004", "1002", "1003" },
                announced.groupInfos1.memberInfos.Concat(announced.groupInfos2.memberInfos).Select(m => m.heroInfo.heroId));
            var war = (War.GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
            var mode = Assert.IsType<FlagWarMode>(war.clientMode);
            road.Until(() => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 10, "frames from the battle server");
            Assert.Null(war.failNotice);
            Assert.Null(state.mainUI);
            Assert.Null(WarSelectRoleSystem.instance);
        }
        finally
        {
            War.GameWarSystem.networkModeFactory = null;
        }
    });
}
