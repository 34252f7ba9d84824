/*
 * Shows the shop's goods and carries a press on a cell through to a purchase and its rewards.
 * Awake subscribes to the shop manager, then Start asks for the shop state, and a good answer
 * rebuilds the three sections and recomputes the strip. A press is judged by ShopRules against the
 * player's balance and becomes a notice, a confirmation window, a request or a store order.
 * Purchase answers return as events and find their cells by goods id, so the two dictionaries must
 * match the cells on display. Widths and tab positions come from one ShopStrip, which must be
 * updated before either is used.
 */
using System.Numerics;
using com.tavrin.message.mall;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Shop;
using Table;

namespace Home;

/// <summary>
/// The live shop: one sideways strip of three sections (special offers, the refreshing selection,
/// resources: boxes, diamond and gold packs) reached by three tabs. It asks the game server for the
/// goods, builds a cell per goods, checks the balance before a purchase, opens a confirmation where
/// the goods call for one and sends the purchase through the shop's manager; real-money packs go to
/// the store relay. After a purchase it waits for the next player update and shows the rewards. A
/// full screen on UI layer 1 for as long as the lobby lasts. Main thread only.
/// </summary>
public class MallModeUINew : Component, IBackButtonScreen
{
    public const string NAME = "Panel_MallNew";
    public const string RES_PATH = MallArt.FOLDER + NAME;
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;

    /// <summary>The colours of the selected and the other tab captions.</summary>
    public static readonly Color32 CaptionSelected = new(90, 220, 90);
    public static readonly Color32 CaptionOther = Color32.White;

    /// <summary>The kind of a pressed cell.</summary>
    public enum ItemType
    {
        HERO_ITEM_SKILL = 0,
        CURRENCY = 1,
        BOX = 2,
        ACTIVITY = 3,
    }

    // Bound by the template.
    public Button btn_Tehui;
    public Button btn_Jingxuan;
    public Button btn_Resource;
    public Text txt_Tehui;
    public Text txt_Jingxuan;
    public Text txt_Resource;
    public ScrollRect scroll_All;
    public GameObject obj_All;
    public GameObject obj_Tehui;
    public GameObject obj_Jingxuan;
    public GameObject obj_ResourceBox;
    public GameObject obj_ResourceProp;
    public GameObject obj_ResourceProp1;

    /// <summary>Set by an opener (the head bar's gold and diamond buttons): every shop state shows the resources.</summary>
    public bool isResource;

    /// <summary>
    /// Stays null until Start, and also when the current game state is not a HomeSystem; readers
    /// therefore use a null check or a fallback.
    /// </summary>
    public HomeSystem system { get; private set; }

    /// <summary>
    /// The caption highlighted now, kept so that SelectTab can put it back to the small size and
    /// plain colour before highlighting another.
    /// </summary>
    private Text __nowText;
    private readonly int __minSize = ShopRules.CAPTION_SMALL;
    private readonly int __bigSize = ShopRules.CAPTION_BIG;
    private ShopActivityMessage __shopActivityMessage;
    private ShopRefreshMessage __shopRefreshMessage;
    private ShopResourceMessage __shopResourceMessage;
    /// <summary>
    /// Null while no selection cell has handed over a text; Update then does not advance the
    /// countdown at all.
    /// </summary>
    private Text __txtRefreshTime;
    private readonly RefreshCountdown __refresh = new();
    private readonly ShopStrip __strip = new();
    private MallReconfirmUIWindow __mallReconfirmUIWindow;
    private MallReconfirmHeroUIWindow __mallReconfirmHeroUIWindow;
    private GameObject __ObjNowCommodity;
    private ItemType __nowType;
    private bool isSetUI = true;
    private bool __listening;
    /// <summary>
    /// True exactly while OnPlayerUpdated is subscribed, which keeps several purchases from
    /// subscribing it more than once.
    /// </summary>
    private bool __waitingReward;
    private ShopTab __tab;

