using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Heroes;
using Logic;
using Shop;
using Table;
using TreeRoom;

namespace Home;

/// <summary>
/// A hero card of the older hero screen: the hero's icon (the template's for a hero not owned) and
/// name, a selection frame; its press shows the hero in the screen's detail panel. Main thread only.
/// </summary>
public class TreeRoleItem : Component
{
    // Bound by the template.
    public Text textName;
    public Image imgIcon;
    public GameObject imgRoleItemFrame;

    public string roleItemId = string.Empty;
    public int OperationType;
    [NotFromTemplate("the screen that built the card")]
    public HeroUIMode heroUIMode;
    public HomeSystem system { get; private set; }
    public RoleTable.Config roleTable { get; private set; }

    /// <summary>The card's side of the hero purchase popup.</summary>
    public readonly HeroPurchase purchase = new HeroPurchase();

    public override void Start() => system = GameRoot.instance?.currentGameState as HomeSystem;

    /// <summary>The card's name, and its icon for an owned hero.</summary>
    public void Show(RoleTable.Config row, bool owned)
    {
        if (textName != null)
            textName.text = CommMethod.GetStrLanguage(row.nameIndex);
        if (owned && imgIcon != null && MallArt.Picture(row.icon) is Sprite icon)
        {
            imgIcon.sprite = icon;
            imgIcon.color = Color32.White;
        }
    }

    public void SetSelect()
    {
        var screen = heroUIMode;
        if (screen == null)
            return;
        screen.preRoleItem ??= this;
        screen.preRoleItem.imgRoleItemFrame?.SetActive(false);
        imgRoleItemFrame?.SetActive(true);
        screen.preRoleItem = this;
    }

    /// <summary>Selects the card and shows its hero in the detail panel.</summary>
    public void OnRoleItemClick()
    {
        SetSelect();
        roleTable = Player?.heroManager?.GetHeroTableData(int.TryParse(roleItemId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : -1);
        var panel = heroUIMode?.Detail;
        if (panel == null || roleTable == null)
            return;
        panel.treeRoleItem = this;
        panel.roleChooseId = roleItemId;
        if (panel.imgHeroIcon != null && imgIcon != null)
        {
            panel.imgHeroIcon.sprite = imgIcon.sprite;
            panel.imgHeroIcon.color = imgIcon.color;
        }
        if (panel.imgRaityIcon != null && HomeCommMethod.GetRoleOperationTypeSprite(OperationType) is Sprite type)
            panel.imgRaityIcon.sprite = type;
        panel.RefreshLevel();
        panel.getRoleDec(roleItemId);
        if (Player?.heroManager?.HeroMap.TryGetValue(roleItemId, out var hero) == true && hero != null)
        {
            panel.chooseSkinId = hero.Skin;
            panel.buttonGold?.SetActive(false);
            panel.textGetActivity?.GameObject.SetActive(false);
            panel.getHeroSkinInformation(roleItemId, hero.Skin);
        }
        else
        {
            panel.buttonGold?.SetActive(false);
            panel.textGetActivity?.GameObject.SetActive(true);
            panel.getHeroPath(roleTable.getPath);
            if (panel.textHeroGold != null)
                panel.textHeroGold.text = roleTable.coinPrice.ToString(CultureInfo.InvariantCulture);
            panel.getHeroSkinInformation(roleItemId, roleTable.uiRes);
        }
        panel.getHeroInformation(roleItemId);
    }

    /// <summary>The card's buy button: the hero purchase popup.</summary>
    public void buttonAdvanceHaveClick() => purchase.buyRole(roleItemId, textName?.text);

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;
}

/// <summary>
/// A skin cell of the older hero detail panel: the skin's icon (grey while not owned), the selection and
/// worn marks; its press shows the skin, its buy button opens the purchase popup. Main thread only.
/// </summary>
public class SkinItem : Component
{
    public const string PATH = CommStaticVariable.UI_TreeRoom + "PanelSkinItem";

    // Bound by the template.
    public Image imgIcon;
    public GameObject imgXuanZhong;
    public GameObject imgChooseOk;
    public GameObject btnPay;

