/*
 * Checks when tweens start, advance, loop, pause and finish, frame by frame. A tween made between
 * frames already advances in the next one, while one made inside a component update waits a frame
 * longer. With 0.1 s frames and mostly one-second tweens, the number of frames gives the progress
 * in tenths. Tests that need exact moments count writes or callbacks as well as reading values.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Tween;

public class TweenTimingTests
{
    /// <summary>
    /// Holds a tweened value and counts writes, so a test can tell an untouched value from one
    /// rewritten with the same number. Get and Set are passed to the tween as its getter and
    /// setter.
    /// </summary>
    internal sealed class Box
    {
        public float Value;
        public int Writes;

        public float Get() => Value;

        public void Set(float v)
        {
            Value = v;
            Writes++;
        }
    }

    /// <summary>
    /// Progress is frames / 10 and the target is 10. InOutCubic after 2 frames gives 4 × 0.2³ =
    /// 0.032, so 0.32; 14 frames run past the end and must hold 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 1, 1f)]
    [InlineData(Ease.Linear, 3, 3f)]
    [InlineData(Ease.Linear, 10, 10f)]
    [InlineData(Ease.Linear, 14, 10f)]
    [InlineData(Ease.InQuad, 5, 2.5f)]
    [InlineData(Ease.OutQuad, 5, 7.5f)]
    [InlineData(Ease.InOutCubic, 5, 5f)]
    [InlineData(Ease.InOutCubic, 2, 0.32f)]
    [InlineData(Ease.OutBack, 10, 10f)]
    public void ValueAtAFrameFollowsTheEase(Ease ease, int frames, float expected)
    {
        using var t = new TestHost();
        var box = new Box();
        t.World.Tweens.To(box.Get, box.Set, 10f, 1f).SetEase(ease);
        t.Frames(frames);
        Assert.Equal(expected, box.Value, 3);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndVectorAndColourTweensInterpolate()
    {
        using var t = new TestHost();
        var box = new Box();
        var v2 = Vector2.Zero;
        var v3 = new Vector3(1, 1, 1);
        var colour = new Color32(0, 100, 200, 255);
        // No ease is set here. OutQuad at half time is 1 - 0.5² = 0.75, hence 7.5 below.
        t.World.Tweens.To(box.Get, box.Set, 10f, 1f);
        t.World.Tweens.To(() => v2, v => v2 = v, new Vector2(10, -10), 1f).SetEase(Ease.Linear);
        t.World.Tweens.To(() => v3, v => v3 = v, new Vector3(3, 5, 1), 1f).SetEase(Ease.Linear);
        t.World.Tweens.To(() => colour, c => colour = c, new Color32(255, 0, 200, 0), 1f).SetEase(Ease.Linear);
        t.Frames(5);
        Assert.Equal(7.5f, box.Value, 3);
        Assert.Equal(new Vector2(5, -5), v2);
        Assert.Equal(new Vector3(2, 3, 1), v3);
        // Halfway between 0 and 255 is 127.5, which rounds to 128 in both directions; blue has
        // equal ends and stays put.
        Assert.Equal(new Color32(128, 50, 200, 128), colour);
        t.Frames(5);
        Assert.Equal(new Color32(255, 0, 200, 0), colour);
    }

    [Fact]
    public void OvershootingColourClampsInsteadOfWrapping()
    {
        using var t = new TestHost();
        var colour = new Color32(0, 250, 10, 5);
        t.World.Tweens.To(() => colour, c => colour = c, new Color32(250, 0, 10, 5), 1f).SetEase(Ease.OutBack);
        t.Frames(6);
        // OutBack peaks near 110 % here: red would be 275 and green -25 without clamping.
        Assert.Equal(new Color32(255, 0, 10, 5), colour);
    }

    [Fact]
    public void TweenMadeDuringAFrameStartsCountingOnTheNextFrame()
    {
        using var t = new TestHost();
        var box = new Box();
        var maker = new GameObject("maker").AddComponent<Maker>();
        // The tween is made in the component's update, within the frame. That frame must not write
        // it, and the two after it give 0.2 × 10 = 2.
        maker.Make = () => t.World.Tweens.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear);
        t.Frames(1);
        Assert.Equal(0, box.Writes);
        t.Frames(2);
        Assert.Equal(2f, box.Value, 3);
    }

    /// <summary>
    /// Runs an action once, in its next update, and clears it. With no action set it does nothing,
    /// so it also serves as a plain component to start a coroutine on.
    /// </summary>
    private sealed class Maker : Component
    {
        public Action Make;

        public override void Update()
        {
            Make?.Invoke();
            Make = null;
        }
    }

    [Fact]
    public void DelayWaitsWithoutTouchingTheValueAndTakesTheStartValueWhenItEnds()
    {
        using var t = new TestHost();
        var box = new Box { Value = 1f };
        int started = 0;
        var tween = t.World.Tweens.To(box.Get, box.Set, 0f, 0.5f).SetEase(Ease.Linear).SetDelay(0.3f).OnStart(() => started++);
        // At 0.2 s the 0.3 s delay is still running, so the value has not been written.
        t.Frames(2);
        Assert.Equal(0, box.Writes);
        Assert.False(tween.IsStarted);
        // Changing the value during the delay shows when the start is read: the tween must begin
        // from 5, not from 1.
        box.Value = 5f;
        // The delay ends exactly on this frame, so the tween starts with no progress and the value
        // is still 5. The next frame covers a fifth of the way to 0, giving 4.
        t.Frames(1);
        Assert.Equal(1, started);
        Assert.Equal(5f, tween.StartValue);
        Assert.Equal(5f, box.Value, 4);
        t.Frames(1);
        Assert.Equal(4f, box.Value, 3);
        t.Frames(4);
        Assert.Equal(0f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Each cycle takes four frames. A restart shows 0 on the boundary frame, but the last cycle
    /// rests at 1; with an odd count the yoyo also ends at 1. The thirteenth frame checks that the
    /// value holds.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    public void LoopsRestartOrYoyoAndCompleteOnce(LoopType loop, float[] perFrame)
    {
        using var t = new TestHost();
        var box = new Box();
        int steps = 0, completes = 0;
        var tween = t.World.Tweens.To(box.Get, box.Set, 1f, 0.4f).SetEase(Ease.Linear).SetLoops(3, loop)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new float[perFrame.Length];
        for (int i = 0; i < perFrame.Length; i++)
        {
            t.Frames(1);
            seen[i] = MathF.Round(box.Value, 4);
        }
        Assert.Equal(perFrame, seen);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, t.World.Tweens.ActiveCount);
    }

    [Fact]
    public void YoyoWithAnEvenLoopCountEndsExactlyAtTheStart()
    {
        using var t = new TestHost();
        var box = new Box { Value = 0.3f };
        t.World.Tweens.To(box.Get, box.Set, 0.7f, 0.3f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo);
        // Steps of 0.07 s never land on the 0.6 s end, and the ten of them run past it. The
        // comparison has no tolerance, so the final value must be the start itself.
        t.Frames(10, 0.07f);
        Assert.Equal(0.3f, box.Value);
    }

    [Fact]
    public void EndlessLoopsRunUntilKilledAndALongFrameCrossesSeveralCycles()
    {
        using var t = new TestHost();
        var box = new Box();
        int steps = 0;
        var tween = t.World.Tweens.To(box.Get, box.Set, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);
        // 0.35 s holds three full cycles of 0.1 s and half of a fourth, so three step callbacks
        // run in one frame and the value is 0.5.
        t.Frames(1, 0.35f);
        Assert.Equal(3, steps);
        Assert.Equal(0.5f, box.Value, 3);
        t.Frames(200, 0.05f);
        Assert.True(tween.IsPlaying);
        tween.Kill();
        // Taken after the kill, so any later write shows up as a difference.
        int writes = box.Writes;
        t.Frames(3);
        Assert.Equal(writes, box.Writes);
    }

    [Fact]
    public void TimeScaleSlowsTweensUnlessTheyRunUnscaled()
    {
        using var t = new TestHost();
        var scaled = new Box();
        var unscaled = new Box();
        t.World.Tweens.To(scaled.Get, scaled.Set, 1f, 1f).SetEase(Ease.Linear);
        t.World.Tweens.To(unscaled.Get, unscaled.Set, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        t.World.Clock.TimeScale = 0.5f;
        // Four frames give 0.4 s unscaled and 0.2 s at half speed. With the scale at 0 the first
        // value freezes, while the other gains 0.3 more.
        t.Frames(4);
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(0.4f, unscaled.Value, 4);
        t.World.Clock.TimeScale = 0f;
        t.Frames(3);
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(0.7f, unscaled.Value, 4);
    }

    [Fact]
    public void PausedTweenHoldsItsValueAndPlayGoesOnFromThere()
    {
        using var t = new TestHost();
        var box = new Box();
        var go = new GameObject("holder");
        // The getter and setter belong to a Box, so the explicit target is what lets Pause and
        // IsTweening find this tween by game object.
        var tween = t.World.Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(go);
        t.Frames(2);
        Assert.Equal(1, t.World.Tweens.Pause(go));
        t.Frames(5);
        Assert.Equal(0.2f, box.Value, 4);
        Assert.False(tween.IsPlaying);
        // A paused tween still counts as tweening its target, although IsPlaying is false.
        Assert.True(t.World.Tweens.IsTweening(go));
        tween.Play();
        // The five paused frames do not count: progress goes from 0.2 to 0.5.
        t.Frames(3);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void KeptTweenRestartsFromItsStartValueWithItsDelay()
    {
        using var t = new TestHost();
        var box = new Box();
        // Auto-kill is off, so after delay and duration (three frames) the tween is complete but
        // not killed and can be restarted.
        var tween = t.World.Tweens.To(box.Get, box.Set, 1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f).SetAutoKill(false);
        t.Frames(3);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsKilled);
        tween.Restart();
        // Restart puts the start value back at once, before any frame runs. The delay then applies
        // again, so of the next two frames one waits and one covers half the duration.
        Assert.Equal(0f, box.Value);
        t.Frames(2);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void RoutineYieldingATweenResumesWhenItEnds()
    {
        using var t = new TestHost();
        var box = new Box();
        var runner = new GameObject("runner").AddComponent<Maker>();
        long resumedAt = -1;
        IEnumerator Routine()
        {
            // Yielding the tween suspends the routine until the tween ends.
            yield return t.World.Tweens.To(box.Get, box.Set, 1f, 0.3f);
            resumedAt = t.World.Clock.FrameCount;
        }
        runner.StartCoroutine(Routine());
        t.Frames(6);
        // The 0.3 s tween ends around frame 3, and the range accepts a routine that resumes in the
        // same frame or in the next.
        Assert.InRange(resumedAt, 3, 4);
        Assert.Equal(1f, box.Value);
    }
}
