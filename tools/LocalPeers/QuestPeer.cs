using com.tavrin.message;
using com.tavrin.message.player;
using Table;

namespace LocalPeers;

/// <summary>
/// What the game peer does with a client's in-battle quest report (30054): the report is the
/// client's claim, so every entry is checked against what the peer knows before it counts: the
/// condition must be a battle quest of the shipped table, its value between 1 and the row's target,
/// each condition once, and, when the peer knows the mode of the session's last battle, a quest of
/// that mode. Refused entries are written to <see cref="Notes"/>; nothing is answered (the client
/// awaits no reply). Handlers run on the session's receive thread.
/// </summary>
public sealed class QuestPeer
{
    private readonly ComplicatedConditionTable table;
    private readonly List<string> notes = new();
    private readonly List<ConditionMsgInfo> accepted = new();

    public QuestPeer(ComplicatedConditionTable table)
    {
        this.table = table;
    }

    /// <summary>The battle-mode type of a session's last battle; none when the peer does not know it.</summary>
    public Func<PeerSession, int?> modeTypeOf;

    /// <summary>Reports received, in order.</summary>
    public int reports { get; private set; }

    public IReadOnlyList<ConditionMsgInfo> Accepted()
    {
        lock (accepted)
            return accepted.ToList();
    }

    public IReadOnlyList<string> Notes()
    {
        lock (notes)
            return notes.ToList();
    }

    /// <summary>The type of a battle-mode id by the mode table; none for an unknown id or without the table.</summary>
    public static int? ModeType(WarModeTable modes, string modeId)
    {
        if (modes == null || !int.TryParse(modeId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            return null;
        return modes.indexMap.TryGetValue(id, out int row) ? modes.configs[row].type : null;
    }

    /// <summary>Called with a session's accepted entries of each report (the quests' progress).</summary>
    public Action<PeerSession, IReadOnlyList<ConditionMsgInfo>> accepted_Event;

    public static QuestPeer Install(GamePeer peer, ComplicatedConditionTable table)
    {
        var q = new QuestPeer(table);
        peer.On((int)ProtobufMessageCommand.ComplicatedConditionInfoRequest, (s, m) =>
        {
            var kept = q.Receive(m.Get<ComplicatedConditionInfoRequest>(), q.modeTypeOf?.Invoke(s));
            if (kept.Count > 0)
                q.accepted_Event?.Invoke(s, kept);
        });
        return q;
    }

    /// <summary>Checks one report; returns the entries that count.</summary>
    public List<ConditionMsgInfo> Receive(ComplicatedConditionInfoRequest request, int? modeType)
    {
        var kept = new List<ConditionMsgInfo>();
        var refused = new List<string>();
        foreach (ConditionMsgInfo info in request?.infos ?? new List<ConditionMsgInfo>())
        {
            string fault = Check(info, modeType, kept);
            if (fault == null)
                kept.Add(info);
            else
                refused.Add("quest report: condition " + info.conditionId + " value " + info.value + " refused: " + fault);
        }
        lock (accepted)
        {
            reports++;
            accepted.AddRange(kept);
        }
        lock (notes)
            notes.AddRange(refused);
        return kept;
    }

    private string Check(ConditionMsgInfo info, int? modeType, List<ConditionMsgInfo> kept)
    {
        if (table == null)
            return "the peer has no condition table";
        if (!table.indexMap.TryGetValue(info.conditionId, out int row))
            return "no such condition";
        ComplicatedConditionTable.Config c = table.configs[row];
        if (c.appType != 1)
            return "not a battle quest";
        if (info.value < 1 || info.value > c.value)
            return "outside 1 to its target " + c.value;
        if (kept.Exists(k => k.conditionId == info.conditionId))
            return "reported twice";
        if (modeType is int t && (t < 1 || t > 32 || (c.isModeType & (1 << (t - 1))) == 0))
            return "not a quest of mode type " + t;
        return null;
    }
}
