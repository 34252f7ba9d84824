/*
 * Draws one shop or mail cell, with a separate Init method for each source: refreshing goods,
 * resource pack or mail attachment. The Init method stores what was given and sets the flags, and
 * OnClick later decides from these alone whether to refuse the press or which handler of the
 * screen gets it. Both shop paths end in DisplayOnly when the cell is a copy, which swaps the
 * price for a name. A mail cell keeps no goods and no screen.
 */
using com.tavrin.message.mall;
using Engine;
using Engine.UI;
using Shop;
using Table;

namespace Home;

/// <summary>
/// A currency or item goods of the refreshing selection, a resource pack, or a currency or item mail
/// attachment. A sold-out goods shows its mark and refuses presses (130413); a display-only copy in a
/// confirmation and a mail cell refuse them silently. Main thread only.
/// </summary>
public class MallCurrencyUIItem : Component
{
    public const string NAME = "MallCurrencyUIItem";
    public const string GOLD_MAIL_ICON = "Art/Common/Item/shopHoneydew_1";
    public const string DIAMOND_MAIL_ICON = "Art/Common/Item/shopDiamond_1";
    public const int TEXT_CLAIMED = 139040;
    public const int TEXT_NOT_CLAIMED = 130422;

    // Bound by the template.
    public Text txt_RefreshTime;
    public GameObject obj_RefreshTime;
    public Text txt_Num;
    public GameObject obj_Gratis;
    public Image img_CurrencyIcon;
    public Text txt_CurrencyNum;
    public Image imgIcon;
    public Image imgQuality;
    public GameObject obj_No;
    public GameObject obj_Currency;
    public GameObject obj_I;
    public Text txt_NameDown;

    /// <summary>The frames of a diamond, a gold and any other goods (paths set in the template).</summary>
    public string spr_baoshiBg = string.Empty;
    public string spr_miluBg = string.Empty;
    public string spr_blueBg = string.Empty;

    /// <summary>
    /// Set from the goods' buyCount by InitRefresh and forced to true by SoldOut; InitResource and
    /// InitMail leave it alone.
    /// </summary>
    public bool isNo;
    private bool __isTow;
    private bool __isMail;
    private ShopRefreshMsgInfo __shopRefreshMsgInfo;
    private ShopResourceMsgInfo __shopResourceMsgInfo;
    private MallModeUINew __mallModeUINew;

    public ShopRefreshMsgInfo refreshGoods => __shopRefreshMsgInfo;

    public ShopResourceMsgInfo packGoods => __shopResourceMsgInfo;

    /// <summary>Marks the goods sold out (its mark shown; presses refused).</summary>
    public void SoldOut()
    {
        isNo = true;
        obj_No?.SetActive(true);
    }

