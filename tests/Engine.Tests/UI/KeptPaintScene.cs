/*
 * Supplies the parts for comparing two ways of painting the same UI. Build fills a world with two
 * canvases and keeps their pieces in public fields; an entry of Changes then alters the scene
 * through those fields, given a frame number; DrawLog turns the draws that follow into text that
 * can be compared as a string. Build has to come first, since the changes read the fields it sets.
 * ShiftingGlyphs and LateTint provide two sources of change that no property set on a graphic
 * would show: new font metrics and a colour set during LateUpdate.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A screen of every kind of thing a canvas paints (sliced, filled and radial images, grey, outlined
/// and coloured texts, a fade, a clipping list laid out by a group, a second canvas), with a table of
/// changes of every kind that alters what it paints. Built alike in two worlds, one canvas keeping
/// its paint and one painting all again, the two must draw the same every frame.
/// </summary>
internal sealed class KeptPaintScene
{
    public Canvas Canvas;
    public Canvas Other;
    public Image Panel;
    /// <summary>
    /// Sits on the panel, so its alpha covers the label, bar, pie and icon beneath it too.
    /// </summary>
    public CanvasGroup Fade;
    public Text Label;
    public Image Bar;
    public Image Pie;
    public Image Icon;
    public RectMask2D Mask;
    public RectTransform List;
    /// <summary>
    /// Entry i is the text inside Rows[i]. Changes that reorder, destroy or add rows leave both
    /// arrays alone, so an index names a row as built, not its present place in the list.
    /// </summary>
    public Text[] RowTexts;
    public Image[] Rows;
    public RectTransform Mover;
    public Image Badge;
    public RectTransform Corner;
    public LateTint Late;
    /// <summary>
    /// The sprite with a border, for slicing; SpriteB has none. Both cover the whole of their
    /// texture.
    /// </summary>
    public Sprite SpriteA;
    public Sprite SpriteB;

    /// <summary>The font the headless runs draw with, whose pages can be rebuilt with other metrics; null on the window.</summary>
    public ShiftingGlyphs Glyphs;

    // A plain node the second canvas is hung under, to be carried under the first canvas and back.
    public RectTransform Holder;

    /// <summary>Headless glyphs whose advances widen each time the pages are rebuilt, as a real font's do when a box becomes a character.</summary>
    internal sealed class ShiftingGlyphs : IGlyphSource
    {
        private readonly HeadlessGlyphs inner = new();
        private int rebuilds;

        public void Rebuild() => rebuilds++;

        /// <summary>
        /// Each rebuild moves the version by a step far larger than one, so it differs from before
        /// even if the inner glyphs' own version moves a little: an inner version of 3 reads 100003
        /// after one rebuild.
        /// </summary>
        public int Version => inner.Version + rebuilds * 100000;

        /// <summary>
        /// Each rebuild adds a quarter of the inner advance: 8 becomes 10 after the first and 12
        /// after the second. Texts laid out earlier therefore no longer have the right widths.
        /// </summary>
        public float Advance(int codepoint, float size) => inner.Advance(codepoint, size) * (1 + rebuilds * 0.25f);

        /// <summary>
        /// Stays the same through a rebuild, so only the widths shift.
        /// </summary>
        public float LineHeight(float size) => inner.LineHeight(size);

        public bool HasGlyph(int codepoint) => inner.HasGlyph(codepoint);

        public void Require(string text) => inner.Require(text);

        public CodepointSet Wanted => inner.Wanted;

        /// <summary>
        /// Answers false without asking the inner glyphs; the metrics here change through Rebuild.
        /// </summary>
        public bool Refresh() => false;
    }

    /// <summary>Sets a colour in its late step from the frame it is told to on, every frame.</summary>
    internal sealed class LateTint : Component
    {
        public Image Target;
        /// <summary>
        /// Off until a change sets it. Target has to be set before that, as LateUpdate uses it
        /// without a check.
        /// </summary>
        public bool Running;
        /// <summary>
        /// Counts only the frames spent running, so the colours start at the same value whenever
        /// the tint is switched on.
        /// </summary>
        private int frames;

        public override void LateUpdate()
        {
            if (!Running)
                return;
            frames++;
            // Red starts at 60 and grows by 20, so the colour differs from one frame to the next.
            // At the eleventh frame the sum is 260, which an unchecked cast to byte turns into 4.
            Target.Color = new Color32((byte)(40 + frames * 20), 90, 200);
        }
    }

    /// <summary>
    /// Puts both canvases and all they hold into the given world. The keep flag goes to KeepsPaint
    /// on the two canvases and nowhere else, so scenes built from the same textures differ in that
    /// alone. Glyphs and Holder stay null: the font change skips a null Glyphs, and the
    /// canvas-carrying change makes the Holder itself.
    /// </summary>
    public static KeptPaintScene Build(World world, Texture a, Texture b, bool keep)
    {
        var s = new KeptPaintScene();
        s.SpriteA = new Sprite("a", a, 0, 0, a.Width, a.Height, new Vector4(6, 6, 6, 6));
        s.SpriteB = new Sprite("b", b, 0, 0, b.Width, b.Height);
        var root = new GameObject("UIRoot", world);
        s.Canvas = root.AddComponent<Canvas>();
        s.Canvas.ScaleWithScreen = false;
        s.Canvas.KeepsPaint = keep;

        var panel = Node(world, "panel", root.Transform, new Vector2(-300, 120), new Vector2(360, 260));
        s.Panel = panel.GameObject.AddComponent<Image>();
        s.Panel.Sprite = s.SpriteA;
        s.Panel.Type = Image.ImageType.Sliced;
        s.Fade = panel.GameObject.AddComponent<CanvasGroup>();
        s.Label = Node(world, "label", panel.Transform, new Vector2(0, 90), new Vector2(300, 40)).GameObject.AddComponent<Text>();
        s.Label.Value = "score 12";
        s.Label.FontSize = 22;
        s.Label.OutlineWidth = 1;
        s.Label.Color = new Color32(250, 240, 120);
        s.Bar = Node(world, "bar", panel.Transform, new Vector2(0, 30), new Vector2(300, 24)).GameObject.AddComponent<Image>();
        s.Bar.Type = Image.ImageType.Filled;
        s.Bar.Method = Image.FillMethod.Horizontal;
        s.Bar.FillAmount = 0.5f;
        // The bar gets no sprite, so an image with nothing but a colour is covered as well.
        s.Bar.Color = new Color32(60, 200, 60);
        s.Pie = Node(world, "pie", panel.Transform, new Vector2(-100, -60), new Vector2(80, 80)).GameObject.AddComponent<Image>();
        s.Pie.Sprite = s.SpriteB;
        s.Pie.Type = Image.ImageType.Filled;
        s.Pie.Method = Image.FillMethod.Radial360;
        s.Pie.FillAmount = 0.3f;
        s.Icon = Node(world, "icon", panel.Transform, new Vector2(60, -60), new Vector2(64, 64)).GameObject.AddComponent<Image>();
        s.Icon.Sprite = s.SpriteB;

        s.List = Node(world, "list", root.Transform, new Vector2(250, 0), new Vector2(240, 200));
        // The rows are 260 wide in a list of 240, and four heights of 60 with three gaps of 6 come
        // to 258 against 200, so the mask has something to cut both across and down.
        s.Mask = s.List.GameObject.AddComponent<RectMask2D>();
        s.List.GameObject.AddComponent<Image>().Color = new Color32(30, 30, 40);
        var group = s.List.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 6;
        s.Rows = new Image[4];
        s.RowTexts = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var row = Node(world, "row" + i, s.List.Transform, default, new Vector2(260, 60));
            s.Rows[i] = row.GameObject.AddComponent<Image>();
            s.Rows[i].Color = new Color32((byte)(80 + i * 40), 60, 120);
            s.RowTexts[i] = Node(world, "text" + i, row.Transform, default, new Vector2(200, 30)).GameObject.AddComponent<Text>();
            // Only the last row starts out with markup, which gives the change that turns rich
            // text off there something to alter.
            s.RowTexts[i].Value = i == 3 ? "<color=#00ff00>row</color> 3" : "row " + i;
            s.RowTexts[i].FontSize = 18;
        }

        s.Mover = Node(world, "mover", root.Transform, new Vector2(0, -200), new Vector2(120, 30));
        s.Badge = s.Mover.GameObject.AddComponent<Image>();
        s.Badge.Color = new Color32(200, 40, 40);
        // A child with a text of its own: when the mover moves, this has to follow although
        // nothing was set on it.
        Node(world, "name", s.Mover.Transform, new Vector2(0, 24), new Vector2(120, 20)).GameObject.AddComponent<Text>().Value = "player";
        s.Late = s.Mover.GameObject.AddComponent<LateTint>();
        s.Late.Target = s.Badge;

        // A root of its own, so the two canvases are separate trees until a change hangs one under
        // the other.
        var other = new GameObject("Other", world);
        s.Other = other.AddComponent<Canvas>();
        s.Other.ScaleWithScreen = false;
        s.Other.KeepsPaint = keep;
        s.Corner = Node(world, "corner", other.Transform, new Vector2(420, 220), new Vector2(100, 100));
        s.Corner.GameObject.AddComponent<Image>().Color = new Color32(20, 120, 220);
        return s;
    }

    /// <summary>
    /// Makes a node with one half for both of the first placement values, so every position in
    /// Build is given on the same footing. The parent is set before the placement is made.
    /// </summary>
    private static RectTransform Node(World world, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, world);
        obj.Transform.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>
    /// The changes, by name; each is made in one frame before the frame is drawn, except where it
    /// says it goes on: a change that goes on is made again every frame after (frame counts from 0).
    /// </summary>
    public static readonly (string Name, Action<KeptPaintScene, int> Change)[] Changes =
    {
        ("colour", (s, f) => s.Icon.Color = new Color32(255, 0, 0)),
        ("state tint", (s, f) => s.Bar.StateTint = new Color32(128, 128, 128)),
        ("grey", (s, f) => s.Icon.Grey = true),
        ("fill amount", (s, f) => s.Bar.FillAmount = 0.8f),
        ("radial fill amount", (s, f) => s.Pie.FillAmount = 0.65f),
        ("fill origin and direction", (s, f) => { s.Pie.FillOrigin = 2; s.Pie.FillClockwise = false; }),
        ("image type", (s, f) => s.Panel.Type = Image.ImageType.Simple),
        ("slicing border", (s, f) => s.Panel.Border = new Vector4(2, 2, 2, 2)),
        ("sprite swap", (s, f) => s.Icon.Sprite = s.SpriteA),
        ("sprite removed", (s, f) => s.Pie.Sprite = null),
        ("text of the same length", (s, f) => s.Label.Value = "score 13"),
        ("text in a list row", (s, f) => s.RowTexts[2].Value = "row 9"),
        ("text size", (s, f) => s.Label.FontSize = 26),
        ("text alignment", (s, f) => s.Label.Alignment = TextAnchor.MiddleRight),
        ("text outline colour", (s, f) => s.Label.OutlineColor = new Color32(0, 0, 255)),
        ("text outline width", (s, f) => s.Label.OutlineWidth = 2),
        ("text rich", (s, f) => { s.Label.RichText = true; s.Label.Value = "<color=#ff0000>score</color> 12"; }),
        ("markup shown as typed", (s, f) => s.RowTexts[3].RichText = false),
        ("object switched off", (s, f) => s.Icon.GameObject.SetActive(false)),
        ("object switched off and on again", (s, f) => s.Icon.GameObject.SetActive(f % 2 == 1)),
        ("graphic disabled", (s, f) => s.Bar.Enabled = false),
        ("fade", (s, f) => s.Fade.Alpha = 0.5f),
        ("fade to nothing and back", (s, f) => s.Fade.Alpha = f % 2 == 0 ? 0f : 1f),
        ("fade disabled", (s, f) => { s.Fade.Alpha = 0.4f; s.Fade.Enabled = f % 2 == 0; }),
        ("moved by its position", (s, f) => s.Mover.AnchoredPosition = new Vector2(10 * f, -200)),
        ("resized", (s, f) => s.Mover.SizeDelta = new Vector2(160, 30)),
        ("scaled", (s, f) => s.Icon.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1)),
        ("turned", (s, f) => s.Icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)),
        ("parent moved, children follow", (s, f) => s.Panel.RectTransform.AnchoredPosition = new Vector2(-280, 100)),
        ("mask switched off", (s, f) => s.Mask.Enabled = false),
        ("row scrolled out of a mask that skips what lies outside", (s, f) => { s.Mask.SkipOutside = true; s.List.GetComponent<VerticalLayoutGroup>().Padding = new Padding(0, 0, -60 * f, 0); }),
        ("rows left outside a mask that skips them, where they were", (s, f) =>
        {
            // Moving the pivot to the top edge and the position from 0 to 100 leaves the 200-high
            // list where it was, since its top was already 200 / 2 = 100 above its middle.
            // Shrinking it then pulls up the bottom edge alone, and the rows keep their places.
            s.Mask.SkipOutside = true;
            s.List.Pivot = new Vector2(0.5f, 1);
            s.List.AnchoredPosition = new Vector2(250, 100);
            // Frame 0 keeps the full height, so the rows are painted inside the mask first. At 40
            // the mask ends within the first row of 60, and the later rows lie outside it without
            // having moved.
            s.List.SizeDelta = new Vector2(240, f == 0 ? 200 : 40);
        }),
        ("mask resized", (s, f) => s.List.SizeDelta = new Vector2(240, 120)),
        ("layout spacing", (s, f) => s.List.GetComponent<VerticalLayoutGroup>().Spacing = 12),
        ("list row order", (s, f) => s.Rows[0].Transform.SetAsLastSibling()),
        ("list row removed", (s, f) => GameObject.Destroy(s.Rows[1].GameObject)),
        ("last list row removed", (s, f) => GameObject.Destroy(s.Rows[3].GameObject)),
        ("list row added", (s, f) =>
        {
            // The frame number is not looked at, so each call adds one more row at the end of the
            // list.
            var row = new GameObject("new row", s.List.GameObject.World);
            row.Transform.SetParent(s.List.Transform, false);
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(260, 40);
            row.AddComponent<Image>().Color = new Color32(250, 250, 250);
        }),
        ("component added", (s, f) => s.Corner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.3f),
        ("graphic removed", (s, f) => GameObject.Destroy(s.Icon)),
        ("moved to the other canvas", (s, f) => s.Icon.Transform.SetParent(s.Corner.Transform, false)),
        ("moved out of the canvas", (s, f) => s.Corner.Transform.SetParent(null, false)),
        ("font pages rebuilt with other metrics", (s, f) => { if (f == 0) s.Glyphs?.Rebuild(); }),
        ("late step colour, every frame", (s, f) => s.Late.Running = true),
        ("colour tween", (s, f) => { if (f == 0) s.Badge.DOColor(new Color32(0, 255, 0), 0.2f); }),
        ("fade tween", (s, f) => { if (f == 0) s.Fade.DOFade(0.2f, 0.2f); }),
        ("position tween", (s, f) => { if (f == 0) s.Mover.DOAnchorPos(new Vector2(200, -150), 0.2f); }),
        ("canvas carried under the other by its holder, changed there, and carried out again", (s, f) =>
        {
            // Needs frames 0 to 3 in order: the holder made in frame 0 is used in frames 1 and 3.
            // The colour is changed in frame 2, while the second canvas is inside the first; later
            // frames do nothing.
            if (f == 0)
            {
                var holder = new GameObject("holder", s.Canvas.World);
                s.Holder = holder.AddComponent<RectTransform>();
                // Both fill their parent, so neither is placed elsewhere under the first canvas than on its own.
                s.Holder.Stretch();
                // The second canvas goes under the holder while that is still outside the first
                // canvas. From then on its holder is moved and the canvas itself is not, so the
                // first canvas gains and loses it through an ancestor.
                s.Other.Transform.SetParent(s.Holder.Transform, false);
                s.Other.RectTransform.Stretch();
            }
            else if (f == 1)
                s.Holder.Transform.SetParent(s.Canvas.Transform, false);
            else if (f == 2)
                s.Corner.GetComponent<Image>().Color = new Color32(250, 200, 0);
            else if (f == 3)
                s.Holder.Transform.SetParent(null, false);
        }),
    };

    /// <summary>Every draw a renderer is handed, written out exactly (floats to the bit), with textures by name.</summary>
    internal sealed class DrawLog : IRenderer
    {
        /// <summary>
        /// One buffer for all calls, so the text keeps their order too: a grey or clip line bears
        /// on the draws after it.
        /// </summary>
        private readonly StringBuilder log = new();

        public int Width { get; init; } = 1136;

        public int Height { get; init; } = 640;

        public IGlyphSource Glyphs => Font;

        /// <summary>
        /// Each log has its own font. A scene's Glyphs must be this same object for a rebuild to
        /// reach what this renderer hands out.
        /// </summary>
        public ShiftingGlyphs Font { get; } = new();

        /// <summary>
        /// Returns what was drawn since the last call and empties the buffer, so calling it once a
        /// frame gives one text per frame.
        /// </summary>
        public string Take()
        {
            var s = log.ToString();
            log.Clear();
            return s;
        }

        /// <summary>
        /// Writes the bits and not a rounded number, so the slightest difference shows: 1 is
        /// 3F800000, and 0 and -0 read differently.
        /// </summary>
        private static string F(float v) => BitConverter.SingleToInt32Bits(v).ToString("X8", CultureInfo.InvariantCulture);

        private static string V(Vector2 v) => F(v.X) + "," + F(v.Y);

        /// <summary>
        /// Writes the size, or "-" for no texture. Textures of equal size read the same, so the two
        /// given to Build need different sizes for a swap to show in this part of the line.
        /// </summary>
        private static string T(Texture t) => t == null ? "-" : t.Width + "x" + t.Height;

        public void Clear(Color32 color) => log.Append("clear ").Append(color).AppendLine();
        public void FillRect(float x, float y, float width, float height, Color32 color) => log.AppendLine($"fill {F(x)} {F(y)} {F(width)} {F(height)} {color}");
        public void DrawText(string text, float x, float y, float size, Color32 color) => log.AppendLine($"text {text} {F(x)} {F(y)} {F(size)} {color}");
        public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
            log.AppendLine($"quad {T(texture)} {V(p0)} {V(p1)} {V(p2)} {V(p3)} {V(uvMin)} {V(uvMax)} {color}");
        public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) =>
            log.AppendLine($"tri {T(texture)} {V(a)} {V(b)} {V(c)} {V(uvA)} {V(uvB)} {V(uvC)} {color}");
        /// <summary>
        /// Position, both axes and size are all written, so a glyph that is moved, turned or scaled
        /// changes its line.
        /// </summary>
        public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color) =>
            log.AppendLine($"glyph {codepoint} {V(origin)} {V(right)} {V(down)} {F(size)} {color}");
        /// <summary>
        /// The call itself is logged, so a repeated or missing switch counts as a difference even
        /// if the draws around it are equal.
        /// </summary>
        public void SetGrey(bool grey) => log.AppendLine("grey " + grey);
        public void PushClip(float x, float y, float width, float height) => log.AppendLine($"clip {F(x)} {F(y)} {F(width)} {F(height)}");
        public void PopClip() => log.AppendLine("unclip");
        /// <summary>
        /// Marks where drawing to a texture begins; neither the target nor its clear colour is
        /// written.
        /// </summary>
        public void BeginRenderTexture(RenderTexture target, Color32 clear) => log.AppendLine("target");
        public void EndRenderTexture() => log.AppendLine("end target");
    }
}
