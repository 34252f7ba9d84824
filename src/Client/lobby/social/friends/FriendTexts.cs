namespace Friends;

/// <summary>
/// The friend screens' texts: the language table's text of an id, or, while the table has none, the
/// screens' own wording of it (both languages), so no row shows a missing-text marker.
/// </summary>
public static class FriendTexts
{
    private static readonly Dictionary<int, string> Fallbacks = new()
    {
        [152] = "不能添加自己  You cannot add yourself",
        [153] = "已经是好友  Already friends",
        [155] = "好友申请已发送  Friend request sent",
        [907] = "赠送成功  Gift sent",
        [120013] = "推荐好友  Recommended",
        [120014] = "未找到玩家  No player found",
        [120015] = "一起战斗过  Fought together",
        [120016] = "好友申请  Requests",
        [130105] = "好友  Friends",
        [130524] = "还没有好友  No friends yet",
        [130525] = "暂无推荐  No recommendations",
        [130526] = "暂无申请  No requests",
        [130603] = "确定删除好友{0}?  Remove {0} from your friends?",
        [330023] = "助攻  Assists",
        [330025] = "最高奖杯  Best cups",
        [330027] = "MVP  MVP",
        [330028] = "击杀  Kills",
    };

    public static string Of(int id) => Login.LoginNotices.GetText(id, Fallbacks.TryGetValue(id, out var text) ? text : null);

    /// <summary>A text with one value in its "{0}".</summary>
    public static string Of(int id, object value) => Format(Of(id), value);

    private static readonly Dictionary<(string, int), string> counted = new();

    /// <summary>
    /// <see cref="Of(int, object)"/> of a count, kept: the rows redraw the same few offline times again
    /// and again, and a kept text costs nothing to show. The store starts over past 1,000 texts.
    /// </summary>
    public static string Counted(int id, int value)
    {
        string format = Of(id);
        if (counted.TryGetValue((format, value), out var text))
            return text;
        if (counted.Count >= 1000)
            counted.Clear();
        text = Format(format, value);
        counted[(format, value)] = text;
        return text;
    }

    public static string Format(string text, object value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text ?? string.Empty, value);
        }
        catch (FormatException)
        {
            return text + " " + value;
        }
    }

    /// <summary>A short notice with the text of an id.</summary>
    public static void Show(int id) => Login.LoginNotices.ShowMsgBoxText(Of(id));

    /// <summary>A refusal's text (a reply's non-zero state).</summary>
    public static void Refused(int state) => Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
}
