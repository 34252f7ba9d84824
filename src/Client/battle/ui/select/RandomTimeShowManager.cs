using Engine;

namespace WarSelectRole
{
    /// <summary>
    /// Pops in the icons of a page one by one: each scheduled object has its children hidden and
    /// shown again after a random delay from 0 to the longest delay (screen-side randomness, never
    /// the battle's generator). Main thread only.
    /// </summary>
    public class RandomTimeShowManager
    {
        public sealed class Node
        {
            public float lastTime;
            public GameObject source;
        }

        /// <summary>The animator state an icon plays when it pops in, when it has one.</summary>
        public const string PLAY_TRIGGER = "Play";

        private readonly LinkedList<Node> __nodes = new LinkedList<Node>();
        private readonly float __maxTime;
        private readonly Random __random;

        public RandomTimeShowManager(float maxTime, Random random = null)
        {
            __maxTime = maxTime > 0f ? maxTime : 0f;
            __random = random ?? Random.Shared;
        }

        public int count => __nodes.Count;

        public void AddRandomNode(GameObject obj)
        {
            if (obj == null)
                return;
            SetChildrenActive(obj, false);
            float t = __random.NextSingle() * __maxTime;
            __nodes.AddLast(new Node { lastTime = t, source = obj });
        }

        public void Run(float elapsed)
        {
            var n = __nodes.First;
            while (n != null)
            {
                var next = n.Next;
                Node node = n.Value;
                node.lastTime -= elapsed;
                if (node.lastTime <= 0f)
                {
                    __nodes.Remove(n);
                    if (node.source != null && !node.source.IsDestroyed)
                    {
                        SetChildrenActive(node.source, true);
                        node.source.GetComponent<Animator>()?.Play(PLAY_TRIGGER);
                    }
                }
                n = next;
            }
        }

        /// <summary>Drops every schedule; children hidden so far stay hidden.</summary>
        public void Clear() => __nodes.Clear();

        private static void SetChildrenActive(GameObject obj, bool active)
        {
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                t.GetChild(i).GameObject.SetActive(active);
        }
    }

    /// <summary>
    /// The icon grids of the selection pages come in pairs of rows: the first row of a pair holds
    /// <c>first</c> icons, the second <c>second</c> icons and is indented.
    /// </summary>
    public static class StaggeredRows
    {
        /// <summary>
        /// Whether icon number <paramref name="count"/> (0-based, the running count before it is
        /// placed) starts a new row, and whether that row is the indented one.
        /// </summary>
        public static bool StartsRow(int count, int first, int second, out bool padded)
        {
            padded = false;
            if (count == 0)
                return true;
            if (count == first)
            {
                padded = true;
                return true;
            }
            return count == first + second;
        }

        /// <summary>The running count after placing one icon: back to 1 once a pair of rows is full.</summary>
        public static int Next(int count, int first, int second) => (count == first + second ? 0 : count) + 1;

        /// <summary>For each of <paramref name="icons"/> icons, the row it goes into (0-based).</summary>
        public static int[] RowOfEach(int icons, int first, int second)
        {
            var rows = new int[icons];
            int row = -1, count = 0;
            for (int i = 0; i < icons; i++)
            {
                if (StartsRow(count, first, second, out _))
                    row++;
                count = Next(count, first, second);
                rows[i] = row;
            }
            return rows;
        }
    }
}
