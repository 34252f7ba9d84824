using System.Numerics;
using War.Map;

namespace War.GameMode
{
    public delegate void OnGameEnd(int winCamp);

    public delegate void OnDeadRoleElapse(int roleIndex, FFloat lastTime);

    public delegate void OnScoreChanged(int index, int score);

    /// <summary>
    /// The scored modes' common rules: team and player scores, the relive queue of dead players, the
    /// seats of the configuration's start places, and the game end: a camp at the score limit wins
    /// (camp 0 first, so a shared limit is camp 0's), and at the time limit the higher team score
    /// wins, -1 on a tie. In END the per-frame rules stop; the clock runs on.
    /// </summary>
    public abstract class AbstractCommonMode : WarGameMode
    {
        public enum State
        {
            RUNNING = 0,
            END = 1,
        }

        /// <summary>A dead player waiting to come back.</summary>
        public sealed class DeadRoleNode
        {
            public int roleIndex;
            public FFloat currentTime;
        }

        public event OnGameEnd gameEndHandler;
        public event OnDeadRoleElapse deadRoleElapseHandler;
        public event Action quickenTimeStartHandler;
        public event OnScoreChanged teamScoreChangedHandler;
        public event OnScoreChanged playerScoreChangedHandler;

        [NotInDigest(DigestReason.ROW)]
        public int AddHPItemConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        public int BigAddHPItemConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        public int AddRoleItemConfigIndex = -1;

        protected State __state = State.RUNNING;
        protected int[] __teamScore = new int[2];
        protected int[] __playersScoreData = Array.Empty<int>();
        protected readonly LinkedList<DeadRoleNode> __deadRoles = new LinkedList<DeadRoleNode>();
        // The queue's entries of players who came back, for the next deaths: nothing holds an entry
        // once it has left the queue.
        [NotInDigest(DigestReason.POOL)]
        private readonly Stack<LinkedListNode<DeadRoleNode>> __spareDeadRoles = new Stack<LinkedListNode<DeadRoleNode>>();
        private GameItemLogic __itemLogic;
        private RoleItemRefreshLogic __skillItemRefreshLogic;
        private TranslatePoint[] __points = Array.Empty<TranslatePoint>();
        [NotInDigest("the grass areas: map configuration; the roles they hide are digested through their sneak buffs")]
        private GrassAreaManager __grassAreaManager;

        protected AbstractCommonMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
        }

        public State state => __state;

        public int[] teamScore => __teamScore;

        public int[] playersScore => __playersScoreData;

        public LinkedList<DeadRoleNode> deadRoles => __deadRoles;

        /// <summary>The heal items; none before the start.</summary>
        public GameItemLogic itemLogic => __itemLogic;

        /// <summary>The skill items; none before the start.</summary>
        public RoleItemRefreshLogic skillItemRefreshLogic => __skillItemRefreshLogic;

        /// <summary>The teleports in the configuration's order.</summary>
        public TranslatePoint[] translatePoints => __points;

        /// <summary>The grass areas; none before the start.</summary>
        public GrassAreaManager grassAreaManager => __grassAreaManager;

        public abstract AbstractCommonConfig GetConfig();

        /// <summary>The configuration of the set-up, or the one named by the mode row.</summary>
        protected static T LoadConfig<T>(ModeData modeData, WarTables tables) where T : class
        {
            if (modeData.config is T given)
                return given;
            if (modeData.config != null)
                throw new ArgumentException("the set-up's configuration is a " + modeData.config.GetType().Name + ", not a " + typeof(T).Name);
            var row = tables.warModeTable.configs[modeData.configIndex];
            return (T)BattleMapLoader.LoadConfig(typeof(T), row.configTemplate);
        }

        public override void OnStartGame()
        {
            base.OnStartGame();
            __teamScore = new int[2];
            __playersScoreData = new int[modeData.totalUserInfo.Length];
            __deadRoles.Clear();
            // One relive-queue entry per seat, made now rather than at the first time so many are dead at once.
            for (int i = __spareDeadRoles.Count; i < modeData.totalUserInfo.Length; i++)
                __spareDeadRoles.Push(new LinkedListNode<DeadRoleNode>(new DeadRoleNode()));
            __state = State.RUNNING;
            AbstractCommonConfig c = GetConfig();
            AddHPItemConfigIndex = __TerrainItemRow(c.addHPItemId, c.addHPItemPositions, "addHPItemId");
            BigAddHPItemConfigIndex = __TerrainItemRow(c.bigAddHPItemId, c.bigAddHPItemPositions, "bigAddHPItemId");
            AddRoleItemConfigIndex = __TerrainItemRow(c.addRoleItemId, c.addRoleItemPositions, "addRoleItemId");
            __itemLogic = new GameItemLogic(this);
            __skillItemRefreshLogic = new RoleItemRefreshLogic(this);
            __grassAreaManager?.Destroy();
            __grassAreaManager = new GrassAreaManager(mainLogic.warScene?.grassGroupConfigTables, c.grassSneakBuffId, mainLogic);
            TranslatePointConfig[] teleports = c.translatePointConfigs ?? Array.Empty<TranslatePointConfig>();
            var pointMap = new Dictionary<int, TranslatePoint>();
            __points = new TranslatePoint[teleports.Length];
            for (int i = 0; i < teleports.Length; i++)
                __points[i] = new TranslatePoint(teleports[i], mainLogic, pointMap, c.translateActionBuffId);
        }

        /// <summary>The terrain-item row of a configured id; a map with places for it must name a row the table has.</summary>
        private int __TerrainItemRow(int id, Vector3[] places, string field)
        {
            if (mainLogic.tables.terrainItemTable.indexMap.TryGetValue(id, out int row))
                return row;
            if (places != null && places.Length > 0)
                throw new InvalidOperationException("the map's " + field + " " + id + " is not in the terrain-item table");
            return -1;
        }

