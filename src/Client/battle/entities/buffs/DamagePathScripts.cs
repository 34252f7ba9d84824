/*
 * Implements three buffs that change what a blow does to the role carrying them, and the
 * knock-back two of them share. Each script adds its handlers to the role's events in OnStart and
 * takes them off in OnEnd, which OnTimeEnd also calls; in between, those events drive the code,
 * and the link also works from OnRun. Loss handlers get the amount by reference and change it in
 * place, while heals, reflected damage and line hits go through logicActionManager. What OnStart
 * adds to defence or attack has to be subtracted in OnEnd by the same amount, or it outlasts the
 * buff.
 */
using System.Numerics;
using Engine.Geometry;
using Engine.Physics;

// Buff scripts that hook into their role's damage path: stone, a transformed form and a soul link.
// Each layer subscribes its handlers once more, so a second layer reflects and steals twice.

namespace War.BuffScript
{
    /// <summary>Shared by the stone and the transformed form: a darting attacker bounces back the way it came.</summary>
    internal static class DartBounce
    {
        /// <summary>
        /// The attacker becomes the carrier of the knock-back and the struck role its source. The
        /// direction comes from the attacker's facing, not from the line between the two: an
        /// attacker facing (0, 0, 1) is pushed along (0, 0, -1).
        /// </summary>
        public static void Repel(WarLogic mainLogic, int buffConfigIndex, WarRole attacker, WarRole by)
        {
            int h = mainLogic.bufferManager.AddBuffer(buffConfigIndex, by.index, attacker.index, true);
            // No buff was added, so there is no script to give a direction to.
            if (h == -1)
                return;
            // The row may name a buff with another script; that buff stays on the attacker and
            // just gets no direction. The direction has to be set here, before the buff's first
            // start, because the push works out its end point then.
            if (mainLogic.bufferManager.GetBuffer(h)?.scriptLogic is RepelStateScript repel)
            {
                Vector3 f = attacker.GetForward();
                repel.forward = new Vector3(-f.X, -f.Y, -f.Z);
            }
        }
    }

    /// <summary>Stone: no damage taken, a share of each blow sent back, darters knocked back.</summary>
    public class PetrifactionScript : BuffScriptLogic
    {
        public const int REBOUND_PERCENT_INDEX = 0;
        /// <summary>
        /// Position of an optional second value: argumentCount asks for one, so this may be read
        /// only after a length check.
        /// </summary>
        public const int ADD_ENEMY_BUFF_ID = 1;
        /// <summary>
        /// The delegates are made once in the constructor, so each start and end uses the same
        /// objects instead of making new ones.
        /// </summary>
        private readonly OnRoleChangeValue __onHitDamage;
        private readonly OnRoleChangeValue __onLoseHP;
        private readonly OnRoleChangeValue __onRebound;
        private readonly OnRoleDartted __onDartted;

        public PetrifactionScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHitDamage = OnHitDamage;
            __onLoseHP = OnLoseHP;
            __onRebound = OnReboundDamage;
            __onDartted = OnDarttedRepel;
        }

