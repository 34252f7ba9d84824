/*
 * Checks the corner lists that NavMesh.CalculatePath writes into a NavMeshPath. Short routes on
 * the yard are compared with exact corners, while longer ones on grids are judged by their ends,
 * their length and by AssertWalkable, which samples the segments. A path object is filled by the
 * call and can be used again, so several tests also check what a failed or earlier search leaves
 * in it.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshPathTests
{
    private static Vector3 P(float x, float z) => new Vector3(x, 0f, z);

    /// <summary>
    /// Sums the straight segments between neighbouring corners; a path of no corners or one corner
    /// has length 0.
    /// </summary>
    private static float Length(NavMeshPath path)
    {
        float sum = 0f;
        for (int i = 1; i < path.CornerCount; i++)
            sum += Vector3.Distance(path.GetCorner(i - 1), path.GetCorner(i));
        return sum;
    }

    /// <summary>Every point along every segment lies on the walkable area (within a small tolerance).</summary>
    private static void AssertWalkable(NavMesh mesh, NavMeshPath path)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1);
            var b = path.GetCorner(i);
            // Takes 33 points per segment, both ends included. A point on the area is its own
            // closest point, so its distance off is 0 apart from rounding.
            for (int s = 0; s <= 32; s++)
            {
                var p = Vector3.Lerp(a, b, s / 32f);
                mesh.ClosestPoint(p.X, p.Z, out float nx, out float nz);
                float off = MathF.Sqrt((nx - p.X) * (nx - p.X) + (nz - p.Z) * (nz - p.Z));
                Assert.True(off < 1e-3f, $"segment {i} leaves the walkable area at ({p.X}, {p.Z})");
            }
        }
    }

    [Fact]
    public void PathAroundTheBlockTurnsAtItsCorners()
    {
        var mesh = NavMeshSamples.Yard();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(P(5, 1), P(5, 9), path));

        Assert.Equal(4, path.CornerCount);
        Assert.Equal(P(5, 1), path.GetCorner(0));
        Assert.Equal(P(5, 9), path.GetCorner(3));
        // Both sides are equally long; the lower-numbered polygon (east of south) is taken first, every time.
        var c1 = path.GetCorner(1);
        var c2 = path.GetCorner(2);
        // Equal X values show that the path passes the block on one side and does not cross it.
        Assert.Equal(c1.X, c2.X);
        Assert.Contains(c1.X, new[] { 4f, 6f });
        Assert.Equal(4f, c1.Z);
        Assert.Equal(6f, c2.Z);
        // Each slanted leg goes 1 across and 3 along, as from (5, 1) to (4, 4), which is the root
        // of 10; the leg beside the block adds 2.
        Assert.Equal(2f * MathF.Sqrt(10f) + 2f, Length(path), 4);
        AssertWalkable(mesh, path);
    }

    [Fact]
    public void PathPastTheBlockWithAClearLineIsStraight()
    {
        var mesh = NavMeshSamples.Yard();
        var path = new NavMeshPath();

        // x = 3 passes west of the block through three trapezoids.
        Assert.True(mesh.CalculatePath(P(3, 1), P(3, 9), path));

        // The line crosses the trapezoid borders at z = 3 and z = 7, but crossing a border must
        // add no corner.
        Assert.Equal(new[] { P(3, 1), P(3, 9) }, path.Corners.ToArray());
    }

    [Fact]
    public void PathWithinOnePolygonIsStartAndEnd()
    {
        var mesh = NavMeshSamples.Yard();
        var path = new NavMeshPath();

        // Both points lie on slanted sides of the south trapezoid, where it meets its neighbours,
        // and still count as within it.
        Assert.True(mesh.CalculatePath(P(1, 1), P(8, 2), path));

        Assert.Equal(new[] { P(1, 1), P(8, 2) }, path.Corners.ToArray());
    }

    [Fact]
    public void SameStartAndEndIsOneCorner()
    {
        var mesh = NavMeshSamples.Yard();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(P(2, 2), P(2, 2), path));

        Assert.Equal(new[] { P(2, 2) }, path.Corners.ToArray());
    }

    [Fact]
    public void StartOffTheAreaIsSnappedOntoIt()
    {
        var mesh = NavMeshSamples.Yard();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(P(-3, 2), P(2, 2), path));

        // The start is 3 units outside and is still moved to the wall, whereas a target as far
        // out, such as (13, 5) in TargetOffTheArea, gives no path.
        Assert.Equal(P(0, 2), path.GetCorner(0));
        Assert.Equal(P(2, 2), path.GetCorner(path.CornerCount - 1));
    }

    /// <summary>
    /// Inside the block at (5, 5) the four walls are each 1 away and the south one wins the tie, so
    /// the path ends at (5, 4). A target that is not a number is refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 5f, true, 10f, 5f)] // inside the snap distance: the path ends on the wall
    [InlineData(5f, 5f, true, 5f, 4f)] // inside the block: nearest wall of the block
    [InlineData(13f, 5f, false, 0f, 0f)] // far off the area
    [InlineData(float.NaN, 5f, false, 0f, 0f)]
    public void TargetOffTheArea(float tx, float tz, bool found, float ex, float ez)
    {
        var mesh = NavMeshSamples.Yard();
        var path = new NavMeshPath();

        Assert.Equal(found, mesh.CalculatePath(P(1, 1), P(tx, tz), path));

        Assert.Equal(found, path.IsValid);
        // A failed search must leave no corners that a mover could follow by mistake.
        if (found)
            Assert.Equal(P(ex, ez), path.GetCorner(path.CornerCount - 1));
        else
            Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void NoPathBetweenPiecesThatDoNotJoin()
    {
        // The blocked middle column leaves two pieces of 2 × 2 squares with no vertex in common.
        var mesh = NavMeshSamples.Grid(
            "..#..",
            "..#..");
        var path = new NavMeshPath();

        Assert.Equal(2, mesh.IslandCount);
        Assert.False(mesh.CalculatePath(P(0.5f, 0.5f), P(4.5f, 1.5f), path));
        Assert.Equal(0, path.CornerCount);
        // Uses the path object of the failed search again, so a failure must not spoil it for the
        // next one.
        Assert.True(mesh.CalculatePath(P(0.5f, 0.5f), P(1.5f, 1.5f), path));
    }

    [Fact]
    public void PathThroughAMazeStaysOnTheWalkableArea()
    {
        var mesh = NavMeshSamples.Grid(
            "..........",
            ".########.",
            ".#......#.",
            ".#.####.#.",
            ".#.#..#.#.",
            ".#.#.##.#.",
            ".#.#....#.",
            ".#.######.",
            ".#........",
            ".#########");
        var path = new NavMeshPath();

        // From the maze's centre (4.5, 4.5) out to the far corner of the open lane (9.5, 0.5).
        Assert.True(mesh.CalculatePath(P(4.5f, 4.5f), P(0.5f, 9.5f), path));

        Assert.Equal(P(4.5f, 4.5f), path.GetCorner(0));
        Assert.Equal(P(0.5f, 9.5f), path.GetCorner(path.CornerCount - 1));
        AssertWalkable(mesh, path);
        Assert.True(path.CornerCount > 4);
        Assert.True(mesh.LastSearchIterations <= mesh.MaxSearchIterations);
    }

    [Fact]
    public void AFieldOfManyPolygonsGivesANearlyStraightPathWithinTheSearchBound()
    {
        // 900 unit squares: the search and the funnel pass dozens of portals.
        var rows = Enumerable.Repeat(new string('.', 30), 30).ToArray();
        var mesh = NavMeshSamples.Grid(rows);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(P(0.5f, 0.5f), P(29.5f, 20.5f), path));

        Assert.Equal(P(29.5f, 20.5f), path.GetCorner(path.CornerCount - 1));
        // The straight line is the root of 1241, about 35.23, so the path may be at most about
        // 36.99 long.
        float straight = MathF.Sqrt(29f * 29f + 20f * 20f);
        // The corridor is chosen on portal midpoints, so on a fine grid it may bend a little off the line.
        Assert.InRange(Length(path), straight, straight * 1.05f);
        AssertWalkable(mesh, path);
        Assert.True(mesh.LastSearchIterations <= mesh.MaxSearchIterations);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(1)]    // grows while it is computed
    [InlineData(64)]   // room a mover gives its paths ahead
    public void ThePathIsTheSameEveryTime(int againCapacity)
    {
        var mesh = NavMeshSamples.Yard();
        var first = new NavMeshPath();
        var again = new NavMeshPath(againCapacity);

        mesh.CalculatePath(P(5, 1), P(5, 9), first);
        // Fills the second path with another route first, so that corners left over from it would
        // show in the comparison. The route compared has two equally long ways round the block, so
        // the choice between them must not vary either.
        mesh.CalculatePath(P(9, 9), P(1, 1), again);
        mesh.CalculatePath(P(5, 1), P(5, 9), again);

        Assert.Equal(first.Corners.ToArray(), again.Corners.ToArray());
    }
}
