using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Heroes;
using Home;
using KTUI;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// The older hero screen: every player hero of the role table as a card (owned first, each group in
/// table order), the type filters, the account-wide hero level with its experience bar and level-up
/// buttons, and the selected hero in the detail panel <see cref="TreeRoleFaceSkin"/>. Opened by the
/// go-to target 6 as a full screen on UI layer 1, or inside the backpack's hero tab (then the backpack
/// holds the display). A level-up asks the game server to raise the account-wide level (hero id "0").
/// Main thread only.
/// </summary>
public class HeroUIMode : Component, IBackButtonScreen, ICloseCallbackScreen, IMallBoughtRefresh
{
    public const string PATH = CommStaticVariable.UI_TreeRoom + "PanelHeroUI";
    public const string CARD_PATH = CommStaticVariable.UI_TreeRoom + "PanelRoleItem";

    // Bound by the template.
    public Text textNumber;
    public ScrollRect scrollRoleView;
    public GameObject scrollRoleItem;
    public GameObject imgUp, imgDown;
    public Text textLv1;
    public Text textType;
    public Image imgTypeIcon;
    public GameObject panelRoleFaceSkin;
    public Image imgHeroLvCao;
    public Button imgHeroDi;
    public GameObject objRarityItem;
    public Text textOkRoleGold, textNoRoleGold, textNoRoleGoldGraw, textOkRoleGoldGraw;
    public GameObject objActionUp;

    public int heroLv { get; set; }
    public HomeSystem system { get; private set; }

    /// <summary>Set until this screen has taken the display; an opener inside another screen clears it first.</summary>
    public bool isSetUI = true;

    /// <summary>Set when the backpack holds the display and this screen sits in its hero tab.</summary>
    public bool insideBackPack;

    public bool isItemType { get; private set; } = true;
    public bool isHeroClick { get; private set; } = true;
    public Action CloseCb { get; set; }
    public TreeRoleItem preRoleItem { get; set; }

    /// <summary>The current filter (4 all).</summary>
    public int filter { get; private set; } = OldHeroRules.TYPE_ALL;

    /// <summary>The notice the direct level-up button opened last.</summary>
    public MsgBox Box { get; private set; }

    /// <summary>A level-up is on its way (one at a time).</summary>
    public bool levelUpPending { get; private set; }

    private HeroManager __heroes;
    private bool __waitingBalance;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    public const string DETAIL_PATH = CommStaticVariable.UI_TreeRoom + "PanelRoleFaceSkin";

    [NotFromTemplate("opened from its own template into the detail panel's place")]
    public TreeRoleFaceSkin treeRoleFaceSkin;

    /// <summary>The detail panel while it exists (its own back destroys it alone).</summary>
    public TreeRoleFaceSkin Detail => treeRoleFaceSkin is { IsDestroyed: false } d && !d.GameObject.IsDestroyed ? d : null;

    public override void Awake()
    {
        if (panelRoleFaceSkin != null)
            treeRoleFaceSkin = UIScreens.Open<TreeRoleFaceSkin>(DETAIL_PATH, panelRoleFaceSkin.Transform);
    }

