using System.Numerics;
using Table;
using Utils;

// The terrain items the manager's factory makes, one per terrain-item script type. Each starts as its
// family's base (an item shows its trigger); the items' own behaviour builds on them. Traps, trap
// effects and bullets have files of their own.

namespace War.AttackorScript
{
    // Terrain items: pick-ups.

    /// <summary>A health pack: the first role of the search allowed to take it heals a share of its max HP; the pack goes.</summary>
    public class AddHPItemAttackor : TerrainItemAttackor
    {
        public const int HP_PERCENT_INDEX = 0;
        public const int HP_FULL_TRIGGERRED_INDEX = 1;

        public AddHPItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddHPItemAttackor);

        protected override void __OnTriggerred()
        {
            ScriptValue[] values = __skillItemConfig.scriptValues ?? System.Array.Empty<ScriptValue>();
            FFloat share = values.Length > HP_PERCENT_INDEX ? values[HP_PERCENT_INDEX].fValue : default;
            bool notWhenFull = values.Length > HP_FULL_TRIGGERRED_INDEX && values[HP_FULL_TRIGGERRED_INDEX].nValue != 0;
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                WarRole role = __warLogic.GetWarRole(__attackorTargets[i].index);
                if (role == null)
                    continue;
                if (notWhenFull && role.hp == role.maxHP)
                    continue;
                __warLogic.logicActionManager.AddHPPercent(role.index, share);
                base.__OnTriggerred();
                __RemoveSelf();
                return;
            }
        }
    }

    /// <summary>
    /// A skill item: the nearest player whose item queue has room gets one of its own two equipped
    /// skill items (one draw picks which) at its level for it; the item goes. The placer's camp
    /// groups only take part in a check that the tables know them. The result is -1 when the
    /// chosen group and level have no skill row.
    /// </summary>
    public class AddRoleItemAttackor : TerrainItemAttackor
    {
        [NotInDigest(DigestReason.ROW)]
        private readonly int[] __campItemGroupId = new int[2];

        public AddRoleItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AddRoleItemAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __campItemGroupId[0] = 0;
            __campItemGroupId[1] = 0;
        }

        public int[] campItemGroupId => __campItemGroupId;

        public void SetGroupId(int campGroupId0, int campGroupId1)
        {
            __campItemGroupId[0] = campGroupId0;
            __campItemGroupId[1] = campGroupId1;
        }

        protected override void __OnTriggerred()
        {
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                if (__warLogic.GetWarRole(__attackorTargets[i].index) is not WarPlayer player)
                    continue;
                System.Collections.Generic.Queue<WarPlayer.SkillItemNode> items = player.currentSkillItems;
                bool room = items.Count == 0 || (items.Count == 1 && items.Peek().type != 0);
                if (!room)
                    continue;
                base.__OnTriggerred();
                int skill = GetSkillGroupIdConfigIndex(player);
                // A record whose chosen group the tables lack gives nothing (logged) rather than
                // stopping the battle; the pick-up is used up all the same, on every client alike.
                if (skill != -1)
                    player.PushSkillItemNode(0, skill);
                __RemoveSelf();
                return;
            }
        }

        public int GetSkillGroupIdConfigIndex(WarPlayer warPlayer)
        {
            float r = __warLogic.logicRandom.NextFloat(1f, 100f);
            WarGameMode.UserInfo[] users = __warLogic.warGameMode?.modeData.totalUserInfo;
            WarGameMode.UserInfo user = users != null && warPlayer.playerIndex >= 0 && warPlayer.playerIndex < users.Length ? users[warPlayer.playerIndex] : null;
            int group = user == null ? 0 : r > 50f ? user.skillGroup0 : user.skillGroup1;
            int level = 1;
            if (user != null && user.skillGroupLevelMap.TryGetValue(group, out int l))
                level = l;
            SkillTable skills = __warLogic.skillTable;
            int camp = warPlayer.camp;
            int campGroup = camp >= 0 && camp < 2 ? __campItemGroupId[camp] : 0;
            if (!__IsRow(skills, campGroup, level))
                Engine.PlatformLog.Error(campGroup + " level " + level + " is error");
            if (!__IsRow(skills, group, level))
            {
                Engine.PlatformLog.Error(group + " level " + level + " is error");
                return -1;
            }
            return skills.GetSkillConfigIndexByGroupIdAndLevel(group, level);
        }

        private static bool __IsRow(SkillTable skills, int group, int level)
        {
            if (!skills.groupIdIndexMap.ContainsKey(group) || level < 1)
                return false;
            try
            {
                int row = skills.GetSkillConfigIndexByGroupIdAndLevel(group, level);
                return row >= 0 && row < skills.configs.Count;
            }
            catch (System.ArgumentOutOfRangeException)
            {
                return false;
            }
        }
    }

    /// <summary>A fixed skill item: every player in range with an empty item queue gets the same skill; the item goes if anybody took it.</summary>
    public class AddFixedPlayerItemAttackor : TerrainItemAttackor
    {
        public const int ITEM_CONFIG_ID_INDEX = 0;

        [NotInDigest(DigestReason.ROW)]
        private int __itemConfigIndex;

        public AddFixedPlayerItemAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            // One made ahead is checked at its first placement, when a new one would have been made.
            __itemConfigIndex = madeAhead ? -1 : __SkillOfRow();
        }

        protected internal override bool reusable => GetType() == typeof(AddFixedPlayerItemAttackor);

        protected internal override void Reuse(int configIndex, int camp, int roleIndex)
        {
            base.Reuse(configIndex, camp, roleIndex);
            __itemConfigIndex = __SkillOfRow();
        }

        private int __SkillOfRow()
        {
            ScriptValue[] values = __skillItemConfig.scriptValues ?? System.Array.Empty<ScriptValue>();
            int id = values.Length > ITEM_CONFIG_ID_INDEX ? values[ITEM_CONFIG_ID_INDEX].nValue : 0;
            if (!__warLogic.skillTable.indexMap.TryGetValue(id, out int row))
                throw new System.InvalidOperationException("terrain item " + __skillItemConfig.id + " names skill " + id + ", which the skill table lacks");
            return row;
        }

        public int itemConfigIndex => __itemConfigIndex;

        protected override void __OnTriggerred()
        {
            bool taken = false;
            for (int i = 0; i < __attackorTargets.Count; i++)
            {
                if (__warLogic.GetWarRole(__attackorTargets[i].index) is not WarPlayer player || player.currentSkillItems.Count != 0)
                    continue;
                player.PushSkillItemNode(0, __itemConfigIndex);
                taken = true;
            }
            if (taken)
                __RemoveSelf();
        }
    }

    /// <summary>A marker that goes as soon as anybody comes within its radius.</summary>
    public class AutoDestroyAttackor : TerrainItemAttackor
    {
        public AutoDestroyAttackor(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        protected internal override bool reusable => GetType() == typeof(AutoDestroyAttackor);

        protected override void __OnTriggerred() => __RemoveSelf();
    }
}
