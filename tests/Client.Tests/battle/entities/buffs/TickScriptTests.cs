/*
 * Checks buff scripts that act as frames pass: one that breaks traps, one that charges up an area,
 * two that spread a buff and one that fires a volley. Rows go into the fixture before Start, the
 * buff is added to a placed player, and frames of 0.1 s let its script run. The results are read
 * from HP, from the attackors the skill manager still holds and from the source recorded on each
 * buff.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;
using War.AttackorScript;
using War.BuffScript;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class TickScriptTests
{
    [Fact]
    public void BreakingTrapsHealsOnceForEachEnemyTrapInRange()
    {
        var f = new BuffScriptFixture();
        int slow = f.Buff(11, 1f, F(0.1f), I(0));
        // Script arguments name a buff by its table id, while f.Buff returns a row, hence IdOf.
        int trapId = f.TerrainItem(0, keepTime: 10f, args: f.IdOf(slow) + "|0");
        int destroy = f.Buff(111, 1f, F(2f), I(15));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        p.OnLoseHP(200, -1);
        // TerrainItem returns an id but the attackor is created from a row, so the id is looked up
        // first.
        int trapRow = mode.core.tables.terrainItemTable.indexMap[trapId];
        // The traps at 0.5, 1 and -1 are enemy ones within the range of 2. The one at 1.5 is in
        // range but of the player's own camp, and the one at 6 is too far. So the heal is 3 × 15 =
        // 45 and two traps remain.
        foreach (var (x, camp) in new[] { (0.5f, 1), (1f, 1), (-1f, 1), (1.5f, 0), (6f, 1) })
        {
            SkillTerrainItemAttackor trap = mode.core.skillManager.CreateSkillTerrainAttackor(trapRow, camp, camp == 1 ? q.index : p.index);
            trap.position = new Vector3(x, 0f, 0f);
            mode.core.skillManager.AddSkillNode(trap);
        }
        int hp = p.hp;
        mode.Add(destroy, p);
        mode.Frames(1);
        Assert.Equal(hp + 45, p.hp);                                       // three enemy traps in range
        // A listed node counts only if its attackor can still be found.
        Assert.Equal(2, mode.core.skillManager.currentSkillNode.Count(n => mode.core.skillManager.GetAttackor(n) != null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACricketChargePlacesItsAreaOnceWithOneMultiplePerTickCounted(bool released)
    {
        var f = new BuffScriptFixture();
        int area = f.TerrainItem(9, keepTime: 1f);
        int charge = f.Buff(114, 0.5f, F(0.3f), I(area));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        FFloat speed = p.additionSpeedPercent;
        int h = mode.Add(charge, p);
        mode.Frames(3);
        if (released)
        {
            // The release places the area with the 3 ticks counted so far. The removal that
            // follows ends the charge as well and must not place a second area.
            mode.Script<CricketScript>(h).OnCreateAttackor();   // as the skill does on release
            mode.core.bufferManager.RemoveBuffer(h);
        }
        else
        {
            // Seven frames in all outlast the 0.5 s charge, which ends by itself after 5 ticks.
            // The area lives 1 s, so it is still there to be counted.
            mode.Frames(4);
        }
        var items = mode.core.skillManager.currentSkillNode.Select(n => mode.core.skillManager.GetAttackor(n)).OfType<SkillDamageAttackor>().ToList();
        var item = Assert.Single(items);
        Assert.Equal(new FFloat(released ? 3 : 5), item.skillMulti);
        // Neither way of ending may leave a speed change on the player.
        Assert.Equal(speed, p.additionSpeedPercent);
    }

    [Fact]
    public void AnInfectionPassesItsBuffOnInTheNameOfTheCasterAndDustHurtsAndMarks()
    {
        var f = new BuffScriptFixture();
        int mark = f.Buff(1, 5f, F(0f), I(0));
        int infect = f.Buff(101, 5f, F(1f), I(4), I(10), I(2), I(f.IdOf(mark)));
        int dust = f.Buff(10, 5f, F(1f), I(4), I(10), I(2), I(f.IdOf(mark)));
        TestGameMode mode = f.Start(seats: 4, openMap: true);
        WarPlayer caster = mode.Seat(1), carrier = mode.Seat(0), victim = mode.Seat(3), duster = mode.Seat(2);
        carrier.Place(0f, 0f);
        // The victim stands 0.8 from the carrier and about 0.89 from the duster, while the caster
        // is far from all three. The caster's name on the buff can thus come only through the
        // carrier.
        victim.Place(0.8f, 0f);
        caster.Place(10f, 10f);
        duster.Place(0.4f, 0.8f);
        mode.Add(infect, carrier, caster);
        int hp = victim.hp;
        mode.Add(dust, duster);
        mode.Frames(1);
        var sources = mode.core.bufferManager.currentBufferNodes.Select(n => mode.core.bufferManager.GetBuffer(n))
            .Where(b => b != null && b.roleIndex == victim.index && b.configIndex == mark).Select(b => b.sourceRoleIndex).ToList();
        Assert.True(victim.hp < hp);                                   // the dust's skill hit
        // The order follows the buffer nodes: the infection was added before the dust, so its mark
        // comes first.
        Assert.Equal(new[] { caster.index, duster.index }, sources);   // the infection in the caster's name, the dust in its own
    }

    [Fact]
    public void ASeedVolleyWithABulletRowOfAnotherFlyTypeFiresNothing()
    {
        var f = new BuffScriptFixture();
        // The bullet row exists under id 9001 before the battle starts, so the volley is refused
        // for the row's fly type and not because the row is missing.
        f.bullets.configs.Add(new Table.SkillBulletItemTable.Config { id = 9001, flyType = Table.SkillBulletItemTable.Config.FLY_LINE, radius = new FFloat(0.3f), speed = new FFloat(5), keepTime = new FFloat(1) });
        f.bullets.OnReadComplete();
        int volley = f.Buff(120, 1f, F(0.5f), I(9001), F(1f), I(2), I(4));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        int fails = 0;
        p.roleDartFailHandler += r => fails++;
        mode.Add(volley, p);
        mode.Frames(5);
        Assert.Empty(mode.core.skillManager.currentSkillNode);
        // The refusal is silent: it is not reported as a failed dart either.
        Assert.Equal(0, fails);
    }
}
