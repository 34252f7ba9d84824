/*
 * Places a small menu at a player's seat and turns its clicks into requests whose replies come
 * back as events. Init has to run before the clicks, since it stores the player id and works out
 * the two rights they test. Add and kick take the same path: ignore the click while a reply is
 * pending, show a text if the right is missing, otherwise set a waiting flag, subscribe and send.
 * The reply handler unsubscribes and clears the flag, and OnDestroy detaches whatever is still
 * pending.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// The menu over a mate's seat: the mate's details, a friend request (greyed for a friend, who is
/// told 153), and for the room leader a kick. A refused kick leaves the menu open with the refusal's
/// text; a member who does not lead sees the kick greyed and is told so (117). Main thread only.
/// </summary>
public class TeammateClickUIWindow : TUINode<TeammateClickUIWindow>
{
    public const int TEXT_NOT_LEADER = 117;

    public const int TEXT_ALREADY_FRIEND = 153;
    public const int TEXT_APPLIED = 155;

    public GameObject img_Bg;
    public Image img_Remove;
    public Image img_Add;

    private string __PlayerId;
    private bool __isRemove;
    private bool __waiting;
    private bool __isAdd;
    private bool __waitAdd;
    /// <summary>
    /// Kept from Init so that subscribing and unsubscribing act on the same manager object.
    /// </summary>
    private FriendInfoManager __friends;

    public string playerId => __PlayerId;
    public bool canKick => __isRemove;
    public bool canAdd => __isAdd;

    public void Init(string PlayerId, Vector3 position)
    {
        __PlayerId = PlayerId;
        if (img_Bg?.GetComponent<RectTransform>() is RectTransform rect)
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        var player = GameRoot.instance?.gamePlayer;
        // Worked out once per Init; the kick click tests this stored result, not the current
        // leader.
        __isRemove = player != null && player.roomMsgInfo?.leaderId == player.playerId;
        if (img_Remove != null)
            img_Remove.Grey = !__isRemove;
        __friends = player?.friendsManager;
        // True only with an id and a friend manager at hand, so OnClickAdd can use __friends
        // without a null check once this has passed.
        __isAdd = PlayerId != null && __friends != null && !__friends.FriendInfoMap.ContainsKey(PlayerId);
        if (img_Add != null)
            img_Add.Grey = !__isAdd;
    }

    public void OnClickInfo()
    {
        FriendInfoUIWindow.Open(__PlayerId, isMain: true);
        OnClickClose();
    }

    public void OnClickAdd()
    {
        if (__waitAdd)
            return;
        if (!__isAdd)
        {
            Friends.FriendTexts.Show(TEXT_ALREADY_FRIEND);
            OnClickClose();
            return;
        }
        __waitAdd = true;
        // Subscribed before sending, so a reply raised during the request call is still heard.
        __friends.AddFriend_Event += FriendsManager_AddFriend_Event;
        __friends.Request_AddFriend(__PlayerId, com.tavrin.message.friend.AddFriedType.FIND);
    }

    private void FriendsManager_AddFriend_Event(int state)
    {
        __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
        __waitAdd = false;
        if (state != 0)
            Friends.FriendTexts.Refused(state);
        else
            Friends.FriendTexts.Show(TEXT_APPLIED);
        OnClickClose();
    }

    public void OnClickKick()
    {
        if (__waiting)
            return;
        if (!__isRemove)
        {
            RoomTexts.Show(TEXT_NOT_LEADER);
            OnClickClose();
            return;
        }
        __waiting = true;
        RoomManager.Single.Gun_Event += Single_Gun_Event;
        RoomManager.Single.Request_LeaderKickPlayer(GameRoot.instance?.gamePlayer?.roomMsgInfo?.roomId, __PlayerId);
    }

    public void Single_Gun_Event(int state)
    {
        RoomManager.Single.Gun_Event -= Single_Gun_Event;
        // Cleared before the state is checked, so after a refusal the open menu accepts another
        // kick.
        __waiting = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        // The local member list is updated here, before the home panel is told which player left.
        GameRoot.instance?.gamePlayer?.roomMsgInfo?.playerInfos.RemoveAll(p => p.playerId == __PlayerId);
        (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel?.KickOutShow(__PlayerId);
        OnClickClose();
    }

    public void OnClickClose() => Destroy();

    public override void OnDestroy()
    {
        // The flags tell which handlers are still attached; without this a late reply would run on
        // a destroyed window.
        if (__waiting)
            RoomManager.Single.Gun_Event -= Single_Gun_Event;
        if (__waitAdd && __friends != null)
            __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
    }
}
