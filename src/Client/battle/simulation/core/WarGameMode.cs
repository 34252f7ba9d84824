using System.Numerics;
using Engine;
using Table;
using War.Actor;

namespace War
{
    /// <summary>
    /// The rules of one battle: creates the core, seats and places the players at the start, counts
    /// the battle clock against the mode row's time limit, and is called by the core before the roles
    /// run and after the attackors ran in every frame. The scored modes, the tutorial and the trial
    /// build on it. Lockstep logic: clocks are <see cref="FFloat"/>, randomness only the core's.
    /// </summary>
    public abstract class WarGameMode
    {
        public const string LOGIC_OBJECT_NAME = "WarLogic";

        [NotInDigest(DigestReason.LINK)]
        public readonly WarLogic mainLogic;
        [NotInDigest(DigestReason.ROW)]
        public readonly WarModeTable.Config modeConfig;
        public readonly int configIndex;
        [NotInDigest(DigestReason.SETUP)]
        public readonly ModeData modeData;
        public int totalDamage;
        protected PlayerKillSystem __killSystem;
        protected FFloat __timeLast;
        [NotInDigest(DigestReason.ROW)]
        protected FFloat __totalTime;
        [NotInDigest("the bots: they act only through their roles' moves and skills, which are digested")]
        protected War.Robort.RobortManager __robortManager;

        /// <summary>Raised once when every seat has its role, before the roles are placed.</summary>
        public event Action pushPlayerCompleteHandler;

        [NotInDigest("the engine object that holds the core across the scene load; no logic state")]
        private GameObject __logicObject;

        protected WarGameMode(WarTables tables, int configIndex, IActorFactory actor)
            : this(tables, new ModeData { configIndex = configIndex, actor = actor })
        {
        }

        /// <summary>
        /// Reads only the set-up's row and views: the client mode fills the roster after the mode
        /// exists and before the battle starts.
        /// </summary>
        protected WarGameMode(WarTables tables, ModeData modeData)
        {
            ArgumentNullException.ThrowIfNull(tables);
            this.modeData = modeData ?? throw new ArgumentNullException(nameof(modeData));
            WarModeTable modes = tables.warModeTable;
            int index = modeData.configIndex;
            if (index < 0 || index >= modes.configs.Count)
                throw new ArgumentOutOfRangeException(nameof(modeData), index, "the battle-mode table has " + modes.configs.Count + " rows");
            configIndex = index;
            modeConfig = modes.configs[index];
            mainLogic = new WarLogic(tables) { warGameMode = this, actorFactory = modeData.actor ?? new NullActorFactory() };
            __killSystem = new PlayerKillSystem(mainLogic);
            __robortManager = new War.Robort.RobortManager(mainLogic);
            // The core's engine object lives from here to Destroy, across the map's scene load.
            if (World.Current != null)
            {
                __logicObject = new GameObject(LOGIC_OBJECT_NAME);
                GameObject.DontDestroyOnLoad(__logicObject);
            }
        }

        public PlayerKillSystem killSystem => __killSystem;

        /// <summary>The bots of the seats no person plays; none after Destroy.</summary>
        public War.Robort.RobortManager robortManager => __robortManager;

        /// <summary>Elapsed battle time in seconds.</summary>
        public FFloat currentTime => __timeLast;

        /// <summary>Time left until the limit; negative once it has passed.</summary>
        public FFloat timeLast => __totalTime - __timeLast;

        public FFloat totalTime => __totalTime;

        /// <summary>The engine object that carries the core; none without an engine world or after Destroy.</summary>
        public GameObject logicObject => __logicObject;

        public virtual void ReliveFaceRole(int playerIndex)
        {
        }

        /// <summary>
        /// Builds and places everything at the start: the clock, one role per roster entry, the
        /// seat of each in its camp's order, skin bonus, start buff and facing; the last step resets
        /// the kill counts.
        /// </summary>
        public virtual void OnStartGame()
        {
            UserInfo[] users = modeData.totalUserInfo ?? throw new InvalidOperationException("the battle has no roster");
            __timeLast = default;
            __totalTime = new FFloat(modeConfig.timeLimit);
            mainLogic.Init(users.Length);
            for (int i = 0; i < users.Length; i++)
            {
                mainLogic.PushPlayer(i, users[i].titleLevel, users[i].camp);
                mainLogic.skillScripts.ReserveCards(users[i]);
            }
            pushPlayerCompleteHandler?.Invoke();
            int seat0 = 0, seat1 = 0;
            for (int i = 0; i < users.Length; i++)
            {
                UserInfo user = users[i];
                WarPlayer player = mainLogic.GetWarPlayerByIndex(i);
                int seat = user.camp == 0 ? seat0++ : seat1++;
                player.Relive(GetInitPlayerPosition(user.camp, seat), user.configIndex);
                __AddSkinBonus(player, user.skinConfigIndex);
                if (modeConfig.roleInit != -1)
                    mainLogic.bufferManager.AddBuffer(modeConfig.roleInit, player.index, player.index, true);
                ReliveFaceRole(i);
            }
            for (int i = 0; i < users.Length; i++)
            {
                if (users[i].robort)
                    OnAddRobort(i);
            }
            __killSystem.Reset();
        }

