/*
 * Deals damage and hands out buffs to roles a carried buff reaches, with one script class per
 * behaviour. The scripts built on RadiusCheckScript read their finds from targetNodes in
 * OnTargetHit, and their own arguments start at index 4, behind the sweep's four;
 * UnLuckyTransmitBombScript works from the player list instead and counts its arguments from 0.
 * Rows name buffs by id, so an id goes through BuffConfigIndex to become the index AddBuffer is
 * given. Instances can be reused, so a field added to a script must also be cleared in its
 * ResetForReuse, and WriteState appends a script's changing values after those of its base.
 */
using System.Numerics;
using Engine.Geometry;
using Utils;
using War.Actor;
using ActionType = Table.ActionDisableTable.ActionType;

// Buff scripts that act on the roles around a point: a sweep of a sphere from the previous to the
// current centre finds them every tick (the first four arguments are the sweep's radius, target
// flag, target count and attack type), or a bomb hops between players.

namespace War.BuffScript
{
    /// <summary>Dust its carrier trails: hurts and marks what it passes through, on every tick that finds targets.</summary>
    public class DustDamageScript : RadiusCheckScript
    {
        public const int HIT_BUFF_ID_INDEX = 4;

        public DustDamageScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        /// <summary>
        /// The exact type test keeps a derived class from inheriting the answer: it counts as
        /// reusable only if it overrides this itself, having made sure its extra fields are reset.
        /// </summary>
        protected internal override bool reusable => GetType() == typeof(DustDamageScript);

        protected override int argumentCount => 5;

