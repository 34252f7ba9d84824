/*
 * Checks what a player gains and loses in battle: experience and levels, kill and assist credit,
 * damage totals, talents and the item queue. Damage is applied by calling OnLoseHP directly, so no
 * skill or stat formula changes the amounts. Most effects are visible as soon as the call returns;
 * RunLogic is used only where time must pass, as for experience per second and the assist window.
 * Expected numbers come from the mode and constant rows of WarFixture.
 */
using War;

namespace Client.Tests.battle.simulation.core;

public class WarPlayerTests
{
    [Fact]
    public void OneAwardCanRaiseSeveralLevelsAndTheLastLevelShowsAFullBar()
    {
        WarPlayer p = new WarFixture().Start(seats: 1).Seat(0);
        p.currentExp = 90;
        int levelEvents = 0, expEvents = 0, pointEvents = 0;
        p.playerLevelChangedHandler += _ => levelEvents++;
        p.playerExpChangedHandler += _ => expEvents++;
        p.playerTalentCountHandler += _ => pointEvents++;

        // 90 + 200 = 290. Taking 100 gives level 2 with 190 left, and taking 150 gives level 3
        // with 40 left. Level 3 is the last, so the rest is dropped and the bar shows its limit of
        // 150.
        p.AddExp(200);

        Assert.Equal(3, p.playerLevel);
        Assert.Equal(150, p.currentExp);
        Assert.Equal(2, p.currentTalentCount);
        // Levels and talent points are announced once per level gained, experience once for the
        // whole award.
        Assert.Equal((2, 1, 2), (levelEvents, expEvents, pointEvents));

        p.AddExp(500);
        Assert.Equal(1, expEvents);            // the maximum level takes no more experience
        Assert.Equal(150, p.currentExp);
    }

