/*
 * Decides when each of a role's skills may be used. AddSkillNode gives a skill row a slot and a
 * script; from then on SetSkillNodeState and its callers move the slot between states, while Run
 * advances timers and gauges, ends cooldowns and calls the script when a draining gauge runs out.
 * Listeners mostly get a slot number and read the node for the rest. The pool, the add-order list
 * and the three per-kind indices describe the same slots, so adding, removing and clearing must
 * update them together.
 */
using Table;
using War.SkillScript;

namespace War
{
    /// <summary>One slot of a skill bag: its skill row, script, state and timer.</summary>
    public class SkillNode
    {
        public event OnSkillFillAmountChanged skillFillAmountChangedHandler;

        /// <summary>
        /// Writing this directly raises no event; SetSkillNodeState also sets the timer and tells
        /// listeners.
        /// </summary>
        public SkillBag.State state;
        private FFloat __time;
        /// <summary>
        /// Gauge of a persistent skill. Run keeps it from passing the row's maximum while filling
        /// and from ending below 0 while draining; other skill types do not use it in Run.
        /// </summary>
        public int currentFillAmount;
        public int skillConfigIndex;
        /// <summary>
        /// Null for a row left out of the checked tables, which is why calls to it go through a
        /// null check.
        /// </summary>
        public SkillScriptLogic skillScriptLogic;
        [NotInDigest("its node in the bag's slot list, which is digested in order")]
        public LinkedListNode<int> nodeData;

        /// <summary>An interface flag of the skill buttons; the simulation never reads it.</summary>
        public bool isDisable;

        /// <summary>Seconds left in the current state; a negative value is stored as 0.</summary>
        public FFloat time
        {
            get => __time;
            // Because of this clamp, a timer that overshoots its end loses the excess: 0.03 left
            // minus a 0.05 frame gives 0, not -0.02. Code that tests for the end therefore
            // compares with 0 after storing.
            set => __time = value < 0 ? default : value;
        }

        /// <summary>
        /// An event can be invoked only inside its declaring class, so the bag reports gauge steps
        /// through this method.
        /// </summary>
        internal void RaiseFillAmountChanged(int currentValue, int maxValue) =>
            skillFillAmountChangedHandler?.Invoke(currentValue, maxValue);
    }

    /// <summary>
    /// A role's skills: the slots with their scripts, states, cooldowns and charge gauges, run once per
    /// logic frame from the role's frame run. Slots are plain pool indices, the most recently freed
    /// number reused first. Logic-frame code only.
    /// </summary>
    public class SkillBag
    {
        /// <summary>
        /// Run treats each state differently: FIRE_ENABLE fills a persistent gauge, TIME_LIMIT_FIRE
        /// drains it, and CD counts down to FIRE_ENABLE. FIRING has no case there, so a slot leaves
        /// it only when other code sets a new state.
        /// </summary>
        public enum State
        {
            FIRE_ENABLE = 0,
            FIRING = 1,
            TIME_LIMIT_FIRE = 2,
            CD = 3,
        }

        public event OnSkillSlotEvent addSkillNodeHandler;
        public event OnSkillSlotEvent skillNodeRemoveHandler;
        /// <summary>
        /// Raised by SetSkillNodeState and when Run ends a cooldown. The starting cooldown of an
        /// item skill does not raise it; addSkillNodeHandler comes after that state is set.
        /// </summary>
        public event OnSkillSlotEvent stateChangedHandler;
        public event OnSkillSlotEvent disableChangedHandler;
        public event OnSkillUseComplete skillUseCompleteHandler;
        public event OnVoidEvent clearHandler;
        public event OnSkillRestoreHP skillRestoreHPHandler;
        public event OnVoidEvent soulLinkToTeamHandler;
        public event OnVoidEvent watermelonKillPeopleOrAssistHandler;
        public event OnVoidEvent transfigurationBuffStartHandler;
        public event OnVoidEvent transfigurationBuffEndHandler;

