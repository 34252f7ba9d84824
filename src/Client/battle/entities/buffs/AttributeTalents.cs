/*
 * Changes numbers on the bound role or its skill bag, or reacts to the role's skill, dart and hit
 * events, while a talent buff is on it. Scripts that add a number call MarkLayerStarted in
 * OnStart, and their OnEnd subtracts the same argument only when TakeStartedLayer agrees. Scripts
 * that react to events build their delegates once in the constructor, add them in OnStart and
 * remove them in OnEnd. AddDamageDerateScript does both, while ScaleItemCDScript only assigns a
 * value. Amounts are read from currentScriptValues at both ends, so an undo balances only while
 * those arguments stay the same.
 */
using Table;
using War.SkillScript;

// Talents that change a number or a cooldown. Talent buffs last the battle and survive death; the
// ones that subscribe to their role keep the subscription.

namespace War.BuffScript
{
    /// <summary>More critical-hit chance.</summary>
    public class AddCritPercentScript : BuffScriptLogic
    {
        public const int CRIT_PERCENT_INDEX = 0;

        public AddCritPercentScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddCritPercentScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// Adds to the running total instead of setting it, so other sources of crit chance
        /// survive: with an argument of 0.1, two started layers add 0.2 and each end takes 0.1
        /// back.
        /// </summary>
        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.additionCritPercent = bindRole.additionCritPercent + currentScriptValues[CRIT_PERCENT_INDEX].fValue;
        }

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.additionCritPercent = bindRole.additionCritPercent - currentScriptValues[CRIT_PERCENT_INDEX].fValue;
        }
    }

    /// <summary>
    /// Draws a chance at each hero skill use while it lasts. The draw is kept (it moves the battle's
    /// generator like every client's) but the talent gives nothing more: what bonus it was meant to
    /// carry is not known.
    /// </summary>
    public class AddDartDamageScript : BuffScriptLogic
    {
        public const int PERCENT_INDEX = 0;
        public const int ADD_DART_DAMAGE_PERCENT_INDEX = 1;
        /// <summary>
        /// Bound to this object in the constructor, so OnStart and OnEnd pass the same delegate and
        /// a reused script needs no new one.
        /// </summary>
        private readonly OnSkillSlotEvent __onFireSkill;

        public AddDartDamageScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onFireSkill = OnFireSkill;
        }

        protected override int argumentCount => 1;

        // Only this exact type; its handler is bound to this object and serves the next buff as it is.
        protected internal override bool reusable => GetType() == typeof(AddDartDamageScript);

        public override void OnStart(int index)
        {
            bindRole.fireSkillHandler += __onFireSkill;
        }

        /// <summary>
        /// Removes one subscription, matching the one that a start adds; removing a delegate that
        /// is not in the list does nothing, so an end without a start is harmless.
        /// </summary>
        public override void OnEnd() => bindRole.fireSkillHandler -= __onFireSkill;

        // Its time running out ends it as a removal does: a draw after the end would move the
        // generator for a buff that is gone.
        protected internal override void OnTimeEnd() => OnEnd();

        private void OnFireSkill(int skillNodeIndex)
        {
            // The event carries a slot index, not a skill id: the slot gives the node, the node
            // gives its config row, and the row's lType decides. An empty slot or any type but
            // ACTIVE_SKILL leaves before the draw, so those uses do not move the generator.
            SkillNode node = bindRole.skillBag.GetSkillNode(skillNodeIndex);
            if (node == null || mainLogic.skillTable.configs[node.skillConfigIndex].lType != SkillTable.Config.ACTIVE_SKILL)
                return;
            // Drawn before the comparison, so the generator advances once per qualifying use
            // whether the chance succeeds or not. Moving, skipping or repeating this call would
            // shift every later draw from logicRandom.
            float draw = mainLogic.logicRandom.NextFloat();
            // The limit is inclusive and compared in single precision: with an argument of 0.3,
            // draws of 0.25 and 0.3 pass and 0.31 does not.
            if (draw <= currentScriptValues[PERCENT_INDEX].fValue.toRoundFloat())
                bindRole.skillBag.GetCommonAttackNode();
        }
    }
}

