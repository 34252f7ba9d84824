/*
 * Finds resource paths in the table sources, window templates and mode configurations, and asks
 * the engine's own loaders whether each one exists. TableNames reads the .tsv files of the
 * repository, while FileNames walks the JSON files of the content folder beside the test binaries;
 * both yield a location, a kind and a path. Resolves then picks the loader by kind, using a
 * headless engine host that lives as long as one test. Failures are gathered into one message, so
 * a single run lists them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Audio;
using Engine;
using Engine.Battle;

namespace Client.Tests.data.tables;

/// <summary>
/// Every picture, sprite model and sound a table, a window template or a mode configuration names by
/// its resource path resolves in the shipped content the way the client loads it. A path-like cell in a
/// table column this test does not know fails too, so a new column is classified when it is added.
/// </summary>
public sealed class NamedResourcesTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// A path needs at least one slash, a leading letter, and only letters, digits and underscores
    /// between slashes. Head/Default matches, while -1, a plain number or a name with a dot or a
    /// space is passed over as ordinary cell text.
    /// </summary>
    private static readonly Regex ResourcePath = new(@"^[A-Za-z][A-Za-z0-9_]*(/[A-Za-z0-9_]+)+$", RegexOptions.Compiled);

    /// <summary>
    /// The kind decides which loader Resolves asks, so a new kind needs its own case there; without
    /// one it falls into the default and is looked up as a .json file.
    /// </summary>
    private enum Kind
    {
        Picture,
        Model,
        Sound,
        Config,
        /// <summary>A model, or for a transfiguration buff (view kind 2) an action tree.</summary>
        BuffView,
    }

    // Table file (below content/tables) and column -> what the column's paths name.
    private static readonly Dictionary<(string Table, string Column), Kind> Columns = new()
    {
        [("Temp/BattleOption", "critEffectUrl")] = Kind.Model,
        [("Temp/BattleOption", "selfTipsRes")] = Kind.Picture,
        [("Temp/BattleOption", "enemyTipsRes")] = Kind.Picture,
        [("Temp/Buff", "icon")] = Kind.Picture,
        [("Temp/Buff", "modelRes")] = Kind.BuffView,
        [("Temp/Buff", "removeModelRes")] = Kind.Model,
        [("Temp/HeadData", "resourceAdress")] = Kind.Picture,
        [("Temp/HeadBoxData", "resourceAdress")] = Kind.Picture,
        [("Temp/ItemProperty", "act")] = Kind.Model,
        [("Temp/ItemProperty", "icon")] = Kind.Picture,
        [("Temp/Rank", "icon")] = Kind.Picture,
        [("Temp/Role", "icon")] = Kind.Picture,
        [("Temp/Role", "rankHero")] = Kind.Picture,
        [("Temp/ShopActivity", "goodsPic")] = Kind.Picture,
        [("Temp/ShopResource", "icon")] = Kind.Picture,
        [("Temp/Role", "warRes")] = Kind.Model,
        [("Temp/Skill", "icon")] = Kind.Picture,
        [("Temp/Skill", "skillEffectUrl")] = Kind.Model,
        [("Temp/Skill", "hitEffectModelRes")] = Kind.Model,
        [("Temp/SkillBulletItem", "modelRes")] = Kind.Model,
        [("Temp/SkillBulletItem", "hitEffect")] = Kind.Model,
        [("Temp/SkillBulletItem", "timeEndEffect")] = Kind.Model,
        [("Temp/SkillTerrainItem", "modelRes")] = Kind.Model,
        [("Temp/SkillTerrainItem", "triggerModelRes")] = Kind.Model,
        [("Temp/SkillTerrainItem", "removeEffectUrl")] = Kind.Model,
        [("Temp/SkinShop", "exterior")] = Kind.Model,
        [("Temp/SkinShop", "icon")] = Kind.Picture,
        [("Temp/SkinShop", "warRes")] = Kind.Model,
        [("Temp/WarMode", "bgm")] = Kind.Sound,
        [("Temp/WarMode", "configTemplate")] = Kind.Config,
    };

    // Properties of window templates and mode configurations that name a resource.
    private static readonly Dictionary<string, Kind> Properties = new()
    {
        ["sprite"] = Kind.Picture,
        ["pressedSprite"] = Kind.Picture,
        ["disabledSprite"] = Kind.Picture,
        ["resUrl"] = Kind.Model,
        ["flowerConfigUrl"] = Kind.Config,
        ["doubleScoreTipUrl"] = Kind.Picture,
    };

    /// <summary>
    /// xUnit creates a new instance for each test, so the two tests do not share a host or the
    /// sprites and models loaded through its world.
    /// </summary>
    private readonly EngineHost host;

    public NamedResourcesTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Content });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Climbs from the test output folder until a folder holds Game.slnx, because the .tsv sources
    /// are read from the repository. Reaching the drive root without finding it fails the test with
    /// the starting folder in the message.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }
        throw new Xunit.Sdk.XunitException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// viewKind matters for BuffView alone; callers without such a column pass an empty string,
    /// which treats the path as a model.
    /// </summary>
    private bool Resolves(Kind kind, string path, string viewKind)
    {
        switch (kind)
        {
            case Kind.Picture:
                // A picture that cannot be loaded shows up as a placeholder sprite, so the
                // placeholder flag is the sign of a missing file.
                return !Engine.UI.UIResources.Of(host.World).Sprites.Load(path).IsPlaceholder;
            // This guarded case has to stand before the plain BuffView case below, or action tree
            // names would be looked up as models and reported missing.
            case Kind.BuffView when viewKind == "2":
                return true;   // an action tree's name, checked with the role models
            case Kind.Model:
            case Kind.BuffView:
                ClipSet model = ClipSetLibrary.Of(host.World).Load(path);
                // Two outcomes count as missing: no clip set at all, and a clip set whose sheet is
                // only a placeholder.
                return model != null && !model.Sheet.IsPlaceholder;
            case Kind.Sound:
                // The table's name first passes through the audio manager's own path mapping, so
                // the search uses the path the client would use.
                return AudioFiles.FindInContent(Content, VEQAudioManager.ResourcePathOf(path)) != null;
            default:
                return File.Exists(Path.Combine(Content, path.Replace('/', Path.DirectorySeparatorChar) + ".json"));
        }
    }

    /// <summary>Every (where, kind, path, view kind) a shipped table names.</summary>
    private static IEnumerable<(string Where, Kind? Kind, string Path, string ViewKind)> TableNames()
    {
        string root = Path.Combine(Repository(), "content", "tables");
        // Ordinal order keeps the failure list the same on every machine, whatever order the file
        // system returns.
        foreach (string file in Directory.GetFiles(root, "*.tsv", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a file such as Temp/Buff.tsv below the root into Temp/Buff, the form used as
            // key in Columns, with forward slashes on every platform.
            string table = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace(Path.DirectorySeparatorChar, '/');
            if (table.Contains("Language", StringComparison.Ordinal))
                continue;   // texts, not names
            string[] lines = File.ReadAllLines(file);
            string[] head = lines[0].Split('\t');
            // Tables without this column give -1, and the view kind handed on further down is then
            // an empty string.
            int viewColumn = Array.IndexOf(head, "modelType");
            for (int row = 2; row < lines.Length; row++)
            {
                if (lines[row].Length == 0)
                    continue;
                string[] cells = lines[row].Split('\t');
                // Both limits are needed: a row may have fewer cells than the header, and a cell
                // beyond the header has no column name to look up.
                for (int c = 0; c < cells.Length && c < head.Length; c++)
                {
                    // One cell may name several resources separated by a bar; each part is tested
                    // by itself, so a|b yields two candidates.
                    foreach (string part in cells[c].Split('|'))
                    {
                        if (!ResourcePath.IsMatch(part))
                            continue;
                        // A path in an unclassified column is still returned, with a null kind, so
                        // that the test can report the column instead of silently skipping it.
                        Kind? kind = Columns.TryGetValue((table, head[c]), out Kind k) ? k : null;
                        yield return (table + " " + cells[0] + " " + head[c], kind, part, viewColumn >= 0 && viewColumn < cells.Length ? cells[viewColumn] : "");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Collects listed properties at any depth of the JSON tree. Only string values count; an
    /// object or array under a listed name is searched further, and other plain values end the
    /// recursion.
    /// </summary>
    private static void Walk(JsonElement e, string where, List<(string Where, Kind Kind, string Path)> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && Properties.TryGetValue(p.Name, out Kind kind))
                {
                    string v = p.Value.GetString();
                    // An empty string and -1 both mean that no resource is set.
                    if (!string.IsNullOrEmpty(v) && v != "-1")
                        into.Add((where + " " + p.Name, kind, v));
                }
                else
                {
                    Walk(p.Value, where, into);
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in e.EnumerateArray())
                Walk(item, where, into);
        }
    }

    /// <summary>Every name of the window templates and the mode configurations.</summary>
    private static List<(string Where, Kind Kind, string Path)> FileNames()
    {
        var names = new List<(string, Kind, string)>();
        // The files may contain comments and trailing commas, which the parser rejects by default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (string folder in new[] { "UI", "Mode" })
        {
            foreach (string file in Directory.GetFiles(Path.Combine(Content, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // The document is released after each file. The collected names stay valid because
                // GetString returns ordinary strings that do not depend on it.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
                Walk(doc.RootElement, Path.GetRelativePath(Content, file), names);
            }
        }
        return names;
    }

    [Fact]
    public void EveryPictureModelAndSoundTheTablesNameResolves()
    {
        var names = TableNames().ToList();
        // These two known paths prove that the scan found something; an empty list would otherwise
        // pass every check below.
        Assert.Contains(names, n => n.Path == "Head/Default");
        Assert.Contains(names, n => n.Path == "War/Ant_1");
        // Has to be settled before the lookup below, which reads Kind.Value and would throw on a
        // null kind.
        var unknown = names.Where(n => n.Kind == null).Select(n => n.Where + ": " + n.Path).ToList();
        Assert.True(unknown.Count == 0, "columns naming a resource that this test does not classify:\n" + string.Join("\n", unknown));
        // Many rows can share a resource, but the location is part of the message, so Distinct
        // removes only repeats within the same row and column.
        var missing = names.Where(n => !Resolves(n.Kind.Value, n.Path, n.ViewKind)).Select(n => n.Where + ": no " + n.Kind + " " + n.Path).Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void EveryPictureAndModelTheTemplatesAndModeConfigurationsNameResolves()
    {
        var names = FileNames();
        Assert.Contains(names, n => n.Path == "Terrain/Teleport");
        // Guards against a walk that stops finding properties, for example after a rename, and
        // would then report nothing missing.
        Assert.True(names.Count(n => n.Kind == Kind.Picture) > 20, names.Count + " names");
        var missing = names.Where(n => !Resolves(n.Kind, n.Path, "")).Select(n => n.Where + ": no " + n.Kind + " " + n.Path).Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
