using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private static Vector3 P(float x, float z) => new Vector3(x, 0f, z);

    [Theory]
    [InlineData(2f, 2f, 2f, 2f)] // on the area: stays
    [InlineData(12f, 5f, 10f, 5f)] // east of the yard: onto its east wall
    [InlineData(-1f, -1f, 0f, 0f)] // off a corner: onto the corner
    [InlineData(5f, 5f, 5f, 4f)] // in the block: equally near four walls, the south one (lowest polygon) wins
    [InlineData(5f, 5.5f, 5f, 6f)] // in the block, nearer its north wall
    public void WarpSnapsToTheNearestWalkablePoint(float x, float z, float ex, float ez)
    {
        var agent = new NavMeshAgent(NavMeshSamples.Yard());

        agent.Warp(new Vector3(x, 3f, z));

        Assert.Equal(P(ex, ez), agent.NextPosition);
        Assert.True(agent.CurrentPolygon >= 0);
    }

    [Theory]
    [InlineData(5f, 1f, 1f, 1f, 6f, 2f)] // free move
    [InlineData(5f, 1f, 1f, -3f, 6f, 0f)] // into the south wall: slides east along it
    [InlineData(5f, 3f, 0f, 2f, 5f, 4f)] // into the block: stops on its wall
    [InlineData(5f, 3f, 2f, 2f, 7f, 5f)] // grazing the block's corner into the east trapezoid
    [InlineData(1f, 9f, -2f, 2f, 0f, 10f)] // into a corner of the yard: stops in the corner
    public void MoveGoesThenSlidesAlongTheWall(float x, float z, float dx, float dz, float ex, float ez)
    {
        var agent = new NavMeshAgent(NavMeshSamples.Yard());
        agent.Warp(P(x, z));

        agent.Move(new Vector3(dx, 0f, dz));

        var at = agent.NextPosition;
        Assert.Equal(ex, at.X, 4);
        Assert.Equal(ez, at.Z, 4);
    }

    [Fact]
    public void MoveAcrossPolygonsTracksThePolygonUnderTheAgent()
    {
        var mesh = NavMeshSamples.Yard();
        var agent = new NavMeshAgent(mesh);
        agent.Warp(P(5, 1));

        for (int i = 0; i < 8; i++)
            agent.Move(new Vector3(0.5f, 0f, 0f));
        for (int i = 0; i < 16; i++)
            agent.Move(new Vector3(0f, 0f, 0.5f));

        // East along the south side to the wall, then north up the east side.
        Assert.Equal(P(9, 9), agent.NextPosition);
        Assert.Equal(mesh.FindPolygon(9, 9), agent.CurrentPolygon);
    }

    [Fact]
    public void SwitchedOffAgentDoesNotMove()
    {
        var agent = new NavMeshAgent(NavMeshSamples.Yard());
        agent.Warp(P(1, 1));
        agent.Enabled = false;

        agent.Move(new Vector3(2f, 0f, 0f));

        Assert.Equal(P(1, 1), agent.NextPosition);
    }

    [Fact]
    public void PathFromTheAgentStartsWhereItStands()
    {
        var agent = new NavMeshAgent(NavMeshSamples.Yard());
        agent.Warp(P(-2, 5));
        var path = new NavMeshPath();

        Assert.True(agent.CalculatePath(P(9, 5), path));

        Assert.Equal(P(0, 5), path.GetCorner(0));
        Assert.Equal(P(9, 5), path.GetCorner(path.CornerCount - 1));
    }
}
