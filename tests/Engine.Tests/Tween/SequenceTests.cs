/*
 * Builds sequences from tweens, intervals and callbacks, then steps a host and compares values and
 * logged callbacks with the timeline. Most tests use the default 0.1 s frame, so a timeline
 * position divided by 0.1 gives the frame that reaches it. Linear easing keeps the expected values
 * simple fractions.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

public class SequenceTests
{
    [Fact]
    public void AppendedTweensIntervalsAndCallbacksPlayInOrder()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        var go = new GameObject("panel");
        var tr = go.Transform;
        var log = new List<string>();
        // A local function, so each callback reads the frame number when it fires and not when the
        // sequence is built.
        long Frame() => t.World.Clock.FrameCount;

        // The timeline is: move X from 0 to 0.2 s, wait until 0.3, fire the callback, then move X
        // and Y together until 0.5. Join shares the start of the tween appended before it, so it
        // adds no length.
        var seq = tw.Sequence()
            .InsertCallback(0f, () => log.Add("begin@" + Frame()))
            .Append(tr.DOLocalMoveX(1f, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("after interval@" + Frame() + " x=" + tr.LocalPosition.X))
            .Append(tr.DOLocalMoveX(0f, 0.2f).SetEase(Ease.Linear))
            .Join(tr.DOLocalMoveY(5f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end@" + Frame()))
            .OnComplete(() => log.Add("complete@" + Frame()));
        Assert.Equal(0.5f, seq.Duration, 5);

        t.Frames(1);
        Assert.Equal(0.5f, tr.LocalPosition.X, 4);
        t.Frames(1);
        Assert.Equal(1f, tr.LocalPosition.X, 4);
        // The third frame covers only the interval, so the position holds at 1 while the callback
        // at 0.3 s fires.
        t.Frames(1);
        Assert.Equal(new Vector3(1, 0, 0), tr.LocalPosition);
        t.Frames(1);
        Assert.Equal(0.5f, tr.LocalPosition.X, 4);
        Assert.Equal(2.5f, tr.LocalPosition.Y, 4);
        t.Frames(1);
        Assert.Equal(new Vector3(0, 5, 0), tr.LocalPosition);
        Assert.Equal(new[] { "begin@1", "after interval@3 x=1", "end@5", "complete@5" }, log);
        Assert.True(seq.IsKilled);
        // A finished sequence must stay silent, so the log keeps its four entries.
        t.Frames(2);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void OneLongFrameFiresEveryPassedCallbackInTimelineOrderAndLandsOnTheEnd()
    {
        using var t = new TestHost();
        var log = new List<string>();
        float a = 0, b = 0;
        var tw = t.World.Tweens;
        // The callbacks are added out of time order, yet must fire by time: 0.05, 0.4, then the
        // inserted tween's end at 0.1 + 0.5 = 0.6 s. The single 5 s frame passes them all at once.
        tw.Sequence()
            .InsertCallback(0.4f, () => log.Add("0.4"))
            .Insert(0.1f, tw.To(() => a, v => a = v, 3f, 0.5f).OnComplete(() => log.Add("a done")))
            .InsertCallback(0.05f, () => log.Add("0.05"))
            .Append(tw.To(() => b, v => b = v, 7f, 0.2f).SetDelay(0.1f))
            .OnComplete(() => log.Add("complete"));
        t.Frames(1, 5f);
        Assert.Equal(new[] { "0.05", "0.4", "a done", "complete" }, log);
        Assert.Equal(3f, a);
        Assert.Equal(7f, b);
    }

    [Fact]
    public void LaterTweenTakesItsStartWhereTheEarlierLeftTheProperty()
    {
        using var t = new TestHost();
        var tr = new GameObject("x").Transform;
        t.World.Tweens.Sequence()
            .Append(tr.DOScale(2f, 0.2f).SetEase(Ease.Linear))
            .Append(tr.DOScale(0.5f, 0.3f).SetEase(Ease.Linear));
        // After 0.3 s the second tween is a third through, going from 2 to 0.5: 2 - 1.5 / 3 = 1.5.
        // Had it taken its start when it was made, at scale 1, the result would be about 0.83.
        t.Frames(3);
        Assert.Equal(1.5f, tr.LocalScale.X, 4);
        t.Frames(2);
        Assert.Equal(new Vector3(0.5f), tr.LocalScale);
    }

    [Theory]
    // A restart shows the start of the next cycle on the frame that reaches the boundary.
    [InlineData(LoopType.Restart, new[] { 1f, 0f, 1f, 0f, 1f, 2f, 2f, 2f }, 3)]
    [InlineData(LoopType.Yoyo, new[] { 1f, 2f, 1f, 0f, 0f, 0f, 0f, 0f }, 1)]
    public void LoopingSequenceReplaysItsTweensAndForwardCallbacks(LoopType loop, float[] perFrame, int callbackRuns)
    {
        using var t = new TestHost();
        float x = 0;
        int calls = 0;
        var tw = t.World.Tweens;
        // Two 0.1 s steps; the callback sits between them.
        tw.Sequence()
            .Append(tw.To(() => x, v => x = v, 1f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(tw.To(() => x, v => x = v, 2f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(loop == LoopType.Restart ? 3 : 2, loop);
        var seen = new float[perFrame.Length];
        for (int i = 0; i < seen.Length; i++)
        {
            t.Frames(1);
            // Rounding removes float noise so that the arrays can be compared exactly.
            seen[i] = MathF.Round(x, 4);
        }
        Assert.Equal(perFrame, seen);
        Assert.Equal(callbackRuns, calls);
    }

    [Fact]
    public void SequenceIsBuiltBeforeItStartsAndTakesOnlyFreshTweens()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        float x = 0;
        var inner = tw.To(() => x, v => x = v, 1f, 1f);
        var seq = tw.Sequence().Append(inner);
        // A tween already held by one sequence is refused by another, can no longer be given a
        // delay, and a sequence cannot contain itself.
        Assert.Throws<ArgumentException>(() => tw.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1f));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        t.Frames(1);
        // The first frame starts the sequence, which closes it to further building.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        // The inner tween is not counted beside the sequence that holds it.
        Assert.Equal(1, tw.ActiveCount);
    }

    [Fact]
    public void PrependedIntervalDelaysEverything()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        float x = 0;
        var log = new List<long>();
        // Prepending comes last in the chain but shifts what is already there: the callback moves
        // from 0 to 0.3 s and the tween to 0.3 to 0.5 s. Frame 3 therefore fires the callback with
        // x still 0, and frame 4 reaches half.
        tw.Sequence()
            .AppendCallback(() => log.Add(t.World.Clock.FrameCount))
            .Append(tw.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear))
            .PrependInterval(0.3f);
        t.Frames(3);
        Assert.Equal(0f, x);
        Assert.Equal(new long[] { 3 }, log);
        t.Frames(1);
        Assert.Equal(0.5f, x, 4);
    }
}
