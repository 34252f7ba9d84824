using Engine;
using Table;

namespace War.Actor.Impl
{
    /// <summary>
    /// The view of one skill in a role's bag: the caster's cast bar while the skill's delay runs (for
    /// rows that ask for it), the fire effect on the caster and the hit effects on the roles it hits
    /// (one of several variants when the row has them).
    /// </summary>
    public class SkillActor : ISkillActor
    {
        public const int SIMPLE_EFFECT_TYPE = 0;
        public const int MULTIPLY_EFFECT = 1;
        public const int COMPUTE_PREV_UI = 1;

        private readonly int __skillConfigIndex;
        private readonly int __bindRoleIndex;
        private readonly WarLogic __mainLogic;
        private readonly SkillTable.Config __skillConfig;
        private ISkillHitActor __skillHitActor;

        public SkillActor(WarLogic mainLogic, int skillConfigIndex, int bindRoleIndex)
        {
            __mainLogic = mainLogic;
            __skillConfigIndex = skillConfigIndex;
            __bindRoleIndex = bindRoleIndex;
            __skillConfig = mainLogic.tables.skillTable.configs[skillConfigIndex];
            if (__skillConfig.hitEffectType == MULTIPLY_EFFECT)
                __skillHitActor = new MultiplySkillHitActor(mainLogic, __skillConfig);
        }

        private WarRole __Caster() => __mainLogic.GetWarRole(__bindRoleIndex);

        public void OnFire()
        {
            __PlaySkillPrevComputeType(__skillConfig.delayComputePrevType);
            var caster = __Caster();
            if (caster?.roleActor != null && !ViewModels.IsNone(__skillConfig.skillEffectUrl))
                AutoReleaseEffectNode.Create(__skillConfig.effectKeepTime, __skillConfig.skillEffectUrl, __skillConfig.effectBindBone, caster.roleActor);
        }

        /// <summary>Starts the cast bar of a type-1 skill on a shown caster that has one.</summary>
        private void __PlaySkillPrevComputeType(int type)
        {
            var caster = __Caster();
            var bar = caster?.roleActor?.GetFireUIGameSource();
            if (bar == null || type != COMPUTE_PREV_UI)
                return;
            var skeleton = caster.roleActor.GetSkeletonGameSource();
            if (skeleton != null && skeleton.Layer == LayerMask.NameToLayer("Hidden"))
                return;
            var ui = bar.GetComponent<War.RoleFireSkillUI>();
            if (ui == null)
                return;
            if (ui.uiIcon != null)
            {
                // A skill without its picture keeps the template's colour rather than the missing-picture mark.
                var sprite = Engine.UI.UIResources.Of(bar.World).Sprites.TryLoad(__skillConfig.icon);
                if (sprite != null)
                {
                    ui.uiIcon.Sprite = sprite;
                    ui.uiIcon.Color = Engine.Color32.White;
                }
            }
            ui.SetLastTime(__skillConfig.delayTime.toRoundFloat());
            bar.SetActive(true);
        }

        public void OnSkillHit(List<LogicActionManager.RoleNode> targetNodes)
        {
            if (targetNodes == null || targetNodes.Count == 0)
                return;
            if (__skillConfig.hitEffectType != SIMPLE_EFFECT_TYPE)
            {
                __skillHitActor?.OnHitSkillTargets(targetNodes);
                return;
            }
            SkillHitEffects.Play(__mainLogic, targetNodes, __skillConfig.hitEffectModelRes, __skillConfig);
        }

        public void OnSkillResult() => __EndBar();

        /// <summary>The bar's elapsed time from the logic's remaining delay; between logic frames it fills on in engine time.</summary>
        public void OnDelayTimeUpdate(float currentDelayTime)
        {
            var bar = __Caster()?.roleActor?.GetFireUIGameSource()?.GetComponent<War.RoleFireSkillUI>();
            bar?.SetCurrentTime(__skillConfig.delayTime.toRoundFloat() - currentDelayTime);
        }

        public ISkillHitActor GetSkillHitActor() => __skillHitActor;

        public void OnSkillBreak() => __EndBar();

        private void __EndBar()
        {
            var bar = __Caster()?.roleActor?.GetFireUIGameSource();
            if (bar != null && __skillConfig.delayComputePrevType == COMPUTE_PREV_UI)
                bar.SetActive(false);
        }

        public void Destroy()
        {
            __skillHitActor?.Destroy();
            __skillHitActor = null;
        }
    }

    internal static class SkillHitEffects
    {
        /// <summary>One self-releasing effect on each target's view, in list order.</summary>
        public static void Play(WarLogic mainLogic, List<LogicActionManager.RoleNode> targetNodes, string res, SkillTable.Config row)
        {
            if (ViewModels.IsNone(res))
                return;
            float keep = row.hitEffectKeepTime.toRoundFloat();
            for (int i = 0; i < targetNodes.Count; i++)
            {
                var role = mainLogic.GetWarRole(targetNodes[i].index);
                if (role?.roleActor != null)
                    AutoReleaseEffectNode.Create(keep, res, row.hitEffectBindBone, role.roleActor);
            }
        }
    }

    /// <summary>The hit view of a skill with several hit effects: the variant its script picked last.</summary>
    public class MultiplySkillHitActor : ISkillHitActor, ISkillMulityHitActor
    {
        private int __currentUseIndex;
        private readonly string[] __effectUrlArray;
        private readonly SkillTable.Config __skillConfig;
        private readonly WarLogic __mainLogic;

        public MultiplySkillHitActor(WarLogic mainLogic, SkillTable.Config skillConfig)
        {
            __mainLogic = mainLogic;
            __skillConfig = skillConfig;
            __effectUrlArray = (skillConfig.hitEffectModelRes ?? "-1").Split('|');
        }

        public int currentUseIndex => __currentUseIndex;

        public void OnHitSkillTargets(List<LogicActionManager.RoleNode> targetNodes)
        {
            if (targetNodes == null || __currentUseIndex < 0 || __currentUseIndex >= __effectUrlArray.Length)
                return;
            SkillHitEffects.Play(__mainLogic, targetNodes, __effectUrlArray[__currentUseIndex], __skillConfig);
        }

        public void Destroy()
        {
        }

        public void SetUsedIndex(int index) => __currentUseIndex = index;
    }
}
