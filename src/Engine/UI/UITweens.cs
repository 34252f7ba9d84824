using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Tweens of UI nodes: a group's fade, a graphic's colour and fade, moves and shakes of a rectangle's
/// anchored position. The node is the target, so destroying its object stops them and a kill by the
/// object ends them. Main thread only.
/// </summary>
public static class UITweens
{
    public static Tweener<float> DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tweens(group).To(() => group.Alpha, a => group.alpha = a, endValue, duration).SetTarget(group);

    /// <summary>Fades the graphic's own alpha, leaving its colour.</summary>
    public static Tweener<float> DOFade(this Graphic graphic, float endValue, float duration) =>
        Tweens(graphic).To(() => graphic.Color.A / 255f, a => graphic.Color = graphic.Color with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f) }, endValue, duration)
            .SetTarget(graphic);

    public static Tweener<Color32> DOColor(this Graphic graphic, Color32 endValue, float duration) =>
        Tweens(graphic).To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    /// <summary>Moves the anchored position; with <paramref name="snapping"/> every step lands on whole units.</summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens(rect).To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v, endValue, duration)
            .SetTarget(rect);

    /// <summary>Shakes the anchored position about where it is and ends there (see <see cref="TweenManager.Shake"/>).</summary>
    public static Tweener<Vector3> DOShakeAnchorPos(this RectTransform rect, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f) =>
        Tweens(rect).Shake(() => new Vector3(rect.AnchoredPosition, 0f), v => rect.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(strength, 0f), duration, vibrato, randomness)
            .SetTarget(rect);

    private static TweenManager Tweens(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.GameObject.World.Tweens;
    }
}
