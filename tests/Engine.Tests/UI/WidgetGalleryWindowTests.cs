/*
 * Draws one template in the real window and judges it by its pixels. The test writes the content
 * to a temporary folder, instantiates the template, and captures the screen first with blank texts
 * and then with those of one language. As only the texts differ, the pixels that change inside a
 * label's rectangle are taken as its glyphs. The window is shared with other tests, so the test
 * undoes its changes to the world's resources at the end.
 */
using Engine.Tests.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The sample template with every widget, drawn in the real window in English and in Chinese.</summary>
[Collection("Window")]
public class WidgetGalleryWindowTests
{
    /// <summary>
    /// Nothing here assigns the widget fields: Instantiate has to fill them, as the test uses them
    /// straight afterwards. The class must be registered with the template loader's registry.
    /// </summary>
    public sealed class GalleryScreen : Component
    {
        public Text title;
        public Text body;
        public Text buttonLabel;
        public Text disabledLabel;
        public Text toggleLabel;
        public InputField input;
        public Text[] rows;
        public Text missing;
        public int okClicks;

        public void OnOK() => okClicks++;
    }

    /// <summary>
    /// SetTexts reads these by position: title, body, button, disabled, toggle, input, then three
    /// rows. A new language needs all nine in this order.
    /// </summary>
    private static readonly Dictionary<string, string[]> Texts = new()
    {
        ["en"] = ["Widget gallery", "Prices: ₹99 and ￥12. <color=#FFA61A>Gold</color> and <b>bold</b> words wrap here.", "OK", "Locked", "Sound on", "Player_1", "Row one", "Row two", "Row three"],
        ["zh"] = ["控件一览", "价格：₹99 和 ￥12。<color=#FFA61A>金币</color>与<b>粗体</b>文字在这里换行。", "确定", "锁定", "开启声音", "玩家一号", "第一行", "第二行", "第三行"],
    };

    private readonly WindowFixture window;

    public WidgetGalleryWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    private static void WriteContent(string folder)
    {
        string samples = Path.Combine(AppContext.BaseDirectory, "UISamples");
        Directory.CreateDirectory(Path.Combine(folder, "UI", "Samples"));
        File.Copy(Path.Combine(samples, "Panel_WidgetGallery.json"), Path.Combine(folder, "UI", "Samples", "Panel_WidgetGallery.json"));
        // PngWriter creates the Art folder, so this must run before the JSON beside it is written.
        // The frame is 12 pixels wide (64 - 12 = 52), matching the border given there.
        PngWriter.Write(Path.Combine(folder, "Art", "panel.png"), 64, 64, (x, y) =>
            x < 12 || y < 12 || x >= 52 || y >= 52 ? ((byte)200, (byte)170, (byte)90, (byte)255) : ((byte)46, (byte)54, (byte)70, (byte)255));
        File.WriteAllText(Path.Combine(folder, "Art", "panel.png.json"), """{ "border": [12, 12, 12, 12] }""");
        PngWriter.Write(Path.Combine(folder, "Art", "button.png"), 32, 32, (x, y) =>
        {
            byte v = (byte)(x < 4 || y < 4 || x >= 28 || y >= 28 ? 150 : 255);
            return (v, v, v, (byte)255);
        });
        File.WriteAllText(Path.Combine(folder, "Art", "button.png.json"), """{ "border": [6, 6, 6, 6] }""");
    }

    private static void SetTexts(GalleryScreen s, string[] t)
    {
        s.title.Value = t[0];
        s.body.Value = t[1];
        s.buttonLabel.Value = t[2];
        s.disabledLabel.Value = t[3];
        s.toggleLabel.Value = t[4];
        s.input.text = t[5];
        for (int i = 0; i < 3; i++)
            s.rows[i].Value = t[6 + i];
        // The second character has no glyph, as the test asserts later, so this label shows how a
        // missing one is drawn. It is set on each call, whatever texts are passed.
        s.missing.Value = "A\U0010FFFD";
    }

    private byte[] Capture(out int w, out int h)
    {
        // Gives texts set just before the call three frames to reach the screen before its pixels
        // are read.
        for (int i = 0; i < 3; i++)
            window.Host.RunFrame();
        return window.Backend.CaptureScreen(out w, out h);
    }

