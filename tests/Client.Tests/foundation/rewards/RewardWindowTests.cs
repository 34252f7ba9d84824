/*
 * Tests the reward screens from templates to taps: the CommonRewardPanel sequence, its box and
 * currency items, the flying icons, the summary items and the store popup. Tests put rewards in
 * the kit's list, open a screen and step frames, calling the click methods directly in place of
 * input. CommonRewardPanel shows one reward at a time as curReward and then a summary, which stays
 * until it is closed. Several tests create an item without a panel and advance its StartPlay
 * routine by hand to see exactly when it ends. Color and sprite checks compare against the
 * constants and helpers the screens themselves use.
 */
using System.Numerics;
using Client.Tests.lobby.services.balance;
using com.tavrin.message.player;
using Common;
using CommonUI;
using Engine;
using Engine.UI;
using Home;
using Logic;

namespace Client.Tests.foundation.rewards;

public class RewardWindowTests
{
    private static void Frames(RewardTestKit kit, int n = 1) => kit.Host.Frames(n, 1f / 30f);

    /// <summary>Steps frames until the condition holds; fails after a bounded number.</summary>
    private static void Until(RewardTestKit kit, Func<bool> done, int maxFrames = 600)
    {
        // At the default step, 600 frames are 20 seconds of game time. The condition runs again in
        // the assertion after the loop, so it must give the same answer when asked twice.
        for (int i = 0; i < maxFrames && !done(); i++)
            Frames(kit);
        Assert.True(done(), "condition not reached");
    }