        /// <summary>
        /// True for this exact class only; a subclass has to override it, and reset any state of
        /// its own, to be reused. This class needs no reset override, since its own fields are
        /// readonly delegates bound to the instance.
        /// </summary>
        protected internal override bool reusable => GetType() == typeof(PetrifactionScript);

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            bindRole.roleChangedHitDamageHandler += __onHitDamage;
            bindRole.roleChangedLoseHPHandler += __onLoseHP;
            bindRole.roleChangedResboundLoseHandler += __onRebound;
            bindRole.roleDarttedRepelHandler += __onDartted;
        }

        public void OnHitDamage(int sourceRoleIndex, ref int damage) => OnLoseHP(sourceRoleIndex, ref damage);

        /// <summary>
        /// The share is taken before hp is set to 0; the other way round it would be a share of
        /// nothing. OnHitDamage comes through here too, so both kinds of loss are reflected and
        /// cancelled alike.
        /// </summary>
        public void OnLoseHP(int sourceRoleIndex, ref int hp)
        {
            int reflected = Share(hp, currentScriptValues[REBOUND_PERCENT_INDEX].fValue);
            mainLogic.logicActionManager.OnResbound(bindRole.index, sourceRoleIndex, reflected);
            hp = 0;
        }

        /// <summary>
        /// Cancels reflected damage without reflecting it again, so a blow sent back is not
        /// returned a second time.
        /// </summary>
        public void OnReboundDamage(int sourceRoleIndex, ref int loseHP) => loseHP = 0;

        public void OnDarttedRepel(WarRole sourceRole, WarRole targetRole)
        {
            // A row with one value has no knock-back buff: the stone still cancels and reflects
            // damage, but darters are not pushed.
            if (currentScriptValues.Length < 2)
                return;
            DartBounce.Repel(mainLogic, BuffConfigIndex(currentScriptValues[ADD_ENEMY_BUFF_ID].nValue), sourceRole, bindRole);
        }

        /// <summary>
        /// Takes off one subscription of each handler, so it has to run once for each OnStart;
        /// removing a handler that is not there does nothing.
        /// </summary>
        public override void OnEnd()
        {
            bindRole.roleChangedHitDamageHandler -= __onHitDamage;
            bindRole.roleChangedLoseHPHandler -= __onLoseHP;
            bindRole.roleChangedResboundLoseHandler -= __onRebound;
            bindRole.roleDarttedRepelHandler -= __onDartted;
        }

        protected internal override void OnTimeEnd() => OnEnd();

        /// <summary>Forwards to the role's dart-miss event; nothing subscribes it.</summary>
        public void OnAttackFail() => bindRole.OnCommonAttackFail();

        /// <summary>Forwards to the role's dart-success event; nothing subscribes it.</summary>
        public void OnAttackSuccessful(List<LogicActionManager.RoleNode> targetNodes) => bindRole.OnCommonAttackSuccessful(targetNodes);
    }

    /// <summary>A transformed form: more defence, an opening heal, life stolen from its own hits, darters knocked back.</summary>
    public class TransfigurationScript : BuffScriptLogic
    {
        /// <summary>
        /// Share of the damage of the role's own hits that comes back as health, not the opening
        /// heal.
        /// </summary>
        public const int ADD_HP_PERCENT_INDEX = 0;
        public const int ADD_DEFENCE_PERCENT_INDEX = 1;
        /// <summary>
        /// Despite its name, this value goes to AddHPPercent once at each start: it is the opening
        /// heal.
        /// </summary>
        public const int ADD_MAX_HP_PERCENT_INDEX = 2;
        public const int ADD_ENEMY_BUFF_ID = 3;
        private readonly OnRoleSkillHitTarget __onHit;
        private readonly OnRoleDartted __onDartted;

        public TransfigurationScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHit = OnDartDamage;
            __onDartted = OnDarttedRepel;
        }

        protected internal override bool reusable => GetType() == typeof(TransfigurationScript);

        protected override int argumentCount => 3;

        public override void OnStart(int index)
        {
            // Records that this layer has added its defence, so that OnEnd takes off a bonus only
            // for a layer that did.
            MarkLayerStarted();
            bindRole.additionDefencePercent = bindRole.additionDefencePercent + currentScriptValues[ADD_DEFENCE_PERCENT_INDEX].fValue;
            mainLogic.logicActionManager.AddHPPercent(bindRole.index, currentScriptValues[ADD_MAX_HP_PERCENT_INDEX].fValue);
            bindRole.roleSkillHitTargetRoleHandler += __onHit;
            bindRole.roleDarttedRepelHandler += __onDartted;
            bindRole.skillBag?.RaiseTransfigurationBuffStart();
        }

        /// <summary>
        /// Runs from the role's skill-hit event and does not check that the hit was a dart; the
        /// crit flag and both role indexes are ignored.
        /// </summary>
        public void OnDartDamage(int targetRoleIndex, int destDamage, bool isCrit, int sourceRoleIndex) =>
            mainLogic.logicActionManager.AddHP(bindRole.index, Share(destDamage, currentScriptValues[ADD_HP_PERCENT_INDEX].fValue));

        public void OnDarttedRepel(WarRole sourceRole, WarRole targetRole)
        {
            // The knock-back id is the optional fourth value; with three the form works without
            // it.
            if (currentScriptValues.Length < 4)
                return;
            DartBounce.Repel(mainLogic, BuffConfigIndex(currentScriptValues[ADD_ENEMY_BUFF_ID].nValue), sourceRole, bindRole);
        }

        public override void OnEnd()
        {
            bindRole.roleSkillHitTargetRoleHandler -= __onHit;
            bindRole.roleDarttedRepelHandler -= __onDartted;
            // Without this check, ending a layer that never started would leave the role with less
            // defence than before. A layer that added 0.25 takes 0.25 off again, read from the
            // same script value.
            if (TakeStartedLayer())
                bindRole.additionDefencePercent = bindRole.additionDefencePercent - currentScriptValues[ADD_DEFENCE_PERCENT_INDEX].fValue;
            bindRole.skillBag?.RaiseTransfigurationBuffEnd();
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>
    /// Links the caster (the buff's source) with the carrier: each gains the other's attack, the carrier
    /// takes less damage, enemies on the line between them are hit every tick; too far apart, or the
    /// caster dead, and the link breaks.
    /// </summary>
    public class SoulLinkScript : BuffScriptLogic
    {
        public const int SUB_DAMAGE_PERCENT_INDEX = 0;
        public const int MAX_DISTANCE_INDEX = 1;
        /// <summary>
        /// The most ray hits handled in one tick. Roles of the carrier's own camp take places too,
        /// because camps are compared after the ray.
        /// </summary>
        public const int HIT_COUNT = 6;

        /// <summary>
        /// The caster's attack as it was at the start, lent to the carrier. It is stored because
        /// OnEnd must subtract this number even if the caster's attack has changed since.
        /// </summary>
        public int sourceAttack;
        public int bindAttack;
        /// <summary>
        /// Refilled by every ray; entries past the returned count may be left from earlier ticks
        /// and must not be read.
        /// </summary>
        [NotInDigest(DigestReason.SCRATCH)]
        public RaycastHit[] hitArrays;
        // The hits' storage, kept from the first start on for every later one.
        [NotInDigest(DigestReason.POOL)]
        private RaycastHit[] __hitStore;
        /// <summary>
        /// The part of the damage that is kept, not the part removed: a script value of 0.3 gives
        /// 0.7, which OnLoseHP passes to Share.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        public FFloat subDamagePercent;
        /// <summary>
        /// Remembered from the start so that OnEnd unsubscribes from, and takes the bonus off, the
        /// same role that got them.
        /// </summary>
        private WarRole __caster;
        private readonly OnRoleChangeValue __onLoseHP;
        private readonly OnRoleEvent __onSourceDead;
        /// <summary>
        /// A bit mask, not a layer number: layer 8 would give 256.
        /// </summary>
        [NotInDigest("a constant layer mask")]
        private readonly int __heroLayer = 1 << Engine.LayerMask.NameToLayer(LogicActionManager.HERO_LAYER_NAME);

        public SoulLinkScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onLoseHP = OnLoseHP;
            __onSourceDead = OnSourceRoleDead;
        }

        protected internal override bool reusable => GetType() == typeof(SoulLinkScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            sourceAttack = 0;
            bindAttack = 0;
            hitArrays = null;
            subDamagePercent = default;
            __caster = null;
        }

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            subDamagePercent = FFloat.ONE - currentScriptValues[SUB_DAMAGE_PERCENT_INDEX].fValue;
            hitArrays = __hitStore ??= new RaycastHit[HIT_COUNT];
            bindRole.roleChangedResboundLoseHandler += __onLoseHP;
            bindRole.roleChangedHitDamageHandler += __onLoseHP;
            bindRole.roleChangedLoseHPHandler += __onLoseHP;
            __caster = sourceRole;
            // Without a caster the carrier still takes less damage, but no attack is lent and
            // OnRun does nothing. Both stored attacks are still 0 in a new or reset script, so
            // OnEnd then subtracts nothing.
            if (__caster == null)
                return;
            __caster.roleDeadHandler += __onSourceDead;
            // Both attacks are read before either bonus is added, so neither bonus can feed the
            // other. With 100 for the caster and 60 for the carrier, the caster gains 60 and the
            // carrier 100.
            sourceAttack = __caster.attack;
            bindAttack = bindRole.attack;
            __caster.additionAttack = __caster.additionAttack + bindAttack;
            bindRole.additionAttack = bindRole.additionAttack + sourceAttack;
            __caster.OnSkillHitTargetRoleCount(1);
        }

        public void OnLoseHP(int sourceRoleIndex, ref int hp) => hp = Share(hp, subDamagePercent);

        public void OnSourceRoleDead(WarRole role) => RemoveSelf();

        /// <summary>
        /// The elapsed time is not used: enemies are hit once per tick, so the tick rate decides
        /// how much damage the line does.
        /// </summary>
        protected internal override void OnRun(FFloat elapse)
        {
            if (__caster == null)
                return;
            Vector3 origin = __caster.GetPosition();
            Vector3 v = ScalarMath.Subtract(bindRole.GetPosition(), origin);
            FFloat length = new FFloat(ScalarMath.Length(v));
            // Reaching the limit already breaks the link: with a limit of 10, a distance of 10
            // ends it. The return comes before the ray, so the breaking tick hits nobody.
            if (length >= currentScriptValues[MAX_DISTANCE_INDEX].fValue)
            {
                RemoveSelf();
                return;
            }
            PhysicsScene scene = mainLogic.physicsScene;
            if (scene == null)
                return;
            FFloat distance = new FFloat(ScalarMath.Distance(origin, bindRole.GetPosition()));
            // The ray runs from the caster and is only as long as the distance to the carrier, so
            // roles behind the carrier are out of its reach.
            int hits = scene.RaycastNonAlloc(origin, ScalarMath.Normalize(v), hitArrays, distance.toRoundFloat(), __heroLayer);
            for (int i = 0; i < hits; i++)
            {
                if (hitArrays[i].collider?.Owner is not WarRole role)
                    continue;
                // The camp is compared with the carrier's, while the attack is credited to the
                // caster.
                if (role.camp != bindRole.camp)
                    mainLogic.logicActionManager.OnSkillAttack(__caster.index, role.index);
            }
        }

        public override void OnEnd()
        {
            bindRole.roleChangedResboundLoseHandler -= __onLoseHP;
            bindRole.roleChangedHitDamageHandler -= __onLoseHP;
            bindRole.roleChangedLoseHPHandler -= __onLoseHP;
            if (__caster != null)
            {
                __caster.roleDeadHandler -= __onSourceDead;
                // The bonuses are crossed: the caster gives back the carrier's attack and the
                // carrier the caster's. Both numbers are then set to 0, so a repeated call
                // subtracts nothing.
                __caster.additionAttack = __caster.additionAttack - bindAttack;
            }
            bindRole.additionAttack = bindRole.additionAttack - sourceAttack;
            sourceAttack = 0;
            bindAttack = 0;
        }

        protected internal override void OnTimeEnd() => OnEnd();

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // Both attacks are written under the same field, so their order alone tells them
            // apart; the caster's comes first. A missing caster is written as -1.
            w.Write(WarStateField.ATTACK, sourceAttack);
            w.Write(WarStateField.ATTACK, bindAttack);
            w.Write(WarStateField.ROLE, __caster?.index ?? -1);
        }
    }
}
