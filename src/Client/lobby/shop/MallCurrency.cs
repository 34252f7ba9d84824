using System.Globalization;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Shop;
using Table;

namespace Home;

/// <summary>
/// A screen that shows what was bought through the older purchase popup: the home screen's shop
/// slot (<see cref="HomeRootPanelNew.panelStore"/>) and older hero slot
/// (<see cref="HomeRootPanelNew.panelHeroUI"/>) are asked when a hero or skin purchase has been
/// applied.
/// </summary>
public interface IMallBoughtRefresh
{
    void HeroBought(string heroId);

    void SkinBought(string skinId);
}

/// <summary>
/// The older purchase popup: one goods (icon, name, flag labels) with up to four pay rows (diamonds
/// left, keys right, gold centre, skin tickets), each pay button replaced by its not-enough twin while
/// the balance is below the price. The server decides every purchase: a pay press sends the purchase
/// and only its accepted reply closes the popup, reports the purchase to analytics and, once the
/// balance change is applied, shows what was bought. Main thread only.
/// <para>
/// Usage, by an opener (a detail window, the older hero detail panel):
/// <code>
/// var popup = MallCurrency.Open(layer);                     // null when the template fails
/// popup.goodId = row.id.ToString(CultureInfo.InvariantCulture);
/// popup.goodsInfo = info;                                   // optional, kept only
/// popup.SetGoods(iconSprite, name);
/// popup.SetActivityData(info.isHot, info.isNew, info.isOnSale, info.isTime);
/// popup.SetRow(MallRules.GOLD, price);                      // one call per price the goods has; a discounted price as shown
/// popup.GetBoxSaleCount(rate);                              // the discount label, where the opener shows one
/// </code>
/// A goods whose row gives a "hero" or "skin" is bought with the hero (30030) or skin (30032)
/// purchase at the currency of the pressed row. For other goods the opener sets <see cref="buy"/>:
/// it sends its own request and returns true, and calls <see cref="Single_BuyGoods_Event"/> with the
/// reply's state (or <see cref="LobbyRequest.NO_ANSWER"/>). Without one the press shows the "not
/// available yet" text and nothing is reported.
/// </para>
/// </summary>
public class MallCurrency : Component
{
    public const string RES_PATH = CommStaticVariable.UI_Mall + "PanelMallCurrency";
    public const string BOX_ACTION_PATH = CommStaticVariable.UI_Mall + "PanelBoxAction";

    public const int TEXT_NO_DIAMOND_PAY = 13;
    public const int TEXT_NO_KEY = 140041;
    public const int TEXT_NO_GOLD_PAY = 12;
    public const int TEXT_NO_DIAMOND = 101;
    public const int TEXT_NO_GOLD = 100;
    public const int TEXT_NOT_AVAILABLE = 139049;
    public const string BUSY_LINE = "系统繁忙。。。";
    public const string SKIN_BOUGHT_LINE = "购买皮肤成功";

    /// <summary>The four pay rows, in the order of the template's buttons.</summary>
    public enum Row
    {
        Diamond,
        Key,
        Gold,
        Ticket,
    }

    /// <summary>An opener's own purchase for goods that are no hero or skin: true when it sent a request.</summary>
    public delegate bool Buyer(MallCurrency popup, BalanceMsgType currency, int price);

    // Bound by the template.
    public Text textName;
    public Image imgMallIcon;
    public GameObject btnLeftCost, btnNoLeftCost, btnRightCost, btnNoRightCost, btnCenterCost, btnNoCenterCost, btnTicketCost, btnNoSkinTicketCost;
    public Text textLeftCount, textNoLeftCount, textRightCount, textNoRightCount, textCenterCount, textNoCenterCount, textTicketCount, textNoSkinTicketCount;
    public Image imgLeftIcon, imgNoLeftIcon, imgRightIcon, imgNoRightIcon, imgCenterIcon, imgNoCenterIcon, imgTicketIcon, imgNoSkinTicketIcon;
    public GameObject imgArrow, imgHot, imgNewBox, textTime;
    public Text textSale;

