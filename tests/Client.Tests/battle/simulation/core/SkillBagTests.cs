/*
 * Checks the cooldowns, charging, firing and slot handling of a role's SkillBag. Each test starts
 * a one-seat game and moves time on either with bag.Run, which advances only the bag, or with
 * RunLogic, which advances the whole simulation by one frame. A SkillNode holds a state and a
 * countdown whose numerator is in thousandths of a second, so 6500 means 6.5 s. The bag also
 * remembers which slots hold the common attack, the hero skill and the item skill, with -1 for
 * none.
 */
using Engine;
using War;

namespace Client.Tests.battle.simulation.core;

public class SkillBagTests
{
    /// <summary>
    /// The hero skill's cooldown is 8 s: 8 - 1.5 leaves 6.5 s. A reduction of 8 or 9 leaves
    /// nothing, and the node is then ready with a time of 0, not a negative one.
    /// </summary>
    [Theory]
    [InlineData(1.5f, SkillBag.State.CD, 6500)]
    [InlineData(9f, SkillBag.State.FIRE_ENABLE, 0)]
    [InlineData(8f, SkillBag.State.FIRE_ENABLE, 0)]
    public void AHeroSkillCooldownLosesTheTalentReductionAndIsReadyAtOnceWhenNothingIsLeft(float sub, SkillBag.State state, int time)
    {
        SkillBag bag = new WarFixture().Start(seats: 1).Seat(0).skillBag;
        bag.heroSkillSubCDTime = new FFloat(sub);
        var events = new List<int>();
        bag.stateChangedHandler += s => events.Add(s);

        bag.SetSkillNodeCD(bag.heroSkillNodeIndex);

        SkillNode node = bag.GetHeroSkillNode();
        Assert.Equal((state, time), (node.state, node.time.numerator));
        // One event with the slot number is raised in both outcomes, even if the skill is ready at
        // once.
        Assert.Equal(new[] { bag.heroSkillNodeIndex }, events);
    }

