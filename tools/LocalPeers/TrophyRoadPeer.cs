using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The trophy road of the game server (30082): the player's career figures from the battle totals
/// in the lobby store, and one road entry for every dan of the rank table with a reward whose
/// trophies the account's best count has reached, not claimed yet. Each request reads in one store
/// transaction.
/// </summary>
public sealed class TrophyRoadPeer
{
    /// <summary>A reached reward that is still to be claimed.</summary>
    public const int UNCLAIMED = 1;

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
        return peer;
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
        foreach (var row in world.Tables.Road)
        {
            if (row.Cups <= best)
                reply.infos.Add(new MyWayMsgInfo { id = row.Id, state = UNCLAIMED });
        }
        return reply;
    });
}

/// <summary>A dan of the rank table with a road reward: its id as text and the trophies it needs.</summary>
public sealed record RoadRow(string Id, int Cups);
