/*
 * Tests friends and chat on the local game server with logged-in accounts on raw connections.
 * FriendPeerTests keeps its store in a PeerFolder, so Restart can open a new world on the same
 * data, while ChatPeerTests uses one world over a temporary folder for its whole life. Requests go
 * out through small helpers that return the reply's state, and pushes to other accounts are read
 * with Next. Where a situation would take many requests to reach, the tests write it straight to
 * the store. The store and parts of the server take user ids such as "51001", whereas messages
 * carry player ids with a "p" in front.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>Friends on the local game server, two accounts on raw game connections, the store kept in a data folder across a restart.</summary>
public sealed class FriendPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("friends");
    /// <summary>
    /// Replaced by Restart, so helpers read the field at call time and do not keep a world of their
    /// own.
    /// </summary>
    private LocalWorld world;

    public FriendPeerTests() => world = Start();

    private LocalWorld Start() => peers.World();

    /// <summary>
    /// The old world is closed before the new one opens the same folder. Accounts from before the
    /// call belong to the closed world, so a test logs in again those it wants to use; the rest
    /// count as offline.
    /// </summary>
    private void Restart()
    {
        peers.CloseAll();
        world = Start();
    }

    public void Dispose() => peers.Dispose();

    private LobbyAccount LogIn(string userId) => peers.LogIn(world, userId);

    /// <summary>
    /// Asks the server and not the store, so the result is what the player would see, including who
    /// is online.
    /// </summary>
    private static List<PlayerFriendMsgInfo> Friends(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.PlayerFriendListRequest, new PlayerFriendListRequest());
        return a.Next<PlayerFriendListResponse>(ProtobufMessageCommand.PlayerFriendListResponse).friendInfos;
    }

    /// <summary>
    /// The reply types share no base type that the constraint could name, so the caller passes a
    /// function that picks the state out.
    /// </summary>
    private static ErrorCode Ask<TReply>(LobbyAccount a, ProtobufMessageCommand cmd, object request, ProtobufMessageCommand reply, Func<TReply, ErrorCode> state)
        where TReply : class, new()
    {
        a.Send(cmd, request);
        return state(a.Next<TReply>(reply));
    }

    private static ErrorCode Apply(LobbyAccount from, LobbyAccount to) =>
        Ask<AddFriendResponse>(from, ProtobufMessageCommand.AddFriendRequest, new AddFriendRequest { playerId = to.PlayerId, addType = AddFriedType.FIND },
            ProtobufMessageCommand.AddFriendResponse, r => r.state);

    /// <summary>
    /// The application is identified by the applicant's player id. Agreeing makes the friendship;
    /// declining ends the application without one.
    /// </summary>
    private static ErrorCode AnswerApplication(LobbyAccount who, LobbyAccount applicant, bool agree) =>
        Ask<FeedbackAddFriendResponse>(who, ProtobufMessageCommand.FeedbackAddFriendRequest, new FeedbackAddFriendRequest { playerId = applicant.PlayerId, agree = agree },
            ProtobufMessageCommand.FeedbackAddFriendResponse, r => r.state);

    /// <summary>
    /// Checks the friend limit from both sides, and that an agreement refused for lack of room does
    /// not use up the application.
    /// </summary>
    [Fact]
    public void AFullListRefusesNewFriendshipsForEitherSideAndKeepsTheApplication()
    {
        LobbyAccount a = LogIn("53001"), b = LogIn("53002");
        // The application has to be filed before the list is filled, because a full list refuses
        // new ones, as the second Apply from b shows.
        Assert.Equal(ErrorCode.SUCCESS, Apply(b, a));
        world.Store.Run(tx =>
        {
            for (int i = 0; i < FriendPeer.MAX_FRIENDS; i++)
            {
                string id = (54000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The player is created before the friendship that refers to it; filling the list
                // this way takes no logins.
                world.PlayerIn(tx, id);
                tx.AddFriendship("53001", id);
            }
        });
        // The error names whose list is full as seen by the one asking: ONESELF for a, OTHER for
        // b. The limit is also judged before the duplicate, since b's earlier application still
        // waits and yet the answer is not ALREADY_REQUEST_ADD_FRIEND.
        Assert.Equal(ErrorCode.ONESELF_FRIEND_MAX, AnswerApplication(a, b, true));
        Assert.Equal(ErrorCode.OTHER_FRIEND_MAX, Apply(b, a));
        Assert.Equal(ErrorCode.ONESELF_FRIEND_MAX, Apply(a, b));
        Assert.Equal(FriendPeer.MAX_FRIENDS, Friends(a).Count);
        // The application waits; once a friend has gone it can be taken.
        world.Store.Run(tx => tx.RemoveFriendship("53001", "54000"));
        Assert.Equal(ErrorCode.SUCCESS, AnswerApplication(a, b, true));
        Assert.Contains(Friends(a), f => f.playerId == b.PlayerId);
    }

    /// <summary>
    /// Builds a store where each account stands for one reason to be offered or left out, then
    /// checks the list after a restart, so the battle records, blocks and friendships have to come
    /// from the data folder.
    /// </summary>
    [Fact]
    public void RecommendationsNamePlayersMetInBattleFirstAsFoughtWithThenOtherAccountsLeavingOutFriendsBlockedRobotsAndRepeats()
    {
        LobbyAccount a = LogIn("56001");
        world.Store.Run(tx =>
        {
            foreach (string id in new[] { "56002", "56003", "56004", "56005", "56006", "56007" })
                world.PlayerIn(tx, id);
            // A player counts as a robot once RobotOf is set; otherwise the record is an ordinary
            // one, created by the loop above.
            var robot = tx.FindPlayer("56006");
            robot.RobotOf = "56001";
            tx.SavePlayer(robot);
            tx.AddFriendship("56001", "56003");
            tx.Block("56001", "56004");
            // Turns user ids into the player ids that messages carry by putting "p" in front. A
            // null makes a member entry with no id, which the server has to pass over.
            static com.tavrin.message.pvp.FightGroupMessage Team(params string[] users)
            {
                var g = new com.tavrin.message.pvp.FightGroupMessage();
                foreach (string u in users)
                    g.memberInfos.Add(new com.tavrin.message.pvp.FightMemberMessage { playerId = u == null ? null : "p" + u });
                return g;
            }
            // An older battle with 56007, then one with the mate 56002, the friend, the blocked player, a robot, an unknown id and an entry without one.
            tx.AddRecord("56001", new com.tavrin.message.pvp.FightRecordMsgInfo { groupInfos1 = Team("56001", "56007") });
            // 56002 is in both groups of this battle, to provoke a repeat, and 99999 has no player
            // record at all.
            tx.AddRecord("56001", new com.tavrin.message.pvp.FightRecordMsgInfo { groupInfos1 = Team("56001", "56002", "56003"), groupInfos2 = Team("56004", "56006", "99999", null, "56002") });
        });
        Restart();
        a = LogIn("56001");
        a.Send(ProtobufMessageCommand.AddFriendListRequest, new AddFriendListRequest());
        var offered = a.Next<AddFriendListResponse>(ProtobufMessageCommand.AddFriendListResponse).recommendFriendInfos;
        // The newer battle comes first, so 56002 stands before 56007 although its record was added
        // later. The unknown 99999 was in that newer battle too, and its absence from these two
        // places shows it was skipped.
        Assert.Equal(new[] { ("p56002", AddFriedType.FIGHTED), ("p56007", AddFriedType.FIGHTED) }, offered.Take(2).Select(o => (o.playerId, o.type)));
        // 56005 was in no battle and is offered as FIND, the type for accounts that were not met.
        Assert.Contains(offered, o => o.playerId == "p56005" && o.type == AddFriedType.FIND);
        Assert.Equal(offered.Count, offered.Select(o => o.playerId).Distinct().Count());
        Assert.DoesNotContain(offered, o => o.playerId is "p56001" or "p56003" or "p56004" or "p56006");
        // At least three must be offered: 56002 and 56007 from the battles and 56005 from the
        // other accounts.
        Assert.InRange(offered.Count, 3, FriendPeer.LIST_LIMIT);
    }

    /// <summary>
    /// Goes through a friendship from search to deletion, with presence pushes and a restart in
    /// between. The order matters: the same request gets a different answer depending on whether
    /// the application is new, waiting or already answered.
    /// </summary>
    [Fact]
    public void TwoAccountsBefriendSeeEachOtherComeAndGoAndARestartKeepsTheFriendship()
    {
        LobbyAccount a = LogIn("51001"), b = LogIn("51002");
        // The name is set so that the search for "nn" has one match, Anna.
        world.Store.Run(tx =>
        {
            var pa = tx.FindPlayer("51001");
            pa.Name = "Anna";
            tx.SavePlayer(pa);
        });

        // B finds A by part of its name and applies; A sees the application and agrees.
        b.Send(ProtobufMessageCommand.FindFriendRequest, new FindFriendRequest { name = "nn" });
        Assert.Equal(a.PlayerId, Assert.Single(b.Next<FindFriendResponse>(ProtobufMessageCommand.FindFriendResponse).friendInfos).playerId);
        Assert.Equal(ErrorCode.SUCCESS, Apply(b, a));
        // The same call gives three answers in this test: SUCCESS at first,
        // ALREADY_REQUEST_ADD_FRIEND while the application waits, and FRIEND_EXIST once a has
        // agreed.
        Assert.Equal(ErrorCode.ALREADY_REQUEST_ADD_FRIEND, Apply(b, a));
        Assert.Equal(ErrorCode.COULD_NOT_ADD_ONESELF, Apply(b, b));
        a.Send(ProtobufMessageCommand.AddFriendListRequest, new AddFriendListRequest());
        var applications = a.Next<AddFriendListResponse>(ProtobufMessageCommand.AddFriendListResponse);
        Assert.Equal(b.PlayerId, Assert.Single(applications.addFriendInfos).playerId);
        // Someone whose application is waiting is not recommended as well, and neither is the
        // asking account itself.
        Assert.DoesNotContain(applications.recommendFriendInfos, r => r.playerId == a.PlayerId || r.playerId == b.PlayerId);
        Assert.Equal(ErrorCode.SUCCESS, AnswerApplication(a, b, true));
        // Agreeing used the application up, so a second answer finds nothing to act on.
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, AnswerApplication(a, b, true));
        Assert.Equal(ErrorCode.FRIEND_EXIST, Apply(b, a));

        var seen = Assert.Single(Friends(a));
        Assert.Equal((b.PlayerId, FriendState.ONLINE), (seen.playerId, seen.state));

        // B goes: A is told at once; B comes back: A is told again.
        peers.Remove(b);
        b.Dispose();
        // Nobody asked for this reply: the server sends it to a friend who is online when the
        // state changes. The same message type also answers the state request further down.
        var gone = a.Next<UpdatePlayerStateResponse>(ProtobufMessageCommand.UpdatePlayerStateResponse);
        Assert.Equal((b.PlayerId, FriendState.OFFLINE), (gone.playerStateInfos[0].playerId, gone.playerStateInfos[0].state));
        b = LogIn("51002");
        var back = a.Next<UpdatePlayerStateResponse>(ProtobufMessageCommand.UpdatePlayerStateResponse);
        Assert.Equal(FriendState.ONLINE, Assert.Single(back.playerStateInfos).state);
        // Equal times are allowed, because leaving and coming back can fall within the same tick
        // of the clock.
        Assert.True(back.playerStateInfos[0].time >= gone.playerStateInfos[0].time);

        // The state request names only players the store holds.
        a.Send(ProtobufMessageCommand.UpdatePlayerStateRequest, new UpdatePlayerStateRequest { playerIds = { b.PlayerId, "p99999", "", "x' OR 1=1 --" } });
        Assert.Equal(b.PlayerId, Assert.Single(a.Next<UpdatePlayerStateResponse>(ProtobufMessageCommand.UpdatePlayerStateResponse).playerStateInfos).playerId);

        Restart();
        // Only a logs in at first, so the friendship is read from the store and b shows as
        // offline; b's login then sends a the push.
        a = LogIn("51001");
        var kept = Assert.Single(Friends(a));
        Assert.Equal((b.PlayerId, FriendState.OFFLINE), (kept.playerId, kept.state));
        b = LogIn("51002");
        Assert.Equal(FriendState.ONLINE, a.Next<UpdatePlayerStateResponse>(ProtobufMessageCommand.UpdatePlayerStateResponse).playerStateInfos[0].state);

        // Ending the friendship ends it for both.
        Assert.Equal(ErrorCode.SUCCESS, Ask<DeleteFriendResponse>(b, ProtobufMessageCommand.DeleteFriendRequest, new DeleteFriendRequest { playerId = a.PlayerId },
            ProtobufMessageCommand.DeleteFriendResponse, r => r.state));
        Assert.Empty(Friends(a));
        Assert.Empty(Friends(b));
    }

    private static RedDotResponse RedDots(LobbyAccount a)
    {
        a.Send(ProtobufMessageCommand.RedDotRequest, new RedDotRequest());
        return a.Next<RedDotResponse>(ProtobufMessageCommand.RedDotResponse);
    }

    /// <summary>
    /// The count must come from stored applications and not from pushes, so it is read before and
    /// after a restart and once more after one of the two has been answered.
    /// </summary>
    [Fact]
    public void TheFriendRedDotCountsTheApplicationsWaitingAcrossARestartUntilTheyAreAnswered()
    {
        LobbyAccount a = LogIn("54001"), b = LogIn("54002"), c = LogIn("54003");
        // A new account's one unread mail is its welcome mail.
        Assert.Equal((0, 1), (RedDots(a).friendNum, RedDots(a).mail));
        Assert.Equal(ErrorCode.SUCCESS, Apply(b, a));
        Assert.Equal(ErrorCode.SUCCESS, Apply(c, a));
        Assert.Equal(2, RedDots(a).friendNum);
        Assert.Equal(0, RedDots(b).friendNum);                 // an application sent is no dot of the sender's

        Restart();
        a = LogIn("54001");
        Assert.Equal(2, RedDots(a).friendNum);
        c = LogIn("54003");
        Assert.Equal(ErrorCode.SUCCESS, AnswerApplication(a, c, true));
        // Agreeing to c leaves b's application as the one still waiting.
        Assert.Equal(1, RedDots(a).friendNum);
    }

    /// <summary>
    /// First the daily gift with a clock the test controls, then the block: it stops an
    /// application, is listed, is lifted by request, and after that the same application goes
    /// through.
    /// </summary>
    [Fact]
    public void GoldGoesToAFriendOnceADayAndABlockedPlayerCannotApplyUntilUnblocked()
    {
        LobbyAccount a = LogIn("52001"), b = LogIn("52002");
        // One hour before midnight UTC, so that a short step forward crosses into the next day.
        long now = new DateTimeOffset(2026, 3, 1, 23, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The lambda captures the variable and not its value, so raising now later moves the
        // server's clock as well.
        world.Friends.Now = () => now;
        ErrorCode Gold() => Ask<GiveFriendGoldResponse>(a, ProtobufMessageCommand.GiveFriendGoldRequest, new GiveFriendGoldRequest { playerId = b.PlayerId },
            ProtobufMessageCommand.GiveFriendGoldResponse, r => r.state);

        Assert.Equal(ErrorCode.FRIEND_NOT_EXIST, Gold());
        world.Store.Run(tx => tx.AddFriendship("52001", "52002"));
        int before = world.PlayerOf("52002").Gold;
        Assert.Equal(ErrorCode.SUCCESS, Gold());
        Assert.Equal(ErrorCode.GIVE_GOLD_FRIEND_EXIST, Gold());
        // Two hours are 7,200,000 ms and bring the clock to 01:00 on the next day. The gift works
        // again after far less than 24 hours, so the limit follows the UTC calendar day and not
        // the time since the last gift.
        now += TimeSpan.FromHours(2).Ticks / TimeSpan.TicksPerMillisecond; // the next UTC day
        Assert.Equal(ErrorCode.SUCCESS, Gold());
        // Four attempts add two gifts: the one made before the friendship and the repeat on the
        // same day must not change the gold.
        Assert.Equal(before + 2 * FriendPeer.GIFT_GOLD, world.PlayerOf("52002").Gold);

        // The friendship goes first, so that the application below meets the block and not the
        // check for an existing friend.
        world.Store.Run(tx => tx.RemoveFriendship("52001", "52002"));
        // The one who blocks is given by user id and the one blocked by player id, a mix that is
        // easy to get wrong.
        Assert.Equal(ErrorCode.SUCCESS, world.Friends.Block("52001", b.PlayerId));
        Assert.Equal(ErrorCode.FRIEND_SHIELD, Apply(b, a));
        a.Send(ProtobufMessageCommand.ShieldAddListRequest, new ShieldAddListRequest());
        Assert.Equal(b.PlayerId, Assert.Single(a.Next<ShieldAddListResponse>(ProtobufMessageCommand.ShieldAddListResponse).friendInfos).playerId);
        Assert.Equal(ErrorCode.SUCCESS, Ask<RemoveFeedbackFriendResponse>(a, ProtobufMessageCommand.RemoveFeedbackFriendRequest, new RemoveFeedbackFriendRequest { playerId = b.PlayerId },
            ProtobufMessageCommand.RemoveFeedbackFriendResponse, r => r.state));
        Assert.Equal(ErrorCode.SUCCESS, Apply(b, a));
        // Declining is a success too; the empty list then shows that it made no friendship.
        Assert.Equal(ErrorCode.SUCCESS, AnswerApplication(a, b, false));
        Assert.Empty(Friends(a));
    }

    /// <summary>
    /// Adds four battles straight to the store and checks the sums that the details reply makes of
    /// them.
    /// </summary>
    [Fact]
    public void DetailsComeFromTheBattleTotals()
    {
        LobbyAccount a = LogIn("53001");
        world.Store.Run(tx =>
        {
            tx.AddBattle("53001", won: true, mvp: true, kills: 5, assists: 2);
            tx.AddBattle("53001", won: false, mvp: false, kills: 1, assists: 0);
            tx.AddBattle("53001", won: true, mvp: false, kills: 0, assists: 4);
            tx.AddBattle("53001", won: true, mvp: false, kills: 0, assists: 0);
        });
        a.Send(ProtobufMessageCommand.PlayerDetailsRequest, new PlayerDetailsRequest { playerId = a.PlayerId });
        var d = a.Next<PlayerDetailsResponse>(ProtobufMessageCommand.PlayerDetailsResponse);
        Assert.Equal(ErrorCode.SUCCESS, d.state);
        var f = d.friendInfos;
        // Four battles, one MVP, 5 + 1 = 6 kills and 2 + 4 = 6 assists. The win rate is in
        // ten-thousandths: 3 wins of 4 give 7500.
        Assert.Equal((4, 1, 6, 6, 7500), (f.pkNum, f.mvpNum, f.killNum, f.assistNum, f.winRate));
        a.Send(ProtobufMessageCommand.PlayerDetailsRequest, new PlayerDetailsRequest { playerId = "p0000" });
        Assert.Equal(ErrorCode.PLAYER_NOT_EXIST, a.Next<PlayerDetailsResponse>(ProtobufMessageCommand.PlayerDetailsResponse).state);
    }
}

/// <summary>Chat on the local game server: world lines to everyone online, team lines to the room, private lines to their target, blocks, and the clan-notice hook.</summary>
public sealed class ChatPeerTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so runs side by side do not share data and
    /// Dispose can delete the whole of it.
    /// </summary>
    private readonly string resources = Path.Combine(Path.GetTempPath(), "chat-res-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWorld world;
    private readonly LobbyAccounts accounts = new();

    public ChatPeerTests()
    {
        Directory.CreateDirectory(resources);
        // The resources folder is created just before this and starts empty; the content is read
        // from the folder beside the test binaries.
        world = new LocalWorld("1", resources, contentFolder: Path.Combine(AppContext.BaseDirectory, "content"));
    }

    public void Dispose()
    {
        // Connections close before the world they talk to, and the folder goes last, since files
        // the world still held open could keep it from being deleted.
        accounts.Dispose();
        world.Dispose();
        Directory.Delete(resources, true);
    }

    private LobbyAccount LogIn(string userId) => accounts.LogIn(world, userId);

    /// <summary>
    /// Returns the answer to the sender alone. The line itself travels as a separate broadcast,
    /// which the sender also receives and which stays unread until a test takes it.
    /// </summary>
    private static ErrorCode Say(LobbyAccount a, com.tavrin.message.chat.ChatType type, string content)
    {
        a.Send(ProtobufMessageCommand.ChatRequest, new com.tavrin.message.chat.ChatRequest { type = type, content = content });
        return a.Next<com.tavrin.message.chat.ChatResponse>(ProtobufMessageCommand.ChatResponse).state;
    }

    /// <summary>
    /// Goes from no relations to a block and two friendships, so that each refusal has one cause.
    /// What c must not have received is checked after the lines have been sent.
    /// </summary>
    [Fact]
    public void AWorldLineReachesEveryoneButThoseWhoBlockTheSenderAndAPrivateLineOnlyItsTarget()
    {
        LobbyAccount a = LogIn("61001"), b = LogIn("61002"), c = LogIn("61003");
        // A line longer than a line may be is refused whole, not cut; one at the limit goes to everyone.
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Say(a, com.tavrin.message.chat.ChatType.WORLD, "hello " + new string('x', 300)));
        Assert.Equal(ErrorCode.SUCCESS, Say(a, com.tavrin.message.chat.ChatType.WORLD, "hello " + new string('x', ChatPeer.MAX_LINE_LENGTH - 6)));
        foreach (LobbyAccount x in new[] { a, b, c })
        {
            var line = x.Next<com.tavrin.message.chat.BroadcastChatResponse>(ProtobufMessageCommand.BroadcastChatResponse);
            Assert.Equal((a.PlayerId, ChatPeer.MAX_LINE_LENGTH), (line.playerId, line.content.Length));
        }
        // The account is in no room and no clan, so those lines have nowhere to go, and a line of
        // blanks is refused like one that is too long.
        Assert.Equal(ErrorCode.ROOM_NOT_EXIST, Say(a, com.tavrin.message.chat.ChatType.TEAM, "team?"));
        Assert.Equal(ErrorCode.UNION_NOT_EXIST, Say(a, com.tavrin.message.chat.ChatType.UNION, "clan?"));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Say(a, com.tavrin.message.chat.ChatType.WORLD, "   "));

        // From here on a's lines must not reach c. The sender is not told: the next world line
        // still returns SUCCESS.
        c.Send(ProtobufMessageCommand.ShieldChatRequest, new com.tavrin.message.chat.ShieldChatRequest { playerId = a.PlayerId });
        Assert.Equal(ErrorCode.SUCCESS, c.Next<com.tavrin.message.chat.ShieldChatResponse>(ProtobufMessageCommand.ShieldChatResponse).state);
        Assert.Equal(ErrorCode.SUCCESS, Say(a, com.tavrin.message.chat.ChatType.WORLD, "again"));
        b.Next<com.tavrin.message.chat.BroadcastChatResponse>(ProtobufMessageCommand.BroadcastChatResponse);

        // Private lines pass between friends only; a stranger's is refused and reaches nobody.
        a.Send(ProtobufMessageCommand.SecretChatRequest, new com.tavrin.message.chat.SecretChatRequest { playerId = b.PlayerId, content = "psst" });
        Assert.Equal(ErrorCode.FRIEND_NOT_EXIST, a.Next<com.tavrin.message.chat.SecretChatResponse>(ProtobufMessageCommand.SecretChatResponse).state);
        world.Store.Run(tx => tx.AddFriendship("61001", "61002"));
        // The friendship with c is needed for the refusal below: without it the answer would be
        // FRIEND_NOT_EXIST and would say nothing about the block.
        world.Store.Run(tx => tx.AddFriendship("61001", "61003"));
        a.Send(ProtobufMessageCommand.SecretChatRequest, new com.tavrin.message.chat.SecretChatRequest { playerId = b.PlayerId, content = "psst" });
        var sent = a.Next<com.tavrin.message.chat.SecretChatResponse>(ProtobufMessageCommand.SecretChatResponse);
        Assert.Equal((ErrorCode.SUCCESS, "psst", b.PlayerId), (sent.state, sent.content, sent.targetId));
        var got = b.Next<com.tavrin.message.chat.NotifySecretChatResponse>(ProtobufMessageCommand.NotifySecretChatResponse);
        Assert.Equal((a.PlayerId, "psst"), (got.playerId, got.content));
        a.Send(ProtobufMessageCommand.SecretChatRequest, new com.tavrin.message.chat.SecretChatRequest { playerId = c.PlayerId, content = "psst" });
        Assert.Equal(ErrorCode.FRIEND_SHIELD, a.Next<com.tavrin.message.chat.SecretChatResponse>(ProtobufMessageCommand.SecretChatResponse).state);
        // An unknown player gets an answer of its own and not the one for a player who is merely
        // no friend.
        a.Send(ProtobufMessageCommand.SecretChatRequest, new com.tavrin.message.chat.SecretChatRequest { playerId = "p404", content = "psst" });
        Assert.Equal(ErrorCode.PLAYER_NOT_EXIST, a.Next<com.tavrin.message.chat.SecretChatResponse>(ProtobufMessageCommand.SecretChatResponse).state);

        // Both connections are probed before the checks that follow, because finding a message
        // absent means little while earlier ones may still be on their way.
        a.Probe();
        c.Probe();
        // The first world line did reach c but was taken by Next in the loop above, so a broadcast
        // found here could only be the one sent after the block.
        Assert.DoesNotContain((int)ProtobufMessageCommand.BroadcastChatResponse, c.Received());
        Assert.DoesNotContain((int)ProtobufMessageCommand.NotifySecretChatResponse, c.Received());

        // Calls the hook directly with a user id and a ready JSON text, which must arrive
        // unchanged as the one entry of the push.
        world.Chat.PushClanNotices("61002", "{\"id\":\"n1\",\"type\":2,\"time\":1,\"sysMsg\":{}}");
        Assert.Equal("{\"id\":\"n1\",\"type\":2,\"time\":1,\"sysMsg\":{}}",
            Assert.Single(b.Next<NotifyUnionSystemMsgResponse>(ProtobufMessageCommand.NotifyUnionSystemMsgResponse).systemMsgs));

        world.Chat.PushMarquee("server news");
        // Blocks do not matter here: c gets the marquee like the others, since it comes from the
        // server and not from a player.
        foreach (LobbyAccount x in new[] { a, b, c })
            Assert.Equal("server news", x.Next<com.tavrin.message.chat.BroadcastMarqueeResponse>(ProtobufMessageCommand.BroadcastMarqueeResponse).content);
    }
}
