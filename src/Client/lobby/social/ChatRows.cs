using System.Globalization;
using Engine;
using Engine.UI;
using Logic;

/// <summary>
/// A player's chat line: head, name (the own row shows "me"), the room tag, the body as plain text and
/// its age, made once; the bubble and the row grow with the body. Main thread only.
/// </summary>
public abstract class ChatLineItem : Component
{
    public Text txt_Name;
    public Text txt_Tag;
    public Text txt_Desc;
    public Text txt_Time;
    public RectTransform retran_Bg;
    public Image img_Icon;

    protected abstract bool isOwn { get; }

    public ChatInfo info { get; private set; }

    /// <summary>The row's height as last sized.</summary>
    public int height { get; private set; }

    /// <summary>What a line shows, made the first time a row shows it: a row given the line again (a reused row scrolling back to it) makes nothing anew.</summary>
    private sealed class Shown
    {
        public Sprite head;
        public string name;
        public string tag;
        public string body;
        public string age;
        public float width = float.NaN;
        public int height;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ChatInfo, Shown> shown = new();

    private Shown __shown;

    public void Init(ChatInfo chatInfo)
    {
        info = chatInfo ?? new ChatInfo();
        if (!shown.TryGetValue(info, out __shown))
        {
            int tag = ChatRules.TagText(info.type, info.PlayerID, GameRoot.instance?.gamePlayer?.roomMsgInfo?.leaderId);
            __shown = new Shown
            {
                head = Home.HomeCommMethod.GetHeadSprite(info.HeadIcon),
                name = isOwn ? RoomTexts.Of(ChatRules.TEXT_OWN_NAME) : ChatText.Name(info.Name),
                tag = tag == 0 ? string.Empty : RoomTexts.Of(tag),
                body = ChatText.Plain(info.Content),
                age = ChatRules.AgeText(DateTime.UtcNow - info.initialTime, RoomTexts.Of(ChatRules.TEXT_AGO)),
            };
            shown.AddOrUpdate(info, __shown);
        }
        if (img_Icon != null)
        {
            img_Icon.sprite = __shown.head;
            // A reused row may have shown a line without a head before.
            img_Icon.Color = __shown.head == null ? new Color32(90, 110, 140) : Color32.White;
        }
        RoomNames.Show(txt_Name, __shown.name);
        RoomNames.Show(txt_Tag, __shown.tag);
        RoomNames.Show(txt_Desc, __shown.body);
        RoomNames.Show(txt_Time, __shown.age);
        Resize();
    }

    private float __sizedWidth = float.NaN;

    /// <summary>
    /// The body wraps at its laid-out width, which the canvas knows only after it placed the row: the
    /// row is sized again whenever that width differs from the one it was sized at.
    /// </summary>
    public override void LateUpdate()
    {
        if (txt_Desc != null && txt_Desc.RectTransform.IsPlaced && txt_Desc.RectTransform.Rect.Width != __sizedWidth)
            Resize();
    }

    /// <summary>
    /// The width a node gets inside this row from the anchors and sizes up to the row, which is known
    /// before any layout placed the row: a row is sized as soon as it is shown, not a frame later.
    /// </summary>
    private float WidthInRow(RectTransform rt)
    {
        if (rt == null)
            return 0f;
        if (rt.AnchorMin.X == rt.AnchorMax.X)
            return rt.SizeDelta.X;
        if (rt.GameObject == GameObject)
            return rt.IsPlaced ? rt.Rect.Width : rt.SizeDelta.X;
        var parent = rt.Transform.Parent == null ? null : rt.Transform.Parent.GameObject.GetComponent<RectTransform>();
        if (parent == null)
            return rt.Rect.Width;
        return WidthInRow(parent) * (rt.AnchorMax.X - rt.AnchorMin.X) + rt.SizeDelta.X;
    }

