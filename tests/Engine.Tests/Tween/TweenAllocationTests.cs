/*
 * Measures the managed memory that stepping and replaying tweens takes, and checks that a replayed
 * tween behaves like a new one. The allocation checks call Step on the tween manager directly with
 * a hand-kept frame number, so the rest of a host frame stays out of the measurement. The last
 * test goes through whole host frames instead, because there the order of component updates and
 * tween steps matters.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

public class TweenAllocationTests
{
    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        var values = new float[20];
        var colour = Color32.White;
        for (int i = 0; i < 20; i++)
        {
            // Each closure needs its own copy; capturing i would leave them all reading 20, past
            // the end of the array.
            int k = i;
            // Endless loops keep the tweens alive through the measurement, and i picks a different
            // ease for each.
            tw.To(() => values[k], v => values[k] = v, 1f, 0.3f + i * 0.05f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 31));
        }
        for (int i = 0; i < 20; i++)
        {
            var tr = new GameObject("w" + i).Transform;
            tr.DOLocalMove(new Vector3(i, 2, 0), 0.5f).SetLoops(-1, LoopType.Restart);
            if (i % 4 == 0)
                tr.DOPunchScale(new Vector3(0.1f), 0.2f, 20, 0.1f).SetLoops(-1);
        }
        var seqTarget = new GameObject("seq").Transform;
        float fill = 0;
        tw.Sequence()
            .Append(tw.To(() => colour, c => colour = c, Color32.Clear, 0.2f))
            .AppendInterval(0.1f)
            .AppendCallback(() => fill += 0.01f)
            .Join(seqTarget.DOLocalRotateZ(180f, 0.3f))
            .SetLoops(-1, LoopType.Yoyo);

        long frame = 1;
        // Two seconds of warm-up let each tween start and finish at least one cycle, the longest
        // being 1.25 s, so one-time costs fall before the first reading.
        for (int i = 0; i < 60; i++)
            tw.Step(1f / 30f, 1f / 30f, frame++);
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            tw.Step(1f / 30f, 1f / 30f, frame++);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Allow the runtime's own occasional bytes (tiered compilation); a per-frame allocation
        // would be at least 300 times an object's size.
        Assert.True(allocated < 4096, "300 frames allocated " + allocated + " bytes");
        // 20 value tweens, 20 moves, 5 punches (i = 0, 4, 8, 12, 16) and 1 sequence make 46; the
        // tweens inside the sequence are not counted.
        Assert.Equal(46, tw.ActiveCount);
        // Shows that the sequence's callback really ran, so the measurement covered it.
        Assert.True(fill > 0f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AReplayedTweenShowsTheFramesOfANewOneAndMakesNothing(int playsBefore)
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        long frame = 1;
        var target = new GameObject("pop").Transform;
        var values = new List<float>(64);
        // Plays 20 steps, about 0.67 s, which outlasts the 0.4 s tween and records the settled
        // value too. It returns a copy because the shared list is cleared on the next call.
        List<float> Run(Engine.Tween tween)
        {
            values.Clear();
            for (int i = 0; i < 20; i++)
            {
                tw.Step(1f / 30f, 1f / 30f, frame++);
                values.Add(target.LocalScale.X);
            }
            return new List<float>(values);
        }
        target.LocalScale = new Vector3(0.2f);
        // Without SetAutoKill(false) the tween would be killed on completion and could not be
        // replayed.
        var kept = target.DOScale(1f, 0.4f).SetEase(Ease.OutBack).SetAutoKill(false);
        var firstPlay = Run(kept);
        for (int p = 0; p < playsBefore; p++)
        {
            target.LocalScale = new Vector3(0.2f);
            Assert.True(kept.Replay());
            Run(kept);
        }
        // The measured replay steps the tweens by hand, since Run would allocate its result list.
        target.LocalScale = new Vector3(0.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(kept.Replay());
        for (int i = 0; i < 20; i++)
            tw.Step(1f / 30f, 1f / 30f, frame++);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Replayed the same way again, frame by frame, against a new tween made at the same moment.
        target.LocalScale = new Vector3(0.2f);
        kept.Replay();
        var replayed = Run(kept);
        // The old tween is killed before the new one is made, so only one writes the scale.
        kept.Kill();
        target.LocalScale = new Vector3(0.2f);
        var made = target.DOScale(1f, 0.4f).SetEase(Ease.OutBack);
        var fresh = Run(made);
        Assert.Equal(firstPlay, replayed);
        Assert.Equal(fresh, replayed);
        // A killed tween cannot be replayed, and Replay reports that by returning false.
        Assert.False(kept.Replay());
    }

    /// <summary>
    /// Replays the given tween from inside a component update, then clears the field so it happens
    /// only once.
    /// </summary>
    private sealed class ReplaysInUpdate : Component
    {
        public Engine.Tween tween;

        public override void Update()
        {
            tween?.Replay();
            tween = null;
        }
    }

    [Fact]
    public void AReplayedTweenWaitsForTheNextFrameAsANewOneDoes()
    {
        using var t = new TestHost();
        var target = new GameObject("pop").Transform;
        var kept = target.DOScale(2f, 1f).SetAutoKill(false).SetEase(Ease.Linear);
        var player = target.GameObject.AddComponent<ReplaysInUpdate>();
        // Two seconds carry the one-second tween past its end, where it stays available for
        // replay.
        t.Frames(20);
        Assert.Equal(2f, target.LocalScale.X);
        target.LocalScale = Vector3.One;
        // Replayed from a frame's update, before the tweens step: that frame still shows the start.
        player.tween = kept;
        t.Frames(1);
        Assert.Equal(1f, target.LocalScale.X);
        // The first counted frame covers a tenth of the way from 1 to 2.
        t.Frames(1);
        Assert.Equal(1.1f, target.LocalScale.X, 4);
    }
}
