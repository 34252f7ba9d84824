/*
 * Tests the buffs that move a role: dart, knock-back, charge, pull, web, hornet jump and teleport.
 * A test places the roles, attaches the buff and, where the script needs a target or a centre,
 * sets it on the script before the first frame; then it steps frames and compares positions,
 * handler calls and placed items. DartRows and Dart are shared by the dart tests and stand in for
 * the skill that would otherwise set up the dash. Tests that need roles to be found by a sweep use
 * the open map.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.BuffScript;
using War.BuffScript.Talent;
using static Client.Tests.battle.entities.buffs.BuffScriptFixture;

namespace Client.Tests.battle.entities.buffs;

public class MoveScriptTests
{
    /// <summary>A dart row (knock-back row, 4 units, end row) with its knock-back (2 units) and end (a slow) rows.</summary>
    private static (int dart, int repel, int end) DartRows(BuffScriptFixture f)
    {
        // The dart names the other two rows by id, so they must exist first. What is returned are
        // row indices, the form that Add takes.
        int repel = f.Buff(3, 0.5f, F(2f));
        int end = f.Buff(11, 0.3f, F(0.1f), I(0));
        int dart = f.Buff(4, 1f, I(f.IdOf(repel)), F(4f), I(f.IdOf(end)));
        return (dart, repel, end);
    }

    /// <summary>
    /// The script exists only once the buff is added, so its radius and handlers are set afterwards
    /// and before a frame runs. Passing the targets on to OnCommonAttackSuccessful is what brings
    /// damage and knock-back; without it a hit would merely be logged. The log may be null.
    /// </summary>
    private static int Dart(TestGameMode mode, int row, WarRole role, List<string> log)
    {
        int h = mode.Add(row, role);
        var dart = mode.Script<DartScript>(h);
        dart.SetRadiusAttributes(4, 255, new FFloat(0.5f), 2);
        dart.attackSuccessfulHandler += t => { log?.Add("success " + t.Count); role.OnCommonAttackSuccessful(t); };
        dart.attackFailHandler += () => log?.Add("fail");
        mode.core.bufferManager.GetBuffer(h).scriptLogic.timeBreakEndHandler += () => log?.Add("dart ends");
        return h;
    }

    [Fact]
    public void ADartHitEndsTheDashQueuesTheResultAddsTheEndBuffAndLaterInTheFrameDamagesAndKnocksBack()
    {
        var f = new BuffScriptFixture();
        var (dartRow, repelRow, endRow) = DartRows(f);
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(2f, 0f);
        var log = new List<string>();
        p.buffAddHandler += id => log.Add("darter gets " + (id == f.IdOf(endRow) ? "end" : id.ToString()));
        q.buffAddHandler += id => log.Add("target gets " + (id == f.IdOf(repelRow) ? "repel" : id.ToString()));
        q.roleHPChangedHandler += (a, b, r) => log.Add("target hurt");
        Dart(mode, dartRow, p, log);
        // Drops the line logged when the dart buff itself was added.
        log.Clear();

        int frames = 0;
        // Stops in the frame of the hit, before the knock-back has time to play; the limit of 20
        // keeps a missed dart from looping without end.
        while (!log.Contains("success 1") && frames++ < 20)
            mode.Frames(1);

        Assert.Equal(new[] { "dart ends", "darter gets end", "success 1", "target hurt", "target gets repel" }, log);
        // The dash covers 0.4 units a frame and hits at a radius of 0.5, so the darter stops short
        // of the target at 2 and far short of its full 4 units.
        Assert.InRange(p.GetPosition().X, 1f, 1.8f);
    }

    [Fact]
    public void ADartThatRunsItsTimeMissesAndTheRoleCoversTheWholeDistance()
    {
        var f = new BuffScriptFixture();
        var (dartRow, _, _) = DartRows(f);
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(0f, 20f);
        var log = new List<string>();
        Dart(mode, dartRow, p, log);
        mode.Frames(15);
        // "dart ends" is missing because its handler reports a break, and this dash ran its full
        // time.
        Assert.Equal(new[] { "fail" }, log);
        Assert.Equal(4f, p.GetPosition().X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADartedEnemyGetsATerrainItemWhereItsKnockBackEndsAndARefusedKnockBackLeavesNone(bool refused)
    {
        var f = new BuffScriptFixture();
        var (dartRow, repelRow, _) = DartRows(f);
        if (refused)
            f.Row(repelRow).targetFlag = 0;   // no role kind takes it
        int terrain = f.TerrainItem(99, keepTime: 10f);
        int range = f.Talent(517, I(terrain));
        // This sets just the row's type. The battle uses the plain skill scripts, so Dart plays
        // the dash in the skill's place.
        f.war.skills.configs[WarFixture.COMMON_SKILL].scriptType = 5;   // the dart skill
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(2f, 0f);
        int errors = 0, ends = 0;
        q.roleEndDartRepelErrorHandler += r => errors++;
        q.roleEndDartRepelHandler += r => ends++;
        mode.Add(range, p);
        Dart(mode, dartRow, p, null);
        mode.Frames(20);

        // Exactly one of the two handlers is called: the error one when the knock-back buff could
        // not be added, the other when the knock-back has played to its end.
        Assert.Equal(refused ? (1, 0) : (0, 1), (errors, ends));
        if (refused)
        {
            Assert.Empty(mode.core.skillManager.currentSkillNode);
            return;
        }
        int item = Assert.Single(mode.core.skillManager.currentSkillNode);
        // The item lies where the target came to rest, about 2 units beyond where it was hit, and
        // not at the point of the hit.
        Assert.Equal(q.GetPosition(), mode.core.skillManager.GetAttackor(item).position);
        Assert.True(q.GetPosition().X > 3f);   // knocked on along the dash
    }

    [Fact]
    public void ADarterHittingAStoneRoleIsKnockedBackAlongItsOwnLineReversed()
    {
        var f = new BuffScriptFixture();
        var (dartRow, repelRow, _) = DartRows(f);
        // The second argument names the knock-back row that a stone role turns against whoever
        // darts into it.
        int stone = f.Buff(110, 5f, F(0.3f), I(f.IdOf(repelRow)));
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(2f, 0f);
        mode.Add(stone, q);
        mode.Frames(1);
        Dart(mode, dartRow, p, null);
        float hitAt = 0f;
        for (int i = 0; i < 20; i++)
        {
            mode.Frames(1);
            // Keeps the farthest point reached, since the darter's last position alone would not
            // show whether it had ever gone forward.
            hitAt = Math.Max(hitAt, p.GetPosition().X);
        }
        Assert.True(p.GetPosition().X < hitAt - 1f, "the darter was not sent back: " + p.GetPosition());
    }

    [Fact]
    public void AKnockBackWithoutADirectionMovesNobodyButPlaysAndReportsItsEnd()
    {
        var f = new BuffScriptFixture();
        int repel = f.Buff(3, 0.3f, F(2f));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        Vector3 at = p.GetPosition();
        int ends = 0;
        p.roleEndDartRepelHandler += r => ends++;
        // The buff is added directly, so no dart has given it a direction. It must still run its
        // 0.3 s and report its end, as whoever waits for that report would otherwise wait on.
        mode.Add(repel, p);
        mode.Frames(6);
        Assert.Equal(at, p.GetPosition());
        Assert.Equal(1, ends);
    }

    [Fact]
    public void AChargeHitsTheFirstEnemyTouchedOnceAndTakesItsSpeedBack()
    {
        var f = new BuffScriptFixture();
        int hit = f.Buff(1, 1f, F(0f), I(0));
        int charge = f.Buff(5, 2f, F(0.5f), I(f.IdOf(hit)));
        TestGameMode mode = f.Start(openMap: true);
        WarPlayer p = mode.Seat(0), q = mode.Seat(1);
        p.Place(0f, 0f);
        q.Place(0.8f, 0f);
        FFloat speed = p.additionSpeedPercent;
        int hp = q.hp;
        int h = mode.Add(charge, p);
        mode.Frames(3);
        // The charge would last 2 s, so its absence after 0.3 s shows that the touch ended it.
        Assert.Null(mode.core.bufferManager.GetBuffer(h));
        Assert.Equal(speed, p.additionSpeedPercent);
        Assert.True(q.hp < hp);
        // The lookup may yield null for a handle in the list, hence the null check before the role
        // is compared.
        Assert.Contains(mode.core.bufferManager.currentBufferNodes, n => mode.core.bufferManager.GetBuffer(n)?.roleIndex == q.index);
    }

    [Theory]
    [InlineData(0.2f, 0.1f, true)]    // within 0.3: snaps to the centre, height included
    [InlineData(0.5f, 0f, false)]     // one unit per second on the ground plane
    public void APullSnapsToTheCentreWithinAThirdOfAUnitAndOtherwiseWalksTheGround(float off, float height, bool snaps)
    {
        var f = new BuffScriptFixture();
        int pull = f.Buff(107, 5f, F(1f), I(3));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        p.Place(off, 0f);
        int hp = p.hp;
        int h = mode.Add(pull, p);
        var centre = new Vector3(0f, height, 0f);
        // The centre is given to the script before the first frame, because the first tick already
        // pulls towards it.
        mode.Script<PullPeopleScript>(h).centerPosition = centre;
        mode.Frames(1);
        // At 0.2 across and 0.1 up the distance is about 0.22, so the role lands on the centre. At
        // 0.5 it walks 1 unit per second for 0.1 s and stands at 0.4.
        if (snaps)
            Assert.Equal(centre, p.GetPosition());
        else
            Assert.Equal(new Vector3(off - 0.1f, 0f, 0f), p.GetPosition());
        // The tick costs 3 health whether the role snaps or walks.
        Assert.Equal(hp - 3, p.hp);
    }

    [Theory]
    [InlineData(3.0f, false)]   // at the leash: neither corrected nor dragged
    [InlineData(3.2f, true)]
    public void AWebbedRoleBeyondItsLeashIsDraggedBackFromTheNextTick(float apart, bool dragged)
    {
        var f = new BuffScriptFixture();
        int web = f.Buff(117, 5f, F(3f), F(0.5f), F(10f));
        TestGameMode mode = f.Start();
        WarPlayer spider = mode.Seat(0), p = mode.Seat(1);
        spider.Place(0f, 0f);
        p.Place(apart, 0f);
        // The spider is passed as the source because the leash is measured from it; without a
        // source, Add would name the webbed role itself.
        int h = mode.Add(web, p, spider);
        mode.Frames(1);
        Assert.Equal(dragged, mode.Script<CobwebScript>(h).isDragging);
        // The role at 3.2 is beyond the leash of 3 and is pulled 0.64 in this frame, to 2.56,
        // while the one at exactly 3 stays.
        Assert.Equal(dragged ? apart - 0.64f : apart, p.GetPosition().X, 3);

        p.MoveTo(new Vector3(5f, 0f, 0f));   // a scripted move stops at the leash unless dragging
        if (!dragged)
            Assert.Equal(3f, p.GetPosition().X, 3);
    }

    [Fact]
    public void AHornetJumpWithAnUnknownMoveTypeStaysPutButStillLeavesItsItemAtTheTarget()
    {
        var f = new BuffScriptFixture();
        int item = f.TerrainItem(99);
        // TerrainItem already returns an id, so it goes into the arguments without IdOf.
        int jump = f.Buff(9, 0.3f, I(item), I(2), I(0));
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        Vector3 at = p.GetPosition();
        int h = mode.Add(jump, p);
        var target = new Vector3(5f, 0f, 1f);
        mode.Script<HornetScript>(h).targetPosition = target;
        // Five frames outlast the jump of 0.3 s but not the item's own keep time of 1 s, so the
        // item is still there to be found.
        mode.Frames(5);
        Assert.Equal(at, p.GetPosition());
        var placed = Assert.Single(mode.core.skillManager.currentSkillNode);
        Assert.Equal(target, mode.core.skillManager.GetAttackor(placed).position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATeleportHappensOnlyWhenItsTimeRunsOut(bool leftEarly)
    {
        var f = new BuffScriptFixture();
        int tp = f.Buff(121, 0.3f);
        TestGameMode mode = f.Start();
        WarPlayer p = mode.Seat(0);
        Vector3 at = p.GetPosition();
        int h = mode.Add(tp, p);
        mode.Script<TranslateActionScript>(h).targetPosition = new Vector3(7f, 0f, 7f);
        mode.Frames(1);
        if (leftEarly)
            mode.core.bufferManager.RemoveBuffer(h);
        // Runs past the 0.3 s in both cases, so the role that left early is also shown not to
        // teleport later.
        mode.Frames(5);
        Assert.Equal(leftEarly ? at : new Vector3(7f, 0f, 7f), p.GetPosition());
    }
}
