/*
 * Checks how a NavAgentRole moves on a navigation mesh, first by itself and at the end as the body
 * of a role in a running game. MoveTo plans a path of corners, MoveStep sets a heading in degrees,
 * and Run then carries the role forward by one frame. Walker writes the move, start and end
 * notices into one list, so tests can check their order as well as the position. Most tests share
 * an L-shaped mesh whose inner corner forces a turn.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Navigation;
using War;

namespace Client.Tests.battle.simulation.core;

public class NavAgentRoleTests
{
    private static Vector3 P(float x, float z) => new Vector3(x, 0f, z);

    /// <summary>
    /// Unit squares (0,0), (1,0), (2,0), (2,1), (2,2): an L whose inner corner is the point (2, 1).
    /// </summary>
    private static NavMesh LMesh()
    {
        // Vertex i is (x[i], z[i]), so both arrays must keep the same length and order.
        float[] x = { 0, 1, 2, 3, 0, 1, 2, 3, 2, 3, 2, 3 };
        float[] z = { 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 3, 3 };
        // Each polygon lists its vertices in the same turning direction. Neighbours name the same
        // two vertices for their common edge, as the first two squares do with 1 and 5.
        var polys = new[]
        {
            new[] { 0, 1, 5, 4 },
            new[] { 1, 2, 6, 5 },
            new[] { 2, 3, 7, 6 },
            new[] { 6, 7, 9, 8 },
            new[] { 8, 9, 11, 10 },
        };
        return NavMesh.Build(x, z, polys);
    }

    private sealed class Walker
    {
        public readonly NavAgentRole mover;
        public readonly List<string> events = new List<string>();

        public Walker(NavMesh mesh, Vector3 at, float speed)
        {
            mover = new NavAgentRole(new NavMeshAgent(mesh)) { speed = speed };
            // Placed before the handlers are attached, so the event list starts empty.
            mover.SetPosition(at);
            mover.roleMoveHandler += p => events.Add($"move {p.X} {p.Z}");
            mover.roleStartMoveHandler += d => events.Add($"start {d.X} {d.Z}");
            mover.roleMoveTargetEndHandler += () => events.Add("end");
        }
    }

    [Fact]
    public void AWalkStartsOnItsFirstCornerAndASegmentEndingWithTheFrameMovesNoFurther()
    {
        // The path from (0.5, 1) turns at the L's inner corner (2, 1), 1.5 away: one second at speed 1.5.
        var w = new Walker(LMesh(), P(0.5f, 1f), 1.5f);
        // At speed 1.5 a frame of 0.5 s covers 0.75, so the 1.5 to the corner takes exactly two
        // frames.
        var tick = new FFloat(0.5f);

        w.mover.MoveTo(P(2.5f, 2.5f));

        Assert.Equal(new[] { P(0.5f, 1f), P(2f, 1f), P(2.5f, 2.5f) }, w.mover.currentPath.Corners.ToArray());
        Assert.Empty(w.events); // the first corner is where the role stands: no start event yet

        // The first segment has no length and uses up no time: one frame reports the start, begins
        // the next segment and still moves 0.75, from 0.5 to 1.25.
        w.mover.Run(tick);
        Assert.Equal(new[] { "move 0.5 1", "start 1 0", "move 1.25 1" }, w.events);

        w.events.Clear();
        w.mover.Run(tick);
        // On the corner exactly at the end of the frame: placed there, next segment begun, no agent move.
        Assert.Equal(P(2f, 1f), w.mover.position);
        Assert.Equal(2, w.events.Count);
        Assert.Equal("move 2 1", w.events[0]);
        Assert.StartsWith("start ", w.events[1]);

        // About 1.58 is left, three frames at 0.75 each; the limit of ten keeps a role that never
        // arrives from looping forever.
        for (int i = 0; i < 10 && !w.events.Contains("end"); i++)
            w.mover.Run(tick);
        Assert.Equal(P(2.5f, 2.5f), w.mover.position);
        Assert.Equal("end", w.events[^1]);
    }

    [Fact]
    public void SegmentTimesUseTheFloatQuotientFirstAndTheFixedPointQuotientAfter()
    {
        var w = new Walker(LMesh(), P(0.5f, 0.5f), 3f);
        var records = new List<(string field, int value)>();
        var writer = new ListWriter(records);

        w.mover.MoveTo(P(2.5f, 2.5f));
        Vector3 c1 = w.mover.currentPath.GetCorner(1);
        float first = MathF.Sqrt((c1.X - 0.5f) * (c1.X - 0.5f) + (c1.Z - 0.5f) * (c1.Z - 0.5f));
        w.mover.WriteState(writer);
        // The path's first corner is the start: its segment has no length.
        Assert.Equal(0, records.Single(r => r.field == WarStateField.MOVE_TIME).value);

        // Single throws on a second MOVE_TIME record, so the first state has to be cleared away.
        records.Clear();
        w.mover.Run(new FFloat(0.001f));
        w.mover.WriteState(writer);
        // The empty first segment takes nothing from the frame, so the whole 0.001 s is already
        // subtracted from the second segment's time of length divided by speed.
        FFloat expected = new FFloat(first) / new FFloat(3f) - new FFloat(0.001f);
        Assert.Equal(expected.numerator, records.Single(r => r.field == WarStateField.MOVE_TIME).value);
    }

    /// <summary>
    /// Keeps field names and values in written order and ignores which object they belong to.
    /// </summary>
    private sealed class ListWriter : IWarStateWriter
    {
        private readonly List<(string, int)> __records;

        public ListWriter(List<(string, int)> records) => __records = records;

        public void BeginObject(string kind, int id)
        {
        }

        public void Write(string field, int value) => __records.Add((field, value));
    }

    [Fact]
    public void WithoutAPathTheErrorIsLoggedAndAWalkEndsAtTheNextRunWhileAStepGoesOn()
    {
        var w = new Walker(LMesh(), P(0.5f, 0.5f), 1f);
        using var log = PlatformLog.Capture();

        w.mover.MoveTo(P(2.5f, 2.5f));
        // The target lies outside the mesh. The failed request also gives up the earlier path, so
        // the next Run reports the end instead of walking on.
        w.mover.MoveTo(P(30f, 30f));
        Assert.True(log.Contains(LogLevel.Error, "导航失败"));
        w.mover.Run(new FFloat(0.1f));
        Assert.Equal("end", w.events[^1]);

        var s = new Walker(LMesh(), P(0.5f, 0.5f), 1f);
        s.mover.MoveStep(0f, true);
        // Here the failed request leaves the step alone: heading 0 is east, and one second at
        // speed 1 leads from x 0.5 to 1.5.
        s.mover.MoveTo(P(-30f, 0.5f));
        s.mover.Run(new FFloat(1f));
        Assert.Equal(P(1.5f, 0.5f), s.mover.position);
    }

    /// <summary>
    /// Degrees count from east towards north. In the second row a length of 2 has an east part of 2
    /// * cos 45° = 1.4142, so x ends at 1.9142, just before the wall's end at x 2, while z is held
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0.5f, 1f)] // north into the wall of the first square: stops on it
    [InlineData(45f, 2f, 1.9142f, 1f)] // north-east: slides east along that wall with the step's east part
    [InlineData(180f, 1f, 0f, 0.5f)] // west: stops at the west wall
    public void AStepIntoAWallSlidesAlongIt(float degrees, float seconds, float ex, float ez)
    {
        var w = new Walker(LMesh(), P(0.5f, 0.5f), 1f);

        w.mover.MoveStep(degrees, true);
        // Ten short frames make the role meet the wall during the walk, so the slide has to hold
        // from frame to frame.
        for (int i = 0; i < 10; i++)
            w.mover.Run(new FFloat(seconds / 10f));

        Assert.Equal(ex, w.mover.position.X, 3);
        Assert.Equal(ez, w.mover.position.Z, 3);
    }

    [Fact]
    public void PlacementSnapsOntoTheWalkableAreaUnlessTheAgentIsOff()
    {
        var w = new Walker(LMesh(), P(0.5f, 0.5f), 1f);

        // The point is 0.5 from the side at x 2 and 1 from the edge at z 1, so it snaps to x 2.
        w.mover.SetPosition(P(1.5f, 2f)); // inside the L's empty corner, nearest to its east side
        Assert.Equal(P(2f, 2f), w.mover.position);

        w.mover.agentEnabled = false;
        w.mover.SetTransformPosition(P(1.5f, 2f));
        w.mover.MoveStep(0f, true);
        w.mover.Run(new FFloat(0.5f));
        Assert.Equal(P(1.5f, 2f), w.mover.position); // a switched-off agent does not carry the role

        w.mover.agentEnabled = true;
        // With the agent on again, setting the role to its own position is enough to bring it back
        // onto the mesh.
        w.mover.SetPosition(w.mover.position);
        Assert.Equal(P(2f, 2f), w.mover.position);
    }

    [Fact]
    public void AStepAtSpeedZeroStaysPut()
    {
        var w = new Walker(LMesh(), P(0.5f, 0.5f), 0f);

        w.mover.MoveStep(0f, true);
        w.mover.Run(new FFloat(1f));

        Assert.Equal(P(0.5f, 0.5f), w.mover.position);
    }

    [Fact]
    public void ARoleWalksItsPathAroundTheCornerAndStandsAtTheEnd()
    {
        var fx = new WarFixture();
        var mode = new TestGameMode(fx.Tables(), 2, 5, WarFixture.HERO, null);
        mode.mainLogic.roleBodyFactory = new NavMeshRoleBodyFactory(LMesh());
        mode.mainLogic.StartGame(7, fx.tick);
        WarPlayer role = mode.Seat(0);
        role.SetPosition(P(0.5f, 0.5f));
        var body = (NavMeshRoleBody)role.body;

        Assert.True(role.MoveToWithAutoPath(P(2.5f, 2.5f)));
        // Stops once the MOVE state is gone; the limit of 100 frames ends the loop if the role
        // gets stuck.
        for (int i = 0; i < 100 && role.roleStateManager.HasState(Table.ActionDisableTable.ActionType.MOVE); i++)
            mode.mainLogic.RunLogic();

        Assert.Equal(P(2.5f, 2.5f), role.GetPosition());
        // The collider has to follow the role, because path searches find roles through their
        // colliders.
        Assert.Equal(role.GetPosition(), body.collider.Center);
        Assert.True(role.roleStateManager.HasState(Table.ActionDisableTable.ActionType.STAND));
    }
}
