using Common;

namespace War.ClientMode.FrameInput
{
    /// <summary>One entry of a frame block: a player index and its input record.</summary>
    public readonly struct FrameEntry
    {
        public FrameEntry(int playerIndex, bool hasRecord, FrameInputMsg record)
        {
            this.playerIndex = playerIndex;
            this.hasRecord = hasRecord;
            this.record = record;
        }

        public int playerIndex { get; }

        /// <summary>False for a record shorter than 6 bytes, which carries no input.</summary>
        public bool hasRecord { get; }

        public FrameInputMsg record { get; }
    }

    /// <summary>
    /// Reads one frame block (a count, then per entry a player index, a record length and the record)
    /// from a received payload, never past its end. An entry whose record is shorter than 6 bytes is
    /// returned without a record and stepped over; an entry running past the end ends the block as
    /// malformed. Every client reads the same bytes the same way.
    /// </summary>
    public ref struct FrameBlockReader
    {
        private readonly ReadOnlySpan<byte> __bytes;
        private int __offset;
        private int __left;

        public FrameBlockReader(ReadOnlySpan<byte> bytes, int offset)
        {
            __bytes = bytes;
            __offset = offset;
            if (offset < 0 || offset >= bytes.Length)
            {
                count = 0;
                __left = 0;
                malformed = true;
                __offset = bytes.Length;
                return;
            }
            count = bytes[offset];
            __left = count;
            __offset = offset + 1;
            malformed = false;
        }

        /// <summary>The number of entries the block states.</summary>
        public int count { get; }

        /// <summary>The block broke off: no count, or an entry ran past the end of the payload.</summary>
        public bool malformed { get; private set; }

        /// <summary>Where the next entry, or after the last one the next block, starts.</summary>
        public int offset => __offset;

        public bool TryNext(out FrameEntry entry)
        {
            entry = default;
            if (__left <= 0 || malformed)
                return false;
            if (__bytes.Length - __offset < 2)
                return __Break();
            int playerIndex = __bytes[__offset];
            int length = __bytes[__offset + 1];
            if (__bytes.Length - __offset - 2 < length)
                return __Break();
            bool hasRecord = FrameInputMsg.TryRead(__bytes.Slice(__offset + 2, length), out FrameInputMsg record);
            entry = new FrameEntry(playerIndex, hasRecord, record);
            __offset += 2 + length;
            __left--;
            return true;
        }

        /// <summary>Steps over the entries not read yet.</summary>
        public void SkipRest()
        {
            while (TryNext(out _))
            {
            }
        }

        private bool __Break()
        {
            malformed = true;
            __left = 0;
            __offset = __bytes.Length;
            return false;
        }
    }

    /// <summary>
    /// Applies a frame block to the battle: each entry, in the server's order, to its player. An index
    /// outside the roster, a player whose role is gone or a record too short is skipped; a skill slot
    /// the bag lacks or a talent past the row is refused by the role itself. Nothing here throws on the
    /// server's data, so a frame never stops half-applied.
    /// </summary>
    public static class WarFrameBlock
    {
        /// <summary>Result of applying one block.</summary>
        public readonly struct Applied
        {
            public Applied(int entries, int skipped, bool malformed)
            {
                this.entries = entries;
                this.skipped = skipped;
                this.malformed = malformed;
            }

            public int entries { get; }
            public int skipped { get; }
            public bool malformed { get; }
        }

        /// <summary>Applies the block at <paramref name="offset"/> and advances it past the block (to the end when the block broke off).</summary>
        public static Applied Apply(WarLogic logic, ReadOnlySpan<byte> bytes, ref int offset)
        {
            var reader = new FrameBlockReader(bytes, offset);
            int entries = 0, skipped = 0;
            while (reader.TryNext(out FrameEntry entry))
            {
                entries++;
                if (!ApplyEntry(logic, entry))
                    skipped++;
            }
            offset = reader.offset;
            return new Applied(entries, skipped, reader.malformed);
        }

        /// <summary>One entry to its player; false when it was skipped.</summary>
        public static bool ApplyEntry(WarLogic logic, in FrameEntry entry)
        {
            if (!entry.hasRecord)
                return false;
            WarPlayer player = logic.GetWarPlayerByIndex(entry.playerIndex);
            if (player == null)
                return false;
            FrameInputMsg r = entry.record;
            if (r.moveKey == FrameInputMsg.END_MOVE_KEY)
                player.Stand();
            else if (r.moveKey == FrameInputMsg.BEGIN_MOVE_KEY)
                player.Move(EngineTools.Int2FloatForRad(r.rotate));

            if (r.otherInput >= FrameInputMsg.SKILL_BEGIN && r.otherInput <= FrameInputMsg.SKILL_END)
                player.FireSkill(r.otherInput - FrameInputMsg.SKILL_BEGIN);
            else if (r.otherInput >= FrameInputMsg.BEGIN_ADD_TALENT && r.otherInput <= FrameInputMsg.END_ADD_TALENT)
                player.SetTalent(r.otherInput - FrameInputMsg.BEGIN_ADD_TALENT);
            return true;
        }
    }
}
