using System.Globalization;
using com.tavrin.message.player;
using Engine;

namespace Shop;

/// <summary>
/// What the older purchase popup and the older shop's cells and detail windows reckon alike, without
/// widgets: the price entries of a goods row, the discounted price, the discount label and which of
/// the goods' flag labels shows.
/// </summary>
public static class MallRules
{
    public const string ENTRY_CURRENCY = "currency";
    public const string GOLD = "gold";
    public const string DIAMOND = "diamond";
    public const string SEEK_KEY = "seekKey";
    public const string SKIN_TICKET = "skinTicket";

    /// <summary>The full price's rate, in parts of 10000.</summary>
    public const string FULL_RATE = "10000";

    /// <summary>The discount label's suffix (after the digit).</summary>
    public const int TEXT_DISCOUNT = 100017;

    /// <summary>One price of a goods row: the currency name, the price and its rate as the row writes them.</summary>
    public readonly record struct PriceEntry(string Currency, int Price, string Rate)
    {
        public bool Discounted => Rate != FULL_RATE;

        /// <summary>The price after the rate; the listed price at the full rate or without a readable rate.</summary>
        public int Paid => Discounted && TryRate(Rate, out float rate) ? DiscountedPrice(Price, rate) : Price;
    }

    /// <summary>
    /// The "currency" entries of a row's price list (entries joined by ',', fields by '#'), in order;
    /// other entry kinds are skipped, and an entry without a currency or an integer price is skipped and
    /// logged. A missing rate reads as the full price.
    /// </summary>
    public static List<PriceEntry> Prices(string consumeDatas)
    {
        var prices = new List<PriceEntry>();
        if (string.IsNullOrEmpty(consumeDatas) || consumeDatas == "-1")
            return prices;
        foreach (string entry in consumeDatas.Split(','))
        {
            string[] f = entry.Split('#');
            if (f[0] != ENTRY_CURRENCY)
                continue;
            if (f.Length < 3 || string.IsNullOrEmpty(f[1]) || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int price))
            {
                PlatformLog.Error("mall: the price entry \"" + entry + "\" was skipped");
                continue;
            }
            prices.Add(new PriceEntry(f[1], price, f.Length > 3 && !string.IsNullOrEmpty(f[3]) ? f[3] : FULL_RATE));
        }
        return prices;
    }

    private static bool TryRate(string rate, out float value) =>
        float.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>The integer part of price × rate ÷ 10000, in single precision as the shop has always shown it.</summary>
    public static int DiscountedPrice(int price, float rate) => (int)(price * (rate / 10000f));

    /// <summary>The discounted price of a price and a rate text; the price itself when the rate is not a number.</summary>
    public static int DiscountedPrice(int price, string rate) => TryRate(rate, out float r) ? DiscountedPrice(price, r) : price;

    /// <summary>
    /// The discount label of a rate text: the digit and text 100017 for exactly "1000" … "9000"; null
    /// (the label left as it is) for every other rate, the full price among them.
    /// </summary>
    public static string DiscountLabel(string rate, Func<int, string> text)
    {
        if (rate == null || rate.Length != 4 || rate[0] < '1' || rate[0] > '9' || rate.AsSpan(1).SequenceCompareTo("000") != 0)
            return null;
        return rate[0] + text(TEXT_DISCOUNT);
    }

    /// <summary>
    /// Which flag label shows (0 hot, 1 new, 2 on sale, 3 limited time): the last set flag in that
    /// order wins; -1 with none set, when every label and the pointer hide.
    /// </summary>
    public static int FlagShown(bool isHot, bool isNewBox, bool isSale, bool isTime) =>
        isTime ? 3 : isSale ? 2 : isNewBox ? 1 : isHot ? 0 : -1;

    /// <summary>The balance kind a currency name pays with; 0 for a name the game does not know.</summary>
    public static BalanceMsgType CurrencyKind(string currency) => currency switch
    {
        GOLD => BalanceMsgType.GOLD,
        DIAMOND => BalanceMsgType.DIAMOND,
        SEEK_KEY => BalanceMsgType.SEEK_KEY,
        SKIN_TICKET => BalanceMsgType.SKIN_TICKET,
        _ => 0,
    };

    /// <summary>The kind and id of what a goods gives ("hero", "skin" or "item" and an id joined by '#'); nulls when malformed.</summary>
    public static (string Kind, string Id) OpenResult(string openResult)
    {
        if (string.IsNullOrEmpty(openResult))
            return (null, null);
        int hash = openResult.IndexOf('#');
        return hash <= 0 || hash == openResult.Length - 1 ? (null, null) : (openResult[..hash], openResult[(hash + 1)..]);
    }
}
