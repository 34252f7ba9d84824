/*
 * Runs a full-screen shop with five tabs and holds the drawing helpers its cells and windows
 * share. Awake opens the detail windows hidden, Start subscribes to the mall manager and asks for
 * its lists, and the answer opens the box tab. A tab handler that receives true removes the old
 * cells, sets what is visible and, except for activity, builds cells for goods of its kind and
 * clicks one so that its window fills. Cells record themselves here as selected. The manager holds
 * the goods and cell lists, and hero building is spread over frames.
 */
using System.Collections;
using System.Globalization;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using KTUI;
using Logic;
using Shop;
using Table;

namespace Home;

/// <summary>
/// The older five-tab shop (activity, box, hero, skin, groceries): a full screen listing the goods of
/// the mall manager's lists as cells, with a detail window per tab for the selected cell and its buy
/// button, which opens the older purchase popup. Hero and skin goods the player owns go last. The
/// hero list grows one cell a frame; its routine stops when another tab is chosen, the hero tab is
/// chosen again or the screen goes. Cells are matched to their goods by goods id. No flow builds the
/// screen (the footer's shop tab puts the newer shop into the home screen's shop slot); it works on
/// whatever the mall manager's lists hold. Main thread only.
/// </summary>
public class MallModeUI : Component, ICloseCallbackScreen, IMallBoughtRefresh, IBackButtonScreen
{
    /// <summary>
    /// Template paths for the screen and its four kinds of cell. The detail windows are not listed,
    /// because Window builds their paths from class names.
    /// </summary>
    public const string RES_PATH = MallArt.FOLDER + "Panel_MallMode";
    public const string BOX_CELL = MallArt.FOLDER + "PanelMallBoxItem";
    public const string HERO_CELL = MallArt.FOLDER + "PanelMallHeroItem";
    public const string SKIN_CELL = MallArt.FOLDER + "PanelMallSkinItem";
    public const string GROCERIES_CELL = MallArt.FOLDER + "PanelMallGroceriesItem";
    /// <summary>
    /// Value that oldHeroId starts with and returns to whenever the hero tab is entered.
    /// </summary>
    public const string FIRST_HERO = "1002";

    // Bound by the template.
    public GameObject scrollBoxItem, scrollHeroItem, scrollSkinItem, scrollGroceriesItem;
    public GameObject scrollBox, scrollHero, scrollSkin, scrollGroceries;
    public GameObject infoBox, infoHero, infoSkin, infoGroceries;

    // The detail windows are templates of their own, opened into their places when the screen is made.
    [NotFromTemplate("opened from its own template")]
    public MallBoxInformation panelMallBoxInfomation;
    [NotFromTemplate("opened from its own template")]
    public MallHeroInfomation panelMallHeroInfomation;
    [NotFromTemplate("opened from its own template")]
    public MallSkinInformation panelMallSkinInfomation;
    [NotFromTemplate("opened from its own template")]
    public MallGroceriesInformation panelMallGroceriesInfomation;
    public Text textNull;
    /// <summary>
    /// Tab toggles by the index the handlers pass to Lock: 0 activity, 1 box, 2 hero, 3 skin, 4
    /// groceries. Another order in the template would lock the wrong toggle.
    /// </summary>
    public Toggle[] ArrayList;
    /// <summary>
    /// Both image arrays are recoloured together by Tint when the box, hero or skin tab is entered.
    /// </summary>
    public Image[] imgCenterList;
    public Image[] imgRightList;

    /// <summary>
    /// Green goes with the box tab, yellow with heroes and pink with skins. boxColorBj is separate:
    /// it tints the shade of the first box cell through PanelBoxItem.Style.
    /// </summary>
    public static readonly Color32 colorGreen = new(90, 200, 110, 255);
    public static readonly Color32 colorYellow = new(230, 200, 70, 255);
    public static readonly Color32 colorPink = new(235, 130, 190, 255);
    public static readonly Color32 boxColorBj = new(200, 90, 60, 255);

