/*
 * Drives one seat with a three-state machine tuned by a parsed parameter string. TryParse turns
 * the string into Parameters, the constructor copies them into a PlayerStateMachine and links the
 * states, and Attach binds a seat, reads the role's table row and sets the starting state. From
 * then on Run goes through __Run to the machine and its states, which move the player and cast
 * skills. The states share the machine: FindEnemey leaves its target in currentEnemyIndex, Fight
 * uses and clears it, and the HP threshold decides between FindEnemey and FindFriend. Talent
 * spending runs beside this, on the player's talent-count event.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Geometry;
using Table;
using Utils;

namespace War.Robort
{
    /// <summary>
    /// The table-tuned bot: finds the weakest visible enemy, fights it until it dies, and walks to a
    /// friend (or its relive place) while its HP share is low; spends each talent point at once from
    /// the choices of its parameter string. It draws from the battle's generator only through the
    /// game mode's relive position.
    /// </summary>
    public class SimpleRobort : Robort
    {
        /// <summary>The values of a parameter string "enemy s|friend s|cast delay|hp share|talents of type 1|talents of type 2...".</summary>
        public sealed class Parameters
        {
            public int refreshFindEnemyTime;
            public int refreshFindFriendTime;
            public FFloat fireSkillDelayTime;
            public FFloat hpPercent;
            /// <summary>
            /// The outer index is the role's OperationType minus 1, the inner one the order of
            /// spending. "4|4|0.5|0.3|1,2||5" gives {1,2}, {} and {5}, so a role with OperationType
            /// 3 spends its first point on 5.
            /// </summary>
            public int[][] talentIndices;
        }

        private readonly PlayerStateMachine __stateMechine;
        private readonly StateNode __firstNode;
        private readonly int[][] __totalTanlentIndices;
        private int __currentTalentType;
        /// <summary>
        /// Position of the next unspent choice in the role's list; OnAddTanlent moves it forward by
        /// one per point spent.
        /// </summary>
        private int __currentTalentIndex;
        private WarPlayer __talentPlayer;

        public SimpleRobort(RobortManager owner, WarLogic mainLogic, Parameters parameters) : base(owner, mainLogic)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            __stateMechine = new PlayerStateMachine(this)
            {
                refreshFindEnemyTime = parameters.refreshFindEnemyTime,
                refreshFindFriendTime = parameters.refreshFindFriendTime,
                fireSkillDelayTime = parameters.fireSkillDelayTime,
                hpPercent = parameters.hpPercent,
            };
            __totalTanlentIndices = parameters.talentIndices ?? Array.Empty<int[]>();
            var findEnemy = new FindEnemey(__stateMechine);
            var fight = new Fight(__stateMechine);
            var findFriend = new FindFriend(__stateMechine);
            // FindEnemey and FindFriend test the same HP threshold in opposite directions, so
            // after a fight at most one of them accepts the bot. After FindEnemey both successors
            // can accept, when the target is reached with low HP; Fight is added first.
            findEnemy.stateNodes.Add(fight);
            findEnemy.stateNodes.Add(findFriend);
            fight.stateNodes.Add(findFriend);
            fight.stateNodes.Add(findEnemy);
            findFriend.stateNodes.Add(findEnemy);
            __firstNode = findEnemy;
        }

        public PlayerStateMachine stateMechine => __stateMechine;

        public int currentTalentType => __currentTalentType;

        /// <summary>
        /// Looked up by seat on each read and not cached, so it is null while the bot is detached
        /// and callers have to test for that.
        /// </summary>
        public WarPlayer bindPlayer => attachPlayerIndex == -1 ? null : mainLogic.GetWarPlayerByIndex(attachPlayerIndex);

        /// <summary>
        /// Reads a parameter string; false with the reason when it has fewer than four fields or a
        /// field is not a number. Missing talent lists are empty.
        /// </summary>
        public static bool TryParse(string text, out Parameters parameters, out string error)
        {
            parameters = null;
            error = null;
            if (string.IsNullOrEmpty(text))
            {
                error = "no parameters";
                return false;
            }
            string[] fields = text.Split('|');
            if (fields.Length < 4)
            {
                error = "fewer than four fields";
                return false;
            }
            // The invariant culture makes "0.5" read the same on a device whose locale writes a
            // decimal comma; a locale-dependent reading would give clients different bots for the
            // same battle.
            if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int enemy)
                || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int friend)
                || !float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float delay)
                || !float.TryParse(fields[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float share))
            {
                error = "one of the first four fields is not a number";
                return false;
            }
            // Fields from the fifth on are talent lists, so a string with just four fields gives
            // an empty outer array and is still valid.
            var talents = new int[fields.Length - 4][];
            for (int i = 4; i < fields.Length; i++)
            {
                string field = fields[i].Trim();
                if (field.Length == 0)
                {
                    // An empty field keeps its place as an empty list; dropping it would shift the
                    // later lists to the wrong role type.
                    talents[i - 4] = Array.Empty<int>();
                    continue;
                }
                string[] items = field.Split(',');
                var list = new int[items.Length];
                for (int k = 0; k < items.Length; k++)
                {
                    // Spaces around a number are accepted, but an empty item, as in "1,,2", fails
                    // the whole string. The out parameter is still null at this point, so a caller
                    // gets no half-read values.
                    if (!int.TryParse(items[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out list[k]))
                    {
                        error = "talent choice '" + items[k] + "' is not a whole number";
                        return false;
                    }
                }
                talents[i - 4] = list;
            }
            parameters = new Parameters
            {
                refreshFindEnemyTime = enemy,
                refreshFindFriendTime = friend,
                fireSkillDelayTime = new FFloat(delay),
                hpPercent = new FFloat(share),
                talentIndices = talents,
            };
            return true;
        }

        public override void Attach(int playerIndex)
        {
            // The seat has to be stored first, because bindPlayer looks the player up through it.
            base.Attach(playerIndex);
            WarPlayer player = bindPlayer;
            if (player == null)
            {
                // The base version undoes just the seat number; nothing else has been set up yet,
                // so the fight radius stays as it was.
                base.UnAttach();
                return;
            }
            List<RoleTable.Config> rows = mainLogic.tables.roleTable.configs;
            int config = player.configIndex;
            // A role index outside the table leaves the talent type and fight radius as they are,
            // which on a new bot means the first talent list and a radius of 3.
            if (config >= 0 && config < rows.Count)
            {
                __currentTalentType = rows[config].OperationType - 1;
                __stateMechine.fightEnemyRaidus = rows[config].aiRadius;
            }
            __stateMechine.SetCurrentNode(__firstNode);
            __talentPlayer = player;
            player.playerTalentCountHandler += OnAddTanlent;
        }

        public override void UnAttach()
        {
            // With the seat back at -1 the base Run skips this bot, so the machine stops advancing
            // but keeps its current state and timers.
            base.UnAttach();
            __stateMechine.fightEnemyRaidus = new FFloat(-1);
        }

        /// <summary>Spends the point at once on the next choice of the role's list; a point without a choice stays unspent.</summary>
        public void OnAddTanlent(WarPlayer player)
        {
            if (__currentTalentType < 0 || __currentTalentType >= __totalTanlentIndices.Length)
                return;
            int[] list = __totalTanlentIndices[__currentTalentType];
            if (__currentTalentIndex >= list.Length)
                return;
            int entry = list[__currentTalentIndex];
            // Moved on before SetTalent, so that a talent event raised from inside that call would
            // take the next choice and not spend this one twice.
            __currentTalentIndex++;
            player.SetTalent(entry);
        }

        protected override void __Run(FFloat elapse)
        {
            WarPlayer player = bindPlayer;
            // The states use the player in their own __Run without a null test and rely on this
            // check. While the player is dead their timers stand still, and the machine goes on
            // from the same state once the player lives again.
            if (player == null || player.isDead)
                return;
            __stateMechine.Run(elapse);
        }

        /// <summary>HP over max HP, by the fixed-point division; 0 for a role without max HP.</summary>
        internal static FFloat HpShare(WarRole role)
        {
            // Keeps a zero divisor out of the division below. The resulting 0 counts as low HP for
            // a positive threshold, so such a role is sent to FindFriend.
            if (role.maxHP <= 0)
                return default;
            FFloat hp = new FFloat(role.hp);
            FFloat max = new FFloat(role.maxHP);
            return hp / max;
        }

        /// <summary>
        /// Measured from the role's position to a point, with no body radius taken off; callers add
        /// the radii to the reach they compare it with.
        /// </summary>
        internal static FFloat Distance(WarRole a, Vector3 b) => new FFloat(ScalarMath.Distance(a.GetPosition(), b));

        /// <summary>
        /// Holds the tuning values and the one target handle that the states pass between them. The
        /// four values from the parameter string replace the defaults below, and Attach replaces
        /// the fight radius from the role table.
        /// </summary>
        public class PlayerStateMachine : StateMachine
        {
            public int refreshFindEnemyTime = 4;
            public int refreshFindFriendTime = 4;
            public FFloat fireSkillDelayTime = new FFloat(0.5f);
            public FFloat hpPercent = new FFloat(0.5f);
            public FFloat fightEnemyRaidus = new FFloat(3);
            public readonly SimpleRobort owner;
            /// <summary>
            /// Role handle of the enemy to fight, -1 for none. FindEnemey sets it on reaching its
            /// target and Fight clears it on exit, so a fight cannot be entered again without a new
            /// search.
            /// </summary>
            public int currentEnemyIndex = -1;

            public PlayerStateMachine(SimpleRobort owner)
            {
                this.owner = owner;
            }

            public WarPlayer player => owner.bindPlayer;

            public WarLogic mainLogic => owner.mainLogic;

            /// <summary>
            /// The comparison is strict: with a threshold of 0.5, 49 of 100 HP is low and 50 of 100
            /// is not.
            /// </summary>
            public bool IsHpLow(WarRole role) => HpShare(role) < hpPercent;

            /// <summary>Fires the item slot when the bag has one; the role decides whether it can.</summary>
            public void UseItem(WarRole role)
            {
                int slot = role.skillBag?.itemSkillNodeIndex ?? -1;
                if (slot != -1)
                    role.FireSkill(slot);
            }
        }

        public abstract class BaseState : StateNode
        {
            protected readonly PlayerStateMachine __playerMachine;

            protected BaseState(PlayerStateMachine machine) : base(machine)
            {
                __playerMachine = machine;
            }
        }

        public class FindEnemey : BaseState
        {
            private FFloat __currentTime;
            /// <summary>
            /// The enemy being walked to, private to the search; it reaches the machine's
            /// currentEnemyIndex once the bot is close enough to fight.
            /// </summary>
            private int __currentEnemyIndex = -1;

            public FindEnemey(PlayerStateMachine machine) : base(machine)
            {
            }

            public int currentEnemyIndex => __currentEnemyIndex;

            public override bool CheckEnter()
            {
                WarPlayer me = __playerMachine.player;
                return me != null && !__playerMachine.IsHpLow(me);
            }

            /// <summary>
            /// Also called from __Run as the periodic refresh, so the target can change on the way
            /// when another enemy has become weaker.
            /// </summary>
            public override void OnEnter()
            {
                WarPlayer me = __playerMachine.player;
                WarLogic logic = __playerMachine.mainLogic;
                WarPlayer best = null;
                int seats = logic.warPlayerIndices.Length;
                for (int i = 0; i < seats; i++)
                {
                    WarPlayer p = logic.GetWarPlayerByIndex(i);
                    if (p == null || me == null || p.camp == me.camp || p.isDead || !p.isTarget)
                        continue;
                    // Compares raw HP, not the share of max HP. The strict test keeps the lower
                    // seat on a tie: with 300, 200 and 200 HP in seats 1, 3 and 4, seat 3 is
                    // chosen. The fixed seat order lets clients with the same battle state choose
                    // the same enemy.
                    if (best == null || p.hp < best.hp)
                        best = p;
                }
                if (best != null && me != null)
                {
                    // This is the handle GetWarRole takes later, not the seat number used in the
                    // loop.
                    __currentEnemyIndex = best.index;
                    me.MoveToWithAutoPath(best.GetPosition());
                    __currentTime = new FFloat(__playerMachine.refreshFindEnemyTime);
                }
                else
                {
                    __currentEnemyIndex = -1;
                    // A timer of 0 still passes the test in __Run and runs out in that same call,
                    // so with no enemy found the search is repeated on the next run without
                    // waiting for the refresh time.
                    __currentTime = default;
                }
            }

            public override void OnExit()
            {
            }

            protected override bool __Run(FFloat elapse)
            {
                WarPlayer me = __playerMachine.player;
                __playerMachine.UseItem(me);
                // A negative timer means the target has been reached; the walk and refresh are
                // then skipped until OnEnter sets the timer again.
                if (__currentTime >= default(FFloat))
                {
                    __currentTime = __currentTime - elapse;
                    // A handle whose role was removed reads as no enemy.
                    WarRole enemy = __currentEnemyIndex == -1 ? null : __playerMachine.mainLogic.GetWarRole(__currentEnemyIndex);
                    // The role's fight radius plus the enemy's body radius; the bot's own radius
                    // is not counted. A radius of 3 against an enemy of radius 0.5 starts the
                    // fight at a distance of 3.5.
                    FFloat reach = enemy == null ? default : __playerMachine.fightEnemyRaidus + enemy.roleRadius;
                    if (enemy != null && Distance(me, enemy.GetPosition()) <= reach)
                    {
                        __currentTime = new FFloat(-1);
                        __playerMachine.currentEnemyIndex = __currentEnemyIndex;
                        return true;
                    }
                    if (__currentTime <= default(FFloat))
                        OnEnter();
                }
                // Low HP ends the search before the target is reached. No enemy has been handed to
                // the machine then, so Fight refuses entry and FindFriend is the successor that
                // accepts.
                return __playerMachine.IsHpLow(me);
            }
        }

        public class Fight : BaseState
        {
            /// <summary>
            /// CHECK_FIRE_ENABLE picks a skill or a chase, and the other two count the delay down.
            /// With a delay of 0.5 and an elapse of 0.25, run 1 picks a skill, run 2 leaves 0.25,
            /// run 3 reaches 0 and fires, and run 4 picks again.
            /// </summary>
            public enum State
            {
                CHECK_FIRE_ENABLE = 0,
                WAIT_FIRE_CD = 1,
                CHASE = 2,
            }

            private FFloat __currentTime;
            /// <summary>
            /// The slot picked in CHECK_FIRE_ENABLE, kept so that WAIT_FIRE_CD fires that same
            /// skill when the delay ends.
            /// </summary>
            private int __currentSkillNodeIndex = -1;
            private State __state;

            public Fight(PlayerStateMachine machine) : base(machine)
            {
            }

            public State state => __state;

            public override bool CheckEnter() => __playerMachine.currentEnemyIndex != -1;

            public override void OnEnter()
            {
                __state = State.CHECK_FIRE_ENABLE;
                __currentTime = __playerMachine.fireSkillDelayTime;
            }

            public override void OnExit() => __playerMachine.currentEnemyIndex = -1;

            /// <summary>
            /// Returns true just when the target is gone or dead. The bot's own HP is not tested,
            /// so a fight that drops it below the threshold goes on, and FindFriend can follow once
            /// the enemy is down.
            /// </summary>
            protected override bool __Run(FFloat elapse)
            {
                WarLogic logic = __playerMachine.mainLogic;
                WarRole enemy = logic.GetWarRole(__playerMachine.currentEnemyIndex);
                // A removed enemy ends the fight like a dead one.
                if (enemy == null || enemy.isDead)
                    return true;
                WarPlayer me = __playerMachine.player;
                __playerMachine.UseItem(me);
                SkillBag bag = me.skillBag;
                int heroSlot = bag?.heroSkillNodeIndex ?? -1;
                int commonSlot = bag?.commonAttackNodeIndex ?? -1;
                FFloat delay = __playerMachine.fireSkillDelayTime;
                switch (__state)
                {
                    case State.CHECK_FIRE_ENABLE:
                        // The hero skill is tried before the common attack, so the common attack
                        // is used while the hero skill cannot be fired.
                        if (heroSlot != -1 && me.CheckFireSkill(heroSlot))
                        {
                            // A skill with several steps is cast at once and followed by a walk
                            // toward the enemy; the cast at the end of the delay is then a second
                            // one from the same slot. Other hero skills are cast once, after the
                            // delay.
                            if (__IsMultiplySteps(logic, bag, heroSlot))
                            {
                                me.FireSkill(heroSlot);
                                me.MoveToWithAutoPath(enemy.GetPosition());
                            }
                            __currentSkillNodeIndex = heroSlot;
                            __state = State.WAIT_FIRE_CD;
                            __currentTime = delay;
                        }
                        else if (commonSlot == -1 || !me.CheckFireSkill(commonSlot))
                        {
                            __state = State.CHASE;
                            __currentTime = delay;
                            me.MoveToWithAutoPath(enemy.GetPosition());
                        }
                        else
                        {
                            // The common attack is prepared by turning to the enemy and stopping,
                            // which also ends a walk left over from a chase; the hit itself comes
                            // after the delay.
                            me.Rotate(__Direction(me.GetPosition(), enemy.GetPosition()));
                            me.Stand();
                            __currentSkillNodeIndex = commonSlot;
                            __state = State.WAIT_FIRE_CD;
                            __currentTime = delay;
                        }
                        break;
                    case State.WAIT_FIRE_CD:
                        __currentTime = __currentTime - elapse;
                        if (__currentTime <= default(FFloat))
                        {
                            // Checked again because the skill may have become unavailable during
                            // the delay; if so, the bot chases instead of casting.
                            if (__currentSkillNodeIndex != -1 && me.CheckFireSkill(__currentSkillNodeIndex))
                            {
                                me.FireSkill(__currentSkillNodeIndex);
                                __state = State.CHECK_FIRE_ENABLE;
                            }
                            else
                            {
                                __state = State.CHASE;
                                __currentTime = delay;
                                me.MoveToWithAutoPath(enemy.GetPosition());
                            }
                        }
                        break;
                    case State.CHASE:
                        // The path is not renewed during a chase: the bot heads for where the
                        // enemy stood when the chase began, and a new path needs another pass
                        // through CHECK_FIRE_ENABLE.
                        __currentTime = __currentTime - elapse;
                        if (__currentTime <= default(FFloat))
                            __state = State.CHECK_FIRE_ENABLE;
                        break;
                }
                return false;
            }

            private static bool __IsMultiplySteps(WarLogic logic, SkillBag bag, int slot)
            {
                SkillNode node = bag.GetSkillNode(slot);
                List<SkillTable.Config> rows = logic.tables.skillTable.configs;
                // A missing node or a config index outside the skill table counts as a single-step
                // skill, which sends the caller down the delayed cast.
                return node != null && node.skillConfigIndex >= 0 && node.skillConfigIndex < rows.Count && rows[node.skillConfigIndex].isMultiplySteps;
            }

            private static Vector3 __Direction(Vector3 from, Vector3 to)
            {
                Vector3 d = ScalarMath.Subtract(to, from);
                float length = ScalarMath.Length(d);
                // Two roles on the same spot give a zero vector, returned as it is to avoid
                // dividing by zero. Otherwise the result has length 1: an offset of (3, 0, 4)
                // becomes (0.6, 0, 0.8).
                if (length <= 0f)
                    return d;
                float inv = 1f / length;
                return ScalarMath.Scale(d, inv);
            }
        }

        public class FindFriend : BaseState
        {
            private FFloat __currentTime;
            private int __currentFriendIndex = -1;
            private Vector3 __targetPosition;

            public FindFriend(PlayerStateMachine machine) : base(machine)
            {
            }

            public int currentFriendIndex => __currentFriendIndex;

            public Vector3 targetPosition => __targetPosition;

            public override bool CheckEnter()
            {
                WarPlayer me = __playerMachine.player;
                return me != null && __playerMachine.IsHpLow(me);
            }

            /// <summary>
            /// Runs on entry and again whenever the refresh time runs out, so the goal follows a
            /// friend who has moved or changes when that friend has died.
            /// </summary>
            public override void OnEnter()
            {
                WarPlayer me = __playerMachine.player;
                WarLogic logic = __playerMachine.mainLogic;
                __currentTime = new FFloat(__playerMachine.refreshFindFriendTime);
                __currentFriendIndex = -1;
                // Fetched first as the fallback goal, even if a friend replaces it below. The call
                // can draw from the battle's random generator, so skipping it or changing how
                // often it runs would shift later draws, and a client that differed here would
                // drift from the others.
                __targetPosition = logic.warGameMode.GetRelivePosition(me);
                int seats = logic.warPlayerIndices.Length;
                // With two seats or fewer no friend is looked for and the relive place stays the
                // goal.
                if (seats > 2)
                {
                    for (int i = 0; i < seats; i++)
                    {
                        WarPlayer p = logic.GetWarPlayerByIndex(i);
                        if (p == null || p == me || p.camp != me.camp || p.isDead)
                            continue;
                        // The first living friend in seat order is taken, not the nearest one.
                        __currentFriendIndex = p.index;
                        __targetPosition = p.GetPosition();
                        break;
                    }
                }
                me.MoveToWithAutoPath(__targetPosition);
            }

            public override void OnExit()
            {
            }

            protected override bool __Run(FFloat elapse)
            {
                WarPlayer me = __playerMachine.player;
                __playerMachine.UseItem(me);
                // A friend whose role was removed leaves the remembered place as the goal.
                WarRole friend = __currentFriendIndex == -1 ? null : __playerMachine.mainLogic.GetWarRole(__currentFriendIndex);
                // A friend is tracked at its current position for the arrival test, while the path
                // itself is renewed just by OnEnter.
                Vector3 goal = friend != null ? friend.GetPosition() : __targetPosition;
                FFloat goalRadius = friend != null ? friend.roleRadius : default;
                if (__currentTime >= default(FFloat))
                {
                    __currentTime = __currentTime - elapse;
                    // Arrival means the two bodies touch: radii of 0.5 and 0.5 give a reach of 1.
                    // For a bare place the bot's own radius is the whole reach.
                    FFloat reach = me.roleRadius + goalRadius;
                    if (Distance(me, goal) <= reach)
                    {
                        // Stops the countdown, so the bot picks no new goal and stays where it
                        // arrived while its HP is still low.
                        __currentTime = new FFloat(-1);
                        return true;
                    }
                    if (__currentTime <= default(FFloat))
                        OnEnter();
                }
                // Recovery ends the retreat even on the way. FindEnemey refuses entry below the
                // same threshold, so arriving with low HP does not by itself send the bot back to
                // hunting.
                return !__playerMachine.IsHpLow(me);
            }
        }
    }
}
