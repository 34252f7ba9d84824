/*
 * Checks what floats over the battlefield and around it: health bars, flag marks, experience,
 * damage numbers, the relive countdown, the capture gauge and the charge bar. Simple displays are
 * opened on layer 0 and called directly, while the health bar is also tested through
 * WarRoleHPController bound to a player of a fixture battle. Animations advance only through host
 * frames of a chosen length, so expected fills follow from the time given. Damage numbers go
 * through DamageShowManager, which takes them from a pool and gets them back when their clip ends.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Common;
using Engine;
using War;

namespace Client.Tests.battle.ui.world;

/// <summary>The shipped bar, number and death-screen templates on a headless window.</summary>
public sealed class WorldBarsTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();

    public WorldBarsTests() => host.Frames();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Opens a bar bound to no role, for the tests that set its looks directly.
    /// </summary>
    private RoleHPUI Bar()
    {
        var bar = UIScreens.Open<RoleHPUI>(RoleHPUI.RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);
        host.Frames();
        return bar;
    }

    [Fact]
    public void ALossRunsTheTrailingBarDownAtItsSpeedAndAGainMovesBothBarsAtOnce()
    {
        var bar = Bar();
        bar.speed = 0.5f;
        bar.SetFillProgress(1f, false);
        // With true the front bar jumps to the new value and the second one stays behind to run
        // down. With false both are set together.
        bar.SetFillProgress(0.5f, true);
        Assert.Equal(0.5f, bar.uiFront.FillAmount);
        Assert.Equal(1f, bar.uiSecond.FillAmount);
        host.Frames(1, 0.4f);
        Assert.Equal(0.8f, bar.uiSecond.FillAmount, 3);       // 0.4 s × 0.5 per second
        host.Frames(1, 0.8f);                                 // past the end: lands on the front bar
        Assert.Equal(0.5f, bar.uiSecond.FillAmount, 3);
        // -1 marks that no trailing run is going on; a running one has a time above 0.
        Assert.Equal(-1f, bar.time_);

        bar.SetFillProgress(0.9f, false);
        // Read with no frame in between: both bars already stand at the new value.
        Assert.Equal((0.9f, 0.9f), (bar.uiFront.FillAmount, bar.uiSecond.FillAmount));
    }

    [Theory]
    [InlineData(0, "#58D058", "#142414E0")]
    [InlineData(1, "#4C9CF0", "#142414E0")]
    [InlineData(2, "#F04C4C", "#241414E0")]
    public void ACampTypeColoursTheBarAndAnEnemyGetsTheOtherBackground(int camp, string front, string back)
    {
        var bar = Bar();
        bar.SetCamp(camp);
        // The expected colours are parsed from the same notation a reader sees in the rows above,
        // so alpha is compared too: the background ends in E0.
        Color32.TryParseHtml(front, out var f);
        Color32.TryParseHtml(back, out var b);
        Assert.Equal(f, bar.uiFront.Color);
        Assert.Equal(b, bar.uiBK.Color);
    }

    [Theory]
    [InlineData(true, true, "blue", 255)]
    [InlineData(true, false, "blue", 128)]
    [InlineData(false, true, "red", 255)]
    [InlineData(false, false, "red", 128)]
    public void TheFlagMarkIsTheOwnCampsWhenSelfAndFaintUntilTaken(bool isSelf, bool isTook, string shown, int alpha)
    {
        var bar = Bar();
        bar.SetFlagActive(true, isSelf, isTook);
        // Blue stands for the own camp and red for the other. Just one of the two marks may be
        // visible, and half alpha (128) tells that the flag has not been taken.
        var mark = shown == "blue" ? bar.lanFlag : bar.hongFlag;
        var other = shown == "blue" ? bar.hongFlag : bar.lanFlag;
        Assert.True(mark.GameObject.ActiveSelf);
        Assert.False(other.GameObject.ActiveSelf);
        Assert.Equal(alpha, mark.Color.A);
    }

    [Fact]
    public void APlayersBarFollowsItsHealthAndABossGetsNone()
    {
        var fixture = new WarFixture();
        TestGameMode mode = fixture.Start(seats: 2);
        WarPlayer player = mode.Seat(0);
        var controller = new WarRoleHPController();
        Assert.True(controller.BindRole(player, WarRoleHPController.CAMP_SELF));
        RoleHPUI bar = controller.ui;
        Assert.Equal(player.hp.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.uiHP.text);
        Assert.Equal(1f, bar.uiFront.FillAmount);

        int max = player.maxHP;
        // Setting the health is enough: the bound controller updates the text and the fill at
        // once, with no frame run in between.
        player.hp = max / 2;
        Assert.Equal((max / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.uiHP.text);
        // Two decimals are enough here, because the integer division loses half a point when the
        // maximum is odd.
        Assert.Equal(0.5f, bar.uiFront.FillAmount, 2);
        Assert.True(bar.time_ > 0f);                        // a loss trails
        player.hp = max;
        Assert.Equal(-1f, bar.time_);                       // a gain does not
        Assert.Equal(player.playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.uiLevel.text);

        WarRole boss = mode.core.GetWarRole(mode.core.PushWarRole(WarFixture.BOSS, 1, 1));
        // BindRole reports through its result that a boss gets no bar, so callers have to check it
        // before they use the controller's ui.
        Assert.False(new WarRoleHPController().BindRole(boss, WarRoleHPController.CAMP_ENEMY));
        controller.Destroy();
        // The bar is gone only after a frame has passed since Destroy.
        host.Frames();
        Assert.True(bar.GameObject.IsDestroyed);
    }

    /// <summary>The health fill is taken against the maximum at the last bind: a bonus to the maximum
    /// alone leaves the scale as it was until the bar is bound again.</summary>
    [Theory]
    [InlineData(0, 400, 0.4f, 0.4f)]          // no bonus: the same scale either way
    [InlineData(1000, 400, 0.4f, 0.2f)]       // the maximum doubles: 400 still fills 0.4 until the next bind
    [InlineData(1000, 1500, 1f, 0.75f)]       // more than the bound maximum shows a full bar, never past it
    [InlineData(-500, 400, 0.4f, 0.8f)]       // the maximum halves
    public void TheHealthFillKeepsTheMaximumOfTheLastBind(int bonus, int hp, float fillBefore, float fillAfterRebind)
    {
        var fixture = new WarFixture();
        TestGameMode mode = fixture.Start(seats: 2, level: 1);
        WarPlayer player = mode.Seat(0);
        // Pins the base that the rows above are worked out from. With a bonus of 1000 the maximum
        // becomes 2000, so 400 fills 400 / 1000 = 0.4 before the next bind and 400 / 2000 = 0.2
        // after it.
        Assert.Equal(1000, player.maxHP);
        var controller = new WarRoleHPController();
        Assert.True(controller.BindRole(player, WarRoleHPController.CAMP_SELF));
        player.additionMaxHP = bonus;
        // The bonus goes in first and the health after it, so this update would already show the
        // new scale if the controller read the maximum afresh.
        player.hp = hp;
        Assert.Equal(fillBefore, controller.ui.uiFront.FillAmount, 4);
        Assert.Equal(hp.ToString(System.Globalization.CultureInfo.InvariantCulture), controller.ui.uiHP.text);

        // Binding the same player again on the same controller is allowed and takes over the
        // present maximum.
        Assert.True(controller.BindRole(player, WarRoleHPController.CAMP_SELF));
        Assert.Equal(fillAfterRebind, controller.ui.uiFront.FillAmount, 4);
        Assert.Equal(fillAfterRebind, controller.ui.uiSecond.FillAmount, 4);   // a bind shows it without trailing
        controller.Destroy();
    }

    /// <summary>The experience fill is against what the current level needs; levels past the mode's list
    /// need its last value. The level text follows level changes.</summary>
    [Theory]
    [InlineData(1, 50, 0.5f)]       // level 1 needs 100
    [InlineData(2, 75, 0.5f)]       // level 2 needs 150
    [InlineData(4, 30, 0.2f)]       // past the list: the last value, 150
    [InlineData(1, 0, 0f)]
    public void TheExperienceFillIsAgainstTheCurrentLevelsNeed(int level, int exp, float fill)
    {
        var fixture = new WarFixture();
        TestGameMode mode = fixture.Start(seats: 2, level: 1);
        WarPlayer player = mode.Seat(0);
        var controller = new WarRoleHPController();
        Assert.True(controller.BindRole(player, WarRoleHPController.CAMP_SELF));
        player.playerLevel = level;
        player.currentExp = exp;
        // Level and experience were set directly, so the handler is called by hand to redraw the
        // fill. For level 4 with 30 points that is 30 / 150 = 0.2.
        controller.OnExpChanged(player);
        Assert.Equal(fill, controller.ui.uiExpFill.FillAmount, 4);
        // The level text has its own handler, apart from the experience fill.
        controller.OnPlayerLevelChanged();
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), controller.ui.uiLevel.text);
        controller.Destroy();
    }

    [Fact]
    public void ALevelGainedInBattleShowsOnTheBarWithTheNewLevelsFill()
    {
        var fixture = new WarFixture();
        TestGameMode mode = fixture.Start(seats: 2, level: 1);
        WarPlayer player = mode.Seat(0);
        var controller = new WarRoleHPController();
        Assert.True(controller.BindRole(player, WarRoleHPController.CAMP_SELF));
        // Sets a known start, level 1 with no experience, so that the sum below comes out exactly.
        player.playerLevel = 1;
        player.currentExp = 0;
        player.AddExp(130);                                 // 100 to level 2, 30 toward its 150
        // No handler is called by hand here: AddExp itself has to reach the bar, both for the
        // level and for the 30 / 150 fill.
        Assert.Equal("2", controller.ui.uiLevel.text);
        Assert.Equal(0.2f, controller.ui.uiExpFill.FillAmount, 4);
        controller.Destroy();
    }

    [Theory]
    [InlineData(25, "+25", "#6CFF6C")]
    [InlineData(-25, "-25", "#FF5A40")]
    [InlineData(1, "+1", "#6CFF6C")]
    public void ANumberShowsAHealWithAPlusAndDamageWithItsMinusInTheirColours(int hp, string text, string colour)
    {
        var manager = new DamageShowManager();
        manager.Show(new RecordingRoleActor(), hp, isCrit: false, isResbound: false);
        // Looks at active objects only, and Single also proves that one call makes one number.
        var number = UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).GameObject.GetComponentsInChildren<RoleDamageUIShow>(false).Single();
        Color32.TryParseHtml(colour, out var c);
        Assert.Equal((text, c), (number.uiTextShow.text, number.uiTextShow.Color));
        Assert.False(number.uiResbound.ActiveSelf);
    }

    [Fact]
    public void ANumberSeenBeforeReusesItsTextAndNumbersPastTheKeptTextsStillReadRight()
    {
        // The same string object must come back for a repeated number, so frequent hits build no
        // new text.
        Assert.Same(RoleDamageUIShow.NumberText(-37), RoleDamageUIShow.NumberText(-37));
        // Runs through enough different values to go past the texts that are kept. The sign must
        // still be right afterwards, and an early text such as -37 must not have been replaced by
        // another.
        for (int hp = 1; hp <= 1500; hp++)
            Assert.Equal("+" + hp, RoleDamageUIShow.NumberText(hp));
        Assert.Equal(("+1500", "-1500", "-37"), (RoleDamageUIShow.NumberText(1500), RoleDamageUIShow.NumberText(-1500), RoleDamageUIShow.NumberText(-37)));
    }

    [Fact]
    public void NumbersArePooledAndOneStillPlayingAtClearDestroysItselfInsteadOfComingBack()
    {
        var manager = new DamageShowManager();
        var actor = new RecordingRoleActor();
        manager.Show(actor, 0, false, false);
        // A change of 0 makes no number at all; the search includes inactive objects, so a hidden
        // one would be found.
        Assert.Empty(UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).GameObject.GetComponentsInChildren<RoleDamageUIShow>(true));

        manager.Show(actor, -10, true, true);
        var first = UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).GameObject.GetComponentsInChildren<RoleDamageUIShow>(true).Single();
        Assert.True(first.uiResbound.ActiveSelf);
        host.Frames(40, 0.05f);                               // 2 s: the crit clip ended
        Assert.False(first.GameObject.ActiveSelf);
        // When its clip ends the number hides and goes back to its manager's pool.
        Assert.Equal(new[] { first }, manager.currentNodePool);

        manager.Show(actor, 30, false, false);                // reused, not made again
        Assert.Empty(manager.currentNodePool);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal("+30", first.uiTextShow.text);
        manager.Show(actor, -5, false, false);                // the pool is empty: a second number
        // Both numbers are still playing and so are not in the pool. Clear must make them destroy
        // themselves at the end of their clips; otherwise they would return to a pool that has
        // been given up.
        manager.Clear();
        host.Frames(40, 0.05f);
        Assert.Empty(manager.currentNodePool);
        Assert.Empty(UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).GameObject.GetComponentsInChildren<RoleDamageUIShow>(true));
    }

    [Fact]
    public void NumbersMadeAheadWaitHiddenAndServeTheFirstHitsAsNumbersOfTheirManager()
    {
        var manager = new DamageShowManager();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).GameObject;
        // Makes the numbers before the first hit and leaves them inactive, so they cost nothing to
        // show later.
        manager.MakeAhead(3);
        var made = layer.GetComponentsInChildren<RoleDamageUIShow>(true);
        Assert.Equal(3, made.Count);
        Assert.Empty(layer.GetComponentsInChildren<RoleDamageUIShow>(false));
        // The argument is the count wanted in the pool, not a count to add.
        manager.MakeAhead(3);                                 // already there: none more
        Assert.Equal(3, layer.GetComponentsInChildren<RoleDamageUIShow>(true).Count);

        manager.Show(new RecordingRoleActor(), -12, isCrit: true, isResbound: true);
        var shown = layer.GetComponentsInChildren<RoleDamageUIShow>(false).Single();
        // The number shown is one of the three made ahead, and it still takes its text and rebound
        // mark from this call.
        Assert.Contains(shown, made);
        Assert.Equal(("-12", true), (shown.uiTextShow.text, shown.uiResbound.ActiveSelf));
        host.Frames(40, 0.05f);                               // played: back in the pool, not destroyed
        Assert.False(shown.GameObject.IsDestroyed);
        // All three are back, which shows that numbers made ahead return to the manager like those
        // made by Show.
        Assert.Equal(3, manager.currentNodePool.Count);
        // Numbers waiting in the pool are destroyed as well, unlike the ones still playing, which
        // finish first.
        manager.Clear();
        host.Frames();
        Assert.Empty(layer.GetComponentsInChildren<RoleDamageUIShow>(true));
    }

    /// <summary>
    /// A pop is due when the rounded-up second changes. The times 5, 4.999, 4.0 and 0.2 show 5, 5,
    /// 4 and 1, which makes three pops, the first report included.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.0f, 2.01f }, "3", 1)]
    [InlineData(new[] { 4.2f, 3.1f }, "4", 2)]
    [InlineData(new[] { 5f, 4.999f, 4.0f, 0.2f }, "1", 3)]
    [InlineData(new[] { 0f }, "0", 1)]
    public void TheReliveCountDownShowsWholeSecondsRoundedUpAndPopsOnlyWhenTheDigitChanges(float[] times, string shown, int pops)
    {
        var dead = PlayerDeadUI.Create();
        host.Frames();
        int played = 0;
        foreach (float t in times)
        {
            dead.OnRoleReliveTimeChanged(t);
            // An animation that is not at its end right after the report has just been started by
            // it. This holds only because the frames below let the previous pop run out.
            if (!dead.animator.isAtEnd)
                played++;
            host.Frames(20, 0.05f);                           // the pop has ended before the next report
        }
        Assert.Equal(shown, dead.uiImage.text);
        Assert.Equal(pops, played);
    }

    [Theory]
    [InlineData(true, 1f, 1f, -180f)]       // the local camp fills it completely
    [InlineData(false, 1f, 0f, 180f)]       // the other camp empties it
    [InlineData(true, 0f, 0.5f, 0f)]        // nobody: the middle
    [InlineData(false, 0.5f, 0.25f, 90f)]
    public void TheCaptureGaugeFillsOneWayForTheLocalCampAndTheOtherWayForTheEnemy(bool isSelf, float share, float fill, float degrees)
    {
        var gauge = WarFlowerUI.Create(System.Numerics.Vector3.Zero);
        host.Frames();
        // The fill starts from the middle: 0.5 + share / 2 for the local camp and 0.5 - share / 2
        // for the other. The pointer turns 180 degrees times the share, negative for the local
        // camp. A share of 0.5 for the other camp gives 0.25 and 90.
        Assert.Equal((fill, degrees), WarFlowerUI.Gauge(isSelf, share));
        gauge.OnFill(isSelf, share);
        Assert.Equal(fill, gauge.uiFill.FillAmount, 4);
        // The pointer's turn as read back (−180 and 180 are the same turn).
        float read = gauge.uiZhizhen.LocalEulerZ * MathF.PI / 180f, want = degrees * MathF.PI / 180f;
        // Compares the directions by cosine and sine, so that -180 and 180 count as equal.
        Assert.Equal((MathF.Cos(want), MathF.Sin(want)), (MathF.Cos(read), MathF.Sin(read)), new Near());
        // Back to the neutral state, half full with the pointer upright, whichever camp was shown
        // before.
        gauge.Reset();
        Assert.Equal((0.5f, 0f), (gauge.uiFill.FillAmount, MathF.Round(gauge.uiZhizhen.LocalEulerZ, 3)));
    }

    [Fact]
    public void TheChargeBarFillsOverTheChargesLengthFromWhereItWasTold()
    {
        var bar = UIScreens.Open<RoleFireSkillUI>(RoleFireSkillUI.RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);
        host.Frames();
        // Sets the whole length of the charge to 2 s and starts from zero, so the 0.5 s frame
        // below fills a quarter.
        bar.SetLastTime(2f);
        host.Frames(1, 0.5f);
        Assert.Equal(0.25f, bar.uiFill.FillAmount, 3);
        bar.SetCurrentTime(1.5f);                             // a delay update: 1.5 s of 2 have passed
        // Goes on from the time just told: (1.5 + 0.1) / 2 = 0.8.
        host.Frames(1, 0.1f);
        Assert.Equal(0.8f, bar.uiFill.FillAmount, 3);
        // 2.6 s of 2 have passed by now, and the fill stops at exactly 1.
        host.Frames(1, 1f);
        Assert.Equal(1f, bar.uiFill.FillAmount);
    }

    /// <summary>
    /// Compares pairs of floats within a thousandth in each part, for values that went through an
    /// angle and back.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;

        /// <summary>
        /// Pairs that count as equal may differ in their bits, so one constant hash keeps the rule
        /// that equal values have equal hashes.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
