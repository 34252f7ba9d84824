/*
 * Builds the screen's rows and two pages from its template, then updates them from server
 * messages. Awake wraps the children of the two content transforms in parallel arrays, so one row
 * index serves both a player's hero and items. RegisterHandlers subscribes three messages; the
 * hero and item handlers turn a player id into a row through playerId2RoleNodeMap, change the
 * icons and pass the pick on to the current page. NextStep moves from the hero page to the item
 * page, and Run counts the time down. Awake must come before the messages, because there are no
 * rows until then, and Destroy takes the subscriptions back.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Net;
using Table;

namespace WarSelectRole
{
    /// <summary>
    /// The older pre-battle selection screen: one row per player with its hero and its two skill
    /// items, a countdown, and two pages (heroes, then items). Nothing creates it; it is kept whole
    /// for a selection flow that wants it. Main thread only.
    /// </summary>
    public class WarMatchRoleUI : WarSelectRoleUI
    {
        public const string RES_NAME = "UI/WarSelectRole/MatchRoleSystem";

        /// <summary>A page of the older screen.</summary>
        public class PageBase : Component
        {
            [NotFromTemplate("the selection screen that made the page sets it")]
            public WarMatchRoleUI owner;

            /// <summary>
            /// Both pages override this and call it first, then rebuild their contents when shown,
            /// so switching a page on also refreshes it.
            /// </summary>
            public virtual void Show(bool show) => GameObject.SetActive(show);

            /// <summary>
            /// Called on the current page alone, after the player's row is updated. A group is -1
            /// when the message held no usable number for it.
            /// </summary>
            public virtual void OnOtherPlayerSelectItem(int group1, int group2)
            {
            }

            /// <summary>
            /// Receives only ids that the role table has, since the screen drops the others before
            /// it gets here.
            /// </summary>
            public virtual void OnOtherPlayerSelectHero(int heroId)
            {
            }
        }

        /// <summary>One player's hero row.</summary>
        public sealed class HeroSelectNode
        {
            public Image uiHeroBk;
            public Image uiHeroIcon;
            public Text uiPlayerName;
            public Image uiPlayerLevelImage;
            public Text uiPlayerLevel;
            public Image uiHeroDanIcon;

            public HeroSelectNode(Transform t)
            {
                // Parts are found by child position, not by name: child 1 is the icon and child 2
                // the info block, which holds the name, the level picture with its text inside,
                // and the dan icon. Reordering the template's children would bind the wrong parts.
                // A missing child leaves its field null, so users of these fields check first.
                uiHeroBk = t.GameObject.GetComponent<Image>();
                uiHeroIcon = Child(t, 1)?.GameObject.GetComponent<Image>();
                Transform info = Child(t, 2);
                uiPlayerName = Child(info, 0)?.GameObject.GetComponent<Text>();
                uiPlayerLevelImage = Child(info, 1)?.GameObject.GetComponent<Image>();
                uiPlayerLevel = Child(Child(info, 1), 0)?.GameObject.GetComponent<Text>();
                uiHeroDanIcon = Child(info, 2)?.GameObject.GetComponent<Image>();
            }

            public void SetSelf(Color32 colour)
            {
                if (uiHeroBk != null)
                    uiHeroBk.Color = colour;
            }
        }

        /// <summary>One skill-item slot of a player's row.</summary>
        public sealed class ItemNode
        {
            public Image uiItemIcon;
            public Image uiBorder;
            public Text uiLevel;
            public GameObject uiSelected;
            /// <summary>
            /// The icon as the template had it, read once in the constructor before anything
            /// replaces it. SetItemSprite goes back to it when there is no skill to show, even if
            /// SetSelf has put the question mark there since.
            /// </summary>
            public Sprite oldSprite;

            public ItemNode(Transform t)
            {
                uiItemIcon = Child(t, 0)?.GameObject.GetComponent<Image>();
                uiBorder = Child(t, 1)?.GameObject.GetComponent<Image>();
                // The level text sits inside the border object, so it can only be seen while the
                // border is active too.
                uiLevel = Child(Child(t, 1), 0)?.GameObject.GetComponent<Text>();
                uiSelected = Child(t, 2)?.GameObject;
                oldSprite = uiItemIcon?.Sprite;
            }

            /// <summary>The skill row at that position, or the slot as it woke for -1.</summary>
            public void SetItemSprite(int skillConfigIndex, WarMatchRoleUI owner)
            {
                // The index is a position in the table's configs list, not a group id; SkillRow
                // makes the conversion. A missing table or an index past the end is treated like
                // -1.
                var rows = GameTableManager.Get<SkillTable>()?.configs;
                if (skillConfigIndex < 0 || rows == null || skillConfigIndex >= rows.Count)
                {
                    if (uiItemIcon != null)
                        uiItemIcon.Sprite = oldSprite;
                    uiBorder?.GameObject.SetActive(false);
                    uiLevel?.GameObject.SetActive(false);
                    return;
                }
                SkillTable.Config row = rows[skillConfigIndex];
                if (uiItemIcon != null)
                    uiItemIcon.Sprite = RewardUi.Sprite(row.icon);
                if (uiBorder != null)
                {
                    // Rarities count from 1 and the sprites from 0, so rarity 1 takes sprite 0 and
                    // rarity 4 takes sprite 3. A rarity outside the range, or no owner, clears the
                    // picture, but the border object is still switched on because the level text
                    // is inside it.
                    uiBorder.Sprite = owner != null && row.raity >= 1 && row.raity <= owner.itemRaitySprites.Length ? owner.itemRaitySprites[row.raity - 1] : null;
                    uiBorder.GameObject.SetActive(true);
                }
                if (uiLevel != null)
                {
                    uiLevel.text = row.level.ToString(CultureInfo.InvariantCulture);
                    uiLevel.GameObject.SetActive(true);
                }
            }
        }

        /// <summary>One player's two skill-item slots.</summary>
        public sealed class ItemSelectNode
        {
            public ItemNode uiGroupId1;
            public ItemNode uiGroupId2;

            public ItemSelectNode(Transform t)
            {
                // A slot missing from the template becomes null instead of a node with no parts,
                // which is why callers use ?. on both groups.
                uiGroupId1 = Child(t, 0) is Transform a ? new ItemNode(a) : null;
                uiGroupId2 = Child(t, 1) is Transform b ? new ItemNode(b) : null;
            }

            public void SetSelf(Sprite questionMark)
            {
                // Only the icon changes here; the border and level stay as they are until
                // SetItemSprite runs.
                foreach (ItemNode n in new[] { uiGroupId1, uiGroupId2 })
                    if (n?.uiItemIcon != null)
                        n.uiItemIcon.Sprite = questionMark;
            }
        }

        // Bound by the template.
        public GameObject selectRoleContent;
        public GameObject selectItemContent;
        public Text uiLastTime;
        public Transform pagePannel;
        public string selfSelectHeroColor = "#3A6FD0";
        public string selfItemWenHaoPath;
        public string itemRaitySpriteSet = RewardUi.SKILL_RAITY_SET;

        /// <summary>
        /// Player id to row index, valid for both node arrays and compared by exact characters.
        /// This class only reads it; the handlers log and ignore a player without an entry.
        /// </summary>
        public Dictionary<string, int> playerId2RoleNodeMap { get; } = new Dictionary<string, int>(StringComparer.Ordinal);
        /// <summary>
        /// Indexed by rarity minus 1 and loaded in Awake.
        /// </summary>
        public Sprite[] itemRaitySprites = System.Array.Empty<Sprite>();
        public Sprite selfItemWenHao;
        /// <summary>
        /// Either empty or exactly the hero page at 0 and the item page at 1; Awake never leaves it
        /// half filled.
        /// </summary>
        public PageBase[] pageCount = System.Array.Empty<PageBase>();
        private int __currentPageIndex;
        private HeroSelectNode[] __heroSelectNodes = System.Array.Empty<HeroSelectNode>();
        /// <summary>
        /// As long as __heroSelectNodes, with a null entry where a hero row has no matching item
        /// row.
        /// </summary>
        private ItemSelectNode[] __itemSelectNodes = System.Array.Empty<ItemSelectNode>();
        private float __currentTime;
        /// <summary>
        /// The map the handlers were registered on, kept so that Destroy can take them off the same
        /// one.
        /// </summary>
        private ProtoMsgFunMap __map;

        public IReadOnlyList<HeroSelectNode> heroSelectNodes => __heroSelectNodes;
        public IReadOnlyList<ItemSelectNode> itemSelectNodes => __itemSelectNodes;
        public int currentPageIndex => __currentPageIndex;

        /// <summary>Seconds left on the countdown; nothing sets it here.</summary>
        public float currentTime
        {
            get => __currentTime;
            set => __currentTime = value;
        }

        public static WarMatchRoleUI Create(int layer) => UIScreens.Open<WarMatchRoleUI>(RES_NAME, layer);

        private static GameRoot root => GameRoot.instance;

        /// <summary>
        /// Accepts a null parent and an index past the end, so that nested calls such as
        /// Child(Child(t, 1), 0) give null instead of throwing.
        /// </summary>
        private static Transform Child(Transform t, int i) => t != null && i < t.ChildCount ? t.GetChild(i) : null;

        public override void Awake()
        {
            var heroes = new List<HeroSelectNode>();
            var items = new List<ItemSelectNode>();
            Transform roles = selectRoleContent?.Transform, slots = selectItemContent?.Transform;
            for (int i = 0; roles != null && i < roles.ChildCount; i++)
            {
                heroes.Add(new HeroSelectNode(roles.GetChild(i)));
                // The null keeps the two lists in step: with 5 hero rows and 4 item rows, entry 4
                // is null and rows 0 to 3 still match.
                items.Add(Child(slots, i) is Transform s ? new ItemSelectNode(s) : null);
            }
            __heroSelectNodes = heroes.ToArray();
            __itemSelectNodes = items.ToArray();
            var sprites = new List<Sprite>();
            // One sprite for each rarity from 1 to 4, in order, since SetItemSprite looks them up
            // by position.
            for (int r = 0; r < 4; r++)
                sprites.Add(RewardUi.SpriteFromSet(itemRaitySpriteSet, r));
            itemRaitySprites = sprites.ToArray();
            selfItemWenHao = RewardUi.Sprite(selfItemWenHaoPath);
            if (pagePannel != null)
            {
                var hero = UIScreens.Open<WarMatchSelectHeroPage>(WarMatchSelectHeroPage.RES_NAME, pagePannel);
                var item = UIScreens.Open<WarMatchSelectItemPage>(WarMatchSelectItemPage.RES_NAME, pagePannel);
                // If either page fails to open, pageCount stays empty, so currentPage is null and
                // NextStep does nothing. The rows are already built and go on working.
                if (hero == null || item == null)
                    return;
                // The owner is set before the page is shown, because the hero page's next button
                // reaches NextStep through it.
                hero.owner = this;
                item.owner = this;
                pageCount = new PageBase[] { hero, item };
                // The hero page is shown last and matches the starting page index of 0. Its Show
                // call also fills it with the player's heroes.
                item.Show(false);
                hero.Show(true);
            }
        }

        /// <summary>
        /// Overrides the base handling with an empty body, so a match result changes nothing on
        /// this screen.
        /// </summary>
        public override void OnParseMsg(NotifyMatchResultResponse msg)
        {
        }

        // ---- messages ----

        public void RegisterHandlers(ProtoMsgFunMap map)
        {
            // Stored even when null, in which case nothing is registered and Destroy has nothing
            // to take back.
            __map = map;
            if (map == null)
                return;
            // The same three ids and methods are listed in Destroy; a message added here needs its
            // line there, or the map would keep calling a destroyed screen.
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyBattleSelectHeroResponse, OnOtherPlayerSelectHero);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse, OnOtherPlayerSelectItem);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnWarInfoReceived);
        }

        private PageBase currentPage => __currentPageIndex >= 0 && __currentPageIndex < pageCount.Length ? pageCount[__currentPageIndex] : null;

        private bool TryNode(string playerId, out int index)
        {
            // The null test comes first because a dictionary lookup throws on a null key. The
            // range test covers an entry that points past the rows Awake found.
            if (playerId != null && playerId2RoleNodeMap.TryGetValue(playerId, out index) && index >= 0 && index < __heroSelectNodes.Length)
                return true;
            PlatformLog.Warning("the selection has no row for player '" + playerId + "'");
            // A failed lookup leaves 0 in index, which is a real row, so it is overwritten with
            // -1.
            index = -1;
            return false;
        }

        public void OnOtherPlayerSelectHero(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyBattleSelectHeroResponse>(s, n);
            // A message that can't be read is dropped silently, while an unknown player is logged
            // by TryNode.
            if (msg == null || !TryNode(msg.playerId, out int i))
                return;
            // The hero id arrives as text and must be a whole number with a role row. Checking
            // both here makes the icon lookup below possible and keeps bad ids from the page.
            if (!int.TryParse(msg.heroId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero) || BalanceRows.Role(hero) == null)
            {
                PlatformLog.Warning("player " + msg.playerId + " picked the hero '" + msg.heroId + "', which the role table does not have");
                return;
            }
            if (__heroSelectNodes[i].uiHeroIcon != null)
                __heroSelectNodes[i].uiHeroIcon.Sprite = RewardUi.Sprite(BalanceRows.Role(hero).icon);
            currentPage?.OnOtherPlayerSelectHero(hero);
        }

        public void OnOtherPlayerSelectItem(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyBattleSelectSkillResponse>(s, n);
            if (msg == null || !TryNode(msg.playerId, out int i))
                return;
            // Unreadable groups become -1, which puts that slot's first icon back and hides its
            // border and level.
            int g1 = Group(msg.skillGroup1), g2 = Group(msg.skillGroup2);
            ItemSelectNode node = i < __itemSelectNodes.Length ? __itemSelectNodes[i] : null;
            node?.uiGroupId1?.SetItemSprite(SkillRow(g1), this);
            node?.uiGroupId2?.SetItemSprite(SkillRow(g2), this);
            currentPage?.OnOtherPlayerSelectItem(g1, g2);
        }

        public void OnWarInfoReceived(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(s, n);
            // Events are switched on again before the message is handed over, whatever the parse
            // gave.
            root?.SetEventEnable(true);
            OnNotifyWarInfoResponse(msg);
        }

        /// <summary>
        /// Turns "12" into 12, and "-3", "abc" or null into -1, so later code has a single value
        /// for no group.
        /// </summary>
        private static int Group(string text) =>
            !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) && g >= 0 ? g : -1;

        /// <summary>The skill row of a group at the local player's own level of it; -1 for none or a group the table lacks.</summary>
        private static int SkillRow(int group)
        {
            var table = GameTableManager.Get<SkillTable>();
            if (group < 0 || table == null)
                return -1;
            var items = root?.gamePlayer?.itemManager;
            // The skill map is keyed by the group number as text. A group the player lacks, or one
            // stored with a level below 1, is looked up at level 1.
            int level = items != null && items.ItemSkillMap.TryGetValue(group.ToString(CultureInfo.InvariantCulture), out var info) && info != null && info.Level >= 1 ? info.Level : 1;
            try
            {
                // Throws when the table lacks the group or level. Those two exception types become
                // a warning and -1, so one bad pick only clears its slot; other exceptions still
                // go up to the caller.
                return table.GetSkillConfigIndexByGroupIdAndLevel(group, level);
            }
            catch (Exception ex) when (ex is KeyNotFoundException || ex is ArgumentOutOfRangeException)
            {
                PlatformLog.Warning("the skill table has no skill item " + group + " at level " + level);
                return -1;
            }
        }

        // ---- operations ----

        public void PlayerLock(string playerId)
        {
            if (!TryNode(playerId, out int i) || i >= __itemSelectNodes.Length || __itemSelectNodes[i] == null)
                return;
            // Switches on the selected mark of both slots. Nothing in this class switches it off
            // again.
            __itemSelectNodes[i].uiGroupId1?.uiSelected?.SetActive(true);
            __itemSelectNodes[i].uiGroupId2?.uiSelected?.SetActive(true);
        }

        /// <summary>From the hero page to the item page.</summary>
        public void NextStep()
        {
            if (pageCount.Length < 2)
                return;
            // Hiding the hero page also resets its current hero, and showing the item page
            // rebuilds its cells. Later picks go to the item page, since no method here sets the
            // index back to 0.
            pageCount[0].Show(false);
            pageCount[1].Show(true);
            __currentPageIndex = 1;
        }

        public void SetSelf(int index)
        {
            if (index < 0 || index >= __heroSelectNodes.Length)
                return;
            // The index is a row position, as in the node arrays. A colour string that can't be
            // parsed gives white.
            __heroSelectNodes[index].SetSelf(Color32.TryParseHtml(selfSelectHeroColor ?? string.Empty, out Color32 c) ? c : Color32.White);
            if (index < __itemSelectNodes.Length)
                __itemSelectNodes[index]?.SetSelf(selfItemWenHao);
        }

        public void OnOtherPlayerLock()
        {
        }

        public override void Run(float elapsed)
        {
            // The time is held at zero before it is shown, so the text never turns negative.
            __currentTime -= elapsed;
            if (__currentTime < 0f)
                __currentTime = 0f;
            // Rounding up keeps 1 on screen until the time has really run out: 11.8 shows 12, 0.2
            // shows 1 and 0 shows 0.
            if (uiLastTime != null)
                uiLastTime.text = ((int)MathF.Ceiling(__currentTime)).ToString(CultureInfo.InvariantCulture);
        }

        public override void Destroy()
        {
            if (__map != null)
            {
                __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyBattleSelectHeroResponse, OnOtherPlayerSelectHero);
                __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse, OnOtherPlayerSelectItem);
                __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnWarInfoReceived);
                // Cleared so that a second call doesn't unregister again.
                __map = null;
            }
            base.Destroy();
        }
    }
}