    /// <summary>The name colours of the first and second box cell (the red and purple name styles).</summary>
    public static readonly Color32 materRed = new(255, 110, 90, 255);
    public static readonly Color32 materPurple = new(190, 120, 255, 255);

    /// <summary>
    /// Handed by reference to FullScreen.Take in Start, so that call can change it.
    /// </summary>
    public bool isSetUI = true;
    /// <summary>
    /// Home state found by Start. Null means the current game state is another one, and Start then
    /// requests nothing.
    /// </summary>
    public HomeSystem system;

    [NotFromTemplate("the selected cell of each list")]
    public PanelBoxItem preBoxItem;
    [NotFromTemplate("the selected cell of each list")]
    public PanelHeroItem preHeroItem;
    [NotFromTemplate("the selected cell of each list")]
    public PanelSkinItem preSkinItem;
    [NotFromTemplate("the selected cell of each list")]
    public MallGroceriesItem preGroceriesItem;

    /// <summary>
    /// Goods id of the last hero opened, written by PanelHeroItem.OnHeroClick.
    /// </summary>
    public string oldHeroId = FIRST_HERO;
    /// <summary>
    /// Set when the hero tab is entered and cleared by the first cell built, so one cell selects
    /// itself during the build and later ones do not take the selection away.
    /// </summary>
    public bool isHeroClick;

    public Action CloseCb { get; set; }

    /// <summary>
    /// Handle of the hero-list routine, kept so that StopHeroList can end it when the cells are
    /// removed or the screen is destroyed.
    /// </summary>
    private Coroutine __heroList;

    private static MallManager Mall => MallManager.Single;

    internal static string Text(int id) => CommMethod.GetStrLanguage(id);

    /// <summary>
    /// Null while there is no game root or player; the ownership checks then treat heroes and skins
    /// as not owned.
    /// </summary>
    internal static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>
    /// The windows are opened ahead of any list, since cells write labels and models into them
    /// while being filled. They stay hidden until a tab shows its own.
    /// </summary>
    public override void Awake()
    {
        panelMallBoxInfomation = Window<MallBoxInformation>(infoBox);
        panelMallHeroInfomation = Window<MallHeroInfomation>(infoHero);
        panelMallSkinInfomation = Window<MallSkinInformation>(infoSkin);
        panelMallGroceriesInfomation = Window<MallGroceriesInformation>(infoGroceries);
        foreach (var window in new Component[] { panelMallBoxInfomation, panelMallHeroInfomation, panelMallSkinInfomation, panelMallGroceriesInfomation })
            window?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The template name is the class name, so renaming a window class means renaming its template
    /// too. A place missing from the screen's template gives null, which the window's users check
    /// for.
    /// </summary>
    private static T Window<T>(GameObject place) where T : Component =>
        place == null ? null : UIScreens.Open<T>(MallArt.FOLDER + typeof(T).Name, place.Transform);

    /// <summary>
    /// Outside the home state the method ends before the screen is taken over, the event subscribed
    /// or the lists requested.
    /// </summary>
    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        if (system == null)
            return;
        FullScreen.Take(this, ref isSetUI);
        // Subscribed before the request goes out, so an answer raised from within the request
        // itself is not missed.
        Mall.MallQuestList_Event += Single_MallQuestList_Event;
        Mall.Request_MallInfoList();
    }

    public void Single_MallQuestList_Event()
    {
        // Detaches itself first, because one answer is enough: a later list event would otherwise
        // throw the player back to the box tab.
        Mall.MallQuestList_Event -= Single_MallQuestList_Event;
        // The answer can arrive after the screen is gone, and its objects must not be touched
        // then.
        if (IsDestroyed)
            return;
        // The toggle is set silently because the tab handler is called directly below; a notifying
        // change would build the box list twice.
        if (ArrayList != null && ArrayList.Length > 1 && ArrayList[1] != null)
            ArrayList[1].SetIsOnWithoutNotify(true);
        OnValueCheanged_Box(true);
    }

