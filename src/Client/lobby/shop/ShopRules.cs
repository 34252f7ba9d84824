using System.Globalization;
using com.tavrin.message.mall;
using Engine;
using Table;

namespace Shop;

/// <summary>What a press on a goods leads to.</summary>
public enum ShopAction
{
    /// <summary>The press does nothing.</summary>
    Nothing,

    /// <summary>Refused before any request: the balance falls short (the refusal's text id says which).</summary>
    Refused,

    /// <summary>The goods' table row or texts do not parse: it cannot be bought.</summary>
    Unbuyable,

    /// <summary>The advert claim goes out at once.</summary>
    Advert,

    /// <summary>The plain confirmation window opens.</summary>
    Confirm,

    /// <summary>The hero or skin confirmation window opens.</summary>
    HeroConfirm,

    /// <summary>The purchase request goes out at once.</summary>
    BuyNow,

    /// <summary>The purchase goes to the store relay.</summary>
    Relay,
}

/// <summary>A press's outcome and, for a refusal, the text shown.</summary>
public readonly record struct ShopDecision(ShopAction Action, int TextId = 0)
{
    public static readonly ShopDecision Nothing = new(ShopAction.Nothing);
}

/// <summary>A reward or cost entry of three '#' fields: a kind (or "currency"), an id (or a currency name) and a count (or price).</summary>
public readonly record struct ShopEntry(string Kind, string Id, int Count)
{
    /// <summary>"kind#id#count" with a whole count of 0 or more; anything else does not parse.</summary>
    public static bool TryParse(string text, out ShopEntry entry)
    {
        entry = default;
        if (string.IsNullOrEmpty(text))
            return false;
        string[] parts = text.Split('#');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0)
            return false;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return false;
        entry = new ShopEntry(parts[0], parts[1], count);
        return true;
    }
}

/// <summary>
/// The shop's reckoning without widgets: the strip's section widths and tabs, the order of the
/// special offers, prices and discounts, what a press on a goods does, the cells' texts, the
/// countdowns and the skin trial's state. The shop screen, its cells and its confirmations write
/// what is worked out here. Main thread only.
/// </summary>
public static class ShopRules
{
    public const int TEXT_NO_GOLD = 100;
    public const int TEXT_NO_DIAMOND = 101;
    public const int TEXT_SOLD_OUT = 130413;
    public const int TEXT_ADVERT_LEFT = 130414;
    public const int TEXT_ADVERT_READY = 130415;
    public const int TEXT_ADVERT_WAITING = 245;
    public const int TEXT_NO_TRIALS = 208;
    public const int TEXT_TRIAL_COOLING = 245;
    public const int TEXT_TRIAL_TAKEN = 140035;
    public const int TEXT_SKIN = 200001;
    public const int TEXT_HERO = 130206;

    /// <summary>The log line of a press while a request of its kind is pending.</summary>
    public const string BUSY_LINE = "系统繁忙。。。";

    public const int SALE_DENOMINATOR = 10000;
    public const int CAPTION_SMALL = 25;
    public const int CAPTION_BIG = 35;
    public const float TAB_SECONDS = 0.3f;
    public const float HIGHLIGHT_EDGE = 450f;
    public const float OFFER_CELL_WIDTH = 310f;

    /// <summary>From this hero level on the confirmation's hero picture shows "Max".</summary>
    public const int HERO_TOP_LEVEL = 21;

    public const string GOLD = "gold";
    public const string DIAMOND = "diamond";

    /// <summary>Special-offer goods "1" and "2" are the boxes of the resource section.</summary>
    public static bool IsBoxGoods(string goodsId) => goodsId == "1" || goodsId == "2";

    public static float OfferSectionWidth(int offers) => OFFER_CELL_WIDTH * offers + 100f;

    public static float BoxSectionWidth(int boxes) => 321f * ((boxes + 1) / 2) + 45f;

    public static float PackSectionWidth(int packs) => 213f * ((packs + 1) / 2) + 70f;

