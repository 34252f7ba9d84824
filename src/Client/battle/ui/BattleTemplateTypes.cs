/*
 * Fills the ComponentRegistry its caller passes in with the component types of the battle UI, one
 * generic Register call per type. The class keeps no state of its own: the result lives in that
 * registry, so Register has to run on it before a template naming one of these types is built from
 * it.
 */
using Engine.UI;

namespace War
{
    /// <summary>The battle screens and widgets that window templates may attach, by type name.</summary>
    public static class BattleTemplateTypes
    {
        /// <summary>
        /// The compiler checks the type arguments, so a renamed class shows up here at build time,
        /// but a template that holds the old name as text gets no such check and has to be changed
        /// along with it.
        /// </summary>
        public static void Register(ComponentRegistry registry)
        {
            registry.Register<InputUI>();
            registry.Register<SkillButton>();
            registry.Register<UIPointerRelay>();
            registry.Register<UIClipCharge>();
            registry.Register<RoleHPUI>();
            registry.Register<RoleDamageUIShow>();
            registry.Register<RoleDamageAni>();
            registry.Register<PlayerDeadUI>();
            registry.Register<WarLoadingUI>();
            registry.Register<WarLoadingUIRoleItem>();
            registry.Register<WarEventShowUI>();
            registry.Register<TinyMapUI>();
            registry.Register<MapNode>();
            registry.Register<KillAnimationUI>();
            registry.Register<KillInfomationUI>();
            registry.Register<EventShowUI>();
            registry.Register<TimeLastEventItem>();
            registry.Register<BossEventItem>();
            registry.Register<FlowerEventItem>();
            registry.Register<WarResultNew>();
            registry.Register<WarResultRoleCard>();
            registry.Register<WarResultReward>();
            registry.Register<WarGameOverUI>();
            registry.Register<WarCountDownUI>();
            registry.Register<WarResultUI>();
            registry.Register<UIRoleColorAnimation>();
            registry.Register<WarRoleSelectItem>();
            registry.Register<TalentSelectUI3>();
            registry.Register<TalentEffect>();
            // FlagMainInfo2 and FlagMainInfo, registered two lines below, are distinct types with
            // an entry each; dropping one as a duplicate would leave templates that name it
            // without a registration.
            registry.Register<FlagMainInfo2>();
            registry.Register<ScoreBarClip>();
            registry.Register<FlagMainInfo>();
            registry.Register<FlagScoreboard>();
            registry.Register<WarFlowerUI>();
            registry.Register<RoleFireSkillUI>();
            registry.Register<TeamInfoUI>();
            registry.Register<WarTinyButtonUI>();
            registry.Register<DragPannelUI>();
            registry.Register<RTTIUI>();
            registry.Register<HeroNodeUI>();
            registry.Register<FlagWarRoleSelectUI>();
            registry.Register<DoubleScoreUILogic>();
            registry.Register<UIClipDoubleScore>();
            // The remaining types are qualified with WarSelectRole, as their simple names alone
            // are not used here.
            registry.Register<WarSelectRole.WarMatchOrDanRoleUI>();
            registry.Register<WarSelectRole.WarMatchOrDanSelectHeroPage>();
            registry.Register<WarSelectRole.WarMatchOrDanSelectSkillPage>();
            registry.Register<WarSelectRole.WarMatchOrDanSelectItem>();
            registry.Register<WarSelectRole.WarMatchOrDanSelectSkillItem>();
            registry.Register<WarSelectRole.SelectRoleFigure>();
            // The WarMatch types differ from the WarMatchOrDan ones above only by prefix, as in
            // WarMatchSelectHeroPage and WarMatchOrDanSelectHeroPage, so check the whole name when
            // editing.
            registry.Register<WarSelectRole.WarMatchRoleUI>();
            registry.Register<WarSelectRole.WarMatchSelectHeroPage>();
            registry.Register<WarSelectRole.WarMatchSelectItemPage>();
            registry.Register<WarSelectRole.SelectRoleItem>();
            registry.Register<WarSelectRole.SelectSkinItem>();
            registry.Register<WarSelectRole.SelectItemGrid>();
            registry.Register<WarSelectRole.SelectedFrameAnimation>();
        }
    }
}
