/*
 * Turns the player's skill items into sorted buttons and marks on them which groups are taken.
 * Show(true) finds a table row for each item, sorts the rows, opens the buttons in rows from
 * SelectRowBuilder, and then applies the picks read from the screen's nodes. Buttons are found by
 * group id through __groupId2ChildMap, which is filled and cleared together with __skillItems.
 * SetItemViewClickEnable decides what can be pressed from the local player's two groups, so these
 * must be read before it is called. After that the screen's events keep the buttons up to date
 * until the page is hidden or destroyed.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace WarSelectRole
{
    /// <summary>
    /// The skill-item page of the selection screen: a staggered grid of the player's own skill
    /// items by rarity, then skill id; a group another player has chosen is greyed out, the local
    /// player's two chosen groups are switched on, and once both are chosen only those two stay
    /// usable. Buttons are built when the page is shown and destroyed when it is hidden. Main thread only.
    /// </summary>
    public class WarMatchOrDanSelectSkillPage : WarMatchOrDanRoleUI.PageBase
    {
        public const string RES_NAME = "UI/WarSelectRole/SelectSkillPage";
        public const string SKILL_ITEM_RES = "UI/WarSelectRole/SelectSkillItem";
        public const string ROW_RES = "UI/WarSelectRole/SelectRow";

        /// <summary>Skill rows by rarity ascending, equal rarities by skill id ascending.</summary>
        public sealed class SkillItemComparer : IComparer<SkillTable.Config>
        {
            public int Compare(SkillTable.Config a, SkillTable.Config b)
            {
                if (ReferenceEquals(a, b))
                    return 0;
                // The reference test above has already dealt with two nulls, so here just one side
                // can be null, and it sorts first.
                if (a == null)
                    return -1;
                if (b == null)
                    return 1;
                // As rarity and id, the rows (2, 15), (1, 30), (2, 11) sort to (1, 30), (2, 11),
                // (2, 15).
                int c = a.raity.CompareTo(b.raity);
                return c != 0 ? c : a.id.CompareTo(b.id);
            }
        }

        // Bound by the template.
        public Transform uiSelectSkillContent;
        public ScrollRect scrollView;
        public int firstSkillIconColumnsCount = 5;
        public int secondSkillIconColumnsCount = 4;
        public int secondSkillIconPaddingLeft = 50;

        /// <summary>
        /// Two slots, with -1 for an empty one. The array is changed in place and chosenGroups
        /// returns it directly, so whoever holds that list sees later changes.
        /// </summary>
        private readonly int[] __currentSelectSkillGroupId = { -1, -1 };
        private RandomTimeShowManager __randomIconManager;
        private readonly List<WarMatchOrDanSelectSkillItem> __skillItems = new List<WarMatchOrDanSelectSkillItem>();
        /// <summary>
        /// Group id to position in __skillItems; the positions are valid only until that list is
        /// cleared.
        /// </summary>
        private readonly Dictionary<int, int> __groupId2ChildMap = new Dictionary<int, int>();
        /// <summary>
        /// Set while the matching handler is attached, so that showing the page twice doesn't
        /// subscribe twice.
        /// </summary>
        private bool __itemEventOn;
        private bool __startEventOn;

        public IReadOnlyList<WarMatchOrDanSelectSkillItem> skillItems => __skillItems;
        public IReadOnlyList<int> chosenGroups => __currentSelectSkillGroupId;
        public RandomTimeShowManager scheduler => __randomIconManager;

        public override void Init(WarMatchOrDanRoleUI screen)
        {
            base.Init(screen);
            __currentSelectSkillGroupId[0] = __currentSelectSkillGroupId[1] = -1;
            __groupId2ChildMap.Clear();
            __randomIconManager = new RandomTimeShowManager(screen.maxShowTime, screen.random);
        }

        /// <summary>
        /// Null for a group without a button, so callers can pass an empty slot's -1 or a group the
        /// player doesn't own.
        /// </summary>
        public WarMatchOrDanSelectSkillItem SkillItem(int groupId) =>
            __groupId2ChildMap.TryGetValue(groupId, out int i) && i < __skillItems.Count ? __skillItems[i] : null;

        public override void Show(bool show)
        {
            if (!show)
            {
                base.Show(false);
                __randomIconManager?.Clear();
                // Hiding detaches both handlers, and the next Show(true) attaches them again as
                // needed.
                Unsubscribe();
                DestroyRows();
                __skillItems.Clear();
                __groupId2ChildMap.Clear();
                return;
            }
            base.Show(true);
            __randomIconManager?.Clear();
            DestroyRows();
            __skillItems.Clear();
            __groupId2ChildMap.Clear();

            var rows = new List<SkillTable.Config>();
            // Keeps the owned level beside its row, because after sorting a row's place no longer
            // matches the item list.
            var levels = new Dictionary<SkillTable.Config, int>();
            ItemManager items = GameRoot.instance?.gamePlayer?.itemManager;
            // A missing item manager or list counts as empty, and the page then opens without
            // buttons.
            foreach (SkillItemInfo info in items?.SkillItemInfoList ?? new List<SkillItemInfo>())
            {
                SkillTable.Config row = BalanceRows.Skill(info?.GroupItemID, info?.Level ?? 1);
                if (row == null)
                {
                    PlatformLog.Warning("the skill table has no skill item " + info?.GroupItemID + " at level " + info?.Level + " of the player's items");
                    continue;
                }
                // Items that lead to the same table row share one button, and the level of the
                // first is kept.
                if (levels.ContainsKey(row))
                    continue;
                levels[row] = info.Level;
                rows.Add(row);
            }
            rows.Sort(new SkillItemComparer());
            var place = new SelectRowBuilder(uiSelectSkillContent, ROW_RES, firstSkillIconColumnsCount, secondSkillIconColumnsCount, secondSkillIconPaddingLeft);
            foreach (SkillTable.Config row in rows)
            {
                // The row is already known, so the button is opened and filled directly; Create
                // would look the row up again.
                var item = UIScreens.Open<WarMatchOrDanSelectSkillItem>(SKILL_ITEM_RES, place.NextParent());
                if (item == null)
                    continue;
                item.FillSkillItem(row.groupId, row, levels[row]);
                item.clickHandler = OnItemClick;
                __groupId2ChildMap[row.groupId] = __skillItems.Count;
                __skillItems.Add(item);
                __randomIconManager?.AddRandomNode(item.GameObject);
            }
            if (scrollView != null)
                scrollView.VerticalNormalizedPosition = 1f;

            bool myTurn = owner == null || owner.currentSelectStepType == WarMatchOrDanRoleUI.PlayerSelectStepType.SELF_STEP;
            foreach (var item in __skillItems)
                item.isTrueScale = myTurn;
            if (!myTurn && owner != null && !__startEventOn)
            {
                owner.selectStartSelectEvent += OnStartSelect;
                __startEventOn = true;
            }

            // Without a screen or a local node both slots become -1, the same as having chosen
            // nothing.
            WarMatchOrDanRoleUI.UINode self = owner?.selfNode;
            __currentSelectSkillGroupId[0] = self?.groupId0 ?? -1;
            __currentSelectSkillGroupId[1] = self?.groupId1 ?? -1;
            foreach (int g in __currentSelectSkillGroupId)
                if (g >= 0)
                    SkillItem(g)?.SetIsOnWithNoEvent(true);
            // The page locks once both slots are filled. Groups 3 and -1 leave all buttons usable
            // but those taken by others; 3 and 8 leave only 3 and 8.
            SetItemViewClickEnable(__currentSelectSkillGroupId[0] < 0 || __currentSelectSkillGroupId[1] < 0);

            if (owner != null && !__itemEventOn)
            {
                owner.otherPlayerSelectItemEvent += OnOtherPlayerSelectItem;
                __itemEventOn = true;
            }
        }

        /// <summary>All buttons usable but those another player has chosen; or only the local player's two groups.</summary>
        public void SetItemViewClickEnable(bool enable)
        {
            foreach (var item in __skillItems)
            {
                // An item's index is its group id here, as passed to FillSkillItem, so it can be
                // compared with the chosen groups directly.
                if (enable)
                    item.usable = !CheckOtherPlayerSelected(item.index);
                else
                    item.usable = item.index >= 0 && (item.index == __currentSelectSkillGroupId[0] || item.index == __currentSelectSkillGroupId[1]);
            }
        }

        /// <summary>Whether a player other than the local one has chosen the group.</summary>
        public bool CheckOtherPlayerSelected(int group)
        {
            // -1 also marks an empty slot in a node, so without this test a player who has chosen
            // nothing would count as a match.
            if (group == -1)
                return false;
            foreach (var node in owner?.uiNodes ?? System.Array.Empty<WarMatchOrDanRoleUI.UINode>())
                if (!node.isSelf && (node.groupId0 == group || node.groupId1 == group))
                    return true;
            return false;
        }

        public void OnOtherPlayerSelectItem(int old1, int old2, int new1, int new2)
        {
            // With both groups chosen the page is locked, and releasing another player's old group
            // would make a locked button usable again.
            if (__currentSelectSkillGroupId[0] >= 0 && __currentSelectSkillGroupId[1] >= 0)
                return;
            // Old groups are released before new ones are taken, so a group in both pairs stays
            // taken: from 3 and 5 to 3 and 8 frees 5 and greys 3 and 8.
            foreach (int g in new[] { old1, old2 })
            {
                var item = SkillItem(g);
                if (item != null)
                    item.usable = true;
            }
            foreach (int g in new[] { new1, new2 })
            {
                var item = SkillItem(g);
                if (item != null)
                    item.usable = false;
            }
        }

        /// <summary>
        /// Runs when the local player's turn begins, if the page was shown before it. The buttons
        /// go off without calling their handler.
        /// </summary>
        public void OnStartSelect()
        {
            foreach (var item in __skillItems)
            {
                item.SetIsOnWithNoEvent(false);
                item.isTrueScale = true;
            }
        }

        public override void Update()
        {
            __randomIconManager?.Run(World.Clock.DeltaTime);
        }

        // A pick is the server's to report: the buttons only show.
        public void OnItemClick(int groupId)
        {
        }

        /// <summary>
        /// Called both on hiding and on destruction. The flags make a second call do nothing.
        /// </summary>
        private void Unsubscribe()
        {
            if (owner != null)
            {
                if (__itemEventOn)
                    owner.otherPlayerSelectItemEvent -= OnOtherPlayerSelectItem;
                if (__startEventOn)
                    owner.selectStartSelectEvent -= OnStartSelect;
            }
            __itemEventOn = __startEventOn = false;
        }

        /// <summary>
        /// The buttons sit inside these rows and go with them, so callers only have to clear the
        /// list and the map. The walk is backwards because each destroy shortens the child list.
        /// </summary>
        private void DestroyRows()
        {
            if (uiSelectSkillContent == null)
                return;
            for (int i = uiSelectSkillContent.ChildCount - 1; i >= 0; i--)
                GameObject.DestroyImmediate(uiSelectSkillContent.GetChild(i).GameObject);
        }

        /// <summary>
        /// Covers a page that is destroyed while still shown, when Show(false) has not detached the
        /// handlers.
        /// </summary>
        public override void OnDestroy() => Unsubscribe();
    }
}
