using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// A button with a hold time: a short press raises <see cref="clickEvent"/>; holding for
/// <see cref="delayTime"/> raises <see cref="delayClickEvent"/> at that moment and
/// <see cref="delayEndEvent"/> at release. Measured on the game clock. Main thread only.
/// </summary>
public class DelayButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public float delayTime = 0.5f;
    private bool __isDown;
    private double __currentTime;

    public event Action clickEvent;
    public event Action delayClickEvent;
    public event Action delayEndEvent;

    public override void Awake() => __isDown = false;

    public void OnPointerDown(PointerEventData eventData) => OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => OnPointerUp();

    public void OnPointerDown()
    {
        __isDown = true;
        __currentTime = World.Clock.Time;
    }

    public override void Update()
    {
        if (__isDown && World.Clock.Time - __currentTime >= delayTime)
        {
            __isDown = false;
            delayClickEvent?.Invoke();
        }
    }

    public void OnPointerUp()
    {
        if (__isDown)
        {
            __isDown = false;
            clickEvent?.Invoke();
        }
        else
        {
            delayEndEvent?.Invoke();
        }
    }
}
