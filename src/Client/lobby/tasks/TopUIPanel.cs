using System.Collections;
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Clans;
using Friends;
using com.tavrin.message.friend;

/// <summary>One leaderboard as received: the own place (0: not ranked), its player or clan rows, and for clans the own clan.</summary>
public sealed class RankListInfo
{
    public int rank { get; set; }
    public List<PlayerRankMsgInfo> rankInfoList { get; set; } = new();
    public List<UnionRankMsgInfo> unionInfoList { get; set; } = new();
    public UnionRankMsgInfo myUnionInfo { get; set; }

    public static RankListInfo Of(RankListResponse reply, bool withOwnClan) => new()
    {
        rank = reply.rank,
        rankInfoList = reply.rankInfoList ?? new List<PlayerRankMsgInfo>(),
        unionInfoList = reply.unionInfoList ?? new List<UnionRankMsgInfo>(),
        myUnionInfo = withOwnClan ? reply.myUnionInfo : null,
    };
}

/// <summary>
/// The ranking screen: players by trophies, clans by their members' trophies and players by one
/// hero's trophies, in the order the server gives, with the player's own place. Each list is asked
/// for once per opening and kept until the screen closes (each hero's apart). A full screen; its back
/// button gives the home screen its bars again. Main thread only.
/// </summary>
public class TopUIPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Top/TopUIPanel";
    public const int LAYER = CommStaticVariable.PopUp_SecondHierarchy;
    public const string CUP_WIDGET_PATH = "UI/Top/CupTopUIWidget";
    public const string HERO_WIDGET_PATH = "UI/Top/HeroTopUIWidget";

    public const int TAB_CUPS = 1;
    public const int TAB_CLANS = 2;
    public const int TAB_HEROES = 3;

    public HomeSystem system;

    /// <summary>True while the screen has not taken over the home screen's bars.</summary>
    public bool isSetUI = true;

    public GameObject img_CupYellow;
    public GameObject img_TeamYellow;
    public GameObject img_HeroYellow;

    private CupTopUIWidget __cupTopUIWidget;
    private HeroTopUIWidget __heroTopUIWidget;
    private int __type;
    private RankType __rankType;
    private string __heroId;
    private RankListInfo __rankListInfoAll;
    public Dictionary<string, RankListInfo> heroRankDic = new(StringComparer.Ordinal);
    private RankListInfo __unionInfoList;
    private bool __isUnion = true;

    public int shownTab => __type;

    public CupTopUIWidget cupWidget => __cupTopUIWidget != null && !__cupTopUIWidget.IsDestroyed ? __cupTopUIWidget : null;

    public HeroTopUIWidget heroWidget => __heroTopUIWidget != null && !__heroTopUIWidget.IsDestroyed ? __heroTopUIWidget : null;

    public RankListInfo cups => __rankListInfoAll;

    public RankListInfo clans => __unionInfoList;

    /// <summary>The screen open in the lobby, or null.</summary>
    public static TopUIPanel Current
    {
        get
        {
            var open = HomeRootPanelNew.Current?.TopUIPanel;
            return open != null && !open.IsDestroyed ? open : null;
        }
    }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        var main = HomeRootPanelNew.Current;
        if (main != null)
            main.TopUIPanel = this;
        FullScreen.Take(this, ref isSetUI);
        __heroId = null;
        RequestTopInfo(RankType.CUP_RANK, null);
    }

    public override void OnDestroy()
    {
        var main = HomeRootPanelNew.Current;
        if (main != null && ReferenceEquals(main.TopUIPanel, this))
            main.TopUIPanel = null;
    }

    /// <summary>
    /// Asks for a list. The reply is matched to this request by the lobby request queue (requests of
    /// one kind are answered in order), so a reply always lands in the list it was asked for.
    /// </summary>
    public void RankListRequest(RankType type, string heroId)
    {
        var request = new RankListRequest { type = type };
        if (!string.IsNullOrEmpty(heroId))
            request.heroId = heroId;
        LobbyRequest.Send((int)ProtobufMessageCommand.RankListRequest, request, (int)ProtobufMessageCommand.RankListResponse,
            (stream, length) => OnRankListResponse(type, heroId, LobbyRequest.Receive<RankListResponse>(stream, length)));
    }

    public void RequestTopInfo(RankType type, string heroId)
    {
        __rankType = type;
        __heroId = heroId;
        RankListRequest(type, heroId);
    }

    /// <summary>A list's reply, for the kind (and hero) its request asked.</summary>
    public void OnRankListResponse(RankType type, string heroId, RankListResponse reply)
    {
        if (IsDestroyed || reply == null)
            return;
        if (reply.state != ErrorCode.SUCCESS)
        {
            Login.LoginNotices.ShowMsgBox((int)reply.state);
            return;
        }
        switch (type)
        {
            case RankType.HERO_RANK:
                if (string.IsNullOrEmpty(heroId))
                    return;
                heroRankDic[heroId] = RankListInfo.Of(reply, false);
                if (heroWidget != null && heroWidget.selectedHeroId == heroId)
                    heroWidget.ShowTop(heroId);
                break;
            case RankType.UNION_RANK:
                __unionInfoList = RankListInfo.Of(reply, true);
                __isUnion = false;
                OnClickTeam();
                break;
            case RankType.CUP_RANK:
                __rankListInfoAll = RankListInfo.Of(reply, false);
                OnClickCup();
                break;
        }
    }

    public void OnClickCup()
    {
        CloseFriendUi();
        if (__type == TAB_CUPS || __rankListInfoAll == null)
            return;
        ShowList(TAB_CUPS, __rankListInfoAll, isCup: true);
    }

    public void OnClickTeam()
    {
        if (__isUnion)
        {
            __heroId = null;
            __rankType = RankType.UNION_RANK;
            RankListRequest(RankType.UNION_RANK, null);
            return;
        }
        CloseFriendUi();
        if (__type == TAB_CLANS)
            return;
        ShowList(TAB_CLANS, __unionInfoList, isCup: false);
    }

    private void ShowList(int tab, RankListInfo list, bool isCup)
    {
        __type = tab;
        if (heroWidget != null)
            GameObject.Destroy(__heroTopUIWidget.GameObject);
        __heroTopUIWidget = null;
        Highlight(tab);
        if (cupWidget == null)
            __cupTopUIWidget = UIScreens.Open<CupTopUIWidget>(CUP_WIDGET_PATH, Transform);
        __cupTopUIWidget?.Init(list, isCup);
    }

    public void OnClickHero()
    {
        CloseFriendUi();
        if (__type == TAB_HEROES)
            return;
        __type = TAB_HEROES;
        if (cupWidget != null)
            GameObject.Destroy(__cupTopUIWidget.GameObject);
        __cupTopUIWidget = null;
        Highlight(TAB_HEROES);
        __heroTopUIWidget = UIScreens.Open<HeroTopUIWidget>(HERO_WIDGET_PATH, Transform);
        __heroTopUIWidget?.Bind(this);
    }

    private void Highlight(int tab)
    {
        img_CupYellow?.SetActive(tab == TAB_CUPS);
        img_TeamYellow?.SetActive(tab == TAB_CLANS);
        img_HeroYellow?.SetActive(tab == TAB_HEROES);
    }

    public void CloseFriendUi() => HomeRootPanelNew.Current?.CloseFriendUi();

    public void OnBackButton() => onBackClick();

    public void onBackClick()
    {
        FullScreen.GiveBack(this, ref isSetUI);
        CloseFriendUi();
    }
}

