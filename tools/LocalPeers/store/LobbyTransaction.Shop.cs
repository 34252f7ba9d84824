/*
 * Keeps an account's shop state in the store: special offers, the refreshing selection, real-money
 * orders and mystery groups. Reads and writes share the request's transaction, so a read sees what
 * the same request wrote before it. Values are stored as given; limits, cooldowns, periods and the
 * order of states are left to the caller, which reads a row, works out the new values and writes
 * them back.
 */
namespace LocalPeers.Store;

/// <summary>A goods of an account's refreshing selection.</summary>
public sealed record SelectionRow(int Slot, long Period, string GoodsId, string Item, string Price, string RewardIcon, int BuyCount);

/// <summary>A store order of a real-money pack and its state (<see cref="LobbyTransaction.ORDER_OPEN"/> ...).</summary>
public sealed record StoreOrderRow(string OrderId, string UserId, string Iapid, string Token, int State);

public sealed partial class LobbyTransaction
{
    /// <summary>
    /// These numbers are saved in store_order.state, so renumbering them would change the meaning
    /// of rows already stored.
    /// </summary>
    public const int ORDER_OPEN = 0;
    public const int ORDER_PAID = 1;
    public const int ORDER_SETTLED = 2;
    public const int ORDER_CANCELLED = 3;

    /// <summary>An account's purchases of a special offer and the end of its advert cooldown (server milliseconds).</summary>
    public (int Bought, long AdCooldownUntil) ShopOffer(string userId, string goodsId)
    {
        using var c = Command("SELECT bought, ad_cd_until FROM shop_offer WHERE user_id = $u AND goods_id = $g", ("$u", userId), ("$g", goodsId));
        using var r = c.ExecuteReader();
        // An account without a row reads as no purchases and a cooldown end of 0, so callers need
        // no not-found case.
        return r.Read() ? (r.GetInt32(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>
    /// Both values replace the stored ones, so a change to one must carry the other along: after
    /// reading (2, 5000), one more purchase is saved as (3, 5000).
    /// </summary>
    public void SetShopOffer(string userId, string goodsId, int bought, long adCooldownUntil) =>
        Execute("INSERT INTO shop_offer (user_id, goods_id, bought, ad_cd_until) VALUES ($u, $g, $b, $c) " +
                "ON CONFLICT (user_id, goods_id) DO UPDATE SET bought = $b, ad_cd_until = $c",
            ("$u", userId), ("$g", goodsId), ("$b", bought), ("$c", adCooldownUntil));

    /// <summary>An account's refreshing selection, by slot.</summary>
    public List<SelectionRow> Selection(string userId)
    {
        var rows = new List<SelectionRow>();
        using var c = Command("SELECT slot, period, goods_id, item, price, reward_icon, buy_count FROM shop_selection WHERE user_id = $u ORDER BY slot",
            ("$u", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            rows.Add(new SelectionRow(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6)));
        return rows;
    }

    /// <summary>Replaces an account's refreshing selection with a new period's.</summary>
    public void SetSelection(string userId, IReadOnlyList<SelectionRow> rows)
    {
        // Old rows go first because the new set may be smaller: going from six slots to four would
        // otherwise leave two of the old period. An empty list just clears the selection.
        Execute("DELETE FROM shop_selection WHERE user_id = $u", ("$u", userId));
        foreach (var row in rows)
        {
            Execute("INSERT INTO shop_selection (user_id, slot, period, goods_id, item, price, reward_icon, buy_count) VALUES ($u, $s, $p, $g, $i, $pr, $ic, $b)",
                ("$u", userId), ("$s", row.Slot), ("$p", row.Period), ("$g", row.GoodsId), ("$i", row.Item), ("$pr", row.Price), ("$ic", row.RewardIcon),
                ("$b", row.BuyCount));
        }
    }

    /// <summary>
    /// Sets the count itself, not an increase, on the rows with this goods id, whatever their slot.
    /// </summary>
    public void SetSelectionBuyCount(string userId, string goodsId, int buyCount) =>
        Execute("UPDATE shop_selection SET buy_count = $b WHERE user_id = $u AND goods_id = $g", ("$u", userId), ("$g", goodsId), ("$b", buyCount));

    public void InsertOrder(StoreOrderRow order) =>
        Execute("INSERT INTO store_order (order_id, user_id, iapid, token, state) VALUES ($o, $u, $i, $t, $s)",
            ("$o", order.OrderId), ("$u", order.UserId), ("$i", order.Iapid), ("$t", order.Token), ("$s", order.State));

    public StoreOrderRow Order(string orderId)
    {
        using var c = Command("SELECT order_id, user_id, iapid, token, state FROM store_order WHERE order_id = $o", ("$o", orderId));
        using var r = c.ExecuteReader();
        return r.Read() ? new StoreOrderRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4)) : null;
    }

    /// <summary>
    /// Reads just the first match of an unordered query, so the result is definite only if one
    /// order holds the token. A null token is bound as SQL NULL, which equals nothing, and gives
    /// null.
    /// </summary>
    public StoreOrderRow OrderByToken(string token)
    {
        using var c = Command("SELECT order_id, user_id, iapid, token, state FROM store_order WHERE token = $t", ("$t", token));
        using var r = c.ExecuteReader();
        return r.Read() ? new StoreOrderRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4)) : null;
    }

    /// <summary>An account's free purchases of a mystery group on a day and the gold it spent there in all.</summary>
    public (int FreeUsed, int TotalGold, string Day) Mystery(string userId, string groupId)
    {
        using var c = Command("SELECT free_day, free_used, total_gold FROM mystery_shop WHERE user_id = $u AND group_id = $g", ("$u", userId), ("$g", groupId));
        using var r = c.ExecuteReader();
        // The tuple order differs from the column order, hence the indexes 1, 2, 0. FreeUsed
        // belongs to the returned Day, which is not compared with today here.
        return r.Read() ? (r.GetInt32(1), r.GetInt32(2), r.GetString(0)) : (0, 0, "");
    }

    public void SetMystery(string userId, string groupId, string day, int freeUsed, int totalGold) =>
        Execute("INSERT INTO mystery_shop (user_id, group_id, free_day, free_used, total_gold) VALUES ($u, $g, $d, $f, $t) " +
                "ON CONFLICT (user_id, group_id) DO UPDATE SET free_day = $d, free_used = $f, total_gold = $t",
            ("$u", userId), ("$g", groupId), ("$d", day), ("$f", freeUsed), ("$t", totalGold));

    /// <summary>
    /// Matches by id alone, whatever the present state; an unknown id changes no row and raises no
    /// error.
    /// </summary>
    public void SetOrderState(string orderId, int state) =>
        Execute("UPDATE store_order SET state = $s WHERE order_id = $o", ("$o", orderId), ("$s", state));
}
