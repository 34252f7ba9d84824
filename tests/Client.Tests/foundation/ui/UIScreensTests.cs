using Engine;
using Engine.UI;

namespace Client.Tests.foundation.ui;

public class UIScreensTests
{
    public static TheoryData<string, Type> Screens => new()
    {
        { Login.LoginSystem.PanelTemplate, typeof(Login.LoginMainPannel) },
        { Home.HomeSystem.MainPanelTemplate, typeof(Home.HomeRootPanelNew) },
        { Login.LoginMainPannel.AccountItemTemplate, typeof(Home.AccountItem) },
        { Home.ChangePlayerNameUI.Template, typeof(Home.ChangePlayerNameUI) },
        { War.InputUI.RES_NAME, typeof(War.InputUI) },
        { War.RoleHPUI.RES_NAME, typeof(War.RoleHPUI) },
        { War.RoleDamageUIShow.RES_NAME, typeof(War.RoleDamageUIShow) },
        { War.PlayerDeadUI.RES_NAME, typeof(War.PlayerDeadUI) },
        { War.WarLoadingUI.RES_NAME, typeof(War.WarLoadingUI) },
        { War.WarEventShowUI.RES_NAME, typeof(War.WarEventShowUI) },
        { War.TinyMapUI.RES_NAME, typeof(War.TinyMapUI) },
        { War.KillAnimationUI.RES_NAME, typeof(War.KillAnimationUI) },
        { War.KillInfomationUI.RES_NAME, typeof(War.KillInfomationUI) },
        { War.EventShowUI.RES_NAME, typeof(War.EventShowUI) },
        { "UI/War/EventItems/StaticTextEventItem", typeof(Common.StaticTextEventItem) },
        { "UI/War/EventItems/TimeLastEventItem", typeof(War.TimeLastEventItem) },
        { "UI/War/EventItems/BossEventItem", typeof(War.BossEventItem) },
        { "UI/War/EventItems/FlowerEventItem", typeof(War.FlowerEventItem) },
        { War.TalentSelectUI3.RES_NAME, typeof(War.TalentSelectUI3) },
        { War.FlagMainInfo2.RES_NAME, typeof(War.FlagMainInfo2) },
        { War.FlagMainInfo2.RES_REVERSE_NAME, typeof(War.FlagMainInfo2) },
        { War.FlagMainInfo.RES_NAME, typeof(War.FlagMainInfo) },
        { War.FlagScoreboard.RES_NAME, typeof(War.FlagScoreboard) },
        { War.FlagScoreboard.RES_REVERSE_NAME, typeof(War.FlagScoreboard) },
        { War.WarFlowerUI.RES_NAME, typeof(War.WarFlowerUI) },
        { War.RoleFireSkillUI.RES_NAME, typeof(War.RoleFireSkillUI) },
        { War.Try.TrySetting.RES_NAME, typeof(War.Try.TrySetting) },
        { War.DragPannelUI.RES_NAME, typeof(War.DragPannelUI) },
        { War.DoubleScoreUILogic.RES_NAME, typeof(War.DoubleScoreUILogic) },
        { War.WarTinyButtonUI.RES_NAME, typeof(War.WarTinyButtonUI) },
        { War.RTTIUI.RES_NAME, typeof(War.RTTIUI) },
        { War.HeroNodeUI.RES_NAME, typeof(War.HeroNodeUI) },
        { War.FlagWarRoleSelectUI.RES_NAME, typeof(War.FlagWarRoleSelectUI) },
        { WarSelectRole.WarMatchOrDanRoleUI.RES_NAME, typeof(WarSelectRole.WarMatchOrDanRoleUI) },
        { WarSelectRole.WarMatchOrDanSelectHeroPage.RES_NAME, typeof(WarSelectRole.WarMatchOrDanSelectHeroPage) },
        { WarSelectRole.WarMatchOrDanSelectSkillPage.RES_NAME, typeof(WarSelectRole.WarMatchOrDanSelectSkillPage) },
        { WarSelectRole.WarMatchRoleUI.RES_NAME, typeof(WarSelectRole.WarMatchRoleUI) },
        { WarSelectRole.WarMatchSelectHeroPage.RES_NAME, typeof(WarSelectRole.WarMatchSelectHeroPage) },
        { WarSelectRole.WarMatchSelectItemPage.RES_NAME, typeof(WarSelectRole.WarMatchSelectItemPage) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryWidgetOfAShippedScreenIsBoundByItsTemplate(string path, Type screen)
    {
        using var host = new ClientTestHost();
        host.Frames();
        var open = typeof(UIScreens).GetMethod(nameof(UIScreens.Open), new[] { typeof(string), typeof(int) }).MakeGenericMethod(screen);
        var component = (Component)open.Invoke(null, new object[] { path, CommStaticVariable.PopUp_FirstHierarchy });
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), component.Transform.Parent);
        var unbound = screen.GetFields()
            .Where(f => f.FieldType == typeof(GameObject) && f.GetValue(component) == null)
            .Select(f => f.Name);
        Assert.Empty(unbound);
    }