        /// <summary>
        /// Not readonly, since Clear replaces the whole pool; a reference taken from skillNodes
        /// before a Clear names the old one.
        /// </summary>
        private ArrayPool<SkillNode> __skillNodes = new ArrayPool<SkillNode>(null);
        /// <summary>
        /// Gives the run order, which slot numbers cannot: with slots 0, 1 and 2, removing 1 and
        /// adding a skill reuses number 1, yet the order becomes 0, 2, 1.
        /// </summary>
        private readonly LinkedList<int> __skillList = new LinkedList<int>();
        /// <summary>
        /// Passed to a script's OnBind, so it must be set before a skill is added with binding.
        /// </summary>
        [NotInDigest("the owner's index, fixed when made; the bag is digested under its role")]
        public int bindRoleIndex = -1;
        /// <summary>
        /// Seconds taken off a common attack's cooldown each time one starts; heroSkillSubCDTime
        /// does the same for the active skill.
        /// </summary>
        public FFloat commonSubCDTime;
        /// <summary>
        /// Factor on the cooldown an item skill starts with when added; 1 keeps it whole. Cooldowns
        /// after a use ignore it.
        /// </summary>
        public FFloat itemFrontCDTimePercent = FFloat.ONE;
        public FFloat heroSkillSubCDTime;
        /// <summary>
        /// The slot of each kind, or -1 for none. Removal and Clear reset these, so the getters
        /// below can index the pool after testing only for -1.
        /// </summary>
        public int commonAttackNodeIndex = -1;
        public int heroSkillNodeIndex = -1;
        public int itemSkillNodeIndex = -1;
        public FFloat dartRangeRadius;
        public FFloat dartAdditionDistance;
        [NotInDigest(DigestReason.LINK)]
        private readonly SkillTable __skillTable;
        [NotInDigest(DigestReason.LINK)]
        private readonly WarLogic __mainLogic;

        /// <summary>The bag's own words (the cooldown bonuses and the slots of each kind); the slots follow.</summary>
        public void WriteState(IWarStateWriter w)
        {
            // Fixed-point values are written as their numerators, so no conversion can hide a
            // small difference between two states.
            w.Write(WarStateField.COMMON_SUB_CD, commonSubCDTime.numerator);
            w.Write(WarStateField.ITEM_FRONT_CD, itemFrontCDTimePercent.numerator);
            w.Write(WarStateField.HERO_SUB_CD, heroSkillSubCDTime.numerator);
            w.Write(WarStateField.COMMON_SLOT, commonAttackNodeIndex);
            w.Write(WarStateField.HERO_SLOT, heroSkillNodeIndex);
            w.Write(WarStateField.ITEM_SLOT, itemSkillNodeIndex);
            w.Write(WarStateField.DART_RADIUS, dartRangeRadius.numerator);
            w.Write(WarStateField.DART_DISTANCE, dartAdditionDistance.numerator);
        }

        public SkillBag(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
            __skillTable = mainLogic.skillTable;
        }

        public ArrayPool<SkillNode> skillNodes => __skillNodes;

        public LinkedList<int> skillList => __skillList;

        /// <summary>Number of slots, free ones included.</summary>
        public int size => __skillNodes.size;

        /// <summary>The node of a slot; none for a free slot and, checked here, for a number outside the bag.</summary>
        public SkillNode GetSkillNode(int index) =>
            index >= 0 && index < __skillNodes.size ? __skillNodes[index] : null;

        public SkillNode GetCommonAttackNode() => commonAttackNodeIndex == -1 ? null : __skillNodes[commonAttackNodeIndex];

        public SkillNode GetHeroSkillNode() => heroSkillNodeIndex == -1 ? null : __skillNodes[heroSkillNodeIndex];

        public SkillNode GetItemSkillNode() => itemSkillNodeIndex == -1 ? null : __skillNodes[itemSkillNodeIndex];

        /// <summary>
        /// Returns the new slot's number. The order matters to scripts and listeners: the slot is
        /// in the pool, the list and its kind's index before OnBind runs, and the starting cooldown
        /// is set before the add event.
        /// </summary>
        public int AddSkillNode(int configIndex, bool isBind)
        {
            SkillTable.Config s = __skillTable.configs[configIndex];
            var node = new SkillNode
            {
                isDisable = false,
                skillConfigIndex = configIndex,
                time = FFloat.ONE,
                state = State.FIRE_ENABLE,
                // A row left out when the tables were checked gets no script: its slot never fires.
                skillScriptLogic = __mainLogic.tables.IsSkillLeftOut(configIndex) ? null : __mainLogic.skillScripts.Take(s.scriptType),
            };
            int slot = __skillNodes.AddItem(node);
            node.nodeData = __skillList.AddLast(slot);
            __mainLogic.eventCounts.skillsBound++;
            // The latest skill of a kind takes over the index; an earlier one keeps its slot and
            // still runs.
            switch (s.lType)
            {
                case SkillTable.Config.COMMON_ATTACK:
                    commonAttackNodeIndex = slot;
                    break;
                case SkillTable.Config.ITEM_SKILL:
                    itemSkillNodeIndex = slot;
                    break;
                case SkillTable.Config.ACTIVE_SKILL:
                    heroSkillNodeIndex = slot;
                    break;
            }
            if (isBind)
                node.skillScriptLogic?.OnBind(__mainLogic, bindRoleIndex, slot);
            // An item skill with a cooldown cannot be used at once: a 20 second row with a factor
            // of 0.5 starts with 10 seconds left. A factor of 0 makes it ready immediately.
            if (s.lType == SkillTable.Config.ITEM_SKILL && s.cdTime > 0)
            {
                node.state = State.CD;
                node.time = s.cdTime * itemFrontCDTimePercent;
                if (node.time <= 0)
                {
                    node.time = default;
                    node.state = State.FIRE_ENABLE;
                }
            }
            addSkillNodeHandler?.Invoke(slot);
            return slot;
        }

