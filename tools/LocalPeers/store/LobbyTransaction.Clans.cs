using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LocalPeers.Store;

/// <summary>A clan as a row of the store; its id is "u" and the row's sequence number.</summary>
public sealed class ClanRow
{
    public long Seq;
    public string Name = string.Empty;
    public string LeaderId = string.Empty;
    public string Desc = string.Empty;
    public string HeadId = "1";
    /// <summary>1 anyone joins at once, 2 closed, 3 joining needs an officer's approval.</summary>
    public int AddType = 1;
    public int LimitCup;

    public string Id => ClanIds.Clan(Seq);
}

/// <summary>One stored clan notice: its kind, when it was made, the player it is about, the answer of an application and its body (JSON).</summary>
public sealed class ClanNoticeRow
{
    public long Seq;
    public long ClanSeq;
    public int Type;
    public long Time;
    public string SubjectId = string.Empty;
    public int Action;
    public string Body = "{}";

    public string Id => ClanIds.Notice(Seq);
}

/// <summary>The texts a clan and a notice are named by outside the store.</summary>
public static class ClanIds
{
    public static string Clan(long seq) => "u" + seq.ToString(CultureInfo.InvariantCulture);

    public static string Notice(long seq) => "n" + seq.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sequence number behind a clan or notice id of that prefix; 0 for anything else.</summary>
    public static long SeqOf(string id, char prefix) =>
        id is { Length: > 1 } && id[0] == prefix && long.TryParse(id.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long seq) ? seq : 0;
}

/// <summary>Clans, their members and titles, and their notices.</summary>
public sealed partial class LobbyTransaction
{
    private const string ClanColumns = "seq, name, leader_id, descr, head_id, add_type, limit_cup";

    private static ClanRow ReadClan(SqliteDataReader r) => new()
    {
        Seq = r.GetInt64(0), Name = r.GetString(1), LeaderId = r.GetString(2), Desc = r.GetString(3),
        HeadId = r.GetString(4), AddType = r.GetInt32(5), LimitCup = r.GetInt32(6),
    };

    /// <summary>Stores a new clan and gives it its sequence number; false when the name is taken (in any letter case).</summary>
    public bool InsertClan(ClanRow c)
    {
        if (ClanNameTaken(c.Name, 0))
            return false;
        using var cmd = Command("INSERT INTO clan (name, leader_id, descr, head_id, add_type, limit_cup) VALUES ($n, $l, $d, $h, $a, $c) RETURNING seq",
            ("$n", c.Name), ("$l", c.LeaderId), ("$d", c.Desc), ("$h", c.HeadId), ("$a", c.AddType), ("$c", c.LimitCup));
        c.Seq = (long)cmd.ExecuteScalar();
        return true;
    }

    public bool ClanNameTaken(string name, long exceptSeq)
    {
        using var c = Command("SELECT 1 FROM clan WHERE name = $n COLLATE NOCASE AND seq <> $s", ("$n", name), ("$s", exceptSeq));
        return c.ExecuteScalar() != null;
    }

    public void SaveClan(ClanRow c) =>
        Execute("UPDATE clan SET name = $n, leader_id = $l, descr = $d, head_id = $h, add_type = $a, limit_cup = $c WHERE seq = $s",
            ("$n", c.Name), ("$l", c.LeaderId), ("$d", c.Desc), ("$h", c.HeadId), ("$a", c.AddType), ("$c", c.LimitCup), ("$s", c.Seq));

    /// <summary>Removes a clan with its notices (its members must have left).</summary>
    public void DeleteClan(long seq)
    {
        Execute("DELETE FROM clan_notice WHERE clan_seq = $s", ("$s", seq));
        Execute("DELETE FROM clan_member WHERE clan_seq = $s", ("$s", seq));
        Execute("DELETE FROM clan WHERE seq = $s", ("$s", seq));
    }

    public ClanRow Clan(long seq)
    {
        using var c = Command("SELECT " + ClanColumns + " FROM clan WHERE seq = $s", ("$s", seq));
        using var r = c.ExecuteReader();
        return r.Read() ? ReadClan(r) : null;
    }

