/*
 * Tracks the local player's quests during one battle and packs their progress into a single server
 * request. Init must run first: it stores the battle, player and table, filters the condition rows
 * by application type, mode and hero, and creates one node per remaining row. A node subscribes to
 * battle, player, skill or mode events while it is being constructed, and from then on its
 * handlers move currentProgress without further calls from the manager. The base class caps the
 * value and freezes it once the target is reached. BuildRequest reads the nodes at the end and
 * leaves out those still at zero.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using GameRoot = Common.GameRoot;
using Table;
using Utils;
using War;
using War.GameMode;
using War.SkillScript;
using ConditionType = Table.ComplicatedConditionTable.ConditionType;

namespace Quest
{
    /// <summary>
    /// The local player's in-battle quests: one node per condition row that applies to this
    /// battle's mode and hero. The nodes only listen to the battle's events and never change it,
    /// so they live outside the lockstep (each client has only its own). The progress is posted to
    /// the game server once, after the battle-finish reply; the request goes even when empty.
    /// </summary>
    public sealed class WarQuestManager
    {
        /// <summary>
        /// Condition rows with another appType are skipped by Init.
        /// </summary>
        public const int BATTLE_APP_TYPE = 1;

        private readonly List<WarQuestNode> __currentNodes = new List<WarQuestNode>();

        /// <summary>
        /// Set by Init before any node is created, because nodes reach the battle through their
        /// owner while they subscribe.
        /// </summary>
        public WarLogic mainLogic { get; private set; }

        /// <summary>
        /// Is -1 until Init has run.
        /// </summary>
        public int clientPlayerIndex { get; private set; } = -1;

        /// <summary>
        /// Null before Init and when the battle has no player at the given index. Nodes use it
        /// without a null test, which holds because Init creates none in that case.
        /// </summary>
        public WarPlayer clientPlayer { get; private set; }

        /// <summary>
        /// Node constructors fetch their row from this table by index, so it must be set before
        /// Create is called.
        /// </summary>
        public ComplicatedConditionTable table { get; private set; }

        public IReadOnlyList<WarQuestNode> currentNodes => __currentNodes;

        /// <summary>Builds the nodes of the rows for this battle's mode type and the local hero, in table order.</summary>
        public void Init(WarLogic fightLogic, int clientPlayerIndex, ComplicatedConditionTable conditions)
        {
            mainLogic = fightLogic ?? throw new ArgumentNullException(nameof(fightLogic));
            table = conditions ?? throw new ArgumentNullException(nameof(conditions));
            this.clientPlayerIndex = clientPlayerIndex;
            clientPlayer = fightLogic.GetWarPlayerByIndex(clientPlayerIndex);
            // Emptied before the early return, so a call that finds no player does not leave nodes
            // of an earlier battle in the list.
            __currentNodes.Clear();
            if (clientPlayer == null)
                return;
            int modeType = fightLogic.warGameMode.modeConfig.type;
            for (int i = 0; i < conditions.configs.Count; i++)
            {
                ComplicatedConditionTable.Config row = conditions.configs[i];
                // isModeType is a bit mask in which mode type n owns bit n - 1: type 1 tests 1,
                // type 3 tests 4. The range test is needed because C# uses only the low five bits
                // of an int shift count, so type 33 would otherwise pass as type 1. Type 32 uses
                // the sign bit, hence the comparison with zero by inequality.
                if (row.appType != BATTLE_APP_TYPE || modeType < 1 || modeType > 32 || (row.isModeType & (1 << (modeType - 1))) == 0)
                    continue;
                if (!CheckCondition(row))
                    continue;
                // Passes the index and not the row, since the node looks its row up itself. Row
                // types without a node class give null and are skipped.
                WarQuestNode node = Create(i);
                if (node != null)
                    __currentNodes.Add(node);
            }
        }

        /// <summary>The hero or operation-type condition of a row for the local player's hero.</summary>
        public bool CheckCondition(ComplicatedConditionTable.Config row)
        {
            // Without a player or hero no row applies, not even those of the default case.
            RoleTable.Config hero = clientPlayer?.roleConfig;
            if (hero == null)
                return false;
            // The first script value names the wanted hero or operation type. A row without script
            // values gets int.MinValue, which differs from the wildcard -1.
            int first = row.scriptValues != null && row.scriptValues.Length > 0 ? row.scriptValues[0].nValue : int.MinValue;
            switch ((ConditionType)row.type)
            {
                case ConditionType.HERO_TYPE_SKILL_ACTION:
                    // Here -1 means any operation type. The hero rows below have no such wildcard
                    // and need the exact hero id.
                    return first == -1 || first == hero.OperationType;
                case ConditionType.HERO_SKILL_L_KILL:
                case ConditionType.HERO_SKILL_DOUBLE_KILL:
                case ConditionType.HERO_SKILL_HIT_ENEMY:
                case ConditionType.HERO_KILL_PEOPLE:
                case ConditionType.GLOWWORM_BUFF_KILL_PEOPLE:
                case ConditionType.COCKROACH_SKILL_RESTORE_HP_PERCENT:
                case ConditionType.HERO_SKILL_KILL_PEOPLE:
                case ConditionType.SOUL_LINK_TRANSLATE_TO_FRIEND:
                case ConditionType.WATERMELON_L_KILL_PEOPLE:
                case ConditionType.TRANSFIGURATION_RESTORE_HP_PERCENT:
                case ConditionType.HERO_SKILL_TOTAL_HIT_PEOPLE:
                case ConditionType.HERO_SKILL_L_HIT_PEOPLE:
                    return first == hero.id;
                default:
                    // Other types are not bound to a hero, for example SUMMON_BOSS or FIRST_BLOOD.
                    return true;
            }
        }

        /// <summary>
        /// Creating a node has side effects: its constructor subscribes to events at once. Init
        /// must therefore have set the table, battle and player. A new condition type needs a case
        /// here, and one in CheckCondition if it is tied to a hero.
        /// </summary>
        public WarQuestNode Create(int index)
        {
            switch ((ConditionType)table.configs[index].type)
            {
                case ConditionType.HERO_TYPE_SKILL_ACTION: return new HeroTypeSkillActionNode(this, index);
                case ConditionType.HERO_SKILL_L_KILL: return new HeroSkillLKillNode(this, index);
                case ConditionType.HERO_SKILL_DOUBLE_KILL: return new HeroSkillDoubleKillNode(this, index);
                case ConditionType.HERO_SKILL_HIT_ENEMY: return new HeroSkillHitEnemyNode(this, index);
                case ConditionType.SUMMON_BOSS: return new SummonBossNode(this, index);
                case ConditionType.HERO_KILL_PEOPLE: return new HeroKillPeopleNode(this, index);
                case ConditionType.GLOWWORM_BUFF_KILL_PEOPLE: return new GlowwormBuffKillPeopleNode(this, index);
                case ConditionType.COCKROACH_SKILL_RESTORE_HP_PERCENT: return new CockroachSkillRestoreHPPercentNode(this, index);
                case ConditionType.HERO_SKILL_KILL_PEOPLE: return new HeroSkillKillEnemyNode(this, index);
                case ConditionType.SOUL_LINK_TRANSLATE_TO_FRIEND: return new SoulLinkNode(this, index);
                case ConditionType.WATERMELON_L_KILL_PEOPLE: return new WatermelonBuffLKillNode(this, index);
                case ConditionType.TRANSFIGURATION_RESTORE_HP_PERCENT: return new TransfigurationRestoreHPNode(this, index);
                case ConditionType.HERO_SKILL_TOTAL_HIT_PEOPLE: return new HeroSkillTotalHitPeopleNode(this, index);
                case ConditionType.BEFORE_DOUBLE_TIME_WIN: return new IntimateFriendBDTWNode(this, index);
                case ConditionType.OCCUPY_FLOWER: return new IntimateFriendOccupyFlowerNode(this, index);
                case ConditionType.FIRST_BLOOD: return new FirstBloodNode(this, index);
                case ConditionType.HERO_SKILL_L_HIT_PEOPLE: return new HeroSkillLHitPeopleNode(this, index);
                case ConditionType.SECONDS_AFTER_OWN_TALENT_POINTS: return new SecondsOwnTalentPointsNode(this, index);
                default: return null;
            }
        }

        /// <summary>The 30054 request: every quest with progress, in list order; empty when none moved.</summary>
        public ComplicatedConditionInfoRequest BuildRequest()
        {
            var request = new ComplicatedConditionInfoRequest();
            for (int i = 0; i < __currentNodes.Count; i++)
            {
                WarQuestNode node = __currentNodes[i];
                // A quest at zero is left out, so the server receives only those that moved.
                if (node.currentProgress != 0)
                    request.infos.Add(new ConditionMsgInfo { conditionId = node.config.id, value = node.currentProgress });
            }
            return request;
        }

        /// <summary>Sends the progress without the loading indicator; no reply is awaited.</summary>
        public void PostToServer(GameRoot root)
        {
            ArgumentNullException.ThrowIfNull(root);
            root.SendData((int)ProtobufMessageCommand.ComplicatedConditionInfoRequest, BuildRequest(), false);
        }

        /// <summary>
        /// Empties the list, so a request built afterwards holds no entries.
        /// </summary>
        public void Clear() => __currentNodes.Clear();
    }

    /// <summary>One quest: its row, its progress (capped at the row's target; a completed quest never changes).</summary>
    public abstract class WarQuestNode
    {
        private int __currentProgress;

        /// <summary>
        /// The owner, index and row are stored before __OnCreate runs, because the overrides read
        /// them while subscribing. The override runs before the body of the derived constructor, so
        /// it must not rely on anything assigned there.
        /// </summary>
        protected WarQuestNode(WarQuestManager owner, int configIndex)
        {
            this.owner = owner;
            this.configIndex = configIndex;
            config = owner.table.configs[configIndex];
            __OnCreate();
        }

        public int configIndex { get; }

        public WarQuestManager owner { get; }

        /// <summary>
        /// Its value is the target of the quest, and scriptValues holds the parameters specific to
        /// the type.
        /// </summary>
        public ComplicatedConditionTable.Config config { get; }

        /// <summary>
        /// Equality is enough because the setter never stores more than the target.
        /// </summary>
        public bool isComplete => __currentProgress == config.value;

        /// <summary>
        /// With a target of 3, setting 5 stores 3, and after that even setting 0 is ignored. Before
        /// completion a lower value is accepted, which lets a node start over. A row with target 0
        /// counts as complete from the start and stays at 0.
        /// </summary>
        public int currentProgress
        {
            get => __currentProgress;
            set
            {
                if (__currentProgress == config.value)
                    return;
                __currentProgress = value > config.value ? config.value : value;
            }
        }

        protected WarPlayer clientRole => owner.clientPlayer;

        /// <summary>
        /// An absent script value reads as 0, so a short row does not throw.
        /// </summary>
        protected int IntValue(int index) => config.scriptValues != null && index < config.scriptValues.Length ? config.scriptValues[index].nValue : 0;

        protected FFloat FloatValue(int index) => config.scriptValues != null && index < config.scriptValues.Length ? config.scriptValues[index].fValue : default;

        /// <summary>The flowers-and-boss mode of this battle; none in any other mode.</summary>
        protected BossGameMode bossMode => owner.mainLogic.warGameMode as BossGameMode;

        /// <summary>
        /// True if the local player made the kill or is among the assists; a null assist list
        /// counts as empty.
        /// </summary>
        protected bool IsLocalKillOrAssist(int killRoleIndex, List<int> assists) =>
            killRoleIndex == clientRole.index || (assists != null && assists.Contains(owner.clientPlayerIndex));

        /// <summary>
        /// Called once, from the base constructor; an override subscribes to the events its quest
        /// needs and leaves the progress at zero.
        /// </summary>
        protected abstract void __OnCreate();
    }

    /// <summary>
    /// Counts the local player's kills made with the skill type given in the row. The hero's
    /// operation type was already matched by CheckCondition, so it is not tested again here.
    /// </summary>
    public sealed class HeroTypeSkillActionNode : WarQuestNode
    {
        public const int HERO_TYPE_INDEX = 0;
        public const int SKILL_TYPE_INDEX = 1;

        public HeroTypeSkillActionNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.killWarRoleHandler += (dead, skillType) =>
        {
            // The row stores the skill type as a number, so the enum value is cast for the
            // comparison.
            if ((int)skillType == IntValue(SKILL_TYPE_INDEX))
                currentProgress = currentProgress + 1;
        };
    }

    /// <summary>
    /// Measures a run of kills with the hero skill; a kill of any other skill type ends the run.
    /// </summary>
    public sealed class HeroSkillLKillNode : WarQuestNode
    {
        public const int HERO_ID_INDEX = 0;
        /// <summary>
        /// Length of the present run, kept apart from the progress, which a broken run leaves as it
        /// is.
        /// </summary>
        private int __currentLKillCount;

        public HeroSkillLKillNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.killWarRoleHandler += (dead, skillType) =>
        {
            if (skillType != WarRole.SkillType.HERO_SKILL)
            {
                __currentLKillCount = 0;
                return;
            }
            __currentLKillCount = __currentLKillCount + 1;
            // Progress is the run length minus one: the second kill in a row gives 1, the third 2,
            // so a target of 2 needs three kills. It is set from the present run and not added up
            // over several runs.
            if (__currentLKillCount >= 2)
                currentProgress = __currentLKillCount - 1;
        };
    }

    /// <summary>
    /// Counts hero-skill kills over the whole battle; kills of another type are ignored and do not
    /// reset the count, unlike in HeroSkillLKillNode.
    /// </summary>
    public sealed class HeroSkillDoubleKillNode : WarQuestNode
    {
        public const int HERO_ID_INDEX = 0;
        private int __currentDKillCount;

        public HeroSkillDoubleKillNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.killWarRoleHandler += (dead, skillType) =>
        {
            if (skillType != WarRole.SkillType.HERO_SKILL)
                return;
            __currentDKillCount = __currentDKillCount + 1;
            // The first kill gives nothing and each later one raises the progress by one, so a
            // target of 1 is met by the second kill.
            if (__currentDKillCount >= 2)
                currentProgress = __currentDKillCount - 1;
        };
    }

    /// <summary>
    /// Asks for enough targets in one single report of the hit handler; hits of separate reports
    /// are not added together.
    /// </summary>
    public sealed class HeroSkillHitEnemyNode : WarQuestNode
    {
        public HeroSkillHitEnemyNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.skillHitTargetCountHandler += count =>
        {
            // Progress goes from zero straight to the target: with a target of 3, a report of 2
            // does nothing and one of 4 is stored as 3.
            if (count >= config.value)
                currentProgress = count;
        };
    }

    /// <summary>
    /// Counts the boss starts that belong to the local player's camp.
    /// </summary>
    public sealed class SummonBossNode : WarQuestNode
    {
        public SummonBossNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            BossGameMode mode = bossMode;
            // In a mode other than BossGameMode nothing is subscribed, so the progress stays zero
            // and the quest never enters the request.
            if (mode != null)
                mode.bossStartHandler += (role, camp) =>
                {
                    if (camp == clientRole.camp)
                        currentProgress = currentProgress + 1;
                };
        }
    }

    public sealed class HeroKillPeopleNode : WarQuestNode
    {
        public HeroKillPeopleNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        /// <summary>
        /// This event belongs to the battle and not to the player, so it also reports kills by
        /// others and must be filtered.
        /// </summary>
        protected override void __OnCreate() => owner.mainLogic.killWarPlayerHandler += (killer, dead, assists) =>
        {
            if (IsLocalKillOrAssist(killer, assists))
                currentProgress = currentProgress + 1;
        };
    }

    /// <summary>
    /// Counts kills and assists only while the hero's skill is at its highest buff layer.
    /// </summary>
    public sealed class GlowwormBuffKillPeopleNode : WarQuestNode
    {
        private GlowwormLogic __skillLogic;

        public GlowwormBuffKillPeopleNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            // Looked up once at creation. If the hero has no skill node or its script is of
            // another class, this is null and the quest does not progress.
            __skillLogic = clientRole.skillBag.GetHeroSkillNode()?.skillScriptLogic as GlowwormLogic;
            owner.mainLogic.killWarPlayerHandler += (killer, dead, assists) =>
            {
                // The layer is read at the moment of the kill, so what it was earlier or becomes
                // later has no effect.
                if (__skillLogic != null && __skillLogic.IsMaxBuffLayerCount() && IsLocalKillOrAssist(killer, assists))
                    currentProgress = currentProgress + 1;
            };
        }
    }

    /// <summary>
    /// Counts heals that begin at low health and restore a large enough share of the maximum.
    /// </summary>
    public sealed class CockroachSkillRestoreHPPercentNode : WarQuestNode
    {
        /// <summary>
        /// Despite the two names these are no range for one value: the first bounds the health
        /// before the heal from above, the second the restored amount from below.
        /// </summary>
        public const int MIN_HP_PERCENT_INDEX = 0;
        public const int MAX_HP_PERCENT_INDEX = 1;

        public CockroachSkillRestoreHPPercentNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.skillBag.skillRestoreHPHandler += (before, restored) =>
        {
            // Held as float so that the divisions below keep their fraction: 20 of 100 gives 0.2
            // and not 0.
            float max = clientRole.maxHP;
            float beforeShare = before / max;
            float restoredShare = restored / max;
            // With bounds of 0.3 and 0.4 and a maximum of 100, a heal of 50 that starts at 20
            // counts (0.2 and 0.5), while one that starts at 40 does not.
            if (new FFloat(beforeShare) <= FloatValue(MIN_HP_PERCENT_INDEX) && new FFloat(restoredShare) >= FloatValue(MAX_HP_PERCENT_INDEX))
                currentProgress = currentProgress + 1;
        };
    }

    /// <summary>
    /// Counts each hero-skill kill of the local player; kills of other types in between change
    /// nothing.
    /// </summary>
    public sealed class HeroSkillKillEnemyNode : WarQuestNode
    {
        public HeroSkillKillEnemyNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.killWarRoleHandler += (dead, skillType) =>
        {
            if (skillType == WarRole.SkillType.HERO_SKILL)
                currentProgress = currentProgress + 1;
        };
    }

    public sealed class SoulLinkNode : WarQuestNode
    {
        public SoulLinkNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        /// <summary>
        /// Each firing counts as one, since the event carries no data to filter by.
        /// </summary>
        protected override void __OnCreate() => clientRole.skillBag.soulLinkToTeamHandler += () => currentProgress = currentProgress + 1;
    }

    /// <summary>
    /// Counts watermelon kills or assists from the second one in the same life onward.
    /// </summary>
    public sealed class WatermelonBuffLKillNode : WarQuestNode
    {
        /// <summary>
        /// Kills or assists since the last death; the progress itself is not taken back on death.
        /// </summary>
        private int __currentKillCount;

        public WatermelonBuffLKillNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            clientRole.skillBag.watermelonKillPeopleOrAssistHandler += () =>
            {
                __currentKillCount = __currentKillCount + 1;
                // Adds to the progress instead of setting it, so several lives sum up: three
                // kills, a death and two more kills give 2 + 1 = 3.
                if (__currentKillCount >= 2)
                    currentProgress = currentProgress + 1;
            };
            clientRole.roleDeadHandler += role => __currentKillCount = 0;
        }
    }

    /// <summary>
    /// Rewards recovering from low health during one transfiguration buff: the start must be at or
    /// below one share, and a later health change at or above another.
    /// </summary>
    public sealed class TransfigurationRestoreHPNode : WarQuestNode
    {
        /// <summary>
        /// Positions in the row's script values; position 0 is the hero id that CheckCondition
        /// compares.
        /// </summary>
        public const int MIN_HP_PERCENT = 1;
        public const int MAX_HP_PERCENT = 2;
        /// <summary>
        /// True only while a buff is running that began at low enough health.
        /// </summary>
        private bool __hasBuff;

        public TransfigurationRestoreHPNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        /// <summary>
        /// Present health as a share of the maximum, computed in float and converted to FFloat to
        /// match the type of the table's bounds.
        /// </summary>
        private FFloat __Share()
        {
            float hp = clientRole.hp;
            float max = clientRole.maxHP;
            float share = hp / max;
            return new FFloat(share);
        }

        protected override void __OnCreate()
        {
            clientRole.skillBag.transfigurationBuffStartHandler += () =>
            {
                // A buff that starts above the bound leaves the flag unset, so health gained
                // during it does not count.
                if (__Share() <= FloatValue(MIN_HP_PERCENT))
                    __hasBuff = true;
            };
            clientRole.skillBag.transfigurationBuffEndHandler += () => __hasBuff = false;
            clientRole.roleHPChangedHandler += (source, current, role) =>
            {
                // The flag stays set after a success, so a further health change at or above the
                // bound within the same buff counts again.
                if (__hasBuff && __Share() >= FloatValue(MAX_HP_PERCENT))
                    currentProgress = currentProgress + 1;
            };
        }
    }

    /// <summary>
    /// Adds one per report of the hit handler, whatever its count; HeroSkillLHitPeopleNode adds the
    /// count itself.
    /// </summary>
    public sealed class HeroSkillTotalHitPeopleNode : WarQuestNode
    {
        public HeroSkillTotalHitPeopleNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.skillHitTargetCountHandler += count => currentProgress = currentProgress + 1;
    }

    /// <summary>
    /// Counts a game end for the local player's camp only if it comes before the mode's quickened
    /// time starts.
    /// </summary>
    public sealed class IntimateFriendBDTWNode : WarQuestNode
    {
        /// <summary>
        /// Both handlers are kept in fields because removing a handler needs the same delegate that
        /// was added.
        /// </summary>
        private OnGameEnd __onEnd;
        private Action __onDouble;

        public IntimateFriendBDTWNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            BossGameMode mode = bossMode;
            if (mode == null)
                return;
            __onEnd = camp =>
            {
                if (camp == clientRole.camp)
                    currentProgress = currentProgress + 1;
            };
            // Once the quickened time starts, the end handler is removed, so a later win no longer
            // counts; this handler removes itself as well.
            __onDouble = () =>
            {
                mode.gameEndHandler -= __onEnd;
                mode.quickenTimeStartHandler -= __onDouble;
            };
            mode.gameEndHandler += __onEnd;
            mode.quickenTimeStartHandler += __onDouble;
        }
    }

    /// <summary>
    /// Counts flower changes reported for the local player's camp; the count sent with the event is
    /// not used.
    /// </summary>
    public sealed class IntimateFriendOccupyFlowerNode : WarQuestNode
    {
        public IntimateFriendOccupyFlowerNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            BossGameMode mode = bossMode;
            if (mode != null)
                mode.flowerCampChangedHandler += (camp, count) =>
                {
                    if (camp == clientRole.camp)
                        currentProgress = currentProgress + 1;
                };
        }
    }

    /// <summary>
    /// Looks only at the first player kill of the battle, whoever makes it.
    /// </summary>
    public sealed class FirstBloodNode : WarQuestNode
    {
        /// <summary>
        /// Kept in a field so that the handler can remove itself.
        /// </summary>
        private OnKillWarPlayer __onKill;

        public FirstBloodNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            __onKill = (killer, dead, assists) =>
            {
                // Unsubscribes before testing who killed, so a first kill by someone else also
                // ends the quest's chance. Doing this inside the call is harmless, as a running
                // delegate keeps its own list of handlers.
                owner.mainLogic.killWarPlayerHandler -= __onKill;
                if (IsLocalKillOrAssist(killer, assists))
                    currentProgress = currentProgress + 1;
            };
            owner.mainLogic.killWarPlayerHandler += __onKill;
        }
    }

    /// <summary>
    /// Adds up the targets hit within one life. With a target of 10, reports of 4 and 3 give 7, and
    /// a death before completion sets it back to 0.
    /// </summary>
    public sealed class HeroSkillLHitPeopleNode : WarQuestNode
    {
        public HeroSkillLHitPeopleNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate()
        {
            clientRole.skillHitTargetCountHandler += count => currentProgress = currentProgress + count;
            clientRole.roleDeadHandler += role =>
            {
                // A completed quest keeps its value on death; the setter enforces the same rule.
                if (!isComplete)
                    currentProgress = 0;
            };
        }
    }

    /// <summary>
    /// Checks whether the local player reaches a given number of talent points before a time limit.
    /// </summary>
    public sealed class SecondsOwnTalentPointsNode : WarQuestNode
    {
        public const int SECONDS_AFTER_INDEX = 0;
        public const int TALENT_POINTS_COUNT_INDEX = 1;
        /// <summary>
        /// Counts firings of the talent event, one per call, and does not read a total from the
        /// player.
        /// </summary>
        private int __currentTanlentCount;

        public SecondsOwnTalentPointsNode(WarQuestManager owner, int configIndex) : base(owner, configIndex) { }

        protected override void __OnCreate() => clientRole.playerTalentCountHandler += player =>
        {
            __currentTanlentCount = __currentTanlentCount + 1;
            // The exact comparison means the time is tested once, when the count is reached. With
            // 3 points and a limit of 60, a third point at 50 counts; at 70 it does not, and a
            // fourth is not tested again.
            if (__currentTanlentCount == IntValue(TALENT_POINTS_COUNT_INDEX) && owner.mainLogic.warGameMode.currentTime <= FloatValue(SECONDS_AFTER_INDEX))
                currentProgress = currentProgress + 1;
        };
    }
}
