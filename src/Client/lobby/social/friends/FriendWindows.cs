/*
 * Runs small pop-ups for acting on another player: a click window with quick actions, a removal
 * confirmation, and a general confirmation that runs whatever action it is given. Init must come
 * first, because it stores the player and creates the answers that add, gift and delete are sent
 * through. Each FriendAnswer is built from a subscribe and an unsubscribe action on a manager
 * event; Send takes the request and the code to run on the reply state, where 0 means success. The
 * click window does not delete a friend itself but passes its row data to the removal window. Both
 * friend windows drop their answers in OnDestroy.
 */
using Common;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Friends;
using Home;
using Logic;

/// <summary>
/// The quick actions beside a player's row: details, add (another player only: a friend is refused
/// with 153 and the player himself with 152, nothing sent), and for a friend remove, a gold gift and
/// an invitation into the player's room. One at a time, held in the home screen's <c>friendUi</c>.
/// Main thread only.
/// </summary>
public class FriendClickUIWindow : Component
{
    public const string PATH = "UI/Friend/FriendClickUIWindow";
    public const string GREY_PATH = "Art/Bg/btn_grey";

    public GameObject rtrans_Arrows;
    public GameObject obj_Add;
    public GameObject obj_Remove;
    public GameObject obj_Gift;
    public GameObject obj_Invite;
    public Image img_Add;

    /// <summary>
    /// Set only by the friend row's Init. It stays null when the window was opened with a bare
    /// player id, and gift and invite do nothing then.
    /// </summary>
    public FriendInfo __friendInfo { get; private set; }
    public GameObject __item { get; private set; }
    public FriendUIWidget __friendUIWidget { get; private set; }
    public string __playerId { get; private set; }
    /// <summary>
    /// Decides what the add button does: 0 sends the request, 1 reports an existing friend, 2
    /// reports the player himself.
    /// </summary>
    public int __type { get; private set; }

    private FriendInfoManager __friends;
    private FriendAnswer<int> __add;
    private FriendAnswer<int> __gift;
    private FriendAnswer<int> __invite;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>
    /// Both Init overloads call this first. The null test on __add keeps the pair of answers from
    /// being built twice. With no player or friends manager they stay null, and the "?." on Send
    /// turns add and gift into no-ops.
    /// </summary>
    private void Listen()
    {
        var f = __friends = Player?.friendsManager;
        if (f != null && __add == null)
        {
            __add = new(h => f.AddFriend_Event += h, h => f.AddFriend_Event -= h);
            __gift = new(h => f.GiveFriendGold_Event += h, h => f.GiveFriendGold_Event -= h);
        }
    }

    /// <summary>From a friend row: remove, gift and invite instead of add.</summary>
    public void Init(FriendInfo friendInfo, GameObject go, FriendUIWidget friendUIWidget)
    {
        Listen();
        __friendInfo = friendInfo;
        __item = go;
        __friendUIWidget = friendUIWidget;
        // A null friendInfo is tolerated here: the id becomes null too, and the gift and invite
        // handlers check __friendInfo before sending.
        __playerId = friendInfo?.PlayerId;
        __type = 1;
        obj_Add?.SetActive(false);
        obj_Remove?.SetActive(true);
        obj_Gift?.SetActive(true);
        obj_Invite?.SetActive(true);
    }

    /// <summary>From another list's row (a ranking): add, greyed for a friend or the player himself.</summary>
    public void Init(string playerId)
    {
        Listen();
        __playerId = playerId;
        obj_Add?.SetActive(true);
        obj_Remove?.SetActive(false);
        obj_Gift?.SetActive(false);
        obj_Invite?.SetActive(false);
        // Needs Listen to have run, since the friend map comes from __friends. Any result but 0
        // greys the button, yet it stays clickable so that OnClickAddFriend can say why it
        // refuses.
        __type = FriendRules.PlayerKind(playerId, Player?.playerId, __friends?.FriendInfoMap);
        if (__type != 0 && img_Add != null)
            img_Add.color = new Color32(0x80, 0x80, 0x80);
    }

