/*
 * Drives the lobby's task panel through its click handlers and plays the server by hand. A test
 * builds a rig with Lobby, opens the panel with Shown, which also fires the quest list, then
 * clicks and fires further replies, and reads the slots, the windows, the notices and the ids of
 * the sent messages. Frames are stepped in between, because closing, the flash and the countdown
 * are checked after the host has run. TaskManager, RedDotModel and the advert provider are static
 * and outlive a test, so they are reset around it.
 */
using BeginnerGuide;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using CommonUI;
using Engine;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>
/// The task panel in the lobby on a headless host with the shipped content (challenges 501 to 508,
/// five offered modes) against a scripted connection: the six slots and their faces, unlock, claim
/// and its popup, the task window with its re-rolls, the rules, the modes and the leader's mode
/// change, the countdown's asking again, and Escape.
/// </summary>
public class TaskScreenTests
{
    private const int LIST = (int)ProtobufMessageCommand.ChallengeQuestListRequest;

    /// <summary>
    /// Calls finished inside Show, so whatever the advert leads to has already happened when the
    /// click handler returns and no frame is needed in between. The counter tells a refusal before
    /// the advert from an advert that ran without a request.
    /// </summary>
    private sealed class Advert : IAdvertProvider
    {
        public bool watched = true;
        public int shown;

        public void Show(Action<bool> finished)
        {
            shown++;
            finished(watched);
        }
    }

    /// <summary>
    /// Clears the static task and red dot state before the rig is built, so an earlier test leaves
    /// nothing behind. A test that needs red dot states must set them after this call, or they are
    /// wiped. The prepare callback adjusts the player, for example its diamonds or room.
    /// </summary>
    private static HomeScreenTests.Rig Lobby(Action<GamePlayer> prepare = null)
    {
        TaskManager.Single = new TaskManager();
        RedDotModel.Single.ChallengeQuest = false;
        RedDotModel.Single.challengeStates = new List<int>();
        return new HomeScreenTests.Rig(prepare);
    }

    /// <summary>
    /// Opens the panel by the home screen's own button and checks that this asked for the quest
    /// list last. Single demands exactly one panel in the layer, inactive ones included, so a test
    /// that opens it again must have closed the former one.
    /// </summary>
    private static TaskUIPanel Open(HomeScreenTests.Rig rig)
    {
        rig.Panel.Btn_ChanageClick();
        rig.Host.Frames(1, 0f);
        var screen = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentsInChildren<TaskUIPanel>(true).Single();
        Assert.Equal(LIST, rig.SentIds().Last());
        return screen;
    }

    /// <summary>
    /// Unix milliseconds one hour ahead (60 * 60 * 1000 = 3,600,000), worked out anew at each read.
    /// A next deal in the future lets the countdown run instead of making the panel ask for the
    /// list again.
    /// </summary>
    private static long InAnHour => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 3_600_000L;

    /// <summary>
    /// Builds the server's quest list. Positions count from zero, so the six slots are 0 to 5;
    /// adUpdateNum is the number of adverts already used, so 1 shows as "(2/3)" in the task window.
    /// </summary>
    private static ChallengeQuestListResponse List(long updateTime, int adUpdateNum, params (string id, int position, int state, int num, bool isNew)[] quests)
    {
        var reply = new ChallengeQuestListResponse { updateTime = updateTime, adUpdateNum = adUpdateNum };
        reply.questList.AddRange(quests.Select(q => new ChallengeQuestMsgInfo { id = q.id, position = q.position, state = q.state, num = q.num, isNew = q.isNew }));
        return reply;
    }

    /// <summary>
    /// Keeps the order of a real opening: the request goes out in Open, then the reply comes, then
    /// a frame of zero length updates the display without moving the countdown on.
    /// </summary>
    private static TaskUIPanel Shown(HomeScreenTests.Rig rig, ChallengeQuestListResponse reply)
    {
        var screen = Open(rig);
        Assert.True(rig.Fire((int)ProtobufMessageCommand.ChallengeQuestListResponse, reply));
        rig.Host.Frames(1, 0f);
        return screen;
    }