    public string skinItemID = string.Empty;
    public string roleChooseId = string.Empty;
    [NotFromTemplate("the detail panel's model holder")]
    public GameObject panelAnimation;
    [NotFromTemplate("the detail panel that built the cell")]
    public TreeRoleFaceSkin treeRoleFaceSkin;
    public GameObject panelMallCurrency { get; private set; }

    public void SetSelect()
    {
        var panel = treeRoleFaceSkin;
        if (panel == null)
            return;
        panel.skinItemNow ??= this;
        panel.skinItemNow.imgXuanZhong?.SetActive(false);
        imgXuanZhong?.SetActive(true);
        panel.skinItemNow = this;
    }

    public void OnSkinItemClick()
    {
        SetSelect();
        var panel = treeRoleFaceSkin;
        if (panel == null)
            return;
        if (GameRoot.instance?.gamePlayer?.heroManager?.HeroMap.ContainsKey(roleChooseId) != true)
            panel.buttonChoose?.SetActive(false);
        panel.getHeroSkinInformation(roleChooseId, skinItemID);
    }

    /// <summary>The cell's buy button: the purchase popup with the skin's prices, a discounted diamond price too.</summary>
    public void paySkin(string skinid)
    {
        var popup = MallCurrency.Open(CommStaticVariable.PopUp_FourthHierarchy);
        if (popup == null)
            return;
        panelMallCurrency = popup.GameObject;
        popup.SetGoods(imgIcon?.sprite, TreeRoleFaceSkin.SkinName(roleChooseId));
        TreeRoleFaceSkin.getCurrency(popup, string.IsNullOrEmpty(skinid) ? skinItemID : skinid, discountDiamonds: true);
    }

    public void OnPayClick() => paySkin(skinItemID);
}

/// <summary>
/// The older hero screen's detail panel: the hero's type, names and description, its skill at the
/// account-wide hero level with the property lines, four attribute bars with the next level's gains,
/// and the hero's skins as cells with the chosen one's model, name and bonus; wear the chosen skin
/// (30012), buy it or the hero through the older purchase popup. Three tabs switch between the
/// attribute, skill and skin sections. Main thread only.
/// </summary>
public class TreeRoleFaceSkin : Component
{
    // Bound by the template.
    public GameObject panelAnimation;
    public GameObject buttonChoose, buttonReplaceSkin, buttonGold, buttonBuySkin;
    public GameObject objAttribute, objSkill, objSkin;
    public Text textHeroGold;
    public GameObject scrollViewSkin;
    public Image imgSkillIcon;
    public Text textSKillIconName, textSkillIconDesc;
    public Text textHeroName, textHeroNameDesc, textBigHeroName;
    public Text textHpCount, textNextHpCount, textAttCount, textNextAttCount, textCritCount, textNextCritCount, textMoveCount, textNextMoveCount;
    public Slider sliderHp, sliderAtt, sliderDefense, sliderCrit;
    public Text textNoHave;
    public GameObject panelSkillAttribute;
    public Image imgRaityIcon;
    public Text textTypeDesc;
    public Text textLv1;
    public Text textSkinProperty;
    public Text textGetActivity;
    public Text textSkinName;
    public Image imgHeroIcon;
    public Toggle toggleAttribute, toggleSkill, toggleSkin;

    public string chooseSkinId { get; set; } = string.Empty;
    public string roleChooseId { get; set; } = string.Empty;
    public RoleTable.Config roleTable { get; private set; }
    public SkinItem skinItemNow { get; set; }
    public TreeRoleItem treeRoleItem { get; set; }
    public GameObject panelMallCurrency { get; private set; }

    /// <summary>The skin cells of the shown hero by skin id, in table order.</summary>
    public readonly Dictionary<string, SkinItem> SkinItemMap = new Dictionary<string, SkinItem>();

    /// <summary>The section tabs: attribute, skill, skin.</summary>
    public Toggle[] ArrayList => new[] { toggleAttribute, toggleSkill, toggleSkin };

    private PackManager __wearing;
    private string __wearingSkin;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    private static bool Owns(string heroId) => Player?.heroManager?.HeroMap.ContainsKey(heroId ?? string.Empty) == true;

