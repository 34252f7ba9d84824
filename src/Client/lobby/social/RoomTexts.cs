namespace Logic;

/// <summary>
/// The team room's texts: the language table's text of an id, or, while the table has none, the
/// room's own wording of it (both languages), so a popup never shows a missing-text marker.
/// </summary>
public static class RoomTexts
{
    private static readonly Dictionary<int, string> Fallbacks = new Dictionary<int, string>
    {
        [117] = "只有队长可以踢人  Only the leader can kick",
        [922] = "对方拒绝了你的邀请  The invitation was refused",
        [130113] = "你被请出了队伍  You were put out of the team",
        [131110] = "已在队伍中  In the team",
        [131113] = "邀请  Invite",
        [131115] = "邀请你加入队伍  invites you to the team",
        [131116] = "请求加入你的队伍  asks to join your team",
        [131117] = "{1}分钟内屏蔽{0}  Block {0} for {1} min",
        [131119] = "已邀请  Invited ",
        [131129] = "没有好友  No friends yet",
        [140071] = "邀请已被取消  The invitation was withdrawn",
        [140072] = "对方拒绝了你的请求  Your request to join was refused",
    };

    public static string Of(int id) => Login.LoginNotices.GetText(id, Fallbacks.TryGetValue(id, out var text) ? text : null);

    /// <summary>A short notice with the text of an id.</summary>
    public static void Show(int id) => Login.LoginNotices.ShowMsgBoxText(Of(id));
}