    /// <summary>
    /// Pushes a balance notice whose gold is the new total, 300 above what the player holds, not
    /// the increase. The first four bytes of the encoded notice are the command id, which PushData
    /// takes separately from the body.
    /// </summary>
    private static void Balance(HomeScreenTests.Rig rig)
    {
        var data = new BalanceMsgData();
        data.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = rig.Player.gold + 300 });
        byte[] payload = RewardPeer.BalanceNotice(data);
        rig.Conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
        rig.Host.Frames(1, 0f);
    }

    private static int Count(HomeScreenTests.Rig rig, ProtobufMessageCommand cmd) => rig.SentIds().Count(id => id == (int)cmd);

    /// <summary>
    /// Looks among inactive objects too but leaves out destroyed ones, so a window that was just
    /// closed does not hide its successor. Gives null when none is open and throws when two are.
    /// </summary>
    private static T Window<T>() where T : Component =>
        UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentsInChildren<T>(true).SingleOrDefault(w => !w.IsDestroyed);

    /// <summary>
    /// The new flag is looked at before the state: state 1 would be claimable, yet with the flag
    /// set the slot is locked. EMPTY comes with two different faces, so the type alone does not
    /// tell whether a task is shown.
    /// </summary>
    public static IEnumerable<object[]> Faces() => new[]
    {
        // id, isNew, state → slot type and face shown
        new object[] { "501", true, 1, TaskUIItem.LOCKED, "Obj_Unclaimed" },    // locked whatever its state
        new object[] { "502", true, 0, TaskUIItem.LOCKED, "Obj_Unclaimed" },
        new object[] { "502", false, 0, TaskUIItem.IN_PROGRESS, "Obj_Have" },
        new object[] { "501", false, 1, TaskUIItem.CLAIMABLE, "Obj_Have" },
        new object[] { "501", false, 2, TaskUIItem.EMPTY, "Obj_Have" },          // another state leaves the type as it was
        new object[] { "999", false, 0, TaskUIItem.EMPTY, "Obj_NoHave" },        // no table row: shown empty
    };

    /// <summary>
    /// The quest sits at position 2 while it is the first in the list, so a slot filled by list
    /// order instead of by position would fail. The other five slots must stay empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public void ASlotsFaceFollowsItsTaskItsFlagAndItsState(string id, bool isNew, int state, int type, string face)
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 0, (id, 2, state, 1, isNew)));
        Assert.Equal(6, screen.slots.Count);
        var slot = screen.slots[2];
        Assert.Equal(type, slot.__type);
        // Goes through the three faces and demands that the named one is active and the other two
        // are not.
        foreach (var (obj, name) in new[] { (slot.obj_Have, "Obj_Have"), (slot.obj_NoHave, "Obj_NoHave"), (slot.obj_Unclaimed, "Obj_Unclaimed") })
            Assert.Equal(name == face, obj.ActiveSelf);
        Assert.All(screen.slots.Where(s => s != slot), s => Assert.Equal(TaskUIItem.EMPTY, s.__type));
        rig.Shown(170007, screen.slots[0].txt_ResidueTime.text);
        if (type == TaskUIItem.LOCKED)
            Assert.Equal("5", slot.txt_unClaimed.text);                 // the rare-key price's count
        if (type == TaskUIItem.LOCKED)
            Assert.NotNull(slot.img_unClaimed.sprite);                  // the rare key's picture
        // Reached by the row of task 501 with state 1 alone, so the texts, the amounts 2 and 300
        // and the colour are that task's. Its quality is 1, which takes the first background,
        // index 0.
        if (type == TaskUIItem.CLAIMABLE)
        {
            rig.Shown(130809, slot.txt_Finish.text);
            rig.Shown(170006, slot.txt_Describe.text);
            Assert.Equal(TreeRoom.SkillAnimations.SKILL_BUTTON, TreeRoom.SkillAnimations.Playing(slot.ani_breathe));
            Assert.Equal(("×2", "×300"), (slot.txt_CurrencyNum1.text, slot.txt_CurrencyNum2.text));
            Assert.False(slot.img_CurrencyIcon1.sprite?.IsPlaceholder ?? true);   // rare keys
            Assert.False(slot.img_CurrencyIcon2.sprite?.IsPlaceholder ?? true);   // gold
            Assert.Equal("<color=#1aff00>" + rig.Text(170001) + "</color>", slot.txt_quality.text);
            Assert.Same(slot.qualitys[0], slot.img_Bg.sprite);
        }
        if (type == TaskUIItem.IN_PROGRESS)
        {
            Assert.Equal(string.Empty, slot.txt_Finish.text);
            rig.Shown(170005, slot.txt_Describe.text);
            Assert.False(slot.img_CurrencyIcon2.GameObject.ActiveSelf);  // 502 has one reward
        }
    }

    /// <summary>
    /// 501 takes position 0 and the later 502 for the same position is dropped. Position 6 is one
    /// past the last slot and -1 is before the first, so 503 and 504 go nowhere and must not throw.
    /// A slot without a task gives null.
    /// </summary>
    [Fact]
    public void RepeatedOrOutsidePositionsAreSkippedAndTheFirstQuestOfAPositionKept()
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 0, ("501", 0, 1, 3, false), ("502", 0, 0, 0, false), ("503", 6, 0, 0, false), ("504", -1, 0, 0, false)));
        Assert.Equal(new[] { "501", null, null, null, null, null }, screen.slots.Select(s => s.__challengeTaskInfo?.ID));
    }

    /// <summary>
    /// The hint names the quality one above the task's own: 501 has quality 1, so the hint carries
    /// text 170002 in the colour of quality 2. Task 505 already has quality 4, so its hint is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("501", 1, 170002)]
    [InlineData("502", 2, 170003)]
    [InlineData("503", 3, 170004)]
    [InlineData("505", 4, 0)]
    public void TheTaskWindowsHintNamesTheNextQualityInItsColourAndNoneAtTheTop(string id, int quality, int next)
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 1, (id, 0, 0, 1, false)));
        screen.slots[0].OnClick();
        var window = Window<TaskInfoUIWindow>();
        Assert.NotNull(window);
        Assert.Equal(TaskPanelRules.QualityName(quality), window.txt_quality.text);
        // The empty first entry makes the index equal to the quality. For quality 4 the index
        // would be 5, outside the array, but the condition below picks the empty string before it
        // is evaluated.
        string[] colours = { "", "#1aff00", "#33F5F0", "#FF6ECF", "#FFA61A" };
        Assert.Equal(next == 0 ? "" : rig.Text(172001) + "<color=" + colours[quality + 1] + ">" + rig.Text(next) + "</color>", window.txt_UpDateDesc.text);
        Assert.True(window.txt_UpDateDesc.RichText);
        Assert.Equal("(2/3)", window.txt_ADNum.text);
        Assert.Equal("20", window.txt_DiaNum.text);
    }

    /// <summary>
    /// The two values lie just outside the range on either side, allowing for one to four. The two
    /// methods answer differently: the name is null while the hint is an empty string.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    public void AQualityOutsideOneToFourHasNoNameAndNoHint(int quality)
    {
        using var rig = Lobby();
        Assert.Null(TaskPanelRules.QualityName(quality));
        Assert.Equal(string.Empty, TaskPanelRules.Hint(quality));
    }

    /// <summary>
    /// Task 502 needs 10, so a count of 4 gives "4/10" and 4 / 10 = 0.4 of the bar. The bar is
    /// compared to three decimals because it is a float.
    /// </summary>
    [Theory]
    [InlineData("502", 4, "4/10", 0.4f)]     // adds up
    [InlineData("503", 1, "0/1", 0f)]        // does not add up: "0/1" and an empty bar whatever the count
    [InlineData("504", 1, "0/1", 0f)]
    public void TheWindowsProgressIsTheCountOfAnAddingConditionElseZeroOfOne(string id, int num, string text, float bar)
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 0, (id, 1, 0, num, false)));
        screen.slots[1].OnClick();
        var window = Window<TaskInfoUIWindow>();
        Assert.Equal(text, window.txt_Num.text);
        Assert.Equal(bar, window.sld_Num.value, 3);
        Assert.False(window.txt_Num.RichText);
    }

    /// <summary>
    /// Three used adverts out of three leave none, and the refusal must come before the advert
    /// plays. A provider is installed all the same, so a count of zero cannot come from its
    /// absence.
    /// </summary>
    [Fact]
    public void WithEveryAdvertUsedTheAdvertReRollIsRefusedWith208AndNothingIsSent()
    {
        using var rig = Lobby();
        var advert = new Advert();
        // The provider is static, so the finally block takes it out again even when an assertion
        // fails; otherwise later tests would get this advert.
        Adverts.Provider = advert;
        try
        {
            var screen = Shown(rig, List(InAnHour, 3, ("502", 1, 0, 0, false)));
            screen.slots[1].OnClick();
            var window = Window<TaskInfoUIWindow>();
            Assert.Equal("(0/3)", window.txt_ADNum.text);
            window.OnClickAD();
            rig.Noticed(208);
            Assert.Equal((0, 0), (advert.shown, Count(rig, ProtobufMessageCommand.UpdateChallengeQuestRequest)));
        }
        finally
        {
            Adverts.Provider = null;
        }
    }

    /// <summary>
    /// Two rounds on the same window: the first reply is a refusal and must change nothing, the
    /// second brings task 505. The count starts at 2, so the accepted re-roll uses the last advert.
    /// </summary>
    [Fact]
    public void AnAdvertReRollPlaysTheAdvertThenSendsTypeZeroAndItsTaskReplacesTheSlotsAfterTheFlash()
    {
        using var rig = Lobby();
        var advert = new Advert();
        Adverts.Provider = advert;
        try
        {
            var screen = Shown(rig, List(InAnHour, 2, ("502", 1, 0, 0, false)));
            screen.slots[1].OnClick();
            var window = Window<TaskInfoUIWindow>();
            window.OnClickAD();
            Assert.Equal(1, advert.shown);
            // Refresh type 0 stands for the advert; the diamond re-roll sends 1.
            var sent = rig.LastSent<UpdateChallengeQuestRequest>((int)ProtobufMessageCommand.UpdateChallengeQuestRequest);
            Assert.Equal((1, 0), (sent.position, sent.refreshType));

            rig.Fire((int)ProtobufMessageCommand.UpdateChallengeQuestResponse, new UpdateChallengeQuestResponse { state = ErrorCode.DATA_NOT_MACTH });
            rig.Noticed((int)ErrorCode.DATA_NOT_MACTH);
            Assert.False(window.IsDestroyed);                        // a refusal keeps the window
            Assert.Equal(2, screen.adUpdateNum);

            // The refusal must leave the window able to ask again, so this click plays a second
            // advert and sends a second request.
            window.OnClickAD();
            rig.Fire((int)ProtobufMessageCommand.UpdateChallengeQuestResponse, new UpdateChallengeQuestResponse
            {
                questInfo = new ChallengeQuestMsgInfo { id = "505", position = 1, state = 0, num = 0 },
            });
            // One frame is enough for the window to go and the used count to rise to 3, but the
            // new task's id and quality are checked after the flash.
            rig.Host.Frames(1, 0f);
            Assert.True(window.IsDestroyed);
            Assert.Equal(3, screen.adUpdateNum);
            Assert.Equal(TaskUIItem.IN_PROGRESS, screen.slots[1].__type);
            // 20 frames of 0.05 make one second, which lets the flash run out before the slot is
            // read.
            rig.Host.Frames(20, 0.05f);
            Assert.Equal("505", screen.slots[1].__challengeTaskInfo.ID);
            Assert.Equal("<color=#FFA61A>" + rig.Text(170004) + "</color>", screen.slots[1].txt_quality.text);
            // The colour's alpha runs from 0 to 255, so it is scaled to one before comparing; zero
            // means the flash picture has faded out completely.
            Assert.Equal(0f, screen.slots[1].img_Update.Color.A / 255f, 2);

            screen.slots[1].OnClick();
            Assert.Equal("(0/3)", Window<TaskInfoUIWindow>().txt_ADNum.text);   // one fewer in the next window
        }
        finally
        {
            Adverts.Provider = null;
        }
    }

    /// <summary>
    /// The price is 20, so 19 and 20 are the values on either side of the limit, and exactly the
    /// price is enough.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void TheDiamondReRollComparesTheBalanceWithThePriceOfTheTableNotTheLabel(int diamonds, bool sent)
    {
        using var rig = Lobby(p => p.diamond = diamonds);
        var screen = Shown(rig, List(InAnHour, 0, ("502", 0, 0, 0, false)));
        screen.slots[0].OnClick();
        var window = Window<TaskInfoUIWindow>();
        // With this label a comparison against the text would let 19 diamonds through, so the row
        // with 19 shows where the price is read.
        window.txt_DiaNum.text = "0";                          // what the label shows is not the price
        window.OnClickDia();
        Assert.Equal(sent ? 1 : 0, Count(rig, ProtobufMessageCommand.UpdateChallengeQuestRequest));
        if (sent)
            Assert.Equal(1, rig.LastSent<UpdateChallengeQuestRequest>((int)ProtobufMessageCommand.UpdateChallengeQuestRequest).refreshType);
        else
            rig.Noticed(101);
    }

    /// <summary>
    /// Task 502 waits at position 4 behind the lock. The refusal keeps it locked and the second
    /// click must go through again. The accepting reply carries no task, so the slot shows the one
    /// it already had from the list.
    /// </summary>
    [Fact]
    public void AnUnlockSendsTheSlotsPositionAndShowsTheTaskAndARefusalKeepsTheLock()
    {
        using var rig = Lobby();
        // Set after Lobby, which empties the list. The unlock turns one 2 into a 3, the first one
        // found, and leaves the other 2 alone: { 3, 2, 2 } becomes { 3, 3, 2 }.
        RedDotModel.Single.challengeStates = new List<int> { 3, 2, 2 };
        var screen = Shown(rig, List(InAnHour, 0, ("502", 4, 0, 2, true)));
        var slot = screen.slots[4];
        slot.OnClick();
        Assert.Equal(4, rig.LastSent<OpenNewChallengeQuestRequest>((int)ProtobufMessageCommand.OpenNewChallengeQuestRequest).position);
        rig.Fire((int)ProtobufMessageCommand.OpenNewChallengeQuestResponse, new OpenNewChallengeQuestResponse { state = ErrorCode.RARE_KEY_NOT_ENOUGH });
        rig.Noticed((int)ErrorCode.RARE_KEY_NOT_ENOUGH);
        Assert.Equal(TaskUIItem.LOCKED, slot.__type);

        slot.OnClick();
        // The state is left unset, and such a reply counts as a success.
        rig.Fire((int)ProtobufMessageCommand.OpenNewChallengeQuestResponse, new OpenNewChallengeQuestResponse());
        Assert.Equal(TaskUIItem.IN_PROGRESS, slot.__type);
        Assert.True(slot.obj_Have.ActiveSelf);
        Assert.False(slot.obj_Unclaimed.ActiveSelf);
        Assert.Equal(new List<int> { 3, 3, 2 }, RedDotModel.Single.challengeStates);
    }

    /// <summary>
    /// A claim has two steps: the reply empties the slot at once, and the popup waits for the next
    /// balance notice. The refused round comes first to show that it leaves nothing waiting.
    /// </summary>
    [Fact]
    public void AClaimEmptiesTheSlotAndShowsTheRewardsOnlyAfterTheNextUpdateAndARefusalShowsNone()
    {
        using var rig = Lobby();
        // The accepted claim takes the 1 out of this list and keeps the 3.
        RedDotModel.Single.challengeStates = new List<int> { 1, 3 };
        var screen = Shown(rig, List(InAnHour, 0, ("501", 0, 1, 3, false), ("502", 1, 0, 0, false)));
        var slot = screen.slots[0];
        slot.OnClick();
        Assert.Equal(0, rig.LastSent<ReceiveChallengeQuestRequest>((int)ProtobufMessageCommand.ReceiveChallengeQuestRequest).position);
        rig.Fire((int)ProtobufMessageCommand.ReceiveChallengeQuestResponse, new ReceiveChallengeQuestResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Noticed((int)ErrorCode.DATA_NOT_MACTH);
        Assert.Equal(TaskUIItem.CLAIMABLE, slot.__type);
        // Had the refusal left rewards waiting, this balance notice would bring up the popup, so
        // the null below covers the refused claim as well.
        Balance(rig);
        Assert.Null(UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>());

        slot.OnClick();
        rig.Fire((int)ProtobufMessageCommand.ReceiveChallengeQuestResponse, new ReceiveChallengeQuestResponse());
        Assert.Equal(TaskUIItem.EMPTY, slot.__type);
        Assert.True(slot.obj_NoHave.ActiveSelf);
        Assert.Equal(new List<int> { 3 }, RedDotModel.Single.challengeStates);
        Assert.Null(UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>());
        Balance(rig);
        Assert.NotNull(UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).GameObject.GetComponentInChildren<CommonRewardPanel>());

        // The two counted requests are the refused and the accepted claim; the click on the empty
        // slot adds notice 130816 and no third request.
        slot.OnClick();                                           // empty now
        Assert.Equal(2, Count(rig, ProtobufMessageCommand.ReceiveChallengeQuestRequest));
        rig.Noticed((int)ErrorCode.DATA_NOT_MACTH, 130816);
    }

    /// <summary>
    /// Two modes share a row, so five make three rows, the last one half full. 780 for three rows
    /// is 260 a row, and 780 + 589 = 1369.
    /// </summary>
    [Fact]
    public void FiveModesMakeThreeRowsAndTheContentTheirHeightPlus589()
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 0));
        Assert.Equal(5, screen.modes.Count);
        Assert.Equal(780, screen.__playHight);
        Assert.Equal(780f, screen.obj_GamePlay.SizeDelta.Y);
        Assert.Equal(1369f, screen.obj_All.SizeDelta.Y);
        rig.Shown(510084, screen.modes[0].txt_Name.text);
    }

    /// <summary>
    /// The leader is someone else, so the player is a member. The loop includes the room's current
    /// mode "1", which is refused like the others: five clicks give five notices, and the panel
    /// stays open.
    /// </summary>
    [Fact]
    public void AMemberGets150009ForEveryModeAndSendsNothing()
    {
        using var rig = Lobby(p => p.roomMsgInfo = new RoomMsgInfo { leaderId = "p-other", warModeId = "1" });
        var screen = Shown(rig, List(InAnHour, 0));
        foreach (var mode in screen.modes)
            mode.OnClick();
        rig.Noticed(Enumerable.Repeat(150009, screen.modes.Count).ToArray());
        Assert.Equal(0, Count(rig, ProtobufMessageCommand.BattleChangeModeRequest));
        Assert.False(screen.IsDestroyed);
    }

    /// <summary>
    /// Covers three answers for a leader whose room plays mode "1": the current mode just closes
    /// the panel, a refused change leaves the room and the panel as they were, and an accepted one
    /// updates the room and closes the panel.
    /// </summary>
    [Fact]
    public void TheLeadersCurrentModeClosesThePanelAndAnotherIsAskedForThenShownOnTheHomeScreen()
    {
        using var rig = Lobby(p => p.roomMsgInfo = new RoomMsgInfo { leaderId = "p-me", warModeId = "1" });
        var screen = Shown(rig, List(InAnHour, 0));
        screen.modes[0].OnClick();
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(0, Count(rig, ProtobufMessageCommand.BattleChangeModeRequest));

        screen = Shown(rig, List(InAnHour, 0));
        screen.modes[1].OnClick();
        Assert.Equal("2", rig.LastSent<BattleChangeModeRequest>((int)ProtobufMessageCommand.BattleChangeModeRequest).warModeId);
        rig.Fire((int)ProtobufMessageCommand.BattleChangeModeResponse, new BattleChangeModeResponse { state = ErrorCode.ROOM_PERMISSION_DENIED });
        rig.Noticed((int)ErrorCode.ROOM_PERMISSION_DENIED);
        Assert.Equal("1", rig.Player.roomMsgInfo.warModeId);
        // The accepting reply names no mode, so the panel has to remember which one it asked for;
        // the same open panel is used again after the refusal.
        screen.modes[1].OnClick();
        rig.Fire((int)ProtobufMessageCommand.BattleChangeModeResponse, new BattleChangeModeResponse());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.Equal("2", rig.Player.roomMsgInfo.warModeId);
        rig.Shown(510085, rig.Panel.txtPlayName.text);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Opening sends request one and a reply without a time sends request two at once. A second
    /// such reply must not do the same, or client and server would ask and answer without end; the
    /// third request waits for the five seconds.
    /// </summary>
    [Fact]
    public void AReplyWithoutANextDealAsksAgainOnceThenOnlyEveryFiveSeconds()
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(0, 0));
        Assert.Equal(string.Empty, screen.txt_time.text);
        Assert.Equal(2, Count(rig, ProtobufMessageCommand.ChallengeQuestListRequest));   // asked again at once
        rig.Fire((int)ProtobufMessageCommand.ChallengeQuestListResponse, List(0, 0));
        rig.Host.Frames(30, 0.1f);                                                       // 3 s
        Assert.Equal(2, Count(rig, ProtobufMessageCommand.ChallengeQuestListRequest));
        // 25 more frames of 0.1 bring the total to 5.5 seconds, past the five-second wait.
        rig.Host.Frames(25, 0.1f);
        Assert.Equal(3, Count(rig, ProtobufMessageCommand.ChallengeQuestListRequest));

        rig.Fire((int)ProtobufMessageCommand.ChallengeQuestListResponse, List(InAnHour, 0));   // a good reply starts the countdown
        rig.Host.Frames(1, 0f);
        Assert.NotEqual(string.Empty, screen.txt_time.text);
        Assert.NotEqual("0", screen.txt_time.text);
        Assert.Equal(3, Count(rig, ProtobufMessageCommand.ChallengeQuestListRequest));
    }

    /// <summary>
    /// The first rule must hold the four quality colours, the second is text 172003 with its number
    /// in front. The window is looked up once more after closing, when a frame has passed.
    /// </summary>
    [Fact]
    public void TheRulesNameTheFourQualitiesInTheirColours()
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 0));
        screen.OnClickI();
        rig.Host.Frames(1, 0f);
        var rules = Window<TaskRuleUIWindow>();
        Assert.StartsWith("1.", rules.txt_1.text);
        foreach (string colour in new[] { "#1aff00", "#33F5F0", "#FF6ECF", "#FFA61A" })
            Assert.Contains("<color=" + colour + ">", rules.txt_1.text);
        Assert.Equal("2." + rig.Text(172003), rules.txt_2.text);
        rules.OnClickClose();
        rig.Host.Frames(1, 0f);
        Assert.Null(Window<TaskRuleUIWindow>());
    }

    /// <summary>
    /// One press closes one thing, the topmost first, and the return value is true both times
    /// because the key was used. The panel must still be there after the first press.
    /// </summary>
    [Fact]
    public void EscapeClosesTheTaskWindowThenThePanel()
    {
        using var rig = Lobby();
        var screen = Shown(rig, List(InAnHour, 0, ("502", 0, 0, 0, false)));
        screen.slots[0].OnClick();
        var window = Window<TaskInfoUIWindow>();
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.False(screen.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two things hold Escape back in turn, the guide's mask and then the talk. While either is up
    /// the key counts as taken, so it returns true although the panel stays.
    /// </summary>
    [Fact]
    public void EscapeDoesNothingWhileTheGuidesMaskRunsAndClosesTheScreenAfter()
    {
        using var rig = Lobby();
        var screen = Open(rig);
        var spot = GuidePannelAnim.Create(rig.Panel.btnChanage.GetComponent<Engine.UI.RectTransform>(), 0f);
        Assert.True(rig.Home.OnBackKey());                      // taken, and nothing closes
        rig.Host.Frames(1, 0f);
        Assert.False(screen.GameObject.IsDestroyed);
        // The talk opens before the mask is hidden, so there is no moment between the two in which
        // Escape would be free.
        var talk = NPCTalkUI.ShowTalkUI(1100008, null, false);
        spot.ShowUI(false);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.False(screen.GameObject.IsDestroyed);

        talk.Close();
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.GameObject.IsDestroyed);
    }
}
