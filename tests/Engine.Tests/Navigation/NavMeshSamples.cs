using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Small walkable areas the navigation tests share.</summary>
internal static class NavMeshSamples
{
    /// <summary>
    /// A 10 × 10 yard with a 2 × 2 block in the middle (4..6 on both axes), walkable as four
    /// trapezoids: 0 south, 1 east, 2 north, 3 west.
    /// </summary>
    public static NavMesh Yard()
    {
        float[] x = { 0, 10, 10, 0, 4, 6, 6, 4 };
        float[] z = { 0, 0, 10, 10, 4, 4, 6, 6 };
        var polys = new[]
        {
            new[] { 0, 1, 5, 4 },
            new[] { 1, 2, 6, 5 },
            new[] { 2, 3, 7, 6 },
            new[] { 3, 0, 4, 7 },
        };
        return NavMesh.Build(x, z, polys);
    }

    /// <summary>
    /// A grid of unit squares; '#' cells are blocked. Row 0 of the text is z = 0. Vertices are the
    /// grid points, shared by neighbouring squares.
    /// </summary>
    public static NavMesh Grid(params string[] rows)
    {
        int h = rows.Length;
        int w = rows[0].Length;
        var x = new List<float>();
        var z = new List<float>();
        for (int j = 0; j <= h; j++)
        {
            for (int i = 0; i <= w; i++)
            {
                x.Add(i);
                z.Add(j);
            }
        }
        var used = new bool[x.Count];
        var polys = new List<int[]>();
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                if (rows[j][i] == '#')
                    continue;
                int a = j * (w + 1) + i;
                var p = new[] { a, a + 1, a + w + 2, a + w + 1 };
                foreach (int v in p)
                    used[v] = true;
                polys.Add(p);
            }
        }
        return NavMesh.Build(x, z, polys);
    }
}
