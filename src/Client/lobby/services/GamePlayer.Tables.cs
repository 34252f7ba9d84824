using Logic;
using Table;

namespace Logic;

public partial class GamePlayer
{
    /// <summary>
    /// Weekly caps: (level − 1, or 0 below level 2) times the level row's weekly additions, plus the
    /// option row's limits. Without the tables (or the level's row) the caps stay as they are.
    /// </summary>
    partial void ComputeWeekCaps()
    {
        var row = BalanceRows.PlayerLevel(level);
        var option = BalanceRows.Option();
        if (row == null || option == null)
            return;
        int steps = level < 2 ? 0 : level - 1;
        WeekMaxGold = steps * row.goldPerweekAddValue + option.limitedGold;
        WeekMaxExp = steps * row.expPerweekAddValue + option.limitedExp;
    }
}

public partial class HeroManager
{
    /// <summary>The role row of a hero id, or null when the table has none.</summary>
    public RoleTable.Config GetHeroTableData(int id) => BalanceRows.Role(id);

    /// <summary>The player-level row of a level, or null when the table has none.</summary>
    public PlayerExpTable.Config GetPlayerTableModel(int playerLv) => BalanceRows.PlayerLevel(playerLv);

    /// <summary>A hero's default skin: its role row's skin id, or null without a row or with none set (-1).</summary>
    public static string DefaultSkinOf(string heroId)
    {
        string skin = BalanceRows.Role(heroId)?.uiRes;
        return string.IsNullOrEmpty(skin) || skin == "-1" ? null : skin;
    }

    /// <summary>The default skin of a hero's role row is owned for good.</summary>
    partial void RegisterDefaultSkin(string heroId)
    {
        string skin = DefaultSkinOf(heroId);
        if (skin != null)
            CreateHeroSkin(skin, -1);
    }
}
