/*
 * Tests the buffs that step into the path of damage: stone (script 110), transformation (115) and
 * soul link (118). Each test builds rows in a BuffScriptFixture, starts the battle, attaches a
 * buff with Add and runs one frame so that its script has taken effect. It then deals a blow
 * directly through OnLoseHP, OnHitDamage or OnSkillHitTargetRole and compares health, attack or
 * defence with values read beforehand; the beam test lets frames do the damage instead.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;
using War.BuffScript;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class DamagePathScriptTests
{
    [Fact]
    public void AStoneRoleLosesNothingAndReflectsItsShareAndAStoneAttackerReflectsNothingBack()
    {
        var f = new BuffScriptFixture();
        // The first argument is the reflected share, so a blow of 100 sends back 30. The second is
        // the id of a knock-back row, and 0 names none.
        int stone = f.Buff(110, 5f, F(0.3f), I(0));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        mode.Add(stone, p);
        mode.Frames(1);
        int pHP = p.hp, qHP = q.hp;

        p.OnLoseHP(100, q.index);
        Assert.Equal(pHP, p.hp);
        Assert.Equal(qHP - 30, q.hp);

        // With both roles in stone the reflected blow meets a stone role too. It must neither hurt
        // that role nor be reflected again, or the two would pass it back and forth.
        mode.Add(stone, q);
        mode.Frames(1);
        qHP = q.hp;
        p.OnLoseHP(100, q.index);
        Assert.Equal(pHP, p.hp);
        Assert.Equal(qHP, q.hp);
    }

    [Theory]
    [InlineData(100, 0.3f, 30)]
    [InlineData(101, 0.5f, 50)]    // 50.5: halves go to even
    [InlineData(103, 0.5f, 52)]    // 51.5
    public void AStoneRoleReflectsItsShareOfEachBlowRoundedHalfToEven(int blow, float share, int reflected)
    {
        var f = new BuffScriptFixture();
        int stone = f.Buff(110, 5f, F(share), I(0));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        mode.Add(stone, p);
        mode.Frames(1);
        int qHP = q.hp;
        // The role's defence is added on top because a hit is reduced by it, which leaves exactly
        // the blow of the test case to be shared: 101 at 0.5 gives 50.5, so 50.
        p.OnHitDamage(blow + p.defence, q.index, false, false);
        Assert.Equal(qHP - reflected, q.hp);
    }

    [Theory]
    [InlineData(200, 20)]
    [InlineData(205, 20)]   // 20.5: halves go to even
    [InlineData(215, 22)]   // 21.5
    public void ATransformedRoleHealsATenthOfEachHitItDeals(int dealt, int healed)
    {
        var f = new BuffScriptFixture();
        // The last two shares are zero, so the opening heal and the extra defence stay out and the
        // tenth stolen from hits is measured alone.
        int form = f.Buff(115, 5f, F(0.1f), F(0f), F(0f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        // Health is lowered first because a heal on a full role would not show.
        p.OnLoseHP(600, -1);
        mode.Add(form, p);
        mode.Frames(1);
        int hp = p.hp;
        p.OnSkillHitTargetRole(q.index, dealt, true);
        Assert.Equal(hp + healed, p.hp);
    }

    [Fact]
    public void ATransformedRoleGainsDefenceAndAnOpeningHealAndStealsAShareOfItsHits()
    {
        var f = new BuffScriptFixture();
        int form = f.Buff(115, 5f, F(0.1f), F(0.5f), F(0.1f), I(0));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        int starts = 0, ends = 0;
        // The handlers are attached before the buff is added, since its start is one of the two
        // events counted.
        p.skillBag.transfigurationBuffStartHandler += () => starts++;
        p.skillBag.transfigurationBuffEndHandler += () => ends++;
        p.OnLoseHP(600, -1);
        int hp = p.hp;
        int defence = p.defence;
        int h = mode.Add(form, p);
        mode.Frames(1);
        Assert.Equal(hp + 140, p.hp);   // a tenth of 1400
        Assert.True(p.defence > defence);

        hp = p.hp;
        p.OnSkillHitTargetRole(q.index, 200, true);
        Assert.Equal(hp + 20, p.hp);

        mode.core.bufferManager.RemoveBuffer(h);
        // Removal must take back exactly the defence that was gained, or each transformation would
        // leave the role changed.
        Assert.Equal(defence, p.defence);
        Assert.Equal((1, 1), (starts, ends));
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.0f, false)]
    public void ASoulLinkHoldsBelowItsDistanceAndBreaksAtIt(float apart, bool kept)
    {
        var f = new BuffScriptFixture();
        int link = f.Buff(118, 5f, F(0.4f), F(10f));
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer caster = mode.Seat(0), carrier = mode.Seat(2);
        caster.Place(0f, 0f);
        carrier.Place(apart, 0f);
        // Read before the link, because each side gains the attack the other had then. Reading it
        // later would count one bonus inside the other.
        int casterAttack = caster.attack, carrierAttack = carrier.attack;
        int h = mode.Add(link, carrier, caster);
        mode.Frames(1);
        Assert.Equal(kept, mode.core.bufferManager.GetBuffer(h) != null);
        if (kept)
        {
            Assert.Equal(casterAttack + carrierAttack, caster.attack);
            Assert.Equal(carrierAttack + casterAttack, carrier.attack);
        }
        else
        {
            Assert.Equal(casterAttack, caster.attack);   // broken before the beam: both bonuses taken back
            Assert.Equal(carrierAttack, carrier.attack);
        }
    }

    [Fact]
    public void ASoulLinkSparesTheCarrierAndEndsAtTheCastersDeathWithBothAttacksRestored()
    {
        var f = new BuffScriptFixture();
        int link = f.Buff(118, 5f, F(0.4f), F(10f));
        TestGameMode mode = f.Start(seats: 4);
        WarPlayer caster = mode.Seat(0), carrier = mode.Seat(2), enemy = mode.Seat(1);
        carrier.Place(3f, 0f);
        int casterAdd = caster.additionAttack, carrierAdd = carrier.additionAttack;
        int h = mode.Add(link, carrier, caster);
        mode.Frames(1);
        // Proves that the link subtracts what it gave and does not write back a saved value, which
        // would lose these 7 points.
        caster.additionAttack = caster.additionAttack + 7;   // whatever happens to attack meanwhile
        int hp = carrier.hp;
        carrier.OnLoseHP(100, enemy.index);
        // The link takes over a share of 0.4, so 40 of the 100 points spare the carrier and 60
        // reach it.
        Assert.Equal(hp - 60, carrier.hp);

        caster.OnLoseHP(100000, enemy.index);
        // No frame runs after the fatal blow, so the link has to end within the OnLoseHP call
        // itself.
        Assert.Null(mode.core.bufferManager.GetBuffer(h));
        Assert.Equal(casterAdd + 7, caster.additionAttack);
        Assert.Equal(carrierAdd, carrier.additionAttack);
    }

    [Fact]
    public void AnEnemyOnTheBeamIsHitEveryTickAndAnAllyIsNot()
    {
        var f = new BuffScriptFixture();
        int link = f.Buff(118, 5f, F(0f), F(10f));
        // The beam finds roles by their colliders, and they have those on the open map.
        TestGameMode mode = f.Start(seats: 4, openMap: true);
        WarPlayer caster = mode.Seat(0), enemy = mode.Seat(1), carrier = mode.Seat(2), ally = mode.Seat(3);
        // Puts seat 3 into the caster's camp, so that the two roles on the beam differ by camp.
        // All four stand on one line, and the 8 units between caster and carrier stay below the
        // limit of 10.
        ally.SetCamp(0);
        caster.Place(0f, 0f);
        enemy.Place(3f, 0f);
        ally.Place(5f, 0f);
        carrier.Place(8f, 0f);
        mode.Add(link, carrier, caster);
        mode.Frames(1);
        int enemyHP = enemy.hp, allyHP = ally.hp;
        mode.Frames(3);
        Assert.True(enemy.hp < enemyHP);
        Assert.Equal(allyHP, ally.hp);
    }
}