    public void OnClickInfo()
    {
        FriendInfoUIWindow.Open(__playerId, isMain: false);
        Close();
    }

    public void OnClickAddFriend()
    {
        if (__type == 1)
        {
            FriendTexts.Show(FriendRules.TEXT_ALREADY_FRIEND);
            return;
        }
        if (__type == 2)
        {
            FriendTexts.Show(FriendRules.TEXT_SELF);
            return;
        }
        // __friends is safe to use inside the request because __add exists only once a friends
        // manager was found. The window closes on a refusal as well as on success, after the
        // message is shown.
        __add?.Send(() => __friends.Request_AddFriend(__playerId, AddFriedType.FIND), state =>
        {
            if (state != 0)
                FriendTexts.Refused(state);
            else
                FriendTexts.Show(FriendRules.TEXT_APPLIED);
            Close();
        });
    }

    public void OnClickRemove()
    {
        // The row object and the list widget go along so that the removal window can refresh the
        // list after this window is gone.
        var w = UIScreens.Open<FriendRemoveUIWindow>(FriendRemoveUIWindow.PATH, CommStaticVariable.PopUp_SecondHierarchy);
        w?.Init(__friendInfo, __item, __friendUIWidget);
        Close();
    }

    /// <summary>Today's gold for the friend; the server takes one gift a friend a day.</summary>
    public void OnClickGift()
    {
        if (__friendInfo == null)
            return;
        __gift?.Send(() => __friends.Request_GiveFriendGold(__playerId), state =>
        {
            if (state != 0)
                FriendTexts.Refused(state);
            else
            {
                // Updates the local record at once, so code reading IsGiveGold sees the gift
                // without a new friend list. A refused gift leaves the flag as it was.
                if (__friendInfo != null)
                    __friendInfo.IsGiveGold = true;
                FriendTexts.Show(FriendRules.TEXT_GIFT_SENT);
            }
            Close();
        });
    }

    /// <summary>Invites the friend into the player's room, as the chat window's friends tab does.</summary>
    public void OnClickInvite()
    {
        // A second click while an invitation waits for its reply is ignored. The answer is still
        // null before the first invitation, and null == true is false, so that click passes.
        if (__invite?.waiting == true || __friendInfo == null)
            return;
        var player = Player;
        var home = HomeRootPanelNew.Current;
        string leader = player?.roomMsgInfo?.leaderId;
        // Refuses locally only if all four hold: the room has a leader, the leader is someone
        // else, the home screen exists, and its isOnleCaptain is set. A player with no room info
        // has a null leader and goes on to the request.
        if (!string.IsNullOrEmpty(leader) && leader != player.playerId && home != null && home.isOnleCaptain)
        {
            RoomTexts.Show(ChatRules.TEXT_NOT_LEADER);
            return;
        }
        var rooms = RoomManager.Single;
        RoomManager.State_EventHandler relay = null;
        // Invite_Event needs its own delegate type, so the handler is wrapped in a lambda. That
        // instance is kept in relay because unsubscribing works only with the same delegate; a
        // fresh lambda would leave the old one attached. The answer is created once and reused by
        // later clicks.
        __invite ??= new(h => rooms.Invite_Event += relay = state => h(state), h => rooms.Invite_Event -= relay);
        __invite.Send(() => rooms.Request_BattleInvite(__playerId), state =>
        {
            if (state != 0)
                FriendTexts.Refused(state);
            else
                HomeRootPanelNew.Current?.ChangeInviteInfo(__playerId, __friendInfo?.Name, true);
            Close();
        });
    }