    /// <summary>
    /// 15 frames make 990 ms, just short of a second, and 16 make 1056. The 56 ms left over carry
    /// on: 31 frames make 2046 ms and so a second award, whereas a restart from zero would need 32.
    /// </summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(16, 2)]      // 16 × 0.066 s passes the first second
    [InlineData(31, 4)]
    public void ExperienceTicksOncePerSecondOfFramesAlsoWhileDead(int frames, int exp)
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        // Far more than the hero's HP, with -1 as the source, so the player is dead before the
        // first frame.
        p.OnLoseHP(100000, -1);
        for (int i = 0; i < frames; i++)
            mode.core.RunLogic();
        Assert.Equal(exp, p.currentExp);
    }

    [Fact]
    public void APlayerKillCreditsTheKillerAndTheOthersInTheWindowAsAssistsInListOrder()
    {
        TestGameMode mode = new WarFixture().Start(seats: 4);
        WarPlayer victim = mode.Seat(0), killer = mode.Seat(1), a = mode.Seat(2), b = mode.Seat(3);
        var awards = new List<int>();
        foreach (WarPlayer p in new[] { killer, a, b })
            p.playerExpChangedHandler += x => awards.Add(x.playerIndex);
        List<int> assists = null;
        // -2 stands for no report, which keeps it apart from a reported -1.
        int reported = -2;
        mode.core.killWarPlayerHandler += (k, d, list) => { reported = k; assists = list; };

        // The hits fix the order of the assist list: killer, a, b. The killer's entry is left out
        // of the reported assists, which leaves seats 2 and 3.
        victim.OnLoseHP(10, killer.index);
        victim.OnLoseHP(10, a.index);
        victim.OnLoseHP(10, b.index);
        victim.OnLoseHP(100000, killer.index);

        Assert.Equal(killer.index, reported);
        Assert.Equal(new[] { 2, 3 }, assists);
        // The assists are paid before the killer, in the order of the list.
        Assert.Equal(new[] { 2, 3, 1 }, awards);
        Assert.Equal(50, killer.currentExp);
        Assert.Equal(20, a.currentExp);
        // The killing blow was recorded after the hit, into the freshly cleared list.
        Assert.Equal(new[] { 1 }, victim.damageHitPlayers.Select(n => n.playerIndex));
        PlayerKillSystem.PlayerNode[] nodes = mode.killSystem.playerNodes;
        Assert.Equal((1, 0, 0), (nodes[1].playerKillNum, nodes[1].deadNum, nodes[1].playerAssisNum));
        Assert.Equal((0, 1), (nodes[0].playerKillNum, nodes[0].deadNum));
        Assert.Equal(1, nodes[2].playerAssisNum);
        Assert.Equal(1, nodes[3].playerAssisNum);
    }

    [Fact]
    public void EveryDeathReportsItsOwnHelpersAlsoWhenAListenerKillsAnotherPlayerDuringTheReport()
    {
        TestGameMode mode = new WarFixture().Start(seats: 4);
        WarPlayer victim = mode.Seat(0), killer = mode.Seat(1), a = mode.Seat(2), b = mode.Seat(3);
        var reports = new List<(int dead, int[] helpers)>();
        // Subscribed before the recording handler, so the second death is reported in full,
        // including to the recorder, before the recorder hears of the first. That puts a's entry
        // ahead of the victim's in reports.
        mode.core.killWarPlayerHandler += (k, d, list) =>
        {
            // The isDead check keeps the victim's second death from striking a again.
            if (d == victim.playerIndex && !a.isDead)
                a.OnLoseHP(100000, killer.index);   // a second death inside the first one's report
        };
        // Copies the helpers at the time of the report, so later changes to the list cannot alter
        // what is compared.
        mode.core.killWarPlayerHandler += (k, d, list) => reports.Add((d, list.ToArray()));

        victim.OnLoseHP(10, a.index);
        victim.OnLoseHP(10, b.index);
        a.OnLoseHP(10, b.index);
        victim.OnLoseHP(100000, killer.index);
        victim.Relive(victim.GetPosition());
        // The first death cleared the window, so after the revival only seat 3 counts as a helper;
        // seat 2's earlier hit is gone.
        victim.OnLoseHP(10, b.index);
        victim.OnLoseHP(100000, killer.index);

        Assert.Equal(new[] { (a.playerIndex, new[] { 3 }), (victim.playerIndex, new[] { 2, 3 }), (victim.playerIndex, new[] { 3 }) },
            reports.Select(r => (r.dead, r.helpers)));
    }

    [Fact]
    public void ADeathByTheBossCreditsTheLastPlayerInTheWindowAndTheEarlierOnesAssist()
    {
        TestGameMode mode = new WarFixture().Start(seats: 3);
        WarPlayer victim = mode.Seat(0), a = mode.Seat(1), b = mode.Seat(2);
        int boss = mode.core.PushWarRole(WarFixture.BOSS, 1, 2);
        List<int> assists = null;
        int reported = -2;
        mode.core.killWarPlayerHandler += (k, d, list) => { reported = k; assists = list; };

        victim.OnLoseHP(10, a.index);
        // b hits after a, so b is the last player in the window and gets the kill, while a gets
        // the assist.
        victim.OnLoseHP(10, b.index);
        victim.OnLoseHP(100000, boss);

        Assert.Equal(b.index, reported);
        Assert.Equal(new[] { 1 }, assists);
        Assert.Equal(50, b.currentExp);
        Assert.Equal(20, a.currentExp);
        PlayerKillSystem.PlayerNode bn = mode.killSystem.playerNodes[2];
        Assert.Equal((1, 1, 1), (bn.playerKillNum, bn.continuousKillNum, bn.maxContinuousKillNum));
        // Nobody behind the boss's blow: the dead player's list is empty afterwards.
        Assert.Empty(victim.damageHitPlayers);
    }

    [Fact]
    public void ADeathWithNobodyInTheWindowReportsTheSourceAsKiller()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        int boss = mode.core.PushWarRole(WarFixture.BOSS, 1, 2);
        int reported = -2;
        mode.core.killWarPlayerHandler += (k, d, list) => reported = k;
        mode.Seat(0).OnLoseHP(100000, boss);
        // With no player to credit, the value reported is the boss's role index and not a player
        // index.
        Assert.Equal(boss, reported);
        Assert.Equal(1, mode.killSystem.playerNodes[0].deadNum);
    }

    [Fact]
    public void AnAssistEntryLeavesInTheFrameItsTimeReachesTheWindowExactly()
    {
        // With 100 ms per frame the entry stands at 4900 after 49 frames and at exactly 5000 after
        // 50. Reaching the window is enough to remove it.
        var f = new WarFixture { tick = 0.1f };
        TestGameMode mode = f.Start(seats: 2);
        WarPlayer victim = mode.Seat(0);
        victim.OnLoseHP(10, mode.Seat(1).index);
        for (int i = 0; i < 49; i++)
            mode.core.RunLogic();
        Assert.Equal(4900, victim.damageHitPlayers.Single().currentTime.numerator);
        mode.core.RunLogic();
        Assert.Empty(victim.damageHitPlayers);
    }

    [Fact]
    public void ANewAttackerTakesTheMostRecentlyEmptiedSlotOfTheAssistList()
    {
        var f = new WarFixture { tick = 0.1f };
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer victim = mode.Seat(0);
        victim.OnLoseHP(1, mode.Seat(1).index);
        for (int i = 0; i < 20; i++)
            mode.core.RunLogic();
        // Starts 2 s after seat 1's entry. When that one expires at 5 s, this one is only 3 s old
        // and stays in slot 1.
        victim.OnLoseHP(1, mode.Seat(2).index);
        for (int i = 0; i < 30; i++)
            mode.core.RunLogic();                  // seat 1's entry (slot 0) expires
        victim.OnLoseHP(1, mode.Seat(3).index);    // takes slot 0, ahead of seat 2
        Assert.Equal(new[] { 3, 2 }, victim.damageHitPlayers.Select(n => n.playerIndex));
    }

    [Fact]
    public void TotalsCountTheFullLossAfterTheShieldAlsoBeyondTheRemainingHP()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        WarPlayer victim = mode.Seat(0), source = mode.Seat(1);
        victim.hp = 100;
        victim.shieldValue = 30;
        victim.OnLoseHP(500, source.index);
        // The shield takes 30 of the 500, and the remaining 470 counts in full for the victim, the
        // source and the mode, although only 100 HP were left.
        Assert.Equal(470, victim.currentBearDamage);
        Assert.Equal(470, source.currentUsefulDamage);
        Assert.Equal(470, mode.totalDamage);
        victim.OnLoseHP(500, source.index);     // HP was 0 before this hit: not counted
        Assert.Equal(470, victim.currentBearDamage);
    }

    [Fact]
    public void ATalentSpendsAPointAndAddsTheOfferedBuffAndWithoutAPointNothingChanges()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        int chosen = 0;
        p.playerSetTalentHandler += _ => chosen++;

        // No point is available yet, so the call leaves the count, the buffs and the event
        // untouched.
        p.SetTalent(1);
        Assert.Equal((0, 0), (p.currentUsedTalent, chosen));
        Assert.Empty(p.currentBuffIndices);

        p.AddTalentPoint();
        p.SetTalent(5);                       // outside the offered row
        Assert.Equal((0, 1, 0), (p.currentUsedTalent, p.currentTalentCount, chosen));

        // Index 1 of the first offered row, { TALENT_0, TALENT_1 }, so TALENT_1 is the buff to
        // expect.
        p.SetTalent(1);
        Assert.Equal((1, 0, 1), (p.currentUsedTalent, p.currentTalentCount, chosen));
        // The player stores indices of live buffs, so GetBuffer is needed to get back to the table
        // row.
        int buff = Assert.Single(p.GetTanlentBuffIndices());
        Assert.Equal(WarFixture.TALENT_1, mode.core.bufferManager.GetBuffer(buff).configIndex);
    }

    [Fact]
    public void ASecondItemWaitsInTheQueueAndEntersTheBagBoundWhenTheFirstIsUsed()
    {
        TestGameMode mode = new WarFixture().Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        SkillBag bag = p.skillBag;
        p.PushSkillItemNode(0, WarFixture.ITEM_SKILL);
        p.PushSkillItemNode(0, WarFixture.ITEM_SKILL_2);
        Assert.Equal(2, p.currentSkillItems.Count);
        // Kept so that the slot can be compared after the first item is gone.
        int first = bag.itemSkillNodeIndex;
        Assert.Equal(WarFixture.ITEM_SKILL, bag.GetItemSkillNode().skillConfigIndex);

        // Completing the first item takes it out of the bag and moves the waiting one in within
        // the same call; no frame has to run.
        p.SetSkillComplete(first, false);

        Assert.Single(p.currentSkillItems);
        SkillNode second = bag.GetItemSkillNode();
        Assert.Equal(WarFixture.ITEM_SKILL_2, second.skillConfigIndex);
        Assert.Equal(first, bag.itemSkillNodeIndex);                 // the freed slot is reused
        Assert.Equal(bag.itemSkillNodeIndex, second.skillScriptLogic.skillBagIndex);   // bound
        Assert.Equal(SkillBag.State.CD, second.state);               // front cooldown of an item
    }
}
