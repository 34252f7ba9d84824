/*
 * Steps punch tweens through a headless host and watches the transform between frames. A punch
 * swings around the starting value, so the tests track the extremes on the way and then demand the
 * exact start at the end.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

public class PunchTests
{
    /// <summary>
    /// The frame count is the first whole number of frames covering 0.2 s: six of 1/30 s, or three
    /// of 0.07 s, which overshoot to 0.21 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 6, true)]
    [InlineData(1f / 60f, 12, true)]
    [InlineData(0.07f, 3, false)]
    [InlineData(0.5f, 1, false)]
    public void PopupPunchOfTwoTenthsReturnsTheScaleExactlyToItsStart(float frame, int framesToEnd, bool visibleGrowth)
    {
        using var t = new TestHost();
        var start = new Vector3(0.8f, 0.8f, 1f);
        var tr = new GameObject("Panel_OKCancelBox(Clone)").Transform;
        tr.LocalScale = start;
        int completes = 0;
        tr.DOPunchScale(new Vector3(0.05f, 0.05f, 0.05f), 0.2f, 20, 0.1f).OnComplete(() => completes++);
        float max = 0f, min = float.MaxValue;
        // Stops one frame short of the end so the extremes come from the swing alone. With
        // framesToEnd of 1 the loop never runs and min keeps float.MaxValue, hence the guard on
        // the range checks.
        for (int i = 0; i < framesToEnd - 1; i++)
        {
            t.Frames(1, frame);
            max = Math.Max(max, tr.LocalScale.X);
            min = Math.Min(min, tr.LocalScale.X);
        }
        t.Frames(1, frame);
        Assert.Equal(start, tr.LocalScale);
        Assert.Equal(1, completes);
        if (visibleGrowth)
            Assert.True(max > start.X + 0.01f, "the punch should visibly grow the panel");
        if (framesToEnd > 1)
        {
            Assert.True(max <= start.X + 0.05f + 1e-5f);
            // Elasticity 0.1: swings below the start reach at most a tenth of the punch.
            Assert.True(min >= start.X - 0.005f - 1e-5f);
        }
        // Further frames must neither move the scale nor disturb it after completion.
        t.Frames(3, frame);
        Assert.Equal(start, tr.LocalScale);
    }

    [Fact]
    public void PunchSwingsBothWaysWithFullElasticityAndPositionPunchEndsWhereItBegan()
    {
        using var t = new TestHost();
        var tr = new GameObject("p").Transform;
        tr.LocalPosition = new Vector3(3, 4, 0);
        tr.DOPunchPosition(new Vector3(10, 0, 0), 1f, 4, 1f);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            t.Frames(1, 0.01f);
            min = Math.Min(min, tr.LocalPosition.X);
            max = Math.Max(max, tr.LocalPosition.X);
        }
        Assert.Equal(new Vector3(3, 4, 0), tr.LocalPosition);
        // The start is 3 and the punch 10, so a full swing up reaches at most 13, and the low side
        // must drop below the start to at most 0.
        Assert.InRange(max, 9f, 13f);
        Assert.InRange(min, -5f, 0f);
    }
}