    /// <summary>
    /// The chosen tab's toggle becomes unclickable and is freed when its handler receives false. An
    /// index past the array or an empty slot is passed over.
    /// </summary>
    private void Lock(int tab, bool check)
    {
        if (ArrayList != null && tab < ArrayList.Length && ArrayList[tab] != null)
            ArrayList[tab].interactable = !check;
    }

    /// <summary>
    /// The routine is stopped first, or it would go on adding cells under the emptied hero parent.
    /// Selections are dropped so that the first click in the next list is not compared with an old
    /// cell. The manager's cell lists are left to the tab builders, which clear them before adding.
    /// </summary>
    private void RemoveCells()
    {
        StopHeroList();
        foreach (var parent in new[] { scrollBoxItem, scrollHeroItem, scrollSkinItem, scrollGroceriesItem })
            HomeCommMethod.DestroyInObj(parent, false);
        preBoxItem = null;
        preHeroItem = null;
        preSkinItem = null;
        preGroceriesItem = null;
    }

    /// <summary>
    /// The null check lets this run with no hero list under way, as it does on most tab changes.
    /// </summary>
    private void StopHeroList()
    {
        if (__heroList != null)
            StopCoroutine(__heroList);
        __heroList = null;
    }

    /// <summary>
    /// Null leaves the colours alone. Missing arrays and empty slots are skipped, so a template may
    /// bind only part of the images.
    /// </summary>
    private void Tint(Color32? color)
    {
        if (color is not Color32 c)
            return;
        foreach (var list in new[] { imgCenterList, imgRightList })
        {
            if (list == null)
                continue;
            foreach (var image in list)
            {
                if (image != null)
                    image.color = c;
            }
        }
    }

    private static void Show(Component c, bool on) => c?.GameObject.SetActive(on);

    // The visibility of each tab, empty or with goods: the empty note, the four windows and the four lists (null leaves one as it is).
    private void Apply(bool empty, bool? box, bool? hero, bool? skin, bool? groceries, bool? listBox, bool? listHero, bool? listSkin, bool? listGroceries)
    {
        // The empty note follows its flag alone, whatever the other arguments say. Apply(true,
        // false, false, false, false, null, null, null, null) shows the note, hides the four
        // windows and leaves the four lists untouched.
        textNull?.GameObject.SetActive(empty);
        if (box.HasValue) Show(panelMallBoxInfomation, box.Value);
        if (hero.HasValue) Show(panelMallHeroInfomation, hero.Value);
        if (skin.HasValue) Show(panelMallSkinInfomation, skin.Value);
        if (groceries.HasValue) Show(panelMallGroceriesInfomation, groceries.Value);
        if (listBox.HasValue) scrollBox?.SetActive(listBox.Value);
        if (listHero.HasValue) scrollHero?.SetActive(listHero.Value);
        if (listSkin.HasValue) scrollSkin?.SetActive(listSkin.Value);
        if (listGroceries.HasValue) scrollGroceries?.SetActive(listGroceries.Value);
    }

