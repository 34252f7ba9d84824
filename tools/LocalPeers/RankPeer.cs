using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The leaderboards of the game server (30041) from the lobby store: players by trophies, clans by
/// their members' trophies (with the asker's own clan) and the owners of one hero by trophies (a
/// hero's trophies are the player's here, as the match server counts them). Each board holds the top
/// <see cref="BoardSize"/>; the asker's place is its place on the whole board, or 0 off it.
/// </summary>
public sealed class RankPeer
{
    /// <summary>How many rows a board holds.</summary>
    public int BoardSize = 100;

    private readonly LocalWorld world;

    private RankPeer(LocalWorld world)
    {
        this.world = world;
    }

    public static RankPeer Install(LocalWorld world)
    {
        var peer = new RankPeer(world);
        world.Game.On((int)ProtobufMessageCommand.RankListRequest, (s, m) =>
        {
            var request = m.Get<RankListRequest>();
            RankListResponse reply = world.SessionUsers.TryGetValue(s, out string uid)
                ? world.Store.Run(tx => peer.Board(tx, uid, request.type, request.heroId))
                : new RankListResponse { state = ErrorCode.PLAYER_NOT_EXIST };
            try
            {
                s.Send((int)ProtobufMessageCommand.RankListResponse, reply);
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
            {
                // The asker left.
            }
        });
        return peer;
    }

    /// <summary>A board of the kind asked; an unknown kind, or a hero board without a known hero, is refused (2).</summary>
    public RankListResponse Board(LobbyTransaction tx, string uid, RankType type, string heroId)
    {
        if (tx.FindPlayer(uid) == null)
            return new RankListResponse { state = ErrorCode.PLAYER_NOT_EXIST };
        switch (type)
        {
            case RankType.CUP_RANK:
                return Players(tx, uid, null);
            case RankType.HERO_RANK when !string.IsNullOrEmpty(heroId) && world.Tables.HeroQuality.ContainsKey(heroId):
                return Players(tx, uid, heroId);
            case RankType.UNION_RANK:
                return Clans(tx, uid);
            default:
                return new RankListResponse { state = ErrorCode.DATA_NOT_MACTH };
        }
    }

    private RankListResponse Players(LobbyTransaction tx, string uid, string heroId)
    {
        var reply = new RankListResponse { state = ErrorCode.SUCCESS };
        foreach (var row in tx.CupBoard(BoardSize, heroId))
        {
            reply.rankInfoList.Add(new PlayerRankMsgInfo
            {
                playerId = SamplePlayer.PlayerId(row.UserId), name = row.Name, level = row.Level, head = row.Head, cup = row.Cups,
            });
        }
        int place = tx.CupPlace(uid, heroId);
        reply.rank = place <= BoardSize ? place : 0;
        return reply;
    }

    private RankListResponse Clans(LobbyTransaction tx, string uid)
    {
        var reply = new RankListResponse { state = ErrorCode.SUCCESS };
        var online = new HashSet<string>(world.Rooms.OnlineUsers(), StringComparer.Ordinal);
        foreach (var row in tx.ClanBoard(BoardSize))
            reply.unionInfoList.Add(Card(tx, row.Clan, row.TotalCups, online));
        var (seq, _) = tx.MembershipOf(uid);
        ClanRow own = seq > 0 ? tx.Clan(seq) : null;
        if (own != null)
        {
            int total = tx.ClanMembers(seq).Sum(m => tx.FindPlayer(m.UserId)?.Cups ?? 0);
            reply.myUnionInfo = Card(tx, own, total, online);
            int place = tx.ClanPlace(seq);
            reply.rank = place <= BoardSize ? place : 0;
        }
        return reply;
    }

    private static UnionRankMsgInfo Card(LobbyTransaction tx, ClanRow c, int totalCups, HashSet<string> online)
    {
        var members = tx.ClanMembers(c.Seq);
        return new UnionRankMsgInfo
        {
            unionId = c.Id, name = c.Name, leaderId = SamplePlayer.PlayerId(c.LeaderId), desc = c.Desc, headId = c.HeadId,
            totalCup = totalCups, memberNum = members.Count, onlineNum = members.Count(m => online.Contains(m.UserId)),
        };
    }

    /// <summary>
    /// Fills a store that holds no account yet with <paramref name="count"/> players of made-up names
    /// and trophies (for the boards' benchmarks and for trying the screens); a store with accounts is left alone.
    /// </summary>
    public int SeedPlayers(int count)
    {
        if (count <= 0)
            return 0;
        return world.Store.Run(tx =>
        {
            if (tx.UserIds().Count > 0)
                return 0;
            for (int i = 1; i <= count; i++)
            {
                string uid = "seed" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                PlayerRow p = world.PlayerIn(tx, uid);
                p.Name = "Player " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // A spread of trophies from 0 to a little over 5,000 that does not follow the ids.
                p.Cups = (int)((i * 7919L) % 5200);
                p.MaxCups = p.Cups;
                tx.SavePlayer(p);
            }
            return count;
        });
    }
}
