using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.friend;
using com.tavrin.message.player;
using Engine;

namespace Logic;

public class MailManager : BaseManager
{
}

public class FriendInfo
{
    public string PlayerId;
    public int Level;
    public int Crown_Dan;
    public int Crown_DanStars;
    public bool vipHid;
    public int vipLevel;
    public string Head;
    public string HeadFrame;
    public string Name;
    public string GuildName;
}

/// <summary>The logged-in player's friends (per login).</summary>
public class FriendInfoManager : BaseManager
{
    public Dictionary<string, FriendInfo> FriendInfoMap = new Dictionary<string, FriendInfo>();
    public Dictionary<string, FriendInfo> NearPlayerMap = new Dictionary<string, FriendInfo>();

    public event Action PlayerFriends_Event;

    public void Response_PlayerFriend(MemoryStream stream, int length)
    {
        GameRoot.instance?.DestroyLoading();
        var msg = ProtoMsgHeader.GetMsg<PlayerFriendListResponse>(stream, length);
        FriendInfoMap.Clear();
        int skipped = 0;
        foreach (var f in msg.friendInfos)
        {
            // A friend without a player id cannot be keyed or asked about; the others still count.
            if (string.IsNullOrEmpty(f.playerId))
            {
                skipped++;
                continue;
            }
            FriendInfoMap[f.playerId] = new FriendInfo { PlayerId = f.playerId, Head = f.head, HeadFrame = string.Empty, Name = f.name, GuildName = string.Empty };
        }
        if (skipped > 0)
            PlatformLog.Warning("friend list: " + skipped + " entr" + (skipped == 1 ? "y" : "ies") + " without a player id skipped");
        PlayerFriends_Event?.Invoke();
    }

    public void CreateNearPlayerMap(com.tavrin.message.pvp.NotifyMatchResultResponse msg) => NearPlayerMap.Clear();
}

/// <summary>The activity lists the login fills (process-wide).</summary>
public class ActivityManager : BaseManager
{
    [ThreadStatic]
    private static ActivityManager __single;

    public static ActivityManager Single => __single ??= new ActivityManager();

    public List<SevenDayMsgInfo> SevenDayDataList = new List<SevenDayMsgInfo>();
    public List<SignInMsgInfo> SignInList = new List<SignInMsgInfo>();
    public List<ActivityPosterMsgInfo> ActivityPosterInfo_List = new List<ActivityPosterMsgInfo>();

    public event Action<List<ActivityPosterMsgInfo>> ActivityPosterList_Event;

    public void Response_ActivityPosterList(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<ActivityPosterListResponse>(stream, length);
        ActivityPosterInfo_List.AddRange(msg.posterInfos);
        ActivityPosterList_Event?.Invoke(ActivityPosterInfo_List);
    }
}

/// <summary>The chat history (process-wide).</summary>
public class ChatManager
{
    [ThreadStatic]
    private static ChatManager __single;

    public static ChatManager Single => __single ??= new ChatManager();

    // Templates of the chat screens and their lines.
    public const string UIChatFriendItemPath = "UI/Chat/TogChat_FriendItem";
    public const string UIChatPath = "UI/Chat/Panel_Chat";
    public const string UIChatFriendListPath = "UI/Chat/ScrollView_FriendList";
    public const string Panel_ChatItem = "UI/Chat/Panel_ChatItem";
    public const string Panel_ChatItem_Self = "UI/Chat/Panel_ChatItem_Self";

    public Dictionary<string, List<string>> privateChatMap = new Dictionary<string, List<string>>();
    public List<string> worldChatList = new List<string>();
    public List<string> teamChatList = new List<string>();

    public void ClearChat()
    {
        privateChatMap.Clear();
        worldChatList.Clear();
        teamChatList.Clear();
    }
}
