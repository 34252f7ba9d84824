using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;
using CommonUI;
using War;

namespace Home;

/// <summary>
/// The trophy road: the player's statistics card, then one stretch of road per dan the server lists,
/// each filled up to the player's trophies and carrying its dan's reward; a marker at the player's
/// trophies, and two buttons that glide the road to the marker or back to its start. A full screen
/// over the home screen; its close button gives the display back. Main thread only.
/// </summary>
public class RoadToHonorPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/HomeUI/RoadToHonorPanel";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;
    public const string NAME = nameof(RoadToHonorPanel);

    /// <summary>Refusal while the player is ready in a team room.</summary>
    public const int TEXT_READY = 130126;

    /// <summary>A road entry's state once its reward is claimed.</summary>
    public const int CLAIMED = 2;

    /// <summary>The reward cells' backgrounds: claimable (yellow) and otherwise (purple).</summary>
    public const string NOT_RECEIVE_BG = "Art/HonorRoad/yellow big";
    public const string RECEIVE_BG = "Art/HonorRoad/Purple big";

    /// <summary>Where the statistics widget sits in the road's content.</summary>
    public static readonly Vector2 WidgetPosition = new(344, -73);

    /// <summary>The segments' y in the content, the content's height and what it adds after the last segment.</summary>
    public const float SEGMENT_Y = -110f;
    public const float CONTENT_HEIGHT = 590f;
    public const int CONTENT_TAIL = 300;

    /// <summary>Up to this many trophies the road opens at its start even when asked to show the rank.</summary>
    public const int SCROLL_MIN_CUPS = 14;

    /// <summary>How long a glide to the marker or back takes.</summary>
    public const float MOVE_SECONDS = 0.8f;

    public const string OPEN_EVENT = "打开奖杯之路";

    /// <summary>How far a press of Left or Right moves the road, and how far a second while held.</summary>
    public const float KEY_STEP = 200f;
    public const float KEY_SCROLL_SPEED = 1200f;

    // Bound by the template.
    public RectTransform __objContent;
    public Button __btnRoleInfo;
    public Button __btnCurRank;
    public Button __btnClose;
    public ScrollRect __scroRect;
    public GameObject __imgMoveMask;

    private int __curSize;
    private float __leftBtnShowPos;
    private float __rightBtnShowPos;
    public int lengthOne = 100;
    private float __curRankPos;
    private bool __isMoving;
    private readonly int __playerInfoWith = HonorRoadRules.PLAYER_INFO_WIDTH;
    private Tween __tween;
    private NextUpdateReveal __afterClaim;
    private UIPointerRelay __maskPointer;

    [ThreadStatic]
    private static RoadToHonorPanel __building;

    public PlayerStatisticsInfoWidget statistics { get; private set; }

    /// <summary>Set until the road has taken the display from the home screen.</summary>
    public bool isSetUI = true;

    /// <summary>The road's segments, in list order.</summary>
    public List<HonorRoadSlderCellUIItem> segments { get; } = new();

    public int curSize => __curSize;

    public float curRankPos => __curRankPos;

    public float leftBtnShowPos => __leftBtnShowPos;

    public float rightBtnShowPos => __rightBtnShowPos;

    public bool isMoving => __isMoving;

    /// <summary>The road open in the lobby (or being built), or null.</summary>
    public static RoadToHonorPanel Current
    {
        get
        {
            if (__building != null && !__building.IsDestroyed)
                return __building;
            var open = LobbyState()?.roadToHonorPanel;
            return open != null && !open.IsDestroyed ? open : null;
        }
    }

    /// <summary>
    /// The trophy road asked for by an opener (the top bar's head picture: <paramref name="toCurRank"/>
    /// false; its background: true). The road and the player's career figures come from the game server;
    /// a refusal shows its text and opens nothing. Refused while the player is ready in a team room.
    /// </summary>
    public static void Open(bool toCurRank, Func<bool> isReady = null)
    {
        if (isReady?.Invoke() == true)
        {
            Login.LoginNotices.ShowMsgBox(TEXT_READY);
            return;
        }
        var road = HonorRoadDataManager.Single;
        void Answered(int state)
        {
            road.MyWay_Event -= Answered;
            if (state != 0)
            {
                Login.LoginNotices.ShowMsgBox(state);
                return;
            }
            Show(road.msgInfos, toCurRank);
        }
        road.MyWay_Event += Answered;
        road.Request_MyWay();
    }

    /// <summary>The road from entries already received: made, kept by the lobby state, the home screen hidden.</summary>
    public static RoadToHonorPanel Show(List<MyWayMsgInfo> infos, bool toCurRank)
    {
        var system = LobbyState();
        if (system?.roadToHonorPanel is { IsDestroyed: false } open)
            GameObject.Destroy(open.GameObject);
        var panel = Create();
        if (panel == null)
            return null;
        if (system != null)
            system.roadToHonorPanel = panel;
        panel.Init(infos);
        FullScreen.Take(panel, ref panel.isSetUI);
        // The road shows its own close button; the head bar is out of the way while it is open.
        system?.panelHeadUI?.GameObject.SetActive(false);
        if (toCurRank)
            panel.MoveToCurRank();
        else
            panel.SetZeroPos();
        return panel;
    }

    public static RoadToHonorPanel Create() => UIScreens.Open<RoadToHonorPanel>(RES_PATH, LAYER);

    public override void Awake()
    {
        __leftBtnShowPos = HonorRoadRules.LeftButtonShowPos(ScreenWidth());
    }

    public override void Start()
    {
        __btnRoleInfo?.onClick.AddListener(Btn_RoleInfoClick);
        __btnCurRank?.onClick.AddListener(Btn_CurRankClick);
        __btnClose?.onClick.AddListener(Btn_CloseClick);
        __scroRect?.onValueChanged.AddListener(ScrolOnValueChanged);
        __maskPointer = __imgMoveMask?.GetComponent<UIPointerRelay>();
        if (__maskPointer != null)
            __maskPointer.down += OnMaskDown;
    }

    public override void OnDestroy()
    {
        __btnRoleInfo?.onClick.RemoveListener(Btn_RoleInfoClick);
        __btnCurRank?.onClick.RemoveListener(Btn_CurRankClick);
        __btnClose?.onClick.RemoveListener(Btn_CloseClick);
        __scroRect?.onValueChanged.RemoveListener(ScrolOnValueChanged);
        if (__maskPointer != null)
            __maskPointer.down -= OnMaskDown;
        __tween?.Kill();
        __afterClaim?.Disarm();
    }

    /// <summary>Left and Right scroll the road, a step a press and on while held; a key stops a glide, as a touch does.</summary>
    public override void Update()
    {
        var input = World.Input;
        float move = Along(input, Key.Right) - Along(input, Key.Left);
        if (move == 0f || __objContent == null)
            return;
        if (__isMoving)
            OnPointDown(null);
        float view = __scroRect?.Viewport?.rect.Width ?? 0f;
        float min = Math.Min(0f, view - __objContent.sizeDelta.X);
        float x = Math.Clamp(__objContent.anchoredPosition.X - move, min, 0f);
        __objContent.anchoredPosition = new Vector2(x, __objContent.anchoredPosition.Y);
    }

    private float Along(InputState input, Key key) =>
        input.GetKeyDown(key) ? KEY_STEP : input.GetKey(key) ? KEY_SCROLL_SPEED * World.Clock.DeltaTime : 0f;

    /// <summary>The width the road's buttons and first placement are measured by: the UI layer's.</summary>
    private int ScreenWidth()
    {
        var layer = UIScreens.Layer(LAYER);
        float w = layer != null ? RectTransform.Of(layer.GameObject).rect.Width : 0f;
        return (int)(w > 0f ? w : ScreenSize.Current().Width);
    }

    /// <summary>The statistics first, then one segment per listed entry that names a rank row.</summary>
    public void Init(List<MyWayMsgInfo> myWayMsgInfos)
    {
        __building = this;
        try
        {
            Build(myWayMsgInfos ?? new List<MyWayMsgInfo>());
        }
        finally
        {
            __building = null;
        }
    }

    private void Build(List<MyWayMsgInfo> infos)
    {
        __curSize = __playerInfoWith;
        GameRoot.instance?.DestroyLoading();
        __imgMoveMask?.SetActive(false);
        if (statistics == null || statistics.IsDestroyed)
        {
            statistics = PlayerStatisticsInfoWidget.Create();
            if (statistics != null)
            {
                if (__objContent != null)
                    statistics.Transform.SetParent(__objContent.Transform, false);
                var rect = RectTransform.Of(statistics.GameObject);
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
                rect.anchoredPosition = WidgetPosition;
            }
        }
        statistics?.Init();

        foreach (var old in segments)
        {
            if (old != null && !old.IsDestroyed)
                GameObject.Destroy(old.GameObject);
        }
        segments.Clear();
        int cur = GameRoot.instance?.gamePlayer?.curCup ?? 0;
        var table = GameTableManager.Get<RankTable>();
        foreach (var info in infos)
        {
            var row = table?.GetRankConfigById(info?.id);
            if (row == null)
            {
                PlatformLog.Warning("trophy road: entry " + info?.id + " names no dan; no segment");
                continue;
            }
            var segment = HonorRoadSlderCellUIItem.Create();
            if (segment == null)
                continue;
            if (__objContent != null)
                segment.Transform.SetParent(__objContent.Transform, false);
            var rect = RectTransform.Of(segment.GameObject);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.anchoredPosition = new Vector2(__curSize, SEGMENT_Y);
            __curSize += row.calculateLength * lengthOne - HonorRoadRules.SEGMENT_OVERLAP;
            segment.Init(row, info, cur);
            // Right after the statistics card: of two overlapping neighbours the left one draws on top.
            segment.Transform.SetSiblingIndex(1);
            segments.Add(segment);
        }
        if (__objContent != null)
            __objContent.sizeDelta = new Vector2(__curSize + CONTENT_TAIL, CONTENT_HEIGHT);

        var rows = table?.configs;
        if (rows != null && rows.Count > 1 && cur > rows[1].cupCount)
        {
            if (cur > rows[rows.Count - 1].cupCount)
            {
                SetCurRankPos(HonorRoadRules.MAX_RANK_POS);
                if (segments.Count > 0)
                    segments[segments.Count - 1].ShowCurRank();
            }
            __btnRoleInfo?.GameObject.SetActive(false);
            AnalyticsMain.Send(OPEN_EVENT);
        }
        else
        {
            SetCurRankPos(ScreenWidth() / 2);
            if (__objContent != null)
                __objContent.anchoredPosition = new Vector2(-__curRankPos, __objContent.anchoredPosition.Y);
            ScrolOnValueChanged(Vector2.Zero);
        }
    }

    /// <summary>The road x of the player's trophies (at most 36200) and where the to-my-trophies button starts showing.</summary>
    public void SetCurRankPos(float rankPos)
    {
        __curRankPos = HonorRoadRules.RankPos(rankPos);
        __rightBtnShowPos = HonorRoadRules.RightButtonShowPos(ScreenWidth(), __curRankPos);
    }

    /// <summary>Shows each button only when the road is scrolled away from where it leads.</summary>
    public void ScrolOnValueChanged(Vector2 value)
    {
        float x = __objContent?.anchoredPosition.X ?? 0f;
        __btnRoleInfo?.GameObject.SetActive(x < __leftBtnShowPos);
        __btnCurRank?.GameObject.SetActive(x > __rightBtnShowPos);
    }

    /// <summary>Glides to the player's trophies, or shows the start for a player of few trophies.</summary>
    public void MoveToCurRank()
    {
        if ((GameRoot.instance?.gamePlayer?.curCup ?? 0) > SCROLL_MIN_CUPS)
            Btn_CurRankClick();
        else
            SetZeroPos();
    }

    public void SetZeroPos()
    {
        if (__objContent != null)
            __objContent.anchoredPosition = new Vector2(0f, __objContent.anchoredPosition.Y);
    }

    public void Btn_CurRankClick() => Glide(-__curRankPos);

    public void Btn_RoleInfoClick() => Glide(0f);

    private void Glide(float x)
    {
        if (__isMoving || __objContent == null)
            return;
        __isMoving = true;
        __scroRect?.StopMovement();
        __imgMoveMask?.SetActive(true);
        __tween = __objContent.DOAnchorPos(new Vector2(x, __objContent.anchoredPosition.Y), MOVE_SECONDS).OnComplete(() =>
        {
            __isMoving = false;
            OnPointDown(null);
        });
    }

    private void OnMaskDown(Vector2 position) => OnPointDown(null);

    /// <summary>A touch stops a glide where it is.</summary>
    public void OnPointDown(PointerEventData eventData)
    {
        __tween?.Kill();
        __tween = null;
        __isMoving = false;
        __imgMoveMask?.SetActive(false);
    }

    /// <summary>
    /// After a successful claim: once the balance change with the rewards has been applied (the next
    /// player update), the reward popup shows them; its end counts the home screen's gold and diamonds.
    /// </summary>
    public void ShowRewardsAfterClaim() => (__afterClaim ??= new NextUpdateReveal(this, false, OnComplete)).Arm();

    public void OnComplete()
    {
        HomeRootPanelNew.Current?.UpdateGold();
        HomeRootPanelNew.Current?.UpdateDiamond();
    }

    /// <summary>Escape closes an open reward tip first, then the road.</summary>
    public void OnBackButton()
    {
        var tips = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        var tip = tips?.Children.Select(c => c.GameObject.GetComponent<HonorRoadRewardTip>()).LastOrDefault(t => t != null && !t.IsDestroyed);
        if (tip != null)
        {
            tip.OnClick(null);
            return;
        }
        Btn_CloseClick();
    }

    /// <summary>Gives the display back to the home screen and goes.</summary>
    public void Btn_CloseClick()
    {
        var system = LobbyState();
        FullScreen.GiveBack(this);
        if (system != null && ReferenceEquals(system.roadToHonorPanel, this))
            system.roadToHonorPanel = null;
    }

    private static HomeSystem LobbyState() => GameRoot.instance?.GetGameStateSystem(GameState.GAME_HOME) as HomeSystem;
}
