using System.Globalization;
using System.Text;
using System.Text.Json;
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using Engine;

namespace Logic;

/// <summary>One line of a private conversation; <see cref="TargetID"/> is the other player, whoever wrote it.</summary>
public class SecretChatInfo : ChatInfo
{
    public string TargetID;
}

/// <summary>
/// The lobby chat (process-wide): the world, team and clan channels, the private conversations and the
/// clan's notices, each capped at <see cref="MaxChatCount"/> with the oldest dropped first. It sends
/// chat lines, private lines and chat blocks through the lobby request queue and turns the chat and
/// clan pushes, which the lobby state registers at every entry (<see cref="RegisterPushes"/>), into
/// records and events. Every line, name and notice text is the senders' input: kept as plain text of
/// capped length (<see cref="ChatText"/>); the invitation values a line carries are for showing only,
/// a join goes by the sender's id and the room the server answers with. Main thread only.
/// </summary>
public class ChatManager
{
    [ThreadStatic]
    private static ChatManager __single;

    public static ChatManager Single
    {
        get => __single ??= new ChatManager();
        set => __single = value;
    }

    // Templates of the older chat screens and their lines.
    public const string UIChatFriendItemPath = "UI/Chat/TogChat_FriendItem";
    public const string UIChatPath = "UI/Chat/Panel_Chat";
    public const string UIChatFriendListPath = "UI/Chat/ScrollView_FriendList";
    public const string Panel_ChatItem = "UI/Chat/Panel_ChatItem";
    public const string Panel_ChatItem_Self = "UI/Chat/Panel_ChatItem_Self";

    public const string INVITE_START = "<!-->";
    public const string INVITE_END = "<-->";

    /// <summary>The notice shown when the player was removed from its clan.</summary>
    public const int TEXT_REMOVED_FROM_CLAN = 132049;

    /// <summary>Characters of a private line between two line breaks.</summary>
    public const int PRIVATE_LINE_WIDTH = 16;

    public int MaxChatCount = 100;

    public List<ChatInfo> WorldChatList = new List<ChatInfo>();
    public List<ChatInfo> TeamChatList = new List<ChatInfo>();
    public List<ChatInfo> UnionChatList = new List<ChatInfo>();
    public Dictionary<string, List<SecretChatInfo>> PrivateChatMap = new Dictionary<string, List<SecretChatInfo>>();

    /// <summary>The clan notices, oldest first, and their ids in the same order.</summary>
    public List<UnionSystemInfo> unionSystemInfos = new List<UnionSystemInfo>();
    public List<string> unionSystemInfosId = new List<string>();

    public event Action<int> SendChat_Complete_Event;
    public event Action<ChatInfo> ReceiveChat_Event;
    public event Action<int, SecretChatInfo> Send_SecretChat_Complete_Event;
    public event Action<int, SecretChatInfo> ReceiveSecretChat_Event;
    public event Action<int> ShieldChat_Event;
    public event Action<List<UnionSystemInfo>> notifyUnionSystem_Handler;
    public event Action<string, bool> changeTeamPos;

