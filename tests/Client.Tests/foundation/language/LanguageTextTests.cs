/*
 * Covers the language texts from table to label, and the sprite and font holders. The lookups of
 * CommMethod and LanguageController read whichever table manager is current, and building or
 * loading a new one replaces it, so the order of loads matters in these tests. The language is the
 * key stored in the settings under "lan_k": "des" gives the Chinese column and "des1" the English
 * one. The remaining tests check how sprites and fonts are found by name, index or kind.
 */
using Client.Tests.data.tables;
using Engine;
using GameUtils;
using Home;
using Logic;
using Table;

namespace Client.Tests.foundation.language;

public class LanguageTextTests
{
    private static ITableSource Shipped => new ContentFolderTableSource(TableBytes.ShippedContent);

    [Fact]
    public void MissingIdsShowTheTwoFallbackTexts()
    {
        // Nothing keeps this manager: constructing it is enough to make it the one the static
        // lookups use. Its only row is id 5.
        new GameTableManager("des", 0.066f).AddTable<LanguageCnTable>(TableBytes.Language(("5", "五", "five")));
        // The two lookups differ on a missing id: CommMethod shows a marker with the id in it, the
        // controller a single space.
        Assert.Equal("12-->null⊙﹏⊙!", CommMethod.GetStrLanguage(12));
        Assert.Equal("-3-->null⊙﹏⊙!", CommMethod.GetStrLanguage(-3));
        Assert.Equal(" ", new LanguageController(new DeviceSettings()).GetStringById(12));
        Assert.Equal("五", CommMethod.GetStrLanguage(5));
        Assert.Equal("五", new LanguageController(new DeviceSettings()).GetStringById(5));

        // A new manager without tables takes over, so id 5, found a moment ago, is now missing
        // too.
        new GameTableManager("des", 0.066f);
        Assert.Equal("5-->null⊙﹏⊙!", CommMethod.GetStrLanguage(5));
        Assert.Equal(" ", new LanguageController(new DeviceSettings()).GetStringById(5));
        // The root's shared lookup (its quit box) shows the visible marker.
        Assert.Equal("5-->null⊙﹏⊙!", ((ILanguageTexts)new LanguageController(new DeviceSettings())).GetStrLanguage(5));
    }

    /// <summary>
    /// The local table holds the quit question, 140070, but not 140021, which only the full load
    /// brings.
    /// </summary>
    [Theory]
    [InlineData("des1", "Do you want to quit the game?", "Not enough gold.")]
    [InlineData("des", "确定要退出游戏吗？", "金币不足")]
    public void IdOnlyInTheFullTableShowsTheFallbackUntilTheFullLoad(string key, string quit, string gold)
    {
        var settings = new DeviceSettings();
        // The key is stored before the controller is built, so that it starts in that language.
        settings.SetString("lan_k", key);
        var controller = new LanguageController(settings);
        Assert.Equal(key, controller.languageKey);

        TableLoadResult local = controller.LoadLocalTexts(Shipped, 0.066f);
        Assert.True(local.success, local.Describe());
        Assert.Equal(quit, controller.GetStringById(140070));
        Assert.Equal(" ", controller.GetStringById(140021));
        Assert.Equal("140021-->null⊙﹏⊙!", CommMethod.GetStrLanguage(140021));

        // The local manager is destroyed before the full tables take its place.
        local.manager.Destroy();
        TableLoadResult full = controller.LoadAllTables(Shipped, 0.066f);
        Assert.True(full.success, full.Describe());
        // The id known from the local table must give the same text after the switch.
        Assert.Equal(quit, controller.GetStringById(140070));
        Assert.Equal(gold, controller.GetStringById(140021));
        Assert.Equal(gold, CommMethod.GetStrLanguage(140021));
    }

