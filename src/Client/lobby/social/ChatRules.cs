using System.Globalization;
using System.Text;
using Table;

namespace Logic;

/// <summary>Which row shows a chat entry.</summary>
public enum ChatRowKind
{
    RoomNotice,
    OwnInvite,
    OwnLine,
    OtherInvite,
    OtherLine,
}

/// <summary>How a clan notice row looks: its background, its text and the order of the two names in it.</summary>
public sealed record ClanNoticeLook(string background, int textId, bool red, bool targetFirst, bool twoNames);

/// <summary>
/// What the chat window decides, without widgets: the tab it starts on, the channel a line goes to,
/// the row an entry gets, the room-invitation text and its reading, row heights, ages and tags, the
/// clan notices' looks, and what fits the send buffer.
/// </summary>
public static class ChatRules
{
    public const int TAB_NONE = 0;
    public const int TAB_WORLD = 1;
    public const int TAB_ROOM = 2;
    public const int TAB_CLAN = 3;
    public const int TAB_FRIENDS = 4;

    public const int INVITE_NONE = 0;
    public const int INVITE_WORLD = 1;
    public const int INVITE_CLAN = 2;

    /// <summary>The height a line row adds to its body text.</summary>
    public const int ROW_EXTRA_HEIGHT = 92;

    public const int TEXT_OWN_NAME = 131121;
    public const int TEXT_MEMBER = 131122;
    public const int TEXT_LEADER = 131123;
    public const int TEXT_AGO = 131124;
    public const int TEXT_ENTERED = 131125;
    public const int TEXT_LEFT = 131126;
    public const int TEXT_NOT_LEADER = 131118;

    public const string RED = "#e70012";
    public const string LEFT_BG = "Art/Bg/chat_SysBg1";
    public const string ENTERED_BG = "Art/Bg/chat_SysBg2";

    /// <summary>The most players a room holds, and so the most an invitation may claim.</summary>
    public const int ROOM_SIZE = 3;

    /// <summary>
    /// The send buffer holds one frame: 2 bytes of length, 4 of command id and the message, whose
    /// channel and content's own tag and length take at most 5 more; the content gets the rest.
    /// </summary>
    public const int SEND_BUFFER = 1024;
    public const int MAX_CONTENT_BYTES = SEND_BUFFER - 2 - 4 - 5;

    /// <summary>The tab the window opens on: 2 room, 3 clan, 4 online friends, anything else world.</summary>
    public static int StartTab(int type) => type is TAB_ROOM or TAB_CLAN or TAB_FRIENDS ? type : TAB_WORLD;

    /// <summary>
    /// The channel of a send: the tab's (world 1, room 2, clan 3; none on the friends tab or before any
    /// tab), and an invitation goes to world (1) or clan (3) whatever the tab.
    /// </summary>
    public static int Channel(int tab, int inviteType)
    {
        int channel = tab is TAB_WORLD or TAB_ROOM or TAB_CLAN ? tab : 0;
        if (inviteType == INVITE_CLAN)
            channel = 3;
        else if (inviteType == INVITE_WORLD)
            channel = 1;
        return channel;
    }

    /// <summary>An incoming line is added to the open tab: world lines to the world tab, room lines to the room tab.</summary>
    public static bool ShownOn(int tab, int channel) => (tab == TAB_WORLD && channel == 1) || (tab == TAB_ROOM && channel == 2);

    /// <summary>The row of an entry; the first rule that holds picks it.</summary>
    public static ChatRowKind RowKind(ChatInfo line, string playerId)
    {
        if (line.InformType != 0)
            return ChatRowKind.RoomNotice;
        bool own = !string.IsNullOrEmpty(playerId) && line.PlayerID == playerId;
        if (own && line.isInvite)
            return ChatRowKind.OwnInvite;
        if (own)
            return ChatRowKind.OwnLine;
        return line.isInvite ? ChatRowKind.OtherInvite : ChatRowKind.OtherLine;
    }

    /// <summary>The room-invitation text a leader posts.</summary>
    public static string InvitationText(int cup, int teamNum, string modeId) =>
        string.Create(CultureInfo.InvariantCulture, $"{ChatManager.INVITE_START}{cup}|{teamNum}|{modeId}|{ChatManager.INVITE_END}");

    /// <summary>
    /// Reads a room invitation that can be real: three whole numbers between the markers, a team of 1
    /// to 3 players and a mode the battle-mode table has. Anything else is an ordinary line: a forged
    /// line never shows a joinable card for a room that cannot exist.
    /// </summary>
    public static bool TryReadInvitation(string content, out int cup, out int teamNum, out int modeId)
    {
        if (!ChatManager.TryReadInvitation(content, out cup, out teamNum, out modeId, out _) || !CanBeRoom(teamNum, modeId))
        {
            cup = teamNum = modeId = 0;
            return false;
        }
        return true;
    }

