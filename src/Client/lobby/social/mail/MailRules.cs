using System.Globalization;
using com.tavrin.message.mail;
using GameUtils;
using Home;
using Logic;

/// <summary>
/// The mail texts: the table's, bilingual stand-ins for the ids it lacks, and the mailbox's own
/// wording of its time texts.
/// </summary>
public static class MailTexts
{
    public const int SYSTEM = 130701;
    public const int CLAN = 130702;
    public const int TIME_LEFT = 130711;
    public const int NOTHING_TO_COLLECT = 130712;
    public const int NOTHING_TO_DELETE = 130713;
    public const int DELETE = 139023;
    public const int COLLECT = 170006;
    public const int COLLECTED = 140035;
    public const int DELETED = 140037;
    public const int NO_MAIL_TO_DELETE = 140050;
    public const int LIFE_LEFT = 139035;
    public const int DAYS = 139009;
    public const int MINUTES = 139007;
    public const int HOURS = 139008;
    public const int SENT_DAYS = 130518;
    public const int SENT_MINUTES = 130520;
    public const int SENT_HOURS = 130512;

    private static readonly Dictionary<int, string> Fallbacks = new()
    {
        [SYSTEM] = "系统  System",
        [CLAN] = "战队  Clan",
        [NOTHING_TO_COLLECT] = "没有可领取的附件  Nothing to collect",
        [NOTHING_TO_DELETE] = "没有可删除的邮件  Nothing to delete",
        [DELETE] = "删除  Delete",
        [DELETED] = "删除成功  Deleted",
        [NO_MAIL_TO_DELETE] = "没有可删除的邮件  No mail to delete",
    };

    // The table's rows of these ids speak of presence and the season; the mailbox words its times itself.
    private static readonly Dictionary<int, string> Wording = new()
    {
        [SENT_DAYS] = "{0}天前  {0}d ago",
        [SENT_HOURS] = "{0}小时前  {0}h ago",
        [SENT_MINUTES] = "{0}分钟前  {0}m ago",
        [LIFE_LEFT] = "剩余  Left ",
        [DAYS] = "{0}天  {0}d",
        [HOURS] = "{0}小时  {0}h",
        [MINUTES] = "{0}分钟  {0}m",
    };

    public static string Of(int id) => Wording.TryGetValue(id, out var own) ? own
        : Login.LoginNotices.GetText(id, Fallbacks.TryGetValue(id, out var text) ? text : null);

    public static void Show(int id) => Login.LoginNotices.ShowMsgBoxText(Of(id));
}

/// <summary>The mail window's choices: row and button looks, what the bulk buttons take, and the time texts.</summary>
public static class MailRules
{
    public const string ROW_BG_READ = "Art/Bg/kuang.pnghui";
    public const string ROW_BG_UNREAD = "Art/Bg/kuang";
    public const string ROW_ICON_READ = "Art/Bg/xingfa.pngdaKAI";
    public const string ROW_ICON_UNREAD = "Art/Bg/xingfa";
    public const string BUTTON_COLLECT = "Art/Bg/btn_Bule";
    public const string BUTTON_DELETE = "Art/Bg/btn_Read";

    /// <summary>The sender line's lead: an em dash.</summary>
    public const string SENDER_DASH = "\u2014";

    /// <summary>Names shown and bodies are capped so that a hostile mail cannot stall the layout.</summary>
    public const int NAME_CAP = 32;
    public const int BODY_CAP = 2000;

    public static bool HasAttachments(MailMsgInfo m) => m?.attachs != null && m.attachs.Count > 0;

    /// <summary>Whether the action button collects (untaken attachments) rather than deletes.</summary>
    public static bool Collects(MailMsgInfo m) => HasAttachments(m) && !m.isExtract;

    public static (string Sprite, int Text) ActionLook(MailMsgInfo m) =>
        Collects(m) ? (BUTTON_COLLECT, MailTexts.COLLECT) : (BUTTON_DELETE, MailTexts.DELETE);

    public static (string Bg, string Icon, bool White) RowLook(bool read) =>
        read ? (ROW_BG_READ, ROW_ICON_READ, true) : (ROW_BG_UNREAD, ROW_ICON_UNREAD, false);

    /// <summary>The type's text: 130701 a system mail, 130702 a clan mail; null for another type.</summary>
    public static string TypeText(MailMsgType type) => type switch
    {
        MailMsgType.SYSTEM => MailTexts.Of(MailTexts.SYSTEM),
        MailMsgType.UNION => MailTexts.Of(MailTexts.CLAN),
        _ => null,
    };

    /// <summary>The mails collect-all takes: untaken, with attachments, in list order.</summary>
    public static List<string> CollectAll(IEnumerable<MailMsgInfo> mails) =>
        mails.Where(Collects).Select(m => m.id).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The mails delete-all takes: read, and without attachments or taken.</summary>
    public static List<string> DeleteAll(IEnumerable<MailMsgInfo> mails) =>
        mails.Where(m => m != null && m.isRead && !Collects(m)).Select(m => m.id).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The send date, "yyyy/MM/dd" in the device's time zone.</summary>
    public static string SendDate(long sendtime) =>
        DateTimeOffset.FromUnixTimeSeconds(sendtime / 1000).ToLocalTime().ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// 130711 and the time left to the deadline, both read on the server's clock (the device's clock
    /// with the offset taken at login); "1m" once it has passed.
    /// </summary>
    public static string TimeLeft(long deadline, DateTime serverNow)
    {
        double seconds = Math.Truncate((GameTools.GetServerTime(deadline) - serverNow).TotalSeconds);
        int left = seconds > int.MaxValue ? int.MaxValue : seconds < int.MinValue ? int.MinValue : (int)seconds;
        return MailTexts.Of(MailTexts.TIME_LEFT) + HomeCommMethod.TimeChangeFront(left);
    }

    /// <summary>The sender line: none for a system mail, the dash and the name otherwise.</summary>
    public static string SenderLine(MailMsgInfo m) =>
        m.type == MailMsgType.SYSTEM ? string.Empty : SENDER_DASH + Plain(m.senderName, NAME_CAP);

    /// <summary>Untrusted text as shown: control characters but line breaks dropped, capped.</summary>
    public static string Plain(string text, int cap)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var b = new System.Text.StringBuilder(Math.Min(text.Length, cap));
        foreach (char c in text)
        {
            if (b.Length >= cap)
                break;
            if (char.IsControl(c) && c != '\n')
                continue;
            b.Append(c);
        }
        if (b.Length > 0 && char.IsHighSurrogate(b[^1]))
            b.Length--;
        return b.ToString();
    }

    /// <summary>Which cell shows an attachment: "hero" and "skillItem" a hero-and-skill cell, "currency" and "item" a currency cell, others none.</summary>
    public static string CellOf(string attach)
    {
        string kind = attach == null ? string.Empty : attach.Split('#')[0];
        return kind switch
        {
            "hero" or "skillItem" => Home.MallHeroAndSkillUIItem.NAME,
            "currency" or "item" => Home.MallCurrencyUIItem.NAME,
            _ => null,
        };
    }
}
