using Table;
using War;
using War.SkillScript;

namespace ReplayRunner
{
    /// <summary>
    /// The runner's stand-in skill script until the real ones exist: when a use resolves it asks the
    /// battle's target search for the nearest visible enemy within reach (the row's fire radius, else 3
    /// units) and hits it through the battle's attack (one critical draw per hit), so replays exercise
    /// searches, damage, deaths, kill credit, experience and the generator as a real battle does.
    /// </summary>
    public sealed class ProbeSkillScript : SkillScriptLogic
    {
        private const int ENEMIES = 1 << (int)SkillTable.Config.TargetFlag.TEAM_ENEMEY;

        private readonly List<LogicActionManager.RoleNode> __targets = new List<LogicActionManager.RoleNode>();

        public override void OnSkillResult()
        {
            WarRole self = __bindRole;
            FFloat reach = __skillConfig.fireRadius > 0 ? __skillConfig.fireRadius : new FFloat(3);
            LogicActionManager actions = __mainLogic.logicActionManager;
            actions.GetSkillTargetRoles(self.GetPosition(), self.camp, reach, __targets, 1, ENEMIES, SkillTable.Config.FAR_ATTACK, self.index);
            if (__targets.Count > 0)
            {
                bool isCommon = __skillConfig.lType == SkillTable.Config.COMMON_ATTACK;
                if (isCommon)
                {
                    actions.OnAttack(self.index, __targets[0].index);
                    self.OnCommonAttackSuccessful(__targets);
                }
                else
                {
                    actions.OnSkillAttack(self.index, __targets[0].index);
                }
            }
            base.OnSkillResult();
        }
    }

    public sealed class ProbeSkillScriptFactory : ISkillScriptFactory
    {
        public static readonly ProbeSkillScriptFactory Instance = new ProbeSkillScriptFactory();

        public SkillScriptLogic Create(int scriptType) => new ProbeSkillScript();
    }
}
