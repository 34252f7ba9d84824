using Engine.UI;

/// <summary>The foundation's screen types that window templates may name.</summary>
public static class FoundationScreens
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<Common.DebugModel>();
        registry.Register<TextLog>();
        registry.Register<Utils.FPSText>();
        registry.Register<CommonUI.CommonLoadProgressPanel>();
        registry.Register<Common.ZhuanchangUILogic>();
    }
}
