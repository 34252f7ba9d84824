namespace Utils;

/// <summary>
/// The battle's seeded generator: the 32-bit Mersenne twister MT19937 (reference reload and
/// tempering) with its own seeding. Every client seeds it with the battle's start seed and
/// draws in the same order, so the sequence and the float forms are bit-exact rules.
/// Main thread only; no lock. One word is drawn per call of any form.
/// </summary>
public class MTRandom
{
    public const int N = 624;
    public const int M = 397;
    public const uint K = 0x9908B0DF;
    public const uint HIGH_BIT = 0x80000000;
    public const uint LOW_BIT = 1;
    public const uint LOW_BITS = 0x7FFFFFFF;

    /// <summary>2^-32 in single precision (bits 0x2F800000).</summary>
    private const float UNIT_SCALE = 2.3283064e-10f;

    // Word 624 is written by seeding only; no output depends on it.
    private readonly uint[] __state = new uint[N + 1];
    private uint __next;
    private int __left;

    /// <summary>Draws left before the next regeneration (read by the battle's state digest).</summary>
    public int left => __left;

    /// <summary>Position of the next word.</summary>
    public uint next => __next;

    /// <summary>One word of the generator's state.</summary>
    public uint GetStateWord(int index) => __state[index];

    /// <summary>The <see cref="N"/> words of the state in order (word <see cref="N"/>, written only by seeding, left out).</summary>
    public ReadOnlySpan<uint> stateWords => new ReadOnlySpan<uint>(__state, 0, N);

    public MTRandom(uint seed)
    {
        __left = -1;
        Seed(seed);
    }

    /// <summary>Reseeds in place; seeds 2k and 2k+1 give the same sequence. The next draw reloads.</summary>
    public void Seed(uint seed)
    {
        __left = 0;
        uint x = seed | 1u;
        uint[] s = __state;
        for (int i = 0; i <= N; i++)
        {
            s[i] = x;
            x = unchecked(x * 69069u);
        }
    }

    public uint NextUnit()
    {
        __left--;
        if (__left < 0)
        {
            return __Reload();
        }
        uint y = __state[__next];
        __next++;
        return Temper(y);
    }

    /// <summary>In [0, 1] with 1.0 included: the 128 highest draws round up to 2^32.</summary>
    public float NextFloat()
    {
        uint u = NextUnit();
        // uint → double is exact, so the float conversion is the one rounding (ties to even).
        float f = (float)(double)u;
        float r = f * UNIT_SCALE;
        return r;
    }

    /// <summary>From low to height, both reachable; reversed bounds give values from height to low.</summary>
    public float NextFloat(float low, float height)
    {
        float r = NextFloat();
        float d = height - low;
        float p = d * r;
        float result = p + low;
        return result;
    }

    private static uint Temper(uint y)
    {
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680u;
        y ^= (y << 15) & 0xEFC60000u;
        y ^= y >> 18;
        return y;
    }

    private static uint __MixBits(uint u, uint v) => (u & HIGH_BIT) | (v & LOW_BITS);

    private static uint Twist(uint s0, uint s1, uint m) => m ^ (__MixBits(s0, s1) >> 1) ^ ((s1 & LOW_BIT) != 0 ? K : 0u);

    private uint __Reload()
    {
        if (__left < -1)
        {
            Seed(4357);
        }
        __left = N - 1;
        __next = 1;
        uint[] st = __state;
        uint s0 = st[0];
        uint s1 = st[1];
        int i = 0;
        for (; i < N - M; i++)
        {
            st[i] = Twist(s0, s1, st[i + M]);
            s0 = s1;
            s1 = st[i + 2];
        }
        for (; i < N - 1; i++)
        {
            st[i] = Twist(s0, s1, st[i - (N - M)]);
            s0 = s1;
            s1 = st[i + 2];
        }
        s1 = st[0];
        st[N - 1] = Twist(s0, s1, st[M - 1]);
        return Temper(s1);
    }
}
