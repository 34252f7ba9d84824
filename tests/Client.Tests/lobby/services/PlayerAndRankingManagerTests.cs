/*
 * Checks how the lobby's player, ranking, dan and home-count managers turn replies, table rows and
 * local records into the values that screens read. The request tests send through PlayerManager,
 * then feed a reply back through the kit by command number and look at the stored values and
 * raised events. The ranking and dan tests need no reply: they fill the player record or a table
 * first and then call the manager. xUnit builds a new class instance for each test case, so each
 * one gets its own LobbyTestKit.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Logic;
using Table;

namespace Client.Tests.lobby.services;

/// <summary>VIP and frame requests, the friend ranking, dan numbers and the home count-up amounts.</summary>
public class PlayerAndRankingManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public void Dispose() => kit.Dispose();

    [Theory]
    [InlineData(ErrorCode.SUCCESS, "f2")]
    [InlineData(ErrorCode.DATA_NOT_EXIST, "f1")]
    public void AFrameChangeStoresTheAskedFrameOnlyWhenTheServerAgrees(ErrorCode state, string frame)
    {
        // The old frame differs from the asked one, so the refused case can show that "f1"
        // survives the request for "f2".
        kit.Player.HeadFrame = "f1";
        var states = new List<int>();
        PlayerManager.Single.HeadFrameQuestList_Event += states.Add;
        PlayerManager.Single.Request_HeadFrameInfoList("f2");
        Assert.Equal("f2", kit.Sent<ModifyPhotoFrameRequest>(0).photoFrame);
        // The reply is built with a state alone, so the frame stored on success has to come from
        // the request. The event carries the state in both cases.
        kit.Reply((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse { state = state });
        Assert.Equal(frame, kit.Player.HeadFrame);
        Assert.Equal(new[] { (int)state }, states);
    }

    [Fact]
    public void TheVipListIsReplacedByEachReplyAndAnEmptyOneStillTellsTheScreens()
    {
        var manager = PlayerManager.Single;
        int events = 0;
        manager.VIPQuestList_Event += () => events++;
        manager.Request_VIPInfoList();
        kit.Reply((int)ProtobufMessageCommand.VIPInfoResponse, new VIPInfoResponse
        {
            vipLevel = 3,
            infos = { new VIPMsgInfo { level = 1, levelRewardState = 2 }, new VIPMsgInfo { level = 2 } },
        });
        Assert.Equal((3, 2), (manager.vipLevel, manager.vipInfoList.Count));

        manager.Request_VIPInfoList();
        // With no field set, the level reads 0 and the list is empty, so the two earlier rows must
        // go; the event count of 2 shows that the empty reply was announced too.
        kit.Reply((int)ProtobufMessageCommand.VIPInfoResponse, new VIPInfoResponse());
        Assert.Equal((0, 0, 2), (manager.vipLevel, manager.vipInfoList.Count, events));
    }

    private void Friend(string id, int dan, int stars) =>
        kit.Player.friendsManager.FriendInfoMap[id] = new FriendInfo { PlayerId = id, Name = id, Crown_Dan = dan, Crown_DanStars = stars };

    [Fact]
    public void TheFriendRankingOrdersByDanThenStarsHighestFirst()
    {
        kit.Player.playerId = "me";
        kit.Player.roleName = "Me";
        kit.Player.CurtDan.Level = 5;
        kit.Player.CurtDan.Star = 2;
        Friend("A", 5, 3);
        Friend("B", 7, 0);
        Friend("C", 5, 2);
        var ranking = RankingManager.SingleRanking;
        ranking.getFriendInfo();
        var ids = ranking.friendRankingList.Select(r => r.playerId).ToArray();
        // B leads with dan 7 despite having 0 stars, and A beats C inside dan 5 by 3 stars to 2.
        Assert.Equal(new[] { "B", "A" }, ids[..2]);
        // C and the player tie at dan 5 with 2 stars. Their mutual order is left open, so the ids
        // are sorted before the comparison.
        Assert.Equal(new[] { "C", "me" }, ids[2..].OrderBy(i => i, StringComparer.Ordinal));
        // The player's row is a copy: later changes of the record do not move it.
        kit.Player.CurtDan.Level = 9;
        Assert.Equal(5, ranking.friendRankingList.Single(r => r.playerId == "me").CurtDan.Level);
    }

    [Fact]
    public void WithoutFriendsTheRankingIsThePlayerAloneAndARebuildStartsOver()
    {
        kit.Player.playerId = "me";
        var ranking = RankingManager.SingleRanking;
        ranking.getFriendInfo();
        // The second call must rebuild the list; if it appended, "me" would appear twice.
        ranking.getFriendInfo();
        Assert.Equal(new[] { "me" }, ranking.friendRankingList.Select(r => r.playerId));
    }

    [Fact]
    public void DanNumbersComeFromEachDansOwnRowAndAnUnknownDanGivesZero()
    {
        // The two small-rank columns hold different numbers in both rows, which shows the one
        // being read: dan 1 gives 3 and dan 2 gives 1, the displaySmallRank values.
        kit.Tables.AddTable<RankTable>(LobbyTestKit.Table(new[] { "id", "bigRank", "smallRank", "displaySmallRank", "cupCount" },
            new[] { "1", "0", "1", "3", "0" }, new[] { "2", "1", "2", "1", "10" }));
        var dans = RankedGameManager.Single;
        Assert.Equal((3, 1), (dans.GetSmallDanNum(1), dans.GetSmallDanNum(2)));
        Assert.Equal(1, dans.GetBigDanNum(2));
        Assert.Equal(0, dans.GetSmallDanNum(99));
        Assert.Equal(0, dans.ConditionInfo1.state);
    }

    [Fact]
    public void HomeAmountsAddSignedCountsUntilCleared()
    {
        var amounts = new HomeDataManager();
        // Counts are summed with their sign: -50 + 80 = 30. Clearing the gold then leaves the 4
        // cups alone.
        amounts.AddGoldCount(-50);
        amounts.AddGoldCount(80);
        amounts.AddCupCount(4);
        Assert.Equal((30, 4), (amounts.goldCount, amounts.cupCount));
        amounts.ClearGold();
        Assert.Equal((0, 4), (amounts.goldCount, amounts.cupCount));
    }
}
