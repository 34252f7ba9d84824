using System.Numerics;
using Engine.Geometry;

namespace Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>The most polygons one agent move looks at.</summary>
    public const int MaxMoveVisits = 64;

    private const float HeuristicScale = 0.999f;

    private int[] queue;
    private int[] visitStamp;
    private int stampCounter;

    private float[] nodeCost;
    private float[] nodeTotal;
    private float[] nodeX;
    private float[] nodeZ;
    private int[] nodeParent;
    private int[] nodeStamp;
    private bool[] nodeClosed;
    private int[] heap;
    private int[] heapIndex;
    private int heapCount;
    private int[] polyPath;
    private float[] portalLeftX;
    private float[] portalLeftZ;
    private float[] portalRightX;
    private float[] portalRightZ;

    /// <summary>Polygons taken off the open list by the last path search (its work, for tests and measurements).</summary>
    public int LastSearchIterations { get; private set; }

    /// <summary>The most open-list removals one search may make; a search that needs more fails.</summary>
    public int MaxSearchIterations => PolygonCount * 8 + 64;

    private void InitSearch(int n)
    {
        queue = new int[Math.Max(n, MaxMoveVisits) + 1];
        visitStamp = new int[n];
        nodeCost = new float[n];
        nodeTotal = new float[n];
        nodeX = new float[n];
        nodeZ = new float[n];
        nodeParent = new int[n];
        nodeStamp = new int[n];
        nodeClosed = new bool[n];
        heap = new int[n];
        heapIndex = new int[n];
        polyPath = new int[n];
        portalLeftX = new float[n + 1];
        portalLeftZ = new float[n + 1];
        portalRightX = new float[n + 1];
        portalRightZ = new float[n + 1];
    }

    private int NextStamp()
    {
        stampCounter++;
        if (stampCounter == int.MaxValue)
        {
            Array.Clear(visitStamp);
            Array.Clear(nodeStamp);
            stampCounter = 1;
        }
        return stampCounter;
    }

    /// <summary>
    /// The path from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>:
    /// the source snapped to the walkable area is the first corner, the target (snapped when it lies
    /// within <see cref="MaxTargetSnapDistance"/> of the area) the last, and the corners between are where
    /// the shortest way through the polygon corridor turns. False, with an empty path, when the target is
    /// farther off the area, lies on a piece that does not join the source's, or the search ran past
    /// its bound.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        path.Clear();
        LastSearchIterations = 0;
        if (!float.IsFinite(source.X) || !float.IsFinite(source.Z) || !float.IsFinite(target.X) || !float.IsFinite(target.Z))
            return false;
        int startPoly = ClosestPoint(source.X, source.Z, out float sx, out float sz);
        int endPoly = ClosestPoint(target.X, target.Z, out float ex, out float ez);
        if (startPoly < 0 || endPoly < 0)
            return false;
        float offX = ex - target.X;
        float offZ = ez - target.Z;
        float off = ScalarMath.Length(offX, 0f, offZ);
        if (off > MaxTargetSnapDistance)
            return false;
        if (island[startPoly] != island[endPoly])
            return false;

        int count = SearchPolygons(startPoly, sx, sz, endPoly, ex, ez);
        if (count == 0)
            return false;
        Funnel(count, sx, sz, ex, ez, path);
        path.IsValid = true;
        return true;
    }

    /// <summary>A* over polygons; fills polyPath from start to end and returns its length, 0 for none.</summary>
    private int SearchPolygons(int startPoly, float sx, float sz, int endPoly, float ex, float ez)
    {
        if (startPoly == endPoly)
        {
            polyPath[0] = startPoly;
            return 1;
        }
        int stamp = NextStamp();
        heapCount = 0;
        nodeStamp[startPoly] = stamp;
        nodeCost[startPoly] = 0f;
        float h0 = Dist(sx, sz, ex, ez);
        nodeTotal[startPoly] = h0 * HeuristicScale;
        nodeX[startPoly] = sx;
        nodeZ[startPoly] = sz;
        nodeParent[startPoly] = -1;
        nodeClosed[startPoly] = false;
        HeapPush(startPoly);

        int limit = MaxSearchIterations;
        int iterations = 0;
        bool found = false;
        while (heapCount > 0)
        {
            if (iterations >= limit)
                break;
            iterations++;
            int cur = HeapPop();
            nodeClosed[cur] = true;
            if (cur == endPoly)
            {
                found = true;
                break;
            }
            int from = polyStart[cur];
            int n = polyStart[cur + 1] - from;
            for (int k = 0; k < n; k++)
            {
                int nb = edgeNeighbour[from + k];
                if (nb < 0 || nb == nodeParent[cur])
                    continue;
                int a = polyVerts[from + k];
                int b = polyVerts[from + (k + 1) % n];
                float mx = vertexX[a] + vertexX[b];
                mx = mx * 0.5f;
                float mz = vertexZ[a] + vertexZ[b];
                mz = mz * 0.5f;
                float step = Dist(nodeX[cur], nodeZ[cur], mx, mz);
                float cost = nodeCost[cur] + step;
                float total;
                if (nb == endPoly)
                {
                    float last = Dist(mx, mz, ex, ez);
                    cost = cost + last;
                    total = cost;
                }
                else
                {
                    float h = Dist(mx, mz, ex, ez);
                    h = h * HeuristicScale;
                    total = cost + h;
                }
                bool seen = nodeStamp[nb] == stamp;
                if (seen && total >= nodeTotal[nb])
                    continue;
                nodeStamp[nb] = stamp;
                nodeCost[nb] = cost;
                nodeTotal[nb] = total;
                nodeX[nb] = mx;
                nodeZ[nb] = mz;
                nodeParent[nb] = cur;
                if (seen && !nodeClosed[nb])
                {
                    HeapUp(heapIndex[nb]);
                }
                else
                {
                    nodeClosed[nb] = false;
                    HeapPush(nb);
                }
            }
        }
        LastSearchIterations = iterations;
        if (!found)
            return 0;

        int len = 0;
        for (int p = endPoly; p >= 0; p = nodeParent[p])
        {
            if (len == polyPath.Length)
                return 0;
            polyPath[len++] = p;
        }
        for (int i = 0, j = len - 1; i < j; i++, j--)
        {
            int t = polyPath[i];
            polyPath[i] = polyPath[j];
            polyPath[j] = t;
        }
        return len;
    }

    private static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax;
        float dz = bz - az;
        return ScalarMath.Length(dx, 0f, dz);
    }

    // Open list: a binary heap on (total, polygon index), so equal totals always leave in index order.
    private bool HeapLess(int p, int q)
    {
        float a = nodeTotal[p];
        float b = nodeTotal[q];
        if (a < b)
            return true;
        if (a > b)
            return false;
        return p < q;
    }

    private void HeapPush(int p)
    {
        heap[heapCount] = p;
        heapIndex[p] = heapCount;
        heapCount++;
        HeapUp(heapCount - 1);
    }

    private int HeapPop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            HeapDown(0);
        }
        return top;
    }

    private void HeapUp(int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!HeapLess(heap[i], heap[parent]))
                break;
            HeapSwap(i, parent);
            i = parent;
        }
    }

    private void HeapDown(int i)
    {
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= heapCount)
                break;
            int r = l + 1;
            int best = l;
            if (r < heapCount && HeapLess(heap[r], heap[l]))
                best = r;
            if (!HeapLess(heap[best], heap[i]))
                break;
            HeapSwap(i, best);
            i = best;
        }
    }

    private void HeapSwap(int i, int j)
    {
        int a = heap[i];
        int b = heap[j];
        heap[i] = b;
        heap[j] = a;
        heapIndex[b] = i;
        heapIndex[a] = j;
    }

    /// <summary>
    /// Pulls the corridor tight: the "simple stupid funnel" over the portals between the polygons of the
    /// corridor, with the start and the end as zero-width portals. Corners are where the funnel's apex moves.
    /// </summary>
    private void Funnel(int count, float sx, float sz, float ex, float ez, NavMeshPath path)
    {
        int portals = 0;
        portalLeftX[portals] = sx;
        portalLeftZ[portals] = sz;
        portalRightX[portals] = sx;
        portalRightZ[portals] = sz;
        portals++;
        for (int i = 0; i + 1 < count; i++)
        {
            int cur = polyPath[i];
            int next = polyPath[i + 1];
            int from = polyStart[cur];
            int n = polyStart[cur + 1] - from;
            for (int k = 0; k < n; k++)
            {
                if (edgeNeighbour[from + k] != next)
                    continue;
                // The polygon runs counter-clockwise, so leaving it across edge a-b has b on the left.
                int a = polyVerts[from + k];
                int b = polyVerts[from + (k + 1) % n];
                portalLeftX[portals] = vertexX[b];
                portalLeftZ[portals] = vertexZ[b];
                portalRightX[portals] = vertexX[a];
                portalRightZ[portals] = vertexZ[a];
                portals++;
                break;
            }
        }
        portalLeftX[portals] = ex;
        portalLeftZ[portals] = ez;
        portalRightX[portals] = ex;
        portalRightZ[portals] = ez;
        portals++;

        float apexX = sx, apexZ = sz;
        float leftX = sx, leftZ = sz;
        float rightX = sx, rightZ = sz;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        path.Add(sx, 0f, sz);
        // Each restart moves the apex forward, so the scan is bounded by portals squared.
        int guard = portals * portals + 16;
        for (int i = 1; i < portals; i++)
        {
            if (--guard < 0)
                break;
            float plx = portalLeftX[i], plz = portalLeftZ[i];
            float prx = portalRightX[i], prz = portalRightZ[i];

            // Right side: the new right point must turn left of (or onto) the current right edge.
            if (ScalarMath.TriArea2(apexX, apexZ, rightX, rightZ, prx, prz) >= 0f)
            {
                if (SamePoint(apexX, apexZ, rightX, rightZ) || ScalarMath.TriArea2(apexX, apexZ, leftX, leftZ, prx, prz) < 0f)
                {
                    rightX = prx;
                    rightZ = prz;
                    rightIndex = i;
                }
                else
                {
                    // The right edge crossed the left one: the left point becomes a corner.
                    apexX = leftX;
                    apexZ = leftZ;
                    apexIndex = leftIndex;
                    AddCorner(path, apexX, apexZ);
                    rightX = apexX;
                    rightZ = apexZ;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Left side, mirrored.
            if (ScalarMath.TriArea2(apexX, apexZ, leftX, leftZ, plx, plz) <= 0f)
            {
                if (SamePoint(apexX, apexZ, leftX, leftZ) || ScalarMath.TriArea2(apexX, apexZ, rightX, rightZ, plx, plz) > 0f)
                {
                    leftX = plx;
                    leftZ = plz;
                    leftIndex = i;
                }
                else
                {
                    apexX = rightX;
                    apexZ = rightZ;
                    apexIndex = rightIndex;
                    AddCorner(path, apexX, apexZ);
                    leftX = apexX;
                    leftZ = apexZ;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, ex, ez);
    }

    private static void AddCorner(NavMeshPath path, float x, float z)
    {
        if (path.CornerCount > 0)
        {
            var last = path.GetCorner(path.CornerCount - 1);
            if (SamePoint(last.X, last.Z, x, z))
                return;
        }
        path.Add(x, 0f, z);
    }

    private static bool SamePoint(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax;
        float dz = bz - az;
        float dd = dx * dx;
        float zz = dz * dz;
        dd = dd + zz;
        return dd < 1e-6f * 1e-6f;
    }
}
