/*
 * Checks that DeterministicMath gives the correctly rounded float, bit for bit. Tables fix the
 * special cases, and seeded random floats of all sizes are compared with ExactReference on both
 * the normal and the slow paths. Much larger sweeps are compared with the runtime's Math, which is
 * quicker to rule out but can be off by a rounding; ExactReference then settles only the places
 * where the two differ. The last class pins down known places of that kind.
 */
using System.Collections.Concurrent;
using Xunit.Abstractions;

public class DeterministicMathTests
{
    private readonly ITestOutputHelper output;

    public DeterministicMathTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// Comparing bit patterns tells -0 (0x80000000) from 0 (0x00000000), which == on floats treats
    /// as equal.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// NaN has many bit patterns, so two NaNs match whatever their bits. Anything else must be
    /// identical, and a failure prints the hex form because two neighbouring floats look much alike
    /// in decimal.
    /// </summary>
    private static void AssertSameBits(float expected, float actual, string what)
    {
        Assert.True(Bits(expected) == Bits(actual) || (float.IsNaN(expected) && float.IsNaN(actual)),
            $"{what}: expected {expected:R} (0x{Bits(expected):X8}), got {actual:R} (0x{Bits(actual):X8})");
    }

    // Signed zeros are distinct cases here, so the rows are data rather than attributes.
    public static readonly TheoryData<float, float, float> SinCosKnown = new()
    {
        { 0f, 0f, 1f },
        { -0f, -0f, 1f },
        { 1e-45f, 1e-45f, 1f },
        { 3.1415927f, -8.742278e-8f, -1f },
        { 1.5707964f, 1f, -4.371139e-8f },
    };

    /// <summary>
    /// The float 3.1415927 lies slightly above π, so its sine is a tiny negative number and not 0;
    /// for the same reason the cosine of 1.5707964 is just below 0. The smallest subnormal, 1e-45,
    /// must come back from Sin unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(SinCosKnown))]
    public void SinCosKnownValues(float x, float sin, float cos)
    {
        AssertSameBits(sin, DeterministicMath.Sin(x), $"sin({x:R})");
        AssertSameBits(cos, DeterministicMath.Cos(x), $"cos({x:R})");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void SinCosOfNonFiniteIsNaN(float x)
    {
        Assert.True(float.IsNaN(DeterministicMath.Sin(x)));
        Assert.True(float.IsNaN(DeterministicMath.Cos(x)));
    }

    /// <summary>
    /// Rows are y, x, expected. The sign of y carries over to the result even when y is zero, and
    /// the sign of a zero x chooses between 0 and π: (0, 0) gives 0, (0, -0) gives π and (-0, -0)
    /// gives -π.
    /// </summary>
    public static readonly TheoryData<float, float, float> Atan2Special = new()
    {
        { 0f, 1f, 0f },
        { -0f, 1f, -0f },
        { 0f, 0f, 0f },
        { -0f, 0f, -0f },
        { 0f, -0f, 3.1415927f },
        { -0f, -0f, -3.1415927f },
        { 0f, -1f, 3.1415927f },
        { -0f, -1f, -3.1415927f },
        { 1f, 0f, 1.5707964f },
        { -1f, -0f, -1.5707964f },
        { float.PositiveInfinity, float.PositiveInfinity, 0.7853982f },
        { float.PositiveInfinity, float.NegativeInfinity, 2.3561945f },
        { float.NegativeInfinity, float.NegativeInfinity, -2.3561945f },
        { 1f, float.PositiveInfinity, 0f },
        { -1f, float.PositiveInfinity, -0f },
        { 1f, float.NegativeInfinity, 3.1415927f },
        { float.NegativeInfinity, 1f, -1.5707964f },
        { 1f, 1f, 0.7853982f },
        { -1f, -1f, -2.3561945f },
        { float.NaN, 1f, float.NaN },
        { 1f, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Atan2Special))]
    public void Atan2SpecialCases(float y, float x, float expected)
    {
        AssertSameBits(expected, DeterministicMath.Atan2(y, x), $"atan2({y:R}, {x:R})");
        // The slow path is called directly as well, so the special cases are held to the same
        // answers on both.
        AssertSameBits(expected, DeterministicMath.Atan2Slow(y, x), $"slow atan2({y:R}, {x:R})");
    }

