using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// The older chat's private channel: the friends on one side (online count "n/100", a row per friend
/// one a frame, offline heads grey, an unread mark that lifts a row to the top) and the conversation
/// with the chosen friend (at most the manager's cap of lines, through reused rows). Main thread only.
/// </summary>
public class PrivateChatContent : UINode
{
    public const string FRIEND_LIST_PATH = "UI/Chat/Panel_PrivateFriendList";
    public const int TEXT_TITLE = 130605;

    public ScrollRect ScrollView;
    public Text Text_CardTitle;
    public Text Text_OnLineNum;
    public GameObject Panel_FriendList;

    [NotFromTemplate("the friend whose conversation is shown")]
    public string CurChatPlayerID;

    [NotFromTemplate("set by the screen")]
    public Chat Panel_Chat;

    [NotFromTemplate("made when the view wakes")]
    public readonly List<SecretChatInfo> InfoList = new List<SecretChatInfo>();

    private ReusedRowList __rows;
    private Coroutine __fill;
    private ChatFriendList __friends;

    public ReusedRowList Rows => __rows ??= new ReusedRowList(ScrollView, ScrollView?.Content, RowKindOf, ChatManager.Single?.MaxChatCount ?? 100, 6f);

    public ChatFriendList friendList => __friends;

    private static readonly ReusedRowList.RowKind OwnRow = ReusedRowList.RowKind.Of<ChatItem, ChatInfo>("UI/Chat/Panel_ChatItem_Self", (r, e) => r.SetData(e));
    private static readonly ReusedRowList.RowKind OtherRow = ReusedRowList.RowKind.Of<ChatItem, ChatInfo>("UI/Chat/Panel_ChatItem", (r, e) => r.SetData(e));

    private static ReusedRowList.RowKind RowKindOf(object entry) =>
        entry is ChatInfo info && info.PlayerID == GameRoot.instance?.gamePlayer?.playerId ? OwnRow : OtherRow;

    public override void Start()
    {
        ChatManager.Single.ReceiveSecretChat_Event += OnReceive;
        __friends = UIScreens.Open<ChatFriendList>(FRIEND_LIST_PATH, Panel_FriendList?.Transform ?? Transform);
        if (__friends != null)
            (__friends.PrivateChatContent, __friends.Panel_Chat) = (this, Panel_Chat);
        SetData();
    }

    /// <summary>Refills the conversation of <see cref="CurChatPlayerID"/>, one line a frame.</summary>
    public void SetData()
    {
        if (__fill != null)
            StopCoroutine(__fill);
        __fill = null;
        Rows.Clear();
        if (string.IsNullOrEmpty(CurChatPlayerID) || !ChatManager.Single.PrivateChatMap.TryGetValue(CurChatPlayerID, out var lines) || lines.Count == 0)
            return;
        __fill = StartCoroutine(Fill(lines.ToArray()));
    }

    public bool isFilling => __fill != null;

    private IEnumerator Fill(SecretChatInfo[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            Rows.Add(lines[i]);
            Rows.ScrollToNewest();
            if (i + 1 < lines.Length)
                yield return null;
        }
        __fill = null;
    }

    /// <summary>Chooses the friend whose conversation is shown.</summary>
    public void Select(FriendInfo friend)
    {
        if (friend == null)
            return;
        CurChatPlayerID = friend.PlayerId;
        if (Panel_Chat != null)
            Panel_Chat.CurrentChatPlayerID = friend.PlayerId;
        SetData();
        Rows.ScrollToNewest();
        RoomNames.Show(Text_CardTitle, ChatRules.Format(RoomTexts.Of(TEXT_TITLE), ChatText.Name(friend.Name)));
    }

    private void OnReceive(int state, SecretChatInfo line) => Show(line);

    /// <summary>A line the player sent, handed over by the screen after the server took it.</summary>
    public void Single_Send_SecretChat_Complete_Event(int state, SecretChatInfo line) => Show(line);

    private void Show(SecretChatInfo line)
    {
        if (line == null || IsDestroyed || line.TargetID != CurChatPlayerID)
            return;
        Rows.Add(line);
        Rows.ScrollToNewest();
    }

    public override void LateUpdate() => __rows?.Update();

    public override void OnDestroy()
    {
        if (ChatManager.Single != null)
            ChatManager.Single.ReceiveSecretChat_Event -= OnReceive;
    }
}

/// <summary>The private channel's friend list: every cached friend a row, one a frame; incoming lines raise and mark their rows.</summary>
public class ChatFriendList : UINode
{
    public const string ROW_PATH = "UI/Chat/TogChat_FriendItem";

    public GameObject FriendScrollViewContent;

