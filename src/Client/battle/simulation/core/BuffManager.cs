using Table;
using War.BuffScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War
{
    /// <summary>
    /// One buff on one role: holds its state, counts its tick and keep time and undoes itself on
    /// removal. Buff scripts and buff views attach to it.
    /// </summary>
    public class BuffLogic
    {
        public LinkedListNode<int> nodeData;
        public LinkedListNode<int> roleNodeData;
        private int __roleIndex = -1;
        private int __sourceRoleIndex = -1;
        private readonly int __configIndex;
        private readonly BuffTable.Config __bufferConfig;
        private WarLogic __mainLogic;
        private FFloat __currentTick;
        private FFloat __currentKeepTime;
        private bool __isNormalEnd;
        private int __currentOverrideIndex;
        private bool __isStart;
        private int __index = -1;
        private OnActionEvent __onBreak;
        private BuffScriptLogic __scriptLogic;
        private War.Actor.IBuffActor __buffActor;

        public BuffLogic(WarLogic mainLogic, int configIndex)
        {
            __mainLogic = mainLogic;
            __configIndex = configIndex;
            __bufferConfig = mainLogic.buffTable.configs[configIndex];
        }

        /// <summary>
        /// A buff whose row is built in memory (a skill's fire action): it holds a state and plays an
        /// action for a time, with no script of its own and no view.
        /// </summary>
        public BuffLogic(WarLogic mainLogic, int keepState, FFloat tickTime, FFloat keepTime, int keepActionIndex, bool isLoop)
        {
            __mainLogic = mainLogic;
            __configIndex = -1;
            __bufferConfig = new BuffTable.Config
            {
                keepState = keepState,
                tickElapse = tickTime,
                keepTime = keepTime,
                keepActionIndex = keepActionIndex,
                isLoop = isLoop ? 1 : 0,
                keepActionLayerIndex = -1,
                targetFlag = 255,
                type = BuffTable.Config.COMMON_BUFF,
                modelType = -1,
            };
        }

        public int index => __index;
        public int roleIndex => __roleIndex;
        public int sourceRoleIndex => __sourceRoleIndex;
        public int configIndex => __configIndex;
        public BuffTable.Config config => __bufferConfig;
        public int currentOverrideIndex => __currentOverrideIndex;
        public bool isNormalEnd => __isNormalEnd;
        public bool isStart => __isStart;
        public FFloat currentTick => __currentTick;
        public BuffScriptLogic scriptLogic => __scriptLogic;
        public War.Actor.IBuffActor buffActor => __buffActor;

        public FFloat currentKeepTime
        {
            get => __currentKeepTime;
            set => __currentKeepTime = value;
        }

        internal void SetIndex(int handle) => __index = handle;

        public bool OnBind(int sourceRoleIndex, int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return false;
            BuffTable.Config b = __bufferConfig;
            if (b.keepState != -1)
            {
                role.roleStateManager.AddState((ActionType)b.keepState, true);
                __onBreak ??= OnBreak;
                role.actionBreakHandler += __onBreak;
            }
            __roleIndex = roleIndex;
            __sourceRoleIndex = sourceRoleIndex;
            __currentTick = b.tickElapse;
            __currentOverrideIndex = 1;
            __currentKeepTime = b.keepTime;
            __scriptLogic = __mainLogic.buffScriptFactory.Create(b.scriptType);
            if (b.keepActionLayerIndex != -1)
                role.roleActor.AddActionLayerIndex(b.keepActionLayerIndex);
            if (b.keepActionIndex != -1)
            {
                if (b.isLoop != 0)
                    role.roleActor.PlayAction(b.keepActionIndex, true, 1f);
                else
                    role.roleActor.PlayTimeAction(b.keepActionIndex, false, b.keepTime.toRoundFloat());
            }
            __scriptLogic.OnBind(__mainLogic, __index);
            if (b.modelType != -1)
            {
                __buffActor = __mainLogic.actorFactory.CreateBuffActor(__mainLogic, this, b.modelType);
                __buffActor?.OnAddBuff();
            }
            role.RaiseBuffAdd(b.id);
            return true;
        }

        public void Run(FFloat elapse)
        {
            if (!__isStart)
            {
                __isStart = true;
                __scriptLogic?.OnStart(__index);
            }
            __currentTick = __currentTick - elapse;
            if (__currentTick <= 0)
            {
                __scriptLogic?.OnRun(__bufferConfig.tickElapse);
                __currentTick = __bufferConfig.tickElapse;
            }
            if (__currentKeepTime >= 0)
            {
                __currentKeepTime = __currentKeepTime - elapse;
                if (__currentKeepTime <= 0)
                {
                    __isNormalEnd = true;
                    __mainLogic.bufferManager.RemoveBuffer(__index);
                }
            }
        }

        public void OnOverride()
        {
            if (__currentOverrideIndex >= __bufferConfig.maxReplaceCount)
                return;
            RefreshKeepTime();
            __currentOverrideIndex++;
            __scriptLogic?.OnStart(__index);
            __buffActor?.OnOverride();
        }

        public void RefreshKeepTime() => __currentKeepTime = __bufferConfig.keepTime;

        public void OnBreak(ActionType actionType)
        {
            if ((int)actionType != __bufferConfig.keepState)
                return;
            __scriptLogic?.OnStateBreak();
            __mainLogic.bufferManager.RemoveBuffer(__index);
        }

        public void OnRemove()
        {
            WarRole role = __mainLogic.GetWarRole(__roleIndex);
            if (role == null)
                return;
            BuffTable.Config b = __bufferConfig;
            if (b.keepState != -1)
            {
                role.actionBreakHandler -= __onBreak;
                role.RemoveBufferRoleState((ActionType)b.keepState);
            }
            if (roleNodeData != null)
                role.OnRemoveAttackedBuffer(__index);
            if (b.keepActionLayerIndex != -1)
            {
                role.roleActor.RemoveActionLayerIndex(b.keepActionLayerIndex);
                role.PlayDefault();
            }
            else if (b.keepActionIndex != -1)
            {
                role.PlayDefault();
            }
            if (__scriptLogic != null)
            {
                __scriptLogic.DispatchDeleteEvent(__isNormalEnd);
                // One end call per layer; a buff removed before its first run still gets them.
                if (__scriptLogic.isStart)
                {
                    for (int i = 0; i < __currentOverrideIndex; i++)
                    {
                        if (__isNormalEnd)
                            __scriptLogic.OnTimeEnd();
                        else
                            __scriptLogic.OnEnd();
                    }
                }
            }
            __buffActor?.OnRemoveBuff();
            role.RaiseBuffRemove(b.id);
        }

        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.BUFF_HANDLE, __index);
            w.Write(WarStateField.BUFF_CONFIG, __configIndex);
            w.Write(WarStateField.BUFF_ROLE, __roleIndex);
            w.Write(WarStateField.BUFF_SOURCE, __sourceRoleIndex);
            w.Write(WarStateField.BUFF_TICK, __currentTick.numerator);
            w.Write(WarStateField.BUFF_KEEP_TIME, __currentKeepTime.numerator);
            w.Write(WarStateField.BUFF_LAYERS, __currentOverrideIndex);
            __scriptLogic?.WriteState(w);
        }
    }

    /// <summary>
    /// The buffs of a battle in a generation-checked pool and a run list in add order; decides on
    /// adding whether a buff is refused, refreshes or stacks an existing one, or replaces others.
    /// Step 5 of the logic frame.
    /// </summary>
    public class BuffManager
    {
        private readonly HashArrayPool<BuffLogic> __bufferPool = new HashArrayPool<BuffLogic>(null);
        private readonly LinkedList<int> __currentBufferNodes = new LinkedList<int>();
        private readonly WarLogic __mainLogic;
        private readonly List<int> __tempIndices = new List<int>();

        public BuffManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        public HashArrayPool<BuffLogic> bufferPool => __bufferPool;

        public LinkedList<int> currentBufferNodes => __currentBufferNodes;

        /// <summary>The buff a handle names; none for -1, a removed buff or a slot the pool never had.</summary>
        public BuffLogic GetBuffer(int handle) =>
            handle >= 0 && (handle & 0xFFFF) < __bufferPool.size ? __bufferPool[handle] : null;

        public int AddBuffer(int configIndex, int sourceRoleIndex, int roleIndex, bool isAutoBind)
        {
            if (configIndex == -1)
                return -1;
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return -1;
            BuffTable.Config b = __mainLogic.buffTable.configs[configIndex];
            if (b.type == BuffTable.Config.COMMON_BUFF && role.roleStateManager.HasState(ActionType.DIE))
                return -1;
            if (b.keepState != -1 && !role.roleStateManager.CheckAddState((ActionType)b.keepState))
                return -1;
            if (!role.CheckAddBuff(b))
                return -1;
            int refreshed = OnRefreshBuff(b, role);
            if (refreshed != -1)
                return refreshed;
            var buff = new BuffLogic(__mainLogic, configIndex);
            int handle = __bufferPool.AddItem(buff);
            buff.SetIndex(handle);
            buff.nodeData = __currentBufferNodes.AddLast(handle);
            role.OnAttachedBuffer(handle);
            if (!isAutoBind)
                return handle;
            return buff.OnBind(sourceRoleIndex, roleIndex) ? handle : -1;
        }

        /// <summary>
        /// Attaches a buff built in memory: the refusals of <see cref="AddBuffer"/> (death, keep state,
        /// the role's admission) but no refresh step; -1 when refused or when the role is gone.
        /// </summary>
        public int AddBuff(BuffLogic buffLogic, int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return -1;
            BuffTable.Config b = buffLogic.config;
            if (b.type == BuffTable.Config.COMMON_BUFF && role.roleStateManager.HasState(ActionType.DIE))
                return -1;
            if (b.keepState != -1 && !role.roleStateManager.CheckAddState((ActionType)b.keepState))
                return -1;
            if (!role.CheckAddBuff(b))
                return -1;
            int handle = __bufferPool.AddItem(buffLogic);
            buffLogic.SetIndex(handle);
            buffLogic.nodeData = __currentBufferNodes.AddLast(handle);
            role.OnAttachedBuffer(handle);
            return buffLogic.OnBind(-1, roleIndex) ? handle : -1;
        }

        public int OnRefreshBuff(BuffTable.Config buffConfig, WarRole warRole)
        {
            __tempIndices.Clear();
            if (buffConfig.replaceBuffGroupIDArray != null)
            {
                for (LinkedListNode<int> n = warRole.currentBuffIndices.First; n != null; n = n.Next)
                {
                    BuffLogic attached = GetBuffer(n.Value);
                    if (attached != null && buffConfig.ReplaceEnable(attached.config.groupId))
                        __tempIndices.Add(n.Value);
                }
                for (int i = 0; i < __tempIndices.Count; i++)
                    RemoveBuffer(__tempIndices[i]);
            }
            LinkedListNode<int> node = warRole.currentBuffIndices.First;
            while (node != null)
            {
                LinkedListNode<int> next = node.Next;
                BuffLogic attached = GetBuffer(node.Value);
                if (attached != null && attached.config.groupId == buffConfig.groupId)
                {
                    switch (buffConfig.replaceType)
                    {
                        case BuffTable.Config.REFRESH_KEPP_TIME_ONLY:
                            attached.RefreshKeepTime();
                            return attached.index;
                        case BuffTable.Config.REPLACE_OVERLYING_REFRESH_KEEPTIME:
                            attached.OnOverride();
                            return attached.index;
                        case BuffTable.Config.REPLACE_OVERLAP:
                            RemoveBuffer(attached.index);
                            return -1;
                    }
                }
                node = next;
            }
            return -1;
        }

        public void RemoveBuffer(int index)
        {
            BuffLogic buff = GetBuffer(index);
            if (buff == null)
                return;
            buff.OnRemove();
            __bufferPool.Remove(index);
        }

        public void Run(FFloat elapse)
        {
            LinkedListNode<int> n = __currentBufferNodes.First;
            while (n != null)
            {
                LinkedListNode<int> next = n.Next;
                BuffLogic buff = GetBuffer(n.Value);
                if (buff == null)
                    __currentBufferNodes.Remove(n);
                else
                    buff.Run(elapse);
                n = next;
            }
        }
    }
}
