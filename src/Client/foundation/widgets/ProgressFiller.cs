using Engine;
using Engine.UI;

namespace Common;

/// <summary>Tweens a fill amount to a new value over <see cref="duration"/> with the default easing.</summary>
public class ProgressFiller : Component
{
    public float duration = 0.3f;
    public Image uiFill;
    private Tweener<float> __tween;

    public void SetFillAmount(float amount)
    {
        if (uiFill == null)
            return;
        // A tween still on its way takes the new amount as its end: one made anew on every call would
        // never move when the calls come every frame (a new tween waits for the next frame to start).
        if (__tween != null && !__tween.IsKilled && !__tween.IsComplete)
        {
            __tween.ChangeEndValue(amount);
            return;
        }
        var fill = uiFill;
        __tween = World.Tweens.To(() => fill.fillAmount, v => fill.fillAmount = v, amount, duration).SetTarget(fill);
    }

    public override void OnDestroy() => __tween?.Kill();
}
