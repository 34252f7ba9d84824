using System.Numerics;
using Table;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.GameMode
{
    public delegate void OnFlowerStart(int[] initCampCounts);

    public delegate void OnBossStart(int roleIndex, int camp);

    public delegate void OnBossDead(int roleIndex);

    public delegate void OnForthcomingGameEnd(int winCamp);

    /// <summary>
    /// Flowers and boss: flower waves a camp occupies by standing alone in a flower, each taken
    /// flower scoring for its camp; the camp that first takes enough flowers of a wave summons a boss
    /// that fights for it for a while, with the flowers hidden; after the boss a new wave comes.
    /// Kills score too, and after a set time every score is multiplied. The seats are the common
    /// rule; a relive takes two draws (the first seat is drawn and dropped, the second is used) and
    /// camp 0 faces left after placing.
    /// </summary>
    public class BossGameMode : AbstractCommonMode
    {
        public const int NON_ALIGNED_CAMP_INDEX = 2;

        /// <summary>Seconds before the time limit at which the end is announced.</summary>
        public const int HINT_GAME_END_SECONDS = 30;

        public event OnForthcomingGameEnd forthcomingGameEndHandler;
        public event OnBossStart bossStartHandler;
        public event OnBossDead bossDeadHandler;
        public event OnFlowerStart flowerStartHandler;
        public event Action flowerLastTimeStartHandler;
        public event Action flowerStartEventHandler;
        public event Action flowerHideEventHandler;
        public event OnScoreChanged flowerCampChangedHandler;
        public event OnFlowerOcc flowerOccEventHandler;
        public event OnFlowerCampChanged flowerCampOccCompleteEventHandler;

        [NotInDigest(DigestReason.ROW)]
        public readonly BossConfig bossConfig;
        private BossLogic __bossLogic;
        private FlowerLogic __flowerLogic;
        private FlowerManager __flowerManager;
        private bool __isDoubleScore;
        public bool isHintGameEnd;

        public BossGameMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            bossConfig = LoadConfig<BossConfig>(modeData, tables);
        }

        public override AbstractCommonConfig GetConfig() => bossConfig;

        public BossLogic bossLogic => __bossLogic;

        public FlowerManager flowerManager => __flowerManager;

        public FlowerLogic flowerLogic => __flowerLogic;

        public bool isDoubleScore => __isDoubleScore;

        public override void ReliveFaceRole(int playerIndex)
        {
            WarPlayer p = mainLogic.GetWarPlayerByIndex(playerIndex);
            if (p != null && p.camp == 0)
                p.Rotate(new Vector3(-1f, 0f, 0f));
        }

        public override Vector3 GetRelivePosition(WarRole warRole)
        {
            base.GetRelivePosition(warRole);
            return base.GetRelivePosition(warRole);
        }

        public override void OnStartGame()
        {
            base.OnStartGame();
            isHintGameEnd = false;
            __bossLogic = new BossLogic(this);
            // Only the views read the flower configuration: a set-up that brings its own map
            // configuration without one draws the flowers with the plain defaults.
            FlowerConfig view = modeData.flowerConfig;
            if (view == null && modeData.config == null && !string.IsNullOrEmpty(bossConfig.flowerConfigUrl) && bossConfig.flowerConfigUrl != "-1")
                view = (FlowerConfig)War.Map.BattleMapLoader.LoadConfig(typeof(FlowerConfig), bossConfig.flowerConfigUrl);
            __flowerManager = new FlowerManager(mainLogic, bossConfig.flowerPositions, bossConfig.flowerRadius, bossConfig.flowerOccupyPercentPerFrame, view);
            __flowerLogic = new FlowerLogic(this, __flowerManager);
            __flowerLogic.StartCountdown(new FFloat(bossConfig.startFlowerRefreshTime));
            __bossLogic.LoadBoss();
            __isDoubleScore = false;
            UpdateShowScore();
            int[] seats = mainLogic.warPlayerIndices;
            for (int i = 0; i < seats.Length; i++)
            {
                WarRole role = mainLogic.GetWarRole(seats[i]);
                role?.roleActor.SetScoreActive(role.camp != mainLogic.localCamp);
            }
            __state = State.RUNNING;
        }

        public override void OnBeginRoleRun(FFloat elapse)
        {
            base.OnBeginRoleRun(elapse);
            if (__state != State.RUNNING)
                return;
            __flowerLogic.Run(elapse);
            __bossLogic.Run(elapse);
        }

        /// <summary>The phase's multiplied value: the float product rounded to the nearest integer, halves to even.</summary>
        public int MultiplyScore(int score)
        {
            if (!__isDoubleScore)
                return score;
            float product = score * bossConfig.scoreMulti;
            return (int)MathF.Round(product, MidpointRounding.ToEven);
        }

        /// <summary>What killing a player gives now: more while the boss is out, multiplied in the late phase.</summary>
        public virtual int GetKillPlayerScore()
        {
            int score = bossConfig.killPlayerAddScore;
            if (__bossLogic != null && __bossLogic.currentState != BossLogic.State.DEAD)
                score = score + bossConfig.createBossKillPlayerExternalScore;
            return MultiplyScore(score);
        }

        public int GetOccupyFlowerScore() => MultiplyScore(bossConfig.occupyFlowerAddScore);

        public void AddKillPlayerScore(int playerIndex) => AddPlayerTeamScore(playerIndex, GetKillPlayerScore(), true);

        public void AddOccupyFlowerScore(int camp) => __AddCampShare(camp, GetOccupyFlowerScore());

        public void AddCreateBossScore(int camp) => __AddCampShare(camp, MultiplyScore(bossConfig.createBossAddScore));

        /// <summary>The team gets the score; each of its players its share of half the roster (no team score again).</summary>
        private void __AddCampShare(int camp, int score)
        {
            AddTeamScore(camp, score);
            int half = __playersScoreData.Length / 2;
            int share = half == 0 ? 0 : score / half;
            int[] seats = mainLogic.warPlayerIndices;
            for (int i = 0; i < seats.Length; i++)
            {
                WarRole role = mainLogic.GetWarRole(seats[i]);
                if (role != null && role.camp == camp)
                    AddPlayerTeamScore(i, share, false);
            }
        }

        /// <summary>Every player shows what killing it gives, every flower what taking it gives.</summary>
        public void UpdateShowScore()
        {
            int kill = GetKillPlayerScore();
            int[] seats = mainLogic.warPlayerIndices;
            for (int i = 0; i < seats.Length; i++)
                mainLogic.GetWarRole(seats[i])?.roleActor.SetScore(kill);
            __flowerManager?.SetScore(GetOccupyFlowerScore());
        }

        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            base.OnRoleDead(killedRoleIndex, roleIndex);
            if (mainLogic.GetWarRole(roleIndex) is not WarPlayer)
            {
                __bossLogic?.OnRoleDead(roleIndex);
                return;
            }
            WarRole killer = mainLogic.GetWarRole(killedRoleIndex);
            if (killer is WarPlayer kp)
                AddPlayerTeamScore(kp.playerIndex, GetKillPlayerScore(), true);
            else if (killer != null)
                AddTeamScore(killer.camp, GetKillPlayerScore());
        }

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            if (!isHintGameEnd && currentTime >= totalTime - new FFloat(HINT_GAME_END_SECONDS))
            {
                isHintGameEnd = true;
                forthcomingGameEndHandler?.Invoke(__teamScore[0] <= __teamScore[1] ? 1 : 0);
            }
            if (__state != State.RUNNING)
                return;
            if (!__isDoubleScore && currentTime >= new FFloat(bossConfig.scoreMultiPassSecond))
            {
                __isDoubleScore = true;
                UpdateShowScore();
                RaiseQuickenTimeStart();
            }
            CheckMaxScore();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, __isDoubleScore ? 1 : 0);
            __flowerLogic?.WriteState(w);
            __flowerManager?.WriteState(w);
            __bossLogic?.WriteState(w);
            w.Write(WarStateField.FLAG, WarStateField.Bit(isHintGameEnd));
        }

        /// <summary>Flower waves: the countdown to a wave, the flowers each camp took in it, and the boss trigger.</summary>
        public sealed class FlowerLogic
        {
            private bool __isCheck;
            private FFloat __currentTime;
            [NotInDigest(DigestReason.LINK)]
            private readonly BossGameMode __owner;
            [NotInDigest(DigestReason.LINK)]
            private readonly FlowerManager __manager;
            private int __bossCamp = NON_ALIGNED_CAMP_INDEX;
            private readonly int[] __campCount = new int[2];
            [NotInDigest(DigestReason.ROW)]
            private readonly FFloat __constantFlowerStartTimeBegin;
            // Only a view listens for the wave warning, and the flag is set only while one does: a drawn
            // client and a headless one differ here while every other state stays the same.
            [NotInDigest("set only while a view listens for the wave warning; nothing else reads it")]
            private bool __isDispatchEvent;

            internal FlowerLogic(BossGameMode owner, FlowerManager manager)
            {
                __owner = owner;
                __manager = manager;
                __constantFlowerStartTimeBegin = owner.mainLogic.constantConfig.flowerStartBeginTimeTip;
                manager.flowerOccHandler += i => __owner.flowerOccEventHandler?.Invoke(i);
                manager.campChangedHandler += __OnCampChanged;
                manager.campCompleteHandler += __OnCampComplete;
            }

            public bool isCheck => __isCheck;

            public FFloat currentTime => __currentTime;

            public int[] campCount => __campCount;

            public int bossCamp => __bossCamp;

            internal void StartCountdown(FFloat time)
            {
                __isCheck = true;
                __currentTime = time;
                __isDispatchEvent = false;
            }

            /// <summary>The boss ended: the next wave comes after its own countdown.</summary>
            public void OnBossDead() => StartCountdown(new FFloat(__owner.bossConfig.bossDeadFlowerRefreshTime));

            public void Run(FFloat elapse)
            {
                if (!__isCheck)
                {
                    __manager.Run(elapse);
                    return;
                }
                __currentTime = __currentTime - elapse;
                if (!__isDispatchEvent && __currentTime <= __constantFlowerStartTimeBegin && __owner.flowerLastTimeStartHandler != null)
                {
                    __isDispatchEvent = true;
                    __owner.flowerLastTimeStartHandler();
                }
                if (__currentTime <= default(FFloat))
                {
                    if (__bossCamp != NON_ALIGNED_CAMP_INDEX)
                    {
                        __manager.ResetAll();
                        __campCount[0] = 0;
                        __campCount[1] = 0;
                    }
                    __manager.ShowAll(true);
                    __owner.flowerStartHandler?.Invoke(__campCount);
                    __owner.flowerStartEventHandler?.Invoke();
                    __isCheck = false;
                }
            }

            private void __OnCampChanged(int flowerIndex, int camp)
            {
                if (camp == NON_ALIGNED_CAMP_INDEX)
                    __owner.flowerCampChangedHandler?.Invoke(NON_ALIGNED_CAMP_INDEX, 1);
            }

            private void __OnCampComplete(int flowerIndex, int camp)
            {
                if (camp < 0 || camp > 1)
                    return;
                __campCount[camp] = __campCount[camp] + 1;
                __owner.AddOccupyFlowerScore(camp);
                __owner.flowerCampChangedHandler?.Invoke(camp, __campCount[camp]);
                __owner.flowerCampOccCompleteEventHandler?.Invoke(flowerIndex, camp);
                if (__campCount[camp] >= __owner.bossConfig.bossCreateFlowerCount)
                {
                    __owner.AddCreateBossScore(camp);
                    __owner.__bossLogic.StartBoss(camp);
                    __isCheck = false;
                    __bossCamp = camp;
                    __manager.ShowAll(false);
                    __owner.flowerHideEventHandler?.Invoke();
                }
            }

            internal void WriteState(IWarStateWriter w)
            {
                w.Write(WarStateField.FLAG, __isCheck ? 1 : 0);
                w.Write(WarStateField.TIMER, __currentTime.numerator);
                w.Write(WarStateField.CAMP, __bossCamp);
                w.Write(WarStateField.PERCENT, __campCount[0]);
                w.Write(WarStateField.PERCENT, __campCount[1]);
            }
        }

        /// <summary>
        /// The flowers mode's boss: neutral while hidden; summoned by the camp that took the wave, it
        /// shows to the other camp's players through the sneak-show buff and refreshes the big HP
        /// items; its death or the end of its keep time brings the next flower wave.
        /// </summary>
        public sealed class BossLogic : BossRoleLogic
        {
            [NotInDigest(DigestReason.LINK)]
            private readonly BossGameMode __owner;
            [NotInDigest(DigestReason.ROW)]
            private readonly int __sneaShowConfigIndex;

            internal BossLogic(BossGameMode owner)
                : base(owner.mainLogic, owner.bossConfig.bossId, owner.bossConfig.bossAI, NON_ALIGNED_CAMP_INDEX)
            {
                __owner = owner;
                BossConfig c = owner.bossConfig;
                __sneaShowConfigIndex = -1;
                if (c.sneakShowBuffId != 0 && !owner.mainLogic.tables.buffTable.indexMap.TryGetValue(c.sneakShowBuffId, out __sneaShowConfigIndex))
                    throw new InvalidOperationException("the sneak-show buff " + c.sneakShowBuffId + " is not in the buff table");
            }

            private protected override float reliveTime => __owner.bossConfig.bossReliveTime;

            private protected override int keepTime => __owner.bossConfig.bossKeepTime;

            private protected override Vector3 bossPosition => __owner.bossConfig.bossPosition;

            /// <summary>The boss's time left: while it is coming, its summon time left plus its keep time.</summary>
            public FFloat GetCurrentBossLastTime() =>
                currentState == State.RELIVING ? __currentTime + new FFloat(__owner.bossConfig.bossKeepTime) : __currentTime;

            private protected override void OnSummoned(int camp)
            {
                WarLogic logic = __owner.mainLogic;
                __owner.itemLogic?.OnStartRefreshBigHP();
                int[] seats = logic.warPlayerIndices;
                for (int i = 0; i < seats.Length; i++)
                {
                    WarRole p = logic.GetWarRole(seats[i]);
                    if (p == null)
                        continue;
                    if (p.camp != camp)
                    {
                        if (__sneaShowConfigIndex != -1)
                            logic.bufferManager.AddBuffer(__sneaShowConfigIndex, p.index, p.index, true);
                    }
                    else
                    {
                        p.roleActor.SetBossActive(true);
                    }
                }
                __owner.bossStartHandler?.Invoke(bossRoleIndex, camp);
            }

            // Its time is up: it ends as if it had died.
            private protected override void OnKeepTimeOver() => __owner.OnRoleDead(-1, bossRoleIndex);

            public void OnRoleDead(int roleIndex)
            {
                if (roleIndex != bossRoleIndex || currentState == State.DEAD)
                    return;
                __End();
                __owner.__flowerLogic.OnBossDead();
                __owner.bossDeadHandler?.Invoke(bossRoleIndex);
            }
        }
    }
}
