/*
 * Keeps what an account has claimed, exchanged and bought in activities, recharge gifts, the first
 * charge and the daily claims, one table for each. Reads turn a missing row into a default (false,
 * 0, null or an empty map), so an account needs no rows prepared. The methods only load and store:
 * whether a claim is allowed is for the caller to decide, reading and writing within one
 * LobbyStore.Run so that both share a transaction.
 */
namespace LocalPeers.Store;

/// <summary>A recharge gift an account bought: the UTC day of the purchase and of its last claim ("" before the first).</summary>
public sealed record GiftRow(string GiftId, string BoughtDay, string ClaimedDay);

public sealed partial class LobbyTransaction
{
    public bool ActivityClaimed(string userId, string itemId)
    {
        using var c = Command("SELECT 1 FROM activity_claim WHERE user_id = $u AND item_id = $i", ("$u", userId), ("$i", itemId));
        return c.ExecuteScalar() != null;
    }

    /// <summary>
    /// A plain insert with no conflict clause, unlike the setters here, so check ActivityClaimed
    /// first.
    /// </summary>
    public void AddActivityClaim(string userId, string itemId) =>
        Execute("INSERT INTO activity_claim (user_id, item_id) VALUES ($u, $i)", ("$u", userId), ("$i", itemId));

    public int ActivityExchanges(string userId, string itemId)
    {
        using var c = Command("SELECT num FROM activity_exchange WHERE user_id = $u AND item_id = $i", ("$u", userId), ("$i", itemId));
        // SQLite integers arrive as long; without a row the scalar is null, the pattern fails and
        // the count is 0.
        return c.ExecuteScalar() is long n ? (int)n : 0;
    }

    /// <summary>
    /// Stores the new total, not an increment: to go from 2 to 3, read 2 and pass 3.
    /// </summary>
    public void SetActivityExchanges(string userId, string itemId, int num) =>
        Execute("INSERT INTO activity_exchange (user_id, item_id, num) VALUES ($u, $i, $n) ON CONFLICT(user_id, item_id) DO UPDATE SET num = $n",
            ("$u", userId), ("$i", itemId), ("$n", num));

    public GiftRow Gift(string userId, string giftId)
    {
        using var c = Command("SELECT gift_id, bought_day, claimed_day FROM recharge_gift WHERE user_id = $u AND gift_id = $g", ("$u", userId), ("$g", giftId));
        using var r = c.ExecuteReader();
        return r.Read() ? new GiftRow(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Replaces both days of an existing gift, so a claim must pass the stored BoughtDay along with
    /// the new ClaimedDay.
    /// </summary>
    public void SaveGift(string userId, GiftRow g) =>
        Execute("INSERT INTO recharge_gift (user_id, gift_id, bought_day, claimed_day) VALUES ($u, $g, $b, $c) " +
                "ON CONFLICT(user_id, gift_id) DO UPDATE SET bought_day = $b, claimed_day = $c",
            ("$u", userId), ("$g", g.GiftId), ("$b", g.BoughtDay), ("$c", g.ClaimedDay));

    /// <summary>The account's first-charge state: 0 before any paid order, 1 claimable, 2 claimed.</summary>
    public int FirstCharge(string userId)
    {
        using var c = Command("SELECT state FROM first_charge WHERE user_id = $u", ("$u", userId));
        return c.ExecuteScalar() is long n ? (int)n : 0;
    }

    /// <summary>
    /// Writes whatever state it is given, even a step back from 2 to 1; the order of states is the
    /// caller's to keep.
    /// </summary>
    public void SetFirstCharge(string userId, int state) =>
        Execute("INSERT INTO first_charge (user_id, state) VALUES ($u, $s) ON CONFLICT(user_id) DO UPDATE SET state = $s", ("$u", userId), ("$s", state));

    /// <summary>The days of a kind ("seven", "sign") the account claimed, with the UTC day of each claim.</summary>
    public Dictionary<int, string> DayClaims(string userId, string kind)
    {
        var found = new Dictionary<int, string>();
        using var c = Command("SELECT day_id, claimed_on FROM day_claim WHERE user_id = $u AND kind = $k", ("$u", userId), ("$k", kind));
        using var r = c.ExecuteReader();
        while (r.Read())
            found[r.GetInt32(0)] = r.GetString(1);
        return found;
    }

    /// <summary>
    /// Adds one row per claim and updates none, so look the day up in DayClaims first.
    /// </summary>
    public void AddDayClaim(string userId, string kind, int day, string on) =>
        Execute("INSERT INTO day_claim (user_id, kind, day_id, claimed_on) VALUES ($u, $k, $d, $o)", ("$u", userId), ("$k", kind), ("$d", day), ("$o", on));
}
