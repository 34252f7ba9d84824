/*
 * Checks that changes to a player's profile are accepted or refused by the right rule and outlive
 * a restart of the servers. Each test logs an account in, sends requests through the small
 * helpers, then closes everything and starts a new world over the same folder to read the result
 * back. Because Restart closes the connections too, an account has to log in again before it can
 * ask anything. Battle records and the VIP level are written directly on the server side, as no
 * battle or payment is run here.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// The player's name, head picture, frame, battle records, back-to-login and friend-invitation flag on
/// the local game server, on a raw game connection with the shipped tables; a restart on the same
/// data folder finds them again.
/// </summary>
public sealed class ProfilePeerTests : IDisposable
{
    private readonly PeerFolder peers = new("profile-peer");

    public void Dispose() => peers.Dispose();

    private LocalWorld World() => peers.World();

    /// <summary>
    /// Closes connections and servers before the new world opens the same data. The parameter is a
    /// ref so that the caller's variable leaves the closed world behind; LobbyAccount objects from
    /// before the call are closed and must not be used again.
    /// </summary>
    private void Restart(ref LocalWorld world)
    {
        peers.CloseAll();
        world = World();
    }

    /// <summary>
    /// The player data handed out is what the server sent at this login, so after a restart it
    /// shows what was stored.
    /// </summary>
    private LobbyAccount LogIn(LocalWorld world, string userId, out InitGameDataResponse data) => peers.LogIn(world, userId, out data);

    private static ErrorCode Rename(LobbyAccount a, string name)
    {
        a.Send(ProtobufMessageCommand.ModifyNameRequest, new ModifyNameRequest { newName = name });
        return a.Next<ModifyNameResponse>(ProtobufMessageCommand.ModifyNameResponse).state;
    }

    private static ErrorCode Head(LobbyAccount a, string head)
    {
        a.Send(ProtobufMessageCommand.ModifyHeadRequest, new ModifyHeadRequest { newHead = head });
        return a.Next<ModifyHeadResponse>(ProtobufMessageCommand.ModifyHeadResponse).state;
    }

    private static ErrorCode Frame(LobbyAccount a, string frame)
    {
        a.Send(ProtobufMessageCommand.ModifyPhotoFrameRequest, new ModifyPhotoFrameRequest { photoFrame = frame });
        return a.Next<ModifyPhotoFrameResponse>(ProtobufMessageCommand.ModifyPhotoFrameResponse).state;
    }

    /// <summary>
    /// The accepted and refused lengths fit a limit of 12 in which a Chinese character counts as
    /// two: five of them and two letters make 12 and pass, seven make 14 and fail. A blank name, a
    /// leading space and a control character are refused whatever the width.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijkl", ErrorCode.SUCCESS)]
    [InlineData("五个中文字ab", ErrorCode.SUCCESS)]
    [InlineData("<b>x</b>", ErrorCode.SUCCESS)]                      // markup is kept as typed: every screen shows names as plain text
    [InlineData("abcdefghijklm", ErrorCode.NAME_CONTENT_ILLEGAL)]    // wider than the dialog allows
    [InlineData("七个中文字符啊", ErrorCode.NAME_CONTENT_ILLEGAL)]
    [InlineData("", ErrorCode.NAME_CONTENT_ILLEGAL)]
    [InlineData("  ", ErrorCode.NAME_CONTENT_ILLEGAL)]
    [InlineData("a\nb", ErrorCode.NAME_CONTENT_ILLEGAL)]             // control characters
    [InlineData(" ab", ErrorCode.NAME_CONTENT_ILLEGAL)]
    public void NamesFollowTheDialogsWidthRuleAndStayPlainText(string name, ErrorCode state)
    {
        var world = World();
        var a = LogIn(world, "7001", out var before);
        Assert.Equal(state, Rename(a, name));
        Restart(ref world);
        LogIn(world, "7001", out var after);
        // A refused name must leave the earlier one in place. Reading it after the restart checks
        // the stored name and not just the reply.
        Assert.Equal(state == ErrorCode.SUCCESS ? name : before.name, after.name);
    }

    [Fact]
    public void HeadsAndFramesChangeOnlyToOwnedOnesAndARestartKeepsThem()
    {
        var world = World();
        var a = LogIn(world, "7002", out var data);
        Assert.Equal(new[] { "1", "2" }, data.headList);          // the default head and the ant's, whose hero the account owns
        Assert.Equal(new[] { "1", "2" }, data.headBoxList);      // frame 3 needs VIP 4

        Assert.Equal(ErrorCode.SUCCESS, Head(a, "2"));            // the ant's head: the account owns the ant
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Head(a, "3"));     // the cricket is not owned
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Head(a, "7"));     // VIP 3
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Head(a, "99"));
        // A text shaped like a path gets the same answer as any other id that does not exist.
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Head(a, "../../x"));
        Assert.Equal(ErrorCode.SUCCESS, Frame(a, "2"));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Frame(a, "3"));
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Frame(a, ""));

        Restart(ref world);
        var b = LogIn(world, "7002", out data);
        // The refused requests came after the accepted ones, so finding 2 and 2 also shows that a
        // refusal overwrote nothing.
        Assert.Equal(("2", "2"), (data.picture, data.photoFrame));
        // Level 4 meets both needs, VIP 3 for head 7 and VIP 4 for frame 3. The account stays
        // logged in, so the requests below must be judged by the player as stored now and not as
        // loaded at login.
        world.Store.Run(tx =>
        {
            var p = tx.FindPlayer("7002");
            p.VipLevel = 4;
            tx.SavePlayer(p);
        });
        Assert.Equal(ErrorCode.SUCCESS, Head(b, "7"));
        Assert.Equal(ErrorCode.SUCCESS, Frame(b, "3"));
    }

    private static FightRecordListResponse Records(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.FightRecordListRequest, new FightRecordListRequest());
        return a.Next<FightRecordListResponse>(ProtobufMessageCommand.FightRecordListResponse);
    }

    [Fact]
    public void TheNewestThirtyRecordsAreAnsweredNewestFirstWithBothTeamsAndARestartKeepsThem()
    {
        var world = World();
        var a = LogIn(world, "7003", out _);
        Assert.Empty(Records(a).recordList);
        var notice = new NotifyWarInfoResponse
        {
            dataId = "1",
            groupInfos1 = new BattleGroupMessage { memberInfos = { new BattleMemberMessage { playerId = a.PlayerId, name = "me", heroInfo = new MemberHeroMsgInfo { skin = "100101", cup = 8, level = 2 } } } },
            groupInfos2 = new BattleGroupMessage { memberInfos = { new BattleMemberMessage { playerId = "robot1", name = "bot" } } },
        };
        // Each record can be told apart by its number: i is 0 to 32, and the duration, result and
        // trophies are derived from it. Being 33, they exceed the thirty that are answered by
        // three.
        for (int i = 0; i < 33; i++)
            world.Profile.Record("7003", notice, useSeconds: i, winState: i % 3, rewardCup: i - 5, mvps: new HashSet<string> { a.PlayerId });

        Restart(ref world);
        var b = LogIn(world, "7003", out _);
        var reply = Records(b);
        Assert.Equal(ErrorCode.SUCCESS, reply.state);
        // Records 0, 1 and 2 have dropped out, which leaves durations 32 down to 3.
        Assert.Equal(Enumerable.Range(3, 30).Reverse(), reply.recordList.Select(r => r.useTime));
        var newest = reply.recordList[0];
        // The newest record has i = 32, so its result is 32 % 3 = 2 and its trophies are 32 - 5 =
        // 27.
        Assert.Equal(("1", 2, 27), (newest.dataId, newest.winState, newest.rewardCup));
        var me = Assert.Single(newest.groupInfos1.memberInfos);
        // The mark comes from the mvps set, which held this account's player id and not the
        // robot's.
        Assert.Equal(("me", true, "100101", 8), (me.name, me.isMVP, me.heroInfo.skin, me.heroInfo.cup));
        Assert.False(Assert.Single(newest.groupInfos2.memberInfos).isMVP);
        // The start is reckoned back from the recording by the battle's duration, so for the
        // newest record it lies at least 32 seconds, or 32,000 ms, in the past.
        Assert.True(newest.startTime <= DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 32_000);
    }

    [Fact]
    public void BackToLoginIsAnsweredAndTheInvitationFlagTurnsAndStays()
    {
        var world = World();
        var a = LogIn(world, "7004", out _);
        a.Send(ProtobufMessageCommand.Back2LoginRequest, new Back2LoginRequest());
        a.Next<Back2LoginResponse>(ProtobufMessageCommand.Back2LoginResponse);
        // A new account starts with the flag on, which the last check relies on.
        Assert.True(world.Store.Run(tx => tx.IntimacyInvite("7004")));
        a.Send(ProtobufMessageCommand.ModifyIntimacyInviteRequest, new ModifyIntimacyInviteRequest { inviteFlag = true });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<ModifyIntimacyInviteResponse>(ProtobufMessageCommand.ModifyIntimacyInviteResponse).state);
        Restart(ref world);
        // The flag was true and the request carried true as well, so false here shows that the
        // request does not simply store the value it carries.
        Assert.False(world.Store.Run(tx => tx.IntimacyInvite("7004")));
    }
}
