/*
 * Times single operations of the number, vector, generator and trigonometry code on operands read
 * from fields that Setup fills, so the JIT cannot fold the calls into constants; each result is
 * returned so that no call is removed as dead code.
 */
using BenchmarkDotNet.Attributes;

/// <summary>The battle's number type, vectors, generator and trigonometry; all must allocate nothing.</summary>
[MemoryDiagnoser]
public class MathBenchmarks
{
    private FFloat a;
    private FFloat b;
    private FVector3 v;
    private MTRandom random;
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        a = new FFloat(12.345f);
        b = new FFloat(-3.21f);
        v = new FVector3(new FFloat(3.5f), new FFloat(-1.25f), new FFloat(7.75f));
        random = new MTRandom(12345);
        angle = 2.345f;
    }

    [Benchmark]
    public FFloat FFloatMultiply() => a * b;

    [Benchmark]
    public FFloat FFloatDivide() => a / b;

    [Benchmark]
    public FFloat FVector3Length() => v.length;

    /// <summary>
    /// The generator keeps its state between calls, so each call continues the sequence.
    /// </summary>
    [Benchmark]
    public uint MTRandomNextUnit() => random.NextUnit();

    [Benchmark]
    public float Sin() => DeterministicMath.Sin(angle);

    [Benchmark]
    public float Atan2() => DeterministicMath.Atan2(angle, -1.5f);
}