        /// <summary>
        /// A seat played by a bot of the mode row's kind and parameters; a row without a bot kind (0)
        /// leaves the seat without a driver.
        /// </summary>
        protected virtual void OnAddRobort(int playerIndex)
        {
            if (modeConfig.aiType == 0 || __robortManager == null)
                return;
            __robortManager.AddRobort(modeConfig.aiType, playerIndex, modeConfig.aiTypeArguments);
        }

        private void __AddSkinBonus(WarPlayer player, int skinConfigIndex)
        {
            SkinShop skins = modeData.skinTable;
            if (skinConfigIndex == -1 || skins == null || skinConfigIndex < 0 || skinConfigIndex >= skins.configs.Count)
                return;
            SkinShop.Config skin = skins.configs[skinConfigIndex];
            if (skin.additionalProperty == 1)
                player.additionAttack = player.additionAttack + skin.additionalPropertyValue;
            else if (skin.additionalProperty == 2)
                player.additionMaxHP = player.additionMaxHP + skin.additionalPropertyValue;
        }

        public abstract Vector3 GetInitPlayerPosition(int camp, int index);

        public virtual Vector3 GetRelivePosition(WarRole warRole)
        {
            if (warRole is WarPlayer p)
                ReliveFaceRole(p.playerIndex);
            return Vector3.Zero;
        }

        /// <summary>The clock goes on first, then the bots.</summary>
        public virtual void OnBeginRoleRun(FFloat elapse)
        {
            __timeLast = __timeLast + elapse;
            __robortManager?.Run(elapse);
        }

        public virtual void OnTimeEnd()
        {
        }

        public virtual void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
        }

        /// <summary>The time-limit check, in every frame from the limit on (also after the battle ended).</summary>
        public virtual void OnEndRoleRun(FFloat elapse)
        {
            if (__totalTime > default(FFloat) && __timeLast >= __totalTime)
                OnTimeEnd();
        }

        public void AddTotalDamage(int damage) => totalDamage = unchecked(totalDamage + damage);

        /// <summary>Releases the core: its roles, buffs and attackors and its engine object. Safe to call twice.</summary>
        public virtual void Destroy()
        {
            __robortManager?.Destroy();
            __robortManager = null;
            mainLogic.Destroy();
            if (__logicObject != null)
            {
                if (!__logicObject.IsDestroyed)
                    GameObject.DestroyImmediate(__logicObject);
                __logicObject = null;
            }
        }

        /// <summary>Feeds the mode's own logic state (clock, scores, kill counts) to the battle digest.</summary>
        public virtual void WriteState(IWarStateWriter w)
        {
            w.BeginObject(WarStateField.KILLS, configIndex);
            w.Write(WarStateField.USEFUL_DAMAGE, totalDamage);
            __killSystem?.WriteState(w);
            w.BeginObject(WarStateField.MODE, configIndex);
            w.Write(WarStateField.CLOCK, __timeLast.numerator);
        }

        /// <summary>The set-up of one battle: the mode row, the views, and one roster entry per seat.</summary>
        public class ModeData
        {
            public int configIndex;
            public int playerOldLv;
            public int playerOldExp;
            public IActorFactory actor;

            /// <summary>The array position is the player index.</summary>
            public UserInfo[] totalUserInfo;
            public TeamInfo[] teamCamps;

            /// <summary>Skin rows for the skin bonus; none gives no bonus.</summary>
            public SkinShop skinTable;

            /// <summary>
            /// The mode's map configuration when the caller has it already; otherwise the mode loads
            /// it from the row's configuration path.
            /// </summary>
            public object config;

            /// <summary>
            /// How the mode's flowers are drawn when the caller has it already; otherwise a mode that
            /// loads its configuration loads this from the configuration's path too.
            /// </summary>
            public GameMode.FlowerConfig flowerConfig;
        }

        /// <summary>One player's set-up.</summary>
        public class UserInfo
        {
            public const int NO_TEAM = -1;
            public const int FRIEND_NONE = 0;
            public const int FRIEND_TEAM = 1;
            public const int FRIEND_INTIMATE = 2;

            public string playerId = string.Empty;
            public string playerName = string.Empty;
            public string picture = string.Empty;
            /// <summary>The hero's level; the role starts at it.</summary>
            public int titleLevel = 1;
            public string photoFrame = string.Empty;
            /// <summary>Battle seat id.</summary>
            public int sid;
            public int cup;
            public int level;
            /// <summary>Role table row of the hero.</summary>
            public int configIndex;
            public string heroId = string.Empty;
            public List<string> talentList = new List<string>();
            /// <summary>Skin table row, -1 none.</summary>
            public int skinConfigIndex = -1;
            public int skillGroup0;
            public int skillGroup1;
            public int camp;
            public bool robort;
            public int friendType;
            public Dictionary<int, int> skillGroupLevelMap = new Dictionary<int, int>();
        }

        /// <summary>One camp: its members' player indices in message order, and two skill groups per member.</summary>
        public class TeamInfo
        {
            public int[] teamPlayerIndices = Array.Empty<int>();
            public int[] teamSkillGroupIdArray = Array.Empty<int>();
        }
    }
}
