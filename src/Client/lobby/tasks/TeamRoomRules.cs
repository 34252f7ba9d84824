using System.Globalization;
using Engine;
using Logic;

namespace Home;

/// <summary>What the older team room reckons without widgets: its clocks, the recruit text, the first-visit marker.</summary>
public static class TeamRoomRules
{
    public const int TEXT_LEADER_NOW = 920;
    public const int TEXT_RECRUITED = 908;
    public const int TEXT_RECRUIT = 140054;
    public const int TEXT_KICKED = 130113;
    public const int TEXT_NOT_ALL_READY = 130115;
    public const int TEXT_MATCHING = 130114;
    public const int TEXT_MATCH = 130104;
    public const int TEXT_CANCEL_READY = 130110;
    public const int TEXT_READY = 130109;
    public const int TEXT_MATCH_CANCELLED = 130112;
    public const int TEXT_HELP_NAME = 241001;
    public const int TEXT_HELP = 240001;
    public const int TEXT_INVITED = 130117;

    /// <summary>Seconds of the recruit cooldown (set after a post; the first tick takes one at once).</summary>
    public const int RECRUIT_COOLDOWN = 11;

    /// <summary>Seconds of a row's invite cooldown.</summary>
    public const int INVITE_COOLDOWN = 6;

    /// <summary>The stored first-visit marker.</summary>
    public const string VISITED = "1";

    /// <summary>A clock as two-digit hours, minutes and seconds (00:00:07); a negative one reads as zero.</summary>
    public static string Clock(TimeSpan t)
    {
        if (t < TimeSpan.Zero)
            t = TimeSpan.Zero;
        int hours = (int)Math.Min(99, Math.Floor(t.TotalHours));
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture)
            + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The recruit line: the format with {0} the room id, {1} its mode, {2} the mode's name and {3}
    /// the occupied seats; a written backslash-n is a line break. A format the table breaks gives the
    /// format as it stands.
    /// </summary>
    public static string RecruitText(string format, RoomInfo room)
    {
        int seats = room?.PlayerList.Count(p => p != null) ?? 0;
        int mode = room?.GameMod ?? 0;
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, room?.RoomID ?? string.Empty, mode, CommMethod.GetGameMode(mode), seats);
        }
        catch (FormatException)
        {
            PlatformLog.Warning("recruit text " + TEXT_RECRUIT + " is not a format of four arguments; posted as it stands");
            text = format ?? string.Empty;
        }
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// Keys the device settings hold for the client itself: the first-visit marker is stored under the
    /// bare player id, and an id that is one of these must not overwrite (or read as) the client's own.
    /// </summary>
    public static readonly IReadOnlyCollection<string> ReservedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        Login.LoginSequence.TOKEN_KEY, GameRoot.LANGUAGE_KEY, GameRoot.MUSIC_VOLUME_KEY, GameRoot.SOUND_EFFECT_VOLUME_KEY,
        GameRoot.HIGH_FRAME_LEVEL_ENABLE_KEY, PackManager.PACK_RED_DOT_KEY, CommStaticVariable.Task_UpdateTask_IsPrompt,
    };

    /// <summary>
    /// Whether the rules are to be shown on this visit, marking the player as having seen them. An empty
    /// id or one of <see cref="ReservedKeys"/> is never stored; such a player sees the rules each visit.
    /// </summary>
    public static bool FirstVisit(Engine.DeviceSettings settings, string playerId)
    {
        if (string.IsNullOrEmpty(playerId) || ReservedKeys.Contains(playerId))
        {
            PlatformLog.Warning("the team room's first-visit marker is not stored under a reserved or empty player id");
            return true;
        }
        if (settings == null)
            return true;
        if (!string.IsNullOrEmpty(settings.GetString(playerId, string.Empty)))
            return false;
        settings.SetString(playerId, VISITED);
        return true;
    }
}
