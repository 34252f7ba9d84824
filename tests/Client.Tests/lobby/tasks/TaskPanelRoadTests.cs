/*
 * Takes the task panel through unlock, claim, re-roll and a new day, and a room's mode change
 * through leader and member, with servers and clients running side by side. Each step acts inside
 * Do on a client's road and then waits with Until for a state that shows the answer has arrived.
 * The servers' clock reads the field now, which the test moves on by a day. A panel left open by
 * one Do block is found again by the next, and it is closed and reopened where the test wants it
 * built afresh from the servers' state.
 */
using Client.Tests.login;
using Client.Tests.lobby.room;
using com.tavrin.message;
using com.tavrin.message.pvp;
using CommonUI;
using Home;
using LocalPeers;
using Login;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// The task panel on the local servers, each client on a thread of its own: a new account's free first
/// unlock and claim, a paid unlock, a battle's quest report that finishes a challenge and its claim
/// (the balance first, then the popup), a diamond re-roll, a moved day that deals new slots, a restart
/// that keeps them; and two players in a room, where the leader changes the mode and the member is refused.
/// </summary>
public sealed class TaskPanelRoadTests : IDisposable
{
    private const long DAY = 86_400_000L;
    /// <summary>
    /// Written by the test and read by the servers' clock callback on other threads, so it is
    /// accessed through Interlocked.
    /// </summary>
    private long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private readonly LobbyClients lobby;

    /// <summary>
    /// The callback reads the field at each call instead of taking a copy, so adding a day later
    /// changes the time the servers see.
    /// </summary>
    public TaskPanelRoadTests() => lobby = new LobbyClients("taskpanel", w => w.Tasks.Now = () => Interlocked.Read(ref now));

    public void Dispose() => lobby.Dispose();

    private LocalWorld world => lobby.World;

    private static HomeRootPanelNew Home(LoginRoad road) => LobbyClients.Home(road).mainPannel;

    /// <summary>
    /// The search includes inactive objects and skips destroyed panels, because an earlier panel
    /// may still hang under the layer. The panel counts as open once its six slots exist.
    /// </summary>
    private static TaskUIPanel OpenPanel(LoginRoad road)
    {
        Home(road).Btn_ChanageClick();
        TaskUIPanel panel = null;
        road.Until(() => (panel = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentsInChildren<TaskUIPanel>(true)
            .FirstOrDefault(p => !p.IsDestroyed)) != null && panel.slots.Count == TaskPanelRules.SLOTS, "the six slots");
        return panel;
    }

    private static void Close(LoginRoad road, TaskUIPanel panel)
    {
        panel.onBackClick();
        // Waits for the home screen to be active again as well, since OpenPanel presses a button
        // on it.
        road.Until(() => panel.IsDestroyed && Home(road).GameObject.ActiveSelf, "the panel closed");
    }

    private static CommonRewardPanel Popup() =>
        UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>();

    /// <summary>Claims the slot; the balance arrives before the popup opens. The popup is closed again.</summary>
    private static void ClaimThenPopup(LoginRoad road, TaskUIItem slot, int goldAfter)
    {
        // The balance is read in the same poll that first finds the popup. Reading it after the
        // wait would let gold that came later than the popup pass as having come first.
        int gold = -1;
        slot.OnClick();
        road.Until(() =>
        {
            if (Popup() == null)
                return false;
            gold = road.Client.gamePlayer.gold;
            return true;
        }, "the reward popup");
        Assert.Equal(goldAfter, gold);
        Assert.Equal(TaskUIItem.EMPTY, slot.__type);
        // The popup object is destroyed directly, and the wait makes sure the next claim cannot
        // take this popup for its own.
        UnityEngineDestroy(Popup().GameObject);
        road.Until(() => Popup() == null, "the popup closed");
    }

    private static void UnityEngineDestroy(Engine.GameObject obj) => Engine.GameObject.Destroy(obj);

    private string Uid(string pid) => SamplePlayer.UserIdOf(pid);

