using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.AttackorScript;

namespace Client.Tests.battle.entities.attackors;

/// <summary>
/// The life of an attackor on a two-seat battle at 0.1 s frames: seat 0 (camp 0) stands at the origin,
/// seat 1 (camp 1) at (2, 0, 3); the terrain rows have radius 1 and look for far-attackable roles.
/// </summary>
public class AttackorLifeTests
{
    private static (TestGameMode mode, WarLogic core, EventLog log) Battle(Action<WarFixture> edit = null)
    {
        WarFixture f = EntityFixture.Tables();
        edit?.Invoke(f);
        var log = new EventLog();
        TestGameMode mode = f.Start(seats: 2, actor: new LoggingActorFactory(log));
        return (mode, mode.core, log);
    }

    private static T Place<T>(WarLogic core, T a, Vector3 at, EventLog log) where T : SkillTerrainItemAttackor
    {
        a.position = at;
        a.removeEventHandler += () => log.Add("removed@" + (core.frameIndex + 1));
        core.skillManager.AddSkillNode(a);
        return a;
    }

    private static readonly Vector3 AT_SEAT_1 = new Vector3(2f, 0f, 3f);
    private static readonly Vector3 NOBODY = new Vector3(40f, 0f, 40f);

    [Theory]
    [InlineData(1f, 0.25f, "3 6 9", 10)]         // the overshoot below zero is dropped: every third frame
    [InlineData(0f, 0.1f, "1", 1)]               // a life of 0 ends in the first run, after its check
    [InlineData(-1f, 0.1f, "1 2 3 4 5 6 7 8 9 10 11 12", -1)]   // a negative life never runs out
    [InlineData(0.5f, 0f, "1 2 3 4 5", 5)]       // a tick of 0 checks in every frame
    public void AnEffectChecksOnItsTickEveryTimeTargetsAreInsideUntilItsLifeRunsOut(float keepTime, float tickElapse, string checks, int removedAt)
    {
        var (mode, core, log) = Battle();
        SkillTerrainItemTable.Config row = core.tables.terrainItemTable.configs[EntityFixture.EFFECT];
        row.keepTime = new FFloat(keepTime);
        row.tickElapse = new FFloat(tickElapse);
        var effect = Place(core, new EffectAttackor(core, EntityFixture.EFFECT, 0, -1), AT_SEAT_1, log);
        var triggers = new List<int>();
        effect.attackTargerEventHandler += t => triggers.Add(core.frameIndex + 1);
        for (int i = 0; i < 12; i++)
            core.RunLogic();

        Assert.Equal(checks, string.Join(' ', triggers));
        Assert.Equal(removedAt == -1 ? null : "removed@" + removedAt, log.lines.Find(l => l.StartsWith("removed", StringComparison.Ordinal)));
        Assert.Equal(triggers.Count, log.lines.Count(l => l == "effect view trigger"));
    }

    [Theory]
    [InlineData(true, new[] { "trap view start", "trap view triggerred", "removed@3" })]   // the check of its last frame still springs it
    [InlineData(false, new[] { "trap view start", "removed@3", "trap view remove" })]       // it expires: the view is told to go
    public void ATrapSpringsOnceOrExpiresAndItsViewHearsOnlyOneEnding(bool targetInside, string[] expected)
    {
        var (mode, core, log) = Battle();
        SkillTerrainItemTable.Config row = core.tables.terrainItemTable.configs[EntityFixture.TRAP];
        row.keepTime = new FFloat(0.3f);
        row.tickElapse = new FFloat(0.3f);
        var trap = Place(core, new TrapAttackor(core, EntityFixture.TRAP, 0, -1), targetInside ? AT_SEAT_1 : NOBODY, log);
        for (int i = 0; i < 5; i++)
            core.RunLogic();
        Assert.Equal(expected, log.lines);
        Assert.Equal(targetInside ? TrapAttackor.State.TRIGGERRED : TrapAttackor.State.NORMAL, trap.state);
        Assert.Null(core.skillManager.GetAttackor(trap.nodeData.Value));
    }

    [Theory]
    [InlineData("outside", new[] { "trap view start", "removed@1", "trap view remove" })]
    [InlineData("break", new[] { "trap view start", "trap view break", "removed@1" })]
    public void ATrapRemovedFromOutsideTellsItsViewToGoAndABrokenOneOnlyThatItBroke(string how, string[] expected)
    {
        var (mode, core, log) = Battle();
        var trap = Place(core, new TrapAttackor(core, EntityFixture.TRAP, 0, -1), NOBODY, log);
        if (how == "break")
            trap.OnBreak();
        else
            core.skillManager.RemoveSkillNode(trap.index);
        core.skillManager.RemoveSkillNode(trap.index);   // a second removal is ignored
        Assert.Equal(expected, log.lines);
    }

    [Fact]
    public void ARemovedAttackorKeepsItsOwnHandleWhenALaterOneTakesItsPlaceInTheRunList()
    {
        var (mode, core, log) = Battle();
        var first = Place(core, new TrapAttackor(core, EntityFixture.TRAP, 0, -1), NOBODY, log);
        int firstHandle = first.index;
        core.skillManager.RemoveSkillNode(firstHandle);
        core.RunLogic();   // the run list lets the gone one's entry go
        var second = Place(core, new TrapAttackor(core, EntityFixture.TRAP, 0, -1), NOBODY, log);
        Assert.Same(first.nodeData, second.nodeData);   // the entry is reused
        Assert.Equal(firstHandle, first.index);
        Assert.NotEqual(firstHandle, second.index);
        core.skillManager.RemoveSkillNode(first.index);   // a late second removal of the first
        Assert.Same(second, core.skillManager.GetAttackor(second.index));
    }

