using Engine;
using Table;
using War.BuffScript;
using War.SkillScript;

namespace War
{
    /// <summary>
    /// Checks the battle tables for what the scripts need, once when the tables are loaded, so bad
    /// data is named at load time instead of failing inside a logic frame. Each problem is one error
    /// line; the row is left out: a skill row without a script (types 0 and 1 and any type outside the
    /// factory) or whose script's ids are missing gives its slots no script, a buff row whose script's
    /// ids are missing is refused when added, and a role's skill family the skill table lacks is
    /// skipped when the role is set up. A bullet row whose fly type makes no bullet is named too
    /// (firing it creates nothing).
    /// </summary>
    public static class WarTableCheck
    {
        public static List<string> Check(WarTables tables)
        {
            var problems = new List<string>();
            var rowProblems = new List<string>();
            SkillTable skills = tables.skillTable;
            var leftOutSkills = new bool[skills.configs.Count];
            for (int i = 0; i < skills.configs.Count; i++)
            {
                SkillTable.Config s = skills.configs[i];
                SkillScriptLogic script = SkillScriptLogicFactory.Create(s.scriptType);
                rowProblems.Clear();
                if (script == null)
                    rowProblems.Add("script type " + s.scriptType + " has no script");
                else
                    script.CheckConfig(s, tables, rowProblems);
                if (rowProblems.Count == 0)
                    continue;
                leftOutSkills[i] = true;
                for (int k = 0; k < rowProblems.Count; k++)
                    problems.Add("skill " + s.id + ": " + rowProblems[k] + "; the skill is left out");
            }
            BuffTable buffs = tables.buffTable;
            var leftOutBuffs = new bool[buffs.configs.Count];
            for (int i = 0; i < buffs.configs.Count; i++)
            {
                BuffTable.Config b = buffs.configs[i];
                rowProblems.Clear();
                BuffScriptLogicFactory.Create(b.scriptType, null).CheckConfig(b, tables, rowProblems);
                if (rowProblems.Count == 0)
                    continue;
                leftOutBuffs[i] = true;
                for (int k = 0; k < rowProblems.Count; k++)
                    problems.Add("buff " + b.id + ": " + rowProblems[k] + "; the buff is left out");
            }
            foreach (RoleTable.Config r in tables.roleTable.configs)
            {
                int[] groups = r.logicSkillIndices ?? Array.Empty<int>();
                for (int k = 0; k < groups.Length; k++)
                {
                    if (!skills.groupIdIndexMap.ContainsKey(groups[k]))
                        problems.Add("role " + r.id + ": skill family " + groups[k] + " is not in the skill table; the role goes without it");
                }
            }
            foreach (SkillBulletItemTable.Config b in tables.bulletTable.configs)
            {
                if (b.flyType < SkillBulletItemTable.Config.FLY_LINE || b.flyType > SkillBulletItemTable.Config.POLYLINE_LINE)
                    problems.Add("bullet " + b.id + ": fly type " + b.flyType + " makes no bullet");
            }
            SkillTerrainItemTable terrain = tables.terrainItemTable;
            var leftOutTerrain = new bool[terrain.configs.Count];
            for (int i = 0; i < terrain.configs.Count; i++)
            {
                SkillTerrainItemTable.Config t = terrain.configs[i];
                rowProblems.Clear();
                AttackorScript.TerrainItemCheck.Check(t, tables, rowProblems);
                if (rowProblems.Count == 0)
                    continue;
                leftOutTerrain[i] = true;
                for (int k = 0; k < rowProblems.Count; k++)
                    problems.Add("terrain item " + t.id + ": " + rowProblems[k] + "; the item is left out");
            }
            tables.SetLeftOut(leftOutSkills, leftOutBuffs);
            tables.SetLeftOutTerrainItems(leftOutTerrain);
            for (int i = 0; i < problems.Count; i++)
                PlatformLog.Error("battle tables: " + problems[i]);
            return problems;
        }
    }
}
