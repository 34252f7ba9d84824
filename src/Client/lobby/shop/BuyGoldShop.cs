using Common;
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Shop;

namespace Home;

/// <summary>
/// The older gold and diamond shop: a window on UI layer 4 with a gold tab (gold bought with
/// diamonds after a confirmation) and a diamond tab (diamond packs bought through the store). Its
/// opener sets <see cref="isGold"/> or <see cref="isGem"/> before it starts (the go-to targets 10 and
/// 12). Each tab asks the shop manager for the offers and builds at most three gold or seven diamond
/// cells, keyed by offer id. One purchase of each kind is on its way at a time. Escape closes an open
/// confirmation first, then the window. Main thread only.
/// </summary>
public class BuyGoldShop : Component, IGoldShopPages, IBackButtonScreen
{
    public const string RES_PATH = "UI/Store/BuyShop/PanelBuyShop";
    public const int LAYER = CommStaticVariable.PopUp_FourthHierarchy;
    public const string GOLD_CELL_PATH = "UI/Store/PanelGoldItem";
    public const string GEM_CELL_PATH = "UI/Store/PanelGemItem";

    // Bound by the template.
    public GameObject scrollBuyShop;
    public Text textShopName;
    public Toggle[] ArrayList_;

    private bool __isGold;
    private bool __isGem;

    public bool isGold { get => __isGold; set => __isGold = value; }

    public bool isGem { get => __isGem; set => __isGem = value; }

    public HomeSystem system_;

    /// <summary>The cells of the tab shown, by offer id.</summary>
    public readonly Dictionary<string, GoldItem> goldCells = new(StringComparer.Ordinal);

    public readonly Dictionary<string, GemItem> gemCells = new(StringComparer.Ordinal);

    /// <summary>A gold purchase of this window is on its way (sent, its reply not come).</summary>
    public bool goldPending;

    /// <summary>A diamond order of this window is on its way.</summary>
    public bool gemPending;

    private static ShopManager Shops => ShopManager.Instance;

    public override void Start()
    {
        system_ = GameRoot.instance?.currentGameState as HomeSystem;
        if (__isGold)
        {
            SetToggles(gold: true);
            OnValueCheanged_Gold(true);
            __isGold = false;
        }
        else if (__isGem)
        {
            SetToggles(gold: false);
            OnValueCheanged_Gem(true);
            __isGem = false;
        }
    }

    private void SetToggles(bool gold)
    {
        // Set without their handlers: the tab runs once, below.
        Toggle(0)?.SetIsOnWithoutNotify(gold);
        Toggle(1)?.SetIsOnWithoutNotify(!gold);
    }

    private Toggle Toggle(int i) => ArrayList_ != null && i < ArrayList_.Length ? ArrayList_[i] : null;

    public void OnValueCheanged_Gold(bool isOn)
    {
        if (Toggle(0) is { } t)
            t.interactable = !isOn;
        if (!isOn)
            return;
        if (textShopName != null)
            textShopName.text = OlderShopRules.Text(OlderShopRules.GOLD_TITLE);
        // Only the tab shown builds from the next reply.
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event1;
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event;
        Shops.CreateAllShop_Event += Instance_CreateAllShop_Event;
        Shops.Request_ShopInfo();
    }

    public void OnValueCheanged_Gem(bool isOn)
    {
        if (Toggle(1) is { } t)
            t.interactable = !isOn;
        if (!isOn)
            return;
        if (textShopName != null)
            textShopName.text = OlderShopRules.Text(OlderShopRules.GEM_TITLE);
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event;
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event1;
        Shops.CreateAllShop_Event += Instance_CreateAllShop_Event1;
        Shops.Request_ShopInfo();
    }

    private void ClearCells()
    {
        goldCells.Clear();
        gemCells.Clear();
        HomeCommMethod.DestroyInObj(scrollBuyShop, false);
    }

    /// <summary>Builds the gold cells from the offers held.</summary>
    public void Instance_CreateAllShop_Event()
    {
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event;
        if (IsDestroyed || scrollBuyShop == null)
            return;
        ClearCells();
        var shown = OlderShopRules.Shown(Shops.GoldShopMap.Values, OlderShopRules.MAX_GOLD_CELLS);
        for (int n = 0; n < shown.Count; n++)
        {
            var cell = UIScreens.Open<GoldItem>(GOLD_CELL_PATH, scrollBuyShop.Transform);
            if (cell == null)
                return;
            cell.Fill(this, shown[n], n);
            goldCells[shown[n].ID] = cell;
        }
    }