    /// <summary>
    /// The special offers in shop order: by their rows' <c>display</c> ascending, equal display the
    /// higher row id first. Goods without a row are dropped (and logged), since nothing can show them.
    /// </summary>
    public static List<ShopActivityMsgInfo> OrderOffers(IEnumerable<ShopActivityMsgInfo> goods, Func<string, ShopActivityTable.Config> rowOf)
    {
        var known = new List<(ShopActivityMsgInfo Goods, ShopActivityTable.Config Row)>();
        foreach (var g in goods ?? Array.Empty<ShopActivityMsgInfo>())
        {
            var row = g == null ? null : rowOf(g.goodsId);
            if (row == null)
            {
                PlatformLog.Info("shop: special offer " + (g?.goodsId ?? "(none)") + " has no table row; skipped");
                continue;
            }
            // Insertion keeps it stable and does not depend on a library sort's order of equal keys.
            int at = known.Count;
            while (at > 0 && Before(row, known[at - 1].Row))
                at--;
            known.Insert(at, (g, row));
        }
        var ordered = new List<ShopActivityMsgInfo>(known.Count);
        foreach (var k in known)
            ordered.Add(k.Goods);
        return ordered;
    }

    private static bool Before(ShopActivityTable.Config a, ShopActivityTable.Config b) =>
        a.display < b.display || (a.display == b.display && a.id > b.id);

    /// <summary>The price to pay: with a <c>sale</c> of 1 or more the whole part of (sale ÷ 10000) × price in single precision.</summary>
    public static int EffectivePrice(int price, int sale)
    {
        if (sale < 1)
            return price;
        float share = sale / (float)SALE_DENOMINATOR;
        float paid = share * price;
        return (int)paid;
    }