        /// <summary>
        /// The id is resolved once for the whole batch. Damage and buff both name the carrier as
        /// their origin, unlike InfectScript, which names the caster.
        /// </summary>
        protected override void OnTargetHit()
        {
            int n = targetNodes.Count;
            int buff = BuffConfigIndex(currentScriptValues[HIT_BUFF_ID_INDEX].nValue);
            for (int i = 0; i < n; i++)
            {
                // The carrier comes first and the target second here, the reverse of OnSubHP.
                mainLogic.logicActionManager.OnSkillAttack(bindRole.index, targetNodes[i].index);
                mainLogic.bufferManager.AddBuffer(buff, bindRole.index, targetNodes[i].index, true);
            }
            // Reported once per batch with the full count, after the loop, so three targets give
            // one call with 3.
            bindRole.OnSkillHitTargetRoleCount(n);
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.buffTable.indexMap, config.scriptValues, HIT_BUFF_ID_INDEX, "buff", problems);
        }
    }

    /// <summary>Passes a buff on to what its carrier touches, in the name of the caster who placed it.</summary>
    public class InfectScript : RadiusCheckScript
    {
        public const int INFECT_BUFF_ID = 4;
        /// <summary>
        /// Set by the first OnStart, so a repeated start keeps the index already looked up.
        /// </summary>
        private bool __isIndexed;
        [NotInDigest(DigestReason.ROW)]
        private int __infectBuffIndex = -1;

        public InfectScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(InfectScript);

        /// <summary>
        /// Without clearing the flag, a reused script would skip the lookup and infect with the
        /// buff of its previous row.
        /// </summary>
        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            __isIndexed = false;
            __infectBuffIndex = -1;
        }

        protected override int argumentCount => 5;

        public override void OnStart(int index)
        {
            base.OnStart(index);
            if (__isIndexed)
                return;
            __isIndexed = true;
            // The row's arguments are shared by every buff of the row: the index is this script's own.
            __infectBuffIndex = BuffConfigIndex(currentScriptValues[INFECT_BUFF_ID].nValue);
        }

        protected override void OnTargetHit()
        {
            int buff = __isIndexed ? __infectBuffIndex : currentScriptValues[INFECT_BUFF_ID].nValue;
            for (int i = 0; i < targetNodes.Count; i++)
                mainLogic.bufferManager.AddBuffer(buff, bindLogic.sourceRoleIndex, targetNodes[i].index, true);
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.buffTable.indexMap, config.scriptValues, INFECT_BUFF_ID, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // Only the flag is written; the index follows from the row's arguments and is marked
            // as left out of the digest.
            w.Write(WarStateField.FLAG, WarStateField.Bit(__isIndexed));
        }
    }

    /// <summary>A bomb: its carrier's touch makes it explode on what it touched; untouched in time, on the carrier.</summary>
    public class TransmitBombScript : RadiusCheckScript
    {
        public const int BOME_DAMAGE_INDEX = 4;

        public TransmitBombScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(TransmitBombScript);

        protected override int argumentCount => 5;

        /// <summary>
        /// Hurts all roles found in this sweep in the carrier's name, then removes the buff after
        /// the loop, so several targets touched at once are all hit by the same explosion.
        /// </summary>
        protected override void OnTargetHit()
        {
            for (int i = 0; i < targetNodes.Count; i++)
                mainLogic.logicActionManager.OnSubHP(targetNodes[i].index, bindRole.index, currentScriptValues[BOME_DAMAGE_INDEX].nValue);
            RemoveSelf();
        }

        /// <summary>
        /// With nobody touched, the carrier takes the damage and the caster is named as its origin.
        /// </summary>
        protected internal override void OnTimeEnd() =>
            mainLogic.logicActionManager.OnSubHP(bindRole.index, bindLogic.sourceRoleIndex, currentScriptValues[BOME_DAMAGE_INDEX].nValue);

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            // Damage is a plain number, so only its presence is checked, not an id. Missing
            // arguments count as length 0; a length of 4 is reported, 5 passes.
            if ((config.scriptValues?.Length ?? 0) <= BOME_DAMAGE_INDEX)
                problems.Add("argument " + BOME_DAMAGE_INDEX + " (damage) is missing");
        }
    }

    /// <summary>A thunder cloud that starts on its carrier, charges, follows the carrier and strikes what is under it.</summary>
    public class ThunderstormScript : RadiusCheckScript
    {
        /// <summary>
        /// The cycle is UN_READY, ATTACK_ENABLE, ATTACK_CD and back to ATTACK_ENABLE; UN_READY is
        /// not entered again after the start. The numbers go to the view and into the written
        /// state, so renumbering changes both.
        /// </summary>
        public enum State
        {
            UN_READY = 0,
            ATTACK_ENABLE = 1,
            ATTACK_CD = 2,
        }

        public const int MOVE_SPEED_INDEX = 4;
        public const int DAMAGE_CD_TIME_INDEX = 5;
        public const int DAMAGE_INDEX = 6;
        public const int READY_TIME_INDEX = 7;
        public const int ADD_BUFF_ID_INDEX = 8;

        /// <summary>
        /// Whether this tick's sweep found a target, even one that could not be struck yet; cleared
        /// at the start of OnRun.
        /// </summary>
        public bool isHit;
        private State __currentState;
        /// <summary>
        /// Time left in UN_READY or ATTACK_CD; not counted down in ATTACK_ENABLE.
        /// </summary>
        public FFloat currentElapse;
        private Vector3 __currentPosition;
        [NotInDigest(DigestReason.ROW)]
        public int buffConfigIndex = -1;
        /// <summary>
        /// Display side of the cloud; null when the buff's actor is no IThunderstorm, in which case
        /// the logic runs on without it.
        /// </summary>
        [NotInDigest(DigestReason.VIEW)]
        public IThunderstorm thunderStorm;

        public ThunderstormScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(ThunderstormScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            isHit = false;
            __currentState = State.UN_READY;
            currentElapse = default;
            __currentPosition = default;
            buffConfigIndex = -1;
            thunderStorm = null;
        }

        protected override int argumentCount => 9;

        public State currentState => __currentState;

        public Vector3 currentPosition => __currentPosition;

        public override void OnStart(int index)
        {
            // The cloud starts on its carrier, so the first sweep starts there too.
            __currentPosition = bindRole.GetPosition();
            base.OnStart(index);
            thunderStorm = bindLogic.buffActor as IThunderstorm;
            __currentState = State.UN_READY;
            currentElapse = currentScriptValues[READY_TIME_INDEX].fValue;
            buffConfigIndex = BuffConfigIndex(currentScriptValues[ADD_BUFF_ID_INDEX].nValue);
            thunderStorm?.SetState((int)State.UN_READY);
            thunderStorm?.SetPosition(__currentPosition);
        }

        /// <summary>
        /// The sweep is centred on the cloud's own position, which trails behind the carrier,
        /// rather than on the carrier.
        /// </summary>
        public override Vector3 GetCenterPosition() => __currentPosition;

        /// <summary>
        /// The order matters: the flag is cleared, the base sweep may set it through OnTargetHit,
        /// then the timer runs and the cloud moves. A strike therefore already loses this tick from
        /// its cooldown: 1 s set in the sweep is 0.95 s after a tick of 0.05 s.
        /// </summary>
        protected internal override void OnRun(FFloat elapse)
        {
            isHit = false;
            base.OnRun(elapse);
            if (__currentState == State.UN_READY || __currentState == State.ATTACK_CD)
            {
                currentElapse = currentElapse - elapse;
                if (currentElapse <= 0)
                {
                    __currentState = State.ATTACK_ENABLE;
                    thunderStorm?.SetState((int)State.ATTACK_ENABLE);
                }
            }
            // A strike in the sweep has already moved the state to ATTACK_CD, so this holds only
            // when a target was found while charging or cooling down and the timer ran out in this
            // same tick. The cloud then stays in place, and the next sweep starts over that
            // target.
            if (isHit && __currentState == State.ATTACK_ENABLE)
                return;
            Vector3 dir = ScalarMath.Normalize(ScalarMath.Subtract(bindRole.GetPosition(), __currentPosition));
            FFloat step = elapse * currentScriptValues[MOVE_SPEED_INDEX].fValue;
            __currentPosition = ScalarMath.Add(__currentPosition, StepAlong(dir, step));
            thunderStorm?.MovePosition(__currentPosition);
        }

        /// <summary>Each component of a direction as FFloat, times a step, back to a float.</summary>
        internal static Vector3 StepAlong(Vector3 dir, FFloat step)
        {
            // Working per component in FFloat keeps the step in fixed-point steps. Direction (0.6,
            // 0, 0.8) with speed 4 and 0.05 s gives a step of 0.2 and a move of (0.12, 0, 0.16).
            FFloat x = new FFloat(dir.X) * step;
            FFloat y = new FFloat(dir.Y) * step;
            FFloat z = new FFloat(dir.Z) * step;
            return new Vector3(x.toRoundFloat(), y.toRoundFloat(), z.toRoundFloat());
        }

        protected override void OnTargetHit()
        {
            // Set before the state test, because OnRun needs to know of targets found during
            // charge and cooldown too.
            isHit = true;
            if (__currentState != State.ATTACK_ENABLE)
                return;
            for (int i = 0; i < targetNodes.Count; i++)
            {
                // The damage names the caster as its origin, while the buff below names the
                // carrier.
                mainLogic.logicActionManager.OnSubHP(targetNodes[i].index, bindLogic.sourceRoleIndex, currentScriptValues[DAMAGE_INDEX].nValue);
                mainLogic.bufferManager.AddBuffer(buffConfigIndex, bindRole.index, targetNodes[i].index, true);
            }
            // Changed after the loop, so one strike reaches all targets of the sweep before the
            // cooldown begins.
            __currentState = State.ATTACK_CD;
            currentElapse = currentScriptValues[DAMAGE_CD_TIME_INDEX].fValue;
            thunderStorm?.SetState((int)State.ATTACK_CD);
        }

        public override void CheckConfig(Table.BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.buffTable.indexMap, config.scriptValues, ADD_BUFF_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SLOT_STATE, (int)__currentState);
            // The raw numerator is written, so no rounding to float enters the state.
            w.Write(WarStateField.SLOT_TIME, currentElapse.numerator);
            WarStateField.WritePosition(w, __currentPosition);
            w.Write(WarStateField.FLAG, WarStateField.Bit(isHit));
        }
    }

    /// <summary>A bomb that hops at a fixed interval from its carrier to a drawn enemy player and explodes on whoever holds it at the end.</summary>
    public class UnLuckyTransmitBombScript : BuffScriptLogic
    {
        public const int TRANSMIT_ELAPSE_INDEX = 0;
        public const int DAMAGE_INDEX = 1;
        /// <summary>
        /// Bounds the search for a holder, as dead roles and refused buffs use up attempts.
        /// </summary>
        public const int MAX_PICK_ATTEMPTS = 19;
        public FFloat lastTime;
        /// <summary>
        /// Refilled before each use; kept as a field only to spare an allocation per hop.
        /// </summary>
        [NotInDigest(DigestReason.SCRATCH)]
        private readonly List<int> __candidates = new List<int>();

        public UnLuckyTransmitBombScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(UnLuckyTransmitBombScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            lastTime = default;
            __candidates.Clear();
        }

        protected override int argumentCount => 2;

        public override void OnStart(int index) => lastTime = currentScriptValues[TRANSMIT_ELAPSE_INDEX].fValue;

        /// <summary>
        /// Counts down to a single hop. The hop is a new buff of the same row on the chosen role,
        /// and this one removes itself, so the interval starts afresh in the new script's OnStart.
        /// </summary>
        protected internal override void OnRun(FFloat elapse)
        {
            lastTime = lastTime - elapse;
            int[] slots = mainLogic.warPlayerIndices;
            if (lastTime > 0 || slots == null || slots.Length < 2)
                return;
            __candidates.Clear();
            for (int i = 0; i < slots.Length; i++)
            {
                WarRole r = mainLogic.GetWarRole(slots[i]);
                if (r != null && r.camp != bindRole.camp)
                    __candidates.Add(r.index);
            }
            // The carrier goes last, so the list is never empty and Count - 1 never negative; with
            // no enemy present, the bomb can only be placed on its carrier again.
            __candidates.Add(bindRole.index);
            for (int attempt = 0; attempt < MAX_PICK_ATTEMPTS; attempt++)
            {
                float draw = mainLogic.logicRandom.NextFloat();
                int pick = FFloat.RoundToInt(draw) * (__candidates.Count - 1);
                WarRole role = mainLogic.GetWarRole(__candidates[pick]);
                if (role == null || role.roleStateManager.HasState(ActionType.DIE))
                    continue;
                // The carrier becomes the source of the new buff, so a later explosion is put down
                // to whoever passed the bomb on, not to the first caster.
                int h = mainLogic.bufferManager.AddBuffer(bindLogic.configIndex, bindRole.index, role.index, true);
                if (h == -1)
                    continue;
                // Copying the keep time lets the bomb's overall time run on across hops; otherwise
                // each hop would start it over and delay the explosion.
                BuffLogic hop = mainLogic.bufferManager.GetBuffer(h);
                if (hop != null)
                    hop.currentKeepTime = bindLogic.currentKeepTime;
                break;
            }
            // Reached whether or not a new holder was found, so after 19 failed attempts the bomb
            // leaves its carrier without being passed on.
            RemoveSelf();
        }

        protected internal override void OnTimeEnd() =>
            mainLogic.logicActionManager.OnSubHP(bindRole.index, bindLogic.sourceRoleIndex, currentScriptValues[DAMAGE_INDEX].nValue);

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SLOT_TIME, lastTime.numerator);
        }
    }
}
