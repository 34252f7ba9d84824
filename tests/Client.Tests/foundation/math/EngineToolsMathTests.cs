/*
 * Checks the angle conversions, random positions and trigonometry of EngineTools and
 * DeterministicMath against worked numbers and independent calculations. The angle tests compare
 * codes with values worked out by hand or recomputed in double. The position tests run a second
 * MTRandom from the same seed beside the one passed in, so the number and order of draws are
 * checked as well as the result. ExactReference supplies the sine and cosine that the fast
 * versions must equal bit for bit.
 */
using System.Numerics;

public class EngineToolsMathTests
{
    /// <summary>
    /// A negative angle gains turns of 2π until it is no longer negative, then the value times 100
    /// is truncated: -0.5 becomes 5.7831855 and gives 578. Angles above one turn are not reduced,
    /// so 7.0 gives 700.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 578)]
    [InlineData(3.14159f, 314)]
    [InlineData(6.3f, 630)]
    [InlineData(7.0f, 700)]
    [InlineData(0f, 0)]
    [InlineData(-6.2831855f, 0)]
    [InlineData(-13f, 584)] // three turns up, each addition rounded: 5.8495565
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    // Adding 2π no longer changes these, so raising them stops instead of looping for ever.
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(-1e9f, int.MinValue)]
    public void Float2IntForRad(float rad, int code)
    {
        Assert.Equal(code, EngineTools.Float2IntForRad(rad));
    }

    [Fact]
    public void NegativeZeroIsNotRaised()
    {
        // Negative zero does not compare below zero, so no turn is added; one added turn would
        // give 628 here.
        Assert.Equal(0, EngineTools.Float2IntForRad(-0f));
        Assert.Equal(0, EngineTools.Float2ByteForRad(-0f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(314)]
    [InlineData(578)]
    [InlineData(628)]
    [InlineData(700)]
    [InlineData(-5)]
    public void Int2FloatForRadIsOneSinglePrecisionProduct(int code)
    {
        // int → float is exact here and the float product is exact in double, so one rounding.
        float expected = (float)((double)code * (double)0.01f);
        Assert.Equal(expected, EngineTools.Int2FloatForRad(code));
    }

    [Theory]
    [InlineData(-0.5f, 234)] // 5.7831855 × 40.58451 = 234.7
    [InlineData(3.14159f, 127)]
    [InlineData(6.3f, 255)] // 255.68, truncated
    [InlineData(7.0f, 28)] // 284, low 8 bits
    [InlineData(0f, 0)]
    public void Float2ByteForRad(float rad, byte code)
    {
        Assert.Equal(code, EngineTools.Float2ByteForRad(rad));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(128)]
    [InlineData(255)]
    public void Byte2FloatForRad(byte code)
    {
        // An 8-bit code times a 24-bit float fits exactly in a double, so the cast performs the
        // only rounding.
        Assert.Equal((float)(code * (double)EngineTools.BYTE_RAD_INVERT), EngineTools.Byte2FloatForRad(code));
    }

    [Fact]
    public void ConstantsAreTheSinglePrecisionValues()
    {
        // Both are quotients of the single-precision 2π (not of π itself: 2π/255 in exact
        // arithmetic would round to the float just below BYTE_RAD_INVERT).
        float twoPi = 6.2831855f;
        float d = 255f;
        float floatRadInvert = EngineTools.FLOAT_RAD_INVERT;
        float byteRadInvert = EngineTools.BYTE_RAD_INVERT;
        Assert.Equal(d / twoPi, floatRadInvert);
        Assert.Equal(twoPi / d, byteRadInvert);
    }

    [Fact]
    public void ZeroRadiusReturnsTheCentreAndStillDrawsTwice()
    {
        var centre = new Vector3(1.5f, -2f, 7.25f);
        var r = new MTRandom(12345);
        var witness = new MTRandom(12345);
        Vector3 p = EngineTools.GetSphereRandomPosition(centre, new FFloat(0), r);
        Assert.Equal(centre, p);
        // Skip the two values the call must have consumed even with a zero radius. If it drew
        // fewer, the third values below would differ, and so would later results from a shared
        // generator.
        witness.NextUnit();
        witness.NextUnit();
        Assert.Equal(witness.NextUnit(), r.NextUnit());
    }

    [Fact]
    public void RandomPositionFollowsTheStepsWithTheCorrectlyRoundedCosineAndSine()
    {
        var r = new MTRandom(2024);
        var draws = new MTRandom(2024);
        var centre = new Vector3(10f, 3f, -4f);
        FFloat radius = new FFloat(2.5f);
        for (int i = 0; i < 500; i++)
        {
            Vector3 p = EngineTools.GetSphereRandomPosition(centre, radius, r);

            // The distance is drawn before the angle, and both are rounded to thousandths before
            // use; swapping the draws changes the points.
            FFloat d = new FFloat(radius.toRoundFloat() * draws.NextFloat());
            FFloat a = new FFloat(draws.NextFloat() * 6.2831855f);
            float angle = a.toRoundFloat();
            FFloat c = new FFloat(ExactReference.Cos(angle));
            FFloat s = new FFloat(ExactReference.Sin(angle));
            var expected = new Vector3(centre.X + (c * d).toRoundFloat(), centre.Y, centre.Z + (s * d).toRoundFloat());
            Assert.Equal(expected, p);
            float dx = p.X - centre.X;
            float dz = p.Z - centre.Z;
            // Rounding may push a point slightly past 2.5: cosine and product rounding add at most
            // about 0.00175 per axis, or 0.0025 in the plane.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) <= 2.505f);
        }
    }

    [Fact]
    public void EveryFixedPointAngleHasTheCorrectlyRoundedCosineAndSine()
    {
        // The random angle is an FFloat in [0, 2π]: 6284 possible values, all checked.
        Parallel.For(0, 6284, n =>
        {
            FFloat a = default;
            // Setting the numerator directly reaches each thousandth from 0 to 6.283, the rounded
            // 2π, without relying on the float constructor.
            a.numerator = n;
            float angle = a.toRoundFloat();
            Assert.Equal(ExactReference.Cos(angle), DeterministicMath.Cos(angle));
            Assert.Equal(ExactReference.Sin(angle), DeterministicMath.Sin(angle));
        });
    }
}
