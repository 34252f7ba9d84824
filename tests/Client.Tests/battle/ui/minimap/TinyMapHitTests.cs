/*
 * Sends hits to the mini map through its four handlers, then compares each node's animation count
 * and visibility with what they were before. The constructor places four roles so that one enemy
 * is in sight and one is not, and runs one logic frame to settle visibility. The boss test builds
 * its own mode and map.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;

namespace Client.Tests.battle.ui.minimap;

/// <summary>The mini map's hit handlers: the source role's node pulses, and a pulse never breaks the sight rule.</summary>
public sealed class TinyMapHitTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly TestGameMode mode;
    private readonly TinyMapUI map;

    public TinyMapHitTests()
    {
        host.Frames();
        var fixture = new WarFixture();
        // Set before Start so that the battle begins with these radii. Together they give a sight
        // of 8 + 0.5 = 8.5.
        fixture.roles.configs[WarFixture.HERO].eyeRadius = new FFloat(8);
        fixture.roles.configs[WarFixture.HERO].roleRadius = new FFloat(0.5f);
        mode = fixture.Start(seats: 4);                 // seats 0 and 2 are camp 0, 1 and 3 camp 1
        map = TinyMapUI.Create();
        host.Frames();
        map.Init(mode.core, 0);
        mode.Seat(0).SetPosition(Vector3.Zero);
        mode.Seat(2).SetPosition(new Vector3(4, 0, 0));
        mode.Seat(1).SetPosition(new Vector3(6, 0, 0));     // seen: 2 from seat 2
        mode.Seat(3).SetPosition(new Vector3(60, 0, 0));    // out of everyone's sight
        // Enemy nodes stay hidden until a logic frame applies the sight rule, so the tests need
        // this one to start from a settled map.
        map.OnEnterFrame(default);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Turns seats into role indices and calls the named handler. Only "hitted" uses the two hp
    /// values, and it takes no target; a name outside the four does nothing.
    /// </summary>
    private void Hit(string handler, int sourceSeat, int targetSeat, int hpBefore = 100, int hpAfter = 80)
    {
        int source = mode.Seat(sourceSeat).index, target = mode.Seat(targetSeat).index;
        switch (handler)
        {
            case "attack": map.OnRoleHitTarget(mode.Seat(targetSeat), source); break;
            case "item": map.OnRoleItemHitTarget(target, 20, source); break;
            case "skill": map.OnRoleSkillHitTarget(target, 20, false, source); break;
            case "hitted": map.OnPlayerHitted(hpBefore, hpAfter, source); break;
        }
    }

    private int[] Plays() => Enumerable.Range(0, 4).Select(s => map.PlayerNode(mode.Seat(s).index).nodeAnimator.playCount).ToArray();

    private bool[] Shown() => Enumerable.Range(0, 4).Select(s => map.PlayerNode(mode.Seat(s).index).isShown).ToArray();

    [Theory]
    // handler, source seat → the seat whose node pulses
    [InlineData("attack", 0)]
    [InlineData("item", 2)]
    [InlineData("skill", 1)]
    [InlineData("hitted", 2)]
    [InlineData("attack", 3)]                           // a hidden enemy's node pulses unseen
    [InlineData("skill", 3)]
    public void TheSourceRolesNodePulsesAndNoHiddenNodeIsShown(string handler, int source)
    {
        bool[] shown = Shown();
        Assert.Equal(new[] { true, true, true, false }, shown);
        // The target is the next seat, with 3 wrapping to 0, so it always differs from the source
        // and a pulse on the wrong node would show up in the counts.
        Hit(handler, source, targetSeat: (source + 1) % 4);
        int[] expected = new int[4];
        expected[source] = 1;
        Assert.Equal(expected, Plays());
        Assert.Equal(shown, Shown());
        // Lets the animation run for half a second, in case playing it would switch a hidden node
        // on.
        host.Frames(10, 0.05f);
        Assert.Equal(shown, Shown());
        map.OnEnterFrame(default);
        Assert.False(map.PlayerNode(mode.Seat(3).index).isShown);
    }

    [Theory]
    [InlineData(100, 80, 1)]
    [InlineData(80, 80, 0)]                             // no change
    [InlineData(80, 100, 0)]                            // a heal
    public void OnlyALossOfHpPulsesTheNode(int before, int after, int plays)
    {
        // Seat 0 is its own source here, so the hp difference alone decides: 100 to 80 pulses,
        // while 80 to 80 and 80 to 100 do not.
        Hit("hitted", 0, 0, before, after);
        Assert.Equal(plays, Plays()[0]);
    }

    [Fact]
    public void AHitByTheBossPulsesTheBossNodeWhileItLivesAndAnUnknownRolePulsesNothing()
    {
        var boss = Client.Tests.battle.ui.panels.ScoredModes.Boss();
        var bossMap = TinyMapUI.Create();
        host.Frames();
        bossMap.Init(boss.mainLogic, 0);
        bossMap.OnBossStart(roleIndex: 77, camp: 1);
        // Counted after the start, so a pulse played by the boss's arrival does not matter.
        int started = bossMap.BossNode.nodeAnimator.playCount;
        bossMap.OnRoleSkillHitTarget(0, 10, true, 77);
        Assert.Equal(started + 1, bossMap.BossNode.nodeAnimator.playCount);
        bossMap.OnBossDead(77);
        // The target is null because the pulse depends on the source. Index 77 was the boss until
        // OnBossDead, so it must now pulse nothing, like 12345, which belongs to no role.
        bossMap.OnRoleHitTarget(null, 77);
        bossMap.OnPlayerHitted(10, 5, 12345);
        Assert.Equal(started + 1, bossMap.BossNode.nodeAnimator.playCount);
        Assert.False(bossMap.BossNode.isShown);
    }
}