namespace War.BuffScript.Talent
{
    /// <summary>More speed and defence percent (type 113: a talent, although its number sits among the ordinary buffs).</summary>
    public class AddSpeedAndDefence : BuffScriptLogic
    {
        public const int ADD_SPEED_VALUE_INDEX = 0;
        public const int ADD_DEFENCE_INDEX = 1;

        public AddSpeedAndDefence(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddSpeedAndDefence);

        protected override int argumentCount => 2;

        /// <summary>
        /// Both arguments are read as fractions through fValue, and the defence one goes to
        /// additionDefencePercent, not to the flat additionDefence that SubRoleSpeedScript changes.
        /// </summary>
        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent + currentScriptValues[ADD_SPEED_VALUE_INDEX].fValue;
            bindRole.additionDefencePercent = bindRole.additionDefencePercent + currentScriptValues[ADD_DEFENCE_INDEX].fValue;
        }

        public override void OnEnd()
        {
            // Asked once for both fields, so speed and defence are taken back together or not at
            // all.
            if (!TakeStartedLayer())
                return;
            bindRole.additionSpeedPercent = bindRole.additionSpeedPercent - currentScriptValues[ADD_SPEED_VALUE_INDEX].fValue;
            bindRole.additionDefencePercent = bindRole.additionDefencePercent - currentScriptValues[ADD_DEFENCE_INDEX].fValue;
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>Less damage from the next hit taken; that hit ends the talent.</summary>
    public class AddDamageDerateScript : BuffScriptLogic
    {
        public const int DAMAGE_DERATE_PERCENT_INDEX = 0;
        /// <summary>
        /// Kept in a field so that the delegate OnEnd removes is the one OnStart added.
        /// </summary>
        private readonly OnRoleHitDamage __onHit;

        public AddDamageDerateScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHit = OnRoleHitDamage;
        }

        protected internal override bool reusable => GetType() == typeof(AddDamageDerateScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// The reduction is in place before the hit handler is added, so the first hit reported to
        /// this script is one that could already use it.
        /// </summary>
        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.damageSubPercent = bindRole.damageSubPercent + currentScriptValues[DAMAGE_DERATE_PERCENT_INDEX].fValue;
            bindRole.roleHitDamageHandler += __onHit;
        }

        /// <summary>
        /// Ignores the amounts and the source: any reported hit asks for removal, even one whose
        /// damage is zero. The percentage is not taken back here but in OnEnd.
        /// </summary>
        private void OnRoleHitDamage(int sourceRoleIndex, int damage, int destDamage, bool isCrit) => RemoveSelf();

        public override void OnEnd()
        {
            // Unsubscribes before the layer check, so the handler goes even when there is no
            // started layer whose percentage must be undone.
            bindRole.roleHitDamageHandler -= __onHit;
            if (TakeStartedLayer())
                bindRole.damageSubPercent = bindRole.damageSubPercent - currentScriptValues[DAMAGE_DERATE_PERCENT_INDEX].fValue;
        }

        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>A wider dart hit radius (types 503 and 514).</summary>
    public class AddDartAttackRangeScript : BuffScriptLogic
    {
        public const int RANGE_RADIUS_INDEX = 0;

        public AddDartAttackRangeScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddDartAttackRangeScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// The radius is kept on the skill bag as a sum over all sources, while the role's actor is
        /// told only the amount added by this start, not the new total.
        /// </summary>
        public override void OnStart(int index)
        {
            MarkLayerStarted();
            FFloat range = currentScriptValues[RANGE_RADIUS_INDEX].fValue;
            bindRole.skillBag.dartRangeRadius = bindRole.skillBag.dartRangeRadius + range;
            bindRole.roleActor.OnAddDartAttackRange(range);
        }

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.skillBag.dartRangeRadius = bindRole.skillBag.dartRangeRadius - currentScriptValues[RANGE_RADIUS_INDEX].fValue;
        }
    }