    /// <summary>The discounted price as shown: the single-precision product in the general format of at most seven digits.</summary>
    public static string DiscountedText(int price, int sale)
    {
        float share = sale / (float)SALE_DENOMINATOR;
        float paid = share * price;
        return paid.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>The discount label: sale ÷ 100 (whole) and "%".</summary>
    public static string DiscountLabel(int sale) => (sale / 100).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The row's currency price, or false when its <c>consume</c> is not "currency#name#price".</summary>
    public static bool TryCurrencyPrice(string consume, out string currency, out int price)
    {
        currency = null;
        price = 0;
        if (!ShopEntry.TryParse(consume, out var e) || e.Kind != "currency")
            return false;
        currency = e.Id;
        price = e.Count;
        return true;
    }

    /// <summary>
    /// The row's dollar price: a whole number, or the shipped tables' form "currency#money#price";
    /// false for anything else.
    /// </summary>
    public static bool TryDollarPrice(string consume, out int price)
    {
        if (int.TryParse(consume, NumberStyles.None, CultureInfo.InvariantCulture, out price))
            return true;
        if (ShopEntry.TryParse(consume, out var e) && e.Kind == "currency" && e.Id == "money")
        {
            price = e.Count;
            return true;
        }
        price = 0;
        return false;
    }

    /// <summary>The first reward's kind of a special offer, or null when its <c>item</c> does not parse.</summary>
    public static string FirstRewardKind(ShopActivityTable.Config row)
    {
        if (row?.item == null)
            return null;
        string first = row.item.Split(',')[0];
        return ShopEntry.TryParse(first, out var e) ? e.Kind : null;
    }

    /// <summary>Whether every reward of a special offer and its price parse; one that does not cannot be bought.</summary>
    public static bool OfferParses(ShopActivityTable.Config row)
    {
        if (row == null || string.IsNullOrEmpty(row.item))
            return false;
        foreach (string entry in row.item.Split(','))
        {
            if (!ShopEntry.TryParse(entry, out _))
                return false;
        }
        return row.getWay switch
        {
            1 => TryCurrencyPrice(row.consume, out _, out _),
            3 => TryDollarPrice(row.consume, out _),
            _ => true,
        };
    }

    /// <summary>The balance check of a currency price: 100 short of gold, 101 short of diamonds, 0 otherwise (other currencies are not compared).</summary>
    public static int BalanceRefusal(string currency, int price, int gold, int diamond)
    {
        if (currency == GOLD && gold < price)
            return TEXT_NO_GOLD;
        if (currency == DIAMOND && diamond < price)
            return TEXT_NO_DIAMOND;
        return 0;
    }

    /// <summary>A special offer or box pressed.</summary>
    public static ShopDecision PressOffer(string goodsId, ShopActivityTable.Config row, int gold, int diamond)
    {
        if (row == null || !OfferParses(row))
            return new ShopDecision(ShopAction.Unbuyable);
        if (row.getWay == 2)
            return new ShopDecision(ShopAction.Advert);
        if (row.getWay == 1)
        {
            TryCurrencyPrice(row.consume, out string currency, out int price);
            int refusal = BalanceRefusal(currency, EffectivePrice(price, row.sale), gold, diamond);
            if (refusal != 0)
                return new ShopDecision(ShopAction.Refused, refusal);
        }
        if (IsBoxGoods(goodsId))
            return row.getWay == 1 ? new ShopDecision(ShopAction.Confirm) : ShopDecision.Nothing;
        string kind = FirstRewardKind(row);
        if (kind == "hero" || kind == "skin")
            return row.getWay == 1 ? new ShopDecision(ShopAction.HeroConfirm) : row.getWay == 3 ? new ShopDecision(ShopAction.BuyNow) : ShopDecision.Nothing;
        return row.getWay == 1 || row.getWay == 3 ? new ShopDecision(ShopAction.BuyNow) : ShopDecision.Nothing;
    }

    /// <summary>A refreshing goods pressed: the balance check, then a free goods at once, any other through the confirmation.</summary>
    public static ShopDecision PressRefresh(ShopRefreshMsgInfo goods, int gold, int diamond)
    {
        if (goods == null || !ShopEntry.TryParse(goods.item, out _) || !ShopEntry.TryParse(goods.price, out var price))
            return new ShopDecision(ShopAction.Unbuyable);
        int refusal = BalanceRefusal(price.Id, price.Count, gold, diamond);
        if (refusal != 0)
            return new ShopDecision(ShopAction.Refused, refusal);
        return new ShopDecision(price.Count < 1 ? ShopAction.BuyNow : ShopAction.Confirm);
    }

    /// <summary>A resource pack pressed: a currency pack is checked and confirmed, a real-money pack goes to the store relay unchecked.</summary>
    public static ShopDecision PressPack(ShopResourceTable.Config row, int gold, int diamond)
    {
        if (row == null || !ShopEntry.TryParse(row.item, out _))
            return new ShopDecision(ShopAction.Unbuyable);
        if (row.getWay == 1)
        {
            if (!TryCurrencyPrice(row.consume, out string currency, out int price))
                return new ShopDecision(ShopAction.Unbuyable);
            int refusal = BalanceRefusal(currency, price, gold, diamond);
            return refusal != 0 ? new ShopDecision(ShopAction.Refused, refusal) : new ShopDecision(ShopAction.Confirm);
        }
        if (row.getWay == 3)
            return string.IsNullOrEmpty(row.productId) || row.productId == "-1" ? new ShopDecision(ShopAction.Unbuyable) : new ShopDecision(ShopAction.Relay);
        return ShopDecision.Nothing;
    }

    /// <summary>Where the strip goes for a tab: 0 for the offers, −wide1 for the selection, −wide2 for the resources.</summary>
    public static float TabX(ShopTab tab, float wide1, float wide2) => tab switch
    {
        ShopTab.Selection => -wide1,
        ShopTab.Resources => -wide2,
        _ => 0f,
    };

    /// <summary>The tab to highlight for the strip at <paramref name="x"/>.</summary>
    public static ShopTab TabAt(float x, float wide1, float wide2) =>
        x > HIGHLIGHT_EDGE - wide1 ? ShopTab.Offers : x > HIGHLIGHT_EDGE - wide2 ? ShopTab.Selection : ShopTab.Resources;

    /// <summary>What a special offer's price block shows.</summary>
    public readonly record struct PriceBlock(bool Untouched, bool IconShown, string Currency, string Discount, string OldPrice, string Price);

    /// <summary>
    /// The price block of a special-offer cell: a dollar offer "$" and its price, a currency offer its
    /// price; with a sale the discount, the full price as the old one and the discounted price.
    /// Other ways leave the block as the template has it.
    /// </summary>
    public static PriceBlock OfferPrice(ShopActivityTable.Config row)
    {
        if (row.getWay == 3)
        {
            TryDollarPrice(row.consume, out int dollars);
            string full = "$" + dollars.ToString(CultureInfo.InvariantCulture);
            return row.sale < 1
                ? new PriceBlock(false, false, null, string.Empty, null, full)
                : new PriceBlock(false, false, null, DiscountLabel(row.sale), full, "$" + DiscountedText(dollars, row.sale));
        }
        if (row.getWay == 1)
        {
            TryCurrencyPrice(row.consume, out string currency, out int price);
            string full = price.ToString(CultureInfo.InvariantCulture);
            return row.sale < 1
                ? new PriceBlock(false, true, currency, string.Empty, null, full)
                : new PriceBlock(false, true, currency, DiscountLabel(row.sale), full, DiscountedText(price, row.sale));
        }
        return new PriceBlock(true, false, null, null, null, null);
    }

    /// <summary>The price of a box and of a pack: a dollar one "$" and its price, a currency one its price with the icon; no discount is shown.</summary>
    public static PriceBlock PlainPrice(int getWay, string consume)
    {
        if (getWay == 3)
        {
            TryDollarPrice(consume, out int dollars);
            return new PriceBlock(false, false, null, string.Empty, null, "$" + dollars.ToString(CultureInfo.InvariantCulture));
        }
        if (getWay == 1)
        {
            TryCurrencyPrice(consume, out string currency, out int price);
            return new PriceBlock(false, true, currency, string.Empty, null, price.ToString(CultureInfo.InvariantCulture));
        }
        return new PriceBlock(true, false, null, null, null, null);
    }

    /// <summary>The price the hero confirmation shows: the discounted one with a sale, else the full one.</summary>
    public static string HeroConfirmPrice(ShopActivityTable.Config row)
    {
        TryCurrencyPrice(row.consume, out _, out int price);
        return row.sale >= 1 ? DiscountedText(price, row.sale) : price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The box confirmation's price: the full price, whatever the sale.</summary>
    public static string BoxConfirmPrice(ShopActivityTable.Config row)
    {
        TryCurrencyPrice(row.consume, out _, out int price);
        return price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A currency or item cell's count: none for a single one.</summary>
    public static string CurrencyCount(string count) => count == "1" ? string.Empty : count ?? string.Empty;

    /// <summary>A hero or skill cell's count: always with its "+".</summary>
    public static string HeroCount(string count) => "+" + count;

    /// <summary>The claims left of an advert offer: the text of 130414, ':' and the count.</summary>
    public static string AdvertLeft(string label, int buyCount) => label + ":" + buyCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A hero's progress in the confirmation's picture: below level 21 "exp/need" in white and the
    /// fill exp ÷ need; from level 21 "Max" in yellow.
    /// </summary>
    public static (string Text, bool IsMax, float Fill) ConfirmHeroProgress(int level, int exp, int need)
    {
        float fill = need > 0 ? exp / (float)need : 1f;
        if (level >= HERO_TOP_LEVEL)
            return ("Max", true, fill);
        return (exp.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture), false, fill);
    }

    /// <summary>A hero's or skill group's progress in a shop cell: a negative need is "Max", else "exp/need" with the fill kept in 0..1.</summary>
    public static (string Text, bool IsMax, float Fill) CellProgress(int exp, int need)
    {
        if (need < 0)
            return ("Max", true, 1f);
        float fill = need == 0 ? 1f : Math.Clamp(exp / (float)need, 0f, 1f);
        return (exp.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture), false, fill);
    }

    /// <summary>The skin trial block's state.</summary>
    public enum TrialState
    {
        NoTrials,
        Cooling,
        Ready,
    }

    public static TrialState Trial(int trialsLeft, bool cooldownOver) =>
        trialsLeft < 1 ? TrialState.NoTrials : !cooldownOver ? TrialState.Cooling : TrialState.Ready;

    /// <summary>The refusal of a trial press (208 none left, 245 cooling), 0 when the request may go.</summary>
    public static int TrialRefusal(int trialsLeft, bool cooldownOver) =>
        trialsLeft < 1 ? TEXT_NO_TRIALS : !cooldownOver ? TEXT_TRIAL_COOLING : 0;
}

/// <summary>The shop's three tabs in strip order.</summary>
public enum ShopTab
{
    Offers,
    Selection,
    Resources,
}

/// <summary>
/// A countdown of whole seconds from a received number of seconds: -1 never runs, anything else runs
/// and is over once it reaches 0 (a start at 0 is over on its first tick).
/// </summary>
public sealed class ShopCountdown
{
    public bool running { get; private set; }

