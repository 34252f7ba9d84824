/*
 * Runs five hero skills on top of SkillScriptLogic. When tables load, CheckConfig reports rows
 * whose ids or arguments are missing; OnBind then turns the ids into table row indexes, and
 * OnSkillResult acts on them once the base's delay has run out. Most of the effect lives in a buff
 * or terrain item added to the caster's side, which reports back through events the script
 * subscribes to. The base OnSkillResult hands the slot back, so where a class calls it decides
 * when the use ends. The two charges share __Charge, and the two scripts that react to deaths
 * share KillCredit.
 */
using Table;
using War.AttackorScript;
using War.BuffScript;

namespace War.SkillScript
{
    /// <summary>
    /// A charge: the caster gets the charge buff, whose script carries it to where the first target
    /// stands at the result.
    /// </summary>
    public class AntChargeLogic : SkillScriptLogic
    {
        /// <summary>
        /// Position in the row's arguments of the charge buff's id; OnBind and CheckConfig must
        /// read the same position.
        /// </summary>
        public const int BUFF_CONFIG_ID_INDEX = 0;

        /// <summary>
        /// Row index in the buff table, not the buff id; -1 until OnBind resolves it.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            // Must follow the base bind, which fills __scriptValues from the row. The indexer
            // throws on an unknown id, which is why CheckConfig looks for the same id when the
            // tables load.
            __buffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
        }

        public override void OnSkillResult()
        {
            // The base hands the slot back first; the charge then goes on as a buff, independent
            // of the slot. __Charge still reads the target list afterwards, and the base leaves it
            // filled.
            base.OnSkillResult();
            __Charge(this, __buffConfigIndex);
        }

