/*
 * Fills the two pages of the selection screen from the local player's hero and item managers.
 * Show(true) is the entry point of both: it destroys the old children, creates one item or cell
 * per usable entry, attaches the click handler and leaves the page's button disabled. The hero
 * page's next button goes through owner to NextStep, which hides it and shows the item page. The
 * item page then filters its cells by type and works out the lock button from its two chosen
 * groups.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace WarSelectRole
{
    /// <summary>The older selection screen's hero page: the player's heroes, each with a frame by its card background. Main thread only.</summary>
    public class WarMatchSelectHeroPage : WarMatchRoleUI.PageBase
    {
        public const string RES_NAME = "UI/WarSelectRole/MatchSelectHeroPage";

        /// <summary>The frame pictures by the role's card background (1 to 3).</summary>
        public const string HERO_BORDER_SET = "UI/SpriteManager/RoleBorderSprites";

        // Bound by the template.
        public Transform roleItemContent;
        public ToggleGroup roleToggleGroup;
        public Transform skinItemContent;
        public ToggleGroup skinToggleGroup;
        public Button uiNextButton;
        public string selectHeroBorderSpriteSet = HERO_BORDER_SET;

        /// <summary>
        /// The id is -1 when no hero is current, and every Show call puts it back to that.
        /// </summary>
        private int __currentHeroId = -1;
        /// <summary>
        /// Hero id to the number of role items built before it, filled during Show.
        /// </summary>
        private Dictionary<int, int> __id2IndexMap = new Dictionary<int, int>();
        private readonly List<SelectRoleItem> __roleItems = new List<SelectRoleItem>();
        private readonly List<SelectSkinItem> __skinItems = new List<SelectSkinItem>();

        public IReadOnlyList<SelectRoleItem> roleItems => __roleItems;
        public IReadOnlyList<SelectSkinItem> skinItems => __skinItems;
        public IReadOnlyDictionary<int, int> id2IndexMap => __id2IndexMap;
        public int currentHeroId => __currentHeroId;

        public override void Show(bool show)
        {
            base.Show(show);
            // Runs on hiding as well, so a hidden page keeps no current hero and an empty map.
            __currentHeroId = -1;
            __id2IndexMap = new Dictionary<int, int>();
            if (!show)
                return;
            // Built afresh each time, so showing the page again does not add a second set.
            Clear(roleItemContent);
            // Emptied together with the children above, since the list would otherwise hold
            // destroyed items.
            __roleItems.Clear();
            // Lets the group stand with no toggle on, so the page can open without a hero picked.
            if (roleToggleGroup != null)
                roleToggleGroup.AllowSwitchOff = true;
            HeroManager heroes = GameRoot.instance?.gamePlayer?.heroManager;
            // With no player or hero manager the loop runs over an empty dictionary, and the page
            // simply shows no heroes.
            foreach (var pair in heroes?.HeroMap ?? new OrderedDictionary<string, HeroInfo>())
            {
                // The map's keys are text; one that isn't a whole number can't match a role row
                // and is skipped.
                if (!int.TryParse(pair.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                    continue;
                __id2IndexMap[id] = __roleItems.Count;
                SelectRoleItem item = CreateItem(BalanceRows.Role(id));
                if (item == null)
                    continue;
                // The id and handler are set here, not in CreateItem, which only does the pictures
                // and the toggle group.
                item.id = id;
                item.itemClickHandler = OnSelectHeroItemClick;
                __roleItems.Add(item);
            }
            if (uiNextButton != null)
                uiNextButton.interactable = false;
        }

        private SelectRoleItem CreateItem(RoleTable.Config role)
        {
            // The role may be null when the table has no row for the hero. The item is still made,
            // but without a frame.
            var item = UIScreens.Open<SelectRoleItem>(SelectRoleItem.RES_NAME, roleItemContent);
            if (item == null)
                return null;
            if (item.uiRoleIcon != null)
            {
                item.uiRoleIcon.Sprite = RewardUi.Sprite(role?.icon);
                // The size is taken from the sprite, so it is only set when one was found.
                if (item.uiRoleIcon.Sprite != null)
                    item.uiRoleIcon.SetNativeSize();
            }
            if (item.uiSelected != null)
            {
                // Card backgrounds count from 1 and the sprite set from 0: background 1 takes
                // frame 0 and background 3 takes frame 2.
                item.uiSelected.Sprite = role != null ? RewardUi.SpriteFromSet(selectHeroBorderSpriteSet, role.roleBackGround - 1) : null;
                if (item.uiSelected.Sprite != null)
                    item.uiSelected.SetNativeSize();
            }
            if (item.toggle != null)
                item.toggle.Group = roleToggleGroup;
            return item;
        }

        // The older page asks for nothing either.
        public void OnSelectHeroItemClick(int heroId)
        {
        }

        public void OnSelectSkinItemClick(string skinId)
        {
        }

        /// <summary>The next button: on to the item page.</summary>
        public void OnNextStep() => owner?.NextStep();

        /// <summary>The hero's skins, the owned unexpired ones first; its current skin switched on.</summary>
        public void RefreshSkinItems(int heroId)
        {
            // The old skins go before the manager is checked, so a missing manager leaves an empty
            // list and not the previous hero's skins.
            Clear(skinItemContent);
            __skinItems.Clear();
            HeroManager heroes = GameRoot.instance?.gamePlayer?.heroManager;
            if (heroes == null)
                return;
            heroes.GetSkinListByHeroId(heroId, out List<int> ids, out _);
            // Gives null for a hero that isn't in the map; the skins are still listed, but none is
            // switched on.
            heroes.HeroMap.TryGetValue(heroId.ToString(CultureInfo.InvariantCulture), out HeroInfo hero);
            foreach (int id in ids)
            {
                var item = UIScreens.Open<SelectSkinItem>(SelectSkinItem.RES_NAME, skinItemContent);
                if (item == null)
                    continue;
                if (item.uiIcon != null)
                    item.uiIcon.Sprite = RewardUi.Sprite(BalanceRows.Skin(id)?.icon);
                if (item.toggle != null)
                    item.toggle.Group = skinToggleGroup;
                item.skinItemClickHandler = OnSelectSkinItemClick;
                __skinItems.Add(item);
                // The hero stores its skin as text, so the id is converted for the comparison. The
                // toggle is switched on last, when its group and click handler are already in
                // place.
                if (hero != null && hero.Skin == id.ToString(CultureInfo.InvariantCulture) && item.toggle != null)
                    item.toggle.isOn = true;
            }
        }

        private static void Clear(Transform t)
        {
            if (t == null)
                return;
            // Goes from the last child to the first because each one is removed at once and the
            // later ones move down. Counting up through 3 children would remove the first and
            // third and miss the second.
            for (int i = t.ChildCount - 1; i >= 0; i--)
                GameObject.DestroyImmediate(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// The older selection screen's item page: the player's skill items in cells, filtered by kind,
    /// a tip line and the lock button. Main thread only.
    /// </summary>
    public class WarMatchSelectItemPage : WarMatchRoleUI.PageBase
    {
        public const string RES_NAME = "UI/WarSelectRole/MatchSelectItemPage";
        public const string CELL_RES = "UI/WarSelectRole/MatchSkillCell";

        // Bound by the template.
        public Text uiDownTip;
        public int downLanguageId;
        public Transform itemContent;
        public Button uiLockButton;

        /// <summary>
        /// Group ids of the two chosen items, -1 for an empty slot. Zero counts as a real group.
        /// </summary>
        private readonly int[] __currentSelectSkillGroupId = { -1, -1 };
        /// <summary>
        /// Group id to the cell's position in __grids.
        /// </summary>
        private Dictionary<int, int> __groupId2ChildMap = new Dictionary<int, int>();
        private readonly List<SelectItemGrid> __grids = new List<SelectItemGrid>();

        public IReadOnlyList<SelectItemGrid> grids => __grids;

        public override void Show(bool show)
        {
            base.Show(show);
            // Unlike the hero page, hiding this one leaves its cells and choices alone; they are
            // reset when it is next shown.
            if (!show)
                return;
            __currentSelectSkillGroupId[0] = __currentSelectSkillGroupId[1] = -1;
            __groupId2ChildMap = new Dictionary<int, int>();
            if (itemContent != null)
                for (int i = itemContent.ChildCount - 1; i >= 0; i--)
                    GameObject.DestroyImmediate(itemContent.GetChild(i).GameObject);
            __grids.Clear();
            ItemManager items = GameRoot.instance?.gamePlayer?.itemManager;
            foreach (SkillItemInfo info in items?.SkillItemInfoList ?? new List<SkillItemInfo>())
            {
                // A null entry gives a null id, which fails to parse, so info is known to exist
                // below this line.
                if (!int.TryParse(info?.GroupItemID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int group))
                    continue;
                var grid = SelectItemGrid.Create(SelectItemGrid.RES_NAME, CELL_RES, itemContent, group, info.Level);
                if (grid == null)
                    continue;
                // An item with no skill row at its level gets the type "other", so it still has a
                // cell.
                grid.type = BalanceRows.Skill(info.GroupItemID, info.Level)?.screentype ?? SkillTable.Config.SCREEN_TYPE_OTHER;
                grid.itemClickHandler = OnItemClick;
                // Taken just before the add and after failed cells are skipped, so the number is
                // the cell's own index.
                __groupId2ChildMap[group] = __grids.Count;
                __grids.Add(grid);
            }
            if (uiDownTip != null)
                uiDownTip.text = CommMethod.GetStrLanguage(downLanguageId);
            if (uiLockButton != null)
                uiLockButton.interactable = false;
        }

        /// <summary>The lock button is usable only once both items are chosen (nothing chooses them).</summary>
        public void OnItemClick(int groupId)
        {
            // With slots of 5 and -1 the button stays off; with 5 and 0 it comes on. The clicked
            // group itself plays no part in the test.
            if (uiLockButton != null)
                uiLockButton.interactable = __currentSelectSkillGroupId[0] >= 0 && __currentSelectSkillGroupId[1] >= 0;
        }

        /// <summary>Types 1 to 4 (trap, throw, auxiliary, recreation) show only their cells; anything else shows all.</summary>
        public void ShowType(int type)
        {
            // The four filter types form one unbroken range, so two comparisons are enough: 2
            // shows only the cells of type 2, while 7 shows every cell.
            bool all = type < SkillTable.Config.SCREEN_TYPE_TRAP || type > SkillTable.Config.SCREEN_TYPE_RECREATION;
            foreach (var g in __grids)
                g.GameObject.SetActive(all || g.type == type);
        }

        public void OnTypeSelectorAllChanged(bool on)
        {
            // The selectors react only to being switched on. Changing from one to another also
            // switches the old one off, and acting on that would apply the wrong filter.
            if (on)
                ShowType(SkillTable.Config.SCREEN_TYPE_OTHER);
        }

        public void OnTypeSelectorTrapChanged(bool on)
        {
            if (on)
                ShowType(SkillTable.Config.SCREEN_TYPE_TRAP);
        }

        public void OnTypeSelectorThrowChanged(bool on)
        {
            if (on)
                ShowType(SkillTable.Config.SCREEN_TYPE_THROW);
        }

        public void OnTypeSelectorAuxiliaryChanged(bool on)
        {
            if (on)
                ShowType(SkillTable.Config.SCREEN_TYPE_AUXILIARY);
        }

        public void OnTypeSelectorRecreationChanged(bool on)
        {
            if (on)
                ShowType(SkillTable.Config.SCREEN_TYPE_RECREATION);
        }

        /// <summary>Every cell usable, or only those of the two chosen groups.</summary>
        public void SetItemViewClickEnable(bool enable)
        {
            // The test for a group of 0 or more is needed because an empty slot is also -1. With
            // slots of 5 and -1, only the cell of group 5 stays usable, and a cell whose group is
            // -1 doesn't match the empty slot.
            foreach (var g in __grids)
                g.SetClickEnable(enable || (g.groupId >= 0 && (g.groupId == __currentSelectSkillGroupId[0] || g.groupId == __currentSelectSkillGroupId[1])));
        }

        public void OnOK()
        {
        }

        public void OnPlayerSelectItem()
        {
        }

        public void OnBattleLockResponese()
        {
        }
    }
}
