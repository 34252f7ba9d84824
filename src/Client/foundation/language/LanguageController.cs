using Engine;
using Table;

namespace Common;

/// <summary>
/// The root's language lookup: texts of the current table manager's language table. Its own
/// <see cref="GetStringById"/> answers a blank for an id the table lacks (labels stay quiet rather
/// than show a marker). Also knows the stored language key and loads the tables with it.
/// Main thread only.
/// </summary>
public class LanguageController : ILanguageTexts
{
    /// <summary>Shown for an id the language table lacks.</summary>
    public const string MISSING_TEXT = " ";

    private readonly DeviceSettings __settings;

    /// <param name="settings">The device settings holding the language key; null reads the current host's.</param>
    public LanguageController(DeviceSettings settings = null)
    {
        __settings = settings;
    }

    /// <summary>The stored language key ("des1" English, the others the Chinese column).</summary>
    public string languageKey
    {
        get
        {
            DeviceSettings settings = __settings ?? EngineHost.Current?.Settings;
            return settings?.GetString(GameTableManager.LANGUAGE_KEY, string.Empty) ?? string.Empty;
        }
    }

    public string GetStringById(int id) => GetText(id);

    /// <summary>
    /// The controller's text of an id: the current language table's, or a blank for an id it lacks.
    /// For the screens that name their texts through the controller.
    /// </summary>
    public static string GetText(int id)
    {
        var table = GameTableManager.Get<LanguageCnTable>();
        if (table != null && table.TryGetStringById(id, out string text))
            return text;
        return MISSING_TEXT;
    }

    /// <summary>The root's quit box and other callers of the shared lookup get the visible fallback.</summary>
    string ILanguageTexts.GetStrLanguage(int id) => Logic.CommMethod.GetStrLanguage(id);

    /// <summary>The small built-in language table the login screens use until the full load.</summary>
    public TableLoadResult LoadLocalTexts(ITableSource source, float logicElapse) => TableLoader.LoadLocalLanguage(source, languageKey, logicElapse);

    /// <summary>The full load list with the stored language key and the scene set's tick length.</summary>
    public TableLoadResult LoadAllTables(ITableSource source, float logicElapse) => TableLoader.LoadAll(source, languageKey, logicElapse);
}
