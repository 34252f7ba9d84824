namespace LocalPeers.Store;

/// <summary>One owned skill item of an account: its group, level and the cards collected toward the next level.</summary>
public sealed record SkillItemRow(string GroupId, int Level, int Exp);

public sealed partial class LobbyTransaction
{
    /// <summary>Whether the account has had skill items written (a new account is given its first ones once).</summary>
    public bool HasSkillItems(string userId)
    {
        using var c = Command("SELECT 1 FROM skill_power WHERE user_id = $u", ("$u", userId));
        return c.ExecuteScalar() != null;
    }

    /// <summary>The account's skill items, in group order.</summary>
    public List<SkillItemRow> SkillItems(string userId)
    {
        var list = new List<SkillItemRow>();
        using var c = Command("SELECT group_id, level, exp FROM skill_item WHERE user_id = $u ORDER BY group_id", ("$u", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(new SkillItemRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2)));
        return list;
    }

    /// <summary>One skill item of the account, or null when it has not got it.</summary>
    public SkillItemRow SkillItem(string userId, string groupId)
    {
        using var c = Command("SELECT level, exp FROM skill_item WHERE user_id = $u AND group_id = $g", ("$u", userId), ("$g", groupId));
        using var r = c.ExecuteReader();
        return r.Read() ? new SkillItemRow(groupId, r.GetInt32(0), r.GetInt32(1)) : null;
    }

    public void SetSkillItem(string userId, SkillItemRow item) =>
        Execute("INSERT INTO skill_item (user_id, group_id, level, exp) VALUES ($u, $g, $l, $e) " +
            "ON CONFLICT (user_id, group_id) DO UPDATE SET level = $l, exp = $e",
            ("$u", userId), ("$g", item.GroupId), ("$l", item.Level), ("$e", item.Exp));

    /// <summary>The account's shared skill experience (0 before any was written).</summary>
    public int SkillPower(string userId)
    {
        using var c = Command("SELECT power FROM skill_power WHERE user_id = $u", ("$u", userId));
        object value = c.ExecuteScalar();
        return value == null ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetSkillPower(string userId, int power) =>
        Execute("INSERT INTO skill_power (user_id, power) VALUES ($u, $p) ON CONFLICT (user_id) DO UPDATE SET power = $p",
            ("$u", userId), ("$p", power));
}
