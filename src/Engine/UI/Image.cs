using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows a sprite (or a plain colour without one): simple, nine-sliced, or filled by an amount
/// horizontally, vertically or radially. Main thread only.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    public enum ImageType
    {
        Simple,
        Sliced,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial360,
    }

    /// <summary>Where a fill starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => SetPainted(ref fillOrigin, value);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => SetPainted(ref fillClockwise, value);
    }

    public FillMethod Method
    {
        get => method;
        set => SetPainted(ref method, value);
    }

    public ImageType Type
    {
        get => type;
        set => SetPainted(ref type, value);
    }

    /// <summary>Slicing borders (left, bottom, right, top) overriding the sprite's when not zero.</summary>
    public Vector4 Border
    {
        get => border;
        set => SetPainted(ref border, value);
    }

    private int fillOrigin;
    private bool fillClockwise = true;
    private FillMethod method;
    private ImageType type;
    private Vector4 border;
    private Sprite shown;
    private string spritePath;
    private float fill = 1f;

    // A picture shown composed over it paints from that picture's state, which tells of no change.
    internal override bool PaintSignalled => ComposedInto == null;

    public Sprite Sprite
    {
        get => shown;
        set
        {
            if (shown != value)
                NotePaintChange();
            shown = value;
            spritePath = value?.Name;
        }
    }

    public Sprite sprite
    {
        get => Sprite;
        set => Sprite = value;
    }

    /// <summary>Loads the sprite at a resource path (a placeholder, with one warning, when missing).</summary>
    public string SpritePath
    {
        get => spritePath;
        set
        {
            spritePath = value;
            var loaded = string.IsNullOrEmpty(value) ? null : UIResources.Of(World).Sprites.Load(value);
            if (shown != loaded)
                NotePaintChange();
            shown = loaded;
        }
    }

    public float FillAmount
    {
        get => fill;
        set => SetPainted(ref fill, Math.Clamp(value, 0f, 1f));
    }

    public float fillAmount
    {
        get => FillAmount;
        set => FillAmount = value;
    }

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Width, sprite.Height);
    }

    public float GetPreferredSize(int axis) => sprite == null ? -1 : axis == 0 ? sprite.Width : sprite.Height;

    /// <summary>The picture composed over this image's colour, which then paints for it.</summary>
    internal RawImage ComposedInto;

    protected override void OnPaint(IRenderer r, float groupAlpha)
    {
        var c = DrawColor(Color, groupAlpha);
        if (c.A == 0)
            return;
        if (ComposedInto != null && !ComposedInto.IsDestroyed && ComposedInto.Enabled && ComposedInto.GameObject.ActiveSelf && ComposedInto.Composes(groupAlpha))
            return;
        var rect = RectTransform.Rect;
        var tex = sprite?.Texture;
        var uvMin = sprite?.UvMin ?? Vector2.Zero;
        var uvMax = sprite?.UvMax ?? Vector2.One;
        switch (Type)
        {
            case ImageType.Sliced when sprite != null:
                DrawSliced(r, rect, c);
                break;
            case ImageType.Filled:
                DrawFilled(r, tex, rect, uvMin, uvMax, c);
                break;
            default:
                DrawLocalQuad(r, tex, rect.X, rect.Y, rect.XMax, rect.YMax, uvMin, uvMax, c);
                break;
        }
    }

    private void DrawSliced(IRenderer r, Rect rect, Color32 c)
    {
        var b = Border != Vector4.Zero ? Border : sprite.Border;
        if (b == Vector4.Zero)
        {
            DrawLocalQuad(r, sprite.Texture, rect.X, rect.Y, rect.XMax, rect.YMax, sprite.UvMin, sprite.UvMax, c);
            return;
        }
        // Borders shrink together when the node is smaller than they are.
        float sx = MathF.Min(1f, rect.Width / MathF.Max(1e-3f, b.X + b.Z));
        float sy = MathF.Min(1f, rect.Height / MathF.Max(1e-3f, b.Y + b.W));
        Span<float> xs = [rect.X, rect.X + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [sprite.X / tw, (sprite.X + b.X) / tw, (sprite.X + sprite.Width - b.Z) / tw, (sprite.X + sprite.Width) / tw];
        // Texture rows run downwards while own space runs upwards.
        Span<float> vs = [(sprite.Y + sprite.Height) / th, (sprite.Y + sprite.Height - b.Y) / th, (sprite.Y + b.W) / th, sprite.Y / th];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                    continue;
                DrawLocalQuad(r, sprite.Texture, xs[i], ys[j], xs[i + 1], ys[j + 1], new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), c);
            }
        }
    }

    private void DrawFilled(IRenderer r, Texture tex, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        float f = fill;
        if (f <= 0)
            return;
        if (Method == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            float du = (uvMax.X - uvMin.X) * f;
            if (FillOrigin == 1)
                DrawLocalQuad(r, tex, rect.XMax - w, rect.Y, rect.XMax, rect.YMax, new Vector2(uvMax.X - du, uvMin.Y), uvMax, c);
            else
                DrawLocalQuad(r, tex, rect.X, rect.Y, rect.X + w, rect.YMax, uvMin, new Vector2(uvMin.X + du, uvMax.Y), c);
            return;
        }
        if (Method == FillMethod.Vertical)
        {
            float h = rect.Height * f;
            float dv = (uvMax.Y - uvMin.Y) * f;
            if (FillOrigin == 1)
                DrawLocalQuad(r, tex, rect.X, rect.YMax - h, rect.XMax, rect.YMax, uvMin, new Vector2(uvMax.X, uvMin.Y + dv), c);
            else
                DrawLocalQuad(r, tex, rect.X, rect.Y, rect.XMax, rect.Y + h, new Vector2(uvMin.X, uvMax.Y - dv), uvMax, c);
            return;
        }
        DrawRadial(r, tex, rect, uvMin, uvMax, c, f);
    }

    /// <summary>A pie of the rectangle: a fan from the centre through the rectangle's edge, corners included.</summary>
    private void DrawRadial(IRenderer r, Texture tex, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 c, float f)
    {
        var center = rect.Center;
        // Start angle (radians, counter-clockwise from +x) of each origin: bottom, right, top, left.
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = f * MathF.PI * 2 * (FillClockwise ? -1 : 1);
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0;
        // The corners inside the sweep, as offsets from the start angle in the sweep's direction.
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.XMax, rect.Y), new(rect.XMax, rect.YMax), new(rect.X, rect.YMax)];
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Atan2(corners[i].Y - center.Y, corners[i].X - center.X) - start;
            a = FillClockwise ? -a : a;
            a = ((a % (MathF.PI * 2)) + MathF.PI * 2) % (MathF.PI * 2);
            if (a > 0 && a < MathF.Abs(sweep))
                angles[n++] = a;
        }
        angles[n++] = MathF.Abs(sweep);
        angles[..n].Sort();
        var prev = EdgePoint(rect, center, start);
        for (int i = 1; i < n; i++)
        {
            float a = start + (FillClockwise ? -angles[i] : angles[i]);
            var p = EdgePoint(rect, center, a);
            r.DrawTriangle(tex, RectTransform.ToScreen(center), RectTransform.ToScreen(prev), RectTransform.ToScreen(p),
                Uv(rect, center, uvMin, uvMax), Uv(rect, prev, uvMin, uvMax), Uv(rect, p, uvMin, uvMax), c);
            prev = p;
        }
    }

    private static Vector2 EdgePoint(Rect rect, Vector2 center, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(center.X + dx * t, center.Y + dy * t);
    }

    private static Vector2 Uv(Rect rect, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        float u = rect.Width <= 0 ? 0 : (p.X - rect.X) / rect.Width;
        float v = rect.Height <= 0 ? 0 : (rect.YMax - p.Y) / rect.Height;
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * u, uvMin.Y + (uvMax.Y - uvMin.Y) * v);
    }
}

