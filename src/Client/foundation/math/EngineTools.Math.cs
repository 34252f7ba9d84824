using System.Numerics;

namespace Common;

/// <summary>
/// Engine helpers. This part holds the battle's direction codes and its random positions,
/// whose arithmetic is exact single precision so every client of a battle agrees; the scene
/// object helpers live in other parts of the class.
/// </summary>
public static partial class EngineTools
{
    /// <summary>255 / 2π in single precision.</summary>
    public const float FLOAT_RAD_INVERT = 40.58451f;

    /// <summary>2π / 255 in single precision.</summary>
    public const float BYTE_RAD_INVERT = 0.024639944f;

    /// <summary>2π in single precision.</summary>
    private const float TWO_PI = 6.2831855f;

    /// <summary>
    /// Direction code of an angle: hundredths of a radian, truncated. Negative angles are raised
    /// by 2π until not negative; there is no upper wrap (7.0 gives 700).
    /// </summary>
    public static int Float2IntForRad(float rad)
    {
        float a = RaiseToNonNegative(rad);
        float p = a * 100f;
        return TruncateToInt(p);
    }

    public static float Int2FloatForRad(int rad)
    {
        float f = rad;
        float r = f * 0.01f;
        return r;
    }

    /// <summary>One-byte direction code: the low 8 bits of the truncated angle × 255/2π.</summary>
    public static byte Float2ByteForRad(float rad)
    {
        float a = RaiseToNonNegative(rad);
        float p = a * FLOAT_RAD_INVERT;
        return unchecked((byte)TruncateToInt(p));
    }

    public static float Byte2FloatForRad(byte rad)
    {
        float f = rad;
        float r = f * BYTE_RAD_INVERT;
        return r;
    }

    /// <summary>
    /// Adds 2π while the angle is negative. Once the angle is so large that adding 2π no longer
    /// changes it (about -1.3e8 and below, and -infinity) the loop would never end; the angle is
    /// then left as it is and its code saturates.
    /// </summary>
    private static float RaiseToNonNegative(float rad)
    {
        while (rad < 0f)
        {
            float next = rad + TWO_PI;
            if (next == rad)
            {
                break;
            }
            rad = next;
        }
        return rad;
    }

    /// <summary>Truncation toward zero with the same result on every platform: saturating, NaN as 0.</summary>
    private static int TruncateToInt(float p)
    {
        if (float.IsNaN(p))
        {
            return 0;
        }
        if (p >= 2147483648f)
        {
            return int.MaxValue;
        }
        if (p <= -2147483648f)
        {
            return int.MinValue;
        }
        return (int)p;
    }

    /// <summary>
    /// A random point on the horizontal circle of <paramref name="radius"/> around a position:
    /// the distance is drawn first, then the angle; exactly two draws, even for a zero radius.
    /// </summary>
    public static Vector3 GetSphereRandomPosition(Vector3 centerPosition, FFloat radius, MTRandom logicRandom)
    {
        FFloat d = new FFloat(logicRandom.NextFloat(0f, radius.toRoundFloat()));
        FFloat a = new FFloat(logicRandom.NextFloat(0f, TWO_PI));
        float angle = a.toRoundFloat();
        FFloat c = new FFloat(DeterministicMath.Cos(angle));
        FFloat s = new FFloat(DeterministicMath.Sin(angle));
        float x = (c * d).toRoundFloat();
        float z = (s * d).toRoundFloat();
        float rx = centerPosition.X + x;
        float ry = centerPosition.Y + 0f;
        float rz = centerPosition.Z + z;
        return new Vector3(rx, ry, rz);
    }
}
