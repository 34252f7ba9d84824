/*
 * Runs talent buffs that answer kills, dart hits and misses, hits taken and HP loss. Most scripts
 * make their handler delegates in the constructor, add them to an event of the role or the kill
 * system in OnStart, and take the same ones off in OnEnd, which OnTimeEnd calls too.
 * HitTeamAddHPScript has no event and polls in OnRun. Handlers read their figures from
 * currentScriptValues through the index constants and act through mainLogic or the role. Counts,
 * targets and stored damage go into WriteState, while ResetForReuse clears what a script added for
 * its last buff, so OnEnd has to come before it.
 */
using Table;
using War.SkillScript;
using ActionType = Table.ActionDisableTable.ActionType;

// Talents that react to kills, hits taken, lost HP and darts. They subscribe when they start and let go
// when their buff is removed (a role's death does not remove talent buffs), so a removed one no longer
// acts and its script can serve a later talent.

namespace War.BuffScript.Talent
{
    /// <summary>Common to the kill talents: act on a kill by the role or an assist of its player, up to a cap.</summary>
    public abstract class KillTalentScript : BuffScriptLogic
    {
        /// <summary>
        /// Slot 1 of the script values is the cap; slot 0 is left to the subclass for the figure or
        /// id it applies, which makes the two arguments asked for below.
        /// </summary>
        public const int MAX_ADD_LAYER_INDEX = 1;
        /// <summary>
        /// Kills and assists counted since OnStart. It climbs from 0 to the cap and stays there
        /// until the next start or reset.
        /// </summary>
        public int currentLayerCount;
        [NotInDigest("the player index of the role it is on, fixed when it starts")]
        public int playerIndex = -1;
        /// <summary>
        /// One delegate serves both += and -=, so a start or an end needs no new conversion of the
        /// method.
        /// </summary>
        private readonly OnKillRoleCompleteEvent __onKill;

