namespace Utils;

/// <summary>
/// An unevaluated sum hi + lo of two doubles (about 106 significant bits), built only from
/// IEEE double additions and multiplications (Dekker's splitting in place of a fused
/// multiply-add), so it gives the same bits on every platform. Used where a single-precision
/// result must be rounded correctly and plain double precision cannot decide the rounding.
/// </summary>
internal readonly struct DoubleDouble
{
    public readonly double hi;
    public readonly double lo;

    public DoubleDouble(double hi, double lo)
    {
        this.hi = hi;
        this.lo = lo;
    }

    public static DoubleDouble TwoSum(double a, double b)
    {
        double s = a + b;
        double bb = s - a;
        double e = (a - (s - bb)) + (b - bb);
        return new DoubleDouble(s, e);
    }

    /// <summary>Exact when |a| ≥ |b| (or a is 0).</summary>
    public static DoubleDouble FastTwoSum(double a, double b)
    {
        double s = a + b;
        double e = b - (s - a);
        return new DoubleDouble(s, e);
    }

    private static void Split(double a, out double h, out double l)
    {
        double c = 134217729.0 * a; // 2^27 + 1
        double t = c - a;
        h = c - t;
        l = a - h;
    }

    /// <summary>The exact product a × b as hi + lo (no FMA).</summary>
    public static DoubleDouble TwoProd(double a, double b)
    {
        double p = a * b;
        Split(a, out double ah, out double al);
        Split(b, out double bh, out double bl);
        double e = ((ah * bh - p) + ah * bl + al * bh) + al * bl;
        return new DoubleDouble(p, e);
    }

    public static DoubleDouble operator -(DoubleDouble a) => new DoubleDouble(-a.hi, -a.lo);

    public static DoubleDouble operator +(DoubleDouble a, DoubleDouble b)
    {
        DoubleDouble s = TwoSum(a.hi, b.hi);
        DoubleDouble t = TwoSum(a.lo, b.lo);
        double e = s.lo + t.hi;
        DoubleDouble u = FastTwoSum(s.hi, e);
        double f = u.lo + t.lo;
        return FastTwoSum(u.hi, f);
    }

    public static DoubleDouble operator -(DoubleDouble a, DoubleDouble b) => a + (-b);

    public static DoubleDouble operator *(DoubleDouble a, DoubleDouble b)
    {
        DoubleDouble p = TwoProd(a.hi, b.hi);
        double cross = a.hi * b.lo + a.lo * b.hi;
        double e = p.lo + cross;
        return FastTwoSum(p.hi, e);
    }

    public static DoubleDouble operator /(DoubleDouble a, double d)
    {
        double q1 = a.hi / d;
        DoubleDouble p = TwoProd(q1, d);
        double r = ((a.hi - p.hi) - p.lo) + a.lo;
        double q2 = r / d;
        return FastTwoSum(q1, q2);
    }

    public static DoubleDouble operator /(DoubleDouble a, DoubleDouble b)
    {
        double q1 = a.hi / b.hi;
        DoubleDouble r = a - b * new DoubleDouble(q1, 0.0);
        double q2 = r.hi / b.hi;
        r = r - b * new DoubleDouble(q2, 0.0);
        double q3 = r.hi / b.hi;
        DoubleDouble q = FastTwoSum(q1, q2);
        return q + new DoubleDouble(q3, 0.0);
    }

    /// <summary>
    /// hi + lo rounded once to single precision, ties to even. Only when hi sits exactly on the
    /// midpoint between two floats can the plain conversion of hi be wrong; lo then decides.
    /// </summary>
    public float ToFloatRounded()
    {
        float f = (float)hi;
        double back = f;
        if (back == hi || lo == 0.0 || float.IsInfinity(f))
        {
            return f;
        }
        float lower, upper;
        if (back < hi)
        {
            lower = f;
            upper = MathF.BitIncrement(f);
        }
        else
        {
            lower = MathF.BitDecrement(f);
            upper = f;
        }
        double mid = ((double)lower + (double)upper) * 0.5;
        if (hi != mid)
        {
            return f;
        }
        return lo > 0.0 ? upper : lower;
    }
}
