/*
 * Checks the empowered state (buff 119) and the sneak (buff 122) with the reveals that interrupt
 * it. Sneaks and reveals are held in two counters on the role, sneakCount and showSneakCount, so
 * several sources can overlap and each takes back its own part. A reveal starts when the sneaking
 * role attacks or hits, or when an enemy is found in its grass group. Each test adds the buff,
 * runs a frame and raises these events by hand.
 */
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.BuffScript;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class WatermelonSneakTests
{
    /// <summary>
    /// Lets a test raise the grass event for a chosen group and role. With no listener the call
    /// does nothing, so the script must be given this object first.
    /// </summary>
    private sealed class Grass : IGrassAreaEvents
    {
        public event OnRoleEnterGrass roleEnterGrassEvent;

        public void Found(int group, WarRole role) => roleEnterGrassEvent?.Invoke(group, role.index);
    }

    [Theory]
    [InlineData("own kill", true)]
    [InlineData("assist", true)]
    [InlineData("teammate alone", false)]
    public void TheEmpoweredStateReadiesTheCommonAttackAtAKillOrAssistOfItsCarrier(string kill, bool ready)
    {
        var f = new BuffScriptFixture();
        int state = f.Buff(119, 10f, F(0.2f), I(30));
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer p = mode.Seat(0), mate = mode.Seat(2);
        int resets = 0;
        p.skillBag.watermelonKillPeopleOrAssistHandler += () => resets++;
        int attack = p.attack;
        int h = mode.Add(state, p);
        mode.Frames(1);
        Assert.Equal(attack + 30, p.attack);
        // The common attack is put on cooldown first, so FIRE_ENABLE afterwards can come only from
        // the kill.
        p.skillBag.SetSkillNodeCD(p.skillBag.commonAttackNodeIndex);

        int killer = kill == "own kill" ? p.index : mate.index;
        // Assists are player indexes. The list without the carrier is used for its own kill too,
        // which must count through the killer alone.
        var assists = kill == "assist" ? new List<int> { p.playerIndex } : new List<int> { 3 };
        mode.Script<WatermelonScript>(h).OnKillRole(killer, 1, assists);

        Assert.Equal(ready ? SkillBag.State.FIRE_ENABLE : SkillBag.State.CD, p.skillBag.GetCommonAttackNode().state);
        Assert.Equal(ready ? 1 : 0, resets);
        mode.core.bufferManager.RemoveBuffer(h);
        Assert.Equal(attack, p.attack);
    }

    [Fact]
    public void AnAttackFromGrassRevealsForTheShowTimeAndAnotherAttackRestartsIt()
    {
        var f = new BuffScriptFixture();
        int sneak = f.Buff(122, 5f, F(0.3f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int h = mode.Add(sneak, p);
        mode.Frames(1);
        Assert.False(p.isTarget);
        var shown = new List<bool>();
        p.OnEndAttack(q);
        // The show time of 0.3 s is three frames. The first attack alone would give true, true,
        // false; the hit before the third frame starts the time again, so the reveal lasts through
        // the fourth and closes in the fifth.
        for (int i = 0; i < 5; i++)
        {
            if (i == 2)
                p.OnItemHitTargetRole(q.index, 10);
            mode.Frames(1);
            shown.Add(p.showSneakCount > 0);
        }
        Assert.Equal(new[] { true, true, true, true, false }, shown);
        // The sneak itself goes on beneath the reveal and hides the role again afterwards.
        Assert.Equal(1, p.sneakCount);
    }

    [Fact]
    public void ASneakingRoleIsLeftOutOfSkillSearchesUntilRevealedButNotOutOfFlagSearches()
    {
        var f = new BuffScriptFixture();
        int sneak = f.Buff(122, 5f, F(0.3f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(1f, 0f);
        mode.Add(sneak, q);
        mode.Frames(1);
        var found = new List<LogicActionManager.RoleNode>();
        LogicActionManager search = mode.core.logicActionManager;

        // The target is 1 away with a search radius of 5, so it is missing because of the sneak
        // and not the distance.
        search.GetSkillTargetRoles(p.GetPosition(), p.camp, new FFloat(5), found, 5, 4, 2, p.index);
        Assert.Empty(found);
        search.GetTargetFlagRoles(p.GetPosition(), p.camp, new FFloat(5), found, 5, 4, 2, p.index);
        Assert.Single(found);

        // No frame runs before the next search, so the reveal has to count at once. The list still
        // holds the last result, and a single entry also needs the search to clear it first.
        q.OnEndAttack(p);   // its attack reveals it
        search.GetSkillTargetRoles(p.GetPosition(), p.camp, new FFloat(5), found, 5, 4, 2, p.index);
        Assert.Equal(q.index, Assert.Single(found).index);
    }

    [Fact]
    public void AnEnemyInTheSameGrassGroupRevealsAndOneInAnotherDoesNot()
    {
        var f = new BuffScriptFixture();
        int sneak = f.Buff(122, 5f, F(0.3f));
        TestGameMode mode = f.Start(seats: 3);
        WarPlayer p = mode.Seat(0), enemy = mode.Seat(1), mate = mode.Seat(2);
        var grass = new Grass();
        int h = mode.Add(sneak, p);
        // Ties the sneak to grass group 4; found roles are judged against this number.
        mode.Script<GrassAreaSneakScript>(h).SetParameters(grass, 4);
        mode.Frames(1);

        // An enemy in group 5 fails on the group and a mate in group 4 on the camp. Both
        // conditions must hold for a reveal.
        grass.Found(5, enemy);
        grass.Found(4, mate);
        Assert.Equal(0, p.showSneakCount);
        grass.Found(4, enemy);
        Assert.Equal(1, p.showSneakCount);
    }

    [Fact]
    public void EndingTheSneakClosesARunningRevealAndLeavesAPlainRevealBuffAlone()
    {
        var f = new BuffScriptFixture();
        // The show time of 2 s keeps the reveal running when the sneak is removed.
        int sneak = f.Buff(122, 5f, F(2f));
        int reveal = f.Buff(123, 5f);
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int h = mode.Add(sneak, p);
        mode.Add(reveal, p);
        mode.Frames(1);
        p.OnSkillHitTargetRole(q.index, 10, false);
        // One count comes from the plain reveal buff and one from the sneak's own reveal.
        Assert.Equal(2, p.showSneakCount);

        mode.core.bufferManager.RemoveBuffer(h);
        // The removal takes back the sneak and the reveal it started, 2 - 1 = 1. Setting the
        // counter to zero instead would cut short the other buff.
        Assert.Equal((0, 1), (p.sneakCount, p.showSneakCount));
    }
}