    [Theory]
    [InlineData(0, false, "")]       // the creator's camp is spared
    [InlineData(1, false, "0")]
    [InlineData(-1, false, "0")]     // no camp: every camp is searched
    [InlineData(0, true, "0")]       // team damage: the creator's own camp too
    public void TheSearchSparesTheCreatorsCampUnlessItHasNoneOrTheRowHurtsItsOwnTeam(int camp, bool teamDamage, string seats)
    {
        var (mode, core, log) = Battle(f => f.terrainItems.configs[EntityFixture.EFFECT].teamDamage = teamDamage);
        int creator = mode.Seat(0).index;
        var effect = Place(core, new EffectAttackor(core, EntityFixture.EFFECT, camp, creator), Vector3.Zero, log);
        core.RunLogic();
        Assert.Equal(seats, string.Join(' ', effect.attackorTargets.Select(n => n.index == mode.Seat(0).index ? "0" : "1")));
    }

    [Fact]
    public void StartingATerrainAttackorTellsItsSourceRoleWhichRowItPlaced()
    {
        var (mode, core, log) = Battle();
        var placed = new List<int>();
        mode.Seat(1).skillTerrainItemAdd += id => placed.Add(id);
        Place(core, new EffectAttackor(core, EntityFixture.EFFECT, 1, mode.Seat(1).index), NOBODY, log);
        Place(core, new EffectAttackor(core, EntityFixture.EFFECT, -1, -1), NOBODY, log);
        Assert.Equal(new[] { 8002 }, placed);
    }

    /// <summary>An attackor that writes down its runs, can remove itself in its run and can add another in its first run.</summary>
    private sealed class Probe : SkillAttackor
    {
        private readonly EventLog __log;
        private readonly string __name;
        public bool removeSelf;
        public Probe spawn;
        public int removes;

        public Probe(WarLogic l, EventLog log, string name) : base(l, -1, -1, -1)
        {
            __log = log;
            __name = name;
        }

        public override void OnStart() => __log.Add(__name + " start");

        public override void OnRemove()
        {
            removes++;
            __log.Add(__name + " remove");
            // A listener of the removal that removes again must not remove twice.
            warLogic.skillManager.RemoveSkillNode(index);
        }

        public override void Run(FFloat elapse)
        {
            __log.Add(__name + " run@" + (warLogic.frameIndex + 1));
            if (spawn != null)
            {
                warLogic.skillManager.AddSkillNode(spawn);
                spawn = null;
            }
            if (removeSelf)
                __RemoveSelf();
        }
    }

    [Fact]
    public void AnAttackorAddedByAnothersRunRunsInTheSameWalkAfterItAndOneThatRemovesItselfKeepsItsNodeTillTheNextWalk()
    {
        var (mode, core, log) = Battle();
        var a = new Probe(core, log, "a") { removeSelf = true };
        a.spawn = new Probe(core, log, "b");
        core.skillManager.AddSkillNode(a);
        core.RunLogic();
        Assert.Equal(new[] { "a start", "a run@1", "b start", "a remove", "b run@1" }, log.lines);
        Assert.Equal(1, a.removes);
        Assert.Equal(2, core.skillManager.currentSkillNode.Count);   // a's node is still listed
        core.RunLogic();
        Assert.Single(core.skillManager.currentSkillNode);            // and dropped without a run
        Assert.Equal("b run@2", log.lines[^1]);
    }

    [Theory]
    [InlineData(0.3f, "bullet view start Bullet/b1|bullet view cancel|cancel@3")]
    [InlineData(-1f, "bullet view start Bullet/b1")]                   // a negative flight time never runs out
    public void ABulletWhoseFlightTimeRunsOutTellsItsViewAndItsListenersAndGoes(float keepTime, string expected)
    {
        var (mode, core, log) = Battle(f => f.bullets.configs[1].keepTime = new FFloat(keepTime));
        // The base bullet: only its flight time (the fly types' own movements are tested with them).
        var b = new SkillBulletAttackor(core, 1, mode.Seat(1).camp, mode.Seat(1).index);
        b.cancelHandler += h => log.Add("cancel@" + (core.frameIndex + 1) + (h == b.index ? "" : " wrong handle"));
        b.hitTargetRoleHandler += (h, r) => log.Add("hit");
        int handle = core.skillManager.AddSkillNode(b);
        for (int i = 0; i < 6; i++)
            core.RunLogic();
        Assert.Equal(expected, string.Join('|', log.lines));
        Assert.Equal(keepTime < 0, core.skillManager.GetAttackor(handle) != null);
    }

    [Fact]
    public void ABulletWithoutAMovementOfItsOwnHitsItsTargetInItsFirstFrame()
    {
        var (mode, core, log) = Battle();
        var b = new TargetRoleAttackor(core, EntityFixture.LINE_BULLET, mode.Seat(1).camp, mode.Seat(1).index, mode.Seat(0).index);
        b.hitTargetRoleHandler += (h, r) => log.Add("hit " + (r == mode.Seat(0).index ? "seat 0" : r.ToString()) + "@" + (core.frameIndex + 1));
        int handle = core.skillManager.AddSkillNode(b);
        core.RunLogic();
        Assert.Equal(new[] { "bullet view start Bullet/b0", "hit seat 0@1" }, log.lines);
        Assert.Null(core.skillManager.GetAttackor(handle));
    }
}
