/*
 * Builds one button for each of the player's heroes that has a numeric id when the page is shown,
 * then lays the picks held by the owning screen over them. Show(true) clears the old buttons,
 * fills __heroIconItems and __id2IndexMap together, reads the screen's nodes and then listens for
 * later picks; Show(false) tears the buttons down. RefreshSkinItems rebuilds the skin buttons for
 * a hero and ends in ShowCurrentSkinFigure, which redraws the figure from __currentSkinId and
 * __currentHeroId. SelectRowBuilder supplies the parent row for each hero button. Init has to run
 * first, because it makes the scheduler that Update drives.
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
    /// The hero page of the selection screen: a staggered grid of the player's own heroes (greyed
    /// where another player has taken the hero), the skins of the shown hero in two rows, and a
    /// figure of the hero in the shown skin. Buttons are built when the page is shown and destroyed
    /// when it is hidden. A click asks for nothing: the server reports the choices. Main thread only.
    /// </summary>
    public class WarMatchOrDanSelectHeroPage : WarMatchOrDanRoleUI.PageBase
    {
        public const string RES_NAME = "UI/WarSelectRole/SelectHeroPage";
        public const string HERO_ITEM_RES = "UI/WarSelectRole/SelectHeroItem";
        public const string SKIN_ITEM_RES = "UI/WarSelectRole/SelectSkinItem";
        public const string ROW_RES = "UI/WarSelectRole/SelectRow";

        // Bound by the template.
        public Image uiHeroTipIcon;
        public Text uiHeroTips;
        public GameObject uiExpirePannel;
        public Text uiExpireTime;
        public Transform skinRolePosition;
        public Transform upSkinTransform;
        public Transform downSkinTransform;
        public ToggleGroup skinToggleGroup;
        public Transform roleItemContent;
        public ToggleGroup heroToggleGroup;
        public ScrollRect scrollView;
        /// <summary>
        /// Show hands these three to a new SelectRowBuilder each time, so a changed value takes
        /// effect at the next Show(true).
        /// </summary>
        public int firstHeroIconColumnsCount = 5;
        public int secondHeroIconColumnsCount = 4;
        public int secondHeroIconPaddingLeft = 50;

        private int __lastHeroId = -1;
        /// <summary>
        /// -1 means no hero; the checks use &gt;= 0, so 0 counts as a real id. Show sets it from
        /// the local player's node.
        /// </summary>
        private int __currentHeroId = -1;
        private int __currentSkinId = -1;
        private readonly List<WarMatchOrDanSelectItem> __skinItems = new List<WarMatchOrDanSelectItem>();
        private readonly List<WarMatchOrDanSelectItem> __heroIconItems = new List<WarMatchOrDanSelectItem>();
        /// <summary>
        /// Hero id to position in __heroIconItems. The positions hold only while the list is
        /// appended to or cleared whole, so both are cleared together.
        /// </summary>
        private readonly Dictionary<int, int> __id2IndexMap = new Dictionary<int, int>();
        private RandomTimeShowManager __randomIconManager;
        /// <summary>
        /// These two flags record whether a handler is attached to the screen, so a second
        /// Show(true) doesn't subscribe again and run the handler twice for one event.
        /// </summary>
        private bool __heroEventOn;
        private bool __startEventOn;
        private SelectRoleFigure __figure;
        /// <summary>
        /// The expiry as the record gives it. Below 1 there is no countdown, Update leaves the text
        /// alone and __expireDateTime has no meaning.
        /// </summary>
        private long __expireTime = -1;
        private DateTime __expireDateTime;
        private TimeSpan __clientTimeSpan;

        /// <summary>The device's clock, for the expiry countdown.</summary>
        public Func<DateTime> now = () => DateTime.Now;

        public IReadOnlyList<WarMatchOrDanSelectItem> heroItems => __heroIconItems;
        public IReadOnlyList<WarMatchOrDanSelectItem> skinItems => __skinItems;
        public int currentHeroId => __currentHeroId;
        public int currentSkinId => __currentSkinId;
        public SelectRoleFigure figure => __figure;
        public RandomTimeShowManager scheduler => __randomIconManager;

        /// <summary>
        /// The screen must not be null, since the scheduler takes its time limit and random source
        /// from it.
        /// </summary>
        public override void Init(WarMatchOrDanRoleUI screen)
        {
            base.Init(screen);
            __lastHeroId = __currentHeroId = __currentSkinId = -1;
            __id2IndexMap.Clear();
            __randomIconManager = new RandomTimeShowManager(screen.maxShowTime, screen.random);
            __expireTime = -1;
            // Without a game root or its constants the offset is zero and the device's clock is
            // used as it is.
            __clientTimeSpan = GameRoot.instance?.constantDefine?.clientSubServerTimeSpan ?? TimeSpan.Zero;
            uiExpirePannel?.SetActive(false);
        }

        public long expireTime => __expireTime;

        /// <summary>
        /// The expiry panel for the shown hero when its owned record expires, otherwise for the
        /// shown skin when that one does; hidden when neither does.
        /// </summary>
        public void CheckExpireShow()
        {
            // Hiding the panel and resetting the time first means that each early return below
            // leaves no countdown running.
            uiExpirePannel?.SetActive(false);
            __expireTime = -1;
            HeroManager heroes = GameRoot.instance?.gamePlayer?.heroManager;
            if (heroes == null)
                return;
            long expiry = -1;
            // Both maps are keyed by the id as invariant decimal text. A hero record with a time
            // below 1 falls through to the skin: hero time 0 and skin time 500 give an expiry of
            // 500.
            if (__currentHeroId >= 0 && heroes.HeroMap.TryGetValue(__currentHeroId.ToString(CultureInfo.InvariantCulture), out HeroInfo hero) && hero != null && hero.time >= 1)
                expiry = hero.time;
            else if (__currentSkinId >= 0 && heroes.HeroSkinMap.TryGetValue(__currentSkinId.ToString(CultureInfo.InvariantCulture), out HeroSkinInfo skin) && skin != null && skin.time >= 1)
                expiry = skin.time;
            if (expiry < 1)
                return;
            __expireTime = expiry;
            // Converted once here, so that Update only has to subtract the current time from it.
            __expireDateTime = GameUtils.GameTools.GetServerTime(expiry);
            uiExpirePannel?.SetActive(true);
            // Fills in the text at once, so the panel doesn't appear with an old value until the
            // next Update.
            ShowExpireTime();
        }

        /// <summary>The time from now to an expiry as "HH:MM:SS" (whole days dropped), never below zero.</summary>
        public static string ExpireText(DateTime deviceNow, TimeSpan clientTimeSpan, DateTime expiry)
        {
            // SpecifyKind changes only the label on the time, not the clock reading. With the
            // device at 10:00:00, an offset of one hour and an expiry at 12:30:05, the result is
            // 01:30:05.
            TimeSpan left = expiry - (DateTime.SpecifyKind(deviceNow, DateTimeKind.Unspecified) + clientTimeSpan);
            if (left < TimeSpan.Zero)
                left = TimeSpan.Zero;
            // Hours is the 0 to 23 part of the span, not the total, so 26 hours left reads
            // "02:00:00".
            return left.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Minutes.ToString("00", CultureInfo.InvariantCulture)
                + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
        }

        private void ShowExpireTime()
        {
            if (uiExpireTime != null)
                uiExpireTime.text = ExpireText(now(), __clientTimeSpan, __expireDateTime);
        }

        /// <summary>
        /// Gives null for an id that has no button, which is why callers can pass -1 for "no hero"
        /// or a hero the player doesn't own.
        /// </summary>
        public WarMatchOrDanSelectItem HeroItem(int heroId) =>
            __id2IndexMap.TryGetValue(heroId, out int i) && i < __heroIconItems.Count ? __heroIconItems[i] : null;

        public override void Show(bool show)
        {
            if (!show)
            {
                base.Show(false);
                // The scheduler is emptied before the buttons are destroyed, because it was given
                // their game objects.
                __randomIconManager?.Clear();
                DestroyRows();
                DestroySkins();
                __heroIconItems.Clear();
                __id2IndexMap.Clear();
                if (__heroEventOn && owner != null)
                    owner.otherPlayerSelectHeroEvent -= OnOtherPlayerSelectHero;
                __heroEventOn = false;
                return;
            }
            base.Show(true);
            // The page may be shown again without being hidden in between; clearing here as well
            // keeps old buttons from staying beside the new ones.
            __randomIconManager?.Clear();
            DestroyRows();
            DestroySkins();
            __heroIconItems.Clear();
            __id2IndexMap.Clear();
            // No button is on yet, so the group must accept that state. It is made strict again
            // below once the local player has a hero.
            if (heroToggleGroup != null)
                heroToggleGroup.AllowSwitchOff = true;

            var ids = new List<int>();
            HeroManager heroes = GameRoot.instance?.gamePlayer?.heroManager;
            if (heroes != null)
            {
                foreach (var pair in heroes.HeroMap)
                {
                    // A key that isn't a number is logged and left out, so one bad record doesn't
                    // stop the page from being built.
                    if (int.TryParse(pair.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                        ids.Add(id);
                    else
                        PlatformLog.Warning("an owned hero has the id '" + pair.Key + "', which is not a number");
                }
            }
            // Sorting the parsed numbers puts 9 before 10, where sorting the text keys would put
            // "10" first.
            ids.Sort();
            var rows = new SelectRowBuilder(roleItemContent, ROW_RES, firstHeroIconColumnsCount, secondHeroIconColumnsCount, secondHeroIconPaddingLeft);
            foreach (int id in ids)
            {
                RoleTable.Config role = BalanceRows.Role(id);
                // A hero without a role row is only logged: it still gets its button, and just the
                // icon lookup goes without a name.
                if (role == null)
                    PlatformLog.Warning("the role table has no hero " + id + " of the player's heroes");
                // NextParent moves the grid on by one place at each call, so it is called exactly
                // once per button.
                var item = WarMatchOrDanSelectItem.Create(RewardUi.Sprite(role?.icon), id, HERO_ITEM_RES, rows.NextParent(), heroToggleGroup);
                if (item == null)
                    continue;
                // Taken before the item is added, so the count equals the position the item is
                // about to get.
                __id2IndexMap[id] = __heroIconItems.Count;
                item.clickHandler = OnSelectHeroItemClick;
                __randomIconManager?.AddRandomNode(item.GameObject);
                __heroIconItems.Add(item);
            }
            if (scrollView != null)
                scrollView.VerticalNormalizedPosition = 1f;

            // The picks are read afresh from the screen, because the page doesn't listen for other
            // players' picks while it is hidden.
            __lastHeroId = __currentHeroId = -1;
            WarMatchOrDanRoleUI.UINode[] nodes = owner?.uiNodes ?? System.Array.Empty<WarMatchOrDanRoleUI.UINode>();
            foreach (var node in nodes)
            {
                int heroId = node.HeroId;
                if (heroId < 0)
                    continue;
                // The local player's hero is only remembered here and switched on below. Another
                // player's hero greys its button, with -1 as the old hero because new buttons have
                // nothing to release.
                if (node.isSelf)
                    __currentHeroId = heroId;
                else
                    OnOtherPlayerSelectHero(-1, heroId);
            }

            __currentSkinId = owner?.currentSkinId ?? -1;
            if (__currentHeroId >= 0)
            {
                if (heroToggleGroup != null)
                    heroToggleGroup.AllowSwitchOff = false;
                HeroItem(__currentHeroId)?.SetIsOnWithNoEvent(true);
                RefreshSkinItems(__currentHeroId);
                // RefreshSkinItems has just set __currentSkinId to the skin the hero wears, so the
                // skin the screen reports is put over it and the figure is drawn again. If the
                // hero wears 101 and the screen reports 103, the figure ends in 103.
                if ((owner?.currentSkinId ?? -1) >= 0)
                {
                    __currentSkinId = owner.currentSkinId;
                    foreach (var skin in __skinItems)
                        if (skin.index == __currentSkinId)
                            skin.SetIsOnWithNoEvent(true);
                    ShowCurrentSkinFigure();
                }
            }

            // Without a screen the page acts as if it were the local player's turn.
            bool myTurn = owner == null || owner.currentSelectStepType == WarMatchOrDanRoleUI.PlayerSelectStepType.SELF_STEP;
            foreach (var item in __heroIconItems)
                item.isTrueScale = myTurn;
            // Outside the local player's turn a chosen button keeps its size, and OnStartSelect
            // turns the growing on when the turn begins.
            if (!myTurn && owner != null && !__startEventOn)
            {
                owner.selectStartSelectEvent += OnStartSelect;
                __startEventOn = true;
            }
            // Attached only after the buttons exist and the present picks are applied; later picks
            // arrive through this event.
            if (owner != null && !__heroEventOn)
            {
                owner.otherPlayerSelectHeroEvent += OnOtherPlayerSelectHero;
                __heroEventOn = true;
            }
        }

        /// <summary>The old hero's button can be pressed again, the new one's is taken.</summary>
        public void OnOtherPlayerSelectHero(int oldHeroId, int newHeroId)
        {
            // The old hero is released before the new one is taken, so when both ids are 7, button
            // 7 ends up greyed.
            var old = HeroItem(oldHeroId);
            if (old != null)
                old.usable = true;
            var now = HeroItem(newHeroId);
            if (now != null)
                now.usable = false;
        }

        /// <summary>The local player's turn: every hero button off, and buttons grow when chosen.</summary>
        public void OnStartSelect()
        {
            foreach (var item in __heroIconItems)
            {
                item.SetIsOnWithNoEvent(false);
                item.isTrueScale = true;
            }
        }

        /// <summary>The owned skins of a hero, the one it wears switched on and shown on the figure.</summary>
        public void RefreshSkinItems(int heroId)
        {
            DestroySkins();
            var indices = new List<int>();
            // Used below as a position in __skinItems, not as a skin id. It stays -1 when there is
            // no hero manager, and then no skin is switched on.
            int current = -1;
            GameRoot.instance?.gamePlayer?.heroManager?.GetSkinConfigIndicesListByHeroId(heroId, indices, out current);
            var table = GameTableManager.Get<SkinShop>();
            for (int i = 0; i < indices.Count; i++)
            {
                // The indices are row positions in the skin table, while the button carries the
                // row's id.
                SkinShop.Config row = table.configs[indices[i]];
                // Even positions go to the upper row and odd ones to the lower: of five skins, 0,
                // 2 and 4 are above, 1 and 3 below.
                Transform parent = i % 2 == 0 ? upSkinTransform : downSkinTransform;
                var item = WarMatchOrDanSelectItem.Create(RewardUi.Sprite(row.icon), row.id, SKIN_ITEM_RES, parent, skinToggleGroup);
                if (item == null)
                    continue;
                item.clickHandler = OnSelectSkinItemClick;
                __skinItems.Add(item);
            }
            __currentSkinId = -1;
            if (current >= 0 && current < __skinItems.Count)
            {
                __skinItems[current].SetIsOnWithNoEvent(true);
                __currentSkinId = __skinItems[current].index;
            }
            ShowCurrentSkinFigure();
        }

        /// <summary>The figure of the shown hero in the shown skin, with the skin's name and the hero's kind of play.</summary>
        public void ShowCurrentSkinFigure()
        {
            if (skinRolePosition != null)
            {
                // Walks backwards because DestroyImmediate shortens the child list at once;
                // counting upwards would skip the next sibling.
                for (int i = skinRolePosition.ChildCount - 1; i >= 0; i--)
                    GameObject.DestroyImmediate(skinRolePosition.GetChild(i).GameObject);
            }
            // Cleared before the checks, so the figure property doesn't hand out a destroyed
            // figure when no new one is made.
            __figure = null;
            SkinShop.Config skin = __currentSkinId >= 0 ? BalanceRows.Skin(__currentSkinId) : null;
            // A skin's own hero wins over __currentHeroId, so the model and the tip icon belong to
            // the skin shown. Without a skin the shown hero is used.
            RoleTable.Config role = BalanceRows.Role(skin?.heroId ?? __currentHeroId);
            if (skinRolePosition != null && (skin != null || role != null))
            {
                __figure = SelectRoleFigure.Create(skinRolePosition);
                __figure?.SetModel(skin, role);
            }
            if (uiHeroTips != null)
                uiHeroTips.text = skin != null ? CommMethod.GetStrLanguage(skin.name) : role != null ? CommMethod.GetStrLanguage(role.nameIndex) : string.Empty;
            if (uiHeroTipIcon != null)
                uiHeroTipIcon.Sprite = role != null ? Home.HomeCommMethod.GetRoleOperationTypeSprite(role.OperationType) : null;
        }

        public override void Update()
        {
            __randomIconManager?.Run(World.Clock.DeltaTime);
            if (__expireTime >= 1)
                ShowExpireTime();
        }

        // A pick is the server's to report: the buttons only show.
        public void OnSelectHeroItemClick(int heroId)
        {
        }

        public void OnSelectSkinItemClick(int skinId)
        {
        }

        /// <summary>
        /// Destroys each child of the content, and the hero buttons go with the rows that hold
        /// them. Callers must clear __heroIconItems and __id2IndexMap themselves.
        /// </summary>
        private void DestroyRows()
        {
            if (roleItemContent == null)
                return;
            for (int i = roleItemContent.ChildCount - 1; i >= 0; i--)
                GameObject.DestroyImmediate(roleItemContent.GetChild(i).GameObject);
        }

        /// <summary>
        /// Goes through the button list instead of the parents' children, so anything else placed
        /// under the two skin rows survives. Buttons already destroyed elsewhere are passed over.
        /// </summary>
        private void DestroySkins()
        {
            foreach (var s in __skinItems)
                if (s != null && !s.GameObject.IsDestroyed)
                    GameObject.DestroyImmediate(s.GameObject);
            __skinItems.Clear();
        }

        /// <summary>
        /// Detaches what is still attached, so the screen's events don't call into a destroyed
        /// page.
        /// </summary>
        public override void OnDestroy()
        {
            if (owner != null)
            {
                if (__heroEventOn)
                    owner.otherPlayerSelectHeroEvent -= OnOtherPlayerSelectHero;
                if (__startEventOn)
                    owner.selectStartSelectEvent -= OnStartSelect;
            }
            __heroEventOn = __startEventOn = false;
        }
    }

    /// <summary>Places icons in pairs of rows made from a row template, the second row of each pair indented.</summary>
    public sealed class SelectRowBuilder
    {
        private readonly Transform __content;
        private readonly string __rowTemplate;
        private readonly int __first, __second, __padding;
        /// <summary>
        /// The place in the row pattern. StaggeredRows alone advances and interprets it, so don't
        /// read it as the number of icons placed.
        /// </summary>
        private int __count;
        private Transform __row;

        public SelectRowBuilder(Transform content, string rowTemplate, int first, int second, int padding)
        {
            __content = content;
            __rowTemplate = rowTemplate;
            __first = first;
            __second = second;
            __padding = padding;
        }

        /// <summary>The row the next icon goes into, starting a new one where the pair rule says.</summary>
        public Transform NextParent()
        {
            // StartsRow stands first so that it runs each time and sets padded. The null test also
            // forces a row when none has been opened yet.
            if (StaggeredRows.StartsRow(__count, __first, __second, out bool padded) || __row == null)
            {
                var row = UIScreens.Open<HorizontalLayoutGroup>(__rowTemplate, __content);
                // If the row can't be opened, the icon goes straight into the content. The count
                // isn't advanced, so the next call tries the same place again.
                if (row == null)
                    return __content;
                if (padded)
                    row.Padding.Left += __padding;
                __row = row.Transform;
            }
            __count = StaggeredRows.Next(__count, __first, __second);
            return __row;
        }
    }
}