    [NotFromTemplate("set by the conversation")]
    public PrivateChatContent PrivateChatContent;

    [NotFromTemplate("set by the conversation")]
    public Chat Panel_Chat;

    [NotFromTemplate("the rows by player id")]
    public readonly Dictionary<string, ChatFriendItem> ChatFriendItemMap = new Dictionary<string, ChatFriendItem>();

    private Coroutine __build;

    public bool isBuilding => __build != null;

    public override void Start()
    {
        ChatManager.Single.ReceiveSecretChat_Event += OnReceive;
        var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
        int online = map?.Values.Count(f => f != null && f.State != (int)FriendState.OFFLINE) ?? 0;
        if (PrivateChatContent?.Text_OnLineNum != null)
            PrivateChatContent.Text_OnLineNum.text = online.ToString(CultureInfo.InvariantCulture) + "/100";
        if (map != null)
            __build = StartCoroutine(Build(map.Values.Where(f => f != null && !string.IsNullOrEmpty(f.PlayerId)).ToList()));
    }

    private IEnumerator Build(List<FriendInfo> friends)
    {
        var group = FriendScrollViewContent?.GetComponent<ToggleGroup>();
        foreach (var friend in friends)
        {
            var row = UIScreens.Open<ChatFriendItem>(ROW_PATH, FriendScrollViewContent?.Transform ?? Transform);
            if (row != null)
            {
                if (row.TogThis != null && group != null)
                    row.TogThis.group = group;
                (row.Panel_Chat, row.PrivateChatContent) = (Panel_Chat, PrivateChatContent);
                row.SetData(friend);
                ChatFriendItemMap[friend.PlayerId] = row;
                ChooseFirst();
            }
            yield return null;
        }
        __build = null;
    }

    /// <summary>Opened from a friend, that friend's row once it exists; otherwise the first row.</summary>
    private void ChooseFirst()
    {
        ChatFriendItem choose;
        if (Panel_Chat != null && Panel_Chat.EntranceAction == ChatEntranceEnum.EntranceFriend)
            ChatFriendItemMap.TryGetValue(Panel_Chat.CurrentChatPlayerID ?? string.Empty, out choose);
        else
            choose = ChatFriendItemMap.Values.FirstOrDefault();
        if (choose?.TogThis != null && !choose.TogThis.isOn)
            choose.TogThis.isOn = true;
    }

    private void OnReceive(int state, SecretChatInfo line)
    {
        if (line?.TargetID == null || !ChatFriendItemMap.TryGetValue(line.TargetID, out var row) || row == null || row.IsDestroyed)
            return;
        row.Transform.SetAsFirstSibling();
        if (PrivateChatContent?.CurChatPlayerID != line.TargetID)
            row.Img_RedDot?.SetActive(true);
    }

    public override void OnDestroy()
    {
        if (ChatManager.Single != null)
            ChatManager.Single.ReceiveSecretChat_Event -= OnReceive;
    }
}

/// <summary>A friend of the private channel: name (cut to 8 characters and "..."), state, head (grey offline), dan, level, VIP, the unread mark.</summary>
public class ChatFriendItem : UINode
{
    public Text Text_Name;
    public Text Text_Union;
    public Image Img_Head;
    public Image Img_HeadFrame;
    public Image Img_DanIcon;
    public Text Txt_DanNum;
    public Image Img_LvIcon;
    public Text Text_Lv;
    public Toggle TogThis;
    public GameObject Img_RedDot;
    public GameObject objVip;
    public Text textVipLv;

    [NotFromTemplate("set by the list")]
    public Chat Panel_Chat;

    [NotFromTemplate("set by the list")]
    public PrivateChatContent PrivateChatContent;

    [NotFromTemplate("the friend of the row")]
    public FriendInfo ChatFriendInfo;

