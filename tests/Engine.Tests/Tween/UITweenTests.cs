/*
 * Runs the tween shortcuts for UI components in a headless host: fades, colour changes, anchored
 * moves and shakes. Each test reads the component between frames to check the path, then steps
 * past the duration and expects exact end values. Shakes draw on the manager's Random, so those
 * tests replace it with a seeded one to make each run the same.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Tween;

public class UITweenTests
{
    [Fact]
    public void GroupFadeColourAndSnappedMoveReachTheirEndsOverTheirDurations()
    {
        using var t = new TestHost();
        var obj = new GameObject("panel");
        var rect = RectTransform.Of(obj);
        var group = obj.AddComponent<CanvasGroup>();
        var image = obj.AddComponent<Image>();
        image.Color = new Color32(10, 20, 30, 255);
        group.DOFade(0f, 0.4f);
        image.DOColor(new Color32(210, 120, 30, 255), 0.4f);
        rect.DOAnchorPos(new Vector2(0, -200), 0.4f, snapping: true);
        t.Frames(1, 0.1f);   // tweens made this frame start in the next
        t.Frames(1, 0.13f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        // A value equals its own rounding only when it is whole, which shows that snapping applies
        // on the way and not just at the end.
        Assert.Equal(MathF.Round(rect.AnchoredPosition.Y), rect.AnchoredPosition.Y);
        Assert.InRange(rect.AnchoredPosition.Y, -199f, -1f);
        // The bounds exclude both end colours, so red must really be in between.
        Assert.InRange(image.Color.R, (byte)11, (byte)209);
        // Brings the total well past 0.4 s, so all three tweens have ended.
        t.Frames(3, 0.1f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Color32(210, 120, 30, 255), image.Color);
        Assert.Equal(new Vector2(0, -200), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    public void AGraphicFadeChangesOnlyItsAlpha(float from, float to)
    {
        using var t = new TestHost();
        var image = new GameObject("fill").AddComponent<Image>();
        image.Color = new Color32(200, 100, 50, (byte)(from * 255));
        image.DOFade(to, 0.2f);
        t.Frames(4, 0.1f);
        // Red, green and blue must be unchanged. For a target of 0.5 the alpha is 127.5, rounded
        // to 128.
        Assert.Equal(new Color32(200, 100, 50, (byte)MathF.Round(to * 255)), image.Color);
    }

    [Theory]
    [InlineData(0.6f, 0f, 15f, 20)]
    [InlineData(1f, 0f, 5f, 30)]
    public void AShakeStaysWithinItsStrengthMovesAndEndsWhereItBegan(float seconds, float x, float y, int vibrato)
    {
        using var t = new TestHost();
        // A fixed seed keeps the movement check below from passing on one run and failing on
        // another.
        t.World.Tweens.Random = new Random(7);
        var rect = RectTransform.Of(new GameObject("honour"));
        rect.AnchoredPosition = new Vector2(40, 10);
        int done = 0;
        rect.DOShakeAnchorPos(seconds, new Vector2(x, y), vibrato, 90f).OnComplete(() => done++);
        float most = 0f;
        // The cast drops any fraction, so three extra frames make sure that the shake reaches its
        // end.
        for (int i = 0; i < (int)(seconds / 0.01f) + 3; i++)
        {
            t.Frames(1, 0.01f);
            Assert.Equal(40f, rect.AnchoredPosition.X);   // no strength across: no move across
            most = Math.Max(most, Math.Abs(rect.AnchoredPosition.Y - 10f));
            Assert.True(Math.Abs(rect.AnchoredPosition.Y - 10f) <= y + 1e-4f);
        }
        // Without a lower limit a shake that never moved would pass the other checks. For a
        // strength of 15 it must reach more than 4.5.
        Assert.True(most > y * 0.3f, "the shake barely moved: " + most);
        Assert.Equal(new Vector2(40, 10), rect.AnchoredPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ShakesFromTheSameSeedRepeat()
    {
        // Builds its own host and its own Random on each call, so the two runs share no state and
        // must match value for value. The 20 frames of 0.05 s cover the full second.
        float[] Run()
        {
            using var t = new TestHost();
            t.World.Tweens.Random = new Random(3);
            var tr = new GameObject("exp").Transform;
            t.World.Tweens.Shake(() => tr.LocalPosition, v => tr.LocalPosition = v, new Vector3(0, 5, 0), 1f, 30, 90f);
            var ys = new List<float>();
            for (int i = 0; i < 20; i++)
            {
                t.Frames(1, 0.05f);
                ys.Add(tr.LocalPosition.Y);
            }
            return ys.ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
