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

    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void ARequestSendsItsFieldsAndItsReplyRaisesTheStateOnceThenUnregisters(string name)
    {
        var op = Operations[name];
        var states = new List<int>();
        op.Subscribe(kit, states);
        op.Send(kit);

        Assert.Equal((int)op.Request, kit.SentCmd(0));
        Assert.Equal(op.ExpectedFields, op.SentFields(kit));
        Assert.True(kit.Map.HasEvent((int)op.Reply));
        Assert.Empty(states);

        Assert.True(kit.Reply((int)op.Reply, op.Answer));
        Assert.Equal(new[] { 2 }, states);
        Assert.False(kit.Map.HasEvent((int)op.Reply));
        Assert.False(kit.Reply((int)op.Reply, op.Answer));
        Assert.Single(states);
    }

    [Fact]
    public void TwoRequestsBeforeTheFirstReplyRaiseTwiceOnTheFirstAndTheSecondFindsNoHandler()
    {
        var states = new List<int>();
        var heroes = kit.Player.heroManager;
        heroes.HeroUpLevel_Event += states.Add;
        heroes.Request_HeroUpLevel("1001");
        heroes.Request_HeroUpLevel("1001");
        Assert.Equal(2, kit.Conn.Sent.Count);

        Assert.True(kit.Reply((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse()));
        Assert.Equal(new[] { 0, 0 }, states);
        Assert.False(kit.Reply((int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse()));
    }

    [Fact]
    public void AReplyDropsEveryHandlerOfItsIdAndARequestSentAgainFromTheCallback()
    {
        int screenCalls = 0;
        kit.Map.RegisterEvent((int)ProtobufMessageCommand.SkillUpLevelResponse, (s, l) => screenCalls++);
        var items = kit.Player.itemManager;
        int events = 0;
        items.SkillUpLevel_Event += state =>
        {
            events++;
            if (events == 1)
                items.Request_ItemSkillUpLevel(2001);
        };
        items.Request_ItemSkillUpLevel(2001);

        kit.Reply((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse());
        Assert.Equal((1, 1), (screenCalls, events));
        Assert.Equal(2, kit.Conn.Sent.Count);
        // The screen's own handler and the callback's new registration went with the reply.
        Assert.False(kit.Reply((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse()));
        Assert.Equal((1, 1), (screenCalls, events));
    }

    [Fact]
    public void ARebuiltLobbyMapForgetsTheHandlersStillPending()
    {
        int events = 0;
        PlayerManager.Single.VIPQuestList_Event += () => events++;
        PlayerManager.Single.Request_VIPInfoList();
        var old = kit.Map;
        LogicSystem.Single.netMsgMap = new ProtoMsgFunMap();

        Assert.False(LogicSystem.Single.netMsgMap.HasEvent((int)ProtobufMessageCommand.VIPInfoResponse));
        Assert.True(old.HasEvent((int)ProtobufMessageCommand.VIPInfoResponse));
        Assert.Equal(0, events);
    }

    [Fact]
    public void TheIndicatorShowsOnlyWhenNoReplyCameWithinItsDelayAndNeverForAHeadChange()
    {
        PlayerManager.Single.Request_VipHead(false);
        kit.Host.Frames(3, 0.05f);
        kit.Reply((int)ProtobufMessageCommand.ModifyVIPHideResponse, new ModifyVIPHideResponse());
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(0, kit.LoadingShown);

        kit.Player.headManager.Request_OnModifyHead("3");
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(0, kit.LoadingShown);
        Assert.False(kit.Map.HasEvent((int)ProtobufMessageCommand.ModifyHeadResponse));

        PlayerManager.Single.Request_VipHead(true);
        kit.Host.Frames(10, 0.05f);
        Assert.Equal(1, kit.LoadingShown);
    }

    [Fact]
    public void WithoutAConnectionTheRequestIsNotSentAndItsHandlerWaits()
    {
        kit.Host.Root.netClient = null;
        PackManager.SinglePack.Request_PackInList();
        Assert.Empty(kit.Conn.Sent);
        Assert.True(kit.Map.HasEvent((int)ProtobufMessageCommand.PackInfoResponse));
    }
}
