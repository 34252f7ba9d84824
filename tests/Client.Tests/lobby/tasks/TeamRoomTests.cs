/*
 * Drives the team room screen through its public handlers and checks three results: what the
 * screen draws, which requests leave the client and how the shared room data changes. A test opens
 * the screen with Open, presses by calling methods such as OnReady, then plays the server by
 * firing a reply through the rig or a push through Deliver. RoomManager.Single.Room is the state
 * that screen and tests share, so both must look at the same object. Time moves when a test calls
 * rig.Host.Frames, which makes animations and clocks repeatable. The static singletons are
 * replaced before a test and cleared after it.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using KTUI;
using Home;
using LocalPeers;
using Logic;
using Table;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.tasks;

/// <summary>The older team room on the shipped templates in a headless lobby: seats, ready, match and its clock, recruit, kick, notices, the rules' first visit.</summary>
public sealed class TeamRoomTests : IDisposable
{
    private readonly Rig rig;

    public TeamRoomTests()
    {
        // The managers are static and would carry chat or room state over from an earlier test, so
        // they are reset before the rig is built. Open writes through RoomManager.Single, so an
        // instance has to be there again by that time.
        ChatManager.Single = new ChatManager();
        RoomManager.Single = null;
        rig = new Rig();
        // The rules popup of a first visit is its own test: here every player has seen it.
        rig.Root.Settings.SetString("p-me", TeamRoomRules.VISITED);
    }

    public void Dispose()
    {
        // The visit mark goes first because it is reached through the rig, which the next line
        // disposes. The statics are cleared last, once the rig is down.
        rig.Root.Settings.DeleteKey("p-me");
        rig.Dispose();
        RoomManager.Single = null;
        ChatManager.Single = null;
    }

    /// <summary>
    /// The shown name is "N" plus the id, so Seat("p-b", 1) is expected on screen as "Np-b". The
    /// seat number is also the index the tests use in PlayerList and in screen.Seat.
    /// </summary>
    private static TeamPlayerInfo Seat(string id, int seat, bool ready = false) => new() { PlayerID = id, Name = "N" + id, SeatID = seat, IsReady = ready, Level = 7 };

    /// <summary>
    /// Seats go in by their own SeatID and not by argument order, so a gap is possible: seats 0 and
    /// 2 leave seat 1 empty. The leader is given by id and should match one of the seats.
    /// </summary>
    private static RoomInfo Room(string leader, params TeamPlayerInfo[] seats)
    {
        var room = new RoomInfo { RoomID = "r-1", LeaderID = leader, GameMod = 1 };
        foreach (var s in seats)
            room.AddPlayer(s.SeatID, s);
        return room;
    }

    /// <summary>The room opened on the room cache, as the create-room outcome opens it.</summary>
    private FriendModeUILogic Open(RoomInfo room)
    {
        // The room is put in the cache before the screen opens, because handlers and later
        // assertions read it from there. The single frame at the end lets the screen settle before
        // a test looks at it.
        RoomManager.Single.Room = room;
        var screen = FriendModeUILogic.Open();
        Assert.NotNull(screen);
        Assert.Same(screen, rig.Panel.zuduimoshiJiemian);
        screen.SetData_CreateRoom(0, room);
        rig.Host.Frames(1);
        return screen;
    }

    /// <summary>A push as the client takes it: the process-wide map first, the lobby's map when that has no handler.</summary>
    private void Deliver(ProtobufMessageCommand cmd, object msg)
    {
        // Unlike rig.Fire, which the tests use for replies, this goes through both handler maps in
        // order. FireEvent returning true means the message was taken, and the early return keeps
        // it from being delivered a second time. The stream is read-only but exposes its buffer,
        // and it covers the whole payload.
        byte[] payload = PeerMessage.Encode((int)cmd, msg);
        var common = rig.Root.commonMsgLogic?.netMsgMap;
        if (common != null && common.FireEvent((int)cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length))
            return;
        rig.Fire((int)cmd, msg);
    }

    /// <summary>
    /// The first four bytes of a sent packet hold the command number, which picks out the packets
    /// to decode. The tests never empty rig.Conn.Sent, so the list covers the whole test in sending
    /// order: Single means one request so far, and the last element is the newest.
    /// </summary>
    private List<T> Sent<T>(ProtobufMessageCommand cmd) where T : class, new() =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)cmd).Select(p => new PeerMessage(p).Get<T>()).ToList();

    /// <summary>
    /// Gathers what a seat shows into one tuple, so a failed assertion prints the four values
    /// together. The order is occupied, leader mark, kick button, name.
    /// </summary>
    private static (bool occupied, bool leader, bool kick, string name) Look(TeamItem seat) =>
        (seat.Panel_TeamItem.ActiveSelf, seat.Img_Leader.ActiveSelf, seat.Btn_Kick.ActiveSelf, seat.Text_Name.text);

    [Fact]
    public void A_created_room_seats_the_leader_with_the_mark_and_the_match_button_and_shows_the_kick_only_on_others_seats()
    {
        // The local player is "p-me" throughout these tests. Naming it as leader here gives it the
        // match button, and the kick appears on seat 1 but not on its own seat 0.
        var screen = Open(Room("p-me", Seat("p-me", 0, ready: true), Seat("p-b", 1)));
        Assert.Equal((true, true, false, "Np-me"), Look(screen.Seat(0)));
        Assert.Equal((true, false, true, "Np-b"), Look(screen.Seat(1)));
        // An empty seat hides its player panel and shows the default image in its place.
        Assert.False(screen.Seat(2).Panel_TeamItem.ActiveSelf);
        Assert.True(screen.Seat(2).Img_Def.ActiveSelf);
        Assert.True(screen.BtnPiPei.GameObject.ActiveSelf);
        Assert.False(screen.BtnReady.GameObject.ActiveSelf);
        // The seat drawn pops from 1.5 back to its size.
        Assert.True(screen.Seat(1).Transform.LocalScale.X > 1f);
        // Twenty frames of 0.05 make one second, enough for the pop to end. The scale is compared
        // to three decimals because it is animated.
        rig.Host.Frames(20, 0.05f);
        Assert.Equal(1f, screen.Seat(1).Transform.LocalScale.X, 3);
        // The bars slid away; the screen is the go-to's too.
        Assert.True(rig.Home.panelFooterUI.hidden);
        Assert.Same(screen, FriendModeUILogic.Open());
    }

    [Fact]
    public void A_member_sees_no_kick_and_toggling_ready_twice_asks_true_then_false_with_the_labels_following_each_reply()
    {
        // Here "p-a" leads and the local player sits in seat 1, so the ready button takes the
        // place of the match button.
        var screen = Open(Room("p-a", Seat("p-a", 0, ready: true), Seat("p-me", 1)));
        Assert.False(screen.Seat(0).Btn_Kick.ActiveSelf);
        Assert.False(screen.BtnPiPei.GameObject.ActiveSelf);
        Assert.True(screen.BtnReady.GameObject.ActiveSelf);
        // Label 130109 is shown while the player is not ready and 130110 while ready, so the loop
        // below expects 130110 first and then 130109 again.
        rig.Shown(130109, screen.BtnReadyText.text);
        var asked = new List<bool>();
        var labels = new List<int>();
        foreach (int label in new[] { 130110, 130109 })
        {
            screen.OnReady();
            screen.OnReady();  // a second press before the reply asks nothing more
            // The list grows with each round, so the request of this round is read from its end.
            var sent = Sent<RoomChangeReadyRequest>(ProtobufMessageCommand.RoomChangeReadyRequest);
            asked.Add(sent[^1].isReady);
            Assert.Equal("r-1", sent[^1].roomId);
            // A reply with its state left at the default counts as accepted. It also ends the wait
            // that blocks a further press, so the next round can ask again.
            rig.Fire((int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse());
            rig.Shown(label, screen.BtnReadyText.text);
            // The ready mark is shown through its alpha: 255 when ready, 0 when not.
            Assert.Equal(label == 130110 ? 255 : 0, screen.Seat(1).Img_Ready.Color.A);
        }
        Assert.Equal(new[] { true, false }, asked);
        // A refusal keeps the state and says why.
        screen.OnReady();
        // Two accepted toggles have left the player not ready, so this press asked for true. The
        // refusal must leave IsReady at false.
        rig.Fire((int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.False(RoomManager.Single.Room.PlayerList[1].IsReady);
        Assert.NotEmpty(rig.Notices);
    }

    [Fact]
    public void The_match_waits_for_everyone_ready_then_its_clock_counts_from_one_second_and_a_quit_resets_it()
    {
        // The leader is ready and "p-b" is not, so the first press gives a notice and sends no
        // match request.
        var screen = Open(Room("p-me", Seat("p-me", 0, ready: true), Seat("p-b", 1)));
        screen.OnStartFight();
        rig.Noticed(130115);
        Assert.Empty(Sent<BattleMatchRequest>(ProtobufMessageCommand.BattleMatchRequest));

        // The flag is set straight on the cached room without a push, which is enough because the
        // press checks the room's current data.
        RoomManager.Single.Room.PlayerList[1].IsReady = true;
        screen.OnStartFight();
        Assert.Single(Sent<BattleMatchRequest>(ProtobufMessageCommand.BattleMatchRequest));
        rig.Fire((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse());
        Assert.True(screen.isMatching);
        Assert.True(screen.uiPiPeiZhong.ActiveSelf);
        Assert.Equal("00:00:01", screen.MatchingTime.text);
        rig.Shown(130114, screen.BtnPiPeiTxt.text);
        // A step of 1.01 goes just past a whole second, so rounding can't hold back the tick: one
        // frame takes the clock from 1 to 2.
        rig.Host.Frames(1, 1.01f);
        Assert.Equal("00:00:02", screen.MatchingTime.text);

        screen.OnQuitMatch();
        Assert.Single(Sent<BattleQuitMatchRequest>(ProtobufMessageCommand.BattleQuitMatchRequest));
        rig.Fire((int)ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse());
        Assert.False(screen.isMatching);
        Assert.Equal("00:00:00", screen.MatchingTime.text);
        rig.Shown(130104, screen.BtnPiPeiTxt.text);
        // Two more seconds pass to show that the clock has stopped, and was not merely set to zero
        // while still running.
        rig.Host.Frames(2, 1.01f);
        Assert.Equal("00:00:00", screen.MatchingTime.text);

        // A member's match notice (40003) starts the clock; the server's stop (40006) resets it with its text.
        Deliver(ProtobufMessageCommand.NotifyMatchResponse, new NotifyMatchResponse());
        Assert.Equal("00:00:01", screen.MatchingTime.text);
        Deliver(ProtobufMessageCommand.NotifyQuitMatchResponse, new NotifyQuitMatchResponse());
        Assert.Equal("00:00:00", screen.MatchingTime.text);
        Assert.True(rig.HasNotice(130112));
    }

    [Fact]
    public void A_recruit_posts_the_rooms_line_to_world_chat_then_a_press_within_the_cooldown_shows_the_time_left_following_the_clock()
    {
        var screen = Open(Room("p-me", Seat("p-me", 0, ready: true), Seat("p-b", 1)));
        screen.OnClick_FastTeam();
        var post = Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest).Single();
        Assert.Equal((ChatType)1, post.type);
        // The expected text is built from the same template and the same cached room. The next
        // assertion checks separately that the room id is really in it.
        Assert.Equal(TeamRoomRules.RecruitText(RoomTexts.Of(140054), RoomManager.Single.Room), post.content);
        Assert.Contains("r-1", post.content);
        rig.Fire((int)ProtobufMessageCommand.ChatResponse, new ChatResponse());
        Assert.True(rig.HasNotice(908));
        Assert.True(screen.isRecruitCooling);

        // The cooldown counts ten seconds. Three ticks leave 10 - 3 = 7 in the box, and one more
        // makes it 6 while the box stays open.
        rig.Host.Frames(3, 1.01f);
        screen.OnClick_FastTeam();
        Assert.Single(Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        Assert.NotNull(screen.Box);
        Assert.Equal("00:00:07", screen.Box.Text_Msg.text);
        var box = screen.Box;
        screen.OnClick_FastTeam();  // one notice at a time
        Assert.Same(box, screen.Box);
        rig.Host.Frames(1, 1.01f);
        Assert.Equal("00:00:06", box.Text_Msg.text);

        // With these eight, 3 + 1 + 8 = 12 ticks have passed, which is beyond the ten of the
        // cooldown, so the next press posts again.
        rig.Host.Frames(8, 1.01f);
        Assert.False(screen.isRecruitCooling);
        screen.OnClick_FastTeam();
        Assert.Equal(2, Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest).Count);
    }

    /// <summary>
    /// State 0 is the accepted reply and 102 a refused one. The seat is checked after the reply,
    /// and a refusal must also raise a notice, while an accepted kick raises none.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(102, false)]
    public void The_leaders_kick_asks_for_that_player_and_only_an_accepted_one_empties_the_seat(int state, bool emptied)
    {
        var screen = Open(Room("p-me", Seat("p-me", 0, ready: true), Seat("p-b", 1)));
        screen.Seat(1).OnKick();
        var kick = Sent<LeaderKickPlayerRequest>(ProtobufMessageCommand.LeaderKickPlayerRequest).Single();
        Assert.Equal(("r-1", "p-b"), (kick.roomId, kick.targetId));
        rig.Fire((int)ProtobufMessageCommand.LeaderKickPlayerResponse, new LeaderKickPlayerResponse { state = (ErrorCode)state });
        Assert.Equal(!emptied, screen.Seat(1).Panel_TeamItem.ActiveSelf);
        // An emptied seat becomes null in PlayerList and the list keeps its slots, so the other
        // seats hold their index.
        Assert.Equal(emptied, RoomManager.Single.Room.PlayerList[1] == null);
        Assert.Equal(!emptied, rig.Notices.Count > 0);
    }

    [Fact]
    public void Room_notices_seat_a_member_mark_readiness_and_pass_the_lead_and_notices_of_nobody_change_nothing()
    {
        var screen = Open(Room("p-a", Seat("p-a", 0, ready: true), Seat("p-me", 1)));
        // With seats 0 and 1 taken, the newcomer appears in seat 2. It has no kick button yet,
        // since the local player is not the leader.
        Deliver(ProtobufMessageCommand.NotifyEnterRoomResponse, new NotifyEnterRoomResponse { playerInfo = home.HomeScreenTests.Mate("p-c") });
        Assert.Equal((true, false, false, "Mate p-c"), Look(screen.Seat(2)));
        Deliver(ProtobufMessageCommand.NotifyChangeRoomReadyResponse, new NotifyChangeRoomReadyResponse { playerId = "p-c", ready = true });
        Assert.Equal(255, screen.Seat(2).Img_Ready.Color.A);

        // Notices of a player in no seat, and of no player, are dropped.
        Deliver(ProtobufMessageCommand.NotifyChangeRoomReadyResponse, new NotifyChangeRoomReadyResponse { playerId = "p-nobody", ready = true });
        Deliver(ProtobufMessageCommand.NotifyExitRoomResponse, new NotifyExitRoomResponse { playerId = "p-nobody" });
        Deliver(ProtobufMessageCommand.NotifyEnterRoomResponse, new NotifyEnterRoomResponse());
        // Still "p-a", "p-me" and "p-c". Empty seats are null entries, so they are left out of the
        // count.
        Assert.Equal(3, RoomManager.Single.Room.PlayerList.Count(p => p != null));

        // The exit already names the next leader, and the leader notice follows it. Afterwards
        // seat 0 is empty, and the local player has the match button and the kick on seat 2.
        Deliver(ProtobufMessageCommand.NotifyExitRoomResponse, new NotifyExitRoomResponse { playerId = "p-a", leaderId = "p-me" });
        Deliver(ProtobufMessageCommand.NotifyChangeRoomLeaderResponse, new NotifyChangeRoomLeaderResponse { leaderId = "p-me" });
        Assert.False(screen.Seat(0).Panel_TeamItem.ActiveSelf);
        Assert.True(screen.BtnPiPei.GameObject.ActiveSelf);
        Assert.True(screen.Seat(2).Btn_Kick.ActiveSelf, "the new leader can kick");
        Assert.True(rig.HasNotice(920));
    }

    [Fact]
    public void Leaving_sends_the_exit_gives_the_bars_back_runs_the_close_callback_once_and_removes_only_the_rooms_own_handlers()
    {
        int others = 0;
        // These handlers listen to the same two commands on the lobby's map and are registered
        // before the room opens. If leaving cleared a command as a whole, they would be lost too.
        ProtoMsgFunMap.OnEventFire theirs = (_, _) => others++;
        rig.Home.netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResponse, theirs);
        rig.Home.netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse, theirs);
        var screen = Open(Room("p-me", Seat("p-me", 0, ready: true)));
        int closed = 0;
        screen.CloseCb = () => closed++;
        screen.OnBack();
        // The second press must have no effect: one callback and one exit request are expected in
        // all.
        screen.OnBack();
        rig.Host.Frames(1);
        Assert.Equal(1, closed);
        Assert.Single(Sent<ExitRoomRequest>(ProtobufMessageCommand.ExitRoomRequest));
        Assert.Null(rig.Panel.zuduimoshiJiemian);
        Assert.False(rig.Home.panelFooterUI.hidden);
        // The Room object itself is still there after leaving, with its id cleared, so code that
        // reads RoomManager.Single.Room meets an empty room and not null.
        Assert.Null(RoomManager.Single.Room.RoomID);

        int matches = 0;
        // Subscribed after leaving, so it would count a match push that still reached the room
        // manager. The two pushes must reach the foreign handler once each, giving 2, and this
        // event not at all.
        RoomManager.Single.NotifyMatch_Event += () => matches++;
        Deliver(ProtobufMessageCommand.NotifyMatchResponse, new NotifyMatchResponse());
        Deliver(ProtobufMessageCommand.NotifyQuitMatchResponse, new NotifyQuitMatchResponse());
        Assert.Equal(2, others);
        Assert.Equal(0, matches);
    }

    [Fact]
    public void The_rules_show_on_a_players_first_visit_only_and_a_reserved_id_never_touches_the_clients_own_setting()
    {
        // Takes back the visit mark the constructor set, so this player counts as new.
        rig.Root.Settings.DeleteKey("p-me");
        var screen = Open(Room("p-me", Seat("p-me", 0, ready: true)));
        // The popup is not there in the frame that opens the room. It comes after a short delay,
        // which the two steps of 0.15 cover.
        Assert.Null(UINodeSystem.instance?.GetUINode<BattlefieldRules>());
        rig.Host.Frames(2, 0.15f);
        var rules = UINodeSystem.instance.GetUINode<BattlefieldRules>();
        Assert.NotNull(rules);
        rig.Host.Frames(1);
        Assert.Equal(TeamRoomRules.VISITED, rig.Root.Settings.GetString("p-me"));

        // Pages 0 to 2: the arrow that would leave them is hidden.
        Assert.Equal((false, true), (rules.btnLeft.ActiveSelf, rules.btnRight.ActiveSelf));
        rules.OnRightClick();
        rules.OnRightClick();
        // The page index starts at 0, so two presses to the right reach 2, whose picture name ends
        // in 3.
        Assert.Equal((2, true, false), (rules.i, rules.btnLeft.ActiveSelf, rules.btnRight.ActiveSelf));
        Assert.EndsWith("shuoming3", rules.page.Item1);
        rules.OnLeftClick();
        rules.OnLeftClick();
        Assert.Equal((0, false, true), (rules.i, rules.btnLeft.ActiveSelf, rules.btnRight.ActiveSelf));

        // The player id is itself the settings key, so an id equal to one of the client's own keys
        // would overwrite that setting. For such reserved ids FirstVisit answers true and writes
        // nothing: "token" still reads "kept" afterwards.
        Assert.False(TeamRoomRules.FirstVisit(rig.Root.Settings, "p-me"));
        rig.Root.Settings.SetString("token", "kept");
        Assert.True(TeamRoomRules.FirstVisit(rig.Root.Settings, "token"));
        Assert.True(TeamRoomRules.FirstVisit(rig.Root.Settings, "lan_k"));
        Assert.Equal("kept", rig.Root.Settings.GetString("token"));
        // Dispose removes just the "p-me" key, so this one is deleted here.
        rig.Root.Settings.DeleteKey("token");
    }

    /// <summary>
    /// 3725 is 1 × 3600 + 2 × 60 + 5 and reads 01:02:05. A negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(7, "00:00:07")]
    [InlineData(3725, "01:02:05")]
    [InlineData(-3, "00:00:00")]
    public void Clocks_read_two_digit_hours_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, TeamRoomRules.Clock(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// The first case gives room id "r-1", mode 1, an empty third argument and 2 for the fourth.
    /// The backslash and n in the template are two characters that come out as a real line break.
    /// Index 5 has no argument, so formatting fails and the template is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData("{0}|{1}|{2}|{3}\\n!", "r-1|1||2\n!")]
    [InlineData("no arguments", "no arguments")]
    [InlineData("broken {5}", "broken {5}")]
    public void The_recruit_line_fills_the_room_its_mode_and_its_seats_and_a_broken_format_posts_as_it_stands(string format, string text) =>
        Assert.Equal(text, TeamRoomRules.RecruitText(format, Room("p-me", Seat("p-me", 0), Seat("p-b", 2))));
}
