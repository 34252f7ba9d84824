/*
 * Serves three sorts of goods through one window. Each Init method records its kind number, the
 * goods message and the shop screen, then fills the price and puts a matching cell into obj_Item.
 * OnClickBuy later reads the kind to choose which stored message and which screen request to use,
 * so one Init method has to run before the button does anything. Buying does not close the window
 * here; OnClickClose destroys it.
 */
using com.tavrin.message.mall;
using Engine;
using Engine.UI;
using Shop;

namespace Home;

/// <summary>
/// The plain purchase confirmation of a box, a refreshing goods or a resource pack: the goods (a
/// display-only copy of its cell, or the hero and skill picture), its price, and a buy button that
/// sends the purchase through the shop. It stays open until the purchase succeeds or it is closed.
/// Main thread only.
/// </summary>
public class MallReconfirmUIWindow : Component
{
    public const string NAME = "MallReconfirmUIWindow";

    // Bound by the template.
    public GameObject obj_Info;
    public Image img_CurrencyIcon;
    public Text txt_CurrencyNum;
    public GameObject obj_Item;

    private ShopActivityMsgInfo __shopActivityMsgInfo;
    private ShopRefreshMsgInfo __shopRefreshMsgInfo;
    private ShopResourceMsgInfo __shopResourceMsgInfo;
    private MallModeUINew __mallModeUINew;
    /// <summary>
    /// Selects which of the three message fields is valid; 0 before any Init method, when
    /// OnClickBuy matches no case.
    /// </summary>
    private int __index;

    /// <summary>1 a special offer or box, 2 a refreshing goods, 3 a resource pack.</summary>
    public int kind => __index;

    public void InitActivity(ShopActivityMsgInfo goods, MallModeUINew screen)
    {
        // Kind, goods and screen are stored before the row lookup, so the buy button still sends
        // the goods id when no table row is found and the widgets stay unfilled.
        __index = 1;
        __shopActivityMsgInfo = goods;
        __mallModeUINew = screen;
        obj_Info?.SetActive(true);
        var row = MallModeUINew.OfferRow(goods?.goodsId);
        if (row == null)
            return;
        ShopRules.TryCurrencyPrice(row.consume, out string currency, out _);
        MallArt.CurrencyIcon(img_CurrencyIcon, currency);
        // The box price text comes from BoxConfirmPrice, not from the amount parsed above, which
        // is dropped.
        if (txt_CurrencyNum != null)
            txt_CurrencyNum.text = ShopRules.BoxConfirmPrice(row);
        MallArt.Cell<MallBoxUIItem>(MallBoxUIItem.NAME, obj_Item, atZero: true)?.InitResource(goods, screen, true);
    }

    public void InitRefresh(ShopRefreshMsgInfo goods, MallModeUINew screen)
    {
        __index = 2;
        __shopRefreshMsgInfo = goods;
        __mallModeUINew = screen;
        if (goods == null)
            return;
        // A refreshing goods carries its price in the message itself, so no table row is needed:
        // the entry's Id names the currency and its Count is the number shown. An unreadable price
        // leaves both widgets unchanged, and the goods picture is still built.
        if (ShopEntry.TryParse(goods.price, out var price))
        {
            MallArt.CurrencyIcon(img_CurrencyIcon, price.Id);
            if (txt_CurrencyNum != null)
                txt_CurrencyNum.text = price.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!ShopEntry.TryParse(goods.item, out var reward))
            return;
        // The reward's kind picks the cell: heroes and skill items get the picture with progress,
        // currencies and items the currency cell. Another kind adds no cell and leaves obj_Info as
        // it was, with the price already filled.
        switch (reward.Kind)
        {
            case "hero":
            case "skillItem":
                obj_Info?.SetActive(false);
                MallArt.Cell<MallReconfirmHeroUIItem>(MallReconfirmHeroUIItem.NAME, obj_Item)?.InitRefresh(goods);
                break;
            case "currency":
            case "item":
                // The info object shows for an item but not for a currency, so both outcomes are
                // set explicitly.
                obj_Info?.SetActive(reward.Kind == "item");
                MallArt.Cell<MallCurrencyUIItem>(MallCurrencyUIItem.NAME, obj_Item, atZero: true)?.InitRefresh(goods, -1, screen, true);
                break;
        }
    }

    public void InitResource(ShopResourceMsgInfo goods, MallModeUINew screen)
    {
        __index = 3;
        __shopResourceMsgInfo = goods;
        __mallModeUINew = screen;
        obj_Info?.SetActive(false);
        var row = MallModeUINew.PackRow(goods?.goodsId);
        if (row == null)
            return;
        // Unlike InitActivity, the parsed amount is itself the price text: an amount of 300 shows
        // "300".
        ShopRules.TryCurrencyPrice(row.consume, out string currency, out int amount);
        MallArt.CurrencyIcon(img_CurrencyIcon, currency);
        if (txt_CurrencyNum != null)
            txt_CurrencyNum.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MallArt.Cell<MallCurrencyUIItem>(MallCurrencyUIItem.NAME, obj_Item, atZero: true)?.InitResource(goods, screen, true);
    }

    public void OnClickBuy()
    {
        // The kinds go to different requests, each with the goods id from its own message; a null
        // screen makes the click do nothing.
        switch (__index)
        {
            case 1:
                __mallModeUINew?.ShopActivityBuyGoodsRequest(__shopActivityMsgInfo?.goodsId);
                break;
            case 2:
                __mallModeUINew?.ShopRefreshBuyGoodsRequest(__shopRefreshMsgInfo?.goodsId);
                break;
            case 3:
                __mallModeUINew?.ShopResourceBuyGoodsRequest(__shopResourceMsgInfo?.goodsId);
                break;
        }
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}
