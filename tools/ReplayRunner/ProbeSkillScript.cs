using Table;
using War;
using War.SkillScript;

namespace ReplayRunner
{
    /// <summary>
    /// The runner's stand-in skill script until the real ones exist: when a use resolves it hits the
    /// nearest living enemy within reach (the row's fire radius, else 3 units), with a crit roll from
    /// the battle's generator, so replays exercise damage, deaths, kill credit, experience and the
    /// generator as a real battle does.
    /// </summary>
    public sealed class ProbeSkillScript : SkillScriptLogic
    {
        private readonly List<LogicActionManager.RoleNode> __targets = new List<LogicActionManager.RoleNode> { new LogicActionManager.RoleNode() };

        public override void OnSkillResult()
        {
            WarRole self = __bindRole;
            WarRole target = FindNearestEnemy(self);
            if (target != null)
            {
                bool isCommon = __skillConfig.lType == SkillTable.Config.COMMON_ATTACK;
                float roll = __mainLogic.logicRandom.NextFloat();
                bool crit = roll < self.critPercent.toRoundFloat();
                int damage = isCommon ? self.attack : self.skillAttack;
                if (crit)
                    damage = (__mainLogic.constantConfig.critMulti * damage).toInt();
                target.OnHitDamage(damage, self.index, crit, !isCommon);
                if (isCommon)
                {
                    __targets[0].roleIndex = target.index;
                    self.OnCommonAttackSuccessful(__targets);
                }
            }
            base.OnSkillResult();
        }

        private WarRole FindNearestEnemy(WarRole self)
        {
            float reach = __skillConfig.fireRadius > 0 ? __skillConfig.fireRadius.toRoundFloat() : 3f;
            float best = reach * reach;
            WarRole found = null;
            System.Numerics.Vector3 p = self.GetPosition();
            for (LinkedListNode<int> n = __mainLogic.currentWarRoles.First; n != null; n = n.Next)
            {
                WarRole r = __mainLogic.GetWarRole(n.Value);
                if (r == null || r == self || r.camp == self.camp || r.isDead || !r.isTarget || r.configIndex == -1)
                    continue;
                System.Numerics.Vector3 q = r.GetPosition();
                float dx = q.X - p.X;
                float dz = q.Z - p.Z;
                float xx = dx * dx;
                float zz = dz * dz;
                float d = xx + zz;
                if (d <= best)
                {
                    best = d;
                    found = r;
                }
            }
            return found;
        }
    }

    public sealed class ProbeSkillScriptFactory : ISkillScriptFactory
    {
        public static readonly ProbeSkillScriptFactory Instance = new ProbeSkillScriptFactory();

        public SkillScriptLogic Create(int scriptType) => new ProbeSkillScript();
    }
}
