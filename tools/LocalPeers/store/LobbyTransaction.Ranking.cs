using System.Globalization;

namespace LocalPeers.Store;

/// <summary>One row of a player leaderboard: the account, its name, level, head and trophies.</summary>
public sealed record BoardRow(string UserId, string Name, int Level, string Head, int Cups);

/// <summary>One row of the clan leaderboard: the clan and its members' trophies and count.</summary>
public sealed record ClanBoardRow(ClanRow Clan, int TotalCups, int Members);

public sealed partial class LobbyTransaction
{
    // Robot friends are not players of the ladder: the boards rank persons only, most trophies
    // first, then by account id so that equal counts keep one order.
    private const string Ranked = "robot_of IS NULL";

    /// <summary>The players with the most trophies, at most <paramref name="limit"/>; with a hero id only its owners.</summary>
    public List<BoardRow> CupBoard(int limit, string heroId = null)
    {
        var rows = new List<BoardRow>();
        using var c = heroId == null
            ? Command("SELECT user_id, name, level, head, cups FROM player WHERE " + Ranked + " ORDER BY cups DESC, user_id LIMIT $n", ("$n", limit))
            : Command("SELECT p.user_id, p.name, p.level, p.head, p.cups FROM player p JOIN hero h ON h.user_id = p.user_id " +
                      "WHERE p." + Ranked + " AND h.hero_id = $h ORDER BY p.cups DESC, p.user_id LIMIT $n", ("$n", limit), ("$h", heroId));
        using var r = c.ExecuteReader();
        while (r.Read())
            rows.Add(new BoardRow(r.GetString(0), r.IsDBNull(1) ? string.Empty : r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4)));
        return rows;
    }

    /// <summary>The account's place on the trophy board (from 1; with a hero id among its owners), or 0 when it is not on it.</summary>
    public int CupPlace(string userId, string heroId = null)
    {
        PlayerRow p = FindPlayer(userId);
        if (p == null || p.RobotOf != null || (heroId != null && Hero(userId, heroId) == null))
            return 0;
        using var c = heroId == null
            ? Command("SELECT COUNT(*) FROM player WHERE " + Ranked + " AND (cups > $c OR (cups = $c AND user_id < $u))", ("$c", p.Cups), ("$u", userId))
            : Command("SELECT COUNT(*) FROM player p JOIN hero h ON h.user_id = p.user_id WHERE p." + Ranked + " AND h.hero_id = $h " +
                      "AND (p.cups > $c OR (p.cups = $c AND p.user_id < $u))", ("$c", p.Cups), ("$u", userId), ("$h", heroId));
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>The clans by their members' trophies, most first, then by founding; at most <paramref name="limit"/>.</summary>
    public List<ClanBoardRow> ClanBoard(int limit)
    {
        var rows = new List<ClanBoardRow>();
        using var c = Command("SELECT c.seq, c.name, c.leader_id, c.descr, c.head_id, c.add_type, c.limit_cup, " +
                              "COALESCE(SUM(p.cups), 0), COUNT(m.user_id) FROM clan c " +
                              "LEFT JOIN clan_member m ON m.clan_seq = c.seq LEFT JOIN player p ON p.user_id = m.user_id " +
                              "GROUP BY c.seq ORDER BY 8 DESC, c.seq LIMIT $n", ("$n", limit));
        using var r = c.ExecuteReader();
        while (r.Read())
            rows.Add(new ClanBoardRow(ReadClan(r), r.GetInt32(7), r.GetInt32(8)));
        return rows;
    }

    /// <summary>A clan's place on the clan board (from 1).</summary>
    public int ClanPlace(long seq)
    {
        using var total = Command("SELECT COALESCE(SUM(p.cups), 0) FROM clan_member m JOIN player p ON p.user_id = m.user_id WHERE m.clan_seq = $s", ("$s", seq));
        int cups = Convert.ToInt32(total.ExecuteScalar(), CultureInfo.InvariantCulture);
        using var c = Command("SELECT COUNT(*) FROM (SELECT c.seq, COALESCE(SUM(p.cups), 0) AS t FROM clan c " +
                              "LEFT JOIN clan_member m ON m.clan_seq = c.seq LEFT JOIN player p ON p.user_id = m.user_id GROUP BY c.seq) " +
                              "WHERE t > $t OR (t = $t AND seq < $s)", ("$t", cups), ("$s", seq));
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture) + 1;
    }
}
