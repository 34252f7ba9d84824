using System.Globalization;

namespace Home;

/// <summary>The numbers of the bars and badges as they are shown.</summary>
public static class HeadText
{
    /// <summary>Currencies and powers from this value on show <see cref="CURRENCY_CAP"/>.</summary>
    public const int CURRENCY_LIMIT = 1_000_000;
    public const string CURRENCY_CAP = "99999+";

    /// <summary>Badge counts from this value on show <see cref="BADGE_CAP"/>.</summary>
    public const int BADGE_LIMIT = 100;
    public const string BADGE_CAP = "99+";

    public static string Currency(long value) => value >= CURRENCY_LIMIT ? CURRENCY_CAP : value.ToString(CultureInfo.InvariantCulture);

    public static string Badge(int count) => count >= BADGE_LIMIT ? BADGE_CAP : count.ToString(CultureInfo.InvariantCulture);

    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