    /// <summary>A longer dart.</summary>
    public class AddDartAttackDistanceScript : BuffScriptLogic
    {
        public const int DISTANCE_INDEX = 0;

        public AddDartAttackDistanceScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddDartAttackDistanceScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// Works like the range talent, on dartAdditionDistance: the bag holds the sum and the
        /// actor receives just this start's increase. With 2 already there and an argument of 1.5,
        /// the bag holds 3.5 and the actor is passed 1.5.
        /// </summary>
        public override void OnStart(int index)
        {
            MarkLayerStarted();
            FFloat distance = currentScriptValues[DISTANCE_INDEX].fValue;
            bindRole.skillBag.dartAdditionDistance = bindRole.skillBag.dartAdditionDistance + distance;
            bindRole.roleActor.OnAddDartAttackDistance(distance);
        }

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.skillBag.dartAdditionDistance = bindRole.skillBag.dartAdditionDistance - currentScriptValues[DISTANCE_INDEX].fValue;
        }
    }

    /// <summary>A shorter common-attack cooldown.</summary>
    public class SubDartCDScript : BuffScriptLogic
    {
        public const int CD_TIME_INDEX = 0;

        public SubDartCDScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(SubDartCDScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// The argument is added to an amount of time to subtract, so a larger commonSubCDTime
        /// means a shorter cooldown, and several sources stack: 0.5 and 0.25 make 0.75.
        /// </summary>
        public override void OnStart(int index)
        {
            MarkLayerStarted();
            bindRole.skillBag.commonSubCDTime = bindRole.skillBag.commonSubCDTime + currentScriptValues[CD_TIME_INDEX].fValue;
        }

        public override void OnEnd()
        {
            if (TakeStartedLayer())
                bindRole.skillBag.commonSubCDTime = bindRole.skillBag.commonSubCDTime - currentScriptValues[CD_TIME_INDEX].fValue;
        }

        /// <summary>
        /// Running out of time undoes the amount by the same path as a removal; the layer check in
        /// OnEnd keeps a layer that was not started from being subtracted.
        /// </summary>
        protected internal override void OnTimeEnd() => OnEnd();
    }

    /// <summary>Sets the item skills' cooldown scale (a replacement: the later talent's value holds); nothing undoes it.</summary>
    public class ScaleItemCDScript : BuffScriptLogic
    {
        public const int CD_TIME_INDEX = 0;

        public ScaleItemCDScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        // Only this exact type: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(ScaleItemCDScript);

        protected override int argumentCount => 1;

        /// <summary>
        /// Assigns instead of adding, so there is no share of its own to subtract later and no
        /// layer to mark: after starts with 0.8 and then 0.6 the scale is 0.6, not 1.4.
        /// </summary>
        public override void OnStart(int index) => bindRole.skillBag.itemFrontCDTimePercent = currentScriptValues[CD_TIME_INDEX].fValue;
    }

    /// <summary>Each successful dart takes time off the hero skill's cooldown, once whatever the number of targets.</summary>
    public class DartTargetSubSkillCDScript : BuffScriptLogic
    {
        public const int SUB_CD_TIME_INDEX = 0;
        private readonly OnRoleDartOK __onDartOK;

        public DartTargetSubSkillCDScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onDartOK = OnCommonAttackOK;
        }

        protected internal override bool reusable => GetType() == typeof(DartTargetSubSkillCDScript);

        public override void OnEnd() => bindRole.roleDartOKHandler -= __onDartOK;

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            bindRole.roleDartOKHandler += __onDartOK;
        }

        /// <summary>
        /// Runs once per successful dart event and does not look at targetNodes, which is why three
        /// targets give the same reduction as one.
        /// </summary>
        private void OnCommonAttackOK(List<LogicActionManager.RoleNode> targetNodes)
        {
            SkillNode hero = bindRole.skillBag.GetHeroSkillNode();
            // Only a hero skill that is cooling down is shortened, so time spent in another state
            // is left alone. There is no floor here: a time of 1 with an argument of 3 becomes -2.
            if (hero != null && hero.state == SkillBag.State.CD)
                hero.time = hero.time - currentScriptValues[SUB_CD_TIME_INDEX].fValue;
        }
    }

    /// <summary>After an item skill, the next dart hit puts its targets' common attack on cooldown; a miss spends the charge.</summary>
    public class FireItemSkillScript : BuffScriptLogic
    {
        public const int DART_CD_TIME_INDEX = 0;
        /// <summary>
        /// The charge: set by an item skill, spent by the next dart whether it hits or misses. It
        /// is a flag and not a counter, so two item skills before one dart still give one charge.
        /// </summary>
        public bool isActivate;
        private readonly OnSkillSlotEvent __onFireSkill;
        private readonly OnRoleDartOK __onDartOK;
        private readonly OnRoleEvent __onDartFail;

        public FireItemSkillScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onFireSkill = OnFireSkill;
            __onDartOK = OnCommonAttackOK;
            __onDartFail = OnCommonAttackFail;
        }

        protected internal override bool reusable => GetType() == typeof(FireItemSkillScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            isActivate = false;
        }

        /// <summary>
        /// Takes off all three handlers together; one left behind would keep changing this object's
        /// charge after the buff is gone, even once the object serves another buff.
        /// </summary>
        public override void OnEnd()
        {
            bindRole.fireSkillHandler -= __onFireSkill;
            bindRole.roleDartOKHandler -= __onDartOK;
            bindRole.roleDartFailHandler -= __onDartFail;
        }

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            // A new start drops any charge left from before, so an item skill used earlier does
            // not count.
            isActivate = false;
            bindRole.fireSkillHandler += __onFireSkill;
            bindRole.roleDartOKHandler += __onDartOK;
            bindRole.roleDartFailHandler += __onDartFail;
        }

        private void OnFireSkill(int skillNodeIndex)
        {
            SkillNode node = bindRole.skillBag.GetSkillNode(skillNodeIndex);
            // Only sets the flag and never clears it, so firing a skill of another type, or from
            // an empty slot, keeps a waiting charge.
            if (node != null && mainLogic.skillTable.configs[node.skillConfigIndex].lType == SkillTable.Config.ITEM_SKILL)
                isActivate = true;
        }

        private void OnCommonAttackOK(List<LogicActionManager.RoleNode> targetNodes)
        {
            if (!isActivate)
                return;
            for (int i = 0; i < targetNodes.Count; i++)
            {
                WarRole target = mainLogic.GetWarRole(targetNodes[i].index);
                SkillBag bag = target?.skillBag;
                // A target that no longer resolves to a role, has no skill bag or has no common
                // attack (index -1) is passed over, and the rest are still handled.
                if (bag == null || bag.commonAttackNodeIndex == -1)
                    continue;
                // Puts the target's own common attack into the CD state with this talent's time,
                // whatever state it was in before.
                bag.SetSkillNodeState(bag.commonAttackNodeIndex, SkillBag.State.CD, currentScriptValues[DART_CD_TIME_INDEX].fValue);
            }
            // Cleared after the loop, so one charge covers every target of the dart; it is spent
            // even if the list was empty or all targets were passed over.
            isActivate = false;
        }

        private void OnCommonAttackFail(WarRole role) => isActivate = false;

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // The charge decides what the next dart does, so it is written as 1 or 0 after the
            // base state; the order of writes is part of the output.
            w.Write(WarStateField.FLAG, isActivate ? 1 : 0);
        }
    }
}