    /// <summary>
    /// Tests the literals used in the tables, not DeterministicMath. 2^-140 is a subnormal, so it
    /// is not zero, yet it shifts the angle far too little to change the rounded float; it serves
    /// as a nearly zero side for π/2 and π.
    /// </summary>
    [Fact]
    public void SpecialConstantsAreTheCorrectlyRoundedOnes()
    {
        AssertSameBits(ExactReference.Atan2(1f, 1f), 0.7853982f, "π/4");
        AssertSameBits(ExactReference.Atan2(1f, -1f), 2.3561945f, "3π/4");
        AssertSameBits(ExactReference.Atan2(1f, MathF.ScaleB(1f, -140)), 1.5707964f, "π/2");
        AssertSameBits(ExactReference.Atan2(MathF.ScaleB(1f, -140), -1f), 3.1415927f, "π");
        AssertSameBits(ExactReference.Sin(3.1415927f), -8.742278e-8f, "sin π");
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 1.5707964f)]
    [InlineData(float.NegativeInfinity, -1.5707964f)]
    [InlineData(-0f, -0f)]
    [InlineData(1f, 0.7853982f)]
    public void AtanKnownValues(float x, float expected)
    {
        AssertSameBits(expected, DeterministicMath.Atan(x), $"atan({x:R})");
    }

    [Fact]
    public void SqrtIsTheIeeeRoot()
    {
        AssertSameBits(MathF.Sqrt(2f), DeterministicMath.Sqrt(2f), "sqrt 2");
        Assert.True(float.IsNaN(DeterministicMath.Sqrt(-1f)));
    }

    /// <summary>Floats spread over every binade, both signs, for the paths that reduce large arguments.</summary>
    private static float[] SpreadFloats(int count, int seed, int minBiased, int maxBiased)
    {
        // The fixed seed gives the same values on each run, so a failing value can be reproduced.
        var rng = new Random(seed);
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // The upper bound of Next is exclusive, hence the + 1. A biased exponent of 0 gives
            // zero and the subnormals; 255 would give infinities and NaN, so callers stop at 254.
            int biased = rng.Next(minBiased, maxBiased + 1);
            // Puts the exponent above 23 random fraction bits: exponent 127 with fraction 0 is
            // 1.0. Picking the exponent first gives each binade an equal share, which evenly
            // spaced values would not.
            int bits = (biased << 23) | rng.Next(0, 1 << 23);
            if (rng.Next(2) == 0)
            {
                // int.MinValue has only the top bit set, which is the float's sign bit: 1.0
                // becomes -1.0.
                bits |= int.MinValue;
            }
            values[i] = BitConverter.Int32BitsToSingle(bits);
        }
        return values;
    }

    [Fact]
    public void SinCosMatchTheExactReferenceOverEveryMagnitude()
    {
        // Subnormals up to 3e38: exercises the whole reduction, with both evaluation paths.
        float[] xs = SpreadFloats(20000, 17, 0, 254);
        // The iterations share no state that they write to, so they can run in parallel. A failed
        // check inside the loop surfaces wrapped in an AggregateException.
        Parallel.ForEach(xs, x =>
        {
            float sin = ExactReference.Sin(x);
            float cos = ExactReference.Cos(x);
            AssertSameBits(sin, DeterministicMath.Sin(x), $"sin({x:R})");
            AssertSameBits(sin, DeterministicMath.SinSlow(x), $"slow sin({x:R})");
            AssertSameBits(cos, DeterministicMath.Cos(x), $"cos({x:R})");
            AssertSameBits(cos, DeterministicMath.CosSlow(x), $"slow cos({x:R})");
        });
    }

    [Fact]
    public void Atan2MatchesTheExactReferenceOverEveryMagnitude()
    {
        // Different seeds keep y and x unrelated; with the same seed each pair would hold two
        // equal numbers.
        float[] ys = SpreadFloats(20000, 23, 0, 254);
        float[] xs = SpreadFloats(20000, 29, 0, 254);
        Parallel.For(0, ys.Length, i =>
        {
            float y = ys[i];
            // Two in three pairs have comparable sizes, where the result is not near 0 or ±π/2.
            float x = i % 3 == 0 ? xs[i] : MathF.CopySign(MathF.Abs(y) * (1f + (i % 7) * 0.37f), xs[i]);
            // Scaling |y| by up to 1 + 6 * 0.37 = 3.22 can overflow: 2e38 would become infinite.
            // Such pairs fall back to the unscaled x, which is finite.
            if (!float.IsFinite(x))
            {
                x = xs[i];
            }
            float expected = ExactReference.Atan2(y, x);
            AssertSameBits(expected, DeterministicMath.Atan2(y, x), $"atan2({y:R}, {x:R})");
            AssertSameBits(expected, DeterministicMath.Atan2Slow(y, x), $"slow atan2({y:R}, {x:R})");
            if (x == 1f)
            {
                AssertSameBits(expected, DeterministicMath.Atan(y), $"atan({y:R})");
            }
            // atan(y) equals atan2(y, 1), so the two-argument reference also serves for Atan, here
            // with each y.
            float expectedAtan = ExactReference.Atan2(y, 1f);
            AssertSameBits(expectedAtan, DeterministicMath.Atan(y), $"atan({y:R})");
        });
    }

    /// <summary>
    /// The angles the battle can pass: joystick headings in [-π, π], direction codes up to 7.0,
    /// random angles in [0, 2π] and facings in degrees times π/180 of a few turns either way.
    /// 1,200,000 evenly spaced floats over [-4π, 4π] for each function, plus every float of
    /// [0, 2π] that an FFloat angle can hold.
    /// </summary>
    private static IEnumerable<float> BattleAngles()
    {
        // The step is 8π / 1,200,000, about 0.00002 radians. The loop includes both ends, so it
        // yields 1,200,001 values.
        const int count = 1_200_000;
        double lo = -4 * Math.PI;
        double step = 8 * Math.PI / count;
        for (int i = 0; i <= count; i++)
        {
            yield return (float)(lo + i * step);
        }
        for (int n = 0; n <= 6284; n++)
        {
            FFloat a = default;
            // The numerator is written directly, so the test steps through the stored values one
            // by one, 0 to 6284, instead of converting floats into them.
            a.numerator = n;
            yield return a.toRoundFloat();
        }
    }

    [Fact]
    public void SinCosSweepAgreesWithTheRuntimeOrTheRuntimeIsTheOneOff()
    {
        // The angles are put in an array first because the parallel loop reads them by index.
        float[] angles = BattleAngles().ToArray();
        // Several threads add to this, so it needs a concurrent collection. A difference is only
        // noted here, not yet a failure.
        var differences = new ConcurrentBag<(string fn, float x, float ours, float runtime)>();
        Parallel.For(0, angles.Length, i =>
        {
            float x = angles[i];
            float ourSin = DeterministicMath.Sin(x);
            // The runtime result is rounded twice, first to double and then to float, and so can
            // land one float away from the correct one.
            float runtimeSin = (float)Math.Sin(x);
            if (Bits(ourSin) != Bits(runtimeSin))
            {
                differences.Add(("sin", x, ourSin, runtimeSin));
            }
            float ourCos = DeterministicMath.Cos(x);
            float runtimeCos = (float)Math.Cos(x);
            if (Bits(ourCos) != Bits(runtimeCos))
            {
                differences.Add(("cos", x, ourCos, runtimeCos));
            }
        });

        output.WriteLine($"{angles.Length} angles, {differences.Count} differences from the runtime rounded to float");
        // Comes before the loop below so that a gross error fails at once, instead of sending a
        // huge number of angles through the exact reference.
        Assert.True(differences.Count < 200, $"{differences.Count} differences: far more than double rounding explains");
        // The bag has no useful order after a parallel run; sorting by angle makes the report
        // readable.
        foreach (var d in differences.OrderBy(d => d.x))
        {
            float exact = d.fn == "sin" ? ExactReference.Sin(d.x) : ExactReference.Cos(d.x);
            output.WriteLine($"{d.fn}({d.x:R}): ours {d.ours:R}, runtime {d.runtime:R}, exact {exact:R}");
            // A difference is accepted only if our value is the exact one, so the runtime must be
            // the side that is off.
            AssertSameBits(exact, d.ours, $"{d.fn}({d.x:R}) differs from the runtime");
        }
    }

    [Fact]
    public void Atan2SweepAgreesWithTheRuntimeOrTheRuntimeIsTheOneOff()
    {
        // Joystick and facing vectors: 1,000,000 directions on circles of several radii.
        const int count = 1_000_000;
        var differences = new ConcurrentBag<(float y, float x, float ours, float runtime)>();
        Parallel.For(0, count, i =>
        {
            // Runs from -π up to one step short of π, as i stops at count - 1. For i = 250,000 the
            // angle is -π/2 and the radius 1, so y is -1 and x is about 6e-17.
            double angle = -Math.PI + 2 * Math.PI * i / count;
            // Neighbouring directions take turns through the five radii, so each size of vector
            // goes round the whole circle.
            double radius = (i % 5) switch { 0 => 1.0, 1 => 0.003, 2 => 57.0, 3 => 1e4, _ => 0.5 };
            // Rounding to float moves the vector slightly off the chosen angle. Both functions
            // therefore get the same rounded y and x, and their results are compared with each
            // other, not with angle.
            float y = (float)(Math.Sin(angle) * radius);
            float x = (float)(Math.Cos(angle) * radius);
            float ours = DeterministicMath.Atan2(y, x);
            float runtime = (float)Math.Atan2(y, x);
            if (Bits(ours) != Bits(runtime))
            {
                differences.Add((y, x, ours, runtime));
            }
        });
        output.WriteLine($"{count} directions, {differences.Count} differences from the runtime rounded to float");
        Assert.True(differences.Count < 200, $"{differences.Count} differences: far more than double rounding explains");
        foreach (var d in differences)
        {
            float exact = ExactReference.Atan2(d.y, d.x);
            output.WriteLine($"atan2({d.y:R}, {d.x:R}): ours {d.ours:R}, runtime {d.runtime:R}, exact {exact:R}");
            // As in the sine sweep, each difference must turn out to be the runtime's.
            AssertSameBits(exact, d.ours, $"atan2({d.y:R}, {d.x:R}) differs from the runtime");
        }
    }
}

