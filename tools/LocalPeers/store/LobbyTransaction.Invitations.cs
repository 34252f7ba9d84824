namespace LocalPeers.Store;

/// <summary>Do-not-disturb and the blocks of invitations and join requests.</summary>
public sealed partial class LobbyTransaction
{
    public void SetDoNotDisturb(string userId, bool on)
    {
        if (on)
            Execute("INSERT OR IGNORE INTO do_not_disturb (user_id) VALUES ($u)", ("$u", userId));
        else
            Execute("DELETE FROM do_not_disturb WHERE user_id = $u", ("$u", userId));
    }

    public bool DoNotDisturb(string userId)
    {
        using var c = Command("SELECT 1 FROM do_not_disturb WHERE user_id = $u", ("$u", userId));
        return c.ExecuteScalar() != null;
    }

    /// <summary>The account refuses invitations and join requests of another until a time (ms since 1970); a later block replaces an earlier one.</summary>
    public void ShieldInvitations(string userId, string shielded, long until) =>
        Execute("INSERT INTO invite_shield (user_id, shielded_id, until) VALUES ($u, $s, $t) ON CONFLICT (user_id, shielded_id) DO UPDATE SET until = $t",
            ("$u", userId), ("$s", shielded), ("$t", until));

    /// <summary>The account still refuses the other's invitations and join requests at that time.</summary>
    public bool ShieldsInvitations(string userId, string other, long now)
    {
        using var c = Command("SELECT 1 FROM invite_shield WHERE user_id = $u AND shielded_id = $s AND until > $n", ("$u", userId), ("$s", other), ("$n", now));
        return c.ExecuteScalar() != null;
    }
}
