/*
 * Adds the component types of the reward windows, their widgets and their clips to a registry
 * supplied by the caller, one generic call per type. It keeps no state of its own.
 */
using CommonUI;
using Engine.UI;
using Home;

namespace Common;

/// <summary>The reward windows, the shared widgets and the effect clips that templates may attach.</summary>
public static class RewardTemplateTypes
{
    /// <summary>
    /// Discovers nothing by itself: a new component class for these templates needs its own line
    /// here. The list covers types opened by template path, such as StoreSurplusDisplay with its
    /// CommReceiveItem rows and CommonBoxOpenUIItem, as well as widgets. Registration touches only
    /// the registry passed in, so a second registry needs its own call.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<CommonRewardPanel>();
        registry.Register<DisplayRewardItem>();
        registry.Register<CommonBoxOpenUIItem>();
        registry.Register<CommonCurrencyOpenUIItem>();
        registry.Register<FragmentLanding>();
        registry.Register<CommonFlayCurrencyUIWindow>();
        registry.Register<CommonCurrencyIconUICellItem>();
        registry.Register<StoreSurplusDisplay>();
        registry.Register<CommReceiveItem>();
        registry.Register<RewardIcon>();
        registry.Register<RewardIconDescriptionUI>();
        registry.Register<BagItemIcon>();
        registry.Register<BagItemDescriptionUI>();
        registry.Register<CommUIScrollItem>();
        registry.Register<DelayButton>();
        registry.Register<DelayToggle>();
        registry.Register<UnRepeatToggle>();
        registry.Register<CommonIndexToggleItem>();
        registry.Register<NumberAddAnimation>();
        registry.Register<ImageFillAnimation>();
        registry.Register<ProgressFiller>();
        registry.Register<StaticText>();
        registry.Register<StaticTextEventItem>();
        registry.Register<SpriteNumber>();
        registry.Register<DragInScrollView>();
        registry.Register<AnimationCompleteUI>();
        registry.Register<RawImageText>();
        registry.Register<UIClipLand>();
        registry.Register<UIClipIdle>();
        registry.Register<UIClipOpen>();
        registry.Register<UIClipSpin>();
        registry.Register<UIClipPop>();
    }
}
