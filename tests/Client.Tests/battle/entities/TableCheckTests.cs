/*
 * Exercises WarTableCheck.Check and what a battle does with the rows it rejects. A test takes the
 * fixture's tables, spoils or completes a row, builds a WarTables and reads the list of problems.
 * The marks for left-out rows live in that WarTables, so a battle has to start on the same object
 * the check ran on. The buff test skips the check and sets the marks itself through SetLeftOut.
 */
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.SkillScript;

namespace Client.Tests.battle.entities;

/// <summary>Bad script data is named when the tables load and its row left out, so no frame fails on it later.</summary>
public class TableCheckTests
{
    /// <summary>
    /// The first three rows fail on the script type alone, with value0 at -1. In the last, type 201
    /// has a script, and it is value0, read as a bullet id, that finds no row.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "skill 300: script type 0 has no script; the skill is left out")]    // the common attack type has no script
    [InlineData(1, -1, "skill 300: script type 1 has no script; the skill is left out")]
    [InlineData(999, -1, "skill 300: script type 999 has no script; the skill is left out")]
    [InlineData(201, 4242, "skill 300: its bullet id 4242 is not in the bullet table; the skill is left out")]
    public void ASkillRowWithoutAScriptOrWithAnUnknownIdIsLoggedAndItsSlotNeverFires(int scriptType, int value0, string problem)
    {
        WarFixture f = EntityFixture.Tables();
        SkillTable.Config card = f.skills.configs[WarFixture.ITEM_SKILL];
        card.scriptType = scriptType;
        card.value0 = value0;
        card.cdTime = default;
        WarTables tables = f.Tables();
        List<string> problems = WarTableCheck.Check(tables);
        Assert.Contains(problem, problems);
        Assert.True(tables.IsSkillLeftOut(WarFixture.ITEM_SKILL));

        var mode = new TestGameMode(tables, 2, 5, WarFixture.HERO, null);
        mode.core.skillScriptFactory = SkillScriptLogicFactory.Default;
        mode.core.StartGame(7, f.tick);
        WarPlayer p = mode.Seat(0);
        int slot = p.skillBag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        // The slot is still handed out and its node exists; only the script logic is missing.
        // FireSkill and the frame after it must therefore cope with a null logic and leave the
        // state at FIRE_ENABLE.
        Assert.Null(p.skillBag.GetSkillNode(slot).skillScriptLogic);
        p.FireSkill(slot);
        mode.core.RunLogic();
        Assert.Equal(SkillBag.State.FIRE_ENABLE, p.skillBag.GetSkillNode(slot).state);
    }

    [Fact]
    public void ABulletSkillNamingAKnownBulletAndTheRestOfTheFixturePassTheCheck()
    {
        WarFixture f = EntityFixture.Tables();
        f.skills.configs[WarFixture.ITEM_SKILL].scriptType = 201;
        f.skills.configs[WarFixture.ITEM_SKILL].value0 = 9001;
        f.skills.configs[WarFixture.ITEM_SKILL].scriptValues = new[] { new ScriptValue(40) };   // the damage it deals
        WarTables tables = f.Tables();
        List<string> problems = WarTableCheck.Check(tables);
        // The list is not empty here, since bullet 9005 is reported below, so only lines that
        // begin with this skill's prefix are ruled out.
        Assert.DoesNotContain(problems, p => p.StartsWith("skill 300:", StringComparison.Ordinal));
        Assert.False(tables.IsSkillLeftOut(WarFixture.ITEM_SKILL));
        Assert.Contains("bullet 9005: fly type 4 makes no bullet", problems);
    }

    [Fact]
    public void ARoleNamingASkillFamilyTheTableLacksIsLoggedAndSetUpWithoutIt()
    {
        WarFixture f = EntityFixture.Tables();
        // The unknown family 77 stands between two known ones, so a setup that stopped at the gap
        // would lose the hero skill after it.
        f.roles.configs[WarFixture.HERO].logicSkillIndices = new[] { WarFixture.COMMON_GROUP, 77, WarFixture.HERO_SKILL_GROUP };
        WarTables tables = f.Tables();
        Assert.Contains("role 1001: skill family 77 is not in the skill table; the role goes without it", WarTableCheck.Check(tables));

        var mode = new TestGameMode(tables, 1, 5, WarFixture.HERO, null);
        mode.core.StartGame(7, f.tick);
        SkillBag bag = mode.Seat(0).skillBag;
        // Three families are named and one is unknown, which leaves 3 - 1 = 2 skills; -1 in either
        // index below would mean that skill was not found.
        Assert.Equal(2, bag.skillList.Count);
        Assert.NotEqual(-1, bag.commonAttackNodeIndex);
        Assert.NotEqual(-1, bag.heroSkillNodeIndex);
    }

    [Fact]
    public void ABuffRowLeftOutByTheCheckIsRefusedWhenAdded()
    {
        WarFixture f = EntityFixture.Tables();
        WarTables tables = f.Tables();
        // Both arrays hold one flag per row and are indexed by row position, so their lengths come
        // from the config counts.
        var leftOut = new bool[f.buffs.configs.Count];
        leftOut[EntityFixture.TEST_BUFF] = true;
        tables.SetLeftOut(new bool[f.skills.configs.Count], leftOut);
        var mode = new TestGameMode(tables, 1, 5, WarFixture.HERO, null);
        mode.core.StartGame(7, f.tick);
        Assert.Equal(-1, mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(0).index, true));
        // A second buff whose flag is unset is accepted, which shows that the -1 above comes from
        // the mark and not from the role or the battle.
        Assert.NotEqual(-1, mode.core.bufferManager.AddBuffer(WarFixture.STUN, -1, mode.Seat(0).index, true));
    }
}
