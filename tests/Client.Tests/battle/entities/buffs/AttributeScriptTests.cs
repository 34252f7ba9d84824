/*
 * Checks buff and talent scripts that change a role's numbers: attributes, HP, shield and skill
 * cooldowns. Each test defines rows in a fresh fixture, starts the mode, adds a buff to a seated
 * player and runs at least one frame where the script has to have taken effect. It then compares
 * values with those read beforehand, so the expectations are mostly differences. Hits, heals and
 * dart results are raised by calling the role or its managers directly, and the scripts answer
 * within that call, which is why many assertions follow without another frame.
 */
using Table;
using Utils;
using War;
using War.BuffScript;
using War.BuffScript.Talent;
using Client.Tests.battle.simulation.core;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class AttributeScriptTests
{
    // Each reads one number the script changes, as an int (FFloat numerators for fractions).
    public static TheoryData<string, int, float, int, int> Shares => new()
    {
        // name, script type, argument 0, argument 1, expected change of the read number per layer
        { "speed", 1, 0.2f, 15, 200 },
        { "speed attack", 1, 0.2f, 15, 15 },
        { "slow", 11, 0.3f, 7, -300 },
        { "slow defence", 11, 0.3f, 7, -7 },
        { "speed and defence", 113, 0.1f, 0, 100 },
        { "crit", 501, 0.05f, 0, 50 },
        { "dart range", 503, 0.4f, 0, 400 },
        { "dart range 2", 514, 0.4f, 0, 400 },
        { "dart distance", 513, 1.5f, 0, 1500 },
        { "dart cd", 515, 0.25f, 0, 250 },
    };

    /// <summary>
    /// Maps a row's name to the value its script alters; an unknown name throws, so a new row in
    /// Shares needs an arm here too.
    /// </summary>
    private static int Read(string name, WarRole r) => name switch
    {
        "speed" or "slow" or "speed and defence" => r.additionSpeedPercent.numerator,
        "speed attack" => r.additionAttack,
        "slow defence" => r.additionDefence,
        "crit" => r.additionCritPercent.numerator,
        "dart range" or "dart range 2" => r.skillBag.dartRangeRadius.numerator,
        "dart distance" => r.skillBag.dartAdditionDistance.numerator,
        "dart cd" => r.skillBag.commonSubCDTime.numerator,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void TwoLayersAddTheirShareTwiceAndABreakTakesBothBack(string name, int type, float a0, int a1, int perLayer)
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(type, 5f, F(a0), I(a1));
        // Overlaying lets the second Add stack on the first, and a limit of 3 leaves room for both
        // layers.
        f.Row(row).replaceType = BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME;
        f.Row(row).maxReplaceCount = 3;
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        int before = Read(name, p);

        int h = mode.Add(row, p);
        mode.Frames(1);
        // The second layer counts as soon as Add returns, with no frame in between: for slow, two
        // layers give 2 * -300 = -600.
        mode.Add(row, p);
        Assert.Equal(before + 2 * perLayer, Read(name, p));

        // The handle from the first Add stands for the whole stack, so one removal undoes both
        // layers.
        mode.core.bufferManager.RemoveBuffer(h);
        Assert.Equal(before, Read(name, p));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(113)]
    [InlineData(501)]
    [InlineData(515)]
    public void ABuffRemovedBeforeItsFirstRunTakesNothingAway(int type)
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(type, 5f, F(0.2f), I(10));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        FFloat speed = p.additionSpeedPercent;
        int attack = p.attack, defence = p.defence;
        FFloat crit = p.critPercent, cd = p.skillBag.commonSubCDTime;

        // No frame runs between Add and RemoveBuffer, so the script has applied nothing. An end
        // that subtracted its share regardless would leave the role below its starting values.
        mode.core.bufferManager.RemoveBuffer(mode.Add(row, p));

        Assert.Equal(speed, p.additionSpeedPercent);
        Assert.Equal(attack, p.attack);
        Assert.Equal(defence, p.defence);
        Assert.Equal(crit, p.critPercent);
        Assert.Equal(cd, p.skillBag.commonSubCDTime);
    }

    [Fact]
    public void AFixedPointArgumentReadAsAWholeNumberHasItsFractionCutOff()
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(109, 5f, F(2.7f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        int hp = p.hp;
        mode.Add(row, p);
        // Three ticks run, yet the loss is taken once; a loss on each tick would cost 6.
        mode.Frames(3);
        Assert.Equal(hp - 2, p.hp);   // once, and 2 rather than the rounded 3
    }

    [Fact]
    public void AFeignedDeathGivesBackTheHPOfItsStartUnlessTheRoleDiedMeanwhile()
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(2, 0.5f, F(0.25f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int hp = p.hp;
        mode.Add(row, p);
        mode.Add(row, q);
        mode.Frames(1);
        Assert.Equal(hp / 4, p.hp);
        p.OnLoseHP(10, -1);             // hurt meanwhile: the end still gives back the start's HP
        q.OnLoseHP(100000, -1);
        // Together with the first frame this makes 0.7 s, past the 0.5 s life, so both feigned
        // deaths have ended.
        mode.Frames(6);
        Assert.Equal(hp, p.hp);
        Assert.Equal(0, q.hp);
        Assert.True(q.isDead);
    }

    /// <summary>
    /// The kept HP is the share times the current HP, with exact halves going to the even
    /// neighbour. The last row shows that reaching 0 this way is not a death, since the 5 HP still
    /// come back.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1001, 701)]   // 700.7: cutting would keep 700
    [InlineData(0.5f, 1003, 502)]   // 501.5: half to the even 502, not 501
    [InlineData(0.5f, 1001, 500)]   // 500.5: half to the even 500
    [InlineData(0.3f, 999, 300)]    // 299.7
    [InlineData(0.25f, 1002, 250)]  // 250.5: half to the even 250
    [InlineData(0.1f, 5, 0)]        // 0.5: a feigned death may leave 0 HP
    public void AFeignedDeathKeepsItsShareOfHPRoundedHalfToEven(float share, int hp, int kept)
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(2, 0.5f, F(share));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        p.hp = hp;
        mode.Add(row, p);
        mode.Frames(1);
        Assert.Equal(kept, p.hp);
        mode.Frames(8);
        Assert.Equal(hp, p.hp);
    }

    [Theory]
    [InlineData(0, 0, 0f, 0)]        // flat 0: a loss of 0 every tick
    [InlineData(0, 25, 0f, 75)]      // flat heal of 25 on three ticks
    [InlineData(0, -4, 0f, -12)]     // flat loss
    [InlineData(1, 0, 0.05f, 210)]   // 5 % of 1400 on three ticks
    [InlineData(1, 0, -0.05f, -210)]
    public void AnHPBuffHealsOrCostsOnEveryTick(int type, int flat, float share, int change)
    {
        var f = new BuffScriptFixture();
        // The first argument selects the mode: 0 reads the second as a flat whole number, 1 as a
        // fraction of maximum HP. For the latter, 0.05 * 1400 = 70 a tick, or 210 over three.
        int row = f.Buff(102, 5f, I(type), share != 0f ? F(share) : I(flat));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        // Losing 500 first leaves room below the maximum, so the largest heal of 210 is not cut
        // short.
        p.OnLoseHP(500, -1);
        int hp = p.hp;
        Assert.Equal(1400, p.maxHP);
        mode.Add(row, p);
        mode.Frames(3);
        Assert.Equal(hp + change, p.hp);
    }

    [Fact]
    public void AShieldReplacesTheOldOneAndItsBuffGoesWhenAHitFindsItEmpty()
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(116, 5f, I(80));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        // A shield already present shows that the buff overwrites rather than adds: 80 afterwards,
        // not 580.
        p.shieldValue = 500;
        int h = mode.Add(row, p);
        mode.Frames(1);
        Assert.Equal(80, p.shieldValue);
        p.OnLoseHP(30, -1);
        Assert.Equal(50, p.shieldValue);
        Assert.NotNull(mode.core.bufferManager.GetBuffer(h));
        // This hit equals what is left of the shield, 80 - 30 = 50, and that is enough to end the
        // buff within the call.
        p.OnLoseHP(50, -1);
        Assert.Null(mode.core.bufferManager.GetBuffer(h));
        Assert.Equal(0, p.shieldValue);
    }

    [Fact]
    public void AHitAwakeHoldEndsAtTheFirstLossButNotAtAHeal()
    {
        var f = new BuffScriptFixture();
        int row = f.Buff(108, 5f);
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        // The role must be below full HP, or the heal of 10 would change nothing and prove little.
        p.OnLoseHP(100, -1);
        int h = mode.Add(row, p);
        mode.Frames(1);
        mode.core.logicActionManager.AddHP(p.index, 10);
        Assert.NotNull(mode.core.bufferManager.GetBuffer(h));
        p.OnLoseHP(1, -1);
        Assert.Null(mode.core.bufferManager.GetBuffer(h));
    }

    [Fact]
    public void ADamageDerateTalentReducesExactlyOneHitThenIsGoneEvenWhenAShieldTookIt()
    {
        var f = new BuffScriptFixture();
        int row = f.Talent(502, F(0.5f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int h = mode.Add(row, p);
        mode.Frames(1);
        // The shield is larger than the hit of 300, so the talent must be used up by the hit
        // itself and not by a loss of HP.
        p.shieldValue = 1000;
        p.OnHitDamage(300, q.index, false, false);
        Assert.Null(mode.core.bufferManager.GetBuffer(h));
        Assert.Equal(default, p.damageSubPercent);
    }

    [Fact]
    public void TheLaterItemCooldownScaleHolds()
    {
        var f = new BuffScriptFixture();
        int a = f.Talent(524, F(0.8f)), b = f.Talent(524, F(0.6f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        mode.Add(a, p);
        mode.Frames(1);
        mode.Add(b, p);
        mode.Frames(1);
        // The second value replaces the first: 0.6 gives 600, where multiplying the two would give
        // 480.
        Assert.Equal(600, p.skillBag.itemFrontCDTimePercent.numerator);
    }

    [Fact]
    public void ADartHitShortensTheHeroSkillCooldownOnlyWhileItCools()
    {
        var f = new BuffScriptFixture();
        int row = f.Talent(511, F(1.5f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        mode.Add(row, p);
        mode.Frames(1);
        // The same target is listed twice to show that the reduction goes by hit event, not by
        // target; otherwise 3 s would come off.
        var targets = new List<LogicActionManager.RoleNode> { new() { index = q.index }, new() { index = q.index } };
        SkillNode hero = p.skillBag.GetHeroSkillNode();
        Assert.Equal(SkillBag.State.FIRE_ENABLE, hero.state);
        FFloat ready = hero.time;
        p.OnCommonAttackSuccessful(targets);
        Assert.Equal(ready, hero.time);

        // Puts the hero skill on cooldown by hand, so the same hit now has time to shorten.
        p.skillBag.SetSkillNodeCD(p.skillBag.heroSkillNodeIndex);
        FFloat cd = hero.time;
        p.OnCommonAttackSuccessful(targets);
        Assert.Equal(cd - new FFloat(1.5f), hero.time);   // once, however many targets
    }

    [Fact]
    public void AnItemSkillChargesTheNextDartAndAMissSpendsTheCharge()
    {
        var f = new BuffScriptFixture();
        int row = f.Talent(518, F(2f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int h = mode.Add(row, p);
        mode.Frames(1);
        var script = mode.Script<FireItemSkillScript>(h);
        var targets = new List<LogicActionManager.RoleNode> { new() { index = q.index } };
        SkillNode qCommon = q.skillBag.GetCommonAttackNode();

        // The flag is set directly instead of firing an item skill, which limits the test to how
        // the charge is spent.
        script.isActivate = true;   // as after an item skill
        // The miss uses up the charge, so the hit right after it leaves the target's common attack
        // ready.
        p.OnCommonAttackFail();
        p.OnCommonAttackSuccessful(targets);
        Assert.Equal(SkillBag.State.FIRE_ENABLE, qCommon.state);

        script.isActivate = true;
        // A charged hit puts the target's common attack on a 2 s cooldown, the talent's argument,
        // and clears the flag so that one item skill serves one dart.
        p.OnCommonAttackSuccessful(targets);
        Assert.Equal(SkillBag.State.CD, qCommon.state);
        Assert.Equal(new FFloat(2f), qCommon.time);
        Assert.False(script.isActivate);
    }
}
