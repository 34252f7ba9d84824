namespace Utils;

/// <summary>
/// Fixed-point number of the battle simulation and of table cells: a signed count of
/// thousandths. Every client of a battle must reach the same numerators from the same
/// inputs, so each conversion is a single-precision step rounded on its own: no fused
/// multiply-add, no double intermediate, and scaling down is a multiplication by the
/// stored reciprocal, never a division by 1000. Plain value type, no allocation; any thread.
/// </summary>
public struct FFloat : IEquatable<FFloat>
{
    public static readonly int COMM_DENOMINATOR = 1000;

    /// <summary>The float nearest to 0.001 (bits 0x3A83126F), computed in single precision.</summary>
    public static readonly float DENOMINATOR_IVERSE = 1.0f / COMM_DENOMINATOR;

    public static readonly FFloat ONE = new FFloat(1.0f);

    private int __numerator;

    /// <summary>The value in thousandths.</summary>
    public int numerator
    {
        get => __numerator;
        set => __numerator = value;
    }

    /// <summary>n whole units; wraps silently when n × 1000 leaves the 32-bit range.</summary>
    public FFloat(int num)
    {
        __numerator = unchecked(num * 1000);
    }

    public FFloat(float fValue)
    {
        __numerator = FromFloat(fValue);
    }

    /// <summary>
    /// The numerator of a float: one single-precision product by 1000, then rounding to the
    /// nearest integer with halves to even, saturating at the 32-bit limits, NaN giving 0.
    /// </summary>
    private static int FromFloat(float f)
    {
        float scale = COMM_DENOMINATOR;
        float p = scale * f;
        return RoundToInt(p);
    }

    /// <summary>
    /// Nearest integer of a float, halves to even, saturating, NaN as 0. The rounding acts on
    /// the float's exact value (an IEEE round-to-integral), so no second rounding happens.
    /// </summary>
    internal static int RoundToInt(float p)
    {
        if (float.IsNaN(p))
        {
            return 0;
        }
        float r = MathF.Round(p, MidpointRounding.ToEven);
        if (r >= 2147483648f)
        {
            return int.MaxValue;
        }
        if (r <= -2147483648f)
        {
            return int.MinValue;
        }
        return (int)r;
    }

    private static float ToFloat(int n)
    {
        float f = n;
        float r = f * DENOMINATOR_IVERSE;
        return r;
    }

    private static FFloat FromNumerator(int n)
    {
        FFloat r = default;
        r.__numerator = n;
        return r;
    }

    public float toRoundFloat() => ToFloat(__numerator);

    /// <summary>Rounds (halves to even), never truncates: 1500 gives 2, 2500 gives 2, 3500 gives 4.</summary>
    public int toInt() => RoundToInt(ToFloat(__numerator));

    public static explicit operator int(FFloat v) => v.toInt();
    public static explicit operator float(FFloat v) => v.toRoundFloat();
    public static explicit operator FFloat(float f) => new FFloat(f);
    public static explicit operator FFloat(int n) => new FFloat(n);

    public static FFloat operator +(FFloat a, FFloat b) => FromNumerator(unchecked(a.__numerator + b.__numerator));
    public static FFloat operator +(FFloat a, float b) => a + new FFloat(b);
    public static FFloat operator +(FFloat a, int b) => a + new FFloat(b);

    public static FFloat operator -(FFloat a, FFloat b) => FromNumerator(unchecked(a.__numerator - b.__numerator));
    public static FFloat operator -(FFloat a, float b) => a - new FFloat(b);
    public static FFloat operator -(FFloat a, int b) => a - new FFloat(b);

    public static FFloat operator *(FFloat a, FFloat b)
    {
        float fa = ToFloat(a.__numerator);
        float fb = ToFloat(b.__numerator);
        float p = fa * fb;
        return FromNumerator(FromFloat(p));
    }

    public static FFloat operator *(FFloat a, float b) => a * new FFloat(b);
    public static FFloat operator *(FFloat a, int b) => a * new FFloat(b);

    /// <summary>
    /// A zero divisor is not an error: the single-precision quotient is then ±infinity or NaN,
    /// which the rounding turns into the 32-bit limit of the dividend's sign, or 0 for 0 ÷ 0.
    /// </summary>
    public static FFloat operator /(FFloat a, FFloat b)
    {
        float fa = ToFloat(a.__numerator);
        float fb = ToFloat(b.__numerator);
        float q = fa / fb;
        return FromNumerator(FromFloat(q));
    }

    public static FFloat operator /(FFloat a, float b) => a / new FFloat(b);
    public static FFloat operator /(FFloat a, int b) => a / new FFloat(b);

    public static bool operator >(FFloat a, FFloat b) => a.__numerator > b.__numerator;
    public static bool operator >(FFloat a, float b) => a > new FFloat(b);
    public static bool operator >(FFloat a, int b) => a > new FFloat(b);

    public static bool operator >=(FFloat a, FFloat b) => a.__numerator >= b.__numerator;
    public static bool operator >=(FFloat a, float b) => a >= new FFloat(b);
    public static bool operator >=(FFloat a, int b) => a >= new FFloat(b);

    public static bool operator <(FFloat a, FFloat b) => a.__numerator < b.__numerator;
    public static bool operator <(FFloat a, float b) => a < new FFloat(b);
    public static bool operator <(FFloat a, int b) => a < new FFloat(b);

    public static bool operator <=(FFloat a, FFloat b) => a.__numerator <= b.__numerator;
    public static bool operator <=(FFloat a, float b) => a <= new FFloat(b);
    public static bool operator <=(FFloat a, int b) => a <= new FFloat(b);

    public static bool operator ==(FFloat a, FFloat b) => a.__numerator == b.__numerator;
    public static bool operator ==(FFloat a, float b) => a == new FFloat(b);
    public static bool operator ==(FFloat a, int b) => a == new FFloat(b);

    public static bool operator !=(FFloat a, FFloat b) => a.__numerator != b.__numerator;
    public static bool operator !=(FFloat a, float b) => a != new FFloat(b);
    public static bool operator !=(FFloat a, int b) => a != new FFloat(b);

    public override bool Equals(object obj) => obj is FFloat other && other.__numerator == __numerator;

    public bool Equals(FFloat other) => other.__numerator == __numerator;

    public override int GetHashCode() => __numerator;

    /// <summary>The exact decimal value, for logs and debugging.</summary>
    public override string ToString()
    {
        long n = __numerator;
        string sign = n < 0 ? "-" : "";
        long a = Math.Abs(n);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{sign}{a / 1000}.{a % 1000:D3}");
    }
}
