/*
 * Runs the moving and area-effect buff scripts in a small simulated battle and checks where they
 * go, whom they hurt and when. Each test builds its own fixture, defines its buff rows there, and
 * only then starts the mode, which supplies the seated players. Positions and HP are set or
 * recorded before the frames that matter, because scripts act only as Frames advances the
 * simulation. One frame is 0.1 s, so durations and cooldowns given in seconds turn into exact tick
 * counts.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;
using War.BuffScript;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class AreaScriptTests
{
    [Fact]
    public void AThunderstormOnAStillCarrierSitsOnItAndStrikesOnceThenWaitsItsCooldown()
    {
        var f = new BuffScriptFixture();
        // The mark must exist before the storm row, which takes its id through IdOf as the last
        // argument.
        int mark = f.Buff(1, 5f, F(0f), I(0));
        // radius 1, enemies, 10 targets, far; speed 2, cooldown 0.5 s, 40 HP, ready after 0.2 s, mark buff
        int storm = f.Buff(104, 5f, F(1f), I(4), I(10), I(2), F(2f), F(0.5f), I(40), F(0.2f), I(f.IdOf(mark)));
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(0.5f, 0f);
        int h = mode.Add(storm, p);
        var seen = new List<int>();
        int hp = q.hp;
        for (int i = 0; i < 12; i++)
        {
            mode.Frames(1);
            seen.Add(hp - q.hp);
        }
        var script = mode.Script<ThunderstormScript>(h);
        Assert.Equal(p.GetPosition(), script.currentPosition);
        // ready at the second tick (which only holds the cloud still), strikes at the third; the 0.5 s
        // of cooldown count from the striking tick, ready again at the seventh, a strike at the eighth
        Assert.Equal(new[] { 0, 0, 40, 40, 40, 40, 40, 80, 80, 80, 80, 80 }, seen);
    }

    [Fact]
    public void AThunderstormFasterThanItsCarrierOvershootsAndTurnsBack()
    {
        var f = new BuffScriptFixture();
        // Speed 15 over a 0.1 s tick is a step of 1.5, longer than the 1 unit the carrier moves.
        // The 5 s before the first strike keeps damage out of the four ticks run here.
        int storm = f.Buff(104, 5f, F(0.1f), I(4), I(10), I(2), F(15f), F(0.5f), I(40), F(5f), I(0));
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0);
        p.Place(0f, 0f);
        int h = mode.Add(storm, p);
        mode.Frames(1);
        p.Place(1f, 0f);
        var xs = new List<float>();
        // The cloud takes its full step toward the carrier at x = 1 without stopping on it: 0 +
        // 1.5 = 1.5, then back 1.5 to 0, then 1.5 again.
        for (int i = 0; i < 3; i++)
        {
            mode.Frames(1);
            xs.Add(MathF.Round(mode.Script<ThunderstormScript>(h).currentPosition.X, 3));
        }
        Assert.Equal(new[] { 1.5f, 0f, 1.5f }, xs);
    }

    [Fact]
    public void ATransmitBombTouchingTwoTargetsDamagesBothAndEndsSparingItsCarrier()
    {
        var f = new BuffScriptFixture();
        int bomb = f.Buff(103, 1f, F(1.5f), I(4), I(10), I(2), I(70));
        TestGameMode mode = f.Start(seats: 4, openMap: true);
        WarPlayer p = mode.Seat(0), a = mode.Seat(1), b = mode.Seat(3);
        p.Place(0f, 0f);
        a.Place(1f, 0f);
        b.Place(-1f, 0f);
        // Seat 2 is moved far outside the 1.5 radius, so only the two players at distance 1 are in
        // reach.
        mode.Seat(2).Place(20f, 20f);
        int pHP = p.hp, aHP = a.hp, bHP = b.hp;
        int h = mode.Add(bomb, p);
        // 15 frames are 1.5 s, past the bomb's 1 s life, so a second hit on either target would
        // show as more than 70 lost.
        mode.Frames(15);
        Assert.Null(mode.core.bufferManager.GetBuffer(h));
        Assert.Equal((pHP, aHP - 70, bHP - 70), (p.hp, a.hp, b.hp));
    }

    [Fact]
    public void AnUnluckyBombWithOnePlayerSlotNeverHopsAndExplodesOnItsCarrier()
    {
        var f = new BuffScriptFixture();
        int bomb = f.Buff(105, 1f, F(0.2f), I(90));
        TestGameMode mode = f.Start(seats: 1);
        WarPlayer p = mode.Seat(0);
        int hp = p.hp;
        mode.Add(bomb, p);
        mode.Frames(15);
        Assert.Equal(hp - 90, p.hp);
    }

    [Fact]
    public void AnUnluckyBombHopsOnlyToTheFirstEnemyInSlotOrderOrBackToItsCarrierWithTheTimeLeft()
    {
        var f = new BuffScriptFixture();
        int bomb = f.Buff(105, 3f, F(0.2f), I(90));
        TestGameMode mode = f.Start(seats: 6);
        WarPlayer carrier = mode.Seat(0);
        var holders = new HashSet<int>();
        mode.Add(bomb, carrier);
        // 25 frames are 2.5 s, inside the 3 s life, so the bomb can still be found while it hops.
        for (int i = 0; i < 25; i++)
        {
            mode.Frames(1);
            // The holder is looked up afresh each frame among the current nodes, since the bomb
            // changes roles; nodes whose buffer is already gone return null and are skipped.
            BuffLogic held = null;
            foreach (int n in mode.core.bufferManager.currentBufferNodes)
                held = mode.core.bufferManager.GetBuffer(n) ?? held;
            if (held != null)
                holders.Add(held.roleIndex);
        }
        Assert.Subset(new HashSet<int> { carrier.index, mode.Seat(1).index }, holders);
        // Without this check a bomb that never left its carrier would also pass the subset test.
        Assert.Contains(mode.Seat(1).index, holders);
    }
}