/// <summary>
/// Every float argument was checked once against the runtime (double result rounded to float):
/// these are all the places where they differ, and in each the runtime's double rounding is the
/// one that is off.
/// </summary>
public class DeterministicMathRuntimeDifferenceTests
{
    /// <summary>
    /// Each row names a function, its argument and the correct result; a name other than "sin" or
    /// "cos" takes the atan branch. The checks run in order: the reference gives the listed number,
    /// ours equals the reference, and the runtime does not.
    /// </summary>
    [Theory]
    [InlineData("sin", 9830.398f, -0.34761325f)]
    [InlineData("cos", 1.1004678E+19f, 0.9964101f)]
    [InlineData("cos", 1.7269983E+20f, 0.969058f)]
    [InlineData("atan", 0.069052f, 0.06894257f)]
    public void OursIsTheCorrectlyRoundedOne(string fn, float x, float expected)
    {
        (float ours, float exact, float runtime) = fn switch
        {
            "sin" => (DeterministicMath.Sin(x), ExactReference.Sin(x), (float)Math.Sin(x)),
            "cos" => (DeterministicMath.Cos(x), ExactReference.Cos(x), (float)Math.Cos(x)),
            _ => (DeterministicMath.Atan(x), ExactReference.Atan2(x, 1f), (float)Math.Atan(x)),
        };
        // Confirms the listed number against the reference first, so a mistyped row fails here and
        // is not mistaken for an error in DeterministicMath.
        Assert.Equal(expected, exact);
        Assert.Equal(exact, ours);
        // Documents the case: when the runtime gets this one right too, the row can go.
        Assert.NotEqual(exact, runtime);
    }
}