    public int ClanCount()
    {
        using var c = Command("SELECT COUNT(*) FROM clan");
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Clans in founding order, a page of them.</summary>
    public List<ClanRow> Clans(int offset, int limit)
    {
        var list = new List<ClanRow>();
        using var c = Command("SELECT " + ClanColumns + " FROM clan ORDER BY seq LIMIT $n OFFSET $o", ("$n", limit), ("$o", offset));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(ReadClan(r));
        return list;
    }

    /// <summary>Clans whose name holds the text (the text matched literally), in founding order.</summary>
    public List<ClanRow> FindClans(string text, int limit)
    {
        var list = new List<ClanRow>();
        string pattern = "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        using var c = Command("SELECT " + ClanColumns + " FROM clan WHERE name LIKE $p ESCAPE '\\' ORDER BY seq LIMIT $n", ("$p", pattern), ("$n", limit));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(ReadClan(r));
        return list;
    }

    /// <summary>The clan an account belongs to and its title there; (0, 0) without one.</summary>
    public (long ClanSeq, int Title) MembershipOf(string userId)
    {
        using var c = Command("SELECT clan_seq, title FROM clan_member WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt32(1)) : (0, 0);
    }

    /// <summary>A clan's members and their titles, in joining order.</summary>
    public List<(string UserId, int Title)> ClanMembers(long seq)
    {
        var list = new List<(string, int)>();
        using var c = Command("SELECT user_id, title FROM clan_member WHERE clan_seq = $s ORDER BY joined, user_id", ("$s", seq));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetInt32(1)));
        return list;
    }

    public void AddClanMember(string userId, long seq, int title, long joined) =>
        Execute("INSERT INTO clan_member (user_id, clan_seq, title, joined) VALUES ($u, $s, $t, $j)", ("$u", userId), ("$s", seq), ("$t", title), ("$j", joined));

    public void RemoveClanMember(string userId) => Execute("DELETE FROM clan_member WHERE user_id = $u", ("$u", userId));

    public void SetClanTitle(string userId, int title) => Execute("UPDATE clan_member SET title = $t WHERE user_id = $u", ("$u", userId), ("$t", title));

    /// <summary>Stores a notice and gives it its sequence number.</summary>
    public void InsertClanNotice(ClanNoticeRow n)
    {
        using var cmd = Command("INSERT INTO clan_notice (clan_seq, type, time, subject_id, action, body) VALUES ($c, $t, $m, $s, $a, $b) RETURNING seq",
            ("$c", n.ClanSeq), ("$t", n.Type), ("$m", n.Time), ("$s", n.SubjectId), ("$a", n.Action), ("$b", n.Body));
        n.Seq = (long)cmd.ExecuteScalar();
    }

    public void SaveClanNotice(ClanNoticeRow n) =>
        Execute("UPDATE clan_notice SET action = $a, body = $b WHERE seq = $s", ("$a", n.Action), ("$b", n.Body), ("$s", n.Seq));

    private const string NoticeColumns = "seq, clan_seq, type, time, subject_id, action, body";

    private static ClanNoticeRow ReadNotice(SqliteDataReader r) => new()
    {
        Seq = r.GetInt64(0), ClanSeq = r.GetInt64(1), Type = r.GetInt32(2), Time = r.GetInt64(3),
        SubjectId = r.GetString(4), Action = r.GetInt32(5), Body = r.GetString(6),
    };

    public ClanNoticeRow ClanNotice(long seq)
    {
        using var c = Command("SELECT " + NoticeColumns + " FROM clan_notice WHERE seq = $s", ("$s", seq));
        using var r = c.ExecuteReader();
        return r.Read() ? ReadNotice(r) : null;
    }

    /// <summary>A clan's newest notices, oldest first.</summary>
    public List<ClanNoticeRow> ClanNotices(long clanSeq, int limit)
    {
        var list = new List<ClanNoticeRow>();
        using var c = Command("SELECT " + NoticeColumns + " FROM (SELECT * FROM clan_notice WHERE clan_seq = $c ORDER BY seq DESC LIMIT $n) ORDER BY seq",
            ("$c", clanSeq), ("$n", limit));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(ReadNotice(r));
        return list;
    }

    /// <summary>A player's application to a clan that still waits for an answer, or null.</summary>
    public ClanNoticeRow WaitingApplication(long clanSeq, string userId)
    {
        using var c = Command("SELECT " + NoticeColumns + " FROM clan_notice WHERE clan_seq = $c AND type = 1 AND action = 0 AND subject_id = $u",
            ("$c", clanSeq), ("$u", userId));
        using var r = c.ExecuteReader();
        return r.Read() ? ReadNotice(r) : null;
    }
}
