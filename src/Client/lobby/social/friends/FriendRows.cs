using System.Globalization;
using Common;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Friends;
using Home;
using Logic;

/// <summary>
/// A friend in the friend list: number, head, name (plain text, capped), cups and the state or the
/// time since the friend was last online; a tap opens the quick actions beside it. Main thread only.
/// </summary>
public class FriendListUIItem : Component
{
    public Text txt_Index;
    public Text txt_Name;
    public Text txt_Cup;
    public Text txt_State;
    public Image img_Icon;

    public FriendInfo __friendInfo { get; private set; }
    public FriendUIWidget __friendUIWidget { get; private set; }

    public void Init(string playerId, int index, FriendUIWidget friendUIWidget)
    {
        __friendUIWidget = friendUIWidget;
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        __friendInfo = map != null && playerId != null && map.TryGetValue(playerId, out var info) && info != null ? info : new FriendInfo { PlayerId = playerId };
        if (txt_Index != null)
            txt_Index.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        FriendRow.Fill(txt_Name, txt_Cup, img_Icon, __friendInfo.Name, __friendInfo.CurCup, __friendInfo.Head);
        UpdateState();
    }

    /// <summary>Redraws the state text from the friend's record; observer and unknown states keep the text.</summary>
    public void UpdateState()
    {
        if (__friendInfo == null || txt_State == null)
            return;
        var shown = FriendRules.StateText(__friendInfo.State, __friendInfo.Time, HomeCommMethod.ServerNow());
        if (shown is (int text, int value))
            txt_State.text = value == 0 && text != FriendRules.TEXT_MINUTES ? FriendTexts.Of(text) : FriendTexts.Of(text, value);
    }

    public string GetOfflineTime(long s)
    {
        var (text, value) = FriendRules.OfflineTime(s);
        return FriendTexts.Of(text, value);
    }

    public void OnClick()
    {
        var main = HomeRootPanelNew.Current;
        main?.CloseFriendUi();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        var pos = layer != null ? CommMethod.GetRelativePos(Transform, layer) : Transform.LocalPosition;
        var popup = UIScreens.Open<FriendClickUIWindow>(FriendClickUIWindow.PATH, CommStaticVariable.PopUp_SecondHierarchy);
        if (popup == null)
            return;
        popup.Init(__friendInfo, GameObject, __friendUIWidget);
        var (x, y) = FriendRules.PopupPosition(pos.X, pos.Y);
        popup.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        if (popup.rtrans_Arrows != null)
        {
            // The row's middle stands in for the touch: the arrow points at the row, on the popup's edge.
            float touchY = pos.Y - y;
            RectTransform.Of(popup.rtrans_Arrows).AnchoredPosition = new System.Numerics.Vector2(1, FriendRules.ArrowY(touchY));
        }
        if (main != null)
            main.friendUi = popup.GameObject;
    }
}

/// <summary>
/// A player offered for adding: a recommendation or a search result (Add), or an application
/// received (Accept, Refuse). A refused add or refusal keeps the row; an accept's row leaves either
/// way. Main thread only.
/// </summary>
public class FriendAddUIItem : Component
{
    public static readonly Color32 SearchTint = new(0x33, 0x52, 0x38);

    public GameObject obj_Add;
    public GameObject obj_Request;
    public Text txt_Name;
    public Text txt_Cup;
    public Text txt_State;
    public Image img_Icon;
    public Image img_Bg;

    public AddFriendMsgInfo __addFriendMsgInfo { get; private set; }
    public FriendUIWidget __friendUIWidget { get; private set; }
    public AddFriedType __addType { get; private set; }
    public int kind { get; private set; }

    private FriendInfoManager __friends;
    private bool __waitAdd;
    private bool __waitYes;
    private bool __waitNo;

    public string playerId => __addFriendMsgInfo?.playerId;

    public void Init(int type, AddFriendMsgInfo friendInfo, FriendUIWidget friendUIWidget)
    {
        kind = type;
        __addFriendMsgInfo = friendInfo ?? new AddFriendMsgInfo();
        __friendUIWidget = friendUIWidget;
        __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        obj_Add?.SetActive(type != 2);
        obj_Request?.SetActive(type == 2);
        if (type != 2)
            __addType = FriendRules.AddTypeOf(type);
        // A search result stands out from the view's own rows.
        if (type == 0 && img_Bg != null)
            img_Bg.color = SearchTint;
        FriendRow.Fill(txt_Name, txt_Cup, img_Icon, __addFriendMsgInfo.name, __addFriendMsgInfo.curCup, __addFriendMsgInfo.head);
        int offer = FriendRules.OfferText(__addFriendMsgInfo.type);
        if (offer != 0 && txt_State != null)
            txt_State.text = FriendTexts.Of(offer);
    }

