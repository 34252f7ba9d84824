/*
 * Fills a component registry with the classes that window templates may name, so that building a
 * window from data can only attach classes chosen in code. StartScene.Build passes in the registry
 * of the world's UI templates right after making that world current, before it creates the scene's
 * objects and wakes GameRoot. The single method adds its own list and then hands the same registry
 * to the reward and battle lists. No state is kept here; the result lives wholly in the registry
 * passed in.
 */
using Engine.UI;

namespace Common;

/// <summary>
/// The client's screen and widget components that window templates may attach, by type name. Each
/// screen adds its line here; nothing else can be named from template data.
/// </summary>
public static class ClientTemplateTypes
{
    /// <summary>
    /// Runs once for each StartScene.Build, on that world's registry, and must finish before a
    /// template is instantiated; GameRoot enters the login state only later, in Start. Nothing here
    /// catches exceptions, so a failing entry leaves the ones after it unregistered and ends Build
    /// too. Components that Build attaches itself with AddComponent, such as UICameraAdjustor or
    /// SDKManager, do not come from templates and so are absent from this list.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        // The type argument ties each entry to a real class, so deleting a class breaks the build
        // here. Template data has no such check: after a rename this line can be updated and still
        // compile while a template keeps asking for the old name.
        registry.Register<Login.LoginMainPannel>();
        registry.Register<Home.AccountItem>();
        registry.Register<Login.ServiceAgreement>();
        registry.Register<Home.HomeRootPanelNew>();
        registry.Register<Home.HomeRoleCardCellItem>();
        registry.Register<Home.MatchPanelNew>();
        registry.Register<TeamInvideUIWindow>();
        registry.Register<InviteInfoUIItem>();
        registry.Register<Home.TeammateClickUIWindow>();
        registry.Register<ChatUIPanel>();
        registry.Register<FriendInvideUIItem>();
        registry.Register<ChatOneselfUIItem>();
        registry.Register<ChatElsePlayerUIItem>();
        registry.Register<ChatSystemUIItem>();
        registry.Register<FormTeamMyUIItem>();
        registry.Register<FormTeamElseUIItem>();
        registry.Register<Home.InvitPopUp>();
        registry.Register<Home.RejectInvitPopUp>();
        registry.Register<Home.Marquee>();
        registry.Register<Home.WorldMessage>();
        registry.Register<Home.ChangePlayerNameUI>();
        registry.Register<Home.PlayerStatisticsInfoWidget>();
        registry.Register<Home.StatisticsCellItem>();
        registry.Register<Home.RoadToHonorPanel>();
        registry.Register<Home.RoadToHonorItem>();
        registry.Register<TreeRoom.SkillPackUIMode>();
        registry.Register<TreeRoom.BackPack>();
        registry.Register<TreeRoom.BoxItem>();
        registry.Register<TreeRoom.BackPackInformation>();
        registry.Register<TreeRoom.SkillPropsItem>();
        registry.Register<TreeRoom.SkillItemUpInfomation>();
        registry.Register<TreeRoom.SkillItemUpSuccessInfomation>();
        registry.Register<TreeRoom.ProertyDesc>();
        registry.Register<Home.TreeSkillItemUpGold>();
        registry.Register<Home.TreeSkillItemUpGem>();
        registry.Register<Home.PlayInfo1UiWindow>();
        registry.Register<Home.MonthCardUIPanel>();
        registry.Register<Home.MonthCardUIItem>();
        registry.Register<Home.MonthCardUnlockUIWindow>();
        registry.Register<Home.MonthCardRMBUIWindow>();
        registry.Register<Home.OnlineUIWindow>();
        registry.Register<Home.OnlineUIItem>();
        registry.Register<Home.PanelAdUI>();
        registry.Register<Home.AdvertPlaceholderWindow>();
        registry.Register<Home.PlayerVip>();
        registry.Register<Home.PlayerHeadUI>();
        registry.Register<Home.PlayerTopUI>();
        registry.Register<Home.HomeSettingUIWidget>();
        registry.Register<Home.HomeSettingsUINew>();
        registry.Register<Home.LanguageSetUIPanel>();
        registry.Register<Home.LanguageUIItem>();
        registry.Register<Home.ChangeLanguageUIWindow>();
        registry.Register<Home.LogUIPanel>();
        registry.Register<Home.LogUIItem>();
        registry.Register<Home.LogPlayerUIItem>();
        registry.Register<Home.HeadIconPanel>();
        registry.Register<Home.HeadIconUIItem>();
        registry.Register<Home.BGWallUIItem>();
        registry.Register<Home.HomeSettingsUI>();
        registry.Register<Home.PlayerUI>();
        registry.Register<Home.PlayerTopInfor>();
        registry.Register<Home.PlayerInformation>();
        registry.Register<Home.VIPModeUI>();
        registry.Register<Home.VIPGiftItem>();
        registry.Register<Home.CharacterInformation.CharacterPannel>();
        registry.Register<Home.CharacterInformation.CharacterSelectPicture>();
        registry.Register<Home.CharacterPictureClick>();
        registry.Register<Home.MallModeUINew>();
        registry.Register<Home.MallActivityUIItem>();
        registry.Register<Home.MallBoxUIItem>();
        registry.Register<Home.MallCurrencyUIItem>();
        registry.Register<Home.MallHeroAndSkillUIItem>();
        registry.Register<Home.MallReconfirmUIWindow>();
        registry.Register<Home.MallReconfirmHeroUIWindow>();
        registry.Register<Home.MallReconfirmHeroUIItem>();
        registry.Register<HeroUIModeNew>();
        registry.Register<Home.TreeRoleItemNew>();
        registry.Register<HeroOneUIModeNew>();
        registry.Register<HeroPeopertyUI>();
        registry.Register<TalentInfoUIPanel>();
        registry.Register<TalentInfoUIItem>();
        registry.Register<TalentLvUIItem>();
        registry.Register<Home.HeroInfomation>();
        registry.Register<Home.HeroLevelUpSuccessInfomation>();
        registry.Register<War.Try.TrySetting>();
        registry.Register<BeginnerGuide.NPCTalkUI>();
        registry.Register<BeginnerGuide.GuidePannelAnim>();
        registry.Register<Common.DebugModel>();
        registry.Register<TextLog>();
        registry.Register<Utils.FPSText>();
        registry.Register<CommonUI.CommonLoadProgressPanel>();
        registry.Register<Common.ZhuanchangUILogic>();
        // Works on the same registry and returns before Build goes on, so the types added there
        // are in place as early as those above.
        RewardTemplateTypes.Register(registry);
        // Battle types are added at startup too, although GAME_WAR is entered much later:
        // GameRoot.SetGameState only calls OnExit, OnEnter and the change handler, and registers
        // nothing itself.
        War.BattleTemplateTypes.Register(registry);
    }
}
