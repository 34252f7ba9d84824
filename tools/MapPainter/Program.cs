/*
 * Turns the command line into options, loads the tables, then goes through each mode row and its
 * scenes, parsing the map and the row's configuration and saving one picture per distinct pair.
 * Draw sizes the canvas from the navigation mesh and sets a transform, so that it and its helpers
 * work in world units. Paint order matters: background, ground, edges, grass, then the
 * configuration's places on top through DrawConfig. The first map that fails ends the run, and
 * pictures saved before it stay on disk.
 */
using System.Numerics;
using BattleArt;
using Table;
using War.GameMode;
using War.Map;

namespace MapPainter
{
    /// <summary>
    /// Draws battle maps to PNG files so their data can be checked by eye: the walkable polygons and
    /// their edges, grass, start seats by camp, item places, flowers, flags, teleports and the boss.
    /// Every battle-mode row's scenes are drawn with the row's configuration, each map loaded and
    /// checked as the battle loads it. Exit codes: 0 done, 1 a map does not load, 2 bad arguments.
    /// </summary>
    public static class Program
    {
        private const string USAGE = "usage: MapPainter [--content DIR] [--out DIR] [--scale PIXELS_PER_UNIT]";

        public static int Main(string[] args)
        {
            Engine.PlatformLog.WriteToConsole = false;
            // The default content folder sits beside the program, while the default output folder
            // is relative to the working directory.
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            string output = "maps";
            float scale = 20f;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    string a = args[i];
                    // Advances the loop's own index, so the value is consumed and not read as an
                    // option on the next turn. An option in last place has no value and throws,
                    // which ends in exit code 2.
                    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
                    switch (a)
                    {
                        case "--content": content = Next(); break;
                        case "--out": output = Next(); break;
                        case "--scale":
                            // The invariant culture makes 1.5 parse alike on machines with a
                            // decimal comma. The range is tested as a negated "inside" check so
                            // that NaN, for which both comparisons are false, is refused too.
                            if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale) || !(scale >= 1f && scale <= 200f))
                                throw new ArgumentException("--scale is a number from 1 to 200");
                            break;
                        // Returns at once, so arguments after it are not checked.
                        case "--help":
                            Console.WriteLine(USAGE);
                            return 0;
                        default: throw new ArgumentException("unknown option " + a);
                    }
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(USAGE);
                return 2;
            }

            TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(content), "des", 0.066f);
            if (!tables.success)
            {
                Console.Error.WriteLine("the tables under " + content + " do not load: " + tables.Describe());
                return 1;
            }
            // Several rows can share a scene and a configuration; the set of names lets each pair
            // be drawn once.
            var drawn = new HashSet<string>();
            foreach (WarModeTable.Config row in tables.manager.GetTable<WarModeTable>().configs)
            {
                foreach (string scene in row.sceneResList)
                {
                    // Slashes in the template would make subfolders: scene "a" with template "x/y"
                    // becomes "a-x_y".
                    string name = scene + "-" + row.configTemplate.Replace('/', '_');
                    if (!drawn.Add(name))
                        continue;
                    try
                    {
                        BattleMap map = BattleMapLoader.ParseScene(scene, File.ReadAllText(Path.Combine(content, BattleMapLoader.SCENE_FOLDER + scene + ".json")));
                        string configFile = Path.Combine(content, row.configTemplate + ".json");
                        object config = BattleMapLoader.ParseConfig(BattleMapLoader.ConfigTypeOfMode(row.type), row.configTemplate, File.ReadAllText(configFile));
                        // Runs before Draw, so a configuration that is refused here leaves no
                        // picture.
                        BattleMapLoader.CheckPlaces(map, row.configTemplate, config);
                        string path = Path.Combine(output, name + ".png");
                        Draw(map, config, scale).SavePng(Path.GetFullPath(path));
                        Console.WriteLine(path);
                    }
                    catch (Exception e) when (e is BattleMapException || e is IOException)
                    {
                        // A missing file is an IOException, so it ends here as well, as does one
                        // raised while saving. Other exception types are not caught.
                        Console.Error.WriteLine(e.Message);
                        return 1;
                    }
                }
            }
            return 0;
        }

        private static readonly Rgba Ground = Rgba.Hex("#D9CFB0");
        private static readonly Rgba Edge = Rgba.Hex("#8A8270");
        private static readonly Rgba Outside = Rgba.Hex("#3A3A40");
        private static readonly Rgba Grass = Rgba.Hex("#3FA34D", 0.55f);
        /// <summary>
        /// Indexed by camp, 0 or 1; callers clamp their index to 1 before reading it.
        /// </summary>
        private static readonly Rgba[] Camps = { Rgba.Hex("#2F6FE0"), Rgba.Hex("#E0402F") };
        private static readonly Rgba Item = Rgba.Hex("#F2C230");
        private static readonly Rgba Flower = Rgba.Hex("#E070C0");
        private static readonly Rgba Teleport = Rgba.Hex("#8E44DD");
        private static readonly Rgba Boss = Rgba.Black;

        /// <summary>The map in world units (x to the right, z up), with a one-unit margin.</summary>
        internal static Canvas Draw(BattleMap map, object config, float scale)
        {
            var mesh = map.navMesh;
            // Each bound starts at the opposite extreme, so the first vertex replaces all four.
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                minX = Math.Min(minX, mesh.VertexX(v));
                maxX = Math.Max(maxX, mesh.VertexX(v));
                minZ = Math.Min(minZ, mesh.VertexZ(v));
                maxZ = Math.Max(maxZ, mesh.VertexZ(v));
            }
            // The added 2 is the margin, one unit on each side: a mesh 30 units wide at scale 20
            // gives 640 pixels. Rounding up keeps the last partial pixel.
            int w = (int)MathF.Ceiling((maxX - minX + 2f) * scale);
            int h = (int)MathF.Ceiling((maxZ - minZ + 2f) * scale);
            var c = new Canvas(w, h);
            c.Reset(new Vector2(0, h));
            c.Scale(scale, scale);
            // Comes after Scale because the shift is in world units: minX lands at 1, the inner
            // side of the margin.
            c.Translate(1f - minX, 1f - minZ);
            // Fills the whole picture, margin included; whatever no ground polygon covers keeps
            // this colour.
            c.Polygon(Outside, minX - 1f, minZ - 1f, maxX + 1f, minZ - 1f, maxX + 1f, maxZ + 1f, minX - 1f, maxZ + 1f);

            for (int p = 0; p < mesh.PolygonCount; p++)
                c.Polygon(Ground, Corners(mesh, p));
            // Dividing by the scale keeps lines equally thick in pixels at any scale: 1.2 pixels
            // is 0.06 units at scale 20.
            float line = 1.2f / scale;
            // A separate pass after all the fills, since a neighbour's fill would otherwise cover
            // part of an edge already drawn.
            for (int p = 0; p < mesh.PolygonCount; p++)
            {
                int n = mesh.PolygonVertexCount(p);
                for (int k = 0; k < n; k++)
                {
                    int a = mesh.PolygonVertex(p, k);
                    // The remainder closes the outline: with four corners, edge 3 runs from corner
                    // 3 back to corner 0.
                    int b = mesh.PolygonVertex(p, (k + 1) % n);
                    // A negative neighbour means no polygon lies across the edge, so it is drawn
                    // as a border, three times as thick as an inner edge.
                    bool wall = mesh.EdgeNeighbour(p, k) < 0;
                    c.Capsule(mesh.VertexX(a), mesh.VertexZ(a), mesh.VertexX(b), mesh.VertexZ(b), wall ? line * 1.5f : line * 0.5f, wall ? Outside : Edge);
                }
            }
            foreach (GrassGroup g in map.grassGroups)
            {
                for (int s = 0; s < g.shapeCount; s++)
                {
                    var xs = g.ShapeX(s);
                    var zs = g.ShapeZ(s);
                    // Polygon takes x and z alternating in one flat array, while a shape keeps
                    // them in two arrays that must match in length.
                    var xy = new float[xs.Length * 2];
                    for (int i = 0; i < xs.Length; i++)
                    {
                        xy[i * 2] = xs[i];
                        xy[i * 2 + 1] = zs[i];
                    }
                    c.Polygon(Grass, xy);
                }
            }
            DrawConfig(c, config);
            return c;
        }

        private static float[] Corners(Engine.Navigation.NavMesh mesh, int p)
        {
            int n = mesh.PolygonVertexCount(p);
            var xy = new float[n * 2];
            for (int k = 0; k < n; k++)
            {
                int v = mesh.PolygonVertex(p, k);
                xy[k * 2] = mesh.VertexX(v);
                xy[k * 2 + 1] = mesh.VertexZ(v);
            }
            return xy;
        }

        /// <summary>
        /// Drops the height (Y), as the picture is a plan view.
        /// </summary>
        private static void Dot(Canvas c, Vector3 at, float r, Rgba colour) => c.Circle(at.X, at.Z, r, colour);

        /// <summary>
        /// Seats are listed camp after camp: with 10 seats and 5 per camp, 0 to 4 are the first
        /// camp and 5 to 9 the second. The clamp handles an odd count, where seat 4 of 5 gives 4 /
        /// 2 = 2. A perCamp of 0, from a single seat halved, skips the division and uses the first
        /// camp.
        /// </summary>
        private static void Seats(Canvas c, Vector3[] seats, int perCamp)
        {
            for (int i = 0; i < seats.Length; i++)
            {
                int camp = perCamp > 0 ? Math.Min(1, i / perCamp) : 0;
                Dot(c, seats[i], 0.5f, Camps[camp]);
            }
        }

        private static void Places(Canvas c, Vector3[] places, Rgba colour)
        {
            // A null list counts as empty. Each place is a square of 0.7 units centred on its
            // position.
            foreach (var p in places ?? Array.Empty<Vector3>())
                c.Polygon(colour, p.X - 0.35f, p.Z - 0.35f, p.X + 0.35f, p.Z - 0.35f, p.X + 0.35f, p.Z + 0.35f, p.X - 0.35f, p.Z + 0.35f);
        }

        /// <summary>
        /// Picks the drawing by the configuration's runtime type. A type matched by no case adds
        /// nothing, and the bare map is still saved.
        /// </summary>
        private static void DrawConfig(Canvas c, object config)
        {
            switch (config)
            {
                case AbstractCommonConfig common:
                    Places(c, common.addHPItemPositions, Item);
                    Places(c, common.bigAddHPItemPositions, Item.Shade(0.7f));
                    Places(c, common.addRoleItemPositions, Item.Mix(Rgba.White, 0.5f));
                    foreach (TranslatePointConfig t in common.translatePointConfigs)
                    {
                        // The ring's outer rim is the teleport's real radius; the band is drawn
                        // inwards. Flowers and flags follow the same rule.
                        c.Ring(t.position.X, t.position.Z, t.radius * 0.8f, t.radius, Teleport);
                        foreach (Vector3 to in t.targetPositions)
                        {
                            c.Capsule(t.position.X, t.position.Z, to.X, to.Z, 0.06f, Teleport.WithA(0.6f));
                            Dot(c, to, 0.25f, Teleport);
                        }
                    }
                    // Boss and flag configurations derive from the common one, so their extras are
                    // added here, after the shared places and before the seats.
                    if (common is BossConfig boss)
                    {
                        foreach (Vector3 f in boss.flowerPositions)
                            c.Ring(f.X, f.Z, boss.flowerRadius * 0.85f, boss.flowerRadius, Flower);
                        Dot(c, boss.bossPosition, 0.8f, Boss);
                    }
                    if (common is TakeFlagConfig flag)
                    {
                        // The first flag takes the first camp's colour, and any later one the
                        // second's.
                        for (int i = 0; i < flag.flagPositions.Length; i++)
                            c.Ring(flag.flagPositions[i].X, flag.flagPositions[i].Z, flag.flagRadius * 0.8f, flag.flagRadius, Camps[Math.Min(i, 1)]);
                    }
                    Seats(c, common.startPosition, common.startPosition.Length / 2);
                    break;
                case GuideConfig guide:
                    Places(c, new[] { guide.addItemPosition }, Item);
                    foreach (Vector3 f in guide.flowerPositions)
                        c.Ring(f.X, f.Z, guide.flowerRadius * 0.85f, guide.flowerRadius, Flower);
                    Dot(c, guide.bossPosition, 0.8f, Boss);
                    // Despite its plural name this is a single position, drawn smaller and fainter
                    // than a seat.
                    Dot(c, guide.enemyPositions, 0.35f, Camps[1].WithA(0.6f));
                    Seats(c, guide.initPositions, guide.initPositions.Length / 2);
                    break;
                case TryConfig trial:
                    Places(c, trial.addItemPositions, Item.Mix(Rgba.White, 0.5f));
                    // Here the camp size is fixed: seats 0 and 1 are the first camp, the rest the
                    // second.
                    Seats(c, trial.initPositions, 2);
                    break;
            }
        }
    }
}
