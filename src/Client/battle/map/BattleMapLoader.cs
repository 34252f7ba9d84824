/*
 * Turns JSON text from the content folder into a checked battle map and the configuration of the
 * mode played on it. LoadForMode runs the whole path: it reads the scene, picks a configuration
 * class from the row's mode type, fills it, tests its positions against the mesh and adds flower
 * parameters where they apply. ParseScene walks its JSON tree by hand, while ReadObject and
 * ReadValue fill configuration objects by reflection and call each other for nested data. Bad
 * content surfaces as a BattleMapException whose field path is built up during the descent. The
 * loader keeps no state between calls.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Table;
using War.GameMode;

namespace War.Map
{
    /// <summary>
    /// Reads battle maps and their mode configurations from JSON and checks them before anything is
    /// handed out: a missing or malformed field names the file and the field; walkable polygons that
    /// do not join, a grass area with no area, and a seat, item, flower, flag or teleport place off the
    /// walkable area are load errors. A load either returns a complete result or throws
    /// <see cref="BattleMapException"/>. Main thread (the mesh queries of the check use scratch buffers).
    ///
    /// A scene file ("Scenes/NAME") holds "vertices" (ground points [x, z]), "walkable" (convex polygons
    /// as vertex indices) and "grassGroups" ({ "groupId", "shapes": [[[x, z], ...], ...] }). A mode
    /// configuration file holds the fields of its configuration class by name; positions are [x, y, z].
    /// </summary>
    public static class BattleMapLoader
    {
        /// <summary>
        /// LoadScene puts this before the scene name to get the resource path, while error messages
        /// carry the bare scene name.
        /// </summary>
        public const string SCENE_FOLDER = "Scenes/";
        /// <summary>
        /// A GuideConfig mode takes its flower parameters from this fixed path, whereas a
        /// BossConfig names its own in flowerConfigUrl.
        /// </summary>
        public const string GUIDE_FLOWER_CONFIG = "Others/BossFlowerConfig";

        /// <summary>
        /// Comments in content files are skipped, but a comma after the last element raises a
        /// JsonException, which ParseRoot turns into a load error.
        /// </summary>
        private static readonly JsonDocumentOptions JsonOptions = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = false,
        };

        /// <summary>The configuration class a battle-mode type reads.</summary>
        public static Type ConfigTypeOfMode(int modeType) => modeType switch
        {
            WarModeTable.Config.TYPE_TAKE_FLAG => typeof(TakeFlagConfig),
            WarModeTable.Config.TYPE_FREEDOM => typeof(TryConfig),
            WarModeTable.Config.TYPE_GUIDE => typeof(GuideConfig),
            _ => typeof(BossConfig),
        };

        /// <summary>
        /// The scene of a battle-mode row's map variant with the row's configuration (and the flower
        /// configuration the flower modes read), every place checked against the walkable area.
        /// </summary>
        public static BattleMapSetup LoadForMode(WarModeTable.Config row, int sceneIndex)
        {
            ArgumentNullException.ThrowIfNull(row);
            string scene = row.getSceneRes(sceneIndex);
            if (string.IsNullOrEmpty(scene))
                throw new BattleMapException("mode " + row.id, "sceneRes", "names no scene");
            // The scene comes first because CheckPlaces needs its mesh to test the configuration's
            // positions.
            var map = LoadScene(scene);
            // A mode type without its own case in ConfigTypeOfMode is read as BossConfig, so a
            // mode with a new configuration class must be added there.
            var config = LoadConfig(ConfigTypeOfMode(row.type), row.configTemplate);
            // LoadConfig has already checked fields and list lengths; positions can be tested only
            // here, where map and configuration are both at hand.
            CheckPlaces(map, row.configTemplate, config);
            // Stays null when the configuration is neither a BossConfig nor a GuideConfig, and is
            // handed on as null.
            FlowerConfig flower = null;
            if (config is BossConfig boss)
                flower = (FlowerConfig)LoadConfig(typeof(FlowerConfig), boss.flowerConfigUrl);
            else if (config is GuideConfig)
                flower = (FlowerConfig)LoadConfig(typeof(FlowerConfig), GUIDE_FLOWER_CONFIG);
            return new BattleMapSetup(map, row.configTemplate, config, flower);
        }

        /// <summary>The scene file "Scenes/NAME" of the content folder.</summary>
        public static BattleMap LoadScene(string sceneName)
        {
            string text = ReadContent(sceneName, SCENE_FOLDER + sceneName);
            return ParseScene(sceneName, text);
        }

        /// <summary>A configuration file of the content folder (a resource path such as "Mode/FlowerBoss").</summary>
        public static object LoadConfig(Type type, string path)
        {
            // The path doubles as the name in error messages.
            string text = ReadContent(path, path);
            return ParseConfig(type, path, text);
        }

        /// <summary>
        /// Gives the text of a resource or throws; name is used only for messages and path only for
        /// the lookup.
        /// </summary>
        private static string ReadContent(string name, string path)
        {
            // The path is tested before the lookup, so an empty or refused path never reaches
            // BuiltinResources.Load. The name may itself be null here, since LoadConfig passes its
            // path as both, hence the placeholder.
            if (string.IsNullOrEmpty(path) || !BuiltinResources.IsSafeRelativePath(path))
                throw new BattleMapException(name ?? "(none)", "", "is not a usable resource path");
            var asset = BuiltinResources.Load<TextAsset>(path);
            if (asset == null)
                throw new BattleMapException(name, "", "no file at " + path);
            return asset.text;
        }

        /// <summary>
        /// Parses the text and insists on an object at the top, because ParseScene and ReadObject
        /// both look fields up by name.
        /// </summary>
        private static JsonElement ParseRoot(string name, string json)
        {
            if (json == null)
                throw new BattleMapException(name, "", "is empty");
            try
            {
                using var doc = JsonDocument.Parse(json, JsonOptions);
                // The document is disposed on leaving the try block, and its elements die with it;
                // the clone lives on independently, so callers may keep reading it.
                var root = doc.RootElement.Clone();
                // This exception is not a JsonException, so it passes the catch below with its own
                // message.
                if (root.ValueKind != JsonValueKind.Object)
                    throw new BattleMapException(name, "", "is not a JSON object");
                return root;
            }
            catch (JsonException e)
            {
                throw new BattleMapException(name, "", "is not valid JSON: " + e.Message);
            }
        }

        /// <summary>A scene from its JSON text.</summary>
        public static BattleMap ParseScene(string name, string json)
        {
            var root = ParseRoot(name, json);
            // Unknown names are refused before anything is read, so a misspelt "walkble" is
            // reported under that spelling and not as a missing "walkable".
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "vertices" && p.Name != "walkable" && p.Name != "grassGroups")
                    throw new BattleMapException(name, p.Name, "is not a field of a map");
            }

            var vertices = Require(name, root, "vertices", JsonValueKind.Array);
            // The two arrays run in parallel: vertex i is (xs[i], zs[i]), and the walkable
            // polygons refer to vertices by that index.
            var xs = new float[vertices.GetArrayLength()];
            var zs = new float[xs.Length];
            int i = 0;
            foreach (var v in vertices.EnumerateArray())
            {
                ReadGroundPoint(name, v, $"vertices[{i}]", out xs[i], out zs[i]);
                i++;
            }

            var walkable = Require(name, root, "walkable", JsonValueKind.Array);
            var polygons = new int[walkable.GetArrayLength()][];
            i = 0;
            foreach (var poly in walkable.EnumerateArray())
            {
                string path = $"walkable[{i}]";
                // Uses the generic reader for its checks and paths: a bad second index in polygon
                // 3 is reported as "walkable[3][1]".
                polygons[i] = (int[])ReadValue(name, typeof(int[]), poly, path);
                i++;
            }
            NavMesh mesh;
            try
            {
                // Here only the number format of the indices has been checked; what the mesh
                // builder refuses is rethrown below under the field "walkable".
                mesh = NavMesh.Build(xs, zs, polygons);
            }
            catch (NavMeshException e)
            {
                throw new BattleMapException(name, "walkable", e.Message);
            }
            // With more than one island, a unit could not walk between some parts of the ground,
            // so the scene is refused.
            if (mesh.IslandCount > 1)
            {
                // Finds the first polygon outside island 0 to name in the error: with island
                // numbers 0, 0, 1 it stops at 2 and reports "walkable[2]". The loop has no bound
                // of its own and relies on some polygon having a non-zero island number when there
                // are several islands.
                int cut = 0;
                while (mesh.IslandOf(cut) == 0)
                    cut++;
                throw new BattleMapException(name, $"walkable[{cut}]", $"the polygons do not join: polygon {cut} is cut off from polygon 0");
            }

            // The list must be present but may be empty, which gives a map without grass.
            var grass = Require(name, root, "grassGroups", JsonValueKind.Array);
            var groups = new GrassGroup[grass.GetArrayLength()];
            i = 0;
            foreach (var g in grass.EnumerateArray())
            {
                groups[i] = ReadGrassGroup(name, g, $"grassGroups[{i}]");
                i++;
            }
            return new BattleMap(name, mesh, groups);
        }

        /// <summary>
        /// Reads one group; path is its place in the file, such as "grassGroups[2]", and prefixes
        /// the errors raised inside it.
        /// </summary>
        private static GrassGroup ReadGrassGroup(string name, JsonElement g, string path)
        {
            if (g.ValueKind != JsonValueKind.Object)
                throw new BattleMapException(name, path, "is not an object");
            foreach (var p in g.EnumerateObject())
            {
                if (p.Name != "groupId" && p.Name != "shapes")
                    throw new BattleMapException(name, path + "." + p.Name, "is not a field of a grass group");
            }
            // Require only proves that the value is a number; ReadValue then refuses fractions
            // such as 1.5 and values outside the int range.
            int id = (int)ReadValue(name, typeof(int), Require(name, g, "groupId", JsonValueKind.Number, path), path + ".groupId");
            var shapes = Require(name, g, "shapes", JsonValueKind.Array, path);
            int count = shapes.GetArrayLength();
            // A group must own at least one area, so CreateColliders on a loaded group never
            // returns an empty array.
            if (count == 0)
                throw new BattleMapException(name, path + ".shapes", "holds no area");
            var sx = new float[count][];
            var sz = new float[count][];
            int s = 0;
            foreach (var shape in shapes.EnumerateArray())
            {
                string sp = $"{path}.shapes[{s}]";
                if (shape.ValueKind != JsonValueKind.Array)
                    throw new BattleMapException(name, sp, "is not a list of points");
                // Each shape gets its own pair of equally long arrays, which GrassGroup keeps and
                // later passes to its colliders.
                sx[s] = new float[shape.GetArrayLength()];
                sz[s] = new float[sx[s].Length];
                int k = 0;
                foreach (var pt in shape.EnumerateArray())
                {
                    ReadGroundPoint(name, pt, $"{sp}[{k}]", out sx[s][k], out sz[s][k]);
                    k++;
                }
                try
                {
                    // Built only as a test and dropped. GrassGroup.CreateColliders calls the same
                    // constructor on the same arrays during use, so a shape it refuses must fail
                    // here, where the file and the shape can still be named.
                    _ = new PolygonCollider(sx[s], sz[s]);
                }
                catch (ArgumentException e)
                {
                    throw new BattleMapException(name, sp, e.Message);
                }
                s++;
            }
            return new GrassGroup(id, sx, sz);
        }

        /// <summary>
        /// Looks up a field that must exist with the given JSON kind. An explicit null counts as
        /// present but of the wrong kind, and if a name occurs twice the last one is used. With a
        /// parent the error path becomes, for example, "grassGroups[0].shapes".
        /// </summary>
        private static JsonElement Require(string name, JsonElement obj, string field, JsonValueKind kind, string parent = null)
        {
            string path = parent == null ? field : parent + "." + field;
            if (!obj.TryGetProperty(field, out var v))
                throw new BattleMapException(name, path, "is missing");
            if (v.ValueKind != kind)
                throw new BattleMapException(name, path, "is not " + KindName(kind));
            return v;
        }

        /// <summary>
        /// Words a JSON kind for the "is not ..." message in Require; a kind without a wording
        /// falls back to its enum name.
        /// </summary>
        private static string KindName(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Number => "a number",
            JsonValueKind.String => "a text",
            _ => kind.ToString(),
        };

        /// <summary>
        /// Accepts exactly two numbers. Ground points carry no height, so the second one is z and
        /// not y. Errors name the point, not the single coordinate.
        /// </summary>
        private static void ReadGroundPoint(string name, JsonElement v, string path, out float x, out float z)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                throw new BattleMapException(name, path, "is not a ground point [x, z]");
            x = ReadFloat(name, v[0], path);
            z = ReadFloat(name, v[1], path);
        }

        private static float ReadFloat(string name, JsonElement v, string path)
        {
            // The kind is tested first because TryGetSingle throws on a non-number. The finite
            // test is needed since a literal beyond the float range, such as 1e39, can come back
            // as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new BattleMapException(name, path, "is not a finite number");
            return f;
        }

        /// <summary>
        /// A configuration of class <paramref name="type"/> from its JSON text: every public field by its
        /// name, base-class fields first; a field with a default value may be left out, any other must be
        /// there, and a name that is no field is refused (it is most likely a misspelt one).
        /// </summary>
        public static object ParseConfig(Type type, string name, string json)
        {
            var root = ParseRoot(name, json);
            var config = ReadObject(name, type, root, "");
            // List lengths are checked here and not in LoadForMode, so direct callers of
            // ParseConfig get the same guarantee. Positions are not tested, as no map is known
            // yet.
            CheckShape(name, config);
            return config;
        }

        public static T ParseConfig<T>(string name, string json) where T : class => (T)ParseConfig(typeof(T), name, json);

        /// <summary>
        /// Lists the public instance fields of a class and its bases. ReadObject and CheckPlacesOf
        /// both use it, so what is read and what is searched for positions cannot drift apart.
        /// </summary>
        private static List<FieldInfo> FieldsOf(Type type)
        {
            var chain = new List<Type>();
            // Inserting at the front turns the walk from derived to base into base-first order,
            // which decides the field reported first when several are missing.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
            {
                // DeclaredOnly keeps inherited fields out of each step; without it a base field
                // would be listed again for every class derived from it in the chain.
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    fields.Add(f);
            }
            return fields;
        }

        /// <summary>
        /// Creates an object of the given class and fills it from a JSON object. A non-empty path
        /// ends in a dot, so field names can be appended directly.
        /// </summary>
        private static object ReadObject(string name, Type type, JsonElement el, string path)
        {
            // The trailing dot is cut for the message: "translatePointConfigs[0]." is reported as
            // "translatePointConfigs[0]".
            if (el.ValueKind != JsonValueKind.Object)
                throw new BattleMapException(name, path.TrimEnd('.'), "is not an object");
            var fields = FieldsOf(type);
            foreach (var p in el.EnumerateObject())
            {
                // The comparison is case-sensitive, as is TryGetProperty below, so a name in the
                // wrong case is refused here.
                if (fields.Find(f => f.Name == p.Name) == null)
                    throw new BattleMapException(name, path + p.Name, "is not a field of " + type.Name);
            }
            // Runs the parameterless constructor, which the class must therefore have, along with
            // its field initializers.
            var obj = Activator.CreateInstance(type);
            foreach (var f in fields)
            {
                string fp = path + f.Name;
                // Only the presence of the DefaultValue attribute is tested; its value is not
                // applied. A field left out keeps what the constructor or its initializer gave it.
                if (el.TryGetProperty(f.Name, out var v))
                    f.SetValue(obj, ReadValue(name, f.FieldType, v, fp));
                else if (f.GetCustomAttribute<DefaultValueAttribute>() == null)
                    throw new BattleMapException(name, fp, "is missing");
            }
            return obj;
        }

        /// <summary>
        /// Converts one JSON value to the wanted type, boxed, or throws with its path. The order of
        /// cases matters: strings and arrays are classes too, so they must be handled before the
        /// IsClass case would treat them as objects. JSON null fits no case.
        /// </summary>
        private static object ReadValue(string name, Type type, JsonElement v, string path)
        {
            if (type == typeof(int))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                    throw new BattleMapException(name, path, "is not a whole number");
                return n;
            }
            if (type == typeof(float))
                return ReadFloat(name, v, path);
            if (type.IsEnum)
            {
                // Enums are written as numbers, and only values the enum defines pass.
                // Enum.IsDefined is given an int, so the enum's underlying type must be int or the
                // call throws an ArgumentException.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int e) || !Enum.IsDefined(type, e))
                    throw new BattleMapException(name, path, "is not a known " + type.Name + " number");
                return Enum.ToObject(type, e);
            }
            if (type == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String)
                    throw new BattleMapException(name, path, "is not a text");
                return v.GetString();
            }
            if (type == typeof(bool))
            {
                // JSON has no single boolean kind; true and false are two separate kinds.
                if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False)
                    throw new BattleMapException(name, path, "is not true or false");
                return v.GetBoolean();
            }
            if (type == typeof(Vector3))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                    throw new BattleMapException(name, path, "is not a position [x, y, z]");
                float x = ReadFloat(name, v[0], path);
                float y = ReadFloat(name, v[1], path);
                float z = ReadFloat(name, v[2], path);
                return new Vector3(x, y, z);
            }
            if (type.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array)
                    throw new BattleMapException(name, path, "is not a list");
                var element = type.GetElementType();
                // Elements are read through ReadValue again, so jagged arrays and arrays of
                // objects work, with the path growing by one index per level.
                var array = Array.CreateInstance(element, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    array.SetValue(ReadValue(name, element, item, $"{path}[{i}]"), i);
                    i++;
                }
                return array;
            }
            // The added dot makes nested names read like "translatePointConfigs[0].radius".
            if (type.IsClass)
                return ReadObject(name, type, v, path + ".");
            // Reached by value types without a case above, such as long or double; a configuration
            // field of such a type needs a new case first.
            throw new BattleMapException(name, path, "has a kind the loader does not read: " + type.Name);
        }

        /// <summary>What the modes index into: at least one seat per camp, two flag homes, a destination for each teleport.</summary>
        private static void CheckShape(string name, object config)
        {
            // A class without a case, such as FlowerConfig, passes unchecked.
            switch (config)
            {
                case AbstractCommonConfig common:
                    if (common.startPosition.Length < 2)
                        throw new BattleMapException(name, "startPosition", "needs at least one seat for each camp");
                    // An empty teleport list is accepted; the two tests apply only to the
                    // teleports that exist.
                    for (int i = 0; i < common.translatePointConfigs.Length; i++)
                    {
                        var t = common.translatePointConfigs[i];
                        if (t.targetPositions.Length == 0)
                            throw new BattleMapException(name, $"translatePointConfigs[{i}].targetPositions", "holds no destination");
                        // Written as a negated comparison so that NaN is refused along with zero
                        // and negative numbers.
                        if (!(t.radius > 0f))
                            throw new BattleMapException(name, $"translatePointConfigs[{i}].radius", "is not above 0");
                    }
                    // Exactly two, unlike the seat lists, which may be longer than their minimum.
                    if (config is TakeFlagConfig flag && flag.flagPositions.Length != 2)
                        throw new BattleMapException(name, "flagPositions", "needs exactly two flag homes");
                    break;
                case GuideConfig guide:
                    if (guide.initPositions.Length < 2)
                        throw new BattleMapException(name, "initPositions", "needs at least one seat for each camp");
                    break;
                case TryConfig trial:
                    // Two camps with two seats each make four, twice the minimum of the other
                    // configurations.
                    if (trial.initPositions.Length < 4)
                        throw new BattleMapException(name, "initPositions", "needs two seats for each camp");
                    break;
            }
        }

        /// <summary>
        /// Refuses a configuration any of whose places (every position field, also inside teleports)
        /// lies off the walkable area of <paramref name="map"/>.
        /// </summary>
        public static void CheckPlaces(BattleMap map, string configName, object config)
        {
            CheckPlacesOf(map, configName, config, "");
        }

        /// <summary>
        /// Searches an object for positions by the runtime type of its field values, so a new
        /// Vector3 or Vector3[] field is covered without a change here. A null value matches none
        /// of the cases and is passed over.
        /// </summary>
        private static void CheckPlacesOf(BattleMap map, string configName, object obj, string path)
        {
            foreach (var f in FieldsOf(obj.GetType()))
            {
                object value = f.GetValue(obj);
                string fp = path + f.Name;
                if (value is Vector3 v)
                {
                    CheckPlace(map, configName, v, fp);
                }
                else if (value is Vector3[] list)
                {
                    for (int i = 0; i < list.Length; i++)
                        CheckPlace(map, configName, list[i], $"{fp}[{i}]");
                }
                else if (value is Array items && f.FieldType.GetElementType().IsClass && f.FieldType.GetElementType() != typeof(string))
                {
                    // Arrays of objects are searched recursively with the index in the path, for
                    // example "translatePointConfigs[1].targetPositions[0]". String arrays are
                    // left out above because string is a class as well.
                    for (int i = 0; i < items.Length; i++)
                        CheckPlacesOf(map, configName, items.GetValue(i), $"{fp}[{i}].");
                }
            }
        }

        private static void CheckPlace(BattleMap map, string configName, Vector3 v, string path)
        {
            // Only x and z are tested, since the mesh is flat; a wrong height is not noticed.
            if (map.IsWalkable(v.X, v.Z))
                return;
            // The invariant culture keeps the decimal point, so (3.5, 0, 7) cannot turn into "3,5,
            // 0, 7" on some systems.
            string at = string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
            // The map name stands for the scene, so the configuration's name is put before the
            // field path to show which of the two files holds the position.
            throw new BattleMapException(map.name, configName + " " + path, at + " is outside the walkable area");
        }
    }

    /// <summary>A checked scene with the mode configuration that plays on it.</summary>
    public sealed class BattleMapSetup
    {
        /// <summary>
        /// Only stores its arguments; the checks have been done by LoadForMode before it gets here.
        /// </summary>
        public BattleMapSetup(BattleMap map, string configPath, object config, FlowerConfig flowerConfig)
        {
            this.map = map;
            this.configPath = configPath;
            this.config = config;
            this.flowerConfig = flowerConfig;
        }

        public BattleMap map { get; }

        /// <summary>
        /// The resource path the configuration was read from, which is the row's configTemplate.
        /// </summary>
        public string configPath { get; }

        /// <summary>A <see cref="BossConfig"/>, <see cref="TakeFlagConfig"/>, <see cref="GuideConfig"/> or <see cref="TryConfig"/>.</summary>
        public object config { get; }

        /// <summary>The flower drawing parameters of the flower modes; null for the others.</summary>
        public FlowerConfig flowerConfig { get; }
    }
}
