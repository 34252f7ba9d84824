using com.tavrin.message.pvp;

namespace LocalPeers.Store;

public sealed partial class LobbyTransaction
{
    /// <summary>How many battle records an account keeps; older ones are dropped as new ones come.</summary>
    public const int KEPT_RECORDS = 30;

    /// <summary>Adds a finished battle to an account's records and drops those past <see cref="KEPT_RECORDS"/>.</summary>
    public void AddRecord(string userId, FightRecordMsgInfo record)
    {
        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, record);
        Execute("INSERT INTO battle_record (user_id, seq, start_time, record) VALUES ($u, " +
            "(SELECT COALESCE(MAX(seq), 0) + 1 FROM battle_record WHERE user_id = $u), $t, $r)",
            ("$u", userId), ("$t", record.startTime), ("$r", stream.ToArray()));
        Execute("DELETE FROM battle_record WHERE user_id = $u AND seq NOT IN " +
            "(SELECT seq FROM battle_record WHERE user_id = $u ORDER BY seq DESC LIMIT $n)",
            ("$u", userId), ("$n", KEPT_RECORDS));
    }

    /// <summary>An account's battle records, newest first, at most <paramref name="limit"/>.</summary>
    public List<FightRecordMsgInfo> Records(string userId, int limit = KEPT_RECORDS)
    {
        var records = new List<FightRecordMsgInfo>();
        using var c = Command("SELECT record FROM battle_record WHERE user_id = $u ORDER BY seq DESC LIMIT $n", ("$u", userId), ("$n", limit));
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            using var stream = new MemoryStream((byte[])r.GetValue(0), false);
            records.Add(ProtoBuf.Serializer.Deserialize<FightRecordMsgInfo>(stream));
        }
        return records;
    }

    /// <summary>Whether friends may invite the account into their rooms.</summary>
    public bool IntimacyInvite(string userId)
    {
        using var c = Command("SELECT intimacy_invite FROM player WHERE user_id = $u", ("$u", userId));
        return c.ExecuteScalar() is long v ? v != 0 : true;
    }

    public void SetIntimacyInvite(string userId, bool enable) =>
        Execute("UPDATE player SET intimacy_invite = $v WHERE user_id = $u", ("$u", userId), ("$v", enable ? 1 : 0));
}
