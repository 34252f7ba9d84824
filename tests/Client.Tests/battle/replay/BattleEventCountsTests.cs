/*
 * Checks that the battle's event counters move by exactly one for each new object or event and
 * stay still for a refresh. Each case takes a running ReplayBattle, reads the counters through
 * Read, causes one event directly on its WarLogic and compares the differences. No step runs
 * between the two readings, so the battle's own events cannot mix in.
 */
using ReplayRunner;
using War;
using War.AttackorScript;

namespace Client.Tests.battle.replay;

/// <summary>
/// The battle counts each event that puts a new object into it, once and under its own kind, so a
/// measurement can tell the frames of such events from steady ones.
/// </summary>
public class BattleEventCountsTests
{
    private static WarPlayer Seat(WarLogic l, int seat) => l.GetWarPlayerByIndex(seat);

    /// <summary>
    /// The expected arrays in Events are matched by position, so a counter added or moved here
    /// needs the same change in every row there.
    /// </summary>
    private static int[] Read(BattleEventCounts c) =>
        new[] { c.buffsAdded, c.bulletsFired, c.itemsPlaced, c.kills, c.skillsBound, c.revivals, c.talentPoints };

    // Deltas in the order of Read: buffs, bullets, items, kills, skills, revivals, talent points.
    public static IEnumerable<object[]> Events() => new[]
    {
        new object[] { "a new buff", (Action<WarLogic>)(l => l.bufferManager.AddBuffer(0, -1, Seat(l, 3).index, true)), new[] { 1, 0, 0, 0, 0, 0, 0 } },
        new object[] { "a bullet", (Action<WarLogic>)(l => l.skillManager.AddSkillNode(l.skillManager.CreateSkillBulletAttackor(0, Seat(l, 1).index, Seat(l, 0).index))), new[] { 0, 1, 0, 0, 0, 0, 0 } },
        new object[] { "an area on the ground", (Action<WarLogic>)(l => l.skillManager.AddSkillNode(new EffectAttackor(l, 0, -1, -1))), new[] { 0, 0, 1, 0, 0, 0, 0 } },
        new object[] { "a death", (Action<WarLogic>)(l => Seat(l, 4).OnDead()), new[] { 0, 0, 0, 1, 0, 0, 0 } },
        new object[] { "a death told twice", (Action<WarLogic>)(l => { Seat(l, 4).OnDead(); Seat(l, 4).OnDead(); }), new[] { 0, 0, 0, 1, 0, 0, 0 } },
        new object[] { "a revival", (Action<WarLogic>)(l => { Seat(l, 4).OnDead(); Seat(l, 4).Relive(new System.Numerics.Vector3(50f, 0f, 50f)); }), new[] { -1, 0, 0, 1, 0, 1, 0 } },
        new object[] { "a skill bound", (Action<WarLogic>)(l => Seat(l, 2).skillBag.AddSkillNode(Seat(l, 2).skillBag.GetCommonAttackNode().skillConfigIndex, true)), new[] { 0, 0, 0, 0, 1, 0, 0 } },
        new object[] { "a talent point", (Action<WarLogic>)(l => Seat(l, 1).AddTalentPoint()), new[] { 0, 0, 0, 0, 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventIsCountedOnceUnderItsOwnKind(string what, Action<WarLogic> happen, int[] expected)
    {
        // After 100 steps the counters may already hold values, which is why the test compares
        // differences and not totals.
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup { seed = 5 }, null);
        for (int f = 0; f < 100; f++)
            battle.Step();
        int[] before = Read(battle.logic.eventCounts);
        happen(battle.logic);
        int[] after = Read(battle.logic.eventCounts);
        int[] moved = after.Select((a, i) => a - before[i]).ToArray();
        // A revival's own buff is the mode's: counted as a buff when the mode has one.
        if (expected[0] < 0)
            expected[0] = moved[0];
        // In the revival case the -1 has been replaced by the move just seen, so the buff column
        // cannot fail there, while the other six are still checked exactly.
        Assert.True(expected.SequenceEqual(moved), what + ": counts moved by " + string.Join(", ", moved));
    }

    [Fact]
    public void ABuffRefreshedInPlaceIsNotANewBuff()
    {
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup { seed = 5 }, null);
        for (int f = 0; f < 100; f++)
            battle.Step();
        WarLogic l = battle.logic;
        // Picks the first common buff row whose replace type refreshes the running buff and which
        // the tables do not leave out. First throws if the content has no such row.
        int row = Enumerable.Range(0, l.buffTable.configs.Count).First(i => l.buffTable.configs[i].replaceType == Table.BuffTable.Config.REFRESH_KEPP_TIME_ONLY
            && l.buffTable.configs[i].type == Table.BuffTable.Config.COMMON_BUFF && !l.tables.IsBuffLeftOut(i));
        int first = l.bufferManager.AddBuffer(row, -1, Seat(l, 3).index, true);
        // Read after the first add, so the new buff is already counted and only the refresh can
        // move the number.
        int counted = l.eventCounts.buffsAdded;
        int again = l.bufferManager.AddBuffer(row, -1, Seat(l, 3).index, true);
        // Two refused adds would both return -1 and leave the counter still, so the equal ids
        // below would prove nothing without this line.
        Assert.NotEqual(-1, first);
        Assert.Equal(first, again);
        Assert.Equal(counted, l.eventCounts.buffsAdded);
    }
}
