using Table;

namespace GameUtils
{
    /// <summary>A role's stats at a level, from its role row and the battle constants.</summary>
    public struct WarRoleLevelAttribute
    {
        public int hp;
        public int attack;
        public int defence;
        public float critPercent;
    }

    /// <summary>
    /// The level formula of role stats, shared by the battle and the hero screens. Fixed-point and
    /// single-precision steps are taken one at a time, as every client must.
    /// </summary>
    public static class WarCalculation
    {
        public static WarRoleLevelAttribute ComputeWarRoleLevelAttribute(RoleTable.Config r, ConstantTable.Config c, int level)
        {
            int l = level - 1;
            WarRoleLevelAttribute a;
            int growth = r.hpGrowth * l;
            a.hp = r.hp + growth;
            int attackBase = r.attack + l * r.attackGrowth;
            a.attack = (c.attackMulti * attackBase).toInt();
            int defenceBase = r.defense + l * r.defenseGrowth;
            a.defence = (c.defenceMulti * defenceBase).toInt();
            float lf = l;
            float critGrowth = lf * r.critGrowth;
            a.critPercent = r.crit + critGrowth;
            return a;
        }

        public static WarRoleLevelAttribute ComputeWarRoleLevelAttribute(RoleTable roles, ConstantTable constants, int configIndex, int level) =>
            ComputeWarRoleLevelAttribute(roles.configs[configIndex], constants.constantConfig, level);

        /// <summary>The same by role id (the hero screens); an unknown id fails the lookup.</summary>
        public static WarRoleLevelAttribute ComputeWarRoleLevelAttributeWithConfigId(RoleTable roles, ConstantTable constants, int configId, int level) =>
            ComputeWarRoleLevelAttribute(roles, constants, roles.indexMap[configId], level);
    }
}
