/*
 * Drives capture the flag through three nested types. OnStartGame builds a new FlagLogic, which
 * creates two cross-linked Flag objects and hooks role deaths and knock-backs. While the match
 * state is RUNNING, OnBeginRoleRun calls FlagLogic.Run, which counts down to the flags' appearance
 * and from then on steps both Flag state machines. A Flag reports changes through the FlagLogic
 * events, and the mode turns those into player markers and score. OnEndRoleRun starts the quicken
 * phase once and checks the maximum score. FlagLogic and anything reading it therefore depend on
 * OnStartGame having run.
 */
using System.Numerics;
using Engine.Geometry;
using War.Actor;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.GameMode
{
    /// <summary>
    /// The first argument is the camp the flag belongs to, not the camp holding it. The second is a
    /// camp for campChanged, campComplete and campWin, and a player index for the other events.
    /// </summary>
    public delegate void OnFlagEvent(int flagCamp, int index);

    /// <summary>
    /// Capture the flag: each camp has a flag at its home; an enemy standing at it takes it, carries
    /// it to its own home and delivers it there (100 points; a kill is 10). A carrier who dies or is
    /// knocked back by an enemy drops the flag where it is; the flag's camp returns a dropped flag by
    /// occupying it. After a set time every flag rate is multiplied. The common win rule ends it.
    /// </summary>
    public class TakeFlagGameMode : AbstractCommonMode
    {
        public const int NON_ALIGNED_CAMP_INDEX = 2;
        public const int DELIVERY_SCORE = 100;
        public const int KILL_SCORE = 10;

        public event OnScoreChanged campWinHandler;

        [NotInDigest(DigestReason.ROW)]
        public readonly TakeFlagConfig takeFlagConfig;
        /// <summary>
        /// Null until OnStartGame, because building it needs mainLogic and the roles; a new start
        /// replaces it, and with it the delivery counts.
        /// </summary>
        private FlagLogic __flagLogic;
        /// <summary>
        /// Latches the start of the quicken phase so that it is raised once. AddPlayerScore does
        /// not read it: the phase changes flag rates, not points.
        /// </summary>
        private bool __isDoubleScore;
        private FFloat __currentBigAddHPItemRefreshTime;

        public TakeFlagGameMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            takeFlagConfig = LoadConfig<TakeFlagConfig>(modeData, tables);
        }

        public override AbstractCommonConfig GetConfig() => takeFlagConfig;

        public TakeFlagConfig config => takeFlagConfig;

        public FlagLogic flagLogic => __flagLogic;

        public bool isDoubleScore => __isDoubleScore;

        /// <summary>
        /// The base start runs first, then the flag logic is built, then its events are wired. No
        /// flag event can be missed in between, since flags only act from Run.
        /// </summary>
        public override void OnStartGame()
        {
            base.OnStartGame();
            __isDoubleScore = false;
            __flagLogic = new FlagLogic(this);
            // A negative start makes the timer already due, so the first running frame refreshes
            // the big HP item and then sets the full cooldown.
            __currentBigAddHPItemRefreshTime = new FFloat(-1);
            __flagLogic.StartCheck(takeFlagConfig.startFlagRefreshTime);
            __flagLogic.flagDropDownHandler += (flag, player) => __Mark(player, false, false, false);
            __flagLogic.takeFlagPlayerHandler += (flag, player) => __Mark(player, true, flag, true);
            // A delivery takes the marker off the carrier and pays him; Flag.Run resets the flag
            // itself after this handler returns.
            __flagLogic.flagWinHandler += (flag, player) =>
            {
                __Mark(player, false, false, false);
                AddPlayerScore(player, DELIVERY_SCORE);
            };
            __flagLogic.interruptTakeFlagingHandler += (flag, player) => __Mark(player, false, false, false);
            // Taking and carrying both switch the marker on; the last argument tells them apart,
            // false while taking and true once the flag is held.
            __flagLogic.takeFlagingHandler += (flag, player) => __Mark(player, true, flag, false);
            int[] seats = mainLogic.warPlayerIndices;
            for (int i = 0; i < seats.Length; i++)
            {
                WarRole role = mainLogic.GetWarRole(seats[i]);
                if (role == null)
                    continue;
                // Only enemies of the local camp show a number over them, and it is what killing
                // them is worth. Seats without a role at this moment are passed over.
                bool enemy = role.camp != mainLogic.localCamp;
                role.roleActor.SetScoreActive(enemy);
                if (enemy)
                    role.roleActor.SetScore(KILL_SCORE);
            }
        }

        /// <summary>
        /// The type of the third argument picks the overload: an int is a flag's camp and is
        /// compared with the local camp, a bool is passed on as it is. Calls that switch the marker
        /// off use the bool form.
        /// </summary>
        private void __Mark(int playerIndex, bool active, int flagCamp, bool isTook) =>
            __Mark(playerIndex, active, flagCamp == mainLogic.localCamp, isTook);

        /// <summary>
        /// An index with no player is ignored, so events carrying -1 do no harm here if the lookup
        /// gives null.
        /// </summary>
        private void __Mark(int playerIndex, bool active, bool isSelf, bool isTook) =>
            mainLogic.GetWarPlayerByIndex(playerIndex)?.roleActor.SetFlagActive(active, isSelf, isTook);

        /// <summary>The player's score (no event) and, through the team score, its camp's.</summary>
        public void AddPlayerScore(int playerIndex, int addScore)
        {
            WarPlayer p = mainLogic.GetWarPlayerByIndex(playerIndex);
            if (p == null)
                return;
            // A carrier at 20 who delivers goes to 120, and his camp's total rises by the same
            // 100. An index without a player has returned above, so neither total moves.
            __playersScoreData[playerIndex] = __playersScoreData[playerIndex] + addScore;
            AddTeamScore(p.camp, addScore);
        }

        /// <summary>
        /// Despite the parameter's name, the points go to the player passed in.
        /// </summary>
        public void AddKillPlayerScore(int killedPlayer) => AddPlayerScore(killedPlayer, KILL_SCORE);

        public override void OnBeginRoleRun(FFloat elapse)
        {
            base.OnBeginRoleRun(elapse);
            // Read after the base call, so a state change made there already stops the flags and
            // the item timer in this frame.
            if (__state != State.RUNNING)
                return;
            __flagLogic.Run(elapse);
            __currentBigAddHPItemRefreshTime = __currentBigAddHPItemRefreshTime - elapse;
            if (__currentBigAddHPItemRefreshTime <= default(FFloat))
            {
                // The cooldown restarts in full; time overshot below zero is not carried into the
                // next round.
                __currentBigAddHPItemRefreshTime = new FFloat(takeFlagConfig.addHPItemRefreshCD);
                itemLogic?.OnStartRefreshBigHP();
            }
        }

        /// <summary>
        /// The first index is the killer and the second the role that died. Points are given only
        /// when both are players, so deaths by or of other roles score nothing.
        /// </summary>
        public override void OnRoleDead(int killedRoleIndex, int roleIndex)
        {
            base.OnRoleDead(killedRoleIndex, roleIndex);
            if (mainLogic.GetWarRole(roleIndex) is WarPlayer && mainLogic.GetWarRole(killedRoleIndex) is WarPlayer killer)
                AddPlayerScore(killer.playerIndex, KILL_SCORE);
        }

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            if (__state != State.RUNNING)
                return;
            // The flag lets this through once per match. Flag rates change from the next
            // FlagLogic.Run, as FlagLogic listens to the quicken event.
            if (!__isDoubleScore && currentTime >= new FFloat(takeFlagConfig.quickenMultiPassSecond))
            {
                __isDoubleScore = true;
                RaiseQuickenTimeStart();
            }
            CheckMaxScore();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, __isDoubleScore ? 1 : 0);
            w.Write(WarStateField.TIMER, __currentBigAddHPItemRefreshTime.numerator);
            // Before OnStartGame there is no flag logic, and the state then ends with the two
            // values above.
            __flagLogic?.WriteState(w);
        }

        /// <summary>Never raised: declared for the scoreboard, which subscribes to it.</summary>
        internal void RaiseCampWin(int camp, int score) => campWinHandler?.Invoke(camp, score);

        /// <summary>The two flags: the start countdown, then flag 0 and flag 1 every frame.</summary>
        public sealed class FlagLogic
        {
            public const float VIEW_RADIUS = 1.8f;
            public const string RED_FLAG_RESOURCE = "Flag/RedFlag";
            public const string BLUE_FLAG_RESOURCE = "Flag/BlueFlag";

            public event OnFlagEvent campChangedHandler;
            public event OnFlagEvent campCompleteHandler;
            public event OnFlagEvent campWinHandler;
            public event OnFlagEvent takeFlagPlayerHandler;
            public event OnFlagEvent flagDropDownHandler;
            public event OnFlagEvent flagWinHandler;
            public event OnFlagEvent takeFlagingHandler;
            public event OnFlagEvent interruptTakeFlagingHandler;
            public event OnFlagEvent flagGoHomeHandler;

            private bool __isCheck;
            private FFloat __currentTime;
            [NotInDigest(DigestReason.LINK)]
            private readonly TakeFlagGameMode __owner;
            /// <summary>
            /// Deliveries counted by the camp that scored, not by the flag delivered: camp 1
            /// bringing home flag 0 raises entry 1.
            /// </summary>
            private readonly int[] __campCount = new int[2];
            private readonly Flag[] __flags = new Flag[2];
            public bool isQuickenTime;

            internal FlagLogic(TakeFlagGameMode owner)
            {
                __owner = owner;
                TakeFlagConfig c = owner.takeFlagConfig;
                // Checked before anything is created, as the loop below reads both homes for each
                // flag.
                if (c.flagPositions == null || c.flagPositions.Length < 2)
                    throw new InvalidOperationException("the map needs two flag homes, one per camp");
                WarLogic logic = owner.mainLogic;
                for (int i = 0; i < 2; i++)
                {
                    IFlagActor actor = logic.actorFactory.CreateFlagActor(c.flagPositions[i], i, VIEW_RADIUS, RED_FLAG_RESOURCE, BLUE_FLAG_RESOURCE);
                    // Each flag's target is the other home: flag 0 starts at place 0 and has to be
                    // carried to place 1, the home of the camp that steals it.
                    __flags[i] = new Flag(this, i, c.flagPositions[i], c.flagPositions[1 - i], actor);
                    // The actor is optional; without one the flag runs the same rules and only the
                    // display calls drop out.
                    if (actor != null)
                        campWinHandler += actor.OnFlagWin;
                }
                // Linked after the loop, because each flag needs the other to exist. Run reads
                // this link to see whether the carrier's own flag is at home.
                __flags[0].enemyFlag = __flags[1];
                __flags[1].enemyFlag = __flags[0];
                int[] seats = logic.warPlayerIndices;
                for (int s = 0; s < seats.Length; s++)
                {
                    WarRole role = logic.GetWarRole(seats[s]);
                    if (role == null)
                        continue;
                    for (int i = 0; i < 2; i++)
                    {
                        // Both flags hear every seated role and filter for themselves. Roles must
                        // exist by now, since a seat that is empty here gets no handlers from this
                        // constructor.
                        role.roleDeadHandler += __flags[i].OnPlayerDead;
                        role.roleDarttedRepelHandler += __flags[i].OnDarttedRepel;
                    }
                }
                owner.quickenTimeStartHandler += OnQuickenTimeStart;
            }

            public Flag[] flags => __flags;

            public int[] campCount => __campCount;

            public bool isCheck => __isCheck;

            internal TakeFlagGameMode owner => __owner;

            public void StartCheck(int refreshTime)
            {
                __isCheck = true;
                __currentTime = new FFloat(refreshTime);
            }

            public void OnQuickenTimeStart() => isQuickenTime = true;

            public void Run(FFloat elapse)
            {
                if (__isCheck)
                {
                    // The frame that ends the countdown only shows the flags and returns; they
                    // first run on the next call, even with a refresh time of zero.
                    __currentTime = __currentTime - elapse;
                    if (__currentTime <= default(FFloat))
                    {
                        __flags[0].Show();
                        __flags[1].Show();
                        __isCheck = false;
                    }
                    return;
                }
                // Flag 0 goes first, so its delivery test sees flag 1 as the previous frame left
                // it, while flag 1 sees flag 0 already updated.
                __flags[0].Run();
                __flags[1].Run();
            }

            /// <summary>A rate, multiplied in the quicken phase as floats and cut toward zero.</summary>
            internal int Rate(int rate)
            {
                if (!isQuickenTime)
                    return rate;
                // With a multiplier of 1.5 a rate of 3 gives 4.5 and becomes 4, while a rate of 1
                // stays 1, so small rates may not speed up at all.
                float product = rate * __owner.takeFlagConfig.quickenMulti;
                return (int)product;
            }

            internal void RaiseCampChanged(int flag, int camp) => campChangedHandler?.Invoke(flag, camp);
            internal void RaiseCampComplete(int flag, int camp) => campCompleteHandler?.Invoke(flag, camp);
            internal void RaiseTakeFlagPlayer(int flag, int player) => takeFlagPlayerHandler?.Invoke(flag, player);
            internal void RaiseFlagDropDown(int flag, int player) => flagDropDownHandler?.Invoke(flag, player);
            internal void RaiseTakeFlaging(int flag, int player) => takeFlagingHandler?.Invoke(flag, player);
            internal void RaiseInterruptTakeFlaging(int flag, int player) => interruptTakeFlagingHandler?.Invoke(flag, player);
            internal void RaiseFlagGoHome(int flag, int player) => flagGoHomeHandler?.Invoke(flag, player);

            /// <summary>
            /// Must run before Flag.Reset: that sets ownerCamp to 2, which is outside __campCount,
            /// and clears the carrier whose index is passed on here.
            /// </summary>
            internal void Deliver(Flag flag, int carrier)
            {
                int camp = flag.ownerCamp;
                __campCount[camp] = __campCount[camp] + 1;
                campWinHandler?.Invoke(flag.ownerIndex, camp);
                flagWinHandler?.Invoke(flag.ownerIndex, carrier);
            }

            internal void WriteState(IWarStateWriter w)
            {
                w.Write(WarStateField.FLAG, __isCheck ? 1 : 0);
                w.Write(WarStateField.TIMER, __currentTime.numerator);
                w.Write(WarStateField.PERCENT, __campCount[0]);
                w.Write(WarStateField.PERCENT, __campCount[1]);
                w.Write(WarStateField.FLAG, WarStateField.Bit(isQuickenTime));
                for (int i = 0; i < 2; i++)
                    __flags[i].WriteState(w);
            }
        }

        /// <summary>One camp's flag.</summary>
        public sealed class Flag
        {
            [NotInDigest("the camp whose flag it is, fixed when made")]
            public readonly int ownerIndex;
            /// <summary>
            /// The camp that ownerCampPercent counts for, or 2 for none. Unlike ownerIndex it
            /// changes: a thief's camp holds it while taking and carrying, the flag's own camp
            /// while returning it.
            /// </summary>
            public int ownerCamp = NON_ALIGNED_CAMP_INDEX;
            /// <summary>
            /// Kept within 0 to 100. Below 100 the flag stands and is contested by presence; at 100
            /// it follows its carrier.
            /// </summary>
            public int ownerCampPercent;
            /// <summary>
            /// Delivery progress, which grows only in Run at the target. It is not clamped and may
            /// pass 100 in the frame that delivers.
            /// </summary>
            public int putFlagPercent;
            /// <summary>
            /// Below 100 percent the enemy player now taking the flag, at 100 its carrier, -1 for
            /// nobody. Players of the flag's own camp are not recorded here.
            /// </summary>
            public int ownerPlayerIndex = -1;
            /// <summary>
            /// Gates Run and stays true once Show has set it; hiding the actor while the flag is
            /// carried does not change it.
            /// </summary>
            public bool isShow;
            /// <summary>
            /// True after a drop farther than flagRadius from home, until a reset or a nearer drop.
            /// It stays false while the flag is carried straight from home, so it alone does not
            /// tell that the flag is there.
            /// </summary>
            public bool isCampOut;
            public Vector3 position;
            [NotInDigest(DigestReason.ROW)]
            public readonly Vector3 initPosition;
            [NotInDigest(DigestReason.ROW)]
            public readonly Vector3 targetPosition;
            [NotInDigest("the other camp's flag, linked when made")]
            public Flag enemyFlag;
            [NotInDigest(DigestReason.VIEW)]
            private readonly IFlagActor __actor;
            [NotInDigest(DigestReason.LINK)]
            private readonly FlagLogic __owner;

            // The presence test's answer: the single camp inside (-1 none) or contested.
            private int __insideCamp;
            private bool __contested;

            internal Flag(FlagLogic owner, int index, Vector3 home, Vector3 target, IFlagActor actor)
            {
                __owner = owner;
                ownerIndex = index;
                position = home;
                initPosition = home;
                targetPosition = target;
                __actor = actor;
            }

            public IFlagActor actor => __actor;

            private TakeFlagConfig __config => __owner.owner.takeFlagConfig;

            private WarLogic __logic => __owner.owner.mainLogic;

            /// <summary>Carried: at 100 for the other camp with a carrier recorded.</summary>
            public bool isCarried => ownerCamp != NON_ALIGNED_CAMP_INDEX && ownerCampPercent >= 100 && ownerPlayerIndex >= 0;

            internal void Show()
            {
                isShow = true;
                __actor?.OnShow(true);
            }

            /// <summary>
            /// A missing or dead player counts as outside, and one exactly on the radius as inside.
            /// </summary>
            private bool __Inside(WarRole role, Vector3 at) =>
                role != null && !role.isDead && ScalarMath.Distance(role.GetPosition(), at) <= __config.flagRadius;

            /// <summary>
            /// Finds who stands at a place. With isTake it also maintains the taker; the delivery
            /// test passes false so that the recorded carrier is left alone.
            /// </summary>
            private void __Presence(Vector3 at, bool isTake)
            {
                WarLogic logic = __logic;
                // Clearing a taker who has left comes before the seat walk, so a teammate still
                // inside can take over in the same call. The percent is untouched: progress at 60
                // goes on from 60.
                if (ownerPlayerIndex >= 0 && isTake && !__Inside(logic.GetWarPlayerByIndex(ownerPlayerIndex), at))
                {
                    __owner.RaiseInterruptTakeFlaging(ownerIndex, ownerPlayerIndex);
                    ownerPlayerIndex = -1;
                }
                __insideCamp = -1;
                __contested = false;
                int[] seats = logic.warPlayerIndices;
                for (int i = 0; i < seats.Length; i++)
                {
                    WarPlayer p = logic.GetWarPlayerByIndex(i);
                    if (!__Inside(p, at))
                        continue;
                    // The first enemy in index order becomes the taker and stays it while inside,
                    // even if others of his camp join.
                    if (isTake && ownerPlayerIndex < 0 && p.camp != ownerIndex)
                    {
                        ownerPlayerIndex = i;
                        __owner.RaiseTakeFlaging(ownerIndex, i);
                    }
                    if (__insideCamp == -1)
                    {
                        __insideCamp = p.camp;
                    }
                    else if (__insideCamp != p.camp)
                    {
                        // One player of each camp settles it, so the walk stops. __insideCamp
                        // still holds the first camp found, which is why callers test __contested
                        // before it.
                        __contested = true;
                        return;
                    }
                }
            }

            /// <summary>
            /// Dropped flags away from home use their own rate, for gaining and losing alike; Rate
            /// then applies the quicken phase.
            /// </summary>
            private int __Rate() => __owner.Rate(isCampOut ? __config.flagWinPercentPerFrame : __config.flagOccupyPercentPerFrame);

            internal void Run()
            {
                if (!isShow)
                    return;
                // The flag is standing, not carried: presence around it moves the percent up or
                // down, at most one step a frame.
                if (ownerCamp == NON_ALIGNED_CAMP_INDEX || ownerCampPercent < 100)
                {
                    __Presence(position, true);
                    if (__contested)
                    {
                        // With both camps inside the percent is frozen, neither gained nor lost.
                        __actor?.OnMultiplyCampInFlower();
                        return;
                    }
                    if (__insideCamp == -1)
                    {
                        // Nobody is near and there is no progress to drain.
                        if (ownerCampPercent < 1)
                            return;
                        if (ownerPlayerIndex >= 0)
                        {
                            __owner.RaiseInterruptTakeFlaging(ownerIndex, ownerPlayerIndex);
                            ownerPlayerIndex = -1;
                        }
                        __Lose();
                        return;
                    }
                    // A camp must first wear down the other's progress. If camp 1 holds 40 percent
                    // and only camp 0 is inside, __Lose runs until the flag is neutral, and a
                    // later frame can start __Gain for camp 0.
                    if (__insideCamp == ownerCamp || ownerCampPercent < 1)
                        __Gain(__insideCamp);
                    else
                        __Lose();
                    return;
                }
                WarPlayer carrier = __logic.GetWarPlayerByIndex(ownerPlayerIndex);
                if (carrier == null)
                    return;
                // Copied every frame because DropDown leaves the flag at this stored position, not
                // at one read at the moment of the drop.
                position = carrier.GetPosition();
                if (carrier.isDead)
                    return;
                if (ScalarMath.Distance(carrier.GetPosition(), targetPosition) < __config.flagRadius)
                {
                    __Presence(targetPosition, false);
                    Flag own = enemyFlag;
                    // The carrier's camp must be alone at its home with its own flag there. Two
                    // tests are needed: a flag carried straight from home has isCampOut false but
                    // 100 percent, while a dropped one has a low percent but isCampOut true.
                    // Failing them pauses the progress without clearing it.
                    if (!__contested && __insideCamp == carrier.camp && own.ownerCampPercent <= 99 && !own.isCampOut)
                        putFlagPercent = putFlagPercent + __owner.Rate(__config.flagPutPercentPerFrame);
                }
                // At a rate of 3 this takes 34 counted frames: 33 give 99, the next gives 102.
                if (putFlagPercent >= 100)
                {
                    __owner.Deliver(this, ownerPlayerIndex);
                    Reset();
                }
            }

            private void __Lose()
            {
                // Two percent left at a rate of 5 would give -3 and is clamped to 0.
                ownerCampPercent = Math.Clamp(ownerCampPercent - __Rate(), 0, 100);
                // Told before ownerCamp is cleared below, so the actor still hears which camp is
                // losing.
                __actor?.OnOwnerPercentSub(ownerCamp, ownerCampPercent);
                if (ownerCampPercent < 1)
                {
                    ownerCamp = NON_ALIGNED_CAMP_INDEX;
                    ownerCampPercent = 0;
                    putFlagPercent = 0;
                    __CheckComplete();
                }
            }

            private void __Gain(int camp)
            {
                // At home its own camp has nothing to take.
                if (!isCampOut && camp == ownerIndex)
                    return;
                // Run gets here only for the camp already holding the progress or when there is
                // none, so this does not hand one camp's percent to the other.
                ownerCamp = camp;
                ownerCampPercent = Math.Clamp(ownerCampPercent + __Rate(), 0, 100);
                __actor?.OnOwnerPercentAdd(camp, ownerCampPercent);
                __CheckComplete();
            }

            /// <summary>
            /// Called after a gain or a full loss to announce the result: neutral again, returned
            /// home, or taken. A partial gain announces nothing.
            /// </summary>
            private void __CheckComplete()
            {
                if (ownerCamp == NON_ALIGNED_CAMP_INDEX)
                {
                    if (ownerCampPercent == 0)
                        __owner.RaiseCampChanged(ownerIndex, NON_ALIGNED_CAMP_INDEX);
                    return;
                }
                if (ownerCampPercent < 100)
                    return;
                int camp = ownerCamp;
                __actor?.OnOwnerCampChanged(camp);
                __owner.RaiseCampComplete(ownerIndex, camp);
                // Its own camp has filled a dropped flag, so it goes home. The event goes out
                // before Reset clears the state.
                if (isCampOut && camp == ownerIndex)
                {
                    __owner.RaiseFlagGoHome(ownerIndex, ownerPlayerIndex);
                    Reset();
                    return;
                }
                // The standing flag is hidden because the carrier's marker now shows it, switched
                // on by the event raised next.
                __actor?.OnShow(false);
                if (camp != ownerIndex)
                    __owner.RaiseTakeFlagPlayer(ownerIndex, ownerPlayerIndex);
            }

            public void DropDown()
            {
                // Raised first, while ownerPlayerIndex still names the carrier, so that the
                // handler can take the marker off him.
                __owner.RaiseFlagDropDown(ownerIndex, ownerPlayerIndex);
                ownerCampPercent = 0;
                putFlagPercent = 0;
                ownerCamp = NON_ALIGNED_CAMP_INDEX;
                ownerPlayerIndex = -1;
                __actor?.PlayPetrifiedEffect();
                __actor?.OnReset();
                // With a radius of 2, a flag dropped 1.5 from home does not count as out: it stays
                // where it fell, takes the home rate, and its own camp gains nothing on it.
                isCampOut = ScalarMath.Distance(initPosition, position) > __config.flagRadius;
                __actor?.SetPosition(position);
                __actor?.OnShow(true);
            }

            /// <summary>
            /// Leaves isShow alone, so the flag can be taken again from the next Run, without a new
            /// countdown.
            /// </summary>
            public void Reset()
            {
                __actor?.OnShow(true);
                isCampOut = false;
                position = initPosition;
                ownerCamp = NON_ALIGNED_CAMP_INDEX;
                ownerCampPercent = 0;
                putFlagPercent = 0;
                ownerPlayerIndex = -1;
                __actor?.OnReset();
                __actor?.SetPosition(position);
            }

            internal void OnPlayerDead(WarRole role)
            {
                if (ownerPlayerIndex < 0 || role.camp == ownerIndex || role is not WarPlayer p)
                    return;
                // Not yet held: only the taker's record goes. The percent stays, and the next Run
                // drains it or goes on with it depending on who is inside.
                if (ownerCampPercent < 100)
                {
                    __owner.RaiseInterruptTakeFlaging(ownerIndex, ownerPlayerIndex);
                    ownerPlayerIndex = -1;
                }
                else if (p.playerIndex == ownerPlayerIndex)
                {
                    DropDown();
                }
            }

            internal void OnDarttedRepel(WarRole sourceRole, WarRole targetRole)
            {
                if (!isCarried || targetRole is not WarPlayer p)
                    return;
                // A knock-back with no source role gets camp -1, which matches no player's camp
                // here, so it drops the flag as an enemy's would; one from the carrier's own camp
                // does not.
                int sourceCamp = sourceRole?.camp ?? -1;
                if (p.camp != sourceCamp && p.camp != ownerIndex && p.playerIndex == ownerPlayerIndex)
                    DropDown();
            }

            /// <summary>
            /// Writes the values that change during play and leaves out the fields marked
            /// NotInDigest. The order is fixed, because several entries share the same field tag
            /// and differ only by position.
            /// </summary>
            internal void WriteState(IWarStateWriter w)
            {
                w.Write(WarStateField.CAMP, ownerCamp);
                w.Write(WarStateField.PERCENT, ownerCampPercent);
                w.Write(WarStateField.PUT_PERCENT, putFlagPercent);
                w.Write(WarStateField.CARRIER, ownerPlayerIndex);
                w.Write(WarStateField.SHOW, isShow ? 1 : 0);
                w.Write(WarStateField.FLAG, isCampOut ? 1 : 0);
                WarStateField.WritePosition(w, position);
                w.Write(WarStateField.CAMP, __insideCamp);
                w.Write(WarStateField.FLAG, WarStateField.Bit(__contested));
            }
        }
    }
}
