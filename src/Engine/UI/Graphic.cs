using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything a UI node shows: a colour (alpha included), a hit-test flag and a grey look.
/// Drawn by the canvas in tree order. Main thread only.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform cachedRect;

    private Color32 colour = Color32.White;
    private bool grey;
    private Color32 stateTint = Color32.White;

    public Color32 Color
    {
        get => colour;
        set => SetPainted(ref colour, value);
    }

    private bool raycastTargetOn = true;

    /// <summary>Whether pointer events stop at this graphic (and go to its handlers or its ancestors').</summary>
    public bool RaycastTarget
    {
        get => raycastTargetOn;
        set
        {
            if (raycastTargetOn == value)
                return;
            raycastTargetOn = value;
            GameObject?.NoteScreenChange();
        }
    }

    /// <summary>Draws in grey tones (things not owned, disabled buttons).</summary>
    public bool Grey
    {
        get => grey;
        set => SetPainted(ref grey, value);
    }

    /// <summary>The tint a button or toggle puts on its target graphic for its pressed or disabled look.</summary>
    public Color32 StateTint
    {
        get => stateTint;
        set => SetPainted(ref stateTint, value);
    }

    /// <summary>Something this graphic paints from changed: the canvas paints its node again.</summary>
    protected void NotePaintChange() => GameObject?.NotePaintChange();

    /// <summary>Sets a field this graphic paints from, and tells of it only when it changed.</summary>
    protected void SetPainted<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        NotePaintChange();
    }

    /// <summary>
    /// Whether everything this graphic paints from tells of its changes (<see cref="NotePaintChange"/>),
    /// so the canvas may replay what it painted last while nothing changed. A kind that reads anything
    /// else (a clock, a texture's state, another object) keeps the default and is painted every frame.
    /// </summary>
    internal virtual bool PaintSignalled => false;

    public Color32 color
    {
        get => Color;
        set => Color = value;
    }

    public bool raycastTarget
    {
        get => RaycastTarget;
        set => RaycastTarget = value;
    }

    public RectTransform RectTransform => cachedRect ??= RectTransform.Of(GameObject);

    public RectTransform rectTransform => RectTransform;

    public override void Awake() => cachedRect = RectTransform.Of(GameObject);

    /// <summary>The colour this graphic paints outside any fading group.</summary>
    internal Color32 CoverColour => DrawColor(Color, 1f);

    /// <summary>The colour to draw with: own colour, state tint and the alpha of the enclosing groups.</summary>
    protected Color32 DrawColor(Color32 baseColor, float groupAlpha) => (baseColor * StateTint).WithAlpha(groupAlpha);

    /// <summary>Called by the canvas; <paramref name="groupAlpha"/> is the product of the enclosing group alphas.</summary>
    public void Paint(IRenderer renderer, float groupAlpha)
    {
        if (Grey)
            renderer.SetGrey(true);
        OnPaint(renderer, groupAlpha);
        if (Grey)
            renderer.SetGrey(false);
    }

    protected abstract void OnPaint(IRenderer renderer, float groupAlpha);

    /// <summary>Called by the canvas before placement, with the font metrics in use.</summary>
    internal virtual void PrepareLayout(IGlyphSource glyphs)
    {
    }

    /// <summary>Whether this graphic catches a pointer at the window point.</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OwnHitTests = new();
    private sbyte ownHitTest = -1;

    /// <summary>
    /// The graphic's kind answers <see cref="HitTest"/> its own way, which may read more than the
    /// rectangle: where the pointer's hit test reaches it, the test is made again every frame.
    /// </summary>
    internal bool HasOwnHitTest
    {
        get
        {
            if (ownHitTest < 0)
                ownHitTest = OwnHitTests.GetOrAdd(GetType(), static t => t.GetMethod(nameof(HitTest), [typeof(Vector2)])!.DeclaringType != typeof(Graphic)) ? (sbyte)1 : (sbyte)0;
            return ownHitTest == 1;
        }
    }

    /// <summary>Fills a local rectangle (own space) with a colour or a texture region.</summary>
    protected void DrawLocalQuad(IRenderer r, Texture tex, float x0, float y0, float x1, float y1, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var rt = RectTransform;
        // uvMin is the top left of the region, so the top edge (y1) takes uvMin.Y.
        r.DrawQuad(tex, rt.ToScreen(x0, y1), rt.ToScreen(x1, y1), rt.ToScreen(x1, y0), rt.ToScreen(x0, y0), uvMin, uvMax, c);
    }
}

/// <summary>
/// Fades a subtree (alpha multiplies down the tree) and can take it out of input: with
/// <see cref="BlocksRaycasts"/> off pointers pass through it; with <see cref="Interactable"/> off its
/// widgets ignore them while still catching them.
/// </summary>
public sealed class CanvasGroup : Component
{
    private bool blocks = true;

    private float fade = 1f;

    public float Alpha
    {
        get => fade;
        set
        {
            if (fade == value)
                return;
            fade = value;
            GameObject?.NotePaintChange();
        }
    }

    public bool Interactable = true;

    public bool BlocksRaycasts
    {
        get => blocks;
        set
        {
            if (blocks == value)
                return;
            blocks = value;
            GameObject?.NoteScreenChange();
        }
    }

    public float alpha
    {
        get => Alpha;
        set => Alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable
    {
        get => Interactable;
        set => Interactable = value;
    }

    public bool blocksRaycasts
    {
        get => BlocksRaycasts;
        set => BlocksRaycasts = value;
    }
}

/// <summary>Clips the node's children (and hit tests) to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    /// <summary>
    /// Nodes under the mask lying more than half a view outside it are placed but neither laid out
    /// inside nor drawn nor hit, so a long scrolled list costs a frame what its visible rows cost. A
    /// node is laid out in full the first time, so its size and its content's are known from then on.
    /// </summary>
    public bool SkipOutside;
}

/// <summary>Size hints a layout group reads instead of a child's own; -1 means "no hint".</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout;
    public float MinWidth = -1;
    public float MinHeight = -1;
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    public float FlexibleWidth = -1;
    public float FlexibleHeight = -1;
}

/// <summary>Something with a natural size (text, a sprite, a layout group's content).</summary>
public interface ILayoutSource
{
    /// <summary>The preferred size along an axis: 0 across, 1 up.</summary>
    float GetPreferredSize(int axis);
}
