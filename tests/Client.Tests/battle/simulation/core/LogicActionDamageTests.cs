/*
 * Checks how LogicActionManager turns an attack, a skill attack, a heal or a plain hit point
 * change into a new hp value. Each test builds a two-seat SearchArena, calls an action with role
 * handles, and compares hp or the values caught by a handler with an amount worked out in the
 * test. Reading logicRandom.next before and after a call shows how many random numbers the call
 * consumed.
 */
using Engine;
using War;

namespace Client.Tests.battle.simulation.core;

public class LogicActionDamageTests
{
    public enum Hit
    {
        Attack,
        SkillAttack,
        Heal,
    }

    /// <summary>
    /// Takes role handles, not seat numbers. Heal has no case of its own and goes through the
    /// default branch.
    /// </summary>
    private static void Run(LogicActionManager actions, Hit hit, int source, int target, FFloat multi)
    {
        switch (hit)
        {
            case Hit.Attack:
                actions.OnAttack(source, target, multi);
                break;
            case Hit.SkillAttack:
                actions.OnSkillAttack(source, target, multi);
                break;
            default:
                actions.OnSkillAddHP(source, target, multi);
                break;
        }
    }

    [Theory]
    [InlineData(Hit.Attack, false)]
    [InlineData(Hit.Attack, true)]
    [InlineData(Hit.SkillAttack, false)]
    [InlineData(Hit.SkillAttack, true)]
    [InlineData(Hit.Heal, false)]
    [InlineData(Hit.Heal, true)]
    public void EveryHitOrHealDrawsOnceAndACritIsTheProductWithTheCritMultiplier(Hit hit, bool alwaysCrit)
    {
        var arena = new SearchArena(2);
        WarRole source = arena.A;
        WarRole target = arena.Seat(1);
        // A crit chance of 0 is critical only for a draw of exactly 0; 1 is critical for every draw.
        source.additionCritPercent = (alwaysCrit ? FFloat.ONE : default) - source.initCritPercent;
        // Half hit points leave room both for a heal to show and for damage to be taken.
        target.hp = target.maxHP / 2;
        int hpBefore = target.hp;
        (int raw, bool crit) seen = (-1, false);
        // The handler receives the amount and the crit flag; the starting value of -1 stays in
        // place if no damage event is raised.
        target.roleHitDamageHandler += (_, raw, _, crit) => seen = (raw, crit);
        var multi = new FFloat(1.5f);
        uint drawsBefore = arena.core.logicRandom.next;

        Run(arena.actions, hit, source.index, target.index, multi);

        // The counter moves by exactly one whether or not the hit is critical, so the outcome does
        // not shift later random results.
        Assert.Equal(drawsBefore + 1, arena.core.logicRandom.next);
        // Only the plain attack is based on attack; a heal uses skillAttack just as a skill hit
        // does.
        int basis = hit == Hit.Attack ? source.attack : source.skillAttack;
        float product = basis * multi.toRoundFloat();
        // Rounding comes before the crit multiplier. A basis of 10 gives 10 * 1.5 = 15, and a crit
        // then multiplies that whole 15 and cuts the result to an integer.
        int scaled = FFloat.RoundToInt(product);
        int expected = alwaysCrit ? (arena.core.constantConfig.critMulti * new FFloat(scaled)).toInt() : scaled;
        if (hit == Hit.Heal)
        {
            Assert.Equal(Math.Min(target.maxHP, hpBefore + expected), target.hp);
        }
        else
        {
            Assert.Equal(expected, seen.raw);
            Assert.Equal(alwaysCrit, seen.crit);
        }
    }

    [Fact]
    public void AHealRaisesTheSourcesBeginAndEndAttackOnceEachAroundTheAmount()
    {
        var arena = new SearchArena(2);
        WarRole source = arena.A;
        WarRole mate = arena.Seat(1);
        mate.hp = 1;
        var calls = new List<string>();
        // A handler that doubles the source's attack for this one hit and takes it back afterwards.
        source.beginAttackHandler += (t, _) => { calls.Add("begin"); source.attackTotalScale = new FFloat(2); };
        source.endAttackHandler += (t, _) => { calls.Add("end"); source.attackTotalScale = default; };
        // Cancels the role's initial crit chance, bringing the sum to 0.
        source.additionCritPercent = new FFloat(0) - source.initCritPercent;
        int skillAttackBefore = source.skillAttack;

        arena.actions.OnSkillAddHP(source.index, mate.index, FFloat.ONE);

        Assert.Equal(new[] { "begin", "end" }, calls);
        // The value matches again because the end handler put the scale back after the heal.
        Assert.Equal(skillAttackBefore, source.skillAttack);
        Assert.True(mate.hp > 1);
    }

    [Fact]
    public void PlainHitPointChanges()
    {
        var arena = new SearchArena(2);
        WarRole role = arena.Seat(1);
        int max = role.maxHP;
        var lost = new List<int>();
        role.roleLoseHPHandler += (_, loss) => lost.Add(loss);

        arena.actions.OnSubHP(role.index, arena.A.index, 7);
        Assert.Equal(max - 7, role.hp);

        arena.actions.OnSubHPPercent(role.index, arena.A.index, new FFloat(0.1f));
        // The percentage is taken from maximum hit points, not from the max - 7 that are left.
        int tenth = (new FFloat(0.1f) * new FFloat(max)).toInt();
        Assert.Equal(max - 7 - tenth, role.hp);
        Assert.Equal(new[] { 7, tenth }, lost);

        // Half the maximum is more than what is missing, so the result is capped at max.
        arena.actions.AddHPPercent(role.index, new FFloat(0.5f));
        Assert.Equal(max, role.hp);

        // A negative change lowers hit points with no death handling and stops at 0.
        arena.actions.AddHP(role.index, -2 * max);
        Assert.Equal(0, role.hp);
        Assert.False(role.isDead);
    }

    [Fact]
    public void ASkillHitOnAMissingRoleIsLoggedAndDrawsNothing()
    {
        var arena = new SearchArena(2);
        // Adding and removing a role yields a handle that was valid once but has no role now.
        int gone = arena.core.PushWarRole(WarFixture.HERO, 1, 1);
        arena.core.RemoveWarRole(gone);
        uint draws = arena.core.logicRandom.next;
        using var log = PlatformLog.Capture();

        arena.actions.OnSkillAttack(arena.A.index, gone);

        Assert.True(log.Contains($"目标任务不存在======sourceRoleIndex={arena.A.index},targetRoleIndex={gone}"));
        // The target is looked up before the draw, so a hit on nobody leaves the random sequence
        // where it was.
        Assert.Equal(draws, arena.core.logicRandom.next);
    }
}
