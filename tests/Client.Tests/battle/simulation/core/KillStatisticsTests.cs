/*
 * Checks the kill counters and the removal of dead summons. The counter tests call `OnKillRole`
 * directly, so nobody really dies in them. The summon tests attach an `AutoDeadLogic` to a pushed
 * role, deal the damage from the frame-begin hook and count frames until the role is gone.
 */
using War;

namespace Client.Tests.battle.simulation.core;

public class KillStatisticsTests
{
    [Fact]
    public void StreaksGrowWithKillsAndEndWithADeathAndASelfKillCountsBoth()
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        PlayerKillSystem kills = mode.killSystem;
        // The killer is passed as a role index, while the dead and the assisting are passed as
        // seats.
        int k = mode.Seat(1).index;
        kills.OnKillRole(k, 0, new List<int>());
        kills.OnKillRole(k, 0, new List<int>());
        kills.OnKillRole(k, 1, new List<int>());   // seat 1 kills himself

        PlayerKillSystem.PlayerNode n = kills.playerNodes[1];
        // The self-kill counts as a kill before it counts as a death: the streak reaches 3, is
        // stored as the longest and then drops to 0. The other order would leave a longest streak
        // of 2.
        Assert.Equal((3, 1, 0, 3), (n.playerKillNum, n.deadNum, n.continuousKillNum, n.maxContinuousKillNum));
        Assert.Equal(2, kills.playerNodes[0].deadNum);
    }

    /// <summary>
    /// The two values lie just outside the valid seats 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void ADeadSeatOrAssistOutsideTheSeatsIsSkipped(int seat)
    {
        TestGameMode mode = new WarFixture().Start(seats: 2);
        PlayerKillSystem kills = mode.killSystem;
        var events = new List<string>();
        kills.killRoleHandler += (k, d) => events.Add("kill " + d);
        kills.killRoleCompleteHandler += (k, d, a) => events.Add("complete " + a.Count);

        // The bad seat is both the dead one and the first assist; seat 0 after it must still get
        // its assist.
        kills.OnKillRole(-1, seat, new List<int> { seat, 0 });

        Assert.All(kills.playerNodes, n => Assert.Equal(0, n.deadNum + n.playerKillNum));
        Assert.Equal(1, kills.playerNodes[0].playerAssisNum);
        // The handlers are still called, with the seat and the assist list as given, so listeners
        // must expect seats out of range.
        Assert.Equal(new[] { "kill " + seat, "complete 2" }, events);
    }

    [Fact]
    public void ADeadSummonIsRemovedAtTheEndOfTheTwentiethFrameCountedFromItsDeath()
    {
        var f = new WarFixture { tick = 0.1f };
        TestGameMode mode = f.Start(seats: 1);
        WarLogic core = mode.core;
        int summon = core.PushWarRole(WarFixture.SUMMON, 1, 0);
        var auto = new AutoDeadLogic(core, core.GetWarRole(summon));
        core.RunLogic();
        mode.onBegin = _ =>
        {
            // The summon dies as the first frame of the loop below begins. That frame counts as
            // the first, so 19 runs leave it in place and the 20th removes it.
            if (core.frameIndex == 1)
                core.GetWarRole(summon).OnLoseHP(100000, -1);
        };

        for (int i = 0; i < 19; i++)
            core.RunLogic();
        Assert.NotNull(core.GetWarRole(summon));
        core.RunLogic();

        Assert.Null(core.GetWarRole(summon));
        Assert.Null(auto.warRole);
        Assert.DoesNotContain(summon, core.currentWarRoles);
        core.RunLogic();   // unsubscribed: nothing more happens
    }

    [Fact]
    public void ARemovalTimeNotAboveTheTickRemovesTheSummonAtTheEndOfItsDeathFrame()
    {
        var f = new WarFixture { tick = 0.1f };
        // Equal to the tick, the boundary case: the death frame alone uses up the whole waiting
        // time.
        f.constants.constantConfig.deadAutoRemoveTime = new FFloat(0.1f);
        TestGameMode mode = f.Start(seats: 1);
        WarLogic core = mode.core;
        int summon = core.PushWarRole(WarFixture.SUMMON, 1, 0);
        new AutoDeadLogic(core, core.GetWarRole(summon));
        // The hook runs at every frame's begin, so it allows for a summon that is already gone.
        mode.onBegin = _ => core.GetWarRole(summon)?.OnLoseHP(100000, -1);

        core.RunLogic();

        Assert.Null(core.GetWarRole(summon));
    }

    [Fact]
    public void ALivingSummonIsNeverRemoved()
    {
        TestGameMode mode = new WarFixture { tick = 0.1f }.Start(seats: 1);
        int summon = mode.core.PushWarRole(WarFixture.SUMMON, 1, 0);
        new AutoDeadLogic(mode.core, mode.core.GetWarRole(summon));
        // One hundred frames, five times the twenty after which a dead summon is removed.
        for (int i = 0; i < 100; i++)
            mode.core.RunLogic();
        Assert.NotNull(mode.core.GetWarRole(summon));
    }
}
