/*
 * Checks how JSON templates become live object trees and how mistakes in them are reported. Loader
 * pairs an in-memory set of files with a registry that maps type names to components; Instantiate
 * reads a template by path, builds the nodes, binds fields, values and operations, and lets the
 * components wake. The Box template with its ConfirmBox component serves as the good case, and the
 * rejection test breaks it one replacement at a time. The registry's delayed registrations are
 * tested on their own.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TemplateTests
{
    /// <summary>A screen as the client writes them: named children in fields, operations for buttons.</summary>
    public sealed class ConfirmBox : Component
    {
        public Text titleText;
        public Button okButton;
        public GameObject closeRoot;
        public Image[] stars;
        // Only the template's field bindings set it.
#pragma warning disable CS0649
        private Text __hidden;
#pragma warning restore CS0649
        public float hideTime;
        public int count;
        public bool modal;
        public string caption;
        public System.Numerics.Vector2 limit;
        /// <summary>
        /// Not open to "values": a template that names it is rejected, and a good one leaves it at
        /// 7.
        /// </summary>
        private int __secret = 7;
        public bool awakeSawFields;
        public bool awakeSawValues;
        public readonly List<string> calls = new List<string>();

        public Text Hidden => __hidden;

        public int Secret => __secret;

        /// <summary>
        /// Notes what was already set when Awake ran, because a screen's Awake may use its fields
        /// and values at once. Checking them after Instantiate would not show the order.
        /// </summary>
        public override void Awake()
        {
            awakeSawFields = titleText != null && okButton != null;
            awakeSawValues = hideTime == 1.5f && count == 3 && modal && caption == "hi" && limit == new System.Numerics.Vector2(-2f, 4.5f);
        }

        public void OnClickOK() => calls.Add("ok");

        public void OnToggleSound(bool on) => calls.Add("sound " + on);
    }

    /// <summary>
    /// The rejection cases search this text for exact fragments, so a change of wording or spacing
    /// here has to be made in their data as well. Paths under "fields" start below the root node,
    /// and positions count upwards from the centre.
    /// </summary>
    private const string Box = """
        {
          // A hand-written box: a dimmed backdrop, a panel with a title, stars and two buttons.
          "screen": {
            "type": "ConfirmBox",
            "fields": { "titleText": "Bg/Title", "okButton": "Bg/BtnOK", "closeRoot": "Bg", "stars": ["Bg/Star1", "Bg/Star2"], "__hidden": "Bg/Title" },
            "values": { "hideTime": 1.5, "count": 3, "modal": true, "caption": "hi", "limit": [-2, 4.5] }
          },
          "root": {
            "stretch": true,
            "widgets": [ { "type": "Image", "color": "#00000080" } ],
            "children": [
              { "name": "Bg", "size": [500, 300],
                "widgets": [ { "type": "Image", "imageType": "Sliced" } ],
                "children": [
                  { "name": "Title", "anchor": [0.5, 1], "pivot": [0.5, 1], "position": [0, -10], "size": [400, 40],
                    "widgets": [ { "type": "Text", "text": "<b>Quit?</b>", "fontSize": 28, "alignment": "UpperCenter" } ] },
                  { "name": "Star1", "widgets": [ { "type": "Image", "fillMethod": "Radial360", "imageType": "Filled", "fillAmount": 0.5 } ] },
                  { "name": "Star2", "active": false, "widgets": [ { "type": "Image" } ] },
                  { "name": "BtnOK", "position": [-100, -100], "size": [160, 60],
                    "widgets": [ { "type": "Image" }, { "type": "Button", "onClick": "OnClickOK", "pressedColor": "#C0C0C0" } ] },
                  { "name": "Sound", "position": [100, -100], "size": [60, 60],
                    "widgets": [ { "type": "Image" }, { "type": "Toggle", "graphic": "Check", "onValueChanged": "OnToggleSound" } ],
                    "children": [ { "name": "Check", "widgets": [ { "type": "Image", "raycastTarget": false } ] } ] }
                ] }
            ]
          }
        }
        """;

    /// <summary>A part of a screen's template that carries a component of its own.</summary>
    public sealed class DetailPart : Component
    {
        public Text title;
        public GameObject[] rows;
    }

    private static TemplateLoader Loader(Dictionary<string, string> files)
    {
        var registry = new ComponentRegistry().Register<ConfirmBox>().Register<DetailPart>();
        // A source answers null for a path it does not have, which GetValueOrDefault does for a
        // missing key.
        return new TemplateLoader(p => files.GetValueOrDefault(p), registry);
    }

    [Fact]
    public void InstantiationBuildsTheTreeBindsFieldsAndOperations()
    {
        using var ui = new UIKit();
        var loader = Loader(new() { ["UI/GamePopup/Panel_Confirm"] = Box });
        var layer = ui.Node("Layer1").Transform;
        var obj = loader.Instantiate("UI/GamePopup/Panel_Confirm", layer);
        // The root has no "name" of its own, so the object is called after the last part of the
        // path, with "(Clone)" added.
        Assert.Equal("Panel_Confirm(Clone)", obj.Name);
        Assert.Same(layer, obj.Transform.Parent);
        Assert.NotNull(ui.World.Find("UIRoot/Layer1/Panel_Confirm(Clone)/Bg/BtnOK"));
        var box = obj.GetComponent<ConfirmBox>();
        Assert.True(box.awakeSawFields);
        Assert.True(box.awakeSawValues);
        Assert.Equal(7, box.Secret);
        Assert.Equal("<b>Quit?</b>", box.titleText.Value);
        Assert.Equal("Quit?", box.titleText.VisibleText);
        // Two fields given the same path receive the same component, not a copy.
        Assert.Same(box.titleText, box.Hidden);
        Assert.Equal("Bg", box.closeRoot.Name);
        Assert.Equal(2, box.stars.Length);
        // Star2 starts inactive and is still found and bound.
        Assert.False(box.stars[1].GameObject.ActiveSelf);
        Assert.Equal(0.5f, box.stars[0].FillAmount);

        ui.Frame(2);
        // Template positions run upwards and screen positions downwards, so BtnOK at -100,-100
        // from the centre 568,320 is clicked at 468,420. The toggle starts off, so its first click
        // reports True.
        ui.Click(new System.Numerics.Vector2(568 - 100, 320 + 100));
        ui.Click(new System.Numerics.Vector2(568 + 100, 320 + 100));
        Assert.Equal(new[] { "ok", "sound True" }, box.calls);

        // A second instance is a separate tree with the same name.
        var again = loader.Instantiate("UI/GamePopup/Panel_Confirm", layer);
        Assert.Equal("Panel_Confirm(Clone)", again.Name);
        Assert.NotSame(box, again.GetComponent<ConfirmBox>());
    }

    /// <summary>Another component to register a name with.</summary>
    public sealed class OtherBox : Component
    {
    }

    [Theory]
    // What the later registrations name, looked up before they ran, is found, and they run once.
    [InlineData("", "ConfirmBox", true, typeof(ConfirmBox))]
    // A name registered before them is replaced by theirs, as if they had been made at once.
    [InlineData("before", "Box", true, typeof(ConfirmBox))]
    // A name registered after them keeps its type, and finding it does not need them.
    [InlineData("after", "Box", false, typeof(OtherBox))]
    // A name nobody registers is still unknown, and asking again runs nothing more.
    [InlineData("", "Missing", true, null)]
    public void RegistrationsMadeLaterRunWhenANameTheyMayRegisterIsLookedUpAndKeepTheOrderTheyWereMadeIn(string otherBox, string name, bool runs, Type expected)
    {
        // Counts the runs of the callback, so both a run too early and a second run are caught.
        int ran = 0;
        var registry = new ComponentRegistry().Register<DetailPart>();
        if (otherBox == "before")
            registry.Register<OtherBox>("Box");
        registry.RegisterLater(r =>
        {
            ran++;
            r.Register<ConfirmBox>().Register<ConfirmBox>("Box");
        });
        if (otherBox == "after")
            registry.Register<OtherBox>("Box");
        Assert.Equal(0, ran);

        bool found = registry.TryGet(name, out var type, out var create);
        Assert.Equal(runs ? 1 : 0, ran);
        Assert.Equal(expected, type);
        Assert.Equal(expected != null, found);
        if (found)
            Assert.IsType(expected, create());
        // Listing the names needs the delayed registrations, so from here on they have run in the
        // "after" case too.
        Assert.Contains("ConfirmBox", registry.Names);
        // Once they ran too, the name is what it was.
        Assert.Equal(found, registry.TryGet(name, out var still, out _));
        Assert.Equal(expected, still);
        Assert.True(registry.TryGet("DetailPart", out var part, out _));
        Assert.Equal(typeof(DetailPart), part);
        // Three lookups and one listing later, the callback has run a single time.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void TheNamesListTheRegistrationsMadeLater()
    {
        var registry = new ComponentRegistry().RegisterLater(r => r.Register<ConfirmBox>()).Register<DetailPart>();

        // Sorted before comparing, so the test does not depend on the order in which the registry
        // lists its names.
        Assert.Equal(new[] { "ConfirmBox", "DetailPart" }, registry.Names.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("\"titleText\": \"Bg/Title\"", "\"titleText\": \"Bg/Caption\"", "Bg/Caption")]
    [InlineData("\"okButton\": \"Bg/BtnOK\"", "\"cancelButton\": \"Bg/BtnOK\"", "cancelButton")]
    [InlineData("\"okButton\": \"Bg/BtnOK\"", "\"okButton\": \"Bg/Title\"", "Bg/Title")]
    [InlineData("\"onClick\": \"OnClickOK\"", "\"onClick\": \"OnClickNo\"", "OnClickNo")]
    [InlineData("\"graphic\": \"Check\"", "\"graphic\": \"Tick\"", "Tick")]
    [InlineData("\"type\": \"ConfirmBox\"", "\"type\": \"System.IO.File\"", "System.IO.File")]
    [InlineData("{ \"type\": \"Image\" }, { \"type\": \"Button\"", "{ \"type\": \"Imag\" }, { \"type\": \"Button\"", "Imag")]
    [InlineData("\"fontSize\": 28", "\"fontSize\": 28, \"colour\": \"#FFFFFF\"", "colour")]
    [InlineData("\"alignment\": \"UpperCenter\"", "\"alignment\": \"Top\"", "alignment")]
    [InlineData("\"count\": 3", "\"counter\": 3", "counter")]
    [InlineData("\"count\": 3", "\"count\": 3.5", "count")]
    [InlineData("\"count\": 3", "\"count\": \"3\"", "count")]
    [InlineData("\"modal\": true", "\"modal\": 1", "modal")]
    [InlineData("\"count\": 3", "\"__secret\": 3", "__secret")]
    [InlineData("\"modal\": true", "\"okButton\": true", "okButton")]
    [InlineData("\"limit\": [-2, 4.5]", "\"limit\": [-2]", "limit")]
    [InlineData("\"limit\": [-2, 4.5]", "\"limit\": [-2, \"4\"]", "limit")]
    [InlineData("\"limit\": [-2, 4.5]", "\"limit\": 3", "limit")]
    public void ATemplateNamingSomethingMissingIsRejectedByName(string from, string to, string name)
    {
        using var ui = new UIKit();
        // Should a fragment no longer occur in Box, Replace changes nothing, the template loads
        // and Assert.Throws fails, so an outdated case cannot pass unnoticed.
        var loader = Loader(new() { ["UI/Broken"] = Box.Replace(from, to) });
        var ex = Assert.Throws<TemplateException>(() => loader.Instantiate("UI/Broken", ui.Root));
        Assert.Equal("UI/Broken", ex.TemplatePath);
        Assert.Equal(name, ex.Name);
        Assert.Contains("UI/Broken", ex.Message);
        Assert.Contains(name, ex.Message);
        // Nothing half-built is left behind.
        Assert.Equal(0, ui.Root.ChildCount);
    }

    [Theory]
    [InlineData("UI/Missing")]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("UI//x")]
    [InlineData("UI\\x")]
    public void MissingOrUnsafePathsAreRefused(string path)
    {
        using var ui = new UIKit();
        var loader = Loader(new());
        // Exists answers false for such a path without throwing, while Instantiate throws and
        // names the path as it was given.
        Assert.False(loader.Exists(path));
        var ex = Assert.Throws<TemplateException>(() => loader.Instantiate(path, ui.Root));
        Assert.Equal(path, ex.TemplatePath);
    }

    [Fact]
    public void TemplatesComeFromTheContentFolderAndEarlierSourcesWin()
    {
        // Declared before the UIKit that reads from it, so it is disposed after it.
        using var content = new TempFolder();
        content.Write("UI/Tip.json", """{ "root": { "widgets": [ { "type": "Text", "text": "from content" } ] } }""");
        using var ui = new UIKit(content.Path);
        var loader = UIResources.Of(ui.World).Templates;
        var tip = loader.Instantiate("UI/Tip", ui.Root);
        Assert.Equal("Tip(Clone)", tip.Name);
        Assert.Equal("from content", tip.GetComponent<Text>().Value);
        // Added after the content folder was set up, this source is still asked first, and
        // although the path was instantiated before, the new text is used. The root's own name
        // replaces the one taken from the path.
        loader.AddSource(p => p == "UI/Tip" ? """{ "root": { "name": "BundleTip" } }""" : null);
        Assert.Equal("BundleTip(Clone)", loader.Instantiate("UI/Tip", ui.Root).Name);
    }

    [Fact]
    public void BadJsonIsReportedWithThePath()
    {
        using var ui = new UIKit();
        // The text stops in the middle of an object, so parsing itself fails. The caller still
        // gets a TemplateException with the path, not a bare JSON error.
        var loader = Loader(new() { ["UI/Bad"] = "{ \"root\": { \"name\": " });
        var ex = Assert.Throws<TemplateException>(() => loader.Instantiate("UI/Bad", ui.Root));
        Assert.Contains("UI/Bad", ex.Message);
    }

    [Fact]
    public void AWidgetComponentsFieldsAreFilledFromChildrenOfItsOwnNode()
    {
        using var ui = new UIKit();
        // Paths in a widget's "fields" start at the node that carries the widget, so it says
        // "Title" and not "Detail/Title". A and B have no widgets, since a GameObject field binds
        // the node itself.
        string template = """
            {
              "screen": { "type": "ConfirmBox" },
              "root": {
                "children": [
                  { "name": "Detail", "widgets": [ { "type": "DetailPart", "fields": FIELDS } ],
                    "children": [
                      { "name": "Title", "widgets": [ { "type": "Text", "text": "hello" } ] },
                      { "name": "A" }, { "name": "B" }
                    ] }
                ]
              }
            }
            """.Replace("FIELDS", "{ \"title\": \"Title\", \"rows\": [\"A\", \"B\"] }");
        var loader = Loader(new() { ["UI/Part"] = template });
        var obj = loader.Instantiate("UI/Part", ui.Node("Layer1").Transform);
        var part = obj.Transform.Find("Detail").GameObject.GetComponent<DetailPart>();
        Assert.Equal("hello", part.title.Value);
        // The array keeps the order in which the template lists the paths.
        Assert.Equal(new[] { "A", "B" }, part.rows.Select(r => r.Name));
    }
}