    [Fact]
    public void ABattleFinishesAChallengeAClaimPaysThenShowsTheRewardsAReRollAnUnlockAMovedDayAndARestart()
    {
        var a = lobby.Client("A");
        string uid = Uid(LobbyClients.ReachLobby(a));
        string[] before = a.Do(road =>
        {
            var panel = OpenPanel(road);
            Assert.All(panel.slots, s => Assert.Equal(TaskUIItem.LOCKED, s.__type));

            // The first slot opens for free and is done already.
            panel.slots[0].OnClick();
            road.Until(() => panel.slots[0].__type == TaskUIItem.CLAIMABLE, "the first slot unlocked");
            // The expected gold is worked out before the call, so it is the balance before the
            // claim plus the 300 this quest pays.
            ClaimThenPopup(road, panel.slots[0], road.Client.gamePlayer.gold + 300);

            // The next unlock costs five rare keys: refused without them.
            int notices = road.Notices.Count;
            panel.slots[1].OnClick();
            road.Until(() => road.Notices.Count > notices, "the refusal");
            Assert.Equal(TaskUIItem.LOCKED, panel.slots[1].__type);
            return panel.slots.Select(s => s.__challengeTaskInfo?.ID).ToArray();
        });
        world.Store.Run(tx =>
        {
            var w = world.Widgets.WidgetsIn(tx, uid);
            // Ten rare keys pay for two unlocks at five each, the second slot's and the third's.
            // The 40 diamonds are for the re-roll.
            w.RareKey = 10;
            tx.SaveWidgets(w);
            var p = world.PlayerIn(tx, uid);
            p.Diamond = 40;
            tx.SavePlayer(p);
        });
        a.Do(road =>
        {
            // The store was changed directly, so the client's own balance is set to the same 40 by
            // hand.
            road.Client.gamePlayer.diamond = 40;
            var panel = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentInChildren<TaskUIPanel>();
            panel.slots[1].OnClick();
            road.Until(() => panel.slots[1].__type == TaskUIItem.IN_PROGRESS, "the second slot unlocked");
            Assert.Equal("502", panel.slots[1].__challengeTaskInfo.ID);

            // A battle's quest report: ten skill hits finish the second slot's challenge.
            var report = new com.tavrin.message.player.ComplicatedConditionInfoRequest();
            report.infos.Add(new com.tavrin.message.player.ConditionMsgInfo { conditionId = 8002, value = 10 });
            Assert.True(road.Client.SendData((int)ProtobufMessageCommand.ComplicatedConditionInfoRequest, report, false));
        });
        // Waits for the finished quest in the server's store before the panel is reopened, so that
        // the new panel is bound to be told of it.
        a.Do(road => road.Until(() => world.Store.Run(tx => tx.Quests(uid, TaskPeer.CHALLENGE)).Exists(q => q.QuestId == "502" && q.State == 1), "the challenge done"));
        string[] kept = a.Do(road =>
        {
            var panel = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentInChildren<TaskUIPanel>();
            Close(road, panel);
            panel = OpenPanel(road);
            Assert.Equal(TaskUIItem.CLAIMABLE, panel.slots[1].__type);
            ClaimThenPopup(road, panel.slots[1], road.Client.gamePlayer.gold);   // 502 gives diamonds only

            // A diamond re-roll of the third slot, once unlocked.
            panel.slots[2].OnClick();
            road.Until(() => panel.slots[2].__type == TaskUIItem.IN_PROGRESS, "the third slot unlocked");
            string old = panel.slots[2].__challengeTaskInfo.ID;
            panel.slots[2].OnClick();
            TaskInfoUIWindow window = null;
            road.Until(() => (window = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<TaskInfoUIWindow>()) != null, "the task window");
            window.OnClickDia();
            road.Until(() => window.IsDestroyed && panel.slots[2].__challengeTaskInfo?.ID != old && panel.slots[2].__type == TaskUIItem.IN_PROGRESS, "the re-rolled task");
            // Starts at 40, gains 20 from claiming 502 and loses 20 to the re-roll, which leaves
            // 40.
            road.Until(() => road.Client.gamePlayer.diamond == 40 + 20 - 20, "the diamonds paid");
            return panel.slots.Select(s => s.__challengeTaskInfo?.ID).ToArray();
        });
        // Compares from the fourth slot on: the first two were claimed and the third was
        // re-rolled, so those three are allowed to differ.
        Assert.Equal(before[3..], kept[3..]);
        // Both unlocks took five keys, 10 - 5 - 5 = 0, and the re-roll took none.
        Assert.Equal(0, world.Store.Run(tx => world.Widgets.WidgetsIn(tx, uid).RareKey));

        // The next day deals locked quests into the two emptied slots and keeps the others.
        Interlocked.Add(ref now, DAY);
        string[] dealt = a.Do(road =>
        {
            var panel = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentInChildren<TaskUIPanel>();
            Close(road, panel);
            panel = OpenPanel(road);
            // The two claimed slots hold new locked quests, while the third keeps the re-rolled
            // quest and its progress state.
            Assert.Equal(new[] { TaskUIItem.LOCKED, TaskUIItem.LOCKED, TaskUIItem.IN_PROGRESS }, panel.slots.Take(3).Select(s => s.__type));
            Assert.Equal(kept[2..], panel.slots.Skip(2).Select(s => s.__challengeTaskInfo?.ID));
            return panel.slots.Select(s => s.__challengeTaskInfo?.ID).ToArray();
        });
        // Six different ids show that the new day dealt no quest that another slot already holds.
        Assert.Equal(6, dealt.Distinct().Count());

        lobby.Restart();
        a = lobby.Client("A");
        LobbyClients.ReachLobby(a);
        a.Do(road => Assert.Equal(dealt, OpenPanel(road).slots.Select(s => s.__challengeTaskInfo?.ID)));
    }

