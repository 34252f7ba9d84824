using Table;
using War;
using War.BuffScript;

namespace ReplayRunner
{
    /// <summary>
    /// Puts every buff row whose script type the buff factory knows (the talents among them) on a
    /// player, one row every few frames from an early frame on, between frames as an input would be:
    /// seat k mod n gets row k from the next seat; when that seat refuses it (dead, a held state it
    /// cannot take) the following seats are tried in order. So a replay has each buff script and each
    /// talent start and act, and two runs of the same set-up still agree line for line.
    /// </summary>
    public sealed class BuffTour
    {
        public const int FIRST_FRAME = 5;
        public const int FRAME_GAP = 3;

        /// <summary>One row of the tour: when it is added, to whom, and the buff it became.</summary>
        public sealed class Entry
        {
            public int configIndex;
            public int scriptType;
            public int frame;
            public int seat = -1;
            public int handle = -1;
            /// <summary>The buff object, read after it has ended (so kept out of the manager's reuse).</summary>
            public BuffLogic buff;
        }

        private readonly List<Entry> __entries = new List<Entry>();

        public BuffTour(WarTables tables)
        {
            BuffTable buffs = tables.buffTable;
            for (int i = 0; i < buffs.configs.Count; i++)
            {
                int type = buffs.configs[i].scriptType;
                if (!Enum.IsDefined((BuffScriptLogicFactory.Type)type))
                    continue;
                __entries.Add(new Entry { configIndex = i, scriptType = type, frame = FIRST_FRAME + __entries.Count * FRAME_GAP });
            }
        }

        public IReadOnlyList<Entry> entries => __entries;

        /// <summary>Adds the rows due before <paramref name="frame"/> runs.</summary>
        public void Apply(WarLogic logic, int frame)
        {
            int seats = logic.warPlayerIndices?.Length ?? 0;
            if (seats == 0)
                return;
            for (int k = 0; k < __entries.Count; k++)
            {
                Entry e = __entries[k];
                if (e.frame != frame)
                    continue;
                for (int tried = 0; tried < seats && e.handle == -1; tried++)
                {
                    int seat = (k + tried) % seats;
                    WarPlayer target = logic.GetWarPlayerByIndex(seat);
                    WarPlayer source = logic.GetWarPlayerByIndex((seat + 1) % seats);
                    if (target == null)
                        continue;
                    int h = logic.bufferManager.AddBuffer(e.configIndex, source?.index ?? target.index, target.index, true);
                    if (h == -1)
                        continue;
                    e.seat = seat;
                    e.handle = h;
                    e.buff = logic.bufferManager.KeepBuff(h);
                }
            }
        }
    }
}