    /// <summary>
    /// Clears the home screen's reference only if it still points at this window. Another quick
    /// action window may have taken the slot by the time a late reply closes this one, and that
    /// reference must survive.
    /// </summary>
    private void Close()
    {
        var main = HomeRootPanelNew.Current;
        if (main != null && ReferenceEquals(main.friendUi, GameObject))
            main.friendUi = null;
        if (!IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// The managers' events would otherwise keep handlers of a destroyed window. Answers that were
    /// never created are null and skipped.
    /// </summary>
    public override void OnDestroy()
    {
        __invite?.Drop();
        __add?.Drop();
        __gift?.Drop();
    }
}

/// <summary>The confirmation of a friend's removal; a refused delete keeps it open. Main thread only.</summary>
public class FriendRemoveUIWindow : Component
{
    public const string PATH = "UI/Friend/FriendRemoveUIWindow";

    public Text txt_Desc;

    public FriendInfo __friendInfo { get; private set; }
    public GameObject __item { get; private set; }
    public FriendUIWidget __friendUIWidget { get; private set; }

    private FriendInfoManager __friends;
    private FriendAnswer<int> __delete;

    public void Init(FriendInfo friendInfo, GameObject go, FriendUIWidget friendUIWidget)
    {
        var f = __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        // The answer is created on the first Init only; a repeated Init changes the friend but
        // keeps the same subscription pair.
        if (f != null)
            __delete ??= new(h => f.DeleteFriend_Event += h, h => f.DeleteFriend_Event -= h);
        __friendInfo = friendInfo;
        __item = go;
        __friendUIWidget = friendUIWidget;
        RoomNames.Show(txt_Desc, FriendTexts.Of(FriendRules.TEXT_REMOVE_ASK, RoomNames.Plain(friendInfo?.Name)));
    }

    public void OnClickRemove()
    {
        if (__friendInfo == null)
            return;
        // OnSuccess wraps the action so that it runs for an accepted delete only, which is why the
        // removal and the closing both sit inside it.
        __delete?.Send(() => __friends.Request_DeleteFriend(__friendInfo.PlayerId), FriendAnswer.OnSuccess(() =>
        {
            // The friend leaves the manager's map before the widget's Init runs, so that a list
            // refreshed from that map no longer has him.
            __friends.RemoveFriendInfoMap(__friendInfo.PlayerId);
            // The friend list may have been closed while the delete was pending, so a destroyed
            // widget is left alone.
            if (__friendUIWidget != null && !__friendUIWidget.IsDestroyed)
                __friendUIWidget.Init();
            GameObject.Destroy(GameObject);
        }));
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);

    public override void OnDestroy() => __delete?.Drop();
}

/// <summary>The confirmation of a clan title change or an expulsion: caption, question, the button's text and look (1 green, 2 blue, 3 red).</summary>
public class FriendInfoSetAffirmUIWindow : Component
{
    /// <summary>
    /// Indexed directly by type. Slot 0 is a filler so that types 1 to 3 need no offset, and Init's
    /// range check keeps it from being read.
    /// </summary>
    public static readonly string[] Looks = { null, "#3C9C5AFF", "#3C8CE6FF", "#8A3030FF" };

    public Text txt_Up;
    public Text txt_Desc;
    public Text txt_Btn;
    public Image img_Btn;

    private Action __action;

    public void Init(string up, string desc, string btnDesc, int type, Action action)
    {
        RoomNames.Show(txt_Up, up);
        RoomNames.Show(txt_Desc, desc);
        RoomNames.Show(txt_Btn, btnDesc);
        // A type outside 1 to 3 leaves the button in the template's colour. The range test comes
        // before the array access, so type 4 cannot index past the end.
        if (img_Btn != null && type is >= 1 and <= 3 && Color32.TryParseHtml(Looks[type], out Color32 c))
            img_Btn.color = c;
        __action = action;
    }

    public void OnClick()
    {
        // The action runs before the window closes. It may close the window itself, and
        // OnClickClose therefore tests IsDestroyed first.
        __action?.Invoke();
        OnClickClose();
    }

    public void OnClickClose()
    {
        if (!GameObject.IsDestroyed)
            GameObject.Destroy(GameObject);
    }
}