    /// <summary>
    /// Two steps lead to a row: the id is parsed to a number, and indexMap gives that number's
    /// position in configs. "1001" becomes 1001, then a position i, then configs[i]. Text that is
    /// no number, a missing table or an unknown id gives null.
    /// </summary>
    internal static MallTable.Config Row(string goodsId) =>
        int.TryParse(goodsId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && GameTableManager.Get<MallTable>() is { } t && t.indexMap.TryGetValue(id, out int i)
            ? t.configs[i] : null;

    /// <summary>
    /// Splits the goods' open result into a kind and an id. The tab builders compare the kind with
    /// the one they draw, so a goods of another kind gets no cell.
    /// </summary>
    internal static (string Kind, string Id) Result(GoodsInfo goods) => MallRules.OpenResult(Row(goods?.id)?.openResult);

    // ---- tabs ----

    public void OnValueCheanged_Activity(bool Check)
    {
        // Runs for true and false alike, so the toggle being left becomes clickable again. The
        // work after the check is for the tab being entered.
        Lock(0, Check);
        if (!Check)
            return;
        PlatformLog.Info("活动");
        RemoveCells();
        // No cells are built on this tab: its list decides the empty note, and the goods ids are
        // logged.
        bool empty = Mall.ActivityList.Count == 0;
        Apply(empty, false, false, false, null, false, false, false, null);
        foreach (var goods in Mall.ActivityList)
            PlatformLog.Info("item id :  " + goods.id);
    }

    public void OnValueCheanged_Box(bool Check)
    {
        Lock(1, Check);
        if (!Check)
            return;
        Tint(colorGreen);
        RemoveCells();
        // PanelBoxItem.OnBoxClick walks this list to set the frames, so cells of an earlier build
        // have to be out before new ones go in.
        Mall.objList.Clear();
        if (Mall.BoxList.Count == 0)
        {
            Apply(true, false, false, false, false, false, false, false, false);
            return;
        }
        Apply(false, true, false, false, false, true, false, false, false);
        foreach (var goods in Mall.BoxList)
        {
            var (kind, id) = Result(goods);
            // Skipped goods take no place in objList, so a cell's position there can be lower than
            // its goods' position in BoxList. Styling and selection below count cells, not goods.
            if (kind != "item")
                continue;
            var cell = UIScreens.Open<PanelBoxItem>(BOX_CELL, scrollBoxItem?.Transform);
            // A template that cannot be opened ends the whole build, before styling and selection.
            if (cell == null)
                return;
            Mall.objList.Add(cell);
            // The id from the open result picks the item row for name, picture and model, whereas
            // the cell finds its prices by goods id. An id that does not parse passes a null row.
            cell.Fill(this, goods, BalanceRows.TryId(id, out int itemId) ? PackManager.SinglePack.GetItemPropertyModel(itemId) : null);
            preBoxItem = cell;
        }
        // Styling waits until the loop is done because it goes by position. The index of the cell
        // clicked at the end is Math.Min(1, count - 1): 0 for one cell, 1 for two or more.
        var cells = Mall.objList.OfType<PanelBoxItem>().ToList();
        // The tab is laid out for two boxes: the first in the rare style, the second in the purple one.
        if (cells.Count > 0)
            cells[0].Style(1, materRed, true);
        if (cells.Count > 1)
            cells[1].Style(0, materPurple, false);
        // The second box is the one shown first; a single box is shown itself.
        if (cells.Count > 0)
            cells[Math.Min(1, cells.Count - 1)].OnBoxClick();
    }

    public void OnValueCheanged_Hero(bool Check)
    {
        Lock(2, Check);
        if (!Check)
            return;
        Tint(colorYellow);
        isHeroClick = true;
        oldHeroId = FIRST_HERO;
        // Has to come before StartCoroutine, since it stops the routine that __heroList refers to;
        // the other way round it would end the new build.
        RemoveCells();
        __heroList = StartCoroutine(ShowHeroList());
    }

    /// <summary>Builds the hero list one cell a frame, owned heroes last; the first cell is selected as soon as it exists.</summary>
    public IEnumerator ShowHeroList()
    {
        if (Mall.HeroList.Count == 0)
        {
            // The null arguments leave the list panels as they are; their cells were already
            // removed by the tab handler.
            Apply(true, false, false, false, false, null, null, null, null);
            __heroList = null;
            yield break;
        }
        Mall.objHeroList.Clear();
        Apply(false, false, true, false, false, false, true, false, false);
        var owned = Player?.heroManager.HeroMap;
        // First pass over the goods: owned heroes are marked now because the sort that puts them
        // last runs right after.
        foreach (var goods in Mall.HeroList)
        {
            var (kind, id) = Result(goods);
            if (kind == "hero" && owned != null && owned.ContainsKey(id))
                goods.sortValue = 1;
        }
        OlderShopRules.Sort(Mall.HeroList);
        // Walks a copy, because the loop is spread over frames and the manager's list could change
        // between two of them, which would break a direct enumeration.
        foreach (var goods in Mall.HeroList.ToArray())
        {
            var (kind, id) = Result(goods);
            if (kind != "hero")
                continue;
            var cell = UIScreens.Open<PanelHeroItem>(HERO_CELL, scrollHeroItem?.Transform);
            // Leaves the loop instead of the method, so the routine handle is still cleared at the
            // end.
            if (cell == null)
                break;
            Mall.objHeroList.Add(cell);
            // Looked up again for each cell, since frames have passed since the first pass and a
            // hero may have been gained meanwhile.
            bool isOwned = owned != null && owned.ContainsKey(id);
            cell.Fill(this, goods, id, BalanceRows.TryId(id, out int heroId) ? BalanceRows.Role(heroId) : null, isOwned);
            if (isOwned)
                goods.sortValue = 1;
            // When the first cell is built the list holds that cell alone, so index 0 is the one
            // just added. The cast is needed because the manager's list is not typed to hero
            // cells.
            if (isHeroClick)
            {
                isHeroClick = false;
                ((PanelHeroItem)Mall.objHeroList[0]).OnHeroClick();
            }
            // If another tab is chosen during this pause, StopHeroList ends the routine here and
            // the remaining cells are not built.
            yield return null;
        }
        __heroList = null;
    }

    public void OnValueCheanged_Skin(bool Check)
    {
        Lock(3, Check);
        if (!Check)
            return;
        PlatformLog.Info("皮肤");
        Tint(colorPink);
        RemoveCells();
        if (Mall.SkinList.Count == 0)
        {
            Apply(true, false, false, false, false, null, null, null, null);
            return;
        }
        Apply(false, false, false, true, false, false, false, true, false);
        Mall.objSkinList.Clear();
        var owned = Player?.heroManager.HeroSkinMap;
        // Owned skins are marked with 2, where heroes use 1, before the list is sorted;
        // PanelSkinItem.Init sets the same 2 again.
        foreach (var goods in Mall.SkinList)
        {
            var (kind, id) = Result(goods);
            if (kind == "skin" && owned != null && owned.ContainsKey(id))
                goods.sortValue = 2;
        }
        OlderShopRules.Sort(Mall.SkinList);
        // The list can be walked directly, unlike the hero list: this loop does not pause between
        // cells, and Init changes fields of the goods, not the list.
        foreach (var goods in Mall.SkinList)
        {
            var (kind, id) = Result(goods);
            if (kind != "skin")
                continue;
            var cell = UIScreens.Open<PanelSkinItem>(SKIN_CELL, scrollSkinItem?.Transform);
            if (cell == null)
                return;
            Mall.objSkinList.Add(cell);
            // Set before Init, which writes discount labels through mallUI. The other cell types
            // receive the screen as an argument of Fill.
            cell.mallUI = this;
            cell.Init(goods, Row(goods.id));
        }
        // The selection is recorded by the click itself, so a single cell fills the window too.
        if (Mall.objSkinList.Count > 0)
            ((PanelSkinItem)Mall.objSkinList[0]).OnSkinClick();
    }

    public void OnValueCheanged_Groceries(bool Check)
    {
        Lock(4, Check);
        if (!Check)
            return;
        PlatformLog.Info("杂货");
        RemoveCells();
        if (Mall.GroceriesList.Count == 0)
        {
            Apply(true, false, false, false, null, null, null, null, null);
            return;
        }
        Apply(false, false, false, false, true, false, false, false, true);
        Mall.objGroceriesList.Clear();
        foreach (var goods in Mall.GroceriesList)
        {
            // Groceries and boxes share the kind "item"; the manager's list a goods stands in
            // decides which of the two cells it gets.
            var (kind, id) = Result(goods);
            if (kind != "item")
                continue;
            var cell = UIScreens.Open<MallGroceriesItem>(GROCERIES_CELL, scrollGroceriesItem?.Transform);
            if (cell == null)
                return;
            Mall.objGroceriesList.Add(cell);
            cell.Fill(this, goods, BalanceRows.TryId(id, out int itemId) ? PackManager.SinglePack.GetItemPropertyModel(itemId) : null);
        }
        // Counts as a first selection, because RemoveCells cleared preGroceriesItem; otherwise a
        // goods with the same id would be taken for a repeat and the window not filled.
        if (Mall.objGroceriesList.Count > 0)
            ((MallGroceriesItem)Mall.objGroceriesList[0]).OnGroceriesClick();
    }

    // ---- prices ----

    public void getCurrency(PanelBoxItem boxItem, int itemId, bool isSale)
    {
        // The number is the goods id already parsed by the cell; Row takes text, so it is written
        // back with culture-independent digits.
        foreach (var p in MallRules.Prices(Row(itemId.ToString(CultureInfo.InvariantCulture))?.consumeDatas))
        {
            switch (p.Currency)
            {
                // Gold and keys share the left label and icon, so if a row lists both, the later
                // entry is what shows. Only the key price is stored on the cell.
                case MallRules.GOLD:
                    SetText(boxItem.textLeftCount, p.Price);
                    MallCells.Icon(boxItem.imgChangeleftIcon, "Icon_gold");
                    break;
                case MallRules.SEEK_KEY:
                    SetText(boxItem.textLeftCount, p.Price);
                    boxItem.boxkey = p.Price;
                    MallCells.Icon(boxItem.imgChangeleftIcon, "Icon_MagicKey");
                    break;
                case MallRules.DIAMOND:
                    // Three cases: not on sale hides the sale block and shows Price; on sale
                    // without a discounted entry shows the block with the same number; a
                    // discounted entry adds the rate label and splits the numbers, Price to
                    // textRightCount and Paid to textBuySaleCount.
                    if (!isSale)
                    {
                        boxItem.objCostGem?.SetActive(false);
                        SetText(boxItem.textBuySaleCount, p.Price);
                    }
                    else if (!p.Discounted)
                    {
                        boxItem.objCostGem?.SetActive(true);
                        SetText(boxItem.textBuySaleCount, p.Price);
                    }
                    else
                    {
                        boxItem.objCostGem?.SetActive(true);
                        boxItem.GetBoxSaleCount(p.Rate);
                        SetText(boxItem.textRightCount, p.Price);
                        SetText(boxItem.textBuySaleCount, p.Paid);
                    }
                    // Reached by all three cases, so GetBtnInformation has its diamond amount
                    // whether or not the box is on sale.
                    boxItem.boxGem = p.Price;
                    MallCells.Icon(boxItem.imgChangeRightIcon, "Icon_diamond");
                    break;
            }
        }
    }

    public void getHeroCurrency(PanelHeroItem heroItem, int itemId, bool isSale)
    {
        // The roles are the reverse of a box: here gold carries the sale display, with the same
        // three cases, and diamonds are a plain price on the left.
        foreach (var p in MallRules.Prices(Row(itemId.ToString(CultureInfo.InvariantCulture))?.consumeDatas))
        {
            switch (p.Currency)
            {
                case MallRules.GOLD:
                    if (!isSale)
                    {
                        heroItem.objCostGold?.SetActive(false);
                        SetText(heroItem.textHeroRightCount, p.Price);
                    }
                    else if (!p.Discounted)
                    {
                        heroItem.objCostGold?.SetActive(true);
                        SetText(heroItem.textHeroRightCount, p.Price);
                    }
                    else
                    {
                        heroItem.objCostGold?.SetActive(true);
                        heroItem.GetHeroSaleCount(p.Rate);
                        SetText(heroItem.textRightGoldCount, p.Price);
                        SetText(heroItem.textHeroRightCount, p.Paid);
                        MallCells.Icon(heroItem.imgChangeRightGoldIcon, "Icon_gold");
                    }
                    // heroGold and heroGem are what GetBtnHeroInformation compares with the
                    // player's holdings.
                    heroItem.heroGold = p.Price;
                    MallCells.Icon(heroItem.imgChangeRightIcon, "Icon_gold");
                    break;
                case MallRules.DIAMOND:
                    SetText(heroItem.textHeroLeftCount, p.Price);
                    heroItem.heroGem = p.Price;
                    MallCells.Icon(heroItem.imgChangeLeftIcon, "Icon_diamond");
                    break;
            }
        }
    }

    public void getGroceriesCurrency(MallGroceriesItem groceriesItem, int itemId, bool isSale)
    {
        foreach (var p in MallRules.Prices(Row(itemId.ToString(CultureInfo.InvariantCulture))?.consumeDatas))
        {
            // Groceries are priced in diamonds on this screen; entries in another currency are
            // passed over.
            if (p.Currency != MallRules.DIAMOND)
                continue;
            if (isSale)
                groceriesItem.objCostSale?.SetActive(true);
            // The sale flag alone opens the sale block above; the rate label and the second number
            // also need a discounted entry. Otherwise Price goes to the normal label.
            if (isSale && p.Discounted)
            {
                groceriesItem.GetGroceriesSaleCount(p.Rate);
                SetText(groceriesItem.textSaleRightGemCount, p.Price);
                SetText(groceriesItem.textRightGemCount, p.Paid);
                MallCells.Icon(groceriesItem.imgChangeRightSaleIcon, "Icon_diamond");
            }
            else
            {
                SetText(groceriesItem.textRightGemCount, p.Price);
            }
            groceriesItem.groceriesCount = p.Price;
            MallCells.Icon(groceriesItem.imgChangeIcon, "Icon_diamond");
        }
    }

    /// <summary>
    /// A label the template does not bind is skipped. Invariant formatting keeps the digits the
    /// same under every system culture.
    /// </summary>
    internal static void SetText(Text text, int value)
    {
        if (text != null)
            text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- after a purchase ----

    public void HeroBought(string heroId) => OnValueCheanged_Hero(true);

    /// <summary>
    /// Rebuilds the tab from scratch, as HeroBought does for its own, without using the id. The new
    /// build reads ownership again, which marks the bought goods, moves it to the end and selects
    /// the first cell.
    /// </summary>
    public void SkinBought(string skinId) => OnValueCheanged_Skin(true);

    // ---- closing ----

    public void OnBackButton() => OnBackClick();

    public void OnBackClick()
    {
        // Taken and cleared before it runs, so a callback that closes the screen again finds
        // nothing to run a second time.
        var callbacks = CloseCb;
        CloseCb = null;
        callbacks?.Invoke();
        Player?.itemManager?.setItemPromptDate();
        // The screen is given back last, after the callbacks and the item prompt date have been
        // dealt with.
        FullScreen.GiveBack(this);
    }

    public override void OnDestroy()
    {
        StopHeroList();
        // Needed when the screen goes before the list answer came, as the manager would otherwise
        // keep a reference to it and call it. If the handler has already detached itself, removing
        // it again does nothing.
        Mall.MallQuestList_Event -= Single_MallQuestList_Event;
    }
}

/// <summary>What the older shop's cells and detail windows draw alike: currency icons, models and the unlock texts.</summary>
internal static class MallCells
{
    /// <summary>
    /// An unknown icon name keeps the sprite already shown instead of blanking the image.
    /// </summary>
    public static void Icon(Image image, string name)
    {
        if (image == null)
            return;
        var sprite = HomeCommMethod.GetCurrencyIconSprite(name);
        if (sprite != null)
            image.sprite = sprite;
    }

    public static void Picture(Image image, string path) => MallArt.Show(image, MallArt.Picture(path));

    /// <summary>Replaces the model under a parent with the sprite model at <paramref name="exterior"/>; false (logged) without one.</summary>
    public static bool Model(GameObject parent, string exterior, bool unitScale)
    {
        if (parent == null)
            return false;
        // The old model goes before the new one is looked up, so a failed load leaves the parent
        // empty and not with the model of the goods shown before.
        HomeCommMethod.DestroyInObj(parent, false);
        // An empty path and "-1" both stand for no model and skip the load; they end in the same
        // logged false as a failed one.
        ClipSet data = string.IsNullOrEmpty(exterior) || exterior == "-1" ? null : ClipSetLibrary.Of(parent.World).Load(exterior);
        // At least one clip is required, because the first one is started by name below.
        if (data == null || data.Clips.Count == 0)
        {
            PlatformLog.Info(exterior + "资源加载失败");
            return false;
        }
        var obj = new GameObject("Model", parent.World);
        obj.Transform.SetParent(parent.Transform, false);
        if (unitScale)
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
        var rect = RectTransform.Of(obj);
        // Both anchors at (0.5, 0.5) tie the model to the centre of its parent, whatever the
        // parent's size.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        var model = obj.AddComponent<ClipImage>();
        model.Show(data);
        model.State.SetAnimation(data.Clips[0].Name, true);
        return true;
    }

    /// <summary>Writes the unlock-path text of <paramref name="getPath"/>; false, the text left as it is, for a value without one.</summary>
    public static bool Unlock(Text text, int getPath)
    {
        // A path without a text gives null, which fails the int pattern, so id is only used when
        // there is a text to write.
        if (OlderShopRules.UnlockText(getPath) is not int id || text == null)
            return false;
        text.text = MallModeUI.Text(id);
        return true;
    }

    /// <summary>The goods' flag labels: the last set flag of hot, new, on sale and limited time shows, with the pointer.</summary>
    public static void Flags(GoodsInfo goods, GameObject imgArrow, GameObject imgHot, GameObject imgNewBox, Text textSale, GameObject textTime)
    {
        // At most one label shows. A goods that is both hot and on sale gives 2, so only textSale
        // and the pointer appear; no flag, or no goods, gives a negative number and hides all
        // five.
        int shown = goods == null ? -1 : MallRules.FlagShown(goods.isHot, goods.isNew, goods.isOnSale, goods.isLimitTime);
        imgArrow?.SetActive(shown >= 0);
        imgHot?.SetActive(shown == 0);
        imgNewBox?.SetActive(shown == 1);
        textSale?.GameObject.SetActive(shown == 2);
        textTime?.SetActive(shown == 3);
    }

    /// <summary>
    /// Writes the same text to the cell and its window. A rate that yields no label leaves both as
    /// they were, and either target may be missing.
    /// </summary>
    public static void Label(Text cell, Text window, string rate)
    {
        string label = MallRules.DiscountLabel(rate, MallModeUI.Text);
        if (label == null)
            return;
        if (cell != null)
            cell.text = label;
        if (window != null)
            window.text = label;
    }

    /// <summary>Opens the purchase popup for a detail window's goods when its row's condition allows it.</summary>
    public static MallCurrency OpenPopup(string goodId, GoodsInfo goods, Sprite icon, string name, bool passGoods, Action<MallCurrency, int, bool> fill)
    {
        // A null result means no popup was opened, and the caller has to allow for it. An id that
        // does not parse ends silently, while a failed purchase condition shows its reason in a
        // message box.
        if (!BalanceRows.TryId(goodId, out int id))
            return null;
        if (!HomeCommMethod.CheckBuyMall(id, out string why))
        {
            MessageBox.Instance().ShowMsgBox(why);
            return null;
        }
        var popup = MallCurrency.Open(CommStaticVariable.PopUp_FourthHierarchy);
        if (popup == null)
            return null;
        popup.goodId = goodId;
        // The popup's goodsInfo is set only on request; its flags below are taken from the goods
        // either way.
        if (passGoods)
            popup.goodsInfo = goods;
        popup.SetGoods(icon, name);
        popup.SetActivityData(goods?.isHot == true, goods?.isNew == true, goods?.isOnSale == true, goods?.isLimitTime == true);
        // The caller's own step for the popup runs last, when goods id, icon, name and flags are
        // in place. It receives the parsed id and the sale flag, false when there is no goods
        // record.
        fill(popup, id, goods?.isOnSale == true);
        return popup;
    }
}