    public void SetData(FriendInfo friend)
    {
        ChatFriendInfo = friend;
        if (friend == null)
            return;
        RoomNames.Show(Text_Name, MainUIChat.SubStr(ChatText.Name(friend.Name)));
        if (Img_Head != null)
        {
            Img_Head.sprite = HomeCommMethod.GetHeadSprite(friend.Head);
            Img_Head.Color = friend.State == (int)FriendState.OFFLINE ? new Color32(128, 128, 128) : Color32.White;
        }
        if (Img_HeadFrame != null && !string.IsNullOrEmpty(friend.HeadFrame))
            Img_HeadFrame.sprite = HomeCommMethod.GetHeadFrameSprite(friend.HeadFrame);
        if (Img_DanIcon != null)
            Img_DanIcon.sprite = HomeCommMethod.GetBigDanSprite(friend.Crown_Dan);
        if (Txt_DanNum != null)
            Txt_DanNum.text = RankedGameManager.Single.GetSmallDanNum(friend.Crown_Dan).ToString(CultureInfo.InvariantCulture);
        if (Img_LvIcon != null)
            Img_LvIcon.sprite = HomeCommMethod.GetLvIconSprite(friend.Level);
        if (Text_Lv != null)
            Text_Lv.text = friend.Level.ToString(CultureInfo.InvariantCulture);
        bool vip = friend.vipLevel != 0 && !friend.vipHid;
        objVip?.SetActive(vip);
        if (vip && textVipLv != null)
            textVipLv.text = friend.vipLevel.ToString(CultureInfo.InvariantCulture);
        int state = friend.State switch
        {
            (int)FriendState.ONLINE => TeamRoom_FriendItem.TEXT_ONLINE,
            (int)FriendState.PLAYING => TeamRoom_FriendItem.TEXT_PLAYING,
            (int)FriendState.OBSERVER => TeamRoom_FriendItem.TEXT_LOOKING,
            (int)FriendState.TEAMING => TeamRoom_FriendItem.TEXT_TEAMING,
            _ => TeamRoom_FriendItem.TEXT_OFFLINE,
        };
        RoomNames.Show(Text_Union, RoomTexts.Of(state));
    }

    public void SelectFriendItem_OnChangValue(bool on)
    {
        if (!on || ChatFriendInfo == null)
            return;
        Img_RedDot?.SetActive(false);
        PrivateChatContent?.Select(ChatFriendInfo);
    }
}

/// <summary>
/// The home screen's older chat strip: opens the older chat on its world channel. It shows no line
/// (nothing gives it one). Main thread only.
/// </summary>
public class MainUIChat : UINode
{
    public const int TEXT_FORMAT = 140056;

    public Text MainText;

    [NotFromTemplate("the line shown; nothing sets it")]
    public ChatInfo CInfo;

    private string __chatString = string.Empty;

    public override void Start()
    {
        if (MainText != null)
            MainText.text = string.Empty;
        ChatManager.Single.ReceiveChat_Event += OnReceive;
        __chatString = RoomTexts.Of(TEXT_FORMAT);
    }

    private void OnReceive(ChatInfo line)
    {
    }

    public void OnClick_OpenChat() => Chat.Open(ChatEntranceEnum.EntranceMainUI);

    /// <summary>The strip's line: the sender's name in white (a span, never markup), then the formatted text.</summary>
    public void OnComplete()
    {
        if (MainText == null)
            return;
        MainText.SetSpans(new (string, Color32?)[] { (ChatText.Name(CInfo?.Name), Color32.White), (GetLanguage() + "\r\n", null) });
    }

    public string GetLanguage() => CInfo == null ? string.Empty : ChatRules.Format(__chatString, string.Empty);

    /// <summary>A text of 9 characters or more as its first 8 and "...".</summary>
    public static string SubStr(string s) => s == null || s.Length < 9 ? s ?? string.Empty : s.Substring(0, 8) + "...";

    public override void OnDestroy()
    {
        if (ChatManager.Single != null)
            ChatManager.Single.ReceiveChat_Event -= OnReceive;
    }
}

/// <summary>
/// The team room's chat strip: each room line appended as the sender's name in red and the line, both
/// as typed (the colour a span built here, never the players' markup); opens the older chat on its
/// room channel. Main thread only.
/// </summary>
public class TeamChat : UINode
{
    /// <summary>Characters the strip keeps (the oldest go first), so a long session cannot grow it without end.</summary>
    public const int MAX_CHARACTERS = 2000;

    public Text Text_Chat;

    [NotFromTemplate("the room lines shown")]
    public readonly List<ChatInfo> TempChatList = new List<ChatInfo>();

    private readonly List<(string, Color32?)> __parts = new List<(string, Color32?)>();

    public static readonly Color32 NameColour = new Color32(255, 0, 0);

    public override void Start() => ChatManager.Single.ReceiveChat_Event += OnReceive;

    private void OnReceive(ChatInfo line)
    {
        if (line == null || line.type != 2 || IsDestroyed)
            return;
        TempChatList.Add(line);
        __parts.Add((ChatText.Name(line.Name), NameColour));
        __parts.Add((":" + ChatText.Plain(line.Content), null));
        while (__parts.Sum(p => p.Item1.Length) > MAX_CHARACTERS && __parts.Count > 2)
            __parts.RemoveRange(0, 2);
        Text_Chat?.SetSpans(__parts);
    }

    public void OnClick_SelectChat() => Chat.Open(ChatEntranceEnum.EntranceTeamRoom);

    public override void OnDestroy()
    {
        if (ChatManager.Single != null)
            ChatManager.Single.ReceiveChat_Event -= OnReceive;
    }
}
