using System.Globalization;
using Logic;
using Table;

namespace Home;

/// <summary>
/// What the player window's pages decide, without widgets: whether a head picture is available,
/// the VIP page buttons, and the icons and counts of the VIP gift cells.
/// </summary>
public static class PlayerRules
{
    /// <summary>Whether the player may wear a head picture, by its row's condition.</summary>
    public static bool UnLockEnable(HeadDataTable.Config row, GamePlayer player)
    {
        if (row == null || player == null)
            return false;
        string id = row.id.ToString(CultureInfo.InvariantCulture);
        switch (row.limitCondition)
        {
            case -1:
                return player.headList?.Contains(id) == true;
            case (int)HeadDataTable.LimitCondition.OWN_HERO:
                return row.parameter != null && player.heroManager?.HeroMap.ContainsKey(row.parameter) == true;
            case (int)HeadDataTable.LimitCondition.OWN_SKIN:
                return row.parameter != null && player.heroManager?.HeroSkinMap.ContainsKey(row.parameter) == true;
            case (int)HeadDataTable.LimitCondition.VIP_LEVEL:
                return int.TryParse(row.parameter, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && player.VipLevel >= level;
            default:
                return false;
        }
    }

    /// <summary>One gift cell of a VIP page: the icon to show (a currency sprite name, a frame or an item) and its count text.</summary>
    public sealed record GiftCell(string kind, string id, string currencyIcon, string countText);

    /// <summary>Currency ids of the level rewards and their sprites.</summary>
    private static readonly IReadOnlyDictionary<string, string> LevelCurrencyIcons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["heroExp"] = "Icon_heroExp",
        ["gold"] = "Icon_gold",
        ["seekKey"] = "Icon_MagicKey",
    };

    /// <summary>Currency ids of the weekly rewards and their sprites.</summary>
    private static readonly IReadOnlyDictionary<string, string> WeeklyCurrencyIcons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["gold"] = "Icon_gold",
        ["seekKey"] = "Icon_MagicKey",
    };

    /// <summary>The cells of a reward text ("kind#id#count" joined by ','), level rewards or weekly ones.</summary>
    public static List<GiftCell> GiftCells(string rewards, bool weekly)
    {
        var cells = new List<GiftCell>();
        if (string.IsNullOrEmpty(rewards) || rewards == "-1")
            return cells;
        var icons = weekly ? WeeklyCurrencyIcons : LevelCurrencyIcons;
        foreach (string entry in rewards.Split(','))
        {
            string[] parts = entry.Split('#');
            if (parts.Length < 3)
                continue;
            string icon = icons.TryGetValue(parts[1], out string name) ? name : null;
            cells.Add(new GiftCell(parts[0], parts[1], icon, "X" + parts[2]));
        }
        return cells;
    }

    /// <summary>
    /// What the head and frame pages show for a selected cell: the "not available" text, the "worn"
    /// text and the change button. An available cell that is worn shows "worn"; available and not
    /// worn, the change button; not available, its text alone (even when it is the one worn).
    /// </summary>
    public static (bool have, bool wear, bool change) CellChoice(bool available, bool worn) =>
        !available ? (true, false, false) : worn ? (false, true, false) : (false, false, true);

    /// <summary>A refused head or frame change is told by the name of its refusal code (its number when the code has no name).</summary>
    public static string RefusalName(int state) =>
        Enum.IsDefined(typeof(com.tavrin.message.ErrorCode), state)
            ? ((com.tavrin.message.ErrorCode)state).ToString()
            : state.ToString(CultureInfo.InvariantCulture);

    /// <summary>The VIP pages (levels 1 to 5) and which page buttons show.</summary>
    public sealed class VipPager
    {
        public const int LAST_PAGE = 4;

        public int page { get; private set; }

        public bool leftShown { get; private set; }

        public bool rightShown { get; private set; } = true;

        /// <summary>One page on; false on the last page.</summary>
        public bool Right()
        {
            if (page >= LAST_PAGE)
                return false;
            page++;
            leftShown = true;
            rightShown = page < LAST_PAGE;
            return true;
        }

        /// <summary>One page back; false on the first page.</summary>
        public bool Left()
        {
            if (page <= 0)
                return false;
            page--;
            rightShown = true;
            leftShown = page > 0;
            return true;
        }
    }
}