/// <summary>Shows a texture as it is, such as a camera's render texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture Texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (top left first).</summary>
    public Vector2 UvMin = Vector2.Zero;
    public Vector2 UvMax = Vector2.One;

    public Texture texture
    {
        get => Texture;
        set => Texture = value;
    }

    private Image backdrop;

    /// <summary>
    /// The plain opaque image under this one: its node the sibling just before this one's, of the same
    /// rectangle. Where the picture is a render texture shown whole and untinted on whole window
    /// pixels, it is composed over the backdrop's colour once into a texture of its own (drawn again
    /// only when the picture or the colour changes) and shown as one opaque quad, and the backdrop
    /// paints nothing itself; otherwise both are drawn as they are.
    /// </summary>
    public Image Backdrop
    {
        get => backdrop;
        set
        {
            if (backdrop != null && backdrop.ComposedInto == this)
            {
                backdrop.ComposedInto = null;
                backdrop.GameObject?.NotePaintChange();
            }
            backdrop = value;
            composesPass = int.MinValue;
            if (value != null)
            {
                value.ComposedInto = this;
                value.GameObject?.NotePaintChange();
            }
        }
    }

    /// <summary>Off, a picture is drawn over its backdrop every frame (for comparisons).</summary>
    public static bool ComposeOverBackdrop { get; set; } = true;

    private RenderTexture composed;
    private Texture composedFrom;
    private int composedFromCount, composedCount;
    private Color32 composedColour;

    /// <summary>The texture the picture was last composed into over its backdrop; null before it ever was (checks).</summary>
    public RenderTexture Composed => composed;

    /// <summary>Whether this frame shows the picture composed over its backdrop (decided on the frame's layout, so the backdrop's paint agrees).</summary>
    internal bool Composes(float groupAlpha) => Composes(groupAlpha, out _, out _);

    // The answer as of a layout pass, and the pass it was worked out on: the backdrop's paint, the
    // picture's and the walk for opaque covers each ask in a frame, and all three hear the same.
    private int composesPass = int.MinValue;
    private bool composesOnLayout;
    private int composesWidth, composesHeight;

    private bool Composes(float groupAlpha, out int width, out int height)
    {
        if (composesPass != UILayout.Passes)
        {
            composesOnLayout = ComposesOnLayout(out composesWidth, out composesHeight);
            composesPass = UILayout.Passes;
        }
        bool composes = composesOnLayout && groupAlpha >= 1f;
        width = composes ? composesWidth : 0;
        height = composes ? composesHeight : 0;
        return composes;
    }

    // Everything but the fade of the enclosing groups, which the two share (neither has one of its own).
    private bool ComposesOnLayout(out int width, out int height)
    {
        width = height = 0;
        var b = backdrop;
        if (!ComposeOverBackdrop || b == null || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveSelf)
            return false;
        if (Texture is not RenderTexture { Released: false, Opaque: false } || Grey || b.Grey || DrawColor(Color, 1f) != Color32.White
            || UvMin != Vector2.Zero || UvMax != Vector2.One)
            return false;
        if (b.Sprite != null || b.Type != Image.ImageType.Simple || b.CoverColour.A != 255)
            return false;
        // Nothing may come between the two, nor fade one apart from the other.
        var mine = Transform;
        var theirs = b.Transform;
        if (mine.Parent == null || theirs.Parent != mine.Parent || theirs.GetSiblingIndex() != mine.GetSiblingIndex() - 1 || RectTransform.OutOfView || b.RectTransform.OutOfView)
            return false;
        if (OwnGraphicsOrFade(GameObject, this) || OwnGraphicsOrFade(b.GameObject, b))
            return false;
        for (int i = 0; i < theirs.ChildCount; i++)
        {
            if (theirs.GetChild(i).GameObject.ActiveSelf)
                return false;
        }
        if (!WholePixels(RectTransform, out var p0, out var p1) || !WholePixels(b.RectTransform, out var q0, out var q1) || p0 != q0 || p1 != q1)
            return false;
        width = (int)(p1.X - p0.X);
        height = (int)(p1.Y - p0.Y);
        return width > 0 && height > 0 && width <= 4096 && height <= 4096;
    }

    // Another graphic on the node, or a fade of its own.
    private static bool OwnGraphicsOrFade(GameObject obj, Graphic graphic)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i] is Graphic g && g != graphic && g.Enabled) || (comps[i] is CanvasGroup cg && cg.Enabled))
                return true;
        }
        return false;
    }

    // An upright rectangle whose corners fall on whole window pixels: its top left and bottom right.
    private static bool WholePixels(RectTransform rt, out Vector2 min, out Vector2 max) =>
        rt.UprightOnScreen(out min, out max) && min == Round(min) && max == Round(max);

    private static Vector2 Round(Vector2 v) => new Vector2(MathF.Round(v.X), MathF.Round(v.Y));

    protected override void OnPaint(IRenderer r, float groupAlpha)
    {
        if (Texture is RenderTexture { Released: true })
            return;
        var rect = RectTransform.Rect;
        if (Composes(groupAlpha, out int w, out int h))
        {
            Compose(r, (RenderTexture)Texture, w, h);
            DrawLocalQuad(r, composed, rect.X, rect.Y, rect.XMax, rect.YMax, Vector2.Zero, Vector2.One, Color32.White);
            return;
        }
        var c = DrawColor(Color, groupAlpha);
        DrawLocalQuad(r, Texture, rect.X, rect.Y, rect.XMax, rect.YMax, UvMin, UvMax, c);
    }

    // The picture over the backdrop's colour, one texel per window pixel, as the screen would show it.
    private void Compose(IRenderer r, RenderTexture picture, int w, int h)
    {
        var pool = UIResources.Of(World).RenderTextures;
        if (composed != null && (composed.Width != w || composed.Height != h || composed.Released))
        {
            if (!composed.Released)
                pool.Release(composed);
            composed = null;
        }
        if (composed == null)
        {
            composed = pool.Get(w, h);
            composed.Opaque = true;
            composedFrom = null;
        }
        var colour = backdrop.CoverColour;
        if (ReferenceEquals(composedFrom, picture) && composedFromCount == picture.RenderCount && composedColour == colour && composedCount == composed.RenderCount)
            return;
        r.BeginRenderTexture(composed, colour);
        r.DrawQuad(picture, Vector2.Zero, new Vector2(w, 0f), new Vector2(w, h), new Vector2(0f, h), Vector2.Zero, Vector2.One, Color32.White);
        r.EndRenderTexture();
        composedFrom = picture;
        composedFromCount = picture.RenderCount;
        composedColour = colour;
        composedCount = composed.RenderCount;
    }

    public override void OnDestroy()
    {
        if (composed != null && !composed.Released)
            UIResources.Of(World).RenderTextures.Release(composed);
        composed = null;
        Backdrop = null;
    }
}