    public void RefreshLevel()
    {
        if (textLv1 != null)
            textLv1.text = (Player?.heroLv ?? 1).ToString(CultureInfo.InvariantCulture);
    }

    // ---- skins ----

    /// <summary>The hero's skin cells in table order; the worn one (or the first, for a hero not owned) pressed.</summary>
    public void getRoleDec(string roleChooseID)
    {
        if (scrollViewSkin != null)
        {
            foreach (Transform child in scrollViewSkin.Transform.Children.ToList())
                GameObject.DestroyImmediate(child.GameObject);
        }
        int heroId = int.TryParse(roleChooseID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : -1;
        var row = Player?.heroManager?.GetHeroTableData(heroId);
        if (row != null)
        {
            if (imgRaityIcon != null && HomeCommMethod.GetRoleOperationTypeSprite(row.OperationType) is Sprite type)
                imgRaityIcon.sprite = type;
            if (OldHeroRules.TypeText(row.OperationType) is int typeText && textTypeDesc != null)
                textTypeDesc.text = Text(typeText);
        }
        SkinItemMap.Clear();
        skinItemNow = null;
        var skins = GameTableManager.Get<SkinShop>()?.getSkinList(heroId) ?? new List<SkinShop.Config>();
        var owned = Player?.heroManager?.HeroSkinMap;
        string worn = Player?.heroManager?.HeroMap.TryGetValue(roleChooseID ?? string.Empty, out var hero) == true ? hero?.Skin : null;
        bool ownsHero = Owns(roleChooseID);
        SkinItem press = null;
        foreach (var skin in skins)
        {
            var cell = UIScreens.Open<SkinItem>(SkinItem.PATH, scrollViewSkin?.Transform);
            if (cell == null)
                continue;
            string skinId = skin.id.ToString(CultureInfo.InvariantCulture);
            SkinItemMap[skinId] = cell;
            cell.skinItemID = skinId;
            cell.panelAnimation = panelAnimation;
            cell.roleChooseId = roleChooseID;
            cell.treeRoleFaceSkin = this;
            bool have = owned != null && owned.ContainsKey(skinId);
            cell.btnPay?.SetActive(!have);
            if (cell.imgIcon != null && MallArt.Picture(have ? skin.icon : skin.grayIcon) is Sprite icon)
            {
                cell.imgIcon.sprite = icon;
                cell.imgIcon.color = Color32.White;
            }
            if (ownsHero ? skinId == worn : press == null)
                press = cell;
        }
        if (press != null)
        {
            skinItemNow = press;
            press.OnSkinItemClick();
        }
    }

    /// <summary>Shows one skin of a hero (model, name, bonus) and the buttons that fit what the player owns.</summary>
    public void getHeroSkinInformation(string roleid, string skinItemId)
    {
        chooseSkinId = skinItemId ?? string.Empty;
        roleChooseId = roleid ?? string.Empty;
        var skin = BalanceRows.Skin(chooseSkinId);
        if (skin != null)
        {
            if (textSkinName != null)
                textSkinName.text = Text(skin.name);
            MallArt.Model(panelAnimation, skin);
            if (textSkinProperty != null)
                textSkinProperty.text = OldHeroRules.SkinBonus(skin.additionalProperty, skin.additionalPropertyValue, Text) ?? string.Empty;
        }
        else
            PlatformLog.Error("older hero detail: skin " + chooseSkinId + " has no skin-table row");
        SkinItemMap.TryGetValue(chooseSkinId, out var cell);
        if (Owns(roleChooseId))
        {
            textNoHave?.GameObject.SetActive(false);
            buttonGold?.SetActive(false);
            var heroes = Player.heroManager;
            bool skinOwned = heroes.HeroSkinMap.ContainsKey(chooseSkinId);
            bool worn = heroes.HeroMap.TryGetValue(roleChooseId, out var hero) && hero?.Skin == chooseSkinId;
            if (!skinOwned)
            {
                buttonChoose?.SetActive(false);
                buttonReplaceSkin?.SetActive(false);
                getHeroPath(skin?.getPath ?? -1);
            }
            else
            {
                buttonBuySkin?.SetActive(false);
                textGetActivity?.GameObject.SetActive(false);
                buttonReplaceSkin?.SetActive(!worn);
                buttonChoose?.SetActive(worn);
                cell?.imgChooseOk?.SetActive(worn);
            }
        }
        else
        {
            cell?.imgChooseOk?.SetActive(false);
            textNoHave?.GameObject.SetActive(false);
            buttonChoose?.SetActive(false);
            buttonReplaceSkin?.SetActive(false);
            buttonBuySkin?.SetActive(false);
        }
    }

    /// <summary>The obtain rule of a <c>getPath</c>.</summary>
    public void getHeroPath(int getPathType)
    {
        buttonBuySkin?.SetActive(false);
        var rule = OldHeroRules.ObtainRule(getPathType);
        if (rule.Untouched)
            return;
        buttonGold?.SetActive(rule.Gold);
        if (rule.Gold)
        {
            textNoHave?.GameObject.SetActive(false);
            textGetActivity?.GameObject.SetActive(false);
            buttonBuySkin?.SetActive(rule.BuySkin);
            return;
        }
        if (textGetActivity != null)
        {
            textGetActivity.GameObject.SetActive(true);
            textGetActivity.text = Text(rule.TextId.Value);
        }
    }

    // ---- the hero ----

    /// <summary>Description, skill at the account-wide level, property lines and attributes of a hero.</summary>
    public void getHeroInformation(string roleId)
    {
        if (panelSkillAttribute != null)
        {
            foreach (Transform child in panelSkillAttribute.Transform.Children.ToList())
                GameObject.DestroyImmediate(child.GameObject);
        }
        int heroId = int.TryParse(roleId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : -1;
        roleTable = Player?.heroManager?.GetHeroTableData(heroId);
        if (roleTable == null)
            return;
        int level = Player?.heroLv ?? 1;
        if (textHeroNameDesc != null)
            textHeroNameDesc.text = Text(roleTable.descriptionIndex);
        string name = Text(roleTable.nameIndex);
        if (textHeroName != null)
            textHeroName.text = name;
        if (textBigHeroName != null)
            textBigHeroName.text = name;
        Attributes(heroId, level);
        var skill = HeroSkill(roleTable, level);
        if (skill == null)
        {
            PlatformLog.Error("older hero detail: hero " + roleId + " has no skill row at hero level " + level.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (skill.levelDesc == "-1")
            return;
        var entries = SkillRules.ParseLevelDesc(skill.levelDesc, "skill " + skill.id.ToString(CultureInfo.InvariantCulture));
        if (textSkillIconDesc != null)
            textSkillIconDesc.text = OldHeroRules.SkillDescription(Text(skill.descriptionIndex), entries);
        foreach (var entry in entries)
        {
            var line = ProertyDesc.Create(ProertyDesc.DETAILS_PATH, panelSkillAttribute?.Transform);
            if (line == null)
                continue;
            var (shown, copy) = OldHeroRules.PropertyLine(entry, Text);
            line.Show(shown, copy ?? string.Empty);
            line.textSkillDescDi?.GameObject.SetActive(copy != null);
        }
        if (imgSkillIcon != null && MallArt.Picture(skill.icon) is Sprite icon)
            imgSkillIcon.sprite = icon;
        if (textSKillIconName != null)
            textSKillIconName.text = Text(skill.nameIndex);
    }

    // The skill row of the role's second skill at the account level: by id (the first level's id plus
    // the level less one) where the table numbers rows so, else the row of that skill group and level.
    private static SkillTable.Config HeroSkill(RoleTable.Config role, int level)
    {
        var items = Player?.itemManager;
        if (items == null || OldHeroRules.SkillAt(role.skillIndices, level) is not int id)
            return null;
        var table = GameTableManager.Get<SkillTable>();
        if (table != null && table.indexMap.ContainsKey(id))
            return items.GetSkillModel(id);
        string group = (role.skillIndices ?? string.Empty).Split(',')[1];
        return items.GetSkillModel(group, level);
    }

    private void Attributes(int heroId, int level)
    {
        var roles = GameTableManager.Get<RoleTable>();
        var constants = GameTableManager.Get<ConstantTable>();
        if (roles == null || constants == null)
            return;
        var now = GameUtils.WarCalculation.ComputeWarRoleLevelAttributeWithConfigId(roles, constants, heroId, level);
        var next = GameUtils.WarCalculation.ComputeWarRoleLevelAttributeWithConfigId(roles, constants, heroId, level + 1);
        SetSlider(sliderHp, now.hp);
        SetSlider(sliderAtt, now.attack);
        SetSlider(sliderDefense, now.defence);
        SetSlider(sliderCrit, now.critPercent);
        string dHp = (next.hp - now.hp).ToString(CultureInfo.InvariantCulture);
        string dAtt = (next.attack - now.attack).ToString(CultureInfo.InvariantCulture);
        string dDef = (next.defence - now.defence).ToString(CultureInfo.InvariantCulture);
        string dCrit = OldHeroRules.Number(OldHeroRules.CritGain(now.critPercent, next.critPercent));
        SetText(textNextHpCount, OldHeroRules.Gain(dHp));
        SetText(textNextAttCount, OldHeroRules.Gain(dAtt));
        SetText(textNextMoveCount, OldHeroRules.Gain(dDef));
        SetText(textNextCritCount, OldHeroRules.Gain(dCrit));
        SetText(textHpCount, OldHeroRules.WithGain(now.hp.ToString(CultureInfo.InvariantCulture), dHp));
        SetText(textAttCount, OldHeroRules.WithGain(now.attack.ToString(CultureInfo.InvariantCulture), dAtt));
        SetText(textMoveCount, OldHeroRules.WithGain(now.defence.ToString(CultureInfo.InvariantCulture), dDef));
        SetText(textCritCount, OldHeroRules.WithGain(OldHeroRules.Number(OldHeroRules.CritPercent(now.critPercent)) + "%", dCrit));
    }

    private static void SetSlider(Slider slider, float value)
    {
        if (slider != null)
            slider.SetValueWithoutNotify(value);
    }

    private static void SetText(Text text, string value)
    {
        if (text != null)
            text.text = value;
    }

    // ---- tabs ----

    public void OnValueCheanged_Attribute(bool Check) => Section(0, Check);

    public void OnValueCheanged_Skill(bool Check) => Section(1, Check);

    public void OnValueCheanged_Skin(bool Check) => Section(2, Check);

    private void Section(int index, bool check)
    {
        var sections = new[] { objAttribute, objSkill, objSkin };
        if (check)
        {
            for (int i = 0; i < sections.Length; i++)
                sections[i]?.SetActive(i == index);
        }
        var tab = ArrayList[index];
        if (tab != null)
            tab.interactable = !check;
    }

    // ---- wearing and buying ----

    /// <summary>Wears the chosen skin (30012); the reply's acceptance moves the worn mark and says so (911).</summary>
    public void buttonReplaceSkinClick()
    {
        if (__wearing != null)
        {
            PlatformLog.Info(MallCurrency.BUSY_LINE);
            return;
        }
        __wearing = PackManager.SinglePack;
        __wearingSkin = chooseSkinId;
        __wearing.UseSkin_EventHandler += OnWorn;
        __wearing.SelectHeroRequest(roleChooseId, chooseSkinId);
    }

    private void OnWorn(int state)
    {
        StopWearing();
        if (state != 0)
        {
            // A refusal leaves the marks, and says why.
            GameRoot.instance?.services.ShowNotice?.Invoke(Text(state));
            return;
        }
        chooseSkinId = __wearingSkin ?? chooseSkinId;
        getReplaceInformation(roleChooseId);
        GameRoot.instance?.services.ShowNotice?.Invoke(Text(OldHeroRules.TEXT_WORN));
    }

    private void StopWearing()
    {
        if (__wearing != null)
            __wearing.UseSkin_EventHandler -= OnWorn;
        __wearing = null;
    }

    /// <summary>The marks after a skin was worn.</summary>
    public void getReplaceInformation(string heroId)
    {
        foreach (var cell in SkinItemMap.Values)
        {
            cell.imgChooseOk?.SetActive(false);
            cell.imgXuanZhong?.SetActive(false);
        }
        if (Player?.heroManager?.HeroMap.TryGetValue(heroId ?? string.Empty, out var hero) == true && hero != null)
            hero.Skin = chooseSkinId;
        if (SkinItemMap.TryGetValue(chooseSkinId, out var worn))
        {
            worn.imgChooseOk?.SetActive(true);
            worn.imgXuanZhong?.SetActive(true);
            skinItemNow = worn;
        }
        buttonReplaceSkin?.SetActive(false);
        buttonChoose?.SetActive(true);
    }

    /// <summary>The skin purchase through the popup (UI layer 4).</summary>
    public void buttonPaySkinClick()
    {
        var popup = MallCurrency.Open(CommStaticVariable.PopUp_FourthHierarchy);
        if (popup == null)
            return;
        panelMallCurrency = popup.GameObject;
        popup.SetGoods(skinItemNow?.imgIcon?.sprite, SkinName(roleChooseId));
        getCurrency(popup, chooseSkinId);
    }

    /// <summary>The hero purchase through the popup (UI layer 2).</summary>
    public void buttonBuyHeroClick()
    {
        var popup = MallCurrency.Open(CommStaticVariable.PopUp_SecondHierarchy);
        if (popup == null)
            return;
        panelMallCurrency = popup.GameObject;
        popup.SetGoods(imgHeroIcon?.sprite, textHeroName?.text);
        getCurrency(popup, roleChooseId);
    }

    /// <summary>The name the popup shows for a skin: the skin row whose id is the hero id, as the game has always named it.</summary>
    public static string SkinName(string heroId)
    {
        var row = BalanceRows.Skin(heroId);
        return row == null ? string.Empty : CommMethod.GetStrLanguage(row.name);
    }

    public void getCurrency(MallCurrency mallCurr, string heroId) => getCurrency(mallCurr, heroId, discountDiamonds: false);

    /// <summary>
    /// The popup's prices from the mall row related to a hero or skin: gold discounted by its rate (with
    /// the label), diamonds at the listed price (discounted too when a skin cell asks), keys listed; the
    /// goods with no row is logged and the popup keeps its empty rows.
    /// </summary>
    public static void getCurrency(MallCurrency mallCurr, string relationId, bool discountDiamonds)
    {
        if (mallCurr == null)
            return;
        var table = GameTableManager.Get<MallTable>();
        MallTable.Config row = null;
        if (table != null && int.TryParse(relationId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && table.relationMap.ContainsKey(id))
            row = table.GetModelByRelationId(id);
        if (row == null)
        {
            PlatformLog.Error("older hero detail: nothing of the mall sells " + relationId);
            return;
        }
        FillPrices(mallCurr, row, discountDiamonds);
    }

    /// <summary>The popup's goods and price rows from a mall row (see <see cref="getCurrency(MallCurrency, string, bool)"/>).</summary>
    public static void FillPrices(MallCurrency mallCurr, MallTable.Config row, bool discountDiamonds)
    {
        mallCurr.goodId = row.id.ToString(CultureInfo.InvariantCulture);
        foreach (var price in MallRules.Prices(row.consumeDatas))
        {
            switch (price.Currency)
            {
                case MallRules.GOLD:
                    if (price.Discounted)
                    {
                        mallCurr.ShowSale(true);
                        mallCurr.GetBoxSaleCount(price.Rate);
                    }
                    mallCurr.SetRow(MallRules.GOLD, price.Paid);
                    break;
                case MallRules.DIAMOND:
                    if (discountDiamonds && price.Discounted)
                    {
                        mallCurr.ShowSale(true);
                        mallCurr.GetBoxSaleCount(price.Rate);
                        mallCurr.SetRow(MallRules.DIAMOND, price.Paid);
                    }
                    else
                    {
                        mallCurr.ShowSale(false);
                        mallCurr.SetRow(MallRules.DIAMOND, price.Price);
                    }
                    break;
                case MallRules.SEEK_KEY:
                    mallCurr.SetRow(MallRules.SEEK_KEY, price.Price);
                    break;
            }
        }
    }

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public void onHelpClick() => PlatformLog.Info("older hero detail: help");

    public override void OnDestroy() => StopWearing();
}
