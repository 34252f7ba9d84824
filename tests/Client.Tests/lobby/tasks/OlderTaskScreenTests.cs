/*
 * Tests the older task screens one behaviour at a time, with a scripted connection in place of a
 * server. Lobby builds a home screen rig with clean task and red dot state; OpenAchievements,
 * OpenLiveness and OpenGrowth then open a screen as a player would, check the request it sent,
 * fire the scripted reply and run enough frames for its parts to be placed. A claim is answered in
 * two steps: first its response, which changes the row or box, then a balance notice pushed by
 * Balance, which is what lets the reward popup appear. Frames are run by hand with a chosen
 * duration, so tweens and long presses are measured exactly.
 */
using Client.Tests.lobby.home;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Table;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// The older achievement screen and the older liveness and growth screen in the lobby on a headless
/// host with the shipped content and small quest tables: opened by the footer's tabs (and the go-to
/// 11), their lists from scripted replies, claims that succeed and that are refused, the reward popup
/// only after a claim the server took, the boxes' clicks and long press, growth cells, and Escape.
/// </summary>
public class OlderTaskScreenTests
{
    /// <summary>
    /// TaskManager and RedDotModel are static and outlive a test, so they are reset before the rig
    /// is built: the first is replaced, the second keeps its instance and has its four quest flags
    /// cleared. Otherwise a dot or list of an earlier test could show up here.
    /// </summary>
    internal static HomeScreenTests.Rig Lobby(int level = 1, int exp = 0)
    {
        TaskManager.Single = new TaskManager();
        var dots = RedDotModel.Single;
        dots.AchievementQuest = dots.LivenessQuest = dots.LevelQuest = dots.ChallengeQuest = false;
        return new HomeScreenTests.Rig(p =>
        {
            p.level = p.Pre_PlayerLv = level;   // no level-up popup over the screens
            p.exp = exp;
        });
    }

    private static Transform Layer(int layer) => UIScreens.Layer(layer);

    /// <summary>
    /// Looks at inactive objects too. The result is null when the layer has no such component, and
    /// SingleOrDefault throws when there are two, so finding a screen also proves that it was
    /// opened only once.
    /// </summary>
    private static T On<T>(int layer) where T : Component => Layer(layer).GameObject.GetComponentsInChildren<T>(true).SingleOrDefault();

    private static int Popups() => Layer(CommStaticVariable.PopUp_ThirdHierarchy).GameObject.GetComponentsInChildren<StoreSurplusDisplay>(true).Count;

