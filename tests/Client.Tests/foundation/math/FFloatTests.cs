/// <summary>
/// Pins down the arithmetic of FFloat, a number stored as an int count of thousandths. Fixed cases
/// cover conversion, rounding, saturation, wrapping, comparison and text, and a random run compares
/// products and quotients with a reference computed in double. The helper N builds operands from
/// raw numerators, so operator tests do not depend on the constructors. The reference repeats the
/// single-precision steps in order: ReferenceToFloat turns a numerator into a float, the test
/// multiplies or divides, and ReferenceRound brings the result back to an int.
/// </summary>
public class FFloatTests
{
    /// <summary>
    /// Takes thousandths, not whole units: N(1500) is 1.5, whereas the integer constructor
    /// multiplies its argument by 1000.
    /// </summary>
    private static FFloat N(int numerator)
    {
        FFloat f = default;
        f.numerator = numerator;
        return f;
    }

    [Fact]
    public void ClassWideValues()
    {
        Assert.Equal(1000, FFloat.COMM_DENOMINATOR);
        // Comparing bits pins the exact float, 0.0010000000474974513. Conversions to float
        // multiply by it, so a neighbouring value would shift results in the last place.
        Assert.Equal(0x3A83126F, BitConverter.SingleToInt32Bits(FFloat.DENOMINATOR_IVERSE));
        Assert.Equal(1000, FFloat.ONE.numerator);
    }

    /// <summary>
    /// The value times 1000 is first rounded to a float, then to an integer with halves going to
    /// even: 0.0025 gives 2.5 and then 2, while 0.0015 gives 1.5 and also 2. NaN becomes 0, and
    /// results outside the int range stop at its ends.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0)]
    [InlineData(0.0015f, 2)]
    [InlineData(0.0025f, 2)]
    [InlineData(2.0005f, 2000)]
    [InlineData(0.1f, 100)]
    [InlineData(1f / 3f, 333)]
    [InlineData(-0.0005f, 0)]
    [InlineData(-0.0015f, -2)]
    [InlineData(0.066f, 66)]
    [InlineData(1.5f, 1500)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(3e6f, int.MaxValue)]
    [InlineData(-3e6f, int.MinValue)]
    [InlineData(2147483.5f, 2147483520)] // 2147483500 rounds down to a float below 2^31
    [InlineData(2147483.75f, int.MaxValue)] // 2147483750 rounds up to 2^31
    [InlineData(-2147483.648f, int.MinValue)]
    public void FloatConstructorRoundsTheSinglePrecisionProduct(float value, int numerator)
    {
        Assert.Equal(numerator, new FFloat(value).numerator);
        Assert.Equal(numerator, ((FFloat)value).numerator);
    }

    [Theory]
    [InlineData(2500, 2)]
    [InlineData(3500, 4)]
    [InlineData(-2500, -2)]
    [InlineData(500, 0)]
    [InlineData(1500, 2)]
    [InlineData(-1500, -2)]
    [InlineData(4500, 4)]
    [InlineData(499, 0)]
    [InlineData(501, 1)]
    [InlineData(int.MaxValue, 2147484)]
    [InlineData(int.MinValue, -2147484)]
    public void ToIntRoundsHalvesToEven(int numerator, int expected)
    {
        Assert.Equal(expected, N(numerator).toInt());
        Assert.Equal(expected, (int)N(numerator));
    }

    /// <summary>
    /// Operands are multiplied as floats and scaled back to thousandths, so small products vanish:
    /// 0.1 × 0.005 is half a thousandth and rounds to 0. Large products stop at the int limits,
    /// unlike sums, which wrap.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(100, 5, 0)]
    [InlineData(1500, 1500, 2250)]
    [InlineData(2000, 3000, 6000)]
    [InlineData(-1500, 1500, -2250)]
    [InlineData(2000000000, 2000000000, int.MaxValue)]
    [InlineData(-2000000000, 2000000000, int.MinValue)]
    [InlineData(1000, 0, 0)]
    public void MultiplicationVanishesAndSaturates(int a, int b, int expected)
    {
        Assert.Equal(expected, (N(a) * N(b)).numerator);
    }

    /// <summary>
    /// Division by zero throws nothing. The float quotient is an infinity, which saturates by sign,
    /// or NaN for 0 / 0, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 3000, 333)]
    [InlineData(2000, 3000, 667)]
    [InlineData(5, 0, int.MaxValue)]
    [InlineData(-5, 0, int.MinValue)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(1, int.MaxValue, 0)]
    public void DivisionIncludingAZeroDivisor(int a, int b, int expected)
    {
        Assert.Equal(expected, (N(a) / N(b)).numerator);
    }

    [Fact]
    public void FloatAndIntRightSidesAreConvertedFirst()
    {
        Assert.Equal(4500, (N(1500) * 3).numerator);
        Assert.Equal(333, (N(1000) / 3).numerator);
        // The float is rounded to thousandths before it is used: 0.0004 counts as 0.
        Assert.Equal(0, (N(5000) * 0.0004f).numerator);
        // The divisor 0.0004 has already become 0, so this is a division by zero and saturates.
        Assert.Equal(int.MaxValue, (N(5000) / 0.0004f).numerator);
        Assert.Equal(3000, (N(1000) * 3.0004f).numerator);
        // 0.0015 becomes 2 thousandths before the subtraction, hence 998.
        Assert.Equal(998, (N(1000) - 0.0015f).numerator);
        Assert.Equal(1002, (N(1000) + 0.0015f).numerator);
        Assert.Equal(3000, (N(1000) + 2).numerator);
        Assert.Equal(-1000, (N(1000) - 2).numerator);
    }