        /// <summary>The clock and bots, then in RUNNING the skill items and the heal items.</summary>
        public override void OnBeginRoleRun(FFloat elapse)
        {
            base.OnBeginRoleRun(elapse);
            if (__state != State.RUNNING)
                return;
            __skillItemRefreshLogic?.Run(elapse);
            __itemLogic?.Run(elapse);
            for (int i = 0; i < __points.Length; i++)
                __points[i].Run(elapse);
            __grassAreaManager?.Run(elapse);
        }

        public override void Destroy()
        {
            __grassAreaManager?.Destroy();
            base.Destroy();
        }

        private int __half
        {
            get
            {
                Vector3[] seats = GetConfig().startPosition;
                return seats == null ? 0 : seats.Length / 2;
            }
        }

        /// <summary>Seat index of camp: entry index + camp × half the start places.</summary>
        public override Vector3 GetInitPlayerPosition(int camp, int index)
        {
            Vector3[] seats = GetConfig().startPosition;
            int entry = index + camp * __half;
            if (seats == null || entry < 0 || entry >= seats.Length)
                throw new InvalidOperationException("the map has no start place " + entry + " (camp " + camp + ", seat " + index + ")");
            return seats[entry];
        }

        /// <summary>A random start place of the role's camp: one draw from the battle's generator.</summary>
        public override Vector3 GetRelivePosition(WarRole warRole)
        {
            base.GetRelivePosition(warRole);
            int half = __half;
            if (half < 1)
                throw new InvalidOperationException("the map has no start place for camp " + warRole.camp);
            float k = mainLogic.logicRandom.NextFloat(0f, half - 1);
            int seat = (int)MathF.Round(k, MidpointRounding.ToEven);
            return GetInitPlayerPosition(warRole.camp, seat);
        }

        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            if (mainLogic.GetWarRole(roleIndex) is WarPlayer)
            {
                LinkedListNode<DeadRoleNode> node = __spareDeadRoles.Count > 0 ? __spareDeadRoles.Pop() : new LinkedListNode<DeadRoleNode>(new DeadRoleNode());
                node.Value.roleIndex = roleIndex;
                node.Value.currentTime = new FFloat(GetConfig().playerReliveTime);
                __deadRoles.AddLast(node);
            }
        }

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            if (__state != State.RUNNING)
                return;
            LinkedListNode<DeadRoleNode> n = __deadRoles.First;
            while (n != null)
            {
                LinkedListNode<DeadRoleNode> next = n.Next;
                DeadRoleNode dead = n.Value;
                dead.currentTime = dead.currentTime - elapse;
                if (dead.currentTime <= default(FFloat))
                {
                    deadRoleElapseHandler?.Invoke(dead.roleIndex, default);
                    __deadRoles.Remove(n);
                    Relive(dead.roleIndex);
                    __spareDeadRoles.Push(n);
                }
                else
                {
                    deadRoleElapseHandler?.Invoke(dead.roleIndex, dead.currentTime);
                }
                n = next;
            }
        }

        /// <summary>The score-limit rule; the derived modes call it at the end of their end hook.</summary>
        protected void CheckMaxScore()
        {
            if (__state != State.RUNNING)
                return;
            int max = GetConfig().maxScore;
            if (__teamScore[0] >= max)
                __End(0);
            else if (__teamScore[1] >= max)
                __End(1);
        }

        public override void OnTimeEnd()
        {
            int win = __teamScore[0] > __teamScore[1] ? 0 : __teamScore[0] < __teamScore[1] ? 1 : -1;
            __End(win);
        }

        private void __End(int winCamp)
        {
            __state = State.END;
            gameEndHandler?.Invoke(winCamp);
        }

        public void Relive(int roleIndex)
        {
            WarRole role = mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return;
            role.Relive(GetRelivePosition(role));
            if (role is WarPlayer p)
                ReliveFaceRole(p.playerIndex);
        }

        public void AddTeamScore(int camp, int score)
        {
            if (camp < 0 || camp > 1)
                return;
            __teamScore[camp] = __teamScore[camp] + score;
            teamScoreChangedHandler?.Invoke(camp, __teamScore[camp]);
        }

        public void AddPlayerTeamScore(int playerIndex, int score, bool isAddTeamScore)
        {
            if (playerIndex < 0 || playerIndex >= __playersScoreData.Length)
                return;
            __playersScoreData[playerIndex] = __playersScoreData[playerIndex] + score;
            playerScoreChangedHandler?.Invoke(playerIndex, __playersScoreData[playerIndex]);
            if (isAddTeamScore)
                AddTeamScore(mainLogic.GetWarPlayerByIndex(playerIndex).camp, score);
        }

        protected void RaiseQuickenTimeStart() => quickenTimeStartHandler?.Invoke();

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.MODE_STATE, (int)__state);
            w.Write(WarStateField.TEAM_SCORE, __teamScore[0]);
            w.Write(WarStateField.TEAM_SCORE, __teamScore[1]);
            for (int i = 0; i < __playersScoreData.Length; i++)
                w.Write(WarStateField.PLAYER_SCORE, __playersScoreData[i]);
            for (LinkedListNode<DeadRoleNode> n = __deadRoles.First; n != null; n = n.Next)
            {
                w.Write(WarStateField.DEAD_ROLE, n.Value.roleIndex);
                w.Write(WarStateField.DEAD_TIME, n.Value.currentTime.numerator);
            }
            __skillItemRefreshLogic?.WriteState(w);
            __itemLogic?.WriteState(w);
            for (int i = 0; i < __points.Length; i++)
                __points[i].WriteState(w);
        }
    }
}
