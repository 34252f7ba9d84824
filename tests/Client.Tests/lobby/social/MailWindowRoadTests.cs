using Client.Tests.lobby.room;
using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.mail;
using CommonUI;
using Engine;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.social;

/// <summary>
/// Two clients on the same local servers: A's clan mail reaches B's mail window, where B reads it,
/// collects a system mail, deletes all that may go and keeps what may not, across a restart.
/// </summary>
public sealed class MailWindowRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("mailroad");

    public void Dispose() => lobby.Dispose();

    // A request of the client's own connection, its reply waited for on the client's thread.
    private static T Ask<T>(LoginRoad road, object request, int cmd, ProtobufMessageCommand reply) where T : class, new()
    {
        T got = null;
        LobbyRequest.Send(cmd, request, (int)reply, (s, l) => got = LobbyRequest.Receive<T>(s, l));
        road.Until(() => got != null, "the reply " + reply);
        return got;
    }

    private static MailUIPanel OpenMail(LoginRoad road)
    {
        HomeSettingUIWidget.Toggle();
        road.Until(() => HomeSettingUIWidget.open != null, "the settings menu");
        HomeSettingUIWidget.open.OnClickMail();
        MailUIPanel window = null;
        road.Until(() => (window = UIScreens.Layer(MailUIPanel.LAYER).GameObject.GetComponentInChildren<MailUIPanel>()) != null, "the mail window");
        return window;
    }

    [Fact]
    public void AClanMailReachesTheOtherWhoReadsCollectsAndDeletesWhatMayGoAndARestartKeepsTheMarks()
    {
        var world = lobby.World;
        ClientThread a = lobby.Client("A"), b = lobby.Client("B");
        string pa = LobbyClients.ReachLobby(a), pb = LobbyClients.ReachLobby(b);
        string ua = SamplePlayer.UserIdOf(pa), ub = SamplePlayer.UserIdOf(pb);
        world.Store.Run(tx =>
        {
            var p = tx.FindPlayer(ua);
            p.Name = "Ann";
            tx.SavePlayer(p);
        });
        // Two mails that must stay: one unread, one read with its attachments still there.
        string unread = world.Mail.Send(ub, new NewMail { Title = "unread", Content = "not yet" });
        string untaken = world.Mail.Send(ub, new NewMail { Title = "untaken", Content = "later", Attachs = { "currency#gold#9" } });
        world.Store.Run(tx => tx.SetMailMarks(long.Parse(untaken), true, false));

        // A founds a clan that B joins, then writes to it.
        string clan = a.Do(road => Ask<CreateUnionResponse>(road, new CreateUnionRequest { name = "Wolves", desc = "d", headId = "1", addType = UnionAddType.FREEDOM },
            (int)ProtobufMessageCommand.CreateUnionRequest, ProtobufMessageCommand.CreateUnionResponse).unionId);
        Assert.False(string.IsNullOrEmpty(clan));
        Assert.Equal(ErrorCode.SUCCESS, b.Do(road => Ask<AddUnionResponse>(road, new AddUnionRequest { unionId = clan },
            (int)ProtobufMessageCommand.AddUnionRequest, ProtobufMessageCommand.AddUnionResponse).state));
        Assert.Equal(ErrorCode.SUCCESS, a.Do(road => Ask<UnionPublishMailResponse>(road, new UnionPublishMailRequest { content = "meet at nine" },
            (int)ProtobufMessageCommand.UnionPublishMailRequest, ProtobufMessageCommand.UnionPublishMailResponse).state));

        b.Do(road =>
        {
            LogicSystem.Single.Request_RedDot();
            road.Until(() => RedDotModel.Single.Mail_RedDot == 3, "three unread mails counted (welcome, unread, clan)");
            var window = OpenMail(road);
            road.Until(() => window.rows.Count == 4, "the four mails listed");
            // The clan mail is the newest: it opens first, as a clan mail from A, and its read lowers the counter.
            MailMsgInfo first = window.rows[0].mailInfo;
            Assert.Equal((MailMsgType.UNION, "meet at nine"), (first.type, first.content));
            Assert.Equal("\u2014Ann", window.txt_Name.text);
            road.Until(() => first.isRead && RedDotModel.Single.Mail_RedDot == 2, "the clan mail read");

            // The welcome mail: read, then collected; the balance first, then the rewards.
            int gold = road.Client.gamePlayer.gold;
            var welcome = window.rows.Single(r => r.mailInfo.title == MailPeer.WELCOME_TITLE);
            welcome.OnClick();
            road.Until(() => welcome.mailInfo.isRead && RedDotModel.Single.Mail_RedDot == 1, "the welcome mail read");
            window.OnClickRightBtn();
            road.Until(() => welcome.mailInfo.isExtract && road.Client.gamePlayer.gold == gold + 500, "the welcome mail's gold taken");
            road.Until(() => UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>() != null, "the rewards shown");

            window.OnClickAllRemove();
            road.Until(() => window.rows.Count == 2, "the read mails without untaken attachments deleted");
            Assert.Equal(new[] { untaken, unread }, window.rows.Select(r => r.mailInfo.id));
        });

        lobby.Restart();
        world = lobby.World;
        a = lobby.Client("A");
        b = lobby.Client("B");
        Assert.Equal(pa, LobbyClients.ReachLobby(a));
        Assert.Equal(pb, LobbyClients.ReachLobby(b));
        b.Do(road =>
        {
            var window = OpenMail(road);
            road.Until(() => window.rows.Count == 2, "the two mails kept");
            Assert.Equal(new[] { (untaken, true, false), (unread, false, false) },
                window.rows.Select(r => (r.mailInfo.id, r.mailInfo.isRead, r.mailInfo.isExtract)));
        });
        Assert.Equal(new[] { (untaken, true, false), (unread, false, false) }, world.Mail.List(ub).mailInfos.Select(m => (m.id, m.isRead, m.isExtract)));
    }
}
