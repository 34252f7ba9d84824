/*
 * Implements pointer-driven widgets on one base that tracks hover and press and paints the
 * resulting state onto a target graphic. Pointer handlers, enabling, disabling and every Update
 * all end in ApplyLook, which works the state out afresh instead of storing it. Button and Toggle
 * add click handling, and Slider maps the pointer's place in its rectangle to a value. A Toggle
 * and its ToggleGroup call each other: the toggle tells the group when it goes on, and the group
 * switches the others off through SetFromGroup. Assigning Toggle.Group is what enters a toggle in
 * the group's list.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the widgets a pointer works: interactable flag, target graphic, and the looks of the
/// normal, highlighted, pressed and disabled states (a tint, an optional sprite swap, grey when disabled).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum State
    {
        Normal,
        Highlighted,
        Pressed,
        Disabled,
    }

    private bool canInteract = true;
    private bool hovered;
    private bool down;

    public Graphic TargetGraphic;
    public Color32 NormalColor = Color32.White;
    public Color32 HighlightedColor = new(245, 245, 245);
    public Color32 PressedColor = new(200, 200, 200);
    public Color32 DisabledColor = new(200, 200, 200, 128);

    /// <summary>Sprites swapped onto an image target graphic when pressed or disabled (optional).</summary>
    public Sprite PressedSprite;
    public Sprite DisabledSprite;

    /// <summary>Show the target (and its children's graphics) grey while disabled.</summary>
    public bool GreyWhenDisabled;

    /// <summary>
    /// The image's own sprite, kept while a state sprite stands in for it; it has meaning only
    /// while swapped is true.
    /// </summary>
    private Sprite normalSprite;
    private bool swapped;

    public bool Interactable
    {
        get => canInteract;
        set
        {
            canInteract = value;
            ApplyLook();
        }
    }

    public bool interactable
    {
        get => canInteract;
        set => Interactable = value;
    }

    public Graphic targetGraphic
    {
        get => TargetGraphic;
        set => TargetGraphic = value;
    }

    /// <summary>Interactable, and no enclosing group switches interaction off.</summary>
    public bool IsInteractable() => canInteract && EventSystem.GroupsAllowInteraction(GameObject);

    /// <summary>
    /// Disabled outranks pressed, which outranks highlighted. The hover and press flags survive a
    /// loss of interaction, so a widget switched back on during a press looks pressed again.
    /// </summary>
    public State CurrentState => !IsInteractable() ? State.Disabled : down ? State.Pressed : hovered ? State.Highlighted : State.Normal;

    public override void Awake()
    {
        // A target assigned before this runs is kept; otherwise the node's own graphic is used.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable() => ApplyLook();

    public override void OnDisable()
    {
        // Cleared so that a widget disabled in the middle of a press does not come back looking
        // pressed or hovered.
        hovered = down = false;
        ApplyLook();
    }

    public override void Update()
    {
        // Groups can switch interaction without telling us; keep the look in step.
        ApplyLook();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyLook();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A press counts only if it starts while interactable, whereas the release clears the flag
        // in any case, so the flag cannot stick when interaction ends during a press.
        if (!IsInteractable())
            return;
        down = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        down = false;
        ApplyLook();
    }

    protected void ApplyLook()
    {
        var g = TargetGraphic;
        if (g == null || GameObject == null)
            return;
        var state = CurrentState;
        g.StateTint = state switch
        {
            State.Disabled => DisabledColor,
            State.Pressed => PressedColor,
            State.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        if (g is Image img)
        {
            // A state without a sprite of its own gives null, which below means going back to the
            // normal sprite.
            var want = state == State.Disabled && DisabledSprite != null ? DisabledSprite
                : state == State.Pressed && PressedSprite != null ? PressedSprite : null;
            if (want != null)
            {
                // Saved once per swap: on going straight from pressed to disabled, the image
                // already shows the pressed sprite, which must not be stored as the normal one.
                if (!swapped)
                {
                    normalSprite = img.Sprite;
                    swapped = true;
                }
                img.Sprite = want;
            }
            else if (swapped)
            {
                img.Sprite = normalSprite;
                swapped = false;
            }
        }
        // Grey is written only while the flag is set; otherwise its value is left to other code.
        if (GreyWhenDisabled)
            g.Grey = state == State.Disabled;
    }
}

/// <summary>A button: calls <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IClickSource
{
    public UIEvent onClick { get; } = new UIEvent();

    // Click-source listeners are ordinary onClick listeners, so they also hear clicks made from code
    // and go away with RemoveAllListeners like any other.
    event Action IClickSource.Clicked
    {
        add => onClick.AddListener(value);
        remove => onClick.RemoveListener(value);
    }

    /// <summary>
    /// Interaction is checked here and not in the event, so code that invokes onClick directly
    /// bypasses the check.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            onClick.Invoke();
    }
}

/// <summary>An on/off switch, optionally one of a <see cref="ToggleGroup"/>; its graphic shows when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, IToggleSource
{
    private bool on;
    private ToggleGroup toggleGroup;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic Graphic;

    public UIEvent<bool> onValueChanged { get; } = new UIEvent<bool>();

    event Action<bool> IToggleSource.ValueChanged
    {
        add => onValueChanged.AddListener(value);
        remove => onValueChanged.RemoveListener(value);
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public ToggleGroup Group
    {
        get => toggleGroup;
        set
        {
            // Leaving the old group first keeps a toggle listed in one group at a time.
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            toggleGroup?.Register(this);
            // A toggle that joins while on wins: the toggles already on in the group go off and
            // report it.
            if (toggleGroup != null && on)
                toggleGroup.NotifyToggleOn(this);
        }
    }

    public ToggleGroup group
    {
        get => Group;
        set => Group = value;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // Graphic is a plain field, so assigning it refreshes nothing; enabling brings it in step
        // with the state.
        ShowGraphic();
    }

    /// <summary>Changes the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Goes straight to Apply, past the rule in Set that keeps the last toggle on. That is how
    /// SetAllTogglesOff can clear a group that forbids all-off.
    /// </summary>
    internal void SetFromGroup(bool value, bool notify) => Apply(value, notify);

    private void Set(bool value, bool notify)
    {
        if (on == value)
            return;
        // A group that forbids all-off keeps its last toggle on.
        if (!value && toggleGroup != null && !toggleGroup.AllowSwitchOff && toggleGroup.CountOn() <= 1 && on)
            return;
        // With A on and B being switched on, B goes on silently, A goes off and reports false,
        // then B reports true. A's listeners therefore already see B on, and never a group with
        // nothing on.
        if (value && toggleGroup != null)
        {
            // The others report going off before this one reports going on.
            Apply(true, false);
            toggleGroup.NotifyToggleOn(this, notify);
            if (notify)
                onValueChanged.Invoke(true);
            return;
        }
        Apply(value, notify);
    }

    private void Apply(bool value, bool notify)
    {
        // Toggles that are already off pass through here when a group switches the others off, and
        // must not report again.
        if (on == value)
            return;
        on = value;
        ShowGraphic();
        if (notify)
            onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        // A graphic on the toggle's own object is left alone, so that switching off does not hide
        // the toggle itself.
        if (Graphic != null && Graphic.GameObject != GameObject)
            Graphic.Enabled = on;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> all may be off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new List<Toggle>();

    public bool AllowSwitchOff;

    public bool allowSwitchOff
    {
        get => AllowSwitchOff;
        set => AllowSwitchOff = value;
    }

    /// <summary>
    /// This is the live list, not a copy, so it changes as toggles join and leave.
    /// </summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal int CountOn()
    {
        int n = 0;
        foreach (var t in toggles)
        {
            if (t.isOn)
                n++;
        }
        return n;
    }

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Works on a copy, because a listener called from here may move a toggle to another group,
        // and changing the list during the loop would throw.
        foreach (var t in toggles.ToArray())
        {
            if (t != on)
                t.SetFromGroup(false, notify);
        }
    }

    public bool AnyTogglesOn() => CountOn() > 0;

    /// <summary>
    /// The order is that of joining the group; null means that none is on.
    /// </summary>
    public Toggle FirstActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.isOn)
                return t;
        }
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            t.SetFromGroup(false, notify);
    }
}

/// <summary>A value between a minimum and a maximum set by dragging along its rectangle (left to right).</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float current;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;

    /// <summary>Stretched from the left up to the value (its anchors are driven).</summary>
    public RectTransform FillRect;

    /// <summary>Placed at the value.</summary>
    public RectTransform HandleRect;

    public UIEvent<float> onValueChanged { get; } = new UIEvent<float>();

    public float Value
    {
        get => current;
        set => Set(value, true);
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. The setter clamps the fraction:
        // with limits 10 and 20, 0.25 gives 12.5, which becomes 13 when WholeNumbers is set.
        get => MaxValue == MinValue ? 0 : (current - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The limits are put in order first because Math.Clamp throws when the minimum exceeds the
        // maximum. A reversed slider thus works: with MinValue 10 and MaxValue 0, a value of 4 is
        // the fraction 0.6.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers)
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == current)
        {
            // The limits and driven rectangles are plain fields that may have changed while the
            // value did not, so the visuals are refreshed without an event.
            UpdateVisuals();
            return;
        }
        current = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    public override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            // Only the horizontal anchors are driven; the vertical ones, the offset and the size
            // delta stay as they were set up.
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            // Both anchors meet at the value, so the handle's width comes from its size delta
            // alone and does not stretch with the slider.
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pressed point at once, without waiting for a drag.
        if (IsInteractable())
            SetFromPointer(eventData.Position);
    }

    /// <summary>
    /// Nothing to prepare: each drag step sets the value from the pointer's absolute position, not
    /// from where the drag began.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = RectTransform.Of(GameObject);
        // A zero scale cannot be inverted and a zero width cannot be divided by; either way the
        // value stays.
        if (!rt.ScreenToLocal(screen, out var local) || rt.Rect.Width <= 0)
            return;
        // Rect.X is the left edge relative to the pivot. For a width of 200 with a centred pivot
        // it is -100, so a pointer at local -50 gives 50 / 200 = 0.25. A pointer dragged past
        // either end is clamped by the setter.
        NormalizedValue = (local.X - rt.Rect.X) / rt.Rect.Width;
    }
}
