namespace LocalPeers.Store;

public sealed partial class LobbyTransaction
{
    /// <summary>The dan rewards of the trophy road an account has claimed, by rank id.</summary>
    public HashSet<string> RoadClaims(string userId)
    {
        using var c = Command("SELECT rank_id FROM road_claim WHERE user_id = $u", ("$u", userId));
        using var r = c.ExecuteReader();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read())
            ids.Add(r.GetString(0));
        return ids;
    }

    public void AddRoadClaim(string userId, string rankId) =>
        Execute("INSERT INTO road_claim (user_id, rank_id) VALUES ($u, $r)", ("$u", userId), ("$r", rankId));
}
