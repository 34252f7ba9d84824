/*
 * Checks that FVector2 and FVector3 apply the FFloat rules to each component, and that length,
 * distance and normalisation inherit their rounding, saturation and wrapping. Inputs are built
 * from raw numerators in thousandths through N and V, and results are mostly compared as
 * numerators, so a difference of one thousandth is visible.
 */
using System.Numerics;

public class FVectorTests
{
    private static FFloat N(int numerator)
    {
        FFloat f = default;
        f.numerator = numerator;
        return f;
    }

    private static FVector3 V(int x, int y, int z) => new FVector3(N(x), N(y), N(z));

    private static void AssertNumerators(FVector3 v, int x, int y, int z)
    {
        Assert.Equal((x, y, z), (v.x.numerator, v.y.numerator, v.z.numerator));
    }

    [Fact]
    public void ConversionsUseTheFloatRules()
    {
        AssertNumerators(new FVector3(new Vector3(0.0025f, 0.0015f, 1f / 3f)), 2, 2, 333);
        FVector2 v2 = new FVector2(new Vector2(2.0005f, -0.0015f));
        Assert.Equal((2000, -2), (v2.x.numerator, v2.y.numerator));
        // 1500 × 0.0010000000474974513 is nearer 1.5000001 than 1.5.
        Assert.Equal(new Vector3(1.5000001f, -2f, 0.001f), V(1500, -2000, 1).toVector3());
        Assert.Equal(new Vector2(0.25f, 3.0000002f), new FVector2(N(250), N(3000)).toVector2());
    }

    [Fact]
    public void ComponentwiseOperators()
    {
        // Sums wrap in the last component, whereas the zero divisor three lines below saturates
        // only its own component.
        AssertNumerators(V(1, 2, int.MaxValue) + V(10, 20, 1), 11, 22, int.MinValue);
        AssertNumerators(V(1, 2, 3) - V(10, 20, 30), -9, -18, -27);
        AssertNumerators(V(1500, 2000, 1) * V(1500, 3000, 1), 2250, 6000, 0);
        AssertNumerators(V(1000, 2000, 5) / V(3000, 3000, 0), 333, 667, int.MaxValue);
        AssertNumerators(V(1500, -1000, 100) * N(3000), 4500, -3000, 300);

        FVector2 a = new FVector2(N(1500), N(1000));
        FVector2 b = new FVector2(N(1500), N(3000));
        Assert.Equal((2250, 3000), ((a * b).x.numerator, (a * b).y.numerator));
        Assert.Equal((1000, 333), ((a / b).x.numerator, (a / b).y.numerator));
        Assert.Equal((3000, 4000), ((a + b).x.numerator, (a + b).y.numerator));
        Assert.Equal((0, -2000), ((a - b).x.numerator, (a - b).y.numerator));
        Assert.Equal((3000, 2000), ((a * N(2000)).x.numerator, (a * N(2000)).y.numerator));
    }

    /// <summary>
    /// Squares, sum and root are all held in thousandths: 3 and 4 give 9000 + 16000 = 25000, whose
    /// root is 5000. A component of 1 squares to a millionth, which vanishes, so that length is 0.
    /// </summary>
    [Theory]
    [InlineData(3000, 4000, 0, 5000)]
    [InlineData(-3000, 0, 4000, 5000)]
    [InlineData(1000, 1000, 1000, 1732)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(46341000, 46341000, 0, 0)] // squares saturate, their sum wraps negative: NaN root, 0
    public void Length(int x, int y, int z, int expected)
    {
        Assert.Equal(expected, V(x, y, z).length.numerator);
    }

    [Fact]
    public void DistanceIsTheLengthOfTheDifference()
    {
        Assert.Equal(5000, FVector3.Distance(V(1000, 2000, 3000), V(4000, 6000, 3000)).numerator);
    }

    [Fact]
    public void NormalizeDividesByTheLengthTakenFirst()
    {
        // The length must be kept from before the first write. Recomputed after x became 0.6, it
        // would be about 4.045, and y would come out as 989 instead of 800.
        FVector3 v = V(3000, 4000, 0);
        v.Normalize();
        AssertNumerators(v, 600, 800, 0);

        FVector3 zero = V(0, 0, 0);
        zero.Normalize();
        AssertNumerators(zero, 0, 0, 0);

        // The length rounds to 0 although the vector is not zero, so its nonzero components
        // saturate by sign and the result is not a unit vector.
        FVector3 tiny = V(1, 0, 0);
        tiny.Normalize();
        AssertNumerators(tiny, int.MaxValue, 0, 0);

        FVector3 tinyMixed = V(-1, 1, 0);
        tinyMixed.Normalize();
        AssertNumerators(tinyMixed, int.MinValue, int.MaxValue, 0);
    }
}
