/*
 * Draws the goods cells of a tabbed shop screen, one component each for boxes, heroes, skins and
 * groceries. The screen opens a cell and fills it from a goods record and its table rows; prices
 * are written through the screen, or by the cell itself for skins. A click then pushes the cell's
 * data into the detail window of its tab and records the cell on the screen as the selected one.
 * Hero, skin and grocery clicks compare goods ids with the cell recorded before. Filling must come
 * before clicking, because the click handlers work from the screen and goods references stored by
 * then.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Logic;
using Shop;
using Table;

namespace Home;

/// <summary>A box goods of the older shop: name, picture, flags, model and prices; selecting it fills the box window.</summary>
public class PanelBoxItem : Component
{
    /// <summary>
    /// These two goods ids, compared as text with goodsInfo.id in OnBoxClick, have a selected frame
    /// and window texts of their own. A box with another id keeps its plain frame when selected.
    /// </summary>
    public const string GOODS_ORANGE = "1001";
    public const string GOODS_PURPLE = "1002";

    // Bound by the template.
    public Text textBoxName;
    public Image imgIcon;
    public GameObject objHot, objNewBox, objSale, objTime;
    public Image imgBJ, imgShad;
    public GameObject imgPurple, imgOrange;
    public GameObject panelBoxAction;
    public Text textLeftCount;
    public Image imgChangeleftIcon;
    public Text textRightCount;
    public Text textBuySaleCount;
    public Image imgChangeRightIcon;
    public GameObject objCostGem;
    public Text textSale;

    /// <summary>
    /// Diamond and key prices, written by the screen's getCurrency while the cell is filled and
    /// compared with the player's holdings in GetBtnInformation.
    /// </summary>
    public int boxGem;
    public int boxkey;
    public GoodsInfo goodsInfo;
    [NotFromTemplate("the screen that built the cell")]
    public MallModeUI mallUI;
    public ItemProperty.Config propData;

    /// <summary>
    /// The screen reference has to be stored before the prices are written, because the discount
    /// label reaches the box window through mallUI. The goods id leads to the mall row with the
    /// prices, while the item row supplies name, picture and model; without an item row the goods
    /// id stands in as the name.
    /// </summary>
    internal void Fill(MallModeUI screen, GoodsInfo goods, ItemProperty.Config row)
    {
        mallUI = screen;
        goodsInfo = goods;
        propData = row;
        objHot?.SetActive(goods.isHot);
        objNewBox?.SetActive(goods.isNew);
        objSale?.SetActive(goods.isOnSale);
        objTime?.SetActive(goods.isLimitTime);
        if (textBoxName != null)
            textBoxName.text = row != null ? MallModeUI.Text(row.name) : goods.id;
        MallCells.Picture(imgIcon, row?.icon);
        getBoxAction(row?.act);
        // The window gets the same model while the list is built; a later click loads the model
        // again for the cell that was chosen.
        screen.panelMallBoxInfomation?.getBoxAction(row?.act);
        if (BalanceRows.TryId(goods.id, out int id))
            screen.getCurrency(this, id, goods.isOnSale);
    }

    /// <summary>The cell's frame and shade by rarity and its name colour.</summary>
    internal void Style(int rarity, Color32 nameColor, bool tintShade)
    {
        // Both sprites are looked up by the same rarity, and a lookup that gives null leaves the
        // sprite already on the image. The screen passes 1 for the first box and 0 for the second.
        var frame = HomeCommMethod.GetMallBoxTypeSprite(rarity);
        if (imgBJ != null && frame != null)
            imgBJ.sprite = frame;
        var shade = HomeCommMethod.GetMallBoxShadTypeSprite(rarity);
        if (imgShad != null && shade != null)
            imgShad.sprite = shade;
        // The tint is applied apart from the sprite, so the shade takes the colour even when no
        // sprite was found for the rarity.
        if (tintShade && imgShad != null)
            imgShad.color = MallModeUI.boxColorBj;
        if (textBoxName != null)
            textBoxName.color = nameColor;
    }

    /// <summary>
    /// Replaces the model under panelBoxAction without setting its scale. False means there is no
    /// parent or no usable model; in the second case the old model is already gone.
    /// </summary>
    public bool getBoxAction(string exterior) => MallCells.Model(panelBoxAction, exterior, false);

    public void SetMallBoxInfoAction(string exterior) => mallUI?.panelMallBoxInfomation?.getBoxAction(exterior);

    /// <summary>
    /// The rate becomes one label text that goes to the cell and to the window together; a missing
    /// screen or window only drops the second target.
    /// </summary>
    public void GetBoxSaleCount(string sale) => MallCells.Label(textSale, mallUI?.panelMallBoxInfomation?.textSale, sale);

    /// <summary>Shows this box in the box window. Each box cell's frame follows its own goods id, whatever its place in the list.</summary>
    public void OnBoxClick()
    {
        if (mallUI == null)
            return;
        var window = mallUI.panelMallBoxInfomation;
        // Recorded before the window is looked at, so the selection holds even when there is no
        // window to fill.
        mallUI.preBoxItem = this;
        if (window != null)
        {
            if (window.textBoxName != null)
                window.textBoxName.text = textBoxName?.text ?? string.Empty;
            // Takes the sprite the cell already shows, which saves a second picture lookup.
            if (window.imgIcon != null && imgIcon != null)
                window.imgIcon.sprite = imgIcon.sprite;
            window.goodId = goodsInfo?.id ?? string.Empty;
            window.goodsInfo = goodsInfo;
            SetMallBoxInfoAction(propData?.act);
            // Comparing with true turns a missing goods record into four cleared flags.
            window.SetActivityData(goodsInfo?.isHot == true, goodsInfo?.isNew == true, goodsInfo?.isOnSale == true, goodsInfo?.isLimitTime == true);
        }
        objCostGem?.SetActive(goodsInfo?.isOnSale == true);
        // Goes over the whole list, since the cell that loses the selection must get its plain
        // frame back too. Clicking 1002 hides its imgBJ and shows its imgPurple, while 1001 gets
        // imgBJ back and loses imgOrange.
        foreach (var cell in MallManager.Single.objList.OfType<PanelBoxItem>())
        {
            // The list belongs to the manager and outlives the cells, so destroyed ones can still
            // be in it and must not be touched.
            if (cell.IsDestroyed)
                continue;
            bool selected = cell == this;
            string id = cell.goodsInfo?.id;
            bool orange = selected && id == GOODS_ORANGE;
            bool purple = selected && id == GOODS_PURPLE;
            cell.imgBJ?.GameObject.SetActive(!orange && !purple);
            cell.imgOrange?.SetActive(orange);
            cell.imgPurple?.SetActive(purple);
        }
        // The frames above do not depend on the window, so only the texts below are skipped
        // without one.
        if (window == null)
            return;
        // The two labels are filled from fixed language ids chosen by goods id; a goods with
        // another id leaves them as they were.
        if (goodsInfo?.id == GOODS_ORANGE)
        {
            SetText(window.textMaybeGet, MallModeUI.Text(130916));
            SetText(window.textDesc, Lines(MallModeUI.Text(130904)));
        }
        else if (goodsInfo?.id == GOODS_PURPLE)
        {
            SetText(window.textDesc, Lines(MallModeUI.Text(130903)));
            SetText(window.textMaybeGet, Lines(MallModeUI.Text(130915)));
        }
    }

    /// <summary>
    /// Language texts carry a line break as the two characters backslash and n, which become one
    /// real newline here. The text must not be null.
    /// </summary>
    private static string Lines(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    private static void SetText(Text t, string s)
    {
        if (t != null)
            t.text = s;
    }

    /// <summary>The box window's buy button by the diamonds and keys held; no flow calls it.</summary>
    public void GetBtnInformation()
    {
        var p = MallModeUI.Player;
        var window = mallUI?.panelMallBoxInfomation;
        if (p == null || window == null)
            return;
        // Either currency is enough: with boxGem 100 and boxkey 1, a player holding 50 diamonds
        // and 1 key is not short, because only one of the two tests holds. With 50 diamonds and no
        // key both hold, and the other button shows.
        bool short_ = p.diamond < boxGem && p.seekKey < boxkey;
        window.btnBuy?.SetActive(!short_);
        window.btnNoBuy?.SetActive(short_);
    }
}

/// <summary>A hero goods of the older shop: name, role type, unlock text or prices, owned mark; selecting it fills the hero window.</summary>
public class PanelHeroItem : Component
{
    // Bound by the template.
    public Text textName;
    public GameObject objHot, objNewBox, objSale, objTime;
    public GameObject imgRestrict;
    public Text textVipLv;
    public Text textJieSuo;
    public GameObject objCost;
    public GameObject imgHave;
    public Image imgRoleType;
    public GameObject imgItemFrame;
    public Button btnHeroEable;
    public Text textHeroLeftCount;
    public Image imgChangeLeftIcon;
    public Text textHeroRightCount;
    public Image imgChangeRightIcon;
    public GameObject objCostGold;
    public Text textRightGoldCount;
    public Image imgChangeRightGoldIcon;
    public Text textSale;

    /// <summary>
    /// Id of the hero the goods gives, taken by the screen from the mall row's open result.
    /// goodsInfo.id is a different key: it names the mall row itself.
    /// </summary>
    public string heroId = string.Empty;
    /// <summary>
    /// Prices stored by the screen's getHeroCurrency. An owned hero skips pricing in Fill, so both
    /// keep their initial 0.
    /// </summary>
    public int heroGem;
    public int heroGold;
    public bool owned;
    public GoodsInfo goodsInfo;
    [NotFromTemplate("the screen that built the cell")]
    public MallModeUI mallUI;

    /// <summary>
    /// The steps build on each other: getHeroPath1 first decides between unlock text and price,
    /// then ownership overrides that choice. The goods must be stored before it runs, as it finds
    /// the mall row through goodsInfo.
    /// </summary>
    internal void Fill(MallModeUI screen, GoodsInfo goods, string hero, RoleTable.Config row, bool isOwned)
    {
        mallUI = screen;
        goodsInfo = goods;
        heroId = hero;
        owned = isOwned;
        if (textName != null)
            textName.text = row != null ? MallModeUI.Text(row.nameIndex) : hero;
        objHot?.SetActive(goods.isHot);
        objNewBox?.SetActive(goods.isNew);
        objSale?.SetActive(goods.isOnSale);
        objTime?.SetActive(goods.isLimitTime);
        getHeroPath1(row);
        // Must follow getHeroPath1, which would otherwise hide this label for getPath 1 or write
        // an unlock text over the owned text.
        if (isOwned && textJieSuo != null)
        {
            textJieSuo.GameObject.SetActive(true);
            textJieSuo.text = MallModeUI.Text(OlderShopRules.OWNED);
        }
        // The role icon changes only when the hero row, the image and a sprite for the operation
        // type all exist; failing one of them, the template's icon stays.
        if (row != null && imgRoleType != null && HomeCommMethod.GetRoleOperationTypeSprite(row.OperationType) is { } type)
            imgRoleType.sprite = type;
        if (isOwned)
        {
            objCost?.SetActive(false);
            imgHave?.SetActive(true);
        }
        else if (BalanceRows.TryId(goods.id, out int id))
        {
            screen.getHeroCurrency(this, id, goods.isOnSale);
        }
        imgItemFrame?.SetActive(false);
    }

    /// <summary>
    /// Unlock text and price block share one switch: true shows the text and hides the price, false
    /// does the reverse.
    /// </summary>
    public void SetDes(bool isShow)
    {
        textJieSuo?.GameObject.SetActive(isShow);
        objCost?.SetActive(!isShow);
    }

    /// <summary>The unlock display: the unlock text in place of the price except for heroes bought in the shop, the VIP mark for condition 3.</summary>
    public void getHeroPath1(RoleTable.Config roleTable)
    {
        // Starts with the text shown and flips to the price only for getPath 1. A hero without a
        // table row counts as getPath 0 and so shows no price.
        SetDes(true);
        var mall = MallModeUI.Row(goodsInfo?.id);
        // Without a mall row this comparison gives false, so mall is known to exist where its
        // parameter is read for the VIP number.
        bool vip = mall?.limitCondition == 3;
        imgRestrict?.SetActive(vip);
        textVipLv?.GameObject.SetActive(vip);
        if (vip && textVipLv != null)
            textVipLv.text = mall.parameter.ToString(CultureInfo.InvariantCulture);
        int getPath = roleTable?.getPath ?? 0;
        MallCells.Unlock(textJieSuo, getPath);
        if (getPath == 1)
            SetDes(false);
    }

    public void GetHeroSaleCount(string sale) => MallCells.Label(textSale, mallUI?.panelMallHeroInfomation?.textSale, sale);

    /// <summary>
    /// Turns the old frame off before its own on, so selecting the cell that is already selected
    /// still leaves its frame lit. preHeroItem changes here, and a caller that needs the old cell
    /// must read it first, as OnHeroClick does.
    /// </summary>
    public void SetSelect()
    {
        if (mallUI?.preHeroItem is { } previous && !previous.IsDestroyed)
            previous.imgItemFrame?.SetActive(false);
        imgItemFrame?.SetActive(true);
        if (mallUI != null)
            mallUI.preHeroItem = this;
    }

    public void OnHeroClick()
    {
        if (mallUI == null || goodsInfo == null)
            return;
        objCostGold?.SetActive(goodsInfo.isOnSale);
        // The selected cell again: both buttons rest until another is chosen. Compared with the cell
        // actually selected, so the first selection is never taken for a repeat.
        var previous = mallUI.preHeroItem;
        // Goods ids are compared rather than cells, and a destroyed cell counts as no selection. A
        // repeat ends here with the window, the frame and the recorded cell unchanged.
        if (previous != null && !previous.IsDestroyed && previous.goodsInfo?.id == goodsInfo.id)
        {
            if (btnHeroEable != null)
                btnHeroEable.interactable = false;
            if (previous.btnHeroEable != null)
                previous.btnHeroEable.interactable = false;
            return;
        }
        // A hero id that does not parse gives no row; the window is then filled with getPath 0 and
        // with null for picture and model.
        var row = BalanceRows.TryId(heroId, out int hid) ? BalanceRows.Role(hid) : null;
        if (btnHeroEable != null)
            btnHeroEable.interactable = true;
        // Releases the cell left behind, whose button a repeated click may have disabled.
        if (previous != null && !previous.IsDestroyed && previous.btnHeroEable != null)
            previous.btnHeroEable.interactable = true;
        var window = mallUI.panelMallHeroInfomation;
        SetSelect();
        if (window != null)
        {
            window.goodsInfo = goodsInfo;
            // Of the four outcomes only one ends with the buy button shown: buyable and not owned.
            // An owned hero gets the owned text whether buyable or not, and one that is neither
            // owned nor buyable gets the text on how to unlock it.
            if (goodsInfo.isCanBuy)
            {
                window.btnHeroBuy?.SetActive(true);
                if (owned)
                {
                    window.btnHeroBuy?.SetActive(false);
                    window.ShowJieSuo(MallModeUI.Text(OlderShopRules.OWNED));
                    // Takes back the sale price block switched on at the top from isOnSale, since
                    // an owned hero has nothing left to pay.
                    objCostGold?.SetActive(false);
                }
                else
                {
                    window.textJieSuo?.GameObject.SetActive(false);
                    window.textHave?.SetActive(false);
                    window.btnHeroBuy?.SetActive(true);
                }
            }
            else
            {
                window.btnHeroBuy?.SetActive(false);
                if (owned)
                {
                    window.ShowJieSuo(MallModeUI.Text(OlderShopRules.OWNED));
                }
                else
                {
                    window.textHave?.SetActive(false);
                    window.textJieSuo?.GameObject.SetActive(true);
                    MallCells.Unlock(window.textJieSuo, row?.getPath ?? 0);
                }
            }
            if (window.textHeroName != null)
                window.textHeroName.text = textName?.text ?? string.Empty;
            window.goodId = goodsInfo.id;
            MallCells.Picture(window.imgIcon, row?.icon);
            // The model takes two lookups: the hero row's uiRes is read as a skin id, and that
            // skin's exterior is the model path. A break in the chain passes null to
            // getHeroAction.
            var skin = row != null && BalanceRows.TryId(row.uiRes, out int skinId) ? BalanceRows.Skin(skinId) : null;
            window.getHeroAction(skin?.exterior);
            window.SetActivityData(goodsInfo.isHot, goodsInfo.isNew, goodsInfo.isOnSale, goodsInfo.isLimitTime);
        }
        // Holds the goods id, not heroId, and is set even when there was no window to fill.
        // Repeated clicks return earlier and leave it alone.
        mallUI.oldHeroId = goodsInfo.id;
    }

    /// <summary>The hero window's buy button by the diamonds and gold held; no flow calls it.</summary>
    public void GetBtnHeroInformation()
    {
        var p = MallModeUI.Player;
        var window = mallUI?.panelMallHeroInfomation;
        if (p == null || window == null)
            return;
        // Same either-or rule as for boxes: with heroGem 500 and heroGold 8000, a player with 100
        // diamonds and 9000 gold is not short, one with 100 and 7000 is.
        bool short_ = p.diamond < heroGem && p.gold < heroGold;
        window.btnHeroBuy?.SetActive(!short_);
        window.btnNoheroBuy?.SetActive(short_);
    }
}

/// <summary>A skin goods of the older shop: name, picture, prices or unlock text, owned mark; selecting it fills the skin window.</summary>
public class PanelSkinItem : Component
{
    // Bound by the template.
    public Text textName;
    public Image imgIcon;
    public GameObject objHot, objNewBox, objSale, objTime;
    public GameObject imgRestrict;
    public Text textVipLv;
    public Text TextUnlockCondition;
    public GameObject objCost;
    public GameObject objSkinSale;
    public GameObject imgHave;
    public GameObject imgItemFrame;
    public Button btnSkinEable;
    public Text textSkinLeftCount;
    public Image imgChangeLeftIcon;
    public GameObject objCostSale;
    public Text textRightSaleCount;
    public Image imgChangeRightSaleIcon;
    public Text textSale;

    /// <summary>
    /// Comes from the mall row's open result. Init turns a missing id into an empty string, so the
    /// ownership lookup does not get a null key.
    /// </summary>
    public string skinId = string.Empty;
    /// <summary>
    /// Diamond price stored by getSkinCurrency; an owned skin keeps 0, because Init returns before
    /// pricing.
    /// </summary>
    public int skinCount;
    public bool owned;
    public GoodsInfo goodsInfo;
    [NotFromTemplate("the screen that built the cell")]
    public MallModeUI mallUI;

    /// <summary>
    /// Skin row found by Init and kept for the click, which reads the model path and the unlock
    /// path from it. Null when the skin id does not lead to a row.
    /// </summary>
    private SkinShop.Config __row;

    /// <summary>
    /// The screen sets mallUI before this call; without it a discount label would reach the cell
    /// but not the skin window.
    /// </summary>
    public void Init(GoodsInfo goodInfo, MallTable.Config mallTable)
    {
        goodsInfo = goodInfo;
        // The kind, the first part of the result, is dropped because the screen opens a skin cell
        // only for goods of kind skin.
        var (_, id) = MallRules.OpenResult(mallTable?.openResult);
        skinId = id ?? string.Empty;
        __row = BalanceRows.TryId(skinId, out int sid) ? BalanceRows.Skin(sid) : null;
        if (textName != null)
            textName.text = __row != null ? MallModeUI.Text(__row.name) : skinId;
        objHot?.SetActive(goodInfo.isHot);
        objNewBox?.SetActive(goodInfo.isNew);
        objSale?.SetActive(goodInfo.isOnSale);
        objTime?.SetActive(goodInfo.isLimitTime);
        MallCells.Picture(imgIcon, __row?.bodyRes);
        imgItemFrame?.SetActive(false);
        // Without a player the lookup gives null, which is not equal to true, so the skin counts
        // as not owned.
        owned = MallModeUI.Player?.heroManager.HeroSkinMap.ContainsKey(skinId) == true;
        if (owned)
        {
            // The same value the screen gives owned skins ahead of its sort. The list is already
            // in order while cells are built, so a change made here takes effect at the next sort.
            goodInfo.sortValue = 2;
            objCost?.SetActive(false);
            objSkinSale?.SetActive(false);
            imgHave?.SetActive(true);
            TextUnlockCondition?.GameObject.SetActive(false);
            return;
        }
        objSkinSale?.SetActive(true);
        // Numbers are written even if the price block ends up hidden; SetUnlockCondition runs last
        // and decides by getPath whether that block is shown.
        getSkinCurrency(mallTable, mallTable?.id ?? 0, goodInfo.isOnSale);
        SetUnlockCondition(__row?.getPath ?? 0, mallTable);
    }

    /// <summary>
    /// Uses the diamond entries of the row's prices and passes over other currencies. If there were
    /// several diamond entries, the numbers of the last would stay.
    /// </summary>
    public void getSkinCurrency(MallTable.Config mallTable, int itemId, bool isSale)
    {
        foreach (var p in MallRules.Prices(mallTable?.consumeDatas))
        {
            if (p.Currency != MallRules.DIAMOND)
                continue;
            if (isSale)
                objCostSale?.SetActive(true);
            // A discount display needs both the goods' sale flag and a discounted entry. The left
            // label then takes Paid and the right one Price with an icon of its own; in the other
            // cases Price goes to the left label.
            if (isSale && p.Discounted)
            {
                GetSkinSaleCount(p.Rate);
                MallModeUI.SetText(textRightSaleCount, p.Price);
                MallModeUI.SetText(textSkinLeftCount, p.Paid);
                MallCells.Icon(imgChangeRightSaleIcon, "Icon_diamond");
            }
            else
            {
                MallModeUI.SetText(textSkinLeftCount, p.Price);
            }
            skinCount = p.Price;
            MallCells.Icon(imgChangeLeftIcon, "Icon_diamond");
        }
    }

    public void SetUnlockCondition(int getPath, MallTable.Config mallTable)
    {
        // Begins with the unlock text shown and the price hidden; getPath 1 reverses the two at
        // the end. The VIP mark is decided separately, by the mall row's condition.
        TextUnlockCondition?.GameObject.SetActive(true);
        objCost?.SetActive(false);
        bool vip = mallTable?.limitCondition == 3;
        imgRestrict?.SetActive(vip);
        textVipLv?.GameObject.SetActive(vip);
        if (vip && textVipLv != null)
            textVipLv.text = mallTable.parameter.ToString(CultureInfo.InvariantCulture);
        // A path without a text leaves the label's wording unchanged, so its visibility, not its
        // content, tells the cases apart.
        MallCells.Unlock(TextUnlockCondition, getPath);
        if (getPath == 1)
        {
            TextUnlockCondition?.GameObject.SetActive(false);
            objCost?.SetActive(true);
        }
    }

    public void GetSkinSaleCount(string sale) => MallCells.Label(textSale, mallUI?.panelMallSkinInfomation?.textSale, sale);

    public void SetSelect()
    {
        if (mallUI?.preSkinItem is { } previous && !previous.IsDestroyed)
            previous.imgItemFrame?.SetActive(false);
        imgItemFrame?.SetActive(true);
        if (mallUI != null)
            mallUI.preSkinItem = this;
    }

    public void OnSkinClick()
    {
        if (mallUI == null || goodsInfo == null)
            return;
        // Read before SetSelect puts this cell in its place; afterwards the old cell could not be
        // reached here to enable its button again.
        var previous = mallUI.preSkinItem;
        if (previous != null && !previous.IsDestroyed && previous.goodsInfo?.id == goodsInfo.id)
        {
            if (btnSkinEable != null)
                btnSkinEable.interactable = false;
            if (previous.btnSkinEable != null)
                previous.btnSkinEable.interactable = false;
            return;
        }
        if (btnSkinEable != null)
            btnSkinEable.interactable = true;
        if (previous != null && !previous.IsDestroyed && previous.btnSkinEable != null)
            previous.btnSkinEable.interactable = true;
        // The selection moves before the window check, so frame and record change even when there
        // is no window.
        SetSelect();
        var window = mallUI.panelMallSkinInfomation;
        if (window == null)
            return;
        window.goodsInfo = goodsInfo;
        if (window.textSkinName != null)
            window.textSkinName.text = textName?.text ?? string.Empty;
        if (window.imgIcon != null && imgIcon != null)
            window.imgIcon.sprite = imgIcon.sprite;
        window.goodId = goodsInfo.id;
        window.getSkinAction(__row?.exterior);
        window.SetActivityData(goodsInfo.isHot, goodsInfo.isNew, goodsInfo.isOnSale, goodsInfo.isLimitTime);
        // Has to run before the ownership check, which then hides the buy button and puts the
        // owned text over the unlock text for a skin the player has.
        window.SetUnlockCondition(__row?.getPath ?? 0, 0);
        if (owned)
        {
            window.btnSkinBuy?.SetActive(false);
            window.ShowJieSuo(MallModeUI.Text(OlderShopRules.OWNED));
        }
    }

    /// <summary>
    /// The skin window's VIP condition; no flow calls it: at the VIP level the skin's <c>getPath</c>
    /// names, the buy button; otherwise, for levels 1 to 5, the VIP level it needs.
    /// </summary>
    public void getSkinPath(SkinShop.Config skinTable, MallSkinInformation skinInfomation)
    {
        if (skinTable == null || skinInfomation == null)
            return;
        int vip = MallModeUI.Player?.VipLevel ?? 0;
        // With getPath 3, a player at VIP level 3 gets the buy button, while one at level 2 falls
        // to the next branch and reads "Vip3才可购买". No player counts as level 0.
        if (vip == skinTable.getPath)
        {
            skinInfomation.btnSkinBuy?.SetActive(true);
            skinInfomation.textHave?.SetActive(false);
        }
        else if (skinTable.getPath >= 1 && skinTable.getPath <= 5 && skinInfomation.textJieSuo != null)
        {
            skinInfomation.textJieSuo.text = "Vip" + skinTable.getPath.ToString(CultureInfo.InvariantCulture) + "才可购买";
        }
    }

    /// <summary>The skin window's buy button by the skin tickets held; no flow calls it.</summary>
    public void GetBtnSkinInformation()
    {
        var p = MallModeUI.Player;
        var window = mallUI?.panelMallSkinInfomation;
        if (p == null || window == null)
            return;
        // An equal amount is enough: 30 tickets against a skinCount of 30 is not short, 29 is.
        bool short_ = p.skinTicket < skinCount;
        window.btnSkinBuy?.SetActive(!short_);
        window.btnNoSkinBuy?.SetActive(short_);
    }
}

/// <summary>An item goods of the older shop's groceries tab: name, picture, flags and diamond price; selecting it fills the groceries window.</summary>
public class MallGroceriesItem : Component
{
    // Bound by the template.
    public Text textName;
    public Image imgIcon;
    public GameObject objHot, objNew, objSale, objTime;
    public GameObject imgItemFrame;
    /// <summary>
    /// A Button despite its prefix: it is disabled when the selected goods is clicked again and
    /// enabled when the selection moves.
    /// </summary>
    public Button imgBj;
    public Text textRightGemCount;
    public Image imgChangeIcon;
    public GameObject objCostSale;
    public Text textSaleRightGemCount;
    public Image imgChangeRightSaleIcon;
    public Text textSale;

    /// <summary>
    /// Diamond price stored by the screen's getGroceriesCurrency during Fill.
    /// </summary>
    public int groceriesCount;
    public GoodsInfo goodsInfo;
    [NotFromTemplate("the screen that built the cell")]
    public MallModeUI mallUI;

    /// <summary>
    /// Two keys are at work: goods.id finds the mall row with the price, while row describes the
    /// item and gives name and picture. mallUI is stored first because the discount label is also
    /// written to the window.
    /// </summary>
    internal void Fill(MallModeUI screen, GoodsInfo goods, ItemProperty.Config row)
    {
        mallUI = screen;
        goodsInfo = goods;
        objHot?.SetActive(goods.isHot);
        objNew?.SetActive(goods.isNew);
        objSale?.SetActive(goods.isOnSale);
        objTime?.SetActive(goods.isLimitTime);
        if (textName != null)
            textName.text = row != null ? MallModeUI.Text(row.name) : goods.id;
        MallCells.Picture(imgIcon, row?.icon);
        imgItemFrame?.SetActive(false);
        if (BalanceRows.TryId(goods.id, out int id))
            screen.getGroceriesCurrency(this, id, goods.isOnSale);
    }

    public void GetGroceriesSaleCount(string sale) => MallCells.Label(textSale, mallUI?.panelMallGroceriesInfomation?.textSale, sale);

    /// <summary>
    /// Replaces the recorded cell, so OnGroceriesClick reads the former one before calling this.
    /// </summary>
    public void SetSelect()
    {
        if (mallUI?.preGroceriesItem is { } previous && !previous.IsDestroyed)
            previous.imgItemFrame?.SetActive(false);
        imgItemFrame?.SetActive(true);
        if (mallUI != null)
            mallUI.preGroceriesItem = this;
    }

    public void OnGroceriesClick()
    {
        if (mallUI == null || goodsInfo == null)
            return;
        // Runs ahead of the repeat check, so the sale block matches the goods' flag even on a
        // click that changes nothing else.
        objCostSale?.SetActive(goodsInfo.isOnSale);
        var previous = mallUI.preGroceriesItem;
        // The recorded cell must still exist and carry the same goods id for the click to count as
        // a repeat; then the window is not filled again.
        if (previous != null && !previous.IsDestroyed && previous.goodsInfo?.id == goodsInfo.id)
        {
            if (imgBj != null)
                imgBj.interactable = false;
            if (previous.imgBj != null)
                previous.imgBj.interactable = false;
            return;
        }
        if (imgBj != null)
            imgBj.interactable = true;
        if (previous != null && !previous.IsDestroyed && previous.imgBj != null)
            previous.imgBj.interactable = true;
        SetSelect();
        var window = mallUI.panelMallGroceriesInfomation;
        if (window == null)
            return;
        window.goodId = goodsInfo.id;
        window.goodsInfo = goodsInfo;
        if (window.textName != null)
            window.textName.text = textName?.text ?? string.Empty;
        // The description is found through the mall row's relationid, not through the open result
        // that gave the cell its name. A missing row or item empties the text, so the former
        // goods' description does not linger.
        var mall = MallModeUI.Row(goodsInfo.id);
        var item = mall != null ? BalanceRows.Item(mall.relationid) : null;
        if (window.textDesc != null)
            window.textDesc.text = item != null ? MallModeUI.Text(item.description) : string.Empty;
        if (window.imgIcon != null && imgIcon != null)
            window.imgIcon.sprite = imgIcon.sprite;
    }
}
