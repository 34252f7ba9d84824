/*
 * Fills a shop cell from the table row of a special offer and passes a press on it to the screen.
 * InitResource stores the goods, the screen and the copy flag before it looks up the row, and
 * OnClick reads just those fields, so InitResource has to run before a press can do anything.
 */
using com.tavrin.message.mall;
using Engine;
using Engine.UI;
using Logic;
using Shop;

namespace Home;

/// <summary>A box of the resource section (special-offer goods "1" and "2") with its full price; as a display-only copy inside a confirmation it refuses presses. Main thread only.</summary>
public class MallBoxUIItem : Component
{
    public const string NAME = "MallBoxUIItem";

    // Bound by the template.
    public Text txt_Name;
    public Image img_CurrencyIcon;
    public Text txt_CurrencyNum;
    public Image imgIcon;
    public GameObject obj_Currency;
    public GameObject obj_I;
    public Text txt_NameDown;

    private ShopActivityMsgInfo __shopActivityMsgInfo;
    private MallModeUINew __mallModeUINew;
    private bool __isTow;

    public ShopActivityMsgInfo goods => __shopActivityMsgInfo;

    public bool isTow => __isTow;

    public void InitResource(ShopActivityMsgInfo goods, MallModeUINew screen, bool isTow)
    {
        __shopActivityMsgInfo = goods;
        __mallModeUINew = screen;
        __isTow = isTow;
        var row = MallModeUINew.OfferRow(goods?.goodsId);
        // Without a row the template's picture, name and price stay as they are, but the stored
        // goods can still be pressed.
        if (row == null)
            return;
        MallArt.Show(imgIcon, MallArt.Picture(row.goodsPic));
        // The text before the first comma names the box; an entry that does not parse or has no
        // item row gives an empty name.
        string first = row.item?.Split(',')[0];
        string name = ShopEntry.TryParse(first, out var reward) && BalanceRows.Item(reward.Id) is { } item ? MallArt.Text(item.name) : string.Empty;
        if (txt_Name != null)
            txt_Name.text = name;
        MallArt.Price(ShopRules.PlainPrice(row.getWay, row.consume), img_CurrencyIcon, txt_CurrencyNum);
        // From here on a copy is laid out: the name moves to the lower label and the price is
        // hidden.
        if (!isTow)
            return;
        obj_I?.SetActive(true);
        txt_NameDown?.GameObject.SetActive(true);
        if (txt_NameDown != null)
            txt_NameDown.text = name;
        if (txt_Name != null)
            txt_Name.text = string.Empty;
        obj_Currency?.SetActive(false);
    }

    public void OnClick()
    {
        if (__isTow)
            return;
        __mallModeUINew?.OnClickTeHuiItem(__shopActivityMsgInfo, GameObject, MallModeUINew.ItemType.BOX);
    }
}
