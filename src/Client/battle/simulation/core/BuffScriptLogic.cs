namespace War.BuffScript
{
    /// <summary>Makes the script of a buff from its row's script type; never none.</summary>
    public interface IBuffScriptFactory
    {
        BuffScriptLogic Create(int scriptType);
    }

    /// <summary>
    /// The buff script factory of the battle. Until the buff and talent scripts exist every type gets
    /// the plain script, which does nothing: the buff then only holds its keep state, keep action and
    /// view. The real scripts register here by type.
    /// </summary>
    public sealed class BuffScriptLogicFactory : IBuffScriptFactory
    {
        public static readonly BuffScriptLogicFactory Default = new BuffScriptLogicFactory();

        public BuffScriptLogic Create(int scriptType) => new BuffScriptLogic();
    }

    /// <summary>
    /// Base of every buff script: what a buff does, driven by its <see cref="BuffLogic"/> (bind, a start
    /// per layer, a run per tick, an end per layer). Pure battle logic, run inside logic frames.
    /// </summary>
    public class BuffScriptLogic
    {
        public delegate void buff_event();

        public event buff_event timeEndHandler;
        public event buff_event timeBreakEndHandler;

        public WarLogic mainLogic;
        public BuffLogic bindLogic;
        public int bindIndex = -1;
        public Utils.ScriptValue[] currentScriptValues = Array.Empty<Utils.ScriptValue>();
        public WarRole bindRole;
        public bool isBreak;

        /// <summary>True once the script is bound to a role.</summary>
        public bool isStart => bindRole != null;

        /// <summary>Binds once: the buff, a private copy of the row's arguments and the buff's role.</summary>
        public virtual void OnBind(WarLogic logic, int index)
        {
            if (bindIndex != -1)
                return;
            mainLogic = logic;
            bindIndex = index;
            bindLogic = logic.bufferManager.GetBuffer(index);
            Utils.ScriptValue[] values = bindLogic?.config.scriptValues;
            currentScriptValues = new Utils.ScriptValue[values?.Length ?? 0];
            for (int i = 0; i < currentScriptValues.Length; i++)
                currentScriptValues[i] = values[i].Clone();
            isBreak = false;
            bindRole = bindLogic == null ? null : logic.GetWarRole(bindLogic.roleIndex);
        }

        public virtual void OnStart(int index)
        {
        }

        public virtual void OnStateBreak() => isBreak = true;

        public virtual void OnEnd()
        {
        }

        protected internal virtual void OnRun(FFloat elapse)
        {
        }

        protected internal virtual void OnTimeEnd()
        {
        }

        public void DispatchDeleteEvent(bool isNormalEnd)
        {
            if (isNormalEnd)
                timeEndHandler?.Invoke();
            else
                timeBreakEndHandler?.Invoke();
        }

        public void OnDelete(bool isNormalEnd)
        {
            if (isNormalEnd)
                OnTimeEnd();
            else
                OnEnd();
        }

        public void Tick(FFloat elapse) => OnRun(elapse);

        public void OnOverride(int overrideCount)
        {
        }

        /// <summary>Feeds the script's own logic state to the battle digest.</summary>
        public virtual void WriteState(IWarStateWriter writer)
        {
        }
    }
}