    /// <summary>The lobby state's pushes of the chat: world and team lines, private lines and clan notices.</summary>
    public void RegisterPushes(ProtoMsgFunMap map)
    {
        if (map == null)
            return;
        map.RegisterEvent((int)ProtobufMessageCommand.BroadcastChatResponse, Response_BroadcastChat);
        map.RegisterEvent((int)ProtobufMessageCommand.NotifySecretChatResponse, Response_NotifySecretChat);
        map.RegisterEvent((int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, OnNotifyUnionSystemMsgResponse);
    }

    // ---- requests ----

    public void Request_Chat(int type, string content)
    {
        var request = new ChatRequest { type = (ChatType)type, content = ChatRules.FitToSend(content) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ChatResponse, Response_Chat, false, _ => SendChat_Complete_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_Chat(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ChatResponse>(stream, length, false);
        SendChat_Complete_Event?.Invoke((int)msg.state);
    }

    public void RequestSecretChat(string PlayerID, string Content)
    {
        var request = new SecretChatRequest { playerId = PlayerID ?? string.Empty, content = ChatText.Plain(Content) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.SecretChatResponse, Response_SecretChat, false, _ => Send_SecretChat_Complete_Event?.Invoke(LobbyRequest.NO_ANSWER, null));
    }

    /// <summary>A sent private line comes back on success and is stored in its conversation.</summary>
    public void Response_SecretChat(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<SecretChatResponse>(stream, length, false);
        if (msg.state != ErrorCode.SUCCESS || string.IsNullOrEmpty(msg.targetId))
        {
            Send_SecretChat_Complete_Event?.Invoke(msg.state != ErrorCode.SUCCESS ? (int)msg.state : (int)ErrorCode.DATA_NOT_EXIST, null);
            return;
        }
        var player = GameRoot.instance?.gamePlayer;
        var line = new SecretChatInfo
        {
            TargetID = msg.targetId,
            PlayerID = player?.playerId,
            Content = CommMethod.GetIntervalString(ChatText.Plain(msg.content), PRIVATE_LINE_WIDTH),
            Name = player?.roleName,
            Dan = player?.CurtDan?.Level ?? 0,
            HeadIcon = player?.HeadImg,
            HeadFrame = player?.HeadFrame,
            Lv = player?.level ?? 0,
            initialTime = DateTime.UtcNow,
        };
        AddSecretChat(line);
        Send_SecretChat_Complete_Event?.Invoke(0, line);
    }

    public void Request_ShieldChat(string PlayerID)
    {
        var request = new ShieldChatRequest { playerId = PlayerID ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ShieldChatResponse, Response_ShieldChat, failed: _ => ShieldChat_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_ShieldChat(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ShieldChatResponse>(stream, length);
        ShieldChat_Event?.Invoke((int)msg.state);
    }

    // ---- pushes ----

    public void Response_BroadcastChat(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<BroadcastChatResponse>(stream, length);
        // Nobody's line, or nothing said: no row could show it.
        if (msg == null || string.IsNullOrEmpty(msg.playerId) || string.IsNullOrEmpty(ChatText.Plain(msg.content)))
        {
            PlatformLog.Warning("chat line without a sender or a text dropped");
            return;
        }
        var line = CreateChatInfo(msg);
        AddPublicChatInfo(line);
        ReceiveChat_Event?.Invoke(line);
    }

    /// <summary>A private line from another player; a friend's card gives its name and head.</summary>
    public void Response_NotifySecretChat(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifySecretChatResponse>(stream, length);
        if (string.IsNullOrEmpty(msg.playerId))
        {
            PlatformLog.Warning("private line without a sender dropped");
            return;
        }
        var line = new SecretChatInfo
        {
            TargetID = msg.playerId,
            PlayerID = msg.playerId,
            Content = CommMethod.GetIntervalString(ChatText.Plain(msg.content), PRIVATE_LINE_WIDTH),
            Name = string.Empty,
            HeadIcon = string.Empty,
            HeadFrame = string.Empty,
            initialTime = DateTime.UtcNow,
        };
        var friends = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        if (friends != null && friends.TryGetValue(msg.playerId, out var friend) && friend != null)
        {
            line.Name = ChatText.Name(friend.Name);
            line.Dan = friend.Crown_Dan;
            line.HeadFrame = friend.HeadFrame;
            line.HeadIcon = friend.Head;
            line.Lv = friend.Level;
        }
        AddSecretChat(line);
        ReceiveSecretChat_Event?.Invoke(0, line);
    }

    // ---- lines ----

    /// <summary>
    /// A line of a broadcast: a team line is ordinary (its sender's card from the player or the home
    /// screen's mates); a line of another channel that holds both invitation markers and three whole
    /// numbers between them, of a room that can exist (1 to 3 players, a known mode), is a room
    /// invitation; anything else is ordinary and keeps its text.
    /// </summary>
    public ChatInfo CreateChatInfo(BroadcastChatResponse msg)
    {
        var line = new ChatInfo
        {
            type = (int)msg.type,
            PlayerID = msg.playerId,
            Name = ChatText.Name(msg.name),
            HeadIcon = msg.head,
            Content = ChatText.Plain(msg.content),
            initialTime = DateTime.UtcNow,
        };
        if (msg.type == ChatType.TEAM)
        {
            var player = GameRoot.instance?.gamePlayer;
            if (player != null && player.playerId == msg.playerId)
            {
                line.Name = ChatText.Name(player.roleName);
                line.HeadIcon = player.HeadImg;
            }
            return line;
        }
        if (TryReadInvitation(msg.content, out int cup, out int teamNum, out int modeId, out string text) && ChatRules.CanBeRoom(teamNum, modeId))
        {
            line.Cup = cup;
            line.TeamNum = teamNum;
            line.ModeId = modeId;
            line.Content = ChatText.Plain(text);
            line.isInvite = true;
        }
        return line;
    }

    /// <summary>
    /// Reads a room invitation: both markers present, every marker taken out, and the first three
    /// '|'-separated fields whole decimal numbers (anything after the third '|' is ignored). False for
    /// anything else, which then stays an ordinary line.
    /// </summary>
    public static bool TryReadInvitation(string content, out int cup, out int teamNum, out int modeId, out string text)
    {
        cup = teamNum = modeId = 0;
        text = content;
        if (string.IsNullOrEmpty(content) || !content.Contains(INVITE_START, StringComparison.Ordinal) || !content.Contains(INVITE_END, StringComparison.Ordinal))
            return false;
        string bare = content.Replace(INVITE_START, string.Empty, StringComparison.Ordinal).Replace(INVITE_END, string.Empty, StringComparison.Ordinal);
        string[] fields = bare.Split('|');
        if (fields.Length < 4)
            return false;
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c)
            || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int t)
            || !int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int m))
            return false;
        (cup, teamNum, modeId, text) = (c, t, m, bare);
        return true;
    }

    /// <summary>Appends a line to its channel's list (1 world, 2 team, 3 clan); lines of another type are dropped.</summary>
    public void AddPublicChatInfo(ChatInfo Info)
    {
        List<ChatInfo> list = Info?.type switch
        {
            1 => WorldChatList,
            2 => TeamChatList,
            3 => UnionChatList,
            _ => null,
        };
        if (list != null)
            __Append(list, Info);
    }

    /// <summary>Raises <see cref="ReceiveChat_Event"/> for a line without storing it.</summary>
    public void AddChatEvent(ChatInfo Info) => ReceiveChat_Event?.Invoke(Info);

    public void AddSecretChat(SecretChatInfo Info)
    {
        if (Info?.TargetID == null)
            return;
        if (!PrivateChatMap.TryGetValue(Info.TargetID, out var list))
            PrivateChatMap[Info.TargetID] = list = new List<SecretChatInfo>();
        __Append(list, Info);
    }

    private void __Append<T>(List<T> list, T item)
    {
        list.Add(item);
        while (list.Count > MaxChatCount)
            list.RemoveAt(0);
    }

    /// <summary>Empties the private conversations and the world and team lists; the clan's stay.</summary>
    public void ClearChat()
    {
        PrivateChatMap.Clear();
        WorldChatList.Clear();
        TeamChatList.Clear();
    }

    /// <summary>The conversation with a player as rich text, names and lines escaped.</summary>
    public string GetSecretChatStr(string PlayerID)
    {
        var sb = new StringBuilder();
        if (PlayerID != null && PrivateChatMap.TryGetValue(PlayerID, out var list))
        {
            foreach (var line in list)
                sb.Append("<color=greent>").Append(ChatText.EscapeMarkup(line.Name)).Append("</color>：").Append(ChatText.EscapeMarkup(line.Content)).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>The team lines of a list as rich text, names and lines escaped.</summary>
    public string GetPublicChatStr(List<ChatInfo> ChatList)
    {
        var sb = new StringBuilder();
        if (ChatList != null)
        {
            foreach (var line in ChatList)
            {
                if (line?.type == 2)
                    sb.Append("<color=blue>").Append(ChatText.EscapeMarkup(line.Name)).Append("</color>：").Append(ChatText.EscapeMarkup(line.Content)).Append("\r\n");
            }
        }
        return sb.ToString();
    }

    // ---- clan notices ----

    /// <summary>
    /// Reads a clan-notice push from its last text to its first. A notice with a new id is stored (a known
    /// id replaces the stored one in place), applied to the player when it concerns it and is newer than
    /// the login, and then reported as new; a notice delivered again is neither applied nor reported. A
    /// text that is no notice is skipped with a log line.
    /// </summary>
    public void OnNotifyUnionSystemMsgResponse(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyUnionSystemMsgResponse>(stream, length);
        var fresh = new List<UnionSystemInfo>();
        long loginTime = GameRoot.instance?.constantDefine?.serverTime ?? 0;
        for (int i = msg.systemMsgs.Count - 1; i >= 0; i--)
        {
            UnionSystemInfo notice = ReadUnionNotice(msg.systemMsgs[i], out string fault);
            if (notice == null)
            {
                PlatformLog.Warning("clan notice skipped: " + fault);
                continue;
            }
            int at = unionSystemInfosId.IndexOf(notice.id);
            if (at >= 0)
            {
                unionSystemInfos[at] = notice;
                continue;
            }
            unionSystemInfosId.Add(notice.id);
            unionSystemInfos.Add(notice);
            if (unionSystemInfos.Count > MaxChatCount)
            {
                unionSystemInfos.RemoveAt(0);
                unionSystemInfosId.RemoveAt(0);
            }
            if (notice.time > loginTime)
            {
                fresh.Add(notice);
                __Apply(notice);
            }
        }
        notifyUnionSystem_Handler?.Invoke(fresh);
    }

    private static readonly JsonSerializerOptions __json = new JsonSerializerOptions();

    /// <summary>One clan notice from its JSON text; null (with the reason) when it is not one.</summary>
    public static UnionSystemInfo ReadUnionNotice(string text, out string fault)
    {
        fault = null;
        try
        {
            using var doc = JsonDocument.Parse(text ?? string.Empty);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "the text is no JSON object";
                return null;
            }
            if (!doc.RootElement.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.Number || !typeElement.TryGetInt32(out int type))
            {
                fault = "no whole-number type";
                return null;
            }
            UnionSystemInfo notice = type switch
            {
                1 => doc.RootElement.Deserialize<UnionSystemInfo<UnionAddSystemMsg>>(__json),
                2 or 9 => doc.RootElement.Deserialize<UnionSystemInfo<UnionExitSystemMsg>>(__json),
                >= 3 and <= 7 => doc.RootElement.Deserialize<UnionSystemInfo<UnionSystemMsg>>(__json),
                8 => doc.RootElement.Deserialize<UnionSystemInfo<UnionChatSystemMsg>>(__json),
                _ => null,
            };
            if (notice == null)
            {
                fault = "type " + type + " is no kind of notice";
                return null;
            }
            if (string.IsNullOrEmpty(notice.id))
            {
                fault = "no id";
                return null;
            }
            if (notice.body == null)
            {
                fault = "no body";
                return null;
            }
            __Clean(notice.body);
            return notice;
        }
        catch (JsonException ex)
        {
            fault = "not a notice: " + ex.Message;
            return null;
        }
    }

    // Names and lines in a notice are members' input like any chat line.
    private static void __Clean(AbstractUnionSysMsg body)
    {
        switch (body)
        {
            case UnionAddSystemMsg a:
                (a.playerName, a.managerName, a.addText) = (ChatText.Name(a.playerName), ChatText.Name(a.managerName), ChatText.Plain(a.addText));
                break;
            case UnionExitSystemMsg e:
                e.playerName = ChatText.Name(e.playerName);
                break;
            case UnionSystemMsg s:
                (s.playerName, s.targetName) = (ChatText.Name(s.playerName), ChatText.Name(s.targetName));
                break;
            case UnionChatSystemMsg c:
                (c.playerName, c.content) = (ChatText.Name(c.playerName), ChatText.Plain(c.content));
                break;
        }
    }

    /// <summary>What a new notice does: every member's title change moves its card; the player's own join, titles and removal.</summary>
    private void __Apply(UnionSystemInfo notice)
    {
        if (notice.body is not UnionSystemMsg body)
            return;
        if (notice.type == 5 || notice.type == 6)
            changeTeamPos?.Invoke(body.targetId, notice.type == 5);
        var player = GameRoot.instance?.gamePlayer;
        if (player == null || string.IsNullOrEmpty(body.targetId) || body.targetId != player.playerId)
            return;
        switch (notice.type)
        {
            case 3:
                player.unionId = notice.unionId;
                player.untionTitle = 0;
                break;
            case 5:
                player.untionTitle++;
                break;
            case 6:
                player.untionTitle--;
                break;
            case 7:
                player.unionId = null;
                unionSystemInfos.Clear();
                unionSystemInfosId.Clear();
                var main = Home.HomeRootPanelNew.Current;
                main?.chatPanel?.OnClickClose();
                main?.CloseFriendPanel();
                var root = GameRoot.instance;
                root?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(TEXT_REMOVED_FROM_CLAN));
                break;
        }
    }
}
