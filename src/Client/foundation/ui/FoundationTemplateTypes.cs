using Engine.UI;

namespace Common;

/// <summary>The foundation's window components that templates may attach: the message boxes, the indicators and the click sounds.</summary>
public static class FoundationTemplateTypes
{
    public static void Register(ComponentRegistry registry)
    {
        WindowTemplate.Register();
        registry.Register<Home.MsgBox>();
        registry.Register<Home.OKMsgBox>();
        registry.Register<Home.OKCancelMsgBox>();
        registry.Register<Home.TogOKCancelMsgBox>();
        registry.Register<LoadingIndicator>();
        registry.Register<RaycastSetting>();
        registry.Register<UVAnimation>();
        registry.Register<AutoChangePlaySpeedObject>();
        registry.Register<AniDes>();
        // The click sounds sit next to a template's buttons and toggles.
        registry.Register<Assets.Scripts.Common.ButtonAudioManager>();
        registry.Register<Assets.Scripts.Common.ButtonAudioManager_Other>();
        registry.Register<Assets.Scripts.Common.TogAudioManager>();
    }
}
