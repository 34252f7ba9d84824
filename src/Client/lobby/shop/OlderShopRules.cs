using System.Globalization;
using Engine;
using Logic;
using Table;

namespace Shop;

/// <summary>
/// What the older gold and diamond shop and the older mall screen reckon, without widgets: how many
/// offers show, their texts and names, the confirmation, whether the diamonds cover a price, the
/// order of hero and skin goods and the unlock-path texts. Keeps no state. Main thread only.
/// </summary>
public static class OlderShopRules
{
    public const int MAX_GOLD_CELLS = 3;
    public const int MAX_GEM_CELLS = 7;

    public const int GOLD_TITLE = 130404;
    public const int GEM_TITLE = 130403;
    public const int CONFIRM_BUY = 130911;
    public const int GOLD_WORD = 100000;
    public const int DIAMOND_WORD = 100001;
    public const int GOLD_BOUGHT = 140048;
    public const int DIAMONDS_BOUGHT = 140047;
    public const int NOT_ENOUGH_DIAMONDS = 101;
    public const int NOT_ENOUGH_GOLD = 100;
    public const int CONFIRM_GOLD_WINDOW = 130236;
    public const int OWNED = 130222;
    public const int BOX_NOT_ENOUGH = 140032;

    /// <summary>The pending line of a purchase asked for while one of its kind is on its way.</summary>
    public const string BUSY_LINE = "系统繁忙。。。";

    public static string Text(int id) => CommMethod.GetStrLanguage(id);

    public static string Amount(int count) => "X" + count.ToString(CultureInfo.InvariantCulture);

    public static string Money(int money) => "Rs." + money.ToString(CultureInfo.InvariantCulture);

    /// <summary>The offers a tab shows: the first of the map's order, at most <paramref name="max"/>.</summary>
    public static List<T> Shown<T>(IEnumerable<T> offers, int max)
    {
        var shown = new List<T>(max);
        foreach (var offer in offers)
        {
            if (shown.Count == max)
                break;
            shown.Add(offer);
        }
        return shown;
    }

    /// <summary>The confirmation of a gold cell: text 130911, the cell's amount text, text 100000.</summary>
    public static string GoldConfirmation(string amountText) => Text(CONFIRM_BUY) + amountText + Text(GOLD_WORD);

    /// <summary>The number a price text shows; false for a text that is no whole number.</summary>
    public static bool TryPrice(string shown, out int price) =>
        int.TryParse((shown ?? string.Empty).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out price);

    /// <summary>Whether the diamonds held pay a price shown as text: equal is enough; a price that is no number is not.</summary>
    public static bool DiamondsCover(int diamonds, string shownPrice) => TryPrice(shownPrice, out int price) && price >= 0 && diamonds >= price;

    /// <summary>
    /// The name of a gold offer: the language text of its table row, else (the tables are not loaded
    /// at login) the gold word, logged.
    /// </summary>
    public static string GoldName(Shop_GoldShopInfo offer)
    {
        var table = GameTableManager.Get<GoldShop>();
        if (table != null && int.TryParse(offer?.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && table.indexMap.TryGetValue(id, out int index))
            return NameText(table.configs[index].name);
        PlatformLog.Info("gold offer " + offer?.ID + " has no table row; its name stands in");
        return Text(GOLD_WORD);
    }

    /// <summary>The name of a diamond offer: its table row's text, else the diamond word, logged.</summary>
    public static string GemName(Shop_DiamondShopInfo offer)
    {
        var row = GameTableManager.Get<DiamondShop>()?.GetModelById(offer?.ID);
        if (row != null)
            return NameText(row.name);
        PlatformLog.Info("diamond offer " + offer?.ID + " has no table row; its name stands in");
        return Text(DIAMOND_WORD);
    }

    private static string NameText(string name) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? Text(id) : name ?? string.Empty;

    /// <summary>The unlock-path text of a <c>getPath</c> value; null for a value without one.</summary>
    public static int? UnlockText(int getPath) => getPath switch
    {
        1 => 130418,
        2 => 130414,
        3 => 130417,
        4 => 130415,
        5 => 130416,
        6 => 140067,
        _ => null,
    };

    /// <summary>Hero and skin goods: by sort key ascending (owned goods carry a higher key), ties by goods id as text.</summary>
    public static void Sort(List<GoodsInfo> goods) =>
        goods.Sort((a, b) =>
        {
            int c = a.sortValue.CompareTo(b.sortValue);
            return c != 0 ? c : string.CompareOrdinal(a.id, b.id);
        });
}
