using System.Numerics;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The footer along the bottom edge: the tabs that open the main lobby screens (a tab whose screen
/// is not built yet stays disabled), the fold-out list of the less used tabs, and their red dots,
/// which it redraws every frame and asks the server for again whenever a screen sets
/// <see cref="RedDotModel.IsRefRedDot"/>. Main thread only.
/// </summary>
public sealed class PlayerFooterUI : Component
{
    public const string PATH = "UI/PanelFooterUI";
    public const string SHOP_PATH = "UI/Mall/";
    public const string SHOP_NAME = "Panel_MallNew";

    /// <summary>The tabs' places in <see cref="ArrayList"/>.</summary>
    public const int SHOP = 0, BACKPACK = 1, PROP = 2, HERO = 3, RANKING = 4, FRIEND = 5, ACTIVITY = 6, ACHIEVEMENT = 7, TASK = 8, EXPRESSION = 9;

    /// <summary>Time between two red-dot requests, and the step of its countdown.</summary>
    public static readonly TimeSpan RedDotInterval = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan RedDotTick = TimeSpan.FromSeconds(1);

    /// <summary>Where the fold-out list sits out and folded in.</summary>
    public static readonly Vector2 FoldedOut = new(0f, -10f);
    public static readonly Vector2 FoldedIn = new(330f, -10f);
    public const float FOLD_SECONDS = 0.1f;

    // Bound by the template.
    public Toggle[] ArrayList;
    public GameObject panelDowList;
    public GameObject buttonBack;
    public GameObject buttonOpen;
    public GameObject Liveness_LevelQuest_Task_RedDot;
    public GameObject Achievement_Challenge_RedDot;
    public GameObject IsApplyFriend_RedDot;
    public GameObject obj_Free;
    public GameObject imgItemDot;
    public GameObject imgPackDot;
    public GameObject imgHeroPrompt;
    public GameObject imgOpenDot;
    public GameObject imgBackDot;
    public Text txt_FriendNum;

    /// <summary>What is left of the red-dot interval; one for every footer of the process (each test host its own).</summary>
    [ThreadStatic]
    private static TimeSpan __initTimeSpan;

    public static TimeSpan InitTimeSpan
    {
        get => __initTimeSpan;
        set => __initTimeSpan = value;
    }

    public HomeSystem system { get; private set; }

    private BarSlide __slide;
    private int __shownFriendNum = int.MinValue;

    private BarSlide Slide => __slide ??= new BarSlide(GameObject, up: false);

    public float oldPosition => Slide.oldPosition;

    /// <summary>True while a full screen has the display and the footer is out of sight.</summary>
    public bool hidden => Slide.hidden;

    private const string TICK = nameof(UpdateRedDotTime);

    /// <summary>How a tab's handler guards: the menu closed and the ready lock checked always, only when turned on, or never.</summary>
    private enum Guard
    {
        None,
        OnlyOn,
        Always,
    }

    /// <summary>A tab: its guard, analytics event, screen line, the home screen's field for it, and an opener of the screen's own where it has one.</summary>
    private sealed record Tab(Guard guard, string analytics, Func<LobbyScreen> screen, Func<HomeRootPanelNew, GameObject> get, Action<HomeRootPanelNew, GameObject> set, Func<Component> open = null);

    // In ArrayList order. The screens are read when used: their lines change as they are built.
    private static readonly Tab[] Tabs =
    {
        new(Guard.Always, "点击商店", () => LobbyScreens.Shop, m => m.panelStore, (m, o) => m.panelStore = o),
        new(Guard.None, "点击背包", () => LobbyScreens.BackPack, m => m.panelBackPack, (m, o) => { }, () => TreeRoom.BackPackUIMode.OpenFromLobby()),
        new(Guard.OnlyOn, "点击道具包", () => LobbyScreens.SkillPack, m => m.panelSkillPack, (m, o) => m.panelSkillPack = o, () => TreeRoom.SkillPackUIMode.OpenFromLobby(changeMode: false)),
        new(Guard.Always, "点击英雄包", () => LobbyScreens.HeroesNew, m => m.panelTreeRoom?.GameObject, (m, o) => { }, () => HeroUIModeNew.Open(true)),
        new(Guard.None, "点击排行榜", () => LobbyScreens.RankingTab, m => m.panelRanking, (m, o) => m.panelRanking = o),
        new(Guard.OnlyOn, "点击好友", () => LobbyScreens.Friends, m => m.friendListPanel?.GameObject, (m, o) => { }, () => FriendUIPanel.Open()),
        new(Guard.None, "点击挑战和成就", () => LobbyScreens.Activities, m => m.panelActivity, (m, o) => m.panelActivity = o),
        new(Guard.None, "点击成就", () => LobbyScreens.ChallengeTasks, m => m.panelAchievementUI, (m, o) => m.panelAchievementUI = o),
        new(Guard.None, "点击每日成长任务", () => LobbyScreens.Tasks, m => m.panelTask, (m, o) => m.panelTask = o),
        // The expression tab has no screen of its own: it would only hide the home screen.
        new(Guard.None, null, () => null, null, null),
    };

    /// <summary>True for a tab whose screen is built, which the player can press.</summary>
    public static bool TabBuilt(int index) => index >= 0 && index < Tabs.Length && Tabs[index].screen()?.built == true;

    public override void Awake()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        __slide = new BarSlide(GameObject, up: false);
        ResetToggles();
    }

    public override void OnDestroy() => CancelInvoke(TICK);

    public void MoveHidden() => Slide.MoveHidden();

    public void MoveShow() => Slide.MoveShow();

    /// <summary>Every tab that is on goes off, without its handler, and takes presses again if its screen is built.</summary>
    public void ResetToggles()
    {
        if (ArrayList == null)
            return;
        for (int i = 0; i < ArrayList.Length; i++)
        {
            Toggle toggle = ArrayList[i];
            if (toggle == null)
                continue;
            if (toggle.isOn)
                toggle.SetIsOnWithoutNotify(false);
            toggle.interactable = TabBuilt(i);
        }
    }

    public override void Update()
    {
        var dots = RedDotModel.Single;
        imgOpenDot?.SetActive(dots.ChallengeQuest || dots.LivenessQuest || dots.AchievementQuest || dots.IsApplyFriend);
        if (dots.IsRefRedDot)
        {
            AskRedDots();
            dots.IsRefRedDot = false;
        }
        Achievement_Challenge_RedDot?.SetActive(dots.ChallengeQuest || dots.AchievementQuest);
        IsApplyFriend_RedDot?.SetActive(dots.IsApplyFriend);
        if (dots.IsApplyFriend && txt_FriendNum != null && dots.FriendNum != __shownFriendNum)
        {
            __shownFriendNum = dots.FriendNum;
            txt_FriendNum.text = HeadText.Badge(dots.FriendNum);
        }
        obj_Free?.SetActive(dots.IsShopAd || dots.IsShopFreeGoods);
    }

    // ---- red-dot requests ----

    /// <summary>
    /// A request for the red dots: at once when the last one is 2 s old by the countdown, else by
    /// the countdown's tick that runs it down. However many asks come meanwhile, one countdown runs.
    /// </summary>
    public void AskRedDots()
    {
        if (InitTimeSpan <= TimeSpan.Zero)
        {
            InitTimeSpan = RedDotInterval;
            RequestRedDots();
            return;
        }
        if (!IsInvoking(TICK))
            InvokeRepeating(TICK, UpdateRedDotTime, 0f, (float)RedDotTick.TotalSeconds);
    }

    /// <summary>One second of the red-dot countdown; the tick that runs it out sends the request.</summary>
    public void UpdateRedDotTime()
    {
        InitTimeSpan -= RedDotTick;
        if (InitTimeSpan > TimeSpan.Zero)
            return;
        CancelInvoke(TICK);
        RequestRedDots();
    }

    /// <summary>
    /// The red-dot request, on a link the server has taken; a lobby without one (entered offline
    /// from a local trial, or reconnecting) asks nothing rather than showing the connection notice
    /// for a request the player never made; its next ask on a live link brings the dots.
    /// </summary>
    public static void RequestRedDots()
    {
        if (LinkUp())
            LogicSystem.Single.Request_RedDot();
    }

    /// <summary>True on a game-server link the server has taken as this player's.</summary>
    public static bool LinkUp()
    {
        var root = GameRoot.instance;
        return root?.netClient != null && root.netClient.IsConnected() && root.linkAccepted;
    }

    // ---- the fold-out list ----

    public void OnOpenClick()
    {
        buttonOpen?.SetActive(false);
        buttonBack?.SetActive(true);
        Fold(FoldedOut);
    }

    public void OnBackClick()
    {
        buttonOpen?.SetActive(true);
        buttonBack?.SetActive(false);
        Fold(FoldedIn);
    }

    private void Fold(Vector2 to)
    {
        if (panelDowList == null)
            return;
        var rect = RectTransform.Of(panelDowList);
        World.Tweens.Kill(rect);
        rect.DOAnchorPos(to, FOLD_SECONDS);
    }

    // ---- the tabs ----

    public void OnValueCheanged_Shopping(bool check) => OnTab(SHOP, check);

    public void OnValueCheanged_BackPack(bool check) => OnTab(BACKPACK, check);

    public void OnValueCheanged_Prop(bool check) => OnTab(PROP, check);

    public void OnValueCheanged_Hero(bool check) => OnTab(HERO, check);

    public void OnValueCheanged_Ranking(bool check) => OnTab(RANKING, check);

    public void OnValueCheanged_Friend(bool check) => OnTab(FRIEND, check);

    public void OnValueCheanged_Activity(bool check) => OnTab(ACTIVITY, check);

    public void OnValueCheanged_Expression(bool check) => OnTab(EXPRESSION, check);

    public void OnValueCheanged_Achievement(bool check) => OnTab(ACHIEVEMENT, check);

    public void OnValueCheanged_Task(bool check) => OnTab(TASK, check);

    /// <summary>
    /// A tab turned on or off. On: the full screens on UI layer 1 go and the tab's screen opens there
    /// unless it is open already (kept in the home screen's field for it). The home screen hides
    /// while the tab is on, but only once its screen is open: without one it stays, so the player is
    /// never left with an empty lobby. While the player is ready in a team room the guarded tabs
    /// refuse with the ready notice.
    /// </summary>
    private void OnTab(int index, bool check)
    {
        Tab tab = Tabs[index];
        HomeRootPanelNew main = system?.mainPannel;
        if (tab.guard == Guard.Always || (tab.guard == Guard.OnlyOn && check))
        {
            main?.CloseMenu();
            if (main != null && main.isPreparedness)
            {
                HomeRootPanelNew.RefusedWhileReady();
                return;
            }
        }
        if (index == ACHIEVEMENT || index == TASK)
        {
            Toggle own = ArrayList != null && index < ArrayList.Length ? ArrayList[index] : null;
            if (own != null)
                own.interactable = !check && TabBuilt(index);
        }
        if (check)
        {
            if (tab.analytics != null)
                AnalyticsMain.instance?.SendEvent(tab.analytics);
            if (tab.get == null)
                return;
            GameObject open = main != null ? tab.get(main) : null;
            if (open == null || open.IsDestroyed)
            {
                Component screen;
                if (tab.open != null)
                {
                    // The screen's own opener clears the layer and keeps it in the home screen.
                    screen = tab.open();
                }
                else
                {
                    var layer = MessageBox.Layer(CommStaticVariable.PopUp_FirstHierarchy);
                    if (layer != null)
                        HomeCommMethod.DestroyInObj(layer.GameObject, false);
                    // Not built yet: the table line logs its name and gives nothing, and the home screen stays.
                    screen = tab.screen()?.OpenScreen();
                    if (main != null)
                        tab.set(main, screen?.GameObject);
                }
                open = screen?.GameObject;
            }
            if (open == null || open.IsDestroyed)
                return;
        }
        system?.IsShowMainUI(check);
    }
}
