using System.Globalization;
using System.Text;
using com.tavrin.message.friend;

namespace Clans;

/// <summary>How a clan row is drawn: its background and, on the leaderboard's top rows, its left badge and right band (null keeps the template's).</summary>
public readonly record struct TeamRowLook(string Bg, string Left, string Right);

/// <summary>
/// What the clan screens decide, without widgets: the recommended pages, the join rule's and the cup
/// limit's arrows, the join pre-checks, the member order, titles and who may manage whom, the rows'
/// looks and the byte caps of what players type.
/// </summary>
public static class TeamRules
{
    public const int TEXT_NO_RIGHT = 117;
    public const int TEXT_DONE = 908;
    public const int TEXT_RULE_FREE = 132005;
    public const int TEXT_RULE_CLOSED = 132006;
    public const int TEXT_RULE_AUDIT = 132007;
    public const int TEXT_MEMBER = 132009;
    public const int TEXT_RECOMMENDED = 132014;
    public const int TEXT_FOUND = 132016;
    public const int TEXT_ONLINE_ONE = 132027;
    public const int TEXT_ONLINE_MANY = 132028;
    public const int TEXT_SETTINGS = 132030;
    public const int TEXT_FEW_CUPS = 132032;
    public const int TEXT_JOINED = 132033;
    public const int TEXT_IN_THIS_CLAN = 132034;
    public const int TEXT_APPLY_DEFAULT = 132035;
    public const int TEXT_IN_OTHER_CLAN = 132048;
    public const int TEXT_REMOVED = 132049;
    public const int TEXT_LEADER_STAYS = 132050;
    public const int TEXT_NO_DESC = 132051;
    public const int TEXT_AGREED = 131135;
    public const int TEXT_REFUSED = 131136;
    public const int TEXT_MAIL_EMPTY = 140014;

    /// <summary>Title names: member, elite, officer, leader.</summary>
    public static readonly int[] TitleTexts = { 132009, 132024, 132025, 132026 };

    /// <summary>The colours of titles 1 to 3 (blue, violet, orange); title 0 keeps the template's.</summary>
    public static readonly string[] TitleColours = { null, "#33F5F0", "#FF6ECF", "#FFA61A" };

    /// <summary>Officers (title 2 and up) change the settings, send mail and answer applications.</summary>
    public const int OFFICER = 2;
    public const int LEADER = 3;

    public const int EMBLEMS = 45;
    public const string FIRST_EMBLEM = "1";

    /// <summary>The caps of what players type, in UTF-8 bytes (the server refuses longer).</summary>
    public const int NAME_BYTES = 36;
    public const int DESC_BYTES = 150;
    public const int APPLY_BYTES = 90;
    public const int MAIL_BYTES = 600;

    public const float REFRESH_LOCK = 2f;

    public const string ROW_GREY = "Art/Bg/Top/hui";
    public const string ROW_GREY2 = "Art/Bg/Top/hui2";
    public const string STAMP_AGREED = "Art/Bg/tongyi";
    public const string STAMP_REFUSED = "Art/Bg/jujue";

    /// <summary>The page to ask for after a reply for <paramref name="page"/>: the next, or 0 after the last.</summary>
    public static int NextPage(int page, int totalPage) => page + 1 < totalPage ? page + 1 : 0;

    /// <summary>The join rule's text; 0 for a value that is no rule (the text stays).</summary>
    public static int RuleText(int addType) => addType switch
    {
        1 => TEXT_RULE_FREE,
        2 => TEXT_RULE_CLOSED,
        3 => TEXT_RULE_AUDIT,
        _ => 0,
    };

    public static int RuleRight(int addType) => addType is >= 1 and <= 3 ? addType % 3 + 1 : addType;

    public static int RuleLeft(int addType) => addType is >= 1 and <= 3 ? (addType + 1) % 3 + 1 : addType;

    /// <summary>The cup limit one step up the ladder (200s to 3000, 500s to 10000, 1000s to 15000), wrapping to 0.</summary>
    public static int CupRaise(int v) => v <= 2999 ? v + 200 : v <= 9999 ? v + 500 : v <= 14999 ? v + 1000 : 0;

    /// <summary>
    /// The cup limit one step down: 0 wraps to 15000; a value off the ladder stops at 0 rather than
    /// going below it; above 15000 it stays.
    /// </summary>
    public static int CupLower(int v)
    {
        if (v == 0)
            return 15000;
        int next = v <= 3000 ? v - 200 : v <= 10000 ? v - 500 : v <= 15000 ? v - 1000 : v;
        return Math.Max(0, next);
    }