    /// <summary>The go-to target's opener: the screen on UI layer 1, filed in the home screen's older hero slot.</summary>
    public static HeroUIMode Open() => Open(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), false);

    /// <summary>The screen under a parent; inside the backpack it leaves the display to the backpack.</summary>
    public static HeroUIMode Open(Transform parent, bool insideBackPack)
    {
        var screen = UIScreens.Open<HeroUIMode>(PATH, parent);
        if (screen == null)
            return null;
        screen.insideBackPack = insideBackPack;
        if (insideBackPack)
            screen.isSetUI = false;
        File(screen);
        return screen;
    }

    /// <summary>Files a screen in the home screen's older hero slot, where a purchase finds it.</summary>
    public static void File(Component screen)
    {
        var main = HomeRootPanelNew.Current;
        if (main != null && screen != null)
            main.panelHeroUI = screen.GameObject;
    }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        if (!insideBackPack)
            FullScreen.Take(this, ref isSetUI);
        createRoleItem();
        heroLv = Player?.heroLv ?? 1;
        getRoleDesc();
        started?.Invoke(this);
    }

    /// <summary>Run once the screen has built its cards and level block (the backpack's hero tab writes its level line then).</summary>
    [NotFromTemplate("set by the opener")]
    public Action<HeroUIMode> started;

    // ---- the cards ----

    /// <summary>Rebuilds the cards: owned heroes first, the others after them, each in table order; the first owned one is selected when asked.</summary>
    public void createRoleItem()
    {
        if (scrollRoleItem != null)
        {
            foreach (Transform child in scrollRoleItem.Transform.Children.ToList())
                GameObject.DestroyImmediate(child.GameObject);
        }
        CommView.ItemRoleMap = new CardMap();
        var owned = Player?.heroManager?.HeroMap;
        var rows = GameTableManager.Get<RoleTable>()?.configs?.Where(r => r.type == 0).ToList() ?? new List<RoleTable.Config>();
        var cards = new List<(TreeRoleItem Card, bool Owned)>();
        foreach (var row in rows)
        {
            string id = row.id.ToString(CultureInfo.InvariantCulture);
            var card = UIScreens.Open<TreeRoleItem>(CARD_PATH, scrollRoleItem?.Transform);
            if (card == null)
                continue;
            CommView.ItemRoleMap.Add(id, card);
            card.OperationType = row.OperationType;
            card.heroUIMode = this;
            card.roleItemId = id;
            card.GameObject.Name = CARD_PATH[(CARD_PATH.LastIndexOf('/') + 1)..] + "(" + id + ")";
            bool have = owned != null && owned.ContainsKey(id);
            card.Show(row, have);
            cards.Add((card, have));
        }
        // Owned first: the held-back cards go after them, in table order.
        int index = 0;
        foreach (var (card, _) in OldHeroRules.CardOrder(cards, c => c.Owned))
            card.Transform.SetSiblingIndex(index++);
        foreach (var (card, have) in cards)
        {
            if (have && isHeroClick)
            {
                isHeroClick = false;
                preRoleItem = card;
                card.OnRoleItemClick();
                break;
            }
        }
    }

    /// <summary>After a hero was bought: the filter back to all, the cards rebuilt with the first owned hero selected.</summary>
    public void SetRefreshHeroInforation()
    {
        ShowFilter(OldHeroRules.TYPE_ALL);
        isHeroClick = true;
        createRoleItem();
        setClick();
    }

    public void onFullClick() => ApplyFilter(OldHeroRules.TYPE_ALL);

    public void onEquilibriumClick() => ApplyFilter(1);

    public void onHurtClick() => ApplyFilter(2);

    public void onLiveClick() => ApplyFilter(3);

    private void ShowFilter(int type)
    {
        filter = type;
        var (icon, textId) = OldHeroRules.Filter(type);
        if (imgTypeIcon != null && HomeCommMethod.GetRoleOperationTypeSprite(icon) is Sprite sprite)
            imgTypeIcon.sprite = sprite;
        if (textType != null)
            textType.text = Text(textId);
    }

    /// <summary>A filter: its cards shown in table order, the first of them selected.</summary>
    private void ApplyFilter(int type)
    {
        ShowFilter(type);
        isHeroClick = true;
        var map = CommView.ItemRoleMap;
        foreach (string id in map.Keys)
        {
            if (!map.TryGet(id, out TreeRoleItem card))
                continue;
            bool shown = OldHeroRules.Shows(type, card.OperationType);
            card.GameObject.SetActive(shown);
            if (shown && isHeroClick)
            {
                isHeroClick = false;
                card.OnRoleItemClick();
            }
        }
        setClick();
    }

    public void onAllClassifyClick()
    {
        objRarityItem?.SetActive(isItemType);
        isItemType = !isItemType;
    }

    public void setClick()
    {
        objRarityItem?.SetActive(false);
        isItemType = true;
    }

    // ---- the level block ----

    private (int Need, int Cost) LevelRow()
    {
        var row = Player?.itemManager?.GetHeroExpModel(Player.heroLv);
        return row == null ? (0, 0) : (row.exp1, row.gold1);
    }

    /// <summary>The account-wide hero level with its experience and the level-up's gold.</summary>
    public void getRoleDesc()
    {
        var player = Player;
        if (player == null)
            return;
        var (need, cost) = LevelRow();
        var block = OldHeroRules.Level(player.heroExp, need, cost);
        if (textLv1 != null)
            textLv1.text = player.heroLv.ToString(CultureInfo.InvariantCulture);
        if (textNumber != null)
            textNumber.text = block.Number;
        if (imgHeroDi != null)
            imgHeroDi.interactable = block.Enough;
        objActionUp?.SetActive(block.Enough);
        string costText = cost.ToString(CultureInfo.InvariantCulture);
        foreach (var t in new[] { textOkRoleGold, textNoRoleGold, textNoRoleGoldGraw, textOkRoleGoldGraw })
        {
            if (t != null)
                t.text = costText;
        }
        if (imgHeroLvCao != null)
            imgHeroLvCao.fillAmount = Math.Clamp(block.Fill, 0f, 1f);
    }

    private int ShownCost() =>
        textOkRoleGold != null && int.TryParse(textOkRoleGold.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int cost) ? cost : LevelRow().Cost;

    /// <summary>The level-up with a confirmation of its gold.</summary>
    public void OnRoleUpClick()
    {
        int cost = ShownCost();
        string text = Text(OldHeroRules.TEXT_CONFIRM_LEVEL_UP).Replace("{0}", cost.ToString(CultureInfo.InvariantCulture));
        GameRoot.instance?.services.ShowOKCancelBox?.Invoke(text, () =>
        {
            if (IsDestroyed)
                return;
            if ((Player?.gold ?? 0) < ShownCost())
            {
                Notice(OldHeroRules.TEXT_NO_GOLD, false);
                return;
            }
            SendLevelUp();
        }, () => { });
    }

    /// <summary>The level-up without a confirmation: sent with the experience and gold (both enough when equal), else the refusal's text.</summary>
    public void onRoleUpClick1()
    {
        var player = Player;
        if (player == null)
            return;
        var (need, cost) = LevelRow();
        int refusal = OldHeroRules.LevelUpPress(player.heroExp, need, player.gold, cost);
        if (refusal != 0)
        {
            Notice(refusal, true);
            return;
        }
        SendLevelUp();
    }

    private void SendLevelUp()
    {
        var heroes = Player?.heroManager;
        if (heroes == null)
            return;
        if (levelUpPending)
        {
            PlatformLog.Info(MallCurrency.BUSY_LINE);
            return;
        }
        levelUpPending = true;
        __heroes = heroes;
        heroes.HeroUpLevel_Event += OnLevelUp;
        heroes.Request_HeroUpLevel(OldHeroRules.ACCOUNT_HERO);
    }

    private void OnLevelUp(int state)
    {
        StopWaitingLevelUp();
        if (state != 0)
        {
            Notice(state, false);
            return;
        }
        __waitingBalance = true;
        LogicSystem.Single.UpdateGamePlayer_Event += OnLevelApplied;
    }

    private void StopWaitingLevelUp()
    {
        if (__heroes != null)
            __heroes.HeroUpLevel_Event -= OnLevelUp;
        __heroes = null;
        levelUpPending = false;
    }

    private void OnLevelApplied()
    {
        LogicSystem.Single.UpdateGamePlayer_Event -= OnLevelApplied;
        __waitingBalance = false;
        heroLv = Player?.heroLv ?? heroLv;
        getRoleDesc();
        Detail?.RefreshLevel();
        HeroLevelUpSuccessInfomation.Create();
        Player?.heroManager?.setPromptDate();
    }

    private void Notice(int textId, bool once)
    {
        if (once && Box != null && !Box.IsDestroyed && !Box.isClosing && Box.GameObject.ActiveSelf)
            return;
        GameRoot.instance?.services.ShowNotice?.Invoke(Text(textId));
        if (once)
            Box = UINodeSystem.instance?.GetUINode<MsgBox>();
    }

    // ---- scrolling and closing ----

    public override void Update()
    {
        if (scrollRoleView == null)
            return;
        float p = scrollRoleView.verticalNormalizedPosition;
        imgUp?.SetActive(p < 1f);
        imgDown?.SetActive(p >= 0f);
    }

    public void onBackClick()
    {
        var close = CloseCb;
        CloseCb = null;
        close?.Invoke();
        if (insideBackPack)
        {
            // The backpack holds the display: its back closes both.
            var container = Container();
            if (container != null)
            {
                container.onBackClick();
                return;
            }
            GameObject.Destroy(GameObject);
            return;
        }
        FullScreen.GiveBack(this, ref isSetUI);
    }

    public void OnBackButton() => onBackClick();

    private BackPackUIMode Container()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<BackPackUIMode>() is BackPackUIMode found)
                return found;
        }
        return null;
    }

    public void HeroBought(string heroId)
    {
        SetRefreshHeroInforation();
        if (CommView.ItemRoleMap.TryGet(heroId, out TreeRoleItem card))
        {
            card.roleItemId = heroId;
            card.OnRoleItemClick();
        }
    }

    public void SkinBought(string skinId)
    {
        var detail = Detail;
        if (detail == null)
            return;
        PlatformLog.Info("id,........." + detail.roleChooseId);
        detail.getRoleDec(detail.roleChooseId);
    }

    public override void OnDestroy()
    {
        StopWaitingLevelUp();
        if (__waitingBalance)
            LogicSystem.Single.UpdateGamePlayer_Event -= OnLevelApplied;
    }
}
