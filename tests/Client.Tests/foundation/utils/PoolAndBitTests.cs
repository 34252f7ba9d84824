/*
 * Checks the two slot pools and the byte and bit helpers. HashArrayPool puts the slot in the low
 * 16 bits of a handle and a generation above it, so an old handle stops matching once its slot is
 * reused, whereas ArrayPool hands out the bare slot. BitTool reads and writes at an offset passed
 * by reference and moves it on, so calls can follow one another through a buffer. BitSet stores
 * its bits in 32-bit words.
 */
namespace Client.Tests.foundation.utils;

public class PoolAndBitTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]   // slot records made ahead change no slot and no handle
    public void HashPoolHandlesCarryAGenerationSoStaleHandlesReadEmpty(int recordsAhead)
    {
        var pool = new HashArrayPool<string>(null);
        pool.ReserveRecords(recordsAhead);
        Assert.Equal(0, pool.size);
        int first = pool.AddItem("a");
        int second = pool.AddItem("b");
        // 65536 is generation 1, slot 0, and 131073 is generation 2, slot 1. The generation counts
        // additions to the whole pool, not per slot, so "c" below gets generation 3 in slot 0.
        Assert.Equal(65536, first);
        Assert.Equal(131073, second);
        pool.Remove(first);
        Assert.Null(pool[first]);
        int reused = pool.AddItem("c");
        Assert.Equal(0, reused & 0xFFFF);
        Assert.Equal(3, reused >> 16);
        Assert.Null(pool[first]);
        Assert.Equal("c", pool[reused]);
        Assert.Equal(2, pool.size);
        pool.Remove(reused);
        pool.Remove(reused); // a second free of the same slot does nothing
        // Had the double free listed slot 0 twice, "d" and "e" would share it. Instead "e" gets
        // slot 2, as "b" still holds slot 1.
        Assert.Equal(0, pool.AddItem("d") & 0xFFFF);
        Assert.Equal(2, pool.AddItem("e") & 0xFFFF);
        // A slot beyond those made throws, unlike a stale handle, which reads as the empty value.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[9]);
    }

    [Fact]
    public void FreedSlotsAreReusedMostRecentFirstAndTheGenerationWraps()
    {
        var pool = new HashArrayPool<object>(null);
        var handles = Enumerable.Range(0, 6).Select(i => pool.AddItem(i)).ToArray();
        pool.Remove(handles[2]);
        pool.Remove(handles[5]);
        // Slot 5 was freed last, so it comes back first, then slot 2; no seventh slot is made.
        Assert.Equal(5, pool.AddItem("x") & 0xFFFF);
        Assert.Equal(2, pool.AddItem("y") & 0xFFFF);
        Assert.Equal(6, pool.size);

        var wrap = new HashArrayPool<object>(null);
        int h = 0;
        // One slot is used over and over: pass 0 gets generation 1, pass 32766 gets 32767, and the
        // last pass wraps to 0. That last handle is 0 as a whole, so 0 can be a real handle.
        for (int i = 0; i < 32768; i++)
        {
            h = wrap.AddItem(i);
            wrap.Remove(h);
        }
        Assert.Equal(0, h >> 16); // 1, 2, ... 32767, then 0
        Assert.True(wrap.AddItem("n") >> 16 == 1);
        // A generation of at most 32767 fits in 15 bits, which keeps the sign bit of the handle
        // clear.
        Assert.True(h >= 0);
    }

    [Fact]
    public void ArrayPoolHandleIsTheSlot()
    {
        var pool = new ArrayPool<string>("none");
        Assert.Equal(0, pool.AddItem("a"));
        Assert.Equal(1, pool.AddItem("b"));
        pool.Remove(0);
        // A freed slot reads as the value given to the constructor. Once the slot is reused, the
        // same handle 0 reads the new item, as it carries no generation.
        Assert.Equal("none", pool[0]);
        Assert.Equal(0, pool.AddItem("c"));
        Assert.Equal("c", pool[0]);
    }

    [Fact]
    public void BitToolReadsAndWritesLittleEndian()
    {
        // 0x10 + 0x27 * 256 = 16 + 9984 = 10000.
        byte[] bytes = { 0x10, 0x27, 0x00, 0x00 };
        int offset = 0;
        Assert.Equal(10000, BitTool.ReadInt32(bytes, ref offset));
        Assert.Equal(4, offset);

        var buf = new byte[30];
        offset = 0;
        BitTool.WriteInt16(-2, buf, ref offset);
        BitTool.WriteUInt16(0xABCD, buf, ref offset);
        BitTool.WriteInt32(-201, buf, ref offset);
        BitTool.WriteUInt32(0xDEADBEEF, buf, ref offset);
        BitTool.WriteInt64(-5, buf, ref offset);
        BitTool.WriteUInt64(0x0102030405060708, buf, ref offset);
        // 2 + 2 + 4 + 4 + 8 + 8 = 28 bytes written, with no padding between values.
        Assert.Equal(28, offset);
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xCD, 0xAB, 0x37, 0xFF, 0xFF, 0xFF, 0xEF, 0xBE, 0xAD, 0xDE }, buf[..12]);
        Assert.Equal(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }, buf[20..28]);
        offset = 0;
        Assert.Equal(-2, BitTool.ReadInt16(buf, ref offset));
        Assert.Equal(0xABCD, BitTool.ReadUInt16(buf, ref offset));
        Assert.Equal(-201, BitTool.ReadInt32(buf, ref offset));
        Assert.Equal(0xDEADBEEF, BitTool.ReadUInt32(buf, ref offset));
        Assert.Equal(-5, BitTool.ReadInt64(buf, ref offset));
        Assert.Equal(0x0102030405060708UL, BitTool.ReadUInt64(buf, ref offset));
        offset = 0;
        Assert.Equal(1.5f, BitTool.ReadFloat(new byte[] { 0, 0, 0xC0, 0x3F }, ref offset));
        // Only two bytes are left from offset 2, and an Int32 needs four.
        offset = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => BitTool.ReadInt32(new byte[4], ref offset));
    }

    [Fact]
    public void ReadStringCutsAtTheFirstNulButAdvancesPastTheWholeText()
    {
        // A four-byte count of 3, then three two-byte characters: 'a', NUL, 'b'. The offset ends
        // at 4 + 3 * 2 = 10, on the 0xEE, so the next field is read from the right place.
        byte[] bytes = { 3, 0, 0, 0, (byte)'a', 0, 0, 0, (byte)'b', 0, 0xEE };
        int offset = 0;
        Assert.Equal("a", BitTool.ReadString(bytes, ref offset));
        Assert.Equal(10, offset);
    }

    [Theory]
    [InlineData(33, 2)]
    [InlineData(32, 1)]
    [InlineData(0, 0)]
    public void BitSetAllocatesWholeWords(int bits, int words)
    {
        var set = new BitSet();
        set.Reset(bits);
        Assert.Equal(words, set.WordCount);
        Assert.Equal(bits, set.bitCount);
        if (bits > 0)
        {
            // The highest bit is the telling one: with 33 bits it is bit 32, the first of the
            // second word, and a write to the wrong word would show up in bit 0.
            set.SetBit(bits - 1, true);
            Assert.True(set.CheckBit(bits - 1));
            Assert.False(set.CheckBit(0));
            set.SetBit(bits - 1, false);
            Assert.False(set.CheckBit(bits - 1));
        }
        set.Clear();
        Assert.Equal(0, set.bitCount);
    }
}
