/*
 * Skill scripts that take effect directly, without bullets: they move the caster, lay terrain
 * items or hand out buffs. Most turn the ids in their config row into table row indexes in OnBind,
 * which has to run before a cast, and do their work in OnSkillResult. Terrain goes through
 * SkillTerrain.Place, which gives back a handle. Scripts that must undo or finish something later
 * keep such handles between calls and use them up at the result, at a break or at the end of the
 * skill. CheckConfig reports bad ids as problems ahead of those lookups.
 */
using System.Numerics;
using Table;
using War.AttackorScript;

namespace War.SkillScript
{
    /// <summary>Terrain items a skill places: the row, the caster's camp and the caster as source.</summary>
    internal static class SkillTerrain
    {
        /// <summary>
        /// Gives the handle that AddSkillNode returned, or -1 when no item could be created.
        /// Callers that store handles test for -1, so keep it apart from real ones.
        /// </summary>
        public static int Place(SkillScriptLogic script, int terrainConfigIndex, Vector3 at)
        {
            SkillAttackorManager manager = script.bindRole.mainLogic.skillManager;
            SkillTerrainItemAttackor item = manager.CreateSkillTerrainAttackor(terrainConfigIndex, script.bindRole.camp, script.bindRole.index);
            if (item == null)
                return -1;
            // Set before the item is added, so that it enters the manager already standing at its
            // place.
            item.position = at;
            return manager.AddSkillNode(item);
        }
    }

    /// <summary>Sends the caster to the relive point of its first target's role (itself, for a row aimed at itself).</summary>
    public class BackToCity : SkillScriptLogic
    {
        /// <summary>
        /// GetType() is the runtime type, so an instance of a subclass answers false here even when
        /// it does not override this.
        /// </summary>
        protected internal override bool reusable => GetType() == typeof(BackToCity);

        /// <summary>
        /// The base result runs before the early returns, so a use without a target still completes
        /// as a result and only the move is left out.
        /// </summary>
        public override void OnSkillResult()
        {
            base.OnSkillResult();
            if (__skillTargets.Count == 0)
                return;
            WarRole target = __mainLogic.GetWarRole(__skillTargets[0].index);
            WarGameMode mode = __mainLogic.warGameMode;
            if (target == null || mode == null)
                return;
            // The relive point is looked up for the target, but the role that moves is the caster.
            __bindRole.SetPosition(mode.GetRelivePosition(target));
        }
    }

    /// <summary>A skill that places the terrain item named by its first value.</summary>
    public abstract class TerrainItemSkillLogic : SkillScriptLogic
    {
        /// <summary>
        /// Row index, not the configured id; -1 until OnBind. It follows from the config row, and
        /// WriteState does not write it.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __terrainItemConfigIndex = -1;

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            __terrainItemConfigIndex = -1;
        }

