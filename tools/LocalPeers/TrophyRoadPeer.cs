using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The trophy road of the game server (30082): the player's career figures from the battle totals
/// in the lobby store, and one road entry for every dan of the rank table with a reward: claimed (2),
/// reached by the account's best trophies and not claimed (1), or not reached (0). A claim (30084)
/// grants a reached dan's reward once, with the balance change after its reply. Each request runs in
/// one store transaction.
/// </summary>
public sealed class TrophyRoadPeer
{
    /// <summary>A dan whose trophies the account has not reached.</summary>
    public const int NOT_REACHED = 0;

    /// <summary>A reached reward that is still to be claimed.</summary>
    public const int UNCLAIMED = 1;

    /// <summary>A claimed reward.</summary>
    public const int CLAIMED = 2;

    private readonly LocalWorld world;

    private TrophyRoadPeer(LocalWorld world)
    {
        this.world = world;
    }

    public static TrophyRoadPeer Install(LocalWorld world)
    {
        var peer = new TrophyRoadPeer(world);
        world.Game.On((int)ProtobufMessageCommand.MyWayRequest, (s, m) =>
        {
            if (!world.SessionUsers.TryGetValue(s, out string uid))
                return;
            try
            {
                s.Send((int)ProtobufMessageCommand.MyWayResponse, peer.Road(uid));
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
            {
                // The asker left; its next request is answered afresh.
            }
        });
        world.Game.On((int)ProtobufMessageCommand.ReceiveMyWayRequest, (s, m) =>
        {
            if (!world.SessionUsers.TryGetValue(s, out string uid))
            {
                s.Send((int)ProtobufMessageCommand.ReceiveMyWayResponse, new ReceiveMyWayResponse { state = ErrorCode.PLAYER_NOT_EXIST });
                return;
            }
            string rankId = m.Get<ReceiveMyWayRequest>().dataId;
            try
            {
                var (reply, change) = world.Store.Run(tx => peer.Claim(tx, uid, rankId));
                s.Send((int)ProtobufMessageCommand.ReceiveMyWayResponse, reply);
                if (change != null)
                    RewardPeer.SendBalance(s, change);
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
            {
                // The asker left; what was granted stays granted.
            }
        });
        return peer;
    }

    /// <summary>
    /// Grants a dan's road reward: refused for a dan without one (1), one the account's best trophies
    /// have not reached (141) and one already claimed (142); nothing changes on a refusal.
    /// </summary>
    public (ReceiveMyWayResponse Reply, BalanceMsgData Change) Claim(LobbyTransaction tx, string uid, string rankId)
    {
        PlayerRow p = tx.FindPlayer(uid);
        if (p == null)
            return (new ReceiveMyWayResponse { state = ErrorCode.PLAYER_NOT_EXIST }, null);
        RoadRow row = world.Tables.Road.FirstOrDefault(r => r.Id == rankId);
        if (row == null)
            return (new ReceiveMyWayResponse { state = ErrorCode.DATA_NOT_EXIST }, null);
        if (Math.Max(p.Cups, p.MaxCups) < row.Cups)
            return (new ReceiveMyWayResponse { state = ErrorCode.QUEST_NOT_FINISH }, null);
        if (tx.RoadClaims(uid).Contains(row.Id))
            return (new ReceiveMyWayResponse { state = ErrorCode.QUEST_RECEIVED }, null);
        var grant = new ShopPeer.Grant(world, tx, uid, p);
        ErrorCode given = grant.Give(row.Reward);
        if (given != ErrorCode.SUCCESS)
            return (new ReceiveMyWayResponse { state = given }, null);
        tx.AddRoadClaim(uid, row.Id);
        return (new ReceiveMyWayResponse { state = ErrorCode.SUCCESS }, grant.Commit());
    }

    /// <summary>The dans whose reward the account has reached and not claimed, by rank id.</summary>
    public List<string> Claimable(LobbyTransaction tx, string uid, PlayerRow p)
    {
        var claimed = tx.RoadClaims(uid);
        int best = Math.Max(p.Cups, p.MaxCups);
        return world.Tables.Road.Where(r => r.Cups <= best && !claimed.Contains(r.Id)).Select(r => r.Id).ToList();
    }

    /// <summary>The road and figures of an account; an account the store lacks is refused.</summary>
    public MyWayResponse Road(string uid) => world.Store.Run(tx =>
    {
        PlayerRow p = tx.FindPlayer(uid);
        if (p == null)
            return new MyWayResponse { state = ErrorCode.PLAYER_NOT_EXIST };
        var t = tx.BattleTotals(uid);
        var reply = new MyWayResponse
        {
            state = ErrorCode.SUCCESS,
            mvpNum = t.Mvps,
            pkNum = t.Battles,
            killNum = t.Kills,
            assistNum = t.Assists,
            winRate = t.Battles == 0 ? 0 : (int)((long)t.Wins * 10000 / t.Battles),
            maxCup = p.MaxCups,
        };
        int best = Math.Max(p.Cups, p.MaxCups);
        var claimed = tx.RoadClaims(uid);
        foreach (var row in world.Tables.Road)
        {
            int state = claimed.Contains(row.Id) ? CLAIMED : row.Cups <= best ? UNCLAIMED : NOT_REACHED;
            reply.infos.Add(new MyWayMsgInfo { id = row.Id, state = state });
        }
        return reply;
    });
}

/// <summary>A dan of the rank table with a road reward: its id as text, the trophies it needs and its reward.</summary>
public sealed record RoadRow(string Id, int Cups, string Reward = "");
