/*
 * Checks the order, membership and own place of the trophy, hero and clan boards by asking for
 * them on a logged-in connection. The tests first log the accounts in, then write trophies, heroes
 * and clans straight into the store, and Ask fetches a board afterwards. Places count from 1, and
 * 0 means that the asker is not on the board.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers;
using LocalPeers.Store;

namespace Client.Tests.tools;

/// <summary>The leaderboards of the local game server on a raw game connection: trophies, one hero's owners, clans; the own place.</summary>
public sealed class RankPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("rank-peer");

    public void Dispose() => peers.Dispose();

    /// <summary>
    /// Sets trophies and name in one transaction. The account must have logged in before, since its
    /// row is looked up and changed.
    /// </summary>
    private static void Cups(LocalWorld world, string uid, int cups, string name) => world.Store.Run(tx =>
    {
        var p = tx.FindPlayer(uid);
        (p.Cups, p.Name) = (cups, name);
        tx.SavePlayer(p);
    });

    private static RankListResponse Ask(LobbyAccount a, RankType type, string heroId = "")
    {
        a.Send(ProtobufMessageCommand.RankListRequest, new RankListRequest { type = type, heroId = heroId });
        return a.Next<RankListResponse>(ProtobufMessageCommand.RankListResponse);
    }

    [Fact]
    public void TheTrophyBoardListsMostTrophiesFirstEqualCountsByAccountAndGivesTheAskersPlace()
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "51001"), b = peers.LogIn(world, "51002"), c = peers.LogIn(world, "51003");
        Cups(world, a.UserId, 300, "Ann");
        Cups(world, b.UserId, 500, "Bo");
        Cups(world, c.UserId, 300, "Cy");

        var board = Ask(c, RankType.CUP_RANK);
        Assert.Equal(ErrorCode.SUCCESS, board.state);
        // Ann and Cy both have 300, and the lower account id, 51001 before 51003, goes first; that
        // puts the asker Cy in place 3.
        Assert.Equal(new[] { ("Bo", 500), ("Ann", 300), ("Cy", 300) }, board.rankInfoList.Select(r => (r.name, r.cup)));
        Assert.Equal(3, board.rank);
        Assert.Equal(SamplePlayer.PlayerId(b.UserId), board.rankInfoList[0].playerId);

        // a board of two: the third is off it, place 0
        world.Ranks.BoardSize = 2;
        Assert.Equal(0, Ask(c, RankType.CUP_RANK).rank);
        Assert.Equal(1, Ask(b, RankType.CUP_RANK).rank);
    }

    [Fact]
    public void AHeroBoardHoldsOnlyItsOwnersAndAnUnknownHeroIsRefused()
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "52001"), b = peers.LogIn(world, "52002");
        // Picks a hero other than Tables.Hero, so that only the account given it below owns it.
        string hero = world.Tables.Heroes.First(h => h.HeroId != world.Tables.Hero.HeroId).HeroId;
        world.Store.Run(tx => tx.AddHero(b.UserId, hero));
        // Ann has far more trophies than Bo, so her absence from the hero board can only come from
        // not owning the hero.
        Cups(world, a.UserId, 900, "Ann");
        Cups(world, b.UserId, 100, "Bo");

        var owners = Ask(a, RankType.HERO_RANK, hero);
        Assert.Equal(new[] { "Bo" }, owners.rankInfoList.Select(r => r.name));
        Assert.Equal(0, owners.rank);      // A does not own the hero
        Assert.Equal(1, Ask(b, RankType.HERO_RANK, hero).rank);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Ask(a, RankType.HERO_RANK, "no-such-hero").state);
    }

    [Fact]
    public void TheClanBoardSumsTheMembersTrophiesAndCarriesTheAskersClan()
    {
        LocalWorld world = peers.World();
        LobbyAccount a = peers.LogIn(world, "53001"), b = peers.LogIn(world, "53002"), c = peers.LogIn(world, "53003");
        Cups(world, a.UserId, 300, "Ann");
        Cups(world, b.UserId, 200, "Bo");
        Cups(world, c.UserId, 400, "Cy");
        world.Store.Run(tx =>
        {
            var small = new ClanRow { Name = "Small", LeaderId = c.UserId };
            var big = new ClanRow { Name = "Big", LeaderId = a.UserId };
            // The members are added under each clan's Seq, so the clans are inserted first. Small
            // goes in before Big, which keeps insertion order from passing for the board's order.
            Assert.True(tx.InsertClan(small));
            Assert.True(tx.InsertClan(big));
            tx.AddClanMember(c.UserId, small.Seq, 3, 0);
            tx.AddClanMember(a.UserId, big.Seq, 3, 0);
            tx.AddClanMember(b.UserId, big.Seq, 0, 0);
        });

        var board = Ask(b, RankType.UNION_RANK);
        // Big has 300 + 200 = 500 from two members and beats Small's 400, although Cy alone has
        // more than either of them.
        Assert.Equal(new[] { ("Big", 500, 2), ("Small", 400, 1) }, board.unionInfoList.Select(u => (u.name, u.totalCup, u.memberNum)));
        // The place is that of the asker's clan: Bo has the fewest trophies and is still first
        // through Big.
        Assert.Equal(("Big", 500, 1), (board.myUnionInfo.name, board.myUnionInfo.totalCup, board.rank));
        Assert.Equal(2, Ask(c, RankType.UNION_RANK).rank);
    }

    [Fact]
    public void SeedingFillsOnlyAStoreWithoutAccounts()
    {
        LocalWorld world = peers.World();
        Assert.Equal(30, world.Ranks.SeedPlayers(30));
        // The first call has left accounts in the store, so the second adds none.
        Assert.Equal(0, world.Ranks.SeedPlayers(30));
        LobbyAccount a = peers.LogIn(world, "54001");
        var board = Ask(a, RankType.CUP_RANK);
        // The 30 seeded players and the account that has just logged in.
        Assert.Equal(31, board.rankInfoList.Count);
        Assert.Equal(board.rankInfoList.Select(r => r.cup).OrderByDescending(n => n), board.rankInfoList.Select(r => r.cup));
    }
}
