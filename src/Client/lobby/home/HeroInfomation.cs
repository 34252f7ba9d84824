using Engine;

namespace Home;

/// <summary>
/// The new hero or skin popup that follows a purchase or a trial grant. The hero screens that own its
/// window are not in this lobby yet: the screen that builds it sets <see cref="showHandler"/>, and
/// until one does a popup is written to the log so a purchase is never silently dropped. Main thread only.
/// </summary>
public static class HeroInfomation
{
    /// <summary>Shows the popup: (exterior model path, name text, is a skin, is a trial).</summary>
    [ThreadStatic]
    public static Action<string, string, bool, bool> showHandler;

    public static void Show(string exterior, string name, bool isSkin, bool isExperience)
    {
        if (showHandler != null)
        {
            showHandler(exterior, name, isSkin, isExperience);
            return;
        }
        PlatformLog.Warning((isSkin ? "new skin " : "new hero ") + name + " (" + exterior + "): no popup is shown in this lobby");
    }
}