    public float left { get; private set; }

    public void Start(int seconds)
    {
        running = seconds != -1;
        left = seconds;
    }

    public void Stop() => running = false;

    /// <summary>Counts down one frame; true once, on the tick at which it is over.</summary>
    public bool Tick(float dt)
    {
        if (!running)
            return false;
        if (left > 0f)
        {
            left -= dt;
            return false;
        }
        running = false;
        return true;
    }

    /// <summary>The whole seconds left, in the lobby's countdown format.</summary>
    public string Text => Home.HomeCommMethod.TimeChange((int)left);

    private int __shown = int.MinValue;

    /// <summary>True when the whole seconds differ from the last time this was asked: the text needs writing again (a frame otherwise writes nothing).</summary>
    public bool SecondChanged()
    {
        int now = (int)left;
        if (now == __shown)
            return false;
        __shown = now;
        return true;
    }
}

/// <summary>
/// The refreshing selection's countdown: once it runs out it asks for the shop state exactly once,
/// and asks again only after that request was answered (a refused answer leaves it at zero, so the
/// next frame asks again).
/// </summary>
public sealed class RefreshCountdown
{
    private bool __asked;

    public float left { get; private set; }

    public bool running { get; private set; }

    /// <summary>A shop state arrived: a selection with goods counts from its refresh time; an empty one never refreshes by itself.</summary>
    public void Answered(int refreshTime, bool hasGoods)
    {
        __asked = false;
        running = hasGoods;
        left = refreshTime;
    }

