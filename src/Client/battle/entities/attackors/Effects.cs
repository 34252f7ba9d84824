using Table;
using War.BuffScript;
using SkillState = War.SkillBag.State;

namespace War.AttackorScript
{
    /// <summary>Buff ids of the trap effects: some must exist, some mean "none" when unknown.</summary>
    internal static class EffectBuffs
    {
        public static int Required(WarLogic logic, int id) => logic.tables.buffTable.indexMap[id];

        public static int OrNone(WarLogic logic, int id) => logic.tables.buffTable.indexMap.TryGetValue(id, out int row) ? row : -1;

        public static int Add(SkillTerrainItemAttackor from, int buffConfigIndex, int roleIndex) =>
            from.warLogic.bufferManager.AddBuffer(buffConfigIndex, from.sourceRoleIndex, roleIndex, true);

        public static void HitCount(SkillTerrainItemAttackor from, int count) =>
            from.warLogic.GetWarRole(from.sourceRoleIndex)?.OnSkillHitTargetRoleCount(count);
    }

    /// <summary>A poison cloud: every role inside loses a share of its maximum HP at every check, then gets the buff if one is configured.</summary>
    public class PoisonAttackor : EffectAttackor
    {
        public const int HP_SUB_PERCENT = 0;
        public const int ADD_BUFFER_CONFIG_ID_INDEX = 1;

        [NotInDigest(DigestReason.ROW)]
        protected int __bufferConfigIndex = -1;

        public PoisonAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(PoisonAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __bufferConfigIndex = -1;
        }

