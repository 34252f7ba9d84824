/*
 * Measures one tick of a world that holds Count endless animations. Setup creates them in four
 * equal kinds and runs a first tick outside the measurement. Every animation loops without end, so
 * the load stays the same however many times Frame is called.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>One frame of a world busy with window animations: value tweens, transform tweens, punches and a sequence.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private World world;
    private float[] values;

    [Params(100, 1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        // The game objects below are created without naming a world, so this one has to be current
        // first.
        world.MakeCurrent();
        values = new float[Count];
        var tweens = world.Tweens;
        for (int i = 0; i < Count; i++)
        {
            // A for loop shares one i between its iterations, so the lambdas need their own copy;
            // with i they would all index values[Count], past the end.
            int k = i;
            // A Count of 100 gives 25 of each kind.
            switch (i % 4)
            {
                case 0:
                    tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    new GameObject("m" + i).Transform.DOLocalMove(new Vector3(i, 1, 0), 0.7f).SetEase(Ease.OutBack).SetLoops(-1);
                    break;
                case 2:
                    new GameObject("p" + i).Transform.DOPunchScale(new Vector3(0.05f), 0.2f, 20, 0.1f).SetLoops(-1);
                    break;
                default:
                    var t = new GameObject("s" + i).Transform;
                    tweens.Sequence()
                        .Append(t.DOScale(1.2f, 0.2f))
                        .AppendInterval(0.1f)
                        .Append(t.DOLocalRotateZ(90f, 0.3f))
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        world.Tick(1f / 30f);
    }

    [Benchmark]
    public void Frame() => world.Tick(1f / 30f);
}
