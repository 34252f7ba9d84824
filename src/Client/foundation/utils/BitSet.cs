/*
 * Stores flags packed 32 to a word; Reset must set the size before bits are read or written.
 */
namespace Utils;

/// <summary>A growable set of bits; word i / 32 holds bit i at position i mod 32.</summary>
public class BitSet
{
    private int __bitCount;
    private uint[] __bitArray;

    public int bitCount => __bitCount;

    public void Reset(int count)
    {
        __bitCount = count;
        // Rounds up to whole words: 32 bits need 1, 33 need 2. Earlier bits are discarded.
        int words = (count + 31) / 32;
        __bitArray = words == 0 ? null : new uint[words];
    }

    /// <summary>
    /// Bit 37 is in word 1 under mask 32.
    /// </summary>
    public bool CheckBit(int bitIndex) => (__bitArray[bitIndex >> 5] & (1u << (bitIndex & 31))) != 0;

    public void SetBit(int bitIndex, bool enable)
    {
        uint mask = 1u << (bitIndex & 31);
        if (enable)
            __bitArray[bitIndex >> 5] |= mask;
        else
            __bitArray[bitIndex >> 5] &= ~mask;
    }

    public void Clear()
    {
        __bitArray = null;
        __bitCount = 0;
    }

    internal int WordCount => __bitArray?.Length ?? 0;
}