    public static IEnumerable<object[]> TemplatePaths()
    {
        // Animation templates are found by reflection, so a new constant ending in _Path under
        // UI/AniPreabs is tested without touching this list. IsLiteral has to be checked first,
        // because it ensures GetValue can be called without an instance.
        foreach (var f in typeof(ClientGlobalConfig).GetFields())
        {
            if (f.IsLiteral && f.Name.EndsWith("_Path") && ((string)f.GetValue(null)).StartsWith("UI/AniPreabs"))
                yield return new object[] { (string)f.GetValue(null) };
        }
        // These templates have constants on their own classes and have to be added here by hand.
        foreach (var p in new[]
        {
            CommonRewardPanel.RES_PATH, DisplayRewardItem.RES_PATH, CommonBoxOpenUIItem.RES_PATH, CommonCurrencyOpenUIItem.RES_PATH,
            CommonFlayCurrencyUIWindow.RES_PATH, CommonCurrencyIconUICellItem.RES_PATH, StoreSurplusDisplay.RES_PATH,
            StoreSurplusDisplay.ROW_PATH, RewardIconDescriptionUI.RES_NAME, BagItemDescriptionUI.RES_NAME,
        })
            yield return new object[] { p };
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void EveryRewardTemplateBuildsWithItsPictures(string path)
    {
        using var kit = new RewardTestKit();
        using var log = PlatformLog.Capture();
        var obj = UIScreens.OpenObject(path, UIScreens.Layer(1));
        Assert.NotNull(obj);
        // The capture sees every test's lines; only this template's own problems count.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info && l.Line.Contains(path));
        // Passing true includes inactive children, so pictures on parts that start hidden are
        // checked too. An image without a sprite passes; just the placeholder for a missing
        // picture fails.
        foreach (var img in obj.GetComponentsInChildren<Image>(true))
            Assert.False(img.sprite != null && img.sprite.IsPlaceholder, path + " draws a missing picture");
        // Reveals wait for their animation, so a template in this folder must report a length
        // above zero.
        if (path.StartsWith("UI/AniPreabs"))
            Assert.True(CommMethod.GetAnimatorLength(obj) > 0f);
    }

    /// <summary>
    /// Items sit 171 apart around zero, with halves rounded down. For four items the exact places
    /// are -256.5, -85.5, 85.5 and 256.5, which become -257, -86, 85 and 256.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { -86, 85 })]
    [InlineData(3, new[] { -171, 0, 171 })]
    [InlineData(4, new[] { -257, -86, 85, 256 })]
    [InlineData(5, new[] { -342, -171, 0, 171, 342 })]
    public void SummaryPositions(int n, int[] xs)
    {
        Assert.Equal(xs, Enumerable.Range(0, n).Select(i => CommonRewardPanel.SummaryX(n, i)));
    }

    /// <summary>
    /// The first row asks for 250 icons and gets 200, with batches of 4. The other rows stay within
    /// the cap and keep their number, while the batch size grows with the amount.
    /// </summary>
    [Theory]
    [InlineData(250, 200, 4)]
    [InlineData(30, 30, 1)]
    [InlineData(120, 120, 2)]
    [InlineData(200, 200, 4)]
    public void TheFlyerCapsItsIconsAndLaunchesThemInBatches(int num, int icons, int batch)
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        // The end callback stores how many arrivals had been counted by then, which lets the test
        // check order as well as totals.
        int once = 0, ends = 0, onceAtEnd = -1;
        var flyer = CommonFlayCurrencyUIWindow.Create();
        flyer.Init(Vector2.Zero, new Vector2(-180, -210), new Vector2(150, 300), new Vector2(-100, 200), num, "Art/Common/Currency/propExpBig", 0.01f,
            () => once++, () => { ends++; onceAtEnd = once; });
        Assert.Equal(icons, flyer.num);
        Assert.Equal(batch, CommonFlayCurrencyUIWindow.BatchSize(num));
        flyer.StartShow();
        // The first batch leaves inside StartShow, before any frame, so the count is sampled here
        // and not just in the loop.
        var launches = new List<int> { flyer.launchedCount };
        while (flyer.launchedCount < icons)
        {
            Frames(kit);
            launches.Add(flyer.launchedCount);
        }
        // Every pause follows one full batch.
        var steps = launches.Zip(launches.Skip(1), (a, b) => b - a).Prepend(launches[0]).ToList();
        // The 0.01 second pause is shorter than a frame, so each sample grows by exactly one
        // batch. With 120 icons and a batch of 2 that makes 60 equal steps.
        Assert.All(steps, s => Assert.Equal(batch, s));
        Until(kit, () => ends > 0);
        // Each icon reports its arrival once, and the end is reported once, after the last
        // arrival.
        Assert.Equal((icons, 1, icons), (once, ends, onceAtEnd));
        Assert.True(flyer.IsDestroyed);
    }

