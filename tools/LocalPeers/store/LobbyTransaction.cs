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
    /// <summary>The shared hero experience that makes up a hero's missing experience at a level-up.</summary>
    public int HeroPower;
}

/// <summary>One hero of an account: its level, its experience toward the next level and its talent choices.</summary>
public sealed class HeroRow
{
    public string HeroId;
    public int Level = 1;
    public int Exp;
    /// <summary>The position chosen on each talent level, first level first.</summary>
    public List<int> Talents = new();
}

/// <summary>
/// The reads and writes of one request inside its transaction (<see cref="LobbyStore.Run{T}"/>).
/// Every value goes in as a parameter.
/// </summary>
public sealed partial class LobbyTransaction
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
        "skill_group1, skill_group2, head, frame, item_time, robot_of, ad_skin_count, hero_power";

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
            HeroPower = r.GetInt32(20),
        };
    }

    /// <summary>Writes a new account's row.</summary>
    public void InsertPlayer(PlayerRow p) =>
        Execute("INSERT INTO player (" + PlayerColumns + ") VALUES ($user_id, $name, $level, $exp, $cups, $max_cups, $gold, $diamond, " +
                "$vip_level, $vip_hidden, $guide_step, $hero_id, $skin_id, $skill_group1, $skill_group2, $head, $frame, $item_time, $robot_of, $ad_skin_count, $hero_power)",
            Values(p));

    /// <summary>Writes an account's record back.</summary>
    public void SavePlayer(PlayerRow p) =>
        Execute("UPDATE player SET name = $name, level = $level, exp = $exp, cups = $cups, max_cups = $max_cups, gold = $gold, " +
                "diamond = $diamond, vip_level = $vip_level, vip_hidden = $vip_hidden, guide_step = $guide_step, hero_id = $hero_id, " +
                "skin_id = $skin_id, skill_group1 = $skill_group1, skill_group2 = $skill_group2, head = $head, frame = $frame, " +
                "item_time = $item_time, robot_of = $robot_of, ad_skin_count = $ad_skin_count, hero_power = $hero_power WHERE user_id = $user_id",
            Values(p));

    private static (string, object)[] Values(PlayerRow p) => new (string, object)[]
    {
        ("$user_id", p.UserId), ("$name", p.Name), ("$level", p.Level), ("$exp", p.Exp), ("$cups", p.Cups), ("$max_cups", p.MaxCups),
        ("$gold", p.Gold), ("$diamond", p.Diamond), ("$vip_level", p.VipLevel), ("$vip_hidden", p.VipHidden ? 1 : 0),
        ("$guide_step", p.GuideStep), ("$hero_id", p.HeroId), ("$skin_id", p.SkinId), ("$skill_group1", p.SkillGroup1),
        ("$skill_group2", p.SkillGroup2), ("$head", p.Head), ("$frame", p.Frame), ("$item_time", p.ItemTime), ("$robot_of", p.RobotOf),
        ("$ad_skin_count", p.AdSkinCount), ("$hero_power", p.HeroPower),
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

    /// <summary>The account's heroes with their experience and talents, in id order.</summary>
    public List<HeroRow> HeroRows(string userId)
    {
        var list = new List<HeroRow>();
        using (var c = Command("SELECT hero_id, level, exp FROM hero WHERE user_id = $id ORDER BY hero_id", ("$id", userId)))
        using (var r = c.ExecuteReader())
        {
            while (r.Read())
                list.Add(new HeroRow { HeroId = r.GetString(0), Level = r.GetInt32(1), Exp = r.GetInt32(2) });
        }
        foreach (HeroRow hero in list)
            hero.Talents = Talents(userId, hero.HeroId);
        return list;
    }

    /// <summary>One hero of the account, or null when it has not got it.</summary>
    public HeroRow Hero(string userId, string heroId)
    {
        HeroRow hero;
        using (var c = Command("SELECT level, exp FROM hero WHERE user_id = $u AND hero_id = $h", ("$u", userId), ("$h", heroId)))
        using (var r = c.ExecuteReader())
        {
            if (!r.Read())
                return null;
            hero = new HeroRow { HeroId = heroId, Level = r.GetInt32(0), Exp = r.GetInt32(1) };
        }
        hero.Talents = Talents(userId, heroId);
        return hero;
    }

    /// <summary>Writes a hero's level and experience.</summary>
    public void SetHeroLevel(string userId, string heroId, int level, int exp) =>
        Execute("UPDATE hero SET level = $l, exp = $e WHERE user_id = $u AND hero_id = $h",
            ("$u", userId), ("$h", heroId), ("$l", level), ("$e", exp));

    private List<int> Talents(string userId, string heroId)
    {
        var list = new List<int>();
        using var c = Command("SELECT choice FROM hero_talent WHERE user_id = $u AND hero_id = $h ORDER BY talent_level", ("$u", userId), ("$h", heroId));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add(r.GetInt32(0));
        return list;
    }

    /// <summary>Replaces a hero's talent choices, one per talent level from the first.</summary>
    public void SetTalents(string userId, string heroId, IReadOnlyList<int> choices)
    {
        Execute("DELETE FROM hero_talent WHERE user_id = $u AND hero_id = $h", ("$u", userId), ("$h", heroId));
        for (int level = 0; level < choices.Count; level++)
            Execute("INSERT INTO hero_talent (user_id, hero_id, talent_level, choice) VALUES ($u, $h, $l, $c)",
                ("$u", userId), ("$h", heroId), ("$l", level), ("$c", choices[level]));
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

    /// <summary>Ends the friendship both ways; false when there was none.</summary>
    public bool RemoveFriendship(string a, string b)
    {
        int n = Execute("DELETE FROM friendship WHERE (user_id = $a AND friend_id = $b) OR (user_id = $b AND friend_id = $a)", ("$a", a), ("$b", b));
        return n > 0;
    }

    public bool AreFriends(string a, string b)
    {
        using var c = Command("SELECT 1 FROM friendship WHERE user_id = $a AND friend_id = $b", ("$a", a), ("$b", b));
        return c.ExecuteScalar() != null;
    }

    /// <summary>Files an application of <paramref name="applicant"/> to <paramref name="target"/>; false when one waits already.</summary>
    public bool AddApplication(string applicant, string target, int addType, long time) =>
        Execute("INSERT OR IGNORE INTO friend_application (applicant_id, target_id, add_type, time) VALUES ($a, $t, $k, $time)",
            ("$a", applicant), ("$t", target), ("$k", addType), ("$time", time)) == 1;

    /// <summary>Withdraws an application; false when there was none.</summary>
    public bool RemoveApplication(string applicant, string target) =>
        Execute("DELETE FROM friend_application WHERE applicant_id = $a AND target_id = $t", ("$a", applicant), ("$t", target)) == 1;

    /// <summary>Who applied to the account and how each found it, oldest first.</summary>
    public List<(string Applicant, int AddType)> ApplicationsTo(string target)
    {
        var list = new List<(string, int)>();
        using var c = Command("SELECT applicant_id, add_type FROM friend_application WHERE target_id = $t ORDER BY time, applicant_id", ("$t", target));
        using var r = c.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetInt32(1)));
        return list;
    }

    public void Block(string userId, string blocked) =>
        Execute("INSERT OR IGNORE INTO player_block (user_id, blocked_id) VALUES ($u, $b)", ("$u", userId), ("$b", blocked));

    /// <summary>Lifts a block; false when there was none.</summary>
    public bool Unblock(string userId, string blocked) =>
        Execute("DELETE FROM player_block WHERE user_id = $u AND blocked_id = $b", ("$u", userId), ("$b", blocked)) == 1;

    public bool Blocks(string userId, string other)
    {
        using var c = Command("SELECT 1 FROM player_block WHERE user_id = $u AND blocked_id = $b", ("$u", userId), ("$b", other));
        return c.ExecuteScalar() != null;
    }

    /// <summary>The players the account blocks, in id order.</summary>
    public List<string> Blocked(string userId)
    {
        var ids = new List<string>();
        using var c = Command("SELECT blocked_id FROM player_block WHERE user_id = $u ORDER BY blocked_id", ("$u", userId));
        using var r = c.ExecuteReader();
        while (r.Read())
            ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>Records a gift of the day; false when the giver gave this receiver one that day already.</summary>
    public bool AddGoldGift(string giver, string receiver, string day) =>
        Execute("INSERT OR IGNORE INTO gold_gift (giver_id, receiver_id, day) VALUES ($g, $r, $d)", ("$g", giver), ("$r", receiver), ("$d", day)) == 1;

    /// <summary>Accounts whose name holds <paramref name="text"/> (matched literally), persons before robots, at most <paramref name="limit"/>.</summary>
    public List<string> FindByName(string text, int limit)
    {
        var ids = new List<string>();
        string pattern = "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        using var c = Command("SELECT user_id FROM player WHERE name LIKE $p ESCAPE '\\' ORDER BY robot_of IS NOT NULL, user_id LIMIT $n", ("$p", pattern), ("$n", limit));
        using var r = c.ExecuteReader();
        while (r.Read())
            ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>A player's battle totals: battles, wins, times best player, kills and assists.</summary>
    public (int Battles, int Wins, int Mvps, int Kills, int Assists) BattleTotals(string userId)
    {
        using var c = Command("SELECT pk_num, win_num, mvp_num, kill_num, assist_num FROM player WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        if (!r.Read())
            return default;
        return (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
    }

    /// <summary>Adds one battle to the player's totals.</summary>
    public void AddBattle(string userId, bool won, bool mvp, int kills, int assists) =>
        Execute("UPDATE player SET pk_num = pk_num + 1, win_num = win_num + $w, mvp_num = mvp_num + $m, kill_num = kill_num + $k, assist_num = assist_num + $a WHERE user_id = $u",
            ("$u", userId), ("$w", won ? 1 : 0), ("$m", mvp ? 1 : 0), ("$k", Math.Max(0, kills)), ("$a", Math.Max(0, assists)));
}
