using Table;

namespace War.SkillScript
{
    /// <summary>The answer of a skill script's fire check.</summary>
    public enum CheckFireRet
    {
        FIRE_ENABLE = 0,
        NO_TARGET = 1,
        STATE_ERROR = 2,
        CD = 3,
    }

    /// <summary>Makes the script of a skill slot from its row's script type; none for an unknown type.</summary>
    public interface ISkillScriptFactory
    {
        SkillScriptLogic Create(int scriptType);
    }

    /// <summary>
    /// The script factory of the battle. Until the hero, item and bullet scripts exist every script
    /// type gets the base script, whose plain use (fire, hold for the fire action time, hand the slot
    /// back) keeps the skill bag's cycle honest; the real scripts register here by type.
    /// </summary>
    public sealed class SkillScriptLogicFactory : ISkillScriptFactory
    {
        public static readonly SkillScriptLogicFactory Default = new SkillScriptLogicFactory();

        public SkillScriptLogic Create(int scriptType) => new SkillScriptLogic();
    }

    /// <summary>
    /// Base of every skill script: bound to one slot of one role's skill bag, it decides whether the
    /// skill may fire and walks one use from the fire to the hand-back that starts the cooldown.
    /// Pure battle logic, run inside logic frames.
    /// </summary>
    public class SkillScriptLogic
    {
        protected int __roleIndex = -1;
        protected WarRole __bindRole;
        protected SkillTable.Config __skillConfig;
        protected WarLogic __mainLogic;
        private FFloat __delayTime = new FFloat(-1);
        private FrameEnter __onRoleStateRun;

        public int skillBagIndex { get; private set; } = -1;

        /// <summary>Time left until the result; -1 when no result is pending.</summary>
        public FFloat delayTime
        {
            get => __delayTime;
            set => __delayTime = value;
        }

        public SkillTable.Config skillConfig => __skillConfig;

        public virtual void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            __mainLogic = mainLogic;
            __roleIndex = roleIndex;
            skillBagIndex = bagIndex;
            __bindRole = mainLogic.GetWarRole(roleIndex)
                ?? throw new InvalidOperationException("skill script bound to role " + roleIndex + ", which the battle does not have");
            SkillNode node = __bindRole.skillBag.GetSkillNode(bagIndex)
                ?? throw new InvalidOperationException("skill script bound to empty slot " + bagIndex);
            __skillConfig = mainLogic.skillTable.configs[node.skillConfigIndex];
            __onRoleStateRun ??= OnRoleStateRun;
            __bindRole.roleEnterFrameHandler += __onRoleStateRun;
        }

        public virtual CheckFireRet OnCheckFire()
        {
            if (__bindRole == null)
                return CheckFireRet.STATE_ERROR;
            SkillNode node = __bindRole.skillBag.GetSkillNode(skillBagIndex);
            if (node == null)
                return CheckFireRet.STATE_ERROR;
            if (__bindRole.roleStateManager.HasState(ActionDisableTable.ActionType.DIE))
                return CheckFireRet.STATE_ERROR;
            bool persistentDrain = __skillConfig.skillType == SkillTable.Config.SKILL_TYPE_PERSISTENT && node.state == SkillBag.State.TIME_LIMIT_FIRE;
            if (node.state != SkillBag.State.FIRE_ENABLE && !persistentDrain)
                return CheckFireRet.CD;
            return CheckFireRet.FIRE_ENABLE;
        }

        /// <summary>
        /// Fires, or for a persistent skill that is draining, ends the use. A plain use holds the slot
        /// for the row's fire action time and then hands it back.
        /// </summary>
        public virtual void OnFire()
        {
            SkillBag bag = __bindRole.skillBag;
            SkillNode node = bag.GetSkillNode(skillBagIndex);
            if (__skillConfig.skillType == SkillTable.Config.SKILL_TYPE_PERSISTENT)
            {
                if (node.state == SkillBag.State.TIME_LIMIT_FIRE)
                {
                    __EndUse(false);
                    bag.SetSkillNodeCD(skillBagIndex);
                    return;
                }
                bag.SetSkillNodeState(skillBagIndex, SkillBag.State.TIME_LIMIT_FIRE, default);
                OnBeginFire();
                return;
            }
            bag.SetSkillNodeState(skillBagIndex, SkillBag.State.FIRING, default);
            __delayTime = __skillConfig.fireActionTime;
            OnBeginFire();
        }

        public virtual void OnBeginFire()
        {
        }

        public virtual void OnSkillResult() => __EndUse(false);

        public virtual void OnBreak()
        {
            if (__delayTime >= 0)
                __EndUse(true);
        }

        /// <summary>Per-frame countdown of a pending result; runs from the role's enter-frame event.</summary>
        public virtual void OnRoleStateRun(FFloat elapse)
        {
            if (__delayTime < 0)
                return;
            __delayTime = __delayTime - elapse;
            if (__delayTime <= 0)
                OnSkillResult();
        }

        private void __EndUse(bool isBreak)
        {
            __delayTime = new FFloat(-1);
            __bindRole.SetSkillComplete(skillBagIndex, isBreak);
        }

        public virtual void Destroy()
        {
            if (__bindRole != null && __onRoleStateRun != null)
                __bindRole.roleEnterFrameHandler -= __onRoleStateRun;
            __bindRole = null;
        }
    }
}