/// <summary>Row looks of the leaderboards: the first three places' backgrounds and ends, then alternating greys.</summary>
public static class TopRows
{
    public static readonly (string Bg, string Left, string Right)[] Top =
    {
        ("Art/Bg/Top/huang", "Art/Bg/Top/!1", "Art/Bg/Top/xirqie"),
        ("Art/Bg/Top/lan", "Art/Bg/Top/!2", "Art/Bg/Top/xirpie"),
        ("Art/Bg/Top/lv", "Art/Bg/Top/!3", "Art/Bg/Top/xiepie2"),
    };

    /// <summary>A row's background and ends by its index from 0; null ends keep the template's.</summary>
    public static (string Bg, string Left, string Right) Look(int index) =>
        index < 3 ? Top[index] : (index % 2 == 1 ? "Art/Bg/Top/hui" : "Art/Bg/Top/hui2", null, null);

    public static void Apply(int index, Image bg, Image left, Image right)
    {
        var look = Look(index);
        Set(bg, look.Bg);
        Set(left, look.Left);
        Set(right, look.Right);
    }

    private static void Set(Image image, string path)
    {
        if (image != null && path != null)
            image.SpritePath = path;
    }

    /// <summary>A place as shown in the own strip: the number, or "-" when not ranked.</summary>
    public static string Place(int rank) => rank == 0 ? "-" : rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Opens the player quick actions beside a row: left of it by <paramref name="xOffset"/>, never
    /// lower than −270, the arrow at the touch; kept as the home screen's quick-action window.
    /// </summary>
    public static void QuickActions(Component row, string playerId, float xOffset)
    {
        if (string.IsNullOrEmpty(playerId))
            return;
        var main = HomeRootPanelNew.Current;
        main?.CloseFriendUi();
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        var pos = layer != null ? CommMethod.GetRelativePos(row.Transform, layer) : row.Transform.LocalPosition;
        var popup = UIScreens.Open<FriendClickUIWindow>(FriendClickUIWindow.PATH, CommStaticVariable.PopUp_ThirdHierarchy);
        if (popup == null)
            return;
        popup.Init(playerId);
        float y = Math.Max(pos.Y, FriendRules.POPUP_MIN_Y);
        popup.Transform.LocalPosition = new System.Numerics.Vector3(pos.X + xOffset, y, 0);
        if (popup.rtrans_Arrows != null)
        {
            var popupRect = RectTransform.Of(popup.GameObject);
            float touchY = popupRect.ScreenToLocal(row.World.Input.PointerPosition, out var local) ? local.Y : 0f;
            RectTransform.Of(popup.rtrans_Arrows).anchoredPosition = new System.Numerics.Vector2(1, FriendRules.ArrowY(touchY));
        }
        if (main != null)
            main.friendUi = popup.GameObject;
    }
}

