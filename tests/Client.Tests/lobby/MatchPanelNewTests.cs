using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Home;
using LocalPeers;

namespace Client.Tests.lobby;

/// <summary>The matchmaking overlay on its template: the count-down before cancelling, the count, the cancel and what closes it.</summary>
public sealed class MatchPanelNewTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly ScriptedConnection conn = new() { Connected = true };
    private readonly ProtoMsgFunMap map = new ProtoMsgFunMap();

    public MatchPanelNewTests()
    {
        host.Frames(1, 0f);
        host.Root.netClient = conn;
    }

    public void Dispose() => host.Dispose();

    private bool Fire(ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = PeerMessage.Encode((int)cmd, msg);
        return map.FireEvent((int)cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    private int Sent(ProtobufMessageCommand cmd) => conn.Sent.Count(b => BitConverter.ToInt32(b, 0) == (int)cmd);

    private MatchPanelNew Open()
    {
        MatchPanelNew panel = MatchPanelNew.Create();
        Assert.NotNull(panel);
        Assert.Equal(MatchPanelNew.WINDOW_NAME, panel.GameObject.Name);
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy), panel.Transform.Parent);
        panel.Init(new Logic.LobbyRequestQueue(map));
        return panel;
    }

    [Fact]
    public void Cancelling_works_only_after_the_count_down_and_the_accepted_quit_closes_the_overlay()
    {
        MatchPanelNew panel = Open();
        Assert.Equal("5", panel.txtCountDown.text);
        Assert.False(panel.btnCancel.interactable);
        Assert.False(string.IsNullOrWhiteSpace(panel.txtTip.text));
        panel.OnCancelClick();
        Assert.Equal(0, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));

        Fire(ProtobufMessageCommand.NotifyMatchResultResponse, new NotifyMatchResultResponse { playerNum = 4 });
        Assert.Equal("4", panel.txtCount.text);
        host.Frames(32, 0.1f);   // a little over three seconds
        Assert.Equal("2", panel.txtCountDown.text);
        host.Frames(25, 0.1f);
        Assert.True(panel.btnCancel.interactable);
        panel.OnCancelClick();
        Assert.Equal(1, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));

        // A refused quit leaves it open; an accepted one (of the cancel pressed again) closes it and takes its handlers away.
        Fire(ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse { state = ErrorCode.DATA_NOT_EXIST });
        host.Frames(1);
        Assert.False(panel.IsDestroyed);
        panel.OnCancelClick();
        Assert.Equal(2, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
        Fire(ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse());
        host.Frames(1);
        Assert.True(panel.IsDestroyed);
        Assert.False(map.HasEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse));
        Assert.False(map.HasEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse));
        Assert.False(map.HasEvent((int)ProtobufMessageCommand.BattleQuitMatchResponse));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_announcement_or_a_confirmed_cancel_the_overlay_closes_with_the_matching_failed_text(bool cancel)
    {
        var notices = new List<string>();
        host.Root.services.ShowNotice = notices.Add;
        MatchPanelNew panel = Open();
        Assert.Equal((60f, 10f), (panel.matchTimeLimit, panel.cancelTimeLimit));
        float limit = 60f;
        if (cancel)
        {
            host.Frames(60, 0.1f);
            panel.OnCancelClick();
            Assert.Equal(1, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
            limit = 10f;
        }
        host.Frames((int)(limit * 10) - 5, 0.1f);
        Assert.False(panel.IsDestroyed);
        host.Frames(10, 0.1f);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(new[] { Login.LoginNotices.GetText(HomeSystem.TEXT_MATCH_FAILED, HomeSystem.MatchFailedFallback) }, notices);
    }

    [Fact]
    public void A_second_match_notice_keeps_the_one_overlay_and_the_servers_stop_notice_closes_it()
    {
        MatchPanelNew panel = Open();
        MatchPanelNew again = Open();
        Assert.Same(panel, again);
        Assert.Equal(1, UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).Children.Count(t => t.GameObject.GetComponent<MatchPanelNew>() != null));
        Fire(ProtobufMessageCommand.NotifyQuitMatchResponse, new NotifyQuitMatchResponse());
        host.Frames(1);
        Assert.True(panel.IsDestroyed);
    }
}
