using Microsoft.Data.Sqlite;

namespace LocalPeers.Store;

/// <summary>One account's player record as a row of the store.</summary>
public sealed class PlayerRow
{
    public string UserId;
    /// <summary>Null until the account has a name (the name dialog, or the default one at its first player data).</summary>
    public string Name;
    public int Level = 1;
    public int Exp;
    public int Cups;
    public int MaxCups;
    public int Gold = 1000;
    public int Diamond = 100;
    public int VipLevel;
    public bool VipHidden;
    /// <summary>The guide step the player last reported; null until it reports one.</summary>
    public int? GuideStep;
    public string HeroId = string.Empty;
    public string SkinId = string.Empty;
    public string SkillGroup1 = string.Empty;
    public string SkillGroup2 = string.Empty;
    public string Head = "1";
    public string Frame = string.Empty;
    /// <summary>Time stamp of the last backpack change, newest largest.</summary>
    public long ItemTime = 1;
    /// <summary>The account whose robot friend this is; null for a person's account.</summary>
    public string RobotOf;
    public int AdSkinCount;
}

/// <summary>
/// The reads and writes of one request inside its transaction (<see cref="LobbyStore.Run{T}"/>).
/// Every value goes in as a parameter.
/// </summary>
public sealed class LobbyTransaction
{
    private readonly SqliteConnection connection;
    private readonly SqliteTransaction transaction;

    internal LobbyTransaction(SqliteConnection connection, SqliteTransaction transaction)
    {
        this.connection = connection;
        this.transaction = transaction;
    }

    private SqliteCommand Command(string sql, params (string name, object value)[] args)
    {
        var c = connection.CreateCommand();
        c.Transaction = transaction;
        c.CommandText = sql;
        foreach (var (name, value) in args)
            c.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return c;
    }

    private int Execute(string sql, params (string, object)[] args)
    {
        using var c = Command(sql, args);
        return c.ExecuteNonQuery();
    }

    private const string PlayerColumns =
        "user_id, name, level, exp, cups, max_cups, gold, diamond, vip_level, vip_hidden, guide_step, hero_id, skin_id, " +
        "skill_group1, skill_group2, head, frame, item_time, robot_of, ad_skin_count";

    /// <summary>The account's row, or null when the store has none.</summary>
    public PlayerRow FindPlayer(string userId)
    {
        using var c = Command("SELECT " + PlayerColumns + " FROM player WHERE user_id = $id", ("$id", userId));
        using var r = c.ExecuteReader();
        if (!r.Read())
            return null;
        return new PlayerRow
        {
            UserId = r.GetString(0),
            Name = r.IsDBNull(1) ? null : r.GetString(1),
            Level = r.GetInt32(2),
            Exp = r.GetInt32(3),
            Cups = r.GetInt32(4),
            MaxCups = r.GetInt32(5),
            Gold = r.GetInt32(6),
            Diamond = r.GetInt32(7),
            VipLevel = r.GetInt32(8),
            VipHidden = r.GetInt64(9) != 0,
            GuideStep = r.IsDBNull(10) ? null : r.GetInt32(10),
            HeroId = r.GetString(11),
            SkinId = r.GetString(12),
            SkillGroup1 = r.GetString(13),
            SkillGroup2 = r.GetString(14),
            Head = r.GetString(15),
            Frame = r.GetString(16),
            ItemTime = r.GetInt64(17),
            RobotOf = r.IsDBNull(18) ? null : r.GetString(18),
            AdSkinCount = r.GetInt32(19),
        };
    }

    /// <summary>Writes a new account's row.</summary>
    public void InsertPlayer(PlayerRow p) =>
        Execute("INSERT INTO player (" + PlayerColumns + ") VALUES ($user_id, $name, $level, $exp, $cups, $max_cups, $gold, $diamond, " +
                "$vip_level, $vip_hidden, $guide_step, $hero_id, $skin_id, $skill_group1, $skill_group2, $head, $frame, $item_time, $robot_of, $ad_skin_count)",
            Values(p));

    /// <summary>Writes an account's record back.</summary>
    public void SavePlayer(PlayerRow p) =>
        Execute("UPDATE player SET name = $name, level = $level, exp = $exp, cups = $cups, max_cups = $max_cups, gold = $gold, " +
                "diamond = $diamond, vip_level = $vip_level, vip_hidden = $vip_hidden, guide_step = $guide_step, hero_id = $hero_id, " +
                "skin_id = $skin_id, skill_group1 = $skill_group1, skill_group2 = $skill_group2, head = $head, frame = $frame, " +
                "item_time = $item_time, robot_of = $robot_of, ad_skin_count = $ad_skin_count WHERE user_id = $user_id",
            Values(p));