    [Fact]
    public void ShippedLanguageTablesHaveBothColumnsAndTheLocalTextsAgreeWithTheFullOnes()
    {
        // Both loads use "des", so GetStringById on the full table gives the Chinese text that the
        // local rows are compared with below.
        var local = TableLoader.LoadLocalLanguage(Shipped, "des", 0.066f).manager.GetTable<LanguageCnTable>();
        var full = TableLoader.LoadAll(Shipped, "des", 0.066f).manager.GetTable<LanguageCnTable>();
        // A sample of ids that must be present; a missing one is named in the message.
        foreach (int id in new[] { 140070, 230026, 230001, 83, 88, 100000, 139007, 130113 })
            Assert.True(full.indexMap.ContainsKey(id), "id " + id);
        foreach (var row in full.configs)
        {
            Assert.False(string.IsNullOrWhiteSpace(row.simpleChinese), "Chinese text of " + row.id);
            Assert.False(string.IsNullOrWhiteSpace(row.english), "English text of " + row.id);
        }
        // The comparison goes from local to full only: the full table may have more rows, but a
        // text in both must be the same.
        foreach (var row in local.configs)
            Assert.Equal(row.simpleChinese, full.GetStringById(row.id));
    }

    [Fact]
    public void DefaultServicesBuildTheLanguageControllerOnTheHostSettings()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new EngineHost(new HeadlessBackend());
        // Set on this host only, so finding it in the controller proves that the default services
        // read the host's settings.
        host.Settings.SetString("lan_k", "des3");
        var controller = Assert.IsType<LanguageController>(ClientServices.CreateDefault(host).CreateLanguageController(null));
        Assert.Equal("des3", controller.languageKey);
    }

    [Fact]
    public void QuitBoxShowsTheQuestionOfTheLoadedTable()
    {
        var texts = new List<string>();
        var services = new GameRootServices
        {
            CreateLanguageController = _ => new LanguageController(),
            ShowOKCancelBox = (text, ok, cancel) =>
            {
                texts.Add(text);
                return new GameObject("box").AddComponent<SolidRect>();
            },
        };
        // The language is set through the host's settings before the client is built, and the
        // texts are loaded before Escape is pressed, so the box finds its question.
        using var client = new ClientTestHost(services, s => s.SetString("lan_k", "des"));
        new LanguageController().LoadLocalTexts(Shipped, 0.066f);
        client.Frames();
        client.Host.World.Input.SetKey(Key.Escape, true);
        // The key stays down for two frames, yet the list below has one entry: holding it does not
        // open a second box.
        client.Frames(2);
        Assert.Equal(new[] { "确定要退出游戏吗？" }, texts);
    }

    private sealed class Label : Component, ILanguageLabel
    {
        /// <summary>
        /// Starts with a text of its own, so that a label left alone can be told from one that was
        /// filled.
        /// </summary>
        public string text { get; set; } = "old";
    }

    /// <summary>
    /// Id 0 leaves the labels as they are. An id without a row still overwrites them, with the
    /// single space of the missing text.
    /// </summary>
    [Theory]
    [InlineData(140070, "Do you want to quit the game?")]
    [InlineData(0, "old")]
    [InlineData(999999, " ")]
    public void StyleTextFillsItsLabelsWhenItStarts(int id, string expected)
    {
        var services = new GameRootServices { CreateLanguageController = _ => new LanguageController() };
        using var client = new ClientTestHost(services, s => s.SetString("lan_k", "des1"));
        TableLoader.LoadLocalLanguage(Shipped, "des1", 0.066f);
        var obj = new GameObject("styled");
        // Three kinds of label share the object, and one LanguageStyleText has to fill them
        // together.
        var plain = obj.AddComponent<PlainText>();
        plain.Text = "old";
        var label = obj.AddComponent<Label>();
        var widget = obj.AddComponent<Engine.UI.Text>();
        widget.text = "old";
        // The id is set before the first frame, because the labels are filled when the component
        // starts.
        obj.AddComponent<LanguageStyleText>().LanguageID = id;
        client.Frames(2);
        Assert.Equal(expected, label.text);
        Assert.Equal(expected, plain.Text);
        Assert.Equal(expected, widget.text);
    }

    private sealed class Sprite : INamedSprite
    {
        public Sprite(string name) => this.name = name;

        public string name { get; }
    }

    [Fact]
    public void SpriteListFindsByNameAndIndex()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new EngineHost(new HeadlessBackend());
        var manager = new GameObject("sprites").AddComponent<SpriteManager>();
        // Before a list is given, a lookup by name finds nothing and does not throw.
        Assert.Null(manager.GetSpriteByName("a"));
        var a = new Sprite("a");
        var b = new Sprite("b");
        manager.iconSprites = new INamedSprite[] { a, b };
        // The lookup by name is refreshed by hand after the list is assigned.
        manager.RefreshMap();
        Assert.Same(b, manager.GetSpriteByName("b"));
        Assert.Null(manager.GetSpriteByName("c"));
        Assert.Null(manager.GetSpriteByName(null));
        Assert.Same(a, manager.GetSpriteByIndex(0));
        // A name that is not found gives null, but an index past the end throws: the list has only
        // 0 and 1.
        Assert.Throws<IndexOutOfRangeException>(() => manager.GetSpriteByIndex(2));
    }

    [Fact]
    public void ASpriteListLoadsARealSpriteSetInTheSetsOrder()
    {
        using var scene = new Client.Tests.foundation.ui.UIScene();
        var manager = new GameObject("sprites", scene.Host.World).AddComponent<SpriteManager>();
        manager.LoadSet(RewardIcon.CURRENCY_SPRITE_SET);
        var names = RewardUi.SetNames(RewardIcon.CURRENCY_SPRITE_SET);
        Assert.Contains("Icon_Big_gold", names);
        // Compares the order as well as the names, which the lookup by index below relies on.
        Assert.Equal(names, manager.iconSprites.Select(s => s.name));
        var gold = manager.GetEngineSprite("Icon_Big_gold");
        // The same instance must come back by both routes, not merely an equal sprite.
        Assert.Same(RewardUi.SpriteFromSet(RewardIcon.CURRENCY_SPRITE_SET, "Icon_Big_gold"), gold);
        Assert.Same(gold, ((NamedSprite)manager.GetSpriteByIndex(names.ToList().IndexOf("Icon_Big_gold"))).sprite);
        Assert.Null(manager.GetEngineSprite("Icon_Big_nothing"));

        // Loading an unknown set empties the list and the lookup by name, so nothing of the
        // previous set remains.
        manager.LoadSet("UI/SpriteManager/NoSuchSet");
        Assert.Empty(manager.iconSprites);
        Assert.Null(manager.GetSpriteByName("Icon_Big_gold"));
    }

    [Fact]
    public void AFontOfTheHolderDrawsALabelInItsFamily()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new EngineHost(new HeadlessBackend());
        var fonts = new GameObject("fonts").AddComponent<FontsManager>();
        fonts.BangersSDF = new FontAsset("bangers");
        // A font without a family name, which must give the label "default".
        fonts.GongFangTongXin = new FontAsset(null);
        var label = new GameObject("label").AddComponent<Engine.UI.Text>();
        ((FontAsset)fonts.GetFont((int)FontEnum.bangersSDF)).ApplyTo(label);
        Assert.Equal("bangers", label.Font);
        ((FontAsset)fonts.GetFont((int)FontEnum.gongfangtongxin)).ApplyTo(label);
        // The label was in "bangers" until now, so this also shows that a font without a family
        // replaces the earlier one.
        Assert.Equal("default", label.Font);
    }

    private sealed class Font : IFontAsset
    {
        public Font(string name) => this.name = name;

        public string name { get; }
    }

    [Fact]
    public void FontsByKindWithTheSecondFontForAnyOtherValue()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new EngineHost(new HeadlessBackend());
        var fonts = new GameObject("fonts").AddComponent<FontsManager>();
        // The holder is reachable through Single as soon as it is added, before any frame.
        Assert.Same(fonts, FontsManager.Single);
        fonts.GongFangTongXin = new Font("g");
        fonts.BangersSDF = new Font("b");
        fonts.BangersChinsesSDF = new Font("c");
        // Kinds 0, 1 and 2 have their own fonts; 3 and -1 are outside them and get "b", the font
        // of kind 1.
        Assert.Equal(new[] { "g", "b", "c", "b", "b" }, new[] { 0, 1, 2, 3, -1 }.Select(i => fonts.GetFont(i).name));
    }
}
