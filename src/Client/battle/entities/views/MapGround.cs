using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.Map;

namespace War.Actor.Impl
{
    /// <summary>
    /// The ground of a battle map for the battle scene: the walkable polygons in grass, and the grass
    /// groups over them in a deeper green, a little above so they draw on top.
    /// </summary>
    public static class MapGround
    {
        public const string WALK_TEXTURE = "Ground/Grass";
        public const string GRASS_TEXTURE = "Ground/Grass";

        /// <summary>The deep green of grass groups (multiplied into the grass texture).</summary>
        public static readonly Color32 GRASS_TINT = new Color32(120, 190, 110);

        public static GroundMesh Build(BattleMap map, SpriteLibrary sprites)
        {
            var walk = sprites.Load(WALK_TEXTURE);
            var grass = sprites.Load(GRASS_TEXTURE);
            var nav = map.navMesh;
            var polygons = new List<GroundPolygon>(nav.PolygonCount);
            for (int p = 0; p < nav.PolygonCount; p++)
            {
                var pts = new Vector3[nav.PolygonVertexCount(p)];
                for (int k = 0; k < pts.Length; k++)
                {
                    int v = nav.PolygonVertex(p, k);
                    pts[k] = new Vector3(nav.VertexX(v), 0f, nav.VertexZ(v));
                }
                polygons.Add(new GroundPolygon(pts, Color32.White, walk));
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
                    polygons.Add(new GroundPolygon(pts, GRASS_TINT, grass, 2f));
                }
            }
            return new GroundMesh(polygons);
        }
    }
}