    [Fact]
    public void TheRoomLeaderChangesTheModeForBothAndTheMemberIsRefused()
    {
        ClientThread a = lobby.Client("A"), b = lobby.Client("B");
        string pa = LobbyClients.ReachLobby(a), pb = LobbyClients.ReachLobby(b);
        // The friendship goes into the store before A opens the invite chat, so that B has a row
        // there to invite from.
        world.Store.Run(tx => tx.AddFriendship(Uid(pa), Uid(pb)));
        a.Do(road =>
        {
            var chat = Home(road).OpenInviteChat();
            road.Until(() => chat.playerDic.ContainsKey(pb), "the friend's row");
            chat.playerDic[pb].OnClickInvite();
            road.Until(() => Home(road).inviteIdList.Contains(pb), "the invitation sent");
            road.Until(() => chat.IsDestroyed, "the chat window closed");
        });
        b.Do(road =>
        {
            road.Until(() => Home(road).inviteUI?.info?.PlayerID == pa, "the invitation popup");
            Home(road).inviteUI.OnClickConsent();
            // A can be seated on either side of B, so both mates are checked.
            road.Until(() => Home(road).mateLeft?.playerId == pa || Home(road).mateRight?.playerId == pa, "A's room");
            Assert.Equal(pa, road.Client.gamePlayer.roomMsgInfo.leaderId);

            var panel = OpenPanel(road);
            int notices = road.Notices.Count;
            panel.modes[1].OnClick();
            // There is no wait here: the notice must be there as soon as the click returns, so the
            // member is refused on the client without a server's answer.
            Assert.Equal(notices + 1, road.Notices.Count);
            Assert.Equal(CommMethod.GetStrLanguage(150009), road.Notices.Last());
            Close(road, panel);
        });
        a.Do(road =>
        {
            var panel = OpenPanel(road);
            string mode = road.Client.gamePlayer.roomMsgInfo.warModeId;
            // Picks a mode other than the room's present one, because the wait below can recognise
            // a change by nothing but a new id. The room holds the id as text, hence ToString.
            var other = panel.modes.First(m => m.row.id.ToString() != mode);
            other.OnClick();
            road.Until(() => panel.IsDestroyed && road.Client.gamePlayer.roomMsgInfo.warModeId == other.row.id.ToString(), "the mode changed");
        });
        string chosen = a.Do(road => road.Client.gamePlayer.roomMsgInfo.warModeId);
        // A's chosen mode is read on A's road and handed over as a plain string, then checked in
        // B's copy of the room and lastly in the servers' own.
        b.Do(road => road.Until(() => road.Client.gamePlayer.roomMsgInfo.warModeId == chosen, "the mate hears the new mode"));
        Assert.Equal(chosen, world.Rooms.ModeOf(Uid(pb)));
    }
}
