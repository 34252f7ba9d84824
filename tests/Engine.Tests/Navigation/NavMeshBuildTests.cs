/*
 * Checks which polygon sets NavMesh.Build accepts and how it joins them. The refused sets must
 * raise a NavMeshException whose message names the polygon, vertex or edge at fault; the accepted
 * ones must form a single island. Polygons are lists of indices into the X and Z arrays, and they
 * join along shared vertices.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshBuildTests
{
    // Vertices of a 2 × 1 strip: 0 (0,0), 1 (1,0), 2 (2,0), 3 (2,1), 4 (1,1), 5 (0,1), and 6 (1,0.5) on the middle line.
    private static readonly float[] X = { 0, 1, 2, 2, 1, 0, 1 };
    private static readonly float[] Z = { 0, 0, 0, 1, 1, 1, 0.5f };

    /// <summary>
    /// Each case breaks one rule on the strip. Vertices 0, 1, 2 lie on one line, so they enclose
    /// nothing; vertex 6 at (1, 0.5) dents the top edge between 3 and 5. In the last case the edge
    /// 1-4 of polygon 0 meets a neighbour that has vertex 6 half way along it.
    /// </summary>
    public static TheoryData<int[][], string> BadMeshes => new TheoryData<int[][], string>
    {
        { new[] { new[] { 0, 1 } }, "polygon 0 has fewer than three corners" },
        { new[] { new[] { 0, 1, 9 } }, "polygon 0 names vertex 9" },
        { new[] { new[] { 0, 1, 4, 1 } }, "polygon 0 uses vertex 1 twice" },
        { new[] { new[] { 0, 1, 2 } }, "polygon 0 has no area" },
        { new[] { new[] { 0, 2, 3, 6, 5 } }, "polygon 0 is not convex at vertex 6" },
        { new[] { new[] { 0, 1, 4, 5 }, new[] { 0, 1, 4 } }, "overlap along the edge from vertex 0 to vertex 1" },
        { new[] { new[] { 0, 2, 3, 5 }, new[] { 1, 2, 3, 4 } }, "overlap" },
        { new[] { new[] { 0, 1, 4, 5 }, new[] { 1, 2, 3, 4, 6 } }, "vertex 6 touches the edge of polygon 0" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void BadPolygonsAreRefusedNamingTheCulprit(int[][] polygons, string message)
    {
        var e = Assert.Throws<NavMeshException>(() => NavMesh.Build(X, Z, polygons));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void VerticesAtOnePlaceAreRefused()
    {
        // Vertex 4 repeats the place of vertex 1 at (1, 0). No polygon uses it, yet the mesh is
        // refused.
        var e = Assert.Throws<NavMeshException>(() => NavMesh.Build(new float[] { 0, 1, 1, 0, 1 }, new float[] { 0, 0, 1, 1, 0 }, new[] { new[] { 0, 1, 2, 3 } }));
        Assert.Contains("vertices 1 and 4 are at the same place", e.Message);
    }

    [Fact]
    public void ClockwisePolygonsJoinCounterClockwiseOnes()
    {
        // Left square counter-clockwise, right square clockwise: they still share the edge 1-4.
        var mesh = NavMesh.Build(X, Z, new[] { new[] { 0, 1, 4, 5 }, new[] { 1, 4, 3, 2 } });

        Assert.Equal(1, mesh.IslandCount);
        Assert.Equal(1, mesh.FindPolygon(1.5f, 0.5f));
    }

    [Fact]
    public void CollinearCornersLetAWideEdgeMeetTwoNarrowOnes()
    {
        // Bottom 0..2 × 0..1 with a corner at (1,1); two unit squares on top meet it at that corner.
        float[] x = { 0, 1, 2, 2, 1, 0, 0, 1, 2 };
        float[] z = { 0, 0, 0, 1, 1, 1, 2, 2, 2 };
        // Naming vertex 4 splits the wide polygon's straight top into the edges 3-4 and 4-5, and
        // each matches one upper square. Without that join the bottom would be an island of its
        // own.
        var mesh = NavMesh.Build(x, z, new[] { new[] { 0, 2, 3, 4, 5 }, new[] { 5, 4, 7, 6 }, new[] { 4, 3, 8, 7 } });

        Assert.Equal(1, mesh.IslandCount);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new System.Numerics.Vector3(0.5f, 0, 1.5f), new System.Numerics.Vector3(1.5f, 0, 1.5f), path));
    }
}