    /// <summary>Builds the diamond cells from the offers held.</summary>
    public void Instance_CreateAllShop_Event1()
    {
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event1;
        if (IsDestroyed || scrollBuyShop == null)
            return;
        ClearCells();
        var shown = OlderShopRules.Shown(Shops.DiamondShopMap.Values, OlderShopRules.MAX_GEM_CELLS);
        for (int n = 0; n < shown.Count; n++)
        {
            var cell = UIScreens.Open<GemItem>(GEM_CELL_PATH, scrollBuyShop.Transform);
            if (cell == null)
                return;
            cell.Fill(this, shown[n], n);
            gemCells[shown[n].ID] = cell;
        }
    }

    public void OnBackButton() => OnBackClick();

    public void OnBackClick()
    {
        GameObject.Destroy(GameObject);
        system_?.IsShowMainUI(false);
        system_?.mainPannel?.ResetToggle();
        // A gift bought here shows its new state in the recharge gifts still open beneath.
        if (system_?.mainPannel?.panelActivityRecharge is GameObject gifts && !gifts.IsDestroyed)
            gifts.GetComponent<ActivityModelUI>()?.GetActivityGiftList();
    }

    public override void OnDestroy()
    {
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event;
        Shops.CreateAllShop_Event -= Instance_CreateAllShop_Event1;
    }

    internal static void Notice(string text) => GameRoot.instance?.services.ShowNotice?.Invoke(text);

    internal static void Notice(int id) => Notice(OlderShopRules.Text(id));

    internal static IAnalyticsService Analytics => AnalyticsMain.instance?.service;
}

/// <summary>
/// The shared OK/Cancel box answered once for one asker: binding drops any earlier asker's binding,
/// the first press unbinds before it acts, and a box that went away without a press (Escape) or a box
/// opened since for someone else is not this asker's answer.
/// </summary>
internal sealed class OneConfirmation
{
    [ThreadStatic]
    private static OneConfirmation __asking;

    private OKCancelMsgBox __box;
    private readonly Action __ok;
    private readonly Action __cancel;
    private bool __bound;

    public OneConfirmation(Action ok, Action cancel = null)
    {
        __ok = ok;
        __cancel = cancel;
    }

    public bool Waiting => __bound;

    public void Ask(string text)
    {
        __asking?.Drop();
        var messages = MessageBox.Instance();
        messages.BtnBoxOK_Event += OnOK;
        messages.BtnBoxCancel_Event += OnCancel;
        __bound = true;
        __asking = this;
        __box = messages.ShowOKCancelMsgBox(text);
        if (__box == null)
            Drop();
    }

    private void OnOK()
    {
        bool mine = __bound && __box != null && !__box.IsDestroyed && MessageBox.Instance().OKCancelBox == __box;
        Drop();
        if (mine)
            __ok();
    }

    private void OnCancel()
    {
        bool mine = __bound;
        Drop();
        if (mine)
            __cancel?.Invoke();
    }

    public void Drop()
    {
        var messages = MessageBox.Instance();
        messages.BtnBoxOK_Event -= OnOK;
        messages.BtnBoxCancel_Event -= OnCancel;
        __bound = false;
        __box = null;
        if (__asking == this)
            __asking = null;
    }
}

/// <summary>A gold offer of the older shop: its amount, diamond price and name; a press asks to confirm, OK buys it.</summary>
public class GoldItem : Component
{
    public string goldItemId = string.Empty;
    public int goldCount;
    public int costGemCount;

    // Bound by the template.
    public Image imgPurseIcon;
    public Image[] goldImageObject;
    public Text textCount;
    public Text textCostGem;
    public Text textGoldName;

    [NotFromTemplate("the window that built the cell")]
    public BuyGoldShop shop;

    private OneConfirmation __confirmation;
    private bool __subscribed;

    internal void Fill(BuyGoldShop owner, Shop_GoldShopInfo offer, int index)
    {
        shop = owner;
        goldItemId = offer.ID;
        goldCount = offer.Gold;
        costGemCount = offer.Diamond;
        if (goldImageObject != null && index < goldImageObject.Length && goldImageObject[index] != null && imgPurseIcon != null)
            imgPurseIcon.sprite = goldImageObject[index].sprite;
        if (textCount != null)
            textCount.text = OlderShopRules.Amount(offer.Gold);
        if (textCostGem != null)
            textCostGem.text = offer.Diamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (textGoldName != null)
            textGoldName.text = OlderShopRules.GoldName(offer);
    }

    public bool Confirming => __confirmation?.Waiting == true;

