/*
 * Checks the FriendInfoManager of the kit's player: its requests, the replies they wait for and
 * its map of friends. Six requests that are answered with a state share two theories, fed from the
 * StateOperations table. Requested replies are delivered with kit.Reply, which runs the handler
 * that the request registered; the friend list has no request here and goes straight to
 * Response_PlayerFriend through ReceiveList. Pushed states need RegisterPushes first, which the
 * one test about them calls itself. The map keeps an order of its own, and several tests check
 * that order as well as the contents.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Logic;

namespace Client.Tests.lobby.services;

/// <summary>The friend manager's requests over a scripted connection, and its cache.</summary>
public class FriendInfoManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public void Dispose() => kit.Dispose();

    private FriendInfoManager Friends => kit.Player.friendsManager;

    /// <summary>A request that answers with a state: how to send it, what goes out, the reply and the event.</summary>
    private sealed record StateOperation(
        Action<FriendInfoManager, Action<int>> Subscribe,
        Action<FriendInfoManager> Send,
        ProtobufMessageCommand Request,
        Func<LobbyTestKit, string> SentFields,
        string ExpectedFields,
        ProtobufMessageCommand Reply,
        Func<ErrorCode, object> Answer);

    /// <summary>
    /// The delegates take the manager and the kit as arguments, so one static table serves the new
    /// kit of each case. An entry added here becomes a case of both theories below. The answer
    /// entry subscribes to three events with one callback, so a reply that raised more than its own
    /// event would show up as extra states.
    /// </summary>
    private static readonly Dictionary<string, StateOperation> StateOperations = new()
    {
        ["add"] = new((f, s) => f.AddFriend_Event += s, f => f.Request_AddFriend("p7", AddFriedType.FIGHTED),
            ProtobufMessageCommand.AddFriendRequest, k => { var r = k.Sent<AddFriendRequest>(0); return r.playerId + ":" + r.addType; }, "p7:FIGHTED",
            ProtobufMessageCommand.AddFriendResponse, e => new AddFriendResponse { state = e }),
        ["delete"] = new((f, s) => f.DeleteFriend_Event += s, f => f.Request_DeleteFriend("p8"),
            ProtobufMessageCommand.DeleteFriendRequest, k => k.Sent<DeleteFriendRequest>(0).playerId, "p8",
            ProtobufMessageCommand.DeleteFriendResponse, e => new DeleteFriendResponse { state = e }),
        ["unblock"] = new((f, s) => f.UnShield_Event += s, f => f.Request_RemoveFeedbackFriend("p9"),
            ProtobufMessageCommand.RemoveFeedbackFriendRequest, k => k.Sent<RemoveFeedbackFriendRequest>(0).playerId, "p9",
            ProtobufMessageCommand.RemoveFeedbackFriendResponse, e => new RemoveFeedbackFriendResponse { state = e }),
        ["gold"] = new((f, s) => f.GiveFriendGold_Event += s, f => f.Request_GiveFriendGold("p10"),
            ProtobufMessageCommand.GiveFriendGoldRequest, k => k.Sent<GiveFriendGoldRequest>(0).playerId, "p10",
            ProtobufMessageCommand.GiveFriendGoldResponse, e => new GiveFriendGoldResponse { state = e }),
        ["details"] = new((f, s) => f.PlayerDetails_Event += s, f => f.Request_PlayerDetails("p11"),
            ProtobufMessageCommand.PlayerDetailsRequest, k => k.Sent<PlayerDetailsRequest>(0).playerId, "p11",
            ProtobufMessageCommand.PlayerDetailsResponse, e => new PlayerDetailsResponse { state = e }),
        ["answer"] = new((f, s) => { f.FeedbackAddFriend_Yes_Event += s; f.FeedbackAddFriend_No_Event += s; f.FeedbackAddFriend_Shield_Event += s; },
            f => f.Request_FeedbackAddFriend("p12", true, true),
            ProtobufMessageCommand.FeedbackAddFriendRequest, k => { var r = k.Sent<FeedbackAddFriendRequest>(0); return r.playerId + ":" + r.agree; }, "p12:True",
            ProtobufMessageCommand.FeedbackAddFriendResponse, e => new FeedbackAddFriendResponse { state = e }),
    };

    /// <summary>
    /// Hands the theories names instead of operations, because xunit can list and serialize strings
    /// but not delegates.
    /// </summary>
    public static TheoryData<string> StateOperationNames => new(StateOperations.Keys);

    [Theory]
    [MemberData(nameof(StateOperationNames))]
    public void ARequestSendsItsFieldsAndItsReplyRaisesItsStateOnceThenItsHandlerGoes(string name)
    {
        var op = StateOperations[name];
        var states = new List<int>();
        op.Subscribe(Friends, states.Add);
        op.Send(Friends);
        Assert.Equal((int)op.Request, kit.SentCmd(0));
        Assert.Equal(op.ExpectedFields, op.SentFields(kit));
        // One handler is waiting between request and reply, and none after it; a leftover would
        // run again for the next reply of the same command.
        Assert.Equal(1, kit.Map.HandlerCount((int)op.Reply));

        Assert.True(kit.Reply((int)op.Reply, op.Answer(ErrorCode.DATA_NOT_MACTH)));
        // Each reply raises its one event (the answer's: the accept event of an accept).
        Assert.All(states, s => Assert.Equal(2, s));
        // Needed beside Assert.All, which also passes on an empty list.
        Assert.Single(states);
        Assert.False(kit.Map.HasEvent((int)op.Reply));
    }

    /// <summary>
    /// A disconnected client must not leave the caller waiting: the event is raised from within the
    /// send, and no reply handler stays registered.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateOperationNames))]
    public void ARequestNotSentIsAnsweredAsNoAnswer(string name)
    {
        var op = StateOperations[name];
        kit.Conn.Connected = false;
        var states = new List<int>();
        op.Subscribe(Friends, states.Add);
        op.Send(Friends);
        // Asks for at least one state and not exactly one, since the answer entry listens to three
        // events.
        Assert.NotEmpty(states);
        Assert.All(states, s => Assert.Equal(LobbyRequest.NO_ANSWER, s));
        Assert.False(kit.Map.HasEvent((int)op.Reply));
    }

    /// <summary>
    /// The replies built here carry a state and no player id, so an answer can only be matched by
    /// the order of sending. The state is the index: answers no, no, yes must raise no:0, no:1,
    /// yes:2. This fails if the manager remembers just the latest answer.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false })]
    [InlineData(new[] { false, true })]
    [InlineData(new[] { false, false, true })]
    public void EachApplicationAnswersReplyRaisesOnlyTheEventOfTheAnswerGivenInSendOrder(bool[] answers)
    {
        var raised = new List<string>();
        Friends.FeedbackAddFriend_Yes_Event += s => raised.Add("yes:" + s);
        Friends.FeedbackAddFriend_No_Event += s => raised.Add("no:" + s);
        Friends.FeedbackAddFriend_Shield_Event += s => raised.Add("block:" + s);
        for (int i = 0; i < answers.Length; i++)
            Friends.Request_FeedbackAddFriend("p" + i, answers[i], false);
        for (int i = 0; i < answers.Length; i++)
            kit.Reply((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse { state = (ErrorCode)i });
        Assert.Equal(answers.Select((a, i) => (a ? "yes:" : "no:") + i), raised);
    }

    private static PlayerFriendListResponse List(params PlayerFriendMsgInfo[] friends)
    {
        var reply = new PlayerFriendListResponse();
        reply.friendInfos.AddRange(friends);
        return reply;
    }

    /// <summary>
    /// Encodes the list and calls the handler directly, so the map is filled without a registered
    /// push or request.
    /// </summary>
    private void ReceiveList(PlayerFriendListResponse reply)
    {
        var stream = LobbyTestKit.Payload((int)ProtobufMessageCommand.PlayerFriendListResponse, reply, out int length);
        Friends.Response_PlayerFriend(stream, length);
    }

    /// <summary>
    /// C and B are online with times 2 and 9, A is offline with time 5, so the order is C, B, A:
    /// the state comes before the time. The entry gone, put in beforehand, must vanish with the new
    /// list.
    /// </summary>
    [Fact]
    public void TheFriendListIsStoredOnlineFirstThenByTimeWithTheListsFields()
    {
        Friends.FriendInfoMap["gone"] = new FriendInfo { PlayerId = "gone" };
        ReceiveList(List(
            new PlayerFriendMsgInfo { playerId = "A", name = "Ann", state = FriendState.OFFLINE, time = 5, curCup = 40 },
            new PlayerFriendMsgInfo { playerId = "B", name = "Bo", state = FriendState.ONLINE, time = 9, roomId = "r1", roomNum = 2, doNotDisturb = true },
            new PlayerFriendMsgInfo { playerId = "C", name = "Cy", state = FriendState.ONLINE, time = 2, head = "3" }));
        Assert.Equal(new[] { "C", "B", "A" }, Friends.FriendInfoMap.Keys);
        var b = Friends.FriendInfoMap["B"];
        Assert.Equal(("Bo", 1, 9L, "r1", 2, true), (b.Name, b.State, b.Time, b.RoomId, b.RoomNum, b.DoNotDisturb));
        Assert.Equal(40, Friends.FriendInfoMap["A"].CurCup);
        Assert.Equal("None", b.GuildName);
        Assert.Equal("Bo", Friends.GetFriendName("B"));
        Assert.Equal(string.Empty, Friends.GetFriendName("gone"));
    }

    /// <summary>
    /// A record from CreateFriendInfo shows the language text for no guild, whereas the list reply
    /// stores the literal None, so the two paths are not interchangeable.
    /// </summary>
    [Fact]
    public void ARecordBuiltFromAnEntryReadsTheNoGuildText()
    {
        var info = Friends.CreateFriendInfo(new PlayerFriendMsgInfo { playerId = "x", name = "X", state = FriendState.PLAYING, time = 3 });
        Assert.Equal(CommMethod.GetStrLanguage(FriendInfo.TEXT_NO_GUILD), info.GuildName);
        Assert.NotEqual("None", info.GuildName);
        Assert.Equal((2, 3L), (info.State, info.Time));
    }

    [Fact]
    public void EntriesWithoutIdsAreSkippedInTheListsAndTheStates()
    {
        PlatformLog.WriteToConsole = false;
        using var log = PlatformLog.Capture();
        ReceiveList(List(new PlayerFriendMsgInfo { name = "nobody" }, new PlayerFriendMsgInfo { playerId = "p", name = "P" }));
        Assert.Equal(new[] { "p" }, Friends.FriendInfoMap.Keys);
        Assert.True(log.Contains(LogLevel.Warning, "1 entry without a player id skipped"));

        // One state record without an id and one null: both are passed over, and p keeps state 1
        // instead of taking the 5.
        var shown = Friends.UpdatePlayerState(Friends.FriendInfoMap, new List<Friend_StateInfo> { new() { State = 5, Time = 7 }, null });
        Assert.Equal(1, Assert.Single(shown).State);
    }

    /// <summary>
    /// Players a and c take new states, the stranger is ignored and not added, and b is returned
    /// although no record names it. The result is sorted as b, c, a by states 1, 2 and 5, in a list
    /// of its own, because the map itself must stay a, b, c.
    /// </summary>
    [Fact]
    public void AStateListChangesOnlyPlayersOfTheMapAndReturnsThemAllSorted()
    {
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "a", State = 1, Time = 1 });
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "b", State = 1, Time = 2 });
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "c", State = 5, Time = 3 });
        var shown = Friends.UpdatePlayerState(Friends.FriendInfoMap, new List<Friend_StateInfo>
        {
            new() { PlayerID = "a", State = 5, Time = 9 },
            new() { PlayerID = "stranger", State = 1, Time = 0 },
            new() { PlayerID = "c", State = 2, Time = 4 },
        });
        Assert.Equal(new[] { "b", "c", "a" }, shown.Select(f => f.PlayerId));
        Assert.Equal((5, 9L), (Friends.FriendInfoMap["a"].State, Friends.FriendInfoMap["a"].Time));
        Assert.Equal(new[] { "a", "b", "c" }, Friends.FriendInfoMap.Keys); // the map's own order stays
    }

    /// <summary>
    /// Replacing b leaves it between a and c. After a is removed, d must still come last; a plain
    /// Dictionary may reuse the freed slot and list d first, so the map needs a type that keeps its
    /// order. Removing an unknown id does nothing.
    /// </summary>
    [Fact]
    public void ReplacingAFriendKeepsItsPlaceAndRemovingKeepsTheOthersOrder()
    {
        foreach (string id in new[] { "a", "b", "c" })
            Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = id, Name = id });
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "b", Name = "B2" });
        Friends.RemoveFriendInfoMap("a");
        Friends.RemoveFriendInfoMap("missing");
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "d", Name = "d" });
        Assert.Equal(new[] { "b", "c", "d" }, Friends.FriendInfoMap.Keys);
        Assert.Equal("B2", Friends.FriendInfoMap["b"].Name);
    }

    /// <summary>
    /// Two ids travel in one message, and the event keeps the order of the reply, b before a, with
    /// no sorting. The state arrives as the number of its enum value, 4 for TEAMING.
    /// </summary>
    [Fact]
    public void TheStateRequestSendsTheWholeListWithoutTheIndicatorAndCopiesEachRecord()
    {
        List<Friend_StateInfo> got = null;
        Friends.UpdatePlayerState_Event += l => got = l;
        Friends.Request_UpdatePlayerState(new List<string> { "a", "b" });
        Assert.Equal(new[] { "a", "b" }, kit.Sent<UpdatePlayerStateRequest>(0).playerIds);
        Assert.Equal(0, kit.LoadingShown);
        var reply = new UpdatePlayerStateResponse();
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "b", state = FriendState.TEAMING, time = 4, roomId = "r", roomNum = 3, isDoNotDisturb = true });
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "a", state = FriendState.OFFLINE, time = 1 });
        Assert.True(kit.Reply((int)ProtobufMessageCommand.UpdatePlayerStateResponse, reply));
        Assert.Equal(new[] { "b", "a" }, got.Select(s => s.PlayerID));
        Assert.Equal((4, 4L, "r", 3, true), (got[0].State, got[0].Time, got[0].RoomId, got[0].RoomNum, got[0].IsDoNotDisturb));
    }

    /// <summary>
    /// Both replies are passed on as the message's own entries, not as FriendInfo records. The
    /// application reply holds two lists that one event hands over in a fixed order, applicants
    /// first and recommendations second.
    /// </summary>
    [Fact]
    public void TheListRepliesAreHandedOnAsTheyCame()
    {
        List<AddFriendMsgInfo> found = null, applied = null, recommended = null;
        Friends.FindPlayer_Event += l => found = l;
        Friends.ApplyFriendList_Event += (a, r) => (applied, recommended) = (a, r);
        Friends.Request_FindFriend("Bo");
        Assert.Equal("Bo", kit.Sent<FindFriendRequest>(0).name);
        var find = new FindFriendResponse();
        find.friendInfos.Add(new AddFriendMsgInfo { playerId = "p1", name = "Bo" });
        kit.Reply((int)ProtobufMessageCommand.FindFriendResponse, find);
        Assert.Equal("Bo", Assert.Single(found).name);

        Friends.Request_ApplyFriendList();
        var apply = new AddFriendListResponse();
        apply.addFriendInfos.Add(new AddFriendMsgInfo { playerId = "p2" });
        apply.recommendFriendInfos.Add(new AddFriendMsgInfo { playerId = "p3", type = AddFriedType.FIGHTED });
        kit.Reply((int)ProtobufMessageCommand.AddFriendListResponse, apply);
        Assert.Equal("p2", Assert.Single(applied).playerId);
        Assert.Equal(AddFriedType.FIGHTED, Assert.Single(recommended).type);
    }

    /// <summary>
    /// PlayerInfosList holds the answer to the latest details request. A reply without friendInfos
    /// empties it, so the record of p cannot be taken for q. The win rate is kept as sent, 5250,
    /// without scaling.
    /// </summary>
    [Fact]
    public void TheDetailsReplyKeepsOneRecordOrNone()
    {
        Friends.Request_PlayerDetails("p");
        kit.Reply((int)ProtobufMessageCommand.PlayerDetailsResponse, new PlayerDetailsResponse
        {
            friendInfos = new PlayerDetailsMsgInfo { playerId = "p", name = "P", level = 4, mvpNum = 2, pkNum = 10, killNum = 7, assistNum = 3, winRate = 5250, curCup = 99 },
        });
        var d = Assert.Single(Friends.PlayerInfosList);
        Assert.Equal(("p", "P", 4, 2, 10, 7, 3, 5250), (d.playerId, d.name, d.level, d.mvpNum, d.pkNum, d.killNum, d.assistNum, d.winRate));

        Friends.Request_PlayerDetails("q");
        kit.Reply((int)ProtobufMessageCommand.PlayerDetailsResponse, new PlayerDetailsResponse());
        Assert.Empty(Friends.PlayerInfosList);
    }

    /// <summary>
    /// Opens the list three times. Were the handlers to pile up, the event would be raised 1, 2 and
    /// 3 times, 6 in all, instead of the 3 expected. The entry without an id is left out, and
    /// ShieldFriendList keeps the last reply alone.
    /// </summary>
    [Fact]
    public void EachBlockListOpeningLeavesNoHandlerBehindAndTheListReachesTheScreen()
    {
        var shown = new List<List<string>>();
        Friends.ShieldList_Event += l => shown.Add(l.Select(f => f.PlayerId).ToList());
        for (int i = 0; i < 3; i++)
        {
            Friends.Request_ShieldAddList();
            var reply = new ShieldAddListResponse();
            reply.friendInfos.Add(new PlayerFriendMsgInfo { playerId = "b" + i, name = "Blocked" });
            reply.friendInfos.Add(new PlayerFriendMsgInfo { name = "no id" });
            Assert.True(kit.Reply((int)ProtobufMessageCommand.ShieldAddListResponse, reply));
            Assert.False(kit.Map.HasEvent((int)ProtobufMessageCommand.ShieldAddListResponse));
        }
        Assert.Equal(new[] { "b2" }, shown[2]);
        Assert.Equal(3, shown.Count);
        Assert.Equal("b2", Assert.Single(Friends.ShieldFriendList).PlayerId);
    }

    /// <summary>
    /// The same reply command arrives in two ways. With no request open, the push handler updates
    /// a, re-sorts the map to b, a and announces the list. With a request open, the reply goes to
    /// that request: the update event is raised, no list is announced and b keeps state 1 in the
    /// map.
    /// </summary>
    [Fact]
    public void APushedStateMovesTheFriendAndAnnouncesTheListWhileARequestedOneGoesOnlyToItsRequest()
    {
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "a", State = 1, Time = 1 });
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "b", State = 1, Time = 2 });
        // Without this call the first reply would have no handler, as no request is open at that
        // point.
        Friends.RegisterPushes(kit.Map);
        int lists = 0, replies = 0;
        Friends.PlayerFriends_Event += () => lists++;
        Friends.UpdatePlayerState_Event += _ => replies++;

        var gone = new UpdatePlayerStateResponse();
        gone.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "a", state = FriendState.OFFLINE, time = 9 });
        Assert.True(kit.Reply((int)ProtobufMessageCommand.UpdatePlayerStateResponse, gone));
        Assert.Equal(new[] { "b", "a" }, Friends.FriendInfoMap.Keys);
        Assert.Equal((1, 0), (lists, replies));

        Friends.Request_UpdatePlayerState(new List<string> { "b" });
        var asked = new UpdatePlayerStateResponse();
        asked.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "b", state = FriendState.OFFLINE, time = 10 });
        Assert.True(kit.Reply((int)ProtobufMessageCommand.UpdatePlayerStateResponse, asked));
        Assert.Equal((1, 1), (lists, replies));
        Assert.Equal(1, Friends.FriendInfoMap["b"].State); // a reply leaves the map to its screen
    }
}
