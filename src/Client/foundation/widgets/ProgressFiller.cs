using Engine;
using Engine.UI;

namespace Common;

/// <summary>Tweens a fill amount to a new value over <see cref="duration"/> with the default easing.</summary>
public class ProgressFiller : Component
{
    public float duration = 0.3f;
    public Image uiFill;
    private Tween __tween;

    public void SetFillAmount(float amount)
    {
        if (uiFill == null)
            return;
        __tween?.Kill();
        var fill = uiFill;
        __tween = World.Tweens.To(() => fill.fillAmount, v => fill.fillAmount = v, amount, duration).SetTarget(fill);
        __tween.OnComplete(() => __tween = null);
    }

    public override void OnDestroy() => __tween?.Kill();
}