        /// <summary>
        /// __skillConfig is read only after base.OnBind; keep that order in derived scripts too.
        /// </summary>
        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __terrainItemConfigIndex = mainLogic.tables.terrainItemTable.indexMap[__skillConfig.value0];
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems) =>
            SkillIds.Require(tables.terrainItemTable.indexMap, config.value0, "terrain item", problems);
    }

    /// <summary>Places one terrain item under every target, where it stands at the result.</summary>
    public class AddTerrainItemLogic : TerrainItemSkillLogic
    {
        protected internal override bool reusable => GetType() == typeof(AddTerrainItemLogic);

        /// <summary>
        /// Positions are read now, not at the press, and a target whose role is gone is skipped
        /// without stopping the rest. The handles are dropped, so this script never removes the
        /// items again.
        /// </summary>
        public override void OnSkillResult()
        {
            base.OnSkillResult();
            for (int i = 0; i < __skillTargets.Count; i++)
            {
                WarRole target = __mainLogic.GetWarRole(__skillTargets[i].index);
                if (target != null)
                    SkillTerrain.Place(this, __terrainItemConfigIndex, target.GetPosition());
            }
        }
    }

    /// <summary>Places one terrain item under the caster (the boss's second skill).</summary>
    public class AddTerrainItemRoleCenterLogic : TerrainItemSkillLogic
    {
        protected internal override bool reusable => GetType() == typeof(AddTerrainItemRoleCenterLogic);

        /// <summary>
        /// The target list is not consulted: one item is placed even when it is empty.
        /// </summary>
        public override void OnSkillResult()
        {
            base.OnSkillResult();
            SkillTerrain.Place(this, __terrainItemConfigIndex, __bindRole.GetPosition());
        }
    }

    /// <summary>
    /// Buffs every target with the first buff and, when configured, the second; a persistent skill
    /// takes back all the buffs it gave when its use ends.
    /// </summary>
    public class AddBuffLogic : SkillScriptLogic
    {
        [NotInDigest(DigestReason.ROW)]
        protected int __buffConfigIndex = -1;
        /// <summary>
        /// -1 after binding means that the row has no second buff.
        /// </summary>
        [NotInDigest(DigestReason.ROW)]
        protected int __buff2ConfigIndex = -1;
        /// <summary>
        /// Holds buff handles, not roles, in the order they were given. Three targets with both
        /// buffs configured give up to six entries.
        /// </summary>
        protected readonly List<int> __buffTargets = new List<int>();

        /// <summary>
        /// This is the live list, so a caller sees it change and must not edit it.
        /// </summary>
        public List<int> buffTargets => __buffTargets;

        protected internal override bool reusable => GetType() == typeof(AddBuffLogic);

        /// <summary>
        /// Brings the fields declared here back to their values at construction; a new field needs
        /// its line here as well.
        /// </summary>
        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            __buffConfigIndex = -1;
            __buff2ConfigIndex = -1;
            __buffTargets.Clear();
        }

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __buffTargets.Clear();
            Dictionary<int, int> map = mainLogic.tables.buffTable.indexMap;
            __buffConfigIndex = map[__skillConfig.value0];
            // Zero and negative ids both mean no second buff. The first id has no such way out:
            // the dictionary indexer throws when it is missing.
            __buff2ConfigIndex = __skillConfig.value1 > 0 ? map[__skillConfig.value1] : -1;
        }

        public override void OnSkillResult()
        {
            base.OnSkillResult();
            BuffManager buffs = __mainLogic.bufferManager;
            for (int i = 0; i < __skillTargets.Count; i++)
            {
                int target = __skillTargets[i].index;
                int h = buffs.AddBuffer(__buffConfigIndex, __bindRole.index, target, true);
                // AddBuffer can answer -1, which leaves nothing to take back, so it is not stored.
                // The second buff is still tried when the first gave none.
                if (h != -1)
                    __buffTargets.Add(h);
                if (__buff2ConfigIndex == -1)
                    continue;
                h = buffs.AddBuffer(__buff2ConfigIndex, __bindRole.index, target, true);
                if (h != -1)
                    __buffTargets.Add(h);
            }
        }

        /// <summary>
        /// Clearing the list after the removals makes a second call do nothing, and keeps old
        /// handles out of the next use.
        /// </summary>
        public override void OnEndSkill()
        {
            BuffManager buffs = __mainLogic.bufferManager;
            for (int i = 0; i < __buffTargets.Count; i++)
                buffs.RemoveBuffer(__buffTargets[i]);
            __buffTargets.Clear();
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.Require(tables.buffTable.indexMap, config.value0, "buff", problems);
            // Same test as in OnBind, so an id of 0 or below is not reported as a missing buff.
            if (config.value1 > 0)
                SkillIds.Require(tables.buffTable.indexMap, config.value1, "buff", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WriteHandles(w, __buffTargets);
        }
    }

    /// <summary>
    /// Marks the ground under every target at the press; at the result each mark still there deals its
    /// damage to whoever is inside then and goes. A broken cast takes its marks away without damage.
    /// </summary>
    public class DamageAndSubSpeedLogic : SkillScriptLogic
    {
        [NotInDigest(DigestReason.ROW)]
        protected int __terrainConfigIndex = -1;
        /// <summary>
        /// Handles of the marks laid at the press, kept until the result or a break empties the
        /// list.
        /// </summary>
        protected readonly List<int> __effectList = new List<int>();

        public List<int> effectList => __effectList;

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            __effectList.Clear();
            __terrainConfigIndex = mainLogic.tables.terrainItemTable.indexMap[__skillConfig.value0];
        }

        /// <summary>
        /// Each mark stays where its target stood at the press, so a target that walks off before
        /// the result leaves it behind. Targets without a role, and marks that could not be placed,
        /// get no entry.
        /// </summary>
        public override void OnBeginFire()
        {
            __effectList.Clear();
            for (int i = 0; i < __skillTargets.Count; i++)
            {
                WarRole target = __mainLogic.GetWarRole(__skillTargets[i].index);
                if (target == null)
                    continue;
                int h = SkillTerrain.Place(this, __terrainConfigIndex, target.GetPosition());
                if (h != -1)
                    __effectList.Add(h);
            }
        }

        public override void OnSkillResult()
        {
            SkillAttackorManager manager = __mainLogic.skillManager;
            for (int i = 0; i < __effectList.Count; i++)
            {
                // The handle is looked up again because the mark may have gone since the press; a
                // missing one, or an item of another class, fails the type test and is passed
                // over.
                if (manager.GetAttackor(__effectList[i]) is DamageSubSpeedAttackor area)
                    area.SetDamageAndRemove();
            }
            // Emptied before the base result runs, so whatever that triggers finds no marks
            // already dealt with.
            __effectList.Clear();
            base.OnSkillResult();
        }

        /// <summary>
        /// Removes the nodes directly and never calls SetDamageAndRemove, which is why a broken
        /// cast deals no damage.
        /// </summary>
        public override void OnBreak()
        {
            base.OnBreak();
            SkillAttackorManager manager = __mainLogic.skillManager;
            for (int i = 0; i < __effectList.Count; i++)
                manager.RemoveSkillNode(__effectList[i]);
            __effectList.Clear();
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems) =>
            SkillIds.Require(tables.terrainItemTable.indexMap, config.value0, "terrain item", problems);

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WriteHandles(w, __effectList);
        }
    }

    /// <summary>
    /// The curse: a first terrain item under the caster from the press to the result, then swapped for
    /// the second one where the caster stands at the result. A break only takes the first away.
    /// </summary>
    public class CurseBombLogic : SkillScriptLogic
    {
        public const int ADD_TERRAIN_ITEM_CONFIG_ID_INDEX = 0;
        public const int ADD_TERRAIN_ITEM2_CONFIG_ID_INDEX = 1;

        /// <summary>
        /// Handle of the first item; -1 before the first press, or when the item could not be
        /// placed.
        /// </summary>
        protected int __currentTerrainItemIndex = -1;

        public int currentTerrainItemIndex => __currentTerrainItemIndex;

        /// <summary>
        /// Takes a position in the script values, reads the id there and looks up its row on each
        /// call, so no row index has to be kept from OnBind.
        /// </summary>
        private int __Row(int position) => __mainLogic.tables.terrainItemTable.indexMap[__scriptValues[position].nValue];

        public override void OnBeginFire() =>
            __currentTerrainItemIndex = SkillTerrain.Place(this, __Row(ADD_TERRAIN_ITEM_CONFIG_ID_INDEX), __bindRole.GetPosition());

        /// <summary>
        /// The caster's position is read afresh: pressed at x = 0 and finished at x = 3, the first
        /// item goes from 0 and the second appears at 3. Only the first item's handle is kept, so
        /// the second is no longer in this script's hands.
        /// </summary>
        public override void OnSkillResult()
        {
            __mainLogic.skillManager.RemoveSkillNode(__currentTerrainItemIndex);
            SkillTerrain.Place(this, __Row(ADD_TERRAIN_ITEM2_CONFIG_ID_INDEX), __bindRole.GetPosition());
            base.OnSkillResult();
        }

        public override void OnBreak()
        {
            base.OnBreak();
            __mainLogic.skillManager.RemoveSkillNode(__currentTerrainItemIndex);
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            SkillIds.RequireValue(tables.terrainItemTable.indexMap, config, ADD_TERRAIN_ITEM_CONFIG_ID_INDEX, "terrain item", problems);
            SkillIds.RequireValue(tables.terrainItemTable.indexMap, config, ADD_TERRAIN_ITEM2_CONFIG_ID_INDEX, "terrain item", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.ATTACKOR, __currentTerrainItemIndex);
        }
    }
}
