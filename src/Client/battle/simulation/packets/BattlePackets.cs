using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Net;

namespace SMessage
{
    // Every battle packet is a packed little-endian layout that starts with its 16-bit id. The structs
    // below hold the fields; Write puts them into a buffer byte by byte (the same on any processor) and
    // TryRead takes them back only when the received message is long enough.

    /// <summary>A seat id and nothing else: enter the room (1003) and load complete (1005).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SSidMsg
    {
        public const int SIZE = 4;

        public ushort id;
        public ushort playerSid;

        public SSidMsg(ushort id, ushort playerSid)
        {
            this.id = id;
            this.playerSid = playerSid;
        }

        public int GetSize() => SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), playerSid);
            return SIZE;
        }

        public static bool TryRead(ReadOnlySpan<byte> message, out SSidMsg msg)
        {
            msg = default;
            if (message.Length < SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            msg.playerSid = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
            return true;
        }
    }

    /// <summary>1008: a player's loading percentage, sent by the client and relayed to the others.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SC2SLoadingProgress
    {
        public const int SIZE = 5;

        public ushort id;
        public ushort playerSid;
        public byte loadingProgress;

        public SC2SLoadingProgress(ushort playerSid, byte loadingProgress)
        {
            id = MessageId.MSG_C2S_LOADING_PROGRESS;
            this.playerSid = playerSid;
            this.loadingProgress = loadingProgress;
        }

        public int GetSize() => SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), playerSid);
            buffer[4] = loadingProgress;
            return SIZE;
        }

        public static bool TryRead(ReadOnlySpan<byte> message, out SC2SLoadingProgress msg)
        {
            msg = default;
            if (message.Length < SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            msg.playerSid = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
            msg.loadingProgress = message[4];
            return true;
        }
    }

    /// <summary>1007: the start, with the battle's random seed; isNormalStart 0 means a catch-up follows.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SS2CStartGame
    {
        public const int SIZE = 7;

        public ushort id;
        public byte isNormalStart;
        public uint randomSeed;

        public SS2CStartGame(byte isNormalStart, uint randomSeed)
        {
            id = MessageId.MSG_S2C_START_GAME;
            this.isNormalStart = isNormalStart;
            this.randomSeed = randomSeed;
        }

        public int GetSize() => SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            buffer[2] = isNormalStart;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.Slice(3), randomSeed);
            return SIZE;
        }

        public static bool TryRead(ReadOnlySpan<byte> message, out SS2CStartGame msg)
        {
            msg = default;
            if (message.Length < SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            msg.isNormalStart = message[2];
            msg.randomSeed = BinaryPrimitives.ReadUInt32LittleEndian(message.Slice(3));
            return true;
        }
    }

    /// <summary>
    /// 1002 (one frame block) and 1101 (catch-up frames): id, payload length, payload. The payload is
    /// read where it lies in the received message; a catch-up payload may run past the declared 300.
    /// </summary>
    public static class SS2CBytesMsg
    {
        public const int HEADER_SIZE = 4;
        public const int DECLARED_BYTES = 300;

        /// <summary>Writes the header and payload; returns the bytes written.</summary>
        public static int Write(Span<byte> buffer, ushort id, ReadOnlySpan<byte> payload)
        {
            if (payload.Length > ushort.MaxValue)
                throw new ArgumentException("a payload longer than " + ushort.MaxValue + " bytes has no length field", nameof(payload));
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), (ushort)payload.Length);
            payload.CopyTo(buffer.Slice(HEADER_SIZE));
            return HEADER_SIZE + payload.Length;
        }

        /// <summary>
        /// The payload as the length field states it, cut to what was received: a length past the end of
        /// the message yields only the bytes that are there (false), never bytes beyond it.
        /// </summary>
        public static bool TryGetPayload(ReadOnlySpan<byte> message, out ushort id, out ReadOnlySpan<byte> payload)
        {
            payload = ReadOnlySpan<byte>.Empty;
            id = 0;
            if (message.Length < HEADER_SIZE)
                return false;
            id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
            int available = message.Length - HEADER_SIZE;
            if (length > available)
            {
                payload = message.Slice(HEADER_SIZE, available);
                return false;
            }
            payload = message.Slice(HEADER_SIZE, length);
            return true;
        }
    }

    /// <summary>1001: the local player's input record for the coming frame.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public unsafe struct SC2SBytessMsg
    {
        public const int HEADER_SIZE = 6;
        public const int MAX_BYTES = 128;

        public ushort id;
        public ushort playerSid;
        public ushort length;
        public fixed byte bytes[MAX_BYTES];

        public SC2SBytessMsg(ushort playerSid, in War.ClientMode.FrameInput.FrameInputMsg record)
        {
            id = MessageId.MSG_C2S_INPUT_FRAME;
            this.playerSid = playerSid;
            length = War.ClientMode.FrameInput.FrameInputMsg.SIZE;
            fixed (byte* p = bytes)
                record.Write(new Span<byte>(p, MAX_BYTES));
        }

        public int GetSize() => length + HEADER_SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), playerSid);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(4), length);
            fixed (byte* p = bytes)
                new ReadOnlySpan<byte>(p, length).CopyTo(buffer.Slice(HEADER_SIZE));
            return GetSize();
        }

        /// <summary>The header and the record bytes; false when the message is shorter than its length says or the length is past the room.</summary>
        public static bool TryRead(ReadOnlySpan<byte> message, out ushort playerSid, out ReadOnlySpan<byte> record)
        {
            playerSid = 0;
            record = ReadOnlySpan<byte>.Empty;
            if (message.Length < HEADER_SIZE)
                return false;
            playerSid = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
            int length = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(4));
            if (length > MAX_BYTES || length > message.Length - HEADER_SIZE)
                return false;
            record = message.Slice(HEADER_SIZE, length);
            return true;
        }
    }

    /// <summary>1105: the result, with the hash at the end and the embedded result request for the game server.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public unsafe struct SC2SWarResult
    {
        public const int HEADER_SIZE = 11;
        public const int MAX_BYTES = 460;

        public ushort id;
        public ushort playerSid;
        public int hashId;
        public byte winCamp;
        public ushort length;
        public fixed byte bytes[MAX_BYTES];

        /// <summary>Copies <paramref name="length"/> bytes of the payload; a payload that does not fit is refused, never cut.</summary>
        public SC2SWarResult(ushort playerSid, int hashId, byte winCamp, ushort length, ReadOnlySpan<byte> pBytes)
        {
            if (length > MAX_BYTES)
                throw new ArgumentOutOfRangeException(nameof(length), length, "the result payload has room for " + MAX_BYTES + " bytes");
            if (length > pBytes.Length)
                throw new ArgumentException("the payload holds fewer than " + length + " bytes", nameof(pBytes));
            id = MessageId.MSG_C2S_WAR_RESULT;
            this.playerSid = playerSid;
            this.hashId = hashId;
            this.winCamp = winCamp;
            this.length = length;
            fixed (byte* p = bytes)
                pBytes.Slice(0, length).CopyTo(new Span<byte>(p, MAX_BYTES));
        }

        public int GetSize() => length + HEADER_SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), playerSid);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(4), hashId);
            buffer[8] = winCamp;
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(9), length);
            fixed (byte* p = bytes)
                new ReadOnlySpan<byte>(p, length).CopyTo(buffer.Slice(HEADER_SIZE));
            return GetSize();
        }

        /// <summary>A copy of the payload bytes.</summary>
        public byte[] GetPayload()
        {
            var copy = new byte[length];
            fixed (byte* p = bytes)
                new ReadOnlySpan<byte>(p, length).CopyTo(copy);
            return copy;
        }

        /// <summary>Reads the layout back; false when the message is shorter than its length says or the length is past the room.</summary>
        public static bool Create(ReadOnlySpan<byte> pBytes, out SC2SWarResult msg)
        {
            msg = default;
            if (pBytes.Length < HEADER_SIZE)
                return false;
            int length = BinaryPrimitives.ReadUInt16LittleEndian(pBytes.Slice(9));
            if (length > MAX_BYTES || length > pBytes.Length - HEADER_SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(pBytes);
            msg.playerSid = BinaryPrimitives.ReadUInt16LittleEndian(pBytes.Slice(2));
            msg.hashId = BinaryPrimitives.ReadInt32LittleEndian(pBytes.Slice(4));
            msg.winCamp = pBytes[8];
            msg.length = (ushort)length;
            fixed (byte* p = msg.bytes)
                pBytes.Slice(HEADER_SIZE, length).CopyTo(new Span<byte>(p, MAX_BYTES));
            return true;
        }
    }

    /// <summary>1107: the state hash and the number of frames run.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SC2SHashValue
    {
        public const int SIZE = 12;

        public ushort id;
        public ushort playerSid;
        public int hashId;
        public int currentFrame;

        public SC2SHashValue(ushort playerSid, int hashId, int currentFrame)
        {
            id = MessageId.MSG_C2S_HASH_VALUE;
            this.playerSid = playerSid;
            this.hashId = hashId;
            this.currentFrame = currentFrame;
        }

        public int GetSize() => SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), playerSid);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(4), hashId);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(8), currentFrame);
            return SIZE;
        }

        public static bool TryRead(ReadOnlySpan<byte> message, out SC2SHashValue msg)
        {
            msg = default;
            if (message.Length < SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            msg.playerSid = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
            msg.hashId = BinaryPrimitives.ReadInt32LittleEndian(message.Slice(4));
            msg.currentFrame = BinaryPrimitives.ReadInt32LittleEndian(message.Slice(8));
            return true;
        }
    }

    /// <summary>1108: re-join after a lost link, from the number of frames the client has run.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SC2SReconnectMsg
    {
        public const int SIZE = 8;

        public ushort id;
        public ushort playerSid;
        public int startFrame;

        public SC2SReconnectMsg(ushort playerSid, int startFrame)
        {
            id = MessageId.MSG_C2S_RECONNECT;
            this.playerSid = playerSid;
            this.startFrame = startFrame;
        }

        public int GetSize() => SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.Slice(2), playerSid);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(4), startFrame);
            return SIZE;
        }

        public static bool TryRead(ReadOnlySpan<byte> message, out SC2SReconnectMsg msg)
        {
            msg = default;
            if (message.Length < SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            msg.playerSid = BinaryPrimitives.ReadUInt16LittleEndian(message.Slice(2));
            msg.startFrame = BinaryPrimitives.ReadInt32LittleEndian(message.Slice(4));
            return true;
        }
    }

    /// <summary>5000: an error, named by the id of a language text.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SS2CErrorMsg
    {
        public const int SIZE = 6;

        public ushort id;
        public int errorCode;

        public SS2CErrorMsg(int errorCode)
        {
            id = MessageId.MSG_S2C_ERROR;
            this.errorCode = errorCode;
        }

        public int GetSize() => SIZE;

        public int Write(Span<byte> buffer)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(2), errorCode);
            return SIZE;
        }

        public static bool TryRead(ReadOnlySpan<byte> message, out SS2CErrorMsg msg)
        {
            msg = default;
            if (message.Length < SIZE)
                return false;
            msg.id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            msg.errorCode = BinaryPrimitives.ReadInt32LittleEndian(message.Slice(2));
            return true;
        }
    }

    /// <summary>The id that begins every packet; false for a message shorter than 2 bytes.</summary>
    public static class PacketId
    {
        public static bool TryRead(ReadOnlySpan<byte> message, out ushort id)
        {
            id = 0;
            if (message.Length < 2)
                return false;
            id = BinaryPrimitives.ReadUInt16LittleEndian(message);
            return true;
        }
    }
}
