/*
 * Checks buff and talent scripts that react to battle events: a hero skill use, HP lost, kills and
 * assists, missed or received darts, hits and attacks. Each test writes its table rows into a new
 * BuffScriptFixture before Start builds the battle from them, adds the buff to seat 0 and runs a
 * frame so that the script is at work. It then raises the event directly on a player, the kill
 * system or the action manager and reads HP, attack, shield or the script's counters. Seat 2 plays
 * on the side of seat 0, seats 1 and 3 against it.
 */
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.BuffScript;
using War.BuffScript.Talent;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class TalentReactionTests
{
    /// <summary>
    /// Builds the target list that a dart event carries. Just the index of each node is filled in,
    /// the order of the roles is kept, and no roles give an empty list.
    /// </summary>
    private static List<LogicActionManager.RoleNode> Nodes(params WarRole[] roles)
    {
        var list = new List<LogicActionManager.RoleNode>();
        foreach (WarRole r in roles)
            list.Add(new LogicActionManager.RoleNode { index = r.index });
        return list;
    }

    // The hero-skill chance (504) draws from the battle's generator at each hero skill use while it
    // lasts, and never once it has ended, by its time or by a removal, nor once its script serves
    // another player's chance.
    [Theory]
    [InlineData("lasting")]
    [InlineData("time")]
    [InlineData("removed")]
    [InlineData("reused")]
    public void TheHeroSkillChanceDrawsAtAHeroSkillUseOnlyWhileItLasts(string state)
    {
        // Plays one battle and returns the next number of its generator, so that a draw made by
        // the chance shows as a different number. Both runs must go through the same frames and
        // the same skill use, or the numbers would differ for another reason. Without the chance
        // the handle is -1, for which GetBuffer has to return null.
        float NextDrawAfterAHeroSkillUse(bool withChance)
        {
            var f = new BuffScriptFixture();
            int chance = f.Buff(504, 0.3f, F(0.5f));
            TestGameMode mode = f.Start(seats: 2);
            WarPlayer p = mode.Seat(0);
            int h = withChance ? mode.Add(chance, p) : -1;
            BuffScriptLogic script = withChance ? mode.core.bufferManager.GetBuffer(h).scriptLogic : null;
            mode.Frames(1);
            if (state == "removed")
                mode.core.bufferManager.RemoveBuffer(h);
            // Five more frames of 0.1 s outlast the chance's 0.3 s. The lasting case skips them
            // and fires after two frames, with 0.1 s left.
            if (state != "lasting")
                mode.Frames(5);
            Assert.Equal(withChance && state == "lasting", mode.core.bufferManager.GetBuffer(h) != null);
            // Seat 1 must get the very script object that seat 0's ended chance used. A handler
            // still tied to seat 0 would then draw when seat 0 fires.
            if (state == "reused" && withChance)
                Assert.Same(script, mode.core.bufferManager.GetBuffer(mode.Add(chance, mode.Seat(1))).scriptLogic);
            mode.Frames(1);
            int used = 0;
            // Counting the use keeps a skill that did not fire from passing as one that made no
            // draw.
            p.fireSkillHandler += _ => used++;
            p.FireSkill(p.skillBag.heroSkillNodeIndex);
            Assert.Equal(1, used);
            return mode.core.logicRandom.NextFloat();
        }

        // Equal numbers mean that the chance drew nothing, which must hold in each state but the
        // lasting one.
        Assert.Equal(state != "lasting", NextDrawAfterAHeroSkillUse(true) == NextDrawAfterAHeroSkillUse(false));
    }

    [Theory]
    [InlineData(1, 250)]   // one target takes all of it
    [InlineData(2, 175)]   // (1 - max(0.3, 1 × 0.2)) × 250
    [InlineData(3, 150)]   // (1 - max(0.3, 2 × 0.2)) × 250
    public void RevengeStoresAShareOfTheHPLostAndDealsItToTheNextDartsTargets(int targets, int eachLoses)
    {
        var f = new BuffScriptFixture();
        // Half of the HP lost is stored. With several targets the amount is cut by 0.2 for each
        // target beyond the first, but by at least 0.3, so two targets already lose 0.3 of it and
        // three lose 0.4.
        int row = f.Talent(523, F(0.5f), F(0.2f), F(0.3f));
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer p = mode.Seat(0);
        int h = mode.Add(row, p);
        mode.Frames(1);
        // 500 lost × 0.5 = 250 stored.
        p.OnLoseHP(500, -1);
        mode.core.logicActionManager.AddHP(p.index, 100);   // a heal adds nothing
        Assert.Equal(250, mode.Script<RevengeScript>(h).currentDamage);

        var hit = new[] { mode.Seat(1), mode.Seat(2), mode.Seat(3) }.Take(targets).ToArray();
        int[] before = hit.Select(r => r.hp).ToArray();
        p.OnCommonAttackSuccessful(Nodes(hit));

        for (int i = 0; i < targets; i++)
            Assert.Equal(before[i] - eachLoses, hit[i].hp);
        // One dart empties the store however many targets it had, so the same loss is not dealt
        // twice.
        Assert.Equal(0, mode.Script<RevengeScript>(h).currentDamage);
    }

    [Fact]
    public void HPTakenByAShieldIsNoRevenge()
    {
        var f = new BuffScriptFixture();
        int row = f.Talent(523, F(0.5f), F(0.2f), F(0.3f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        int h = mode.Add(row, p);
        mode.Frames(1);
        // The shield covers all of the 500, so no HP is lost and there is nothing to take a share
        // of.
        p.shieldValue = 1000;
        p.OnLoseHP(500, -1);
        Assert.Equal(0, mode.Script<RevengeScript>(h).currentDamage);
    }

    [Theory]
    [InlineData(510)]
    [InlineData(512)]
    public void AKillTalentCountsOwnKillsAndAssistsUpToItsCap(int type)
    {
        var f = new BuffScriptFixture();
        int reward = f.Buff(1, 10f, F(0f), I(5));   // +5 attack per layer
        // Rewards must stack as layers for the attack to count them. The row's own limit of 10
        // lies above the talent's cap of 3, so it is the talent's cap that stops the count.
        f.Row(reward).replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
        f.Row(reward).maxReplaceCount = 10;
        // Type 510 raises the critical chance itself by 0.1 per layer, while 512 adds the reward
        // buff, which it names by table id and not by the row that f.Buff returns.
        int row = type == 510 ? f.Talent(510, F(0.1f), I(3)) : f.Talent(512, I(f.IdOf(reward)), I(3));
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer p = mode.Seat(0), mate = mode.Seat(2);
        int h = mode.Add(row, p);
        mode.Frames(1);
        FFloat crit = p.critPercent;
        int attack = p.attack;

        PlayerKillSystem kills = mode.killSystem;
        kills.OnKillRole(mate.index, 1, new List<int> { 3 });              // not among the assists
        // The killer is passed as a role index but the assists as player indexes, so the two must
        // not be swapped.
        kills.OnKillRole(mate.index, 1, new List<int> { p.playerIndex });  // assist
        kills.OnKillRole(p.index, 3, new List<int>());                      // own kill
        kills.OnKillRole(p.index, 1, new List<int>());
        kills.OnKillRole(p.index, 3, new List<int>());                      // over the cap
        mode.Frames(1);

        var script = mode.Script<KillTalentScript>(h);
        Assert.Equal(3, script.currentLayerCount);
        // The layer count goes 0, 1, 2, 3, 3 over the five kills. Three layers give 3 × 0.1 = 0.3
        // critical chance or 3 × 5 = 15 attack.
        if (type == 510)
            Assert.Equal(crit + new FFloat(0.3f), p.critPercent);
        else
            Assert.Equal(attack + 15, p.attack);
    }

    [Fact]
    public void MissedDartsAddTheBuffOnEverySecondMiss()
    {
        var f = new BuffScriptFixture();
        int reward = f.Buff(1, 10f, F(0f), I(1));
        f.Row(reward).replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
        f.Row(reward).maxReplaceCount = 10;
        int row = f.Talent(519, I(f.IdOf(reward)), I(2));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        mode.Add(row, p);
        mode.Frames(1);
        int attack = p.attack;
        var seen = new List<int>();
        // With a count of 2 the reward comes at misses 2, 4 and 6, and each layer adds 1 attack.
        // Reading after each miss also shows that the odd ones add nothing.
        for (int miss = 1; miss <= 6; miss++)
        {
            p.OnCommonAttackFail();
            mode.Frames(1);
            seen.Add(p.attack - attack);
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3 }, seen);
    }

    [Fact]
    public void BeingDartedAddsTheBuffAtTheCountAndStartsAgain()
    {
        var f = new BuffScriptFixture();
        int reward = f.Buff(116, 10f, I(40));
        int row = f.Talent(520, I(f.IdOf(reward)), I(2));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int h = mode.Add(row, p);
        mode.Frames(1);
        // The event is raised on the attacker q, yet the talent that counts it sits on the darted
        // p. The first dart just counts; the second reaches 2, adds the 40 shield and sets the
        // count back to 0.
        q.OnCommonAttackSuccessful(Nodes(p));
        mode.Frames(1);
        Assert.Equal(0, p.shieldValue);
        q.OnCommonAttackSuccessful(Nodes(p));
        mode.Frames(1);
        Assert.Equal(40, p.shieldValue);
        Assert.Equal(0, mode.Script<DarttedAddBuffScript>(h).darttedRepelCount);
    }

    [Fact]
    public void AShareOfEachHitTakenIsHealedAfterReductionsBeforeTheShield()
    {
        var f = new BuffScriptFixture();
        int row = f.Talent(521, F(0.25f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        mode.Add(row, p);
        mode.Frames(1);
        // The loss leaves room below the maximum for the heal to show.
        p.OnLoseHP(1000, -1);
        // The shield can take the whole hit, so the change in HP is the heal alone: 180 × 0.25 =
        // 45. A share of what gets past the shield would be 0.
        p.shieldValue = 1000;
        int hp = p.hp;
        p.OnHitDamage(250, q.index, false, false);   // 250 - 70 defence = 180 after reductions
        Assert.Equal(hp + 45, p.hp);
    }

    [Fact]
    public void LowHPTargetsTakeTheExtraAttackOnlyForTheAttackBeingComputed()
    {
        var f = new BuffScriptFixture();
        int row = f.Talent(522, F(0.5f), F(1f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        mode.Add(row, p);
        mode.Frames(1);
        FFloat scale = p.attackTotalScale;

        int full = q.hp;
        mode.core.logicActionManager.OnAttack(p.index, q.index, FFloat.ONE);
        int normalHit = full - q.hp;
        // Integer division keeps the target at or just under half, the limit given as 0.5.
        q.hp = q.maxHP / 2;
        int half = q.hp;
        mode.core.logicActionManager.OnAttack(p.index, q.index, FFloat.ONE);

        Assert.True(half - q.hp > normalHit);
        // The raised scale has to be back once the attack is computed, or later attacks on healthy
        // targets would keep it.
        Assert.Equal(scale, p.attackTotalScale);
    }
}
