/*
 * Plays the team room rules of an in-process LocalWorld from the client's side, with accounts that
 * send protobuf requests over their own connections. A step sends a request, takes the reply with
 * Next, then takes the notices the other accounts got from it. Next removes the message it returns
 * while Received only looks, so a notice nobody took stays queued and can be mistaken for a later
 * one. Before a test asserts that something did not arrive, it calls Settle, and Forget clears
 * what earlier steps left. Invite, Accept and TeamOfThree build the starting rooms, and xUnit
 * makes a new instance, hence a new world and folder, for every test case.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>Team rooms on the local game server, three accounts on raw game connections: invitations, join requests, kicks, readiness and the team's match.</summary>
public sealed class RoomPeerTests : IDisposable
{
    /// <summary>
    /// The random suffix gives every instance a folder of its own, so worlds of tests that run side
    /// by side share no data and Dispose can delete the folder whole.
    /// </summary>
    private readonly string resources = Path.Combine(Path.GetTempPath(), "rooms-res-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWorld world;
    private readonly LobbyAccounts accounts = new();

    public RoomPeerTests()
    {
        // The folder is made before the world that is handed its path. The content folder lies
        // beside the test binaries, and the battle clients further down load the same one.
        Directory.CreateDirectory(resources);
        world = new LocalWorld("1", resources, contentFolder: Path.Combine(AppContext.BaseDirectory, "content"));
        // With both delays at zero a test does not sit out the wait before a match or between the
        // steps of a robot mate.
        world.Match.MatchDelayMs = 0;
        world.Rooms.RobotStepMs = 0;
    }

    public void Dispose()
    {
        // The order matters: the connections close while their server still exists, then the world
        // stops, and the folder goes last because a file still in use in it could make the delete
        // fail.
        accounts.Dispose();
        world.Dispose();
        Directory.Delete(resources, true);
    }

    private LobbyAccount LogIn(string userId) => accounts.LogIn(world, userId);

    /// <summary>Every notice of what the first account asked has reached each account.</summary>
    private static void Settle(params LobbyAccount[] all)
    {
        // The accounts are probed in the order given, so the one that sent the last request has to
        // come first: its request is then handled before the others are probed. Without this an
        // absence check could pass just because the notice was still on its way.
        foreach (LobbyAccount a in all)
            a.Probe();
    }

    private static ErrorCode Invite(LobbyAccount from, LobbyAccount to)
    {
        // Takes the inviter's reply and nothing else. The invitee's NotifyInviteResponse stays
        // queued on its own connection until Accept or the test takes it.
        from.Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = to.PlayerId });
        return from.Next<BattleInviteResponse>(ProtobufMessageCommand.BattleInviteResponse).state;
    }

    private static EnterRoomResponse Accept(LobbyAccount invitee, LobbyAccount inviter)
    {
        // Waiting for the invitation first makes sure the server has it before the answer goes
        // out. The room then comes as an EnterRoomResponse although the invitee sent no
        // EnterRoomRequest. The inviter's NotifyEnterRoomResponse is not taken here and stays in
        // its queue.
        invitee.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        invitee.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = inviter.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.SUCCESS, invitee.Next<FeedbackInviteResponse>(ProtobufMessageCommand.FeedbackInviteResponse).state);
        return invitee.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse);
    }

    /// <summary>A leads a room with B and C in it.</summary>
    private (LobbyAccount A, LobbyAccount B, LobbyAccount C) TeamOfThree()
    {
        // B joins before C, so B also collects notices about C. Settling before the three Forget
        // calls makes those arrive first; otherwise a late one could slip in after the clearing
        // and upset the test that uses the team.
        LobbyAccount a = LogIn("41001"), b = LogIn("41002"), c = LogIn("41003");
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, b));
        Accept(b, a);
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, c));
        Accept(c, a);
        Settle(a, b, c);
        a.Forget();
        b.Forget();
        c.Forget();
        return (a, b, c);
    }

    [Fact]
    public void InvitationsAreAcceptedRefusedAndWithdrawnAJoinRequestIsAnsweredAndTheLeaderKicks()
    {
        // One long story in which each step starts from the room the previous one left, so the
        // steps cannot be reordered on their own.
        LobbyAccount a = LogIn("40001"), b = LogIn("40002"), c = LogIn("40003");

        // A invites B, who accepts: B is told the room, A that B came.
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, b));
        // The invitation is taken here rather than through Accept, because its room id is compared
        // below with the room B really enters.
        var invitation = b.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        Assert.Equal((a.PlayerId, "玩家40001"), (invitation.playerId, invitation.name));
        b.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = a.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<FeedbackInviteResponse>(ProtobufMessageCommand.FeedbackInviteResponse).state);
        EnterRoomResponse entered = b.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse);
        Assert.Equal((ErrorCode.SUCCESS, a.PlayerId, invitation.roomId), (entered.state, entered.roomInfo.leaderId, entered.roomInfo.roomId));
        // The list sent to someone entering holds the other members and not the newcomer: B sees A
        // alone, and C later sees A and B in the order they joined.
        Assert.Equal(new[] { a.PlayerId }, entered.roomInfo.playerInfos.Select(p => p.playerId));
        Assert.Equal(b.PlayerId, a.Next<NotifyEnterRoomResponse>(ProtobufMessageCommand.NotifyEnterRoomResponse).playerInfo.playerId);

        // A invites C, B sees the invitation; C refuses: A is told (its screen shows 922), B's item goes.
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, c));
        // One kind of notice serves both ways: type 0 when the invitation of C is opened, type 1
        // when it is over.
        var other = b.Next<NotifyOtherInviteResponse>(ProtobufMessageCommand.NotifyOtherInviteResponse);
        Assert.Equal((c.PlayerId, 0), (other.inviteeId, other.type));
        c.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        c.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = a.PlayerId, isAgree = false });
        Assert.Equal(ErrorCode.SUCCESS, c.Next<FeedbackInviteResponse>(ProtobufMessageCommand.FeedbackInviteResponse).state);
        Assert.Equal(c.PlayerId, a.Next<NotifyRejectInviteResponse>(ProtobufMessageCommand.NotifyRejectInviteResponse).inviteeId);
        // An "is var" pattern matches whatever it is given, so the default branch is not reached;
        // the pattern just names the notice so that two of its fields can be compared in one
        // expression.
        Assert.Equal((c.PlayerId, 1), (b.Next<NotifyOtherInviteResponse>(ProtobufMessageCommand.NotifyOtherInviteResponse) is var gone ? (gone.inviteeId, gone.type) : default));

        // A invites C again and withdraws it: C's popup is told (its screen shows 140071); answering it later finds nothing.
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, c));
        c.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        a.Send(ProtobufMessageCommand.CancelInviteRequest, new CancelInviteRequest { inviteeId = c.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<CancelInviteResponse>(ProtobufMessageCommand.CancelInviteResponse).state);
        // Taking the withdrawal notice before answering makes the order certain: the invitation is
        // gone when C agrees. C's agreement then gets DATA_NOT_EXIST, as the server looks for an
        // open invitation.
        c.Next<NotifyCancelInviteResponse>(ProtobufMessageCommand.NotifyCancelInviteResponse);
        c.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = a.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, c.Next<FeedbackInviteResponse>(ProtobufMessageCommand.FeedbackInviteResponse).state);

        // C asks to join A's room; A agrees: C is told the room of two, both members that C came.
        c.Send(ProtobufMessageCommand.BegEnterRoomRequest, new BegEnterRoomRequest { playerId = a.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, c.Next<BegEnterRoomResponse>(ProtobufMessageCommand.BegEnterRoomResponse).state);
        Assert.Equal(c.PlayerId, a.Next<NotifyBegEnterRoomResponse>(ProtobufMessageCommand.NotifyBegEnterRoomResponse).playerId);
        a.Send(ProtobufMessageCommand.FeedbackBegEnterRequest, new FeedbackBegEnterRequest { playerId = c.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<FeedbackBegEnterResponse>(ProtobufMessageCommand.FeedbackBegEnterResponse).state);
        // The asker sends nothing more after the leader agrees: the room is pushed to it, as it is
        // to an invitee.
        EnterRoomResponse joined = c.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse);
        Assert.Equal(new[] { a.PlayerId, b.PlayerId }, joined.roomInfo.playerInfos.Select(p => p.playerId));
        // B's arrival was taken from A's queue earlier, so the next enter notice there is C's. Had
        // it been left, this line would read B's id and fail.
        Assert.Equal(c.PlayerId, a.Next<NotifyEnterRoomResponse>(ProtobufMessageCommand.NotifyEnterRoomResponse).playerInfo.playerId);
        Assert.Equal(c.PlayerId, b.Next<NotifyEnterRoomResponse>(ProtobufMessageCommand.NotifyEnterRoomResponse).playerInfo.playerId);

        // Only the leader kicks; the kicked one is told (its screen shows 130113), the other mate sees it leave.
        b.Send(ProtobufMessageCommand.LeaderKickPlayerRequest, new LeaderKickPlayerRequest { targetId = c.PlayerId });
        Assert.Equal(ErrorCode.ROOM_PERMISSION_DENIED, b.Next<LeaderKickPlayerResponse>(ProtobufMessageCommand.LeaderKickPlayerResponse).state);
        // A kick of someone not in the room, or of the leader himself, is refused and tells nobody.
        foreach (string stranger in new[] { "p-nobody", "", a.PlayerId })
        {
            // Here the sender is the leader, so permission is not the obstacle; the target is. The
            // leader's own id is answered with the same ROOM_NOT_IN as an unknown one, and C is
            // still a member afterwards for the real kick.
            a.Send(ProtobufMessageCommand.LeaderKickPlayerRequest, new LeaderKickPlayerRequest { roomId = joined.roomInfo.roomId, targetId = stranger });
            Assert.Equal(ErrorCode.ROOM_NOT_IN, a.Next<LeaderKickPlayerResponse>(ProtobufMessageCommand.LeaderKickPlayerResponse).state);
        }
        a.Send(ProtobufMessageCommand.LeaderKickPlayerRequest, new LeaderKickPlayerRequest { roomId = joined.roomInfo.roomId, targetId = c.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<LeaderKickPlayerResponse>(ProtobufMessageCommand.LeaderKickPlayerResponse).state);
        Assert.Equal(c.PlayerId, c.Next<NotifyKickRoomResponse>(ProtobufMessageCommand.NotifyKickRoomResponse).playerId);
        var left = b.Next<NotifyExitRoomResponse>(ProtobufMessageCommand.NotifyExitRoomResponse);
        // The notice carries who leads after the departure: still A when C is kicked, but B
        // further down, when A itself leaves.
        Assert.Equal((c.PlayerId, a.PlayerId), (left.playerId, left.leaderId));
        Settle(a, b, c);
        // The leader learns of the kick from its reply and gets no exit notice besides. The Settle
        // above is what gives this absence its meaning.
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyExitRoomResponse, a.Received());
        // Readiness needs a team room, so the refusal shows that the server itself dropped C and
        // did not merely send notices about it.
        c.Send(ProtobufMessageCommand.RoomChangeReadyRequest, new RoomChangeReadyRequest { isReady = true });
        Assert.Equal(ErrorCode.ROOM_NOT_IN, c.Next<RoomChangeReadyResponse>(ProtobufMessageCommand.RoomChangeReadyResponse).state);

        // The leader leaves: B leads what is left.
        a.Send(ProtobufMessageCommand.ExitRoomRequest, new ExitRoomRequest());
        Assert.Equal(ErrorCode.SUCCESS, a.Next<ExitRoomResponse>(ProtobufMessageCommand.ExitRoomResponse).state);
        var exit = b.Next<NotifyExitRoomResponse>(ProtobufMessageCommand.NotifyExitRoomResponse);
        Assert.Equal((a.PlayerId, b.PlayerId), (exit.playerId, exit.leaderId));
    }

    [Fact]
    public void ARoomIsCreatedWithItsModeAndEnteredByAMembersIdUntilItIsFull()
    {
        LobbyAccount a = LogIn("46001"), b = LogIn("46002"), c = LogIn("46003"), d = LogIn("46004");
        // Mode "2" differs from the "1" a room has when nobody chose one, so finding "2" in the
        // room B enters proves that the mode of the request was kept.
        a.Send(ProtobufMessageCommand.CreateRoomRequest, new CreateRoomRequest { warModeId = "2" });
        var created = a.Next<CreateRoomResponse>(ProtobufMessageCommand.CreateRoomResponse);
        Assert.Equal((ErrorCode.SUCCESS, a.PlayerId), (created.state, created.leaderId));

        b.Send(ProtobufMessageCommand.EnterRoomRequest, new EnterRoomRequest { playerId = a.PlayerId });
        EnterRoomResponse entered = b.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse);
        Assert.Equal((ErrorCode.SUCCESS, created.roomId, "2"), (entered.state, entered.roomInfo.roomId, entered.roomInfo.warModeId));
        Assert.Equal(b.PlayerId, a.Next<NotifyEnterRoomResponse>(ProtobufMessageCommand.NotifyEnterRoomResponse).playerInfo.playerId);
        // A member in a team room makes no other one; entering the own room again is refused.
        b.Send(ProtobufMessageCommand.CreateRoomRequest, new CreateRoomRequest());
        Assert.Equal(ErrorCode.ROOM_IN, b.Next<CreateRoomResponse>(ProtobufMessageCommand.CreateRoomResponse).state);
        b.Send(ProtobufMessageCommand.EnterRoomRequest, new EnterRoomRequest { playerId = a.PlayerId });
        Assert.Equal(ErrorCode.ROOM_IN, b.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse).state);

        // C names B, who does not lead, and still lands in the room: a mate's id finds it as well
        // as the leader's does.
        c.Send(ProtobufMessageCommand.EnterRoomRequest, new EnterRoomRequest { playerId = b.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, c.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse).state);
        // A, B and C fill the three places, so D would be the fourth. The refusal carries a state
        // and no room data.
        d.Send(ProtobufMessageCommand.EnterRoomRequest, new EnterRoomRequest { playerId = a.PlayerId });
        var full = d.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse);
        Assert.Equal(ErrorCode.ROOM_FULL, full.state);
        Assert.Null(full.roomInfo);
        d.Send(ProtobufMessageCommand.EnterRoomRequest, new EnterRoomRequest { playerId = "p-none" });
        Assert.Equal(ErrorCode.ROOM_NOT_EXIST, d.Next<EnterRoomResponse>(ProtobufMessageCommand.EnterRoomResponse).state);
        // A full room is noticed when the invitation is made, so D is not invited to a place that
        // does not exist.
        Assert.Equal(ErrorCode.ROOM_FULL, Invite(a, d));
    }

    private static ErrorCode ChangeMode(LobbyAccount a, string mode)
    {
        // Takes the sender's reply only; the mates' NotifyChangeModeResponse messages stay queued
        // for the test to check.
        a.Send(ProtobufMessageCommand.BattleChangeModeRequest, new BattleChangeModeRequest { warModeId = mode });
        return a.Next<BattleChangeModeResponse>(ProtobufMessageCommand.BattleChangeModeResponse).state;
    }

    [Fact]
    public void OnlyTheLeaderChangesTheRoomsModeToAnOfferedOneAndTheMatesHearIt()
    {
        var (a, b, c) = TeamOfThree();
        Assert.Equal(ErrorCode.ROOM_PERMISSION_DENIED, ChangeMode(b, "2"));
        // The value "02" shows that mode ids are compared as text: read as a number it would be
        // the offered mode 2. The others are not offered or are no number at all.
        foreach (string bad in new[] { "4", "99", "02", "", "two" })
            Assert.Equal(ErrorCode.DATA_NOT_EXIST, ChangeMode(a, bad));
        Settle(a, b, c);
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyChangeModeResponse, b.Received());
        // After B's refused change and the leader's five bad ones the room still has its starting
        // mode. ModeOf takes the user id of the login, not the player id used in the messages.
        Assert.Equal("1", world.Rooms.ModeOf("41001"));

        Assert.Equal(ErrorCode.SUCCESS, ChangeMode(a, "2"));
        Assert.Equal("2", b.Next<NotifyChangeModeResponse>(ProtobufMessageCommand.NotifyChangeModeResponse).warModeId);
        Assert.Equal("2", c.Next<NotifyChangeModeResponse>(ProtobufMessageCommand.NotifyChangeModeResponse).warModeId);
        // Asked through C this time, as the mode belongs to the room and not to the player who set
        // it.
        Assert.Equal("2", world.Rooms.ModeOf("41003"));

        LobbyAccount alone = LogIn("41009");                      // a player alone leads its own room
        Assert.Equal(ErrorCode.SUCCESS, ChangeMode(alone, "3"));
        Assert.Equal("3", world.Rooms.ModeOf("41009"));
    }

    [Fact]
    public void ARefusedJoinRequestIsToldTheAskerAShieldedInviterIsRefusedAndAMatesSkillChoiceIsShown()
    {
        LobbyAccount a = LogIn("47001"), b = LogIn("47002"), c = LogIn("47003");
        // A has invited nobody yet, and its being logged in is enough for C to ask to join.
        c.Send(ProtobufMessageCommand.BegEnterRoomRequest, new BegEnterRoomRequest { playerId = a.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, c.Next<BegEnterRoomResponse>(ProtobufMessageCommand.BegEnterRoomResponse).state);
        a.Next<NotifyBegEnterRoomResponse>(ProtobufMessageCommand.NotifyBegEnterRoomResponse);
        a.Send(ProtobufMessageCommand.FeedbackBegEnterRequest, new FeedbackBegEnterRequest { playerId = c.PlayerId, isAgree = false });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<FeedbackBegEnterResponse>(ProtobufMessageCommand.FeedbackBegEnterResponse).state);
        // The refusal names the player who was asked, so that C can tell which of its requests it
        // answers.
        Assert.Equal(a.PlayerId, c.Next<NotifyRejectBegEnterResponse>(ProtobufMessageCommand.NotifyRejectBegEnterResponse).playerId);
        // The request was answered once; a second answer finds nothing.
        a.Send(ProtobufMessageCommand.FeedbackBegEnterRequest, new FeedbackBegEnterRequest { playerId = c.PlayerId, isAgree = true });
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, a.Next<FeedbackBegEnterResponse>(ProtobufMessageCommand.FeedbackBegEnterResponse).state);

        // C refuses A's invitation and shields A: A's next invitation to C is refused.
        Assert.Equal(ErrorCode.SUCCESS, Invite(a, c));
        c.Next<NotifyInviteResponse>(ProtobufMessageCommand.NotifyInviteResponse);
        // The shield goes along with the refusal. The reply is awaited before A invites again, so
        // the shield is in force by then; the first invitation above went through because there
        // was none yet.
        c.Send(ProtobufMessageCommand.FeedbackInviteRequest, new FeedbackInviteRequest { inviterId = a.PlayerId, isAgree = false, shield = true });
        c.Next<FeedbackInviteResponse>(ProtobufMessageCommand.FeedbackInviteResponse);
        Assert.Equal(ErrorCode.FRIEND_SHIELD, Invite(a, c));

        // The shield is between C and A alone, so A can still invite B. Accept would fail if this
        // invitation had not gone out.
        Invite(a, b);
        Accept(b, a);
        b.Send(ProtobufMessageCommand.SelectSkillRequest, new SelectSkillRequest { skillGroupId = "30003", skillGroupId2 = "30001" });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<SelectSkillResponse>(ProtobufMessageCommand.SelectSkillResponse).state);
        var skills = a.Next<NotifySelectSkillResponse>(ProtobufMessageCommand.NotifySelectSkillResponse);
        Assert.Equal(b.PlayerId, skills.playerId);
        // B sent group ids without levels; the levels 2 and 1 are filled in by the server. The
        // order is that of the request: first group, then second.
        Assert.Equal(new[] { ("30003", 2), ("30001", 1) }, skills.skillInfos.Select(i => (i.groupId, i.level)));
        // Asking for the player data again shows that the choice was stored with the player and
        // not just passed on to the mates.
        InitGameDataResponse data = b.PlayerData();
        Assert.Equal(("30003", "30001"), (data.skillGroupId, data.skillGroupId2));
    }

    /// <summary>
    /// The cases are key words because the player ids are known only once the accounts have logged
    /// in; the test turns each word into an id.
    /// </summary>
    public static TheoryData<string, ErrorCode> RefusedInvitations => new()
    {
        { "self", ErrorCode.DATA_NOT_MACTH },
        { "nobody", ErrorCode.PLAYER_NOT_EXIST },
        { "away", ErrorCode.PLAYER_OFFLINE },
        { "member", ErrorCode.ROOM_IN },
    };

    [Theory]
    [MemberData(nameof(RefusedInvitations))]
    public void AnInvitationToNobodyThere_ToOneselfOrToAMemberIsRefusedAndNobodyIsTold(string whom, ErrorCode state)
    {
        LobbyAccount a = LogIn("42001"), b = LogIn("42002");
        // The world has to know this account for the "away" case: a known player without a
        // connection gives PLAYER_OFFLINE, while an id with no player behind it gives
        // PLAYER_NOT_EXIST.
        world.PlayerOf("42009");   // an account that is not logged in
        if (whom == "member")
        {
            // Accept takes B's invitation out of its queue, so the check at the end, that B has no
            // invitation, speaks of the second one.
            Invite(a, b);
            Accept(b, a);
            Settle(a, b);
            a.Forget();
        }
        // The absent account has no LobbyAccount to ask, so its player id is worked out from the
        // user id. The last arm serves "member", where the target is B, by now in the room.
        string target = whom switch { "self" => a.PlayerId, "nobody" => "p-none", "away" => SamplePlayer.PlayerId("42009"), _ => b.PlayerId };
        a.Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = target });
        Assert.Equal(state, a.Next<BattleInviteResponse>(ProtobufMessageCommand.BattleInviteResponse).state);
        // A sent the request, so A is probed first. B is the one watched in every case, also where
        // the target was somebody else.
        Settle(a, b);
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyInviteResponse, b.Received());
    }

    [Fact]
    public void WhenAllAreReadyTheLastMembersMatchRequestStartsOneBattleForTheWholeTeam()
    {
        var (a, b, c) = TeamOfThree();

        // B takes another hero: the others see it on its card.
        world.Store.Run(tx =>
        {
            var row = tx.FindPlayer(b.UserId);
            row.Gold = 8000;
            tx.SavePlayer(row);
        });
        b.Send(ProtobufMessageCommand.PayHeroRequest, new PayHeroRequest { dataId = "1004", currencyData = new CurrencyMsgData { type = BalanceMsgType.GOLD, value = 300 } });
        b.Next<PayHeroResponse>(ProtobufMessageCommand.PayHeroResponse);
        b.Send(ProtobufMessageCommand.SelectHeroRequest, new SelectHeroRequest { heroId = "1004" });
        Assert.Equal(ErrorCode.SUCCESS, b.Next<SelectHeroResponse>(ProtobufMessageCommand.SelectHeroResponse).state);
        foreach (LobbyAccount mate in new[] { a, c })
        {
            var hero = mate.Next<NotifySelectHeroResponse>(ProtobufMessageCommand.NotifySelectHeroResponse);
            Assert.Equal((b.PlayerId, "1004"), (hero.playerId, hero.heroInfo.heroId));
        }

        // Not everybody is ready: no match.
        a.Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        Assert.NotEqual(ErrorCode.SUCCESS, a.Next<BattleMatchResponse>(ProtobufMessageCommand.BattleMatchResponse).state);

        foreach (LobbyAccount x in new[] { a, b, c })
        {
            // Each turn takes one reply and two notices, six notices over the three turns. Taking
            // them at once keeps one player's readiness from being read as the next one's.
            x.Send(ProtobufMessageCommand.RoomChangeReadyRequest, new RoomChangeReadyRequest { isReady = true });
            Assert.Equal(ErrorCode.SUCCESS, x.Next<RoomChangeReadyResponse>(ProtobufMessageCommand.RoomChangeReadyResponse).state);
            foreach (LobbyAccount mate in new[] { a, b, c }.Where(m => m != x))
            {
                var ready = mate.Next<NotifyChangeRoomReadyResponse>(ProtobufMessageCommand.NotifyChangeRoomReadyResponse);
                Assert.Equal((x.PlayerId, true), (ready.playerId, ready.ready));
            }
        }
        // From here messages are counted, so everything from the preparation has to arrive and be
        // cleared first.
        Settle(a, b, c);
        foreach (LobbyAccount x in new[] { a, b, c })
            x.Forget();

        // The last one to get ready asks: it gets the reply, the others the team's match notice, all one battle.
        c.Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        Assert.Equal(ErrorCode.SUCCESS, c.Next<BattleMatchResponse>(ProtobufMessageCommand.BattleMatchResponse).state);
        a.Next<NotifyMatchResponse>(ProtobufMessageCommand.NotifyMatchResponse);
        b.Next<NotifyMatchResponse>(ProtobufMessageCommand.NotifyMatchResponse);
        // The battle's announcement is taken from all three queues. One distinct room id among
        // them, and one entry in Announced, show that the team was not split over several battles.
        var notices = new[] { a, b, c }.Select(x => x.Next<NotifyWarInfoResponse>(ProtobufMessageCommand.NotifyWarInfoResponse)).ToList();
        Assert.Single(notices.Select(n => n.roomId).Distinct());
        Assert.Single(world.Match.Announced);
        List<BattleMemberMessage> camp = notices[0].groupInfos1.memberInfos;
        // Robots in the camp are filtered out. Both sides are sorted because the place of a member
        // in the camp is not what is tested.
        Assert.Equal(new[] { c.PlayerId, a.PlayerId, b.PlayerId }.OrderBy(x => x), camp.Where(m => !m.robot).Select(m => m.playerId).OrderBy(x => x));
        // The uids must differ, since below each battle client identifies itself by one.
        Assert.Equal(3, camp.Where(m => !m.robot).Select(m => m.uid).Distinct().Count());
        Assert.Equal("1004", camp.Single(m => m.playerId == b.PlayerId).heroInfo.heroId);
        // One reply and one announcement each: the others' match notice is not a reply of their own.
        Settle(c, a, b);
        foreach (LobbyAccount x in new[] { a, b, c })
        {
            Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyWarInfoResponse, x.Received());
            Assert.DoesNotContain((int)ProtobufMessageCommand.BattleMatchResponse, x.Received());
        }

        // The three play the battle on the battle peer; each account gets its own finish and gain.
        NotifyWarInfoResponse notice = notices[0];
        // The seats follow the order a, b, c, which need not be the camp's order. Each client is
        // therefore given its index within the camp, found with IndexOf, and not its place in this
        // list.
        var seats = new[] { a, b, c }.Select(x => camp.Single(m => m.playerId == x.PlayerId)).ToList();
        // The address, port and uid come from the announcement, as they would for a real client.
        // The battle is built by a callback because its seed is not known here; it is handed in
        // when the client calls it. Three seats match the three clients.
        var clients = seats.Select(m => new ReplayRunner.NetworkClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(notice.ip), notice.port),
            (ushort)m.uid, camp.IndexOf(m), seed => ReplayRunner.ReplayBattle.CreateWith(Path.Combine(AppContext.BaseDirectory, "content"),
                new ReplayRunner.ReplaySetup { seed = seed, seats = 3, timeLimit = 3 }, _ => null))).ToList();
        try
        {
            foreach (var client in clients)
                client.Connect();
            // The three clients take turns on this one thread until every account has its finish
            // on the lobby connection. The limit is 120,000 ms, two minutes, so a battle that
            // stalls ends in a failed assertion and not in an endless loop.
            long deadline = Environment.TickCount64 + 120_000;
            while (!new[] { a, b, c }.All(x => x.Received().Contains((int)ProtobufMessageCommand.BattleFinishResponse)))
            {
                Assert.True(Environment.TickCount64 < deadline, "the team's finishes");
                foreach (var client in clients)
                    client.Step();
            }
        }
        finally
        {
            // The clients are released even when the deadline assertion throws.
            foreach (var client in clients)
                client.Dispose();
        }
        foreach (LobbyAccount x in new[] { a, b, c })
        {
            // The loop above only looked at Received, so the finish is still there to be taken.
            // Its cup count must equal the one stored for the same account, which ties the message
            // to what was saved.
            BattleFinishResponse finish = x.Next<BattleFinishResponse>(ProtobufMessageCommand.BattleFinishResponse);
            Assert.Equal(finish.balanceMsgInfo.curCup, world.PlayerOf(x.UserId).Cups);
        }
        // Once the finishes are out, the world no longer counts A as being in a battle.
        Assert.Null(world.Match.RunningFor(a.UserId));
    }

    [Fact]
    public void AMateWhoseConnectionEndsIsSeenOfflineAndBackAndALoginElsewhereTellsTheOlderSession()
    {
        LobbyAccount a = LogIn("43001");
        // Built by hand and not through LogIn, since the test itself closes this connection
        // halfway to make B go offline.
        var b = new LobbyAccount(world, "43002");
        b.PlayerData();
        Invite(a, b);
        Accept(b, a);
        a.Next<NotifyEnterRoomResponse>(ProtobufMessageCommand.NotifyEnterRoomResponse);

        // Only the leader changes who may invite; the mates are told.
        b.Send(ProtobufMessageCommand.BattleInviteSettingRequest, new BattleInviteSettingRequest { isInvite = false });
        Assert.Equal(ErrorCode.ROOM_PERMISSION_DENIED, b.Next<BattleInviteSettingResponse>(ProtobufMessageCommand.BattleInviteSettingResponse).state);
        a.Send(ProtobufMessageCommand.BattleInviteSettingRequest, new BattleInviteSettingRequest { isInvite = false });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<BattleInviteSettingResponse>(ProtobufMessageCommand.BattleInviteSettingResponse).state);
        Assert.False(b.Next<NotifyInviteSettingResponse>(ProtobufMessageCommand.NotifyInviteSettingResponse).isInvite);
        LobbyAccount c = LogIn("43003");
        // B is a member but not the leader, so with the setting off it may not invite; before the
        // change there was no such limit to test.
        Assert.Equal(ErrorCode.ROOM_PERMISSION_DENIED, Invite(b, c));

        b.Dispose();
        var offline = a.Next<NotifyPlayerStateResponse>(ProtobufMessageCommand.NotifyPlayerStateResponse);
        Assert.Equal((b.PlayerId, FriendState.OFFLINE), (offline.playerId, offline.state));
        // A new connection for the same user id is the same player, so the notices are compared
        // with the id of the account object already disposed. Losing the connection cost B its
        // state, not its place in the room.
        LobbyAccount back = LogIn("43002");
        var online = a.Next<NotifyPlayerStateResponse>(ProtobufMessageCommand.NotifyPlayerStateResponse);
        Assert.Equal((b.PlayerId, FriendState.ONLINE), (online.playerId, online.state));
        // Its player data carries the room it is still in.
        RoomMsgInfo room = back.PlayerData().roomInfo;
        // The room data also still holds the leader's invitation setting, so a returning member
        // sees the room as it is now and not with its defaults.
        Assert.Equal((a.PlayerId, false), (room.leaderId, room.isInvite));
        Assert.Equal(new[] { a.PlayerId }, room.playerInfos.Select(p => p.playerId));

        // The same account logs in on another connection: the older one is told, the newer gets the pushes.
        var again = new LobbyAccount(world, "43001");
        accounts.Add(again);
        Assert.Equal(ErrorCode.USER_OTHER_LOGIN, a.Next<NotifyUserOtherLoginResponse>(ProtobufMessageCommand.NotifyUserOtherLoginResponse).state);
        back.Send(ProtobufMessageCommand.RoomChangeReadyRequest, new RoomChangeReadyRequest { isReady = true });
        Assert.Equal(back.PlayerId, again.Next<NotifyChangeRoomReadyResponse>(ProtobufMessageCommand.NotifyChangeRoomReadyResponse).playerId);
        // The sender of the readiness request is probed first, then the replaced connection, which
        // still answers a probe. That makes the missing notice on it a real absence.
        Settle(back, a);
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifyChangeRoomReadyResponse, a.Received());
    }

    [Fact]
    public void RobotMatesAcceptPickAHeroOfTheirOwnGetReadyAndPlayInTheTeamsCamp()
    {
        world.RobotMates = true;
        LobbyAccount a = LogIn("44001");
        // The robot mates are found through the friend list, where they appear as two friends who
        // are online.
        a.Send(ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest());
        List<PlayerFriendMsgInfo> friends = a.Next<PlayerFriendListResponse>(ProtobufMessageCommand.PlayerFriendListResponse).friendInfos;
        Assert.Equal(2, friends.Count);
        Assert.All(friends, f => Assert.Equal(FriendState.ONLINE, f.state));

        // "1001" is the hero A itself plays, as the camp check below confirms. Each pick is
        // compared with the list and then added, so the second robot must differ from A and from
        // the first robot.
        var heroes = new List<string> { "1001" };
        foreach (PlayerFriendMsgInfo robot in friends)
        {
            // No Accept follows, as a robot answers by itself: it enters, picks a hero, then gets
            // ready. Taking all three notices before the next invitation keeps the two robots'
            // messages apart.
            a.Send(ProtobufMessageCommand.BattleInviteRequest, new BattleInviteRequest { inviteeId = robot.playerId });
            Assert.Equal(ErrorCode.SUCCESS, a.Next<BattleInviteResponse>(ProtobufMessageCommand.BattleInviteResponse).state);
            Assert.Equal(robot.playerId, a.Next<NotifyEnterRoomResponse>(ProtobufMessageCommand.NotifyEnterRoomResponse).playerInfo.playerId);
            var pick = a.Next<NotifySelectHeroResponse>(ProtobufMessageCommand.NotifySelectHeroResponse);
            Assert.Equal(robot.playerId, pick.playerId);
            Assert.DoesNotContain(pick.heroInfo.heroId, heroes);
            heroes.Add(pick.heroInfo.heroId);
            var ready = a.Next<NotifyChangeRoomReadyResponse>(ProtobufMessageCommand.NotifyChangeRoomReadyResponse);
            Assert.Equal((robot.playerId, true), (ready.playerId, ready.ready));
        }

        // Both robots are ready already, so A's own readiness is the last one missing and its
        // match request succeeds at once.
        a.Send(ProtobufMessageCommand.RoomChangeReadyRequest, new RoomChangeReadyRequest { isReady = true });
        Assert.Equal(ErrorCode.SUCCESS, a.Next<RoomChangeReadyResponse>(ProtobufMessageCommand.RoomChangeReadyResponse).state);
        a.Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        Assert.Equal(ErrorCode.SUCCESS, a.Next<BattleMatchResponse>(ProtobufMessageCommand.BattleMatchResponse).state);
        var notice = a.Next<NotifyWarInfoResponse>(ProtobufMessageCommand.NotifyWarInfoResponse);
        List<BattleMemberMessage> camp = notice.groupInfos1.memberInfos;
        // Assert.Single returns the one member that fits, so this checks that A is the camp's only
        // human and also who it is.
        Assert.Equal(a.PlayerId, Assert.Single(camp, m => !m.robot).playerId);
        Assert.Equal(friends.Select(f => f.playerId).OrderBy(x => x), camp.Where(m => m.robot).Select(m => m.playerId).OrderBy(x => x));
        Assert.Equal(heroes.OrderBy(x => x), camp.Select(m => m.heroInfo.heroId).OrderBy(x => x));

        // Back from the result, the player hears again that its robot mates are ready for the next match.
        a.Send(ProtobufMessageCommand.BattleExitFinishRequest, new BattleExitFinishRequest());
        a.Next<BattleExitFinishResponse>(ProtobufMessageCommand.BattleExitFinishResponse);
        // The readiness notices of the invitations were taken in the loop above, so these two are
        // new. They may come in either order, hence the sorting.
        var again = new[] { a.Next<NotifyChangeRoomReadyResponse>(ProtobufMessageCommand.NotifyChangeRoomReadyResponse),
            a.Next<NotifyChangeRoomReadyResponse>(ProtobufMessageCommand.NotifyChangeRoomReadyResponse) };
        Assert.Equal(friends.Select(f => f.playerId).OrderBy(x => x), again.Select(r => r.playerId).OrderBy(x => x));
        Assert.All(again, r => Assert.True(r.ready));
    }

    [Fact]
    public void ASkinTrialLendsTheSkinForTheOptionRowsTimeAndRefusesWhileCoolingOrWithNoClaimsLeft()
    {
        // The clock is a local variable read by the lambda, so changing it later moves the world's
        // time without any waiting. It is set before the login, so A's data is read at that time
        // too.
        long now = 1_000_000_000;
        world.Lobby.Now = () => now;
        LobbyAccount a = new LobbyAccount(world, "45001");
        accounts.Add(a);
        InitGameDataResponse data = a.PlayerData();
        Assert.Equal(world.Tables.TrialClaims, data.adSkinCount);
        // The test needs these values from the tables: without a claim the first step would fail,
        // and with a cooldown of zero the refusal for cooling could not occur.
        Assert.True(world.Tables.TrialClaims >= 1 && world.Tables.TrialSeconds > 0 && world.Tables.TrialCooldownSeconds > 0);
        Assert.Equal(world.Tables.Trials.Select(t => t.GoodsId), data.skinADDatas.Select(d => d.goodsId));
        SkinTrial trial = world.Tables.Trials[0];

        ReceiveHeroSkinTryResponse Claim(string goods)
        {
            // The skin itself comes in a separate ChangeBalanceResponse, which stays queued when
            // the claim succeeds.
            a.Send(ProtobufMessageCommand.ReceiveHeroSkinTryRequest, new ReceiveHeroSkinTryRequest { goodsId = goods });
            return a.Next<ReceiveHeroSkinTryResponse>(ProtobufMessageCommand.ReceiveHeroSkinTryResponse);
        }

        ReceiveHeroSkinTryResponse first = Claim(trial.GoodsId);
        // The cooldown is reported as a point in time in milliseconds, so the table's seconds are
        // multiplied by 1000; the L makes it a long multiplication.
        Assert.Equal((ErrorCode.SUCCESS, world.Tables.TrialClaims - 1, now + world.Tables.TrialCooldownSeconds * 1000L), (first.state, first.adCount, first.adCDTime));
        LimitDataMsgData lent = Assert.Single(a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs.limitDatas);
        Assert.Equal((trial.SkinId, now + world.Tables.TrialSeconds * 1000L), (lent.dataId, lent.time));
        // The clock has not moved since the first claim, so this one is still cooling. The next
        // line shows that unknown goods are reported as such even during the cooldown.
        Assert.Equal(ErrorCode.GOODS_AD_CDING, Claim(trial.GoodsId).state);
        Assert.Equal(ErrorCode.GOODS_NOT_EXIST, Claim("no-such-goods").state);

        // One claim is used already, so the loop uses up the rest: with 3 claims it runs for left
        // = 2 and 1. The clock moves by exactly one cooldown each time, which shows that a claim
        // is allowed again at the very moment it ends.
        for (int left = world.Tables.TrialClaims - 1; left > 0; left--)
        {
            now += world.Tables.TrialCooldownSeconds * 1000L;
            Assert.Equal(ErrorCode.SUCCESS, Claim(trial.GoodsId).state);
        }
        // Another full cooldown passes first, so the refusal can only be due to the spent claims.
        now += world.Tables.TrialCooldownSeconds * 1000L;
        ReceiveHeroSkinTryResponse none = Claim(trial.GoodsId);
        Assert.Equal((ErrorCode.AD_HOME_REWARD_MAX, 0), (none.state, none.adCount));

        InitGameDataResponse later = a.PlayerData();
        Assert.Equal(0, later.adSkinCount);
        // The clock stands one cooldown past the last claim, and the skin's expiry still lies
        // ahead. The refused claim has not taken the skin away.
        Assert.Contains(later.skinInfos, s => s.index == trial.SkinId && s.time > now);
    }
}
