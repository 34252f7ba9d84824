using System.Globalization;
using Engine;
using Engine.UI;
using Heroes;
using Home;
using Table;

/// <summary>
/// The hero list: every playable hero as a card, the owned ones in the first three-column grid and
/// the others in the second, under five tabs (all in quality order, trophies, and the three play
/// styles). A full screen on UI layer 1 opened by the footer's hero tab and the own seat card's
/// change-hero button. Main thread only.
/// </summary>
public class HeroUIModeNew : Component, IBackButtonScreen
{
    public const string PATH = CommStaticVariable.UI_TreeRoom + "PanelHeroUINew";
    public const string CARD_PATH = CommStaticVariable.UI_TreeRoom + "PanelRoleItemNew";
    public const string GUIDE_CARD_NAME = "mafeng";
    public const int GUIDE_HERO_ID = 4;
    public const int TEXT_HEADER = 130206;

    public const int TAB_ALL = 1;
    public const int TAB_CUPS = 2;
    public const int TAB_TYPE1 = 3;
    public const int TAB_TYPE2 = 4;
    public const int TAB_TYPE3 = 5;

    // Bound by the template.
    public GameObject scrollRoleItem;
    public GameObject scrollRoleItemNo;
    public GameObject obj_Content;
    public Text txt_HeroNum;
    public ScrollRect scroll_Hero;

    public HomeSystem system { get; private set; }

    /// <summary>The bars are still to be taken (false while this screen holds them).</summary>
    public bool isSetUI = true;

    public int nowClick { get; private set; }
    public int clickCupNum { get; private set; }
    public int __num { get; private set; }
    public int __num1 { get; private set; }

    public List<RoleTable.Config> __configs { get; private set; } = new();
    public List<RoleTable.Config> __configsCup { get; private set; } = new();

    /// <summary>The cards of the last build, owned first, each in list order.</summary>
    public readonly List<TreeRoleItemNew> cards = new();

    private bool __started;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static IReadOnlyDictionary<string, HeroInfo> Owned =>
        (IReadOnlyDictionary<string, HeroInfo>)Player?.heroManager?.HeroMap ?? new Dictionary<string, HeroInfo>();

    /// <summary>
    /// The openers (the footer's hero tab, the own seat card): refused with text 130126 while the
    /// player is ready in a team room; otherwise every full screen goes and the list opens in the home
    /// screen's handle unless it is open already.
    /// </summary>
    public static HeroUIModeNew Open(bool fromFooter)
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return null;
        AnalyticsMain.Send(fromFooter ? "点击英雄" : "点击更换英雄");
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy);
        if (layer != null)
            HomeCommMethod.DestroyInObj(layer.GameObject, true);
        var main = HomeRootPanelNew.Current;
        HeroUIModeNew list = main?.panelTreeRoom;
        if (list == null)
        {
            list = LobbyScreens.HeroesNew.Open();
            if (main != null)
                main.panelTreeRoom = list;
        }
        // The list takes the display when it starts (the footer's tab and the seat card alike).
        return list;
    }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        TakeFullScreen();
        var roles = GameTableManager.Get<RoleTable>()?.configs;
        __configs = HeroRules.PlayableHeroes(roles);
        __configsCup = new List<RoleTable.Config>(__configs);
        // An owned hero the table does not know as playable gets no card (logged here, once per opening).
        HeroRules.OwnedCount(__configs, Owned.Keys);
        HeroRules.SortByQuality(__configs, Owned);
        if (nowClick != TAB_ALL)
        {
            nowClick = TAB_ALL;
            Build(__configs);
        }
        if (txt_HeroNum != null)
            txt_HeroNum.text = HeroRules.HeroNumHeader(CommMethod.GetStrLanguage(TEXT_HEADER), __num - __num1, __num);
        __started = true;
    }

    public void OnClickAll() => OnTab(TAB_ALL);

    public void OnClickCup() => OnTab(TAB_CUPS);

    public void OnClickTyp1() => OnTab(TAB_TYPE1);

    public void OnClickTyp2() => OnTab(TAB_TYPE2);

    public void OnClickTyp3() => OnTab(TAB_TYPE3);

    private void OnTab(int tab)
    {
        if (!__started || nowClick == tab)
            return;
        nowClick = tab;
        switch (tab)
        {
            case TAB_ALL:
                Build(__configs);
                break;
            case TAB_CUPS:
                clickCupNum++;
                if (clickCupNum == 1)
                    HeroRules.SortByTrophies(__configsCup, Owned);
                Build(__configsCup);
                break;
            default:
                int type = tab - 2;
                Build(__configs.Where(r => r.OperationType == type).ToList());
                break;
        }
    }

    /// <summary>The cards of a list: owned heroes in the first grid, the others in the second, each in list order.</summary>
    private void Build(List<RoleTable.Config> rows)
    {
        foreach (var card in cards)
        {
            if (card != null && !card.IsDestroyed)
                GameObject.DestroyImmediate(card.GameObject);
        }
        cards.Clear();
        var owned = Owned;
        var ownedCards = new List<TreeRoleItemNew>();
        var otherCards = new List<TreeRoleItemNew>();
        foreach (var row in rows)
        {
            bool have = owned.ContainsKey(row.id.ToString(CultureInfo.InvariantCulture));
            GameObject grid = have ? scrollRoleItem : scrollRoleItemNo;
            var card = UIScreens.Open<TreeRoleItemNew>(CARD_PATH, grid?.Transform);
            if (card == null)
                continue;
            if (row.id == GUIDE_HERO_ID)
                card.GameObject.Name = GUIDE_CARD_NAME;
            card.Init(row.id);
            (have ? ownedCards : otherCards).Add(card);
        }
        cards.AddRange(ownedCards);
        cards.AddRange(otherCards);
        var heights = HeroRules.ContentHeights(ownedCards.Count, otherCards.Count);
        SetHeight(scrollRoleItem, HeroRules.GridHeight(ownedCards.Count));
        SetHeight(scrollRoleItemNo, HeroRules.GridHeight(otherCards.Count));
        SetHeight(obj_Content, heights.Content);
        if (obj_Content?.Transform.Parent != null)
            SetHeight(obj_Content.Transform.Parent.GameObject, heights.Parent);
        __num = rows.Count;
        __num1 = otherCards.Count;
    }

    private static void SetHeight(GameObject obj, float height)
    {
        if (obj == null)
            return;
        var rect = RectTransform.Of(obj);
        rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>
    /// Cards more than a row outside the scrolled view draw nothing but their back: a long list costs
    /// a frame what its visible rows cost. Placement is the grids', so the cards keep their places.
    /// </summary>
    public override void LateUpdate()
    {
        var viewport = scroll_Hero?.Viewport;
        if (viewport == null)
            return;
        viewport.GetScreenBounds(out _, out float top, out _, out float height);
        float margin = height * 0.5f;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card == null || card.obj_Body == null)
                continue;
            RectTransform.Of(card.GameObject).GetScreenBounds(out _, out float y, out _, out float h);
            bool seen = y + h >= top - margin && y <= top + height + margin;
            if (card.obj_Body.ActiveSelf != seen)
                card.obj_Body.SetActive(seen);
        }
    }

    public void onBackClick() => GiveBackFullScreen();

    public void OnBackButton() => onBackClick();

    private void TakeFullScreen() => FullScreen.Take(this, ref isSetUI);

    private void GiveBackFullScreen() => FullScreen.GiveBack(this, ref isSetUI);
}
