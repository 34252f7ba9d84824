/*
 * Drives the seven-day and weekly sign-in windows inside a simulated home screen, checking what
 * they draw and what they send. Most tests build a rig, seed the day lists held by
 * ActivityManager.Single, open a window and run a frame before reading its cells. A claim passes
 * three stages in order: the press sends a request, a fired response answers it, and Applied lists
 * the rewards and raises the player update that stamps the cell. The manager and the reward list
 * are shared singletons, so Rig renews both and day lists must be seeded after it is called.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using Client.Tests.lobby.home;
using Engine;
using Engine.UI;
using Home;
using Logic;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// The seven-day and weekly sign-in windows on a headless host with the shipped content (the two
/// reward tables) and a scripted connection: the cells drawn from the cached days, a claim through
/// the activity manager, the cell stamped and the reward popup once the balance change is applied,
/// refusals, and the activity strip's buttons that open them.
/// </summary>
public class DailyRewardTests
{
    /// <summary>
    /// Builds the rig with a new activity manager and an empty reward list, so days and rewards of
    /// an earlier test can't reach this one. The caller's prepare runs last and therefore sees the
    /// renewed singletons.
    /// </summary>
    private static HomeScreenTests.Rig Rig(Action<GamePlayer> prepare = null) => new(p =>
    {
        ActivityManager.Single = new ActivityManager();
        UpdatePlayerDataModel.Single.RewardList.Clear();
        prepare?.Invoke(p);
    });

    /// <summary>
    /// Turns states into day records whose ids count from 1 while the list counts from 0:
    /// SevenDays(2, 1) gives id "1" in state 2 and id "2" in state 1. In these tests 0 is not
    /// reached, 1 claimable and 2 claimed. No arguments give an empty list.
    /// </summary>
    private static List<SevenDayMsgInfo> SevenDays(params int[] states) =>
        states.Select((s, i) => new SevenDayMsgInfo { id = (i + 1).ToString(), state = s }).ToList();

    /// <summary>
    /// Same numbering as SevenDays, for the record type that the weekly window reads.
    /// </summary>
    private static List<SignInMsgInfo> SignDays(params int[] states) =>
        states.Select((s, i) => new SignInMsgInfo { id = (i + 1).ToString(), state = s }).ToList();

    /// <summary>
    /// The list is cached before the window opens because the cells are drawn from it. The single
    /// frame lets the window start, and its zero length keeps any pending request from coming
    /// nearer to its timeout. Opening also sends a list request, so tests that count sent messages
    /// must look for a particular id.
    /// </summary>
    private static SevenDayMainUIScript OpenSeven(HomeScreenTests.Rig rig, params int[] states)
    {
        ActivityManager.Single.SevenDayDataList = SevenDays(states);
        var w = LobbyScreens.SevenDays.Open();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(w);
        return w;
    }

    /// <summary>
    /// Weekly counterpart of OpenSeven, with the same order: cache first, open second, then one
    /// frame of no duration.
    /// </summary>
    private static SignInScript OpenSign(HomeScreenTests.Rig rig, params int[] states)
    {
        ActivityManager.Single.SignInList = SignDays(states);
        var w = LobbyScreens.WeekDays.Open();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(w);
        return w;
    }

    /// <summary>The balance change of a claim arrives: its rewards are listed and the player update is raised.</summary>
    private static void Applied(HomeScreenTests.Rig rig)
    {
        // The reward is listed before the update is raised so that it is already there when
        // listeners run. The 500 gold is the same for whichever day is claimed, so tests check
        // only whether a popup opens and not what it shows.
        UpdatePlayerDataModel.Single.RewardList.Add(new CoinBalanceInfo { type = BalanceMsgType.GOLD, Num = 500 });
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0f);
    }

    /// <summary>
    /// Looks in the same layer the windows are opened on and gives null when no reward popup is
    /// there, which is how tests show that none opened.
    /// </summary>
    private static StoreSurplusDisplay Popup() =>
        UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<StoreSurplusDisplay>();

    /// <summary>
    /// Gathers a cell's visible flags into one tuple so that its whole look is compared at once. A
    /// claimable seven-day cell, for example, reads (false, false, false, true, true). The last
    /// value is the icon's interactable flag and not its visibility.
    /// </summary>
    private static (bool Dark, bool Get, bool Mess, bool Celebration, bool Pressable) Look(SevenDayItem c) =>
        (c.Dark.ActiveSelf, c.Get.ActiveSelf, c.objRewardMess.ActiveSelf, c.objCelebration.ActiveSelf, c.Icon.interactable);

    /// <summary>
    /// A separate overload because the weekly cells have their own type. The order of the values
    /// matches the other one, but the expected looks differ: a claimed weekly cell is dark, a
    /// claimed seven-day cell is not.
    /// </summary>
    private static (bool Dark, bool Get, bool Mess, bool Celebration, bool Pressable) Look(SignInItem c) =>
        (c.Dark.ActiveSelf, c.Get.ActiveSelf, c.objRewardMess.ActiveSelf, c.objCelebration.ActiveSelf, c.Icon.interactable);

    /// <summary>
    /// A reward is written as kind#id#count, and the count becomes "X" plus its last part. The null
    /// rows cover two cases: kinds for which no count is given, such as diamonds and items, and
    /// input without a usable count, where "currency#gold" has only two parts and null has none.
    /// Both must return null and not throw.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#500", "X500")]
    [InlineData("currency#seekKey#3", "X3")]
    [InlineData("currency#heroExp#40", "X40")]
    [InlineData("hero#1003#1", "X1")]
    [InlineData("skin#100202#1", "X1")]
    [InlineData("currency#diamond#20", null)]
    [InlineData("item#9002#2", null)]
    [InlineData("skillItem#300021#1", null)]
    [InlineData("currency#gold", null)]
    [InlineData(null, null)]
    public void ASevenDayCountIsShownForHeroesSkinsKeysGoldAndHeroExperienceOnly(string reward, string count) =>
        Assert.Equal(count, DailyRewardRules.SevenDayCount(reward));

    /// <summary>
    /// From day 2 on, the rows follow 140022 + day, so day 3 gives 140025 and day 7 gives 140029.
    /// Day 1 breaks the pattern by returning day 2's id, and the days just outside 1 to 7 return
    /// null.
    /// </summary>
    [Theory]
    [InlineData(1, 140024)]
    [InlineData(2, 140024)]
    [InlineData(3, 140025)]
    [InlineData(7, 140029)]
    [InlineData(0, null)]
    [InlineData(8, null)]
    public void EachDaysInformationTextDayOneSharingDayTwos(int day, int? text) => Assert.Equal(text, DailyRewardRules.DayTextId(day));

    [Fact]
    public void TheSevenDayCellsFollowTheCachedStatesAndCountsAndAStateZeroDayIsDimmedAndCannotBePressed()
    {
        using var rig = Rig();
        // Read before OpenSeven and without running a frame, since the drawing would otherwise
        // have had its chance to replace the text that is compared below.
        string templateCount = UIScreens.Open<SevenDayMainUIScript>(SevenDayMainUIScript.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy)
            .Cell(1).Number_text.text;                                             // a window without a Start yet: the template's text
        var w = OpenSeven(rig, 2, 1, 0, 0, 0, 0, 0, 5);                            // an eighth entry is ignored
        Assert.Equal((false, true, true, false, false), Look(w.Cell(0)));          // claimed (its information stays as the template has it)
        Assert.Equal((false, false, false, true, true), Look(w.Cell(1)));          // claimable
        Assert.Equal((true, false, true, false, false), Look(w.Cell(2)));          // not reached: dimmed
        // Cells 0, 4 and 6 are days 1, 5 and 7. Their counts come from the shipped reward table,
        // so editing that table changes the expected values here.
        Assert.Equal(("X500", "X1000", "X1"), (w.Cell(0).Number_text.text, w.Cell(4).Number_text.text, w.Cell(6).Number_text.text));
        Assert.Equal(templateCount, w.Cell(1).Number_text.text);                   // diamonds keep the template's count
        // A filled cache doesn't spare the request: opening the window still asks the server for
        // the current list.
        Assert.Contains((int)ProtobufMessageCommand.SevenDayListRequest, rig.SentIds());
    }

    /// <summary>
    /// Days 3 and 6 are the edges of the range that opens a popup, while 1 and 7 lie outside it.
    /// The stamp and the record's state must change for all of them, popup or not.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(1, false)]
    public void AClaimedDayIsStampedOnceItsRewardsAreAppliedAndOnlyDaysThreeToSixOpenThePopup(int day, bool popup)
    {
        using var rig = Rig();
        // Earlier days are claimed, the tested day is claimable and later ones are not reached:
        // day 4 gives 2, 2, 2, 1, 0, 0, 0.
        int[] states = Enumerable.Range(1, 7).Select(d => d < day ? 2 : d == day ? 1 : 0).ToArray();
        var w = OpenSeven(rig, states);
        // The window has one handler per day, so the method is found by name. Renaming a handler
        // still compiles but makes this lookup return null and the test fail when it runs.
        typeof(SevenDayMainUIScript).GetMethod("OnRewardClick" + day).Invoke(w, null);
        Assert.Equal(day.ToString(), rig.LastSent<ReceiveSevenDayRequest>((int)ProtobufMessageCommand.ReceiveSevenDayRequest).id);
        // A reply with no state set counts as accepted. It still changes neither the cell nor the
        // record, because the rewards have not been applied yet.
        rig.Fire((int)ProtobufMessageCommand.ReceiveSevenDayResponse, new ReceiveSevenDayResponse());
        rig.Host.Frames(1, 0f);
        Assert.False(w.Cell(day - 1).Get.ActiveSelf);                              // not before the balance change
        Assert.Equal(1, ActivityManager.Single.SevenDayDataList[day - 1].state);

        Applied(rig);
        Assert.Equal((false, true, false, false), (Look(w.Cell(day - 1)).Dark, Look(w.Cell(day - 1)).Get, Look(w.Cell(day - 1)).Celebration, Look(w.Cell(day - 1)).Pressable));
        Assert.Equal(2, ActivityManager.Single.SevenDayDataList[day - 1].state);
        Assert.Equal(popup, Popup() != null);
        Assert.Empty(rig.Notices);
    }

    /// <summary>
    /// Two error codes and a missing answer must end alike. Both windows hold a claim at the same
    /// time, so each case checks the seven-day and the weekly path together.
    /// </summary>
    [Theory]
    [InlineData((int)ErrorCode.QUEST_RECEIVED)]
    [InlineData((int)ErrorCode.DATA_NOT_MACTH)]
    [InlineData(LobbyRequest.NO_ANSWER)]
    public void ARefusedClaimLeavesTheDayClaimableAndTheNextUpdateOpensNothing(int state)
    {
        using var rig = Rig();
        var seven = OpenSeven(rig, 2, 2, 2, 1, 0, 0, 0);
        var sign = OpenSign(rig, 1, 0, 0, 0, 0, 0, 0);
        seven.OnRewardClick4();
        sign.OnRewardClick1();
        if (state == LobbyRequest.NO_ANSWER)
        {
            // Each frame lasts the request queue's whole time limit, so the claims run out without
            // any response being fired.
            rig.Host.Frames(2, LobbyRequestQueue.TIMEOUT_SECONDS);                 // no reply in time
        }
        else
        {
            rig.Fire((int)ProtobufMessageCommand.ReceiveSevenDayResponse, new ReceiveSevenDayResponse { state = (ErrorCode)state });
            rig.Fire((int)ProtobufMessageCommand.ReceiveSignInResponse, new ReceiveSignInResponse { state = (ErrorCode)state });
        }
        rig.Host.Frames(1, 0f);
        // This balance change belongs to no claim. If a refused claim were still waiting for an
        // update, it would take this one as its own, stamp the day and open a popup.
        Applied(rig);
        Assert.Equal((false, false, false, true, true), Look(seven.Cell(3)));
        Assert.Equal(1, ActivityManager.Single.SevenDayDataList[3].state);
        Assert.Equal((false, true), (Look(sign.Cell(0)).Get, Look(sign.Cell(0)).Pressable));
        Assert.Null(Popup());
        Assert.Empty(rig.Notices);
    }

    /// <summary>
    /// Day 3 is used because its claim would normally open a popup, which gives the final check for
    /// no popup its meaning.
    /// </summary>
    [Fact]
    public void ASecondPressBeforeTheFirstClaimIsSettledSendsNothingAndAClosedWindowIgnoresItsLateReply()
    {
        using var rig = Rig();
        var w = OpenSeven(rig, 2, 2, 1, 0, 0, 0, 0);
        w.OnRewardClick3();
        w.OnRewardClick3();
        Assert.Single(rig.SentIds(), id => id == (int)ProtobufMessageCommand.ReceiveSevenDayRequest);
        rig.Fire((int)ProtobufMessageCommand.ReceiveSevenDayResponse, new ReceiveSevenDayResponse());
        // The reply has arrived but the rewards have not, so the claim is still open and a third
        // press must not send a second request.
        w.OnRewardClick3();                                                        // settled only once the update came
        Assert.Single(rig.SentIds(), id => id == (int)ProtobufMessageCommand.ReceiveSevenDayRequest);

        // Closing happens between the reply and the balance change. The frame after it lets the
        // destruction finish before IsDestroyed is read.
        rig.Home.OnBackKey();                                                      // Escape closes it
        rig.Host.Frames(1, 0f);
        Assert.True(w.IsDestroyed);
        Applied(rig);
        Assert.Null(Popup());
        // With the window gone, nothing marks the day, so the cached record keeps state 1 although
        // the update was raised.
        Assert.Equal(1, ActivityManager.Single.SevenDayDataList[2].state);
    }

    /// <summary>
    /// Day 2 starts in state 0 and can't be pressed. The fired list answers the request that
    /// opening the window sent, and its state 1 must reach both the cache and the cells already
    /// drawn.
    /// </summary>
    [Fact]
    public void TheListAskedOnOpeningRedrawsTheCellsSoAMovedDayBecomesClaimable()
    {
        using var rig = Rig();
        var w = OpenSeven(rig, 2, 0, 0, 0, 0, 0, 0);
        Assert.False(w.Cell(1).Icon.interactable);
        rig.Fire((int)ProtobufMessageCommand.SevenDayListResponse, new SevenDayListResponse { msgList = SevenDays(2, 1, 0, 0, 0, 0, 0) });
        rig.Host.Frames(1, 0f);
        Assert.Equal((false, false, false, true, true), Look(w.Cell(1)));
    }

    /// <summary>
    /// Both windows have a list request outstanding, and replies are matched to requests in the
    /// order sent. If the second window took the first reply as its own, day 2 would stay at state
    /// 0 and the last check would fail.
    /// </summary>
    [Fact]
    public void TheListOfAWindowClosedBeforeDoesNotTakeTheNewWindowsOwnList()
    {
        using var rig = Rig();
        var first = OpenSeven(rig, 2, 0, 0, 0, 0, 0, 0);
        first.OnBackClick();
        rig.Host.Frames(1, 0f);
        var second = OpenSeven(rig, 2, 0, 0, 0, 0, 0, 0);
        Assert.Equal(2, rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.SevenDayListRequest));
        // The first window's list (yesterday's) comes first, then the second window's own.
        rig.Fire((int)ProtobufMessageCommand.SevenDayListResponse, new SevenDayListResponse { msgList = SevenDays(2, 0, 0, 0, 0, 0, 0) });
        rig.Fire((int)ProtobufMessageCommand.SevenDayListResponse, new SevenDayListResponse { msgList = SevenDays(2, 1, 0, 0, 0, 0, 0) });
        rig.Host.Frames(1, 0f);
        Assert.True(second.Cell(1).Icon.interactable);
    }

    /// <summary>
    /// With five records for seven cells, the window must stop at the end of the list. The
    /// template's texts, sprites and looks are taken from a window that has not run a frame, so
    /// cells 5 and 6 can be compared with their undrawn form.
    /// </summary>
    [Fact]
    public void FiveSignInRecordsFillFiveCellsAndTheLastTwoKeepTheTemplates()
    {
        using var rig = Rig();
        var fresh = UIScreens.Open<SignInScript>(SignInScript.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        var template = Enumerable.Range(0, 7).Select(i => (fresh.Cell(i).Number_text.text, fresh.Cell(i).Icon.GetComponent<Image>().sprite)).ToList();
        var looks = Enumerable.Range(0, 7).Select(i => Look(fresh.Cell(i))).ToList();
        var w = OpenSign(rig, 2, 1, 0, 0, 0);
        // Weekly counts are shown as plain numbers without the "X" of the seven-day window, and
        // they come from the shipped table.
        Assert.Equal(new[] { "100", "150", "5", "1", "300" }, Enumerable.Range(0, 5).Select(i => w.Cell(i).Number_text.text));
        Assert.NotEqual(template[0].sprite, w.Cell(0).Icon.GetComponent<Image>().sprite);      // gold, the table's
        for (int i = 5; i < 7; i++)
        {
            Assert.Equal(template[i], (w.Cell(i).Number_text.text, w.Cell(i).Icon.GetComponent<Image>().sprite));
            Assert.Equal(looks[i], Look(w.Cell(i)));
        }
        Assert.Equal((true, true, false, false), (Look(w.Cell(0)).Dark, Look(w.Cell(0)).Get, Look(w.Cell(0)).Celebration, Look(w.Cell(0)).Pressable));
        Assert.Equal((false, true, true), (Look(w.Cell(1)).Mess, Look(w.Cell(1)).Celebration, Look(w.Cell(1)).Pressable));
        Assert.Equal((false, true, false), (Look(w.Cell(2)).Get, Look(w.Cell(2)).Mess, Look(w.Cell(2)).Pressable));
        Assert.NotEqual(w.Background(0).color, w.Background(1).color);              // claimed black, claimable orange
    }

    /// <summary>
    /// Covers the first day, a middle one and the last. Unlike the seven-day window, each of these
    /// opens the popup.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void EverySignInClaimDarkensAndStampsItsCellMarksItsRecordAndOpensThePopup(int day)
    {
        using var rig = Rig();
        int[] states = Enumerable.Range(1, 7).Select(d => d < day ? 2 : d == day ? 1 : 0).ToArray();
        var w = OpenSign(rig, states);
        // For day 2 or 7, cell 0 is already claimed and supplies the colour that the newly claimed
        // cell must take. Day 1 has no claimed cell to compare with, so the value is null and the
        // colour check is skipped.
        var claimedColour = day > 1 ? w.Background(0).color : (Color32?)null;
        typeof(SignInScript).GetMethod("OnRewardClick" + day).Invoke(w, null);
        Assert.Equal(day.ToString(), rig.LastSent<ReceiveSignInRequest>((int)ProtobufMessageCommand.ReceiveSignInRequest).id);
        rig.Fire((int)ProtobufMessageCommand.ReceiveSignInResponse, new ReceiveSignInResponse());
        rig.Host.Frames(1, 0f);
        Assert.Null(Popup());
        Applied(rig);
        Assert.Equal((true, true, false, false), (Look(w.Cell(day - 1)).Dark, Look(w.Cell(day - 1)).Get, Look(w.Cell(day - 1)).Celebration, Look(w.Cell(day - 1)).Pressable));
        if (claimedColour.HasValue)
            Assert.Equal(claimedColour.Value, w.Background(day - 1).color);
        Assert.Equal(2, ActivityManager.Single.SignInList[day - 1].state);
        Assert.NotNull(Popup());
    }

    /// <summary>
    /// Values on either side of the known 0 to 2 must leave a cell as the template has it. The
    /// second day is given state 1 so that its pressable icon proves the window was drawn at all.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void ADayInAStateNeitherWindowKnowsKeepsTheTemplatesLook(int state)
    {
        using var rig = Rig();
        var freshSeven = UIScreens.Open<SevenDayMainUIScript>(SevenDayMainUIScript.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        var freshSign = UIScreens.Open<SignInScript>(SignInScript.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        var (sevenLook, signLook, signColour) = (Look(freshSeven.Cell(0)), Look(freshSign.Cell(0)), freshSign.Background(0).color);
        var seven = OpenSeven(rig, state, 1);
        var sign = OpenSign(rig, state, 1);
        Assert.Equal(sevenLook, Look(seven.Cell(0)));
        Assert.Equal((signLook, signColour), (Look(sign.Cell(0)), sign.Background(0).color));
        Assert.True(seven.Cell(1).Icon.interactable && sign.Cell(1).Icon.interactable);
    }

    /// <summary>
    /// Both windows open with empty lists, which shows that the information buttons depend on the
    /// day number and not on a record. Day 5 gives 140027 and day 7 gives 140029, in line with
    /// DayTextId.
    /// </summary>
    [Fact]
    public void TheInformationButtonsShowTheirDaysTexts()
    {
        using var rig = Rig();
        var w = OpenSeven(rig);
        w.OnRewardBoxMessClick1();
        rig.Shown(140024, MessageBox.Instance().msgBox.Text_Msg.text);
        w.OnRewardBoxMessClick5();
        rig.Shown(140027, MessageBox.Instance().msgBox.Text_Msg.text);
        var s = OpenSign(rig);
        s.OnRewardBoxMessClick7();
        rig.Shown(140029, MessageBox.Instance().msgBox.Text_Msg.text);
    }

    [Fact]
    public void TheStripsButtonsOpenTheWindowsWithTheirCloseButtonAndAPosterPageHasNone()
    {
        // Both states are set while the player is prepared, so they are in place when the strip's
        // buttons are checked.
        using var rig = Rig(p => (p.SevenDayState, p.WeekDayState) = (1, 1));
        var strip = (GameActivity)rig.Home.panelActivity;
        Assert.True(strip.btnSevenDays.GetComponent<Button>().interactable);
        Assert.True(strip.btnWeekDay.GetComponent<Button>().interactable);
        strip.OnSevenDaysClick();
        rig.Host.Frames(1, 0f);
        var seven = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<SevenDayMainUIScript>();
        Assert.True(seven.CLOSE.ActiveSelf);
        strip.OnWeekDayClick();
        rig.Host.Frames(1, 0f);
        var week = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<SignInScript>();
        Assert.True(week.CLOSE.ActiveSelf);
        // The back key closes the window opened last, here the weekly one. The seven-day window
        // beneath it stays and is closed through its own handler.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(week.IsDestroyed);
        seven.OnBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(seven.IsDestroyed);

        // The poster carousel shows the same window class as one of its pages. There the close
        // button must be hidden, in contrast to the window opened from the strip.
        ActivityManager.Single.ActivityPosterInfo_List.Add(new ActivityPosterMsgInfo { id = "3", type = ActivityType.SEVEN_LOGIN });
        ActivityManager.Single.ActivityPosterInfo_List.Add(new ActivityPosterMsgInfo { id = "2", type = ActivityType.WEEK_LOGIN });
        var carousel = LobbyScreens.LoginPoster.Open();
        rig.Host.Frames(2, 0f);
        var page = carousel.GameObject.GetComponentInChildren<SevenDayMainUIScript>();
        Assert.NotNull(page);
        Assert.False(page.CLOSE.ActiveSelf);
    }
}
