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
            int k = i;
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
        for (int i = 0; i < 60; i++)
            tw.Step(1f / 30f, 1f / 30f, frame++);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            tw.Step(1f / 30f, 1f / 30f, frame++);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Allow the runtime's own occasional bytes (tiered compilation); a per-frame allocation
        // would be at least 300 times an object's size.
        Assert.True(allocated < 4096, "300 frames allocated " + allocated + " bytes");
        Assert.Equal(46, tw.ActiveCount);
        Assert.True(fill > 0f);
    }
}
