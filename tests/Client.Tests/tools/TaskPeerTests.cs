using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using LocalPeers;

namespace Client.Tests.tools;

/// <summary>
/// The quests on the local game server with the shipped tables (challenge 501 to 504, liveness 401 to
/// 404 with boxes at 25, 50, 75 and 100 points, growth 701 to 703, achievements 601 to 604): a new
/// account's lists, claims and their refusals, progress from battles, liveness boxes, the daily
/// refresh, a restart, and the guide step kept only upward.
/// </summary>
public sealed class TaskPeerTests : IDisposable
{
    private readonly PeerFolder peers = new("task-peer");
    private long now = 1_800_000_000_000;

    public void Dispose() => peers.Dispose();

    private LocalWorld World()
    {
        var world = peers.World();
        world.Tasks.Now = () => now;
        return world;
    }

    private LobbyAccount LogIn(LocalWorld world, string userId)
    {
        var a = peers.Add(new LobbyAccount(world, userId));
        a.PlayerData();
        a.Next<EnterHomePanelResponse>(ProtobufMessageCommand.EnterHomePanelResponse);
        a.Forget();
        return a;
    }

    private static T Ask<T>(LobbyAccount a, ProtobufMessageCommand request, object body, ProtobufMessageCommand reply) where T : class, new()
    {
        a.Send(request, body);
        return a.Next<T>(reply);
    }

    private static List<ChallengeQuestMsgInfo> Challenges(LobbyAccount a) => Ask<ChallengeQuestListResponse>(a,
        ProtobufMessageCommand.ChallengeQuestListRequest, new ChallengeQuestListRequest(), ProtobufMessageCommand.ChallengeQuestListResponse).questList;

    private static LivenessQuestListResponse Liveness(LobbyAccount a) => Ask<LivenessQuestListResponse>(a,
        ProtobufMessageCommand.LivenessQuestListRequest, new LivenessQuestListRequest(), ProtobufMessageCommand.LivenessQuestListResponse);

    private static ErrorCode ClaimChallenge(LobbyAccount a, int position) => Ask<ReceiveChallengeQuestResponse>(a,
        ProtobufMessageCommand.ReceiveChallengeQuestRequest, new ReceiveChallengeQuestRequest { position = position }, ProtobufMessageCommand.ReceiveChallengeQuestResponse).state;

    private static BalanceMsgData Balance(LobbyAccount a) => a.Next<ChangeBalanceResponse>(ProtobufMessageCommand.ChangeBalanceResponse).balanceMsgs;

    private static void NoBalance(LobbyAccount a)
    {
        a.Probe();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ChangeBalanceResponse, a.Received());
    }

    [Fact]
    public void ANewAccountsFirstChallengeIsClaimableOnceAndARestartKeepsItClaimed()
    {
        var world = World();
        var a = LogIn(world, "tasks");
        var slots = Challenges(a);
        Assert.Equal(new[] { ("501", 0, 1, 3), ("502", 1, 0, 0), ("503", 2, 0, 0), ("504", 3, 0, 0) },
            slots.Select(q => (q.id, q.position, q.state, q.num)));
        int gold = world.PlayerOf("tasks").Gold;

        Assert.Equal(ErrorCode.SUCCESS, ClaimChallenge(a, 0));
        var change = Balance(a);
        Assert.Equal(gold + 300, change.currencys.Single(c => c.type == BalanceMsgType.GOLD).value);
        Assert.Equal(2, change.currencys.Single(c => c.type == BalanceMsgType.RARE_KEY).value);   // a box's worth for the next lesson

        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimChallenge(a, 0));   // received already
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, ClaimChallenge(a, 2));   // still in progress
        Assert.Equal(ErrorCode.DATA_NOT_EXIST, ClaimChallenge(a, 9));
        NoBalance(a);

        peers.Stop(world);
        var again = World();
        Assert.Equal(2, Challenges(LogIn(again, "tasks"))[0].state);
        Assert.Equal(gold + 300, again.PlayerOf("tasks").Gold);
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
        slots = Challenges(a);
        Assert.Equal((1, 10), (slots[1].state, slots[1].num));           // capped at the target

        var liveness = Liveness(a);
        Assert.Equal(("404", 1, 3), liveness.questList.Where(q => q.id == "404").Select(q => (q.id, q.state, q.num)).Single());
        Assert.All(liveness.boxList, b => Assert.Equal(0, b.state));
        Assert.Equal(ErrorCode.DATA_NOT_MACTH, Ask<ReceiveLivenessBoxResponse>(a, ProtobufMessageCommand.ReceiveLivenessBoxRequest, new ReceiveLivenessBoxRequest { id = "1" }, ProtobufMessageCommand.ReceiveLivenessBoxResponse).state);

        Assert.Equal(ErrorCode.SUCCESS, Ask<ReceiveLivenessQuestResponse>(a, ProtobufMessageCommand.ReceiveLivenessQuestRequest,
            new ReceiveLivenessQuestRequest { id = "404" }, ProtobufMessageCommand.ReceiveLivenessQuestResponse).state);
        Assert.Equal(TaskPeer.LIVENESS_PER_TASK, Balance(a).currencys.Single(c => c.type == BalanceMsgType.LIVENESS).value);
        liveness = Liveness(a);
        Assert.Equal(25, liveness.curLiveness);
        Assert.Equal(new[] { 1, 0, 0, 0 }, liveness.boxList.Select(b => b.state));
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

    [Fact]
    public void AReceivedChallengeSlotTakesAFreshQuestOnTheNextDay()
    {
        var world = World();
        var a = LogIn(world, "daily");
        Assert.Equal(ErrorCode.SUCCESS, ClaimChallenge(a, 0));
        now += 86_400_000L;
        // Every challenge row is in a slot already, so the received one starts over.
        Assert.Equal(("501", 0, 0), Challenges(a).Select(q => (q.id, q.state, q.num)).First());
    }

    [Fact]
    public void TheGuideStepIsKeptOnlyUpwardAndANewGuidedAccountHoldsTheHeroLessonsHero()
    {
        var world = World();
        var a = LogIn(world, "pupil");
        foreach (int step in new[] { 2, 4, 3, 4, 3 })
            a.Send(ProtobufMessageCommand.UpdateGuideRequest, new UpdateGuideRequest { nextGuideId = step });
        a.Probe();
        Assert.Equal(4, world.PlayerOf("pupil").GuideStep);
        Assert.True(world.PlayerOf("pupil").HeroPower >= 30);
        LogIn(world, "pupil2");
        // Hero 4 (quality 4) holds the 30 experience of its first level.
        Assert.Equal((1, 30), world.Store.Run(tx => tx.HeroRows("pupil2")).Where(h => h.HeroId == LocalWorld.GUIDE_HERO_ID).Select(h => (h.Level, h.Exp)).Single());

        world.GuideStep = 0;
        LogIn(world, "veteran");
        Assert.DoesNotContain(LocalWorld.GUIDE_HERO_ID, world.Store.Run(tx => tx.HeroRows("veteran")).Select(h => h.HeroId));
    }
}