    /// <summary>A room of that many players in that mode can exist.</summary>
    public static bool CanBeRoom(int teamNum, int modeId) => teamNum >= 1 && teamNum <= ROOM_SIZE && ModeRow(modeId) != null;

    /// <summary>
    /// Where this thread looks battle modes up instead of the loaded tables (tests: the tables are
    /// process-wide and parallel tests load their own); null for the loaded tables.
    /// </summary>
    [ThreadStatic]
    public static Func<int, WarModeTable.Config> modeRows;

    /// <summary>The battle-mode row of an id; null when the table has none.</summary>
    public static WarModeTable.Config ModeRow(int modeId)
    {
        if (modeRows != null)
            return modeRows(modeId);
        var table = GameTableManager.Get<WarModeTable>();
        if (table == null || !table.indexMap.TryGetValue(modeId, out int at) || at < 0 || at >= table.configs.Count)
            return null;
        return table.configs[at];
    }

    /// <summary>
    /// The player leads the room: its leader, or no room yet (a player alone on the home screen has no
    /// room record; the room an accepted join makes is the player's).
    /// </summary>
    public static bool LeadsRoom(string leaderId, string playerId) => string.IsNullOrEmpty(leaderId) || leaderId == playerId;

    /// <summary>The room's mode id; with no room yet the first battle mode, the one a new room starts with.</summary>
    public static string RoomModeId(string warModeId)
    {
        if (!string.IsNullOrEmpty(warModeId))
            return warModeId;
        var rows = modeRows == null ? GameTableManager.Get<WarModeTable>()?.configs : null;
        int first = rows != null && rows.Count > 0 ? rows[0].id : 1;
        return first.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A line row's height: its body's preferred height cut to a whole number, plus the row's frame.</summary>
    public static int RowHeight(float preferredHeight) => (int)Math.Floor(preferredHeight) + ROW_EXTRA_HEIGHT;

    /// <summary>"{age} {ago}": the age to whole seconds in the lobby's short form ("1m" below a minute).</summary>
    public static string AgeText(TimeSpan age, string ago) =>
        Home.HomeCommMethod.TimeChangeFront((int)Math.Round(Math.Max(0, age.TotalSeconds))) + " " + ago;

    /// <summary>A line's role tag: on the room channel leader or member, on the others none.</summary>
    public static int TagText(int channel, string senderId, string leaderId) =>
        channel != 2 ? 0 : !string.IsNullOrEmpty(senderId) && senderId == leaderId ? TEXT_LEADER : TEXT_MEMBER;

    /// <summary>A clan notice's look by its type; null for types the row leaves as the template has it (8 and unknown ones).</summary>
    public static ClanNoticeLook ClanNotice(int type) => type switch
    {
        2 => ClanLooks[0],
        3 => ClanLooks[1],
        4 => ClanLooks[2],
        5 => ClanLooks[3],
        6 => ClanLooks[4],
        7 => ClanLooks[5],
        9 => ClanLooks[6],
        _ => null,
    };

    private static readonly ClanNoticeLook[] ClanLooks =
    {
        new ClanNoticeLook(LEFT_BG, 131138, true, false, false),
        new ClanNoticeLook(ENTERED_BG, 131139, false, false, true),
        new ClanNoticeLook(LEFT_BG, 131140, true, false, true),
        new ClanNoticeLook(ENTERED_BG, 131141, false, true, true),
        new ClanNoticeLook(LEFT_BG, 131142, true, true, true),
        new ClanNoticeLook(LEFT_BG, 131143, true, true, true),
        new ClanNoticeLook(ENTERED_BG, 131137, false, false, false),
    };

    /// <summary>A format text filled with its names; a text without the places is shown as it stands.</summary>
    public static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, args);
        }
        catch (FormatException)
        {
            return format ?? string.Empty;
        }
    }

    /// <summary>
    /// The text as sent: plain, at most <see cref="ChatText.MAX_LINE_LENGTH"/> characters and at most
    /// <paramref name="maxBytes"/> bytes of UTF-8, cut between characters (never inside a pair).
    /// </summary>
    public static string FitToSend(string text, int maxBytes = MAX_CONTENT_BYTES)
    {
        string plain = ChatText.Plain(text);
        if (Encoding.UTF8.GetByteCount(plain) <= maxBytes)
            return plain;
        int bytes = 0;
        int end = 0;
        while (end < plain.Length)
        {
            int step = char.IsHighSurrogate(plain[end]) && end + 1 < plain.Length ? 2 : 1;
            int size = Encoding.UTF8.GetByteCount(plain.AsSpan(end, step));
            if (bytes + size > maxBytes)
                break;
            bytes += size;
            end += step;
        }
        return plain.Substring(0, end);
    }
}
