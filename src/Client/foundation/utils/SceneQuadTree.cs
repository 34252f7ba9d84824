/*
 * Init builds a full pyramid of nodes, with the root at level 0 and 2^l by 2^l nodes at level l,
 * and the other methods work on those arrays. Adding or moving an object clamps its rectangle,
 * lets NodeFor pick a node and updates the counts from there up to the root; FindObjects walks
 * down from the root and uses those counts to skip empty branches. The QuadTreeObject that
 * AddObject returns remembers its node and is the handle for later moves and removal. Until Init
 * succeeds, AddObject returns null and queries come back empty.
 */
namespace Utils;

/// <summary>
/// A region quadtree over a grid of cells: each object is filed in one node, chosen by the size of
/// its rectangle, and a query visits only nodes whose subtree holds objects. A node's objects may
/// reach one cell of its level below its own cell (they are filed by their end corner), so queries
/// test each node's bounds widened by that much. Not thread-safe.
/// </summary>
public class SceneQuadTree
{
    public const int MaxDepth = 8;

    /// <summary>
    /// The bits needed to write each value up to 255: 0 gives 0, 4 gives 3 and 255 gives 8.
    /// </summary>
    private static readonly byte[] BitLengths = MakeBitLengths();

    private int __width;
    private int __height;
    private int __depth;
    private QuadTreeNode[][] __levels;
    private readonly List<object> __result = new List<object>();

    public sealed class QuadTreeNode
    {
        public QuadTreeNode parent;
        public int level;
        public int x;
        public int y;

        /// <summary>Objects in this node and every node below it.</summary>
        public int count;
        public readonly List<QuadTreeObject> objects = new List<QuadTreeObject>();
    }

    public sealed class QuadTreeObject
    {
        public object userData;
        public int beginX;
        public int beginY;
        public int endX;
        public int endY;
        public QuadTreeNode node;
    }

    public int depth => __depth;

    public int width => __width;

    public int height => __height;

    private static byte[] MakeBitLengths()
    {
        var t = new byte[256];
        for (int i = 1; i < 256; i++)
            t[i] = (byte)(32 - System.Numerics.BitOperations.LeadingZeroCount((uint)i));
        return t;
    }

