/*
 * Builds icons for rewards, backpack items and skills from game table rows, along with the two
 * popups that describe them. The static Create methods open a template under a parent and fill it
 * from a row; a missing row or index leaves parts of it unfilled. A reward icon opens its popup as
 * soon as it is pressed, while a backpack icon times the press in Update and opens its own only
 * after a hold. Both popups are created through UINodeSystem when shown and are looked up by type
 * when hidden, so the icons keep no reference to them.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using GameUtils;
using KTUI;
using Logic;
using Table;

namespace Common;

/// <summary>
/// The icon of one reward entry (kind, id, count) with its count and, while pressed, its name and
/// description. An entry whose id its table lacks shows no picture. Main thread only.
/// </summary>
public class RewardIcon : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string CURRENCY_SPRITE_SET = "UI/SpriteManager/Icon_CurrencySpriteManager";

    public Image uiIcon;
    public Text uiRight;
    public Text uiRightUp;
    public Text uiCount;
    /// <summary>
    /// Language ids, not texts: they are turned into words only when the popup is shown.
    /// </summary>
    private int __descriptionId;
    private int __nameId;

    public int nameId => __nameId;

    public int descriptionId => __descriptionId;

    /// <summary>An icon from the template <paramref name="itemFactory"/> under <paramref name="parent"/>, filled from one entry.</summary>
    public static RewardIcon Create(string itemFactory, Transform parent, string[] rewardData)
    {
        var icon = UIScreens.Open<RewardIcon>(itemFactory, parent);
        // A template that can't be opened gives null, which is passed on to the caller.
        icon?.Fill(rewardData);
        return icon;
    }

    /// <summary>Fills the icon from an entry split into kind, id and count.</summary>
    public void Fill(string[] rewardData)
    {
        // Cleared first because only items and currencies write a count; the other kinds would
        // otherwise keep the number of an earlier fill.
        SetCountText(string.Empty);
        // Kind and id are both required; without them the picture is removed and nothing is looked
        // up.
        if (rewardData == null || rewardData.Length < 2)
        {
            SetSprite(null);
            return;
        }
        string kind = rewardData[0], id = rewardData[1];
        // The count is optional and stays text: an entry of KIND_ITEM, "12", "5" looks up item 12
        // and shows "5", and without the third part the label stays empty.
        string count = rewardData.Length > 2 ? rewardData[2] : string.Empty;
        switch (kind)
        {
            case RewardString.KIND_HERO:
            {
                var row = BalanceRows.Role(id);
                // A missing row passes null on, which makes SetSprite hide the image.
                SetSprite(row?.icon);
                if (row != null)
                    SetIds(row.nameIndex, row.descriptionIndex);
                break;
            }
            case RewardString.KIND_HEAD_BOX:
            {
                var row = BalanceRows.HeadBox(id);
                SetSprite(row?.resourceAdress);
                if (row != null)
                    SetIds(row.name, row.state);
                break;
            }
            case RewardString.KIND_HEAD:
                SetSprite(BalanceRows.Head(id)?.resourceAdress);
                break;
            case RewardString.KIND_SKIN:
            {
                var row = BalanceRows.Skin(id);
                SetSprite(row?.icon);
                if (row != null)
                    SetIds(row.name, row.description);
                break;
            }
            case RewardString.KIND_ITEM:
            {
                var row = BalanceRows.Item(id);
                SetSprite(row?.icon);
                SetCountText(count);
                if (row != null)
                    SetIds(row.name, row.description);
                break;
            }
            case RewardString.KIND_SKILL_ITEM:
            {
                var row = BalanceRows.SkillRow(id);
                SetSprite(row?.icon);
                if (row != null)
                    SetIds(row.nameIndex, row.descriptionIndex);
                break;
            }
            case RewardString.KIND_CURRENCY:
            {
                // Currencies have no table row of their own here; the picture is found by name in
                // a sprite set, so "gold" asks for "Icon_Big_gold".
                if (uiIcon != null)
                    uiIcon.sprite = GetCurrencyIconSprite("Icon_Big_" + id);
                SetCountText(count);
                var option = BalanceRows.Option();
                // Only the name and description depend on the option row, so the picture and count
                // set above remain without it.
                if (option == null)
                    break;
                // An id not listed here still gets its picture and count, but leaves the name and
                // description ids as they were.
                switch (id)
                {
                    case "gold": SetIds(option.goldName, option.goldDescription); break;
                    case "diamond": SetIds(option.diamondName, option.diamondDescription); break;
                    case "seekKey": SetIds(option.seekKeyName, option.seekKeyDescription); break;
                    case "heroExp": SetIds(option.heroExpName, option.heroExpDescription); break;
                }
                break;
            }
            default:
                SetSprite(null);
                break;
        }
    }

    private void SetIds(int name, int description)
    {
        __nameId = name;
        __descriptionId = description;
    }

    private void SetSprite(string resource)
    {
        if (uiIcon == null)
            return;
        uiIcon.sprite = string.IsNullOrEmpty(resource) ? null : RewardUi.Sprite(resource);
        // The image is switched off when no sprite was found, so that no blank rectangle is drawn,
        // and a later fill that finds one switches it on again.
        uiIcon.Enabled = uiIcon.sprite != null;
    }

    private void SetCountText(string text)
    {
        if (uiCount != null)
            uiCount.text = text ?? string.Empty;
    }

    /// <summary>Shows the count label with that text.</summary>
    public void SetCount(string coutDes)
    {
        // Unlike SetCountText, this also activates the label's object, so it works on templates
        // where the label starts hidden.
        if (uiCount == null)
            return;
        uiCount.GameObject.SetActive(true);
        uiCount.text = coutDes;
    }

    public void OnPointerDown(PointerEventData eventData) => OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => OnPointerUp();

    public void OnPointerDown() => RewardIconDescriptionUI.Show(uiIcon?.sprite, __nameId, __descriptionId);

    public void OnPointerUp() => RewardIconDescriptionUI.Hide();

    /// <summary>A currency picture by name from the currency set; the set's first picture for an unknown name.</summary>
    public static Sprite GetCurrencyIconSprite(string IconName)
    {
        var sprite = RewardUi.SpriteFromSet(CURRENCY_SPRITE_SET, IconName);
        return sprite;
    }
}

/// <summary>The pressed reward icon's picture, name and description, on UI layer 4.</summary>
public class RewardIconDescriptionUI : TUINode<RewardIconDescriptionUI>
{
    public const string RES_NAME = "UI/Common/RewardDescription";

    public Image uiIcon;
    public Text uiName;
    public Text uiDescription;

    public static void Show(Sprite icon, int nameId, int descriptionId) =>
        Show(icon, Common.LanguageController.GetText(nameId), Common.LanguageController.GetText(descriptionId));

    public static void Show(Sprite icon, string name, string description)
    {
        // Null when there is no node system or the popup could not be created; the press then
        // shows nothing.
        var ui = UINodeSystem.instance?.CreateUINode<RewardIconDescriptionUI>(RES_NAME, Home.MessageBox.Layer(CommStaticVariable.PopUp_FourthHierarchy));
        if (ui == null)
            return;
        if (ui.uiIcon != null)
            ui.uiIcon.sprite = icon;
        if (ui.uiName != null)
            ui.uiName.text = name;
        if (ui.uiDescription != null)
            ui.uiDescription.text = description;
        // Shown last, once picture and texts are in place.
        ui.ShowUI(true);
    }

    /// <summary>
    /// Does nothing when the popup doesn't exist, so a release needs no check that the press opened
    /// it.
    /// </summary>
    public static void Hide() => UINodeSystem.instance?.GetUINode<RewardIconDescriptionUI>()?.ShowUI(false);
}

/// <summary>
/// A backpack item's icon and count: a tap reports its table index; holding it for
/// <see cref="showTipsTime"/> shows its description until release. Main thread only.
/// </summary>
public class BagItemIcon : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image uiIcon;
    public Text uiCount;
    public int index;
    public float showTipsTime = 0.5f;
    /// <summary>
    /// Holds both the press time and the state: zero or more is the clock time of a press still
    /// being timed, -1 means idle, and -2 means the hold has already fired.
    /// </summary>
    private double __currentTime = -1;

    public event ItemIndexHandler itemIndexEvent;

    public static BagItemIcon Create(string iconFactory, Transform parent, int configIndex)
    {
        var icon = UIScreens.Open<BagItemIcon>(iconFactory, parent);
        var table = GameTableManager.Get<ItemProperty>();
        // An icon that opened is still returned, but without picture, index or count, when the
        // table is missing or the index lies outside it.
        if (icon == null || table == null || configIndex < 0 || configIndex >= table.configs.Count)
            return icon;
        var row = table.configs[configIndex];
        if (icon.uiIcon != null)
            icon.uiIcon.sprite = RewardUi.Sprite(row.icon);
        // Kept because both the tap event and the held description use this table position, not
        // the item's id.
        icon.index = configIndex;
        // The pack is asked by the row's id as text, not by the table index.
        if (icon.uiCount != null)
            icon.uiCount.text = PackManager.SinglePack.GetPackCountById(row.id.ToString(CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        return icon;
    }

    /// <summary>
    /// Switches the button, if the object has one, and the picture's raycasts together, so that a
    /// disabled icon's picture stops catching the pointer too.
    /// </summary>
    public void SetInteractable(bool enable)
    {
        var button = GetComponent<Button>();
        if (button != null)
            button.Interactable = enable;
        if (uiIcon != null)
            uiIcon.RaycastTarget = enable;
    }

    public void OnPointerDown(PointerEventData eventData) => OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => OnPointerUp();

    public void OnPointerDown() => __currentTime = World.Clock.Time;

    public override void Update()
    {
        // With the default 0.5 seconds, a press at 10.0 shows the description in the first frame
        // at or after 10.5, while a release at 10.3 counts as a tap.
        if (__currentTime >= 0 && World.Clock.Time - __currentTime >= showTipsTime)
        {
            var table = GameTableManager.Get<ItemProperty>();
            if (table != null && index >= 0 && index < table.configs.Count)
                BagItemDescriptionUI.Show(table.configs[index].description);
            // Set even when no row was found, so the description opens at most once per press and
            // the release of a long hold isn't reported as a tap.
            __currentTime = -2;
        }
    }

    public void OnPointerUp()
    {
        // The marker left by Update tells a finished hold from a tap, so a press leads to either
        // the description or the index event, not both.
        if (__currentTime <= -2)
            BagItemDescriptionUI.Hide();
        else
            itemIndexEvent?.Invoke(index);
        __currentTime = -1;
    }
}

/// <summary>A backpack item's description, on UI layer 3.</summary>
public class BagItemDescriptionUI : TUINode<BagItemDescriptionUI>
{
    public const string RES_NAME = "UI/Common/BagItemDescription";

    public Text uiDescription;

    public static void Show(int languageId) => Show(Common.LanguageController.GetText(languageId));

    public static void Show(string description)
    {
        var ui = UINodeSystem.instance?.CreateUINode<BagItemDescriptionUI>(RES_NAME, Home.MessageBox.Layer(CommStaticVariable.PopUp_ThirdHierarchy));
        if (ui == null)
            return;
        if (ui.uiDescription != null)
            ui.uiDescription.text = description;
        // The text is set before the popup is shown, so it doesn't appear with the previous
        // description.
        ui.ShowUI(true);
    }

    public static void Hide() => UINodeSystem.instance?.GetUINode<BagItemDescriptionUI>()?.ShowUI(false);
}

/// <summary>A skill icon cell: picture, rarity frame, level and the effect of the top rarity.</summary>
public class CommUIScrollItem : Component
{
    public Image uiIcon;
    public Image uiLevelBorder;
    public Text uiLevel;
    public GameObject effect;
    public Sprite[] borderSprites;
    public int groupId;
    public int level;

    public static CommUIScrollItem CreateByConfigIndex(string itemFactory, Transform parent, int configIndex)
    {
        var item = UIScreens.Open<CommUIScrollItem>(itemFactory, parent);
        var table = GameTableManager.Get<SkillTable>();
        // Returns the cell as the template made it, with groupId and level not set from a row.
        if (item == null || table == null || configIndex < 0 || configIndex >= table.configs.Count)
            return item;
        var row = table.configs[configIndex];
        if (item.uiIcon != null)
            item.uiIcon.sprite = RewardUi.Sprite(row.icon);
        // Only rarity 4 turns the effect on; for other values it is turned off explicitly,
        // whatever the template's state.
        item.effect?.SetActive(row.raity == 4);
        // Rarities count from 1 and the sprites from 0, so rarity 3 takes borderSprites[2]; a
        // rarity without a sprite keeps the template's frame.
        if (item.uiLevelBorder != null && item.borderSprites != null && row.raity >= 1 && row.raity <= item.borderSprites.Length)
            item.uiLevelBorder.sprite = item.borderSprites[row.raity - 1];
        if (item.uiLevel != null)
            item.uiLevel.text = row.level.ToString(CultureInfo.InvariantCulture);
        item.groupId = row.groupId;
        item.level = row.level;
        return item;
    }

    /// <summary>
    /// Turns the group and level into a table index and leaves the rest to CreateByConfigIndex.
    /// Without the table it returns null before opening a template, whereas CreateByConfigIndex
    /// returns an unfilled cell in that case.
    /// </summary>
    public static CommUIScrollItem CreateByGroupId(string itemFactory, Transform parent, int groupId, int level)
    {
        var table = GameTableManager.Get<SkillTable>();
        if (table == null)
            return null;
        return CreateByConfigIndex(itemFactory, parent, table.GetSkillConfigIndexByGroupIdAndLevel(groupId, level));
    }
}
