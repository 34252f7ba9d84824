using System.Numerics;
using Engine;
using Engine.Geometry;
using War.GameMode;

namespace War.Robort
{
    /// <summary>
    /// One state of a six-slot bot. A state gets <see cref="OnFirstEnter"/> the first time it is
    /// entered and <see cref="OnEnter"/> on every later entry.
    /// </summary>
    public abstract class StateBase
    {
        public bool isInit = true;
        public readonly Robort robort;

        protected StateBase(Robort robort)
        {
            this.robort = robort;
        }

        public virtual void OnFirstEnter() => isInit = false;

        public abstract void OnEnter();

        public abstract void OnExit();

        public abstract void Update(FFloat deltaTime);

        public virtual void Dispose() => isInit = false;
    }

    /// <summary>
    /// The bots with six state slots (the new-player bot and the normal bot): the same switch rule
    /// and life cycle, each with its own state classes. A switch takes effect inside the call that
    /// asks for it, and the new state's entry may switch again.
    /// </summary>
    public abstract class SlotRobort : Robort
    {
        public enum Enum_RobortState
        {
            FindEnemyState = 0,
            FightState = 1,
            FindHPItem = 2,
            LostTarget = 3,
            PlayItem = 4,
            Escape = 5,
            StateCount = 6,
        }

        private StateBase __currentState;
        private StateBase[] __totleStates;

        protected SlotRobort(RobortManager owner, WarLogic mainLogic) : base(owner, mainLogic)
        {
        }

        public StateBase currentState => __currentState;

        /// <summary>The state of a slot; none for the empty slot 4, an unknown slot, or a detached bot.</summary>
        public StateBase GetState(int slot) =>
            __totleStates != null && slot >= 0 && slot < __totleStates.Length ? __totleStates[slot] : null;

        /// <summary>The states of slots 0 to 5 in slot order (slot 4 empty), built for the bot's player.</summary>
        protected abstract StateBase[] __BuildStates(WarPlayer player);

        public override void Attach(int playerIndex)
        {
            base.Attach(playerIndex);
            WarPlayer player = mainLogic.GetWarPlayerByIndex(playerIndex);
            if (player == null)
            {
                base.UnAttach();
                return;
            }
            __totleStates = __BuildStates(player);
            SwithState((int)Enum_RobortState.FindEnemyState);
        }

        public override void UnAttach()
        {
            base.UnAttach();
            StateBase current = __currentState;
            __currentState = null;
            current?.OnExit();
            if (__totleStates != null)
            {
                for (int i = 0; i < __totleStates.Length; i++)
                    __totleStates[i]?.Dispose();
            }
            __totleStates = null;
        }

        /// <summary>
        /// Leaves the current state and enters slot <paramref name="robortState"/> (its first entry or
        /// a later one); an empty slot leaves the bot without a state. Switching to the current state
        /// leaves and re-enters it.
        /// </summary>
        public void SwithState(int robortState)
        {
            __currentState?.OnExit();
            if (__totleStates == null || robortState < 0 || robortState >= __totleStates.Length)
            {
                PlatformLog.Error("bot state " + robortState + " does not exist; the bot stops");
                __currentState = null;
                return;
            }
            __currentState = __totleStates[robortState];
            if (__currentState == null)
                return;
            if (__currentState.isInit)
                __currentState.OnFirstEnter();
            else
                __currentState.OnEnter();
        }

        protected override void __Run(FFloat elapse) => __currentState?.Update(elapse);
    }

    /// <summary>The decisions of the six-slot bots' states, from a draw or a value to a choice.</summary>
    public static class SlotRules
    {
        private static readonly Vector3[] __lanes = { new Vector3(0f, 0f, 17f), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -17f) };

        /// <summary>
        /// The lane points the bots walk to first in the flowers-and-boss mode (the same on every map,
        /// so every map of that mode must have them on its walkable area).
        /// </summary>
        public static ReadOnlySpan<Vector3> lanePositions => __lanes;

        /// <summary>The lane point of a seat: seats 0 and 3 the first, 1 and 4 the second, 2 and 5 the third.</summary>
        public static Vector3 LaneOf(int seat) => __lanes[seat % 3];

        /// <summary>Whether a fight's end goes for an HP item (below 20 % of max HP, single-float product) rather than escaping.</summary>
        public static bool IsHpLow(int hp, int maxHP)
        {
            float h = hp;
            float max = maxHP;
            float limit = max * 0.2f;
            return h < limit;
        }

        /// <summary>The slot a lost-target draw in [0, 100] asks for.</summary>
        public static SlotRobort.Enum_RobortState LostTargetNext(float r)
        {
            if (r < 33f)
                return SlotRobort.Enum_RobortState.FindEnemyState;
            if (r < 66f)
                return SlotRobort.Enum_RobortState.FindHPItem;
            return SlotRobort.Enum_RobortState.Escape;
        }

