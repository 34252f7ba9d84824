/*
 * Covers the ways a tween can end early: killed directly, by target or by id, through a destroyed
 * target, or by a setter that throws. Each test runs a few 0.1 s frames, ends the tween midway and
 * then checks the value left behind, the callbacks that ran and often the manager's active count.
 * Stepping further frames after the kill shows that nothing goes on writing.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

public class TweenKillTests
{
    /// <summary>
    /// Three frames reach 0.3. A plain kill leaves the value there and skips OnComplete, while a
    /// completing kill jumps to 1 and runs it; OnKill runs in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 0, 1)]
    [InlineData(true, 1f, 1, 1)]
    public void KillStopsWhereItIsOrJumpsToTheEnd(bool complete, float expected, int completes, int kills)
    {
        using var t = new TestHost();
        float x = 0;
        int completed = 0, killed = 0;
        var tween = t.World.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        t.Frames(3);
        tween.Kill(complete);
        // A second kill must do nothing, so the counters below would show 2 if callbacks ran
        // again.
        tween.Kill(complete);
        t.Frames(3);
        Assert.Equal(expected, x, 4);
        Assert.Equal(completes, completed);
        Assert.Equal(kills, killed);
        Assert.True(tween.IsDone);
        Assert.Equal(0, t.World.Tweens.ActiveCount);
    }

    [Fact]
    public void CompletingAKilledSequenceRunsItsRemainingCallbacksAndEndValues()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        var tr = new GameObject("box").Transform;
        var log = new List<string>();
        var seq = tw.Sequence()
            .Append(tr.DOLocalMove(new Vector3(4, 0, 0), 0.5f))
            .AppendCallback(() => log.Add("mid"))
            .Append(tr.DOScale(3f, 0.5f))
            .OnComplete(() => log.Add("done"));
        // At 0.2 s neither the callback at 0.5 s nor the scale tween has been reached, so
        // completing has to play the whole remaining timeline in order.
        t.Frames(2);
        seq.Kill(complete: true);
        Assert.Equal(new[] { "mid", "done" }, log);
        Assert.Equal(new Vector3(4, 0, 0), tr.LocalPosition);
        Assert.Equal(new Vector3(3f), tr.LocalScale);
    }

    [Fact]
    public void KillByTargetOrIdTouchesOnlyThoseTweens()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.DOLocalMoveX(10f, 1f);
        a.Transform.DOScale(2f, 1f);
        var other = b.Transform.DOLocalRotateZ(90f, 1f);
        float x = 0;
        // This tween has no transform behind it, so the id is what lets Kill find it.
        var byId = tw.To(() => x, v => x = v, 1f, 1f).SetId("bar");
        t.Frames(1);
        // A game object matches the tweens of its transform.
        Assert.Equal(2, tw.Kill(a));
        // Completing writes the end value at once, without another frame. The next call finds
        // nothing left under the id and returns 0.
        Assert.Equal(1, tw.Kill("bar", complete: true));
        Assert.Equal(0, tw.Kill("bar"));
        Assert.Equal(1f, x);
        Assert.True(byId.IsComplete);
        Assert.False(tw.IsTweening(a));
        Assert.True(tw.IsTweening(b));
        Assert.True(other.IsPlaying);
        Assert.Equal(1, b.Transform.DOKill());
        Assert.Equal(0, tw.ActiveCount);
    }

    [Fact]
    public void EndlessTweenKilledWithCompletionEndsItsCurrentCycle()
    {
        using var t = new TestHost();
        float x = 0;
        int completes = 0;
        var tween = t.World.Tweens.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // With 0.2 s cycles, 0.3 s is halfway through the second, backward cycle. An endless tween
        // has no last cycle, so completion uses the end of this one, which is 0.
        t.Frames(3);
        tween.Kill(complete: true);
        Assert.Equal(0f, x);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void DestroyedTargetStopsSilently()
    {
        using var t = new TestHost();
        var go = new GameObject("popup");
        int updates = 0, completes = 0, kills = 0;
        var move = go.Transform.DOLocalMoveX(10f, 1f).OnUpdate(() => updates++).OnComplete(() => completes++).OnKill(() => kills++);
        // Still inside its delay when the object goes, to show that tweens not yet started are
        // stopped as well.
        var waiting = go.Transform.DOScale(2f, 1f).SetDelay(5f);
        t.Frames(2);
        GameObject.Destroy(go);
        t.Frames(1);
        Assert.True(go.IsDestroyed);
        // Read after the frame that follows Destroy, so only updates in later frames would fail
        // the test.
        int seen = updates;
        t.Frames(20);
        Assert.Equal(seen, updates);
        Assert.Equal(0, completes);
        // Losing the target ends the tween without OnComplete or OnKill, unlike a call to Kill.
        Assert.Equal(0, kills);
        Assert.True(move.IsKilled);
        Assert.True(waiting.IsKilled);
        Assert.Equal(0, t.World.Tweens.ActiveCount);
    }

    [Fact]
    public void TweenOfADestroyedObjectInsideASequenceStopsAndTheRestPlaysOn()
    {
        using var t = new TestHost();
        var tw = t.World.Tweens;
        var gone = new GameObject("gone");
        var stays = new GameObject("stays");
        bool done = false;
        tw.Sequence()
            .Append(gone.Transform.DOLocalMoveX(5f, 0.2f).SetEase(Ease.Linear))
            .Join(stays.Transform.DOLocalMoveX(5f, 0.4f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        // One frame takes the first move halfway to 2.5, where it must stay after its object is
        // destroyed.
        t.Frames(1);
        GameObject.DestroyImmediate(gone);
        // Four more frames bring the sequence to 0.5 s, past the 0.4 s of the surviving move, so
        // it can still complete.
        t.Frames(4);
        Assert.Equal(2.5f, gone.Transform.LocalPosition.X, 4);
        Assert.Equal(5f, stays.Transform.LocalPosition.X);
        Assert.True(done);
    }

    [Fact]
    public void FailingSetterStopsOnlyItsOwnTween()
    {
        using var t = new TestHost();
        // Captures log output so the test can look for the error that the throwing setter causes.
        using var log = PlatformLog.Capture();
        float x = 0;
        int calls = 0;
        // The message is distinctive so that the log check cannot match some other error.
        var bad = t.World.Tweens.To(() => 0f, _ =>
        {
            calls++;
            throw new InvalidOperationException("broken-setter-7f3");
        }, 1f, 1f);
        // Added after the failing tween, so it only advances if the exception does not break off
        // the step for the others.
        t.World.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        t.Frames(3);
        // Three frames but one call: the tween is killed at the first exception and not retried.
        Assert.Equal(1, calls);
        Assert.True(bad.IsKilled);
        Assert.Equal(0.3f, x, 4);
        Assert.True(log.Contains(LogLevel.Error, "broken-setter-7f3"));
    }
}