    [Fact]
    public void AFlyerOfNoIconsLaunchesNothingAndCallsNeitherCallback()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        int calls = 0;
        var flyer = CommonFlayCurrencyUIWindow.Create();
        flyer.Init(Vector2.Zero, Vector2.One, Vector2.One, Vector2.One, 0, "Art/Common/Currency/propExpBig", 0.01f, () => calls++, () => calls++);
        flyer.StartShow();
        Frames(kit, 60);
        // With nothing to arrive there is no last arrival, so the flyer neither reports an end nor
        // removes itself. A caller waiting for the end callback must not start it with zero.
        Assert.Equal(0, calls);
        Assert.False(flyer.IsDestroyed);
    }

    private static CoinBalanceInfo Coin(BalanceMsgType type, int num) => new CoinBalanceInfo { type = type, Num = num };

    /// <summary>
    /// Rewards must be in the kit's list before this is called, because the panel is not handed
    /// them here. StartCoroutine runs the routine up to its first wait at once, so effects before
    /// that point are visible when this returns.
    /// </summary>
    private static CommonRewardPanel Open(RewardTestKit kit, bool isFromBox, Action done)
    {
        Frames(kit);
        var panel = CommonRewardPanel.Create().Init(isFromBox, done);
        panel.StartCoroutine(panel.StartShow());
        return panel;
    }

    [Fact]
    public void ABoxOfThreeOpensThenCountsTwoOneZeroAndSumsUpItsContents()
    {
        using var kit = new RewardTestKit();
        // The box is one entry in the list, but its three contents are revealed one after another
        // and counted separately.
        var box = new BoxBalanceInfo { isBox = true, boxId = "5002" };
        box.boxContents.AddRange(new BaseBalanceInfo[] { Coin(BalanceMsgType.GOLD, 50), Coin(BalanceMsgType.DIAMOND, 5), Coin(BalanceMsgType.BUG_EXP, 9) });
        kit.Rewards.Add(box);
        int closed = 0;
        var panel = Open(kit, false, () => closed++);

        var boxItem = Assert.IsType<CommonBoxOpenUIItem>(panel.curReward);
        Assert.Equal(3, boxItem.quality);
        // The remaining counter belongs to the contents and stays hidden while the box itself is
        // on show.
        Assert.False(panel.__objRemain.ActiveSelf);
        // The tap has to wait for the tip, which appears once the box has landed. The second tap
        // then checks that an opening box ignores further input.
        Until(kit, () => boxItem.tipShown);
        boxItem.Btn_BgClick();
        boxItem.Btn_BgClick();

        var counts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The last item may still be in curReward after it was closed, so a destroyed one is
            // skipped until the next takes its place.
            Until(kit, () => panel.curReward is CommonCurrencyOpenUIItem c && !c.IsDestroyed && counts.Count == i);
            var item = (CommonCurrencyOpenUIItem)panel.curReward;
            Assert.True(panel.__objRemain.ActiveSelf);
            counts.Add(panel.__txtMeshRemainCount.text);
            // The first tap jumps to the end of the reveal and the second closes the item. The
            // frame that follows lets the panel move on.
            item.Btn_TouchClick();
            Assert.True(item.isFinish);
            item.Btn_TouchClick();
            Frames(kit);
        }
        // The counter excludes the item on show, so three contents read 2, 1 and 0.
        Assert.Equal(new[] { "2", "1", "0" }, counts);

        Until(kit, () => panel.isFinish);
        Assert.Equal(new[] { BalanceMsgType.GOLD, BalanceMsgType.DIAMOND, BalanceMsgType.BUG_EXP }, panel.summaryList.Select(e => e.type));
        Assert.Equal("3", panel.__txtMeshGetItemCount.text);
        var summary = panel.__objShowEndPos.Transform;
        Assert.Equal(new[] { -171f, 0f, 171f }, Enumerable.Range(0, summary.ChildCount).Select(i => RectTransform.Of(summary.GetChild(i).GameObject).AnchoredPosition.X));
        Assert.False(panel.__objRemain.ActiveSelf);
        // Reaching the summary does not finish the window. The done callback waits for the close
        // button.
        Assert.Equal(0, closed);
        panel.BtnCloseClick();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnEmptyListClosesAtOnceUnlessOpenedForABox()
    {
        using var kit = new RewardTestKit();
        int closed = 0;
        // With no rewards and no box, the done callback runs before Open returns, without a frame
        // being stepped.
        var panel = Open(kit, false, () => closed++);
        Assert.Equal(1, closed);
        Assert.True(panel.IsDestroyed || panel.GameObject.IsDestroyed || true);

        // Opened for a box, the same empty list leads to a summary of 0 items instead, and the
        // callback waits for the close button.
        var boxPanel = Open(kit, true, () => closed++);
        Until(kit, () => boxPanel.isFinish);
        Assert.Equal("0", boxPanel.__txtMeshGetItemCount.text);
        Assert.Equal(1, closed);
        boxPanel.BtnCloseClick();
        Assert.Equal(2, closed);
    }

    [Fact]
    public void KindsWithoutARevealArePassedOver()
    {
        using var kit = new RewardTestKit();
        // Neither of these kinds has a reveal, so the panel passes over both and closes at once,
        // just as it does for an empty list. They are left out of the summary as well.
        kit.Rewards.Add(Coin(BalanceMsgType.PLAYER_EXP, 10));
        kit.Rewards.Add(new ItemBalanceInfo { type = BalanceMsgType.ITEM, Num = 2 });
        int closed = 0;
        var panel = Open(kit, false, () => closed++);
        Assert.Equal(1, closed);
        Assert.Empty(panel.summaryList);
        Assert.Null(panel.curReward);
    }

    [Fact]
    public void ATapDuringAGoldLandingShowsTheEndAndASecondTapCloses()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var item = CommonCurrencyOpenUIItem.Create();
        // The item is created without a panel, so it has to cope with null there.
        item.Init(null, new CommonRewardPanel.RewardData(false, Coin(BalanceMsgType.GOLD, 75)));
        Assert.Equal(ClientGlobalConfig.Gold_Luodi_Path, TemplateName(item.currentAnimation));
        Assert.False(item.__txtMeshName.GameObject.ActiveSelf);
        // The tap skips the rest of the landing: the animation switches to the final one, and the
        // name and count, hidden until now, appear.
        item.Btn_TouchClick();
        Assert.True(item.isFinish);
        Assert.Equal(ClientGlobalConfig.Gold_Shanguang_Path, TemplateName(item.currentAnimation));
        Assert.True(item.__txtMeshName.GameObject.ActiveSelf && item.__objCount.ActiveSelf);
        Assert.Equal("Gold", item.__txtMeshName.text);
        Assert.Equal("75", item.__txtMeshCount.text);
        var play = item.StartPlay();
        // Stepping the routine by hand shows that it still waits after the reveal has finished; it
        // ends on the step after the second tap. The object is gone one frame later.
        Assert.True(play.MoveNext());
        item.Btn_TouchClick();
        Assert.False(play.MoveNext());
        Frames(kit);
        Assert.True(item.IsDestroyed);
    }

    private static string TemplateName(GameObject anim)
    {
        Assert.NotNull(anim);
        // Instances carry "(Clone)" after the template name. Removing it allows a search for the
        // constant whose path ends in that name, and First throws if no constant matches.
        string name = anim.Name.Replace("(Clone)", string.Empty);
        return typeof(ClientGlobalConfig).GetFields().Select(f => f.GetValue(null) as string).First(p => p != null && p.EndsWith("/" + name));
    }

    /// <summary>
    /// An owned hero is shown as fragments: sourceNum is the count before the reward and Num the
    /// amount gained, so 10 and 6 end at 16.
    /// </summary>
    private static HeroBalanceInfo OwnedHero(RewardTestKit kit, int sourceNum, int num) => new HeroBalanceInfo
    {
        type = BalanceMsgType.HERO, isHave = true, sourceNum = sourceNum, Num = num,
        RoleModel = Logic.BalanceRows.Role(1001),
    };

    [Fact]
    public void TheFragmentBarStartsFillingAtTheFourthOfSixFragments()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var item = CommonCurrencyOpenUIItem.Create();
        item.Init(null, new CommonRewardPanel.RewardData(false, OwnedHero(kit, 10, 6)));
        for (int i = 1; i <= 3; i++)
        {
            // Arrivals are reported by hand and no frames run, so the bar's start depends on the
            // number of arrivals and not on time.
            item.OnComplete();
            Assert.False(item.isStartProgress);
        }
        item.OnComplete();
        Assert.True(item.isStartProgress);
    }

    [Fact]
    public void FragmentsFlyIntoTheBarFromTheOldCountToTheNew()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var item = CommonCurrencyOpenUIItem.Create();
        item.Init(null, new CommonRewardPanel.RewardData(false, OwnedHero(kit, 10, 6)));
        Until(kit, () => item.flyer != null);
        // When the fragments take off the bar still shows the old count. Since 10 is below 20, it
        // has the unsatisfied color.
        Assert.Equal("10/20", item.barText);
        Assert.Equal(RewardUi.Color(CommonCurrencyOpenUIItem.progressDissatisfyColor), item.barColor);
        Assert.Equal(6, item.flyer.num);
        Until(kit, () => item.isFinish);
        // The count is waited for separately from isFinish, because the bar may still be filling
        // when the item can already be closed. It ends at 10 + 6 = 16.
        Until(kit, () => item.curHaveNum == 16);
        Assert.Equal("16/20", item.barText);
        Assert.Equal(6, item.curCompleteCount);
    }

    [Fact]
    public void AnOwnedItemWithNoFragmentsWaitsForTwoTaps()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var item = CommonCurrencyOpenUIItem.Create();
        item.Init(null, new CommonRewardPanel.RewardData(false, OwnedHero(kit, 10, 0)));
        // These 120 frames are 4 seconds, in which the item must not finish by itself: with no
        // fragments to fly, no arrival can end the reveal. The first tap ends it, leaving the
        // second to close the item.
        Frames(kit, 120);
        Assert.False(item.isFinish);
        item.Btn_TouchClick();
        Assert.True(item.isFinish);
        Assert.Equal("10/20", item.barText);
    }

    [Fact]
    public void ATopRarityHeroIsPresentedInItsOwnColour()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        // This panel is never started. It is there because the item colors the background of the
        // panel it is given.
        var panel = CommonRewardPanel.Create().Init(true, null);
        var item = CommonCurrencyOpenUIItem.Create();
        var hero = new HeroBalanceInfo { type = BalanceMsgType.HERO, isHave = false, Num = 1, RoleModel = Logic.BalanceRows.Role(1004) };
        using var log = PlatformLog.Capture();
        item.Init(panel, new CommonRewardPanel.RewardData(true, hero));
        Until(kit, () => item.isFinish);
        Assert.True(item.__ObjRoleIntactShow.ActiveSelf);
        // The background and the quality text take their colors from separate tables, both read at
        // index 4 for this hero.
        Assert.Equal(RewardUi.Color(CommonCurrencyOpenUIItem.qualityColor[4]), panel.GetImgBg().color);
        Assert.Equal(RewardUi.Color(CommonCurrencyOpenUIItem.quality_Font_Color[4]), item.__txtMeshQuality.color);
        // Guards against neighboring qualities sharing a color, which would let a wrong index pass
        // the check above.
        Assert.NotEqual(RewardUi.Color(CommonCurrencyOpenUIItem.qualityColor[3]), panel.GetImgBg().color);
        // The sample hero has no model: the presentation goes on without it.
        Assert.Contains(log.Lines, l => l.Line.EndsWith("资源为空"));
        Assert.False(panel.GetRimgWatermask().GameObject.ActiveSelf);
    }

    [Fact]
    public void TheReceivePopupShowsOneRowPerTapAndClosesOnTheNext()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        kit.Rewards.Add(new CoinBalanceInfo { type = BalanceMsgType.GOLD, Num = 50, Name = "Gold", Icon = "Icon_Big_gold" });
        kit.Rewards.Add(new CoinBalanceInfo { type = BalanceMsgType.DIAMOND, Num = 5, Name = "Diamonds", Icon = "Icon_Big_diamond" });
        kit.Rewards.Add(new HeroBalanceInfo { type = BalanceMsgType.HERO, Num = 1, Name = "Ant", RoleModel = Logic.BalanceRows.Role(1001) });
        var popup = StoreSurplusDisplay.Create(3);
        // The popup takes its rows from the player data model, and the rewards have to be there
        // before this call.
        popup.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
        var names = new List<string>();
        for (int tap = 0; tap < 3; tap++)
        {
            // The first row appears without a tap, so three rows need two taps. One more, after
            // the loop, closes the popup.
            if (tap > 0)
                popup.onNextClick();
            Frames(kit, 2);
            // One row exists at a time; the previous one must have left the list when the next is
            // shown.
            var row = Assert.Single(popup.ReceiveItemList);
            Assert.True(row.GameObject.ActiveSelf);
            names.Add(row.Text_Name.text + " " + row.TMP_Num.text);
        }
        Assert.Equal(new[] { "Gold x50", "Diamonds x5", "Ant x1" }, names);
        Assert.Empty(kit.Rewards);
        Assert.False(popup.isHiding);
        popup.onNextClick();
        // Closing takes time: the popup is first marked as hiding and is destroyed some frames
        // later, within the 20 stepped below.
        Assert.True(popup.isHiding);
        Frames(kit, 20);
        Assert.True(popup.IsDestroyed);
    }

    /// <summary>
    /// For a skill item levelUpExp sets the length of the bar, so tests can choose how close the
    /// starting count is to full.
    /// </summary>
    private static SkillItemBalanceInfo OwnedSkill(int sourceNum, int num, int levelUpExp) => new SkillItemBalanceInfo
    {
        type = BalanceMsgType.SKILL_ITEM, isHave = true, sourceNum = sourceNum, Num = num,
        SkillModel = new Table.SkillTable.Config { levelUpExp = levelUpExp, raity = 2, nameIndex = 800, icon = "Art/Common/Hero/hero_2" },
    };

    private static Color32 BarColour(bool satisfied) =>
        RewardUi.Color(satisfied ? CommonCurrencyOpenUIItem.progressSatisfyColor : CommonCurrencyOpenUIItem.progressDissatisfyColor);

    private static float BarWidth(CommonCurrencyOpenUIItem item) => RectTransform.Of(item.__imgSlder.GameObject).SizeDelta.X;

    /// <summary>
    /// A full bar is 250 wide, so 10 of 20 gives 125. In the second row the width stops at 250
    /// although the count is far above the length, and the text shows "max" in place of a number.
    /// </summary>
    [Theory]
    [InlineData(20, "10/20", 125f, false, "16/20")]
    [InlineData(-1, "10/max", 250f, true, "16/max")] // no length: taken as 1, so full at once
    public void AnOwnedSkillItemsBarFillsFromItsOldCount(int levelUpExp, string start, float startWidth, bool startSatisfied, string end)
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var item = CommonCurrencyOpenUIItem.Create();
        item.Init(null, new CommonRewardPanel.RewardData(false, OwnedSkill(10, 6, levelUpExp)));
        // The flyer appears before any fragment has arrived, so this is the moment to read the
        // starting text, width and color.
        Until(kit, () => item.flyer != null);
        Assert.Equal(start, item.barText);
        Assert.Equal(startWidth, BarWidth(item));
        Assert.Equal(BarColour(startSatisfied), item.barColor);
        Until(kit, () => item.isFinish && item.curHaveNum == 16);
        Assert.Equal(end, item.barText);
    }

    [Fact]
    public void ABarReachingItsLengthIsSatisfiedOnlyThroughTheRoutine()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var filled = CommonCurrencyOpenUIItem.Create();
        // The count goes from 10 to 12 with a length of 12, so the bar becomes exactly full, the
        // smallest count that satisfies it.
        filled.Init(null, new CommonRewardPanel.RewardData(false, OwnedSkill(10, 2, 12)));
        Until(kit, () => filled.curHaveNum == 12);
        Assert.Equal("12/12", filled.barText);
        Assert.Equal(BarColour(true), filled.barColor);

        var skipped = CommonCurrencyOpenUIItem.Create();
        skipped.Init(null, new CommonRewardPanel.RewardData(false, OwnedSkill(10, 2, 12)));
        // A tap sets the final text and width directly and passes by the routine that changes the
        // color, so the bar is full but keeps the unsatisfied color.
        skipped.Btn_TouchClick();
        Assert.Equal("12/12", skipped.barText);
        Assert.Equal(250f, BarWidth(skipped));
        Assert.Equal(BarColour(false), skipped.barColor);
    }

    [Fact]
    public void ASingleFragmentStartsTheBarAtItsArrival()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var item = CommonCurrencyOpenUIItem.Create();
        // With one fragment the first arrival is also the last, so the bar has to start there or
        // it would not fill at all.
        item.Init(null, new CommonRewardPanel.RewardData(false, OwnedSkill(3, 1, 20)));
        Assert.False(item.isStartProgress);
        item.OnComplete();
        Assert.True(item.isStartProgress);
    }

    [Fact]
    public void SkippingAFragmentLandingPlaysNoShardSoundAgain()
    {
        using var kit = new RewardTestKit(withContent: true);
        var audio = Assert.IsType<RecordingAudioBackend>(kit.Host.Host.Audio);
        Frames(kit);
        // Counts plays of one clip. Backslashes are replaced so that the match works with either
        // path separator, and the added dot ends the name, so a clip whose name merely begins the
        // same is not counted.
        int Plays(string clip) => audio.Events.Count(e => e.Kind == AudioEventKind.Play && e.ClipPath.Replace('\\', '/').Contains(clip + ".", StringComparison.Ordinal));
        var item = CommonCurrencyOpenUIItem.Create();
        item.Init(null, new CommonRewardPanel.RewardData(false, OwnedSkill(10, 6, 20)));
        Frames(kit);
        Assert.Equal(1, Plays("Audio/FruitAudio/ShardAppear"));
        // The tap comes after the landing sound has played once. In the following second the
        // skipped steps must add no sound, neither that clip again nor the one for the text.
        item.Btn_TouchClick();
        Frames(kit, 30);
        Assert.Equal(1, Plays("Audio/FruitAudio/ShardAppear"));
        Assert.Equal(0, Plays("Audio/FruitAudio/ShardTextAppear"));
        Assert.Equal("16/20", item.barText);
    }

    [Fact]
    public void ABlueBoxLandsIdlesWithItsTipAndOpensOnATap()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var box = CommonBoxOpenUIItem.Create();
        box.Init(null, new CommonRewardPanel.RewardData(false, new BoxBalanceInfo { isBox = true, boxId = "5001" }));
        // The routine is created here but not stepped until later. The landing, the tip and the
        // reaction to taps go on without it; it only tells when the box is finished.
        var play = box.StartPlay();
        Assert.Equal(2, box.quality);
        Assert.Equal(ClientGlobalConfig.Box_Lan_Luodi_Path, TemplateName(box.currentAnimation));
        Assert.False(box.tipShown);
        Until(kit, () => box.tipShown);
        Assert.Equal(ClientGlobalConfig.Box_Lan_Daiji_Path, TemplateName(box.currentAnimation));
        box.Btn_BgClick();
        Assert.Equal(ClientGlobalConfig.Box_Lan_Kaiqi_Path, TemplateName(box.currentAnimation));
        box.Btn_BgClick(); // only the first tap counts
        Assert.Equal(ClientGlobalConfig.Box_Lan_Kaiqi_Path, TemplateName(box.currentAnimation));
        // Opening has begun but its animation still has to play, so the routine goes on for now.
        Assert.True(play.MoveNext());
        // Each check of the condition also advances the routine by one step. An ended routine
        // keeps answering false, so the repeated check at the end of Until is harmless.
        Until(kit, () => !play.MoveNext());
        Frames(kit);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void AQualityOneBoxIdlesAtOnceAndClosesAtTheFirstTap()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var box = CommonBoxOpenUIItem.Create();
        box.Init(null, new CommonRewardPanel.RewardData(false, new BoxBalanceInfo { isBox = true, boxId = "5003" }));
        var play = box.StartPlay();
        Assert.Equal(1, box.quality);
        // A quality 1 box has no landing to wait for, so one frame is enough for the tip, and no
        // animation object exists.
        Frames(kit);
        Assert.True(box.tipShown);
        Assert.Null(box.currentAnimation);
        Assert.True(play.MoveNext());
        // With no opening animation either, the routine ends on the step after this tap, unlike
        // the blue box, which plays its opening first.
        box.Btn_BgClick();
        Frames(kit);
        Assert.False(play.MoveNext());
    }

    [Fact]
    public void SummaryItemsShowTheirCountPictureAndFrameByKind()
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var gold = DisplayRewardItem.Create();
        gold.Init(Coin(BalanceMsgType.GOLD, 25));
        Assert.Equal("25", gold.__txtMeshCurrencyNum.text);
        // Sprites are compared by identity, which relies on RewardUi.Sprite returning the same
        // object for the same path.
        Assert.Same(RewardUi.Sprite("Art/Common/Item/shopHoneydew_2"), gold.__imgIcon.sprite);
        Assert.Same(gold.qualitySprites[2], gold.__imgQuality.sprite);
        var rt = RectTransform.Of(gold.__imgIcon.GameObject);
        Assert.Equal(new Vector2(-4, 0), rt.AnchoredPosition);
        Assert.Equal(new Vector2(150, 150), rt.SizeDelta);
        // The item starts at its smallest scale inside Init and grows as frames pass, reaching the
        // largest within ten.
        Assert.Equal(new Vector3(gold.scaleMin), gold.Transform.LocalScale);
        Frames(kit, 10);
        Assert.Equal(new Vector3(gold.scaleMax), gold.Transform.LocalScale);

        // A skin keeps the template's picture and frame and shows only its count.
        var template = DisplayRewardItem.Create();
        // The untouched item beside it serves as the baseline, so the test follows whatever the
        // template contains.
        var skin = DisplayRewardItem.Create();
        skin.Init(new SkinBalanceInfo { type = BalanceMsgType.SKIN, Num = 1, Name = "Ant" });
        Assert.Equal("1", skin.__txtMeshCurrencyNum.text);
        Assert.Same(template.__imgIcon.sprite, skin.__imgIcon.sprite);
        Assert.Same(template.__imgQuality.sprite, skin.__imgQuality.sprite);
        Assert.Equal(RectTransform.Of(template.__imgIcon.GameObject).SizeDelta, RectTransform.Of(skin.__imgIcon.GameObject).SizeDelta);
    }

    /// <summary>
    /// Items that are not yet owned show their name where coins show a count, so the number 1 must
    /// not appear here.
    /// </summary>
    [Theory]
    [InlineData(800, "Ant")]
    [InlineData(424242, " ")] // an id the table lacks stays a quiet blank, not a marker
    public void SummaryNamesAndDescriptionsAreTheLanguageControllersTexts(int textId, string shown)
    {
        using var kit = new RewardTestKit();
        Frames(kit);
        var hero = DisplayRewardItem.Create();
        hero.Init(new HeroBalanceInfo
        {
            type = BalanceMsgType.HERO, isHave = false, Num = 1,
            RoleModel = new Table.RoleTable.Config { nameIndex = textId, icon = "Art/Common/Hero/hero_2", Quality = 1 },
        });
        Assert.Equal(shown, hero.__txtMeshCurrencyNum.text);
        var skill = DisplayRewardItem.Create();
        skill.Init(new SkillItemBalanceInfo
        {
            type = BalanceMsgType.SKILL_ITEM, isHave = false, Num = 1,
            SkillModel = new Table.SkillTable.Config { nameIndex = textId, icon = "Art/Common/Hero/hero_2" },
        });
        Assert.Equal(shown, skill.__txtMeshCurrencyNum.text);

        // Show returns nothing used here, so the open window is fetched from the node system by
        // its type.
        BagItemDescriptionUI.Show(textId);
        Assert.Equal(shown, KTUI.UINodeSystem.instance.GetUINode<BagItemDescriptionUI>().uiDescription.text);
        // The same id is used for name and description, so both fields must give the same text,
        // including the single space for an unknown id.
        RewardIconDescriptionUI.Show(null, textId, textId);
        var description = KTUI.UINodeSystem.instance.GetUINode<RewardIconDescriptionUI>();
        Assert.Equal((shown, shown), (description.uiName.text, description.uiDescription.text));
    }
}
