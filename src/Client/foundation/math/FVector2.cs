/*
 * Carries a two-component value in thousandths: floats are rounded on entry from a Vector2,
 * operators return new pairs, and toVector2 converts back to single precision.
 */
using System.Numerics;

namespace Utils;

/// <summary>A pair of <see cref="FFloat"/>; every operation is the FFloat rule of the same name per component.</summary>
public struct FVector2
{
    public FFloat x;
    public FFloat y;

    public FVector2(FFloat x, FFloat y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Detail below a thousandth is lost here, so 0.0004 becomes 0.
    /// </summary>
    public FVector2(Vector2 v)
    {
        x = new FFloat(v.X);
        y = new FFloat(v.Y);
    }

    public Vector2 toVector2() => new Vector2(x.toRoundFloat(), y.toRoundFloat());

    public static FVector2 operator +(FVector2 a, FVector2 b) => new FVector2(a.x + b.x, a.y + b.y);
    public static FVector2 operator -(FVector2 a, FVector2 b) => new FVector2(a.x - b.x, a.y - b.y);
    /// <summary>
    /// Component-wise, not a dot product; small products vanish, as 0.02 × 0.02 rounds to 0.
    /// </summary>
    public static FVector2 operator *(FVector2 a, FVector2 b) => new FVector2(a.x * b.x, a.y * b.y);
    /// <summary>
    /// A zero in b saturates only that component, without throwing.
    /// </summary>
    public static FVector2 operator /(FVector2 a, FVector2 b) => new FVector2(a.x / b.x, a.y / b.y);
    public static FVector2 operator *(FVector2 a, FFloat b) => new FVector2(a.x * b, a.y * b);

    public override string ToString() => $"({x}, {y})";
}