    [Fact]
    public void TheCommonAttackCooldownLosesItsOwnReductionAndItemsGetNone()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        bag.commonSubCDTime = new FFloat(0.2f);
        // A large hero reduction that must not leak: the common attack loses only its own 0.2 s
        // and keeps 0.3 s, and the item skill keeps its full 4 s.
        bag.heroSkillSubCDTime = new FFloat(5);
        bag.SetSkillNodeCD(bag.commonAttackNodeIndex);
        Assert.Equal(300, bag.GetCommonAttackNode().time.numerator);
        p.PushSkillItemNode(0, WarFixture.ITEM_SKILL);
        bag.SetSkillNodeCD(bag.itemSkillNodeIndex);
        Assert.Equal(4000, bag.GetItemSkillNode().time.numerator);
    }

    /// <summary>
    /// The starting cooldown is the item skill's 4 s times the percentage: 0.5 gives 2 s, and 0
    /// makes the skill ready straight away.
    /// </summary>
    [Theory]
    [InlineData(0.5f, SkillBag.State.CD, 2000)]
    [InlineData(1f, SkillBag.State.CD, 4000)]
    [InlineData(0f, SkillBag.State.FIRE_ENABLE, 0)]
    public void ANewItemSkillStartsWithItsFrontCooldownAndNoStateEvent(float percent, SkillBag.State state, int time)
    {
        SkillBag bag = new WarFixture().Start(seats: 1).Seat(0).skillBag;
        // Has to be set before the skill is added, because the starting cooldown is worked out at
        // that moment.
        bag.itemFrontCDTimePercent = new FFloat(percent);
        int events = 0;
        // Attached before the add, so an event raised during it would be counted.
        bag.stateChangedHandler += _ => events++;
        int slot = bag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        SkillNode node = bag.GetSkillNode(slot);
        Assert.Equal((state, time), (node.state, node.time.numerator));
        Assert.Equal(0, events);
    }

    [Fact]
    public void AChargeSkillGainsOncePerTickAndDropsTheOvershoot()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        SkillBag bag = mode.Seat(0).skillBag;
        int slot = bag.AddSkillNode(WarFixture.PERSISTENT_SKILL, true);
        SkillNode node = bag.GetSkillNode(slot);
        node.time = new FFloat(0.2f);
        var fills = new List<(int, int)>();
        node.skillFillAmountChangedHandler += (v, max) => fills.Add((v, max));
        var times = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            bag.Run(mode.core.logicElapase);
            times.Add(node.time.numerator);
        }
        // A frame takes 66 off: 200, 134, 68, 2. The fourth frame goes below 0 and the time
        // restarts at a full 200; the 64 too many are not carried over. That frame also brings the
        // single gain of 10.
        Assert.Equal(new[] { 134, 68, 2, 200 }, times);
        Assert.Equal(new[] { (10, 100) }, fills);
    }

    [Fact]
    public void ANewChargeSkillWaitsItsFirstSecondBeforeTheFirstGain()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        SkillBag bag = mode.Seat(0).skillBag;
        SkillNode node = bag.GetSkillNode(bag.AddSkillNode(WarFixture.PERSISTENT_SKILL, true));
        for (int i = 0; i < 15; i++)
            bag.Run(mode.core.logicElapase);
        // The first wait is 1000, and 15 frames of 66 take 990, which leaves 10. The 16th frame
        // brings the first gain, and from then on the wait is 200.
        Assert.Equal((0, 10), (node.currentFillAmount, node.time.numerator));
        bag.Run(mode.core.logicElapase);
        Assert.Equal((10, 200), (node.currentFillAmount, node.time.numerator));
    }

    [Fact]
    public void AFullChargeStopsAtTheMaximumAndADrainingSkillLosesPerTickUntilItsUseEnds()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        int slot = bag.AddSkillNode(WarFixture.PERSISTENT_SKILL, true);
        SkillNode node = bag.GetSkillNode(slot);
        node.currentFillAmount = 95;
        // No time is left, so the next frame gains at once: 95 + 10 would be 105 and is held at
        // 100.
        node.time = default;
        bag.Run(mode.core.logicElapase);
        Assert.Equal(100, node.currentFillAmount);

        node.currentFillAmount = 10;
        p.FireSkill(slot);                      // the charge skill starts draining
        Assert.Equal((SkillBag.State.TIME_LIMIT_FIRE, 200), (node.state, node.time.numerator));
        // The 200 run out in the fourth frame, which takes 5 from the gauge; the next four frames
        // take the other 5.
        for (int i = 0; i < 4; i++)
            bag.Run(mode.core.logicElapase);
        Assert.Equal(5, node.currentFillAmount);
        for (int i = 0; i < 4; i++)
            bag.Run(mode.core.logicElapase);
        Assert.Equal(0, node.currentFillAmount);
        Assert.Equal(SkillBag.State.CD, node.state);   // the empty gauge ended the use
    }

    [Fact]
    public void AFiredSkillHoldsItsSlotForTheFireActionThenCoolsDownAndIsReadyAgain()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        int slot = bag.heroSkillNodeIndex;
        var fired = new List<int>();
        p.fireSkillHandler += s => fired.Add(s);
        var completes = new List<(int, bool)>();
        bag.skillUseCompleteHandler += (s, b) => completes.Add((s, b));

        p.FireSkill(slot);
        Assert.Equal(new[] { slot }, fired);
        Assert.Equal(SkillBag.State.FIRING, bag.GetSkillNode(slot).state);
        Assert.False(p.CheckFireSkill(slot));
        // A second request while the slot is still firing is ignored and raises no event.
        p.FireSkill(slot);
        Assert.Single(fired);

        // Three frames make only 0.198 s, so the fourth is the one that completes the action.
        for (int i = 0; i < 4; i++)
            mode.core.RunLogic();                 // 0.2 s of fire action at 0.066 s
        Assert.Equal(new[] { (slot, false) }, completes);
        Assert.Equal(SkillBag.State.CD, bag.GetSkillNode(slot).state);

        int frames = 0;
        while (bag.GetSkillNode(slot).state == SkillBag.State.CD)
        {
            mode.core.RunLogic();
            frames++;
        }
        Assert.Equal(121, frames);                // ceil(8 s / 0.066 s) = 122, and the frame that set it counted down once
        Assert.True(p.CheckFireSkill(slot));
    }

    /// <summary>
    /// The new bag has skills in slots 0 and 1 only; the rows try a negative number, one just
    /// outside and a very large one.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(65535)]
    public void FiringASlotTheBagDoesNotHaveChangesNothingAndWritesADebugLine(int slot)
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        int fired = 0;
        p.fireSkillHandler += _ => fired++;
        // The digest is taken over the simulation's state, so a change outside the bag would be
        // noticed too.
        ulong before = WarStateDigest.Of(mode.core);
        PlatformLog.WriteToConsole = false;
        using LogCapture capture = PlatformLog.Capture();

        p.FireSkill(slot);

        Assert.Equal(0, fired);
        Assert.Equal(before, WarStateDigest.Of(mode.core));
        Assert.True(capture.Contains("fire skill error: " + slot + " 2"));
        Assert.False(p.CheckFireSkill(slot));
    }

    [Fact]
    public void FiringAFreedSlotChangesNothingAndItsNumberGoesToTheNextSkill()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        int hero = bag.heroSkillNodeIndex;
        var removed = new List<int>();
        bag.skillNodeRemoveHandler += s => removed.Add(s);
        // Removing the hero skill also resets its remembered slot to -1, which is why the number
        // was saved beforehand.
        bag.RemoveSkillNode(hero);
        bag.RemoveSkillNode(hero);                // an empty slot: nothing
        Assert.Equal(new[] { hero }, removed);
        Assert.Equal(-1, bag.heroSkillNodeIndex);

        int fired = 0;
        p.fireSkillHandler += _ => fired++;
        p.FireSkill(hero);
        Assert.Equal(0, fired);

        // The freed number is handed out again, so a stored slot number can later stand for a
        // different skill.
        Assert.Equal(hero, bag.AddSkillNode(WarFixture.HERO_SKILL_L1, true));
    }

    [Fact]
    public void ACommonAttackAddedTwiceLeavesTheLaterSlotAsTheCommonAttack()
    {
        SkillBag bag = new WarFixture().Start(seats: 1).Seat(0).skillBag;
        // The first common attack stays in the bag, which now has three skills; only the
        // remembered slot moves to the new one.
        int later = bag.AddSkillNode(WarFixture.COMMON_SKILL, true);
        Assert.Equal(later, bag.commonAttackNodeIndex);
        Assert.Equal(3, bag.skillList.Count);
    }

    [Fact]
    public void ClearDestroysEveryScriptEmptiesTheBagAndTellsItsListeners()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        int cleared = 0;
        bag.clearHandler += () => cleared++;
        bag.Clear();
        Assert.Equal(1, cleared);
        Assert.Empty(bag.skillList);
        Assert.Equal(0, bag.size);
        // All three remembered slots must be reset together with the list, or they would point to
        // skills that no longer exist.
        Assert.Equal((-1, -1, -1), (bag.commonAttackNodeIndex, bag.heroSkillNodeIndex, bag.itemSkillNodeIndex));
        // Nothing is asserted afterwards; the frame only has to finish without an exception.
        mode.core.RunLogic();   // no script is left listening to the role's frame
    }
}
