using System.Numerics;
using Engine;
using Engine.UI;
using KTUI;

namespace BeginnerGuide;

/// <summary>
/// The guide's spotlight: the screen darkened around the object to press, with a pointing finger on
/// it. The darkness is four strips around an opening that starts as large as the screen and closes
/// down onto the target, following it as it moves (a resized window). Presses go through the
/// pass-through (<see cref="GuidePannelEvent"/>): only those inside the target's rectangle reach
/// what lies under it, every other press stops at the panel. With no target the screen stays dark
/// and takes every press. One window is reused. Main thread only.
/// </summary>
public class GuidePannelAnim : TUINode<GuidePannelAnim>
{
    public const string RES_NAME = "UI/Teaching/GuidePannel";

    // Bound by the template.
    public float totalAnimTime = 0.3f;
    public RectTransform uiClickNode;
    public GameObject fingerNode;
    /// <summary>The darkened background (the four strips).</summary>
    public GameObject uiImageNode;
    public RectTransform uiTop;
    public RectTransform uiBottom;
    public RectTransform uiLeft;
    public RectTransform uiRight;
    /// <summary>The pass-through over the whole panel.</summary>
    public GuidePannelEvent uiEvent;

    private RectTransform __target;
    private float __alpha = 1f;
    private Rect __hole;
    private Rect __opening;
    private float __openingTime = -1f;
    private int __delayVersion;

    /// <summary>The object being circled; null when none.</summary>
    public RectTransform target => __target;

    /// <summary>The opening the strips leave, in the panel's own space.</summary>
    public Rect opening => __opening;

    /// <summary>The image's alpha (0 while a delayed show waits).</summary>
    public float alpha => __alpha;