        /// <summary>Adds the charge buff to the caster and aims it at the first target's current position.</summary>
        internal static int __Charge(SkillScriptLogic script, int buffConfigIndex)
        {
            WarRole role = script.bindRole;
            WarLogic logic = role.mainLogic;
            // The caster is passed for both role arguments. The buff is added before the targets
            // are looked at, so a use without targets still gets the buff, only with no position
            // set by this method.
            int handle = logic.bufferManager.AddBuffer(buffConfigIndex, role.index, role.index, true);
            if (handle == -1 || script.skillTargets.Count == 0)
                return handle;
            // The targets were chosen at the fire check and may have moved or gone since, so the
            // role is looked up again and its position read now. Aiming needs both a living handle
            // to that role and a buff whose script is a HornetScript; otherwise the buff keeps the
            // position it has.
            WarRole target = logic.GetWarRole(script.skillTargets[0].index);
            if (target != null && logic.bufferManager.GetBuffer(handle)?.scriptLogic is HornetScript hornet)
                hornet.targetPosition = target.GetPosition();
            return handle;
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems) =>
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
    }

    /// <summary>The hornet's charge; a kill or an assist by the hornet makes the skill ready again at once.</summary>
    public class HornetSkillLogic : SkillScriptLogic
    {
        public const int BUFF_CONFIG_ID_INDEX = 0;

        /// <summary>
        /// Row index in the buff table; -1 until OnBind resolves it.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;
        /// <summary>
        /// Built once in the constructor, so that OnBind and Destroy add and remove the same
        /// delegate.
        /// </summary>
        private readonly OnKillWarPlayer __onKillRole;

        public HornetSkillLogic()
        {
            __onKillRole = OnKillRole;
        }

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __buffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
            // Last step of the bind: if the base bind or the id lookup throws, no subscription is
            // left behind.
            mainLogic.killWarPlayerHandler += __onKillRole;
        }

        public override void OnSkillResult()
        {
            base.OnSkillResult();
            AntChargeLogic.__Charge(this, __buffConfigIndex);
        }

        /// <summary>
        /// Hears every death the battle raises, so it filters by credit first. The killer is given
        /// as a role index but the assists as player indexes.
        /// </summary>
        public void OnKillRole(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices)
        {
            if (!KillCredit.Counts(__bindRole, killRoleIndex, assisPlayerIndices))
                return;
            // Puts the slot into the state from which OnCheckFire runs its fire checks instead of
            // answering CD, with a remaining time of 0.
            __bindRole.skillBag.SetSkillNodeState(skillBagIndex, SkillBag.State.FIRE_ENABLE, new FFloat(0));
        }

        public override void Destroy()
        {
            base.Destroy();
            // A script that was never bound never subscribed.
            if (__mainLogic != null)
                __mainLogic.killWarPlayerHandler -= __onKillRole;
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems) =>
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
    }

    /// <summary>Whether a player's death credits a role: it killed, or it is a player among the assists.</summary>
    internal static class KillCredit
    {
        /// <summary>
        /// Compares two different kinds of number: the killer with the role's index, the assists
        /// with the player's own index. For a player with role index 7 and player index 2, a kill
        /// by role 7 counts, and so does a kill by role 9 with assists 1 and 2; a kill by role 2
        /// with no assists does not. A null role or null assist list gives no credit from that
        /// part.
        /// </summary>
        public static bool Counts(WarRole role, int killRoleIndex, List<int> assisPlayerIndices)
        {
            if (role == null)
                return false;
            if (killRoleIndex == role.index)
                return true;
            // A role that is not a player has no player index, so it can earn credit only by the
            // kill itself.
            if (role is not WarPlayer player || assisPlayerIndices == null)
                return false;
            for (int i = 0; i < assisPlayerIndices.Count; i++)
            {
                if (assisPlayerIndices[i] == player.playerIndex)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The dash: the caster gets the dash buff, configured to hit every enemy the close-attack test
    /// admits within the hit radius (the skill's own plus the bag's bonus); its outcome is reported
    /// to the role as a common attack.
    /// </summary>
    public class DartLogic : SkillScriptLogic
    {
        /// <summary>
        /// Argument 0 is the radius here, not a buff id as in the charges; the dash takes its buff
        /// id from the row's value0.
        /// </summary>
        public const int DART_RANAGE_RADIUS_INDEX = 0;
        public const int TEAM_ENEMEY = 4;
        public const int CLOSE_ATTACK = 1;
        public const int DART_TARGET_COUNT = 255;

        /// <summary>
        /// Row index of the dash buff; -1 until OnBind resolves it.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __dartScriptBuffConfigIndex = -1;
        private readonly DartScript.OnAttackSuccessful __onSuccess;
        private readonly DartScript.OnAttackFail __onFail;

        public DartLogic()
        {
            __onSuccess = OnAttackSuccessful;
            __onFail = OnAttackFail;
        }

        /// <summary>The dash's hit radius: the skill's base plus the bag's bonus.</summary>
        public FFloat currentDartRdius => __scriptValues[DART_RANAGE_RADIUS_INDEX].fValue + __bindRole.skillBag.dartRangeRadius;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            // Throws if value0 is not a known buff id; CheckConfig tests the same field.
            __dartScriptBuffConfigIndex = mainLogic.tables.buffTable.indexMap[__skillConfig.value0];
        }

        public override void OnSkillResult()
        {
            // The slot goes back before the dash starts, so a refused buff below still leaves the
            // use completed.
            base.OnSkillResult();
            int handle = __mainLogic.bufferManager.AddBuffer(__dartScriptBuffConfigIndex, __bindRole.index, __bindRole.index, true);
            if (handle == -1 || __mainLogic.bufferManager.GetBuffer(handle)?.scriptLogic is not DartScript dart)
                return;
            // The handlers go on the script of the buff just added, because the hits happen there
            // and not in this skill.
            dart.attackSuccessfulHandler += __onSuccess;
            dart.attackFailHandler += __onFail;
            // The radius is worked out now, not at bind, so a bonus the bag has gained by this
            // moment counts: a base of 3 and a bonus of 0.5 give 3.5.
            dart.SetRadiusAttributes(TEAM_ENEMEY, DART_TARGET_COUNT, currentDartRdius, CLOSE_ATTACK);
        }

        public void OnAttackSuccessful(List<LogicActionManager.RoleNode> targetNodes) => __bindRole.OnCommonAttackSuccessful(targetNodes);

        public void OnAttackFail() => __bindRole.OnCommonAttackFail();

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.Require(tables.buffTable.indexMap, config.value0, "buff", problems);
            // One argument is enough: the radius at position 0.
            SkillIds.RequireCount(config, 1, problems);
        }
    }

    /// <summary>
    /// The mantis: its area strikes with the skill's multiplier; when the area is gone, the mantis
    /// leaps onto the role of lowest defence the area touched and strikes it once more. Every kill or
    /// assist adds to its attack for the rest of the battle.
    /// </summary>
    public class MantisSkillLogic : SkillScriptLogic
    {
        public const int ADD_TERRAIN_ITEM_CONFIG_ID_INDEX = 0;
        public const int KEEP_STATE_BUFF_CONFIG_ID_INDEX = 1;
        public const int LAST_BUFF_CONFIG_ID_INDEX = 2;
        public const int DAMAGE_SKILL_MULTI_INDEX = 3;
        public const int KILL_PLAYER_ADD_ATTACK_INDEX = 4;

        [NotInDigest(DigestReason.ROW)]
        protected int __terrainItemConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __stateBuffConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __lastBuffConfigIndex = -1;
        /// <summary>
        /// Index of the lowest-defence role touched so far in the current use; -1 when there is
        /// none. OnAttackRoles lowers it step by step and OnAttackorEnd leaps to it.
        /// </summary>
        protected int __minDefenceRoleIndex = -1;
        private readonly OnKillWarPlayer __onKillRole;
        private readonly SkillTerrainItemAttackor.OnRemoveEvent __onAttackorEnd;
        private readonly SkillTerrainItemAttackor.OnAttackTargetEvent __onAttackRoles;

        public MantisSkillLogic()
        {
            __onKillRole = OnKillRole;
            __onAttackorEnd = OnAttackorEnd;
            __onAttackRoles = OnAttackRoles;
        }

        public int minDefenceRoleIndex => __minDefenceRoleIndex;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __terrainItemConfigIndex = mainLogic.tables.terrainItemTable.indexMap[__scriptValues[ADD_TERRAIN_ITEM_CONFIG_ID_INDEX].nValue];
            __stateBuffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[KEEP_STATE_BUFF_CONFIG_ID_INDEX].nValue];
            __lastBuffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[LAST_BUFF_CONFIG_ID_INDEX].nValue];
            // Kept for the whole battle: the bonus outlives the slot.
            mainLogic.killWarPlayerHandler += __onKillRole;
        }

        public void OnKillRole(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices)
        {
            // Adds a flat whole number each time: with an argument of 5, two credited deaths raise
            // the addition by 10. Credit is tested first, and a null role fails that test, so the
            // role is not touched without one.
            if (KillCredit.Counts(__bindRole, killRoleIndex, assisPlayerIndices))
                __bindRole.additionAttack = __bindRole.additionAttack + __scriptValues[KILL_PLAYER_ADD_ATTACK_INDEX].nValue;
        }

        public override void OnSkillResult()
        {
            SkillAttackorManager manager = __mainLogic.skillManager;
            SkillTerrainItemAttackor item = manager.CreateSkillTerrainAttackor(__terrainItemConfigIndex, __bindRole.camp, __roleIndex);
            if (item != null)
            {
                // Position, handlers and multiplier are all set before AddSkillNode hands the item
                // to the manager, so it is complete when it starts to run.
                item.position = __bindRole.GetPosition();
                item.removeEventHandler += __onAttackorEnd;
                item.attackTargerEventHandler += __onAttackRoles;
                // Only a damage attackor carries a multiplier; another kind of terrain item is
                // placed without one.
                if (item is SkillDamageAttackor damage)
                    damage.skillMulti = __scriptValues[DAMAGE_SKILL_MULTI_INDEX].fValue;
                manager.AddSkillNode(item);
            }
            // Forgets the role of the previous use, so the leap cannot go to someone this area did
            // not touch.
            __minDefenceRoleIndex = -1;
            __mainLogic.bufferManager.AddBuffer(__stateBuffConfigIndex, __bindRole.index, __bindRole.index, true);
            // Called last, but it does not wait for the area: the slot is handed back now, and the
            // leap comes later from the item's remove event.
            base.OnSkillResult();
        }

        public void OnAttackRoles(List<LogicActionManager.RoleNode> targetNodes)
        {
            // The area may strike several times, so the search goes on from the role remembered
            // earlier, with its defence read afresh. If that role cannot be found, the search
            // starts over from int.MaxValue.
            WarRole remembered = __mainLogic.GetWarRole(__minDefenceRoleIndex);
            int min = remembered != null ? remembered.defence : int.MaxValue;
            for (int i = 0; i < targetNodes.Count; i++)
            {
                WarRole role = __mainLogic.GetWarRole(targetNodes[i].index);
                // Ties keep the earlier role: with 30 remembered and targets of 25, 25 and 40, the
                // first 25 wins and the others are skipped.
                if (role == null || role.defence >= min)
                    continue;
                min = role.defence;
                __minDefenceRoleIndex = role.index;
            }
        }

        public void OnAttackorEnd()
        {
            WarRole target = __mainLogic.GetWarRole(__minDefenceRoleIndex);
            // Nobody was touched, or the role is gone: no buff, no leap and no strike.
            if (target == null)
                return;
            __mainLogic.bufferManager.AddBuffer(__lastBuffConfigIndex, __bindRole.index, __bindRole.index, true);
            __bindRole.MoveTo(target.GetPosition());
            // The strike comes after the move, so the mantis already stands at the target. It uses
            // a multiplier of one, not the area's argument.
            __mainLogic.logicActionManager.OnSkillAttack(__bindRole.index, target.index, FFloat.ONE);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.RequireCount(config, 5, problems);
            // With too few arguments the id checks would only repeat the complaint, so the count
            // message stands alone: a row with 3 gives "it has 3 arguments, the script reads 5".
            // Positions 3 and 4 are plain numbers and need no lookup.
            if (problems.Count > 0)
                return;
            SkillIds.RequireValue(tables.terrainItemTable.indexMap, config, ADD_TERRAIN_ITEM_CONFIG_ID_INDEX, "terrain item", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, KEEP_STATE_BUFF_CONFIG_ID_INDEX, "buff", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, LAST_BUFF_CONFIG_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // Belongs in the digest because it carries over between strikes and decides where the
            // leap goes.
            w.Write(WarStateField.TARGET, __minDefenceRoleIndex);
        }
    }

    /// <summary>
    /// The watermelon: while its transformation buff lasts, the common attack slot holds the
    /// transformed attack and the skill stays firing; when the buff ends the common attack of bind
    /// time comes back and the skill's cooldown starts.
    /// </summary>
    public class WatermelonLogic : SkillScriptLogic
    {
        public const int COMMON_SKILL_ID_INDEX = 0;
        public const int BUFF_CONFIG_ID_INDEX = 1;

        /// <summary>
        /// Row of the common attack held at bind time, to be put back when the buff ends; -1 if the
        /// bag had none then.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __sourceAttackConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __attackConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;
        /// <summary>
        /// Handle of the running transformation buff; -1 when not transformed.
        /// </summary>
        protected int __buffIndex = -1;
        private readonly BuffScriptLogic.buff_event __onBuffRemoved;

        public WatermelonLogic()
        {
            __onBuffRemoved = OnBuffRemoved;
        }
        /// <summary>
        /// The buff script whose end events are subscribed, kept so that OnBuffRemoved can
        /// unsubscribe from that very object; null when not transformed.
        /// </summary>
        private BuffScriptLogic __watched;

        public int buffIndex => __buffIndex;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            // Read at bind, before any transformation by this script, so it cannot pick up the
            // transformed attack.
            __sourceAttackConfigIndex = __bindRole.skillBag.GetCommonAttackNode()?.skillConfigIndex ?? -1;
            __attackConfigIndex = mainLogic.skillTable.indexMap[__scriptValues[COMMON_SKILL_ID_INDEX].nValue];
            __buffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
        }

        public override void OnSkillResult()
        {
            __buffIndex = __mainLogic.bufferManager.AddBuffer(__buffConfigIndex, __bindRole.index, __bindRole.index, true);
            BuffScriptLogic script = __mainLogic.bufferManager.GetBuffer(__buffIndex)?.scriptLogic;
            // A buff without a script counts as refused too: its end could not be heard, so the
            // swapped attack would never be put back.
            if (__buffIndex == -1 || script == null)
            {
                // A refused transformation completes the skill without transforming.
                __buffIndex = -1;
                base.OnSkillResult();
                return;
            }
            __watched = script;
            // The buff can end by a break or by running out, and both must undo the
            // transformation. The base result is not called on this path, so the slot stays
            // unfinished until OnBuffRemoved.
            script.timeBreakEndHandler += __onBuffRemoved;
            script.timeEndHandler += __onBuffRemoved;
            __SwapCommonAttack(__attackConfigIndex);
        }

        public void OnBuffRemoved()
        {
            // Unsubscribes from both events before anything else, so one transformation is undone
            // only once even if the script raises the other event as well.
            if (__watched != null)
            {
                __watched.timeBreakEndHandler -= __onBuffRemoved;
                __watched.timeEndHandler -= __onBuffRemoved;
                __watched = null;
            }
            __buffIndex = -1;
            __SwapCommonAttack(__sourceAttackConfigIndex);
            // The base result held back in OnSkillResult: it completes the use and hands the slot
            // over to its cooldown, after the old attack is back.
            base.OnSkillResult();
        }

        /// <summary>
        /// Removes the present common attack, if any, before adding the new one. With row 4 at bind
        /// and 9 as the transformed attack, it is called with 9 at the result and with 4 at the
        /// end. A configIndex of -1 only removes, which restores a bag that had no common attack.
        /// </summary>
        private void __SwapCommonAttack(int configIndex)
        {
            SkillBag bag = __bindRole.skillBag;
            if (bag.commonAttackNodeIndex != -1)
                bag.RemoveSkillNode(bag.commonAttackNodeIndex);
            if (configIndex != -1)
                bag.AddSkillNode(configIndex, true);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.RequireValue(tables.skillTable.indexMap, config, COMMON_SKILL_ID_INDEX, "skill", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.BUFF_HANDLE, __buffIndex);
            // An object reference cannot go into the digest, so the watched script is written as
            // its bindIndex, or -1 when there is none.
            w.Write(WarStateField.WATCH, __watched?.bindIndex ?? -1);
        }
    }
}
