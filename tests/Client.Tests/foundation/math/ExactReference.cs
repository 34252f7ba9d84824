using System.Numerics;

/// <summary>
/// Slow, independent evaluation of sine, cosine and arc tangent in BigInteger fixed point
/// (700 fraction bits, π by Machin's formula), rounded correctly to single precision. It
/// shares no code or constants with the production functions and is the judge whenever two
/// fast computations disagree. Thread-safe: immutable after construction.
/// </summary>
internal static class ExactReference
{
    private const int W = 700;
    private static readonly BigInteger One = BigInteger.One << W;
    private static readonly BigInteger Pi = ComputePi();

    /// <summary>Bound on the accumulated truncation error, in units of 2^-W.</summary>
    private static readonly BigInteger ErrorUlps = BigInteger.One << 24;

    private static BigInteger ComputePi()
    {
        // π = 16 atan(1/5) - 4 atan(1/239), with 32 guard bits.
        int g = W + 32;
        BigInteger one = BigInteger.One << g;
        BigInteger pi = 16 * AtanInverse(5, one) - 4 * AtanInverse(239, one);
        return pi >> 32;
    }

    private static BigInteger AtanInverse(int n, BigInteger one)
    {
        BigInteger n2 = (BigInteger)n * n;
        BigInteger term = one / n;
        BigInteger sum = term;
        for (int k = 1; !term.IsZero; k++)
        {
            term /= n2;
            BigInteger piece = term / (2 * k + 1);
            sum = (k & 1) != 0 ? sum - piece : sum + piece;
        }
        return sum;
    }

    /// <summary>The exact value of a finite float as a fixed-point number.</summary>
    public static BigInteger ToFixed(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f);
        int biased = (bits >> 23) & 0xFF;
        int mant = bits & 0x7FFFFF;
        int e;
        if (biased == 0)
        {
            e = -149;
        }
        else
        {
            mant |= 0x800000;
            e = biased - 150;
        }
        BigInteger v = (BigInteger)mant << (e + W);
        return bits < 0 ? -v : v;
    }

    private static BigInteger Mul(BigInteger a, BigInteger b) => (a * b) >> W;

    public static float Sin(float x) => SinCos(x, 0);

    public static float Cos(float x) => SinCos(x, 1);

    private static float SinCos(float x, int shift)
    {
        BigInteger X = ToFixed(x);
        bool neg = X.Sign < 0;
        X = BigInteger.Abs(X);
        BigInteger halfPi = Pi >> 1;
        BigInteger k = (X + (halfPi >> 1)) / halfPi;
        BigInteger r = X - k * halfPi;
        int quadrant = (int)(k % 4);
        bool negate = neg && shift == 0;
        quadrant = (quadrant + shift) & 3;
        if ((quadrant & 2) != 0)
        {
            negate = !negate;
        }
        BigInteger v = (quadrant & 1) != 0 ? CosSeries(r) : SinSeries(r);
        return RoundToFloat(negate ? -v : v);
    }

    private static BigInteger SinSeries(BigInteger r)
    {
        BigInteger r2 = Mul(r, r);
        BigInteger term = r;
        BigInteger sum = r;
        for (int n = 1; !term.IsZero; n++)
        {
            term = -Mul(term, r2) / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    private static BigInteger CosSeries(BigInteger r)
    {
        BigInteger r2 = Mul(r, r);
        BigInteger term = One;
        BigInteger sum = One;
        for (int n = 1; !term.IsZero; n++)
        {
            term = -Mul(term, r2) / ((2 * n - 1) * (2 * n));
            sum += term;
        }
        return sum;
    }

    /// <summary>atan2 for finite arguments, not both zero.</summary>
    public static float Atan2(float y, float x)
    {
        BigInteger Y = ToFixed(y);
        BigInteger X = ToFixed(x);
        bool negY = float.IsNegative(y);
        bool negX = float.IsNegative(x);
        BigInteger ay = BigInteger.Abs(Y);
        BigInteger ax = BigInteger.Abs(X);
        bool swap = ay > ax;
        BigInteger t = swap ? (ax << W) / ay : (ay << W) / ax;
        BigInteger a = AtanFixed(t);
        if (swap)
        {
            a = (Pi >> 1) - a;
        }
        if (negX)
        {
            a = Pi - a;
        }
        return RoundToFloat(negY ? -a : a);
    }

    private static BigInteger AtanFixed(BigInteger t)
    {
        // Eight halvings atan(t) = 2 atan(t / (1 + sqrt(1 + t²))) bring t below 0.004.
        const int halvings = 8;
        for (int i = 0; i < halvings; i++)
        {
            BigInteger root = Sqrt(One + Mul(t, t));
            t = (t << W) / (One + root);
        }
        BigInteger t2 = Mul(t, t);
        BigInteger power = t;
        BigInteger sum = t;
        for (int n = 1; !power.IsZero; n++)
        {
            power = -Mul(power, t2);
            sum += power / (2 * n + 1);
        }
        return sum << halvings;
    }

    /// <summary>Square root of a fixed-point value, by Newton's method on integers.</summary>
    private static BigInteger Sqrt(BigInteger v)
    {
        BigInteger n = v << W;
        BigInteger x = One; // the values here lie in [1, 2]
        for (int i = 0; i < 200; i++)
        {
            BigInteger next = (x + n / x) >> 1;
            if (BigInteger.Abs(next - x) <= 1)
            {
                return next;
            }
            x = next;
        }
        return x;
    }

    /// <summary>
    /// The float nearest to a fixed-point value (ties never arise for these functions). Fails when
    /// the value lies so close to a midpoint that the reference's own error could decide it.
    /// </summary>
    public static float RoundToFloat(BigInteger v)
    {
        bool neg = v.Sign < 0;
        BigInteger a = BigInteger.Abs(v);
        long len = (long)a.GetBitLength();
        int drop = (int)Math.Max(0, len - 60);
        double approx = Math.ScaleB((double)(a >> drop), drop - W);
        float c = (float)approx;
        while (true)
        {
            float up = MathF.BitIncrement(c);
            BigInteger midUp = (ToFixed(c) + ToFixed(up)) / 2;
            if (a > midUp)
            {
                c = up;
                continue;
            }
            if (c > 0f)
            {
                float down = MathF.BitDecrement(c);
                BigInteger midDown = (ToFixed(down) + ToFixed(c)) / 2;
                if (a < midDown)
                {
                    c = down;
                    continue;
                }
                if (BigInteger.Abs(a - midDown) <= ErrorUlps)
                {
                    throw new InvalidOperationException("reference cannot decide the rounding");
                }
            }
            if (BigInteger.Abs(a - midUp) <= ErrorUlps)
            {
                throw new InvalidOperationException("reference cannot decide the rounding");
            }
            return neg ? -c : c;
        }
    }
}