        protected KillTalentScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onKill = OnKillPlayer;
        }

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            currentLayerCount = 0;
            // A role that is not a WarPlayer gets -1. That turns the assist test off for it, while
            // its own kills still count by role index.
            playerIndex = bindRole is WarPlayer player ? player.playerIndex : -1;
            PlayerKillSystem kills = mainLogic.warGameMode?.killSystem;
            // Without a game mode or kill system the talent stays idle; OnEnd makes the same test
            // before it unsubscribes.
            if (kills == null)
                return;
            kills.killRoleCompleteHandler += __onKill;
        }

        public override void OnEnd()
        {
            PlayerKillSystem kills = mainLogic.warGameMode?.killSystem;
            if (kills != null)
                kills.killRoleCompleteHandler -= __onKill;
        }

        /// <summary>
        /// Time running out must let go of the kill system just as a removal does. If both are
        /// called, the second -= finds no handler and changes nothing.
        /// </summary>
        protected internal override void OnTimeEnd() => OnEnd();

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            currentLayerCount = 0;
            playerIndex = -1;
        }

        /// <summary>
        /// Hears the kills of all roles that the kill system reports and picks out its own. The
        /// killer is matched by role index, but the assist list by player index, in spite of its
        /// name, so the two numbers must not be swapped.
        /// </summary>
        public void OnKillPlayer(int killRoleIndex, int deadPlayerIndex, List<int> assisRoleIndices)
        {
            // One death counts once, even if the player is killer and assistant at the same time.
            // The list may be null, and -1 is ruled out first so that it can't match an entry.
            bool mine = killRoleIndex == bindRole.index || (playerIndex != -1 && assisRoleIndices != null && assisRoleIndices.Contains(playerIndex));
            // With a cap of 3, counts 0, 1 and 2 pass and the fourth kill stops here. A cap of 0
            // lets nothing through.
            if (!mine || currentLayerCount >= currentScriptValues[MAX_ADD_LAYER_INDEX].nValue)
                return;
            // The effect comes before the increment, so inside OnCounted the count is still the
            // number of earlier kills.
            OnCounted();
            currentLayerCount++;
        }

        /// <summary>
        /// Applies the effect of a single step. Matching, cap and count are the caller's work, so
        /// an override must leave currentLayerCount alone.
        /// </summary>
        protected abstract void OnCounted();

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, currentLayerCount);
        }
    }

    /// <summary>More critical-hit chance per kill or assist, capped; never taken back.</summary>
    public class KillPlayerCritPercentScript : KillTalentScript
    {
        public const int ADD_CRIT_PERCENT_INDEX = 0;

        public KillPlayerCritPercentScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        /// <summary>
        /// Testing the exact type keeps a subclass from inheriting a yes: it may hold fields that
        /// this class's reset doesn't clear, so it has to answer for itself.
        /// </summary>
        protected internal override bool reusable => GetType() == typeof(KillPlayerCritPercentScript);

        /// <summary>
        /// The share is added anew at each step: 0.25 in slot 0 with a cap of 3 ends at 0.75 more.
        /// OnEnd doesn't subtract it.
        /// </summary>
        protected override void OnCounted() =>
            bindRole.additionCritPercent = bindRole.additionCritPercent + currentScriptValues[ADD_CRIT_PERCENT_INDEX].fValue;
    }

    /// <summary>A buff per kill or assist, capped.</summary>
    public class KillPlayerAddBuffScript : KillTalentScript
    {
        /// <summary>
        /// Slot 0 is the id of the buff to add. Despite the name, nothing here ties that buff to
        /// HP.
        /// </summary>
        public const int ADD_HP_BUFF_ID_INDEX = 0;
        /// <summary>
        /// The row found for the configured id, not the id itself; -1 until OnStart has looked it
        /// up.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        public int buffConfigIndex = -1;

        public KillPlayerAddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(KillPlayerAddBuffScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            buffConfigIndex = -1;
        }

        public override void OnStart(int index)
        {
            // Looked up before the base class subscribes, so that the row is known when the first
            // kill comes in.
            buffConfigIndex = BuffConfigIndex(currentScriptValues[ADD_HP_BUFF_ID_INDEX].nValue);
            base.OnStart(index);
        }

        /// <summary>
        /// The role's index goes in twice, as giver and as receiver; HitTeamAddHPScript puts a
        /// friend's index in the third place instead.
        /// </summary>
        protected override void OnCounted() => mainLogic.bufferManager.AddBuffer(buffConfigIndex, bindRole.index, bindRole.index, true);

        public override void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            // OnStart counts on slot 0 naming a row of the buff table; an id that the index map
            // lacks is reported through problems.
            RequireId(tables.buffTable.indexMap, config.scriptValues, ADD_HP_BUFF_ID_INDEX, "buff", problems);
        }
    }

    /// <summary>While the role attacks with a dart, friends within the dart's radius get a buff at every tick.</summary>
    public class HitTeamAddHPScript : BuffScriptLogic
    {
        public const int ADD_HP_BUFF_ID_INDEX = 0;
        [NotInDigest(DigestReason.ROW)]
        public int buffConfigIndex = -1;
        /// <summary>
        /// Refers to __targetStore from OnStart on and is null before the first start and after a
        /// reset. Between attacks it still holds the friends found last, and WriteState writes
        /// those.
        /// </summary>
        public List<LogicActionManager.RoleNode> targetNodes;
        // The target list's storage, kept from the first start on for every later one.
        [NotInDigest(DigestReason.POOL)]
        private List<LogicActionManager.RoleNode> __targetStore;

        public HitTeamAddHPScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected internal override bool reusable => GetType() == typeof(HitTeamAddHPScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            buffConfigIndex = -1;
            targetNodes = null;
        }

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            // Made at the first start and emptied at later ones, so that targets of an earlier
            // buff don't show up in the written state.
            __targetStore ??= new List<LogicActionManager.RoleNode>();
            __targetStore.Clear();
            targetNodes = __targetStore;
            buffConfigIndex = BuffConfigIndex(currentScriptValues[ADD_HP_BUFF_ID_INDEX].nValue);
        }

        protected internal override void OnRun(FFloat elapse)
        {
            // Outside the attack state the tick ends here with the target list untouched.
            if (!bindRole.roleStateManager.HasState(ActionType.ATTACK))
                return;
            // Asked for at each attacking tick, so that the circle follows the dart's current
            // radius. A common attack not run by a DartLogic gives no radius and no buff.
            if (!DartTalents.TryDartRadius(mainLogic, bindRole, out FFloat radius))
                return;
            // The list is used again from tick to tick, so the last friends are dropped before the
            // search fills it.
            targetNodes.Clear();
            mainLogic.logicActionManager.GetTargetFlagRoles(bindRole.GetPosition(), bindRole.camp, radius, targetNodes, 255, 2, 1, bindRole.index);
            for (int i = 0; i < targetNodes.Count; i++)
                mainLogic.bufferManager.AddBuffer(buffConfigIndex, bindRole.index, targetNodes[i].index, true);
        }

        public override void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.buffTable.indexMap, config.scriptValues, ADD_HP_BUFF_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WriteTargets(w, targetNodes);
        }
    }

    /// <summary>A terrain item where each darted enemy's knock-back ends.</summary>
    public class DartEnemyRangeScript : BuffScriptLogic
    {
        public const int ADD_TERRAIN_ITEM_ID_INDEX = 0;
        [NotInDigest(DigestReason.ROW)]
        public int terrainItemConfigIndex = -1;
        private readonly OnRoleDartOK __onDartOK;
        private readonly OnRoleEvent __onRepelEnd;
        private readonly OnRoleEvent __onRepelEndError;
        // The darted roles whose knock-back end it waits for, once per wait.
        [NotInDigest(DigestReason.LISTENERS)]
        private readonly List<WarRole> __waiting = new List<WarRole>(6);

        public DartEnemyRangeScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onDartOK = OnCommonAttackOK;
            __onRepelEnd = OnRepelEnd;
            __onRepelEndError = OnRepelEndError;
        }

        protected internal override bool reusable => GetType() == typeof(DartEnemyRangeScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            terrainItemConfigIndex = -1;
            // This empties the list but unsubscribes nothing. OnEnd must have run first, because
            // it finds the roles to let go of through these entries.
            __waiting.Clear();
        }

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            bindRole.roleDartOKHandler += __onDartOK;
            terrainItemConfigIndex = TerrainItemConfigIndex(currentScriptValues[ADD_TERRAIN_ITEM_ID_INDEX].nValue);
        }

        /// <summary>
        /// Starts a wait for each role hit; the terrain item comes later, from OnRepelEnd, when the
        /// knock-back is over and the final position is known.
        /// </summary>
        private void OnCommonAttackOK(List<LogicActionManager.RoleNode> targetNodes)
        {
            if (!DartTalents.IsDartCommonAttack(mainLogic, bindRole))
                return;
            for (int i = 0; i < targetNodes.Count; i++)
            {
                WarRole target = mainLogic.GetWarRole(targetNodes[i].index);
                // An index may no longer lead to a role; that one is skipped and the others still
                // get their wait.
                if (target == null)
                    continue;
                // Both endings are watched, since either closes the wait. A role darted again
                // before its knock-back ends gets a second pair of handlers and a second entry, so
                // entries and pairs stay equal in number.
                target.roleEndDartRepelHandler += __onRepelEnd;
                target.roleEndDartRepelErrorHandler += __onRepelEndError;
                __waiting.Add(target);
            }
        }

        private void OnRepelEnd(WarRole warRole)
        {
            // The item lies where the darted role stands now, but carries the camp and index of
            // the talent's owner.
            PlaceTerrainItem(terrainItemConfigIndex, bindRole.camp, bindRole.index, warRole.GetPosition());
            // A regular end needs the same clean-up as a failed one, just with the item placed
            // before it.
            OnRepelEndError(warRole);
        }

        private void OnRepelEndError(WarRole warRole)
        {
            warRole.roleEndDartRepelHandler -= __onRepelEnd;
            warRole.roleEndDartRepelErrorHandler -= __onRepelEndError;
            for (int i = 0; i < __waiting.Count; i++)
            {
                if (__waiting[i] == warRole)
                {
                    // One entry goes for the one pair of handlers taken off above. Stopping here
                    // leaves a second entry of the same role to its own ending.
                    __waiting.RemoveAt(i);
                    break;
                }
            }
        }

        public override void OnEnd()
        {
            bindRole.roleDartOKHandler -= __onDartOK;
            // The waits hang on other roles, which would go on calling this script after its buff.
            // Letting go of them here also means that a knock-back still under way leaves no item.
            for (int i = __waiting.Count - 1; i >= 0; i--)
            {
                __waiting[i].roleEndDartRepelHandler -= __onRepelEnd;
                __waiting[i].roleEndDartRepelErrorHandler -= __onRepelEndError;
            }
            __waiting.Clear();
        }

        protected internal override void OnTimeEnd() => OnEnd();

        public override void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.terrainItemTable.indexMap, config.scriptValues, ADD_TERRAIN_ITEM_ID_INDEX, "terrain item", problems);
        }
    }

    /// <summary>A buff after a number of missed darts; the count then starts again.</summary>
    public class DartFailAddBuffScript : BuffScriptLogic
    {
        public const int ADD_BUFF_ID_INDEX = 0;
        public const int DART_FAIL_COUNT_INDEX = 1;
        [NotInDigest(DigestReason.ROW)]
        public int buffConfigIndex = -1;
        /// <summary>
        /// Misses since the start or since the last buff. It lives in a field because the handler
        /// hands it on by ref and needs it again at the next miss.
        /// </summary>
        public int dartFailCount;
        private readonly OnRoleEvent __onFail;

        public DartFailAddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onFail = OnCommonAttackFail;
        }

        protected internal override bool reusable => GetType() == typeof(DartFailAddBuffScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            buffConfigIndex = -1;
            dartFailCount = 0;
        }

        public override void OnEnd() => bindRole.roleDartFailHandler -= __onFail;

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            // Count and row are set before the handler is added, so a miss can't meet values from
            // an earlier buff.
            dartFailCount = 0;
            buffConfigIndex = BuffConfigIndex(currentScriptValues[ADD_BUFF_ID_INDEX].nValue);
            bindRole.roleDartFailHandler += __onFail;
        }

        /// <summary>
        /// CountToSelfBuff moves the count on through the ref and is given the limit from slot 1
        /// and the row to add. The role in the argument isn't needed, as the event is that of
        /// bindRole.
        /// </summary>
        private void OnCommonAttackFail(WarRole role) =>
            CountToSelfBuff(ref dartFailCount, currentScriptValues[DART_FAIL_COUNT_INDEX].nValue, buffConfigIndex);

        public override void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            RequireId(tables.buffTable.indexMap, config.scriptValues, ADD_BUFF_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, dartFailCount);
        }
    }

    /// <summary>A buff after being darted a number of times; the count then starts again.</summary>
    public class DarttedAddBuffScript : BuffScriptLogic
    {
        public const int ADD_BUFF_ID_INDEX = 0;
        public const int MAX_DARTTED_TIMES_INDEX = 1;
        [NotInDigest(DigestReason.ROW)]
        public int buffConfigIndex = -1;
        public int darttedRepelCount;
        private readonly OnRoleDartted __onDartted;

        public DarttedAddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onDartted = OnDarttedRepel;
        }

        protected internal override bool reusable => GetType() == typeof(DarttedAddBuffScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            buffConfigIndex = -1;
            darttedRepelCount = 0;
        }

        /// <summary>
        /// Takes the handler off but leaves the count as it is; OnStart and ResetForReuse set it
        /// back to 0.
        /// </summary>
        public override void OnEnd() => bindRole.roleDarttedRepelHandler -= __onDartted;

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            bindRole.roleDarttedRepelHandler += __onDartted;
            darttedRepelCount = 0;
            buffConfigIndex = BuffConfigIndex(currentScriptValues[ADD_BUFF_ID_INDEX].nValue);
        }

        /// <summary>
        /// Neither argument is looked at: each raise of the event on this role counts, whoever the
        /// source is.
        /// </summary>
        private void OnDarttedRepel(WarRole sourceRole, WarRole targetRole) =>
            CountToSelfBuff(ref darttedRepelCount, currentScriptValues[MAX_DARTTED_TIMES_INDEX].nValue, buffConfigIndex);

        public override void CheckConfig(BuffTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            // Slot 0 must name a row of the buff table, which OnStart turns into buffConfigIndex.
            RequireId(tables.buffTable.indexMap, config.scriptValues, ADD_BUFF_ID_INDEX, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, darttedRepelCount);
        }
    }

    /// <summary>Heals a share of every hit taken (after the role's reductions, before its shield).</summary>
    public class DartEnemyAddHPScript : BuffScriptLogic
    {
        public const int ADD_HP_PERCENT_INDEX = 0;
        private readonly OnRoleHitDamage __onHit;

        public DartEnemyAddHPScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHit = OnDartDamage;
        }

        /// <summary>
        /// The script adds no field that changes from buff to buff, so it needs no reset of its own
        /// to be reusable.
        /// </summary>
        protected internal override bool reusable => GetType() == typeof(DartEnemyAddHPScript);

        public override void OnEnd() => bindRole.roleHitDamageHandler -= __onHit;

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 1;

        public override void OnStart(int index)
        {
            bindRole.roleHitDamageHandler += __onHit;
        }

        /// <summary>
        /// The heal is measured on destDamage, not sourceDamage: with 0.5 in slot 0, a hit of 300
        /// that comes down to 200 heals 100. Despite the name, no test for a dart is made.
        /// </summary>
        private void OnDartDamage(int sourceRoleIndex, int sourceDamage, int destDamage, bool isCrit) =>
            mainLogic.logicActionManager.AddHP(bindRole.index, Share(destDamage, currentScriptValues[ADD_HP_PERCENT_INDEX].fValue));
    }

    /// <summary>More attack against a target whose HP share is at most a limit, for the one attack being computed.</summary>
    public class HPPercentAddDartAttackScript : BuffScriptLogic
    {
        public const int TARGET_HP_PERCENT_INDEX = 0;
        public const int ADD_DART_ATTACK_PERCENT_INDEX = 1;
        /// <summary>
        /// Set exactly while this script's raise is in attackTotalScale. It is both the mark that a
        /// subtraction is due and the target whose attack must end first.
        /// </summary>
        public WarRole targetRole;
        private readonly OnRoleAttack __onBegin;
        private readonly OnRoleAttack __onEnd;

        public HPPercentAddDartAttackScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onBegin = OnBeginDartAttack;
            __onEnd = OnEndDartAttack;
        }

        protected internal override bool reusable => GetType() == typeof(HPPercentAddDartAttackScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            // Clears the mark without lowering the scale, so OnEnd has to come first and take an
            // open raise back.
            targetRole = null;
        }

        public override void OnEnd()
        {
            bindRole.beginAttackHandler -= __onBegin;
            bindRole.endAttackHandler -= __onEnd;
            // Removed inside an attack it raised: the raise goes with it.
            if (targetRole != null)
                OnEndDartAttack(targetRole, -1);
        }

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 2;

        public override void OnStart(int index)
        {
            bindRole.beginAttackHandler += __onBegin;
            bindRole.endAttackHandler += __onEnd;
        }

        /// <summary>
        /// Runs before the role's attack is computed. Despite the name, any attack that raises the
        /// event is considered, dart or not.
        /// </summary>
        private void OnBeginDartAttack(WarRole target, int sourceRoleIndex)
        {
            float hp = target.hp;
            float maxHP = target.maxHP;
            // Dividing as floats keeps the fraction that a whole-number division would drop. With
            // a limit of 0.5, a target at 50 of 100 HP still gets the raise and one at 51 doesn't.
            float share = hp / maxHP;
            if (share > currentScriptValues[TARGET_HP_PERCENT_INDEX].fValue.toRoundFloat())
                return;
            // Added, not multiplied, so that subtracting the same value undoes it and changes made
            // by others in between survive.
            bindRole.attackTotalScale = bindRole.attackTotalScale + currentScriptValues[ADD_DART_ATTACK_PERCENT_INDEX].fValue;
            targetRole = target;
        }

        private void OnEndDartAttack(WarRole target, int sourceRoleIndex)
        {
            // The end of an attack that got no raise, or of one on another target, must not lower
            // the scale. Clearing the mark below also stops a second subtraction.
            if (targetRole == null || target != targetRole)
                return;
            bindRole.attackTotalScale = bindRole.attackTotalScale - currentScriptValues[ADD_DART_ATTACK_PERCENT_INDEX].fValue;
            targetRole = null;
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            // Written as the role's index, with -1 for no raise in force.
            w.Write(WarStateField.TARGET, targetRole?.index ?? -1);
        }
    }

    /// <summary>HP lost is stored as damage and dealt to the next dart's targets, less for each extra target.</summary>
    public class RevengeScript : BuffScriptLogic
    {
        public const int LOSE_HP_TRANSLATE_PERCENT_INDEX = 0;
        public const int DAMAGE_SUB_PERCENT_INDEX = 1;
        public const int MIN_DAMAGE_SUB_PERCENT_INDEX = 2;
        /// <summary>
        /// Damage ready to be dealt: the share in slot 0 has been applied already when HP was lost.
        /// The next dart spends all of it.
        /// </summary>
        public int currentDamage;
        private readonly OnRoleHPChanged __onHPChanged;
        private readonly OnRoleDartOK __onDartOK;

        public RevengeScript(WarLogic mainLogic) : base(mainLogic)
        {
            __onHPChanged = OnRoleHPChanged;
            __onDartOK = OnDartSuccess;
        }

        protected internal override bool reusable => GetType() == typeof(RevengeScript);

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            currentDamage = 0;
        }

        public override void OnEnd()
        {
            bindRole.roleHPChangedHandler -= __onHPChanged;
            bindRole.roleDartOKHandler -= __onDartOK;
        }

        protected internal override void OnTimeEnd() => OnEnd();

        protected override int argumentCount => 3;

        public override void OnStart(int index)
        {
            bindRole.roleHPChangedHandler += __onHPChanged;
            bindRole.roleDartOKHandler += __onDartOK;
            currentDamage = 0;
        }

        private void OnRoleHPChanged(int sourceHP, int currentHP, int sourceRoleIndex)
        {
            // Heals and unchanged values store nothing, so the difference below is above zero.
            if (currentHP >= sourceHP)
                return;
            int lost = sourceHP - currentHP;
            // Losses add up until a dart hits: falling from 500 to 300 HP at a share of 0.5 stores
            // 100, and a further loss of 100 makes it 150.
            currentDamage = currentDamage + Share(lost, currentScriptValues[LOSE_HP_TRANSLATE_PERCENT_INDEX].fValue);
        }

        private void OnDartSuccess(List<LogicActionManager.RoleNode> targetNodes)
        {
            if (currentDamage == 0)
                return;
            int hpSub = currentDamage;
            int n = targetNodes.Count;
            // A single target takes the full sum. From two on, each takes the same reduced sum; it
            // isn't divided among them.
            if (n > 1)
            {
                FFloat perTarget = new FFloat(n - 1) * currentScriptValues[DAMAGE_SUB_PERCENT_INDEX].fValue;
                FFloat least = currentScriptValues[MIN_DAMAGE_SUB_PERCENT_INDEX].fValue;
                // The larger cut wins, so slot 2 is the least reduction, not the least damage.
                // With 100 stored, 0.25 per extra target and a least cut of 0.5, two targets take
                // 50 each and four take 25 each.
                FFloat f = least > perTarget ? least : perTarget;
                FFloat kept = FFloat.ONE - f;
                hpSub = Share(currentDamage, kept);
            }
            for (int i = 0; i < n; i++)
                mainLogic.logicActionManager.OnSubHP(targetNodes[i].index, bindRole.index, hpSub);
            // The store is spent however many were hit; an empty target list uses it up too.
            currentDamage = 0;
        }

        /// <summary>Would store a share of a hit's damage; nothing subscribes it.</summary>
        public void OnRoleHitDamage(int sourceRoleIndex, int sourceDamage, int destDamage, bool isCrit) =>
            currentDamage = currentDamage + Share(destDamage, currentScriptValues[LOSE_HP_TRANSLATE_PERCENT_INDEX].fValue);

        /// <summary>Would store a share of a plain HP loss; nothing subscribes it.</summary>
        public void OnRoleLoseHP(int sourceRoleIndex, int loseHP) =>
            currentDamage = currentDamage + Share(loseHP, currentScriptValues[LOSE_HP_TRANSLATE_PERCENT_INDEX].fValue);

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.HP, currentDamage);
        }
    }

    /// <summary>What the dart talents need to know of the role's common attack.</summary>
    internal static class DartTalents
    {
        /// <summary>
        /// The scriptType in the skill table's row that marks a skill as the dart.
        /// </summary>
        public const int DART_SKILL_SCRIPT_TYPE = 5;

        /// <summary>True when the role's common attack is the dart skill.</summary>
        public static bool IsDartCommonAttack(WarLogic mainLogic, WarRole role)
        {
            // A role without a skill bag or a common attack node gives null here, and so the
            // answer false.
            SkillNode node = role.skillBag?.GetCommonAttackNode();
            return node != null && mainLogic.skillTable.configs[node.skillConfigIndex].scriptType == DART_SKILL_SCRIPT_TYPE;
        }

        /// <summary>The dart's current hit radius when the role's common attack is a dart skill.</summary>
        public static bool TryDartRadius(WarLogic mainLogic, WarRole role, out FFloat radius)
        {
            radius = default;
            // The pattern also fails on null, so a missing bag, node or logic and a logic of
            // another type all end here. The radius is then just the default and not to be used.
            if (role.skillBag?.GetCommonAttackNode()?.skillScriptLogic is not DartLogic dart)
                return false;
            radius = dart.currentDartRdius;
            return true;
        }
    }
}
