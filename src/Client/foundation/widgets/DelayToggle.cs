using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// A toggle with a hold time: holding it for <see cref="delayTime"/> (scaled frame time) raises
/// <see cref="dealyClickEvent"/>; a click changes its state only when released before the hold time
/// or after the hold fired, never when the pointer left before the hold time. Our toggle widget is
/// closed to extension, so this one carries its own on/off state. Main thread only.
/// </summary>
public class DelayToggle : Selectable, IPointerClickHandler
{
    public float delayTime;
    private float __currentDealyTime = -3f;
    private bool __isOn;

    public event Action dealyClickEvent;

    public UIEvent<bool> onValueChanged { get; } = new UIEvent<bool>();

    public bool isOn
    {
        get => __isOn;
        set
        {
            if (__isOn == value)
                return;
            __isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        __currentDealyTime = delayTime;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        __currentDealyTime = -3f;
    }

    public override void Update()
    {
        if (__currentDealyTime >= 0f)
        {
            __currentDealyTime -= World.Clock.DeltaTime;
            if (__currentDealyTime <= 0f)
            {
                __currentDealyTime = -3f;
                dealyClickEvent?.Invoke();
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if ((__currentDealyTime > 0f || __currentDealyTime < -2f) && IsInteractable())
            isOn = !isOn;
    }
}
