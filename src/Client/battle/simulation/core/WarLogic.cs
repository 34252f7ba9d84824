using Engine;
using Table;
using War.Actor;
using War.SkillScript;

namespace War
{
    /// <summary>A logic frame failed: the battle stopped at that frame and runs no further frame.</summary>
    public sealed class WarLogicFaultException : Exception
    {
        public WarLogicFaultException(int frame, Exception inner)
            : base("battle stopped: logic frame " + frame + " failed: " + inner.Message, inner)
        {
            this.frame = frame;
        }

        public WarLogicFaultException(int frame)
            : base("battle stopped at logic frame " + frame + "; no further frame runs")
        {
            this.frame = frame;
        }

        public int frame { get; }
    }

    /// <summary>
    /// The root of one battle's simulation: owns the roles in a generation-checked pool and in the
    /// order they were added, maps seats to roles, owns the attackor, buff and damage managers, the
    /// seeded generator and the tick, and runs one logic frame when the client mode asks. Every
    /// client builds the same core from the same start data and must reach the same state each
    /// frame. Main thread only; frames never overlap.
    /// </summary>
    public class WarLogic
    {
        public event FrameEnter beginFrameHandler;
        public event FrameEnter endFrameHandler;
        public event FrameEnter roleBeginFrameHandler;
        public event FrameEnter roleEndFrameHandler;
        // Hero skills, quests and buffs listen to kills and a buff leaves at its end: a listener list
        // with room for every seat's, so a buff's joining makes no combined delegate.
        [NotInDigest(DigestReason.LISTENERS)]
        private readonly BattleEvent<OnKillWarPlayer> __killWarPlayerListeners = new BattleEvent<OnKillWarPlayer>(16, 16);
        public event OnKillWarPlayer killWarPlayerHandler { add => __killWarPlayerListeners.Add(value); remove => __killWarPlayerListeners.Remove(value); }

        /// <summary>Raised once when a frame fails, with the frame number and the failure.</summary>
        public event OnLogicFault logicFaultHandler;

        private int[] __playerIndices = Array.Empty<int>();
        private LinkedList<int> __currentRoles;
        private HashArrayPool<WarRole> __rolePool;
        public SkillAttackorManager skillManager;
        public BuffManager bufferManager;
        [NotInDigest("the searches' helper; it keeps no state between calls")]
        public LogicActionManager logicActionManager;

        /// <summary>The battle's colliders (roles on the "Hero" layer, grass) and the queries over them.</summary>
        [NotInDigest("colliders kept on the digested positions of roles and map areas")]
        public Engine.Physics.PhysicsScene physicsScene = new Engine.Physics.PhysicsScene();
        public bool isCommonAttackDamage;

        /// <summary>The scene data of the map (its walkable area and grass groups); none in a battle without a map.</summary>
        [NotInDigest("the map's scene: map configuration")]
        public WarScene warScene;
        public MTRandom logicRandom;
        private FFloat __logicElapse;
        public WarGameMode warGameMode;
        [NotInDigest(DigestReason.VIEW)]
        public IActorFactory actorFactory = new NullActorFactory();

        /// <summary>Where each role's mover and collider come from (the navigation mesh in a real battle).</summary>
        [NotInDigest(DigestReason.SETUP)]
        public IRoleBodyFactory roleBodyFactory = PlaneRoleBodyFactory.Instance;

        [NotInDigest(DigestReason.SETUP)]
        public ISkillScriptFactory skillScriptFactory = SkillScriptLogicFactory.Default;

        [NotInDigest(DigestReason.POOL)]
        private SkillScriptPool __skillScripts;

        /// <summary>The skill scripts of slots that went, kept for later slots (see <see cref="SkillScriptPool"/>).</summary>
        public SkillScriptPool skillScripts => __skillScripts ??= new SkillScriptPool(this);

        [NotInDigest(DigestReason.SETUP)]
        public War.BuffScript.IBuffScriptFactory buffScriptFactory = War.BuffScript.BuffScriptLogicFactory.Default;

        /// <summary>The local player's role and camp: they choose only which view hears an event.</summary>
        [NotInDigest("which seat this client shows: differs between clients by design and only views read it")]
        public int localPlayerRoleIndex = -1;
        [NotInDigest("which camp this client shows: differs between clients by design and only views read it")]
        public int localCamp = -1;

        [NotInDigest(DigestReason.LINK)]
        private readonly WarTables __tables;

        /// <summary>The events that put new objects into the battle, counted for measurements.</summary>
        [NotInDigest("counts that only measurements read; every object they count is digested on its own")]
        public readonly BattleEventCounts eventCounts = new BattleEventCounts();
        private int __frameIndex;
        [NotInDigest("set when a frame throws; no frame runs after it")]
        private int __faultFrame = -1;

        public WarLogic(WarTables tables)
        {
            __tables = tables ?? throw new ArgumentNullException(nameof(tables));
            roleTable = tables.roleTable;
            skillTable = tables.skillTable;
            buffTable = tables.buffTable;
            actionDisableTable = tables.actionDisableTable;
            constantConfig = tables.constantTable.constantConfig;
            warModeTable = tables.warModeTable;
        }