    public void OnGoldItemClick()
    {
        int diamonds = GameRoot.instance?.gamePlayer?.diamond ?? 0;
        if (!OlderShopRules.DiamondsCover(diamonds, textCostGem?.text))
        {
            BuyGoldShop.Notice(OlderShopRules.NOT_ENOUGH_DIAMONDS);
            return;
        }
        __confirmation ??= new OneConfirmation(BuyGold_BtnBoxOK_Event);
        __confirmation.Ask(OlderShopRules.GoldConfirmation(textCount?.text));
    }

    public void BuyGold_BtnBoxOK_Event()
    {
        if (shop != null && shop.goldPending)
        {
            PlatformLog.Info(OlderShopRules.BUSY_LINE);
            return;
        }
        if (shop != null)
            shop.goldPending = true;
        if (!__subscribed)
        {
            ShopManager.Instance.PayGold_Event += Instance_PayGold_Event;
            __subscribed = true;
        }
        ShopManager.Instance.Request_PayGold(goldItemId);
    }

    public void Instance_PayGold_Event(int state)
    {
        ShopManager.Instance.PayGold_Event -= Instance_PayGold_Event;
        __subscribed = false;
        if (shop != null)
            shop.goldPending = false;
        if (state != 0)
        {
            BuyGoldShop.Notice(state);
            return;
        }
        BuyGoldShop.Notice(OlderShopRules.GOLD_BOUGHT);
        // Recorded once the server took the purchase, never on the press.
        BuyGoldShop.Analytics?.ItemPurchase(goldItemId + ":Gold", goldCount, costGemCount);
    }

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public override void OnDestroy()
    {
        __confirmation?.Drop();
        if (__subscribed)
        {
            ShopManager.Instance.PayGold_Event -= Instance_PayGold_Event;
            if (shop != null)
                shop.goldPending = false;
        }
    }
}

/// <summary>A diamond pack of the older shop: its amount, rupee price and name; a press buys it through the store.</summary>
public class GemItem : Component
{
    public string gemItemId = string.Empty;
    public int gemCount;
    public int costMoney;

    // Bound by the template.
    public Image imgPurseGemIcon;
    public Image[] gemImageObject;
    public Text textCount;
    public Text textCostMoney;
    public Text textGemName;

    [NotFromTemplate("the window that built the cell")]
    public BuyGoldShop shop;

    private bool __subscribed;

    internal void Fill(BuyGoldShop owner, Shop_DiamondShopInfo offer, int index)
    {
        shop = owner;
        gemItemId = offer.ID;
        gemCount = offer.Diamond;
        costMoney = offer.Money;
        if (gemImageObject != null && index < gemImageObject.Length && gemImageObject[index] != null && imgPurseGemIcon != null)
            imgPurseGemIcon.sprite = gemImageObject[index].sprite;
        if (textCount != null)
            textCount.text = OlderShopRules.Amount(offer.Diamond);
        if (textCostMoney != null)
            textCostMoney.text = OlderShopRules.Money(offer.Money);
        if (textGemName != null)
            textGemName.text = OlderShopRules.GemName(offer);
    }

    /// <summary>The store asks the player to pay; the server grants the pack only for a paid order.</summary>
    public void OnGemItemClick() => GemItem_BtnBoxOK_Event();

    public void GemItem_BtnBoxOK_Event()
    {
        if (shop != null && shop.gemPending)
        {
            PlatformLog.Info(OlderShopRules.BUSY_LINE);
            return;
        }
        if (shop != null)
            shop.gemPending = true;
        if (!__subscribed)
        {
            ShopManager.Instance.PayDiamond_Event += Instance_PayDiamond_Event;
            __subscribed = true;
        }
        ShopManager.Instance.Request_PayDiamond(gemItemId);
    }

    // The relay shows the outcome (140047 or the refusal); the cell only lets the next order go.
    public void Instance_PayDiamond_Event(int state)
    {
        ShopManager.Instance.PayDiamond_Event -= Instance_PayDiamond_Event;
        __subscribed = false;
        if (shop != null)
            shop.gemPending = false;
        if (state == 0)
            BuyGoldShop.Analytics?.ItemPurchase(gemItemId + ":Diamond", gemCount, costMoney);
    }

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public override void OnDestroy()
    {
        if (__subscribed)
        {
            ShopManager.Instance.PayDiamond_Event -= Instance_PayDiamond_Event;
            if (shop != null)
                shop.gemPending = false;
        }
    }
}

