using Engine.UI;

/// <summary>The foundation's window components that templates may attach: the message boxes and the indicators.</summary>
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
    }
}
