using Clans;
using Client.Tests.lobby.room;
using Client.Tests.login;
using Engine;
using Friends;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.social;

/// <summary>
/// Two clients on the local servers in one clan: A founds an audited clan; B applies from the
/// recommended list; A agrees from the application row, which turns; B's clan line reaches A; A makes
/// B an officer and B changes the settings; A's clan mail reaches B; A demotes B and expels B, who is
/// told; a restart of the servers keeps the clan. The officer's steps go through the buttons of the
/// member's details window, as a player presses them.
/// </summary>
public sealed class ClanRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("clanroad");

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private static HomeRootPanelNew Main(LoginRoad road) => LobbyClients.Home(road).mainPannel;

    private static TeamUIWidget OpenTab(LoginRoad road)
    {
        LobbyClients.Home(road).panelFooterUI.OnValueCheanged_Friend(true);
        FriendUIPanel panel = Main(road).friendListPanel;
        Assert.NotNull(panel);
        panel.OnClickTeam();
        road.Until(() => panel.__team != null && panel.__team.answers > 0 && panel.__team.waiting == 0 && !panel.__team.isFilling, "the clan page");
        return panel.__team;
    }

    /// <summary>Presses the button node <paramref name="name"/> inside <paramref name="window"/> (null: the window's own), which must be on screen and pressable.</summary>
    private static void Press(Component window, string name)
    {
        var button = name == null ? window.GameObject.GetComponent<Engine.UI.Button>()
            : window.GameObject.GetComponentsInChildren<Engine.UI.Button>(true).Single(b => b.GameObject.Name == name);
        Assert.True(button.GameObject.ActiveInHierarchy && button.IsInteractable(), name + " cannot be pressed");
        button.OnPointerClick(new Engine.UI.PointerEventData());
    }

    private static T Open<T>(int layer) where T : Component =>
        UIScreens.Layer(layer).Children.Select(t => t.GameObject.GetComponent<T>()).SingleOrDefault(c => c != null && !c.IsDestroyed);

    /// <summary>
    /// From the clan page: the member's row, its quick actions, the details window, its management
    /// panel, then <paramref name="button"/> and the confirmation's OK; returns when the title change or
    /// expulsion was answered and the page shows the members again.
    /// </summary>
    private static void Manage(LoginRoad road, string member, string button)
    {
        TeamUIWidget tab = Main(road).TeamUIWidget;
        road.Until(() => tab.waiting == 0 && !tab.isFilling, "the member list");
        Press(Rows<HeroTopUIItem>(tab.obj_Parent).Single(r => r.__playerId == member), null);
        var quick = Open<FriendClickUIWindow>(CommStaticVariable.PopUp_ThirdHierarchy);
        Assert.NotNull(quick);
        Press(quick, "Info");
        FriendInfoUIWindow details = null;
        road.Until(() => (details = Open<FriendInfoUIWindow>(CommStaticVariable.PopUp_SecondHierarchy)) != null && details.__friendInfos != null, "the member's details");
        Press(details, "Set");
        Press(details, button);
        var confirm = Open<FriendInfoSetAffirmUIWindow>(CommStaticVariable.PopUp_FourthHierarchy);
        Assert.NotNull(confirm);
        Press(confirm, "Btn_Ok");
        road.Until(() => details.IsDestroyed && details.managing == 0, "the officer's step answered");
        road.Until(() => tab.waiting == 0 && !tab.isFilling, "the members again");
    }

    private static List<T> Rows<T>(GameObject parent) where T : Component =>
        parent.Transform.Children.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponent<T>()).Where(c => c != null).ToList();

    [Fact]
    public void TwoPlayersFoundJoinTalkManageMailExpelAndARestartKeepsTheClan()
    {
        ClientThread a = lobby.Client("A"), b = lobby.Client("B");
        string pa = LobbyClients.ReachLobby(a), pb = LobbyClients.ReachLobby(b);
        string ub = SamplePlayer.UserIdOf(pb);

        // A founds an audited clan from the clan page.
        string clanId = a.Do(road =>
        {
            TeamUIWidget tab = OpenTab(road);
            tab.OnClickCreat();
            var create = Rows<CreateTeamUIWindow>(tab.GameObject).Single();
            create.inp_Name.text = "Wolves";
            create.OnChangeInpName();
            create.inp_Des.text = "We hunt together";
            create.OnClickRightType();
            create.OnClickRightType();
            create.OnClickCreat();
            road.Until(() => create.IsDestroyed, "the founding");
            var player = road.Client.gamePlayer;
            Assert.Equal(TeamRules.LEADER, player.untionTitle);
            road.Until(() => tab.waiting == 0 && !tab.isFilling, "the own clan's details");
            Assert.True(tab.obj_Have.ActiveSelf);
            Assert.Equal("Wolves", tab.txt_TeamName.text);
            return player.unionId;
        });

        // B finds it among the recommended clans and applies with a text.
        b.Do(road =>
        {
            TeamUIWidget tab = OpenTab(road);
            var row = Rows<TeamUIItem>(tab.obj_Parent).Single(r => r.__unionInfos.unionId == clanId);
            row.OmClick();
            TeamInfoUIWindow details = null;
            road.Until(() => (details = FullScreen.Top()?.GetComponent<TeamInfoUIWindow>()) != null && details.__unionInfo != null, "the clan's details");
            details.OnClickAdd();
            ApplyJoinTeamUIWindow apply = null;
            road.Until(() => (apply = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children
                .Select(t => t.GameObject.GetComponent<ApplyJoinTeamUIWindow>()).FirstOrDefault(c => c != null && !c.IsDestroyed)) != null, "the application window");
            apply.inp_Desc.text = "Let me in";
            apply.OnClick();
            road.Until(() => details.__isAdd, "the application taken");
            details.OnClickClose();
        });

        // A agrees from the application row in the clan chat; the row turns to its stamp.
        a.Do(road =>
        {
            var chat = ChatUIPanel.Open(ChatRules.TAB_CLAN);
            TeamAddSysUIItem row = null;
            road.Until(() => (row = chat.shownRows.OfType<TeamAddSysUIItem>().FirstOrDefault()) != null, "the application row");
            Assert.Equal(("Let me in", TeamAddSysUIItem.WAITING_HEIGHT), (row.txt_Desc.text, row.height));
            row.OnCLickOk();
            road.Until(() => row.height == TeamAddSysUIItem.ANSWERED_HEIGHT, "the answered application");
            Assert.Equal(TeamRules.STAMP_AGREED, row.img_Bg.SpritePath);
        });

        // B is in; its clan line reaches A's open clan chat.
        b.Do(road =>
        {
            road.Until(() => road.Client.gamePlayer.unionId == clanId, "B's clan");
            var chat = ChatUIPanel.Open(ChatRules.TAB_CLAN);
            road.Until(() => chat.shownTab == ChatRules.TAB_CLAN, "B's clan chat");
            chat.inp_Chat.text = "hello wolves";
            chat.OnClickSend();
        });
        a.Do(road =>
        {
            var chat = Main(road).chatPanel ?? ChatUIPanel.Open(ChatRules.TAB_CLAN);
            road.Until(() => chat.shownRows.OfType<ChatElsePlayerUIItem>().Any(r => r.txt_Desc.text.Contains("hello wolves", StringComparison.Ordinal)), "B's clan line");
            chat.OnClickClose();
            // Two steps up from B's details window make B an officer.
            Main(road).friendListPanel?.onBackClick();
            OpenTab(road);
            Manage(road, pb, "Btn_Up");
            Manage(road, pb, "Btn_Up");
            Assert.Equal(2, Rows<HeroTopUIItem>(Main(road).TeamUIWidget.obj_Parent).Single(r => r.__playerId == pb).__memberInfos.title);
        });

        // B, now an officer, changes the settings from its clan page.
        b.Do(road =>
        {
            road.Until(() => road.Client.gamePlayer.untionTitle == 2, "B's new title");
            Main(road).friendListPanel?.onBackClick();
            TeamUIWidget tab = OpenTab(road);
            road.Until(() => tab.obj_Have.ActiveSelf, "B's clan page");
            tab.OnClickSetCreat();
            var settings = Rows<CreateTeamUIWindow>(tab.GameObject).Single();
            settings.inp_Des.text = "Officers rule";
            settings.OnClickLiftType();
            settings.OnClickCreat();
            road.Until(() => settings.IsDestroyed && tab.waiting == 0, "the settings saved");
            Assert.Equal("Officers rule", tab.txt_TeamDesc.text);
        });
        var saved = world.Store.Run(tx => tx.Clan(LocalPeers.Store.ClanIds.SeqOf(clanId, 'u')));
        Assert.Equal(("Wolves", "Officers rule", 2), (saved.Name, saved.Desc, saved.AddType));

        // A's clan mail goes to every member.
        a.Do(road =>
        {
            var tab = Main(road).TeamUIWidget;
            tab.OnClickMail();
            var mail = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children
                .Select(t => t.GameObject.GetComponent<TeamMailUIWindow>()).Single(c => c != null && !c.IsDestroyed);
            mail.inp_Desc.text = "Training at nine";
            mail.OnClickSend();
            road.Until(() => mail.IsDestroyed, "the clan mail sent");
        });
        // B's mailbox has it, as clan mail from A.
        b.Do(road =>
        {
            var box = MailManager.SingleMail;
            bool listed = false;
            LogicSystem.None_EventHandler done = () => listed = true;
            box.mailList_Event += done;
            box.RequestMailList();
            road.Until(() => listed, "B's mailbox");
            box.mailList_Event -= done;
            var mail = Assert.Single(box.mailMap.Values, m => m.MailContent == "Training at nine");
            Assert.Equal((pa, "Wolves", (int)com.tavrin.message.mail.MailMsgType.UNION), (mail.SenderID, mail.MailTitle, mail.MaileType));
        });

        // A takes B one step down, then expels B, who is told, loses the clan and its screens.
        a.Do(road =>
        {
            Main(road).friendListPanel?.onBackClick();
            OpenTab(road);
            Manage(road, pb, "Btn_Down");
            Assert.Equal(1, Rows<HeroTopUIItem>(Main(road).TeamUIWidget.obj_Parent).Single(r => r.__playerId == pb).__memberInfos.title);
        });
        b.Do(road => road.Until(() => road.Client.gamePlayer.untionTitle == 1, "B's lower title"));
        a.Do(road =>
        {
            Manage(road, pb, "Btn_Remove");
            Assert.DoesNotContain(Rows<HeroTopUIItem>(Main(road).TeamUIWidget.obj_Parent), r => r.__playerId == pb);
        });
        b.Do(road =>
        {
            road.Until(() => road.Client.gamePlayer.unionId == null, "B out of the clan");
            Assert.Contains(road.Notices, n => Client.Tests.lobby.home.HomeScreenTests.Rig.Is(TeamRules.TEXT_REMOVED, n));
            Assert.Null(Main(road).friendListPanel);
        });

        // The servers restart on the same data: A's clan is still there with A alone.
        lobby.Restart();
        a = lobby.Client("A");
        Assert.Equal(pa, LobbyClients.ReachLobby(a));
        a.Do(road =>
        {
            Assert.Equal(clanId, road.Client.gamePlayer.unionId);
            TeamUIWidget tab = OpenTab(road);
            road.Until(() => tab.obj_Have.ActiveSelf && !tab.isFilling, "the clan after the restart");
            Assert.Equal("Wolves", tab.txt_TeamName.text);
            Assert.Equal(new[] { pa }, Rows<HeroTopUIItem>(tab.obj_Parent).Select(r => r.__playerId));
        });
    }
}
