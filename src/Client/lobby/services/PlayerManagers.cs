using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.friend;
using com.tavrin.message.player;
using Engine;

namespace Logic;

public class MailManager : BaseManager
{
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
