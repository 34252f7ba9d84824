/*
 * Builds the selection screen from its template, holds its state and connects it to the server's
 * messages. Awake wraps the children of the four panels in slot objects, opens the two pages and
 * empties the slots; Start then shows the hero page. The owner of the message map calls
 * RegisterHandlers, after which each handler decodes its message and passes it to Restore,
 * PlayerSelectHero, PlayerSelectItem or OnNotifyWarInfoResponse. A UINode ties a player to its
 * slots by index, so the slot arrays, __uiNodes and playerId2RoleNodeMap have to agree.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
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
    /// The pre-battle selection screen: every player of the match on the own (left) or enemy
    /// (right) panel with the hero it chose and its two skill items on the camp's strip, the
    /// countdown, the tip line, and the hero and skill-item pages. It only shows what the server
    /// reports: the other players' picks, a full restore of the selection (which also fixes who
    /// plays where), and the battle announcement. Main thread only.
    /// </summary>
    public partial class WarMatchOrDanRoleUI : WarSelectRoleUI
    {
        public const string RES_NAME = "UI/WarSelectRole/SelectRoleSystem";
        /// <summary>
        /// The page constants are positions in both pageCount and skillAndHeroLanguageId, so Awake
        /// must fill the two arrays in this order.
        /// </summary>
        public const int SELECT_HERO_PAGE_INDEX = 0;
        public const int SELECT_ITEM_PAGE_INDEX = 1;

        /// <summary>
        /// Whose turn it is, as seen by the local player. UpdateTipsText picks the tip from it, and
        /// ShowPage relabels the lock button only in SELF_STEP.
        /// </summary>
        public enum PlayerSelectStepType
        {
            SELF_STEP = 0,
            SELF_CAMP_STEP = 1,
            ENEMY_CAMP_STEP = 2,
        }

        /// <summary>One player of the match.</summary>
        public sealed class UINode
        {
            /// <summary>
            /// The key of this node in playerId2RoleNodeMap, never empty for a node made by Seat.
            /// </summary>
            public string playerId;
            /// <summary>
            /// True for the own camp; it selects the panel and the strip that the indices below
            /// refer to.
            /// </summary>
            public bool isLeft;
            public int playerItemIndex;
            /// <summary>
            /// Two neighbouring strip slots for each seat: seat 0 has 0 and 1, seat 2 has 4 and 5.
            /// </summary>
            public int teamSkillIndex0;
            public int teamSkillIndex1;
            /// <summary>
            /// A row of the role table and not a hero id; -1 until a known hero is picked.
            /// </summary>
            public int heroConfigIndex = -1;
            /// <summary>
            /// Group ids as reported, -1 for none. They are kept even if the skill table has no row
            /// for them.
            /// </summary>
            public int groupId0 = -1;
            public int groupId1 = -1;
            public bool isSelf;

            /// <summary>The chosen hero's id, -1 none.</summary>
            public int HeroId
            {
                // Looked up anew at each read, so it gives -1 whenever the role table is not
                // available or the index is outside it.
                get
                {
                    var rows = GameTableManager.Get<RoleTable>()?.configs;
                    return rows != null && heroConfigIndex >= 0 && heroConfigIndex < rows.Count ? rows[heroConfigIndex].id : -1;
                }
            }
        }

        /// <summary>One player slot of a panel.</summary>
        public sealed class PlayerItem
        {
            public Image uiHeroIcon;
            public GameObject uiSelected;
            public Text uiName;
            public Image uiDanIcon;

            /// <summary>
            /// The parts are found by child position: child 0 holds the hero icon and the choosing
            /// mark, child 1 the name and the rank icon. Reordering the template's children would
            /// bind the wrong parts. A missing child leaves its field null, so users of the slot
            /// test for null.
            /// </summary>
            public PlayerItem(Transform slot)
            {
                Transform head = Child(slot, 0), info = Child(slot, 1);
                uiHeroIcon = Child(head, 0)?.GameObject.GetComponent<Image>();
                uiSelected = Child(head, 1)?.GameObject;
                uiName = Child(info, 0)?.GameObject.GetComponent<Text>();
                uiDanIcon = Child(info, 1)?.GameObject.GetComponent<Image>();
            }
        }

        public static readonly Color32 EMPTY_SLOT_COLOUR = new Color32(38, 50, 77, 255);

        /// <summary>One skill slot of a camp's strip.</summary>
        public sealed class TeamSelectedItem
        {
            public Image uiIconBK;
            public Image uiIcon;
            public Text uiSelfLevel;
            public GameObject uiSelected;

            /// <summary>
            /// Bound by position as well: children 1, 2, 4 and 5 are used, while 0 and 3 are passed
            /// over.
            /// </summary>
            public TeamSelectedItem(Transform slot)
            {
                uiIconBK = Child(slot, 1)?.GameObject.GetComponent<Image>();
                uiIcon = Child(slot, 2)?.GameObject.GetComponent<Image>();
                uiSelfLevel = Child(slot, 4)?.GameObject.GetComponent<Text>();
                uiSelected = Child(slot, 5)?.GameObject;
            }

            /// <summary>The skill row at that position, or the empty slot for -1.</summary>
            public void SetItemSprite(int skillConfigIndex, WarMatchOrDanRoleUI owner)
            {
                // A missing table or a row past its end is shown like -1, as an empty slot.
                var rows = GameTableManager.Get<SkillTable>()?.configs;
                if (skillConfigIndex < 0 || rows == null || skillConfigIndex >= rows.Count)
                {
                    // The icon is switched off and not just cleared, because showsSkill reads its
                    // active state.
                    uiIcon?.GameObject.SetActive(false);
                    if (uiIconBK != null)
                    {
                        uiIconBK.Sprite = owner?.emptyTeamSelectSprite;
                        // Without its picture an empty slot is a dark tile, not a white one.
                        uiIconBK.Color = uiIconBK.Sprite != null ? Color32.White : EMPTY_SLOT_COLOUR;
                    }
                    uiSelfLevel?.GameObject.SetActive(false);
                    return;
                }
                SkillTable.Config row = rows[skillConfigIndex];
                // Each part is tested on its own, so a template that lacks one still shows the
                // rest.
                if (uiIcon != null)
                {
                    uiIcon.Sprite = RewardUi.Sprite(row.icon);
                    uiIcon.GameObject.SetActive(true);
                }
                if (uiIconBK != null)
                {
                    // The background shows the item's rarity; white takes away the dark tint an
                    // empty slot may have left.
                    uiIconBK.Sprite = Home.HomeCommMethod.GetSkillRaitySprite(row.raity);
                    uiIconBK.Color = Color32.White;
                }
                if (uiSelfLevel != null)
                {
                    uiSelfLevel.text = row.level.ToString(CultureInfo.InvariantCulture);
                    uiSelfLevel.GameObject.SetActive(true);
                }
            }

            /// <summary>
            /// Reads the answer back from the icon that SetItemSprite switches on and off; false
            /// for a slot without an icon.
            /// </summary>
            public bool showsSkill => uiIcon != null && uiIcon.GameObject.ActiveSelf;
        }

        /// <summary>A page of the screen: shown and hidden as the player switches.</summary>
        public class PageBase : Component
        {
            /// <summary>
            /// Set by Init once the page has been opened, so it is still null while the page is
            /// being created.
            /// </summary>
            [NotFromTemplate("the selection screen that made the page sets it")]
            public WarMatchOrDanRoleUI owner;

            /// <summary>
            /// An override has to call this base method or set owner itself.
            /// </summary>
            public virtual void Init(WarMatchOrDanRoleUI screen) => owner = screen;

            /// <summary>
            /// Switches the whole page object, which is also what shown reports.
            /// </summary>
            public virtual void Show(bool show) => GameObject.SetActive(show);

            public bool shown => GameObject.ActiveSelf;
        }

        /// <summary>Raised when another player's skill items change: old group 0, old group 1, new group 0, new group 1.</summary>
        public event Action<int, int, int, int> otherPlayerSelectItemEvent;

        /// <summary>Raised when another player's hero changes: the old hero id (or -1) and the new one.</summary>
        public event Action<int, int> otherPlayerSelectHeroEvent;

        /// <summary>Raised when the local player's turn starts.</summary>
        public event Action selectStartSelectEvent;

        // Bound by the template.
        public GameObject leftHeroIconPannel;
        /// <summary>
        /// The right side holds the enemy camp. In each of the four panels Slots skips child 0 and
        /// takes the rest as slots.
        /// </summary>
        public GameObject rightHeroIconPannel;
        public GameObject leftTeamSelectSkillPannel;
        public GameObject rightTeamSelectSkillPannel;
        public Text uiTips;
        public Text uiLastTime;
        public Text uiHeroOrSkillText;
        public Transform pagePannel;
        public GameObject uiLockBtn;
        public GameObject uiSkillOrHeroBtn;
        public float maxShowTime = 0.5f;
        /// <summary>
        /// Language ids of the tip line: the first two are for the local player's turn on the hero
        /// and the item page, the next two for waiting on the own camp and on the enemy.
        /// </summary>
        public int selectHeroLanguageId;
        public int selectItemLanguageId;
        public int waitSelfSelectLanguageId;
        public int waitEnemySelectLanguageId;
        /// <summary>
        /// Language ids of the page caption; Awake copies them into skillAndHeroLanguageId, so a
        /// later change here has no effect.
        /// </summary>
        public int heroPageLanguageId;
        public int itemPageLanguageId;
        /// <summary>
        /// Labels of the lock button: this one on the item page, selectSkillItemLanguageId on the
        /// hero page.
        /// </summary>
        public int lockLanguageId;
        public int selectSkillItemLanguageId;
        /// <summary>
        /// Seconds left at which the countdown starts to tick.
        /// </summary>
        public float lastTimePlaySound = 5f;
        public string emptyTeamSelectSpritePath;
        /// <summary>
        /// HTML colours that Awake parses once into tipColor; text that does not parse becomes
        /// white.
        /// </summary>
        public string tipColorWaitingSelf = "#FFFFFF";
        public string tipColorWaitingEnemy = "#FF7A5C";

        /// <summary>
        /// Background of an empty strip slot; if it is null the slot falls back to
        /// EMPTY_SLOT_COLOUR.
        /// </summary>
        public Sprite emptyTeamSelectSprite;
        /// <summary>
        /// Stays empty unless Awake could open both pages, and ShowPage ignores every index until
        /// then.
        /// </summary>
        public PageBase[] pageCount = System.Array.Empty<PageBase>();
        /// <summary>
        /// Index 0 is the colour while the own camp chooses, index 1 while waiting for the enemy.
        /// </summary>
        public Color32[] tipColor = { Color32.White, Color32.White };
        public int[] skillAndHeroLanguageId = System.Array.Empty<int>();

        /// <summary>The screen's randomness (icon pop-ins); the engine's, never the battle's.</summary>
        public Random random = Random.Shared;

        /// <summary>
        /// Player id to index in __uiNodes, filled by Seat. Ids are compared ordinally, so case
        /// matters.
        /// </summary>
        public Dictionary<string, int> playerId2RoleNodeMap { get; } = new Dictionary<string, int>(StringComparer.Ordinal);
        /// <summary>
        /// The skin id from the last restore, -1 when it named none.
        /// </summary>
        public int currentSkinId = -1;
        /// <summary>
        /// Seconds left; 0 means the countdown is not running.
        /// </summary>
        private float __currentTime;
        /// <summary>
        /// The time left when the last tick sounded. Infinity means none has yet, so the first tick
        /// depends on lastTimePlaySound alone.
        /// </summary>
        private float __lastTime = float.PositiveInfinity;
        /// <summary>
        /// Own camp first, then the enemy's. SeatPlayers replaces the array as a whole, so a node
        /// taken earlier is stale after a restore.
        /// </summary>
        private UINode[] __uiNodes = System.Array.Empty<UINode>();
        private PlayerItem[] __leftPlayerItems = System.Array.Empty<PlayerItem>();
        private PlayerItem[] __rightPlayerItems = System.Array.Empty<PlayerItem>();
        /// <summary>
        /// Strip slots of the own camp, two for each seat in seat order.
        /// </summary>
        private TeamSelectedItem[] __selfSkillItems = System.Array.Empty<TeamSelectedItem>();
        private TeamSelectedItem[] __enemySkillItems = System.Array.Empty<TeamSelectedItem>();
        /// <summary>
        /// Starts at 0 before any page has been shown, and is -1 for a while during a restore.
        /// </summary>
        private int __currentPageIndex;
        /// <summary>
        /// Changed by PlayerStartSelect, PlayerLock and Restore. None of them but the first's
        /// own-turn path redraws the tip at once, so a new caller should follow with ShowPage or
        /// UpdateTipsText.
        /// </summary>
        public PlayerSelectStepType currentSelectStepType { get; private set; } = PlayerSelectStepType.SELF_STEP;
        /// <summary>
        /// Index of the local player in __uiNodes; -1 before seating or when neither camp names
        /// that player.
        /// </summary>
        public int selfUINodeIndex = -1;
        public Animator animator { get; private set; }
        /// <summary>
        /// The map the handlers are registered on, kept so they can be removed again; null when
        /// there are none.
        /// </summary>
        private ProtoMsgFunMap __map;

        public UINode[] uiNodes => __uiNodes;
        /// <summary>
        /// Null while the local player has no seat.
        /// </summary>
        public UINode selfNode => selfUINodeIndex >= 0 && selfUINodeIndex < __uiNodes.Length ? __uiNodes[selfUINodeIndex] : null;
        public int currentPageIndex => __currentPageIndex;
        public float currentTime => __currentTime;
        public IReadOnlyList<PlayerItem> leftPlayerItems => __leftPlayerItems;
        public IReadOnlyList<PlayerItem> rightPlayerItems => __rightPlayerItems;
        public IReadOnlyList<TeamSelectedItem> selfSkillItems => __selfSkillItems;
        public IReadOnlyList<TeamSelectedItem> enemySkillItems => __enemySkillItems;
        /// <summary>
        /// Null until Awake has opened both pages; the same holds for skillPage.
        /// </summary>
        public WarMatchOrDanSelectHeroPage heroPage => pageCount.Length > 0 ? pageCount[0] as WarMatchOrDanSelectHeroPage : null;
        public WarMatchOrDanSelectSkillPage skillPage => pageCount.Length > 1 ? pageCount[1] as WarMatchOrDanSelectSkillPage : null;

        /// <summary>How many countdown ticks have sounded.</summary>
        public int tickCount { get; private set; }

        public static WarMatchOrDanRoleUI Create(int layer) => UIScreens.Open<WarMatchOrDanRoleUI>(RES_NAME, layer);

        /// <summary>
        /// Read afresh at each use and null when there is no root, hence the null tests at its
        /// uses.
        /// </summary>
        private static GameRoot root => GameRoot.instance;

        /// <summary>
        /// Returns null for a null parent or a child that does not exist, so lookups can be chained
        /// without a test at each level.
        /// </summary>
        private static Transform Child(Transform t, int i) => t != null && i < t.ChildCount ? t.GetChild(i) : null;

        /// <summary>
        /// The order matters: ResetSlots at the end needs the slot arrays and
        /// emptyTeamSelectSprite, and ShowPage needs the pages and the caption ids.
        /// </summary>
        public override void Awake()
        {
            animator = GetComponent<Animator>();
            __leftPlayerItems = Slots(leftHeroIconPannel, t => new PlayerItem(t));
            __rightPlayerItems = Slots(rightHeroIconPannel, t => new PlayerItem(t));
            __selfSkillItems = Slots(leftTeamSelectSkillPannel, t => new TeamSelectedItem(t));
            __enemySkillItems = Slots(rightTeamSelectSkillPannel, t => new TeamSelectedItem(t));
            skillAndHeroLanguageId = new[] { heroPageLanguageId, itemPageLanguageId };
            tipColor = new[] { ParseColour(tipColorWaitingSelf), ParseColour(tipColorWaitingEnemy) };
            emptyTeamSelectSprite = RewardUi.Sprite(emptyTeamSelectSpritePath);
            if (pagePannel != null)
            {
                var hero = UIScreens.Open<WarMatchOrDanSelectHeroPage>(WarMatchOrDanSelectHeroPage.RES_NAME, pagePannel);
                var skill = UIScreens.Open<WarMatchOrDanSelectSkillPage>(WarMatchOrDanSelectSkillPage.RES_NAME, pagePannel);
                // The screen needs both pages: with one missing, pageCount stays empty and
                // heroPage and skillPage stay null.
                if (hero == null || skill == null)
                    return;
                // Assigned before Init, so a page that reaches for the other one through its owner
                // can find it.
                pageCount = new PageBase[] { hero, skill };
                hero.Init(this);
                skill.Init(this);
                // Start shows the hero page, so only the item page has to be hidden here.
                skill.Show(false);
            }
            ResetSlots();
        }

        public override void Start()
        {
            // Forced, because __currentPageIndex is already 0 and a call with onlyIfChanged would
            // return without setting the texts.
            ShowPage(SELECT_HERO_PAGE_INDEX, false);
        }

        /// <summary>
        /// Wraps each child of a panel from index 1 on, so a panel with 6 children gives 5 slots
        /// and one with a single child none. A missing panel gives an empty array, and players are
        /// then not seated on it.
        /// </summary>
        private static T[] Slots<T>(GameObject panel, Func<Transform, T> make)
        {
            if (panel == null)
                return System.Array.Empty<T>();
            var t = panel.Transform;
            var list = new List<T>();
            for (int i = 1; i < t.ChildCount; i++)
                list.Add(make(t.GetChild(i)));
            return list.ToArray();
        }

        private static Color32 ParseColour(string html) => Color32.TryParseHtml(html ?? string.Empty, out Color32 c) ? c : Color32.White;

        private static string Language(int id) => CommMethod.GetStrLanguage(id);

        // ---- messages ----

        /// <summary>The screen's handlers on the selection state's own map.</summary>
        public void RegisterHandlers(ProtoMsgFunMap map)
        {
            // Only the latest map is remembered for removal, so a screen should be registered on
            // one map at a time.
            __map = map;
            if (map == null)
                return;
            map.RegisterEvent((int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, OnReConnectSelectHero);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyBattleSelectHeroResponse, OnOtherPlayerSelectHero);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse, OnOtherPlayerSelectItem);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnWarInfoReceived);
        }

        /// <summary>
        /// Must mirror RegisterHandlers: a handler added there and not here would keep being called
        /// after the screen is gone.
        /// </summary>
        private void UnregisterHandlers()
        {
            if (__map == null)
                return;
            __map.UnRegisterMessage((int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, OnReConnectSelectHero);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyBattleSelectHeroResponse, OnOtherPlayerSelectHero);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse, OnOtherPlayerSelectItem);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnWarInfoReceived);
            // Clearing the map makes a second call do nothing, which matters since both Destroy
            // and OnDestroy come here.
            __map = null;
        }

        /// <summary>
        /// A message that does not decode is passed on as null, and Restore logs it.
        /// </summary>
        public void OnReConnectSelectHero(MemoryStream s, int n) => Restore(ProtoMsgHeader.GetMsg<ReWarSelectHeroSkillResponse>(s, n));

        public void OnOtherPlayerSelectHero(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyBattleSelectHeroResponse>(s, n);
            if (msg == null)
                return;
            // Unlike a skill group, an empty hero id is not taken as "none": it fails to parse, is
            // logged and leaves the slot unchanged.
            if (!int.TryParse(msg.heroId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero))
            {
                PlatformLog.Warning("a hero pick of player " + msg.playerId + " names the hero '" + msg.heroId + "', which is not a number");
                return;
            }
            PlayerSelectHero(msg.playerId, hero);
        }

        public void OnOtherPlayerSelectItem(MemoryStream s, int n)
        {
            // Both groups arrive together, so an empty one clears its slot. A message that does
            // not decode is dropped.
            var msg = ProtoMsgHeader.GetMsg<NotifyBattleSelectSkillResponse>(s, n);
            if (msg != null)
                PlayerSelectItem(msg.playerId, Group(msg.skillGroup1, msg.playerId), Group(msg.skillGroup2, msg.playerId));
        }

        public void OnWarInfoReceived(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(s, n);
            // PlayerLock may have switched input off until this announcement, so it comes back on
            // before the battle info is handled, even when the message is null.
            root?.SetEventEnable(true);
            OnNotifyWarInfoResponse(msg);
        }

        /// <summary>A skill group as the server writes it: empty is none (-1); anything else not a number is none too, and logged.</summary>
        private static int Group(string text, string playerId)
        {
            if (string.IsNullOrEmpty(text))
                return -1;
            // "17" gives 17; "-3" and "x" are logged and give -1, so callers see either a group id
            // of at least 0 or -1.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) && g >= 0)
                return g;
            PlatformLog.Warning("player " + playerId + " has the skill group '" + text + "', which is not a group id");
            return -1;
        }

        /// <summary>
        /// Covers a teardown that does not go through Destroy; after Destroy the map is already
        /// null and this does nothing.
        /// </summary>
        public override void OnDestroy()
        {
            UnregisterHandlers();
        }
    }
}
