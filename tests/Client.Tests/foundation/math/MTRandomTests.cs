/*
 * Checks MTRandom against an independent Mersenne Twister, fixed outputs and its own reload
 * bookkeeping. ReferenceTwister starts from a 624-word state made by either GameSeeding, which
 * matches MTRandom's seeding, or InitGenrand, which allows comparison with published values. Some
 * tests reach MTRandom's private state through reflection to replace that state or to plant a
 * single word, with Untemper working out which word produces a wanted output. The float tests then
 * check how such outputs map to a range.
 */
using System.Reflection;

public class MTRandomTests
{
    /// <summary>
    /// MT19937 written out from its published definition (Matsumoto and Nishimura), in the
    /// whole-block form of their reference code, started from a given 624-word state.
    /// </summary>
    private sealed class ReferenceTwister
    {
        private readonly uint[] mt = new uint[624];
        /// <summary>
        /// Starting at the end of the block makes the first Next generate new words before
        /// returning any, so the initial state is never output directly.
        /// </summary>
        private int index = 624;

        public ReferenceTwister(uint[] initial)
        {
            Array.Copy(initial, mt, 624);
        }

        public static uint[] GameSeeding(uint seed)
        {
            var s = new uint[624];
            // Setting the low bit makes seeds 0 and 1 start the same sequence. The start and the
            // multiplier are both odd, so the words stay odd and cannot become zero as the product
            // wraps at 32 bits.
            uint x = seed | 1;
            for (int i = 0; i < 624; i++)
            {
                s[i] = x;
                x *= 69069;
            }
            return s;
        }

        /// <summary>The reference initialisation init_genrand.</summary>
        public static uint[] InitGenrand(uint seed)
        {
            var s = new uint[624];
            s[0] = seed;
            for (uint i = 1; i < 624; i++)
            {
                s[i] = 1812433253u * (s[i - 1] ^ (s[i - 1] >> 30)) + i;
            }
            return s;
        }

        public uint Next()
        {
            if (index >= 624)
            {
                uint[] mag01 = { 0u, 0x9908B0DFu };
                int kk;
                uint y;
                // The first 227 words combine with words 397 places ahead that still belong to the
                // old block.
                for (kk = 0; kk < 624 - 397; kk++)
                {
                    y = (mt[kk] & 0x80000000u) | (mt[kk + 1] & 0x7FFFFFFFu);
                    mt[kk] = mt[kk + 397] ^ (y >> 1) ^ mag01[y & 1];
                }
                // From here 397 ahead would pass the end, so the index goes back 227 places to
                // words already renewed in this pass. Running the loop in another order would
                // change the sequence.
                for (; kk < 623; kk++)
                {
                    y = (mt[kk] & 0x80000000u) | (mt[kk + 1] & 0x7FFFFFFFu);
                    mt[kk] = mt[kk + (397 - 624)] ^ (y >> 1) ^ mag01[y & 1];
                }
                // The last word wraps round to mt[0], which already holds its new value.
                y = (mt[623] & 0x80000000u) | (mt[0] & 0x7FFFFFFFu);
                mt[623] = mt[396] ^ (y >> 1) ^ mag01[y & 1];
                index = 0;
            }
            uint z = mt[index++];
            z ^= z >> 11;
            z ^= (z << 7) & 0x9D2C5680u;
            z ^= (z << 15) & 0xEFC60000u;
            z ^= z >> 18;
            return z;
        }
    }

