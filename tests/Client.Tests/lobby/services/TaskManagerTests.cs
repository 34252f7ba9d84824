/*
 * Checks how TaskManager keeps achievements, liveness tasks and boxes, growth quests and
 * challenges, from the list reply through sorting and claiming to the red dots. A typical test
 * adds small tables, sends a list request, delivers a reply through the kit and reads the cached
 * lists. Table rows supply names, targets and grouping, while the reply supplies state and
 * progress. In the replies, state 1 means claimable, 2 received and 0 neither. The manager and
 * RedDotModel are reached through statics, so the constructor installs a new manager and lowers
 * the flags first.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using Logic;
using Table;

namespace Client.Tests.lobby.services;

/// <summary>The task manager's records, orders, claims and red dots against a scripted connection and small tables.</summary>
public class TaskManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();
    private readonly TaskManager manager = new();
    /// <summary>
    /// Collects the states raised by the claim events, in the order they arrive.
    /// </summary>
    private readonly List<int> states = new();

    public TaskManagerTests()
    {
        TaskManager.Single = manager;
        // The red-dot model outlives a test, so flags raised by an earlier one are lowered here.
        RedDotModel.Single.LivenessQuest = false;
        RedDotModel.Single.AchievementQuest = false;
        RedDotModel.Single.LevelQuest = false;
        RedDotModel.Single.ChallengeQuest = false;
        // The value column is the target that tasks show as their total: 3 for condition 8001 and
        // 10 for 8002.
        kit.Tables.AddTable<ComplicatedConditionTable>(LobbyTestKit.Table(
            new[] { "id", "desc", "appType", "isModeType", "isAdd", "type", "value", "parameter" },
            new[] { "8001", "wins", "1", "7", "1", "2006", "3", "-1" },
            new[] { "8002", "hits", "1", "7", "1", "2004", "10", "-1" }));
    }

    public void Dispose()
    {
        // Takes this test's manager out of the static, so its cached records do not reach a later
        // test.
        TaskManager.Single = null;
        kit.Dispose();
    }

    /// <summary>
    /// Builds one table row for each id and group pair. The name is 500 plus the group, so group 1
    /// is named 501, and the finish condition is 8001, which gives a total of 3.
    /// </summary>
    private void Achievements(params (int id, int group)[] rows) =>
        kit.Tables.AddTable<AchievementTable>(LobbyTestKit.Table(
            new[] { "id", "groupId", "name", "p0", "icon", "desc", "finishCondition", "rewardData" },
            rows.Select(r => new[] { r.id.ToString(), r.group.ToString(), (500 + r.group).ToString(), "-1", "Ach_" + r.group, "600", "8001", "currency#gold#10" }).ToArray()));

    /// <summary>
    /// Ids travel as text in the message, although the tests write them as numbers.
    /// </summary>
    private static AchievementListResponse AchievementReply(params (int id, int state)[] entries)
    {
        var reply = new AchievementListResponse();
        reply.achievementList.AddRange(entries.Select(e => new AchievementMsgInfo { id = e.id.ToString(), state = e.state, num = 1 }));
        return reply;
    }

    /// <summary>
    /// The request goes first so that one is waiting when the reply arrives. It also becomes
    /// message 0 of the connection, which puts a claim sent afterwards at index 1.
    /// </summary>
    private void DeliverAchievements(params (int id, int state)[] entries)
    {
        manager.Request_AchievementList();
        kit.Deliver((int)ProtobufMessageCommand.AchievementListResponse, AchievementReply(entries));
    }

    /// <summary>
    /// The star counts the received entries: 2, 2, 1, 0 gives 2, and the 1 makes the group
    /// claimable. Three entries give 0 and no flags, even with one claimable. Five entries with one
    /// received score 1, so a group may hold more than four.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 2, 2 }, 4, true, false)]
    [InlineData(new[] { 2, 2, 1, 0 }, 2, false, true)]
    [InlineData(new[] { 2, 1, 2 }, 0, false, false)]
    [InlineData(new[] { 0, 0, 0, 0, 2 }, 1, false, false)]
    public void AGroupIsScoredOnlyOnceItHoldsFourAchievements(int[] groupStates, int star, bool complete, bool claimable)
    {
        // Ids run on from 601 and belong to group 1, in step with the states delivered on the next
        // line.
        Achievements(Enumerable.Range(0, groupStates.Length).Select(i => (601 + i, 1)).ToArray());
        DeliverAchievements(groupStates.Select((s, i) => (601 + i, s)).ToArray());
        var group = Assert.Single(manager.AchievementGroupInfoList);
        Assert.Equal((star, complete, claimable), (group.Star, group.IsAllComplete, group.HasNoReceive));
        Assert.Equal(3, group.AchievementInfoList[0].Total);          // the condition row's target
        Assert.Equal(501, group.Name);                                // its first achievement's name
    }

    [Fact]
    public void GroupsPutClaimableFirstThenNotCompleteBeforeComplete()
    {
        // Group 1: claimable and complete (five, four received); 2: nothing claimable, not complete; 3: claimable, not complete.
        Achievements((1, 1), (2, 1), (3, 1), (4, 1), (5, 1), (11, 2), (12, 2), (13, 2), (14, 2), (21, 3), (22, 3), (23, 3), (24, 3));
        DeliverAchievements((1, 2), (2, 2), (3, 2), (4, 2), (5, 1), (11, 0), (12, 0), (13, 0), (14, 0), (21, 1), (22, 0), (23, 0), (24, 0));
        // Claimable is compared before completeness. Group 1 is complete, yet it goes ahead of the
        // unfinished group 2 because it still has something to claim; group 3 beats group 1
        // because it is claimable and not complete.
        Assert.Equal(new[] { 3, 1, 2 }, manager.AchievementGroupInfoList.Select(g => g.GroupID));
    }

    [Fact]
    public void AClaimThatLeavesNoClaimableAchievementClearsTheFlagAndRaisesTheStar()
    {
        Achievements((601, 1), (602, 1), (603, 1), (604, 1), (701, 2), (702, 2), (703, 2), (704, 2));
        // Group 1 starts with one star and one claimable entry, 602. Group 2 starts with no star
        // and two claimable entries, 702 and 703.
        DeliverAchievements((601, 2), (602, 1), (603, 0), (604, 0), (701, 0), (702, 1), (703, 1), (704, 0));
        manager.SetAchievementTaskRedDot();
        Assert.True(RedDotModel.Single.AchievementQuest);

        // Marks 602 as received and returns its group with the score worked out again: the star
        // goes from 1 to 2. Against its name, HasNoReceive is true while a scored group has
        // something to claim, so it turns false here.
        var group = manager.SetAchievementGroupByID(602);
        Assert.Equal((1, 2, false), (group.GroupID, group.Star, group.HasNoReceive));
        Assert.Equal(2, manager.AchievementGroupInfoList[0].GroupID);   // the group still claimable goes first
        group = manager.SetAchievementGroupByID(702);
        Assert.Equal((1, true), (group.Star, group.HasNoReceive));      // one of two claimed: still claimable

        Assert.Null(manager.SetAchievementGroupByID(999));              // not cached: skipped
    }

    [Fact]
    public void TheClaimOfTheLastClaimableAchievementClearsTheFlagThroughTheClaimsReply()
    {
        Achievements((601, 1), (602, 1), (603, 1), (604, 1), (701, 2), (702, 2), (703, 2), (704, 2));
        // 602 is the one claimable entry in both groups, so claiming it must put the dot out.
        DeliverAchievements((601, 2), (602, 1), (603, 0), (604, 0), (701, 0), (702, 0), (703, 0), (704, 0));
        // Starts at a value that is not success, so the 0 checked later can come only from the
        // event.
        int state = -1;
        manager.ReceiveAchievement_Event += s =>
        {
            state = s;
            // What the screen's row does on success: mark it received, then the dot again.
            manager.SetAchievementGroupByID(602);
            manager.SetAchievementTaskRedDot();
        };
        manager.SetAchievementTaskRedDot();
        Assert.True(RedDotModel.Single.AchievementQuest);
        manager.Request_ReceiveAchievement("602");
        // Index 1, because the list request made by DeliverAchievements is message 0.
        Assert.Equal("602", kit.Sent<ReceiveAchievementRequest>(1).id);
        // The event runs inside this call, so the group and the dot are already up to date when it
        // returns.
        kit.Deliver((int)ProtobufMessageCommand.ReceiveAchievementResponse, new ReceiveAchievementResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(0, state);
        Assert.False(RedDotModel.Single.AchievementQuest);
        Assert.All(manager.AchievementGroupInfoList, g => Assert.False(g.HasNoReceive));

        // With no group held at all the flag a red-dot reply set is cleared too.
        RedDotModel.Single.AchievementQuest = true;
        manager.AchievementGroupInfoList.Clear();
        manager.SetAchievementTaskRedDot();
        Assert.False(RedDotModel.Single.AchievementQuest);
    }

    [Fact]
    public void LivenessTasksGoClaimableFirstThenByStateThenByIdAsTextAndBoxesByPoints()
    {
        // The rows are chosen to tell the orders apart: as text "10" comes before "3" and "9", as
        // numbers it would come after them. Task 1 uses condition 8002, so its total differs from
        // that of the others.
        kit.Tables.AddTable<LivenessQuest>(LobbyTestKit.Table(
            new[] { "id", "name", "p0", "maindesc", "desc", "icon", "goToType", "finishCondition", "rewardDatas" },
            new[] { "1", "1", "-1", "0", "2", "T1", "1", "8002", "currency#gold#5" },
            new[] { "2", "1", "-1", "0", "2", "T2", "2", "8001", "currency#gold#5" },
            new[] { "3", "1", "-1", "0", "2", "T3", "3", "8001", "currency#gold#5" },
            new[] { "9", "1", "-1", "0", "2", "T9", "1", "8001", "currency#gold#5" },
            new[] { "10", "1", "-1", "0", "2", "T10", "1", "8001", "currency#gold#5" }));
        // The points do not follow the ids, so sorting by points gives 2 (25), 3 (50), 1 (75).
        kit.Tables.AddTable<LivenessBox>(LobbyTestKit.Table(
            new[] { "id", "name", "desc", "icon", "liveness", "rewardDatas" },
            new[] { "1", "Chest 1", "3", "B1", "75", "currency#gold#1" },
            new[] { "2", "Chest 2", "3", "B2", "25", "currency#gold#1" },
            new[] { "3", "Chest 3", "3", "B3", "50", "currency#gold#1" }));
        int seen = -1;
        // Records the value just when the manager already holds it as the event is raised; -2
        // would mean that listeners were told too early.
        manager.LivenessTaskData_Event += v => seen = manager.CurLiveness == v ? v : -2;

        var reply = new LivenessQuestListResponse { curLiveness = 40 };
        reply.questList.AddRange(new[]
        {
            new LivenessQuestMsgInfo { id = "3", state = 0 }, new LivenessQuestMsgInfo { id = "2", state = 2 },
            new LivenessQuestMsgInfo { id = "1", state = 1, num = 4 }, new LivenessQuestMsgInfo { id = "9", state = 0 },
            new LivenessQuestMsgInfo { id = "10", state = 0 },
        });
        reply.boxList.AddRange(new[] { new LivenessBoxMsgInfo { id = "1" }, new LivenessBoxMsgInfo { id = "2" }, new LivenessBoxMsgInfo { id = "3", state = 1 } });
        manager.Request_LivenessQuestList();
        kit.Deliver((int)ProtobufMessageCommand.LivenessQuestListResponse, reply);

        // Task 1 leads as claimable, then come the tasks in state 0 in text order, and the
        // received task 2 closes the list.
        Assert.Equal(new[] { "1", "10", "3", "9", "2" }, manager.LivenessTaskInfoList.Select(t => t.ID));
        Assert.Equal((4, 10, 1), (manager.LivenessTaskInfoList[0].Num, manager.LivenessTaskInfoList[0].Total, manager.LivenessTaskInfoList[0].GotoType));
        Assert.Equal(new[] { "2", "3", "1" }, manager.LivenessBoxList.Select(b => b.ID));
        Assert.Equal(("Chest 2", 25), (manager.LivenessBoxList[0].Name, manager.LivenessBoxList[0].Liveness));
        Assert.Equal(40, seen);

        // The test changes the cached record itself, and the call after it must sort the list
        // again. Task 1 drops into the received group and stands before 2 by id.
        manager.LivenessTaskInfoList[0].state = 2;
        manager.SetLivenessTaskByID("1");
        Assert.Equal(new[] { "10", "3", "9", "1", "2" }, manager.LivenessTaskInfoList.Select(t => t.ID));
        // Here the test does not touch the state first: the call itself takes box 3 from 1 to 2.
        manager.SetLivenessBoxByID("3");
        Assert.Equal(2, manager.LivenessBoxList.Single(b => b.ID == "3").state);
    }

    [Fact]
    public void GrowthQuestsTieByIdAsANumber()
    {
        var reply = new GrowQuestListResponse();
        reply.msgList.AddRange(new[]
        {
            new GrowQuestMsgInfo { id = "10", state = 0 }, new GrowQuestMsgInfo { id = "9", state = 0 },
            new GrowQuestMsgInfo { id = "11", state = 2 }, new GrowQuestMsgInfo { id = "12", state = 1 },
        });
        manager.Request_GrowQuestList();
        kit.Deliver((int)ProtobufMessageCommand.GrowQuestListResponse, reply);
        // The claimable 12 comes first and the received 11 last. Between them 9 precedes 10, which
        // a text comparison would turn round, unlike the liveness tasks.
        Assert.Equal(new[] { "12", "9", "10", "11" }, manager.GrowQuestInfoList.Select(q => q.ID));

        // The claimed quest becomes received and moves behind 11, the other received one.
        manager.SetLivenTaskByID("12");
        Assert.Equal(new[] { "9", "10", "11", "12" }, manager.GrowQuestInfoList.Select(q => q.ID));
        // States 0, 0, 2 and 2 are left, so nothing is claimable and the level dot must be off.
        manager.SetGrowUpRedDot();
        Assert.False(RedDotModel.Single.LevelQuest);
    }

    [Fact]
    public void ListEntriesWithAnIdThatIsNoIntegerOrHasNoRowAreSkipped()
    {
        Achievements((601, 1));
        // Fills the cache once before the mixed reply. The single 601 found afterwards also shows
        // that a new list replaces the old one instead of adding to it.
        DeliverAchievements((601, 1));
        var reply = new AchievementListResponse();
        reply.achievementList.AddRange(new[]
        {
            new AchievementMsgInfo { id = "abc" }, new AchievementMsgInfo { id = "999" }, new AchievementMsgInfo { id = "601", state = 1 },
        });
        manager.Request_AchievementList();
        kit.Deliver((int)ProtobufMessageCommand.AchievementListResponse, reply);
        Assert.Equal("601", Assert.Single(Assert.Single(manager.AchievementGroupInfoList).AchievementInfoList).ID);

        var challenges = new ChallengeQuestListResponse { updateTime = 77, adUpdateNum = 2 };
        // The id "x1" is no integer and is dropped. The two kept entries have positions 2 and 0,
        // so sorting by position would reverse them.
        challenges.questList.AddRange(new[]
        {
            new ChallengeQuestMsgInfo { id = "x1", position = 1 }, new ChallengeQuestMsgInfo { id = "502", position = 2, state = 1 },
            new ChallengeQuestMsgInfo { id = "501", position = 0 },
        });
        (long time, int ads, string[] ids) seen = default;
        // Copies what the event hands over: the update time, the ad count and the ids in the
        // list's order.
        manager.ChallengeList_Event += (t, list, n) => seen = (t, n, list.Select(c => c.ID).ToArray());
        manager.Request_ChallengeQuestList();
        kit.Deliver((int)ProtobufMessageCommand.ChallengeQuestListResponse, challenges);
        Assert.Equal((77L, 2), (seen.time, seen.ads));
        Assert.Equal(new[] { "502", "501" }, seen.ids);                 // the reply's order, not sorted
        // Entry 502 is claimable, which is enough to raise the challenge dot that the constructor
        // lowered.
        manager.SetChallengeTaskRedDot();
        Assert.True(RedDotModel.Single.ChallengeQuest);
    }

    /// <summary>
    /// Names the kinds of claim so that one theory can run the same steps over them. Send, Of and
    /// SentKey treat Growth as their default branch, so a new kind needs a branch of its own in
    /// each of them, or it would be tested as Growth.
    /// </summary>
    public enum Claim { Challenge, Achievement, LivenessTask, LivenessBox, Growth }

    /// <summary>
    /// A challenge is claimed by its position, a number, and the other kinds by a text id. The
    /// values must match the keys in the theory's rows.
    /// </summary>
    private void Send(Claim claim)
    {
        switch (claim)
        {
            case Claim.Challenge: manager.Request_ReceiveChallengeQuest(3); break;
            case Claim.Achievement: manager.Request_ReceiveAchievement("601"); break;
            case Claim.LivenessTask: manager.Request_ReceiveLivenessTask("401"); break;
            case Claim.LivenessBox: manager.Request_ReceiveLivenessBox("2"); break;
            default: manager.Request_ReceiveGrowQuest("701"); break;
        }
    }

    /// <summary>
    /// Pairs a kind with its request and reply commands and builds a reply that carries nothing but
    /// the state.
    /// </summary>
    private static (ProtobufMessageCommand request, ProtobufMessageCommand reply, object message) Of(Claim claim, ErrorCode state) => claim switch
    {
        Claim.Challenge => (ProtobufMessageCommand.ReceiveChallengeQuestRequest, ProtobufMessageCommand.ReceiveChallengeQuestResponse, new ReceiveChallengeQuestResponse { state = state }),
        Claim.Achievement => (ProtobufMessageCommand.ReceiveAchievementRequest, ProtobufMessageCommand.ReceiveAchievementResponse, new ReceiveAchievementResponse { state = state }),
        Claim.LivenessTask => (ProtobufMessageCommand.ReceiveLivenessQuestRequest, ProtobufMessageCommand.ReceiveLivenessQuestResponse, new ReceiveLivenessQuestResponse { state = state }),
        Claim.LivenessBox => (ProtobufMessageCommand.ReceiveLivenessBoxRequest, ProtobufMessageCommand.ReceiveLivenessBoxResponse, new ReceiveLivenessBoxResponse { state = state }),
        _ => (ProtobufMessageCommand.ReceiveGrowQuestRequest, ProtobufMessageCommand.ReceiveGrowQuestResponse, new ReceiveGrowQuestResponse { state = state }),
    };

    /// <summary>
    /// Reads message 0, so it fits tests whose first message is the claim itself. The challenge
    /// position is turned into text to compare like the ids.
    /// </summary>
    private string SentKey(Claim claim) => claim switch
    {
        Claim.Challenge => kit.Sent<ReceiveChallengeQuestRequest>(0).position.ToString(),
        Claim.Achievement => kit.Sent<ReceiveAchievementRequest>(0).id,
        Claim.LivenessTask => kit.Sent<ReceiveLivenessQuestRequest>(0).id,
        Claim.LivenessBox => kit.Sent<ReceiveLivenessBoxRequest>(0).id,
        _ => kit.Sent<ReceiveGrowQuestRequest>(0).id,
    };

    [Theory]
    [InlineData(Claim.Challenge, "3")]
    [InlineData(Claim.Achievement, "601")]
    [InlineData(Claim.LivenessTask, "401")]
    [InlineData(Claim.LivenessBox, "2")]
    [InlineData(Claim.Growth, "701")]
    public void AClaimSendsItsKeyPassesARefusalOnAndChangesNothingUntilItSucceeds(Claim claim, string key)
    {
        // The five claim events feed one list, so after the refusal an event of the wrong kind
        // would show up as an extra entry.
        manager.ReceiveTask_Event += states.Add;
        manager.ReceiveAchievement_Event += states.Add;
        manager.ReceiveLivenessTask_Event += states.Add;
        manager.ReceiveLivenessBox_Event += states.Add;
        manager.ReceiveGrow_Event += states.Add;
        // A marker value: a refusal must leave it, and so must a success of a kind that does not
        // report an action.
        manager.ReceiveAction = 7;
        // Both dots start lit, so a claim that puts out the wrong one is noticed.
        RedDotModel.Single.LivenessQuest = RedDotModel.Single.LevelQuest = true;

        Send(claim);
        var (request, reply, refusal) = Of(claim, ErrorCode.ITEM_NOT_ENOUGH);
        Assert.Equal((int)request, kit.SentCmd(0));
        Assert.Equal(key, SentKey(claim));
        kit.Deliver((int)reply, refusal);
        Assert.Equal(new[] { (int)ErrorCode.ITEM_NOT_ENOUGH }, states);
        Assert.Equal(7, manager.ReceiveAction);
        Assert.True(RedDotModel.Single.LivenessQuest && RedDotModel.Single.LevelQuest);

        Send(claim);
        // The literal 0 converts to the ErrorCode enum and stands for success here.
        kit.Deliver((int)reply, Of(claim, 0).message);
        Assert.Equal(0, states[1]);
        // A liveness task and a liveness box each record their own action; the other three kinds
        // leave the marker 7.
        int action = claim switch { Claim.LivenessTask => TaskManager.RECEIVED_TASK, Claim.LivenessBox => TaskManager.RECEIVED_BOX, _ => 7 };
        Assert.Equal(action, manager.ReceiveAction);
        // Nothing cached is claimable, so the claimed kind's dot goes out.
        Assert.Equal(claim != Claim.LivenessTask, RedDotModel.Single.LivenessQuest);
        // Growth puts out the level dot and the other claims leave it lit. In the same way, a box
        // claim does not touch the liveness dot, although it belongs to the liveness list.
        Assert.Equal(claim != Claim.Growth, RedDotModel.Single.LevelQuest);

        Send(claim);
        // Sixteen steps of 1f pass without a reply, which ends the third claim with the no-answer
        // state.
        kit.Host.Frames(16, 1f);
        Assert.Equal(LobbyRequest.NO_ANSWER, states[2]);                 // no reply in time
    }

    [Fact]
    public void ALivenessListAskedForFromItsOwnEventWaitsForTheNextReply()
    {
        int calls = 0;
        manager.LivenessTaskData_Event += _ =>
        {
            // Asks again during the first call only; without the counter, each reply would send
            // another request.
            if (++calls == 1)
                manager.Request_LivenessQuestList();
        };
        manager.Request_LivenessQuestList();
        kit.Deliver((int)ProtobufMessageCommand.LivenessQuestListResponse, new LivenessQuestListResponse { curLiveness = 5 });
        // The request made inside the event must not be answered by the reply still being handled,
        // or calls would already be 2.
        Assert.Equal(1, calls);
        kit.Deliver((int)ProtobufMessageCommand.LivenessQuestListResponse, new LivenessQuestListResponse { curLiveness = 6 });
        // The second reply answers the nested request and its value replaces the 5 from the first.
        Assert.Equal((2, 6), (calls, manager.CurLiveness));
        Assert.Equal(2, kit.Conn.Sent.Count);
    }
}
