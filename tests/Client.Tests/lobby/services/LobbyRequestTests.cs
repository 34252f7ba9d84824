/*
 * Checks how lobby requests are sent, matched to their replies and ended when no reply comes. One
 * theory runs a table of manager operations through the same steps: subscribe, send, inspect the
 * message, reply, and see the handler gone. The other tests use two callers, or a caller and a
 * manager, on one reply id to show that LobbyRequest.Queue answers waiting requests in the order
 * sent, with a single handler in the message map for that id. A request can also end by timeout,
 * by refusal when there is no connection, or silently when the map is replaced. Time passes only
 * through kit.Host.Frames, so the delays are exact and need no real waiting.
 */
using com.tavrin.message;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using Logic;

namespace Client.Tests.lobby.services;

/// <summary>The request and reply pattern the lobby managers share, over a scripted connection.</summary>
public class LobbyRequestTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>One manager operation: how to send it, what goes out, what comes back and the event it raises.</summary>
    private sealed record Operation(
        Action<LobbyTestKit, List<int>> Subscribe,
        Action<LobbyTestKit> Send,
        ProtobufMessageCommand Request,
        Func<LobbyTestKit, string> SentFields,
        string ExpectedFields,
        ProtobufMessageCommand Reply,
        object Answer);

    /// <summary>
    /// The table is static and shared by the theory's cases, so its lambdas take the kit as an
    /// argument and must not hold on to one. SentFields flattens the sent message into one text to
    /// compare with ExpectedFields, for example "5001x2" for two of item 5001. The answers all
    /// carry DATA_NOT_MACTH, which arrives as 2, so a state left at its default of 0 cannot pass
    /// for it. A new entry needs an event that hands over the state as an int.
    /// </summary>
    private static readonly Dictionary<string, Operation> Operations = new()
    {
        ["skill up"] = new(
            (k, s) => k.Player.itemManager.SkillUpLevel_Event += s.Add,
            k => k.Player.itemManager.Request_ItemSkillUpLevel(2003),
            ProtobufMessageCommand.SkillUpLevelRequest, k => k.Sent<SkillUpLevelRequest>(0).groupId.ToString(), "2003",
            ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["use item"] = new(
            (k, s) => PackManager.SinglePack.UseItem_Event += s.Add,
            k => PackManager.SinglePack.UseItemRequest("5001", 2),
            ProtobufMessageCommand.UseItemRequest, k => { var r = k.Sent<UseItemRequest>(0); return r.itemId + "x" + r.num; }, "5001x2",
            ProtobufMessageCommand.UseItemResponse, new UseItemResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["sell item"] = new(
            (k, s) => PackManager.SinglePack.SellItem_Event += s.Add,
            k => PackManager.SinglePack.SellItemRequest("5002", 3),
            ProtobufMessageCommand.SellItemRequest, k => { var r = k.Sent<SellItemRequest>(0); return r.itemId + "x" + r.num; }, "5002x3",
            ProtobufMessageCommand.SellItemResponse, new SellItemResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["pay skin"] = new(
            (k, s) => PackManager.SinglePack.PaySkin_EventHandler += s.Add,
            k => PackManager.SinglePack.PaySkinRequest("100602", new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = 60 }),
            ProtobufMessageCommand.PaySkinRequest, k => { var r = k.Sent<PaySkinRequest>(0); return r.dataId + ":" + r.currencyData.type + ":" + r.currencyData.value; }, "100602:DIAMOND:60",
            ProtobufMessageCommand.PaySkinResponse, new PaySkinResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["select hero"] = new(
            (k, s) => PackManager.SinglePack.UseSkin_EventHandler += s.Add,
            k => PackManager.SinglePack.SelectHeroRequest("1006", "100602"),
            ProtobufMessageCommand.SelectHeroRequest, k => { var r = k.Sent<SelectHeroRequest>(0); return r.heroId + "/" + r.skinId; }, "1006/100602",
            ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["pay hero"] = new(
            (k, s) => k.Player.heroManager.PayHero_Event += s.Add,
            k => k.Player.heroManager.Request_PayHero("1004", BalanceMsgType.GOLD, 3000),
            ProtobufMessageCommand.PayHeroRequest, k => { var r = k.Sent<PayHeroRequest>(0); return r.dataId + ":" + r.currencyData.type + ":" + r.currencyData.value; }, "1004:GOLD:3000",
            ProtobufMessageCommand.PayHeroResponse, new PayHeroResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["hero up"] = new(
            (k, s) => k.Player.heroManager.HeroUpLevel_Event += s.Add,
            k => k.Player.heroManager.Request_HeroUpLevel("1001"),
            ProtobufMessageCommand.HeroUpLevelRequest, k => k.Sent<HeroUpLevelRequest>(0).heroId, "1001",
            ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["hero talent"] = new(
            (k, s) => k.Player.heroManager.ModifyHeroTalent_Event += s.Add,
            k => k.Player.heroManager.Request_ModifyHeroTalent("1001", new[] { "1", "0", "1" }),
            ProtobufMessageCommand.ModifyHeroTalentRequest, k => { var r = k.Sent<ModifyHeroTalentRequest>(0); return r.heroId + ":" + string.Join(",", r.talentList); }, "1001:1,0,1",
            ProtobufMessageCommand.ModifyHeroTalentResponse, new ModifyHeroTalentResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["vip reward"] = new(
            (k, s) => PlayerManager.Single.VIPRewardQuestList_Event += s.Add,
            k => PlayerManager.Single.Request_VIPRewardInfoList(VIPRewardType.WEEK_REWARD, 4),
            ProtobufMessageCommand.ReceiveVIPRewardRequest, k => { var r = k.Sent<ReceiveVIPRewardRequest>(0); return r.type + ":" + r.vipLevel; }, "WEEK_REWARD:4",
            ProtobufMessageCommand.ReceiveVIPRewardResponse, new ReceiveVIPRewardResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["head"] = new(
            (k, s) => PlayerManager.Single.HeadQuestList_Event += s.Add,
            k => PlayerManager.Single.Request_HeadInfoList("7"),
            ProtobufMessageCommand.ModifyHeadRequest, k => k.Sent<ModifyHeadRequest>(0).newHead, "7",
            ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse { state = ErrorCode.DATA_NOT_MACTH }),
        ["vip hide"] = new(
            (k, s) => PlayerManager.Single.VipHeadQuest_Event += s.Add,
            k => PlayerManager.Single.Request_VipHead(true),
            ProtobufMessageCommand.ModifyVIPHideRequest, k => k.Sent<ModifyVIPHideRequest>(0).hide.ToString(), "True",
            ProtobufMessageCommand.ModifyVIPHideResponse, new ModifyVIPHideResponse { state = ErrorCode.DATA_NOT_MACTH }),
    };

    /// <summary>
    /// Hands the theory only the keys, since strings can be shown and listed by the test runner
    /// while a record full of delegates cannot be serialized.
    /// </summary>
    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void ARequestSendsItsFieldsAndItsReplyRaisesTheStateOnceThenUnregisters(string name)
    {
        var op = Operations[name];
        var states = new List<int>();
        // Subscribing comes before sending, so that a state raised too early, during the send,
        // would be caught by the empty check below.
        op.Subscribe(kit, states);
        op.Send(kit);

        Assert.Equal((int)op.Request, kit.SentCmd(0));
        Assert.Equal(op.ExpectedFields, op.SentFields(kit));
        // Sending registers the reply handler but must not raise the event yet.
        Assert.True(kit.Map.HasEvent((int)op.Reply));
        Assert.Empty(states);

        // Reply gives true while a handler is registered for the id. The identical second reply
        // gives false and adds no state, which shows that the handler was removed after one use.
        Assert.True(kit.Reply((int)op.Reply, op.Answer));
        Assert.Equal(new[] { 2 }, states);
        Assert.False(kit.Map.HasEvent((int)op.Reply));
        Assert.False(kit.Reply((int)op.Reply, op.Answer));
        Assert.Single(states);
    }

    /// <summary>
    /// The ids are cast once here because LobbyRequest.Send and the message map work with plain
    /// ints.
    /// </summary>
    private const int HEAD_REQUEST = (int)ProtobufMessageCommand.ModifyHeadRequest;
    private const int HEAD_REPLY = (int)ProtobufMessageCommand.ModifyHeadResponse;

    /// <summary>What one caller of the queue was answered with, in order.</summary>
    private sealed class Caller
    {
        public readonly List<string> Answers = new();

        /// <summary>
        /// Exactly one of two roads should add an answer: the reply, as "state 1" for example, or
        /// the failure, by its name, such as "TimedOut". The same flag goes to Send and to Receive,
        /// so a request that may put up the loading indicator also takes it down when its reply is
        /// read.
        /// </summary>
        public void Ask(int request, int reply, bool showLoading = false) =>
            LobbyRequest.Send(request, new ModifyHeadRequest(), reply, (stream, length) =>
                Answers.Add("state " + (int)LobbyRequest.Receive<ModifyHeadResponse>(stream, length, hideLoading: showLoading).state),
                showLoading, failure => Answers.Add(failure.ToString()));
    }

    [Fact]
    public void TwoScreensAskingTheSameIdGetTheirOwnRepliesInOrderAndOtherHandlersOfTheIdStay()
    {
        // The head picture screen and the player manager are two roads to the same reply id.
        int standing = 0;
        // This handler is registered outside the queue, to prove that the queue removes only its
        // own when its last request is answered.
        kit.Map.RegisterEvent(HEAD_REPLY, (s, l) => standing++);
        var screenStates = new List<int>();
        // The screen's road hands in a callback for this one request, while the manager's road
        // below reports through an event. Both wait on the same reply id, so only their order
        // tells them apart.
        kit.Player.headManager.Request_OnModifyHead("3", screenStates.Add);
        var managerStates = new List<int>();
        PlayerManager.Single.HeadQuestList_Event += managerStates.Add;
        PlayerManager.Single.Request_HeadInfoList("4");
        Assert.Equal(2, LobbyRequest.Queue.Waiting(HEAD_REPLY));
        Assert.Equal(2, kit.Map.HandlerCount(HEAD_REPLY)); // one for the queue, one of someone else

        // The first reply belongs to the first request: the screen gets 0 and its picture 3 is
        // taken over. The manager's 4 is not, as its request still waits.
        kit.Deliver(HEAD_REPLY, new ModifyHeadResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(new[] { 0 }, screenStates);
        Assert.Empty(managerStates);
        Assert.Equal("3", kit.Player.HeadImg);

        // The refusal, state 2, goes to the manager's request, the next in line; the screen is not
        // called again.
        kit.Deliver(HEAD_REPLY, new ModifyHeadResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal(new[] { 0 }, screenStates);
        Assert.Equal(new[] { 2 }, managerStates);

        // Nothing waits any more: the queue's handler went, the other one stayed and saw both replies.
        Assert.Equal(0, LobbyRequest.Queue.Waiting(HEAD_REPLY));
        Assert.Equal(1, kit.Map.HandlerCount(HEAD_REPLY));
        Assert.Equal(2, standing);
        // With nothing waiting, a third reply reaches the standing handler alone, which makes
        // three calls there and still one for each request.
        kit.Deliver(HEAD_REPLY, new ModifyHeadResponse());
        Assert.Equal((1, 1, 3), (screenStates.Count, managerStates.Count, standing));
    }

    [Fact]
    public void ALostReplyTimesOutOnlyItsOwnRequestOnTheClientsClock()
    {
        var first = new Caller();
        var second = new Caller();
        first.Ask(HEAD_REQUEST, HEAD_REPLY);
        // The clock reads 10 s when the second request goes out and 14 s after the next four
        // frames, so the first is still within its 15 s.
        kit.Host.Frames(10, 1f);
        second.Ask(HEAD_REQUEST, HEAD_REPLY);
        kit.Host.Frames(4, 1f);
        Assert.Empty(first.Answers);

        // 15 s after it was sent the first request is answered as timed out; the second still waits.
        kit.Host.Frames(2, 1f);
        Assert.Equal(new[] { "TimedOut" }, first.Answers);
        Assert.Empty(second.Answers);
        Assert.Equal(1, LobbyRequest.Queue.Waiting(HEAD_REPLY));

        // The reply that comes now is the second request's.
        kit.Deliver(HEAD_REPLY, new ModifyHeadResponse { state = ErrorCode.DATA_NOT_EXIST });
        // State 1 is DATA_NOT_EXIST. Had the timed-out request kept its place in the queue, it
        // would have taken this reply and the second caller would have nothing.
        Assert.Equal(new[] { "state 1" }, second.Answers);
        // Another 30 s take both requests far past their limits. No new answer may appear, so an
        // answered request no longer times out.
        kit.Host.Frames(30, 1f);
        Assert.Equal(new[] { "TimedOut" }, first.Answers);
        Assert.Equal(new[] { "state 1" }, second.Answers);
    }

    [Fact]
    public void ATimedOutManagerRequestRaisesItsEventWithTheNoAnswerStateAndHidesItsIndicator()
    {
        var states = new List<int>();
        kit.Player.heroManager.HeroUpLevel_Event += states.Add;
        kit.Player.heroManager.Request_HeroUpLevel("1001");
        // Two seconds are past the indicator's delay, so it is up. The 14 that follow bring the
        // clock to 16 s, past the limit of 15.
        kit.Host.Frames(2, 1f);
        Assert.True(kit.Host.Root.Loading.ActiveSelf);
        kit.Host.Frames(14, 1f);
        // The event reports the timeout as NO_ANSWER through the same int that carries server
        // states, so subscribers need no second event. The indicator has to go here as well,
        // because no reply will come to hide it.
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER }, states);
        Assert.False(kit.Host.Root.Loading.ActiveSelf);
        // The late reply finds no request and raises nothing.
        kit.Deliver((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse());
        Assert.Single(states);
    }

    [Fact]
    public void ARefusalAnswersItsOwnRequestAtOnceAndTheOneWaitingKeepsItsReply()
    {
        var waiting = new Caller();
        var refused = new Caller();
        waiting.Ask(HEAD_REQUEST, HEAD_REPLY);
        // Without a client the send is refused inside Ask itself, so the answer is there before
        // any frame runs. The waiting request has the same reply id and must not be ended along
        // with it.
        kit.Host.Root.netClient = null;
        refused.Ask(HEAD_REQUEST, HEAD_REPLY);
        Assert.Equal(new[] { "Refused" }, refused.Answers);
        Assert.Empty(waiting.Answers);
        // The single message is the first caller's; the refused one never reached the connection.
        Assert.Single(kit.Conn.Sent);

        kit.Host.Root.netClient = kit.Conn;
        kit.Deliver(HEAD_REPLY, new ModifyHeadResponse());
        Assert.Equal(new[] { "state 0" }, waiting.Answers);
        Assert.Equal(new[] { "Refused" }, refused.Answers);
        // Twenty seconds go past the limit of the answered request, so a timeout that was left
        // running would show as a second answer.
        kit.Host.Frames(20, 1f);
        Assert.Single(waiting.Answers);
    }

    [Fact]
    public void WithoutAConnectionAManagerRequestIsNotSentAndItsEventSaysSo()
    {
        var states = new List<int>();
        PackManager.SinglePack.UseItem_Event += states.Add;
        kit.Host.Root.netClient = null;
        PackManager.SinglePack.UseItemRequest("5001", 1);
        Assert.Empty(kit.Conn.Sent);
        // A refused send looks the same to subscribers as a timeout: NO_ANSWER on the usual event.
        // It also leaves no handler behind that could catch a later reply.
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER }, states);
        Assert.False(kit.Map.HasEvent((int)ProtobufMessageCommand.UseItemResponse));
    }

    [Fact]
    public void ARequestSentAgainFromTheReplysEventWaitsForTheNextReply()
    {
        var items = kit.Player.itemManager;
        var states = new List<int>();
        // Sends again only after the first state; without that condition each reply would start
        // another request.
        items.SkillUpLevel_Event += state =>
        {
            states.Add(state);
            if (states.Count == 1)
                items.Request_ItemSkillUpLevel(2001);
        };
        items.Request_ItemSkillUpLevel(2001);

        kit.Deliver((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse());
        // One state and two sent messages: the new request was made while the first reply was
        // being handled, and that reply must not count for it too. It takes the next one, with
        // SKILL_MAX_LEVEL.
        Assert.Equal(new[] { 0 }, states);
        Assert.Equal(2, kit.Conn.Sent.Count);
        kit.Deliver((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = ErrorCode.SKILL_MAX_LEVEL });
        Assert.Equal(new[] { 0, (int)ErrorCode.SKILL_MAX_LEVEL }, states);
    }

    [Fact]
    public void ARebuiltLobbyMapDropsTheWaitingRequestsUnanswered()
    {
        var caller = new Caller();
        caller.Ask(HEAD_REQUEST, HEAD_REPLY);
        // Kept in a variable before the replacement, so that the old map can still be asked for
        // its handlers afterwards.
        var old = kit.Map;
        LogicSystem.Single.netMsgMap = new ProtoMsgFunMap();

        Assert.False(old.HasEvent(HEAD_REPLY));
        Assert.Equal(0, LobbyRequest.Queue.Waiting(HEAD_REPLY));
        // Runs past the 15 s limit: a dropped request gets neither a reply nor a timeout, so its
        // caller must not count on being called back.
        kit.Host.Frames(20, 1f);
        Assert.Empty(caller.Answers);
    }

    [Fact]
    public void TheIndicatorShowsOnlyWhenNoReplyCameWithinItsDelayAndNeverForAHeadChange()
    {
        PlayerManager.Single.Request_VipHead(false);
        // Three frames of 0.05 s make 0.15 s, after which the reply arrives. The half second that
        // follows shows that the answer also cancelled the pending indicator.
        kit.Host.Frames(3, 0.05f);
        kit.Reply((int)ProtobufMessageCommand.ModifyVIPHideResponse, new ModifyVIPHideResponse());
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(0, kit.LoadingShown);

        // A head change stays unanswered for the same 0.5 s and shows nothing; the queue still
        // holding it proves that it was not simply finished.
        kit.Player.headManager.Request_OnModifyHead("3");
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(0, kit.LoadingShown);
        Assert.Equal(1, LobbyRequest.Queue.Waiting(HEAD_REPLY));

        // The counterpart: a request of the first kind, unanswered for 0.5 s, does show the
        // indicator, and only once. The delay therefore lies between 0.15 and 0.5 s.
        PlayerManager.Single.Request_VipHead(true);
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(1, kit.LoadingShown);
    }
}