    public void InitRefresh(ShopRefreshMsgInfo goods, int index, MallModeUINew screen, bool isTow)
    {
        // Just a buyCount of exactly 0 counts as sold out; null goods or any other count leaves
        // the cell open.
        isNo = goods != null && goods.buyCount == 0;
        obj_No?.SetActive(isNo);
        __shopRefreshMsgInfo = goods;
        __mallModeUINew = screen;
        __isTow = isTow;
        // The first cell of the selection carries the refresh time: it shows the label's object
        // and hands the label to the screen.
        if (index == 0)
        {
            obj_RefreshTime?.SetActive(true);
            screen?.TakeRefreshText(txt_RefreshTime);
        }
        // With null goods or an unreadable reward, the count, price, icon and copy layout below
        // are skipped, while the sold-out mark and refresh label are already set.
        if (goods == null || !ShopEntry.TryParse(goods.item, out var reward))
            return;
        if (reward.Kind == "currency")
        {
            obj_I?.SetActive(false);
            // Gold alone gets its own frame here; a diamond goods takes spr_blueBg, unlike in
            // InitResource and InitMail.
            MallArt.Show(imgQuality, MallArt.Picture(reward.Id == ShopRules.GOLD ? spr_miluBg : spr_blueBg));
        }
        else if (reward.Kind == "item")
        {
            if (isTow)
                obj_I?.SetActive(true);
            MallArt.Show(imgQuality, MallArt.Picture(spr_blueBg));
        }
        if (txt_Num != null)
            txt_Num.text = ShopRules.CurrencyCount(reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (ShopEntry.TryParse(goods.price, out var price))
        {
            // A price count of 0 shows obj_Gratis and leaves the currency icon and number
            // untouched; a count of 1 hides it and writes "1" beside the icon. A price that does
            // not parse changes none of them.
            if (price.Count < 1)
                obj_Gratis?.SetActive(true);
            else
            {
                obj_Gratis?.SetActive(false);
                MallArt.CurrencyIcon(img_CurrencyIcon, price.Id);
                if (txt_CurrencyNum != null)
                    txt_CurrencyNum.text = price.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // A rewardIcon of "-1" or empty means the goods brings no picture of its own, so the icon
        // is taken from the reward entry.
        MallArt.Show(imgIcon, goods.rewardIcon == "-1" || string.IsNullOrEmpty(goods.rewardIcon) ? CommMethod.GetRewardSpriteCurrency(goods.item) : MallArt.Picture(goods.rewardIcon));
        if (isTow)
            DisplayOnly(CommMethod.GetRewardName(goods.item));
    }

    /// <summary>
    /// Fills the cell from the pack's table row, found by goodsId. The fields are stored before the
    /// lookup, so a pack without a row keeps the template's look but still forwards its press.
    /// </summary>
    public void InitResource(ShopResourceMsgInfo goods, MallModeUINew screen, bool isTow)
    {
        __shopResourceMsgInfo = goods;
        __mallModeUINew = screen;
        __isTow = isTow;
        ShopResourceTable.Config row = MallModeUINew.PackRow(goods?.goodsId);
        if (row == null)
            return;
        MallArt.Show(imgIcon, MallArt.Picture(row.icon));
        ShopEntry.TryParse(row.item, out var reward);
        if (txt_Num != null)
            txt_Num.text = reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The id alone picks the frame, without a look at the reward's kind; for other ids the
        // template's frame stays.
        if (reward.Id == ShopRules.DIAMOND)
            MallArt.Show(imgQuality, MallArt.Picture(spr_baoshiBg));
        else if (reward.Id == ShopRules.GOLD)
        {
            obj_I?.SetActive(false);
            MallArt.Show(imgQuality, MallArt.Picture(spr_miluBg));
        }
        MallArt.Price(ShopRules.PlainPrice(row.getWay, row.consume), img_CurrencyIcon, txt_CurrencyNum);
        if (isTow)
            DisplayOnly(CommMethod.GetRewardName(row.item));
    }

    /// <summary>A mail attachment: its frame and icon, the count, and whether the mail was claimed.</summary>
    public void InitMail(string attachs, bool isExtract)
    {
        obj_I?.SetActive(false);
        // OnClick tests this flag first, so a mail cell needs neither a screen nor goods.
        __isMail = true;
        obj_RefreshTime?.SetActive(false);
        if (ShopEntry.TryParse(attachs, out var reward))
        {
            if (reward.Kind == "currency" && reward.Id == ShopRules.GOLD)
            {
                MallArt.Show(imgQuality, MallArt.Picture(spr_miluBg));
                MallArt.Show(imgIcon, MallArt.Picture(GOLD_MAIL_ICON));
            }
            else if (reward.Kind == "currency" && reward.Id == ShopRules.DIAMOND)
            {
                MallArt.Show(imgQuality, MallArt.Picture(spr_baoshiBg));
                MallArt.Show(imgIcon, MallArt.Picture(DIAMOND_MAIL_ICON));
            }
            else
            {
                MallArt.Show(imgQuality, MallArt.Picture(spr_blueBg));
                MallArt.Show(imgIcon, CommMethod.GetRewardSprite(attachs));
            }
            if (txt_Num != null)
                txt_Num.text = ShopRules.CurrencyCount(reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        img_CurrencyIcon?.GameObject.SetActive(false);
        // The price label is reused for the claim state, with its currency icon hidden above.
        if (txt_CurrencyNum != null)
            txt_CurrencyNum.text = MallArt.Text(isExtract ? TEXT_CLAIMED : TEXT_NOT_CLAIMED);
        // The sold-out mark doubles as the claimed mark; isNo stays unset because mail presses are
        // refused earlier.
        obj_No?.SetActive(isExtract);
    }

    /// <summary>
    /// Changes the look only; presses on a copy are refused by __isTow in OnClick.
    /// </summary>
    private void DisplayOnly(string name)
    {
        txt_NameDown?.GameObject.SetActive(true);
        if (txt_NameDown != null)
            txt_NameDown.text = name ?? string.Empty;
        obj_Currency?.SetActive(false);
    }

    public void OnClick()
    {
        if (__isMail)
            return;
        // Tested before the copy flag, so a copy whose goods has a buyCount of 0 still shows the
        // sold-out notice.
        if (isNo)
        {
            MallArt.Notice(ShopRules.TEXT_SOLD_OUT);
            return;
        }
        if (__isTow)
            return;
        // Refreshing goods win over a pack if both are stored, and a cell with neither does
        // nothing.
        if (__shopRefreshMsgInfo != null)
            __mallModeUINew?.OnClickJingXuanItem(__shopRefreshMsgInfo, GameObject, MallModeUINew.ItemType.CURRENCY);
        else if (__shopResourceMsgInfo != null)
            __mallModeUINew?.OnClickResourceItem(__shopResourceMsgInfo, GameObject, MallModeUINew.ItemType.CURRENCY);
    }
}
