using Client.Tests.login;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>The trophy road against the local game server, after a guest login.</summary>
public class TrophyRoadRoadTests
{
    [Fact]
    public void TheRoadOpensWithTheAccountsBattleTotalsAndTheDansItsBestTrophiesReached()
    {
        LoginRoad.Run(road =>
        {
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
            road.Panel.OnQuickLoginClick();
            road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
            road.Panel.OnEnterGame();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby");

            var player = road.Client.gamePlayer;
            string uid = player.playerId.Substring(1);
            road.World.Store.Run(tx =>
            {
                tx.AddBattle(uid, won: true, mvp: true, kills: 7, assists: 2);
                tx.AddBattle(uid, won: false, mvp: false, kills: 1, assists: 3);
                tx.AddBattle(uid, won: false, mvp: false, kills: 0, assists: 0);
                var row = tx.FindPlayer(uid);
                row.Cups = 250;
                row.MaxCups = 420;
                tx.SavePlayer(row);
            });
            player.curCup = 250;

            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            RoadToHonorPanel.Open(toCurRank: true);
            road.Until(() => home.roadToHonorPanel != null, "the trophy road");

            var panel = home.roadToHonorPanel;
            // one win in three: 33.33 %
            Assert.Equal((3, 1, 8, 5, 3333), (player.pkNum, player.mvpNum, player.killNum, player.assistNum, player.windRate));
            Assert.Equal(new[] { "3", "33.3%" }, panel.statistics.cells.Take(2).Select(c => c.txt_Content.text));
            // the dans of 0 to 400 trophies are reached by the best count of 420, none claimed yet
            var entries = HonorRoadDataManager.Single.msgInfos;
            Assert.Equal(road.World.Tables.Road.Where(r => r.Cups <= 420).Select(r => r.Id), entries.Select(e => e.id));
            Assert.All(entries, e => Assert.Equal(TrophyRoadPeer.UNCLAIMED, e.state));
            Assert.Equal(5, entries.Count);
            Assert.False(home.mainPannel.GameObject.ActiveSelf);

            panel.Btn_CloseClick();
            Assert.Null(home.roadToHonorPanel);
            Assert.True(home.mainPannel.GameObject.ActiveSelf);
        });
    }
}