    // The cells by goods id, so a reply acts on the goods its request named.
    private readonly Dictionary<string, GameObject> __offerCells = new(StringComparer.Ordinal);
    /// <summary>
    /// Typed as Component because the selection mixes two cell classes; OnPurchase tests which one
    /// it has before marking it sold out.
    /// </summary>
    private readonly Dictionary<string, Component> __refreshCells = new(StringComparer.Ordinal);

    /// <summary>
    /// Read straight from the strip, so the value changes as soon as the strip is rebuilt or loses
    /// an offer.
    /// </summary>
    public float __wide1 => __strip.wide1;

    public float __wide2 => __strip.wide2;

    public ShopStrip strip => __strip;

    public ShopTab tab => __tab;

    public GameObject lastPressed => __ObjNowCommodity;

    public ItemType lastPressedType => __nowType;

    public MallReconfirmUIWindow plainWindow => __mallReconfirmUIWindow;

    public MallReconfirmHeroUIWindow heroWindow => __mallReconfirmHeroUIWindow;

    public RefreshCountdown refresh => __refresh;

    /// <summary>
    /// The sense is inverted: true means the manager reports no pending purchase of this kind. The
    /// three properties below read the same way.
    /// </summary>
    public bool __isActivity => !Shop.IsPending(ShopPurchase.Activity);

    public bool __isRefresh => !Shop.IsPending(ShopPurchase.Refresh);

    public bool __isResource => !Shop.IsPending(ShopPurchase.Resource);

    public bool __isAD => !Shop.IsPending(ShopPurchase.Advert);

    private static ShopGoodsManager Shop => ShopGoodsManager.Single;

    /// <summary>
    /// Looked up afresh on each use and null without a game root; the press handlers then count the
    /// balance as zero.
    /// </summary>
    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>The special offer's row of a goods id; null (logged by the builders) for an id without one.</summary>
    public static ShopActivityTable.Config OfferRow(string goodsId) => Row<ShopActivityTable, ShopActivityTable.Config>(goodsId);

    public static ShopResourceTable.Config PackRow(string goodsId) => Row<ShopResourceTable, ShopResourceTable.Config>(goodsId);

    /// <summary>
    /// Goes from id text to number, from number to position, and from position to row: if "12"
    /// reads as 12 and indexMap holds 3 for 12, the result is configs[3]. A missing table, an
    /// unreadable id or an id without an entry gives null, so callers have to check.
    /// </summary>
    private static TConfig Row<T, TConfig>(string goodsId) where T : IdTable<T, TConfig>, new() where TConfig : class, new()
    {
        var table = GameTableManager.Get<T>();
        return table != null && BalanceRows.TryId(goodsId, out int id) && table.indexMap.TryGetValue(id, out int row) ? table.configs[row] : null;
    }

    /// <summary>
    /// The shop over the home screen, unless one is open already: kept as the home screen's
    /// <c>panelStore</c>, with <paramref name="resources"/> showing the resource section (the head bar's
    /// gold and diamond buttons).
    /// </summary>
    public static MallModeUINew Open(HomeSystem system, bool resources)
    {
        var main = system?.mainPannel;
        // The reference can outlast the panel, so IsDestroyed is checked as well as null. A shop
        // that is already open is returned as it stands, without applying the resources argument.
        if (main?.panelStore != null && !main.panelStore.IsDestroyed)
            return main.panelStore.GetComponent<MallModeUINew>();
        var shop = LobbyScreens.Shop.Open();
        if (shop == null)
            return null;
        // The flag is read when a shop state arrives, so it has to be set before the answer to the
        // opening request is handled.
        shop.isResource = resources;
        if (main != null)
            main.panelStore = shop.GameObject;
        return shop;
    }