    /// <summary>The body's preferred height, cut to a whole number, plus the frame, for the bubble and the row.</summary>
    public void Resize()
    {
        if (txt_Desc == null)
            return;
        __sizedWidth = WidthInRow(txt_Desc.RectTransform);
        // Only a placed body measures with the window's font (an unplaced one with stand-in metrics),
        // so only its height is kept for the line.
        bool placed = txt_Desc.RectTransform.IsPlaced;
        if (placed && __shown != null && __shown.width == __sizedWidth)
            height = __shown.height;
        else
        {
            height = ChatRules.RowHeight(txt_Desc.PreferredHeightAt(__sizedWidth));
            if (placed && __shown != null)
                (__shown.width, __shown.height) = (__sizedWidth, height);
        }
        if (retran_Bg != null)
            retran_Bg.SizeDelta = new System.Numerics.Vector2(retran_Bg.SizeDelta.X, height);
        var rt = RectTransform.Of(GameObject);
        if (rt != null)
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
        if (GetComponent<LayoutElement>() is LayoutElement le)
            le.PreferredHeight = height;
    }
}

/// <summary>The player's own chat line.</summary>
public sealed class ChatOneselfUIItem : ChatLineItem
{
    protected override bool isOwn => true;
}

/// <summary>Another player's chat line.</summary>
public sealed class ChatElsePlayerUIItem : ChatLineItem
{
    protected override bool isOwn => false;
}

/// <summary>
/// A notice line: a member entered or left the room, or a clan notice by its type (names as plain
/// text, red for the leaving kinds). Main thread only.
/// </summary>
public sealed class ChatSystemUIItem : Component
{
    public Text txt_Desc;
    public Image img_Bg;

    private Color32? __plainColour;

    /// <summary>A reused row starts from the template's colour, not the last notice's.</summary>
    private void ResetColour()
    {
        if (txt_Desc == null)
            return;
        __plainColour ??= txt_Desc.Color;
        txt_Desc.Color = __plainColour.Value;
    }

    /// <summary>What a notice shows, made the first time a row shows it: a reused row handed the notice again formats nothing.</summary>
    private sealed class Shown
    {
        public string text;
        public string background;
        public bool red;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Shown> shown = new();

    public void Init(ChatInfo chatInfo)
    {
        if (chatInfo == null)
            return;
        if (!shown.TryGetValue(chatInfo, out var look))
        {
            bool left = chatInfo.InformType == 1;
            look = new Shown
            {
                background = left ? ChatRules.LEFT_BG : ChatRules.ENTERED_BG,
                text = ChatText.Name(chatInfo.Name) + RoomTexts.Of(left ? ChatRules.TEXT_LEFT : ChatRules.TEXT_ENTERED),
            };
            shown.AddOrUpdate(chatInfo, look);
        }
        Show(look);
    }

    public void Init(UnionSystemInfo notice)
    {
        if (notice == null)
            return;
        if (!shown.TryGetValue(notice, out var look))
        {
            look = Look(notice);
            shown.AddOrUpdate(notice, look);
        }
        Show(look);
    }

    /// <summary>A clan notice's text by its type; null (the template's text kept) for a type without one.</summary>
    private static Shown Look(UnionSystemInfo notice)
    {
        ClanNoticeLook look = ChatRules.ClanNotice(notice.type);
        if (look == null)
            return null;
        string player = null, target = null;
        switch (notice.body)
        {
            case UnionExitSystemMsg e:
                player = e.playerName;
                break;
            case UnionSystemMsg m:
                (player, target) = (m.playerName, m.targetName);
                break;
        }
        player = ChatText.Name(player);
        target = ChatText.Name(target);
        string text = look.twoNames
            ? ChatRules.Format(RoomTexts.Of(look.textId), look.targetFirst ? target : player, look.targetFirst ? player : target)
            : ChatRules.Format(RoomTexts.Of(look.textId), player);
        return new Shown { text = text, background = look.background, red = look.red };
    }

    private void Show(Shown look)
    {
        ResetColour();
        if (look == null)
            return;
        if (img_Bg != null)
            img_Bg.SpritePath = look.background;
        RoomNames.Show(txt_Desc, look.text);
        if (look.red && txt_Desc != null && Color32.TryParseHtml(ChatRules.RED, out Color32 red))
            txt_Desc.Color = red;
    }
}

/// <summary>
/// A room leader's invitation posted in world or clan chat: head, name, cups, players "/3", the mode's
/// name and banner, and Join. Join asks the server to let the player into the poster's room; which room
/// that is the server knows, not the line. Main thread only.
/// </summary>
public abstract class FormTeamItem : Component
{
    public const int TEXT_IN_ROOM = 131110;
    public const int TEXT_HAS_COMPANY = 131130;

