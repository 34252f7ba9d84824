namespace Utils;

/// <summary>
/// Single-precision sine, cosine and arc tangents that return the correctly rounded float
/// (round to nearest, ties to even) for every float argument, from plain IEEE double
/// operations only. The runtime's functions call the platform's C library and differ in the
/// last bits between operating systems; a lockstep battle needs the same bits everywhere, and
/// a correctly rounded result is the one answer every correct implementation must agree on.
///
/// Method: an exact argument reduction (integer Payne-Hanek over a 192-bit window of 2/π), a double
/// polynomial whose error is bounded well below 2^-46 relative, and a rounding test: when the
/// whole error interval rounds to one float, that float is the answer; otherwise (about one
/// argument in millions) the result is recomputed in double-double arithmetic, whose error of
/// about 2^-100 lies far below the closest approach of any float result to a rounding midpoint.
/// Sine, cosine and atan were compared with the runtime over every float argument, each
/// difference decided by an exact evaluation. Pure functions; any thread.
/// </summary>
public static class DeterministicMath
{
    // Bits of 2/π after 32 leading zero bits, most significant first; the zeros let the
    // reduction window start up to 31 bits before the binary point.
    private static readonly ulong[] TwoOverPiBits =
    {
        0x00000000A2F9836EUL,
        0x4E441529FC2757D1UL,
        0xF534DDC0DB629599UL,
        0x3C439041FE5163ABUL,
        0xDEBBC561B7246E3AUL,
        0x424DD2E006492EEAUL,
        0x09D1921CFE1DEB1CUL,
    };

    private const double PIO2_HI = 1.5707963267948966;
    private const double PIO2_LO = 6.123233995736766e-17;
    private const double PI_HI = 3.141592653589793;
    private const double PI_LO = 1.2246467991473532e-16;

    /// <summary>π/4 as a float bound: below it no reduction is needed.</summary>
    private const float PIO4_F = 0.785398163397448f;

    /// <summary>Relative error bound that the fast paths are checked against (true error below 2^-50).</summary>
    private const double FAST_ERROR = 1.4210854715202004e-14; // 2^-46

    // Taylor coefficients (-1)^k / n!, each the double nearest to it.
    private const double S3 = -0.16666666666666666;
    private const double S5 = 0.008333333333333333;
    private const double S7 = -0.0001984126984126984;
    private const double S9 = 2.7557319223985893e-06;
    private const double S11 = -2.505210838544172e-08;
    private const double S13 = 1.6059043836821613e-10;
    private const double S15 = -7.647163731819816e-13;
    private const double S17 = 2.8114572543455206e-15;
    private const double S19 = -8.22063524662433e-18;

    private const double C2 = -0.5;
    private const double C4 = 0.041666666666666664;
    private const double C6 = -0.001388888888888889;
    private const double C8 = 2.48015873015873e-05;
    private const double C10 = -2.755731922398589e-07;
    private const double C12 = 2.08767569878681e-09;
    private const double C14 = -1.1470745597729725e-11;
    private const double C16 = 4.779477332387385e-14;
    private const double C18 = -1.5619206968586225e-16;

    private const double A3 = -0.3333333333333333;
    private const double A5 = 0.2;
    private const double A7 = -0.14285714285714285;
    private const double A9 = 0.1111111111111111;
    private const double A11 = -0.09090909090909091;
    private const double A13 = 0.07692307692307693;
    private const double A15 = -0.06666666666666667;
    private const double A17 = 0.058823529411764705;
    private const double A19 = -0.05263157894736842;

    // atan(k/8) for k = 0..8, as hi + lo.
    private static readonly double[] AtanHi =
    {
        0.0, 0.12435499454676144, 0.24497866312686414, 0.35877067027057225, 0.4636476090008061,
        0.5585993153435624, 0.6435011087932844, 0.7188299996216245, 0.7853981633974483,
    };

