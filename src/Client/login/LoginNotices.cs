using System.Globalization;
using Engine;
using Logic;

namespace Login;

/// <summary>
/// The login's texts, notices and analytics: language texts with a fallback, the text of a server's
/// refusal code, toasts and OK boxes through the root's services (the log when there are none).
/// Main thread only.
/// </summary>
public static class LoginNotices
{
    public const int TEXT_REFUSED_WITH_CODE = 230033;
    public const string RefusedWithCodeFallback = "The server refused the request (code {0}).";
    public const int TEXT_STORAGE_UNAVAILABLE = 230034;
    public const string StorageUnavailableFallback = "Settings and sign-in details cannot be saved on this device; they are kept only until the game closes.";

    /// <summary>Tells the player once per run, with an OK box, when settings or credentials cannot be saved on the device.</summary>
    public static void WarnStorageOnce()
    {
        var root = GameRoot.instance;
        if (root == null || root.storageWarningShown)
            return;
        string problem = root.services.StorageProblem?.Invoke();
        if (problem == null)
            return;
        root.storageWarningShown = true;
        PlatformLog.Warning("settings and credentials are kept for this session only: " + problem);
        ShowOKBoxText(GetText(TEXT_STORAGE_UNAVAILABLE, StorageUnavailableFallback), null);
    }

    public static void SendAnalytics(string name, IReadOnlyDictionary<string, object> parameters = null)
    {
        if (AnalyticsMain.instance != null)
            AnalyticsMain.Send(name, parameters);
        else
            GameRoot.instance?.services.Analytics?.Invoke(name);
    }

    public static string GetText(int id, string fallback = null)
    {
        string text = CommMethod.GetStrLanguage(id);
        if (fallback != null && text.EndsWith(CommMethod.MISSING_TEXT_SUFFIX, StringComparison.Ordinal))
            return fallback;
        return text;
    }

    /// <summary>
    /// The text of a server's refusal code; a code this client has no text for shows the generic
    /// refusal text with the code, so the player can report it.
    /// </summary>
    public static string RefusalText(int code)
    {
        string text = CommMethod.GetStrLanguage(code);
        if (!text.EndsWith(CommMethod.MISSING_TEXT_SUFFIX, StringComparison.Ordinal))
            return text;
        string generic = GetText(TEXT_REFUSED_WITH_CODE, RefusedWithCodeFallback);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, generic, code);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, RefusedWithCodeFallback, code);
        }
    }

    /// <summary>A toast with the language text of an id.</summary>
    public static void ShowMsgBox(int textId) => ShowMsgBoxText(GetText(textId));

    public static void ShowMsgBoxText(string text)
    {
        var show = GameRoot.instance?.services.ShowNotice;
        if (show != null)
            show(text);
        else
            PlatformLog.Info("notice: " + text);
    }

    public static void ShowOKBox(int textId, Action onOk = null) => ShowOKBoxText(GetText(textId), onOk);

    public static void ShowOKBoxText(string text, Action onOk)
    {
        var show = GameRoot.instance?.services.ShowOKBox;
        if (show != null)
            show(text, onOk);
        else
            PlatformLog.Info("box: " + text);
    }
}