        public override void OnStart()
        {
            base.OnStart();
            __bufferConfigIndex = EffectBuffs.OrNone(__warLogic, __scriptValues[ADD_BUFFER_CONFIG_ID_INDEX].nValue);
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            FFloat share = __scriptValues[HP_SUB_PERCENT].fValue;
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                int target = __attackorTargets[i].index;
                __warLogic.logicActionManager.OnSubHPPercent(target, sourceRoleIndex, share);
                if (__bufferConfigIndex != -1)
                    EffectBuffs.Add(this, __bufferConfigIndex, target);
            }
        }
    }

    /// <summary>Every role inside loses a fixed amount of HP at every check.</summary>
    public class DamageAttackor : EffectAttackor
    {
        public const int DAMAGE_INDEX = 0;

        public DamageAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(DamageAttackor);

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            int damage = __scriptValues[DAMAGE_INDEX].nValue;
            for (int i = 0; i < __attackorTargets.Count; i++)
                __warLogic.logicActionManager.OnSubHP(__attackorTargets[i].index, sourceRoleIndex, damage);
        }
    }

    /// <summary>
    /// A pull towards the area's centre: every role inside gets the pull buff, which is made to last
    /// exactly as long as the area still does and to pull towards its position.
    /// </summary>
    public class PullPeopleAttackor : EffectAttackor
    {
        public const int ADD_BUFF_ID_INDEX = 0;

        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex;

        public PullPeopleAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __buffConfigIndex = EffectBuffs.Required(warLogic, __scriptValues[ADD_BUFF_ID_INDEX].nValue);
        }

        protected internal override bool reusable => GetType() == typeof(PullPeopleAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __buffConfigIndex = EffectBuffs.Required(__warLogic, __scriptValues[ADD_BUFF_ID_INDEX].nValue);
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                int handle = EffectBuffs.Add(this, __buffConfigIndex, __attackorTargets[i].index);
                if (handle == -1)
                    continue;
                BuffLogic buff = __warLogic.bufferManager.GetBuffer(handle);
                if (buff?.scriptLogic is PullPeopleScript pull)
                {
                    buff.currentKeepTime = __currentTime;
                    pull.centerPosition = position;
                }
            }
        }
    }

    /// <summary>
    /// A marked area that slows the roles inside at every check; the skill that placed it deals its
    /// damage at once with <see cref="SetDamageAndRemove"/> when the skill resolves.
    /// </summary>
    public class DamageSubSpeedAttackor : EffectAttackor
    {
        public const int SUB_SPEED_BUFF_ID_INDEX = 0;
        public const int LOSE_HP_INDEX = 1;

        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;

        public DamageSubSpeedAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(DamageSubSpeedAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __buffConfigIndex = -1;
        }

        public override void OnStart()
        {
            base.OnStart();
            __buffConfigIndex = EffectBuffs.Required(__warLogic, __scriptValues[SUB_SPEED_BUFF_ID_INDEX].nValue);
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            for (int i = 0; i < __attackorTargets.Count; i++)
                EffectBuffs.Add(this, __buffConfigIndex, __attackorTargets[i].index);
        }

        /// <summary>Searches now; every role inside loses the area's amount; the area goes in any case.</summary>
        public void SetDamageAndRemove()
        {
            __FindTargets();
            int damage = __scriptValues[LOSE_HP_INDEX].nValue;
            for (int i = 0; i < __attackorTargets.Count; i++)
                __warLogic.logicActionManager.OnSubHP(__attackorTargets[i].index, sourceRoleIndex, damage);
            __RemoveSelf();
        }
    }

    /// <summary>An explosion: every role inside loses a fixed amount, then gets the buff if one is configured.</summary>
    public class BombAttackor : EffectAttackor
    {
        public const int DAMAGE_INDEX = 0;
        public const int BUFF_CONFIG_ID_INDEX = 1;

        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex;

        public BombAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __buffConfigIndex = EffectBuffs.OrNone(warLogic, __scriptValues[BUFF_CONFIG_ID_INDEX].nValue);
        }

        protected internal override bool reusable => GetType() == typeof(BombAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __buffConfigIndex = EffectBuffs.OrNone(__warLogic, __scriptValues[BUFF_CONFIG_ID_INDEX].nValue);
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            int damage = __scriptValues[DAMAGE_INDEX].nValue;
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                int target = __attackorTargets[i].index;
                __warLogic.logicActionManager.OnSubHP(target, sourceRoleIndex, damage);
                if (__buffConfigIndex != -1)
                    EffectBuffs.Add(this, __buffConfigIndex, target);
            }
        }
    }

    /// <summary>A skill hit spread over an area: skill damage times <see cref="skillMulti"/> on every role inside, then the hit count.</summary>
    public class SkillDamageAttackor : EffectAttackor
    {
        /// <summary>Damage multiplier; 1 unless the skill that places the area sets it before adding it.</summary>
        public FFloat skillMulti = FFloat.ONE;

        public SkillDamageAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(SkillDamageAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            skillMulti = FFloat.ONE;
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            for (int i = 0; i < __attackorTargets.Count; i++)
                __warLogic.logicActionManager.OnSkillAttack(sourceRoleIndex, __attackorTargets[i].index, skillMulti);
            EffectBuffs.HitCount(this, __attackorTargets.Count);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.ATTACK, skillMulti.numerator);
        }
    }

    /// <summary>
    /// An area that hits every role inside, gives each the buff named by one script value right after
    /// its hit, and then counts the hits for the source.
    /// </summary>
    public abstract class HitThenBuffAttackor : EffectAttackor
    {
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex;
        [NotInDigest(DigestReason.ROW)]
        private readonly int __buffIdIndex;

        protected HitThenBuffAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex, int buffIdIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __buffIdIndex = buffIdIndex;
            __buffConfigIndex = EffectBuffs.Required(warLogic, __scriptValues[buffIdIndex].nValue);
        }

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __buffConfigIndex = EffectBuffs.Required(__warLogic, __scriptValues[__buffIdIndex].nValue);
        }

        /// <summary>The hit itself on one role inside.</summary>
        protected abstract void __Hit(int target);

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                int target = __attackorTargets[i].index;
                __Hit(target);
                EffectBuffs.Add(this, __buffConfigIndex, target);
            }
            EffectBuffs.HitCount(this, __attackorTargets.Count);
        }
    }

    /// <summary>The hornet's strike: skill damage on every role inside, then a buff on each, then the hit count.</summary>
    public class HornetSkillAttackor : HitThenBuffAttackor
    {
        public const int BUFF_CONFIG_ID_INDEX = 0;

        public HornetSkillAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex, BUFF_CONFIG_ID_INDEX)
        {
        }

        protected internal override bool reusable => GetType() == typeof(HornetSkillAttackor);

        protected override void __Hit(int target) => __warLogic.logicActionManager.OnSkillAttack(sourceRoleIndex, target);
    }

    /// <summary>The beetle's landing: a common attack on every role inside, then a buff on each, then the hit count.</summary>
    public class BeetleHitDownAttackor : HitThenBuffAttackor
    {
        public const int ADD_BUFF_CONFIG_ID_INDEX = 0;

        public BeetleHitDownAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex, ADD_BUFF_CONFIG_ID_INDEX)
        {
        }

        protected internal override bool reusable => GetType() == typeof(BeetleHitDownAttackor);

        protected override void __Hit(int target) => __warLogic.logicActionManager.OnAttack(sourceRoleIndex, target);
    }

    /// <summary>Gives every role inside a buff at every check; with an unknown buff id it only shows its trigger.</summary>
    public class AddBuffEffectAttackor : EffectAttackor
    {
        public const int BUFF_CONFIG_ID_INDEX = 0;

        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex;

        public AddBuffEffectAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __buffConfigIndex = EffectBuffs.OrNone(warLogic, __scriptValues[BUFF_CONFIG_ID_INDEX].nValue);
        }

        protected internal override bool reusable => GetType() == typeof(AddBuffEffectAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __buffConfigIndex = EffectBuffs.OrNone(__warLogic, __scriptValues[BUFF_CONFIG_ID_INDEX].nValue);
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            if (__buffConfigIndex == -1)
                return;
            for (int i = 0; i < __attackorTargets.Count; i++)
                EffectBuffs.Add(this, __buffConfigIndex, __attackorTargets[i].index);
        }
    }

    /// <summary>
    /// The curse bomb: every role caught loses the same amount, the base times the number caught times
    /// the multiplier, so it hurts each role more the more roles it catches.
    /// </summary>
    public class CurseBombAttackor : EffectAttackor
    {
        public const int BASE_DAMAGE_INDEX = 0;
        public const int DAMAGE_MULTI_INDEX = 1;

        public CurseBombAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(CurseBombAttackor);

        /// <summary>n × base as a 32-bit product, times the multiplier in single precision, rounded half to even.</summary>
        public static int HpSub(int count, int baseDamage, FFloat multi)
        {
            int product = unchecked(count * baseDamage);
            float p = product;
            float m = multi.toRoundFloat();
            float v = p * m;
            return FFloat.RoundToInt(v);
        }

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            int hpSub = HpSub(__attackorTargets.Count, __scriptValues[BASE_DAMAGE_INDEX].nValue, __scriptValues[DAMAGE_MULTI_INDEX].fValue);
            for (int i = 0; i < __attackorTargets.Count; i++)
                __warLogic.logicActionManager.OnSubHP(__attackorTargets[i].index, sourceRoleIndex, hpSub);
        }
    }

    /// <summary>A skill hit over an area that also shortens the caster's hero-skill cooldown by a time per role hit.</summary>
    public class SubCDAndSkillDamageAttackor : SkillDamageAttackor
    {
        public const int SUB_CD_TIME_INDEX = 0;

        public SubCDAndSkillDamageAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(SubCDAndSkillDamageAttackor);

        protected override void __OnTriggerred()
        {
            base.__OnTriggerred();
            int n = __attackorTargets.Count;
            if (n == 0)
                return;
            SkillNode hero = __warLogic.GetWarRole(sourceRoleIndex)?.skillBag.GetHeroSkillNode();
            if (hero == null || hero.state != SkillState.CD)
                return;
            FFloat cut = __scriptValues[SUB_CD_TIME_INDEX].fValue * new FFloat(n);
            hero.time = hero.time - cut;
        }
    }
}