        /// <summary>
        /// The slot is freed before the script is destroyed and listeners are told, so GetSkillNode
        /// already returns null for this number inside the remove event. A free or out-of-range
        /// number does nothing.
        /// </summary>
        public void RemoveSkillNode(int index)
        {
            SkillNode node = GetSkillNode(index);
            if (node == null)
                return;
            __skillNodes.Remove(index);
            __skillList.Remove(node.nodeData);
            node.skillScriptLogic?.Destroy();
            // The slot index of the row's kind is cleared even when it names a later slot of the
            // same kind (a common attack added twice): callers rely on that order of operations.
            switch (__skillTable.configs[node.skillConfigIndex].lType)
            {
                case SkillTable.Config.COMMON_ATTACK:
                    commonAttackNodeIndex = -1;
                    break;
                case SkillTable.Config.ITEM_SKILL:
                    itemSkillNodeIndex = -1;
                    break;
                case SkillTable.Config.ACTIVE_SKILL:
                    heroSkillNodeIndex = -1;
                    break;
            }
            skillNodeRemoveHandler?.Invoke(index);
        }

        /// <summary>Removes every skill that is not an item skill, in the order they were added.</summary>
        public void RemoveOtherSkills()
        {
            LinkedListNode<int> n = __skillList.First;
            while (n != null)
            {
                // Taken first because removal detaches the list node, and a detached node has no
                // Next.
                LinkedListNode<int> next = n.Next;
                int slot = n.Value;
                if (__skillTable.configs[__skillNodes[slot].skillConfigIndex].lType != SkillTable.Config.ITEM_SKILL)
                    RemoveSkillNode(slot);
                n = next;
            }
        }

        /// <summary>
        /// Destroys the scripts but raises a single clear event instead of one removal per slot.
        /// Numbering starts again with the new pool; the cooldown bonuses stay as they are.
        /// </summary>
        public void Clear()
        {
            for (LinkedListNode<int> n = __skillList.First; n != null; n = n.Next)
                __skillNodes[n.Value].skillScriptLogic?.Destroy();
            __skillList.Clear();
            __skillNodes = new ArrayPool<SkillNode>(null);
            commonAttackNodeIndex = -1;
            heroSkillNodeIndex = -1;
            itemSkillNodeIndex = -1;
            clearHandler?.Invoke();
        }

        public void SetSkillNodeUseComplete(int index, bool isBreak)
        {
            skillUseCompleteHandler?.Invoke(index, isBreak);
            // Looked up only after the event, since a listener may have removed the slot. Only
            // skills of the plain type start their cooldown here; other types keep their state
            // until something else sets it.
            SkillNode node = GetSkillNode(index);
            if (node != null && __skillTable.configs[node.skillConfigIndex].skillType == SkillTable.Config.SKILL_TYPE_NONE)
                SetSkillNodeCD(index);
        }

        /// <summary>
        /// Starts the row's full cooldown, before bonuses. The index must name an occupied slot, as
        /// in SetSkillNodeState; neither checks it.
        /// </summary>
        public void SetSkillNodeCD(int index)
        {
            SkillNode node = __skillNodes[index];
            SetSkillNodeState(index, State.CD, __skillTable.configs[node.skillConfigIndex].cdTime);
        }

        public void SetSkillNodeState(int index, State state, FFloat time)
        {
            SkillNode node = __skillNodes[index];
            SkillTable.Config s = __skillTable.configs[node.skillConfigIndex];
            node.state = state;
            node.time = time;
            if (state == State.CD)
            {
                // Bonuses apply on every cooldown start, whatever time the caller passed: 5
                // seconds with a bonus of 2 leaves 3. Item skills get none here.
                if (s.lType == SkillTable.Config.ACTIVE_SKILL)
                    node.time = node.time - heroSkillSubCDTime;
                else if (s.lType == SkillTable.Config.COMMON_ATTACK)
                    node.time = node.time - commonSubCDTime;
                // A bonus that covers the whole cooldown, such as 3 against 2 seconds, makes the
                // slot ready at once; listeners then get one event and read FIRE_ENABLE, never CD.
                if (node.time <= 0)
                {
                    node.time = default;
                    node.state = State.FIRE_ENABLE;
                }
            }
            else if (s.skillType == SkillTable.Config.SKILL_TYPE_PERSISTENT)
            {
                // Outside a cooldown the timer of a persistent skill paces its gauge, so the
                // caller's time is replaced by one full tick.
                node.time = PersistentTick(s);
            }
            stateChangedHandler?.Invoke(index);
        }