    /// <summary>The notice this popup opened last; no other opens while it is shown.</summary>
    public MsgBox Box { get; private set; }

    public object goodsInfo;
    public string goodId = string.Empty;
    public HomeSystem system;

    /// <summary>The opener's purchase for goods that are no hero or skin (see the class notes).</summary>
    public Buyer buy;

    private bool __pending;
    private Row __paidRow;
    private int __paidPrice;
    private HeroManager __heroes;
    private PackManager __pack;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    /// <summary>Opens the popup on a UI layer; null when the template fails.</summary>
    public static MallCurrency Open(int layer) => UIScreens.Open<MallCurrency>(RES_PATH, layer);

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
    }

    /// <summary>The goods' icon (kept as the template has it when null) and name.</summary>
    public void SetGoods(Sprite icon, string name)
    {
        if (imgMallIcon != null && icon != null)
        {
            imgMallIcon.sprite = icon;
            imgMallIcon.color = Color32.White;
        }
        if (textName != null)
            textName.text = name ?? string.Empty;
    }

    /// <summary>The goods' flag labels: the last set flag of hot, new, on sale and limited time shows, with the pointer.</summary>
    public void SetActivityData(bool isHot, bool isNewBox, bool isSale, bool isTime)
    {
        int shown = MallRules.FlagShown(isHot, isNewBox, isSale, isTime);
        imgArrow?.SetActive(shown >= 0);
        imgHot?.SetActive(shown == 0);
        imgNewBox?.SetActive(shown == 1);
        textSale?.GameObject.SetActive(shown == 2);
        textTime?.SetActive(shown == 3);
    }

    /// <summary>The discount label of a rate text into <see cref="textSale"/>; other rates leave it as it is.</summary>
    public void GetBoxSaleCount(string sale)
    {
        string label = MallRules.DiscountLabel(sale, Text);
        if (label != null && textSale != null)
            textSale.text = label;
    }

    /// <summary>Shows the discount label (set by <see cref="GetBoxSaleCount"/>) or hides it.</summary>
    public void ShowSale(bool shown) => textSale?.GameObject.SetActive(shown);

    /// <summary>The row that pays in a currency name; null for a name with no row.</summary>
    public static Row? RowOf(string currency) => currency switch
    {
        MallRules.DIAMOND => Row.Diamond,
        MallRules.SEEK_KEY => Row.Key,
        MallRules.GOLD => Row.Gold,
        MallRules.SKIN_TICKET => Row.Ticket,
        _ => null,
    };

    /// <summary>
    /// Fills the row of a currency: both price texts and icons, the pay button shown while the balance
    /// is at least the price and its twin otherwise. False for a currency with no row.
    /// </summary>
    public bool SetRow(string currency, int price)
    {
        if (RowOf(currency) is not Row row)
            return false;
        var (pay, twin, count, twinCount, icon, twinIcon) = Widgets(row);
        string text = price.ToString(CultureInfo.InvariantCulture);
        if (count != null)
            count.text = text;
        if (twinCount != null)
            twinCount.text = text;
        Sprite sprite = HomeCommMethod.GetCurrencyIconSprite(IconOf(row));
        foreach (var image in new[] { icon, twinIcon })
        {
            if (image != null && sprite != null)
                image.sprite = sprite;
        }
        bool enough = Balance(row) >= price;
        pay?.SetActive(enough);
        twin?.SetActive(!enough);
        return true;
    }

    private static string IconOf(Row row) => row switch
    {
        Row.Diamond => "Icon_diamond",
        Row.Key => "Icon_MagicKey",
        Row.Gold => "Icon_gold",
        _ => "Icon_skinTicket",
    };

    private (GameObject pay, GameObject twin, Text count, Text twinCount, Image icon, Image twinIcon) Widgets(Row row) => row switch
    {
        Row.Diamond => (btnLeftCost, btnNoLeftCost, textLeftCount, textNoLeftCount, imgLeftIcon, imgNoLeftIcon),
        Row.Key => (btnRightCost, btnNoRightCost, textRightCount, textNoRightCount, imgRightIcon, imgNoRightIcon),
        Row.Gold => (btnCenterCost, btnNoCenterCost, textCenterCount, textNoCenterCount, imgCenterIcon, imgNoCenterIcon),
        _ => (btnTicketCost, btnNoSkinTicketCost, textTicketCount, textNoSkinTicketCount, imgTicketIcon, imgNoSkinTicketIcon),
    };

    private static int Balance(Row row)
    {
        var p = Player;
        if (p == null)
            return 0;
        return row switch
        {
            Row.Diamond => p.diamond,
            Row.Key => p.seekKey,
            Row.Gold => p.gold,
            _ => p.skinTicket,
        };
    }

    private static BalanceMsgType KindOf(Row row) => row switch
    {
        Row.Diamond => BalanceMsgType.DIAMOND,
        Row.Key => BalanceMsgType.SEEK_KEY,
        Row.Gold => BalanceMsgType.GOLD,
        _ => BalanceMsgType.SKIN_TICKET,
    };

    private static string SuffixOf(Row row) => row switch
    {
        Row.Diamond => ":Diamond",
        Row.Key => ":SeekKey",
        Row.Gold => ":Gold",
        _ => ":SkinTicket",
    };

    // ---- buttons ----

    public void OnLeftCostClick() => Pay(Row.Diamond);

    public void OnRightCostClick() => Pay(Row.Key);

    public void OnCenterCostClick() => Pay(Row.Gold);

    public void OnTicketCostClick() => Pay(Row.Ticket);

    public void OnNoLeftCostClick() => Notice(TEXT_NO_DIAMOND);

    public void OnNoRightCostClick() => Notice(TEXT_NO_KEY);

    public void OnNoCenterCostClick() => Notice(TEXT_NO_GOLD);

    public void OnNoTicketCostClick()
    {
    }

    public void OnBackClick() => GameObject.Destroy(GameObject);

    /// <summary>A pay press: the row's shown price against the balance, then the purchase; one on its way at a time.</summary>
    public void Pay(Row row)
    {
        var (_, _, count, _, _, _) = Widgets(row);
        if (count == null || !int.TryParse(count.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int price))
        {
            PlatformLog.Error("mall: goods " + goodId + " has no price on its " + row + " row");
            return;
        }
        if (Balance(row) < price)
        {
            if (row == Row.Ticket)
                Notice(string.Empty);
            else
                Notice(row switch { Row.Diamond => TEXT_NO_DIAMOND_PAY, Row.Key => TEXT_NO_KEY, _ => TEXT_NO_GOLD_PAY });
            return;
        }
        if (__pending)
        {
            PlatformLog.Info(BUSY_LINE);
            return;
        }
        if (!Send(row, price))
            return;
        __pending = true;
        __paidRow = row;
        __paidPrice = price;
    }

    // The purchase of what the goods gives; false when nothing was sent.
    private bool Send(Row row, int price)
    {
        BalanceMsgType currency = KindOf(row);
        var (kind, id) = MallRules.OpenResult(Goods(goodId)?.openResult);
        var player = Player;
        if (buy != null)
            return buy(this, currency, price);
        if (kind == "hero" && player != null)
        {
            __heroes = player.heroManager;
            __heroes.PayHero_Event -= Single_BuyGoods_Event;
            __heroes.PayHero_Event += Single_BuyGoods_Event;
            __heroes.Request_PayHero(id, currency, price);
            return true;
        }
        if (kind == "skin" && player != null)
        {
            __pack = PackManager.SinglePack;
            __pack.PaySkin_EventHandler -= Single_BuyGoods_Event;
            __pack.PaySkin_EventHandler += Single_BuyGoods_Event;
            __pack.PaySkinRequest(id, new CurrencyMsgData { type = currency, value = price });
            return true;
        }
        Notice(TEXT_NOT_AVAILABLE);
        return false;
    }

    private static MallTable.Config Goods(string goodId) =>
        BalanceRows.TryId(goodId, out int id) ? GameTableManager.Get<MallTable>()?.GetModelById(id) : null;

    /// <summary>
    /// The purchase's reply. Accepted: the purchase is reported, the popup closes and what was bought
    /// shows once the balance change that follows has been applied. Refused: its text; the popup stays.
    /// </summary>
    public void Single_BuyGoods_Event(int state)
    {
        Unsubscribe();
        __pending = false;
        if (state != 0)
        {
            Notice(state);
            return;
        }
        AnalyticsMain.SendItemPurchase(goodId + SuffixOf(__paidRow), 1, __paidPrice);
        AfterPurchase(goodId);
        if (!GameObject.IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    private void Unsubscribe()
    {
        if (__heroes != null)
            __heroes.PayHero_Event -= Single_BuyGoods_Event;
        if (__pack != null)
            __pack.PaySkin_EventHandler -= Single_BuyGoods_Event;
        __heroes = null;
        __pack = null;
    }

    // Outlives the popup, which closes on the reply: the next applied balance change shows the result.
    private static void AfterPurchase(string goodId)
    {
        var logic = LogicSystem.Single;
        void Applied()
        {
            logic.UpdateGamePlayer_Event -= Applied;
            if (GameRoot.instance?.currentGameState is HomeSystem home)
                Single_UpdateGamePlayer_Event(home, goodId);
        }
        logic.UpdateGamePlayer_Event += Applied;
    }

    /// <summary>What was bought, after its balance change: the screens that list it refreshed, or the box opened, or the rewards.</summary>
    public static void Single_UpdateGamePlayer_Event(HomeSystem home, string goodId)
    {
        var (kind, id) = MallRules.OpenResult(Goods(goodId)?.openResult);
        switch (kind)
        {
            case "hero":
                buyHeroSuccess(home, id);
                break;
            case "skin":
                PlatformLog.Info(SKIN_BOUGHT_LINE);
                buySkinSuccess(home, id);
                break;
            case "item":
                var item = BalanceRows.TryId(id, out int itemId) ? PackManager.SinglePack.GetItemPropertyModel(itemId) : null;
                string act = item != null && item.type == 2 && item.act != "-1" ? BoxAnimation(itemId) : null;
                if (act != null)
                    UIScreens.Open<MallBoxAction>(BOX_ACTION_PATH, CommStaticVariable.PopUp_ThirdHierarchy)?.getBoxAction(act);
                else
                    StoreSurplusDisplay.Create(CommStaticVariable.PopUp_ThirdHierarchy)?.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
                break;
        }
    }

    // The box table is not loaded with the others: a box without its row opens the rewards directly.
    private static string BoxAnimation(int itemId)
    {
        string act = PackManager.SinglePack.GetBoxModel(itemId)?.act;
        return string.IsNullOrEmpty(act) || act == "-1" ? null : act;
    }

    public static void buyHeroSuccess(HomeSystem home, string heroId)
    {
        foreach (var screen in Refreshers(home))
            screen.HeroBought(heroId);
    }

    public static void buySkinSuccess(HomeSystem home, string skinId)
    {
        foreach (var screen in Refreshers(home))
            screen.SkinBought(skinId);
    }

    private static IEnumerable<IMallBoughtRefresh> Refreshers(HomeSystem home)
    {
        var panel = home?.mainPannel;
        if (panel == null)
            yield break;
        foreach (var slot in new[] { panel.panelStore, panel.panelHeroUI })
        {
            if (slot != null && !slot.IsDestroyed && slot.GetComponent<IMallBoughtRefresh>() is IMallBoughtRefresh screen)
                yield return screen;
        }
    }

    // ---- notices ----

    private void Notice(int textId) => Notice(Text(textId));

    private void Notice(string text)
    {
        if (Box != null && !Box.IsDestroyed && !Box.isClosing && Box.GameObject.ActiveSelf)
            return;
        GameRoot.instance?.services.ShowNotice?.Invoke(text);
        Box = UINodeSystem.instance?.GetUINode<MsgBox>();
    }

    public override void OnDestroy() => Unsubscribe();
}
