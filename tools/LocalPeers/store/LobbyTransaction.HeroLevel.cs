namespace LocalPeers.Store;

public sealed partial class LobbyTransaction
{
    /// <summary>The account-wide hero level and its experience; level 1 without experience before any was written.</summary>
    public (int Level, int Exp) AccountHeroLevel(string userId)
    {
        using var c = Command("SELECT level, exp FROM hero_level WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        return r.Read() ? (r.GetInt32(0), r.GetInt32(1)) : (1, 0);
    }

    public void SetAccountHeroLevel(string userId, int level, int exp) =>
        Execute("INSERT INTO hero_level (user_id, level, exp) VALUES ($u, $l, $e) ON CONFLICT (user_id) DO UPDATE SET level = $l, exp = $e",
            ("$u", userId), ("$l", level), ("$e", exp));
}
