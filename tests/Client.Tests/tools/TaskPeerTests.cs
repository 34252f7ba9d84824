/*
 * Plays quest requests against the local game server and checks the answers, the balance changes
 * pushed after them and the rows left in the store. Small helpers pair each request with its
 * reply, so a test reads as a list of claims, unlocks and re-rolls with their expected states.
 * Battles are not played: their results are handed straight to world.Tasks. The clock is a field
 * the worlds read through a delegate, so a test starts a new day by adding to it. Balance changes
 * have to be taken with Balance as they come, because NoBalance later demands that none is
 * waiting.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// The quests on the local game server with the shipped tables (challenge 501 to 508, liveness 401 to
/// 404 with boxes at 20, 40, 60, 80 and 100 points, growth 701 to 703, achievements 601 to 604): a new
/// account's lists, claims and their refusals, the challenge slots' unlocks and re-rolls, progress from
/// battles, liveness boxes, the daily refresh, a restart, the quest red dots, and the guide step kept only upward.
/// </summary>
public sealed class TaskPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("task-peer");
    /// <summary>
    /// Milliseconds; tests add 86,400,000 to reach the next day. It stays put across a restart, so
    /// a reopened world is still on the same day.
    /// </summary>
    private long now = 1_800_000_000_000;

    public void Dispose() => peers.Dispose();

    private LocalWorld World()
    {
        var world = peers.World();
        // The lambda reads the field at each call, so a later change of now reaches a world that
        // is already running. Each world needs it set again, including the one opened after a
        // restart.
        world.Tasks.Now = () => now;
        return world;
    }

    private LobbyAccount LogIn(LocalWorld world, string userId)
    {
        // The login messages are taken first and Forget comes last, so that what arrived during
        // the login does not disturb a test's later look at the received messages.
        var a = peers.Add(new LobbyAccount(world, userId));
        a.PlayerData();
        a.Next<EnterHomePanelResponse>(ProtobufMessageCommand.EnterHomePanelResponse);
        a.Forget();
        return a;
    }

    /// <summary>
    /// Sends one request and waits for its reply. The compiler cannot check that the body fits the
    /// request or that T fits the reply command, since the body is a plain object and both commands
    /// are values of one enum; the caller must match all four.
    /// </summary>
    private static T Ask<T>(LobbyAccount a, ProtobufMessageCommand request, object body, ProtobufMessageCommand reply) where T : class, new()
    {
        a.Send(request, body);
        return a.Next<T>(reply);
    }

    private static ChallengeQuestListResponse ChallengeReply(LobbyAccount a) => Ask<ChallengeQuestListResponse>(a,
        ProtobufMessageCommand.ChallengeQuestListRequest, new ChallengeQuestListRequest(), ProtobufMessageCommand.ChallengeQuestListResponse);

    private static List<ChallengeQuestMsgInfo> Challenges(LobbyAccount a) => ChallengeReply(a).questList;

    private static LivenessQuestListResponse Liveness(LobbyAccount a) => Ask<LivenessQuestListResponse>(a,
        ProtobufMessageCommand.LivenessQuestListRequest, new LivenessQuestListRequest(), ProtobufMessageCommand.LivenessQuestListResponse);

    /// <summary>
    /// Challenge claims name the slot's position, not the quest id, because a slot's quest can
    /// change through a re-roll or a new day.
    /// </summary>
    private static ErrorCode ClaimChallenge(LobbyAccount a, int position) => Ask<ReceiveChallengeQuestResponse>(a,
        ProtobufMessageCommand.ReceiveChallengeQuestRequest, new ReceiveChallengeQuestRequest { position = position }, ProtobufMessageCommand.ReceiveChallengeQuestResponse).state;

    /// <summary>
    /// Takes one waiting change. Its currency values are new totals, not differences, so tests
    /// compare them with the old amount plus the reward.
    /// </summary>
    private static BalanceMsgData Balance(LobbyAccount a) => a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;

    /// <summary>
    /// Holds only if the changes of earlier paid steps were taken with Balance. Probe goes before
    /// the look at the received messages, so that a late change is not missed.
    /// </summary>
    private static void NoBalance(LobbyAccount a)
    {
        a.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());
    }

    private static ErrorCode Unlock(LobbyAccount a, int position) => Ask<OpenNewChallengeQuestResponse>(a,
        ProtobufMessageCommand.OpenNewChallengeQuestRequest, new OpenNewChallengeQuestRequest { position = position }, ProtobufMessageCommand.OpenNewChallengeQuestResponse).state;

    private static UpdateChallengeQuestResponse Reroll(LobbyAccount a, int position, int refreshType) => Ask<UpdateChallengeQuestResponse>(a,
        ProtobufMessageCommand.UpdateChallengeQuestRequest, new UpdateChallengeQuestRequest { position = position, refreshType = refreshType }, ProtobufMessageCommand.UpdateChallengeQuestResponse);

    /// <summary>
    /// Reads the store directly, so the count does not depend on what the server told the client.
    /// </summary>
    private static int RareKeys(LocalWorld world, string uid) => world.Store.Run(tx => world.Widgets.WidgetsIn(tx, uid).RareKey);

    [Fact]
    public void ANewAccountsSixSlotsAreLockedItsFirstUnlockIsFreeTheNextPaidAndRefusalsChangeNothing()
    {
        var world = World();
        var a = LogIn(world, "tasks");
        var slots = Challenges(a);
        // Quest 501 is already finished with 3 of 3, yet its slot is locked like the others: isNew
        // marks the lock, while state tells progress, 0 for under way and 1 for done.
        Assert.Equal(new[] { ("501", 0, 1, 3, true), ("502", 1, 0, 0, true), ("503", 2, 0, 0, true), ("504", 3, 0, 0, true), ("505", 4, 0, 0, true), ("506", 5, 0, 0, true) },
            slots.Select(q => (q.id, q.position, q.state, q.num, q.isNew)));
        int gold = world.PlayerOf("tasks").Gold;
        int keys = RareKeys(world, "tasks");                            // a guided account's box for the key-box lesson

        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimChallenge(a, 0));   // done, but still locked
        Assert.Equal(ErrorCode.SUCCESS, Unlock(a, 0));                  // the first one is free
        NoBalance(a);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Unlock(a, 0));           // open already
        Assert.Equal(ErrorCode.RARE_KEY_NOT_ENOUGH, Unlock(a, 1));      // five rare keys, fewer held
        // Valid positions run from 0 to 5, so -1 and 6 lie just outside on either side.
        foreach (int outside in new[] { -1, 6, 99 })
        {
            Assert.Equal(ErrorCode.DATA_NOT_EXIST, Unlock(a, outside));
            Assert.Equal(ErrorCode.DATA_NOT_EXIST, ClaimChallenge(a, outside));
        }
        NoBalance(a);
        // The refused unlock of slot 1 must leave it locked, while slot 0 stays open.
        Assert.Equal(new[] { false, true }, Challenges(a).Take(2).Select(q => q.isNew));

        Assert.Equal(ErrorCode.SUCCESS, ClaimChallenge(a, 0));
        var change = Balance(a);
        Assert.Equal(gold + 300, change.currencys.Single(c => c.type == BalanceMsgType.GOLD).value);
        Assert.Equal(keys + 2, change.currencys.Single(c => c.type == BalanceMsgType.RARE_KEY).value);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimChallenge(a, 0));   // received already
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimChallenge(a, 2));   // locked and in progress
        NoBalance(a);
        // A claimed slot is left out of the list instead of being shown as received, and it stays
        // empty for the rest of the day.
        Assert.DoesNotContain(Challenges(a), q => q.position == 0);

        peers.Stop(world);
        var again = World();
        var kept = Challenges(LogIn(again, "tasks"));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, kept.Select(q => q.position));
        Assert.All(kept, q => Assert.True(q.isNew));
        Assert.Equal((gold + 300, keys + 2), (again.PlayerOf("tasks").Gold, RareKeys(again, "tasks")));
        var b = LogIn(again, "tasks");
        // The free unlock does not come back with a restart. The two keys won above still leave
        // the account below the price of five.
        Assert.Equal(ErrorCode.RARE_KEY_NOT_ENOUGH, Unlock(b, 1));
        again.Store.Run(tx =>
        {
            var w = again.Widgets.WidgetsIn(tx, "tasks");
            // Six keys against a price of five, so the change below must report 1.
            w.RareKey = 6;
            tx.SaveWidgets(w);
        });
        Assert.Equal(ErrorCode.SUCCESS, Unlock(b, 1));
        Assert.Equal(1, Balance(b).currencys.Single(c => c.type == BalanceMsgType.RARE_KEY).value);
    }

    [Fact]
    public void ReRollsTakeTheDaysAdvertsOrDiamondsAndDealAQuestNoOtherSlotHolds()
    {
        var world = World();
        var a = LogIn(world, "roller");
        Challenges(a);
        world.Store.Run(tx =>
        {
            var w = world.Widgets.WidgetsIn(tx, "roller");
            // Enough keys for the paid unlock of slot 1, and 30 diamonds for exactly one paid
            // re-roll: the first takes 20 and leaves 10, too few for a second.
            w.RareKey = 20;
            tx.SaveWidgets(w);
            var p = world.PlayerIn(tx, "roller");
            p.Diamond = 30;
            tx.SavePlayer(p);
        });
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Reroll(a, 1, 0).state);            // locked
        Assert.Equal(ErrorCode.SUCCESS, Unlock(a, 1));
        Balance(a);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Reroll(a, 1, 2).state);            // no such way to pay
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, Reroll(a, 6, 0).state);
        // Slot 0 costs nothing even when it is opened second: slot 1 was paid for above, and the
        // NoBalance below finds no charge for this one.
        Assert.Equal(ErrorCode.SUCCESS, Unlock(a, 0));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Reroll(a, 0, 0).state);            // done: claim it instead
        NoBalance(a);

        // Uses up the day's three advert re-rolls, with refresh type 0. The slot keeps its
        // position and stays unlocked, its progress starts at zero, and adUpdateNum counts 1, 2,
        // 3.
        for (int i = 0; i < 3; i++)
        {
            var r = Reroll(a, 1, 0);
            Assert.Equal(ErrorCode.SUCCESS, r.state);
            Assert.Equal((1, 0, 0, false), (r.questInfo.position, r.questInfo.state, r.questInfo.num, r.questInfo.isNew));
            var reply = ChallengeReply(a);
            Assert.Equal(i + 1, reply.adUpdateNum);
            var list = reply.questList;
            Assert.Equal(r.questInfo.id, list.Single(q => q.position == 1).id);
            // Equal counts mean that no two slots hold the same quest. Eight challenge quests for
            // six slots leave a re-roll two others to deal from.
            Assert.Equal(list.Count, list.Select(q => q.id).Distinct().Count());
        }
        NoBalance(a);
        Assert.Equal(ErrorCode.AD_HOME_REWARD_MAX, Reroll(a, 1, 0).state);        // three a day

        // Refresh type 1 pays with diamonds and still works once the adverts are used up.
        Assert.Equal(ErrorCode.SUCCESS, Reroll(a, 1, 1).state);
        Assert.Equal(10, Balance(a).currencys.Single(c => c.type == BalanceMsgType.DIAMOND).value);
        Assert.Equal(ErrorCode.DIAMOND_NOT_ENOUGH, Reroll(a, 1, 1).state);
        NoBalance(a);
        Assert.Equal(10, world.PlayerOf("roller").Diamond);

        now += 86_400_000L;                                                       // a new day, three adverts again
        // The count is already back to zero when the list is asked for, before any re-roll of the
        // new day.
        Assert.Equal(0, ChallengeReply(a).adUpdateNum);
        Assert.Equal(ErrorCode.SUCCESS, Reroll(a, 1, 0).state);
    }

    [Fact]
    public void BattlesMoveQuestsByTheirConditionsAndClaimedLivenessTasksOpenTheBoxes()
    {
        var world = World();
        var a = LogIn(world, "battler");
        Challenges(a);
        // Condition 8002 (ten skill hits, adding up) in a report; 8001 (three kills) from the battles' kills.
        world.Tasks.AfterBattle("battler", new[] { new ConditionMsgInfo { conditionId = 8002, value = 6 } }, 2);
        var slots = Challenges(a);
        Assert.Equal((0, 6), (slots[1].state, slots[1].num));
        world.Tasks.AfterBattle("battler", new[] { new ConditionMsgInfo { conditionId = 8002, value = 6 } }, 1);
        // The two reports give 6 + 6 = 12, which is cut to the target of 10. Slot 1 is never
        // unlocked in this test, so locked quests gather progress too.
        slots = Challenges(a);
        Assert.Equal((1, 10), (slots[1].state, slots[1].num));           // capped at the target

        var liveness = Liveness(a);
        // Liveness task 404 got its progress from the kills of the same two battles, 2 + 1 = 3.
        Assert.Equal(("404", 1, 3), liveness.questList.Where(q => q.id == "404").Select(q => (q.id, q.state, q.num)).Single());
        Assert.All(liveness.boxList, b => Assert.Equal(0, b.state));
        // No points are held yet, so the first box, due at 20, is refused.
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Ask<ReceiveLivenessBoxResponse>(a, ProtobufMessageCommand.ReceiveLivenessBoxRequest, new ReceiveLivenessBoxRequest { id = "1" }, ProtobufMessageCommand.ReceiveLivenessBoxResponse).state);

        Assert.Equal(ErrorCode.SUCCESS, Ask<ReceiveLivenessQuestResponse>(a, ProtobufMessageCommand.ReceiveLivenessQuestRequest,
            new ReceiveLivenessQuestRequest { id = "404" }, ProtobufMessageCommand.ReceiveLivenessQuestResponse).state);
        Assert.Equal(TaskPeer.LIVENESS_PER_TASK, Balance(a).currencys.Single(c => c.type == BalanceMsgType.LIVENESS).value);
        liveness = Liveness(a);
        Assert.Equal(25, liveness.curLiveness);
        // One task gives 25 points, which reaches the box at 20 but not the one at 40. State 1
        // means ready to claim.
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, liveness.boxList.Select(b => b.state));
        Assert.Equal(ErrorCode.SUCCESS, Ask<ReceiveLivenessBoxResponse>(a, ProtobufMessageCommand.ReceiveLivenessBoxRequest,
            new ReceiveLivenessBoxRequest { id = "1" }, ProtobufMessageCommand.ReceiveLivenessBoxResponse).state);
        Balance(a);

        // The next UTC day starts the liveness tasks, points and boxes again; the challenge slots keep their progress.
        now += 86_400_000L;
        liveness = Liveness(a);
        Assert.Equal(0, liveness.curLiveness);
        Assert.All(liveness.questList, q => Assert.Equal((0, 0), (q.state, q.num)));
        Assert.All(liveness.boxList, b => Assert.Equal(0, b.state));
        Assert.Equal(1, Challenges(a)[1].state);
    }

    /// <summary>
    /// Runs the same day change in two ways, by the clock and by DayShift, so the daily refresh has
    /// to follow both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNextDayDealsALockedQuestIntoEmptiedSlotsAndKeepsTheOthers(bool byDayShift)
    {
        var world = World();
        var a = LogIn(world, "daily");
        Assert.Equal(ErrorCode.SUCCESS, Unlock(a, 0));
        Assert.Equal(ErrorCode.SUCCESS, ClaimChallenge(a, 0));
        var before = Challenges(a);
        Assert.Equal(5, before.Count);
        if (byDayShift)
            world.DayShift = 1;                                                   // the server's day moved, the clock not
        else
            now += 86_400_000L;
        var after = Challenges(a);
        // The emptied slot 0 is filled again and comes back locked, with no progress, though it
        // had been opened the day before.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, after.Select(q => q.position));
        var dealt = after[0];
        Assert.Equal((0, 0, true), (dealt.state, dealt.num, dealt.isNew));
        Assert.DoesNotContain(dealt.id, before.Select(q => q.id));                 // no quest in two slots
        // Only the empty slot gets a new quest; the five others keep both quest and position.
        Assert.Equal(before.Select(q => (q.id, q.position)), after.Skip(1).Select(q => (q.id, q.position)));
    }

    [Fact]
    public void TheGuideStepIsKeptOnlyUpwardAndANewGuidedAccountHoldsTheHeroLessonsHero()
    {
        var world = World();
        var a = LogIn(world, "pupil");
        // The steps go up and down on purpose: 3 after 4 must not lower the stored step. No reply
        // is awaited here, so Probe stands between the sends and the look at the stored player.
        foreach (int step in new[] { 2, 4, 3, 4, 3 })
            a.Send(ProtobufMessageCommand.UpdateGuideRequest, new UpdateGuideRequest { nextGuideId = step });
        a.Probe();
        Assert.Equal(4, world.PlayerOf("pupil").GuideStep);
        Assert.True(world.PlayerOf("pupil").HeroPower >= 30);
        LogIn(world, "pupil2");
        // Hero 4 (quality 4) holds the 30 experience of its first level.
        Assert.Equal((1, 30), world.Store.Run(tx => tx.HeroRows("pupil2")).Where(h => h.HeroId == LocalWorld.GUIDE_HERO_ID).Select(h => (h.Level, h.Exp)).Single());
        // and the rare keys of one box for the key-box lesson
        Assert.Equal(world.Tables.Widgets.RareModulus, world.Store.Run(tx => tx.FindWidgets("pupil2")).RareKey);

        // Accounts created from here on start without the guide, and so get neither the lesson's
        // hero nor the box's keys.
        world.GuideStep = 0;
        LogIn(world, "veteran");
        Assert.DoesNotContain(LocalWorld.GUIDE_HERO_ID, world.Store.Run(tx => tx.HeroRows("veteran")).Select(h => h.HeroId));
        // An account may have no widgets row at all, which counts as zero keys.
        Assert.Equal(0, world.Store.Run(tx => tx.FindWidgets("veteran"))?.RareKey ?? 0);
    }
    private static RedDotResponse RedDots(LobbyAccount a) =>
        Ask<RedDotResponse>(a, ProtobufMessageCommand.RedDotRequest, new RedDotRequest(), ProtobufMessageCommand.RedDotResponse);

    /// <summary>
    /// Public because a public test method takes it as a parameter; C# rejects a less accessible
    /// type there.
    /// </summary>
    public enum Kind { Achievement, Growth, LivenessTask, LivenessBox }

    /// <summary>
    /// Turns a kind into its own request and reply, so that one test can cover them all. The last
    /// arm catches everything else: a new kind without an arm of its own would be claimed as a
    /// liveness box.
    /// </summary>
    private static ErrorCode Claim(LobbyAccount a, Kind kind, string id) => kind switch
    {
        Kind.Achievement => Ask<ReceiveAchievementResponse>(a, ProtobufMessageCommand.ReceiveAchievementRequest, new ReceiveAchievementRequest { id = id }, ProtobufMessageCommand.ReceiveAchievementResponse).state,
        Kind.Growth => Ask<ReceiveGrowQuestResponse>(a, ProtobufMessageCommand.ReceiveGrowQuestRequest, new ReceiveGrowQuestRequest { id = id }, ProtobufMessageCommand.ReceiveGrowQuestResponse).state,
        Kind.LivenessTask => Ask<ReceiveLivenessQuestResponse>(a, ProtobufMessageCommand.ReceiveLivenessQuestRequest, new ReceiveLivenessQuestRequest { id = id }, ProtobufMessageCommand.ReceiveLivenessQuestResponse).state,
        _ => Ask<ReceiveLivenessBoxResponse>(a, ProtobufMessageCommand.ReceiveLivenessBoxRequest, new ReceiveLivenessBoxRequest { id = id }, ProtobufMessageCommand.ReceiveLivenessBoxResponse).state,
    };

    [Theory]
    [InlineData(Kind.Achievement, "601")]
    [InlineData(Kind.Growth, "701")]
    [InlineData(Kind.LivenessTask, "401")]
    [InlineData(Kind.LivenessBox, "1")]
    public void ClaimsOfUnknownIdsOrOfQuestsNotDoneAreRefusedAndPayNothing(Kind kind, string inProgress)
    {
        var world = World();
        var a = LogIn(world, "refused");
        Liveness(a);
        int gold = world.PlayerOf("refused").Gold;
        // Ids that name no quest or box, among them an empty one and one with a quote in it, must
        // get DATA_NOT_EXIST. A known id whose goal is not reached gets DATA_NOT_MACTH instead.
        foreach (string unknown in new[] { "9999", "", "x' OR 1=1 --", "-1" })
            Assert.Equal(ErrorCode.DATA_NOT_EXIST, Claim(a, kind, unknown));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim(a, kind, inProgress));
        NoBalance(a);
        Assert.Equal(gold, world.PlayerOf("refused").Gold);
    }

    [Fact]
    public void AchievementAndGrowthClaimsPayByABalanceChangeAndTheRedDotsFollowTheQuestsAcrossARestart()
    {
        var world = World();
        var a = LogIn(world, "dots");
        var dots = RedDots(a);
        Assert.False(dots.achievementQuest || dots.levelQuest || dots.livenessQuest);
        // The dots have a state of their own for a locked slot: slot 0 shows 2 here although its
        // quest is already done, which the quest list reports as 1.
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2 }, dots.challengeStates);   // a new account's slots wait to be unlocked

        // Three kills finish achievement 601, growth 701 and liveness task 404 (condition 8001).
        world.Tasks.AfterBattle("dots", Array.Empty<ConditionMsgInfo>(), 3);
        dots = RedDots(a);
        Assert.True(dots.achievementQuest && dots.levelQuest && dots.livenessQuest);

        int gold = world.PlayerOf("dots").Gold;
        Assert.Equal(ErrorCode.SUCCESS, Claim(a, Kind.Achievement, "601"));
        Assert.Equal(gold + 100, Balance(a).currencys.Single(c => c.type == BalanceMsgType.GOLD).value);
        Assert.Equal(ErrorCode.SUCCESS, Claim(a, Kind.Growth, "701"));
        // The value is the running total: 100 from the achievement and 500 from the growth quest.
        Assert.Equal(gold + 600, Balance(a).currencys.Single(c => c.type == BalanceMsgType.GOLD).value);
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim(a, Kind.Growth, "701"));     // once only
        NoBalance(a);
        dots = RedDots(a);
        Assert.False(dots.achievementQuest || dots.levelQuest);        // the last claims clear them
        Assert.True(dots.livenessQuest);

        // The liveness task's points open the first box, which keeps the liveness dot on once the task is claimed.
        Assert.Equal(ErrorCode.SUCCESS, Claim(a, Kind.LivenessTask, "404"));
        Balance(a);
        Assert.True(RedDots(a).livenessQuest);
        Assert.Equal(ErrorCode.SUCCESS, Claim(a, Kind.LivenessBox, "1"));
        Balance(a);
        // Task and box are both claimed and the 25 points reach no further box, so nothing is left
        // to light the dot.
        Assert.False(RedDots(a).livenessQuest);

        peers.Stop(world);
        var again = World();
        var b = LogIn(again, "dots");
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Claim(b, Kind.Achievement, "601"));
        // State 2 is a box already received. It survives the restart because the clock has not
        // moved to another day.
        Assert.Equal(new[] { 2, 0, 0, 0, 0 }, Liveness(b).boxList.Select(x => x.state));
        // On top of the 600 from the first two claims, the liveness task and its box brought 150
        // gold together; the claim refused after the restart added nothing.
        Assert.Equal(gold + 600 + 50 + 100, again.PlayerOf("dots").Gold);
    }
}