    /// <summary>The live spotlight or a new one on layer 5; with a target it shows and circles it (after <paramref name="delay"/> seconds when positive).</summary>
    public static GuidePannelAnim Create(RectTransform target, float delay)
    {
        var system = UINodeSystem.Create();
        var ui = system.CreateUINode<GuidePannelAnim>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy));
        if (ui == null)
            return null;
        if (target == null)
            return ui;
        if (delay <= 0f)
            ui.ResetShow(target);
        else
            ui.ResetDelayShow(target, delay);
        return ui;
    }

    public void ResetShow(RectTransform target)
    {
        ShowUI(true);
        __delayVersion++;
        __Show(target);
    }

    public void ResetDelayShow(RectTransform target, float delay)
    {
        ShowUI(true);
        DelayShow(target, delay);
    }

    /// <summary>Hides the finger and the darkness, then circles the target after the delay.</summary>
    public void DelayShow(RectTransform target, float delay)
    {
        int version = ++__delayVersion;
        SetAlpha(0f);
        fingerNode?.SetActive(false);
        Invoke("GuidePannelAnim.delay", () =>
        {
            if (version == __delayVersion)
                __Show(target);
        }, delay);
    }

    public void SetAlpha(float alpha)
    {
        __alpha = alpha;
        foreach (var strip in new[] { uiTop, uiBottom, uiLeft, uiRight })
        {
            var image = strip?.GetComponent<Image>();
            if (image != null)
                image.color = new Color32(image.color.R, image.color.G, image.color.B, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 160f));
        }
    }

    private RectTransform Self => RectTransform.Of(GameObject);

    public override void Awake()
    {
        base.Awake();
        if (uiEvent != null)
        {
            uiEvent.uiMaskNode = uiClickNode;
            uiEvent.darkness = uiImageNode;
        }
    }

    private void __Show(RectTransform target)
    {
        SetAlpha(1f);
        __target = target;
        if (target == null || target.IsDestroyed)
        {
            __target = null;
            if (uiEvent != null)
                uiEvent.isRunning = false;
            return;
        }
        if (uiEvent != null)
        {
            uiEvent.uiMaskNode = uiClickNode;
            uiEvent.darkness = uiImageNode;
            uiEvent.isRunning = true;
        }
        __openingTime = 0f;
        Refresh();
        fingerNode?.SetActive(true);
    }

    /// <summary>
    /// Places the opening, the strips and the finger from where the target is now. Done every frame
    /// while a target is set: a panel shown in this frame is placed only at the next drawing, and the
    /// target may move.
    /// </summary>
    private void Refresh()
    {
        if (__target == null || __target.IsDestroyed)
            return;
        __hole = LocalRect(__target);
        Place(uiClickNode, __hole);
        float t = __openingTime < 0f ? 1f : totalAnimTime > 0f ? Math.Clamp(__openingTime / totalAnimTime, 0f, 1f) : 1f;
        // Eased closing from the whole screen onto the target.
        float k = 1f - (1f - t) * (1f - t);
        Rect s = Self.Rect;
        __opening = new Rect(
            s.X + (__hole.X - s.X) * k,
            s.Y + (__hole.Y - s.Y) * k,
            s.Width + (__hole.Width - s.Width) * k,
            s.Height + (__hole.Height - s.Height) * k);
        LayOut();
        if (fingerNode != null)
        {
            var finger = RectTransform.Of(fingerNode);
            finger.AnchorMin = finger.AnchorMax = new Vector2(0.5f, 0.5f);
            finger.AnchoredPosition = __hole.Center;
        }
        if (t >= 1f)
            __openingTime = -1f;
    }

    /// <summary>
    /// The target's rectangle in the panel's own space. A lesson may circle a hidden object (the key
    /// box hides its picture once a box can be opened): the hole goes where it would be shown, not
    /// where it last was, or at the screen's corner when it was never shown.
    /// </summary>
    private Rect LocalRect(RectTransform target)
    {
        target.GetPlacedScreenBounds(out float x, out float y, out float w, out float h);
        Self.ScreenToLocal(new Vector2(x, y), out Vector2 a);
        Self.ScreenToLocal(new Vector2(x + w, y + h), out Vector2 b);
        float minX = MathF.Min(a.X, b.X), minY = MathF.Min(a.Y, b.Y);
        return new Rect(minX, minY, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static void Place(RectTransform node, Rect r)
    {
        if (node == null)
            return;
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(r.X, r.Y);
        node.SizeDelta = new Vector2(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height));
    }

    /// <summary>The four strips around the opening, within the screen.</summary>
    private void LayOut()
    {
        Rect s = Self.Rect, o = __opening;
        Place(uiLeft, new Rect(s.X, s.Y, o.X - s.X, s.Height));
        Place(uiRight, new Rect(o.XMax, s.Y, s.XMax - o.XMax, s.Height));
        Place(uiBottom, new Rect(o.X, s.Y, o.Width, o.Y - s.Y));
        Place(uiTop, new Rect(o.X, o.YMax, o.Width, s.YMax - o.YMax));
    }

    public override void Update()
    {
        if (__target != null && __target.IsDestroyed)
        {
            // The circled object went: nothing passes until the next target.
            __target = null;
            if (uiEvent != null)
                uiEvent.isRunning = false;
        }
        if (__target == null)
            return;
        if (__openingTime >= 0f)
            __openingTime += World.Clock.DeltaTime;
        Refresh();
    }
}

/// <summary>
/// The spotlight's pass-through: an invisible graphic over the whole panel that catches every press
/// except, while a target is circled, those inside <see cref="uiMaskNode"/> (the target's rectangle),
/// which go on to the first thing under the panel that takes them. Main thread only.
/// </summary>
public class GuidePannelEvent : Graphic
{
    public RectTransform uiMaskNode;

    /// <summary>Set while a target is circled.</summary>
    public bool isRunning;

    /// <summary>The darkness: with it switched off (the tutorial's lesson over) the panel lets every press by.</summary>
    public GameObject darkness;

    /// <summary>Whether a press at that window point reaches what lies under the panel.</summary>
    public bool PassesThrough(Vector2 screen) =>
        isRunning && uiMaskNode != null && !uiMaskNode.IsDestroyed && uiMaskNode.ContainsScreenPoint(screen);

    public override bool HitTest(Vector2 screen) =>
        (darkness == null || darkness.ActiveInHierarchy) && RectTransform.ContainsScreenPoint(screen) && !PassesThrough(screen);

    protected override void OnPaint(IRenderer renderer, float groupAlpha)
    {
    }
}
