/*
 * Tests the activity screen and the rules behind its rows without a server. Rig supplies a fresh
 * host and activity manager, Open shows the screen, and Reply feeds it a list made with the small
 * builders Activity, Claim and Exchange. A claim or exchange runs in two stages: the server's
 * reply updates the data and holds input back, and the balance change, a time limit or closing the
 * screen gives it back. Tests raise that balance change by hand with RaiseUpdateGamePlayer, so
 * they can look at the state in between. The row looks are also checked directly as tables on
 * ActivityRules.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using Client.Tests.lobby.home;
using Engine;
using Home;
using Logic;

namespace Client.Tests.lobby.activity;

/// <summary>
/// The activity screen on a headless host with the shipped content and a scripted connection: tabs
/// and their order, the rows' looks, claims and exchanges with their balance wait, refusals, opening
/// at an activity, and the unreadable and empty replies.
/// </summary>
public class ActivityScreenTests
{
    /// <summary>
    /// The activity manager is replaced before the rig is built, so no list from an earlier test on
    /// the same thread shows up.
    /// </summary>
    private static HomeScreenTests.Rig Rig()
    {
        ActivityManager.Single = new ActivityManager();
        return new HomeScreenTests.Rig();
    }

    private static ActivityUILogic Open(HomeScreenTests.Rig rig)
    {
        var screen = ActivityUILogic.Open();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(screen);
        return screen;
    }

    /// <summary>
    /// The label groups activities under one top tab, and the order sorts them inside it. labelIcon
    /// holds a text id in decimal, and the tab's caption is that text.
    /// </summary>
    private static ActivityMsgInfo Activity(string id, int label, int order, string labelIcon = "139101", bool started = true) => new()
    {
        id = id, label = label, order = order, labelIcon = labelIcon, name = "139102", title = "139103", desc = "139104", time = "12-01 ~ 01-31", isStart = started,
    };

    /// <summary>
    /// State 0 is not reached, 1 can be claimed and 2 is claimed. The goal is not in the message:
    /// it comes from condition 8001, whose value is 3, so num 1 reads 1/3.
    /// </summary>
    private static ActivityItemMsgInfo Claim(string id, int order, int state, int num = 0) =>
        new() { id = id, conditionId = "8001", desc = "139111", order = order, state = state, num = num, rewardDatas = "currency#gold#300" };

    /// <summary>
    /// num is how often the exchange was made and total how often it may be. The cost is five of
    /// item 9003, which a player holding none sees as 0/5.
    /// </summary>
    private static ActivityExchangeMsgInfo Exchange(string id, int order, int num, int total) =>
        new() { id = id, order = order, num = num, total = total, consumeDatas = "item#9003#5", rewardDatas = "currency#diamond#20" };

    /// <summary>
    /// Plays the server's list reply and runs one frame of zero time, so the screen is rebuilt
    /// without any timer moving on. Called without activities, it sends an empty list.
    /// </summary>
    private static void Reply(HomeScreenTests.Rig rig, params ActivityMsgInfo[] list)
    {
        var reply = new ActivityListResponse();
        reply.activityList.AddRange(list);
        rig.Fire((int)ProtobufMessageCommand.ActivityListResponse, reply);
        rig.Host.Frames(1, 0f);
    }

    [Fact]
    public void LabelsGiveAscendingTabsOpeningOnTheLowestAtItsFirstActivityByOrderWithCaptionsOfThatActivity()
    {
        using var rig = Rig();
        var screen = Open(rig);
        Assert.Contains((int)ProtobufMessageCommand.ActivityListRequest, rig.SentIds());
        Assert.False(screen.uiBtnClose.interactable);                     // until the list comes

        // Labels arrive as 7, 2, 7, 5, 2 and give the tabs 2, 5, 7. Label 2 holds "b" with order 5
        // and "e" with order 3, so "e" comes first although it arrived last.
        Reply(rig, Activity("a", 7, 1), Activity("b", 2, 5, "139109"), Activity("c", 7, 0, "139110"), Activity("d", 5, 1), Activity("e", 2, 3, "139101"));
        Assert.Equal(new[] { 2, 5, 7 }, screen.topTabs.Select(t => t.index));
        Assert.Equal(2, screen.curTopLableId);
        Assert.Equal("e", screen.shown.msgInfo.id);                        // label 2's lowest order
        Assert.Equal(new[] { "e", "b" }, screen.currentSelectList.Select(m => m.msgInfo.id));
        rig.Shown(139101, screen.topTabs[0].uiLabel.text);                 // from "e", not "b"
        rig.Shown(139110, screen.topTabs[2].uiLabel.text);                 // label 7's first by order is "c"
        Assert.True(screen.topTabs[0].uiToggle.isOn);
        Assert.True(screen.uiBtnClose.interactable);
        Assert.True(rig.Root.IsEventEnabled());

        // Choosing the shown activity or the current tab again does nothing; another tab rebuilds the column.
        int rows = screen.rows.Count;
        screen.OnLeftLableItemValueClick(0);
        screen.OnUpLableItemValueClick(2);
        Assert.Equal(("e", rows), (screen.shown.msgInfo.id, screen.rows.Count));
        // The third tab is label 7, where "c" with order 0 goes before "a" with order 1.
        screen.topTabs[2].uiToggle.isOn = true;
        Assert.Equal((7, "c"), (screen.curTopLableId, screen.shown.msgInfo.id));
    }

    [Fact]
    public void RowsInterleaveByOrderAndShowTheirStatesAndANotStartedActivityShowsNoButton()
    {
        using var rig = Rig();
        var screen = Open(rig);
        var running = Activity("run", 1, 1);
        // The orders are spread over both lists, 1, 4, 6 and 2 for claims and 3 and 5 for
        // exchanges, so neither list alone gives the sequence on screen.
        running.itemList.AddRange(new[] { Claim("11", 1, 0, 1), Claim("12", 4, 1, 3), Claim("13", 6, 2, 3), Claim("1o4", 2, 1) });
        running.exchangeList.AddRange(new[] { Exchange("21", 3, 1, 3), Exchange("22", 5, 3, 3) });
        var later = Activity("later", 1, 2, started: false);
        later.itemList.Add(Claim("31", 1, 1, 3));
        later.exchangeList.Add(Exchange("32", 2, 0, 3));
        Reply(rig, running, later);

        // "1o4" is no id: logged and left out; the others by order, claims and exchanges mixed.
        Assert.Equal(new[] { (11, 1), (21, 2), (12, 1), (22, 2), (13, 1) }, screen.rows.Select(r => (r.itemId, r.itemType)));
        Assert.Contains(rig.Log, l => l.Contains("1o4"));
        string Status(int i) => screen.rows[i].uiTextGet.text;
        bool Button(int i) => screen.rows[i].uiBtnResultState.GameObject.ActiveSelf;
        rig.Shown(ActivityRules.TEXT_NOT_REACHED, Status(0));
        Assert.False(Button(0));
        Assert.Equal("1/3", screen.rows[0].uiProgress.text);               // the goal is condition 8001's value
        Assert.True(Button(1));
        rig.Shown(ActivityRules.TEXT_EXCHANGE, screen.rows[1].caption.text);
        Assert.Equal("1/3", screen.rows[1].uiProgress.text);
        rig.Shown(ActivityRules.TEXT_CLAIM, screen.rows[2].caption.text);
        rig.Shown(ActivityRules.TEXT_USED_UP, Status(3));
        rig.Shown(ActivityRules.TEXT_CLAIMED, Status(4));
        Assert.False(screen.rows[1].uiCondition.GameObject.ActiveSelf);    // an exchange shows its cost instead
        Assert.Equal("0/5", screen.rows[1].uiExchangePos.GetComponentInChildren<Common.RewardIcon>().uiCount.text);   // no shards held

        screen.leftTabs[1].uiToggle.isOn = true;
        Assert.Equal("later", screen.shown.msgInfo.id);
        // The claim has state 1 and the exchange still has three left, yet neither offers a
        // button: an activity that has not started overrides both.
        Assert.All(screen.rows, r =>
        {
            Assert.False(r.uiBtnResultState.GameObject.ActiveSelf);
            rig.Shown(ActivityRules.TEXT_NOT_STARTED, r.uiTextGet.text);
        });
    }

    /// <summary>
    /// The start flag is looked at before the state, so even the unknown state 7 reads as not
    /// started. A row has either a button with a caption or a status text, and the unused one of
    /// the two is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, 0, ActivityRules.TEXT_NOT_REACHED)]
    [InlineData(true, 1, true, ActivityRules.TEXT_CLAIM, 0)]
    [InlineData(true, 2, false, 0, ActivityRules.TEXT_CLAIMED)]
    [InlineData(false, 1, false, 0, ActivityRules.TEXT_NOT_STARTED)]
    [InlineData(false, 7, false, 0, ActivityRules.TEXT_NOT_STARTED)]
    public void AClaimRowsLookFollowsItsState(bool started, int state, bool button, int caption, int status) =>
        Assert.Equal(new ActivityRowLook(button, caption, status), ActivityRules.ClaimLook(started, state));

    /// <summary>
    /// The button goes once num reaches total: 2 of 3 still has it, 3 of 3 does not, and a count
    /// beyond the total, 4 of 3, is treated like a full one.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 3, true, ActivityRules.TEXT_EXCHANGE, 0)]
    [InlineData(true, 2, 3, true, ActivityRules.TEXT_EXCHANGE, 0)]
    [InlineData(true, 3, 3, false, 0, ActivityRules.TEXT_USED_UP)]
    [InlineData(true, 4, 3, false, 0, ActivityRules.TEXT_USED_UP)]
    [InlineData(false, 0, 3, false, 0, ActivityRules.TEXT_NOT_STARTED)]
    public void AnExchangeRowsLookFollowsItsCount(bool started, int num, int total, bool button, int caption, int status) =>
        Assert.Equal(new ActivityRowLook(button, caption, status), ActivityRules.ExchangeLook(started, num, total));

    /// <summary>
    /// With the activity started, state 3 gives null and not some default look, so a caller has to
    /// handle a missing result.
    /// </summary>
    [Fact]
    public void AClaimStateOutsideTheKnownOnesLeavesTheTemplatesLook() => Assert.Null(ActivityRules.ClaimLook(true, 3));

    [Fact]
    public void AClaimSendsTheIdInDecimalAndShowsClaimedOnceTheBalanceChangeCameWithTheRewardPopup()
    {
        using var rig = Rig();
        var screen = Open(rig);
        var a = Activity("run", 1, 1);
        // The leading zero shows that the id is read as a number and written out again: "012" goes
        // out as "12".
        a.itemList.Add(Claim("012", 1, 1, 3));
        Reply(rig, a);
        screen.rows[0].OnBtnClick();
        Assert.Equal("12", rig.LastSent<ReceiveActivityRequest>((int)ProtobufMessageCommand.ReceiveActivityRequest).itemId);
        Assert.False(screen.uiBtnClose.interactable);

        // A reply without a state counts as accepted. It ends the request and frees the close
        // button, but input stays blocked.
        rig.Fire((int)ProtobufMessageCommand.ReceiveActivityResponse, new ReceiveActivityResponse());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.uiBtnClose.interactable);
        Assert.False(rig.Root.IsEventEnabled());                           // until the reward's balance change
        Assert.True(screen.waitingForBalance);
        // The data is marked as claimed with the reply, before the balance arrives.
        Assert.Equal(2, screen.shown.msgInfo.itemList[0].state);

        // Stands for the balance message. Only now is the row redrawn and the reward popup opened.
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
        Assert.True(rig.Root.IsEventEnabled());
        rig.Shown(ActivityRules.TEXT_CLAIMED, screen.rows[0].uiTextGet.text);
        Assert.NotNull(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<StoreSurplusDisplay>());
    }

    [Fact]
    public void ABalanceChangeThatNeverComesGivesInputBackAfterTheLimitWithTheNoAnswerText()
    {
        using var rig = Rig();
        var screen = Open(rig);
        var a = Activity("run", 1, 1);
        a.exchangeList.Add(Exchange("21", 1, 0, 3));
        Reply(rig, a);
        screen.rows[0].OnBtnClick();
        // The reply carries the new count of exchanges made, which is stored as it comes.
        rig.Fire((int)ProtobufMessageCommand.ExchangeActivityResponse, new ExchangeActivityResponse { num = 1 });
        rig.Host.Frames(1, 0f);
        Assert.False(rig.Root.IsEventEnabled());
        Assert.Equal("0/3", screen.rows[0].uiProgress.text);              // redrawn only with the balance
        // Steps up to 20 seconds in tenths and stops as soon as input is back. The bound makes a
        // wait that never ends fail the next assertion.
        for (int i = 0; i < 200 && !rig.Root.IsEventEnabled(); i++)
            rig.Host.Frames(1, 0.1f);
        Assert.True(rig.Root.IsEventEnabled());
        Assert.False(screen.waitingForBalance);
        Assert.True(rig.HasNotice(LobbyRequest.NO_ANSWER));
        // The exchange itself was accepted, so running into the limit still redraws the row with
        // the stored count, although no balance change came.
        Assert.Equal("1/3", screen.rows[0].uiProgress.text);
        Assert.Equal(1, screen.shown.msgInfo.exchangeList[0].num);
    }

    [Fact]
    public void ClosingWhileWaitingForTheBalanceGivesInputBackAndTellsTheOpenerOnce()
    {
        using var rig = Rig();
        var screen = Open(rig);
        var a = Activity("run", 1, 1);
        a.itemList.Add(Claim("11", 1, 1, 3));
        Reply(rig, a);
        int closed = 0;
        screen.AddOnClosePanel(() => closed++);
        screen.rows[0].OnBtnClick();
        rig.Fire((int)ProtobufMessageCommand.ReceiveActivityResponse, new ReceiveActivityResponse());
        rig.Host.Frames(1, 0f);
        Assert.False(rig.Root.IsEventEnabled());
        // The wait blocks input for the whole client, not just this screen, so closing has to lift
        // the block; nothing else would once the screen is gone.
        screen.OnCloseBtnClick();
        rig.Host.Frames(1, 0f);
        Assert.True(rig.Root.IsEventEnabled());
        Assert.Equal(1, closed);
        LogicSystem.Single.RaiseUpdateGamePlayer();                        // a late change opens nothing
        rig.Host.Frames(1, 0f);
        Assert.Null(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<StoreSurplusDisplay>());
    }

    [Fact]
    public void RefusalsLeaveTheRowsAndShowTheirTexts()
    {
        using var rig = Rig();
        var screen = Open(rig);
        var a = Activity("run", 1, 1);
        a.itemList.Add(Claim("11", 1, 1, 3));
        a.exchangeList.Add(Exchange("21", 2, 0, 3));
        Reply(rig, a);
        screen.rows[0].OnBtnClick();
        rig.Fire((int)ProtobufMessageCommand.ReceiveActivityResponse, new ReceiveActivityResponse { state = ErrorCode.QUEST_RECEIVED });
        // Works only because the refused claim left no balance wait behind and freed the screen
        // for another request.
        screen.rows[1].OnBtnClick();
        rig.Fire((int)ProtobufMessageCommand.ExchangeActivityResponse, new ExchangeActivityResponse { state = ErrorCode.ITEM_NOT_ENOUGH });
        rig.Host.Frames(1, 0f);
        // The refused claim shows the text of its own error code, while the refused exchange shows
        // the exchange-failed text and not one for ITEM_NOT_ENOUGH.
        rig.Noticed((int)ErrorCode.QUEST_RECEIVED, ActivityRules.TEXT_EXCHANGE_FAILED);
        Assert.Equal((1, 0), (screen.shown.msgInfo.itemList[0].state, screen.shown.msgInfo.exchangeList[0].num));
        Assert.True(rig.Root.IsEventEnabled());
        Assert.True(screen.uiBtnClose.interactable);
    }

    [Fact]
    public void OpeningAtAnActivitySwitchesToItsTabAndAnUnknownIdLeavesTheScreen()
    {
        using var rig = Rig();
        var screen = Open(rig);
        int finished = 0;
        // Registered between opening and the reply. An opener that wants a certain activity can
        // call OpenByActivityId from here, when the list is there to search.
        screen.AddMsgReceiveFinish(() => finished++);
        var empty = Activity("bare", 3, 1);                                 // an activity without rows
        Reply(rig, Activity("a", 1, 1), Activity("b", 1, 2), empty);
        Assert.Equal(1, finished);
        screen.OpenByActivityId("nope");
        Assert.Equal((1, "a"), (screen.curTopLableId, screen.shown.msgInfo.id));
        // "b" lies under the same label as "a", so the top tab stays and only the choice in the
        // left column moves, its toggle included.
        screen.OpenByActivityId("b");
        Assert.Equal((1, "b"), (screen.curTopLableId, screen.shown.msgInfo.id));
        Assert.True(screen.leftTabs[1].uiToggle.isOn);
        // Lies under label 3, so the top tab has to change as well. Having no rows does not keep
        // an activity from being shown.
        screen.OpenByActivityId("bare");
        Assert.Equal((3, "bare"), (screen.curTopLableId, screen.shown.msgInfo.id));
        Assert.Empty(screen.rows);
    }

    [Fact]
    public void AnEmptyListLeavesNoTabsAndAUsableCloseButton()
    {
        using var rig = Rig();
        var screen = Open(rig);
        int finished = 0;
        screen.AddMsgReceiveFinish(() => finished++);
        Reply(rig);
        Assert.Empty(screen.topTabs);
        Assert.Null(screen.shown);
        // The callback runs for an empty list too, so an opener waiting for it is not left
        // hanging.
        Assert.Equal(1, finished);
        Assert.True(screen.uiBtnClose.interactable);
        screen.OnCloseBtnClick();
        rig.Host.Frames(2, 0f);
        Assert.False(screen.isShow);
    }
}
