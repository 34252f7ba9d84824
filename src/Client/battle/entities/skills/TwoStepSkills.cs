/*
 * Holds skills whose single use spans two presses, with a buff bridging the time between them. In
 * each, the first OnSkillResult adds the buff, starts the keep time and returns without calling
 * the base method; the second press, or an event that ends the use early, calls base.OnSkillResult
 * to close it. BuffEndWatch ties a skill to the end events of its buff. A skill lets go of the
 * watch before it removes the buff itself, so its own removal cannot come back as an end event and
 * close the use twice.
 */
using Table;
using War.AttackorScript;
using War.BuffScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.SkillScript
{
    /// <summary>Watches the two end events of one buff's script, so the watcher can let go of exactly that script.</summary>
    internal sealed class BuffEndWatch
    {
        /// <summary>
        /// Null means nothing is watched. The two delegates below are kept so that Release takes
        /// off exactly what Watch put on.
        /// </summary>
        private BuffScriptLogic __script;
        private BuffScriptLogic.buff_event __onTimeEnd;
        private BuffScriptLogic.buff_event __onBreak;

        /// <summary>
        /// Returns false, with nothing watched, when the handle leads to no buffer or to one
        /// without a script. Either callback may be null if that end is of no interest.
        /// </summary>
        public bool Watch(WarLogic logic, int buffHandle, BuffScriptLogic.buff_event onTimeEnd, BuffScriptLogic.buff_event onBreak)
        {
            // Drops the earlier script first, so one watch is never subscribed to two scripts.
            Release();
            BuffScriptLogic script = logic.bufferManager.GetBuffer(buffHandle)?.scriptLogic;
            if (script == null)
                return false;
            __script = script;
            __onTimeEnd = onTimeEnd;
            __onBreak = onBreak;
            if (onTimeEnd != null)
                script.timeEndHandler += onTimeEnd;
            if (onBreak != null)
                script.timeBreakEndHandler += onBreak;
            return true;
        }

        /// <summary>
        /// Null once released, so a caller that still needs the script must read it before Release.
        /// </summary>
        public BuffScriptLogic script => __script;

        /// <summary>The handle of the buff watched; -1 for none.</summary>
        public int handle => __script?.bindIndex ?? -1;

        /// <summary>
        /// Can be called repeatedly: after the first call the script is null and the rest is
        /// skipped. The handlers come off the stored script object, not one looked up again by
        /// handle.
        /// </summary>
        public void Release()
        {
            if (__script == null)
                return;
            if (__onTimeEnd != null)
                __script.timeEndHandler -= __onTimeEnd;
            if (__onBreak != null)
                __script.timeBreakEndHandler -= __onBreak;
            __script = null;
        }
    }

    /// <summary>
    /// The cricket: the first result charges the first target with a buff; a second press strikes
    /// through the buff's script and removes it. The use ends (and the cooldown starts) at the strike,
    /// or without a strike when the charge runs out or is removed otherwise.
    /// </summary>
    public class CricketSkillLogic : SkillScriptLogic
    {
        public const int BUFF_CONFIG_ID_INDEX = 0;

        /// <summary>
        /// True from an accepted charge until the strike or either end event; it decides which half
        /// of OnSkillResult runs.
        /// </summary>
        protected bool __isOpen;
        /// <summary>
        /// Handle of the charge buff. It keeps its last value after the use ends, so it is
        /// meaningful only while __isOpen is true.
        /// </summary>
        protected int __buffIndex = -1;
        /// <summary>
        /// Row index worked out from the script values in OnBind, not state that changes during a
        /// use.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;
        private readonly BuffEndWatch __watch = new BuffEndWatch();
        /// <summary>
        /// Made once in the constructor, so repeated charges subscribe the same delegate objects
        /// instead of making new ones.
        /// </summary>
        private readonly BuffScriptLogic.buff_event __onTimeEnd;
        private readonly BuffScriptLogic.buff_event __onBreak;

        public CricketSkillLogic()
        {
            __onTimeEnd = OnBuffTimeEnd;
            __onBreak = OnBuffBreak;
        }

        public bool isOpen => __isOpen;

        public int buffIndex => __buffIndex;

        /// <summary>
        /// Turns the buff id of the row into a row index once, for later presses. The indexer
        /// throws for an id missing from the table, which is the case CheckConfig looks for
        /// beforehand.
        /// </summary>
        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __isOpen = false;
            __buffIndex = -1;
            __buffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
        }

        /// <summary>
        /// First press: closed, so it charges and returns with the use still running. Second press:
        /// open, so it strikes, cleans up and lets the base method end the use.
        /// </summary>
        public override void OnSkillResult()
        {
            if (!__isOpen)
            {
                // A refused charge (or nobody to charge) leaves the use open for another press.
                if (__skillTargets.Count == 0)
                    return;
                __buffIndex = __mainLogic.bufferManager.AddBuffer(__buffConfigIndex, __bindRole.index, __skillTargets[0].index, true);
                if (__buffIndex == -1)
                    return;
                __watch.Watch(__mainLogic, __buffIndex, __onTimeEnd, __onBreak);
                __isOpen = true;
                // The window for the second press is as long as the keepTime in the buff's own
                // row.
                StartMultiplyKeepTime(__mainLogic.buffTable.configs[__buffConfigIndex].keepTime);
                return;
            }
            // Must come before Release, which clears the script. If the watched script is null or
            // of another class, the use still ends, only without a strike.
            if (__watch.script is CricketScript cricket)
                cricket.OnCreateAttackor();
            // With the watch still on, a break event raised by the removal would run OnBuffBreak
            // and end the use a second time below.
            __watch.Release();
            __mainLogic.bufferManager.RemoveBuffer(__buffIndex);
            __isOpen = false;
            EndMultiplyKeepTime();
            base.OnSkillResult();
        }

        /// <summary>
        /// The charge ran out without a second press. EndMultiplyKeepTime is not called on this
        /// path, as the keep time was started with the buff's own duration.
        /// </summary>
        public void OnBuffTimeEnd()
        {
            __watch.Release();
            __isOpen = false;
            base.OnSkillResult();
        }

        /// <summary>
        /// The charge was broken before its time, so the keep time still running has to be ended as
        /// well.
        /// </summary>
        public void OnBuffBreak()
        {
            __watch.Release();
            EndMultiplyKeepTime();
            __isOpen = false;
            base.OnSkillResult();
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems) =>
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);

        /// <summary>
        /// The handle and the watch are written separately because they can differ: with buff 7
        /// charged both give 7, but after the strike the handle is still 7 and the watch gives -1.
        /// </summary>
        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, WarStateField.Bit(__isOpen));
            w.Write(WarStateField.BUFF_HANDLE, __buffIndex);
            w.Write(WarStateField.WATCH, __watch.handle);
        }
    }

    /// <summary>
    /// The beetle: the first result lifts it into a flight only far attacks can reach; a second press
    /// lands it hard, a flight that runs out lands it normally, and a flight broken by a stronger state
    /// ends the use with no landing at all.
    /// </summary>
    public class BeetleSkillLogic : SkillScriptLogic
    {
        /// <summary>
        /// EMPTY means the next result takes off; FLY means it lands.
        /// </summary>
        public enum State
        {
            EMPTY = 0,
            FLY = 1,
        }

        /// <summary>
        /// Positions in the row's script values. The normal landing comes before the hard one, and
        /// OnBind and CheckConfig both rely on this order.
        /// </summary>
        public const int FLY_BUFF_ID_INDEX = 0;
        public const int FLY_NORMAL_DOWN_ID_INDEX = 1;
        public const int FLY_HIT_DOWN_ID_INDEX = 2;

        protected State __state = State.EMPTY;
        /// <summary>
        /// Handle of the flight buff, set back to -1 whenever __ClearState ends a flight.
        /// </summary>
        protected int __flyBuffIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __flyBuffConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __flyHitDownBuffConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __flyNormalDownBuffConfigIndex = -1;
        /// <summary>
        /// Watches only the flight running out. A break is noticed through the role's
        /// actionBreakHandler instead.
        /// </summary>
        private readonly BuffEndWatch __watch = new BuffEndWatch();
        private readonly BuffScriptLogic.buff_event __onTimeEnd;
        private readonly OnActionEvent __onBreak;

        public BeetleSkillLogic()
        {
            __onTimeEnd = OnFlyBuffTimeEnd;
            __onBreak = OnFlyBuffBreak;
        }
        /// <summary>
        /// True while __onBreak is on the role's handler, so it is added once and removed once.
        /// </summary>
        private bool __breakWatched;

        public State state => __state;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __state = State.EMPTY;
            Dictionary<int, int> map = mainLogic.tables.buffTable.indexMap;
            __flyBuffConfigIndex = map[__scriptValues[FLY_BUFF_ID_INDEX].nValue];
            __flyNormalDownBuffConfigIndex = map[__scriptValues[FLY_NORMAL_DOWN_ID_INDEX].nValue];
            __flyHitDownBuffConfigIndex = map[__scriptValues[FLY_HIT_DOWN_ID_INDEX].nValue];
        }

        /// <summary>
        /// In EMPTY it starts the flight and returns with the use open. In FLY it removes the
        /// flight buff and adds the hard landing; the use itself is ended inside __ClearState.
        /// </summary>
        public override void OnSkillResult()
        {
            if (__state == State.EMPTY)
            {
                __flyBuffIndex = __mainLogic.bufferManager.AddBuffer(__flyBuffConfigIndex, __bindRole.index, __bindRole.index, true);
                __watch.Watch(__mainLogic, __flyBuffIndex, __onTimeEnd, null);
                if (!__breakWatched)
                {
                    __bindRole.actionBreakHandler += __onBreak;
                    __breakWatched = true;
                }
                __bindRole.SetFlag(WarRole.RoleFlagIndex.CLOSE_ATTACK_SHIFT, false);
                StartMultiplyKeepTime(__mainLogic.buffTable.configs[__flyBuffConfigIndex].keepTime);
                __state = State.FLY;
                return;
            }
            if (__flyBuffIndex != -1)
            {
                // Released first, so that a time end event raised by the removal cannot add the
                // normal landing.
                __watch.Release();
                __mainLogic.bufferManager.RemoveBuffer(__flyBuffIndex);
            }
            // The hard landing is added only if this call is the one that ended the flight.
            if (__ClearState(false))
                __AddSelf(__flyHitDownBuffConfigIndex);
        }

        /// <summary>
        /// The flight lasted its full time. Passing true leaves the keep time alone, and the normal
        /// landing follows only if the flight had not ended already.
        /// </summary>
        public void OnFlyBuffTimeEnd()
        {
            if (__ClearState(true))
                __AddSelf(__flyNormalDownBuffConfigIndex);
        }

        /// <summary>
        /// The role reports breaks of any action type, so only one equal to the keepState of the
        /// flight buff's row ends the flight. No landing buff is added here.
        /// </summary>
        public void OnFlyBuffBreak(ActionType actionType)
        {
            if (__flyBuffConfigIndex == -1)
                return;
            if ((int)actionType == __mainLogic.buffTable.configs[__flyBuffConfigIndex].keepState)
                __ClearState(false);
        }

        /// <summary>Ends the flight once: the later of two ending events in the same step finds it ended already.</summary>
        private bool __ClearState(bool isNormalEnd)
        {
            // This guard makes the ending happen once: the first caller gets true and may add its
            // landing, a later one gets false and adds nothing.
            if (__state != State.FLY)
                return false;
            if (__breakWatched)
            {
                __bindRole.actionBreakHandler -= __onBreak;
                __breakWatched = false;
            }
            __watch.Release();
            // The state is cleared before the base call, so anything that call sets off already
            // finds the flight over.
            __state = State.EMPTY;
            __flyBuffIndex = -1;
            if (!isNormalEnd)
                EndMultiplyKeepTime();
            base.OnSkillResult();
            return true;
        }

        /// <summary>
        /// The role is passed as both roles of the buff, as with the flight buff.
        /// </summary>
        private void __AddSelf(int buffConfigIndex) =>
            __mainLogic.bufferManager.AddBuffer(buffConfigIndex, __bindRole.index, __bindRole.index, true);

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.RequireValue(tables.buffTable.indexMap, config, FLY_BUFF_ID_INDEX, "buff", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, FLY_NORMAL_DOWN_ID_INDEX, "buff", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, FLY_HIT_DOWN_ID_INDEX, "buff", problems);
        }

        /// <summary>
        /// In flight this writes state 1 with the buff handle; after __ClearState it writes state
        /// 0, handle -1, watch -1 and flag 0.
        /// </summary>
        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SLOT_STATE, (int)__state);
            w.Write(WarStateField.BUFF_HANDLE, __flyBuffIndex);
            w.Write(WarStateField.WATCH, __watch.handle);
            w.Write(WarStateField.FLAG, WarStateField.Bit(__breakWatched));
        }
    }

    /// <summary>
    /// The cockroach: the first result lays an egg (a role of its camp and level) and carries a buff;
    /// a second press takes it back to the egg with the health it had when it laid it, leaving a
    /// terrain item behind and placing another where it arrives. The buff ending or the egg dying first
    /// ends the use without any of that.
    /// </summary>
    public class CockroachSkillLogic : SkillScriptLogic
    {
        /// <summary>
        /// Positions in the row's script values: the egg's role, the carried buff, the item left at
        /// the departure point and the item placed on arrival.
        /// </summary>
        public const int EGG_ROLE_CONFIG_ID_INDEX = 0;
        public const int BUFF_CONFIG_ID_INDEX = 1;
        public const int TERRAINITEM0_CONFIG_ID_INDEX = 2;
        public const int TERRAINITEM1_CONFIG_ID_INDEX = 3;

        /// <summary>
        /// 0 while no egg is laid, 1 while a second press would go back to it.
        /// </summary>
        protected int __step;
        protected int __eggRoleIndex = -1;
        protected int __buffIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __eggConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __terrainItem0ConfigIndex = -1;
        [NotInDigest(DigestReason.ROW)]
        protected int __terrainItem1ConfigIndex = -1;
        /// <summary>
        /// Health noted when the egg is laid; read only by the second press.
        /// </summary>
        protected int __sourceHP;
        private readonly BuffEndWatch __watch = new BuffEndWatch();
        private readonly BuffScriptLogic.buff_event __onBuffEnd;
        private readonly OnRoleEvent __onEggDead;

        public CockroachSkillLogic()
        {
            __onBuffEnd = OnBuffEnd;
            __onEggDead = OnEggDead;
        }
        /// <summary>
        /// The egg this script still listens to, or null. Unlike __eggRoleIndex, which stays until
        /// the next OnBeginFire, it is cleared as soon as the egg dies or is killed.
        /// </summary>
        private WarRole __egg;

        public int step => __step;

        public int eggRoleIndex => __eggRoleIndex;

        public int sourceHP => __sourceHP;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __eggConfigIndex = mainLogic.roleTable.indexMap[__scriptValues[EGG_ROLE_CONFIG_ID_INDEX].nValue];
            __buffConfigIndex = mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
            __terrainItem0ConfigIndex = mainLogic.tables.terrainItemTable.indexMap[__scriptValues[TERRAINITEM0_CONFIG_ID_INDEX].nValue];
            __terrainItem1ConfigIndex = mainLogic.tables.terrainItemTable.indexMap[__scriptValues[TERRAINITEM1_CONFIG_ID_INDEX].nValue];
        }

        /// <summary>
        /// Prepares a new use. Run between the two presses it would put the step back to 0, and the
        /// second press would lay another egg instead of returning.
        /// </summary>
        public override void OnBeginFire()
        {
            __buffIndex = -1;
            __step = 0;
            __eggRoleIndex = -1;
        }

        /// <summary>
        /// Step 0 adds the buff and lays the egg; step 1 makes the return and ends the use.
        /// </summary>
        public override void OnSkillResult()
        {
            if (__step == 0)
            {
                // The buff comes first: if it is refused (-1), no egg has been made and the step
                // stays 0, so another press can try again.
                __buffIndex = __mainLogic.bufferManager.AddBuffer(__buffConfigIndex, __bindRole.index, __bindRole.index, true);
                if (__buffIndex == -1)
                    return;
                // One handler serves both events, since running out and being broken end the use
                // in the same way.
                __watch.Watch(__mainLogic, __buffIndex, __onBuffEnd, __onBuffEnd);
                __eggRoleIndex = __mainLogic.PushWarRole(__eggConfigIndex, __bindRole.roleLevel, __bindRole.camp);
                __egg = __mainLogic.GetWarRole(__eggRoleIndex);
                if (__egg != null)
                {
                    new AutoDeadLogic(__mainLogic, __egg);
                    __egg.roleDeadHandler += __onEggDead;
                    __egg.Relive(__bindRole.GetPosition());
                }
                __sourceHP = __bindRole.hp;
                __step = 1;
                StartMultiplyKeepTime(__mainLogic.buffTable.configs[__buffConfigIndex].keepTime);
                return;
            }
            // Released before the removal, otherwise OnBuffEnd could kill the egg before its
            // position is read below.
            __watch.Release();
            __mainLogic.bufferManager.RemoveBuffer(__buffIndex);
            // Order matters here: the first item goes where the role stands now, then the role
            // moves, then the second item goes where it arrived. Without an egg both land on the
            // same spot.
            SkillTerrain.Place(this, __terrainItem0ConfigIndex, __bindRole.GetPosition());
            if (__egg != null)
            {
                __bindRole.SetPosition(__egg.GetPosition());
                __KillEgg();
            }
            SkillTerrain.Place(this, __terrainItem1ConfigIndex, __bindRole.GetPosition());
            // Raised before the assignment because it needs the old health too. Laid at 800 and
            // now at 300, it reports 300 and 800, then hp becomes 800. The return can also lower
            // health: laid at 300 and since healed to 500, it goes back to 300.
            __bindRole.skillBag.RaiseSkillRestoreHP(__bindRole.hp, __sourceHP);
            __bindRole.hp = __sourceHP;
            __Finish();
        }

        /// <summary>
        /// The carried buff ended first, so the egg is killed and the role stays where it is, with
        /// its present health.
        /// </summary>
        public void OnBuffEnd()
        {
            __watch.Release();
            __KillEgg();
            __Finish();
        }

        /// <summary>
        /// The egg died by other means. It is forgotten and the watch released before the buff
        /// goes, so that the removal does not run OnBuffEnd and finish the use twice.
        /// </summary>
        public void OnEggDead(WarRole warRole)
        {
            if (__egg != null)
                __egg.roleDeadHandler -= __onEggDead;
            __egg = null;
            __watch.Release();
            __mainLogic.bufferManager.RemoveBuffer(__buffIndex);
            __Finish();
        }

        /// <summary>The egg dies without telling this script; its automatic removal takes it away later.</summary>
        private void __KillEgg()
        {
            // The field is cleared and the handler removed before OnDead, otherwise the death
            // would come back through OnEggDead and end the use a second time.
            WarRole egg = __egg;
            __egg = null;
            if (egg == null)
                return;
            egg.roleDeadHandler -= __onEggDead;
            if (!egg.isDead)
                egg.OnDead();
        }

        /// <summary>
        /// Shared end of the return, the buff's end and the egg's death; each must reach it once
        /// per use, because the base call closes the use.
        /// </summary>
        private void __Finish()
        {
            __step = 0;
            EndMultiplyKeepTime();
            base.OnSkillResult();
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.RequireValue(tables.roleTable.indexMap, config, EGG_ROLE_CONFIG_ID_INDEX, "role", problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
            SkillIds.RequireValue(tables.terrainItemTable.indexMap, config, TERRAINITEM0_CONFIG_ID_INDEX, "terrain item", problems);
            SkillIds.RequireValue(tables.terrainItemTable.indexMap, config, TERRAINITEM1_CONFIG_ID_INDEX, "terrain item", problems);
        }

        /// <summary>
        /// TARGET is the index the egg was given and ROLE the egg still followed: after a finished
        /// use the first keeps its number while the second is -1.
        /// </summary>
        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.SLOT_STATE, __step);
            w.Write(WarStateField.TARGET, __eggRoleIndex);
            w.Write(WarStateField.HP, __sourceHP);
            w.Write(WarStateField.BUFF_HANDLE, __buffIndex);
            w.Write(WarStateField.WATCH, __watch.handle);
            w.Write(WarStateField.ROLE, __egg?.index ?? -1);
        }
    }
}
