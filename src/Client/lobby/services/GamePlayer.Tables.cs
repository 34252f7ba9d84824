using Table;

public partial class GamePlayer
{
    /// <summary>
    /// Weekly caps: (level − 1, or 0 below level 2) times the level row's weekly additions, plus the
    /// option row's limits. Without the tables (or the level's row) the caps stay as they are.
    /// </summary>
    partial void ComputeWeekCaps()
    {
        var levels = GameTableManager.Get<PlayerExpTable>();
        var options = GameTableManager.Get<OptionTable>();
        if (levels == null || options == null || options.configs.Count == 0 || !levels.indexMap.ContainsKey(level))
            return;
        var row = levels.GetModelPlayerLv(level);
        var option = options.configs[0];
        int steps = level < 2 ? 0 : level - 1;
        WeekMaxGold = steps * row.goldPerweekAddValue + option.limitedGold;
        WeekMaxExp = steps * row.expPerweekAddValue + option.limitedExp;
    }
}

public partial class HeroManager
{
    /// <summary>The role row of a hero id, or null when the table has none.</summary>
    public RoleTable.Config GetHeroTableData(int id)
    {
        var table = GameTableManager.Get<RoleTable>();
        return table != null && table.indexMap.ContainsKey(id) ? table.GetModelById(id) : null;
    }

    /// <summary>The player-level row of a level, or null when the table has none.</summary>
    public PlayerExpTable.Config GetPlayerTableModel(int playerLv)
    {
        var table = GameTableManager.Get<PlayerExpTable>();
        return table != null && table.indexMap.ContainsKey(playerLv) ? table.GetModelPlayerLv(playerLv) : null;
    }

    /// <summary>The default skin of a hero's role row is owned for good.</summary>
    partial void RegisterDefaultSkin(string heroId)
    {
        if (!int.TryParse(heroId, out int id))
            return;
        var row = GetHeroTableData(id);
        if (row != null && !string.IsNullOrEmpty(row.uiRes) && row.uiRes != "-1")
            CreateHeroSkin(row.uiRes, -1);
    }
}