    private static readonly double[] AtanLo =
    {
        0.0, -3.1253241424539383e-18, 1.0698755618734451e-17, -2.4623815582638635e-17, 2.2698777452961687e-17,
        -5.4556305485916264e-18, 1.5834785051444286e-17, -2.1478388444456983e-17, 3.061616997868383e-17,
    };

    public static float Sqrt(float x) => MathF.Sqrt(x);

    public static float Sin(float x) => SinCos(x, 0, false);

    public static float Cos(float x) => SinCos(x, 1, false);

    /// <summary>The double-double evaluation alone, so tests can check the rarely taken path everywhere.</summary>
    internal static float SinSlow(float x) => SinCos(x, 0, true);

    internal static float CosSlow(float x) => SinCos(x, 1, true);

    internal static float Atan2Slow(float y, float x) => Atan2(y, x, true);

    public static float Atan(float x) => Atan2(x, 1f);

    /// <summary>
    /// The angle of (x, y) in [-π, π], with the IEEE special cases: the sign of a zero y is kept,
    /// a negative zero x counts as negative (atan2(±0, -0) = ±π), infinities give multiples of π/4.
    /// </summary>
    public static float Atan2(float y, float x) => Atan2(y, x, false);

    private static float Atan2(float y, float x, bool slowOnly)
    {
        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }
        bool negY = float.IsNegative(y);
        bool negX = float.IsNegative(x);
        double ay = Math.Abs((double)y);
        double ax = Math.Abs((double)x);
        if (ay == 0.0 && ax == 0.0)
        {
            // The ratio is undefined; the signs alone decide.
            ax = 1.0;
        }
        else if (double.IsInfinity(ay) && double.IsInfinity(ax))
        {
            ay = 1.0;
            ax = 1.0;
        }
        bool swap = ay > ax;
        double num = swap ? ax : ay;
        double den = swap ? ay : ax;

