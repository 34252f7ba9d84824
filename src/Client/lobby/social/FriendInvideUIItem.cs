using System.Globalization;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Logic;

/// <summary>
/// One online friend in the chat window's friends tab: name, cups, state and one mark per player in
/// the friend's room, and Invite (the friend is alone), Ask to join (the friend's room has room and the
/// player is alone) or why not. A successful invitation shows the pending invitation on the home
/// screen; an invitation's reply closes the chat window either way, a join request's only on success.
/// Main thread only.
/// </summary>
public class FriendInvideUIItem : Component
{
    public const int TEXT_INVITE = 131113;
    public const int TEXT_ASK_TO_JOIN = 131112;
    public const int TEXT_INVITED = 131119;
    public const int TEXT_IN_ROOM = 131110;
    public const int TEXT_CANNOT = 131114;
    public const int TEXT_DO_NOT_DISTURB = 131108;
    public const int TEXT_ONLINE = 130509;
    public const int TEXT_PLAYING = 130516;
    public const int TEXT_TEAMING = 130519;
    public const string LOG_INVITED = "邀请发送成功";
    public const string LOG_ASKED = "请求进入房间发送成功";

    public Text txt_Name;
    public Text txt_Cup;
    public Text txt_State;
    public Image img_Icon;
    public GameObject img_roomNum1;
    public GameObject img_roomNum2;
    public GameObject img_roomNum3;
    public GameObject obj_Invite;
    public GameObject obj_Cannot;
    public Text txt_btnDesc;
    public Text txt_imgDesc;

    private FriendInfo __friendInfo;
    private ChatUIPanel __panel;
    private bool __isInvide;
    private bool __canAct;
    private bool __waiting;

    public string playerId => __friendInfo?.PlayerId;

    /// <summary>The button is shown and invites into the player's room.</summary>
    public bool canInvite => __canAct && __isInvide;

    /// <summary>The button is shown and asks to join the friend's room.</summary>
    public bool canAskToJoin => __canAct && !__isInvide;

    /// <summary>The refusal label's text id while the button is hidden; 0 while it shows.</summary>
    public int refusal { get; private set; }

    public void Init(string id, ChatUIPanel panel = null)
    {
        __panel = panel;
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        __friendInfo = map != null && map.TryGetValue(id ?? string.Empty, out var info) && info != null ? info : new FriendInfo { PlayerId = id };
        RoomNames.Show(txt_Name, RoomNames.Plain(__friendInfo.Name));
        if (txt_Cup != null)
            txt_Cup.text = __friendInfo.CurCup.ToString(CultureInfo.InvariantCulture);
        if (img_Icon != null)
        {
            var head = Home.HomeCommMethod.GetHeadSprite(__friendInfo.Head);
            img_Icon.sprite = head;
            img_Icon.GameObject.SetActive(head != null);
        }
        ChangeState();
    }

    /// <summary>Redraws the marks, the button and the state from the friend's cached record and the home screen.</summary>
    public void ChangeState()
    {
        var f = __friendInfo;
        if (f == null)
            return;
        var home = (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel;
        bool invited = home != null && home.inviteIdList.Contains(f.PlayerId);
        bool seated = home != null && home.teammateIdList.Contains(f.PlayerId);
        bool hasCompany = home != null && home.teammateIdList.Count > 0;
        switch (f.RoomNum)
        {
            case 1:
            case 0:
                // A friend in no room is alone as far as an invitation goes.
                Marks(1);
                __isInvide = true;
                if (invited)
                    Refuse(TEXT_INVITED);
                else if (seated)
                    Refuse(TEXT_IN_ROOM);
                else
                    Offer(TEXT_INVITE);
                break;
            case 2:
                Marks(2);
                __isInvide = false;
                if (hasCompany)
                    Refuse(TEXT_CANNOT);
                else
                    Offer(TEXT_ASK_TO_JOIN);
                break;
            case 3:
                Marks(3);
                __isInvide = false;
                Refuse(TEXT_CANNOT);
                break;
        }
        switch ((FriendState)f.State)
        {
            case FriendState.ONLINE:
                SetState(TEXT_ONLINE);
                break;
            case FriendState.PLAYING:
                SetState(TEXT_PLAYING);
                Refuse(TEXT_CANNOT);
                break;
            case FriendState.TEAMING:
                SetState(TEXT_TEAMING);
                break;
        }
        if (f.DoNotDisturb)
            Refuse(TEXT_DO_NOT_DISTURB);
    }

    private void Marks(int n)
    {
        img_roomNum1?.SetActive(n >= 1);
        img_roomNum2?.SetActive(n >= 2);
        img_roomNum3?.SetActive(n >= 3);
    }

    private void SetState(int text)
    {
        if (txt_State != null)
            txt_State.text = RoomTexts.Of(text);
    }

    private void Offer(int text)
    {
        __canAct = true;
        refusal = 0;
        obj_Invite?.SetActive(true);
        obj_Cannot?.SetActive(false);
        if (txt_btnDesc != null)
            txt_btnDesc.text = RoomTexts.Of(text);
    }

    private void Refuse(int text)
    {
        __canAct = false;
        refusal = text;
        obj_Invite?.SetActive(false);
        obj_Cannot?.SetActive(true);
        if (txt_imgDesc != null)
            txt_imgDesc.text = RoomTexts.Of(text);
    }

    public void OnClickInvite()
    {
        if (!__canAct || __waiting || __friendInfo == null)
            return;
        var player = GameRoot.instance?.gamePlayer;
        var home = (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel;
        // Without a room yet the player's invitation makes one, which the player leads.
        string leader = player?.roomMsgInfo?.leaderId;
        if (!string.IsNullOrEmpty(leader) && leader != player.playerId && home != null && home.isOnleCaptain)
        {
            RoomTexts.Show(ChatRules.TEXT_NOT_LEADER);
            home.CloseChatPanel();
            return;
        }
        __waiting = true;
        if (__isInvide)
        {
            RoomManager.Single.Invite_Event += Single_Invite_Event;
            RoomManager.Single.Request_BattleInvite(__friendInfo.PlayerId);
        }
        else
        {
            RoomManager.Single.Invite_Event1 += Single_Invite_Event1;
            RoomManager.Single.BegEnterRoomRequest(__friendInfo.PlayerId);
        }
    }

    private void Single_Invite_Event(int state)
    {
        RoomManager.Single.Invite_Event -= Single_Invite_Event;
        __waiting = false;
        if (state != 0)
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
        else
        {
            PlatformLog.Info(LOG_INVITED);
            (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel?.ChangeInviteInfo(__friendInfo.PlayerId, __friendInfo.Name, true);
        }
        ClosePanel();
    }

    private void Single_Invite_Event1(int state)
    {
        RoomManager.Single.Invite_Event1 -= Single_Invite_Event1;
        __waiting = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        PlatformLog.Info(LOG_ASKED);
        ClosePanel();
    }

    private void ClosePanel()
    {
        var panel = __panel ?? (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel?.chatPanel;
        panel?.OnClickClose();
    }

    public override void OnDestroy()
    {
        if (!__waiting)
            return;
        RoomManager.Single.Invite_Event -= Single_Invite_Event;
        RoomManager.Single.Invite_Event1 -= Single_Invite_Event1;
    }
}