    /// <summary>
    /// The lookups depend on the exact private field names; GetField returns null after a rename,
    /// and the tests using it then fail.
    /// </summary>
    private static readonly FieldInfo StateField = typeof(MTRandom).GetField("__state", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo LeftField = typeof(MTRandom).GetField("__left", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo NextField = typeof(MTRandom).GetField("__next", BindingFlags.NonPublic | BindingFlags.Instance);

    [Theory]
    [InlineData(0u, 3796174982u, 4182529786u, 2180050607u)]
    [InlineData(1u, 3796174982u, 4182529786u, 2180050607u)]
    [InlineData(12345u, 2505241820u, 4267588480u, 2524958330u)]
    public void FirstDraws(uint seed, uint a, uint b, uint c)
    {
        var r = new MTRandom(seed);
        Assert.Equal(new[] { a, b, c }, new[] { r.NextUnit(), r.NextUnit(), r.NextUnit() });
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(12345u)]
    [InlineData(5489u)]
    [InlineData(uint.MaxValue)]
    public void SequenceMatchesTheReferenceTwisterAcrossReloads(uint seed)
    {
        var r = new MTRandom(seed);
        var reference = new ReferenceTwister(ReferenceTwister.GameSeeding(seed));
        // 2506 draws span five generated blocks, so the joins between blocks are compared too.
        for (int i = 0; i < 624 * 4 + 10; i++)
        {
            Assert.Equal(reference.Next(), r.NextUnit());
        }
    }

    [Fact]
    public void GenerationAndTemperingAreTheStandardOnes()
    {
        // From the reference initialisation with seed 5489 the standard generator's first output
        // is 3499211612 and its 10000th is 4123659995 (the published check values).
        var r = new MTRandom(0);
        var state = (uint[])StateField.GetValue(r);
        // GetValue returns a reference to the generator's own array, so this copy replaces its
        // state in place.
        Array.Copy(ReferenceTwister.InitGenrand(5489), state, 624);
        // With nothing left, the next draw must regenerate the block from the injected words.
        LeftField.SetValue(r, 0);
        Assert.Equal(3499211612u, r.NextUnit());
        // Output 1 was taken above, so the loop consumes outputs 2 to 9999 and leaves the 10000th
        // for the check.
        for (int i = 2; i < 10000; i++)
        {
            r.NextUnit();
        }
        Assert.Equal(4123659995u, r.NextUnit());
    }

    [Fact]
    public void ReloadsAtTheFirstDrawAndEvery624th()
    {
        var r = new MTRandom(12345);
        Assert.Equal(0, (int)LeftField.GetValue(r));
        for (int draw = 1; draw <= 624 * 3 + 1; draw++)
        {
            r.NextUnit();
            int left = (int)LeftField.GetValue(r);
            bool reloaded = (draw - 1) % 624 == 0; // draws 1, 625, 1249, 1873
            // The draw that reloads uses one of the 624 words itself, leaving 623. The count
            // reaches 0 at draw 624, so draw 625 reloads.
            Assert.Equal(reloaded ? 623 : 623 - (draw - 1) % 624, left);
            if (reloaded)
            {
                Assert.Equal(1u, (uint)NextField.GetValue(r));
            }
        }
    }

    [Fact]
    public void SeedRestartsTheSequence()
    {
        var r = new MTRandom(777);
        uint first = r.NextUnit();
        // These draws pass a reload, so Seed has to reset the position as well as the words.
        for (int i = 0; i < 1000; i++)
        {
            r.NextUnit();
        }
        r.Seed(776); // same as 777 once the low bit is forced
        Assert.Equal(first, r.NextUnit());
    }

    [Fact]
    public void NextFloatOfSeed12345()
    {
        var r = new MTRandom(12345);
        Assert.Equal(0.583297073841095f, r.NextFloat());
        Assert.Equal(0.9936254024505615f, r.NextFloat());
    }

    /// <summary>Inverse of the tempering, so a test can make the generator yield a chosen word.</summary>
    private static uint Untemper(uint y)
    {
        // Undoes the tempering steps in reverse order. This shift and the next need one pass,
        // because the bits they read were left unchanged by the step being undone.
        y ^= y >> 18;
        y ^= (y << 15) & 0xEFC60000u;
        uint x = y;
        // The lowest 7 bits are right at the start and each pass settles 7 more, so four passes
        // cover 32 bits; a further pass changes nothing.
        for (int i = 0; i < 5; i++)
        {
            x = y ^ ((x << 7) & 0x9D2C5680u);
        }
        y = x;
        x = y;
        // The same idea from the top, 11 bits at a time: two passes are enough and the third has
        // no effect.
        for (int i = 0; i < 3; i++)
        {
            x = y ^ (x >> 11);
        }
        return x;
    }

    private static MTRandom YieldingNext(uint word)
    {
        var r = new MTRandom(1);
        // Without this draw, the reload would overwrite the planted word before it was output.
        r.NextUnit(); // past the first reload
        var state = (uint[])StateField.GetValue(r);
        state[(int)(uint)NextField.GetValue(r)] = Untemper(word);
        return r;
    }

    /// <summary>
    /// The word is rounded to a float and scaled by 2^-32, so 1.0 can occur. Floats just below 2^32
    /// are 256 apart: 4294967168 lies halfway and rounds up to 2^32, while 4294967167 rounds down
    /// to 4294967040 and gives 0.99999994.
    /// </summary>
    [Theory]
    [InlineData(4294967295u, 1.0f)]
    [InlineData(4294967168u, 1.0f)]
    [InlineData(4294967167u, 0.99999994f)]
    [InlineData(0u, 0.0f)]
    [InlineData(1u, 2.3283064e-10f)]
    [InlineData(2147483648u, 0.5f)]
    public void NextFloatEdges(uint word, float expected)
    {
        Assert.Equal(word, YieldingNext(word).NextUnit());
        Assert.Equal(expected, YieldingNext(word).NextFloat());
    }

    [Fact]
    public void NextFloatRangeIsThreeSeparateSteps()
    {
        var a = new MTRandom(99);
        var b = new MTRandom(99);
        for (int i = 0; i < 2000; i++)
        {
            // The bounds cross during the run: height minus low is 15.95 - 0.03i, negative from i
            // = 532, so reversed ranges are covered as well.
            float low = -3.7f + i * 0.01f;
            float height = 12.25f - i * 0.02f;
            float r = b.NextFloat();
            // Separate float variables keep the three roundings apart; fusing the product and sum
            // could change the last bit.
            float d = height - low;
            float p = d * r;
            Assert.Equal(p + low, a.NextFloat(low, height));
        }
    }

    [Fact]
    public void ReversedAndEqualBounds()
    {
        var r = new MTRandom(4242);
        for (int i = 0; i < 5000; i++)
        {
            float v = r.NextFloat(10f, 2f);
            Assert.InRange(v, 2f, 10f);
            Assert.Equal(3.5f, r.NextFloat(3.5f, 3.5f));
        }
        // A unit draw of 1.0 gives 10 + (2 - 10) × 1 = 2, so the second bound is itself a possible
        // result.
        Assert.Equal(2f, YieldingNext(uint.MaxValue).NextFloat(10f, 2f));
        Assert.Equal(100f, YieldingNext(uint.MaxValue).NextFloat(0f, 100f));
    }
}