        public WarTables tables => __tables;
        [field: NotInDigest(DigestReason.LINK)]
        public RoleTable roleTable { get; }
        [field: NotInDigest(DigestReason.LINK)]
        public SkillTable skillTable { get; }
        [field: NotInDigest(DigestReason.LINK)]
        public BuffTable buffTable { get; }
        [field: NotInDigest(DigestReason.LINK)]
        public ActionDisableTable actionDisableTable { get; }
        [field: NotInDigest(DigestReason.LINK)]
        public ConstantTable.Config constantConfig { get; }
        [field: NotInDigest(DigestReason.LINK)]
        public WarModeTable warModeTable { get; }

        public int[] warPlayerIndices => __playerIndices;
        public LinkedList<int> currentWarRoles => __currentRoles;
        public HashArrayPool<WarRole> warRoles => __rolePool;
        public FFloat logicElapase => __logicElapse;

        /// <summary>Frames run so far; the frame being run is this plus one.</summary>
        public int frameIndex => __frameIndex;

        /// <summary>The frame that failed, or -1.</summary>
        public int faultFrame => __faultFrame;

        public void Init(int maxPlayerCount)
        {
            skillManager = new SkillAttackorManager(this);
            bufferManager = new BuffManager(this);
            // The start (the game mode's) sets the tick first; a fire-action row built on another tick is built again.
            bufferManager.BuildRowCopies();
            logicActionManager = new LogicActionManager(this);
            __rolePool = new HashArrayPool<WarRole>(null);
            __currentRoles = new LinkedList<int>();
            __playerIndices = new int[maxPlayerCount];
        }

        /// <summary>Starts the battle with the tick length of the tables' scene set.</summary>
        public void StartGame(uint randomSeed) => StartGame(randomSeed, __tables.logicElapse);

        public void StartGame(uint randomSeed, float logicElapse) => StartGame(randomSeed, logicElapse, null);

        public void StartGame(uint randomSeed, float logicElapse, WarScene scene)
        {
            warScene = scene;
            logicRandom = new MTRandom(randomSeed);
            isCommonAttackDamage = true;
            __logicElapse = new FFloat(logicElapse);
            if (!(__logicElapse > 0))
                throw new ArgumentOutOfRangeException(nameof(logicElapse), logicElapse, "the logic tick must be at least a thousandth of a second");
            warGameMode?.OnStartGame();
        }

        public WarRole AddWarRole() => new WarRole(this);

        public WarPlayer AddWarPlayer() => new WarPlayer(this);

        public void PushWarRole(WarRole warRole)
        {
            int handle = __rolePool.AddItem(warRole);
            warRole.bindNodeData = __currentRoles.AddLast(handle);
        }

        /// <summary>A role that is not a seat's (boss, summon): pushed, camped, levelled and configured.</summary>
        public int PushWarRole(int configIndex, int level, int camp)
        {
            WarRole role = AddWarRole();
            PushWarRole(role);
            role.SetCamp(camp);
            role.Init(level);
            role.Reset(configIndex);
            return role.index;
        }

        public WarPlayer PushPlayer(int playerIndex, int level, int camp)
        {
            if (playerIndex < 0 || playerIndex >= __playerIndices.Length)
                throw new ArgumentOutOfRangeException(nameof(playerIndex), playerIndex, "the battle has " + __playerIndices.Length + " seats");
            WarPlayer player = AddWarPlayer();
            player.playerIndex = playerIndex;
            player.SetCamp(camp);
            PushWarRole(player);
            player.Init(level);
            __playerIndices[playerIndex] = player.index;
            return player;
        }

        public void RemoveWarRole(int roleIndex)
        {
            WarRole role = GetWarRole(roleIndex);
            if (role == null)
                return;
            __rolePool.Remove(roleIndex);
            __currentRoles.Remove(role.bindNodeData);
            role.Destroy();
        }

        /// <summary>
        /// The role a handle names; none for -1 (never looked up in the pool), a removed role, or a
        /// slot the pool never had.
        /// </summary>
        public WarRole GetWarRole(int roleIndex)
        {
            if (roleIndex < 0 || __rolePool == null || (roleIndex & 0xFFFF) >= __rolePool.size)
                return null;
            return __rolePool[roleIndex];
        }

        public WarPlayer GetWarPlayerByIndex(int index)
        {
            if (index < 0 || index >= __playerIndices.Length)
                return null;
            return GetWarRole(__playerIndices[index]) as WarPlayer;
        }

        public int GetRoleCamp(int roleIndex) =>
            (GetWarRole(roleIndex) ?? throw new ArgumentException("no role " + roleIndex, nameof(roleIndex))).camp;

        internal void RaiseKillWarPlayer(int killRoleIndex, int deadPlayerIndex, List<int> assists)
        {
            foreach (OnKillWarPlayer listener in __killWarPlayerListeners.Raise())
                listener(killRoleIndex, deadPlayerIndex, assists);
        }

