/*
 * Stores the home-screen widgets of an account, its medal adverts, and its claims of season and
 * online rewards. The widget row is handled whole: FindWidgets reads it, the caller changes
 * fields, and SaveWidgets writes every column back. Claims work differently: each is a row of its
 * own, and adding one reports whether it was new, so a caller can tie the reward to that answer
 * within the same transaction.
 */
namespace LocalPeers.Store;

/// <summary>One account's home-screen widgets, as the store keeps them.</summary>
public sealed class WidgetRow
{
    public string UserId;
    public int EpicKey;
    public int RareKey;
    public int RareMedal;
    public long RareMedalTime;
    public long ChallengeTime;
    public int SeasonMedal;
    public bool SeasonUnlocked;
    public int AdNum;
    /// <summary>
    /// Starts as an empty string because SaveWidgets would store a null as SQL NULL, and
    /// FindWidgets reads this column with no null check.
    /// </summary>
    public string OnlineDay = string.Empty;
    public long OnlineStart;
}

public sealed partial class LobbyTransaction
{
    /// <summary>
    /// The order here fixes the reader indexes in FindWidgets and the VALUES list in SaveWidgets. A
    /// column put in after epic_key, for example, would move rare_key from index 2 to 3, so all
    /// three places must change together; the update list in SaveWidgets needs the new column too.
    /// </summary>
    private const string WidgetColumns =
        "user_id, epic_key, rare_key, rare_medal, rare_medal_time, challenge_time, season_medal, season_unlocked, ad_num, online_day, online_start";

    /// <summary>The account's widget row, or null before its first use.</summary>
    public WidgetRow FindWidgets(string userId)
    {
        using var c = Command("SELECT " + WidgetColumns + " FROM home_widget WHERE user_id = $id", ("$id", userId));
        using var r = c.ExecuteReader();
        // No row is created on a miss; the caller has to build a WidgetRow, set its UserId and
        // save it.
        if (!r.Read())
            return null;
        return new WidgetRow
        {
            UserId = r.GetString(0),
            EpicKey = r.GetInt32(1),
            RareKey = r.GetInt32(2),
            RareMedal = r.GetInt32(3),
            RareMedalTime = r.GetInt64(4),
            ChallengeTime = r.GetInt64(5),
            SeasonMedal = r.GetInt32(6),
            SeasonUnlocked = r.GetInt64(7) != 0,
            AdNum = r.GetInt32(8),
            OnlineDay = r.GetString(9),
            OnlineStart = r.GetInt64(10),
        };
    }

    /// <summary>
    /// Overwrites every column but the key, so pass a row that came from FindWidgets: a new
    /// WidgetRow with one field set would reset the other fields of an existing account to their
    /// defaults.
    /// </summary>
    public void SaveWidgets(WidgetRow w) =>
        Execute("INSERT INTO home_widget (" + WidgetColumns + ") VALUES ($u, $ek, $rk, $rm, $rmt, $ct, $sm, $su, $an, $od, $os) " +
                "ON CONFLICT(user_id) DO UPDATE SET epic_key = $ek, rare_key = $rk, rare_medal = $rm, rare_medal_time = $rmt, " +
                "challenge_time = $ct, season_medal = $sm, season_unlocked = $su, ad_num = $an, online_day = $od, online_start = $os",
            ("$u", w.UserId), ("$ek", w.EpicKey), ("$rk", w.RareKey), ("$rm", w.RareMedal), ("$rmt", w.RareMedalTime),
            ("$ct", w.ChallengeTime), ("$sm", w.SeasonMedal), ("$su", w.SeasonUnlocked ? 1 : 0), ("$an", w.AdNum),
            ("$od", w.OnlineDay), ("$os", w.OnlineStart));

    /// <summary>The account's medal adverts: claims left and cooldown end by advert id.</summary>
    public Dictionary<int, (int Count, long CooldownUntil)> MedalAdverts(string userId)
    {
        // Holds stored adverts only; an advert never saved for this account has no entry, not a
        // zero one.
        var found = new Dictionary<int, (int, long)>();
        using var c = Command("SELECT medal_id, ad_count, cd_until FROM medal_advert WHERE user_id = $id ORDER BY medal_id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            found[r.GetInt32(0)] = (r.GetInt32(1), r.GetInt64(2));
        return found;
    }

    /// <summary>
    /// Count and cooldown end are replaced together, so pass the current value of whichever stays
    /// the same.
    /// </summary>
    public void SetMedalAdvert(string userId, int medalId, int count, long cooldownUntil) =>
        Execute("INSERT INTO medal_advert (user_id, medal_id, ad_count, cd_until) VALUES ($u, $m, $n, $t) " +
                "ON CONFLICT(user_id, medal_id) DO UPDATE SET ad_count = $n, cd_until = $t",
            ("$u", userId), ("$m", medalId), ("$n", count), ("$t", cooldownUntil));

    /// <summary>The season levels claimed on a track (0 free, 1 gold).</summary>
    public HashSet<int> SeasonClaims(string userId, int track)
    {
        var found = new HashSet<int>();
        using var c = Command("SELECT level FROM season_claim WHERE user_id = $u AND track = $t", ("$u", userId), ("$t", track));
        using var r = c.ExecuteReader();
        while (r.Read())
            found.Add(r.GetInt32(0));
        return found;
    }

    /// <summary>Records a claim; false when that level of that track was claimed already.</summary>
    public bool AddSeasonClaim(string userId, int track, int level) =>
        Execute("INSERT OR IGNORE INTO season_claim (user_id, track, level) VALUES ($u, $t, $l)", ("$u", userId), ("$t", track), ("$l", level)) == 1;

    /// <summary>The online rewards claimed on a day, by their index.</summary>
    public HashSet<int> OnlineClaims(string userId, string day)
    {
        var found = new HashSet<int>();
        using var c = Command("SELECT idx FROM online_claim WHERE user_id = $u AND day = $d", ("$u", userId), ("$d", day));
        using var r = c.ExecuteReader();
        while (r.Read())
            found.Add(r.GetInt32(0));
        return found;
    }

    /// <summary>
    /// True when the row was inserted, false when the insert was ignored: a first claim of index 2
    /// on a day changes one row, a repeat changes none. The day is compared as text, so it must be
    /// written the same way as for OnlineClaims.
    /// </summary>
    public bool AddOnlineClaim(string userId, string day, int index) =>
        Execute("INSERT OR IGNORE INTO online_claim (user_id, day, idx) VALUES ($u, $d, $i)", ("$u", userId), ("$d", day), ("$i", index)) == 1;
}
