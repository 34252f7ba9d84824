using BeginnerGuide;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;
using CommonUI;
using Engine;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.home;

/// <summary>
/// The challenge task screen in the lobby on a headless host with the shipped content (challenges 501
/// to 504): opened by the mode button, its rows from the list reply, a claim and a refusal, the
/// receive popup after the rewards, and Escape while the guide's mask runs.
/// </summary>
public class TaskScreenTests
{
    private static HomeScreenTests.Rig Lobby()
    {
        TaskManager.Single = new TaskManager();
        RedDotModel.Single.ChallengeQuest = false;
        return new HomeScreenTests.Rig();
    }

    private static TaskUIPanel Open(HomeScreenTests.Rig rig)
    {
        rig.Panel.Btn_ChanageClick();
        rig.Host.Frames(1, 0f);
        var screen = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).GameObject.GetComponentsInChildren<TaskUIPanel>(true).Single();
        Assert.Equal((int)ProtobufMessageCommand.ChallengeQuestListRequest, rig.SentIds().Last());
        return screen;
    }

    private static ChallengeQuestListResponse List(params (string id, int position, int state, int num)[] quests)
    {
        var reply = new ChallengeQuestListResponse();
        reply.questList.AddRange(quests.Select(q => new ChallengeQuestMsgInfo { id = q.id, position = q.position, state = q.state, num = q.num }));
        return reply;
    }

    private static void Balance(HomeScreenTests.Rig rig)
    {
        var data = new BalanceMsgData();
        data.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = rig.Player.gold + 300 });
        byte[] payload = RewardPeer.BalanceNotice(data);
        rig.Conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
        rig.Host.Frames(1, 0f);
    }

    [Fact]
    public void TheModeButtonOpensTheQuestsAndAClaimMarksItsRowReceivedThenShowsTheRewards()
    {
        using var rig = Lobby();
        var screen = Open(rig);
        Assert.False(rig.Panel.GameObject.ActiveSelf);          // a full screen takes the display
        Assert.True(rig.Fire((int)ProtobufMessageCommand.ChallengeQuestListResponse,
            List(("501", 0, 1, 3), ("oops", 1, 1, 0), ("502", 2, 0, 4), ("999", 3, 0, 0))));
        rig.Host.Frames(1, 0f);
        // The id that is no integer is skipped; the one without a table row keeps its row, named by its id.
        Assert.Equal(new[] { "501", "502", "999" }, screen.rows.Select(r => r.info.ID));
        var first = screen.rows[0];
        Assert.True(first.obj_Unclaimed.ActiveInHierarchy);
        Assert.False(first.obj_Have.ActiveSelf);
        Assert.Equal("3/3", first.txt_Num.text);
        Assert.Equal("4/10", screen.rows[1].txt_Num.text);
        Assert.False(screen.rows[1].obj_Unclaimed.ActiveSelf);
        rig.Shown(510123, first.txt_Name.text);
        Assert.True(RedDotModel.Single.ChallengeQuest);

        screen.rows[1].OnClickClaim();                          // still in progress: nothing is sent
        Assert.NotEqual((int)ProtobufMessageCommand.ReceiveChallengeQuestRequest, rig.SentIds().Last());

        first.OnClickClaim();
        Assert.Equal(0, rig.LastSent<ReceiveChallengeQuestRequest>((int)ProtobufMessageCommand.ReceiveChallengeQuestRequest).position);
        rig.Fire((int)ProtobufMessageCommand.ReceiveChallengeQuestResponse, new ReceiveChallengeQuestResponse { state = ErrorCode.SUCCESS });
        Assert.False(first.obj_Unclaimed.ActiveSelf);
        Assert.True(first.obj_Have.ActiveSelf);
        Assert.False(RedDotModel.Single.ChallengeQuest);
        Balance(rig);
        Assert.NotNull(UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).GameObject.GetComponentsInChildren<StoreSurplusDisplay>(true).SingleOrDefault());

        screen.onBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARefusedClaimShowsItsTextAndLeavesTheRowClaimable()
    {
        using var rig = Lobby();
        var screen = Open(rig);
        rig.Fire((int)ProtobufMessageCommand.ChallengeQuestListResponse, List(("501", 0, 1, 3)));
        rig.Host.Frames(1, 0f);
        screen.rows[0].OnClickClaim();
        rig.Fire((int)ProtobufMessageCommand.ReceiveChallengeQuestResponse, new ReceiveChallengeQuestResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Noticed((int)ErrorCode.DATA_NOT_MACTH);
        Assert.True(screen.rows[0].obj_Unclaimed.ActiveSelf);
        Assert.Equal(1, screen.rows[0].info.state);
        screen.rows[0].OnClickClaim();                          // and it may be claimed again
        Assert.Equal(2, rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.ReceiveChallengeQuestRequest));
    }

    [Fact]
    public void EscapeDoesNothingWhileTheGuidesMaskRunsAndClosesTheScreenAfter()
    {
        using var rig = Lobby();
        var screen = Open(rig);
        var spot = GuidePannelAnim.Create(rig.Panel.btnChanage.GetComponent<Engine.UI.RectTransform>(), 0f);
        Assert.True(rig.Home.OnBackKey());                      // taken, and nothing closes
        rig.Host.Frames(1, 0f);
        Assert.False(screen.GameObject.IsDestroyed);
        var talk = NPCTalkUI.ShowTalkUI(1100008, null, false);
        spot.ShowUI(false);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.False(screen.GameObject.IsDestroyed);

        talk.Close();
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(screen.GameObject.IsDestroyed);
    }
}