    /// <summary>
    /// The join button's refusal, in order: a clan of one's own (this one 132034, another 132048), too few
    /// cups (132032), a closed clan (132006), an application already taken (908); 0 lets the join go.
    /// </summary>
    public static int JoinRefusal(string ownUnionId, string shownUnionId, int cups, int limitCup, int addType, bool applied)
    {
        if (!string.IsNullOrEmpty(ownUnionId))
            return ownUnionId == shownUnionId ? TEXT_IN_THIS_CLAN : TEXT_IN_OTHER_CLAN;
        if (cups < limitCup)
            return TEXT_FEW_CUPS;
        if (addType == (int)UnionAddType.CANNOT)
            return TEXT_RULE_CLOSED;
        if (applied)
            return TEXT_DONE;
        return 0;
    }

    /// <summary>Members by cups, most first; equal cups by player id, so no two members compare equal; none last.</summary>
    public static int MemberOrder(UnionMemberMsgInfo a, UnionMemberMsgInfo b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        if (a == null)
            return 1;
        if (b == null)
            return -1;
        int byCups = b.cup.CompareTo(a.cup);
        return byCups != 0 ? byCups : string.CompareOrdinal(a.playerId, b.playerId);
    }

    public static int OnlineText(int onlineNum) => onlineNum <= 1 ? TEXT_ONLINE_ONE : TEXT_ONLINE_MANY;

    /// <summary>"{0}{1}/{2}": a title, a count and the member limit.</summary>
    public static string CountLine(string title, int count, int max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", title, count, max);

    public static int TotalCups(IEnumerable<UnionMemberMsgInfo> members) => members?.Where(m => m != null).Sum(m => m.cup) ?? 0;

    /// <summary>A clan row's look: grey by turns on the plain list; the leaderboard's first three with their badges.</summary>
    public static TeamRowLook RowLook(int index, bool isTop)
    {
        if (!isTop)
            return new TeamRowLook(index % 2 == 0 ? ROW_GREY : ROW_GREY2, null, null);
        return index switch
        {
            0 => new TeamRowLook("Art/Bg/Top/huang", "Art/Bg/Top/!1", "Art/Bg/Top/xirqie"),
            1 => new TeamRowLook("Art/Bg/Top/lan", "Art/Bg/Top/!2", "Art/Bg/Top/xirpie"),
            2 => new TeamRowLook("Art/Bg/Top/lv", "Art/Bg/Top/!3", "Art/Bg/Top/xiepie2"),
            _ => new TeamRowLook(index % 2 == 1 ? ROW_GREY : ROW_GREY2, null, null),
        };
    }

    /// <summary>A member row's background: grey for an even index, the second grey for an odd one.</summary>
    public static string MemberRowBg(int index) => index % 2 == 1 ? ROW_GREY2 : ROW_GREY;

    /// <summary>A title's text id; 0 for a value outside 0 to 3.</summary>
    public static int TitleText(int title) => title is >= 0 and <= 3 ? TitleTexts[title] : 0;

    /// <summary>What the player of a title may do to a member of another on the details window.</summary>
    public readonly record struct Management(bool Up, bool Down, bool Remove);

    /// <summary>
    /// Promote, demote and expel: only from title 2 up and on a member below one's own title; a leader is
    /// never promoted, a plain member never demoted, and an officer promotes no one to its own title.
    /// </summary>
    public static Management Manage(int ownTitle, int memberTitle)
    {
        if (ownTitle <= 1 || ownTitle <= memberTitle)
            return new Management(false, false, false);
        bool up = memberTitle != 3 && !(memberTitle == 1 && ownTitle == 2);
        bool down = memberTitle != 0;
        return new Management(up, down, true);
    }

    /// <summary>The text cut to at most <paramref name="maxBytes"/> UTF-8 bytes on a whole character, control characters dropped.</summary>
    public static string FitBytes(string text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var sb = new StringBuilder(text.Length);
        int bytes = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int width = char.IsSurrogatePair(text, i) ? 2 : 1;
            if (char.IsControl(text[i]) || (width == 1 && char.IsSurrogate(text[i])))
                continue;
            int size = Encoding.UTF8.GetByteCount(text.AsSpan(i, width));
            if (bytes + size > maxBytes)
                break;
            sb.Append(text, i, width);
            bytes += size;
            i += width - 1;
        }
        return sb.ToString();
    }

    /// <summary>The emblem's sprite path when the icon map holds the id; null keeps the emblem shown.</summary>
    public static string EmblemPath(IReadOnlyDictionary<string, string> icons, string headId) =>
        icons != null && headId != null && icons.TryGetValue(headId, out var path) ? path : null;
}