    public void OnClickAddFriend()
    {
        if (__friends == null || __waitAdd)
            return;
        __waitAdd = true;
        __friends.AddFriend_Event += FriendsManager_AddFriend_Event;
        __friends.Request_AddFriend(playerId, __addType);
    }

    public void OnClickConsent()
    {
        if (__friends == null || __waitYes || __waitNo)
            return;
        __waitYes = true;
        __friends.FeedbackAddFriend_Yes_Event += FriendsManager_FeedbackAddFriend_Yes_Event;
        __friends.Request_FeedbackAddFriend(playerId, true, false);
    }

    public void OnClickRefuse()
    {
        if (__friends == null || __waitYes || __waitNo)
            return;
        __waitNo = true;
        __friends.FeedbackAddFriend_No_Event += FriendsManager_FeedbackAddFriend_No_Event;
        __friends.Request_FeedbackAddFriend(playerId, false, false);
    }

    private void FriendsManager_AddFriend_Event(int state)
    {
        __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
        __waitAdd = false;
        if (state != 0)
        {
            FriendTexts.Refused(state);
            return;
        }
        FriendTexts.Show(FriendRules.TEXT_APPLIED);
        var w = __friendUIWidget;
        w?.recommendInfo.Remove(__addFriendMsgInfo);
        GameObject.DestroyImmediate(GameObject);
        if (w != null && !w.IsDestroyed && w.recommendInfo.Count == 0 && w.obj_Searchs.All(o => o == null || o.IsDestroyed))
            w.ShowNoHave(FriendRules.TEXT_RECOMMEND_EMPTY);
    }

    private void FriendsManager_FeedbackAddFriend_Yes_Event(int state)
    {
        __friends.FeedbackAddFriend_Yes_Event -= FriendsManager_FeedbackAddFriend_Yes_Event;
        __waitYes = false;
        if (state != 0)
            FriendTexts.Refused(state);
        else
        {
            var e = __addFriendMsgInfo;
            __friends.Add_FriendInfoMap(new FriendInfo { PlayerId = e.playerId, Name = e.name, Head = e.head, CurCup = e.curCup, GuildName = string.Empty, State = (int)FriendState.ONLINE });
        }
        Leave();
    }

    private void FriendsManager_FeedbackAddFriend_No_Event(int state)
    {
        __friends.FeedbackAddFriend_No_Event -= FriendsManager_FeedbackAddFriend_No_Event;
        __waitNo = false;
        if (state != 0)
        {
            FriendTexts.Refused(state);
            return;
        }
        Leave();
    }

    // An answered application leaves the list and the count; the last one hides the badge.
    private void Leave()
    {
        var w = __friendUIWidget;
        GameObject.DestroyImmediate(GameObject);
        if (w == null || w.IsDestroyed)
            return;
        w.applyInfo.Remove(__addFriendMsgInfo);
        w.SetApplyCount(w.applyCount - 1);
        if (w.applyCount < 1)
            w.ShowNoHave(FriendRules.TEXT_APPLY_EMPTY);
    }

    public override void OnDestroy()
    {
        if (__friends == null)
            return;
        if (__waitAdd)
            __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
        if (__waitYes)
            __friends.FeedbackAddFriend_Yes_Event -= FriendsManager_FeedbackAddFriend_Yes_Event;
        if (__waitNo)
            __friends.FeedbackAddFriend_No_Event -= FriendsManager_FeedbackAddFriend_No_Event;
    }
}

/// <summary>What every player row shows alike: the name as plain capped text, the cups and the head.</summary>
public static class FriendRow
{
    public static void Fill(Text name, Text cup, Image icon, string playerName, int cups, string head)
    {
        RoomNames.Show(name, RoomNames.Plain(playerName));
        if (cup != null)
            cup.text = cups.ToString(CultureInfo.InvariantCulture);
        if (icon != null)
        {
            var sprite = HomeCommMethod.GetHeadSprite(head);
            if (sprite != null)
                icon.sprite = sprite;
        }
    }
}
