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

    /// <summary>
    /// A friend of the widget's list, with the texts its rows showed kept, so a row given to the entry
    /// again as the list scrolls formats nothing that has not changed.
    /// </summary>
    public sealed class Entry
    {
        public readonly string playerId;
        public readonly int index;
        public readonly FriendUIWidget widget;
        internal string indexText;
        internal string nameFrom;
        internal string nameText;
        internal int cupsFrom = int.MinValue;
        internal string cupText;
        internal string stateText;
        internal string headFrom;
        internal Sprite headSprite;

        public Entry(string playerId, int index, FriendUIWidget widget) => (this.playerId, this.index, this.widget) = (playerId, index, widget);
    }

    private Entry __entry;
    private string __stateFormat;
    private int __stateValue = -1;

    /// <summary>Shows an entry of the widget's list (a row is given to many entries in turn).</summary>
    public void Show(Entry entry)
    {
        __entry = entry;
        Init(entry.playerId, entry.index, entry.widget);
    }

    public void Init(string playerId, int index, FriendUIWidget friendUIWidget)
    {
        __friendUIWidget = friendUIWidget;
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        __friendInfo = map != null && playerId != null && map.TryGetValue(playerId, out var info) && info != null ? info : new FriendInfo { PlayerId = playerId };
        var e = __entry != null && __entry.playerId == playerId && __entry.index == index ? __entry : null;
        __entry = e;
        if (txt_Index != null)
            txt_Index.text = e == null ? (index + 1).ToString(CultureInfo.InvariantCulture) : e.indexText ??= (index + 1).ToString(CultureInfo.InvariantCulture);
        if (e == null)
            FriendRow.Fill(txt_Name, txt_Cup, img_Icon, __friendInfo.Name, __friendInfo.CurCup, __friendInfo.Head);
        else
        {
            if (e.nameText == null || !ReferenceEquals(e.nameFrom, __friendInfo.Name))
                (e.nameFrom, e.nameText) = (__friendInfo.Name, RoomNames.Plain(__friendInfo.Name));
            if (e.cupsFrom != __friendInfo.CurCup)
                (e.cupsFrom, e.cupText) = (__friendInfo.CurCup, __friendInfo.CurCup.ToString(CultureInfo.InvariantCulture));
            if (e.headSprite == null || !ReferenceEquals(e.headFrom, __friendInfo.Head))
                (e.headFrom, e.headSprite) = (__friendInfo.Head, HomeCommMethod.GetHeadSprite(__friendInfo.Head));
            FriendRow.Show(txt_Name, txt_Cup, img_Icon, e.nameText, e.cupText, e.headSprite);
        }
        UpdateState();
    }

    /// <summary>Redraws the state text from the friend's record; observer and unknown states keep the text.</summary>
    public void UpdateState()
    {
        if (__friendInfo == null || txt_State == null)
            return;
        var shown = FriendRules.StateText(__friendInfo.State, __friendInfo.Time, HomeCommMethod.ServerNow());
        if (shown is not (int text, int value))
        {
            // The text this friend had (none before it was first shown), not the one of the friend the
            // row showed before.
            string had = __entry == null ? txt_State.text : __entry.stateText ?? string.Empty;
            if (!ReferenceEquals(txt_State.text, had))
            {
                txt_State.text = had;
                __stateFormat = null;
            }
            return;
        }
        bool plain = value == 0 && text != FriendRules.TEXT_MINUTES;
        string format = FriendTexts.Of(text);
        // The same text and value as shown: nothing to format again.
        if (!ReferenceEquals(format, __stateFormat) || (plain ? -1 : value) != __stateValue)
        {
            __stateFormat = format;
            __stateValue = plain ? -1 : value;
            txt_State.text = plain ? format : FriendTexts.Counted(text, value);
        }
        if (__entry != null)
            __entry.stateText = txt_State.text;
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
    private FriendAnswer<int> __add;
    private FriendAnswer<int> __yes;
    private FriendAnswer<int> __no;

    // The entry and player a request went out for: the row may show another entry by its answer.
    private Entry __entry;
    private Entry __askedEntry;
    private AddFriendMsgInfo __asked;

    public string playerId => __addFriendMsgInfo?.playerId;

    /// <summary>An offered player of the widget's list: a search result (0), a recommendation (1) or an application (2).</summary>
    public sealed class Entry
    {
        public readonly int kind;
        public readonly AddFriendMsgInfo info;
        public readonly FriendUIWidget widget;

        public Entry(int kind, AddFriendMsgInfo info, FriendUIWidget widget) => (this.kind, this.info, this.widget) = (kind, info, widget);
    }

    /// <summary>Shows an entry of the widget's list (a row is given to many entries in turn).</summary>
    public void Show(Entry entry)
    {
        Init(entry.kind, entry.info, entry.widget);
        __entry = entry;
    }

    public void Init(int type, AddFriendMsgInfo friendInfo, FriendUIWidget friendUIWidget)
    {
        __entry = null;
        kind = type;
        __addFriendMsgInfo = friendInfo ?? new AddFriendMsgInfo();
        __friendUIWidget = friendUIWidget;
        var f = __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (f != null && __add == null)
        {
            __add = new(h => f.AddFriend_Event += h, h => f.AddFriend_Event -= h);
            __yes = new(h => f.FeedbackAddFriend_Yes_Event += h, h => f.FeedbackAddFriend_Yes_Event -= h);
            __no = new(h => f.FeedbackAddFriend_No_Event += h, h => f.FeedbackAddFriend_No_Event -= h);
        }
        obj_Add?.SetActive(type != 2);
        obj_Request?.SetActive(type == 2);
        if (type != 2)
            __addType = FriendRules.AddTypeOf(type);
        // A search result stands out from the view's own rows.
        if (img_Bg != null)
        {
            __bg ??= img_Bg.color;
            img_Bg.color = type == 0 ? SearchTint : __bg.Value;
        }
        FriendRow.Fill(txt_Name, txt_Cup, img_Icon, __addFriendMsgInfo.name, __addFriendMsgInfo.curCup, __addFriendMsgInfo.head);
        int offer = FriendRules.OfferText(__addFriendMsgInfo.type);
        if (offer != 0 && txt_State != null)
            txt_State.text = FriendTexts.Of(offer);
    }

    private Color32? __bg;

    private void Ask()
    {
        __asked = __addFriendMsgInfo;
        __askedEntry = __entry;
    }

    public void OnClickAddFriend()
    {
        if (__add == null || __add.waiting)
            return;
        Ask();
        __add.Send(() => __friends.Request_AddFriend(playerId, __addType), FriendsManager_AddFriend_Event);
    }

    private bool Answering => __yes == null || __yes.waiting || __no.waiting;

    public void OnClickConsent()
    {
        if (Answering)
            return;
        Ask();
        __yes.Send(() => __friends.Request_FeedbackAddFriend(playerId, true, false), FriendsManager_FeedbackAddFriend_Yes_Event);
    }

    public void OnClickRefuse()
    {
        if (Answering)
            return;
        Ask();
        __no.Send(() => __friends.Request_FeedbackAddFriend(playerId, false, false), FriendsManager_FeedbackAddFriend_No_Event);
    }

    private void FriendsManager_AddFriend_Event(int state)
    {
        if (state != 0)
        {
            FriendTexts.Refused(state);
            return;
        }
        FriendTexts.Show(FriendRules.TEXT_APPLIED);
        var w = __friendUIWidget;
        w?.recommendInfo.Remove(__asked);
        LeaveList();
        if (w != null && !w.IsDestroyed && w.recommendInfo.Count == 0 && w.searchCount == 0)
            w.ShowNoHave(FriendRules.TEXT_RECOMMEND_EMPTY);
    }

    private void FriendsManager_FeedbackAddFriend_Yes_Event(int state)
    {
        if (state != 0)
            FriendTexts.Refused(state);
        else
        {
            var e = __asked;
            __friends.Add_FriendInfoMap(new FriendInfo { PlayerId = e.playerId, Name = e.name, Head = e.head, CurCup = e.curCup, GuildName = string.Empty, State = (int)FriendState.ONLINE });
        }
        Leave();
    }

    private void FriendsManager_FeedbackAddFriend_No_Event(int state)
    {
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
        LeaveList();
        if (w == null || w.IsDestroyed)
            return;
        w.applyInfo.Remove(__asked);
        w.SetApplyCount(w.applyCount - 1);
        if (w.applyCount < 1)
            w.ShowNoHave(FriendRules.TEXT_APPLY_EMPTY);
    }

    // The row goes with its entry; the list moves the rows below it up.
    private void LeaveList()
    {
        var w = __friendUIWidget;
        // A row the list has given to another entry meanwhile stays with that one.
        if (__askedEntry == null || ReferenceEquals(__entry, __askedEntry))
            GameObject.DestroyImmediate(GameObject);
        if (w != null && !w.IsDestroyed)
            w.RowLeft(__askedEntry);
    }

    public override void OnDestroy()
    {
        __add?.Drop();
        __yes?.Drop();
        __no?.Drop();
    }
}

/// <summary>What every player row shows alike: the name as plain capped text, the cups and the head.</summary>
public static class FriendRow
{
    /// <summary>What was made already: the plain name, the cups as text and the head's picture.</summary>
    public static void Show(Text name, Text cup, Image icon, string plainName, string cupText, Sprite head)
    {
        RoomNames.Show(name, plainName);
        if (cup != null)
            cup.text = cupText;
        if (icon != null && head != null)
            icon.sprite = head;
    }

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
