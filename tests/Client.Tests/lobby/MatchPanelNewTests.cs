/*
 * Drives the matchmaking overlay with simulated time and hand-fired server replies. Open creates
 * the overlay and gives it a request queue on the test's own message map. Seconds then advances
 * its timer, Fire plays the server through that map, and Sent counts the requests that reached the
 * scripted connection. The first tick runs on opening and the others follow a second apart, so
 * tick n falls at n - 1 seconds; the expected numbers rest on that.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Home;
using LocalPeers;

namespace Client.Tests.lobby;

/// <summary>The matchmaking overlay on its template: the 1 s ticks, the unlock, the one automatic quit, the count and what closes it.</summary>
public sealed class MatchPanelNewTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly ScriptedConnection conn = new() { Connected = true };
    /// <summary>
    /// The overlay registers its handlers here through the queue passed to Init, and Fire raises
    /// replies on the same map. With two different maps no reply would arrive.
    /// </summary>
    private readonly ProtoMsgFunMap map = new ProtoMsgFunMap();

    // Quarter-second frames: the timer's ticks land on whole seconds, exactly.
    private const float FRAME = 0.25f;

    public MatchPanelNewTests()
    {
        host.Frames(1, 0f);
        host.Root.netClient = conn;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Encodes the message with its command id in front and passes the whole payload on. The result
    /// is that of FireEvent on the map.
    /// </summary>
    private bool Fire(ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = PeerMessage.Encode((int)cmd, msg);
        return map.FireEvent((int)cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    /// <summary>
    /// A sent payload begins with its command id as a four-byte integer, so requests are counted by
    /// that alone, whatever their body.
    /// </summary>
    private int Sent(ProtobufMessageCommand cmd) => conn.Sent.Count(b => BitConverter.ToInt32(b, 0) == (int)cmd);

    /// <summary>
    /// Turns seconds into quarter-second frames: 4.75 becomes 19 frames. Times should be multiples
    /// of 0.25, or the rounding shifts them.
    /// </summary>
    private void Seconds(float s) => host.Frames((int)System.Math.Round(s / FRAME), FRAME);

    /// <summary>
    /// May be called again while an overlay is open: Create then hands back the existing one, and
    /// Init runs on it a second time with a new queue on the same map.
    /// </summary>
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
    public void The_template_holds_the_five_children_by_their_paths()
    {
        MatchPanelNew panel = Open();
        Transform root = panel.Transform;
        Assert.Same(panel.__txtMeshMatchTip.Transform, root.Find("TxtMesh_MatchTip"));
        Assert.Same(panel.__btnCancel.Transform, root.Find("Btn_Cancel"));
        Assert.Same(panel.__txtMeshMatchPeople.Transform, root.Find("TxtMesh_MatchPeople"));
        Assert.Same(panel.__txtMeshCountDown.Transform, root.Find("Btn_Cancel/TxtMeshCountDown"));
        Assert.Same(panel.__txtMeshCancel.Transform, root.Find("Btn_Cancel/TxtMeshCancel"));
        // The image whose sprite changes with the lock sits on the button object itself, not on a
        // child.
        Assert.Same(panel.__imgCancel.GameObject, panel.__btnCancel.GameObject);
    }

    /// <summary>Seconds after opening, the countdown shown (null: hidden), and whether the cancel button works.</summary>
    [Theory]
    [InlineData(0f, "5", false)]
    [InlineData(0.75f, "5", false)]
    [InlineData(1f, "4", false)]
    [InlineData(2f, "3", false)]
    [InlineData(3f, "2", false)]
    [InlineData(4.75f, "1", false)]
    [InlineData(5f, null, true)]
    [InlineData(30f, null, true)]
    public void The_countdown_reads_five_five_four_three_two_one_and_the_sixth_tick_unlocks(float seconds, string countDown, bool unlocked)
    {
        MatchPanelNew panel = Open();
        Assert.Equal(1, panel.ticks);   // the first tick ran at once and showed 5 again
        Seconds(seconds);
        // After s seconds the whole part of s plus one ticks have run. At 4.75 that is five, and
        // the text reads 1; at 5 the sixth tick hides the number, shows the cancel caption and
        // enables the button.
        Assert.Equal(unlocked, panel.unlocked);
        Assert.Equal(unlocked, panel.__btnCancel.interactable);
        Assert.Equal(countDown != null, panel.__txtMeshCountDown.GameObject.ActiveSelf);
        Assert.Equal(unlocked, panel.__txtMeshCancel.GameObject.ActiveSelf);
        if (countDown != null)
            Assert.Equal(countDown, panel.__txtMeshCountDown.text);
        Assert.Equal(unlocked ? MatchPanelNew.ENABLE_SPRITE : "Art/LobbyNew/Match_Disable", panel.__imgCancel.SpritePath);
    }

    [Fact]
    public void A_locked_click_sends_nothing_an_unlocked_one_one_quit_and_a_refused_quit_keeps_the_overlay()
    {
        MatchPanelNew panel = Open();
        Assert.Equal("1", panel.__txtMeshMatchPeople.text);
        Assert.False(string.IsNullOrWhiteSpace(panel.__txtMeshMatchTip.text));
        // Clicked through the handler directly, so the lock has to hold in the handler too and not
        // only in the button's interactable flag. It is tried right after opening and again one
        // frame before the unlock.
        panel.Btn_CancelClick();
        Seconds(4.75f);
        panel.Btn_CancelClick();
        Assert.Equal(0, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));

        Fire(ProtobufMessageCommand.NotifyMatchResultResponse, new NotifyMatchResultResponse { playerNum = 4 });
        Assert.Equal("4", panel.__txtMeshMatchPeople.text);
        // Completes 5 seconds, when the sixth tick unlocks the button.
        Seconds(0.25f);
        panel.Btn_CancelClick();
        Assert.Equal(1, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));

        // A reply with an error state only ends the request: the overlay stays and the next click
        // may send again, which makes two requests in all. The reply further down leaves its state
        // unset, which counts as success and closes the overlay.
        Fire(ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse { state = ErrorCode.DATA_NOT_EXIST });
        host.Frames(1);
        Assert.False(panel.IsDestroyed);
        panel.Btn_CancelClick();
        Assert.Equal(2, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
        Fire(ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse());
        host.Frames(1);
        Assert.True(panel.IsDestroyed);
        // Closing takes the handlers off the map. If they stayed, a later notice would still call
        // into a destroyed overlay.
        Assert.False(map.HasEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse));
        Assert.False(map.HasEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse));
        Assert.False(map.HasEvent((int)ProtobufMessageCommand.BattleQuitMatchResponse));
    }

    [Fact]
    public void Without_an_answer_exactly_one_quit_goes_out_on_the_sixtieth_tick_and_the_timer_stops()
    {
        var notices = new List<string>();
        host.Root.services.ShowNotice = notices.Add;
        MatchPanelNew panel = Open();
        panel.cancelTimeLimit = 1000f;   // only the ticks are under test here
        // Ticks at 0 to 58 seconds make 59 of them, so the quit is still one frame away. The
        // sixtieth comes at 59 seconds.
        Seconds(58.75f);
        Assert.Equal(59, panel.ticks);
        Assert.Equal(0, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
        Seconds(0.25f);
        Assert.Equal(60, panel.ticks);
        Assert.Equal(1, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
        // Two more minutes stay below the raised limit of 1000 seconds, so neither another tick
        // nor the closing may happen.
        Seconds(120f);
        Assert.Equal(60, panel.ticks);
        Assert.Equal(1, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
        Assert.False(panel.IsDestroyed);
        Assert.Empty(notices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_the_server_never_confirms_closes_the_overlay_with_the_matching_failed_text(bool pressed)
    {
        var notices = new List<string>();
        host.Root.services.ShowNotice = notices.Add;
        MatchPanelNew panel = Open();
        Assert.Equal(10f, panel.cancelTimeLimit);
        // Without a press the quit goes out by itself on the sixtieth tick, 59 seconds after
        // opening.
        float quitAt = 59f;
        if (pressed)
        {
            Seconds(6f);
            panel.Btn_CancelClick();
            quitAt = 6f;
        }
        // Stops 9.75 seconds after the quit in both cases, just inside the 10-second limit. The
        // pressed case has already used 6 seconds, so it runs 9.75 more; the other runs 68.75 from
        // the opening.
        Seconds(quitAt + 9.75f - (pressed ? 6f : 0f));
        Assert.False(panel.IsDestroyed);
        // Brings the wait to 10.25 seconds, past the limit.
        Seconds(0.5f);
        Assert.True(panel.IsDestroyed);
        // The closing sends nothing more. In the pressed case it also comes long before the
        // sixtieth tick, so the automatic quit never adds a second request.
        Assert.Equal(1, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
        Assert.Equal(new[] { Login.LoginNotices.GetText(HomeSystem.TEXT_MATCH_FAILED, HomeSystem.MatchFailedFallback) }, notices);
    }

    [Fact]
    public void A_second_match_notice_keeps_the_one_overlay_and_its_clock_and_the_servers_stop_notice_closes_it()
    {
        MatchPanelNew panel = Open();
        Seconds(3f);
        MatchPanelNew again = Open();
        Assert.Same(panel, again);
        // One tick on opening and three in 3 seconds. A restarted clock would read 1 here.
        Assert.Equal(4, panel.ticks);
        Assert.Equal(1, UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy).Children.Count(t => t.GameObject.GetComponent<MatchPanelNew>() != null));
        // One overlay, so one handler of each notice: a second set would close or count twice.
        Assert.Equal(1, map.HandlerCount((int)ProtobufMessageCommand.NotifyQuitMatchResponse));
        // Outside the lobby (the result screen opened it) the stop notice closes the overlay and nothing else.
        Assert.Null(host.Root.currentGameState as HomeSystem);
        Fire(ProtobufMessageCommand.NotifyQuitMatchResponse, new NotifyQuitMatchResponse());
        host.Frames(1);
        Assert.True(panel.IsDestroyed);
        // The server ended the matching itself, so closing on its notice must not send a quit.
        Assert.Equal(0, Sent(ProtobufMessageCommand.BattleQuitMatchRequest));
    }
}
