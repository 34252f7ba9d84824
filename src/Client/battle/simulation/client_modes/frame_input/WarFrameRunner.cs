using Engine;

namespace War.ClientMode.FrameInput
{
    /// <summary>
    /// Runs the battle from the server's frame payloads: one logic frame per frame block, counted in
    /// <see cref="currentFrame"/>. A catch-up payload is a frame count and that many blocks; it is read
    /// only within its own size.
    /// </summary>
    public sealed class WarFrameRunner
    {
        private readonly WarLogic __mainLogic;
        private int __malformedBlocks;

        public WarFrameRunner(WarLogic mainLogic)
        {
            __mainLogic = mainLogic ?? throw new ArgumentNullException(nameof(mainLogic));
        }

        /// <summary>Logic frames run since the start.</summary>
        public int currentFrame;

        /// <summary>Blocks that broke off or named no player, counted for the log.</summary>
        public int malformedBlocks => __malformedBlocks;

        /// <summary>
        /// Applies the frame block at <paramref name="offset"/>, advances past it and runs exactly one
        /// logic frame; a throw while the inputs are applied fails that frame (<see cref="WarLogicFaultException"/>).
        /// </summary>
        public void ParseFrameBytes(ReadOnlySpan<byte> bytes, ref int offset)
        {
            int start = offset;
            __mainLogic.ThrowIfStopped();
            WarFrameBlock.Applied applied;
            try
            {
                applied = WarFrameBlock.Apply(__mainLogic, bytes, ref offset);
            }
            catch (Exception ex)
            {
                // A skill script fired by an input belongs to the frame it comes before.
                throw __mainLogic.FailFrame(ex);
            }
            if (applied.malformed || applied.skipped > 0)
            {
                // The same bytes reach every client, so every client skips the same entries; logged
                // for the first few blocks only so a broken server cannot fill the log.
                __malformedBlocks++;
                if (__malformedBlocks <= 5)
                    PlatformLog.Warning("frame " + (currentFrame + 1) + ": the block at byte " + start + " of " + bytes.Length +
                                        (applied.malformed ? " breaks off" : "") + "; " + applied.skipped + " of " + applied.entries +
                                        " entries skipped");
            }
            __mainLogic.RunLogic();
            currentFrame++;
        }

        public void ParseFrameBytes(ReadOnlySpan<byte> bytes)
        {
            int offset = 0;
            ParseFrameBytes(bytes, ref offset);
        }

        /// <summary>
        /// Runs the frames of a catch-up payload one after another, calling <paramref name="afterFrame"/>
        /// after each. Stops early, with a warning, when the payload ends before its stated count; returns
        /// the number of frames run.
        /// </summary>
        public int RunCatchUp(ReadOnlySpan<byte> payload, Action<int> afterFrame = null)
        {
            if (payload.Length < 1)
                return 0;
            int frames = payload[0];
            int offset = 1;
            int run = 0;
            for (; run < frames; run++)
            {
                if (offset >= payload.Length)
                {
                    PlatformLog.Warning("catch-up payload of " + payload.Length + " bytes ends after " + run + " of " + frames + " frames");
                    break;
                }
                ParseFrameBytes(payload, ref offset);
                afterFrame?.Invoke(currentFrame);
            }
            return run;
        }
    }
}
