/*
 * Exercises the lobby home screen by calling its click handlers, firing server replies by message
 * number and stepping frames by hand, then reading texts, flags, notices and sent requests. Each
 * test builds its own rig through Rig, which swaps the static managers first, so state left by one
 * test does not leak into the next. The prepare callback sets balances and pending gains before
 * the test looks at the screen. Frames advances game time by the step it is given, while deadlines
 * made by In are absolute server times, so the two clocks must not be mixed up. The season pass
 * tests share Season for the reply and OpenPass for the opening sequence.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using CommonUI;
using Engine;
using Engine.UI;
using Home;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>
/// The home screen's widgets, the season pass, the online window and the advert strip on a headless
/// host with the shipped content (epic box 3 keys, rare box 2, medal cap 10): what they show and send,
/// and what they do with replies and refusals.
/// </summary>
public class HomeWidgetScreenTests
{
    /// <summary>
    /// The managers have to be replaced before the rig is built, because its construction already
    /// uses them. The prepare callbacks write pending gains straight to HomeDataManager.Single, so
    /// those writes must land in a new instance and not in one an earlier test has filled.
    /// </summary>
    private static HomeScreenTests.Rig Rig(Action<GamePlayer> prepare = null)
    {
        HomeDataManager.Single = null;
        HomeWidgetManager.Single = new HomeWidgetManager();
        MonthCardManager.Single = new MonthCardManager();
        OnlineRewardManager.Single = new OnlineRewardManager();
        AdRewardManager.Single = new AdRewardManager();
        return new HomeScreenTests.Rig(prepare);
    }

    /// <summary>Server milliseconds some seconds from the server's now.</summary>
    private static long In(double seconds) =>
        (long)(HomeCommMethod.ServerNow().AddHours(-8) - new DateTime(1970, 1, 1)).TotalMilliseconds + (long)(seconds * 1000);

    /// <summary>
    /// Counts over the rig's whole life and is never reset, so assertions compare running totals: a
    /// second click that is ignored leaves the count at 1.
    /// </summary>
    private static int Count(HomeScreenTests.Rig rig, int cmd) => rig.SentIds().Count(i => i == cmd);

    /// <summary>
    /// Pending keys are already part of the player's balance, and the screen holds them back until
    /// their icons have flown. The bar shows what is left over after whole boxes, except that an
    /// exact multiple reads as full: 2 keys at 2 a box give "2/2" and one box, while 5 keys give
    /// two boxes and "1/2".
    /// </summary>
    [Fact]
    public void TheBoxesStartWithoutThePendingKeysWhichThenFlyInRareFirst()
    {
        using var rig = Rig(p =>
        {
            p.rareKey = 5;
            p.epicKey = 7;
            HomeDataManager.Single.rareKeyCount = 3;
            HomeDataManager.Single.epicKeyCount = 7;
        });
        var panel = rig.Panel;
        Assert.Equal("2/2", panel.txtMeshBoxRightProgress.text);   // 5 − 3 = 2 keys: one box, a full bar
        Assert.Equal(1, panel.rareKeyCount);
        Assert.Equal("0/3", panel.txtMeshBoxLeftProgress.text);
        Assert.False(panel.imgBoxLeftTip.ActiveSelf);
        Assert.NotNull(panel.rareFlight);
        Assert.Equal(3, panel.rareFlight.num);
        Assert.Null(panel.epicFlight);                              // the epic flight follows the rare one
        // Polls both flags for at most 200 frames of 0.05 s, 10 s of game time, so a flight that
        // never ends fails the assertion below instead of hanging the run.
        for (int i = 0; i < 200 && !(panel.isFlayRare && panel.isFlayEpic); i++)
            rig.Host.Frames(1, 0.05f);
        // Two more seconds of game time, so that the totals are read after the counters have
        // settled and not in the very frame the second flag is raised.
        rig.Host.Frames(40, 0.05f);
        Assert.True(panel.isFlayRare && panel.isFlayEpic);
        Assert.Equal((0, 0), (HomeDataManager.Single.rareKeyCount, HomeDataManager.Single.epicKeyCount));
        Assert.Equal("1/2", panel.txtMeshBoxRightProgress.text);   // 5 keys
        Assert.Equal((2, 2), (panel.rareKeyCount, panel.epicKeyCount));
        Assert.Equal("1/3", panel.txtMeshBoxLeftProgress.text);    // 7 keys
        Assert.True(panel.imgBoxLeftTip.ActiveSelf);
        Assert.False(panel.imgFruitLeft.ActiveSelf);
    }

    /// <summary>
    /// The cap limits only the icons, not the amount held back: 2000 owned less 2000 pending leaves
    /// 0 keys, hence "0/2" beside a flight of 200.
    /// </summary>
    [Fact]
    public void AFlightShowsAtMostTwoHundredIcons()
    {
        using var rig = Rig(p =>
        {
            p.rareKey = 2000;
            HomeDataManager.Single.rareKeyCount = 2000;
        });
        Assert.Equal(CommonFlayCurrencyUIWindow.MAX_ICONS, rig.Panel.rareFlight.num);
        Assert.Equal("0/2", rig.Panel.txtMeshBoxRightProgress.text);
    }

    /// <summary>
    /// A rare box costs 2 keys, so 5 become 3, which is one box and "1/2". The price is taken when
    /// the successful reply arrives, not at the click, which is why a refusal has nothing to give
    /// back.
    /// </summary>
    [Fact]
    public void OpeningTheRareBoxTakesItsKeysAtOnceAndARefusalTakesNone()
    {
        using var rig = Rig(p => p.rareKey = 5);
        var panel = rig.Panel;
        panel.Btn_LeftReceiveAreaClick();                           // the epic box is empty: nothing is sent
        Assert.Equal(0, Count(rig, 30080));
        panel.Btn_RightReceiveAreaClick();
        panel.Btn_RightReceiveAreaClick();                          // pending: ignored
        Assert.Equal(1, Count(rig, 30080));
        Assert.Equal("100003", rig.LastSent<OpenMainUIBoxRequest>(30080).boxId);
        rig.Fire(30081, new OpenMainUIBoxResponse { state = ErrorCode.RARE_KEY_NOT_ENOUGH });
        Assert.Equal(5, rig.Player.rareKey);
        Assert.True(rig.HasNotice(247));
        Assert.Equal(2, panel.curClickType);                        // a refusal keeps the box

        // The second attempt on the same rig shows that the refusal left the screen usable. A
        // reply built without a state counts as success, here and in the later tests.
        panel.Btn_RightReceiveAreaClick();
        rig.Fire(30081, new OpenMainUIBoxResponse());
        Assert.Equal(3, rig.Player.rareKey);                        // before any balance message
        Assert.Equal("1/2", panel.txtMeshBoxRightProgress.text);
        Assert.Equal(0, panel.curClickType);
        Assert.False(panel.isOpenBoxxing);
    }

    [Fact]
    public void ACoolingAdvertIsGreyWithItsCountdownAndAReadyOneClaimsDirectly()
    {
        // Started before the deadlines are computed, so its reading can only overstate the time
        // the countdown has lost, never understate it.
        var sinceSet = System.Diagnostics.Stopwatch.StartNew();
        using var rig = Rig(p =>
        {
            // The extra half second keeps the whole-second text at 90 for the first 500 ms.
            // Without it the countdown would read 89 as soon as a millisecond had passed.
            p.medalAdInfosDic[1] = new MedalADMsgData { medalId = 1, adCount = 2, adCDTime = In(90.5) };
            p.medalAdInfosDic[2] = new MedalADMsgData { medalId = 2, adCount = 1, adCDTime = In(-10) };
        });
        var panel = rig.Panel;
        Assert.True(panel.btnLeftAD.ActiveSelf);
        // The countdown runs on the real clock from when the record was set: a slow set-up on a
        // loaded machine may have taken whole seconds off it.
        Assert.Equal("1m30s", HomeCommMethod.TimeChange(90));
        // Rounding up gives the number of whole seconds that may be missing: 0.7 s of set-up gives
        // 1, so the texts for 90 and 89 seconds are both accepted. On a fast machine the range
        // stays this narrow.
        int late = (int)Math.Ceiling(sinceSet.Elapsed.TotalSeconds);
        Assert.Contains(panel.txtLiftADTime.text, Enumerable.Range(0, late + 1).Select(k => HomeCommMethod.TimeChange(90 - k)));
        Assert.All(panel.imgLeftAD, i => Assert.True(i.Grey));
        Assert.False(panel.imgLeftADIcon.ActiveSelf);
        Assert.Equal("2", panel.txtLiftADNum.text);
        Assert.False(panel.btnPondAD.ActiveSelf);                   // advert 3 has no record
        Assert.True(panel.btnRightAD.ActiveSelf);
        Assert.All(panel.imgRightAD, i => Assert.False(i.Grey));
        Assert.Equal("×2", panel.txtRightADNum.text);               // the option row's rare keys per advert

        // A click during the cooldown is answered on the client with a notice and sends no
        // request, even though two claims are left.
        panel.OnCLickLeftAD();
        Assert.True(rig.HasNotice(245));
        Assert.Equal(0, Count(rig, 30102));
        panel.OnCLickRightAD();
        panel.OnCLickRightAD();                                     // pending: ignored
        Assert.Equal(1, Count(rig, 30102));
        Assert.Equal(2, rig.LastSent<ReceiveMedalADRequest>(30102).medalId);
        // The reply's count and cooldown replace the stored record. With 0 claims the button
        // disappears altogether instead of turning grey for the 120 s.
        rig.Fire(30103, new ReceiveMedalADResponse { adCount = 0, adCDTime = In(120) });
        Assert.False(panel.btnRightAD.ActiveSelf);                  // no claims left
        Assert.True(panel.isSys);
    }

    [Fact]
    public void TheChallengeCountdownFollowsItsTimeAndASteadyFrameMakesNoText()
    {
        using var rig = Rig(p =>
        {
            // The medal line is at its cap (no once-a-second text of its own).
            p.rareMedal = 10;
            // 3750 s is 1 h 2 min 30 s, and only the two largest units are shown. The text
            // therefore stays "1h2m" for about 30 s of real time, long enough for the measurement
            // below to see no legitimate change.
            p.challengeUpdateTime = In(3750.5);
        });
        var panel = rig.Panel;
        string prefix = CommMethod.GetStrLanguage(HomeRootPanelNew.TEXT_CHALLENGE_REFRESH) + ":";
        Assert.Equal(prefix + "1h2m", panel.txtTime.text);
        // Warm-up frames, so that one-off allocations of the first frames do not count against the
        // budget.
        rig.Host.Frames(10, 0.02f);
        // The counter covers the current thread only, so this works because the frames run on the
        // test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Frames(100, 0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(prefix + "1h2m", panel.txtTime.text);
        // The budget covers all 100 frames together. A string as short as "1h2m" takes about 32
        // bytes on a 64-bit runtime, so building one in each frame would cost some 3200 bytes and
        // fail.
        Assert.True(allocated < 1024, "100 lobby frames allocated " + allocated + " bytes");

        // A new time is drawn in the next frame, in each of the countdown's units, and none when gone.
        foreach (var (seconds, shown) in new[] { (65.5, "1m5s"), (3750.5, "1h2m"), (90061.5, "1d1h"), (30.5, "30s") })
        {
            // Only the field is written and no player update is raised, so the panel has to notice
            // the change itself in its next frame. In the longest case 90061 s is 1 d 1 h 1 min 1
            // s, cut to "1d1h".
            rig.Player.challengeUpdateTime = In(seconds);
            rig.Host.Frames(1, 0.02f);
            Assert.Equal(prefix + shown, panel.txtTime.text);
        }
        rig.Player.challengeUpdateTime = 0;
        rig.Host.Frames(1, 0.02f);
        Assert.Equal(string.Empty, panel.txtTime.text);
        // The same 30 s that the loop drew last. A panel that remembers its last drawn value
        // without forgetting it when the time is cleared would skip this redraw and stay empty.
        rig.Player.challengeUpdateTime = In(30.5);
        rig.Host.Frames(1, 0.02f);
        Assert.Equal(prefix + "30s", panel.txtTime.text);
    }

    /// <summary>
    /// The ready state blocks the four side buttons, each with the same notice, but not the advert
    /// claim. The record has no cooldown time, which counts as ready, so the click sends its
    /// request.
    /// </summary>
    [Fact]
    public void TheAdvertButtonsWorkWhileReadyButTheSideButtonsRefuse()
    {
        using var rig = Rig(p => p.medalAdInfosDic[2] = new MedalADMsgData { medalId = 2, adCount = 1 });
        rig.Panel.SetPlayType(HomeRootPanelNew.PLAY_READY);
        rig.Panel.Btn_MonthCardClick();
        rig.Panel.Btn_OnlineClick();
        rig.Panel.Btn_ChanageClick();
        rig.Panel.Btn_TipClick();
        rig.Noticed(130126, 130126, 130126, 130126);
        Assert.Null(rig.Panel.MonthCardUIPanel_);
        rig.Panel.OnCLickRightAD();
        Assert.Equal(1, Count(rig, 30102));
    }

    /// <summary>
    /// Below the cap, a medal time that has passed makes the panel ask the server for the new
    /// count. The test steps game time in half seconds to tell three cases apart: a query waiting
    /// for its reply, the first retry delay and the longer second one.
    /// </summary>
    [Fact]
    public void TheMedalQueryGoesOnceAtATimeAndWaitsLongerAfterARefusal()
    {
        using var rig = Rig(p =>
        {
            p.rareMedal = 4;
            p.rareMedalTime = In(-1);
        });
        var panel = rig.Panel;
        rig.Host.Frames(3, 0.5f);
        Assert.Equal("<#55B0FD>4</color>/10", panel.txtMeshRareMedalCount.text);
        Assert.True(panel.txtMeshRareMedalAddTime.GameObject.ActiveSelf);
        Assert.Equal(1, Count(rig, 30088));
        // Three more seconds without a reply must not produce another query, otherwise a slow
        // server would be asked again and again.
        rig.Host.Frames(6, 0.5f);
        Assert.Equal(1, Count(rig, 30088));                         // one in flight
        rig.Fire(30089, new RareMedalInfoResponse { state = ErrorCode.DATA_NOT_EXIST });
        rig.Host.Frames(2, 0.5f);
        // Taken as a base instead of a fixed number, so the checks below measure only what follows
        // the second refusal.
        int afterOne = Count(rig, 30088);
        rig.Fire(30089, new RareMedalInfoResponse { state = ErrorCode.DATA_NOT_EXIST });
        rig.Host.Frames(2, 0.5f);
        Assert.Equal(afterOne, Count(rig, 30088));                  // 2 s after the second refusal, not 1
        // Together with the second before it this makes 3 s, past the 2 s delay. Exactly one query
        // is added, because the retry then waits for its own reply.
        rig.Host.Frames(4, 0.5f);
        Assert.Equal(afterOne + 1, Count(rig, 30088));

        // At the cap of 10 the count changes colour and the timer line is hidden, as there is no
        // next medal to wait for.
        rig.Fire(30089, new RareMedalInfoResponse { rareMedal = 10, rareMedalTime = 0 });
        rig.Host.Frames(3, 0.5f);
        Assert.Equal("<#FF8523>10</color>/10", panel.txtMeshRareMedalCount.text);
        Assert.False(panel.txtMeshRareMedalAddTime.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 50 medals reach the first threshold, 0, but not the second, 100, so the level is 1 and the
    /// bar stands at 50 / 100 = 0.5. For the online button, rewards 1 and 2 are already claimed
    /// (state 2), so it shows the time and amount of reward 3.
    /// </summary>
    [Fact]
    public void ThePassAndOnlineButtonsShowTheLevelAndTheFirstUnclaimedReward()
    {
        using var rig = Rig(p =>
        {
            p.monthCardMedal = 50;
            p.freeMedals = new List<MedalRewardMsgInfo> { new() { value = 0 }, new() { value = 100 }, new() { value = 300 } };
            foreach (var (index, state) in new[] { ("1", 2), ("2", 2), ("3", 0), ("4", 0) })
                p.rewardInfosDic[index] = new OnlineRewardMsgInfo { index = index, state = state, time = In(3600 * 2.5), reward = "currency#gold#" + index };
        });
        var panel = rig.Panel;
        Assert.Equal("1", panel.txtMonthCartLv.text);
        Assert.Equal(0.5f, panel.imgMonthCardExp.fillAmount, 3);
        Assert.True(panel.btnOnline.ActiveSelf);
        // The deadline was exactly 2 h 30 min away when it was computed and has lost some
        // milliseconds by the time it is drawn, which already drops the text to 2h29m.
        Assert.Equal("2h29m", panel.txtOnlineDic.text);
        Assert.Equal("×3", panel.txtOnlineNum.text);
        foreach (var e in rig.Player.rewardInfosDic.Values)
            e.state = 2;
        // Changing the records does not redraw the button, so the test asks for it. With every
        // reward claimed there is nothing left to show and the button is hidden.
        panel.SetOnlineBtn();
        Assert.False(panel.btnOnline.ActiveSelf);
    }

    /// <summary>
    /// The display starts at the balance less the pending change, so the sign matters: 1050 - 50 =
    /// 1000 for gold, 3 - (-5) = 8 for diamonds. After 2.4 s of frames both show the real balance
    /// and the pending gold is used up.
    /// </summary>
    [Fact]
    public void APendingGoldGainCountsUpToTheBalance()
    {
        using var rig = Rig(p =>
        {
            p.gold = 1050;
            p.diamond = 3;
            HomeDataManager.Single.goldCount = 50;
            HomeDataManager.Single.diamondCount = -5;
        });
        Assert.Equal("1000", rig.Panel.shownGold);
        Assert.NotNull(rig.Panel.goldTween);                        // a rise shakes the icon
        Assert.Null(rig.Panel.diamondTween);                        // a fall does not
        Assert.Equal("8", rig.Panel.shownDiamond);
        rig.Host.Frames(120, 0.02f);
        Assert.Equal("1050", rig.Panel.shownGold);
        Assert.Equal("3", rig.Panel.shownDiamond);
        Assert.Equal(0, HomeDataManager.Single.goldCount);
    }

    [Fact]
    public void APlayerUpdateLeavesTheHeadBarsGoldForItsCountUpWhichRisesFromWhatWasShown() =>
        // A thread of its own: no one-shot player-update handler of an earlier test is waiting there.
        Client.Tests.login.LoginRoad.OnFreshThread(() =>
    {
        using var rig = Rig(p =>
        {
            p.gold = 1000;
            p.diamond = 20;
        });
        var head = rig.Home.panelHeadUI;
        Assert.Equal("1000", head.gold.text);
        rig.Player.gold = 1500;
        rig.Player.diamond = 10;
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(2, 0.02f);
        // Not the new balance at once: the rise is counted up from what the bar showed.
        Assert.Equal(("1000", "20"), (head.gold.text, head.gem.text));
        // The update turns the difference between the new balance and the old one into a pending
        // change: 1500 - 1000 = 500 and 10 - 20 = -10. The bar keeps its old texts until the
        // count-up is started.
        Assert.Equal((500, -10), (HomeDataManager.Single.goldCount, HomeDataManager.Single.diamondCount));
        rig.Panel.UpdateCurrencyAni();
        // The starting value is recorded too, so the ordering check also catches a first step that
        // falls below 1000.
        var shown = new List<int> { int.Parse(head.gold.text) };
        for (int i = 0; i < 200 && rig.Panel.goldCountUp.Running; i++)
        {
            rig.Host.Frames(1, 0.02f);
            shown.Add(int.Parse(head.gold.text));
        }
        Assert.Equal(("1500", "10"), (head.gold.text, head.gem.text));
        Assert.Equal(shown.OrderBy(v => v), shown);
        // More than two distinct values means at least one lies between 1000 and 1500, which rules
        // out a single jump to the end.
        Assert.True(shown.Distinct().Count() > 2, "counted up: " + string.Join(",", shown.Distinct()));
    });

    [Fact]
    public void TheBattlesCupsCountUpOnTheTopBarMovingItsMarksPastAReward()
    {
        // 105 cups of which 10 are new: the bar starts at 95 between the marks 0 and 100 (shipped ranks).
        using var rig = Rig(p =>
        {
            p.curCup = 105;
            HomeDataManager.Single.cupCount = 10;
        });
        PlayerTopUI top = rig.Home.panelTopUI;
        var road = HonorRoadDataManager.Single;
        Assert.Equal("95", top.txt_CupNum.text);
        Assert.Equal((0, 100), (road.preRewardCup, road.nextRewardCup));
        var shown = new List<string>();
        // All three conditions are needed: the count-up begins only after the icons' flight, so it
        // is not yet running in the first frames, and the pending cups must also have been used up
        // before the final texts are read.
        for (int i = 0; i < 200 && (!rig.Panel.isFlayCup || rig.Panel.cupCountUp.Running || HomeDataManager.Single.cupCount != 0); i++)
        {
            rig.Host.Frames(1, 0.02f);
            // Only changes are recorded, so the length of the list is the number of different
            // texts drawn and not the number of frames.
            if (shown.Count == 0 || shown[^1] != top.txt_CupNum.text)
                shown.Add(top.txt_CupNum.text);
        }
        Assert.Equal(0, HomeDataManager.Single.cupCount);
        Assert.Equal("105", top.txt_CupNum.text);
        Assert.Equal((100, 200), (road.preRewardCup, road.nextRewardCup));   // moved on once 101 was passed
        // The bar measures progress between the two marks, not from zero: (105 - 100) / (200 -
        // 100) = 0.05.
        Assert.Equal(0.05f, top.sld_cupBar.value, 3);
        Assert.True(shown.Count > 2, "counted up one step at a time: " + string.Join(",", shown));
        Assert.Equal(shown.Select(int.Parse).OrderBy(v => v), shown.Select(int.Parse));
        Assert.DoesNotContain(rig.Log, l => l.Contains("玩家当前杯数"));              // never outside its marks on the way
    }

    /// <summary>
    /// Experience is counted within the level, so the bar is 75 / 150 = 0.5 at level 2 and 150 /
    /// 200 = 0.75 at level 3. A single player update must refresh the bar and the table row held by
    /// the panel, with no frame in between.
    /// </summary>
    [Fact]
    public void TheTopBarShowsTheLevelAndItsExperienceAndFollowsAPlayerUpdate()
    {
        using var rig = Rig(p =>
        {
            p.level = 2;
            p.exp = 75;
        });
        PlayerTopUI top = rig.Home.panelTopUI;
        Assert.Equal(("2", "75 / 150"), (top.textPlayerLv.text, top.textNumExp.text));   // level 2 needs 150
        Assert.Equal(0.5f, top.imgTiaoPlayerLv.fillAmount, 3);
        rig.Player.level = 3;
        rig.Player.exp = 150;
        LogicSystem.Single.RaiseUpdateGamePlayer();
        Assert.Equal(("3", "150 / 200"), (top.textPlayerLv.text, top.textNumExp.text));
        Assert.Equal(0.75f, top.imgTiaoPlayerLv.fillAmount, 3);
        Assert.Equal(3, rig.Panel.playerExpTable.lv);
    }

    // ---- the season pass ----

    private static MonthQuestListResponse Season(int medal, bool unlock, params int[] values) => new()
    {
        medal = medal,
        unlock = unlock,
        levelPrice = 50,
        endTime = In(3 * 86400 + 7200 + 30),
        monthCardId = "S1",
        unlockReward = "currency#diamond#100,currency#gold#500,head#2#1",
        freeMedals = values.Select((v, i) => new MedalRewardMsgInfo { index = i + 1, value = v, reward = "currency#gold#" + (i + 1), state = medal >= v ? 1 : 0 }).ToList(),
        goldMedals = values.Select((v, i) => new MedalRewardMsgInfo { index = i + 1, value = v, reward = "currency#diamond#2", state = medal >= v ? 1 : 0 }).ToList(),
    };

    /// <summary>
    /// Opens the pass, answers its list request and waits until the cells exist. Call it once per
    /// rig: it expects the total of list requests to be exactly 1. The frames have a length of
    /// zero, so they let the window start and build without moving game time, and the loop gives up
    /// after five.
    /// </summary>
    private static MonthCardUIPanel OpenPass(HomeScreenTests.Rig rig, MonthQuestListResponse season)
    {
        rig.Panel.Btn_MonthCardClick();
        var pass = rig.Panel.MonthCardUIPanel_;
        Assert.NotNull(pass);
        rig.Host.Frames(1, 0f);
        Assert.Equal(1, Count(rig, 34052));
        rig.Fire(34053, season);
        for (int i = 0; i < 5 && !pass.built; i++)
            rig.Host.Frames(1, 0f);
        Assert.True(pass.built);
        return pass;
    }

    [Fact]
    public void ThePassDrawsTheCurrentLevelTheSaleAndScrollsToIt()
    {
        using var rig = Rig();
        // Season marks each reward whose threshold is at most the medals held as claimable (state
        // 1) and the others as not reached (0). With 150 medals, 0 and 100 are reached, so the
        // level is 2 and the progress is (150 - 100) / (300 - 100) = 50/200.
        var pass = OpenPass(rig, Season(150, false, 0, 100, 300));
        Assert.Equal(3, pass.monthCardUIItems.Count);
        Assert.Equal("2", pass.txtNowLv.text);
        Assert.Equal("50/200", pass.txtNowExp.text);
        Assert.Equal(0.25f, pass.imgNowExp.fillAmount, 3);
        Assert.Equal(250, pass.scrollOffset);
        // Only the first level not yet reached is for sale, which here is the third.
        Assert.Equal(new[] { false, false, true }, pass.monthCardUIItems.Select(c => c.objBuy.ActiveSelf));
        Assert.Equal("<color=#FF7F00>150</color>/300", pass.txtSumExp.text);
        Assert.True(pass.objUnlock.ActiveSelf);
        Assert.False(pass.objDown.ActiveSelf);
        Assert.All(pass.monthCardUIItems, c => Assert.True(c.objDownUnlock.ActiveSelf));
        // The season ends in 3 days, 2 hours and 30 seconds. The spare 30 s keep a slow run from
        // dropping the text to 3d1h.
        Assert.EndsWith("3d2h", pass.txtOverTime.text);
        Assert.False(rig.Panel.GameObject.ActiveSelf);              // a full screen hides the home screen

        pass.onBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(pass.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both refusals are decided on the client: the gold row needs the unlock, and the third level
    /// needs 300 medals against the 150 held. The free claim then goes from claimable (1) to
    /// received (2), but only once a successful reply arrives.
    /// </summary>
    [Fact]
    public void AGoldRewardWhileLockedGives181007AndAFreeClaimMarksItsCell()
    {
        using var rig = Rig();
        var pass = OpenPass(rig, Season(150, false, 0, 100, 300));
        var cell = pass.monthCardUIItems[0];
        cell.OnClickDownReward();
        Assert.True(rig.HasNotice(181007));
        pass.monthCardUIItems[2].OnClickUpReward();
        Assert.True(rig.HasNotice(181006));                         // not reached
        Assert.Equal(0, Count(rig, 34054));
        cell.OnClickUpReward();
        var claim = rig.LastSent<ReceiveMedalRewardRequest>(34054);
        // The index counts from 1 while the cell list counts from 0. Type 0 is the free row and
        // type 1 the gold row.
        Assert.Equal((1, 0), (claim.index, claim.type));
        rig.Fire(34055, new ReceiveMedalRewardResponse { state = ErrorCode.QUEST_RECEIVED });
        Assert.False(cell.objUpReceive.ActiveSelf);                 // a refused claim changes nothing
        Assert.Equal(1, pass.freeMedals[0].state);
        cell.OnClickUpReward();
        rig.Fire(34055, new ReceiveMedalRewardResponse());
        Assert.True(cell.objUpReceive.ActiveSelf);
        Assert.Equal(2, pass.freeMedals[0].state);
        cell.OnClickUpReward();
        Assert.True(rig.HasNotice(139040));
    }

    /// <summary>
    /// 60 diamonds cover one level at 50. The reply raises the medals to 300, which is the third
    /// threshold, so the level becomes 3, the progress restarts at 0 of 500 - 300 = 200, and the
    /// sale moves to the fourth cell.
    /// </summary>
    [Fact]
    public void BuyingALevelMovesTheSaleOnAndTheUnlockMakesGoldRewardsClaimableAtOnce()
    {
        using var rig = Rig(p => p.diamond = 60);
        var pass = OpenPass(rig, Season(150, false, 0, 100, 300, 500));
        var cell = pass.monthCardUIItems[2];
        cell.OnClickBuyMedal();
        var confirm = UINodeSystemOf<MonthCardUnlockUIWindow>();
        Assert.Equal("50", confirm.txtConsume.text);
        confirm.OnClickOk();
        Assert.Equal(3, rig.LastSent<BuyMedalHonorRequest>(34056).index);
        rig.Fire(34057, new BuyMedalHonorResponse
        {
            medal = 300,
            freeMedals = { new MedalRewardMsgInfo { index = 3, state = 1 } },
            goldMedals = { new MedalRewardMsgInfo { index = 3, state = 1 } },
        });
        Assert.False(cell.objBuy.ActiveSelf);
        Assert.True(pass.monthCardUIItems[3].objBuy.ActiveSelf);
        Assert.Equal("3", pass.txtNowLv.text);
        Assert.Equal("0/200", pass.txtNowExp.text);

        // Set below the price of 50, so the next click must stop at the notice without opening a
        // purchase.
        rig.Player.diamond = 10;
        pass.monthCardUIItems[3].OnClickBuyMedal();
        Assert.True(rig.HasNotice(101));                            // too few diamonds: nothing sent
        Assert.Equal(1, Count(rig, 34056));

        pass.OnClickUnlock();
        var window = pass.objBuyWindow;
        Assert.Equal("￥30", window.txtMoney.text);
        // Both amounts come from the season's unlockReward text, whose comma-separated entries
        // give 100 diamonds and 500 gold.
        Assert.Equal("100", window.diamonNum.text);
        Assert.Equal("500", window.goldNum.text);
        window.ONClickBuy();
        Assert.Equal(1, Count(rig, 34058));
        rig.Fire(34059, new UnlockMedalResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.False(window.IsDestroyed);                           // a refusal leaves it open
        window.ONClickBuy();
        rig.Fire(34059, new UnlockMedalResponse());
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.True(pass.objDown.ActiveSelf);
        Assert.False(pass.monthCardUIItems[0].objDownUnlock.ActiveSelf);
        // This reward was reached from the start, so after the unlock a click sends the claim
        // without the list being requested again.
        pass.monthCardUIItems[0].OnClickDownReward();
        Assert.Equal((1, 1), (rig.LastSent<ReceiveMedalRewardRequest>(34054).index, rig.LastSent<ReceiveMedalRewardRequest>(34054).type));
    }

    /// <summary>
    /// Each press closes one window, the topmost, and reports that it was handled. The frame after
    /// each press lets the closing finish before it is checked.
    /// </summary>
    [Fact]
    public void EscapeClosesTheUnlockWindowFirstThenThePass()
    {
        using var rig = Rig();
        var pass = OpenPass(rig, Season(150, false, 0, 100, 300));
        pass.OnClickUnlock();
        var window = pass.objBuyWindow;
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.False(pass.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(pass.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        Assert.Null(rig.Panel.MonthCardUIPanel_);
    }

    [Fact]
    public void TheWheelScrollsTheLevelsAlongTheRow()
    {
        using var rig = Rig();
        // Ten levels make the row long, and 0 medals put the current level at its start, so there
        // is room to scroll forward.
        var pass = OpenPass(rig, Season(0, false, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90));
        // The scroll view sits two levels above the cells' parent. Changing that nesting in the
        // layout breaks this lookup.
        var scroll = pass.objParent.Transform.Parent.Parent.GameObject.GetComponent<ScrollRect>();
        var content = RectTransform.Of(pass.objParent);
        rig.Host.Frames(2, 0.05f);
        float before = content.AnchoredPosition.X;
        // The wheel delta is purely vertical, yet the row runs horizontally: a positive Y has to
        // move the content towards negative X. The margin of 1 in the check below ignores tiny
        // layout shifts.
        scroll.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0, 3) });
        rig.Host.Frames(2, 0.05f);
        Assert.True(content.AnchoredPosition.X < before - 1, "the wheel did not move the row: " + before + " -> " + content.AnchoredPosition.X);
    }

    /// <summary>
    /// Without thresholds there is no last level to take a total from and no current level to
    /// scroll to, so both have to come out as 0 instead of failing on an empty list.
    /// </summary>
    [Fact]
    public void AnEmptySeasonBuildsNoCellsAndLeavesTheCurrentLevelAlone()
    {
        using var rig = Rig();
        var pass = OpenPass(rig, Season(0, false));
        Assert.Empty(pass.monthCardUIItems);
        Assert.Equal(0, pass.scrollOffset);
        Assert.Equal("<color=#FF7F00>0</color>/0", pass.txtSumExp.text);
    }

    /// <summary>
    /// Finds an open popup for which the test holds no reference. It searches from the last child
    /// back, so the newest match wins, skips destroyed ones, and throws with the type's name so
    /// that a missing window fails clearly.
    /// </summary>
    private static T UINodeSystemOf<T>() where T : Component
    {
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        for (int i = layer.ChildCount - 1; i >= 0; i--)
        {
            var c = layer.GetChild(i).GameObject.GetComponent<T>();
            if (c != null && !c.IsDestroyed)
                return c;
        }
        throw new Xunit.Sdk.XunitException("no " + typeof(T).Name + " open");
    }

    // ---- the online window ----

    [Fact]
    public void TheOnlineCountdownMovesToTheNextRewardByIndexAndStopsWithTheWindow()
    {
        // Of the rewards still waiting, only the one with the lowest index counts down; the next
        // starts when it is done. Reward 3 therefore cannot be claimed at first, although its time
        // passed long before that of reward 2.
        using var rig = Rig();
        rig.Panel.Btn_OnlineClick();
        var window = rig.Panel.onlineWindow;
        Assert.NotNull(window);
        rig.Host.Frames(1, 0f);
        Assert.Equal(1, Count(rig, 36011));
        rig.Fire(36012, new OnlineRewardInfoResponse
        {
            resetTime = "05:00",
            rewardInfos =
            {
                new OnlineRewardMsgInfo { index = "1", state = 2, reward = "currency#gold#1" },
                new OnlineRewardMsgInfo { index = "2", state = 0, time = In(-1), reward = "currency#gold#2" },   // its countdown reads "0" at its first tick
                new OnlineRewardMsgInfo { index = "3", state = 0, time = In(-30), reward = "currency#diamond#5" },
            },
        });
        var cells = window.cellsByIndex;
        Assert.Equal(3, cells.Count);
        Assert.Equal((false, true, false), (cells["1"].counting, cells["2"].counting, cells["3"].counting));
        Assert.Equal("×2", cells["2"].txtOnlineNum.text);
        // An amount of 1 is shown without a number.
        Assert.Equal(string.Empty, HomeWidgetRules.OnlineCount("currency#gold#1"));
        cells["3"].OnClick();                                      // still counting: nothing is sent
        Assert.Equal(0, Count(rig, 36013));

        // Three ticks of one second: reward 2 finishes, then reward 3 takes over the countdown and
        // finishes at once. The new states are written to the player's own records, not just to
        // the cells.
        rig.Host.Frames(3, 1f);
        Assert.Equal(1, rig.Player.rewardInfosDic["2"].state);
        Assert.Equal(1, rig.Player.rewardInfosDic["3"].state);      // past already: claimable at its first tick
        cells["2"].OnClick();
        Assert.Equal("2", rig.LastSent<ReceiveOnlineRewardRequest>(36013).index);
        // The reply carries no index, so the claim is booked on the reward that was last asked
        // for.
        rig.Fire(36014, new ReceiveOnlineRewardResponse());
        Assert.Equal(2, rig.Player.rewardInfosDic["2"].state);

        // Closed while a claim waits: the reply reaches no window, the countdowns are gone with it.
        cells["3"].OnClick();
        window.OnClickClose();
        rig.Host.Frames(1, 0f);
        Assert.True(window.IsDestroyed);
        Assert.True(rig.Panel.btnOnline.ActiveSelf);
        rig.Fire(36014, new ReceiveOnlineRewardResponse());
        Assert.Equal(2, rig.Player.rewardInfosDic["3"].state);      // the manager keeps the shared map
    }

    // ---- the advert strip ----

    private sealed class FakeAdverts(bool watched) : IAdvertProvider
    {
        public int shown;

        /// <summary>
        /// Calls back before it returns, so by the end of OnAd the whole path has run and the test
        /// can check the request without stepping a frame.
        /// </summary>
        public void Show(Action<bool> finished)
        {
            shown++;
            finished(watched);
        }
    }

    [Fact]
    public void TheStripShowsItsProgressAndAWatchedAdvertAsksForItsReward()
    {
        var adverts = new FakeAdverts(true);
        // The provider is static and would carry over to other tests, so the finally block clears
        // it even when an assertion fails. The rig lives inside the try and is disposed before
        // that.
        Adverts.Provider = adverts;
        try
        {
            using var rig = Rig(p => p.adNum = 1);
            var strip = (PanelAdUI)rig.Home.panelAdUI;
            Assert.NotNull(strip);
            Assert.Equal("1/3", strip.numText.text);
            Assert.Equal("×2", strip.adRewardText.text);
            strip.OnAd();
            Assert.Equal(1, Count(rig, 30070));
            // The reply's total replaces the player's count. The strip also stops watching,
            // otherwise the second click below would be ignored.
            rig.Fire(30071, new HomeADRewardResponse { adNum = 2 });
            Assert.Equal(2, rig.Player.adNum);
            Assert.False(strip.watching);
            strip.OnAd();
            // Although this is an error state, its count of 3 out of 3 still closes the strip,
            // since no further advert can be rewarded.
            rig.Fire(30071, new HomeADRewardResponse { state = ErrorCode.AD_HOME_REWARD_MAX, adNum = 3 });
            rig.Host.Frames(1, 0f);
            Assert.True(strip.IsDestroyed);                          // every advert rewarded
        }
        finally
        {
            Adverts.Provider = null;
        }
    }

    /// <summary>
    /// An advert that was not watched to the end must not ask for a reward. The strip also has to
    /// leave its watching state, so the player can try again.
    /// </summary>
    [Fact]
    public void WithoutAnAdvertTheLoadingGoesAndTheStripSaysSo()
    {
        Adverts.Provider = new FakeAdverts(false);
        try
        {
            using var rig = Rig();
            var strip = (PanelAdUI)rig.Home.panelAdUI;
            strip.OnAd();
            Assert.True(rig.HasNotice(PanelAdUI.TEXT_NO_ADVERT));
            Assert.Equal(0, Count(rig, 30070));
            Assert.False(strip.watching);
            Assert.False(rig.Root.Loading != null && !rig.Root.Loading.IsDestroyed && rig.Root.Loading.ActiveSelf);   // the indicator is hidden again
        }
        finally
        {
            Adverts.Provider = null;
        }
    }

    [Fact]
    public void AStripWithEveryAdvertRewardedIsNotShown()
    {
        using var rig = Rig(p => p.adNum = 3);
        rig.Host.Frames(1, 0f);
        // Both outcomes are accepted: a strip that was never created, and one that removed itself
        // within the first frame.
        Assert.True(rig.Home.panelAdUI == null || rig.Home.panelAdUI.IsDestroyed);
    }
}
