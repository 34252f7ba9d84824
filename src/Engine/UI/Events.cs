using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer event carries; one instance is reused by the event system.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public bool Dragging;
    public bool EligibleForClick;

    /// <summary>The object under the pointer (what the hit test found).</summary>
    public GameObject PointerCurrentRaycast;

    /// <summary>The handler of the press (down handler, else click handler).</summary>
    public GameObject PointerPress;

    /// <summary>The click handler found when the pointer went down.</summary>
    public GameObject PointerClick;

    public GameObject PointerDrag;
    public GameObject PointerEnter;

    /// <summary>The keys and typed characters of this frame (for the selected widget).</summary>
    public InputState Input;

    /// <summary>Real seconds since start (caret blinking).</summary>
    public float UnscaledTime;

    /// <summary>The event system that sent the event.</summary>
    public EventSystem Source;

    public Vector2 position => Position;

    public Vector2 delta => Delta;
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>A widget that takes keyboard input while selected (the input field).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(PointerEventData eventData);

    void OnDeselect(PointerEventData eventData);

    /// <summary>Once per frame while selected: read the typed characters and keys.</summary>
    void OnUpdateSelected(PointerEventData eventData);
}

/// <summary>
/// Routes the pointer (mouse as the single touch), the wheel and the keyboard to the UI: enter and
/// exit, down, up, click, drag (begin, drag, end) and scroll go to the topmost node under the pointer
/// whose graphic has its hit-test flag on, and from there to the nearest handler up the tree. It lives
/// on the start scene's "EventSystem" object: switching that object off stops all UI input, and
/// whatever was pressed or dragged is let go. Main thread only.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData data = new PointerEventData();
    private Vector2 lastPosition;
    private bool pressed;
    private float time;
    private GameObject selected;

    // The last hit test: where, on which count of the world's screen changes, and whether it may be
    // kept (no graphic with a hit test of its own was asked).
    private bool hitKept;
    private Vector2 hitAt;
    private int hitOnChanges;
    private GameObject lastHit;

    /// <summary>Pointer travel (window pixels) before a press becomes a drag.</summary>
    public float DragThreshold = 8f;

    /// <summary>Off, the pointer's hit test is made every frame, whether or not anything changed, and walks objects that hold no screen too (for comparisons).</summary>
    public static bool KeepHits { get; set; } = true;

    public GameObject CurrentSelected => selected;

    public GameObject Hovered => data.PointerEnter;

    public override void Awake() => data.Source = this;

    public override void Update()
    {
        var input = World.Input;
        time += World.Clock.UnscaledDeltaTime;
        data.Input = input;
        data.UnscaledTime = time;
        var pos = input.PointerPosition;
        data.Delta = pos - lastPosition;
        data.Position = pos;
        lastPosition = pos;
        var hit = HitAt(pos);
        data.PointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (input.PointerPressed && !pressed)
            Press(hit, pos);
        if (pressed && input.PointerHeld)
            Move(pos);
        if (pressed && (input.PointerReleased || !input.PointerHeld))
            Release(hit);

        if (input.Wheel != 0 && hit != null)
        {
            var h = Find<IScrollHandler>(hit);
            if (h != null)
            {
                data.ScrollDelta = new Vector2(0, input.Wheel);
                h.OnScroll(data);
            }
        }
        if (selected != null)
        {
            if (!selected.ActiveInHierarchy)
                Select(null);
            else
                Find<ISelectHandler>(selected)?.OnUpdateSelected(data);
        }
    }

    // The hit test is made again only when the pointer or something it reads has changed since the last.
    private GameObject HitAt(Vector2 pos)
    {
        var world = World;
        if (KeepHits && hitKept && pos == hitAt && world.ScreenChanges == hitOnChanges)
            return lastHit;
        hitOnChanges = world.ScreenChanges;
        hitAt = pos;
        bool asksMore = false;
        lastHit = Raycast(world, pos, ref asksMore);
        hitKept = !asksMore;
        return lastHit;
    }

    public override void OnDisable()
    {
        // Nothing stays pressed or dragged while input is off.
        if (pressed)
        {
            if (data.Dragging && data.PointerDrag != null)
                Find<IEndDragHandler>(data.PointerDrag)?.OnEndDrag(data);
            if (data.PointerPress != null)
                Find<IPointerUpHandler>(data.PointerPress)?.OnPointerUp(data);
        }
        pressed = false;
        data.Dragging = false;
        data.PointerPress = data.PointerDrag = data.PointerClick = null;
        hitKept = false;
        lastHit = null;
        UpdateHover(null);
        Select(null);
    }

    /// <summary>Gives keyboard focus to a widget's object (null: none).</summary>
    public void Select(GameObject obj)
    {
        if (obj == selected)
            return;
        var old = selected;
        selected = obj;
        if (old != null && !old.IsDestroyed)
            Find<ISelectHandler>(old)?.OnDeselect(data);
        if (obj != null)
            Find<ISelectHandler>(obj)?.OnSelect(data);
    }

    private void Press(GameObject hit, Vector2 pos)
    {
        pressed = true;
        data.PressPosition = pos;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        if (hit == null)
        {
            Select(null);
            return;
        }
        var downObj = FindObject<IPointerDownHandler>(hit);
        data.PointerClick = FindObject<IPointerClickHandler>(hit);
        data.PointerPress = downObj ?? data.PointerClick;
        data.PointerDrag = FindObject<IDragHandler>(hit);
        var sel = FindObject<ISelectHandler>(hit);
        Select(sel);
        if (downObj != null)
            Send<IPointerDownHandler>(downObj, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(Vector2 pos)
    {
        if (data.PointerDrag == null)
            return;
        if (!data.Dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Send<IBeginDragHandler>(data.PointerDrag, static (h, d) => h.OnBeginDrag(d));
            // A drag that belongs to something else (a list under a button) cancels the press.
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                Send<IPointerUpHandler>(data.PointerPress, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            Send<IDragHandler>(data.PointerDrag, static (h, d) => h.OnDrag(d));
    }

    private void Release(GameObject hit)
    {
        pressed = false;
        if (data.PointerPress != null)
            Send<IPointerUpHandler>(data.PointerPress, static (h, d) => h.OnPointerUp(d));
        if (data.EligibleForClick && data.PointerClick != null && hit != null && FindObject<IPointerClickHandler>(hit) == data.PointerClick)
            Send<IPointerClickHandler>(data.PointerClick, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging && data.PointerDrag != null)
            Send<IEndDragHandler>(data.PointerDrag, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerPress = data.PointerDrag = data.PointerClick = null;
    }

    private void UpdateHover(GameObject hit)
    {
        var old = data.PointerEnter;
        if (old == hit)
            return;
        // Exit from the old chain up to the common ancestor, enter the new chain below it.
        for (var o = old; o != null && !IsAncestorOrSelf(o, hit); o = o.Transform.Parent?.GameObject)
        {
            if (!o.IsDestroyed)
                Send<IPointerExitHandler>(o, static (h, d) => h.OnPointerExit(d));
        }
        data.PointerEnter = hit;
        for (var n = hit; n != null && !IsAncestorOrSelf(n, old); n = n.Transform.Parent?.GameObject)
            Send<IPointerEnterHandler>(n, static (h, d) => h.OnPointerEnter(d));
    }

    private static bool IsAncestorOrSelf(GameObject ancestor, GameObject obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
                return true;
        }
        return false;
    }

    private void Send<T>(GameObject obj, Action<T, PointerEventData> call) where T : class
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
                call(h, data);
        }
    }

    /// <summary>The nearest active handler of a kind at or above an object.</summary>
    public static T Find<T>(GameObject obj) where T : class
    {
        var o = FindObject<T>(obj);
        if (o == null)
            return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
                return h;
        }
        return null;
    }

    public static GameObject FindObject<T>(GameObject obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].Enabled && !comps[i].IsDestroyed)
                    return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>The topmost UI node under a window point whose graphic catches pointers, over every canvas.</summary>
    public static GameObject Raycast(World world, Vector2 screen)
    {
        bool asksMore = false;
        return Raycast(world, screen, ref asksMore);
    }

    // asksMore: set when a graphic whose hit test may read more than its place was asked.
    private static GameObject Raycast(World world, Vector2 screen, ref bool asksMore)
    {
        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var hit = RaycastForCanvas(roots[i], screen, ref asksMore);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static GameObject RaycastForCanvas(GameObject obj, Vector2 screen, ref bool asksMore)
    {
        // Below an object that holds no screen node there is nothing to hit.
        if (!obj.ActiveSelf || obj.IsDestroyed || !obj.HoldsScreens && KeepHits)
            return null;
        if (obj.GetComponent<Canvas>() is { Enabled: true })
            return RaycastNode(obj, screen, ref asksMore);
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastForCanvas(t.GetChild(i).GameObject, screen, ref asksMore);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static GameObject RaycastNode(GameObject obj, Vector2 screen, ref bool asksMore)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return null;
        var comps = obj.Components;
        RectTransform rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.Enabled && !g.BlocksRaycasts)
                return null;
            if ((c.Kinds & ComponentKinds.Kind.Offscreen) != 0 && c.Enabled)
                return null;
            if (c is RectTransform r)
                rt = r;
        }
        if (rt != null && (rt.OutOfView || obj.GetComponent<RectMask2D>() is { Enabled: true } && !rt.ContainsScreenPoint(screen)))
            return null;
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastNode(t.GetChild(i).GameObject, screen, ref asksMore);
            if (hit != null)
                return hit;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && gr.RaycastTarget)
            {
                asksMore |= gr.HasOwnHitTest;
                if (gr.HitTest(screen))
                    return obj;
            }
        }
        return null;
    }

    /// <summary>Whether no enclosing group switches interaction off.</summary>
    public static bool GroupsAllowInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable)
                return false;
        }
        return true;
    }
}