    private static (string, object)[] Values(PlayerRow p) => new (string, object)[]
    {
        ("$user_id", p.UserId), ("$name", p.Name), ("$level", p.Level), ("$exp", p.Exp), ("$cups", p.Cups), ("$max_cups", p.MaxCups),
        ("$gold", p.Gold), ("$diamond", p.Diamond), ("$vip_level", p.VipLevel), ("$vip_hidden", p.VipHidden ? 1 : 0),
        ("$guide_step", p.GuideStep), ("$hero_id", p.HeroId), ("$skin_id", p.SkinId), ("$skill_group1", p.SkillGroup1),
        ("$skill_group2", p.SkillGroup2), ("$head", p.Head), ("$frame", p.Frame), ("$item_time", p.ItemTime), ("$robot_of", p.RobotOf),
        ("$ad_skin_count", p.AdSkinCount),
    };

    /// <summary>Every account id, persons and robots.</summary>
    public List<string> UserIds()
    {
        var ids = new List<string>();
        using var c = Command("SELECT user_id FROM player ORDER BY user_id");
        using var r = c.ExecuteReader();
        while (r.Read())
            ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>The robot friends made for an account, oldest first.</summary>
    public List<string> RobotsOf(string userId)
    {
        var ids = new List<string>();
        using var c = Command("SELECT user_id FROM player WHERE robot_of = $id ORDER BY user_id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>The account's heroes (id and level), in id order.</summary>
    public List<(string HeroId, int Level)> Heroes(string userId)
    {
        var list = new List<(string, int)>();
        using var c = Command("SELECT hero_id, level FROM hero WHERE user_id = $id ORDER BY hero_id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetInt32(1)));
        return list;
    }

    /// <summary>Gives the account a hero at level 1; false when it had it.</summary>
    public bool AddHero(string userId, string heroId) =>
        Execute("INSERT OR IGNORE INTO hero (user_id, hero_id, level) VALUES ($u, $h, 1)", ("$u", userId), ("$h", heroId)) == 1;

    /// <summary>The account's skins and when each ends (server milliseconds; -1 never).</summary>
    public List<(string SkinId, long Expires)> Skins(string userId)
    {
        var list = new List<(string, long)>();
        using var c = Command("SELECT skin_id, expires FROM skin WHERE user_id = $id ORDER BY skin_id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    /// <summary>When the account's skin ends (-1 never), or null when it has not got it.</summary>
    public long? SkinExpiry(string userId, string skinId)
    {
        using var c = Command("SELECT expires FROM skin WHERE user_id = $u AND skin_id = $s", ("$u", userId), ("$s", skinId));
        object v = c.ExecuteScalar();
        return v == null || v is DBNull ? null : Convert.ToInt64(v);
    }

    /// <summary>Gives the account a skin until <paramref name="expires"/> (-1 for good), replacing a timed one.</summary>
    public void SetSkin(string userId, string skinId, long expires) =>
        Execute("INSERT INTO skin (user_id, skin_id, expires) VALUES ($u, $s, $e) ON CONFLICT (user_id, skin_id) DO UPDATE SET expires = $e",
            ("$u", userId), ("$s", skinId), ("$e", expires));

    /// <summary>The account's backpack: counts by item id.</summary>
    public Dictionary<string, int> Items(string userId)
    {
        var items = new Dictionary<string, int>(StringComparer.Ordinal);
        using var c = Command("SELECT item_id, count FROM item WHERE user_id = $id ORDER BY item_id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            items[r.GetString(0)] = r.GetInt32(1);
        return items;
    }

    /// <summary>Sets an item's count; 0 takes it out of the backpack.</summary>
    public void SetItem(string userId, string itemId, int count)
    {
        if (count <= 0)
            Execute("DELETE FROM item WHERE user_id = $u AND item_id = $i", ("$u", userId), ("$i", itemId));
        else
            Execute("INSERT INTO item (user_id, item_id, count) VALUES ($u, $i, $c) ON CONFLICT (user_id, item_id) DO UPDATE SET count = $c",
                ("$u", userId), ("$i", itemId), ("$c", count));
    }

    /// <summary>Makes two accounts friends of each other (both must have rows).</summary>
    public void AddFriendship(string a, string b)
    {
        Execute("INSERT OR IGNORE INTO friendship (user_id, friend_id) VALUES ($a, $b)", ("$a", a), ("$b", b));
        Execute("INSERT OR IGNORE INTO friendship (user_id, friend_id) VALUES ($a, $b)", ("$a", b), ("$b", a));
    }

    /// <summary>The account's friends, in id order.</summary>
    public List<string> Friends(string userId)
    {
        var ids = new List<string>();
        using var c = Command("SELECT friend_id FROM friendship WHERE user_id = $id ORDER BY friend_id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>Until when each skin trial of the account cools down (server milliseconds), by goods id.</summary>
    public Dictionary<string, long> TrialCooldowns(string userId)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        using var c = Command("SELECT goods_id, cooldown_until FROM skin_trial WHERE user_id = $id", ("$id", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            map[r.GetString(0)] = r.GetInt64(1);
        return map;
    }

    public void SetTrialCooldown(string userId, string goodsId, long until) =>
        Execute("INSERT INTO skin_trial (user_id, goods_id, cooldown_until) VALUES ($u, $g, $t) " +
                "ON CONFLICT (user_id, goods_id) DO UPDATE SET cooldown_until = $t", ("$u", userId), ("$g", goodsId), ("$t", until));
}
