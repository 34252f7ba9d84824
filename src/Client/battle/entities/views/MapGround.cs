using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.Navigation;
using Engine.UI;
using War.Map;

namespace War.Actor.Impl
{
    /// <summary>
    /// The ground of a battle map for the battle scene, so that the field reads at a glance: open
    /// ground in earth, the grass groups in grass a little above it (they draw on top), and every
    /// gap inside the field (a wall or a hole, which the walkable mesh leaves out) in stone. What lies
    /// outside the field's outline is not drawn: the window's dark backdrop shows there.
    /// </summary>
    public static class MapGround
    {
        public const string WALK_TEXTURE = "Ground/Dirt";
        public const string GRASS_TEXTURE = "Ground/Grass";
        public const string WALL_TEXTURE = "Ground/Stone";

        /// <summary>World units one repeat of a ground picture covers.</summary>
        public const float TILE_SIZE = 2f;

        public static GroundMesh Build(BattleMap map, SpriteLibrary sprites)
        {
            var walk = sprites?.Load(WALK_TEXTURE);
            var grass = sprites?.Load(GRASS_TEXTURE);
            var wall = sprites?.Load(WALL_TEXTURE);
            var nav = map.navMesh;
            var polygons = new List<GroundPolygon>(nav.PolygonCount);
            foreach (var hole in Gaps(nav))
                polygons.Add(new GroundPolygon(hole, Color32.White, wall, TILE_SIZE));
            for (int p = 0; p < nav.PolygonCount; p++)
            {
                var pts = new Vector3[nav.PolygonVertexCount(p)];
                for (int k = 0; k < pts.Length; k++)
                {
                    int v = nav.PolygonVertex(p, k);
                    pts[k] = new Vector3(nav.VertexX(v), 0f, nav.VertexZ(v));
                }
                polygons.Add(new GroundPolygon(pts, Color32.White, walk, TILE_SIZE));
            }
            foreach (var group in map.grassGroups)
            {
                for (int s = 0; s < group.shapeCount; s++)
                {
                    var xs = group.ShapeX(s);
                    var zs = group.ShapeZ(s);
                    var pts = new Vector3[xs.Length];
                    for (int k = 0; k < xs.Length; k++)
                        pts[k] = new Vector3(xs[k], 0.02f, zs[k]);
                    polygons.Add(new GroundPolygon(pts, Color32.White, grass, TILE_SIZE));
                }
            }
            return new GroundMesh(polygons);
        }

        /// <summary>
        /// The gaps inside the walkable area, each as its outline. The mesh keeps its polygons
        /// counter-clockwise, so its boundary runs counter-clockwise around the field and clockwise
        /// around every gap in it: the loops with a negative area are the gaps.
        /// </summary>
        public static List<Vector3[]> Gaps(NavMesh nav)
        {
            // Boundary edges (no neighbour), from vertex to vertex in the polygon's direction.
            var from = new List<int>();
            var to = new List<int>();
            for (int p = 0; p < nav.PolygonCount; p++)
            {
                int n = nav.PolygonVertexCount(p);
                for (int k = 0; k < n; k++)
                {
                    if (nav.EdgeNeighbour(p, k) >= 0)
                        continue;
                    from.Add(nav.PolygonVertex(p, k));
                    to.Add(nav.PolygonVertex(p, (k + 1) % n));
                }
            }
            var used = new bool[from.Count];
            var gaps = new List<Vector3[]>();
            for (int first = 0; first < from.Count; first++)
            {
                if (used[first])
                    continue;
                var loop = new List<int>();
                int edge = first;
                while (edge >= 0 && !used[edge])
                {
                    used[edge] = true;
                    loop.Add(from[edge]);
                    edge = NextEdge(nav, from, to, used, edge);
                }
                if (loop.Count < 3)
                    continue;
                float area = 0f;
                for (int i = 0; i < loop.Count; i++)
                {
                    int a = loop[i], b = loop[(i + 1) % loop.Count];
                    area += nav.VertexX(a) * nav.VertexZ(b) - nav.VertexX(b) * nav.VertexZ(a);
                }
                if (area >= 0f)
                    continue;
                var pts = new Vector3[loop.Count];
                for (int i = 0; i < loop.Count; i++)
                    pts[i] = new Vector3(nav.VertexX(loop[i]), 0f, nav.VertexZ(loop[i]));
                gaps.Add(pts);
            }
            return gaps;
        }

        /// <summary>
        /// The unused boundary edge that goes on from where <paramref name="edge"/> ends; where two
        /// parts of the boundary touch at one corner, the one turning furthest left, which keeps
        /// each loop around one piece.
        /// </summary>
        private static int NextEdge(NavMesh nav, List<int> from, List<int> to, bool[] used, int edge)
        {
            int at = to[edge];
            float inX = nav.VertexX(at) - nav.VertexX(from[edge]), inZ = nav.VertexZ(at) - nav.VertexZ(from[edge]);
            int best = -1;
            float bestTurn = float.NegativeInfinity;
            for (int e = 0; e < from.Count; e++)
            {
                if (used[e] || from[e] != at)
                    continue;
                float outX = nav.VertexX(to[e]) - nav.VertexX(at), outZ = nav.VertexZ(to[e]) - nav.VertexZ(at);
                // our own arc tangent, so every client picks the same edge where the boundary touches itself
                float turn = Utils.DeterministicMath.Atan2(inX * outZ - inZ * outX, inX * outX + inZ * outZ);
                if (turn > bestTurn)
                {
                    bestTurn = turn;
                    best = e;
                }
            }
            return best;
        }
    }
}