        /// <summary>Whether an escape draw in [0, 100] walks to a friend (otherwise home).</summary>
        public static bool EscapeToFriend(float r) => r > 50f;

        /// <summary>Whether the normal bot holding an item skill goes for skill items on its entry draw.</summary>
        public static bool GoesForItems(float r) => r < 20f;

        /// <summary>Whether a re-path draw lets the normal bot try its common attack.</summary>
        public static bool AttacksOnRepath(float r) => r < 40f;

        /// <summary>The position among <paramref name="count"/> equal candidates of a draw in [0, count − 1], rounded half to even.</summary>
        public static int PickCandidate(float r, int count)
        {
            float k = MathF.Round(r, MidpointRounding.ToEven);
            int i = (int)k;
            return i < 0 || i >= count ? 0 : i;
        }
    }

    /// <summary>
    /// What the states of one bot family share: their own bot's switch, the bot's player, its skill
    /// slots, the distances and the generator.
    /// </summary>
    public abstract class SlotState<TBot> : StateBase where TBot : SlotRobort
    {
        protected readonly WarPlayer __warPlayer;

        protected SlotState(Robort robort, WarPlayer player) : base(robort)
        {
            __warPlayer = player;
        }

        public WarPlayer warPlayer => __warPlayer;

        protected WarLogic __logic => robort.mainLogic;

        /// <summary>Asks the own bot for a slot; a bot of another family switches nothing.</summary>
        protected void __SwitchBot(SlotRobort.Enum_RobortState slot)
        {
            if (robort is TBot bot)
                bot.SwithState((int)slot);
            else
                PlatformLog.Error("the bot of a " + GetType().Name + " is not a " + typeof(TBot).Name);
        }

        /// <summary>The battle's generator, from <paramref name="low"/> to <paramref name="high"/>.</summary>
        protected float __Draw(float low, float high) => __logic.logicRandom.NextFloat(low, high);

        protected int __CommonSlot => __warPlayer.skillBag?.commonAttackNodeIndex ?? -1;

        protected int __HeroSlot => __warPlayer.skillBag?.heroSkillNodeIndex ?? -1;

        protected int __ItemSlot => __warPlayer.skillBag?.itemSkillNodeIndex ?? -1;

        protected bool __CanFire(int slot) => slot != -1 && __warPlayer.CheckFireSkill(slot);

        /// <summary>Fires the first of the slots that is set and can be cast; whether one was fired.</summary>
        protected bool __FireFirst(int a, int b, int c)
        {
            if (__CanFire(a))
                __warPlayer.FireSkill(a);
            else if (__CanFire(b))
                __warPlayer.FireSkill(b);
            else if (__CanFire(c))
                __warPlayer.FireSkill(c);
            else
                return false;
            return true;
        }

        /// <summary>The common attack now and then while walking: the draw is made whether or not the attack can be cast.</summary>
        protected void __MaybeCommonAttack()
        {
            float r = __Draw(0f, 100f);
            if (SlotRules.AttacksOnRepath(r) && __CanFire(__CommonSlot))
                __warPlayer.FireSkill(__CommonSlot);
        }

        protected bool __MoveTo(Vector3 position) => __warPlayer.MoveToWithAutoPath(position);

        /// <summary>Whether the bot is within its radius plus <paramref name="margin"/> of a place, in thousandths.</summary>
        protected bool __IsNear(Vector3 position, float margin)
        {
            FFloat d = new FFloat(ScalarMath.Distance(position, __warPlayer.GetPosition()));
            FFloat reach = __warPlayer.roleRadius + new FFloat(margin);
            return d <= reach;
        }

        /// <summary>The distance to a place rounded to a whole number (half to even).</summary>
        protected int __RoundDistance(Vector3 position)
        {
            float d = ScalarMath.Distance(position, __warPlayer.GetPosition());
            float r = MathF.Round(d, MidpointRounding.ToEven);
            return (int)r;
        }

        /// <summary>The distance to a place rounded up to a whole number.</summary>
        protected int __CeilDistance(Vector3 position)
        {
            float d = ScalarMath.Distance(position, __warPlayer.GetPosition());
            float r = MathF.Ceiling(d);
            return (int)r;
        }

        /// <summary>The scored mode of the battle; none (with the log line) in any other mode.</summary>
        protected AbstractCommonMode __ScoredMode()
        {
            WarGameMode mode = __logic.warGameMode;
            if (mode is AbstractCommonMode scored)
                return scored;
            PlatformLog.Warning(string.Format("无法将{0} 转换成 AbstractCommonMode", mode?.GetType().Name ?? "null"));
            return null;
        }
    }
}
