using Client.Tests.lobby.room;
using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.home;

/// <summary>
/// The bars of two clients, each on a thread of its own, in the lobby of the same local servers: an
/// application shows on the footer's friend tab, a friend online on the head bar, a world line on the
/// chat badge; three full screens opened in a row go with one back press; a restart of the servers
/// keeps the friendship and the head bar counts the friend again when it comes back.
/// </summary>
public sealed class BarsRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("bars");

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private ClientThread Client(string name) => lobby.Client(name);

    private void Leave(ClientThread c) => lobby.Leave(c);

    private static string ReachLobby(ClientThread c) => LobbyClients.ReachLobby(c);

    private static HomeSystem Home(LoginRoad road) => LobbyClients.Home(road);

    private static FriendInfoManager Friends(LoginRoad road) => road.Client.gamePlayer.friendsManager;

    private static bool InPlace(HomeSystem home)
    {
        PlayerHeadUI head = home.panelHeadUI;
        PlayerTopUI top = home.panelTopUI;
        return head.panelButton.ActiveSelf && !head.panelBackMain.ActiveSelf && head.panelGold.ActiveSelf && head.panelGem.ActiveSelf
               && !home.panelFooterUI.hidden && home.mainPannel.GameObject.ActiveSelf
               && Math.Abs(RectTransform.Of(top.GameObject).anchoredPosition.Y - top.oldPosition) < 0.01f
               && Math.Abs(RectTransform.Of(home.panelFooterUI.GameObject).anchoredPosition.Y - home.panelFooterUI.oldPosition) < 0.01f;
    }

    [Fact]
    public void FriendsChatAndRedDotsReachTheBarsAndOneBackPressClosesThreeFullScreens()
    {
        ClientThread a = Client("A"), b = Client("B");
        string pa = ReachLobby(a), pb = ReachLobby(b);

        b.Do(road =>
        {
            int added = -1;
            Friends(road).AddFriend_Event += s => added = s;
            Friends(road).Request_AddFriend(pa, AddFriedType.FIND);
            road.Until(() => added >= 0, "the application's answer");
            Assert.Equal(0, added);
        });

        // A screen's refresh asks for the red dots: the friend tab shows the application.
        a.Do(road =>
        {
            var home = Home(road);
            Assert.False(home.panelHeadUI.obj_OnlineFriends.ActiveSelf);
            RedDotModel.Single.IsRefRedDot = true;
            road.Until(() => home.panelFooterUI.IsApplyFriend_RedDot.ActiveSelf, "the friend tab's red dot");
            Assert.Equal("1", home.panelFooterUI.txt_FriendNum.text);
            Assert.True(home.panelFooterUI.imgOpenDot.ActiveSelf);

            int answered = -1;
            Friends(road).FeedbackAddFriend_Yes_Event += s => answered = s;
            Friends(road).Request_FeedbackAddFriend(pb, true, false);
            road.Until(() => answered >= 0, "the answer's reply");
            Friends(road).Request_PlayerFriend(false);
            road.Until(() => home.panelHeadUI.obj_OnlineFriends.ActiveSelf, "a friend online on the head bar");
            Assert.Equal("1", home.panelHeadUI.txt_OnlineFriends.text);
        });

        b.Do(road =>
        {
            int sent = -1;
            ChatManager.Single.SendChat_Complete_Event += s => sent = s;
            ChatManager.Single.Request_Chat(1, "hello from B");
            road.Until(() => sent >= 0, "the chat reply");
        });

        a.Do(road =>
        {
            var home = Home(road);
            PlayerHeadUI head = home.panelHeadUI;
            road.Until(() => head.ChatNum >= 1, "the chat badge");
            Assert.True(head.img_ChatHave.ActiveSelf);
            Assert.Equal("1", head.txt_ChatNum.text);

            // Three full screens in a row: the skill tab's pack, the settings from the menu, the battle record.
            home.panelFooterUI.ArrayList[PlayerFooterUI.PROP].isOn = true;
            road.Until(() => head.objs.Count == 1, "the skill pack on the back stack");
            HomeSettingUIWidget.Toggle().OnClickSetting();
            road.Until(() => head.objs.Count == 2, "the settings on the back stack");
            LobbyScreens.BattleRecord.OpenScreen();
            road.Until(() => head.objs.Count == 3, "the battle record on the back stack");
            var screens = head.objs.ToList();
            road.Until(() => home.panelFooterUI.hidden && !home.mainPannel.GameObject.ActiveSelf, "the bars out");
            Assert.True(head.panelBackMain.ActiveSelf);
            Assert.False(head.panelButton.ActiveSelf);

            head.OnClickBackMain();
            road.Until(() => screens.All(s => s.IsDestroyed), "the three screens gone");
            road.Until(() => InPlace(home), "the bars in place");
            Assert.Empty(head.objs);
            Assert.Null(FullScreen.Top());
            Assert.False(home.panelFooterUI.ArrayList[PlayerFooterUI.PROP].isOn);
        });

        Leave(b);
        a.Do(road => road.Until(() => !Home(road).panelHeadUI.obj_OnlineFriends.ActiveSelf, "B gone from the online count"));
        Leave(a);

        // The servers restart on the same store: the friendship stands, and B coming back counts again.
        lobby.Restart();
        a = Client("A");
        Assert.Equal(pa, ReachLobby(a));
        a.Do(road =>
        {
            road.Until(() => Friends(road).FriendInfoMap.ContainsKey(pb), "B still a friend");
            Assert.False(Home(road).panelHeadUI.obj_OnlineFriends.ActiveSelf);
        });
        b = Client("B");
        Assert.Equal(pb, ReachLobby(b));
        a.Do(road =>
        {
            road.Until(() => Home(road).panelHeadUI.obj_OnlineFriends.ActiveSelf, "B online again");
            Assert.Equal("1", Home(road).panelHeadUI.txt_OnlineFriends.text);
        });
    }
}
