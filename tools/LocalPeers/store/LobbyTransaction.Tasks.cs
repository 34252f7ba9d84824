/*
 * Stores an account's quests, its liveness points with the day they belong to, and the state of
 * its liveness boxes. The three live in separate tables and no write here touches more than one,
 * so starting a new day takes separate calls for the day, the quests and the boxes. The setters
 * insert a row or overwrite it, which lets callers save without checking whether it exists.
 */
namespace LocalPeers.Store;

/// <summary>One quest of an account: its kind, id, slot (challenge quests), state and progress.</summary>
public sealed record QuestRow(int Kind, string QuestId, int Position, int State, int Num);

public sealed partial class LobbyTransaction
{
    /// <summary>The account's quests of one kind, in slot order, then id order.</summary>
    public List<QuestRow> Quests(string userId, int kind)
    {
        var list = new List<QuestRow>();
        using var c = Command("SELECT quest_id, position, state, num FROM quest WHERE user_id = $u AND kind = $k ORDER BY position, quest_id",
            ("$u", userId), ("$k", kind));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(new QuestRow(kind, r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
        return list;
    }

    /// <summary>
    /// The key is account, kind and quest id, so one id under two kinds makes two rows. Position,
    /// state and progress are overwritten together; Num is the new total, not a step.
    /// </summary>
    public void SetQuest(string userId, QuestRow q) =>
        Execute("INSERT INTO quest (user_id, kind, quest_id, position, state, num) VALUES ($u, $k, $q, $p, $s, $n) " +
            "ON CONFLICT (user_id, kind, quest_id) DO UPDATE SET position = $p, state = $s, num = $n",
            ("$u", userId), ("$k", q.Kind), ("$q", q.QuestId), ("$p", q.Position), ("$s", q.State), ("$n", q.Num));

    public void DeleteQuest(string userId, int kind, string questId) =>
        Execute("DELETE FROM quest WHERE user_id = $u AND kind = $k AND quest_id = $q", ("$u", userId), ("$k", kind), ("$q", questId));

    /// <summary>The account's liveness day and points; null before its quests were made.</summary>
    public (long Day, int Liveness)? QuestDay(string userId)
    {
        using var c = Command("SELECT day, liveness FROM quest_day WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        // Null means no row at all, which differs from a stored day with 0 points.
        return r.Read() ? (r.GetInt64(0), r.GetInt32(1)) : null;
    }

    public void SetQuestDay(string userId, long day, int liveness) =>
        Execute("INSERT INTO quest_day (user_id, day, liveness) VALUES ($u, $d, $l) ON CONFLICT (user_id) DO UPDATE SET day = $d, liveness = $l",
            ("$u", userId), ("$d", day), ("$l", liveness));

    /// <summary>
    /// A box without a stored row is missing from the map, so look it up with TryGetValue rather
    /// than the indexer.
    /// </summary>
    public Dictionary<string, int> LivenessBoxes(string userId)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        using var c = Command("SELECT box_id, state FROM liveness_box WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            map[r.GetString(0)] = r.GetInt32(1);
        return map;
    }

    public void SetLivenessBox(string userId, string boxId, int state) =>
        Execute("INSERT INTO liveness_box (user_id, box_id, state) VALUES ($u, $b, $s) ON CONFLICT (user_id, box_id) DO UPDATE SET state = $s",
            ("$u", userId), ("$b", boxId), ("$s", state));
}
