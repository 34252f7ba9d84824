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