    [Fact]
    public void IntegerConstructorAndSumsWrap()
    {
        // 2147484 × 1000 is 2147484000, which is 353 above int.MaxValue; subtracting 2^32 leaves
        // -2147483296.
        Assert.Equal(-2147483296, new FFloat(2147484).numerator);
        Assert.Equal(-2147483296, ((FFloat)2147484).numerator);
        Assert.Equal(int.MinValue, (N(int.MaxValue) + N(1)).numerator);
        Assert.Equal(int.MaxValue, (N(int.MinValue) - N(1)).numerator);
        // The int 1 counts as 1000 thousandths, so the sum lands 999 above int.MinValue.
        Assert.Equal(int.MinValue + 999, (N(int.MaxValue) + 1).numerator);
    }

    [Fact]
    public void ComparisonsWithAFloatGoThroughRounding()
    {
        FFloat zero = N(0);
        // The float is rounded to thousandths before comparing, so 0.0004 equals zero in all six
        // operators, while 0.0006 below becomes 1 thousandth and is greater.
        Assert.True(zero == 0.0004f);
        Assert.False(zero != 0.0004f);
        Assert.False(zero > 0.0004f);
        Assert.True(zero >= 0.0004f);
        Assert.False(zero < 0.0004f);
        Assert.True(zero <= 0.0004f);
        Assert.True(zero < 0.0006f);
        Assert.True(N(2000) == 2);
        Assert.True(N(2001) > 2);
        Assert.True(N(1999) < 2);
        Assert.True(N(2000) >= 2 && N(2000) <= 2 && !(N(2000) != 2));
        Assert.True(N(-1) < N(0) && N(0) > N(-1) && N(5) <= N(5) && N(5) >= N(5));
    }

    [Fact]
    public void EqualityAndHashFollowTheNumerator()
    {
        Assert.True(N(7).Equals((object)N(7)));
        Assert.False(N(7).Equals((object)N(8)));
        // A boxed int is another type, so it is unequal even when its value matches the numerator.
        Assert.False(N(7).Equals((object)7));
        Assert.Equal(N(7).GetHashCode(), N(7).GetHashCode());
        Assert.Equal("-1.500", N(-1500).ToString());
        Assert.Equal("0.007", N(7).ToString());
    }

    [Fact]
    public void NumeratorsAbove16777216LoseTheirLastBits()
    {
        // From 2^24 upwards floats are 2 apart, so 16777217 converts to 16777216 and the two
        // results coincide; 16777215 is still exact.
        Assert.Equal(N(16777216).toRoundFloat(), N(16777217).toRoundFloat());
        Assert.NotEqual(N(16777215).toRoundFloat(), N(16777216).toRoundFloat());
        Assert.Equal((float)16777216 * FFloat.DENOMINATOR_IVERSE, (float)N(16777217));
    }

    /// <summary>
    /// The reference takes every single-precision step in double and rounds once to float.
    /// Converting an int, multiplying two floats and multiplying by 1000 are exact in double
    /// (at most 24 + 24 significant bits), so rounding to float afterwards is the IEEE single
    /// result. A double quotient is rounded twice (to double, then to float), but for division
    /// with 53 ≥ 2 × 24 + 2 bits that double rounding is known to equal direct rounding, so the
    /// reference stays exact.
    /// </summary>
    private static int ReferenceRound(double p)
    {
        // The rounding to float must come before the rounding to an integer, because it can create
        // or remove an exact half.
        float f = (float)p;
        if (float.IsNaN(f))
        {
            return 0;
        }
        double r = Math.Round((double)f, MidpointRounding.ToEven);
        // The limits are tested while the value is still a double, since an out-of-range cast to
        // int has no dependable result. Infinities are caught here too.
        if (r > int.MaxValue)
        {
            return int.MaxValue;
        }
        if (r < int.MinValue)
        {
            return int.MinValue;
        }
        return (int)r;
    }

    /// <summary>
    /// The inner cast to float drops low bits of numerators above 2^24, as the tested conversion
    /// does. Without it, 16777217 would keep its last bit.
    /// </summary>
    private static float ReferenceToFloat(int n) => (float)((double)(float)(double)n * (double)FFloat.DENOMINATOR_IVERSE);

    [Fact]
    public void MultiplicationAndDivisionMatchExactDoubleArithmeticRoundedOnce()
    {
        // A fixed seed keeps a failing pair reproducible, and the assertion messages name its
        // operands.
        var rng = new Random(20240611);
        for (int i = 0; i < 600_000; i++)
        {
            int a = NextNumerator(rng);
            int b = NextNumerator(rng);
            double fa = ReferenceToFloat(a);
            double fb = ReferenceToFloat(b);
            // The product is rounded to float before the scaling by 1000, giving two separate
            // roundings. The quotient below follows the same order, and a zero divisor yields an
            // infinity or NaN, which ReferenceRound handles.
            int product = ReferenceRound(1000.0 * (float)(fa * fb));
            int quotient = ReferenceRound(1000.0 * (float)(fa / fb));
            Assert.True(product == (N(a) * N(b)).numerator, $"{a} × {b}");
            Assert.True(quotient == (N(a) / N(b)).numerator, $"{a} ÷ {b}");
        }
    }

    private static int NextNumerator(Random rng)
    {
        // Small values (vanishing products, halves), the battle's usual range, and the full range.
        return rng.Next(5) switch
        {
            0 => rng.Next(-2000, 2001),
            1 => rng.Next(-100_000, 100_001),
            2 => rng.Next(-20_000_000, 20_000_001),
            3 => rng.Next(-3, 4),
            _ => rng.Next(int.MinValue, int.MaxValue),
        };
    }
}
