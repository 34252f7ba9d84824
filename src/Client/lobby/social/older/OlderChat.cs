/*
 * Runs the older chat: a screen with world, room and private tabs, the rows that draw its lines,
 * and the mini TV panel. Chat.Open creates the screen, Start switches one tab on, and Channel
 * loads that tab's view and hands it the screen. The world and room views copy their history from
 * ChatManager into a reused row list, then add lines as ReceiveChat_Event brings them, and
 * ChatItem.SetData fills the rows. Requests share a pattern: set a flag, attach a handler to a
 * manager event, send, then detach in the handler, or in OnDestroy if the answer has not come. A
 * tap on a world line's head leads back to Chat.ShowChatMenu, and a quick join goes through
 * RoomManager.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using GameUtils;
using KTUI;
using Logic;

namespace Home;

/// <summary>How the older chat screen was opened: from the home strip, the room strip or a friend's row.</summary>
public enum ChatEntranceEnum
{
    EntranceMainUI = 0,
    EntranceTeamRoom = 1,
    EntranceFriend = 2,
}

/// <summary>
/// The older chat screen (layer 2): world, room and private channels, each a view loaded under the
/// content; sends through the chat manager with an 11 s cooldown after each accepted line (a press
/// during it shows the time left, following the clock); a line's head opens a player menu (add,
/// block); the mini TV. Lines and names are other players' text: shown plain. Main thread only.
/// </summary>
public class Chat : UINode, IBackButtonScreen
{
    public const string RES_PATH = "UI/Chat/Panel_Chat";
    public const string WORLD_PATH = "UI/Chat/WorldChat_ScrollView";
    public const string ROOM_PATH = "UI/Chat/TeamChat_ScrollView";
    public const string PRIVATE_PATH = "UI/Chat/Panel_PrivateChat";
    public const string MIN_TV_PATH = "UI/Chat/Panel_MinTV";
    public const int TEXT_EMPTY = 140014;
    public const int TEXT_BLOCK = 130602;
    public const int TEXT_BLOCKED = 140017;
    public const int TEXT_ADDED = 155;
    public const int TEXT_LOCKED = 174;
    /// <summary>
    /// Used just to fill the "locked" message. The gate itself is the unlockLogic test on the
    /// player's level row in OnClick_OpenMinTV, so changing this number alters the text and not the
    /// level that opens the panel.
    /// </summary>
    public const int MIN_TV_LEVEL = 8;

    /// <summary>Seconds of the send cooldown (set after an accepted line; the first tick takes one at once).</summary>
    public const int COOLDOWN = 11;

    /// <summary>
    /// Names the repeating timer so that WaitTime can cancel itself; InvokeRepeating and
    /// CancelInvoke must be given the same name.
    /// </summary>
    private const string WAIT_TIMER = "WaitTime";

    public GameObject Panel_Content;
    public Toggle Tog_PrivateChat;
    public Toggle Tog_WorldChat;
    public Toggle Tog_TeamChat;
    public Button Btn_Send;
    public InputField Input_ChatText;
    public Text Text_CardTitle;
    public Button BtnNewMsgCue;
    public GameObject Panel_ChatMenu;
    public Text Text_UserName;
    public Image Img_DanIcon;
    public Text TMP_DanNum;
    public Button Btn_AddFriend;
    public Button Btn_PlayerDetailed;
    public Button Btn_ShieldChat;
    public Button Btn_ReportPlayer;

    [NotFromTemplate("1 world, 2 room, 3 private")]
    public int CurrentChannl = 1;

    [NotFromTemplate("the private channel's partner")]
    public string CurrentChatPlayerID = string.Empty;

    [NotFromTemplate("the send cooldown")]
    public TimeSpan InitTimeSpan = TimeSpan.Zero;

    [NotFromTemplate("the notice box this screen opened last")]
    public MsgBox Box;

    [NotFromTemplate("the current channel view")]
    public Component ScrollView;

    [NotFromTemplate("set by the opener")]
    public ChatEntranceEnum EntranceAction;

    /// <summary>
    /// Written by ShowChatMenu and read by the add and block buttons. It keeps its value after the
    /// menu is closed.
    /// </summary>
    public string Select_PlayerID { get; set; }

    /// <summary>
    /// These three flags are true from the request until its answer. They stop a second request of
    /// the same kind, and they tell OnDestroy which handlers are still attached to the managers.
    /// </summary>
    private bool __sending;
    private bool __adding;
    private bool __blocking;

    /// <summary>The older chat screen on layer 2, opened from <paramref name="entrance"/>.</summary>
    public static Chat Open(ChatEntranceEnum entrance, string friendId = null)
    {
        var chat = UIScreens.Open<Chat>(RES_PATH, CommStaticVariable.PopUp_SecondHierarchy);
        if (chat == null)
            return null;
        // Start reads EntranceAction to pick the tab, so it has to be assigned here, before Start
        // runs. The friend id is likewise needed before a private line is sent, because
        // OnClickSend passes it as the receiver.
        chat.EntranceAction = entrance;
        if (!string.IsNullOrEmpty(friendId))
            chat.CurrentChatPlayerID = friendId;
        return chat;
    }

    public override void Start()
    {
        Panel_ChatMenu?.SetActive(false);
        BtnNewMsgCue?.GameObject.SetActive(false);
        // The entrance decides the tabs: the main UI offers world and private, the team room adds
        // the room tab, and a friend's row leaves private alone.
        Tog_WorldChat?.GameObject.SetActive(EntranceAction != ChatEntranceEnum.EntranceFriend);
        Tog_TeamChat?.GameObject.SetActive(EntranceAction == ChatEntranceEnum.EntranceTeamRoom);
        Tog_PrivateChat?.GameObject.SetActive(true);
        Toggle on = EntranceAction switch
        {
            ChatEntranceEnum.EntranceTeamRoom => Tog_TeamChat,
            ChatEntranceEnum.EntranceFriend => Tog_PrivateChat,
            _ => Tog_WorldChat,
        };
        // All three are first switched off without notifying, so that the assignment below is a
        // real change from off to on. That change is what reaches Channel and loads the first
        // view; a toggle already on in the template would otherwise give no change.
        foreach (var t in new[] { Tog_WorldChat, Tog_TeamChat, Tog_PrivateChat })
            t?.SetIsOnWithoutNotify(false);
        if (on != null)
            on.isOn = true;
    }

    public void Tog_WorldChat_OnValueChang(bool on) => Channel(on, 1, Tog_WorldChat);

    public void Tog_TeamChat_OnValueChang(bool on) => Channel(on, 2, Tog_TeamChat);

    public void Tog_PrivateChat_OnValueChang(bool on) => Channel(on, 3, Tog_PrivateChat);

    /// <summary>
    /// Handles both halves of a tab switch. The off call destroys whatever ScrollView holds, so the
    /// old tab's off call has to come before the new tab's on call; in the reverse order the
    /// freshly loaded view would be the one destroyed.
    /// </summary>
    private void Channel(bool on, int channel, Toggle toggle)
    {
        // The tab that is on cannot be pressed, so the user cannot switch it off and leave the
        // content without a view.
        if (toggle != null)
            toggle.interactable = !on;
        if (!on)
        {
            if (ScrollView != null && !ScrollView.IsDestroyed)
                GameObject.Destroy(ScrollView.GameObject);
            ScrollView = null;
            return;
        }
        // Set before the view is loaded, so sending follows the chosen tab even if the content
        // panel is missing or the view fails to open.
        CurrentChannl = channel;
        var parent = Panel_Content?.Transform;
        if (parent == null)
            return;
        switch (channel)
        {
            case 1:
                var world = UIScreens.Open<WorldChat_Content>(WORLD_PATH, parent);
                // The view's Start reaches the new-message button through Panel_Chat, so the
                // screen is handed over straight after opening. A failed open leaves ScrollView
                // null, which the off branch accepts.
                if (world != null)
                    world.Panel_Chat = this;
                ScrollView = world;
                break;
            case 2:
                var room = UIScreens.Open<TeamChat_Content>(ROOM_PATH, parent);
                if (room != null)
                    room.Panel_Chat = this;
                ScrollView = room;
                break;
            default:
                var conversation = UIScreens.Open<PrivateChatContent>(PRIVATE_PATH, parent);
                if (conversation != null)
                    conversation.Panel_Chat = this;
                ScrollView = conversation;
                break;
        }
    }

    /// <summary>
    /// A box that is closing counts as not open, so ShowBox may replace it and WaitTime stops
    /// writing to it.
    /// </summary>
    private bool BoxOpen => Box != null && !Box.isClosing && !Box.IsDestroyed;

    private void ShowBox(string text)
    {
        // While a box is up a further notice is dropped rather than stacked, so repeated presses
        // on send leave a single box.
        if (!BoxOpen)
            Box = MessageBox.Instance().ShowMsgBox(text);
    }

    /// <summary>The send button (and Enter): the typed line on the current channel, unless empty or cooling down.</summary>
    public void OnClickSend()
    {
        string text = ChatText.Plain(Input_ChatText?.text);
        // Trimming serves this test alone: a line of blanks is refused, but a line with text goes
        // on to FitToSend with its outer blanks kept.
        if (string.IsNullOrEmpty(text?.Trim()))
        {
            ShowBox(RoomTexts.Of(TEXT_EMPTY));
            return;
        }
        if (InitTimeSpan > TimeSpan.Zero)
        {
            ShowBox(TeamRoomRules.Clock(InitTimeSpan));
            return;
        }
        if (__sending)
            return;
        // The flag and the handler are both in place before the request goes out, so an answer
        // raised during the call itself is still handled.
        __sending = true;
        text = ChatRules.FitToSend(text);
        var chat = ChatManager.Single;
        if (CurrentChannl == 3)
        {
            chat.Send_SecretChat_Complete_Event += OnSecretSent;
            chat.RequestSecretChat(CurrentChatPlayerID, text);
        }
        else
        {
            chat.SendChat_Complete_Event += OnSent;
            // Channel 2 is passed as 2 and any other value as 1. Channel 3 has already taken the
            // branch above, with its own event and the partner's id.
            chat.Request_Chat(CurrentChannl == 2 ? 2 : 1, text);
        }
    }

    /// <summary>The input's end of editing: Enter sends.</summary>
    public void OnEndEditChat(string text)
    {
        if (World.Input.GetKeyDown(Key.Enter))
            OnClickSend();
    }

    private void OnSent(int state)
    {
        ChatManager.Single.SendChat_Complete_Event -= OnSent;
        Answered(state);
    }

    private void OnSecretSent(int state, SecretChatInfo line)
    {
        ChatManager.Single.Send_SecretChat_Complete_Event -= OnSecretSent;
        // The tab may have been changed while the answer was on its way, so the line is handed
        // over only if a private view is still showing. A refused line or a destroyed screen stops
        // at Answered.
        if (Answered(state) && line != null && ScrollView is PrivateChatContent conversation)
            conversation.Single_Send_SecretChat_Complete_Event(state, line);
    }

    /// <summary>
    /// Common end of both send paths; returns true if the line was accepted and the screen still
    /// exists. The flag is cleared first, so a refusal permits another try at once: it starts no
    /// cooldown and leaves the typed text in the input.
    /// </summary>
    private bool Answered(int state)
    {
        __sending = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return false;
        }
        if (IsDestroyed)
            return false;
        if (InitTimeSpan <= TimeSpan.Zero)
        {
            // The direct WaitTime call takes 11 s down to 10 s at once, and the timer then ticks
            // every second, so the span reaches zero on the tenth tick, about ten seconds after
            // the answer. The test above keeps a second timer from starting while one runs.
            InitTimeSpan = TimeSpan.FromSeconds(COOLDOWN);
            WaitTime();
            InvokeRepeating(WAIT_TIMER, WaitTime, 1f, 1f);
        }
        if (Input_ChatText != null)
            Input_ChatText.text = string.Empty;
        return true;
    }

    private void WaitTime()
    {
        InitTimeSpan -= TimeSpan.FromSeconds(1);
        // The box is rewritten on each tick, so a notice opened at 7 s left counts down in place.
        // At zero it is closed and the timer cancels itself.
        if (BoxOpen && Box.Text_Msg != null)
            Box.Text_Msg.text = TeamRoomRules.Clock(InitTimeSpan);
        if (InitTimeSpan <= TimeSpan.Zero)
        {
            if (BoxOpen)
                Box.Close();
            Box = null;
            CancelInvoke(WAIT_TIMER);
        }
    }

    /// <summary>The send cooldown runs.</summary>
    public bool isCooling => InitTimeSpan > TimeSpan.Zero;

    // ---- the player menu ----

    public void ShowChatMenu(ChatInfo line)
    {
        if (line == null || Panel_ChatMenu == null)
            return;
        Panel_ChatMenu.SetActive(true);
        Select_PlayerID = line.PlayerID;
        RoomNames.Show(Text_UserName, ChatText.Name(line.Name));
        if (Img_DanIcon != null)
            Img_DanIcon.sprite = HomeCommMethod.GetBigDanSprite(line.Dan);
        if (TMP_DanNum != null)
            TMP_DanNum.text = RankedGameManager.Single.GetSmallDanNum(line.Dan).ToString(CultureInfo.InvariantCulture);
        // OnAdded and OnBlocked grey these buttons out once a request is answered, so they are
        // enabled again whenever the menu opens for a line.
        if (Btn_AddFriend != null)
            Btn_AddFriend.interactable = true;
        if (Btn_ShieldChat != null)
            Btn_ShieldChat.interactable = true;
    }

    public void OnClick_CloseChatMenu() => Panel_ChatMenu?.SetActive(false);

    /// <summary>Asks the menu's player to be a friend (as one met in a chat, found by id).</summary>
    public void OnClick_ChatMenu_AddFriend()
    {
        var friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (friends == null || __adding || string.IsNullOrEmpty(Select_PlayerID))
            return;
        __adding = true;
        // Attached per request and detached in OnAdded, so answers to friend requests made
        // elsewhere before this press do not reach the handler.
        friends.AddFriend_Event += OnAdded;
        friends.Request_AddFriend(Select_PlayerID, com.tavrin.message.friend.AddFriedType.FIND);
    }

    private void OnAdded(int state)
    {
        var friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (friends != null)
            friends.AddFriend_Event -= OnAdded;
        __adding = false;
        Login.LoginNotices.ShowMsgBoxText(state != 0 ? Login.LoginNotices.RefusalText(state) : RoomTexts.Of(TEXT_ADDED));
        // Greyed out whether the request was accepted or refused; opening the menu again enables
        // it.
        if (!IsDestroyed && Btn_AddFriend != null)
            Btn_AddFriend.interactable = false;
    }

    /// <summary>Blocks the menu's player after a confirmation: their lines stop coming.</summary>
    public void OnClick_ShieldChat()
    {
        if (__blocking || string.IsNullOrEmpty(Select_PlayerID))
            return;
        // Copied before the question is asked, because the menu may be opened on another player
        // while the confirmation is up. The block then still goes to the player it was asked
        // about.
        string who = Select_PlayerID;
        new OneConfirmation(() =>
        {
            // Checked a second time because the answer comes later: by then the screen may be gone
            // or another block may be waiting for its reply.
            if (IsDestroyed || __blocking)
                return;
            __blocking = true;
            ChatManager.Single.ShieldChat_Event += OnBlocked;
            ChatManager.Single.Request_ShieldChat(who);
        }).Ask(RoomTexts.Of(TEXT_BLOCK));
    }

    private void OnBlocked(int state)
    {
        ChatManager.Single.ShieldChat_Event -= OnBlocked;
        __blocking = false;
        Login.LoginNotices.ShowMsgBoxText(state != 0 ? Login.LoginNotices.RefusalText(state) : RoomTexts.Of(TEXT_BLOCKED));
        if (!IsDestroyed && Btn_ShieldChat != null)
            Btn_ShieldChat.interactable = false;
    }

    public void OnClick_ShowDetailed() => PlatformLog.Info("the older chat's player details have no screen");

    public void OnClick_ReportPlayer() => PlatformLog.Info("the older chat's report has no request");

    // ---- mini TV ----

    public void OnClick_OpenMinTV()
    {
        // Without a player the level counts as 0. A missing table or a level without a row gives a
        // null row, which ends in the locked message like a row below the threshold.
        int level = GameRoot.instance?.gamePlayer?.level ?? 0;
        var table = Table.GameTableManager.Get<Table.PlayerExpTable>();
        var row = table != null && table.indexMap.ContainsKey(level) ? table.GetModelPlayerLv(level) : null;
        if (row != null && row.unlockLogic >= 3)
        {
            UIScreens.Open<MinTVScript>(MIN_TV_PATH, CommStaticVariable.PopUp_SecondHierarchy);
            return;
        }
        Login.LoginNotices.ShowMsgBoxText(ChatRules.Format(RoomTexts.Of(TEXT_LOCKED), MIN_TV_LEVEL.ToString(CultureInfo.InvariantCulture)));
    }

    public void OnCloseChat()
    {
        if (!IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    void IBackButtonScreen.OnBackButton() => OnCloseChat();

    public override void OnDestroy()
    {
        // Stops the cooldown timer with the screen. The managers outlive the screen, so a handler
        // left attached would keep it referenced and be called after its end.
        CancelInvoke();
        var chat = ChatManager.Single;
        if (__sending && chat != null)
        {
            // Only one of the two was attached, depending on the channel. Removing a handler that
            // is not attached does nothing, so both can go without asking which.
            chat.SendChat_Complete_Event -= OnSent;
            chat.Send_SecretChat_Complete_Event -= OnSecretSent;
        }
        if (__blocking && chat != null)
            chat.ShieldChat_Event -= OnBlocked;
        if (__adding && GameRoot.instance?.gamePlayer?.friendsManager is FriendInfoManager friends)
            friends.AddFriend_Event -= OnAdded;
    }
}

/// <summary>
/// A line of the older chat: head and frame, name, dan, level, VIP badge, the bubble and its
/// decoration by sender and VIP, the body as plain text; a friend's line takes the friend's card.
/// Reused by the views' lists, so it sets everything each time. Main thread only.
/// </summary>
public class ChatItem : UINode, IReusedRow
{
    public const int OWN_BUBBLE_VIP = 4, OWN_BUBBLE = 2, OTHER_BUBBLE_VIP = 5, OTHER_BUBBLE = 3;
    public const int DECORATION_OWN_VIP = 7, DECORATION_PLAIN = 6, DECORATION_OTHER_VIP = 8;
    /// <summary>
    /// MIN_HEIGHT is the least row height and FRAME is what is added to the text height. A text 20
    /// high gives 84 and is raised to 110; a text 60 high gives 124. Text up to 46 high therefore
    /// fits the least row.
    /// </summary>
    public const float MIN_HEIGHT = 110f;
    public const float FRAME = 64f;

    public Image Image_Head;
    public Image Image_HeadFrame;
    public Text Text_ChatContent;
    public Text Text_Name;
    public Image Image_DanIcon;
    public Text TMP_DanLv;
    public GameObject objVip;
    public Text textVipLv;
    public Text TMP_LV;
    public Button Btn_HeadFrame;
    public Image objChatItemCol;
    public Image imgDecorate;
    public Image ContentImage;

    [NotFromTemplate("the screen, set by the view")]
    public Chat Panel_Chat;

    [NotFromTemplate("the line shown")]
    public ChatInfo DataInfo;

    /// <summary>The bubble and decoration numbers last set (the sprite list's indices).</summary>
    public (int bubble, int decoration) look { get; private set; }

    public string PlayerID => DataInfo?.PlayerID;

    public float rowHeight { get; private set; } = MIN_HEIGHT;

    public static readonly Color32 OwnColour = new Color32(245, 234, 197);
    public static readonly Color32 OtherColour = new Color32(152, 251, 241);

    /// <summary>What a line shows, made the first time a row shows it: a row given the line again makes nothing anew.</summary>
    private sealed class Shown
    {
        /// <summary>
        /// The three number texts are paired with the int fields below through Number. rawName is
        /// the name before cleaning, kept so that a renamed line can be noticed.
        /// </summary>
        public string rawName, name, body, dan, level, vip;
        public int danLevel, lvValue, vipValue, danNum;
        /// <summary>
        /// A negative height means not measured yet, and the (-1, -1) look matches none of the real
        /// pairs, so the first SetData looks its sprites up.
        /// </summary>
        public float height = -1f;
        public bool drawn;
        public (int bubble, int decoration) lookFor = (-1, -1);
        public Sprite head, frame, danSprite, bubble, decoration;
    }

    /// <summary>
    /// Keyed by the line object itself and holding it weakly: once a dropped line is no longer
    /// referenced, its cached texts and sprite references can be collected with it. Shared by all
    /// rows, so a line scrolled back into another row finds its cache.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ChatInfo, Shown> shown = new();

    /// <summary>
    /// Formats a number again only when it has changed. The null test matters for zero: the held
    /// value starts at 0, so a first value of 0 would look unchanged and leave the text null.
    /// </summary>
    private static string Number(int value, ref int held, ref string text)
    {
        if (text == null || held != value)
            (held, text) = (value, value.ToString(CultureInfo.InvariantCulture));
        return text;
    }

    public void SetData(ChatInfo info)
    {
        DataInfo = info ?? new ChatInfo();
        var player = GameRoot.instance?.gamePlayer;
        var friends = player?.friendsManager?.FriendInfoMap;
        // Writes the friend's card into the line object itself, so whoever else holds that line
        // sees the new values too. The VIP fields are not taken from the card.
        if (DataInfo.PlayerID != null && friends != null && friends.TryGetValue(DataInfo.PlayerID, out var f) && f != null)
            (DataInfo.Name, DataInfo.Dan, DataInfo.HeadFrame, DataInfo.HeadIcon, DataInfo.Lv) = (f.Name, f.Crown_Dan, f.HeadFrame, f.Head, f.Level);
        if (!shown.TryGetValue(DataInfo, out var look0))
        {
            look0 = new Shown();
            shown.AddOrUpdate(DataInfo, look0);
        }
        // A friend's card may have renamed the line since it was first shown.
        if (look0.name == null || !ReferenceEquals(look0.rawName, DataInfo.Name))
            (look0.rawName, look0.name) = (DataInfo.Name, ChatText.Name(DataInfo.Name));
        // Cleaned once per line and kept, so a later change to Content would not be shown.
        look0.body ??= ChatText.Plain(DataInfo.Content);
        RoomNames.Show(Text_Name, look0.name);
        RoomNames.Show(Text_ChatContent, look0.body);
        if (!look0.drawn)
        {
            // Head, frame and dan are looked up on the first draw of a line and then kept, whereas
            // name and level are compared again on each SetData.
            look0.drawn = true;
            look0.head = HomeCommMethod.GetHeadSprite(DataInfo.HeadIcon);
            look0.frame = string.IsNullOrEmpty(DataInfo.HeadFrame) ? null : HomeCommMethod.GetHeadFrameSprite(DataInfo.HeadFrame);
            look0.danSprite = HomeCommMethod.GetBigDanSprite(DataInfo.Dan);
            look0.danNum = RankedGameManager.Single.GetSmallDanNum(DataInfo.Dan);
        }
        if (Image_Head != null)
            Image_Head.sprite = look0.head;
        if (Image_HeadFrame != null && look0.frame != null)
            Image_HeadFrame.sprite = look0.frame;
        if (Image_DanIcon != null)
            Image_DanIcon.sprite = look0.danSprite;
        if (TMP_DanLv != null)
            TMP_DanLv.text = Number(look0.danNum, ref look0.danLevel, ref look0.dan);
        if (TMP_LV != null)
            TMP_LV.text = Number(DataInfo.Lv, ref look0.lvValue, ref look0.level);
        bool own = player != null && DataInfo.PlayerID == player.playerId;
        // The player's own lines take VIP level and hiding from the live player, not from the
        // line, so older own lines change with the account when drawn again.
        int vipLevel = own ? player.VipLevel : DataInfo.vipLevel;
        // Hiding removes the badge only. Another player with level 3 and the hide flag shows no
        // badge but still gets the VIP pair, bubble 5 and decoration 8.
        bool badge = vipLevel != 0 && !(own ? player.VipHid : DataInfo.vipHide);
        objVip?.SetActive(badge);
        if (badge && textVipLv != null)
            textVipLv.text = Number(vipLevel, ref look0.vipValue, ref look0.vip);
        look = own
            ? vipLevel != 0 ? (OWN_BUBBLE_VIP, DECORATION_OWN_VIP) : (OWN_BUBBLE, DECORATION_PLAIN)
            : vipLevel != 0 ? (OTHER_BUBBLE_VIP, DECORATION_OTHER_VIP) : (OTHER_BUBBLE, DECORATION_PLAIN);
        // Looked up again only when the look changes (a set without the sprite gives null each time).
        if (look0.lookFor != look)
        {
            // Recorded before the lookups and whatever they return, so a missing sprite is not
            // searched for again on every reuse of the row.
            look0.lookFor = look;
            look0.bubble = HomeCommMethod.GetChatBubbleTypeSprite(look.bubble);
            look0.decoration = HomeCommMethod.GetChatBubbleTypeSprite(look.decoration);
        }
        if (objChatItemCol != null)
            objChatItemCol.sprite = look0.bubble;
        if (imgDecorate != null)
            imgDecorate.sprite = look0.decoration;
        if (ContentImage != null)
            ContentImage.Color = own ? OwnColour : OtherColour;
        // Another player's world line opens the player menu from its head; set only when it changes,
        // a reused row keeps its button's look otherwise.
        bool menu = !own && DataInfo.type == 1;
        if (Btn_HeadFrame != null && Btn_HeadFrame.interactable != menu)
            Btn_HeadFrame.interactable = menu;
        // Resize reads and fills the cached height through this field, so it must point to the new
        // line before the call.
        __shown = look0;
        Resize();
    }

    private Shown __shown;

    /// <summary>The body wraps at its own width: the row grows with it from its least height.</summary>
    private void Resize()
    {
        if (Text_ChatContent == null)
            return;
        var rt = Text_ChatContent.RectTransform;
        // With equal left and right anchors the size delta is the width itself. With stretched
        // anchors it is merely the difference from the parent, so the laid-out rectangle is used
        // instead.
        float width = rt.AnchorMin.X == rt.AnchorMax.X ? rt.SizeDelta.X : rt.Rect.Width;
        // Only a placed body measures with the window's font, so only its height is kept for the line.
        if (rt.IsPlaced && __shown != null && __shown.height >= 0f)
            rowHeight = __shown.height;
        else
        {
            rowHeight = MathF.Max(MIN_HEIGHT, MathF.Floor(Text_ChatContent.PreferredHeightAt(width)) + FRAME);
            if (rt.IsPlaced && __shown != null)
                __shown.height = rowHeight;
        }
        var row = RectTransform.Of(GameObject);
        row.SizeDelta = new System.Numerics.Vector2(row.SizeDelta.X, rowHeight);
        if (ContentImage != null)
        {
            // The bubble follows the row at 40 less: a 110 row has a 70 bubble, a 124 row an 84
            // one. The width is left as the template set it.
            var bubble = ContentImage.RectTransform;
            bubble.SizeDelta = new System.Numerics.Vector2(bubble.SizeDelta.X, rowHeight - 40f);
        }
    }

    public void OnClick_ShowChatMenu()
    {
        // A row made while scrolling was given no screen: the one it sits in.
        for (var t = Transform.Parent; Panel_Chat == null && t != null; t = t.Parent)
            Panel_Chat = t.GameObject.GetComponent<Chat>();
        Panel_Chat?.ShowChatMenu(DataInfo);
    }

    /// <summary>
    /// Quick join from a line: the room of the line's sender, asked of the server by that sender (the
    /// line names no room). Already in it: 140052; with a team room open, a confirmation (140051) first.
    /// </summary>
    public void OnClick_FastTeam()
    {
        var info = DataInfo;
        string sender = info?.PlayerID;
        if (string.IsNullOrEmpty(sender) || sender == GameRoot.instance?.gamePlayer?.playerId)
            return;
        var room = RoomManager.Single.Room;
        // Two signs of being there already: the sender has a seat in the held room, or the line
        // carries the same non-empty room id. The empty test keeps two missing ids from counting
        // as a match.
        if (RoomManager.Seat(room, sender) >= 0 || (!string.IsNullOrEmpty(info.RoomID) && room.RoomID == info.RoomID))
        {
            RoomTexts.Show(TEXT_IN_ROOM);
            return;
        }
        var home = (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel;
        if (home?.zuduimoshiJiemian != null)
        {
            new OneConfirmation(() =>
            {
                // Looked at again when the answer comes, since the team room may have been closed
                // while the question was up; in that case nothing is joined.
                if (home.zuduimoshiJiemian != null)
                    Enter(sender, info);
            }).Ask(RoomTexts.Of(TEXT_LEAVE_AND_JOIN));
            return;
        }
        Enter(sender, info);
    }

    public const int TEXT_IN_ROOM = 140052;
    public const int TEXT_LEAVE_AND_JOIN = 140051;

    /// <summary>
    /// Writes the target room's id and mode into the held room before asking to enter. On refusal
    /// the held room is dropped, so those values do not remain as if the player were inside.
    /// </summary>
    private static void Enter(string sender, ChatInfo info)
    {
        var rooms = RoomManager.Single;
        rooms.Room.RoomID = info.RoomID;
        rooms.Room.GameMod = info.ModeType;
        void Entered(int state, RoomInfo _)
        {
            // The handler is a local function that detaches itself, which makes it serve one
            // answer. It captures the room manager, so it does not depend on the row, which may
            // show another line by then.
            rooms.EnterRoom_Event -= Entered;
            if (state != 0)
            {
                rooms.Room = null;
                Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
                return;
            }
            var home = (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel;
            var open = home?.zuduimoshiJiemian;
            if (open != null)
                rooms.Request_ExitRoom();
            // A team room screen that is already up is used again instead of opening a second one.
            // The entrance is set before ShowCachedRoom is called.
            var screen = open ?? FriendModeUILogic.Open();
            if (screen == null)
                return;
            screen.Entrance = EntranceEnum.NotifyEnterRoom;
            screen.ShowCachedRoom();
        }
        rooms.EnterRoom_Event += Entered;
        rooms.Request_EnterRoom(info.RoomID, sender);
    }
}

/// <summary>
/// A channel view of the older chat: its lines (at most the manager's cap, 100, the oldest dropped)
/// through reused rows, filled one a frame, new lines of its channel added; the new-message cue.
/// Main thread only.
/// </summary>
public abstract class ChatChannelView : UINode
{
    public ScrollRect ScrollView;

    [NotFromTemplate("set by the screen")]
    public Chat Panel_Chat;

    /// <summary>
    /// Created by the first use of Rows, which takes ScrollView and its content at that moment, so
    /// the scroll rect must be assigned before then.
    /// </summary>
    private ReusedRowList __rows;
    private Coroutine __fill;

    protected abstract int Channel { get; }

    protected abstract List<ChatInfo> History { get; }

    /// <summary>The view's lines through reused rows.</summary>
    public ReusedRowList Rows => __rows ??= new ReusedRowList(ScrollView, ScrollView?.Content, RowKindOf, ChatManager.Single?.MaxChatCount ?? 100, 6f);

    /// <summary>
    /// Own and other lines use different templates, and RowKindOf chooses between them by comparing
    /// the line's player id with the current player's. SetData is the callback that fills either
    /// kind.
    /// </summary>
    private static readonly ReusedRowList.RowKind OwnRow = ReusedRowList.RowKind.Of<ChatItem, ChatInfo>("UI/Chat/Panel_ChatItem_Self", (r, e) => r.SetData(e));
    private static readonly ReusedRowList.RowKind OtherRow = ReusedRowList.RowKind.Of<ChatItem, ChatInfo>("UI/Chat/Panel_ChatItem", (r, e) => r.SetData(e));

    private ReusedRowList.RowKind RowKindOf(object entry) =>
        entry is ChatInfo info && info.PlayerID == GameRoot.instance?.gamePlayer?.playerId ? OwnRow : OtherRow;

    public bool isFilling => __fill != null;

    public override void Start()
    {
        ChatManager.Single.ReceiveChat_Event += OnReceiveChat;
        BtnNewMsgCue?.onClick.AddListener(OnClick_NewMsgBtn);
        // A copy, because the fill runs over several frames while the manager's list may change. A
        // line that arrives meanwhile comes in through OnReceiveChat and not through this array.
        var lines = History?.ToArray() ?? Array.Empty<ChatInfo>();
        if (lines.Length > 0)
            __fill = StartCoroutine(Fill(lines));
    }

    private Button BtnNewMsgCue => Panel_Chat?.BtnNewMsgCue;

    private System.Collections.IEnumerator Fill(ChatInfo[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            Keep(lines[i]);
            Rows.ScrollToNewest();
            // Waits a frame between lines but not after the last, so three lines take two waits
            // and a long history does not build its rows in a single frame.
            if (i + 1 < lines.Length)
                yield return null;
        }
        __fill = null;
    }

    private void Keep(ChatInfo line)
    {
        Rows.Add(line);
        // The new line is last in the list, but it may have no row object at the moment, hence the
        // type test. A row made later by scrolling finds its screen by itself in
        // OnClick_ShowChatMenu.
        if (Rows.RowAt(Rows.Count - 1) is ChatItem row)
            Bind(row);
    }

    protected virtual void Bind(ChatItem row)
    {
    }

    private void OnReceiveChat(ChatInfo line)
    {
        if (line == null || line.type != Channel || IsDestroyed)
            return;
        Keep(line);
        bool own = line.PlayerID == GameRoot.instance?.gamePlayer?.playerId;
        if (own && ScrollsOwnLine)
            Rows.ScrollToNewest();
        // Read after a possible scroll for the player's own line. For another's line in the world
        // view, 0.5 does nothing, 0.995 shows the cue, and exactly 1 shows the cue and also
        // scrolls to the newest. Without a scroll rect the value is 0, which does neither.
        float v = ScrollView?.verticalNormalizedPosition ?? 0f;
        if (!own && v >= 0.99f)
            BtnNewMsgCue?.GameObject.SetActive(true);
        // ScrollsOwnLine governs this scroll as well, for lines of any sender, so the room view
        // never scrolls from here.
        if (v == 1f && ScrollsOwnLine)
            Rows.ScrollToNewest();
    }

    /// <summary>Whether the view scrolls to the player's own line (the room view only shows the cue).</summary>
    protected virtual bool ScrollsOwnLine => true;

    public void OnClick_NewMsgBtn()
    {
        Rows.ScrollToNewest();
        BtnNewMsgCue?.GameObject.SetActive(false);
    }

    public override void LateUpdate()
    {
        // Uses the field and not Rows, so a view that has had no line does not create its list
        // just to update it.
        __rows?.Update();
        if (ScrollView != null && ScrollView.verticalNormalizedPosition <= 0.01f)
            BtnNewMsgCue?.GameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ChatManager.Single != null)
            ChatManager.Single.ReceiveChat_Event -= OnReceiveChat;
        // The button belongs to the screen and outlives the view. Without this, every tab switch
        // would leave one more listener pointing to a destroyed view.
        BtnNewMsgCue?.onClick.RemoveListener(OnClick_NewMsgBtn);
    }
}

/// <summary>The older chat's world view.</summary>
public class WorldChat_Content : ChatChannelView
{
    public GameObject Panel_MinTVChatitem;

    protected override int Channel => 1;

    protected override List<ChatInfo> History => ChatManager.Single.WorldChatList;

    /// <summary>
    /// Gives the row its screen directly, so a tap on the head need not search the parents. The
    /// room view has no need of this, since heads are pressable on lines of type 1 only.
    /// </summary>
    protected override void Bind(ChatItem row) => row.Panel_Chat = Panel_Chat;

    public void CloseMinTV() => Panel_MinTVChatitem?.SetActive(false);
}

/// <summary>The older chat's room view: another's line only shows the cue.</summary>
public class TeamChat_Content : ChatChannelView
{
    protected override int Channel => 2;

    protected override List<ChatInfo> History => ChatManager.Single.TeamChatList;

    protected override bool ScrollsOwnLine => false;
}

/// <summary>
/// The mini TV: the item count; a send needs text and item "500101" and waits for a chat reply (the
/// game has no message that carries it, so nothing is sent). Main thread only.
/// </summary>
public class MinTVScript : UINode
{
    public const string ITEM = "500101";
    public const int TEXT_NO_ITEM = 140030;

    public InputField TextInput;
    public Text MinTVNum;

    private bool __waiting;

    public override void Start()
    {
        // If the pack has no entry for the item, the number text stays as the template has it.
        if (PackManager.SinglePack.packItemMap.TryGetValue(ITEM, out var held) && held != null && MinTVNum != null)
            MinTVNum.text = held.count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick_Send()
    {
        if (string.IsNullOrEmpty(TextInput?.text?.Trim()))
        {
            RoomTexts.Show(Chat.TEXT_EMPTY);
            return;
        }
        // A missing entry, a null one and a count of zero or less are all treated as not owning
        // the item. The count is only checked here, not lowered.
        if (!PackManager.SinglePack.packItemMap.TryGetValue(ITEM, out var held) || held == null || held.count <= 0)
        {
            RoomTexts.Show(TEXT_NO_ITEM);
            return;
        }
        if (__waiting)
            return;
        __waiting = true;
        // Listens to the same event as the chat screen's sends, so the next reply raised there,
        // such as the answer to a world line, ends the wait. A zero state closes the panel; any
        // other shows the refusal and allows a new press.
        ChatManager.Single.SendChat_Complete_Event += OnSent;
    }

    private void OnSent(int state)
    {
        ChatManager.Single.SendChat_Complete_Event -= OnSent;
        __waiting = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        OnClick_Cancel();
    }

    public bool isWaiting => __waiting;

    public void OnClick_Cancel()
    {
        if (!IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        // Detaches only while waiting, because OnSent has already removed itself otherwise. Left
        // attached, the manager would go on referring to the destroyed panel.
        if (__waiting)
            ChatManager.Single.SendChat_Complete_Event -= OnSent;
    }
}
