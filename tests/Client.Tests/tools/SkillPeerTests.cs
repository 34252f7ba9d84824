/*
 * Drives the skill requests of the local game server and checks what an account gets back: the
 * state in the answer, the messages pushed besides it, and the account data asked for again
 * afterwards. A test opens a world through the shared peer folder, connects an account, sends a
 * request and takes the replies with Next in the order the assertions name them. Cases that need
 * exact cards and gold write them straight into the store once the account is logged in. A refusal
 * must leave the account as it was, so the data is compared after failures as well.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers;
using LocalPeers.Store;

namespace Client.Tests.tools;

/// <summary>Skill-item upgrades and the choice of the two battle skills on the local game server, on a raw game connection, with the shipped tables.</summary>
public sealed class SkillPeerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases share no worlds or
    /// accounts through this field. Within one test, a second World() call finds what the first
    /// world stored, which the restart test depends on.
    /// </summary>
    private readonly PeerFolder peers = new("skill-peer");

    public void Dispose() => peers.Dispose();

    private LocalWorld World() => peers.World();

    private LobbyAccount LogIn(LocalWorld world, string userId) => peers.LogIn(world, userId);

    /// <summary>Item 30001 at a level with its cards, and the account's gold and shared skill experience.</summary>
    private static void Holding(LocalWorld world, string uid, int level, int exp, int gold, int shared) => world.Store.Run(tx =>
    {
        // The account must have logged in first, because the row found here is used without a null
        // check. The player row, the shared experience and the item are written in one
        // transaction, so the server sees them change together.
        var p = tx.FindPlayer(uid);
        p.Gold = gold;
        tx.SavePlayer(p);
        tx.SetSkillPower(uid, shared);
        tx.SetSkillItem(uid, new SkillItemRow("30001", level, exp));
    });

    [Fact]
    public void ANewAccountOwnsItsStartingSkillItemsAndSharedExperience()
    {
        LocalWorld world = World();
        // The account is built by hand and registered with peers, so that the PlayerData call
        // below supplies the very reply under test.
        var a = new LobbyAccount(world, "43000");
        peers.Add(a);
        InitGameDataResponse data = a.PlayerData();
        Assert.Equal(new[] { ("30001", 1, 50), ("30002", 1, 30), ("30003", 2, 10) }, data.skillInfos.Select(s => (s.groupId, s.level, s.exp)));
        Assert.Equal(20, data.propExp);
        Assert.Equal(("30001", "30002"), (data.skillGroupId, data.skillGroupId2));
    }

    // Level 1 of item 30001 takes 50 cards and 300 gold, level 2 100 cards and 600; level 3 is the last.
    [Theory]
    [InlineData(1, 50, 300, 0, ErrorCode.SUCCESS, 2, 0, 0, 0)]             // exactly enough of both
    [InlineData(1, 50, 299, 0, ErrorCode.GOLD_NOT_ENOUGH, 1, 50, 299, 0)]
    [InlineData(1, 30, 300, 20, ErrorCode.SUCCESS, 2, 0, 0, 0)]            // the shared experience makes up the gap
    [InlineData(1, 30, 300, 19, ErrorCode.PROP_EXP_NOT_ENOUGH, 1, 30, 300, 19)]
    [InlineData(1, 62, 1000, 5, ErrorCode.SUCCESS, 2, 12, 700, 5)]         // cards beyond the need stay with the item
    [InlineData(2, 100, 600, 0, ErrorCode.SUCCESS, 3, 0, 0, 0)]            // the row of the item's own level
    [InlineData(3, 500, 5000, 500, ErrorCode.SKILL_MAX_LEVEL, 3, 500, 5000, 500)]
    public void AnUpgradeTakesItsLevelsCardsAndGoldAndIsFollowedByItsBalanceChange(int level, int exp, int gold, int shared,
        ErrorCode state, int levelAfter, int expAfter, int goldAfter, int sharedAfter)
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "43001");
        Holding(world, a.UserId, level, exp, gold, shared);

        a.Send(ProtobufMessageCommand.SkillUpLevelRequest, new SkillUpLevelRequest { groupId = 30001 });
        Assert.Equal(state, a.Next<SkillUpLevelResponse>(ProtobufMessageCommand.SkillUpLevelResponse).state);
        if (state == ErrorCode.SUCCESS)
        {
            BalanceMsgData change = a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;
            // Builds the expected currency lines in order: gold is listed on each success, the
            // shared experience only when it was drawn on. With 62 cards, 1000 gold and 5 shared,
            // the upgrade leaves 62 - 50 = 12 cards and "GOLD=700" alone; with 30 cards and 20
            // shared the list is "GOLD=0", "PROP_EXP=0".
            var expected = new List<string> { "GOLD=" + goldAfter };
            if (sharedAfter != shared)
                expected.Add("PROP_EXP=" + sharedAfter);
            Assert.Equal(expected, change.currencys.Select(c => c.type + "=" + c.value));
            SkillItemMsgData item = Assert.Single(change.skillItems);
            Assert.Equal(("30001", levelAfter, expAfter), (item.groupId, item.level, item.exp));
        }
        // Next has already taken the one change that belongs to a success, so the same check
        // serves both outcomes: no second change after a success, and none at all after a refusal.
        a.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());

        // Asks for the account data anew, so the result is checked beyond the upgrade's own
        // messages. For refusals the expected values equal the starting ones, which proves that
        // nothing was partly charged.
        InitGameDataResponse data = a.PlayerData();
        SkillMsgData mine = data.skillInfos.Single(s => s.groupId == "30001");
        Assert.Equal((levelAfter, expAfter, goldAfter, sharedAfter), (mine.level, mine.exp, data.gold, data.propExp));
    }

    [Theory]
    [InlineData("30001", "30003", ErrorCode.SUCCESS)]
    [InlineData("30001", "30001", ErrorCode.SKILL_SELECTED)]   // the same item twice
    [InlineData("30001", "30004", ErrorCode.SKILL_NOT_EXIST)]  // not owned
    [InlineData("30009", "30001", ErrorCode.SKILL_NOT_EXIST)]
    [InlineData("", "30001", ErrorCode.DATA_NOT_MACTH)]
    public void TheChoiceTakesTwoDifferentOwnedItems(string left, string right, ErrorCode state)
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "43002");
        // The unowned id stands on the right in one case and on the left in another, so both sides
        // have to be checked. An empty id gets a different error from an unowned one.
        a.Send(ProtobufMessageCommand.SelectSkillRequest, new SelectSkillRequest { skillGroupId = left, skillGroupId2 = right });
        Assert.Equal(state, a.Next<SelectSkillResponse>(ProtobufMessageCommand.SelectSkillResponse).state);
        InitGameDataResponse data = a.PlayerData();
        // After a refusal the starting pair must still be there, including when one of the two
        // requested items was valid.
        Assert.Equal(state == ErrorCode.SUCCESS ? (left, right) : ("30001", "30002"), (data.skillGroupId, data.skillGroupId2));
    }

    [Fact]
    public void AnItemNotOwnedIsNotUpgraded()
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "43003");
        a.Send(ProtobufMessageCommand.SkillUpLevelRequest, new SkillUpLevelRequest { groupId = 30004 });
        Assert.Equal(ErrorCode.SKILL_NOT_EXIST, a.Next<SkillUpLevelResponse>(ProtobufMessageCommand.SkillUpLevelResponse).state);
        a.Send(ProtobufMessageCommand.SkillUpLevelRequest, new SkillUpLevelRequest { groupId = 99999 });
        Assert.Equal(ErrorCode.SKILL_NOT_EXIST, a.Next<SkillUpLevelResponse>(ProtobufMessageCommand.SkillUpLevelResponse).state);
        // A refused upgrade must not create the item as a side effect.
        Assert.DoesNotContain(a.PlayerData().skillInfos, s => s.groupId == "30004");
    }

    [Fact]
    public void ARoomMateIsToldTheChosenPairWithTheirLevels()
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "43004"), b = LogIn(world, "43005");
        a.Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = b.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<BattleInviteResponse>(ProtobufMessageCommand.BattleInviteResponse).state);
        // The invitation has to reach the second account before it agrees; only then are both in
        // one room, which the notice further down needs.
        b.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        b.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = a.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse).state);
        a.Probe();

        b.Send(ProtobufMessageCommand.SelectSkillRequest, new SelectSkillRequest { skillGroupId = "30003", skillGroupId2 = "30002" });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<SelectSkillResponse>(ProtobufMessageCommand.SelectSkillResponse).state);
        // The notice is read on the other member's connection, while the chooser gets the plain
        // answer above.
        var told = a.Next<NotifySelectSkillResponse>(ProtobufMessageCommand.NotifySelectSkillResponse);
        Assert.Equal(b.PlayerId, told.playerId);
        // The items come in the order chosen, not sorted by id, with the levels a new account
        // starts with.
        Assert.Equal(new[] { ("30003", 2), ("30002", 1) }, told.skillInfos.Select(i => (i.groupId, i.level)));
    }

    [Fact]
    public void UpgradesAndThePairAreFoundAgainAfterARestart()
    {
        LocalWorld world = World();
        LobbyAccount a = LogIn(world, "43006");
        a.Send(ProtobufMessageCommand.SkillUpLevelRequest, new SkillUpLevelRequest { groupId = 30001 });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<SkillUpLevelResponse>(ProtobufMessageCommand.SkillUpLevelResponse).state);
        // Item 30002 starts with 30 cards, so this upgrade draws the missing 20 from the shared
        // experience and empties it. Each of the two upgrades costs 300 gold, hence 1000 - 600 at
        // the end.
        a.Send(ProtobufMessageCommand.SkillUpLevelRequest, new SkillUpLevelRequest { groupId = 30002 });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<SkillUpLevelResponse>(ProtobufMessageCommand.SkillUpLevelResponse).state);
        a.Send(ProtobufMessageCommand.SelectSkillRequest, new SelectSkillRequest { skillGroupId = "30003", skillGroupId2 = "30001" });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<SelectSkillResponse>(ProtobufMessageCommand.SelectSkillResponse).state);
        // The connection is closed before its world, and both are taken off the peers list, since
        // the test has disposed of them itself.
        a.Dispose();
        peers.Remove(a);
        world.Dispose();
        peers.Remove(world);

        // Opens a second world on the same stored data; logging in under the same user id must
        // find the old account instead of starting a new one.
        LocalWorld again = World();
        var b = new LobbyAccount(again, "43006");
        peers.Add(b);
        InitGameDataResponse data = b.PlayerData();
        Assert.Equal(new[] { ("30001", 2, 0), ("30002", 2, 0), ("30003", 2, 10) }, data.skillInfos.Select(s => (s.groupId, s.level, s.exp)));
        Assert.Equal((0, 1000 - 600), (data.propExp, data.gold));
        Assert.Equal(("30003", "30001"), (data.skillGroupId, data.skillGroupId2));
    }
}
