using com.tavrin.message;
using com.tavrin.message.player;
using Engine;

namespace Logic;

/// <summary>Another player's details as the information screens show them.</summary>
public class PlayerInfos
{
    public string playerId { get; set; }
    public string name { get; set; }
    public int level { get; set; }
    public int titleLevel { get; set; }
    public string head { get; set; }
    public int heroNum { get; set; }
    public int skinNum { get; set; }
    public int fightNum { get; set; }
    public int praiceNum { get; set; }
    public string photoNum { get; set; }
    public int mvpNum { get; set; }
    public int pkNum { get; set; }
    public int killNum { get; set; }
    public int assistNum { get; set; }
    public int deathNum { get; set; }
    public int winRate { get; set; }
    public bool vipHide { get; set; }
}

/// <summary>
/// The VIP information and rewards, the head picture and head frame changes and the hiding of
/// the VIP badge. One per process. Main thread only.
/// </summary>
public class PlayerManager : BaseManager
{
    [ThreadStatic]
    private static PlayerManager __single;

    public static PlayerManager Single
    {
        get => __single ??= new PlayerManager();
        set => __single = value;
    }

    /// <summary>The VIP level of the last VIP information reply.</summary>
    public int vipLevel;

    /// <summary>One entry per VIP level, in reply order.</summary>
    public List<VIPMsgInfo> vipInfoList = new List<VIPMsgInfo>();

    /// <summary>The head page's cells under their head id.</summary>
    public Dictionary<string, GameObject> HeadList = new Dictionary<string, GameObject>();

    /// <summary>The head-frame page's cells under their frame id.</summary>
    public Dictionary<string, GameObject> HeadFrameList = new Dictionary<string, GameObject>();

    /// <summary>The head frame asked for by the last frame change.</summary>
    public string headBox;

    public event LogicSystem.None_EventHandler VIPQuestList_Event;
    public event LogicSystem.Int_EventHandler VIPRewardQuestList_Event;
    public event LogicSystem.Int_EventHandler HeadQuestList_Event;
    public event LogicSystem.Int_EventHandler HeadFrameQuestList_Event;
    public event LogicSystem.Int_EventHandler VipHeadQuest_Event;

    public void Request_VIPInfoList()
    {
        var request = new VIPInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.VIPInfoResponse, Response_VIPInfoList);
    }

    /// <summary>Replaces the VIP list with the reply's (which has no state), then tells the screens.</summary>
    public void Response_VIPInfoList(MemoryStream memStream, int length)
    {
        GameRoot.instance?.DestroyLoading(false);
        vipInfoList.Clear();
        var msg = ProtoMsgHeader.GetMsg<VIPInfoResponse>(memStream, length);
        vipLevel = msg.vipLevel;
        foreach (var info in msg.infos)
        {
            if (info != null)
                vipInfoList.Add(info);
        }
        VIPQuestList_Event?.Invoke();
    }

    /// <summary>Claims the level or weekly reward of a VIP level.</summary>
    public void Request_VIPRewardInfoList(VIPRewardType type, int vipLevel)
    {
        var request = new ReceiveVIPRewardRequest { type = type, vipLevel = vipLevel };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReceiveVIPRewardResponse, Response_VIPRewardInfoList, failed: _ => VIPRewardQuestList_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_VIPRewardInfoList(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<ReceiveVIPRewardResponse>(memStream, length);
        VIPRewardQuestList_Event?.Invoke((int)msg.state);
    }

    /// <summary>Asks for another head picture; the subscriber stores it on success.</summary>
    public void Request_HeadInfoList(string head)
    {
        var request = new ModifyHeadRequest { newHead = head ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ModifyHeadResponse, Response_HeadInfoList, failed: _ => HeadQuestList_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_HeadInfoList(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<ModifyHeadResponse>(memStream, length);
        HeadQuestList_Event?.Invoke((int)msg.state);
    }

    /// <summary>Asks for another head frame; the frame is stored on the player when the server agrees.</summary>
    public void Request_HeadFrameInfoList(string headFrame)
    {
        headBox = headFrame;
        var request = new ModifyPhotoFrameRequest { photoFrame = headFrame ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ModifyPhotoFrameResponse, Response_HeadFrameInfoList, failed: _ => HeadFrameQuestList_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_HeadFrameInfoList(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<ModifyPhotoFrameResponse>(memStream, length);
        if (msg.state == 0)
        {
            var player = GameRoot.instance?.gamePlayer;
            if (player != null)
                player.HeadFrame = headBox;
        }
        HeadFrameQuestList_Event?.Invoke((int)msg.state);
    }

    /// <summary>Hides or shows the player's VIP badge to others.</summary>
    public void Request_VipHead(bool hide)
    {
        var request = new ModifyVIPHideRequest { hide = hide };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ModifyVIPHideResponse, Response_VipHead, failed: _ => VipHeadQuest_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_VipHead(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<ModifyVIPHideResponse>(memStream, length);
        VipHeadQuest_Event?.Invoke((int)msg.state);
    }
}