        // Fast path: the ratio in double, one table step, a short odd polynomial.
        double t = num / den;
        int k = (int)(t * 8.0 + 0.5);
        double c = k * 0.125;
        double u = (t - c) / (1.0 + t * c);
        double u2 = u * u;
        double p = ((((((((A19 * u2 + A17) * u2 + A15) * u2 + A13) * u2 + A11) * u2 + A9) * u2 + A7) * u2 + A5) * u2 + A3);
        double au = u + (u * (u2 * p) + AtanLo[k]);
        double a = AtanHi[k] + au;
        if (swap)
        {
            a = (PIO2_HI - a) + PIO2_LO;
        }
        if (negX)
        {
            a = (PI_HI - a) + PI_LO;
        }
        if (negY)
        {
            a = -a;
        }
        if (!slowOnly && TryRound(a, out float fast))
        {
            return fast;
        }
        return SlowAtan2(num, den, k, swap, negX, negY);
    }

    private static float SlowAtan2(double num, double den, int k, bool swap, bool negX, bool negY)
    {
        // The ratio to double-double: the remainder num - q·den is exact.
        DoubleDouble t = new DoubleDouble(0.0, 0.0);
        if (!double.IsInfinity(den))
        {
            double q1 = num / den;
            DoubleDouble qd = DoubleDouble.TwoProd(q1, den);
            double rem = (num - qd.hi) - qd.lo;
            t = DoubleDouble.FastTwoSum(q1, rem / den);
        }

        DoubleDouble c = new DoubleDouble(k * 0.125, 0.0);
        DoubleDouble one = new DoubleDouble(1.0, 0.0);
        DoubleDouble u = (t - c) / (one + t * c);
        DoubleDouble u2 = u * u;
        // |u| ≤ 1/16, so 13 terms reach u^27 / 27, below 2^-104 relative.
        DoubleDouble term = u;
        DoubleDouble sum = u;
        for (int n = 1; n <= 13; n++)
        {
            term = term * u2;
            DoubleDouble piece = term / (2.0 * n + 1.0);
            sum = (n & 1) != 0 ? sum - piece : sum + piece;
        }
        DoubleDouble a = new DoubleDouble(AtanHi[k], AtanLo[k]) + sum;
        if (swap)
        {
            a = new DoubleDouble(PIO2_HI, PIO2_LO) - a;
        }
        if (negX)
        {
            a = new DoubleDouble(PI_HI, PI_LO) - a;
        }
        if (negY)
        {
            a = -a;
        }
        return a.ToFloatRounded();
    }

    /// <summary>cosShift 0 gives the sine, 1 the cosine (a quarter turn further).</summary>
    private static float SinCos(float x, int cosShift, bool slowOnly)
    {
        if (!float.IsFinite(x))
        {
            return float.NaN;
        }
        bool neg = float.IsNegative(x);
        float ax = MathF.Abs(x);
        DoubleDouble r;
        int quadrant;
        if (ax < PIO4_F)
        {
            r = new DoubleDouble(ax, 0.0);
            quadrant = 0;
        }
        else
        {
            r = Reduce(ax, out quadrant);
        }
        // sin(-x) = -sin(x), cos(-x) = cos(x)
        bool negate = neg && cosShift == 0;
        quadrant = (quadrant + cosShift) & 3;
        bool useCos = (quadrant & 1) != 0;
        if ((quadrant & 2) != 0)
        {
            negate = !negate;
        }

        double rh = r.hi;
        double rl = r.lo;
        double r2 = rh * rh;
        double y;
        if (useCos)
        {
            double p = ((((((((C18 * r2 + C16) * r2 + C14) * r2 + C12) * r2 + C10) * r2 + C8) * r2 + C6) * r2 + C4) * r2 + C2);
            double t = r2 * p;
            y = 1.0 + (t - rh * rl);
        }
        else
        {
            double p = ((((((((S19 * r2 + S17) * r2 + S15) * r2 + S13) * r2 + S11) * r2 + S9) * r2 + S7) * r2 + S5) * r2 + S3);
            double t = rh * (r2 * p);
            y = rh + (t + rl);
        }
        if (negate)
        {
            y = -y;
        }
        if (!slowOnly && TryRound(y, out float fast))
        {
            return fast;
        }
        DoubleDouble s = useCos ? CosSeries(r) : SinSeries(r);
        if (negate)
        {
            s = -s;
        }
        return s.ToFloatRounded();
    }

    private static DoubleDouble SinSeries(DoubleDouble r)
    {
        // |r| ≤ π/4: 14 terms reach r^29 / 29!, below 2^-110 relative.
        DoubleDouble r2 = r * r;
        DoubleDouble term = r;
        DoubleDouble sum = r;
        for (int n = 1; n <= 14; n++)
        {
            term = term * r2;
            term = term / ((2.0 * n) * (2.0 * n + 1.0));
            sum = (n & 1) != 0 ? sum - term : sum + term;
        }
        return sum;
    }

    private static DoubleDouble CosSeries(DoubleDouble r)
    {
        DoubleDouble r2 = r * r;
        DoubleDouble term = new DoubleDouble(1.0, 0.0);
        DoubleDouble sum = term;
        for (int n = 1; n <= 15; n++)
        {
            term = term * r2;
            term = term / ((2.0 * n - 1.0) * (2.0 * n));
            sum = (n & 1) != 0 ? sum - term : sum + term;
        }
        return sum;
    }

    /// <summary>
    /// True when every value within the fast path's error bound of y rounds to the same float.
    /// Rounding is monotonic, so checking both ends of the interval is enough.
    /// </summary>
    private static bool TryRound(double y, out float f)
    {
        double err = Math.Abs(y) * FAST_ERROR;
        float lo = (float)(y - err);
        float hi = (float)(y + err);
        f = (float)y;
        return lo == hi;
    }

    /// <summary>
    /// ax (finite, ≥ π/4) as k·π/2 + r with |r| ≤ π/4, k mod 4 returned in quadrant. The float is
    /// m·2^e with an integer m below 2^24; bits of 2/π worth 4·m or more are multiples of a
    /// full turn and are skipped, and a 192-bit window of the rest gives r to within 2^-160.
    /// </summary>
    private static DoubleDouble Reduce(float ax, out int quadrant)
    {
        int bits = BitConverter.SingleToInt32Bits(ax);
        int biased = (bits >> 23) & 0xFF;
        ulong m = (ulong)((bits & 0x7FFFFF) | 0x800000); // ax ≥ π/4 is always normal
        int e = biased - 150;

        // The window starts at the fraction bit of 2/π whose weight times 2^e is 2 (it and the
        // next bit give the quadrant); in the padded table that bit sits at position e + 30.
        int pos = e + 30;
        int q = pos >> 6;
        int sh = pos & 63;
        ulong w2, w1, w0;
        if (sh == 0)
        {
            w2 = TwoOverPiBits[q];
            w1 = TwoOverPiBits[q + 1];
            w0 = TwoOverPiBits[q + 2];
        }
        else
        {
            w2 = (TwoOverPiBits[q] << sh) | (TwoOverPiBits[q + 1] >> (64 - sh));
            w1 = (TwoOverPiBits[q + 1] << sh) | (TwoOverPiBits[q + 2] >> (64 - sh));
            w0 = (TwoOverPiBits[q + 2] << sh) | (TwoOverPiBits[q + 3] >> (64 - sh));
        }

        // m × window modulo 2^192: the top 2 bits are the quadrant, the rest the fraction of a
        // quarter turn with 190 bits.
        UInt128 p0 = (UInt128)m * w0;
        UInt128 p1 = (UInt128)m * w1;
        ulong p2 = unchecked(m * w2);
        ulong t0 = (ulong)p0;
        UInt128 mid = (p0 >> 64) + p1;
        ulong t1 = (ulong)mid;
        ulong t2 = unchecked((ulong)(mid >> 64) + p2);

        quadrant = (int)(t2 >> 62);
        // Shift the fraction to the top: f = t2:t1:t0 × 2^-192 quarter turns.
        t2 = (t2 << 2) | (t1 >> 62);
        t1 = (t1 << 2) | (t0 >> 62);
        t0 <<= 2;

        bool negative = false;
        if ((t2 >> 63) != 0)
        {
            // Fraction ≥ 1/2: use fraction − 1 (negative) in the next quadrant.
            quadrant = (quadrant + 1) & 3;
            negative = true;
            t0 = ~t0;
            t1 = ~t1;
            t2 = ~t2;
            t0 = unchecked(t0 + 1);
            if (t0 == 0)
            {
                t1 = unchecked(t1 + 1);
                if (t1 == 0)
                {
                    t2 = unchecked(t2 + 1);
                }
            }
        }

        // Normalise: the nearest approach of a float to a multiple of π/2 leaves far fewer
        // than 64 leading zeros, but the word shift keeps this total.
        int scale = -192;
        if (t2 == 0)
        {
            t2 = t1;
            t1 = t0;
            t0 = 0;
            scale -= 64;
        }
        int lz = System.Numerics.BitOperations.LeadingZeroCount(t2);
        if (lz != 0)
        {
            t2 = (t2 << lz) | (t1 >> (64 - lz));
            t1 = (t1 << lz) | (t0 >> (64 - lz));
        }
        // The value is now (t2:t1:t0) × 2^(scale - lz); take its top 106 bits as two exact
        // 53-bit pieces, the top piece worth 2^(exp - 53) per unit.
        int exp = scale + 192 - lz;
        double hiPart = (long)(t2 >> 11);
        double loPart = (long)(((t2 & 0x7FF) << 42) | (t1 >> 22));
        hiPart = Math.ScaleB(hiPart, exp - 53);
        loPart = Math.ScaleB(loPart, exp - 106);
        DoubleDouble f = DoubleDouble.FastTwoSum(hiPart, loPart);
        DoubleDouble r = f * new DoubleDouble(PIO2_HI, PIO2_LO);
        return negative ? -r : r;
    }
}
