/*
 * Checks that the shipped UI templates and the client's registered screen types fit together, and
 * that bad templates fail in a controlled way. ShippedTemplates reads the JSON files directly, and
 * its results both feed the theory and say which fields must be bound once a screen is opened. The
 * failure tests use a temporary content folder instead and try two routes, UIScreens.Open and the
 * node system's CreateUINode. They tell a template that cannot be built, which logs an error and
 * returns null, from an exception in a screen's Awake, which reaches the caller.
 */
using System.Reflection;
using System.Text.Json;
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.foundation.ui;

public class UIScreensTests
{
    /// <summary>The template registry exactly as the client fills it.</summary>
    private static ComponentRegistry ClientRegistry()
    {
        // Both registrations are needed: the screens named by the templates are spread over the
        // client's and the foundation's types.
        var registry = new ComponentRegistry();
        ClientTemplateTypes.Register(registry);
        FoundationTemplateTypes.Register(registry);
        return registry;
    }

    /// <summary>Every shipped template by resource path, with its screen type (null for none) and the widget types it uses.</summary>
    private static IEnumerable<(string Path, string Screen, JsonElement Fields, HashSet<string> Widgets)> ShippedTemplates()
    {
        // Ordinal sorting makes the order of the test cases the same on every machine, as the file
        // system promises none.
        foreach (string file in Directory.GetFiles(ClientTestHost.ShippedContent, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a file into the resource path that callers use: "UI\Panel_Loading.json"
            // becomes "UI/Panel_Loading".
            string path = System.IO.Path.GetRelativePath(ClientTestHost.ShippedContent, file).Replace('\\', '/')[..^".json".Length];
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // JSON files without an object called "root" are other content, not templates, and are
            // passed over.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
                continue;
            string screen = null;
            JsonElement fields = default;
            if (doc.RootElement.TryGetProperty("screen", out var s))
            {
                screen = s.GetProperty("type").GetString();
                if (s.TryGetProperty("fields", out var f))
                    fields = f.Clone();
            }
            var widgets = new HashSet<string>(StringComparer.Ordinal);
            CollectWidgets(root, widgets);
            yield return (path, screen, fields, widgets);
        }
    }

    /// <summary>
    /// Walks the node and its children depth first, adding widget type names to the caller's set;
    /// either property may be absent.
    /// </summary>
    private static void CollectWidgets(JsonElement node, HashSet<string> into)
    {
        if (node.TryGetProperty("widgets", out var ws))
        {
            foreach (var w in ws.EnumerateArray())
                into.Add(w.GetProperty("type").GetString());
        }
        if (node.TryGetProperty("children", out var cs))
        {
            foreach (var c in cs.EnumerateArray())
                CollectWidgets(c, into);
        }
    }

    /// <summary>Every registered type that some shipped template makes its screen, with each such template.</summary>
    public static TheoryData<string, string> RegisteredScreens()
    {
        // Screens missing from the registry are left out here, as they could not be opened; the
        // test below reports those by path and name.
        var registry = ClientRegistry();
        var data = new TheoryData<string, string>();
        foreach (var t in ShippedTemplates())
        {
            if (t.Screen != null && registry.TryGet(t.Screen, out _, out _))
                data.Add(t.Path, t.Screen);
        }
        return data;
    }

    [Fact]
    public void EveryScreenOfAShippedTemplateIsRegistered()
    {
        var registry = ClientRegistry();
        // Projects to text, so that a failure lists the templates and their unregistered screens.
        Assert.Empty(ShippedTemplates().Where(t => t.Screen != null && !registry.TryGet(t.Screen, out _, out _)).Select(t => t.Path + ": " + t.Screen));
    }

    [Theory]
    [MemberData(nameof(RegisteredScreens))]
    public void EveryRegisteredScreenOpensThroughTheRouteWithEveryComponentFieldBound(string path, string typeName)
    {
        Assert.True(ClientRegistry().TryGet(typeName, out Type screen, out _));
        // Fields stays undefined when the template binds none, which is why its kind is checked
        // before it is enumerated below.
        var binding = ShippedTemplates().Single(t => t.Path == path).Fields;
        using var host = new ClientTestHost();
        // The game's services add the foundation's windows to the registry; the bare host has the rest.
        FoundationTemplateTypes.Register(UIResources.Of(host.Host.World).Templates.Registry);
        host.Frames();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        // The screen type is known only at run time, so the generic Open is picked by its (string,
        // Transform) parameters and closed over that type by reflection.
        var open = typeof(UIScreens).GetMethod(nameof(UIScreens.Open), new[] { typeof(string), typeof(Transform) }).MakeGenericMethod(screen);
        var component = (Component)open.Invoke(null, new object[] { path, layer });
        Assert.NotNull(component);
        Assert.Same(layer, component.Transform.Parent);

        var unbound = new List<string>();
        // Every field the template binds holds its widget (each element of a list).
        if (binding.ValueKind == JsonValueKind.Object)
        {
            foreach (var f in binding.EnumerateObject())
            {
                object value = Member(screen, f.Name, component);
                // An array counts as unbound if even one of its elements is null, not only when
                // the array itself is.
                if (value == null || (value is Array arr && arr.Cast<object>().Any(e => e == null)))
                    unbound.Add(f.Name);
            }
        }
        // And no public widget field of the screen is left for a search at run time.
        foreach (var field in screen.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Fields marked NotFromTemplate are exempt, since the template is not expected to fill
            // them.
            if (!IsWidget(field.FieldType) || field.IsDefined(typeof(NotFromTemplateAttribute), true))
                continue;
            object value = field.GetValue(component);
            if (value == null || (value is Array arr && arr.Cast<object>().Any(e => e == null)))
                unbound.Add(field.Name);
        }
        // A field can be added by both loops, so duplicates are removed to name it once in the
        // failure.
        Assert.Empty(unbound.Distinct());
    }

    private static bool IsWidget(Type t)
    {
        // An array is judged by its element type, so Image[] counts as a widget field just as
        // Image does.
        if (t.IsArray)
            t = t.GetElementType();
        return t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
    }

    /// <summary>
    /// Reads a field or property by name, private ones included. Reflection does not return a base
    /// class's private members through the derived type, so each class is searched in turn with
    /// DeclaredOnly, the most derived first. A name found nowhere throws, which exposes a template
    /// that binds a member the screen lacks.
    /// </summary>
    private static object Member(Type type, string name, object of)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            if (t.GetField(name, flags) is FieldInfo f)
                return f.GetValue(of);
            if (t.GetProperty(name, flags) is PropertyInfo p)
                return p.GetValue(of);
        }
        throw new InvalidOperationException(type.Name + " has no member " + name);
    }

    /// <summary>
    /// Pairs each bad path with words that must stand in the same log line as the path, so the
    /// error tells what is wrong as well as where.
    /// </summary>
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
        // Taken before either attempt, so that objects left on the layer by a failed build would
        // show in the final count.
        int before = layer.ChildCount;
        using var log = PlatformLog.Capture();

        Assert.Null(UIScreens.Open<Home.HomeRootPanelNew>(path, CommStaticVariable.PopUp_FirstHierarchy));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(path, StringComparison.Ordinal) && l.Line.Contains(reason, StringComparison.Ordinal));
        Assert.Null(KTUI.UINodeSystem.instance.CreateUINode<Home.OKMsgBox>(path, layer));
        // One error from each route. A route that stayed silent or logged twice would break the
        // count of 2.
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
        // The types must be registered first; otherwise the templates would fail as unknown and
        // Awake would never run.
        UIResources.Of(host.Host.World).Templates.Registry.Register<ThrowingScreen>();
        UIResources.Of(host.Host.World).Templates.Registry.Register<ThrowingNode>();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        int before = layer.ChildCount;
        using var log = PlatformLog.Capture();

        // Assert.Throws demands this exact exception type, so a wrapper around the original would
        // fail the test.
        var thrown = Assert.Throws<InvalidOperationException>(() => UIScreens.Open<ThrowingScreen>("UI/Throwing", layer));
        Assert.Equal(ThrowingScreen.Reason, thrown.Message);
        Assert.Contains(nameof(ThrowingScreen) + "." + nameof(ThrowingScreen.Awake), thrown.StackTrace);
        var node = Assert.Throws<InvalidOperationException>(() => KTUI.UINodeSystem.instance.CreateUINode<ThrowingNode>("UI/ThrowingNode", layer));
        Assert.Contains(nameof(ThrowingNode) + "." + nameof(ThrowingNode.Awake), node.StackTrace);

        // "UI/Throwing" is also the start of "UI/ThrowingNode", so this one search covers both
        // screens.
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("UI/Throwing", StringComparison.Ordinal));
        Assert.Equal(before, layer.ChildCount);
    }

    private static TempContent BadContent()
    {
        var content = new TempContent();
        content.Write("UI/Plain", """{ "root": { "name": "Plain" } }""");
        // Cut off before its braces close, so the parser must reject it.
        content.Write("UI/Broken", """{ "root": { "name": "Broken" """);
        content.Write("UI/UnknownWidget", """{ "root": { "name": "W", "widgets": [ { "type": "NoSuchWidget" } ] } }""");
        // The child gives the object some structure to build, so the layer count also shows that a
        // partly built tree is removed.
        content.Write("UI/Throwing", """{ "screen": { "type": "ThrowingScreen" }, "root": { "name": "Throwing", "children": [ { "name": "Child" } ] } }""");
        content.Write("UI/ThrowingNode", """{ "screen": { "type": "ThrowingNode" }, "root": { "name": "ThrowingNode" } }""");
        return content;
    }

    public sealed class ThrowingScreen : Component
    {
        public const string Reason = "the screen's own fault";

        public override void Awake() => throw new InvalidOperationException(Reason);
    }

    /// <summary>
    /// Fails in the same way as ThrowingScreen but derives from TUINode, which the CreateUINode
    /// route requires.
    /// </summary>
    public sealed class ThrowingNode : KTUI.TUINode<ThrowingNode>
    {
        public override void Awake() => throw new InvalidOperationException(ThrowingScreen.Reason);
    }

    private sealed class TempContent : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));

        public void Write(string template, string json)
        {
            // Template names contain a folder, as in "UI/Plain", so the directory is created
            // before the file is written.
            string file = System.IO.Path.Combine(Path, template + ".json");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file));
            File.WriteAllText(file, json);
        }

        public void Dispose()
        {
            // Clearing up is best effort: an IOException, for example from a file still open, must
            // not hide the result of the test.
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