/// <summary>
/// The list of the trophy and clan tabs: the own strip (the player, or the own clan, or none) and the
/// rows, built one a frame in list order after the previous list's rows are gone.
/// </summary>
public class CupTopUIWidget : Component
{
    public const string CUP_ROW_PATH = "UI/Top/CupUIItem";
    public const string CLAN_ROW_PATH = "UI/Team/TeamUIItem";

    /// <summary>How far the list is scrolled before it closes the quick actions.</summary>
    public const float CLOSE_QUICK_ACTIONS_AT = 0.3f;

    public Transform obj_Content;
    public Text txt_Top;
    public Image img_Head;
    public Text txt_Name;
    public Text txt_Cup;
    public GameObject obj_NoHave;
    public ScrollRect sro_Friend;
    public GameObject obj_Cup;
    public GameObject obj_Team;
    public GameObject obj_NoTeam;
    public Text txt_Index;
    public Image img_Icon;
    public Text txt_TeamName;
    public Text txt_OnLine;
    public Text txt_Num;
    public Text txt_CupNum;
    public List<PlayerRankMsgInfo> rankInfoList;
    public List<UnionRankMsgInfo> unionInfoList;

    private Coroutine __fill;
    private ReusedRowList __list;

    // The list's entries: a board row with its index (rows show their place and look by it).
    private sealed record PlayerEntry(PlayerRankMsgInfo info, int index);

    private sealed record ClanEntry(UnionMsgInfo info, int index);