    public bool Init(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return false;
        // Rounds to the nearest power of two, not up: a side of 100 gives depth 7 (128 cells), but
        // 90 gives depth 6 (64 cells), and the cells past 64 fall to the last node of a row or
        // column.
        int depth = (int)Math.Round(Math.Log2(Math.Max(width, height)), MidpointRounding.AwayFromZero);
        if (depth > MaxDepth)
            return false;
        __width = width;
        __height = height;
        __depth = depth;
        __levels = new QuadTreeNode[depth + 1][];
        // Goes from the root down because each node takes its parent from the level built just
        // before.
        for (int l = 0; l <= depth; l++)
        {
            int side = 1 << l;
            var nodes = new QuadTreeNode[side * side];
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    nodes[y * side + x] = new QuadTreeNode
                    {
                        level = l,
                        x = x,
                        y = y,
                        parent = l == 0 ? null : __levels[l - 1][(y >> 1) * (side >> 1) + (x >> 1)],
                    };
                }
            }
            __levels[l] = nodes;
        }
        return true;
    }

    /// <summary>
    /// Stored rectangles and queries both pass through here, so corners may come in either order
    /// and whatever lies outside the grid is treated as lying on its border.
    /// </summary>
    private void Clamp(ref int bx, ref int by, ref int ex, ref int ey)
    {
        if (bx > ex)
            (bx, ex) = (ex, bx);
        if (by > ey)
            (by, ey) = (ey, by);
        bx = Math.Clamp(bx, 0, __width - 1);
        ex = Math.Clamp(ex, 0, __width - 1);
        by = Math.Clamp(by, 0, __height - 1);
        ey = Math.Clamp(ey, 0, __height - 1);
    }

    /// <summary>
    /// Picks the level whose cells, 2^bits wide, are just larger than the rectangle's longer
    /// extent. At depth 7, a rectangle with x from 6 to 9 and no greater height has a difference of
    /// 3, so 2 bits and level 5; it ends in column 9 &gt;&gt; 2 = 2, which covers 8 to 11, and
    /// starts in the column before.
    /// </summary>
    private QuadTreeNode NodeFor(int bx, int by, int ex, int ey)
    {
        int diff = Math.Max(ex - bx, ey - by);
        int bits = diff > 255 ? 9 : BitLengths[diff];
        // At least one bit keeps a single-cell object valid; the upper limit sends rectangles too
        // large for the other levels to the root.
        bits = Math.Clamp(bits, 1, Math.Max(1, __depth));
        int level = Math.Max(0, __depth - bits);
        int side = 1 << level;
        int cx = Math.Min(ex >> bits, side - 1);
        int cy = Math.Min(ey >> bits, side - 1);
        return __levels[level][cy * side + cx];
    }

    private static void Count(QuadTreeNode node, int delta)
    {
        for (var n = node; n != null; n = n.parent)
            n.count += delta;
    }

    public QuadTreeObject AddObject(object userData, int beginX, int beginY, int endX, int endY)
    {
        if (__levels == null)
            return null;
        var obj = new QuadTreeObject { userData = userData };
        File(obj, beginX, beginY, endX, endY);
        return obj;
    }

    private void File(QuadTreeObject obj, int bx, int by, int ex, int ey)
    {
        Clamp(ref bx, ref by, ref ex, ref ey);
        obj.beginX = bx;
        obj.beginY = by;
        obj.endX = ex;
        obj.endY = ey;
        obj.node = NodeFor(bx, by, ex, ey);
        obj.node.objects.Add(obj);
        Count(obj.node, 1);
    }

    public void MoveQuadTreeObject(QuadTreeObject obj, int beginX, int beginY, int endX, int endY)
    {
        if (obj == null || __levels == null)
            return;
        // Leaving the old node first lowers the counts on the old path before File raises them on
        // the new one; the caller's handle stays the same.
        RemoveObject(obj);
        File(obj, beginX, beginY, endX, endY);
    }

    public void RemoveObject(QuadTreeObject obj)
    {
        if (obj?.node == null)
            return;
        obj.node.objects.Remove(obj);
        // Needs the node, so it runs before the reference is cleared; the null then makes a second
        // removal do nothing.
        Count(obj.node, -1);
        obj.node = null;
    }

    /// <summary>Every object whose rectangle meets the query, in one list reused by the next query.</summary>
    public List<object> FindObjects(int beginX, int beginY, int endX, int endY)
    {
        __result.Clear();
        if (__levels == null)
            return __result;
        Clamp(ref beginX, ref beginY, ref endX, ref endY);
        Visit(__levels[0][0], beginX, beginY, endX, endY);
        return __result;
    }

    private void Visit(QuadTreeNode node, int bx, int by, int ex, int ey)
    {
        if (node.count == 0 || !LooseBoundsMeet(node, bx, by, ex, ey))
            return;
        foreach (var o in node.objects)
        {
            if (o.beginX <= ex && o.endX >= bx && o.beginY <= ey && o.endY >= by)
                __result.Add(o.userData);
        }
        if (node.level == __depth)
            return;
        int side = 1 << (node.level + 1);
        var next = __levels[node.level + 1];
        int cx = node.x * 2, cy = node.y * 2;
        Visit(next[cy * side + cx], bx, by, ex, ey);
        Visit(next[cy * side + cx + 1], bx, by, ex, ey);
        Visit(next[(cy + 1) * side + cx], bx, by, ex, ey);
        Visit(next[(cy + 1) * side + cx + 1], bx, by, ex, ey);
    }

    private bool LooseBoundsMeet(QuadTreeNode node, int bx, int by, int ex, int ey)
    {
        if (node.level == 0)
            return true;
        int cell = 1 << (__depth - node.level);
        int last = (1 << node.level) - 1;
        // Widened by one cell towards zero, since objects are filed by their end corner: column 2
        // with cells of 4 is tested as 4 to 11.
        long x0 = (long)node.x * cell - cell, y0 = (long)node.y * cell - cell;
        // The last column is open-ended because NodeFor also files there what ends beyond the
        // power-of-two grid.
        long x1 = node.x == last ? long.MaxValue : (long)(node.x + 1) * cell - 1;
        long y1 = node.y == last ? long.MaxValue : (long)(node.y + 1) * cell - 1;
        return x0 <= ex && x1 >= bx && y0 <= ey && y1 >= by;
    }
}