    public Text txt_Name;
    public Text txt_Cup;
    public Text txt_PlayerNum;
    public Text txt_ModeName;
    public Image img_ModeBg;
    public Image img_PlayerIcon;

    private ChatInfo __chatInfo;
    private ChatInfo __askedFor;
    private Sprite __plainBanner;
    private Color32 __plainBannerColour;
    private bool __plainKept;

    protected abstract bool isOwn { get; }

    public ChatInfo info => __chatInfo;

    /// <summary>A join request of this line waits for its reply.</summary>
    public bool isAsking => __askedFor != null && __askedFor == __chatInfo;

    public void Init(ChatInfo chatInfo)
    {
        __chatInfo = chatInfo ?? new ChatInfo();
        if (img_ModeBg != null)
        {
            // A reused card shows the template's banner unless its mode has one.
            if (!__plainKept)
                (__plainBanner, __plainBannerColour, __plainKept) = (img_ModeBg.sprite, img_ModeBg.Color, true);
            (img_ModeBg.sprite, img_ModeBg.Color) = (__plainBanner, __plainBannerColour);
        }
        if (img_PlayerIcon != null)
            img_PlayerIcon.sprite = Home.HomeCommMethod.GetHeadSprite(__chatInfo.HeadIcon);
        RoomNames.Show(txt_Name, isOwn ? RoomTexts.Of(ChatRules.TEXT_OWN_NAME) : ChatText.Name(__chatInfo.Name));
        if (txt_Cup != null)
            txt_Cup.text = __chatInfo.Cup.ToString(CultureInfo.InvariantCulture);
        if (txt_PlayerNum != null)
            txt_PlayerNum.text = __chatInfo.TeamNum.ToString(CultureInfo.InvariantCulture) + "/3";
        var mode = ChatRules.ModeRow(__chatInfo.ModeId);
        if (txt_ModeName != null)
            txt_ModeName.text = mode == null ? string.Empty : RoomTexts.Of(mode.nameIndex);
        if (img_ModeBg != null && mode != null && !string.IsNullOrEmpty(mode.battleBanner))
        {
            var banner = UIResources.Of(World).Sprites.TryLoad(mode.battleBanner);
            if (banner != null)
            {
                img_ModeBg.sprite = banner;
                img_ModeBg.Color = Color32.White;
            }
        }
    }

    public void OnClickJoin()
    {
        if (__chatInfo == null || __askedFor != null)
            return;
        var home = (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel;
        string poster = __chatInfo.PlayerID;
        string me = GameRoot.instance?.gamePlayer?.playerId;
        bool partner = home != null && home.GetIsPartner(poster);
        if (isOwn ? partner : poster == me || partner)
        {
            RoomTexts.Show(TEXT_IN_ROOM);
            return;
        }
        if (!isOwn && home != null && home.GetPlayerNum() >= 2)
        {
            RoomTexts.Show(TEXT_HAS_COMPANY);
            return;
        }
        if (string.IsNullOrEmpty(poster))
            return;
        __askedFor = __chatInfo;
        RoomManager.Single.Invite_Event1 += OnAsked;
        RoomManager.Single.BegEnterRoomRequest(poster);
    }

    private void OnAsked(int state)
    {
        RoomManager.Single.Invite_Event1 -= OnAsked;
        __askedFor = null;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        PlatformLog.Info(FriendInvideUIItem.LOG_ASKED);
        (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel?.CloseChatPanel();
    }

    public override void OnDestroy()
    {
        if (__askedFor != null)
            RoomManager.Single.Invite_Event1 -= OnAsked;
    }
}

/// <summary>The player's own room invitation in the chat.</summary>
public sealed class FormTeamMyUIItem : FormTeamItem
{
    protected override bool isOwn => true;
}

/// <summary>Another player's room invitation in the chat.</summary>
public sealed class FormTeamElseUIItem : FormTeamItem
{
    protected override bool isOwn => false;
}