    private static readonly ReusedRowList.RowKind PlayerRow = ReusedRowList.RowKind.Of<CupUIItem, PlayerEntry>(CUP_ROW_PATH, (r, e) => r.Init(e.info, e.index));
    private static readonly ReusedRowList.RowKind ClanRow = ReusedRowList.RowKind.Of<TeamUIItem, ClanEntry>(CLAN_ROW_PATH, (r, e) => r.Init(e.info, e.index, true));

    /// <summary>Row spacing of the boards.</summary>
    public const float ROW_SPACING = 6f;

    // Rows exist only for the entries in view and are given to others as the list scrolls, so a
    // board of any length costs what its view shows.
    private ReusedRowList List => __list ??= new ReusedRowList(sro_Friend, obj_Content == null ? null : RectTransform.Of(obj_Content.GameObject),
        e => e is PlayerEntry ? PlayerRow : e is ClanEntry ? ClanRow : null, int.MaxValue, ROW_SPACING);

    /// <summary>The rows shown now (rows of entries out of view do not exist).</summary>
    public List<Component> rows => List.ShownRows();

    /// <summary>Entries of the list taken in so far.</summary>
    public int entries => List.Count;

    public bool filling => __fill != null;

    public override void Start() => sro_Friend?.onValueChanged.AddListener(OnScrolled);

    public override void OnDestroy()
    {
        sro_Friend?.onValueChanged.RemoveListener(OnScrolled);
        StopFill();
    }

    public override void Update() => __list?.Update();

    public void Init(RankListInfo rankListInfo, bool isCup)
    {
        rankListInfo ??= new RankListInfo();
        List.Clear();
        var player = GameRoot.instance?.gamePlayer;
        if (isCup)
        {
            obj_Cup?.SetActive(true);
            obj_Team?.SetActive(false);
            obj_NoTeam?.SetActive(false);
            if (txt_Top != null)
                txt_Top.text = TopRows.Place(rankListInfo.rank);
            if (img_Head != null && player != null && CommMethod.GetHeadIconSprite(player.HeadImg) is { } head)
                img_Head.sprite = head;
            RoomNames.Show(txt_Name, RoomNames.Plain(player?.roleName ?? string.Empty));
            if (txt_Cup != null)
                txt_Cup.text = (player?.curCup ?? 0).ToString(CultureInfo.InvariantCulture);
            rankInfoList = rankListInfo.rankInfoList;
            unionInfoList = null;
        }
        else
        {
            obj_Cup?.SetActive(false);
            var own = rankListInfo.myUnionInfo;
            obj_Team?.SetActive(own != null);
            obj_NoTeam?.SetActive(own == null);
            if (own != null)
            {
                if (txt_Index != null)
                    txt_Index.text = TopRows.Place(rankListInfo.rank);
                TeamUIWidget.ShowEmblem(img_Icon, own.headId);
                RoomNames.Show(txt_TeamName, RoomNames.Plain(own.name));
                RoomNames.Show(txt_OnLine, own.onlineNum.ToString(CultureInfo.InvariantCulture) + FriendTexts.Of(TeamRules.OnlineText(own.onlineNum)));
                if (txt_Num != null)
                    txt_Num.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", own.memberNum, player?.unionMaxNum ?? 0);
                if (txt_CupNum != null)
                    txt_CupNum.text = own.totalCup.ToString(CultureInfo.InvariantCulture);
            }
            unionInfoList = rankListInfo.unionInfoList;
            rankInfoList = null;
        }
        obj_NoHave?.SetActive(false);
        StopFill();
        __fill = StartCoroutine(Fill(isCup));
    }

    private void StopFill()
    {
        if (__fill != null)
            StopCoroutine(__fill);
        __fill = null;
    }

    // One entry a frame, in list order.
    private IEnumerator Fill(bool isCup)
    {
        int count = isCup ? rankInfoList.Count : unionInfoList.Count;
        obj_NoHave?.SetActive(count == 0);
        for (int i = 0; i < count; i++)
        {
            if (isCup)
            {
                List.Add(new PlayerEntry(rankInfoList[i], i));
            }
            else
            {
                var u = unionInfoList[i];
                List.Add(new ClanEntry(new UnionMsgInfo
                {
                    unionId = u.unionId, name = u.name, leaderId = u.leaderId, desc = u.desc, headId = u.headId,
                    totalCup = u.totalCup, memberNum = u.memberNum, onlineNum = u.onlineNum,
                }, i));
            }
            yield return null;
        }
        __fill = null;
    }

