/*
 * Loads the shipped tables and art through a headless engine host and looks up the resource paths
 * that the table rows and the fixed lists in the theories give. The constructor builds the host
 * and the tables, and every lookup then goes through host.World. The larger checks gather their
 * misses and report them in one message. The generator test needs no host: it runs the generator
 * into a temporary folder and compares the files' bytes with the shipped ones.
 */
using System.Xml.Linq;
using Engine;
using Engine.Battle;
using Table;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// The placeholder battle art against the tables and the action tree: every model, effect and
/// picture a shipped row names exists and reads, and every role model has each clip its action
/// tree plays, with the attachment points the effects bind to. What keeps art and data in step.
/// </summary>
public sealed class BattleArtTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly EngineHost host;
    private readonly GameTableManager tables;

    public BattleArtTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Content });
        var result = TableLoader.LoadAll(new ContentFolderTableSource(Content), "des", 0.066f);
        // A table that fails to load stops each test here with the loader's own description,
        // before a lookup can fail less clearly.
        Assert.True(result.success, result.Describe());
        tables = result.manager;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own host and
    /// releases it here.
    /// </summary>
    public void Dispose() => host.Dispose();

    private ClipSet Model(string path) => ClipSetLibrary.Of(host.World).Load(path);

    /// <summary>
    /// A null, an empty text or "-1" in a table cell counts as no resource; such names are skipped
    /// rather than looked up.
    /// </summary>
    private static bool None(string res) => string.IsNullOrEmpty(res) || res == "-1";

    [Fact]
    public void EveryRoleModelHasTheClipsOfItsActionTreeAndItsAttachmentPoints()
    {
        // Gathers misses across the roles so one run reports them together; the asserts inside the
        // loop stop at the first.
        var broken = new List<string>();
        // ToDictionary throws on a repeated key, so tree names must be unique in the XML.
        var trees = XDocument.Load(Path.Combine(Content, "Temp", "RoleActionTree.xml")).Root.Elements().ToDictionary(e => (string)e.Attribute("name"));
        var roles = tables.GetTable<RoleTable>().configs;
        Assert.NotEmpty(roles);
        foreach (var role in roles)
        {
            var model = Model(role.warRes);
            if (model == null)
            {
                broken.Add(role.id + ": no model " + role.warRes);
                continue;
            }
            Assert.True(trees.TryGetValue(role.roleActionXml, out var tree), role.id + " has no action tree " + role.roleActionXml);
            foreach (var action in tree.Descendants("action").Where(a => a.Value != "-1"))
            {
                foreach (var name in RoleTable.AnimationNames(action.Value))
                {
                    var clip = model.FindClip(name);
                    if (clip == null || clip.Duration <= 0f)
                        broken.Add(role.warRes + " lacks clip " + name);
                }
            }
            foreach (var point in new[] { "root", "body", "head" })
            {
                foreach (var side in new[] { "F_", "B_" })
                {
                    if (!model.TryGetPoint(side + point, out _))
                        broken.Add(role.warRes + " lacks point " + side + point);
                }
            }
            Assert.False(model.Sheet.IsPlaceholder, role.warRes + " has no sheet");
            Assert.Equal(0, model.Sheet.Texture.Height % model.FrameHeight);
            // The highest row must stay below the number of rows: a sheet 512 high with frames of
            // 128 has 4 rows and allows 0 to 3. The check above makes that division exact.
            Assert.True(model.Clips.Max(c => c.Row) < model.Sheet.Texture.Height / model.FrameHeight, role.warRes + " names rows beyond its sheet");
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    [Fact]
    public void EveryModelAndEffectTheBattleTablesNameExists()
    {
        // Pairs each name with its row so a failure says which row to look at; blanks go in too
        // and are filtered at the end.
        var names = new List<(string Row, string Res)>();
        foreach (var b in tables.GetTable<SkillBulletItemTable>().configs)
        {
            names.Add(("bullet " + b.id, b.modelRes));
            names.Add(("bullet " + b.id, b.hitEffect));
            names.Add(("bullet " + b.id, b.timeEndEffect));
        }
        foreach (var t in tables.GetTable<SkillTerrainItemTable>().configs)
        {
            names.Add(("terrain item " + t.id, t.modelRes));
            names.Add(("terrain item " + t.id, t.removeEffectUrl));
            names.Add(("terrain item " + t.id, t.triggerModelRes));
        }
        foreach (var b in tables.GetTable<BuffTable>().configs)
        {
            // Transfiguration names an action tree, not a model.
            if (b.modelType != 2)
                names.Add(("buff " + b.id, b.modelRes));
            names.Add(("buff " + b.id, b.removeModelRes));
        }
        foreach (var s in tables.GetTable<SkillTable>().configs)
        {
            names.Add(("skill " + s.id, s.skillEffectUrl));
            // One cell can hold several effects: "a|b" gives two names. A null cell becomes "-1",
            // which None drops later.
            foreach (var part in (s.hitEffectModelRes ?? "-1").Split('|'))
                names.Add(("skill " + s.id, part));
        }
        names.Add(("critical hit", tables.GetTable<ConstantTable>().constantConfig.critEffectUrl));
        // Distinct folds repeats: a bullet whose model and hit effect name the same missing path
        // is reported once.
        var missing = names.Where(n => !None(n.Res) && Model(n.Res) == null).Select(n => n.Row + ": " + n.Res).Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // Guards against an empty pass: if the tables named almost nothing, missing would be empty
        // and the check above would hold. Repeated names count.
        Assert.True(names.Count(n => !None(n.Res)) >= 8);
    }

    [Theory]
    [InlineData("Flower/RedFlower", "F_0_chuxian_001|F_0_atstand_001|F_0_atstand_002|F_0_huachuxian_001|F_0_huaatstand_001|F_0_huadie_001|F_0_die_001")]
    [InlineData("Flower/BlueFlower", "F_0_chuxian_001|F_0_atstand_001|F_0_atstand_002|F_0_huachuxian_001|F_0_huaatstand_001|F_0_huadie_001|F_0_die_001")]
    [InlineData("Flower/FlowerSprite", "F_0_chuxian_001|F_0_atstand_001|B_0_atstand_001|F_0_atstand_002|B_0_atstand_002|F_0_huanhuxiaoshi_001|F_0_xiaoshi_001")]
    [InlineData("Flag/RedFlag", "daiji|huanhu|jingkong")]
    [InlineData("Flag/BlueFlag", "daiji|huanhu|jingkong")]
    [InlineData("Crystal/RedCrystal", "F_0_chuxian_001|F_0_daiji_001|F_0_shangsheng_001|F_0_siwangi_001|F_0_xialuo_001")]
    [InlineData("Crystal/BlueCrystal", "F_0_chuxian_001|F_0_daiji_001|F_0_shangsheng_001|F_0_siwangi_001|F_0_xialuo_001")]
    [InlineData("Crystal/YellowCrystal", "F_0_chuxian_001|F_0_daiji_001|F_0_shangsheng_001|F_0_siwangi_001|F_0_xialuo_001")]
    [InlineData("Terrain/SnapTrap", "01|02|03|04")]
    [InlineData("Terrain/Web", "01|02|03|04")]
    [InlineData("Teleport/TeleportPoint", "idle")]
    public void CaptureObjectsTrapsAndTeleportsHaveTheClipsTheirViewsPlay(string path, string clips)
    {
        var model = Model(path);
        Assert.NotNull(model);
        Assert.False(model.Sheet.IsPlaceholder);
        // The pattern fails on a null clip as well as on one with zero duration.
        Assert.All(clips.Split('|'), c => Assert.True(model.FindClip(c) is { Duration: > 0f }, path + " lacks " + c));
    }

    [Theory]
    [InlineData("Others/Shadow")]
    [InlineData("Others/FlowerRange")]
    [InlineData("Others/SkillRange")]
    [InlineData("Others/Cowweb")]
    [InlineData("Effect/Spark")]
    [InlineData("Ground/Grass")]
    [InlineData("Ground/Dirt")]
    [InlineData("Ground/Stone")]
    public void GroundPicturesAndTexturesExist(string path)
    {
        Assert.False(Engine.UI.UIResources.Of(host.World).Sprites.Load(path).IsPlaceholder, path);
    }

    [Fact]
    public void TheLandingCirclesTheConstantsNameExist()
    {
        var c = tables.GetTable<ConstantTable>().constantConfig;
        foreach (var path in new[] { c.selfTipsRes, c.enemyTipsRes })
            Assert.False(Engine.UI.UIResources.Of(host.World).Sprites.Load(path).IsPlaceholder, path);
    }
}

/// <summary>The shipped battle art is what the generator makes now, byte for byte.</summary>
public class BattleArtGeneratorTests
{
    [Fact]
    public void TheGeneratorWritesExactlyTheShippedArt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "battle-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var entry = System.Reflection.Assembly.Load("BattleArt").EntryPoint;
            // The entry point takes one string array, hence the outer object array. It must return
            // int 0; a void entry point would yield null and fail.
            Assert.Equal(0, entry.Invoke(null, new object[] { new[] { dir } }));
            var made = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            // Without this floor a generator that wrote nothing would leave differ empty and pass.
            Assert.True(made.Length > 60, made.Length + " files");
            string shipped = Path.Combine(AppContext.BaseDirectory, "content");
            // A file differs if it is absent from the shipped folder or its bytes are unlike. The
            // existence test comes first because ReadAllBytes throws on a missing file.
            var differ = made
                .Select(f => Path.GetRelativePath(dir, f))
                .Where(rel => !File.Exists(Path.Combine(shipped, rel)) || !File.ReadAllBytes(Path.Combine(shipped, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, rel))))
                .ToList();
            Assert.True(differ.Count == 0, "run tools/BattleArt again; these differ from the shipped art:\n" + string.Join("\n", differ));
        }
        finally
        {
            // The folder may not exist if the generator failed early, and Delete would then throw
            // and hide the first failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
