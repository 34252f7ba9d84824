using System.Globalization;
using System.Text.Json;

namespace LocalPeers.Store;

/// <summary>One mail of an account's mailbox as the store keeps it.</summary>
public sealed class MailRow
{
    /// <summary>The store's number of the mail; the client knows it as its decimal text.</summary>
    public long MailId;
    public string UserId = string.Empty;
    /// <summary>1 a system mail, 2 a clan mail.</summary>
    public int Type = 1;
    public string SenderId = string.Empty;
    public string SenderName = string.Empty;
    public string Title = string.Empty;
    public string Content = string.Empty;
    /// <summary>One reward entry ("kind#id#count") per attachment.</summary>
    public List<string> Attachs = new();
    public bool IsRead;
    public bool IsExtract;
    /// <summary>Server milliseconds since 1970.</summary>
    public long SendTime;
    /// <summary>Server milliseconds since 1970 after which the mail is gone.</summary>
    public long Deadline;

    public string Id => MailId.ToString(CultureInfo.InvariantCulture);
}

public sealed partial class LobbyTransaction
{
    private const string MailColumns =
        "mail_id, user_id, type, sender_id, sender_name, title, content, attachs, is_read, is_extract, send_time, deadline";

    /// <summary>Stores a new mail and gives its number.</summary>
    public long InsertMail(MailRow m)
    {
        using var c = Command(
            "INSERT INTO mail (user_id, type, sender_id, sender_name, title, content, attachs, is_read, is_extract, send_time, deadline) " +
            "VALUES ($u, $t, $si, $sn, $ti, $co, $a, $r, $e, $st, $d) RETURNING mail_id",
            ("$u", m.UserId), ("$t", m.Type), ("$si", m.SenderId), ("$sn", m.SenderName), ("$ti", m.Title), ("$co", m.Content),
            ("$a", JsonSerializer.Serialize(m.Attachs)), ("$r", m.IsRead ? 1 : 0), ("$e", m.IsExtract ? 1 : 0),
            ("$st", m.SendTime), ("$d", m.Deadline));
        m.MailId = Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        return m.MailId;
    }

    /// <summary>The account's mails whose deadline is after <paramref name="now"/>, newest first.</summary>
    public List<MailRow> Mails(string userId, long now)
    {
        var list = new List<MailRow>();
        using var c = Command("SELECT " + MailColumns + " FROM mail WHERE user_id = $u AND deadline > $now ORDER BY send_time DESC, mail_id DESC",
            ("$u", userId), ("$now", now));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(ReadMail(r));
        return list;
    }

    /// <summary>One mail of the account that has not run out, or null (another account's mail is not found).</summary>
    public MailRow Mail(string userId, string mailId, long now)
    {
        if (!long.TryParse(mailId, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
            return null;
        using var c = Command("SELECT " + MailColumns + " FROM mail WHERE mail_id = $id AND user_id = $u AND deadline > $now",
            ("$id", id), ("$u", userId), ("$now", now));
        using var r = c.ExecuteReader();
        return r.Read() ? ReadMail(r) : null;
    }

    public void SetMailMarks(long mailId, bool read, bool extract) =>
        Execute("UPDATE mail SET is_read = $r, is_extract = $e WHERE mail_id = $id",
            ("$id", mailId), ("$r", read ? 1 : 0), ("$e", extract ? 1 : 0));

    public bool DeleteMail(long mailId) => Execute("DELETE FROM mail WHERE mail_id = $id", ("$id", mailId)) > 0;

    /// <summary>Drops the account's mails that ran out.</summary>
    public int DeleteExpiredMails(string userId, long now) =>
        Execute("DELETE FROM mail WHERE user_id = $u AND deadline <= $now", ("$u", userId), ("$now", now));

    /// <summary>The account's unread mails that have not run out.</summary>
    public int UnreadMails(string userId, long now)
    {
        using var c = Command("SELECT COUNT(*) FROM mail WHERE user_id = $u AND deadline > $now AND is_read = 0", ("$u", userId), ("$now", now));
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Marks the account as given its welcome mail; false when it had been already.</summary>
    public bool MarkWelcomed(string userId) =>
        Execute("INSERT INTO mail_welcome (user_id) VALUES ($u) ON CONFLICT (user_id) DO NOTHING", ("$u", userId)) > 0;

    private static MailRow ReadMail(Microsoft.Data.Sqlite.SqliteDataReader r) => new()
    {
        MailId = r.GetInt64(0),
        UserId = r.GetString(1),
        Type = r.GetInt32(2),
        SenderId = r.GetString(3),
        SenderName = r.GetString(4),
        Title = r.GetString(5),
        Content = r.GetString(6),
        Attachs = JsonSerializer.Deserialize<List<string>>(r.GetString(7)) ?? new List<string>(),
        IsRead = r.GetInt64(8) != 0,
        IsExtract = r.GetInt64(9) != 0,
        SendTime = r.GetInt64(10),
        Deadline = r.GetInt64(11),
    };
}
