/*
 * Stores two things about an account's challenges: which slots are locked, and how many advert
 * re-rolls were used on a day. A lock exists as long as its row does, while the re-roll count is
 * one row per account that carries its own day, so it needs no daily reset.
 */
namespace LocalPeers.Store;

public sealed partial class LobbyTransaction
{
    /// <summary>The challenge slots whose newly dealt quest waits for its unlock, each with whether that unlock is free.</summary>
    public Dictionary<int, bool> ChallengeLocks(string userId)
    {
        var map = new Dictionary<int, bool>();
        using var c = Command("SELECT position, free FROM challenge_lock WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            map[r.GetInt32(0)] = r.GetInt32(1) != 0;
        return map;
    }

    /// <summary>
    /// Locking again overwrites the free mark; unlocking deletes the row, ignores free and does
    /// nothing when no row is there.
    /// </summary>
    public void SetChallengeLock(string userId, int position, bool locked, bool free = false)
    {
        if (locked)
            Execute("INSERT INTO challenge_lock (user_id, position, free) VALUES ($u, $p, $f) ON CONFLICT (user_id, position) DO UPDATE SET free = $f",
                ("$u", userId), ("$p", position), ("$f", free ? 1 : 0));
        else
            Execute("DELETE FROM challenge_lock WHERE user_id = $u AND position = $p", ("$u", userId), ("$p", position));
    }

    /// <summary>The advert re-rolls the account used on <paramref name="day"/> (0 on any other day).</summary>
    public int ChallengeAdverts(string userId, long day)
    {
        using var c = Command("SELECT adverts FROM challenge_reroll WHERE user_id = $u AND day = $d", ("$u", userId), ("$d", day));
        object v = c.ExecuteScalar();
        return v == null ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The conflict is on the account alone, so a new day overwrites the old one: after day 10 with
    /// 3 adverts, day 11 reads 0, and once day 11 is saved, day 10 reads 0 too.
    /// </summary>
    public void SetChallengeAdverts(string userId, long day, int adverts) =>
        Execute("INSERT INTO challenge_reroll (user_id, day, adverts) VALUES ($u, $d, $a) ON CONFLICT (user_id) DO UPDATE SET day = $d, adverts = $a",
            ("$u", userId), ("$d", day), ("$a", adverts));
}