/// <summary>A single gold offer (its id and texts come from its template): a press asks to confirm, OK buys it.</summary>
public class BuyGold : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Store/BuyShop/PanelBuyGold";

    public string goldItemId = string.Empty;

    // Bound by the template.
    public Image imgPurseIcon;
    public Button buttonBuyGold;
    public Button buttonNoBuyGold;
    public Button buttonBack;
    public Text textCostCount;
    public Text textGemCount;
    public Text textButtonGemCount;
    public Text textButtonNoGemCount;

    private OneConfirmation __confirmation;
    private bool __subscribed;
    private string __priceText = string.Empty;

    public void OnBuyGoldClick()
    {
        __priceText = textButtonGemCount?.text ?? string.Empty;
        if (buttonBuyGold != null)
            buttonBuyGold.interactable = false;
        int diamonds = GameRoot.instance?.gamePlayer?.diamond ?? 0;
        if (!OlderShopRules.DiamondsCover(diamonds, __priceText))
        {
            BuyGoldShop.Notice(OlderShopRules.NOT_ENOUGH_DIAMONDS);
            Enable();
            return;
        }
        // The button is back for a cancelled question or a refused purchase, not left disabled until the window closes.
        __confirmation ??= new OneConfirmation(BuyGold_BtnBoxOK_Event, Enable);
        __confirmation.Ask(string.Format(System.Globalization.CultureInfo.InvariantCulture, OlderShopRules.Text(OlderShopRules.CONFIRM_GOLD_WINDOW), __priceText));
    }

    private void Enable()
    {
        if (buttonBuyGold != null)
            buttonBuyGold.interactable = true;
    }

    public void OnBuyNoGoldClick() => BuyGoldShop.Notice(OlderShopRules.NOT_ENOUGH_DIAMONDS);

    public void BuyGold_BtnBoxOK_Event()
    {
        if (__subscribed)
        {
            PlatformLog.Info(OlderShopRules.BUSY_LINE);
            return;
        }
        ShopManager.Instance.PayGold_Event += Instance_PayGold_Event;
        __subscribed = true;
        ShopManager.Instance.Request_PayGold(goldItemId);
    }

    public void Instance_PayGold_Event(int state)
    {
        ShopManager.Instance.PayGold_Event -= Instance_PayGold_Event;
        __subscribed = false;
        if (state != 0)
        {
            BuyGoldShop.Notice(state);
            Enable();
            return;
        }
        BuyGoldShop.Notice(OlderShopRules.GOLD_BOUGHT);
        BuyGoldShop.Analytics?.CustomEvent("点击购买金币", new Dictionary<string, object> { ["gold"] = __priceText, ["goldItemId"] = goldItemId });
        if (buttonBuyGold != null)
            buttonBuyGold.interactable = true;
        GameObject.Destroy(GameObject);
    }

    public void OnBackButton() => OnBackClick();

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public override void OnDestroy()
    {
        __confirmation?.Drop();
        if (__subscribed)
            ShopManager.Instance.PayGold_Event -= Instance_PayGold_Event;
    }
}

/// <summary>A single diamond pack (its id and texts come from its template), bought through the store.</summary>
public class BuyGem : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Store/BuyShop/PanelBuyGem";

    public string gemItemId = string.Empty;

    // Bound by the template.
    public Image imgPurseIcon;
    public Button buttonBuyMoney;
    public Text textCostMoney;
    public Text textGemCount;
    public Text textMoneyCount;

    private bool __subscribed;

    public void OnBuyGemClick()
    {
        if (__subscribed)
        {
            PlatformLog.Info(OlderShopRules.BUSY_LINE);
            return;
        }
        ShopManager.Instance.PayDiamond_Event += Instance_PayDiamond_Event;
        __subscribed = true;
        if (buttonBuyMoney != null)
            buttonBuyMoney.interactable = false;
        ShopManager.Instance.Request_PayDiamond(gemItemId);
    }

    public void Instance_PayDiamond_Event(int state)
    {
        ShopManager.Instance.PayDiamond_Event -= Instance_PayDiamond_Event;
        __subscribed = false;
        if (buttonBuyMoney != null)
            buttonBuyMoney.interactable = true;
        if (state != 0)
            return;
        BuyGoldShop.Analytics?.CustomEvent("点击购买钻石", new Dictionary<string, object> { ["gemItemId"] = gemItemId });
        GameObject.Destroy(GameObject);
    }

    public void OnBackButton() => OnBackClick();

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public override void OnDestroy()
    {
        if (__subscribed)
            ShopManager.Instance.PayDiamond_Event -= Instance_PayDiamond_Event;
    }
}

/// <summary>The diamond shop's component of the same family; it has no behaviour.</summary>
public class BuyGemShop : Component
{
}
