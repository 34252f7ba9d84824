using System.Globalization;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Table;

namespace Home;

/// <summary>
/// The texts and table rows of one battle record row, without widgets: the outcome, the cups, when
/// the battle started and how long it lasted, the mode, and each member's hero and skills. An id
/// that is not a number or has no row is logged and given a stand-in (null: the template's icon).
/// </summary>
public static class BattleRecordRules
{
    public const int TEXT_WIN = 210001;
    public const int TEXT_LOSE = 150102;
    public const int TEXT_DRAW = 210003;
    public const int TEXT_AGO = 131124;

    /// <summary>The outcome text of a win state; null for a state the template's text stands for.</summary>
    public static string OutcomeText(int winState)
    {
        switch (winState)
        {
            case 0:
                return string.Format(CultureInfo.InvariantCulture, "<color=#C2FD03>{0}</color>", CommMethod.GetStrLanguage(TEXT_WIN));
            case 1:
                return string.Format(CultureInfo.InvariantCulture, "<color=#F90303>{0}</color>", CommMethod.GetStrLanguage(TEXT_LOSE));
            case 2:
                return CommMethod.GetStrLanguage(TEXT_DRAW);
            default:
                return null;
        }
    }

    /// <summary>Cups won with their plus sign ("+0" too), cups lost with their minus sign.</summary>
    public static string CupText(int rewardCup) =>
        rewardCup < 0 ? rewardCup.ToString(CultureInfo.InvariantCulture) : "+" + rewardCup.ToString(CultureInfo.InvariantCulture);

    /// <summary>How long ago a battle started, in the short elapsed form, followed by the "ago" text.</summary>
    public static string StartText(int elapsedSeconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", HomeCommMethod.TimeChangeFront(elapsedSeconds), CommMethod.GetStrLanguage(TEXT_AGO));

    /// <summary>
    /// The whole seconds from a start to the server's now, both in server milliseconds since 1970,
    /// so the device's time zone plays no part.
    /// </summary>
    public static int ElapsedSeconds(long startTime, long serverNowMs)
    {
        long seconds = (serverNowMs - startTime) / 1000;
        return seconds > int.MaxValue ? int.MaxValue : seconds < int.MinValue ? int.MinValue : (int)seconds;
    }

    /// <summary>The server's now in milliseconds since 1970: the device's clock plus the offset measured at login.</summary>
    public static long ServerNowMs()
    {
        var define = GameRoot.instance?.constantDefine;
        DateTime local = DateTime.Now;
        double offset = define != null ? (define.GetServerNow(local) - local).TotalMilliseconds : 0;
        return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (long)offset;
    }

    /// <summary>The battle mode of a record; null (logged) for an id that is not a number or has no row.</summary>
    public static WarModeTable.Config Mode(string dataId)
    {
        if (!TryId(dataId, out int id))
        {
            PlatformLog.Warning("battle record: mode id '" + dataId + "' is not a number; shown as a stand-in");
            return null;
        }
        var table = GameTableManager.Get<WarModeTable>();
        var row = table != null && table.indexMap.TryGetValue(id, out int index) ? table.configs[index] : null;
        if (row == null)
            PlatformLog.Warning("battle record: no battle mode " + id + "; shown as a stand-in");
        return row;
    }

    /// <summary>The head-table row a record names a hero skin or skill by; null (logged) when it names none.</summary>
    public static HeadDataTable.Config HeadOf(string id, string what)
    {
        if (!TryId(id, out int n))
        {
            PlatformLog.Warning("battle record: " + what + " id '" + id + "' is not a number; shown as a stand-in");
            return null;
        }
        var table = GameTableManager.Get<HeadDataTable>();
        if (table == null || !table.headMap.TryGetValue(n, out int index) || index < 0 || index >= table.configs.Count)
        {
            PlatformLog.Warning("battle record: no head picture for " + what + " " + n + "; shown as a stand-in");
            return null;
        }
        return table.configs[index];
    }

    /// <summary>The first two skills of a member; a member with fewer is logged and its empty slots stay empty.</summary>
    public static (MemberSkillMsgInfo first, MemberSkillMsgInfo second) Skills(FightMemberMessage member)
    {
        var skills = member?.skillInfos;
        int count = skills?.Count ?? 0;
        if (count < 2)
            PlatformLog.Warning("battle record: member '" + HomeText.Plain(member?.name, NAME_LENGTH) + "' has " + count + " skills; the empty slots stay empty");
        return (count > 0 ? skills[0] : null, count > 1 ? skills[1] : null);
    }

    /// <summary>The longest member name shown.</summary>
    public const int NAME_LENGTH = 24;

    /// <summary>"LV" and a level.</summary>
    public static string LevelText(int level) => "LV" + level.ToString(CultureInfo.InvariantCulture);

    private static bool TryId(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
}