    public static TheoryData<string, string> BadTemplates => new()
    {
        { "UI/NoSuchPanel", "does not exist" },
        { "UI/Plain", "has no " + nameof(Home.HomeRootPanelNew) },
        { "UI/Broken", "not valid JSON" },
        { "UI/UnknownWidget", "unknown widget type" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void AMissingOrBrokenTemplateIsAnErrorNamingThePathOnBothRoutes(string path, string reason)
    {
        using var content = BadContent();
        using var host = new ClientTestHost(contentFolder: content.Path);
        host.Frames();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        int before = layer.ChildCount;
        using var log = PlatformLog.Capture();

        Assert.Null(UIScreens.Open<Home.HomeRootPanelNew>(path, CommStaticVariable.PopUp_FirstHierarchy));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(path, StringComparison.Ordinal) && l.Line.Contains(reason, StringComparison.Ordinal));
        Assert.Null(KTUI.UINodeSystem.instance.CreateUINode<Home.OKMsgBox>(path, layer));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Line.Contains(path, StringComparison.Ordinal)));
        // Nothing half-made stays behind on the layer.
        Assert.Equal(before, layer.ChildCount);
    }

    [Fact]
    public void AnExceptionInAScreensAwakeReachesTheCallerWithItsStackAndIsNotAMissingScreen()
    {
        using var content = BadContent();
        using var host = new ClientTestHost(contentFolder: content.Path);
        host.Frames();
        UIResources.Of(host.Host.World).Templates.Registry.Register<ThrowingScreen>();
        UIResources.Of(host.Host.World).Templates.Registry.Register<ThrowingNode>();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        int before = layer.ChildCount;
        using var log = PlatformLog.Capture();

        var thrown = Assert.Throws<InvalidOperationException>(() => UIScreens.Open<ThrowingScreen>("UI/Throwing", layer));
        Assert.Equal(ThrowingScreen.Reason, thrown.Message);
        Assert.Contains(nameof(ThrowingScreen) + "." + nameof(ThrowingScreen.Awake), thrown.StackTrace);
        var node = Assert.Throws<InvalidOperationException>(() => KTUI.UINodeSystem.instance.CreateUINode<ThrowingNode>("UI/ThrowingNode", layer));
        Assert.Contains(nameof(ThrowingNode) + "." + nameof(ThrowingNode.Awake), node.StackTrace);

        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("UI/Throwing", StringComparison.Ordinal));
        Assert.Equal(before, layer.ChildCount);
    }

    private static TempContent BadContent()
    {
        var content = new TempContent();
        content.Write("UI/Plain", """{ "root": { "name": "Plain" } }""");
        content.Write("UI/Broken", """{ "root": { "name": "Broken" """);
        content.Write("UI/UnknownWidget", """{ "root": { "name": "W", "widgets": [ { "type": "NoSuchWidget" } ] } }""");
        content.Write("UI/Throwing", """{ "screen": { "type": "ThrowingScreen" }, "root": { "name": "Throwing", "children": [ { "name": "Child" } ] } }""");
        content.Write("UI/ThrowingNode", """{ "screen": { "type": "ThrowingNode" }, "root": { "name": "ThrowingNode" } }""");
        return content;
    }

    public sealed class ThrowingScreen : Component
    {
        public const string Reason = "the screen's own fault";

        public override void Awake() => throw new InvalidOperationException(Reason);
    }

    public sealed class ThrowingNode : KTUI.TUINode<ThrowingNode>
    {
        public override void Awake() => throw new InvalidOperationException(ThrowingScreen.Reason);
    }

    private sealed class TempContent : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));

        public void Write(string template, string json)
        {
            string file = System.IO.Path.Combine(Path, template + ".json");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file));
            File.WriteAllText(file, json);
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
