using Client.Tests.lobby.room;
using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using CommonUI;
using Engine;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>
/// The trophy road against the local game server: the account's battle totals and every dan with its
/// state, a reached reward claimed from its cell (the balance first, then the reward popup), refusals
/// of a second claim and of an unreached dan, and a restart that keeps the claim.
/// </summary>
public class TrophyRoadRoadTests
{
    private static RoadToHonorPanel OpenRoad(LoginRoad road)
    {
        var home = LobbyClients.Home(road);
        RoadToHonorPanel.Open(toCurRank: true);
        road.Until(() => home.roadToHonorPanel != null, "the trophy road");
        return home.roadToHonorPanel;
    }

    private static ErrorCode Claim(LoginRoad road, string dan)
    {
        ErrorCode? answer = null;
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveMyWayRequest, new ReceiveMyWayRequest { dataId = dan },
            (int)ProtobufMessageCommand.ReceiveMyWayResponse, (s, l) => answer = LobbyRequest.Receive<ReceiveMyWayResponse>(s, l).state);
        road.Until(() => answer != null, "the claim's answer");
        return answer.Value;
    }

    [Fact]
    public void AReachedRewardIsClaimedOnceBalanceFirstThenThePopupAndARestartKeepsTheClaim()
    {
        using var lobby = new LobbyClients("trophyroad");
        var a = lobby.Client("A");
        string uid = SamplePlayer.UserIdOf(LobbyClients.ReachLobby(a));
        lobby.World.Store.Run(tx =>
        {
            tx.AddBattle(uid, won: true, mvp: true, kills: 7, assists: 2);
            tx.AddBattle(uid, won: false, mvp: false, kills: 1, assists: 3);
            tx.AddBattle(uid, won: false, mvp: false, kills: 0, assists: 0);
            var row = tx.FindPlayer(uid);
            row.Cups = 250;
            row.MaxCups = 420;
            tx.SavePlayer(row);
        });
        var dans = lobby.World.Tables.Road;

        a.Do(road =>
        {
            var player = road.Client.gamePlayer;
            player.curCup = 250;
            var panel = OpenRoad(road);
            // one win in three: 33.33 %
            Assert.Equal((3, 1, 8, 5, 3333), (player.pkNum, player.mvpNum, player.killNum, player.assistNum, player.windRate));
            Assert.Equal(new[] { "3", "33.3%" }, panel.statistics.cells.Take(2).Select(c => c.txt_Content.text));
            // every dan listed; those up to the best count of 420 reached, none claimed yet
            var entries = HonorRoadDataManager.Single.msgInfos;
            Assert.Equal(dans.Select(r => r.Id), entries.Select(e => e.id));
            Assert.Equal(dans.Select(r => r.Cups <= 420 ? TrophyRoadPeer.UNCLAIMED : TrophyRoadPeer.NOT_REACHED), entries.Select(e => e.state));
            Assert.Equal(dans.Count, panel.segments.Count);
            Assert.False(LobbyClients.Home(road).mainPannel.GameObject.ActiveSelf);

            // dan 2 (100 trophies, 400 gold) from its cell
            int gold = player.gold;
            var cell = Assert.IsType<HonorRoadReward2CellItem>(panel.segments[1].reward);
            cell.BtnBgClick();
            road.Until(() => panel.segments[1].Transform.Children.Count > 0 && cell.IsDestroyed, "the claimed cell replacing the claimable one");
            road.Until(() => player.gold == gold + 400, "the reward's gold");
            road.Until(() => UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).Children.Any(c => c.GameObject.GetComponent<CommonRewardPanel>() != null), "the reward popup");
            Assert.Equal(2, entries[1].state);
            Assert.NotNull(panel.segments[1].__objItemPos.Transform.Children.Select(c => c.GameObject.GetComponent<HonorRoadReward1CellItem>()).SingleOrDefault(c => c != null));

            // the server refuses a second claim of it and a dan the best count has not reached
            Assert.Equal(ErrorCode.QUEST_RECEIVED, Claim(road, "2"));
            Assert.Equal(ErrorCode.QUEST_NOT_FINISH, Claim(road, dans.First(r => r.Cups > 420).Id));
            Assert.Equal(gold + 400, player.gold);
            panel.Btn_CloseClick();
        });
        Assert.Equal(new[] { "2" }, lobby.World.Store.Run(tx => tx.RoadClaims(uid)).ToArray());

        lobby.Restart();
        a = lobby.Client("A");
        LobbyClients.ReachLobby(a);
        a.Do(road =>
        {
            var panel = OpenRoad(road);
            Assert.Equal(2, HonorRoadDataManager.Single.msgInfos.Single(e => e.id == "2").state);
            Assert.IsType<HonorRoadReward1CellItem>(panel.segments[1].reward);
        });
    }
}
