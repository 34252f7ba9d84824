/*
 * SetFillMount records the start, the end and a constant speed, and Update then moves the fill
 * each frame until the time left runs out. A call during a running fill starts again from the
 * amount now shown.
 */
using Engine;
using Engine.UI;

namespace Common;

/// <summary>Fills an image from its current amount to a new one over <see cref="keepTime"/> seconds.</summary>
public class ImageFillAnimation : Component
{
    public Image uiFillFront;
    public float keepTime = 0.5f;
    private float __startValue;
    private float __endValue;
    private float __currentSpeed;
    private float __currentKeepTime = -1f;

    public override void Awake() => uiFillFront ??= GetComponent<Image>();

    public void SetFillMount(float currentProgress)
    {
        if (uiFillFront == null)
            return;
        __startValue = uiFillFront.fillAmount;
        __endValue = currentProgress;
        __currentSpeed = (__endValue - __startValue) / keepTime;
        __currentKeepTime = keepTime;
    }

    public override void Update()
    {
        if (__currentKeepTime <= 0f || uiFillFront == null)
            return;
        __currentKeepTime -= World.Clock.DeltaTime;
        if (__currentKeepTime > 0f)
        {
            // Computed from the start, not added up: from 0.2 to 0.7 in 0.5 seconds the speed is
            // 1, so after 0.1 seconds it shows 0.3.
            uiFillFront.fillAmount = __startValue + (keepTime - __currentKeepTime) * __currentSpeed;
        }
        else
        {
            uiFillFront.fillAmount = __endValue;
            __currentKeepTime = -1f;
        }
    }
}
