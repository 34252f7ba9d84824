using System.Globalization;
using Engine;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// What the backpack reckons, without widgets: how an item's count splits into stack cells, how many
/// slots the grid shows, the quantity the player may use or sell and its gold value, the texts of the
/// detail panel and the style of a quality. Main thread only.
/// </summary>
public static class BackPackRules
{
    public const int TEXT_HAVE = 1390036;
    public const string TEXT_NO_USE = "没有此功能！！！";
    public const int MIN_SLOTS = 9;
    public const int SLOT_ROW = 5;

    /// <summary>The quantity limit of a ceiling of -1.</summary>
    public const int UNLIMITED_QUANTITY = 99;

    /// <summary>
    /// The stack cells of an item: full stacks of the ceiling while more than a stack is left, then the
    /// rest; a ceiling of 0 or less gives one cell of the whole count, a count below 1 none.
    /// </summary>
    public static List<int> Stacks(int count, int ceiling)
    {
        var cells = new List<int>();
        int n = count;
        while (ceiling > 0 && n > ceiling)
        {
            cells.Add(ceiling);
            n -= ceiling;
        }
        if (n > 0)
            cells.Add(n);
        return cells;
    }

    /// <summary>
    /// The slots of a grid of <paramref name="stacks"/> cells: 9 for up to 8 stacks, otherwise the
    /// stacks filled up to a whole row of 5 (9 or 10 stacks show 10 slots, 11 show 15).
    /// </summary>
    public static int Slots(int stacks)
    {
        if (stacks < MIN_SLOTS)
            return MIN_SLOTS;
        return (stacks + SLOT_ROW - 1) / SLOT_ROW * SLOT_ROW;
    }

    /// <summary>The empty slots a grid of <paramref name="stacks"/> cells adds.</summary>
    public static int EmptySlots(int stacks) => Slots(stacks) - Math.Max(0, stacks);

    /// <summary>The quantity limit of a ceiling: the ceiling, or 99 for -1.</summary>
    public static int Limit(int ceiling) => ceiling == -1 ? UNLIMITED_QUANTITY : ceiling;

    /// <summary>One more, kept within the owned count and the limit, and never below 1.</summary>
    public static int Add(int num, int owned, int ceiling)
    {
        num++;
        if (num > owned)
        {
            num = owned;
            PlatformLog.Info("达到最大值");
        }
        int limit = Limit(ceiling);
        if (num > limit)
        {
            num = limit;
            PlatformLog.Info("达到最大值");
        }
        return Math.Max(1, num);
    }

    /// <summary>One fewer, never below 1.</summary>
    public static int Minus(int num)
    {
        num--;
        if (num < 1)
        {
            num = 1;
            PlatformLog.Info("达到最小值");
        }
        return num;
    }

    /// <summary>The most the player may choose: the owned count within the limit, never below 1.</summary>
    public static int Max(int owned, int ceiling) => Math.Max(1, Math.Min(owned, Limit(ceiling)));

    /// <summary>The gold a sale of <paramref name="num"/> brings.</summary>
    public static long Value(int sellGold, int num) => (long)sellGold * num;

    /// <summary>The owned-count line: text 1390036 followed by the item's whole count.</summary>
    public static string HaveText(int total) => CommMethod.GetStrLanguage(TEXT_HAVE) + total.ToString(CultureInfo.InvariantCulture);

    /// <summary>The font material, quality text and label visibility of a quality 0 to 4.</summary>
    public readonly record struct QualityStyle(string Material, int TextId, bool LabelShown);

    private static readonly QualityStyle[] __styles =
    {
        new("UI/Font_Material/Bangers Chinese SDF_64_Qlowest_white", 101018, false),
        new("UI/Font_Material/Bangers Chinese SDF_24_0_gray", 19991, true),
        new("UI/Font_Material/Bangers Chinese SDF_24_0_Blue", 19992, true),
        new("UI/Font_Material/Bangers Chinese SDF_24_0_Purple", 19993, true),
        new("UI/Font_Material/Bangers Chinese SDF_24_0_Orange", 19994, true),
    };

    /// <summary>The style of a quality; null for any other, which leaves the styling as it was.</summary>
    public static QualityStyle? Style(int quality) => quality >= 0 && quality < __styles.Length ? __styles[quality] : null;

    /// <summary>The name colour the window draws for a quality (the fonts carry no materials here).</summary>
    public static string NameColor(int quality) => quality switch
    {
        1 => "#C8C8C8FF",
        2 => "#4AA8FFFF",
        3 => "#C070FFFF",
        4 => "#FFA030FF",
        _ => "#FFFFFFFF",
    };

    /// <summary>One stack cell of the grid: the item, its row and the units in the cell.</summary>
    public readonly record struct Cell(PackInfo Info, ItemProperty.Config Row, int Count);

    /// <summary>
    /// The grid's cells in pack order: each entry with a count of 1 or more and a row of the item
    /// table, split into its stacks. An entry without a row is skipped and logged.
    /// </summary>
    public static List<Cell> Cells(IEnumerable<PackInfo> pack, Func<string, ItemProperty.Config> rowOf)
    {
        var cells = new List<Cell>();
        foreach (var info in pack)
        {
            if (info == null || info.count < 1)
                continue;
            var row = rowOf(info.itemId);
            if (row == null)
            {
                PlatformLog.Error("backpack: item " + info.itemId + " has no row in the item table; no cell");
                continue;
            }
            foreach (int n in Stacks(info.count, row.ceiling))
                cells.Add(new Cell(info, row, n));
        }
        return cells;
    }

    /// <summary>The item row of a text id, or null.</summary>
    public static ItemProperty.Config Row(string itemId) =>
        int.TryParse(itemId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? PackManager.SinglePack.GetItemPropertyModel(id) : null;
}
