using Table;
using War.Actor;
using War.AttackorScript;
using ActionType = Table.ActionDisableTable.ActionType;

namespace War.SkillScript
{
    /// <summary>Each bullet that hits takes a fixed amount of HP from its role.</summary>
    public class DamageAddBullet : AddTargetRoleBulletLogic
    {
        public const int DAMAGE_INDEX = 0;

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(DamageAddBullet);

        protected override void __OnHitRole(int roleIndex) =>
            __mainLogic.logicActionManager.OnSubHP(roleIndex, __bindRole.index, __scriptValues[DAMAGE_INDEX].nValue);

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            SkillIds.RequireCount(config, 1, problems);
        }
    }

    /// <summary>A hit adds the buff (if one is configured) first, then takes the amount.</summary>
    public class TinyStoneBulletLogic : AddTargetRoleBulletLogic
    {
        public const int DAMAGE_VALUE_INDEX = 0;
        public const int BUFF_CONFIG_ID_INDEX = 1;

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(TinyStoneBulletLogic);

        protected override void __OnHitRole(int roleIndex)
        {
            int buffId = __scriptValues[BUFF_CONFIG_ID_INDEX].nValue;
            if (buffId != -1)
                __mainLogic.bufferManager.AddBuffer(__mainLogic.tables.buffTable.indexMap[buffId], __bindRole.index, roleIndex, true);
            __mainLogic.logicActionManager.OnSubHP(roleIndex, __bindRole.index, __scriptValues[DAMAGE_VALUE_INDEX].nValue);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            SkillIds.RequireCount(config, 2, problems);
            if (problems.Count == 0 && config.scriptValues[BUFF_CONFIG_ID_INDEX].nValue != -1)
                SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
        }
    }

    /// <summary>A role caught using an item loses the big amount, any other the small one; a multi-hit view shows which.</summary>
    public class StarChestnutLogic : AddTargetRoleBulletLogic
    {
        public const int LITTLE_DAMAGE_INDEX = 0;
        public const int BIG_DAMAGE_INDEX = 1;

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(StarChestnutLogic);

        protected override void __OnHitRole(int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            bool big = __scriptValues.Length > BIG_DAMAGE_INDEX && role != null && role.roleStateManager.HasState(ActionType.USE_ITEM);
            int amount = __scriptValues[big ? BIG_DAMAGE_INDEX : LITTLE_DAMAGE_INDEX].nValue;
            __mainLogic.logicActionManager.OnSubHP(roleIndex, __bindRole.index, amount);
            if (__skillActor?.GetSkillHitActor() is ISkillMulityHitActor multi)
                multi.SetUsedIndex(big ? 1 : 0);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            SkillIds.RequireCount(config, 1, problems);
        }
    }

    /// <summary>
    /// The ray: what a hit takes depends on the role's health band, above the first limit, above the
    /// second, or below; a multi-hit view shows the band.
    /// </summary>
    public class RayBulletLogic : AddTargetRoleBulletLogic
    {
        public const int LOSE_HP_VALUE0_INDEX = 0;
        public const int LOSE_HP_VALUE1_INDEX = 1;
        public const int LOSE_HP_VALUE2_INDEX = 2;
        public const int FIRST_HP_PERCENT = 3;
        public const int SECOND_HP_PERCENT = 4;

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(RayBulletLogic);

        /// <summary>Band 0, 1 or 2 of a role's health: hp / maxHP in single precision, then in thousandths.</summary>
        public static int Band(int hp, int maxHP, FFloat first, FFloat second)
        {
            float h = hp;
            float m = maxHP;
            float q = h / m;
            FFloat ratio = new FFloat(q);
            if (ratio > first && ratio <= FFloat.ONE)
                return 0;
            if (ratio > second && ratio <= first)
                return 1;
            return 2;
        }

        protected override void __OnHitRole(int roleIndex)
        {
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
                return;
            int band = Band(role.hp, role.maxHP, __scriptValues[FIRST_HP_PERCENT].fValue, __scriptValues[SECOND_HP_PERCENT].fValue);
            __mainLogic.logicActionManager.OnSubHP(roleIndex, __bindRole.index, __scriptValues[LOSE_HP_VALUE0_INDEX + band].nValue);
            if (__skillActor?.GetSkillHitActor() is ISkillMulityHitActor multi)
                multi.SetUsedIndex(band);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            SkillIds.RequireCount(config, 5, problems);
        }
    }

    /// <summary>A hit adds the row's second value as a buff, when it is not -1.</summary>
    public class BuffAddBulletLogic : AddTargetRoleBulletLogic
    {
        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(BuffAddBulletLogic);

        protected override void __OnHitRole(int roleIndex)
        {
            int buffId = __skillConfig.value1;
            if (buffId != -1)
                __mainLogic.bufferManager.AddBuffer(__mainLogic.tables.buffTable.indexMap[buffId], __bindRole.index, roleIndex, true);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            if (config.value1 != -1)
                SkillIds.Require(tables.buffTable.indexMap, config.value1, "buff", problems);
        }
    }

    /// <summary>
    /// The web: bullets fly along the caster's facing and catch the first role the row's target flags
    /// admit, which gets the buff; the caster's hit count grows by one per catch.
    /// </summary>
    public class SpiderSkill : AddBulletLogic
    {
        public const int BUFF_CONFIG_ID_INDEX = 0;

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(SpiderSkill);

        protected override void OnCreateBullet(SkillBulletAttackor bullet)
        {
            if (bullet is not AutoTargetTPBullet auto)
                return;
            auto.attackType = __skillConfig.attackType;
            auto.targetFlag = __skillConfig.targetFlag;
            auto.direction = __bindRole.GetForward();
        }

        protected override void __OnHitRole(int roleIndex)
        {
            int row = __mainLogic.tables.buffTable.indexMap[__scriptValues[BUFF_CONFIG_ID_INDEX].nValue];
            __mainLogic.bufferManager.AddBuffer(row, __bindRole.index, roleIndex, true);
            __bindRole.OnSkillHitTargetRoleCount(1);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            SkillIds.RequireValue(tables.buffTable.indexMap, config, BUFF_CONFIG_ID_INDEX, "buff", problems);
            if (tables.bulletTable.indexMap.TryGetValue(config.value0, out int b)
                && tables.bulletTable.configs[b].flyType != SkillBulletItemTable.Config.SPECIAL_POSITION_AUTO_CHECK_TARGET)
                problems.Add("its bullet " + config.value0 + " does not fly along a direction");
        }
    }

    /// <summary>
    /// The bomb: bullets fly to where their targets stood, and each landing places one terrain item
    /// per entry of the script's current target list at the landing point.
    /// </summary>
    public class BombBulletLogic : AddTargetPositionBulletLogic
    {
        public const int TERRAIN_ITEM_ID_INDEX = 0;

        // Only this exact class: a derived one may have fields of its own.
        protected internal override bool reusable => GetType() == typeof(BombBulletLogic);

        protected override void OnBulletCancelEnd(SkillBulletAttackor bullet)
        {
            int row = __mainLogic.tables.terrainItemTable.indexMap[__scriptValues[TERRAIN_ITEM_ID_INDEX].nValue];
            SkillAttackorManager manager = __mainLogic.skillManager;
            for (int i = 0; i < __skillTargets.Count; i++)
            {
                SkillTerrainItemAttackor item = manager.CreateSkillTerrainAttackor(row, __bindRole.camp, __bindRole.index);
                if (item != null)
                {
                    item.position = bullet.position;
                    manager.AddSkillNode(item);
                }
                OnCreateTerrainAttackor(item);
            }
        }

        protected virtual void OnCreateTerrainAttackor(SkillTerrainItemAttackor attackor)
        {
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            SkillIds.RequireValue(tables.terrainItemTable.indexMap, config, TERRAIN_ITEM_ID_INDEX, "terrain item", problems);
        }
    }
}
