using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The trophy road: the player's statistics, then one cell per dan of the rank table with its
/// trophies and whether its reward is reached or claimed; it scrolls sideways. A full screen over the
/// home screen; its close button gives the display back. Main thread only.
/// </summary>
public class RoadToHonorPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/HomeUI/RoadToHonorPanel";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;

    /// <summary>Refusal while the player is ready in a team room.</summary>
    public const int TEXT_READY = 130126;

    /// <summary>Where the statistics widget sits in the road's content.</summary>
    public static readonly Vector2 WidgetPosition = new(344, -73);

    /// <summary>The road's first cell's left edge in the content, and each cell's width.</summary>
    public const float FIRST_CELL_X = 720f;
    public const float CELL_WIDTH = 220f;

    /// <summary>Below this many trophies the road opens at its start even when asked to show the rank.</summary>
    public const int SCROLL_MIN_CUPS = 14;

    // Bound by the template.
    public ScrollRect scroll_Road;
    public RectTransform obj_Content;
    public Button btn_Close;

    public PlayerStatisticsInfoWidget statistics { get; private set; }

    /// <summary>Set until the road has taken the display from the home screen.</summary>
    public bool isSetUI = true;

    /// <summary>The road's cells, in rank-table order.</summary>
    public List<RoadToHonorItem> items { get; } = new();

    /// <summary>
    /// The trophy road asked for by an opener (the top bar's head picture: <paramref name="toCurRank"/>
    /// false; its cup bar: true). The road and the player's career figures come from the game server;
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

    /// <summary>The statistics first, then one cell per rank row with its reward entry.</summary>
    public void Init(List<MyWayMsgInfo> infos)
    {
        GameRoot.instance?.DestroyLoading();
        if (statistics == null || statistics.IsDestroyed)
        {
            statistics = PlayerStatisticsInfoWidget.Create();
            if (statistics != null)
            {
                if (obj_Content != null)
                    statistics.Transform.SetParent(obj_Content.Transform, false);
                var rect = RectTransform.Of(statistics.GameObject);
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
                rect.anchoredPosition = WidgetPosition;
            }
        }
        statistics?.Init();

        foreach (var item in items)
        {
            if (item != null && !item.IsDestroyed)
                GameObject.Destroy(item.GameObject);
        }
        items.Clear();
        var entries = new Dictionary<string, int>(StringComparer.Ordinal);
        if (infos != null)
        {
            foreach (var info in infos)
            {
                if (info?.id != null)
                    entries[info.id] = info.state;
            }
        }
        int cups = GameRoot.instance?.gamePlayer?.curCup ?? 0;
        var rows = GameTableManager.Get<RankTable>()?.configs ?? new List<RankTable.Config>();
        foreach (var row in rows)
        {
            var item = RoadToHonorItem.Create(obj_Content?.Transform);
            if (item == null)
                continue;
            var rect = RectTransform.Of(item.GameObject);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.anchoredPosition = new Vector2(FIRST_CELL_X + items.Count * CELL_WIDTH, 0f);
            item.Init(row, cups, entries.TryGetValue(row.id.ToString(CultureInfo.InvariantCulture), out int state) ? state : 0);
            items.Add(item);
        }
        if (obj_Content != null)
            obj_Content.sizeDelta = new Vector2(FIRST_CELL_X + items.Count * CELL_WIDTH + CELL_WIDTH, obj_Content.sizeDelta.Y);
    }

    /// <summary>The cell of the player's dan: the last rank row whose trophies the player has; -1 below the first.</summary>
    public int CurRankIndex()
    {
        int cups = GameRoot.instance?.gamePlayer?.curCup ?? 0;
        int index = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].cupCount <= cups)
                index = i;
        }
        return index;
    }

    /// <summary>Scrolls the player's dan cell to the middle of the view; a player of few trophies sees the start.</summary>
    public void MoveToCurRank()
    {
        int index = CurRankIndex();
        if ((GameRoot.instance?.gamePlayer?.curCup ?? 0) <= SCROLL_MIN_CUPS || index < 0 || obj_Content == null)
        {
            SetZeroPos();
            return;
        }
        float view = scroll_Road?.Viewport?.rect.Width ?? 0f;
        if (view <= 0f)
            view = 1136f;
        float centre = FIRST_CELL_X + index * CELL_WIDTH + CELL_WIDTH / 2f;
        float max = Math.Max(0f, obj_Content.sizeDelta.X - view);
        float x = Math.Clamp(centre - view / 2f, 0f, max);
        scroll_Road?.StopMovement();
        obj_Content.anchoredPosition = new Vector2(-x, obj_Content.anchoredPosition.Y);
    }

    public void SetZeroPos()
    {
        scroll_Road?.StopMovement();
        if (obj_Content != null)
            obj_Content.anchoredPosition = new Vector2(0f, obj_Content.anchoredPosition.Y);
    }

    public void OnBackButton() => Btn_CloseClick();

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

/// <summary>One dan of the trophy road: its name, trophies, and whether its reward is reached or claimed.</summary>
public class RoadToHonorItem : Component
{
    public const string RES_PATH = "UI/HomeUI/RoadToHonorItem";

    /// <summary>A reward entry's state: not claimed yet, claimed.</summary>
    public const int UNCLAIMED = 1;
    public const int CLAIMED = 2;

    // Bound by the template.
    public Text txt_Name;
    public Text txt_Cup;
    public GameObject obj_Reached;
    public GameObject obj_Claimed;

    public int id { get; private set; }
    public int cupCount { get; private set; }
    public int state { get; private set; }
    public bool reached { get; private set; }

    public static RoadToHonorItem Create(Transform parent) => UIScreens.Open<RoadToHonorItem>(RES_PATH, parent);

    public void Init(RankTable.Config row, int playerCups, int entryState)
    {
        id = row.id;
        cupCount = row.cupCount;
        state = entryState;
        reached = playerCups >= row.cupCount;
        if (txt_Name != null)
            txt_Name.text = CommMethod.GetStrLanguage(row.name);
        if (txt_Cup != null)
            txt_Cup.text = row.cupCount.ToString(CultureInfo.InvariantCulture);
        obj_Reached?.SetActive(reached && entryState != CLAIMED);
        obj_Claimed?.SetActive(entryState == CLAIMED);
    }
}