        /// <summary>The battle hash: the HP of every seat's role, summed in seat order with wrap-around.</summary>
        public int hashValue
        {
            get
            {
                int sum = 0;
                for (int p = 0; p < __playerIndices.Length; p++)
                {
                    WarRole role = GetWarRole(__playerIndices[p])
                        ?? throw new InvalidOperationException("seat " + p + " holds no role");
                    sum = unchecked(sum + role.hp);
                }
                return sum;
            }
        }

        /// <summary>
        /// Runs one logic frame. A failure inside it is not swallowed: the battle stops at that frame,
        /// an error line names the frame, <see cref="logicFaultHandler"/> is raised and the call
        /// throws <see cref="WarLogicFaultException"/>; later calls throw without running anything,
        /// since carrying on after a half-done frame would desync the clients.
        /// </summary>
        public void RunLogic()
        {
            ThrowIfStopped();
            try
            {
                __RunFrame();
            }
            catch (Exception ex)
            {
                throw FailFrame(ex);
            }
            __frameIndex++;
        }

        /// <summary>Throws the stop of a battle that already failed at a frame.</summary>
        public void ThrowIfStopped()
        {
            if (__faultFrame >= 0)
                throw new WarLogicFaultException(__faultFrame);
        }

        /// <summary>
        /// The coming frame failed outside <see cref="RunLogic"/> (a script thrown while that frame's
        /// inputs were applied): the battle stops at that frame as if the frame itself had failed, with
        /// the same error line and <see cref="logicFaultHandler"/>. Returns the exception to throw.
        /// </summary>
        public WarLogicFaultException FailFrame(Exception error)
        {
            if (__faultFrame >= 0)
                return new WarLogicFaultException(__faultFrame);
            int frame = __frameIndex + 1;
            __faultFrame = frame;
            PlatformLog.Error("logic frame " + frame + " failed: " + error);
            logicFaultHandler?.Invoke(frame, error);
            return new WarLogicFaultException(frame, error);
        }

        private void __RunFrame()
        {
            FFloat tick = __logicElapse;
            beginFrameHandler?.Invoke(tick);
            roleBeginFrameHandler?.Invoke(tick);
            warGameMode?.OnBeginRoleRun(tick);
            // A role pushed during the walk (a summon) is appended and runs in this frame.
            for (LinkedListNode<int> n = __currentRoles.First; n != null; n = n.Next)
                GetWarRole(n.Value)?.Run(tick);
            bufferManager?.Run(tick);
            roleEndFrameHandler?.Invoke(tick);
            skillManager?.Run(tick);
            warGameMode?.OnEndRoleRun(tick);
            endFrameHandler?.Invoke(tick);
        }

        public void Destroy()
        {
            if (__currentRoles != null)
            {
                for (LinkedListNode<int> n = __currentRoles.First; n != null; n = n.Next)
                    GetWarRole(n.Value)?.RemoveAllBuffer();
                for (LinkedListNode<int> n = __currentRoles.First; n != null; n = n.Next)
                    GetWarRole(n.Value)?.Destroy();
                __currentRoles.Clear();
                __rolePool = null;
            }
            skillManager = null;
            bufferManager = null;
        }

        /// <summary>
        /// Feeds the whole logic state to a writer in a fixed order: the tick and frame, every role in
        /// list order with its skill slots, the buffs in run order, the attackors, the game mode's own
        /// state and the generator.
        /// </summary>
        public void WriteState(IWarStateWriter w)
        {
            w.BeginObject(WarStateField.BATTLE, 0);
            w.Write(WarStateField.TICK, __logicElapse.numerator);
            w.Write(WarStateField.FRAME, __frameIndex);
            w.Write(WarStateField.COMMON_ATTACK_DAMAGE, WarStateField.Bit(isCommonAttackDamage));
            WarStateField.WriteHandles(w, __playerIndices);
            if (__currentRoles != null)
            {
                for (LinkedListNode<int> n = __currentRoles.First; n != null; n = n.Next)
                    GetWarRole(n.Value)?.WriteState(w);
            }
            if (bufferManager != null)
            {
                for (LinkedListNode<int> n = bufferManager.currentBufferNodes.First; n != null; n = n.Next)
                {
                    BuffLogic b = bufferManager.GetBuffer(n.Value);
                    if (b == null)
                        continue;
                    w.BeginObject(WarStateField.BUFF, n.Value);
                    b.WriteState(w);
                }
            }
            if (skillManager != null)
            {
                for (LinkedListNode<int> n = skillManager.currentSkillNode.First; n != null; n = n.Next)
                {
                    War.AttackorScript.SkillAttackor a = skillManager.GetAttackor(n.Value);
                    if (a == null)
                        continue;
                    w.BeginObject(WarStateField.ATTACKOR, n.Value);
                    a.WriteState(w);
                }
            }
            warGameMode?.WriteState(w);
            if (logicRandom != null)
            {
                w.BeginObject(WarStateField.RANDOM, 0);
                w.Write(WarStateField.RANDOM_LEFT, logicRandom.left);
                w.Write(WarStateField.RANDOM_NEXT, (int)logicRandom.next);
                w.WriteWords(WarStateField.RANDOM_WORD, logicRandom.stateWords);
            }
        }
    }
}
