using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.pvp;
using Home;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>
/// The home screen of a player logged in to the local servers: alone, its own hero card; with its two
/// robot mates invited, their cards with their heroes and ready state once the lobby is built again,
/// and the player's own ready completing the team starts the one match.
/// </summary>
public class HomeRoadTests
{
    [Fact]
    public void AloneTheOwnCardThenTwoRobotMatesSeatedWithTheirHeroesAndTheLastReadyStartsOneMatch() => LoginRoad.Run(road =>
    {
        road.World.RobotMates = true;
        road.World.Match.MatchDelayMs = 0;
        HomeSystem home = road.ReachLobby();
        GamePlayer player = road.Client.gamePlayer;
        HomeRootPanelNew panel = home.mainPannel;
        Assert.Equal(HomeRootPanelNew.PLAY_SOLO, panel.playType);
        Assert.Equal(player.heroId, panel.roleCardCenter.heroId);
        Assert.NotNull(panel.roleCardCenter.model);
        Assert.Null(panel.roleCardLeft);
        Assert.Null(panel.roleCardRight);

        // The friend list is a process-wide reply: the player's friend manager takes it.
        LobbyRequest.Send((int)ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest(), false);
        road.Until(() => player.friendsManager.FriendInfoMap.Count == 2, "the two robot friends");
        var friends = player.friendsManager.FriendInfoMap.Keys.ToList();
        foreach (string robot in friends)
            LobbyRequest.Send((int)ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = robot }, false);
        road.Until(() => player.roomMsgInfo.playerInfos.Count == 2 && player.roomMsgInfo.playerInfos.All(m => m.ready), "two ready robot mates");

        // The lobby built anew (as after a battle) seats the room it finds.
        road.Client.SetGameState(GameState.GAME_HOME);
        panel = home.mainPannel;
        Assert.Equal(friends.OrderBy(x => x), new[] { panel.roleCardLeft.playerId, panel.roleCardRight.playerId }.OrderBy(x => x));
        Assert.All(new[] { panel.roleCardLeft, panel.roleCardRight }, c =>
        {
            Assert.True(c.isTeammate);
            Assert.True(c.memberMsgInfo.ready);
            Assert.Equal(CommMethod.GetStrLanguage(HomeRoleCardCellItem.TEXT_READY), c.txt_State.text);
            Assert.NotEqual(player.heroId, c.heroId);
        });
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, panel.playType);
        Assert.Equal(3, panel.GetPlayerNum());

        panel.Btn_BattleClick();
        road.Until(() => road.States.Contains(GameState.GAME_WAR), "the team's battle");
        Assert.Single(road.GameRequests(), 40001);
        Assert.Single(road.GameRequests(), 40030);
    });
}