    /// <summary>Pixels inside a label's screen rectangle that changed between two frames.</summary>
    private int Changed(byte[] a, byte[] b, int w, int h, Text label)
    {
        // Label bounds are in renderer units, while the capture may have another resolution, so
        // both axes are scaled.
        float sx = w / (float)window.Backend.Renderer.Width, sy = h / (float)window.Backend.Renderer.Height;
        label.RectTransform.GetScreenBounds(out float x, out float y, out float rw, out float rh);
        int n = 0;
        // Clamping to the capture keeps the indices valid; a label wholly outside it yields 0.
        for (int py = Math.Max(0, (int)(y * sy)); py < Math.Min(h, (int)((y + rh) * sy)); py++)
        {
            for (int px = Math.Max(0, (int)(x * sx)); px < Math.Min(w, (int)((x + rw) * sx)); px++)
            {
                int i = (py * w + px) * 4;
                // Compares the summed difference of the three colour channels, ignoring the fourth
                // byte. A change of 20 in each gives 60 and does not count; 21 in each gives 63
                // and does.
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60)
                    n++;
            }
        }
        return n;
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("zh")]
    public void EveryWidgetDrawsAndTextsShowTheirGlyphs(string language)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var world = window.Host.World;
        world.MakeCurrent();
        using var content = new TempFolder();
        WriteContent(content.Path);
        var resources = UIResources.Of(world);
        resources.ContentFolder = content.Path;
        // The registry lets the loader create GalleryScreen when the template names it; the
        // content folder must already be written when Instantiate runs.
        resources.Templates = new TemplateLoader(TemplateLoader.FolderSource(() => content.Path), new ComponentRegistry().Register<GalleryScreen>());
        var canvasObj = new GameObject("GalleryCanvas", world);
        canvasObj.AddComponent<Canvas>();
        try
        {
            var gallery = resources.Templates.Instantiate("UI/Samples/Panel_WidgetGallery", canvasObj.Transform);
            Assert.Equal("Panel_WidgetGallery(Clone)", gallery.Name);
            var screen = gallery.GetComponent<GalleryScreen>();
            var blankTexts = new string[9];
            Array.Fill(blankTexts, "");
            SetTexts(screen, blankTexts);
            // SetTexts has just put its own text in this label, so it is cleared separately;
            // otherwise it would look the same in both captures and count as unchanged.
            screen.missing.Value = "";
            var blank = Capture(out int w, out int h);
            SetTexts(screen, Texts[language]);
            var shown = Capture(out int w2, out int h2);
            // Changed indexes both captures with one width and height, so they must agree.
            Assert.Equal((w, h), (w2, h2));

            // Saves a picture only when the variable names a folder; no assertion depends on it.
            if (Environment.GetEnvironmentVariable("UI_SCREENSHOT_DIR") is { Length: > 0 } dir)
                window.Backend.SaveScreenshot(Path.Combine(dir, "gallery-" + language + ".png"));

            var glyphs = window.Backend.Renderer.Glyphs;
            foreach (var text in Texts[language])
            {
                // Markup is parsed away first, so only visible characters are checked. Runes keep
                // a surrogate pair as one code point, and a space needs no glyph.
                foreach (var rune in RichTextParser.Parse(text).Text.EnumerateRunes())
                    Assert.True(rune.Value == ' ' || glyphs.HasGlyph(rune.Value), "no glyph for U+" + rune.Value.ToString("X4") + " in \"" + text + "\"");
            }
            Assert.False(glyphs.HasGlyph(0x10FFFD));

            var labels = new List<(string Name, Text Label)>
            {
                ("title", screen.title), ("body", screen.body), ("button", screen.buttonLabel), ("disabled", screen.disabledLabel),
                ("toggle", screen.toggleLabel), ("input", screen.input.TextComponent), ("row0", screen.rows[0]),
                ("missing box", screen.missing),
            };
            foreach (var (name, label) in labels)
            {
                label.RectTransform.GetScreenBounds(out _, out _, out float lw, out float lh);
                int changed = Changed(blank, shown, w, h, label);
                // Too few changed pixels mean missing text, too many mean a filled block. At scale
                // 1 a 200 x 30 label must change at least 25 pixels but fewer than 200 * 30 * 0.8
                // = 4800.
                Assert.True(changed >= 25, name + " shows no glyphs (" + changed + " pixels changed)");
                Assert.True(changed < lw * lh * 0.8f * (w / (float)window.Backend.Renderer.Width) * (h / (float)window.Backend.Renderer.Height),
                    name + " is a solid block (" + changed + " pixels changed)");
            }

            // The third row lies below the list's viewport: its mask clips it away.
            Assert.Equal(0, Changed(blank, shown, w, h, screen.rows[2]));

            // The frame as a whole has many colours: sprites, fills, the camera's texture, the grey look.
            var colours = new HashSet<int>();
            // Samples every seventh pixel, at four bytes each, and packs its three colour channels
            // into one int.
            for (int i = 0; i < shown.Length; i += 4 * 7)
                colours.Add(shown[i] << 16 | shown[i + 1] << 8 | shown[i + 2]);
            Assert.True(colours.Count > 40, "only " + colours.Count + " colours");
        }
        finally
        {
            // Runs before the temporary folder is deleted, as that using lies outside the try.
            // Clearing the resources keeps later tests in the same world from loading out of a
            // folder that is gone.
            GameObject.DestroyImmediate(canvasObj);
            resources.Templates = null;
            resources.ContentFolder = null;
        }
    }
}
