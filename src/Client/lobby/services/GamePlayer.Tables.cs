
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
