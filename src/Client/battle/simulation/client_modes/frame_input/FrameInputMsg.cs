using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace War.ClientMode.FrameInput
{
    /// <summary>One player's input for one logic frame: 6 packed little-endian bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct FrameInputMsg
    {
        public const int SIZE = 6;

        /// <summary>moveKey: no change of movement.</summary>
        public const byte NONE_MOVE_KEY = 0;
        public const byte BEGIN_MOVE_KEY = 1;
        public const byte END_MOVE_KEY = 2;

        /// <summary>otherInput 1 to 3 fire the skill slot otherInput − 1.</summary>
        public const byte SKILL_BEGIN = 1;
        public const byte SKILL_END = 3;

        /// <summary>otherInput 4 to 7 pick the talent otherInput − 4.</summary>
        public const byte BEGIN_ADD_TALENT = 4;
        public const byte END_ADD_TALENT = 7;

        public byte moveKey;
        /// <summary>The heading in hundredths of a radian.</summary>
        public int rotate;
        public byte otherInput;

        public FrameInputMsg(byte moveKey, int rotate, byte otherInput)
        {
            this.moveKey = moveKey;
            this.rotate = rotate;
            this.otherInput = otherInput;
        }

        public int Write(Span<byte> buffer)
        {
            buffer[0] = moveKey;
            BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(1), rotate);
            buffer[5] = otherInput;
            return SIZE;
        }

        /// <summary>Reads the first 6 bytes; false when fewer are given.</summary>
        public static bool TryRead(ReadOnlySpan<byte> record, out FrameInputMsg msg)
        {
            msg = default;
            if (record.Length < SIZE)
                return false;
            msg.moveKey = record[0];
            msg.rotate = BinaryPrimitives.ReadInt32LittleEndian(record.Slice(1));
            msg.otherInput = record[5];
            return true;
        }

        public override string ToString() => "move " + moveKey + " rotate " + rotate + " other " + otherInput;
    }
}