    private void OnScrolled(System.Numerics.Vector2 position) => OnChange();

    /// <summary>A scroll of the list past 0.3 closes the quick actions.</summary>
    public void OnChange()
    {
        if (sro_Friend != null && Math.Abs(sro_Friend.VerticalNormalizedPosition) > CLOSE_QUICK_ACTIONS_AT)
            HomeRootPanelNew.Current?.CloseFriendUi();
    }

    public void CliseFriendUi() => HomeRootPanelNew.Current?.CloseFriendUi();
}

/// <summary>A player row of the trophy board: place, head, name and trophies; a tap opens the player's quick actions.</summary>
public class CupUIItem : Component
{
    public const float QUICK_ACTIONS_X = -490f;

    public Text txt_Top;
    public Image img_Head;
    public Text txt_Name;
    public Text txt_Cup;
    public Image img_Bg;
    public Image img_BgLift;
    public Image img_BgRight;

    private PlayerRankMsgInfo __playerRankMsgInfo;

    public PlayerRankMsgInfo info => __playerRankMsgInfo;

    public void Init(PlayerRankMsgInfo playerRankMsgInfo, int index)
    {
        __playerRankMsgInfo = playerRankMsgInfo;
        if (txt_Top != null)
            txt_Top.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        FriendRow.Fill(txt_Name, txt_Cup, img_Head, playerRankMsgInfo.name, playerRankMsgInfo.cup, playerRankMsgInfo.head);
        TopRows.Apply(index, img_Bg, img_BgLift, img_BgRight);
    }

    public void OnClick() => TopRows.QuickActions(this, __playerRankMsgInfo?.playerId, QUICK_ACTIONS_X);
}

/// <summary>
/// The hero tab: a picker of every hero of the role table; the chosen hero's board (asked for once per
/// opening, kept), with the player's own place and cups with that hero, in rows reused across heroes.
/// </summary>
public class HeroTopUIWidget : Component
{
    public const string ICON_PATH = "UI/Top/HeroIconUIItem";
    public const string ROW_PATH = "UI/Top/HeroTopUIItem";

    public HomeSystem system;
    public Transform obj_ContentHero;
    public Transform obj_ContentTop;
    public Text txt_Top;
    public Image img_Head;
    public Text txt_Name;
    public Text txt_Cup;
    public GameObject obj_NoHave;
    public ScrollRect sro_Friend;

    [NotFromTemplate("the chosen hero icon's own mark, taken when an icon is chosen")]
    public GameObject obj_Selected;

    private TopUIPanel __topUIPanel;
    private List<PlayerRankMsgInfo> __playerRankMsgInfos = new();
    private Coroutine __fill;

    public List<HeroIconUIItem> icons { get; } = new();

    /// <summary>Every row under the list, shown or hidden, in order.</summary>
    public List<HeroTopUIItem> rows { get; } = new();

    public string selectedHeroId { get; private set; }

    public bool filling => __fill != null;

