using Common;
using Engine;
using Engine.UI;
using KTUI;
using Logic;
using Shop;

namespace Home;

/// <summary>The flag labels and the buy press the older shop's detail windows share.</summary>
public abstract class MallInformation : Component
{
    // Bound by the template.
    public Image imgIcon;
    public GameObject imgHot, imgNewBox, imgArrow, textTime;
    public Text textSale;

    public string goodId = string.Empty;
    public GoodsInfo goodsInfo;

    public void SetActivityData(bool isHot, bool isNewBox, bool isSale, bool isTime) =>
        MallCells.Flags(new GoodsInfo { isHot = isHot, isNew = isNewBox, isOnSale = isSale, isLimitTime = isTime }, imgArrow, imgHot, imgNewBox, textSale, textTime);

    /// <summary>The popup of the last buy press; null before one or when the row's condition refused it.</summary>
    public MallCurrency popup { get; protected set; }

    protected void Buy(string name, bool passGoods) =>
        popup = MallCells.OpenPopup(goodId, goodsInfo, imgIcon?.sprite, name, passGoods, getCurrency);

    /// <summary>Fills the popup's price rows from the goods row's prices.</summary>
    public abstract void getCurrency(MallCurrency mallCurr, int itemId, bool isSale);

    protected static IEnumerable<MallRules.PriceEntry> Prices(int itemId) =>
        MallRules.Prices(MallModeUI.Row(itemId.ToString(System.Globalization.CultureInfo.InvariantCulture))?.consumeDatas);

    // The diamond row of the box and skin windows: the discounted price and its label on sale.
    protected static void DiamondRow(MallCurrency popup, MallRules.PriceEntry p, bool isSale)
    {
        if (isSale)
        {
            popup.ShowSale(true);
            popup.GetBoxSaleCount(p.Rate);
            popup.SetRow(MallRules.DIAMOND, p.Paid);
        }
        else
        {
            popup.ShowSale(false);
            popup.SetRow(MallRules.DIAMOND, p.Price);
        }
    }
}

/// <summary>The box window of the older shop: the selected box large with its model, texts and buy button.</summary>
public class MallBoxInformation : MallInformation
{
    // Bound by the template.
    public Text textBoxName;
    public Text textDesc;
    public Text textMaybeGet;
    public GameObject btnBuy, btnNoBuy;
    public GameObject panelBoxAction;

    /// <summary>The notice this window opened last.</summary>
    public MsgBox Box { get; private set; }

    public bool getBoxAction(string exterior) => MallCells.Model(panelBoxAction, exterior, false);

    public void OnBuyClick() => Buy(textBoxName?.text, false);

    public void OnBuyNoClick()
    {
        if (Box != null && !Box.IsDestroyed && !Box.isClosing && Box.GameObject.ActiveSelf)
            return;
        Box = MessageBox.Instance().ShowMsgBox(MallModeUI.Text(OlderShopRules.BOX_NOT_ENOUGH));
    }

    public override void getCurrency(MallCurrency mallCurr, int itemId, bool isSale)
    {
        foreach (var p in Prices(itemId))
        {
            switch (p.Currency)
            {
                case MallRules.DIAMOND:
                    DiamondRow(mallCurr, p, isSale);
                    break;
                case MallRules.GOLD:
                case MallRules.SEEK_KEY:
                case MallRules.SKIN_TICKET:
                    mallCurr.SetRow(p.Currency, p.Price);
                    break;
            }
        }
    }
}

/// <summary>The hero window of the older shop.</summary>
public class MallHeroInfomation : MallInformation
{
    // Bound by the template.
    public Text textHeroName;
    public GameObject objHeroAction;
    public GameObject btnHeroBuy, btnNoheroBuy;
    public GameObject textHave;
    public Text textJieSuo;

    public bool getHeroAction(string exterior) => MallCells.Model(objHeroAction, exterior, true);

    internal void ShowJieSuo(string text)
    {
        if (textJieSuo == null)
            return;
        textJieSuo.GameObject.SetActive(true);
        textJieSuo.text = text;
    }

    public void OnBuyHeroClick() => Buy(textHeroName?.text, true);

    public void OnNoBuyHeroClick() => GameRoot.instance?.services.ShowNotice?.Invoke(MallModeUI.Text(OlderShopRules.NOT_ENOUGH_GOLD));

    public override void getCurrency(MallCurrency mallCurr, int itemId, bool isSale) => GoldAndDiamondRows(mallCurr, itemId, isSale);

    // The hero and groceries windows: gold discounted on sale, diamonds at their price, the key price written only.
    internal static void GoldAndDiamondRows(MallCurrency mallCurr, int itemId, bool isSale)
    {
        foreach (var p in Prices(itemId))
        {
            switch (p.Currency)
            {
                case MallRules.GOLD:
                    if (isSale)
                    {
                        mallCurr.ShowSale(true);
                        mallCurr.GetBoxSaleCount(p.Rate);
                        mallCurr.SetRow(MallRules.GOLD, p.Paid);
                    }
                    else
                    {
                        mallCurr.SetRow(MallRules.GOLD, p.Price);
                    }
                    break;
                case MallRules.DIAMOND:
                    mallCurr.ShowSale(false);
                    mallCurr.SetRow(MallRules.DIAMOND, p.Price);
                    break;
                case MallRules.SEEK_KEY:
                    MallModeUI.SetText(mallCurr.textRightCount, p.Price);
                    MallCells.Icon(mallCurr.imgRightIcon, "Icon_MagicKey");
                    break;
            }
        }
    }
}

/// <summary>The skin window of the older shop.</summary>
public class MallSkinInformation : MallInformation
{
    // Bound by the template.
    public Text textSkinName;
    public GameObject objSkinAction;
    public GameObject btnSkinBuy, btnNoSkinBuy;
    public GameObject textHave;
    public Text textJieSuo;

    public bool getSkinAction(string exterior) => MallCells.Model(objSkinAction, exterior, true);

    internal void ShowJieSuo(string text)
    {
        if (textJieSuo == null)
            return;
        textJieSuo.GameObject.SetActive(true);
        textJieSuo.text = text;
    }

    /// <summary>The unlock-path text in place of the buy button, except for a skin bought in the shop; <paramref name="parameter"/> is not used.</summary>
    public void SetUnlockCondition(int getPath, int parameter)
    {
        textJieSuo?.GameObject.SetActive(true);
        btnSkinBuy?.SetActive(false);
        MallCells.Unlock(textJieSuo, getPath);
        if (getPath == 1)
        {
            textJieSuo?.GameObject.SetActive(false);
            btnSkinBuy?.SetActive(true);
        }
    }

    public void OnBuySkinClick() => Buy(textSkinName?.text, false);

    public void OnNoBuySkinClick()
    {
    }

    public override void getCurrency(MallCurrency mallCurr, int itemId, bool isSale)
    {
        foreach (var p in Prices(itemId))
        {
            if (p.Currency == MallRules.DIAMOND)
                DiamondRow(mallCurr, p, isSale);
        }
    }
}

/// <summary>The groceries window of the older shop.</summary>
public class MallGroceriesInformation : MallInformation
{
    // Bound by the template.
    public Text textName;
    public Text textDesc;
    public GameObject btnGroceriesBuy, btnNoGroceriesBuy;

    public void OnBuyGroceriesClick() => Buy(textName?.text, true);

    public override void getCurrency(MallCurrency mallCurr, int itemId, bool isSale) => MallHeroInfomation.GoldAndDiamondRows(mallCurr, itemId, isSale);
}
