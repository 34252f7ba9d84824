using System.Numerics;

namespace Utils;

/// <summary>
/// Three <see cref="FFloat"/> components; every operation is the FFloat rule of the same name
/// per component, in the order x, y, z.
/// </summary>
public struct FVector3
{
    public FFloat x;
    public FFloat y;
    public FFloat z;

    public FVector3(FFloat x, FFloat y, FFloat z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public FVector3(Vector3 v)
    {
        x = new FFloat(v.X);
        y = new FFloat(v.Y);
        z = new FFloat(v.Z);
    }

    public Vector3 toVector3() => new Vector3(x.toRoundFloat(), y.toRoundFloat(), z.toRoundFloat());

    /// <summary>
    /// Squares in FFloat, summed as wrapping numerators, then the correctly rounded float square
    /// root of that sum. A sum that wrapped negative has a NaN root, which becomes 0.
    /// </summary>
    public FFloat length
    {
        get
        {
            FFloat xx = x * x;
            FFloat yy = y * y;
            FFloat zz = z * z;
            FFloat s = (xx + yy) + zz;
            float root = MathF.Sqrt(s.toRoundFloat());
            return new FFloat(root);
        }
    }

    public static FFloat Distance(FVector3 l, FVector3 r) => (r - l).length;

    /// <summary>
    /// Divides by the length measured once up front. A length that rounds to 0 sends each
    /// non-zero component to the 32-bit limit of its sign and leaves zero components at 0.
    /// </summary>
    public void Normalize()
    {
        FFloat l = length;
        x = x / l;
        y = y / l;
        z = z / l;
    }

    public static FVector3 operator +(FVector3 a, FVector3 b) => new FVector3(a.x + b.x, a.y + b.y, a.z + b.z);
    public static FVector3 operator -(FVector3 a, FVector3 b) => new FVector3(a.x - b.x, a.y - b.y, a.z - b.z);
    public static FVector3 operator *(FVector3 a, FVector3 b) => new FVector3(a.x * b.x, a.y * b.y, a.z * b.z);
    public static FVector3 operator /(FVector3 a, FVector3 b) => new FVector3(a.x / b.x, a.y / b.y, a.z / b.z);
    public static FVector3 operator *(FVector3 a, FFloat b) => new FVector3(a.x * b, a.y * b, a.z * b);

    public override string ToString() => $"({x}, {y}, {z})";
}