    /// <summary>
    /// Pushes a gold change as the server would. The notice carries the new total and not the
    /// difference: a player with 200 gold gets 300 by default. Tests also call it without a
    /// successful claim, to prove that a mere balance change opens no popup.
    /// </summary>
    internal static void Balance(HomeScreenTests.Rig rig, int gold = 100)
    {
        var data = new BalanceMsgData();
        data.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = rig.Player.gold + gold });
        byte[] payload = RewardPeer.BalanceNotice(data);
        // The first four bytes of the notice are the message id and the rest is the body, which
        // PushData takes separately. The frame that follows lasts zero seconds, so the message is
        // handled without moving a tween.
        rig.Conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
        rig.Host.Frames(1, 0f);
    }

    // ---- achievements ----

    /// <summary>Groups 1 to <paramref name="groups"/> of four achievements each (ids group × 10 + 1 to 4); group 1's first pays gold and an item of an amount the server decides.</summary>
    internal static void AchievementTable(int groups)
    {
        var rows = new List<string[]>();
        for (int g = 1; g <= groups; g++)
        {
            // The values stand in the order of the column names given to the table below. Ids stay
            // unique across groups: group 1 has 11 to 14 and group 15 has 151 to 154. The amount
            // -1 of the item is what the screen later shows as question marks.
            for (int k = 1; k <= 4; k++)
                rows.Add(new[] { (g * 10 + k).ToString(), g.ToString(), "510131", "-1", "Ach_" + g, "510132", "8001", g == 1 && k == 1 ? "currency#gold#100,item#9001#-1" : "currency#gold#10" });
        }
        GameTableManager.instance.AddTable<Table.AchievementTable>(LobbyTestKit.Table(
            new[] { "id", "groupId", "name", "p0", "icon", "desc", "finishCondition", "rewardData" }, rows.ToArray()));
    }

    /// <summary>Every achievement in progress but group 1's first (claimable) and group 3's first two (received).</summary>
    internal static AchievementListResponse AchievementList(int groups)
    {
        var reply = new AchievementListResponse();
        for (int g = 1; g <= groups; g++)
        {
            for (int k = 1; k <= 4; k++)
            {
                int state = g == 1 && k == 1 ? 1 : g == 3 && k <= 2 ? 2 : 0;
                // The counts agree with the states: a finished achievement reports 3, which fills
                // its target and is shown as 3/3, while one in progress reports 1.
                reply.achievementList.Add(new AchievementMsgInfo { id = (g * 10 + k).ToString(), state = state, num = state > 0 ? 3 : 1 });
            }
        }
        return reply;
    }

    /// <summary>
    /// Opens the screen from the footer and leaves it fully placed. The table is added before the
    /// reply is fired, and the list request must be the last message sent by then, which proves
    /// that opening the screen asks for the list.
    /// </summary>
    private static TaskModeUI OpenAchievements(HomeScreenTests.Rig rig, int groups = 15)
    {
        AchievementTable(groups);
        rig.Home.panelFooterUI.OnValueCheanged_Achievement(true);
        rig.Host.Frames(1, 0f);
        var screen = On<TaskModeUI>(CommStaticVariable.PopUp_FirstHierarchy);
        Assert.NotNull(screen);
        Assert.Same(screen.GameObject, rig.Panel.panelAchievementUI);
        Assert.Equal((int)ProtobufMessageCommand.AchievementListRequest, rig.SentIds().Last());
        Assert.True(rig.Fire((int)ProtobufMessageCommand.AchievementListResponse, AchievementList(groups)));
        // Fifteen groups get sixteen frames, one more than the toggles need, so placing must be
        // over afterwards.
        rig.Host.Frames(groups + 1, 0f);                                // a toggle a frame
        Assert.False(screen.panel_Achievement_UI.GetComponent<AchievementScript>().placing);
        return screen;
    }

    [Fact]
    public void FifteenGroupsStandInColumnsOfSevenSevenAndOneWithTheFirstSelectedStarsAndRewards()
    {
        using var rig = Lobby();
        var screen = OpenAchievements(rig);
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        Assert.False(screen.Tog_ChallengeTask.GameObject.ActiveSelf);        // level 1: feature stage 0
        var tab = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
        Assert.True(tab.GameObject.ActiveSelf);
        Assert.Equal(new[] { 7, 7, 1 }, tab.Columns.Select(c => c.GetComponentsInChildren<AchievementItemScript>(true).Count));

        // The claimable group first, then the others in table order.
        var first = tab.Items[0];
        Assert.Equal(1, first.GroupItem.GroupID);
        Assert.True(first.Tog_AchievementItem.isOn);
        Assert.True(first.Img_RedDot.ActiveSelf);
        var rows = tab.Right.Rows;
        // The rows on the right belong to the selected toggle, so these ids also prove that
        // selecting group 1 filled them without a click.
        Assert.Equal(new[] { "11", "12", "13", "14" }, rows.Select(r => r.Info.ID));
        Assert.True(rows[0].Btn_Receive.GameObject.ActiveSelf);
        Assert.True(rows[1].TMP_NoComplete.ActiveSelf);
        Assert.Equal("3/3", rows[0].TMP_SliderNum.text);
        var countTexts = rows[0].Panel_Reward.GameObject.GetComponentsInChildren<Text>(true);
        Assert.Equal(new[] { "100", "??" }, countTexts.Select(t => t.text));
        // Texts of the language table may carry markup; counts and numbers are shown as they stand.
        Assert.All(countTexts, t => Assert.False(t.RichText));
        Assert.False(rows[0].TMP_SliderNum.RichText);
        Assert.True(rows[0].TMP_Title.RichText);

        // Stars: group 2 none at all (transparent), group 3 the two-star picture.
        var group2 = tab.Items.Single(i => i.GroupItem.GroupID == 2);
        // Only achievements 31 and 32 are received in the scripted list. Group 2 has none, and its
        // picture is hidden by an alpha of 0; group 3 has two and takes the picture at index 2.
        Assert.Equal(0, group2.Img_Star.Color.A);
        var group3 = tab.Items.Single(i => i.GroupItem.GroupID == 3);
        Assert.Same(tab.StarArray[2], group3.Img_Star.sprite);
        Assert.Equal(255, group3.Img_Star.Color.A);

        // Another group fills the rows with its achievements.
        group3.Tog_AchievementItem.isOn = true;
        Assert.True(tab.Right.Rows[0].TMP_Complete.ActiveSelf);
        Assert.False(first.Tog_AchievementItem.isOn);
    }

    [Fact]
    public void AListAgainShowsItsGroupsOnTheTogglesMadeBeforeAndDropsThoseItNoLongerHas()
    {
        using var rig = Lobby();
        var screen = OpenAchievements(rig);
        var tab = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
        var firstToggle = tab.Items[0];
        Assert.True(firstToggle.Img_RedDot.ActiveSelf);

        // Eight groups now, the first with nothing to claim any more.
        var reply = AchievementList(8);
        // Entry 0 is achievement 11, the only claimable one. Once it is received no group has a
        // dot and none is moved to the front, so the expected order below is simply 1 to 8.
        reply.achievementList[0].state = 2;
        TaskManager.Single.Request_AchievementList();
        rig.Fire((int)ProtobufMessageCommand.AchievementListResponse, reply);
        // Eight groups fit on the fifteen toggles that exist, so the screen is complete as soon as
        // the reply is handled. Placing over several frames is needed only for toggles that must
        // be made.
        Assert.False(tab.placing);                                      // nothing to make: shown at once
        rig.Host.Frames(1, 0f);
        Assert.Equal(8, tab.Items.Count);
        Assert.Equal(new[] { 7, 1 }, tab.Columns.Select(c => c.GetComponentsInChildren<AchievementItemScript>(true).Count));
        Assert.Same(firstToggle, tab.Items[0]);
        Assert.False(tab.Items.Any(i => i.Img_RedDot.ActiveSelf));
        Assert.True(tab.Items[0].Tog_AchievementItem.isOn);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, tab.Items.Select(i => i.GroupItem.GroupID));
    }

    [Fact]
    public void TheLastClaimClearsTheGroupsDotAndTheFlagAndTheRewardsShowOnceTheyArrive()
    {
        using var rig = Lobby();
        var screen = OpenAchievements(rig);
        var tab = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
        // Lobby cleared the flags, so the flag is first worked out from the list, where 11 is
        // claimable. The dot on the screen follows the flag only with the next frame, which is why
        // a frame is run here and again after the claim.
        TaskManager.Single.SetAchievementTaskRedDot();
        rig.Host.Frames(1, 0f);
        Assert.True(screen.Img_AchievementRedDot.ActiveSelf);

        var row = tab.Right.Rows[0];
        row.OnClike_Receive();
        Assert.Equal("11", rig.LastSent<ReceiveAchievementRequest>((int)ProtobufMessageCommand.ReceiveAchievementRequest).id);
        // The reply carries a state but no id, so the screen must apply it to the claim it sent
        // last. The other three achievements of group 1 are in progress, so this one claim clears
        // both the group's dot and the flag.
        rig.Fire((int)ProtobufMessageCommand.ReceiveAchievementResponse, new ReceiveAchievementResponse { state = ErrorCode.SUCCESS });
        Assert.True(row.TMP_Complete.ActiveSelf);
        Assert.False(row.Btn_Receive.GameObject.ActiveSelf);
        Assert.False(tab.Items.Single(i => i.GroupItem.GroupID == 1).Img_RedDot.ActiveSelf);
        Assert.False(RedDotModel.Single.AchievementQuest);
        Assert.Equal(0, Popups());                       // not before the rewards arrive
        rig.Host.Frames(1, 0f);
        Assert.False(screen.Img_AchievementRedDot.ActiveSelf);
        Balance(rig);
        Assert.Equal(1, Popups());
    }

    [Fact]
    public void ARefusedClaimShowsItsTextAndNoRewardPopupAtTheNextUpdate()
    {
        using var rig = Lobby();
        var screen = OpenAchievements(rig);
        var row = screen.panel_Achievement_UI.GetComponent<AchievementScript>().Right.Rows[0];
        row.OnClike_Receive();
        rig.Fire((int)ProtobufMessageCommand.ReceiveAchievementResponse, new ReceiveAchievementResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Noticed((int)ErrorCode.DATA_NOT_MACTH);
        Assert.True(row.Btn_Receive.GameObject.ActiveSelf);
        // The refusal must also drop the waiting popup. If it stayed pending, this unrelated gold
        // change would open it and show rewards that were not granted.
        Balance(rig);
        Assert.Equal(0, Popups());
    }

    [Fact]
    public void TheChallengeTabShowsFromAFeatureStageAboveZeroAndItsListAsksOnly()
    {
        // Level 3 is past the first feature stage, whereas the default level 1 leaves the tab
        // hidden. The table and reply are kept to two groups because the achievements only serve
        // to open the screen.
        using var rig = Lobby(level: 3);
        var screen = OpenAchievements(rig, groups: 2);
        Assert.True(screen.Tog_ChallengeTask.GameObject.ActiveSelf);
        screen.Tog_ChallengeTask.isOn = true;
        rig.Host.Frames(1, 0f);
        // The tabs take turns: after a frame the achievement panel is gone and not merely hidden,
        // so code holding a reference to it must not use it after a switch.
        Assert.Null(screen.panel_Achievement_UI);
        Assert.NotNull(screen.Panel_ChallengeTask_UI);
        Assert.Equal((int)ProtobufMessageCommand.ChallengeQuestListRequest, rig.SentIds().Last());
        Assert.False(screen.Tog_ChallengeTask.interactable);
    }

    [Fact]
    public void TheGoToOpensTheScreenWithTheCallersCallbackWhichItsBackRunsOnce()
    {
        using var rig = Lobby();
        AchievementTable(1);
        int closed = 0;
        // Goes through the common go-to loader and not the footer, so the callback comes from the
        // caller. The counter shows that closing by the back key runs it, and runs it once.
        var obj = HomeCommMethod.LoadUI(rig.Home, (int)GoToUI.ChallengeTaskUI, false, (Action)(() => closed++));
        var screen = obj.GetComponent<TaskModeUI>();
        rig.Host.Frames(1, 0f);
        rig.Fire((int)ProtobufMessageCommand.AchievementListResponse, AchievementList(1));
        rig.Host.Frames(1, 0f);
        Assert.Same(Layer(CommStaticVariable.PopUp_FirstHierarchy), obj.Transform.Parent);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(1, closed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        // Closing has to refresh the red dots. The refresh is either still marked by the flag or
        // has already gone out as a request, depending on what the last frame did, so one of the
        // two is enough.
        Assert.True(RedDotModel.Single.IsRefRedDot || rig.SentIds().Contains((int)ProtobufMessageCommand.RedDotRequest));
    }

    // ---- liveness ----

    /// <summary>Tasks 401 to 404 of the shipped table, and boxes 1 to 5 at 20, 40, 60, 80 and 100 points.</summary>
    internal static LivenessQuestListResponse LivenessList(int liveness, params (string id, int state)[] boxes)
    {
        // Sent in order of id with the states 0, 1, 2 and 0, so that the order shown on the
        // screen, with the claimable task first, can only come from its own sorting.
        var reply = new LivenessQuestListResponse { curLiveness = liveness };
        reply.questList.Add(new LivenessQuestMsgInfo { id = "401", state = 0, num = 0 });
        reply.questList.Add(new LivenessQuestMsgInfo { id = "402", state = 1, num = 1 });
        reply.questList.Add(new LivenessQuestMsgInfo { id = "403", state = 2, num = 10 });
        reply.questList.Add(new LivenessQuestMsgInfo { id = "404", state = 0, num = 1 });
        // A box that is not named gets state 0, because FirstOrDefault returns a default tuple
        // whose state is 0. Passing only ("2", 1) gives the states 0, 1, 0, 0, 0.
        for (int i = 1; i <= 5; i++)
            reply.boxList.Add(new LivenessBoxMsgInfo { id = i.ToString(), state = boxes.FirstOrDefault(b => b.id == i.ToString()).state });
        return reply;
    }

    internal static TaskMainUIScript OpenLiveness(HomeScreenTests.Rig rig, LivenessQuestListResponse list)
    {
        rig.Home.panelFooterUI.OnValueCheanged_Task(true);
        rig.Host.Frames(1, 0f);
        var screen = On<TaskMainUIScript>(CommStaticVariable.PopUp_FirstHierarchy);
        Assert.NotNull(screen);
        Assert.Same(screen.GameObject, rig.Panel.panelTask);
        Assert.Equal((int)ProtobufMessageCommand.LivenessQuestListRequest, rig.SentIds().Last());
        Assert.True(rig.Fire((int)ProtobufMessageCommand.LivenessQuestListResponse, list));
        // Six frames of 0.1 s cover both things that take time: the four rows, placed one a frame,
        // and the half second of the bar's tween.
        rig.Host.Frames(6, 0.1f);
        return screen;
    }

    /// <summary>
    /// Opens the screen by hand because OpenLiveness runs 0.6 s of frames, after which the bar
    /// would already stand at its end.
    /// </summary>
    [Fact]
    public void TheBarTweensToTheLivenessInHalfASecondAndABoxAtItsThresholdIsReached()
    {
        using var rig = Lobby();
        rig.Home.panelFooterUI.OnValueCheanged_Task(true);
        rig.Host.Frames(1, 0f);
        var screen = On<TaskMainUIScript>(CommStaticVariable.PopUp_FirstHierarchy);
        rig.Fire((int)ProtobufMessageCommand.LivenessQuestListResponse, LivenessList(40, ("1", 2), ("2", 1)));
        var tab = screen.Panel_LivenessTask;
        // The reply writes the final number at once; the first frame of the tween then takes it
        // back to where the bar is. After 0.2 s it lies between 0 and 40, and after 0.6 s in all
        // both have arrived at 40.
        Assert.Equal("40", tab.CurLivenessNumText.text);
        rig.Host.Frames(1, 0.2f);
        float mid = tab.LivenessSlider.value;
        Assert.InRange(mid, 0.01f, 39.99f);
        Assert.NotEqual("40", tab.CurLivenessNumText.text);            // the number moves with the bar
        rig.Host.Frames(4, 0.1f);
        Assert.Equal(40f, tab.LivenessSlider.value);
        Assert.Equal("40", tab.CurLivenessNumText.text);

        Assert.Equal(LivenessBoxScript.SCALE, tab.LivenessBoxes[1].playing);    // 40 of 40: reached, claimable
        Assert.Null(tab.LivenessBoxes[2].playing);
        Assert.Same(HomeCommMethod.GetLivenessBoxIcon_CompleteIcon("CompleteIcon_1"), tab.LivenessBoxes[0].BoxComplete_Icon.sprite);

        // The rows came one a frame: claimable, then in progress, then received.
        Assert.Equal(new[] { "402", "401", "404", "403" }, tab.ItemList.Select(r => r.Info.ID));
        Assert.Equal(OlderTaskRules.TaskFace.Claim, tab.ItemList[0].face);
        Assert.Equal(OlderTaskRules.TaskFace.GoTo, tab.ItemList[1].face);
        Assert.Equal(OlderTaskRules.TaskFace.Received, tab.ItemList[3].face);
        Assert.Equal("50", tab.ItemList[0].TMP_MiluText.text);
        Assert.True(tab.ItemList[0].ObjMilu.ActiveSelf);
        Assert.False(tab.ItemList[0].ObjDiamond.ActiveSelf);
    }

    [Fact]
    public void BoxClicksTellTheThresholdOrTheOpeningAndAClaimShowsTheRewardsOnlyAfterIt()
    {
        using var rig = Lobby();
        var screen = OpenLiveness(rig, LivenessList(40, ("1", 2), ("2", 1)));
        var tab = screen.Panel_LivenessTask;
        // The handler takes an index from 0 while the server's box ids start at 1: index 2 is box
        // 3, and the claim of index 1 further down is sent with id "2".
        tab.OnClike_LivenessBox(2);                                      // 60 points needed
        tab.OnClike_LivenessBox(0);                                      // opened already
        rig.Noticed(OlderTaskRules.TEXT_NOT_ENOUGH_LIVENESS, OlderTaskRules.TEXT_BOX_OPENED);

        // A player update without a claim moves the bar but shows no popup.
        Balance(rig);
        Assert.Equal(0, Popups());

        tab.OnClike_LivenessBox(1);
        Assert.Equal("2", rig.LastSent<ReceiveLivenessBoxRequest>((int)ProtobufMessageCommand.ReceiveLivenessBoxRequest).id);
        rig.Fire((int)ProtobufMessageCommand.ReceiveLivenessBoxResponse, new ReceiveLivenessBoxResponse { state = ErrorCode.SUCCESS });
        // The box changes on the success reply itself: its state becomes 2, the animation goes
        // from scaling to standby and the icon is the completed one. Only the popup waits for the
        // balance.
        Assert.Equal(LivenessBoxScript.STANDBY, tab.LivenessBoxes[1].playing);
        Assert.Equal(2, tab.Boxes[1].state);
        Assert.Same(HomeCommMethod.GetLivenessBoxIcon_CompleteIcon("CompleteIcon_2"), tab.LivenessBoxes[1].BoxComplete_Icon.sprite);
        Balance(rig);
        Assert.Equal(1, Popups());

        // A refused task claim: its text, the row stays claimable, and no popup follows.
        var row = tab.ItemList[0];
        row.OnClike_Receive();
        rig.Fire((int)ProtobufMessageCommand.ReceiveLivenessQuestResponse, new ReceiveLivenessQuestResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal(OlderTaskRules.TaskFace.Claim, row.face);
        Balance(rig);
        // The popup of the box claim is still open, since nothing closed it, so an unchanged count
        // of 1 means that the refused task claim added none.
        Assert.Equal(1, Popups());
    }

    [Fact]
    public void ATaskClaimMarksTheRowReceivedMovesItAndTheNextUpdateOpensTheBoxesItReaches()
    {
        using var rig = Lobby();
        // No boxes are named and 10 points are below the first threshold, so all five start
        // closed. A box that opens later can therefore only have been opened by the update.
        var screen = OpenLiveness(rig, LivenessList(10));
        var tab = screen.Panel_LivenessTask;
        Assert.Equal(0, tab.Boxes[0].state);
        var row = tab.ItemList[0];
        row.OnClike_Receive();
        rig.Fire((int)ProtobufMessageCommand.ReceiveLivenessQuestResponse, new ReceiveLivenessQuestResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(OlderTaskRules.TaskFace.Received, row.face);
        // Received now: after the two in progress, before the received one of a higher id.
        Assert.Equal(new[] { "401", "404", "402", "403" }, tab.ItemList.Select(r => r.Info.ID));
        // The list and the objects on screen must be moved together. The sibling index 2 matches
        // the row's new place in ItemList, after 401 and 404.
        Assert.Equal(2, row.Transform.GetSiblingIndex());
        // Task 402 was the only claimable one and no box is claimable yet, so the flag falls with
        // the reply and does not wait for the balance.
        Assert.False(RedDotModel.Single.LivenessQuest);

        // The claim's balance change brings the liveness to 35: box 1 (20) opens for claiming.
        var data = new BalanceMsgData();
        // Liveness comes as a total like the gold: 10 before and 25 from the task make 35. Both
        // currencies travel in one notice, so the popup and the opening of the box follow from the
        // same update.
        data.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.LIVENESS, value = 35 });
        data.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = rig.Player.gold + 50 });
        byte[] payload = RewardPeer.BalanceNotice(data);
        rig.Conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
        rig.Host.Frames(1, 0f);
        Assert.Equal(35, TaskManager.Single.CurLiveness);
        // No new list is requested; the client raises the state itself from the points. 35 reaches
        // the 20 of box 1 but not the 40 of box 2.
        Assert.Equal((1, 0), (tab.Boxes[0].state, tab.Boxes[1].state));
        Assert.Equal(1, Popups());
        rig.Host.Frames(6, 0.1f);
        Assert.Equal("35", tab.CurLivenessNumText.text);
    }

    [Fact]
    public void ALongPressShowsABoxsTipsWithoutClaimingAndEscapeHidesThemBeforeClosingTheScreen()
    {
        using var rig = Lobby();
        var screen = OpenLiveness(rig, LivenessList(40, ("2", 1)));
        var box = screen.Panel_LivenessTask.LivenessBoxes[4];
        var ev = new PointerEventData();
        box.OnPointerDown(ev);
        // Four frames of 0.125 s add up to exactly 0.5 in binary floating point, which steps of
        // 0.1 would not do reliably. The tips need more than the threshold, so only the next frame
        // shows them.
        rig.Host.Frames(4, 0.125f);
        Assert.False(box.LivenessBoxTips.ActiveSelf);                  // 0.5 s held: not yet
        rig.Host.Frames(1, 0.1f);
        Assert.True(box.LivenessBoxTips.ActiveSelf);
        rig.Host.Frames(1, 0f);
        var tips = box.LivenessBoxTips.GetComponent<LivenessBoxTipsScript>();
        Assert.Equal(4, tips.LivenessBoxIndex);
        Assert.Equal(new[] { "20", "300" }, tips.Cells.GameObject.GetComponentsInChildren<Text>(true).Select(t => t.text));
        rig.Shown(519001, tips.TipsTitle.text);

        // Escape hides the tips first, the screen stays.
        Assert.True(rig.Home.OnBackKey());
        Assert.False(box.LivenessBoxTips.ActiveSelf);
        Assert.False(screen.IsDestroyed);
        // The finger is still down when Escape hides the tips. The release and the click that
        // follows it must still count as the end of a long press, or box 5 would report that its
        // points are missing.
        box.OnPointerUp(ev);
        box.OnPointerClick(ev);
        Assert.Empty(rig.Notices);                                      // the release after a long press is no click

        // A short press is a click: box 5 needs 100 points.
        box.OnPointerDown(ev);
        // 0.3 s stays below the threshold, so this press ends as a click. It also shows that a new
        // press forgets the long one before it.
        rig.Host.Frames(3, 0.1f);
        box.OnPointerUp(ev);
        box.OnPointerClick(ev);
        rig.Noticed(OlderTaskRules.TEXT_NOT_ENOUGH_LIVENESS);
        Assert.False(box.LivenessBoxTips.ActiveSelf);

        // With no tips left, the back key now reaches the screen itself and closes it.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void AGoToOfTheChallengeScreenBeforeItsUnlockTellsSo()
    {
        using var rig = Lobby();
        var screen = OpenLiveness(rig, LivenessList(0));
        var row = screen.Panel_LivenessTask.ItemList[0];
        // The row's go-to is overwritten on the client, so the test does not depend on which task
        // of the shipped table leads to the challenge screen. At level 1 that screen is still
        // locked.
        row.Info.GotoType = (int)GoToUI.ChallengeTaskUI;
        row.OnClike_GoTo();
        rig.Noticed(OlderTaskRules.TEXT_CHALLENGE_LOCKED);
        Assert.Null(On<TaskModeUI>(CommStaticVariable.PopUp_FirstHierarchy));
    }

    [Fact]
    public void AGoToOfTheTeamRoomCreatesARoomAndOpensTheRoomInPlaceOfTheScreen()
    {
        using var rig = Lobby();
        var screen = OpenLiveness(rig, LivenessList(0));
        var row = screen.Panel_LivenessTask.ItemList.Single(r => r.Info.ID == "402");
        // Task 402 arrives claimable, and a go-to is offered only in state 0. Changing the data
        // does not redraw the row, so SetState has to be called before its face is checked.
        row.Info.state = 0;
        row.SetState();
        Assert.Equal(OlderTaskRules.TaskFace.GoTo, row.face);          // task 402's go-to is 2
        row.OnClike_GoTo();
        Assert.NotNull(rig.LastSent<CreateRoomRequest>((int)ProtobufMessageCommand.CreateRoomRequest));
        // The click only sends the request; the room is opened by this reply. The liveness screen
        // is destroyed then, and the room takes its place on the same layer.
        rig.Fire((int)ProtobufMessageCommand.CreateRoomResponse, new CreateRoomResponse { roomId = "r-9", leaderId = "p-me" });
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        var room = On<FriendModeUILogic>(CommStaticVariable.PopUp_FirstHierarchy);
        Assert.Same(room, rig.Panel.zuduimoshiJiemian);
        Assert.Equal(EntranceEnum.Normal, room.Entrance);
        Assert.True(room.Seat(0).Img_Leader.ActiveSelf);
    }

    // ---- growth ----

    private static void GrowthTable() =>
        GameTableManager.instance.AddTable<GrowQuestTable>(LobbyTestKit.Table(new[] { "id", "desc", "finishCondition", "rewardDatas" },
            new[] { "701", "510139", "8001", "currency#gold#500,currency#seekKey#2" },
            new[] { "702", "510140", "8002", "currency#diamond#5,hero#1001#1,skillItem#30001#3" },
            new[] { "703", "510141", "8003", "currency#gold#5,hero#1002#1" }));

    /// <summary>
    /// The growth list is a tab of the liveness screen, so that screen is opened first with an
    /// empty liveness of 0 and the tab is switched. The quests are passed as pairs of id and state,
    /// and may be none.
    /// </summary>
    private static GrowthTaskUI OpenGrowth(HomeScreenTests.Rig rig, params (string id, int state)[] quests)
    {
        GrowthTable();
        var screen = OpenLiveness(rig, LivenessList(0));
        screen.Tog_GrowUpTask.isOn = true;
        rig.Host.Frames(1, 0f);
        Assert.Null(screen.Panel_LivenessTask);
        var tab = screen.Panel_GrowUpTask;
        Assert.Equal((int)ProtobufMessageCommand.GrowQuestListRequest, rig.SentIds().Last());
        var reply = new GrowQuestListResponse();
        reply.msgList.AddRange(quests.Select(q => new GrowQuestMsgInfo { id = q.id, state = q.state }));
        rig.Fire((int)ProtobufMessageCommand.GrowQuestListResponse, reply);
        // Runs one frame more than there are quests: three quests get four frames, and an empty
        // list still gets one.
        rig.Host.Frames(quests.Length + 1, 0f);
        return tab;
    }

    [Fact]
    public void GrowthRowsShowTheirCellsAndAHeroOrSkillRewardPadsTheStripTo102()
    {
        using var rig = Lobby(level: 2, exp: 0);
        var tab = OpenGrowth(rig, ("701", 1), ("702", 0), ("703", 2));
        Assert.Equal("2", tab.tmpHeroLv.text);
        Assert.Equal("0 / 150", tab.textNum.text);
        Assert.Equal(0f, tab.imgFilled.fillAmount);

        Assert.Equal(new[] { "701", "702", "703" }, tab.rows.Select(r => r.Info.ID));
        var plain = tab.rows[0];
        Assert.Equal("3", plain.textLv.text);                            // condition 8001's target
        rig.Shown(510139, plain.textDesc.text);                          // the quest's own description
        Assert.True(plain.btnReceive.GameObject.ActiveSelf);
        Assert.Equal("X 500", plain.cells[0].textCount.text);
        // The strip widens by the kind of reward and not by its number. Quest 701 pays currencies
        // only and keeps a padding of 0, while 702 has a hero and a skill item and gets the wide
        // padding.
        Assert.Equal(0f, plain.objGroup.GameObject.GetComponent<HorizontalLayoutGroup>().Padding.Right);

        var wide = tab.rows[1];
        Assert.True(wide.textNotReached.ActiveSelf);
        // The cells keep the order of the reward string. A currency is written with a capital X
        // and a space, a hero or skill item with a small x and no space.
        Assert.Equal(new[] { "X 5", "x1", "x3" }, wide.cells.Select(c => c.textCount.text));
        Assert.Equal(new[] { null, "4", "4" }, wide.cells.Select(c => c.strName));
        Assert.Equal(OlderTaskRules.WIDE_REWARD_PADDING, wide.objGroup.GameObject.GetComponent<HorizontalLayoutGroup>().Padding.Right);
        Assert.True(tab.rows[2].textCompleted.ActiveSelf);
    }

    [Fact]
    public void AGrowthLevelThatNeedsNoExperienceShowsAnEmptyBar()
    {
        // Level 40 has no row: nothing needed, nothing divided.
        using var rig = Lobby(level: 40, exp: 25);
        var tab = OpenGrowth(rig);
        Assert.Equal(0f, tab.imgFilled.fillAmount);
        // The need is shown as 0 even though the player has 25 experience, and the fill must stay
        // 0 rather than become infinite or NaN from 25 / 0.
        Assert.Equal("25 / 0", tab.textNum.text);
    }

    [Theory]
    [InlineData("701", false)]     // gold last: the receive popup
    [InlineData("703", true)]      // an owned hero last: its text instead
    public void AGrowthClaimShowsTheRewardsOrTheOwnedHerosText(string id, bool ownedHero)
    {
        using var rig = Lobby(level: 2);
        if (ownedHero)
            rig.Player.heroManager.HeroMap["1002"] = new HeroInfo { Index = "1002", Skin = "100201", level = 1 };
        var tab = OpenGrowth(rig, (id, 1));
        var row = tab.rows[0];
        row.OnReceiveClick();
        Assert.Equal(id, rig.LastSent<ReceiveGrowQuestRequest>((int)ProtobufMessageCommand.ReceiveGrowQuestRequest).id);
        rig.Fire((int)ProtobufMessageCommand.ReceiveGrowQuestResponse, new ReceiveGrowQuestResponse { state = ErrorCode.SUCCESS });
        Assert.True(row.textCompleted.ActiveSelf);
        // The claimed quest is the only one in the list, so nothing claimable is left and the flag
        // falls with the reply.
        Assert.False(RedDotModel.Single.LevelQuest);
        Balance(rig);
        Assert.Equal(ownedHero ? 0 : 1, Popups());
        if (ownedHero)
            rig.Noticed(OlderTaskRules.TEXT_HERO_OWNED);
    }

    /// <summary>
    /// Differs from a refused achievement claim, which shows the text of its error: here the
    /// refusal leaves no notice at all. The button stays for another try, and the later balance
    /// change opens no popup.
    /// </summary>
    [Fact]
    public void ARefusedGrowthClaimChangesAndShowsNothing()
    {
        using var rig = Lobby(level: 2);
        var tab = OpenGrowth(rig, ("701", 1));
        var row = tab.rows[0];
        row.OnReceiveClick();
        rig.Fire((int)ProtobufMessageCommand.ReceiveGrowQuestResponse, new ReceiveGrowQuestResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.True(row.btnReceive.GameObject.ActiveSelf);
        Balance(rig);
        Assert.Equal(0, Popups());
        Assert.Empty(rig.Notices);
    }
}
