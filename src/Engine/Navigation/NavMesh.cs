using Engine.Geometry;

namespace Engine.Navigation;

/// <summary>
/// The walkable area of a battle map: convex polygons on the ground plane (X-Z, height 0) that
/// join along shared edges. Paths run over it (<see cref="CalculatePath"/>), agents move and slide
/// on it (<see cref="NavMeshAgent"/>), and any point can be snapped to its nearest walkable point.
/// Every query is plain single-precision scalar code in a fixed order with fixed tie rules (the
/// lower polygon index wins), so every machine computes the same points. Queries reuse scratch
/// buffers of the mesh: main thread only, not re-entrant.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Two vertices closer than this are one place; a vertex this close to an edge lies on it.</summary>
    public const float Epsilon = 1e-4f;

    private readonly float[] vertexX;
    private readonly float[] vertexZ;
    private readonly int[] polyStart;
    private readonly int[] polyVerts;
    private readonly int[] edgeNeighbour;
    private readonly float[] boundsMinX;
    private readonly float[] boundsMaxX;
    private readonly float[] boundsMinZ;
    private readonly float[] boundsMaxZ;
    private readonly int[] island;

    private NavMesh(float[] vx, float[] vz, int[] start, int[] verts, int[] neighbours)
    {
        vertexX = vx;
        vertexZ = vz;
        polyStart = start;
        polyVerts = verts;
        edgeNeighbour = neighbours;
        int n = start.Length - 1;
        boundsMinX = new float[n];
        boundsMaxX = new float[n];
        boundsMinZ = new float[n];
        boundsMaxZ = new float[n];
        for (int p = 0; p < n; p++)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            for (int k = start[p]; k < start[p + 1]; k++)
            {
                float x = vx[verts[k]];
                float z = vz[verts[k]];
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minZ = MathF.Min(minZ, z);
                maxZ = MathF.Max(maxZ, z);
            }
            boundsMinX[p] = minX;
            boundsMaxX[p] = maxX;
            boundsMinZ[p] = minZ;
            boundsMaxZ[p] = maxZ;
        }
        island = new int[n];
        IslandCount = LabelIslands();
        InitSearch(n);
    }

    public int PolygonCount => polyStart.Length - 1;

    public int VertexCount => vertexX.Length;

    /// <summary>How many separate pieces the polygons form (1 when every polygon joins the others).</summary>
    public int IslandCount { get; }

    /// <summary>A walk target farther than this from the walkable area has no path.</summary>
    public float MaxTargetSnapDistance { get; set; } = 1f;

    /// <summary>The piece a polygon belongs to (0 for the piece of polygon 0).</summary>
    public int IslandOf(int polygon) => island[polygon];

    public int PolygonVertexCount(int polygon) => polyStart[polygon + 1] - polyStart[polygon];

    /// <summary>The vertex index of corner <paramref name="k"/> of a polygon, counter-clockwise.</summary>
    public int PolygonVertex(int polygon, int k) => polyVerts[polyStart[polygon] + k];

    /// <summary>The polygon across edge k (from corner k to corner k + 1), or -1 for a wall.</summary>
    public int EdgeNeighbour(int polygon, int k) => edgeNeighbour[polyStart[polygon] + k];

    public float VertexX(int vertex) => vertexX[vertex];

    public float VertexZ(int vertex) => vertexZ[vertex];

    /// <summary>
    /// Builds a mesh from vertices (ground X and Z) and polygons (vertex indices in order around
    /// each polygon, either direction). Refuses, naming the culprit: fewer than three corners, an index
    /// out of range, a repeated corner, two vertices at one place, a polygon with no area or that is not
    /// convex, an edge shared by more than two polygons, two polygons that overlap, and a vertex that
    /// touches an edge without being one of its ends (the polygons touch there without joining).
    /// </summary>
    public static NavMesh Build(IReadOnlyList<float> x, IReadOnlyList<float> z, IReadOnlyList<int[]> polygons)
    {
        if (x == null || z == null || polygons == null)
            throw new NavMeshException("no vertices or polygons");
        if (x.Count != z.Count)
            throw new NavMeshException("vertex coordinate lists differ in length");
        if (polygons.Count == 0)
            throw new NavMeshException("no polygons");
        int vc = x.Count;
        var vx = new float[vc];
        var vz = new float[vc];
        for (int i = 0; i < vc; i++)
        {
            if (!float.IsFinite(x[i]) || !float.IsFinite(z[i]))
                throw new NavMeshException($"vertex {i} is not a finite point");
            vx[i] = x[i];
            vz[i] = z[i];
        }
        CheckDistinctVertices(vx, vz);

        var start = new int[polygons.Count + 1];
        var verts = new List<int>();
        for (int p = 0; p < polygons.Count; p++)
        {
            int[] poly = polygons[p];
            if (poly == null || poly.Length < 3)
                throw new NavMeshException($"polygon {p} has fewer than three corners");
            foreach (int v in poly)
            {
                if (v < 0 || v >= vc)
                    throw new NavMeshException($"polygon {p} names vertex {v}, which does not exist");
            }
            for (int i = 0; i < poly.Length; i++)
            {
                for (int j = i + 1; j < poly.Length; j++)
                {
                    if (poly[i] == poly[j])
                        throw new NavMeshException($"polygon {p} uses vertex {poly[i]} twice");
                }
            }
            float area2 = SignedArea2(vx, vz, poly);
            if (!(MathF.Abs(area2) > Epsilon))
                throw new NavMeshException($"polygon {p} has no area");
            start[p] = verts.Count;
            if (area2 > 0f)
            {
                verts.AddRange(poly);
            }
            else
            {
                for (int i = poly.Length - 1; i >= 0; i--)
                    verts.Add(poly[i]);
            }
            start[p + 1] = verts.Count;
            CheckConvex(vx, vz, verts, start[p], start[p + 1], p);
        }
        var vertArray = verts.ToArray();
        var neighbours = LinkEdges(vx, vz, start, vertArray);
        CheckTouchingVertices(vx, vz, start, vertArray, neighbours);
        CheckOverlaps(vx, vz, start, vertArray);
        return new NavMesh(vx, vz, start, vertArray, neighbours);
    }

    private static float SignedArea2(float[] vx, float[] vz, int[] poly)
    {
        float sum = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            int a = poly[i];
            int b = poly[(i + 1) % poly.Length];
            float c = ScalarMath.Cross2(vx[a], vz[a], vx[b], vz[b]);
            sum = sum + c;
        }
        return sum;
    }

    private static void CheckDistinctVertices(float[] vx, float[] vz)
    {
        for (int i = 0; i < vx.Length; i++)
        {
            for (int j = i + 1; j < vx.Length; j++)
            {
                float dx = MathF.Abs(vx[i] - vx[j]);
                float dz = MathF.Abs(vz[i] - vz[j]);
                if (dx <= Epsilon && dz <= Epsilon)
                    throw new NavMeshException($"vertices {i} and {j} are at the same place");
            }
        }
    }

    private static void CheckConvex(float[] vx, float[] vz, List<int> verts, int from, int to, int p)
    {
        int n = to - from;
        for (int i = 0; i < n; i++)
        {
            int a = verts[from + i];
            int b = verts[from + (i + 1) % n];
            int c = verts[from + (i + 2) % n];
            float turn = ScalarMath.TriArea2(vx[a], vz[a], vx[b], vz[b], vx[c], vz[c]);
            if (turn < -Epsilon)
                throw new NavMeshException($"polygon {p} is not convex at vertex {b}");
        }
    }

    private static int[] LinkEdges(float[] vx, float[] vz, int[] start, int[] verts)
    {
        var neighbours = new int[verts.Length];
        Array.Fill(neighbours, -1);
        // Key: the directed edge. A shared edge is walked one way by each of its two polygons.
        var directed = new Dictionary<long, int>();
        int polyCount = start.Length - 1;
        for (int p = 0; p < polyCount; p++)
        {
            int n = start[p + 1] - start[p];
            for (int k = 0; k < n; k++)
            {
                int a = verts[start[p] + k];
                int b = verts[start[p] + (k + 1) % n];
                long key = ((long)a << 32) | (uint)b;
                if (directed.TryGetValue(key, out int other))
                    throw new NavMeshException($"polygons {PolygonOfSlot(start, other)} and {p} overlap along the edge from vertex {a} to vertex {b}");
                directed[key] = start[p] + k;
            }
        }
        for (int p = 0; p < polyCount; p++)
        {
            int n = start[p + 1] - start[p];
            for (int k = 0; k < n; k++)
            {
                int a = verts[start[p] + k];
                int b = verts[start[p] + (k + 1) % n];
                long reverse = ((long)b << 32) | (uint)a;
                if (directed.TryGetValue(reverse, out int slot))
                    neighbours[start[p] + k] = PolygonOfSlot(start, slot);
            }
        }
        return neighbours;
    }

    private static int PolygonOfSlot(int[] start, int slot)
    {
        int p = 0;
        while (start[p + 1] <= slot)
            p++;
        return p;
    }

    private static void CheckTouchingVertices(float[] vx, float[] vz, int[] start, int[] verts, int[] neighbours)
    {
        int polyCount = start.Length - 1;
        float epsSq = Epsilon * Epsilon;
        for (int p = 0; p < polyCount; p++)
        {
            int n = start[p + 1] - start[p];
            for (int k = 0; k < n; k++)
            {
                if (neighbours[start[p] + k] >= 0)
                    continue;
                int a = verts[start[p] + k];
                int b = verts[start[p] + (k + 1) % n];
                for (int v = 0; v < vx.Length; v++)
                {
                    if (v == a || v == b)
                        continue;
                    float d = ScalarMath.DistanceSqToSegment(vx[v], vz[v], vx[a], vz[a], vx[b], vz[b], out _, out _);
                    if (d <= epsSq && IsUsed(verts, v))
                        throw new NavMeshException($"vertex {v} touches the edge of polygon {p} from vertex {a} to vertex {b} without joining it");
                }
            }
        }
    }

    private static bool IsUsed(int[] verts, int v)
    {
        foreach (int u in verts)
        {
            if (u == v)
                return true;
        }
        return false;
    }

    private static void CheckOverlaps(float[] vx, float[] vz, int[] start, int[] verts)
    {
        int polyCount = start.Length - 1;
        for (int p = 0; p < polyCount; p++)
        {
            for (int q = p + 1; q < polyCount; q++)
            {
                if (!Separated(vx, vz, start, verts, p, q) && !Separated(vx, vz, start, verts, q, p))
                    throw new NavMeshException($"polygons {p} and {q} overlap");
            }
        }
    }

    /// <summary>Whether one of p's edges has all of q on its outer side (touching counts as apart).</summary>
    private static bool Separated(float[] vx, float[] vz, int[] start, int[] verts, int p, int q)
    {
        int n = start[p + 1] - start[p];
        for (int k = 0; k < n; k++)
        {
            int a = verts[start[p] + k];
            int b = verts[start[p] + (k + 1) % n];
            float ex = vx[b] - vx[a];
            float ez = vz[b] - vz[a];
            float len = ScalarMath.Length(ex, 0f, ez);
            bool allOutside = true;
            for (int j = start[q]; j < start[q + 1]; j++)
            {
                int c = verts[j];
                float side = ScalarMath.TriArea2(vx[a], vz[a], vx[b], vz[b], vx[c], vz[c]);
                // side / len is the signed distance of c from the edge line; inside is positive.
                if (side > Epsilon * len)
                {
                    allOutside = false;
                    break;
                }
            }
            if (allOutside)
                return true;
        }
        return false;
    }

    private int LabelIslands()
    {
        int n = PolygonCount;
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        int count = 0;
        for (int p = 0; p < n; p++)
        {
            if (island[p] >= 0)
                continue;
            island[p] = count;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int k = polyStart[cur]; k < polyStart[cur + 1]; k++)
                {
                    int nb = edgeNeighbour[k];
                    if (nb >= 0 && island[nb] < 0)
                    {
                        island[nb] = count;
                        stack.Push(nb);
                    }
                }
            }
            count++;
        }
        return count;
    }

    /// <summary>Whether the point lies in the polygon or on its border.</summary>
    public bool PolygonContains(int polygon, float x, float z)
    {
        if (x < boundsMinX[polygon] || x > boundsMaxX[polygon] || z < boundsMinZ[polygon] || z > boundsMaxZ[polygon])
            return false;
        int from = polyStart[polygon];
        int n = polyStart[polygon + 1] - from;
        for (int k = 0; k < n; k++)
        {
            int a = polyVerts[from + k];
            int b = polyVerts[from + (k + 1) % n];
            float side = ScalarMath.TriArea2(vertexX[a], vertexZ[a], vertexX[b], vertexZ[b], x, z);
            if (side < 0f)
                return false;
        }
        return true;
    }

    /// <summary>The lowest-numbered polygon holding the point, or -1 when it is off the walkable area.</summary>
    public int FindPolygon(float x, float z)
    {
        int n = PolygonCount;
        for (int p = 0; p < n; p++)
        {
            if (PolygonContains(p, x, z))
                return p;
        }
        return -1;
    }

    /// <summary>
    /// The nearest walkable point to (x, z): the point itself when it is on the walkable area, else the
    /// nearest point of a polygon border (the lower polygon and edge win a tie). Returns its polygon.
    /// </summary>
    public int ClosestPoint(float x, float z, out float nx, out float nz)
    {
        int inside = FindPolygon(x, z);
        if (inside >= 0)
        {
            nx = x;
            nz = z;
            return inside;
        }
        float best = float.MaxValue;
        int bestPoly = -1;
        nx = x;
        nz = z;
        int count = PolygonCount;
        for (int p = 0; p < count; p++)
        {
            int from = polyStart[p];
            int n = polyStart[p + 1] - from;
            for (int k = 0; k < n; k++)
            {
                if (edgeNeighbour[from + k] >= 0)
                    continue;
                int a = polyVerts[from + k];
                int b = polyVerts[from + (k + 1) % n];
                float d = ScalarMath.DistanceSqToSegment(x, z, vertexX[a], vertexZ[a], vertexX[b], vertexZ[b], out float px, out float pz);
                if (d < best)
                {
                    best = d;
                    bestPoly = p;
                    nx = px;
                    nz = pz;
                }
            }
        }
        return bestPoly;
    }

    /// <summary>
    /// Moves from (sx, sz), which lies in <paramref name="startPolygon"/>, towards (tx, tz) over the
    /// polygons the straight move touches: the target when it is reachable that way, otherwise the point
    /// of the walls met nearest to it, so a move into a wall slides along the wall. Returns the polygon
    /// of the result.
    /// </summary>
    public int MoveAlongSurface(int startPolygon, float sx, float sz, float tx, float tz, out float rx, out float rz)
    {
        rx = sx;
        rz = sz;
        int bestPoly = startPolygon;
        float bestDist = float.MaxValue;
        float mx = sx + tx;
        mx = mx * 0.5f;
        float mz = sz + tz;
        mz = mz * 0.5f;
        float half = ScalarMath.Length(tx - sx, 0f, tz - sz);
        half = half * 0.5f;
        half = half + 0.001f;
        float radiusSq = half * half;

        int stamp = NextStamp();
        int head = 0;
        int tail = 0;
        queue[tail++] = startPolygon;
        visitStamp[startPolygon] = stamp;
        while (head < tail)
        {
            int cur = queue[head++];
            if (PolygonContains(cur, tx, tz))
            {
                rx = tx;
                rz = tz;
                return cur;
            }
            int from = polyStart[cur];
            int n = polyStart[cur + 1] - from;
            for (int k = 0; k < n; k++)
            {
                int a = polyVerts[from + k];
                int b = polyVerts[from + (k + 1) % n];
                int nb = edgeNeighbour[from + k];
                if (nb < 0)
                {
                    float d = ScalarMath.DistanceSqToSegment(tx, tz, vertexX[a], vertexZ[a], vertexX[b], vertexZ[b], out float px, out float pz);
                    if (d < bestDist)
                    {
                        bestDist = d;
                        rx = px;
                        rz = pz;
                        bestPoly = cur;
                    }
                    continue;
                }
                if (visitStamp[nb] == stamp || tail >= MaxMoveVisits)
                    continue;
                float reach = ScalarMath.DistanceSqToSegment(mx, mz, vertexX[a], vertexZ[a], vertexX[b], vertexZ[b], out _, out _);
                if (reach > radiusSq)
                    continue;
                visitStamp[nb] = stamp;
                queue[tail++] = nb;
            }
        }
        return bestPoly;
    }
}