        /// <summary>
        /// Raises the event only on a real change; an unknown slot is ignored.
        /// </summary>
        public void SetSkillNodeDisableState(int index, bool isDisable)
        {
            SkillNode node = GetSkillNode(index);
            if (node == null || node.isDisable == isDisable)
                return;
            node.isDisable = isDisable;
            disableChangedHandler?.Invoke(index);
        }

        /// <summary>
        /// This and the next four methods only relay: they let code outside the bag raise its
        /// events and change no slot.
        /// </summary>
        public void RaiseSkillRestoreHP(int currentHP, int sourceHP) => skillRestoreHPHandler?.Invoke(currentHP, sourceHP);

        public void RaiseSoulLinkToTeam() => soulLinkToTeamHandler?.Invoke();

        public void RaiseWatermelonKillPeopleOrAssist() => watermelonKillPeopleOrAssistHandler?.Invoke();

        public void RaiseTransfigurationBuffStart() => transfigurationBuffStartHandler?.Invoke();

        public void RaiseTransfigurationBuffEnd() => transfigurationBuffEndHandler?.Invoke();

        /// <summary>
        /// Seconds between two gauge steps, the same for filling and draining.
        /// </summary>
        private static FFloat PersistentTick(SkillTable.Config s) =>
            s.skillTypeValues[SkillTable.Config.PERSISTENT_TICK_ELAPSE_VALUE_INDEX].fValue;

        public void Run(FFloat elapse)
        {
            LinkedListNode<int> n = __skillList.First;
            while (n != null)
            {
                // A use that ends here may remove this slot (an item skill); the walk goes on from
                // the neighbour taken before.
                LinkedListNode<int> next = n.Next;
                int slot = n.Value;
                SkillNode node = __skillNodes[slot];
                if (node != null)
                    RunNode(slot, node, elapse);
                n = next;
            }
        }

        private void RunNode(int slot, SkillNode node, FFloat elapse)
        {
            SkillTable.Config s = __skillTable.configs[node.skillConfigIndex];
            bool persistent = s.skillType == SkillTable.Config.SKILL_TYPE_PERSISTENT;
            switch (node.state)
            {
                case State.FIRE_ENABLE:
                {
                    if (!persistent)
                        return;
                    int max = s.skillTypeValues[SkillTable.Config.PERSISTENT_MAX_VALUE_INDEX].nValue;
                    // A full gauge stops the timer, and the step that filled it left the timer at
                    // 0. If the gauge is lowered without a state change, the next run therefore
                    // adds a step at once.
                    if (node.currentFillAmount >= max)
                        return;
                    node.time = node.time - elapse;
                    if (node.time <= 0)
                    {
                        node.currentFillAmount += s.skillTypeValues[SkillTable.Config.PERSISTENT_ADD_SPEED_VALUE_INDEX].nValue;
                        // With a maximum of 100 and steps of 30 the gauge goes 30, 60, 90, 100.
                        // The timer was clamped to 0, so adding a tick waits one whole tick, and
                        // at most one step happens per run.
                        if (node.currentFillAmount < max)
                            node.time = node.time + PersistentTick(s);
                        else
                            node.currentFillAmount = max;
                        node.RaiseFillAmountChanged(node.currentFillAmount, max);
                    }
                    return;
                }
                case State.TIME_LIMIT_FIRE:
                {
                    if (!persistent || node.currentFillAmount < 0)
                        return;
                    int max = s.skillTypeValues[SkillTable.Config.PERSISTENT_MAX_VALUE_INDEX].nValue;
                    node.time = node.time - elapse;
                    if (node.time <= 0)
                    {
                        node.currentFillAmount -= s.skillTypeValues[SkillTable.Config.PERSISTENT_SUB_SPEED_VALUE_INDEX].nValue;
                        // From 100 in steps of 40 the gauge goes 60, 20, 0, and the script fires
                        // on the step that empties it. The gauge is set to 0 first, so OnFire sees
                        // it empty.
                        if (node.currentFillAmount > 0)
                        {
                            node.time = node.time + PersistentTick(s);
                        }
                        else
                        {
                            node.currentFillAmount = 0;
                            node.skillScriptLogic?.OnFire();
                        }
                        // Reads the gauge after OnFire, so a change the script made to it is what
                        // listeners get.
                        node.RaiseFillAmountChanged(node.currentFillAmount, max);
                    }
                    return;
                }
                case State.CD:
                    node.time = node.time - elapse;
                    // The timer is 0 here, so a persistent skill coming off cooldown gets its
                    // first gauge step on the next run instead of after a tick.
                    if (node.time <= 0)
                    {
                        node.state = State.FIRE_ENABLE;
                        stateChangedHandler?.Invoke(slot);
                    }
                    return;
            }
        }
    }
}