    public void Bind(TopUIPanel panel) => __topUIPanel = panel;

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        __topUIPanel ??= TopUIPanel.Current;
        sro_Friend?.onValueChanged.AddListener(OnScrolled);
        ShowHero();
    }

    public override void OnDestroy()
    {
        sro_Friend?.onValueChanged.RemoveListener(OnScrolled);
        StopFill();
    }

    public void ShowHero()
    {
        var table = GameTableManager.Get<RoleTable>()?.configs;
        if (table == null)
            return;
        for (int i = 0; i < table.Count; i++)
        {
            var row = table[i];
            if (row.type != 0)
                continue;
            var icon = UIScreens.Open<HeroIconUIItem>(ICON_PATH, obj_ContentHero);
            if (icon == null)
                continue;
            icon.Init(row, OnClickHero);
            icons.Add(icon);
            if (i == 0)
                icon.OnClick();
        }
    }

    public void OnClickHero(string id, GameObject selected)
    {
        if (obj_Selected != null && obj_Selected.ActiveSelf && ReferenceEquals(obj_Selected, selected))
            return;
        obj_Selected?.SetActive(false);
        selected?.SetActive(true);
        obj_Selected = selected;
        selectedHeroId = id;
        if (__topUIPanel != null && __topUIPanel.heroRankDic.ContainsKey(id))
            ShowTop(id);
        else
            __topUIPanel?.RequestTopInfo(RankType.HERO_RANK, id);
    }

    public void ShowTop(string id)
    {
        if (__topUIPanel == null || !__topUIPanel.heroRankDic.TryGetValue(id, out var record))
            return;
        StopFill();
        __playerRankMsgInfos = record.rankInfoList;
        var player = GameRoot.instance?.gamePlayer;
        if (txt_Top != null)
            txt_Top.text = TopRows.Place(record.rank);
        if (img_Head != null && player != null && CommMethod.GetHeadIconSprite(player.HeadImg) is { } head)
            img_Head.sprite = head;
        RoomNames.Show(txt_Name, RoomNames.Plain(player?.roleName ?? string.Empty));
        if (txt_Cup != null)
        {
            int cups = player?.heroManager != null && player.heroManager.HeroMap.TryGetValue(id, out var hero) ? hero.cup : 0;
            txt_Cup.text = cups.ToString(CultureInfo.InvariantCulture);
        }
        int m = __playerRankMsgInfos.Count;
        obj_NoHave?.SetActive(m == 0);
        int n = rows.Count;
        for (int i = 0; i < Math.Min(n, m); i++)
        {
            rows[i].GameObject.SetActive(true);
            rows[i].Init(__playerRankMsgInfos[i], i);
        }
        for (int i = m; i < n; i++)
            rows[i].GameObject.SetActive(false);
        if (m > n)
            __fill = StartCoroutine(Build(n, m));
    }

    private IEnumerator Build(int from, int to)
    {
        var list = __playerRankMsgInfos;
        for (int i = from; i < to; i++)
        {
            var row = UIScreens.Open<HeroTopUIItem>(ROW_PATH, obj_ContentTop);
            if (row != null)
            {
                row.Init(list[i], i);
                rows.Add(row);
            }
            yield return null;
        }
        __fill = null;
    }

    private void StopFill()
    {
        if (__fill != null)
            StopCoroutine(__fill);
        __fill = null;
    }

    private void OnScrolled(System.Numerics.Vector2 position) => OnChange();

    public void OnChange()
    {
        if (sro_Friend != null && Math.Abs(sro_Friend.VerticalNormalizedPosition) > CupTopUIWidget.CLOSE_QUICK_ACTIONS_AT)
            HomeRootPanelNew.Current?.CloseFriendUi();
    }

    public void CliseFriendUi() => HomeRootPanelNew.Current?.CloseFriendUi();
}

/// <summary>One hero of the hero tab's picker: its name and ranking picture; a tap chooses it.</summary>
public class HeroIconUIItem : Component
{
    public Text txt_Name;
    public Image img_Icon;
    public GameObject obj_Selected;

    private Action<string, GameObject> __action;
    private RoleTable.Config __config;

    public RoleTable.Config config => __config;

    public void Init(RoleTable.Config config, Action<string, GameObject> action)
    {
        __config = config;
        __action = action;
        if (txt_Name != null)
            txt_Name.text = CommMethod.GetStrLanguage(config.nameIndex);
        if (img_Icon != null && RewardUi.Sprite(config.rankHero) is { } sprite)
        {
            img_Icon.sprite = sprite;
            img_Icon.SetNativeSize();
        }
    }

    public void OnClick()
    {
        HomeRootPanelNew.Current?.CloseFriendUi();
        __action?.Invoke(__config.id.ToString(CultureInfo.InvariantCulture), obj_Selected);
    }
}
