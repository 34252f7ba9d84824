using System.Globalization;
using Common;
using Engine;

namespace Home;

/// <summary>
/// What the settings screen, the language list and the name dialog decide, without widgets: the
/// music and sound switches with what they store, the current language and which languages can be
/// chosen, and the name's width. Main thread only.
/// </summary>
public static class SettingsRules
{
    /// <summary>Music counts as on from this volume; switching it on sets and stores it.</summary>
    public const float MUSIC_ON = 0.6f;

    /// <summary>Sound effects count as on from this volume.</summary>
    public const float SOUND_SHOWN_ON = 0.9f;

    /// <summary>The volume switching sound effects on sets and stores.</summary>
    public const float SOUND_ON = 1f;

    /// <summary>The language key marked current when none is stored.</summary>
    public const string DEFAULT_LANGUAGE = "des";

    /// <summary>The widest name: Latin letters count 1, wide characters 2.</summary>
    public const int NAME_MAX_WIDTH = 12;

    /// <summary>The refusal of a name too wide, formatted with <see cref="NAME_MAX_WIDTH"/>.</summary>
    public const int TEXT_NAME_TOO_LONG = 139006;

    /// <summary>The notice of the contact button and of a language that cannot be chosen.</summary>
    public const int TEXT_NOT_OPEN = 139049;

    /// <summary>The languages the client has texts for.</summary>
    public static readonly IReadOnlyList<string> ChoosableLanguages = new[] { "des", "des1" };

    public static bool MusicShownOn(float volume) => volume >= MUSIC_ON;

    public static bool SoundShownOn(float volume) => volume >= SOUND_SHOWN_ON;

    /// <summary>The stored language key, or <see cref="DEFAULT_LANGUAGE"/> when nothing is stored.</summary>
    public static string CurrentLanguage(DeviceSettings settings)
    {
        string stored = settings?.GetString(GameRoot.LANGUAGE_KEY, string.Empty);
        return string.IsNullOrEmpty(stored) ? DEFAULT_LANGUAGE : stored;
    }

    /// <summary>What tapping a language does.</summary>
    public enum LanguageChoice
    {
        /// <summary>It is the current language.</summary>
        Nothing,

        /// <summary>Ask for confirmation, then log in again in it.</summary>
        Confirm,

        /// <summary>Listed but without texts: the notice <see cref="TEXT_NOT_OPEN"/>.</summary>
        Refuse,
    }

    public static LanguageChoice Choose(string key, string current)
    {
        if (string.Equals(key, current, StringComparison.Ordinal))
            return LanguageChoice.Nothing;
        foreach (string open in ChoosableLanguages)
        {
            if (string.Equals(open, key, StringComparison.Ordinal))
                return LanguageChoice.Confirm;
        }
        return LanguageChoice.Refuse;
    }

    /// <summary>A name's width: each UTF-16 unit from U+00FF on counts 2, every other unit 1.</summary>
    public static int NameWidth(string name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        int width = 0;
        foreach (char c in name)
            width += c >= 255 ? 2 : 1;
        return width;
    }

    public static bool CheckName(string name) => NameWidth(name) <= NAME_MAX_WIDTH;

    /// <summary>The refusal text of a name too wide.</summary>
    public static string NameTooLongText() =>
        string.Format(CultureInfo.InvariantCulture, CommMethod.GetStrLanguage(TEXT_NAME_TOO_LONG), NAME_MAX_WIDTH);
}

/// <summary>
/// The music and sound switches of the settings screen over the audio volumes and the stored
/// settings. A switch already in the asked position changes and stores nothing.
/// </summary>
public sealed class SoundSwitches
{
    private readonly IAudioVolumes __audio;
    private readonly DeviceSettings __settings;

    public SoundSwitches(IAudioVolumes audio, DeviceSettings settings)
    {
        __audio = audio;
        __settings = settings;
        musicOn = SettingsRules.MusicShownOn(audio?.MusicVolume ?? SettingsRules.MUSIC_ON);
        soundOn = SettingsRules.SoundShownOn(audio?.EffectVolume ?? SettingsRules.SOUND_ON);
    }

    public bool musicOn { get; private set; }

    public bool soundOn { get; private set; }

    /// <summary>Turns music on or off; false when it already was.</summary>
    public bool SetMusic(bool on)
    {
        if (on == musicOn)
            return false;
        musicOn = on;
        float volume = on ? SettingsRules.MUSIC_ON : 0f;
        if (__audio != null)
            __audio.MusicVolume = volume;
        __settings?.SetFloat(GameRoot.MUSIC_VOLUME_KEY, volume);
        return true;
    }

    /// <summary>Turns sound effects on or off; false when they already were.</summary>
    public bool SetSound(bool on)
    {
        if (on == soundOn)
            return false;
        soundOn = on;
        float volume = on ? SettingsRules.SOUND_ON : 0f;
        if (__audio != null)
            __audio.EffectVolume = volume;
        __settings?.SetFloat(GameRoot.SOUND_EFFECT_VOLUME_KEY, volume);
        return true;
    }
}