    public override void Awake()
    {
        // Subscribed here, ahead of the request made in Start, so that the answer finds its
        // handler in place.
        Shop.MallInfo_Event += OnMallInfoResponse;
        Shop.Purchase_Event += OnPurchase;
        __listening = true;
    }

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        TakeDisplay();
        MallInfoRequest();
        // Highlights a caption at once, before any goods are known.
        OnClickTehui();
    }

    public override void OnDestroy()
    {
        // The manager is shared and can outlast this screen, so handlers left on it would still be
        // called for a destroyed component. The flag limits the removal to a screen whose Awake
        // has subscribed.
        if (__listening)
        {
            Shop.MallInfo_Event -= OnMallInfoResponse;
            Shop.Purchase_Event -= OnPurchase;
        }
        __listening = false;
        // Closing the shop before the player update arrives drops the wait, and this screen then
        // shows no rewards for that purchase.
        if (__waitingReward)
            LogicSystem.Single.UpdateGamePlayer_Event -= OnPlayerUpdated;
        __waitingReward = false;
        CloseWindows();
    }

    // The one place the shop takes the display from the home screen.
    private void TakeDisplay() => FullScreen.Take(this, ref isSetUI);

    public void MallInfoRequest() => Shop.Request_MallInfo();

    // ---- the shop state ----

    private void OnMallInfoResponse(int state, MallInfoResponse msg)
    {
        if (IsDestroyed)
            return;
        // A refusal leaves the cells and messages of the last good answer in place; only the
        // countdown is told about it.
        if (state != 0 || msg == null)
        {
            __refresh.Refused();
            MallArt.Notice(state);
            return;
        }
        // Absent parts become empty messages, so the builders below can read their goods lists
        // without testing the message itself.
        __shopActivityMessage = msg.shopActivity ?? new ShopActivityMessage();
        if (msg.shopRefresh == null)
            PlatformLog.Info("shop: the shop state has no refreshing selection; it is shown empty");
        __shopRefreshMessage = msg.shopRefresh ?? new ShopRefreshMessage();
        __shopResourceMessage = msg.shopResource ?? new ShopResourceMessage();
        BuildOffers();
        BuildSelection();
        BuildPacks();
        // Has to follow the three builders, because it uses the counts they leave behind and the
        // measured width of the selection.
        ApplyWidths();
        // Comes last because the slide's target is computed from the widths just applied.
        if (isResource)
            OnClickResource();
    }

    /// <summary>
    /// Tallies from the latest build, used by ApplyWidths. RemoveOffer does not lower them: it
    /// shortens the strip directly, and the next shop state counts again from zero.
    /// </summary>
    private int __offerCount, __boxCount, __diamondCount, __goldCount;

    private void BuildOffers()
    {
        MallArt.Clear(obj_Tehui);
        MallArt.Clear(obj_ResourceBox);
        __offerCells.Clear();
        __offerCount = __boxCount = 0;
        List<ShopActivityMsgInfo> ordered = ShopRules.OrderOffers(__shopActivityMessage.goodsInfos, OfferRow);
        // The ordered list replaces the one in the message, so the stored message and the cells
        // keep the same order.
        __shopActivityMessage.goodsInfos = ordered;
        foreach (var goods in ordered)
        {
            // Only a log entry: the goods still gets its cell below, and a press on it is judged
            // by ShopRules.PressOffer.
            if (!ShopRules.OfferParses(OfferRow(goods.goodsId)))
                PlatformLog.Info("shop: special offer " + goods.goodsId + " has a price or reward that does not read; it cannot be bought");
            // Boxes arrive in the same message as the special offers but belong to the resource
            // section. With three goods of which one is a box, __offerCount ends at 2 and
            // __boxCount at 1.
            if (ShopRules.IsBoxGoods(goods.goodsId))
            {
                var box = MallArt.Cell<MallBoxUIItem>(MallBoxUIItem.NAME, obj_ResourceBox);
                box?.InitResource(goods, this, false);
                __boxCount++;
                // Boxes share this dictionary with the special offers, since both are bought as
                // Activity goods; RemoveOffer later tells them apart by their component.
                if (box != null)
                    __offerCells[goods.goodsId] = box.GameObject;
            }
            else
            {
                var cell = MallArt.Cell<MallActivityUIItem>(MallActivityUIItem.NAME, obj_Tehui);
                cell?.InitActivity(goods, this);
                __offerCount++;
                if (cell != null)
                    __offerCells[goods.goodsId] = cell.GameObject;
            }
        }
    }

    private void BuildSelection()
    {
        MallArt.Clear(obj_Jingxuan);
        __refreshCells.Clear();
        // The old text belongs to a cell that was just cleared. It stays null unless a new cell
        // calls TakeRefreshText during the loop.
        __txtRefreshTime = null;
        var goodsList = __shopRefreshMessage.goodsInfos ?? new List<ShopRefreshMsgInfo>();
        // The countdown takes the new time before the cells are built, so the text written at the
        // end of this method already shows it.
        __refresh.Answered(__shopRefreshMessage.refreshTime, goodsList.Count > 0);
        for (int i = 0; i < goodsList.Count; i++)
        {
            var goods = goodsList[i];
            string kind = ShopEntry.TryParse(goods?.item, out var reward) ? reward.Kind : null;
            // An unreadable reward leaves kind null, which matches neither branch below, so the
            // goods gets no cell. A readable reward with an unreadable price is logged too but
            // still gets its cell.
            if (kind == null || !ShopEntry.TryParse(goods.price, out _))
                PlatformLog.Info("shop: selection goods " + goods?.goodsId + " has a reward or price that does not read");
            if (kind == "hero" || kind == "skillItem")
            {
                var cell = MallArt.Cell<MallHeroAndSkillUIItem>(MallHeroAndSkillUIItem.NAME, obj_Jingxuan);
                cell?.InitRefresh(goods, i, this);
                if (cell != null)
                    __refreshCells[goods.goodsId] = cell;
            }
            else if (kind == "currency" || kind == "item")
            {
                var cell = MallArt.Cell<MallCurrencyUIItem>(MallCurrencyUIItem.NAME, obj_Jingxuan);
                cell?.InitRefresh(goods, i, this, false);
                if (cell != null)
                    __refreshCells[goods.goodsId] = cell;
            }
        }
        if (__txtRefreshTime != null)
        {
            // A new countdown text is written at once, whatever the seconds showed before.
            __refresh.SecondChanged();
            __txtRefreshTime.text = __refresh.Text;
        }
    }

    /// <summary>The first selection cell hands over its countdown text.</summary>
    public void TakeRefreshText(Text text) => __txtRefreshTime = text;

    /// <summary>
    /// Sorts the packs by the currency they give into two parents, and counts each group for the
    /// strip's widths. Packs without a row, or giving something else, are logged and not counted,
    /// so they take up no width.
    /// </summary>
    private void BuildPacks()
    {
        MallArt.Clear(obj_ResourceProp);
        MallArt.Clear(obj_ResourceProp1);
        __diamondCount = __goldCount = 0;
        foreach (var goods in __shopResourceMessage.goodsInfos ?? new List<ShopResourceMsgInfo>())
        {
            var row = PackRow(goods?.goodsId);
            if (row == null)
            {
                PlatformLog.Info("shop: pack " + goods?.goodsId + " has no table row; skipped");
                continue;
            }
            ShopEntry.TryParse(row.item, out var reward);
            GameObject parent;
            if (reward.Id == ShopRules.DIAMOND)
            {
                parent = obj_ResourceProp;
                __diamondCount++;
            }
            else if (reward.Id == ShopRules.GOLD)
            {
                parent = obj_ResourceProp1;
                __goldCount++;
            }
            else
            {
                PlatformLog.Info("shop: pack " + goods.goodsId + " is neither gold nor diamonds; it has no place");
                continue;
            }
            MallArt.Cell<MallCurrencyUIItem>(MallCurrencyUIItem.NAME, parent)?.InitResource(goods, this, false);
        }
    }

    private void ApplyWidths()
    {
        // The selection goes in as a width measured from its object, while the other sections go
        // in as cell counts.
        __strip.Build(__offerCount, MallArt.WidthOf(obj_Jingxuan), __boxCount, __diamondCount, __goldCount);
        WriteWidths();
    }

    /// <summary>
    /// Separate from ApplyWidths because RemoveOffer changes the strip without a new build and only
    /// needs the results written. The selection is not written, as its width is an input to the
    /// strip.
    /// </summary>
    private void WriteWidths()
    {
        MallArt.Width(obj_Tehui, __strip.offers);
        MallArt.Width(obj_ResourceBox, __strip.boxes);
        MallArt.Width(obj_ResourceProp, __strip.diamondPacks);
        MallArt.Width(obj_ResourceProp1, __strip.goldPacks);
        MallArt.Width(obj_All, __strip.all);
    }

    // ---- tabs and scrolling ----

    public void OnClickTehui() => SelectTab(ShopTab.Offers, move: true);

    public void OnClickJingxuan() => SelectTab(ShopTab.Selection, move: true);

    public void OnClickResource() => SelectTab(ShopTab.Resources, move: true);

    /// <summary>The strip moved (drag, wheel or a tab's slide): the caption of the section shown is highlighted.</summary>
    public void OnChangeScroll(Vector2 position)
    {
        if (obj_All == null)
            return;
        // With move false only the caption changes. Starting a slide from here would pull against
        // the player's drag, and a tab's own slide would keep starting new ones.
        SelectTab(ShopRules.TabAt(RectTransform.Of(obj_All).anchoredPosition.X, __strip.wide1, __strip.wide2), move: false);
    }

    private Text Caption(ShopTab t) => t switch
    {
        ShopTab.Selection => txt_Jingxuan,
        ShopTab.Resources => txt_Resource,
        _ => txt_Tehui,
    };

    private void SelectTab(ShopTab t, bool move)
    {
        // The old caption is reset before the new one is highlighted, so selecting the same tab
        // again still ends with it highlighted.
        if (__nowText != null)
        {
            __nowText.color = CaptionOther;
            __nowText.FontSize = __minSize;
        }
        __tab = t;
        __nowText = Caption(t);
        if (__nowText != null)
        {
            __nowText.color = CaptionSelected;
            __nowText.FontSize = __bigSize;
        }
        if (!move || obj_All == null)
            return;
        // Leftover scrolling and any earlier slide are stopped first, otherwise they would compete
        // with the new slide over the same position.
        scroll_All?.StopMovement();
        var rect = RectTransform.Of(obj_All);
        World.Tweens.Kill(rect);
        // Only the X position is given a new target; Y keeps its present value.
        rect.DOAnchorPos(new Vector2(ShopRules.TabX(t, __strip.wide1, __strip.wide2), rect.anchoredPosition.Y), ShopRules.TAB_SECONDS);
    }

    // ---- the countdown ----

    public override void Update()
    {
        if (__txtRefreshTime == null || __txtRefreshTime.IsDestroyed)
            return;
        // When Tick returns true it is time for a new selection: the shop state is requested and
        // the text left alone for this frame. The answer then resets the countdown through
        // Answered or Refused.
        if (__refresh.Tick(World.Clock.DeltaTime))
        {
            MallInfoRequest();
            return;
        }
        // The text is set only when the displayed second changes, not on every frame.
        if (__refresh.SecondChanged())
            __txtRefreshTime.text = __refresh.Text;
    }

    // ---- presses ----

    public void OnClickTeHuiItem(ShopActivityMsgInfo goods, GameObject objItem, ItemType type)
    {
        if (goods == null)
            return;
        var row = OfferRow(goods.goodsId);
        var player = Player;
        ShopDecision d = ShopRules.PressOffer(goods.goodsId, row, player?.gold ?? 0, player?.diamond ?? 0);
        // Mind the sense: Refused returns true when the press may go on. On false, any notice has
        // already been shown.
        if (!Refused(d, goods.goodsId))
            return;
        // Handled before Remember, so an advert press opens no window and leaves lastPressed as it
        // was.
        if (d.Action == ShopAction.Advert)
        {
            ShopActivityADGoodsRequest(goods.goodsId);
            return;
        }
        Remember(objItem, type);
        switch (d.Action)
        {
            // The window receives this shop, whose public request methods let a confirmed purchase
            // go on from there.
            case ShopAction.Confirm:
                __mallReconfirmUIWindow = Window<MallReconfirmUIWindow>(MallReconfirmUIWindow.NAME);
                __mallReconfirmUIWindow?.InitActivity(goods, this);
                break;
            case ShopAction.HeroConfirm:
                __mallReconfirmHeroUIWindow = Window<MallReconfirmHeroUIWindow>(MallReconfirmHeroUIWindow.NAME);
                __mallReconfirmHeroUIWindow?.InitActivity(goods, this);
                break;
            case ShopAction.BuyNow:
                ShopActivityBuyGoodsRequest(goods.goodsId);
                break;
        }
    }

    public void OnClickJingXuanItem(ShopRefreshMsgInfo goods, GameObject objItem, ItemType type)
    {
        if (goods == null)
            return;
        var player = Player;
        // The goods itself is passed in because a selection's price and reward come with the
        // message, whereas offers and packs are judged by their table rows.
        ShopDecision d = ShopRules.PressRefresh(goods, player?.gold ?? 0, player?.diamond ?? 0);
        if (!Refused(d, goods.goodsId))
            return;
        Remember(objItem, type);
        if (d.Action == ShopAction.BuyNow)
        {
            ShopRefreshBuyGoodsRequest(goods.goodsId);
            return;
        }
        // Whatever action passed Refused and is not BuyNow ends up here, in the plain window,
        // heroes included.
        __mallReconfirmUIWindow = Window<MallReconfirmUIWindow>(MallReconfirmUIWindow.NAME);
        __mallReconfirmUIWindow?.InitRefresh(goods, this);
    }

    public void OnClickResourceItem(ShopResourceMsgInfo goods, GameObject objItem, ItemType type)
    {
        if (goods == null)
            return;
        // Recorded before the balance check, unlike in the other two handlers, so a refused pack
        // press also changes lastPressed.
        Remember(objItem, type);
        var row = PackRow(goods.goodsId);
        var player = Player;
        ShopDecision d = ShopRules.PressPack(row, player?.gold ?? 0, player?.diamond ?? 0);
        if (!Refused(d, goods.goodsId))
            return;
        if (d.Action == ShopAction.Confirm)
        {
            __mallReconfirmUIWindow = Window<MallReconfirmUIWindow>(MallReconfirmUIWindow.NAME);
            __mallReconfirmUIWindow?.InitResource(goods, this);
        }
        else if (d.Action == ShopAction.Relay)
        {
            // Reads row without a null check, so PressPack must answer Relay only for a pack whose
            // row was found. The order goes to the store with both the goods id and the row's
            // product id, and no purchase request is sent from here.
            IAPPurchase.instance?.OnRequsetOrderMsg(goods.goodsId, row.productId);
        }
    }

    /// <summary>False when the press ends here: a balance refusal shows its text, a goods that does not read cannot be bought.</summary>
    private static bool Refused(ShopDecision d, string goodsId)
    {
        switch (d.Action)
        {
            case ShopAction.Refused:
                MallArt.Notice(d.TextId);
                return false;
            case ShopAction.Unbuyable:
                PlatformLog.Info("shop: goods " + goodsId + " does not read and cannot be bought");
                MallArt.Notice((int)com.tavrin.message.ErrorCode.GOODS_NOT_BUY);
                return false;
            case ShopAction.Nothing:
                return false;
            // Every other action passes, so a new ShopAction value reaches the press handlers
            // unless it is given a case above.
            default:
                return true;
        }
    }

    /// <summary>
    /// Kept for readers of lastPressed and lastPressedType. Purchase answers do not use it; they go
    /// by goods id, so a later press cannot redirect an earlier answer.
    /// </summary>
    private void Remember(GameObject objItem, ItemType type)
    {
        __ObjNowCommodity = objItem;
        __nowType = type;
    }

    /// <summary>
    /// The result can be null, which is why callers use a conditional call for the window's Init
    /// method.
    /// </summary>
    private T Window<T>(string name) where T : Component => UIScreens.Open<T>(MallArt.FOLDER + name, CommStaticVariable.PopUp_FourthHierarchy);

    // ---- purchases ----

    public void ShopActivityBuyGoodsRequest(string goodsId) => Shop.Request_Purchase(ShopPurchase.Activity, goodsId);

    /// <summary>
    /// Names the same offers as an Activity purchase but under its own kind, so OnPurchase can
    /// update the advert cell instead of closing windows.
    /// </summary>
    public void ShopActivityADGoodsRequest(string goodsId) => Shop.Request_Purchase(ShopPurchase.Advert, goodsId);

    public void ShopRefreshBuyGoodsRequest(string goodsId) => Shop.Request_Purchase(ShopPurchase.Refresh, goodsId);

    public void ShopResourceBuyGoodsRequest(string goodsId) => Shop.Request_Purchase(ShopPurchase.Resource, goodsId);

    private void OnPurchase(ShopPurchaseAnswer answer)
    {
        if (IsDestroyed)
            return;
        // A failed purchase leaves the confirmation window open and the cells unchanged, and
        // starts no wait for rewards.
        if (answer.State != 0)
        {
            MallArt.Notice(answer.State);
            return;
        }
        switch (answer.Kind)
        {
            case ShopPurchase.Activity:
                CloseWindows();
                // A count of 0 takes the offer off the strip; with any other count, say 2, its
                // cell stays as it is.
                if (answer.BuyCount == 0)
                    RemoveOffer(answer.GoodsId);
                break;
            case ShopPurchase.Advert:
                if (answer.BuyCount != 0)
                {
                    // The cell may have gone since the request, for example through a rebuild, so
                    // both the lookup and the object are checked.
                    if (__offerCells.TryGetValue(answer.GoodsId, out var obj) && obj != null && !obj.IsDestroyed)
                        obj.GetComponent<MallActivityUIItem>()?.ChangeADInfo(answer.AdCDTime, answer.BuyCount);
                }
                else
                {
                    RemoveOffer(answer.GoodsId);
                }
                break;
            case ShopPurchase.Refresh:
                CloseWindows();
                // Selection goods are marked sold out in place rather than removed, so the section
                // keeps its width.
                if (__refreshCells.TryGetValue(answer.GoodsId, out var cell) && cell != null && !cell.IsDestroyed)
                {
                    if (cell is MallCurrencyUIItem currency)
                        currency.SoldOut();
                    else if (cell is MallHeroAndSkillUIItem hero)
                        hero.SoldOut();
                }
                break;
            // Covers resource packs: the window closes and the cell stays unchanged. A new
            // purchase kind without its own case would also land here.
            default:
                CloseWindows();
                break;
        }
        WaitReward();
    }

    /// <summary>A bought-out offer leaves; a special offer's section, the strip and both later tabs' starts become one cell shorter.</summary>
    private void RemoveOffer(string goodsId)
    {
        if (!__offerCells.TryGetValue(goodsId, out var obj))
            return;
        // Taken out before anything else, so a second answer for the same id returns early and
        // cannot shorten the strip twice.
        __offerCells.Remove(goodsId);
        if (obj == null || obj.IsDestroyed)
            return;
        // Read before Destroy, while the component can still be looked up: it tells a special
        // offer from a box. Removing a box leaves the strip's widths as they are.
        bool offer = obj.GetComponent<MallActivityUIItem>() != null;
        GameObject.Destroy(obj);
        if (!offer)
            return;
        // The strip has to shrink first, because WriteWidths only copies its present numbers onto
        // the objects.
        __strip.OfferRemoved();
        WriteWidths();
    }

    /// <summary>
    /// Either window may be absent or already destroyed, so each is tested. Clearing both fields
    /// makes a repeated call do nothing.
    /// </summary>
    private void CloseWindows()
    {
        if (__mallReconfirmUIWindow != null && !__mallReconfirmUIWindow.IsDestroyed)
            GameObject.Destroy(__mallReconfirmUIWindow.GameObject);
        if (__mallReconfirmHeroUIWindow != null && !__mallReconfirmHeroUIWindow.IsDestroyed)
            GameObject.Destroy(__mallReconfirmHeroUIWindow.GameObject);
        __mallReconfirmUIWindow = null;
        __mallReconfirmHeroUIWindow = null;
    }

    // ---- the rewards ----

    private void WaitReward()
    {
        // A second purchase before the update joins the wait already running, so one reward panel
        // serves both.
        if (__waitingReward)
            return;
        __waitingReward = true;
        // Subscribed only after a successful answer, so this relies on the player update that
        // carries the rewards arriving later than the answer.
        LogicSystem.Single.UpdateGamePlayer_Event += OnPlayerUpdated;
    }

    private void OnPlayerUpdated()
    {
        // Unsubscribes at once so that one wait reacts to one update; later updates unrelated to a
        // purchase open no reward panel.
        LogicSystem.Single.UpdateGamePlayer_Event -= OnPlayerUpdated;
        __waitingReward = false;
        if (IsDestroyed)
            return;
        // CountBalance is handed over as a callback, which holds back the home screen's balance
        // until the panel calls it.
        var panel = CommonUI.CommonRewardPanel.Create()?.Init(false, CountBalance);
        if (panel != null)
            StartCoroutine(panel.StartShow());
    }

    /// <summary>The rewards were shown: the home screen's gold and diamond displays count to the new balance.</summary>
    private void CountBalance()
    {
        var main = HomeRootPanelNew.Current;
        if (main == null || main.IsDestroyed)
            return;
        main.UpdateGold();
        main.UpdateDiamond();
        // A purchase that only spent shows its lower balance at once.
        main.Refresh(Player);
    }

    // ---- back ----

    public void OnBackButton() => OnBackClick();

    /// <summary>
    /// The shop's own back: it goes, and the hero detail or the skill pack open beneath it shows its
    /// information again; otherwise the home screen has the display again.
    /// </summary>
    public void OnBackClick()
    {
        var main = system?.mainPannel ?? HomeRootPanelNew.Current;
        // Cleared only if it still refers to this shop, so another panel stored there is not
        // forgotten. Open depends on this field to tell whether a shop is showing.
        if (main != null && ReferenceEquals(main.panelStore, GameObject))
            main.panelStore = null;
        ItemManager items = Player?.itemManager;
        items?.setItemPromptDate();
        FullScreen.GiveBack(this);
        // A hero detail or skill pack under the shop has the display again, with its head-bar panel.
        var head = system?.panelHeadUI;
        // The hero detail is tested first, and only one of the two is shown again: with both
        // present, the skill pack is left alone.
        if (main?.panelHeroInfo is { } hero)
        {
            head?.panelHero?.SetActive(true);
            hero.ShowInfo();
        }
        else if (main?.panelSkillPack is { } pack)
        {
            head?.panelProp?.SetActive(true);
            pack.GetComponent<TreeRoom.SkillPackUIMode>()?.ShowInfo();
        }
    }
}
