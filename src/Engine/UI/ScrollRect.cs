using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scrolling view: its <see cref="Content"/> (a child of <see cref="Viewport"/>, usually with a layout
/// group and a size fitter) moves under drag and the mouse wheel, vertically, horizontally or both,
/// clamped to its bounds or springing back, with inertia. The viewport clips (give it a
/// <see cref="RectMask2D"/>). <see cref="onValueChanged"/> reports the normalised position (0..1; 1 is
/// the top and 0 the left). Main thread only.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public RectTransform Content;
    public RectTransform Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType Movement = MovementType.Clamped;
    public bool Inertia = true;

    /// <summary>Fraction of speed kept per second after a flick.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Design units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private bool dragging;
    private Vector2 velocity;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    public UIEvent<Vector2> onValueChanged { get; } = new UIEvent<Vector2>();

    public Vector2 Velocity => velocity;

    public bool IsDragging => dragging;

    private RectTransform View => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>Content and view bounds in the viewport's space (content placed at its current position).</summary>
    private void Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        var view = View;
        var vr = view.Rect;
        vMin = new Vector2(vr.X, vr.Y);
        vMax = new Vector2(vr.XMax, vr.YMax);
        if (Content == null)
        {
            cMin = vMin;
            cMax = vMax;
            return;
        }
        Content.Place(vr, out var pivot);
        var cr = Content.Rect;
        cMin = pivot + new Vector2(cr.X, cr.Y);
        cMax = pivot + new Vector2(cr.XMax, cr.YMax);
    }

    /// <summary>How far the content is outside what it may show (zero when within bounds).</summary>
    private Vector2 Overshoot(Vector2 contentPos)
    {
        var saved = Content.AnchoredPosition;
        Content.AnchoredPosition = contentPos;
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        Content.AnchoredPosition = saved;
        var o = Vector2.Zero;
        for (int a = 0; a < 2; a++)
        {
            float cmin = a == 0 ? cMin.X : cMin.Y, cmax = a == 0 ? cMax.X : cMax.Y;
            float vmin = a == 0 ? vMin.X : vMin.Y, vmax = a == 0 ? vMax.X : vMax.Y;
            float off = 0;
            if (cmax - cmin <= vmax - vmin)
            {
                // Short content sits at the top (vertical) or the left (horizontal).
                off = a == 1 ? vmax - cmax : vmin - cmin;
            }
            else if (cmin > vmin)
            {
                off = vmin - cmin;
            }
            else if (cmax < vmax)
            {
                off = vmax - cmax;
            }
            if (a == 0)
                o.X = off;
            else
                o.Y = off;
        }
        return o;
    }

    private void SetContentPosition(Vector2 pos, bool clamp)
    {
        if (Content == null)
            return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal)
            pos.X = cur.X;
        if (!Vertical)
            pos.Y = cur.Y;
        if (clamp && Movement == MovementType.Clamped)
            pos += Overshoot(pos);
        Content.AnchoredPosition = pos;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n != lastNormalized)
        {
            lastNormalized = n;
            onValueChanged.Invoke(n);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => VerticalNormalizedPosition;
        set => VerticalNormalizedPosition = value;
    }

    public float horizontalNormalizedPosition
    {
        get => HorizontalNormalizedPosition;
        set => HorizontalNormalizedPosition = value;
    }

    private float Normalized(int axis)
    {
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        if (cs <= vs + 0.001f)
            return axis == 0 ? 0f : 1f;
        float v = axis == 0 ? (vMin.X - cMin.X) / (cs - vs) : (vMin.Y - cMin.Y) / (cs - vs);
        return v;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null)
            return;
        value = Math.Clamp(value, 0f, 1f);
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float range = MathF.Max(0, cs - vs);
        float wantMin = (axis == 0 ? vMin.X : vMin.Y) - value * range;
        float delta = wantMin - (axis == 0 ? cMin.X : cMin.Y);
        var p = Content.AnchoredPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        Content.AnchoredPosition = p;
        velocity = Vector2.Zero;
        NotifyIfMoved();
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !View.ScreenToLocal(eventData.PressPosition, out dragStartPointer))
            return;
        // The content follows the finger from where it went down, not from where the drag was recognised.
        dragStartContent = Content.AnchoredPosition;
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !View.ScreenToLocal(eventData.Position, out var local))
            return;
        var before = Content.AnchoredPosition;
        var pos = dragStartContent + (local - dragStartPointer);
        if (Movement == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer ever more reluctantly.
            var o = Overshoot(pos);
            var size = View.Rect.Size;
            pos += new Vector2(o.X - RubberDelta(o.X, size.X), o.Y - RubberDelta(o.Y, size.Y));
        }
        SetContentPosition(pos, true);
        float dt = MathF.Max(World.Clock.UnscaledDeltaTime, 1e-4f);
        var v = (Content.AnchoredPosition - before) / dt;
        velocity = Vector2.Lerp(velocity, v, 0.5f);
    }

    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretch);

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        if (!Inertia)
            velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null)
            return;
        var d = eventData.ScrollDelta;
        // The wheel scrolls whichever axis this view has; away from the user shows what is above.
        if (!Vertical && Horizontal && d.X == 0)
            d = new Vector2(-d.Y, 0);
        else
            d = new Vector2(d.X, -d.Y);
        velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + d * ScrollSensitivity, Movement != MovementType.Unrestricted);
    }

    public override void LateUpdate()
    {
        if (Content == null || dragging)
            return;
        float dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0)
            return;
        var pos = Content.AnchoredPosition;
        var o = Movement == MovementType.Unrestricted ? Vector2.Zero : Overshoot(pos);
        if (Movement == MovementType.Elastic && o != Vector2.Zero)
        {
            // Spring back to the edge over about a tenth of a second.
            float k = 1 - MathF.Exp(-dt / 0.05f);
            pos += o * k;
            if (o.LengthSquared() < 0.25f)
                pos += o;
            velocity = Vector2.Zero;
            SetContentPosition(pos, false);
            return;
        }
        if (velocity != Vector2.Zero)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (velocity.LengthSquared() < 1f)
                velocity = Vector2.Zero;
            SetContentPosition(pos + velocity * dt, true);
            if (Movement == MovementType.Clamped && Overshoot(Content.AnchoredPosition) == Vector2.Zero && Content.AnchoredPosition == pos)
                velocity = Vector2.Zero;
        }
        else if (Movement == MovementType.Clamped && o != Vector2.Zero)
        {
            SetContentPosition(pos + o, false);
        }
    }
}
