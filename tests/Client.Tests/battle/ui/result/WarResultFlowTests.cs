/*
 * Tests WarResultFlow, the decision logic behind the result screen, without any window: a
 * recording host stands in for the network and the widgets. The usual path is Continue, then
 * DetailEnded, which unlocks the Again and Exit buttons; a press sends a request, and the slot
 * changes only when the reply arrives. Teammates' notices change their own slots through the same
 * state array, whatever the buttons' state. The announcement of a next battle overrides all of
 * this and ends the flow.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using War;

namespace Client.Tests.battle.ui.result;

/// <summary>The result screen's buttons, replies and teammates' notices, on a recording host.</summary>
public sealed class WarResultFlowTests
{
    /// <summary>
    /// Records each call instead of acting on it, so a test can check both what the flow did and
    /// how often. Counters serve where only the number of calls matters, lists where order or
    /// arguments do.
    /// </summary>
    private sealed class Host : IWarResultFlowHost
    {
        public readonly List<int> sent = new();
        public readonly List<bool> sentWithLoading = new();
        public readonly List<(int slot, string sprite)> slots = new();
        public readonly List<string> log = new();
        public int hides, leaves, matchPanels;
        public NotifyWarInfoResponse next;

        public void Send(int msgId, object msg, bool loading) { sent.Add(msgId); sentWithLoading.Add(loading); }
        public void HideLoading() => hides++;
        public void ShowSlot(int slot, string sprite) => slots.Add((slot, sprite));
        public void Leave() => leaves++;
        public void NextBattle(NotifyWarInfoResponse announcement) => next = announcement;
        public void OpenMatchPanel() => matchPanels++;
        public readonly List<int> refusals = new();
        public void ShowRefusal(int state) => refusals.Add(state);
        public void Log(string line) => log.Add(line);
    }

    /// <summary>
    /// Send takes the message id as an int, so the enum values are cast once here for comparison.
    /// </summary>
    private const int AGAIN = (int)ProtobufMessageCommand.BattleAgainRequest;
    private const int EXIT = (int)ProtobufMessageCommand.BattleExitFinishRequest;

    private readonly Host host = new();
    private readonly WarResultFlow flow;

    public WarResultFlowTests()
    {
        // The local player is placed in the middle, so the own slot is index 1 and cannot be
        // confused with a default of 0.
        flow = new WarResultFlow(host, "me", new[] { "mate1", "me", "mate2" });
    }

    /// <summary>
    /// Brings the flow to the point where the buttons respond. Both steps are needed, in this
    /// order: Continue starts the detail view and DetailEnded reports that it finished. Works only
    /// once per flow, as a second Continue returns false.
    /// </summary>
    private WarResultFlow Ready()
    {
        Assert.True(flow.Continue());
        flow.DetailEnded();
        return flow;
    }

    [Fact]
    public void Buttons_are_locked_until_the_detail_view_ends_and_continue_plays_once()
    {
        Assert.False(flow.Again());
        Assert.False(flow.Exit());
        Assert.Empty(host.sent);
        Assert.True(flow.Continue());
        Assert.False(flow.Continue());
        Assert.False(flow.Again());   // the detail view still plays
        flow.DetailEnded();
        Assert.True(flow.Again());
        Assert.Equal(new[] { AGAIN }, host.sent);
        Assert.Equal(new[] { true }, host.sentWithLoading);
    }

    [Fact]
    public void Again_asks_until_accepted_then_sends_nothing_and_marks_the_local_slot_green()
    {
        Ready();
        flow.Again();
        flow.Again();
        Assert.Equal(new[] { AGAIN, AGAIN }, host.sent);
        // A refusal leaves battleAgain false and the slot untouched, so the player may ask again.
        flow.OnAgainReply(new BattleAgainResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.False(flow.battleAgain);
        Assert.Empty(host.slots);
        // A reply whose state was never set counts as accepted.
        flow.OnAgainReply(new BattleAgainResponse());
        Assert.True(flow.battleAgain);
        Assert.Equal(new[] { (1, WarResultFlow.AGAIN_SPRITE) }, host.slots);
        // Slot states are 1 for undecided, 2 for exit and 3 for again; only the local slot has
        // changed.
        Assert.Equal(new[] { 1, 3, 1 }, flow.battleAgainState);
        // Once accepted, Again returns false and the count of requests stays at the two sent
        // before.
        Assert.False(flow.Again());
        Assert.Equal(2, host.sent.Count);
        Assert.Equal(2, host.hides);   // both replies hide the indicator, the refused one too
    }

    [Fact]
    public void Exit_after_again_is_sent_and_its_success_marks_red_and_leaves_once()
    {
        Ready();
        flow.Again();
        flow.OnAgainReply(new BattleAgainResponse());
        Assert.True(flow.Exit());
        Assert.True(flow.Exit());   // no guard before the reply: each press asks
        Assert.Equal(new[] { AGAIN, EXIT, EXIT }, host.sent);
        flow.OnExitReply(new BattleExitFinishResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Equal(0, host.leaves);
        flow.OnExitReply(new BattleExitFinishResponse());
        // The second success is ignored, which keeps the count of leaves at one although two exit
        // requests were sent.
        flow.OnExitReply(new BattleExitFinishResponse());
        Assert.Equal(1, host.leaves);
        // The last slot entry is read because the accepted Again has already recorded a green mark
        // for the same slot.
        Assert.Equal((1, WarResultFlow.EXIT_SPRITE), host.slots[^1]);
        Assert.Equal(WarResultFlow.SLOT_EXIT, flow.battleAgainState[1]);
        Assert.False(flow.Exit());
    }

    public static TheoryData<string, int, int[]> Notices => new()
    {
        // who, 1 again / 2 exit / 0 again then exit, expected slot states
        { "mate1", 1, new[] { 3, 1, 1 } },
        { "mate2", 2, new[] { 1, 1, 2 } },
        { "mate2", 0, new[] { 1, 1, 2 } },   // a later exit replaces the again
        { "stranger", 1, new[] { 1, 1, 1 } }, // not of the own team: nothing
        { "", 2, new[] { 1, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Teammates_notices_mark_their_slot(string who, int kind, int[] expected)
    {
        // Kind 0 passes both conditions, so the again notice arrives first and the exit notice
        // after it. The buttons are still locked here, which shows that notices do not depend on
        // them.
        if (kind != 2)
            flow.OnAgainNotice(new NotifyBattleAgainResponse { playerId = who });
        if (kind != 1)
            flow.OnExitNotice(new NotifyBattleExitFinishResponse { playerId = who });
        Assert.Equal(expected, flow.battleAgainState);
        Assert.Equal(0, host.leaves);   // a teammate leaving does not take the local player out
    }

    [Fact]
    public void A_refused_notice_changes_nothing_and_three_decided_slots_log_the_start_of_matching_once_each_time()
    {
        flow.OnAgainNotice(new NotifyBattleAgainResponse { playerId = "mate1", state = ErrorCode.DATA_NOT_EXIST });
        Assert.Equal(new[] { 1, 1, 1 }, flow.battleAgainState);
        flow.OnAgainNotice(new NotifyBattleAgainResponse { playerId = "mate1" });
        flow.OnExitNotice(new NotifyBattleExitFinishResponse { playerId = "mate2" });
        // Only two of the three slots are decided so far, mate1 for again and mate2 for exit, so
        // matching is not logged yet.
        Assert.DoesNotContain("开始匹配", host.log);
        Ready();
        flow.Again();
        // The local player's accepted Again decides the third slot. The log line appears although
        // mate2 has left: what counts is that no slot is undecided, not that all agreed.
        flow.OnAgainReply(new BattleAgainResponse());
        Assert.Equal(new[] { "开始匹配" }, host.log);
        Assert.Equal(0, host.matchPanels);   // matching is the server's to announce
    }

    [Fact]
    public void A_team_short_of_ids_marks_only_the_slots_it_has()
    {
        // With one id, "me" sits in slot 0 and the array still has three entries, the other two
        // staying undecided.
        var short_ = new WarResultFlow(host, "me", new[] { "me" });
        short_.OnAgainNotice(new NotifyBattleAgainResponse { playerId = "me" });
        Assert.Equal(new[] { 3, 1, 1 }, short_.battleAgainState);
        // Has no assert: a null player and a null team pass if the reply is handled without an
        // exception.
        new WarResultFlow(host, null, null).OnAgainReply(new BattleAgainResponse());
    }

    [Fact]
    public void A_refused_match_shows_its_text_and_opens_no_overlay()
    {
        // A non-zero state on a match reply hides the loading indicator and passes the code on to
        // ShowRefusal; state 0 opens the overlay.
        flow.OnMatch(isReply: true, state: (int)ErrorCode.ROOM_MATCHING);
        Assert.Equal(0, host.matchPanels);
        Assert.Equal(new[] { (int)ErrorCode.ROOM_MATCHING }, host.refusals);
        Assert.Equal(1, host.hides);
        flow.OnMatch(isReply: true, state: 0);
        Assert.Equal(1, host.matchPanels);
    }

    [Fact]
    public void Matchmaking_opens_the_overlay_and_the_announcement_replaces_the_battle_at_once()
    {
        // Both calls open the overlay, but only the reply hides the loading indicator, hence two
        // panels and one hide.
        flow.OnMatch(isReply: true);
        flow.OnMatch(isReply: false);
        Assert.Equal(2, host.matchPanels);
        Assert.Equal(1, host.hides);
        Assert.True(flow.Continue());   // the detail view is still playing
        var next = new NotifyWarInfoResponse { dataId = "7" };
        flow.OnNextBattle(next);
        Assert.Same(next, host.next);
        Assert.Same(next, flow.NotifyWarInfoResponse_);
        Assert.Contains("加载战斗加载战斗加载战斗", host.log);
        // The detail view may end after the battle was replaced; that must not unlock the buttons
        // again.
        flow.DetailEnded();
        Assert.False(flow.Exit());   // the battle is already gone
        // The first announcement wins: a later one does not reach the host.
        flow.OnNextBattle(new NotifyWarInfoResponse());
        Assert.Same(next, host.next);
    }
}
