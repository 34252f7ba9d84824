/*
 * Exercises the team room screen and the panels around it in one process, with the test acting as
 * the server. The constructor builds a fresh rig and the static managers, and Dispose clears them
 * so that no room, chat or setting leaks into another test. A room test first puts friends or
 * battle mates into the player's friendsManager and then calls Open, because the screen builds its
 * list as it opens. From then on Sent decodes what the client sent, rig.Fire delivers a scripted
 * response, and rig.Host.Frames lets rows be built and timers run.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Home;
using KTUI;
using LocalPeers;
using Logic;
using Table;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.tasks;

/// <summary>The team room's invite lists, the talent help, the older mode choice and the skill-plan toggle in a headless lobby.</summary>
public sealed class TeamRoomListsTests : IDisposable
{
    private readonly Rig rig;

    public TeamRoomListsTests()
    {
        ChatManager.Single = new ChatManager();
        // Cleared before the rig is made; Open later writes to RoomManager.Single.Room and so
        // needs a manager to exist by then.
        RoomManager.Single = null;
        rig = new Rig();
        rig.Root.Settings.SetString("p-me", TeamRoomRules.VISITED);
    }

    public void Dispose()
    {
        // The setting is removed through the rig, so this has to come before the rig is disposed.
        rig.Root.Settings.DeleteKey("p-me");
        rig.Dispose();
        RoomManager.Single = null;
        ChatManager.Single = null;
    }

    /// <summary>
    /// The room is given to the manager before the screen opens and to the screen right after. The
    /// one frame run here counts towards the rows a test expects.
    /// </summary>
    private FriendModeUILogic Open()
    {
        var room = new RoomInfo { RoomID = "r-1", LeaderID = "p-me" };
        room.AddPlayer(0, new TeamPlayerInfo { PlayerID = "p-me", Name = "Me", IsReady = true });
        RoomManager.Single.Room = room;
        var screen = FriendModeUILogic.Open();
        screen.SetData_CreateRoom(0, room);
        rig.Host.Frames(1);
        return screen;
    }

    /// <summary>
    /// Fills the map the screen reads, keyed by id, so a repeated id replaces the earlier friend.
    /// Names are the id with an F in front: p-1 becomes Fp-1.
    /// </summary>
    private void Friends(params (string id, int state)[] friends)
    {
        foreach (var (id, state) in friends)
            rig.Player.friendsManager.FriendInfoMap[id] = new FriendInfo { PlayerId = id, Name = "F" + id, State = state, Level = 3 };
    }

    /// <summary>
    /// The first four bytes of a sent packet are its command number; packets with another command
    /// are skipped before the rest is decoded as T.
    /// </summary>
    private List<T> Sent<T>(ProtobufMessageCommand cmd) where T : class, new() =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)cmd).Select(p => new PeerMessage(p).Get<T>()).ToList();

    [Fact]
    public void With_no_friend_the_list_is_the_empty_picture_and_reads_0_of_100()
    {
        var screen = Open();
        // With nobody to list there is no list object at all, and the viewport's one child is the
        // picture. Just the start of its name is compared, so a suffix on the instance does not
        // matter.
        Assert.Null(screen.inviteList);
        Assert.Equal("0/100", screen.Text_S_Title.text);
        var viewport = screen.ScrollView_Viewport.Viewport.Transform;
        Assert.Equal(1, viewport.ChildCount);
        Assert.StartsWith("Img_FriendBG", viewport.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void Friend_rows_come_one_a_frame_reused_by_id_and_state_refreshes_every_5_s_write_them_in_state_order()
    {
        // The states 5, 1, 2 are deliberately out of order: the first build lists friends as they
        // were added, and the state refresh later reorders them.
        Friends(("p-1", 5), ("p-2", 1), ("p-3", 2));
        // Taken before opening, so that the assert measures the one request the screen itself
        // adds.
        int asked = Sent<PlayerFriendListRequest>(ProtobufMessageCommand.PlayerFriendListRequest).Count;
        var screen = Open();
        Assert.Equal("3/100", screen.Text_S_Title.text);
        var list = Assert.IsType<FriendContent>(screen.inviteList);
        Assert.Equal(asked + 1, Sent<PlayerFriendListRequest>(ProtobufMessageCommand.PlayerFriendListRequest).Count);
        rig.Host.Frames(1);
        // Open has already run a frame, so one or two rows may exist by now, but not all three.
        Assert.True(list.ObjFriendMap.Count is >= 1 and < 3, list.ObjFriendMap.Count + " rows after one frame");
        rig.Host.Frames(4);
        Assert.False(list.isBuilding);
        Assert.Equal(new[] { "p-1", "p-2", "p-3" }, list.ObjList.Select(r => r.PlayerID));
        // A copy of the row objects, since ObjList may change; comparing with it later shows that
        // the same rows are in the same places.
        var rows = list.ObjList.ToList();

        // A new build reuses the rows by id.
        list.ShowFriendList();
        rig.Host.Frames(5);
        Assert.Equal(rows, list.ObjList);

        // A single frame of 5.01 seconds steps over the five-second refresh once, so exactly one
        // request is expected.
        rig.Host.Frames(1, 5.01f);
        var ask = Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Single();
        Assert.Equal(new[] { "p-1", "p-2", "p-3" }, ask.playerIds);
        // p-3 is missing from this reply and keeps its state 2 and time 0, which is what places it
        // ahead of p-2 with time 2.
        rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, new UpdatePlayerStateResponse
        {
            playerStateInfos = { new PlayerStateMsgInfo { playerId = "p-1", state = FriendState.ONLINE, time = 1 }, new PlayerStateMsgInfo { playerId = "p-2", state = FriendState.PLAYING, time = 2 } },
        });
        // The rows keep their places and show the friends by state, then time: p-3 (playing since 0) before p-2 (since 2).
        Assert.Equal(rows, list.ObjList);
        Assert.Equal(new[] { "p-1", "p-3", "p-2" }, list.ObjList.Select(r => r.PlayerID));
        Assert.Equal(new[] { "Fp-1", "Fp-3", "Fp-2" }, list.ObjList.Select(r => r.TextName.text));
        Assert.True(list.ObjList[0].Invitation.interactable);
        Assert.False(list.ObjList[2].Invitation.interactable);
        rig.Shown(130516, list.ObjList[2].TextTime.text);
    }

    /// <summary>
    /// State 1 is the one that can be invited. The 9 is a number with no text of its own and is
    /// shown like state 5, with 130510.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, 130509)]
    [InlineData(2, false, true, 130516)]
    [InlineData(3, false, true, 130517)]
    [InlineData(4, false, true, 130519)]
    [InlineData(5, false, true, 130510)]
    [InlineData(9, false, true, 130510)]
    public void A_rows_state_decides_whether_it_can_invite(int state, bool invites, bool greyedBackdrop, int text)
    {
        Friends(("p-1", state));
        var screen = Open();
        rig.Host.Frames(2);
        var row = ((FriendContent)screen.inviteList).ObjList.Single();
        Assert.Equal(invites, row.Invitation.interactable);
        Assert.Equal(greyedBackdrop, row.Img_OffLine_BG.ActiveSelf);
        rig.Shown(text, row.TextTime.text);
        var colour = row.Invitation.GetComponent<Image>().Color;
        // White goes with a button that can be pressed and half grey with one that cannot; for
        // state 5 the colour is left unchecked.
        if (state == 1)
            Assert.Equal(Color32.White, colour);
        else if (state != 5)
            Assert.Equal(new Color32(128, 128, 128), colour);
    }

    [Fact]
    public void An_invite_sends_once_then_shows_the_time_left_and_only_the_row_that_sent_hears_the_reply()
    {
        Friends(("p-1", 1), ("p-2", 1));
        var screen = Open();
        rig.Host.Frames(3);
        var rows = ((FriendContent)screen.inviteList).ObjList;
        // The second click on the same row falls while its request is still unanswered and is
        // dropped, so three clicks send two requests.
        rows[0].OnInvite();
        rows[0].OnInvite();
        rows[1].OnInvite();
        Assert.Equal(new[] { "p-1", "p-2" }, Sent<BattleInviteRequest>(ProtobufMessageCommand.BattleInviteRequest).Select(r => r.inviteeId));
        rig.Fire((int)ProtobufMessageCommand.BattleInviteResponse, new BattleInviteResponse());
        // The reply went to one waiting row: the first is cooling down, the second still waits for its own.
        Assert.Equal(1, rows.Count(r => r.InitTimeSpan > TimeSpan.Zero));
        Assert.True(rig.HasNotice(130117));
        // The reply names no invitee, so the test finds the row that took it by its running time
        // instead of assuming which one it was.
        var cooling = rows.Single(r => r.InitTimeSpan > TimeSpan.Zero);
        rig.Host.Frames(1, 1.01f);
        // After a little over one second the click sends nothing and shows the time left,
        // 00:00:04. Five more such steps bring it to zero, and the next click sends the third
        // request.
        cooling.OnInvite();
        Assert.Equal(2, Sent<BattleInviteRequest>(ProtobufMessageCommand.BattleInviteRequest).Count);
        Assert.Equal("00:00:04", cooling.Box.Text_Msg.text);
        rig.Host.Frames(5, 1.01f);
        Assert.Equal(TimeSpan.Zero, cooling.InitTimeSpan);
        cooling.OnInvite();
        Assert.Equal(3, Sent<BattleInviteRequest>(ProtobufMessageCommand.BattleInviteRequest).Count);
    }

    [Fact]
    public void The_recently_met_tab_clears_the_counter_and_shows_the_empty_picture_and_the_friend_tab_comes_back()
    {
        Friends(("p-1", 1));
        var screen = Open();
        // Setting isOn acts as the player's tap and switches the list. The chosen tab's toggle
        // then cannot be pressed until the other tab is taken.
        screen.Toggle_Near.isOn = true;
        rig.Host.Frames(1);
        Assert.Equal(string.Empty, screen.Text_S_Title.text);
        Assert.Null(screen.inviteList);
        Assert.False(screen.Toggle_Near.interactable);
        screen.Toggle_Friend.isOn = true;
        rig.Host.Frames(2);
        Assert.IsType<FriendContent>(screen.inviteList);
        Assert.Equal("1/100", screen.Text_S_Title.text);
    }

    /// <summary>
    /// All mates share level 7, head "1" and 250 trophies, so the tests tell them apart by id and
    /// name.
    /// </summary>
    private static BattleMemberMessage Mate(string id, string name, bool robot = false) =>
        new() { playerId = id, name = name, head = "1", level = 7, robot = robot, heroInfo = new MemberHeroMsgInfo { cup = 250 } };

    /// <summary>
    /// The second camp may be left out and is then an empty list, not null.
    /// </summary>
    private static NotifyWarInfoResponse Battle(params BattleMemberMessage[][] camps) => new()
    {
        groupInfos1 = new BattleGroupMessage { memberInfos = camps[0].ToList() },
        groupInfos2 = new BattleGroupMessage { memberInfos = camps.Length > 1 ? camps[1].ToList() : new List<BattleMemberMessage>() },
    };

    [Fact]
    public void A_battle_that_starts_makes_its_other_people_the_recently_met_newest_first()
    {
        var friends = rig.Player.friendsManager;
        // The own player and the robot are passed over, and both camps are read in order, which
        // gives p-1 and then p-2.
        friends.AddBattleMates(Battle(new[] { Mate("p-me", "Me"), Mate("p-1", "Ann") }, new[] { Mate("p-2", "<b>Bo</b>\n"), Mate("bot", "Bot", robot: true) }), "p-me");
        Assert.Equal(new[] { "p-1", "p-2" }, friends.NearPlayerMap.Keys);
        Assert.Equal(("Ann", 7, "1", (int)FriendState.PLAYING), (friends.NearPlayerMap["p-1"].Name, friends.NearPlayerMap["p-1"].Level, friends.NearPlayerMap["p-1"].Head, friends.NearPlayerMap["p-1"].State));
        Assert.Equal(ChatText.Name("<b>Bo</b>\n"), friends.NearPlayerMap["p-2"].Name);
        // The next battle's people come first; one met again moves up; the list holds at most its cap.
        friends.AddBattleMates(Battle(new[] { Mate("p-me", "Me"), Mate("p-3", "Cy"), Mate("p-2", "Bo") }), "p-me");
        // p-3 and p-2 come from the new battle in its order and p-1 is left behind them. p-2 was
        // known already and is moved, not listed twice.
        Assert.Equal(new[] { "p-3", "p-2", "p-1" }, friends.NearPlayerMap.Keys);
        // Thirty mates, q-10 to q-39, meet the three already kept. The list is cut at its cap, and
        // since q-10 stays first, the cut takes the end of the list.
        friends.AddBattleMates(Battle(Enumerable.Range(10, 30).Select(i => Mate("q-" + i, "Q")).ToArray()), "p-me");
        Assert.Equal(FriendInfoManager.MAX_NEAR_PLAYERS, friends.NearPlayerMap.Count);
        Assert.Equal("q-10", friends.NearPlayerMap.Keys.First());
        // A match found empties the list, as before.
        friends.CreateNearPlayerMap(new NotifyMatchResultResponse());
        Assert.Empty(friends.NearPlayerMap);
    }

    [Fact]
    public void The_recently_met_tab_lists_the_battle_mates_and_asks_their_states_once_so_only_those_online_can_be_invited()
    {
        rig.Player.friendsManager.AddBattleMates(Battle(new[] { Mate("p-me", "Me"), Mate("p-1", "Ann") }, new[] { Mate("p-2", "Bo") }), "p-me");
        var screen = Open();
        screen.Toggle_Near.isOn = true;
        rig.Host.Frames(3);
        var list = Assert.IsType<FriendContent>(screen.inviteList);
        Assert.True(list.near);
        Assert.Equal(new[] { "Ann", "Bo" }, list.ObjList.Select(r => r.TextName.text));
        // No row may invite before the states are known; the mates were stored as playing when
        // their battle began.
        Assert.All(list.ObjList, r => Assert.False(r.Invitation.interactable));
        var asked = Assert.Single(Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest));
        Assert.Equal(new[] { "p-1", "p-2" }, asked.playerIds);
        var reply = new UpdatePlayerStateResponse();
        // The answers come in the opposite order and include an unknown player. Each must reach
        // the row with its id, without moving rows or adding one for the stranger.
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "p-2", state = FriendState.ONLINE });
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "p-1", state = FriendState.OFFLINE });
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "stranger", state = FriendState.ONLINE });
        rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, reply);
        Assert.Equal(new[] { "Ann", "Bo" }, list.ObjList.Select(r => r.TextName.text));
        Assert.Equal(new[] { false, true }, list.ObjList.Select(r => r.Invitation.interactable));
        rig.Shown(130509, list.ObjList[1].TextTime.text);
        // No refresh follows: the states were asked once.
        rig.Host.Frames(3, 2f);
        Assert.Single(Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest));
    }

    private static BuffTable.Config Talent(int id, string icon = "Art/Talent/1") => new() { id = id, icon = icon, nameIndex = 1, descriptionIndex = 2 };

    /// <summary>
    /// Negative numbers stand for headings and the rest are talent ids. In the second case 50004
    /// has the icon "-1" and drops out. 50008, 50012, 50014 and 50015 are missing in both, although
    /// the lookup returns a row for whatever id it is asked, so Rows itself passes them over.
    /// </summary>
    [Theory]
    [InlineData("Art/Talent/4", new[] { -1, 50001, 50002, 50003, 50004, -2, 50005, 50006, 50007, -3, 50009, 50010, 50011, -4, 50013, 50016, 50017 })]
    [InlineData("-1", new[] { -1, 50001, 50002, 50003, -2, 50005, 50006, 50007, -3, 50009, 50010, 50011, -4, 50013, 50016, 50017 })]
    public void The_talent_help_lists_four_headings_and_the_surviving_talents_in_id_order(string icon4, int[] shown)
    {
        var rows = TalentIntroduce.Rows(id => Talent(id, id == 50004 ? icon4 : "Art/Talent/1"));
        Assert.Equal(shown, rows.Select(r => r.talent == null ? -r.heading : r.talent.id));
        // A talent the table lacks is left out, the headings stay.
        Assert.Equal(new[] { -1, -2, -3, -4 }, TalentIntroduce.Rows(_ => null).Select(r => -r.heading));
    }

    [Fact]
    public void The_talent_help_opens_from_the_room_with_its_headings_and_hints_by_the_scroll()
    {
        var screen = Open();
        var help = screen.OpenTalentHelp();
        rig.Host.Frames(2);
        // Headings and talents are children of the same scroll content and are told apart by their
        // component.
        var headings = help.scrollTalent.Transform.Children.Select(t => t.GameObject.GetComponent<TalentDesc>()).Where(d => d != null).ToList();
        Assert.Equal(4, headings.Count);
        Assert.All(headings, h => Assert.False(string.IsNullOrEmpty(h.textDesc.text)));
        // The shipped talents, each with its name, description and picture, under their headings.
        var order = help.scrollTalent.Transform.Children.Select(t => t.GameObject.GetComponent<TalentDesc>() != null ? 0 : t.GameObject.GetComponent<TalentItem>() is TalentItem i
            ? GameTableManager.Get<BuffTable>().configs.Single(b => b.id >= 50001 && Rig.Is(b.nameIndex, i.textName.text)).id : -1).ToList();
        Assert.Equal(new[] { 0, 50001, 50002, 50003, 50004, 0, 50005, 50006, 50007, 0, 50009, 50010, 50011, 0, 50013, 50016, 50017 }, order);
        var talents = help.scrollTalent.Transform.Children.Select(t => t.GameObject.GetComponent<TalentItem>()).Where(i => i != null).ToList();
        // A description made of digits alone is rejected as well as an empty one.
        Assert.All(talents, t => Assert.False(string.IsNullOrEmpty(t.textDesc.text) || t.textDesc.text.All(char.IsDigit)));
        Assert.All(talents, t => Assert.NotNull(t.imgIcon.sprite));
        // At position 1 the list stands at its top, so there is nothing above to hint at and more
        // below.
        help.scrTalent.verticalNormalizedPosition = 1f;
        rig.Host.Frames(1);
        Assert.False(help.imgUp.ActiveSelf);
        Assert.True(help.imgDown.ActiveSelf);
        help.OnBack();
        rig.Host.Frames(1);
        Assert.True(help.IsDestroyed);
    }

    /// <summary>
    /// A name of 0 means that the selector must leave both texts alone. Selector "4" needs a usable
    /// hero id too: "1001" gives 510001 and 510003, "x" gives nothing.
    /// </summary>
    [Theory]
    [InlineData("1", null, 100000, 100101)]
    [InlineData("2", null, 100002, 100104)]
    [InlineData("4", "1001", 510001, 510003)]
    [InlineData("3", "1001", 0, 0)]
    [InlineData("4", "x", 0, 0)]
    [InlineData(null, null, 0, 0)]
    public void The_older_tips_panel_writes_the_texts_its_selector_names_and_nothing_for_another(string strName, string heroId, int name, int desc)
    {
        var go = new GameObject("tips", rig.Host.Host.World);
        var tips = go.AddComponent<Tips>();
        tips.textName = new GameObject("name", rig.Host.Host.World).AddComponent<Text>();
        tips.textDesc = new GameObject("desc", rig.Host.Host.World).AddComponent<Text>();
        (tips.textName.text, tips.textDesc.text) = ("before", "before");
        (tips.strName, tips.heroId) = (strName, heroId);
        tips.setDesc();
        if (name == 0)
        {
            Assert.Equal(("before", "before"), (tips.textName.text, tips.textDesc.text));
            return;
        }
        Assert.True(Rig.Is(name, tips.textName.text), tips.textName.text);
        Assert.True(Rig.Is(desc, tips.textDesc.text), tips.textDesc.text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    public void Ranked_play_below_the_unlock_says_it_opens_at_level_6(int unlockLogic, bool told)
    {
        rig.Player.level = 1;
        var table = GameTableManager.Get<PlayerExpTable>();
        var row = table.GetModelPlayerLv(rig.Player.level);
        int before = row.unlockLogic;
        // This row belongs to the shared table, so the old value is put back in the finally block
        // even when an assert fails; otherwise later tests would read the changed one.
        row.unlockLogic = unlockLogic;
        try
        {
            var mode = UIScreens.Open<PlayerModeUI>(PlayerModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
            rig.Host.Frames(1);
            mode.OnClick_Ranked();
            // The values 0 and 1 bring the notice, 2 and 5 do not. The comparison holds in both
            // directions, so a notice in the last two cases fails the test.
            Assert.Equal(told, rig.Notices.Count == 1);
            if (told)
                Assert.Equal(ChatRules.Format(RoomTexts.Of(174), "6"), rig.Notices[0]);
        }
        finally
        {
            row.unlockLogic = before;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_team_pattern_and_the_ai_choice_create_a_room_and_open_the_team_room_on_it(int choice)
    {
        var mode = UIScreens.Open<PlayerModeUI>(PlayerModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        rig.Host.Frames(1);
        if (choice == 0)
            mode.OnClick_Pattern();
        else
            mode.OnClick_PlayAI();
        // Both choices send the same create request, and the room screen comes with the server's
        // answer, not with the click.
        Assert.Single(Sent<CreateRoomRequest>(ProtobufMessageCommand.CreateRoomRequest));
        rig.Fire((int)ProtobufMessageCommand.CreateRoomResponse, new CreateRoomResponse { roomId = "r-9", leaderId = "p-me" });
        rig.Host.Frames(1);
        var room = rig.Panel.zuduimoshiJiemian;
        Assert.NotNull(room);
        // The reply names p-me as leader, so the own player sits on seat 0 with the leader's mark.
        Assert.Equal("Me", room.Seat(0).Text_Name.text);
        Assert.True(room.Seat(0).Img_Leader.ActiveSelf);
    }

    [Fact]
    public void A_refused_room_opens_nothing_and_says_why()
    {
        var mode = UIScreens.Open<PlayerModeUI>(PlayerModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        rig.Host.Frames(1);
        mode.OnClick_Pattern();
        // The request goes out as in the good case, but a reply with an error state leaves the
        // room screen unopened and puts up one notice.
        rig.Fire((int)ProtobufMessageCommand.CreateRoomResponse, new CreateRoomResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Null(rig.Panel.zuduimoshiJiemian);
        Assert.Single(rig.Notices);
    }

    [Fact]
    public void The_pattern_panels_match_opens_the_team_room_in_the_home_screen_once()
    {
        var pattern = UIScreens.Open<PatternRoom>(PatternRoom.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        rig.Host.Frames(1);
        // The room is there as soon as the click returns, without a reply being fired, and hangs
        // under the home panel. A second click finds it open and must not replace it.
        pattern.OnMathcingClick();
        var room = rig.Panel.zuduimoshiJiemian;
        Assert.NotNull(room);
        Assert.Same(rig.Panel.GameObject, room.Transform.Parent.GameObject);
        pattern.OnMathcingClick();
        Assert.Same(room, rig.Panel.zuduimoshiJiemian);
    }

    /// <summary>
    /// Just one case changes the plan: state 0 for the own player. Another player's success is
    /// ignored silently, while the non-zero state 102 changes nothing and gives a notice.
    /// </summary>
    [Theory]
    [InlineData(0, "p-me", "plan-2")]
    [InlineData(0, "p-other", null)]
    [InlineData(102, "p-me", null)]
    public void The_plan_toggle_sends_nothing_and_its_result_makes_the_own_plan_current(int state, string player, string current)
    {
        rig.Player.itemManager.PlanItemSkillMap["plan-2"] = new ItemSkillPlanInfo { ID = "plan-2" };
        var tog = new GameObject("plan").AddComponent<SelectPlanTog>();
        tog.PlanID = "plan-2";
        tog.PlayerID = player;
        int sent = rig.Conn.Sent.Count;
        tog.OnChangeValue(true);
        Assert.True(tog.isAsking);
        // Switching on marks the toggle as asking but puts nothing on the connection, so the test
        // hands it the result itself. The mark must be cleared by success and refusal alike.
        Assert.Equal(sent, rig.Conn.Sent.Count);
        tog.Single_ChangeRoomSkillPlan_Event(state);
        Assert.False(tog.isAsking);
        Assert.Equal(current, rig.Player.CurPlanID);
        Assert.Equal(state != 0, rig.Notices.Count == 1);
        tog.OnChangeValue(false);
        Assert.Equal(1, tog.InitAction);
    }
}