    /// <summary>A refused shop state: the countdown stays where it is and may ask again.</summary>
    public void Refused() => __asked = false;

    /// <summary>One frame: true when the shop state should be asked for now.</summary>
    public bool Tick(float dt)
    {
        if (!running)
            return false;
        if (left > 0f)
        {
            left -= dt;
            return false;
        }
        if (__asked)
            return false;
        __asked = true;
        return true;
    }

    public string Text => Home.HomeCommMethod.TimeChange((int)left);

    private int __shown = int.MinValue;

    /// <summary>True when the whole seconds differ from the last time this was asked.</summary>
    public bool SecondChanged()
    {
        int now = (int)left;
        if (now == __shown)
            return false;
        __shown = now;
        return true;
    }
}

/// <summary>
/// The strip's widths: the five containers side by side, the starts of the selection and the
/// resources (<see cref="wide1"/>, <see cref="wide2"/>) and the whole.
/// </summary>
public sealed class ShopStrip
{
    public float offers, selection, boxes, diamondPacks, goldPacks;

    public float wide1 { get; private set; }

    public float wide2 { get; private set; }

    public float all { get; private set; }

    /// <summary>Widths from the counts of each section; the selection keeps its template width.</summary>
    public void Build(int offerCount, float selectionWidth, int boxCount, int diamondCount, int goldCount)
    {
        offers = ShopRules.OfferSectionWidth(offerCount);
        selection = selectionWidth;
        boxes = ShopRules.BoxSectionWidth(boxCount);
        diamondPacks = ShopRules.PackSectionWidth(diamondCount);
        goldPacks = ShopRules.PackSectionWidth(goldCount);
        wide1 = offers;
        wide2 = wide1 + selection;
        all = offers + selection + boxes + diamondPacks + goldPacks;
    }

    /// <summary>A special offer left the strip: every width from the offers on is one cell shorter.</summary>
    public void OfferRemoved()
    {
        offers -= ShopRules.OFFER_CELL_WIDTH;
        all -= ShopRules.OFFER_CELL_WIDTH;
        wide1 -= ShopRules.OFFER_CELL_WIDTH;
        wide2 -= ShopRules.OFFER_CELL_WIDTH;
    }
}
