/*
 * Drives the chat window through a headless lobby: each test seeds the player, room, friends or
 * chat lists, opens the window, presses its buttons by calling their handlers, and reads the rows
 * and the packets sent. Server replies are simulated with rig.Fire, and time moves only when a
 * test runs frames on the host, so seeding, opening, frames and replies must come in that order
 * where a check depends on them. ChatManager.Single and ChatRules.modeRows are static, set up for
 * each test and cleared afterwards. Row kinds, texts and refusals seen here should agree with the
 * rules tested in ChatRulesTests.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The chat window on the shipped templates in a headless lobby: tabs, rows, sends, invitations, do-not-disturb, the friends tab.</summary>
public sealed class ChatWindowTests : IDisposable
{
    private readonly Rig rig;

    /// <summary>
    /// The chat manager and the mode lookup are in place before the rig is built. Cup 1200 and mode
    /// 3 are the numbers that later appear in the expected invitation text.
    /// </summary>
    public ChatWindowTests()
    {
        ChatManager.Single = new ChatManager();
        ChatRules.modeRows = ChatRulesTests.ShippedModes;
        rig = new Rig(p => p.heroManager.HeroMap["1001"].cup = 1200);
        rig.Player.roomMsgInfo.warModeId = "3";
    }

    /// <summary>
    /// The rig goes first, while the statics it may still use are in place; then both are cleared
    /// so the next test starts with no chat lines or modes.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        ChatRules.modeRows = null;
        ChatManager.Single = null;
    }

    /// <summary>
    /// Checks on every opening that the home panel holds this same window and that it sits on the
    /// expected popup layer. The one frame run here already counts towards filling rows, so a test
    /// that counts frames has to open the window itself.
    /// </summary>
    private ChatUIPanel Open(int type = 0)
    {
        ChatUIPanel panel = ChatUIPanel.Open(type);
        Assert.NotNull(panel);
        Assert.Same(panel, rig.Panel.chatPanel);
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), panel.Transform.Parent);
        rig.Host.Frames(1);
        return panel;
    }

    private List<Component> Rows(ChatUIPanel panel) =>
        panel.shownRows;

    /// <summary>
    /// Picks packets by the command id in their first four bytes and decodes their bodies in
    /// sending order. It looks through everything recorded on the connection, so counts add up over
    /// a test and a second request is found at index 1.
    /// </summary>
    private List<T> SentOf<T>(ProtobufMessageCommand cmd) where T : class, new() =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)cmd).Select(p => new PeerMessage(p).Get<T>()).ToList();

    /// <summary>
    /// The time is now, so the row's age reads 1m. An invitation gets cup 900, one player and mode
    /// 2, which a card shows as 900 and 1/3.
    /// </summary>
    private static ChatInfo Line(string from, string text, int channel = 1, bool invite = false) => new()
    {
        type = channel, PlayerID = from, Name = "N" + from, Content = text, HeadIcon = "1", initialTime = DateTime.UtcNow,
        isInvite = invite, Cup = invite ? 900 : 0, TeamNum = invite ? 1 : 0, ModeId = invite ? 2 : 0,
    };

    /// <summary>
    /// Type 7 names no tab and falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(7, 1)]
    public void The_window_opens_on_the_tab_its_opener_names_with_that_toggle_alone_on(int type, int tab)
    {
        ChatUIPanel panel = Open(type);
        Assert.Equal(tab, panel.shownTab);
        var toggles = new[] { panel.tog_Word, panel.tog_Troops, panel.tog_Team, panel.tog_Friend };
        // The toggles are listed in tab order, so position i must be on exactly when i is the open
        // tab; this also catches a second toggle left on.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => i == tab), toggles.Select(t => t.isOn));
        // A second opener gets the open window.
        Assert.Same(panel, ChatUIPanel.Open(2));
        // Asking for type 2 while the window is open must not switch the tab the player is on.
        Assert.Equal(tab, panel.shownTab);
    }

    /// <summary>
    /// Nothing is seeded, so the player has no room mates, clan or friends and each tab takes its
    /// empty branch with its own text.
    /// </summary>
    [Theory]
    [InlineData(2, 131128)]   // alone in the room
    [InlineData(3, 132036)]   // in no clan
    [InlineData(4, 131129)]   // no friend online
    public void A_tab_with_nothing_to_show_says_why_and_hides_the_input(int type, int text)
    {
        ChatUIPanel panel = Open(type);
        Assert.True(panel.obj_Null.ActiveSelf);
        rig.Shown(text, panel.txt_Null.text);
        Assert.False(panel.obj_Chat.ActiveSelf);
    }

    [Fact]
    public void The_world_history_fills_one_row_a_frame_each_line_in_its_own_row_kind()
    {
        var chat = ChatManager.Single;
        // One entry for each row kind, in the order of the types expected below. The last has
        // InformType 2 and no sender, which makes it a notice.
        chat.WorldChatList.AddRange(new[]
        {
            Line("p-me", "mine"), Line("p-2", "theirs"), Line("p-me", "", invite: true), Line("p-3", "", invite: true),
            new ChatInfo { type = 1, InformType = 2, Name = "Bo" },
        });
        // Opened directly and not through the helper, whose extra frame would blur the count: one
        // frame gives one row, and four more complete the five.
        ChatUIPanel panel = ChatUIPanel.Open(1);
        rig.Host.Frames(1);
        Assert.Single(Rows(panel));
        Assert.True(panel.isFilling);
        rig.Host.Frames(4);
        Assert.False(panel.isFilling);
        Assert.Equal(new[] { typeof(ChatOneselfUIItem), typeof(ChatElsePlayerUIItem), typeof(FormTeamMyUIItem), typeof(FormTeamElseUIItem), typeof(ChatSystemUIItem) },
            Rows(panel).Select(r => r.GetType()));
        var own = (ChatOneselfUIItem)Rows(panel)[0];
        rig.Shown(131121, own.txt_Name.text);
        Assert.Equal("Np-2", ((ChatElsePlayerUIItem)Rows(panel)[1]).txt_Name.text);
        // The fourth entry is another player's invitation, so its card shows the cup and player
        // count set by Line.
        var card = (FormTeamElseUIItem)Rows(panel)[3];
        Assert.Equal(("900", "1/3"), (card.txt_Cup.text, card.txt_PlayerNum.text));
        Assert.False(string.IsNullOrEmpty(card.txt_ModeName.text));

        // Lines arriving while the tab is shown: a world line is added, a room line is not.
        chat.AddChatEvent(Line("p-2", "again"));
        // Channel 2 does not belong to the world tab. The count goes from five to six for the
        // world line alone, which sits at index 5.
        chat.AddChatEvent(Line("p-2", "room", channel: 2));
        Assert.Equal(6, panel.Lines.Count);
        Assert.Equal("again", ((ChatInfo)panel.Lines.EntryAt(5)).Content);
    }

    [Fact]
    public void A_line_row_is_its_bodys_whole_preferred_height_plus_92_and_shows_its_age_tag_and_plain_text()
    {
        ChatUIPanel panel = Open(1);
        // Seats p-a in the room, so the line below comes from a room mate who is not the leader.
        rig.Panel.NotifyEnterRoom(home.HomeScreenTests.Mate("p-a"), false);
        var row = (ChatElsePlayerUIItem)panel.CreatChatItem(Line("p-a", "<color=red>one</color> " + new string('w', 120), channel: 2));
        // Taken before any frame has run, to compare with the height after layout.
        int sized = row.height;
        rig.Host.Frames(1);
        // Sized when shown, before a layout placed it: the placed body does not change it.
        Assert.Equal(sized, row.height);
        // Worked out from the body's own preferred height, so the test holds whatever the font
        // measures. The row, its background and its rect must all agree, or neighbouring rows
        // would overlap or leave gaps.
        int expected = (int)MathF.Floor(row.txt_Desc.preferredHeight) + 92;
        // Guards the test itself: a body on one line would not show that the height follows the
        // wrapping.
        Assert.True(row.txt_Desc.preferredHeight > 30f, "the body wraps onto more than one line");
        Assert.Equal(expected, row.height);
        Assert.Equal(expected, (int)row.retran_Bg.SizeDelta.Y);
        Assert.Equal(expected, (int)RectTransform.Of(row.GameObject).SizeDelta.Y);
        // Rich text is off, so a player's tags appear as typed and can't restyle the row.
        Assert.False(row.txt_Desc.RichText);
        Assert.StartsWith("<color=red>one</color>", row.txt_Desc.text);
        Assert.StartsWith("1m ", row.txt_Time.text);
        // Skips the three characters of "1m " to compare the rest with the table's own wording.
        rig.Shown(131124, row.txt_Time.text.Substring(3));
        rig.Shown(131122, row.txt_Tag.text);
        rig.Player.roomMsgInfo.leaderId = "p-other";
        var leader = (ChatElsePlayerUIItem)panel.CreatChatItem(Line("p-other", "x", channel: 2));
        rig.Shown(131123, leader.txt_Tag.text);
        // The same row is filled again with a world line. The leader tag from the earlier line
        // must be emptied, or a reused row would carry it along.
        leader.Init(Line("p-other", "x", channel: 1));
        Assert.Equal(string.Empty, leader.txt_Tag.text);
    }

    /// <summary>
    /// Covers three sends: an empty field that sends nothing, a line that is accepted, and the same
    /// line refused as too frequent. The text stays in the field after both replies, so the player
    /// need not type it again.
    /// </summary>
    [Fact]
    public void A_typed_line_goes_to_the_tabs_channel_and_stays_in_the_field_and_a_refusal_shows_its_text()
    {
        ChatUIPanel panel = Open(1);
        panel.OnClickSend();
        Assert.Empty(SentOf<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        panel.inp_Chat.text = "hello 你好";
        panel.OnClickSend();
        var sent = Assert.Single(SentOf<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        Assert.Equal((ChatType.WORLD, "hello 你好"), (sent.type, sent.content));
        // A response left at its default state counts as success.
        rig.Fire((int)ProtobufMessageCommand.ChatResponse, new ChatResponse());
        Assert.Equal("hello 你好", panel.inp_Chat.text);
        Assert.Equal(1, panel.shownTab);
        panel.OnClickSend();
        rig.Fire((int)ProtobufMessageCommand.ChatResponse, new ChatResponse { state = ErrorCode.CHAT_FREQUENT });
        rig.Noticed(106);
        Assert.Equal("hello 你好", panel.inp_Chat.text);
    }

    /// <summary>
    /// With p-other as leader both buttons must refuse before building a request. The notice is
    /// expected twice, once for each press.
    /// </summary>
    [Fact]
    public void A_non_leader_gets_131118_from_both_invitation_buttons_and_sends_nothing()
    {
        rig.Player.roomMsgInfo.leaderId = "p-other";
        ChatUIPanel panel = Open(2);
        panel.OnClickInviteWorld();
        panel.OnClickInviteTeam();
        Assert.Empty(SentOf<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        rig.Noticed(131118, 131118);
    }

    [Theory]
    [InlineData(true, ChatType.WORLD, 1)]
    [InlineData(false, ChatType.UNION, 3)]
    public void A_leaders_invitation_goes_to_world_or_clan_whatever_the_tab_and_its_success_shows_that_tab(bool world, ChatType channel, int tab)
    {
        // The clan id makes the player a clan member, and the mate entering next makes the room
        // two strong, which is the 2 between cup 1200 and mode 3 in the expected text.
        rig.Player.unionId = "clan-1";
        rig.Panel.NotifyEnterRoom(home.HomeScreenTests.Mate("p-a"), false);
        ChatUIPanel panel = Open(2);
        if (world)
            panel.OnClickInviteWorld();
        else
            panel.OnClickInviteTeam();
        var sent = Assert.Single(SentOf<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        Assert.Equal((channel, "<!-->1200|2|3|<-->"), (sent.type, sent.content));
        // The tab must wait for the server: it is still 2 after the request and moves to the
        // invitation's channel once the reply succeeds.
        Assert.Equal(2, panel.shownTab);
        rig.Fire((int)ProtobufMessageCommand.ChatResponse, new ChatResponse());
        Assert.Equal(tab, panel.shownTab);
    }

    /// <summary>
    /// The switch follows the server and not the press: flag and tick change on a successful reply,
    /// and a refused one leaves them as they were.
    /// </summary>
    [Fact]
    public void Do_not_disturb_flips_on_its_reply_and_a_second_press_within_a_second_sends_nothing()
    {
        ChatUIPanel panel = Open(1);
        Assert.False(panel.img_Select.ActiveSelf);
        panel.OnClickNoDisturb();
        panel.OnClickNoDisturb();
        Assert.True(Assert.Single(SentOf<SettingDoNotDisturbRequest>(ProtobufMessageCommand.SettingDoNotDisturbRequest)).isDoNotDisturb);
        rig.Fire((int)ProtobufMessageCommand.SettingDoNotDisturbResponse, new SettingDoNotDisturbResponse());
        Assert.True(rig.Player.isDoNotDisturb);
        Assert.True(panel.img_Select.ActiveSelf);
        // Twenty frames of 0.04 s make 0.8 s, still inside the lock; six more bring it to 1.04 s,
        // past the full second.
        rig.Host.Frames(20, 0.04f);
        Assert.True(panel.noDisturbLocked);
        rig.Host.Frames(6, 0.04f);
        Assert.False(panel.noDisturbLocked);
        panel.OnClickNoDisturb();
        // The second request asks for the opposite of the current flag, so it carries false. The
        // refusal that follows must leave the flag and the tick on.
        Assert.False(SentOf<SettingDoNotDisturbRequest>(ProtobufMessageCommand.SettingDoNotDisturbRequest)[1].isDoNotDisturb);
        rig.Fire((int)ProtobufMessageCommand.SettingDoNotDisturbResponse, new SettingDoNotDisturbResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.True(rig.Player.isDoNotDisturb);
        Assert.True(panel.img_Select.ActiveSelf);
    }

    [Fact]
    public void Clan_notices_show_their_names_as_plain_text_the_leaving_kinds_in_red_and_clan_chat_invitations_as_cards()
    {
        rig.Player.unionId = "clan-1";
        var chat = ChatManager.Single;
        // The four notices cover a red type with markup in the name, a promotion with a target,
        // and two type 8 chat lines. Of those, 800|2|1 is a room that can exist and becomes a
        // card, while 800|4|1 claims four players and stays an ordinary line.
        chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"a\",\"type\":2,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"<b>Bo</b>\"}}", out _));
        chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"b\",\"type\":5,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"Bo\",\"targetId\":\"p-3\",\"targetName\":\"Al\"}}", out _));
        chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"c\",\"type\":8,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"Bo\",\"content\":\"<!-->800|2|1|<-->\",\"playerHead\":\"1\"}}", out _));
        chat.unionSystemInfos.Add(ChatManager.ReadUnionNotice("{\"id\":\"d\",\"type\":8,\"time\":1,\"sysMsg\":{\"playerId\":\"p-2\",\"playerName\":\"Bo\",\"content\":\"<!-->800|4|1|<-->\",\"playerHead\":\"1\"}}", out _));
        ChatUIPanel panel = Open(3);
        // Opening ran one frame already, so four more are enough for four rows at one a frame.
        rig.Host.Frames(4);
        var rows = Rows(panel);
        Assert.Equal(new[] { typeof(ChatSystemUIItem), typeof(ChatSystemUIItem), typeof(FormTeamElseUIItem), typeof(ChatElsePlayerUIItem) }, rows.Select(r => r.GetType()));
        var left = (ChatSystemUIItem)rows[0];
        Assert.Contains("<b>Bo</b>", left.txt_Desc.text);
        Assert.False(left.txt_Desc.RichText);
        Assert.Equal(new Color32(0xE7, 0x00, 0x12), left.txt_Desc.Color);
        Assert.Equal(ChatRules.LEFT_BG, left.img_Bg.SpritePath);
        var promoted = (ChatSystemUIItem)rows[1];
        Assert.NotEqual(new Color32(0xE7, 0x00, 0x12), promoted.txt_Desc.Color);
        // For type 5 the target Al fills the first place and the acting player Bo the second.
        Assert.Equal(ChatRules.Format(RoomTexts.Of(131141), "Al", "Bo"), promoted.txt_Desc.text);
        Assert.Equal("2/3", ((FormTeamElseUIItem)rows[2]).txt_PlayerNum.text);
    }

    /// <summary>
    /// A successful reply closes the window and clears the home panel's reference to it, so the
    /// second half has to open a new one. There the player has p-a as partner, and both presses
    /// must be refused locally.
    /// </summary>
    [Fact]
    public void Join_asks_only_the_poster_and_is_refused_for_a_partner_or_a_player_who_has_company()
    {
        ChatUIPanel panel = Open(1);
        var card = (FormTeamElseUIItem)panel.CreatChatItem(Line("p-9", "", invite: true));
        card.OnClickJoin();
        Assert.Equal("p-9", Assert.Single(SentOf<BegEnterRoomRequest>(ProtobufMessageCommand.BegEnterRoomRequest)).playerId);
        rig.Fire((int)ProtobufMessageCommand.BegEnterRoomResponse, new BegEnterRoomResponse());
        rig.Host.Frames(1);
        Assert.True(panel.IsDestroyed);
        Assert.Null(rig.Panel.chatPanel);

        panel = Open(1);
        rig.Panel.NotifyEnterRoom(home.HomeScreenTests.Mate("p-a"), false);
        // The poster is already the player's partner, which gives 131110; the next card is from a
        // stranger and gives 131130 because the player has company.
        var mate = (FormTeamElseUIItem)panel.CreatChatItem(Line("p-a", "", invite: true));
        mate.OnClickJoin();
        var other = (FormTeamElseUIItem)panel.CreatChatItem(Line("p-8", "", invite: true));
        other.OnClickJoin();
        // Still the one request from the first half, which shows that neither refused press
        // reached the server.
        Assert.Single(SentOf<BegEnterRoomRequest>(ProtobufMessageCommand.BegEnterRoomRequest));
        rig.Noticed(131110, 131130);
    }

    /// <summary>
    /// Do-not-disturb outranks the friend's state and room size, as the last case shows with a full
    /// room. A friend teaming in a room of two gives no refusal and no invite, which leaves asking
    /// to join.
    /// </summary>
    [Theory]
    [InlineData(1, FriendState.ONLINE, false, 0, true)]
    [InlineData(1, FriendState.ONLINE, true, 131108, false)]
    [InlineData(1, FriendState.PLAYING, false, 131114, false)]
    [InlineData(2, FriendState.TEAMING, false, 0, false)]      // asks to join instead
    [InlineData(3, FriendState.TEAMING, false, 131114, false)]
    [InlineData(3, FriendState.TEAMING, true, 131108, false)]
    public void A_friends_row_offers_invite_or_join_or_says_why_not(int roomNum, FriendState state, bool doNotDisturb, int refusal, bool invite)
    {
        rig.Player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", State = (int)state, RoomNum = roomNum, DoNotDisturb = doNotDisturb };
        ChatUIPanel panel = Open(4);
        var row = panel.playerDic["p-f"];
        Assert.Equal((refusal, invite), (row.refusal, row.canInvite));
        // Join is what remains when the row neither refuses nor invites, so a row can't offer
        // both.
        Assert.Equal(refusal == 0 && !invite, row.canAskToJoin);
        Assert.Equal(refusal != 0, row.obj_Cannot.ActiveSelf);
    }

    /// <summary>
    /// A refusal id and a button id exclude each other: whichever is 0 is not checked. Seats on the
    /// home panel count as well as the friend's own room, so a room of two can be joined while the
    /// player is alone but not with company.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false, 0, 131113)]        // alone: invite
    [InlineData(1, true, false, false, 131119, 0)]         // already invited
    [InlineData(1, false, true, true, 131110, 0)]          // seated beside the player
    [InlineData(2, false, false, false, 0, 131112)]        // room of two, the player alone: ask to join
    [InlineData(2, false, false, true, 131114, 0)]         // room of two, the player has company
    [InlineData(3, false, false, false, 131114, 0)]        // full room
    public void A_friends_row_labels_its_button_or_its_refusal_by_the_friends_room_and_the_home_seats(int roomNum, bool invited, bool seated, bool company, int refusal, int button)
    {
        if (invited)
            rig.Panel.inviteIdList.Add("p-f");
        // A seated friend is company already, so the seated case adds p-f alone although its
        // company flag is also true.
        if (seated)
            rig.Panel.teammateIdList.Add("p-f");
        else if (company)
            rig.Panel.teammateIdList.Add("p-other");
        rig.Player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", State = (int)FriendState.ONLINE, RoomNum = roomNum };
        ChatUIPanel panel = Open(4);
        var row = panel.playerDic["p-f"];
        Assert.Equal(refusal, row.refusal);
        Assert.Equal(refusal == 0, row.obj_Invite.ActiveSelf);
        // The room icons fill up from the first, one for each player in the friend's room.
        Assert.Equal(new[] { roomNum >= 1, roomNum >= 2, roomNum >= 3 }, new[] { row.img_roomNum1.ActiveSelf, row.img_roomNum2.ActiveSelf, row.img_roomNum3.ActiveSelf });
        if (refusal != 0)
            Assert.Equal(RoomTexts.Of(refusal), row.txt_imgDesc.text);
        else
            Assert.Equal(RoomTexts.Of(button), row.txt_btnDesc.text);
    }

    /// <summary>
    /// Exercises the leader-only invitation setting from both sides: a member's tap closes the chat
    /// with a notice and sends nothing, and the leader's tap sends the invitation.
    /// </summary>
    [Fact]
    public void A_member_tapping_invite_in_a_room_only_its_leader_may_invite_from_gets_131118_the_chat_closes_and_nothing_is_sent()
    {
        rig.Player.roomMsgInfo.leaderId = "p-lead";
        // A false isInvite in this message turns the leader-only rule on, which the panel keeps in
        // isOnleCaptain.
        Assert.True(rig.Fire((int)ProtobufMessageCommand.NotifyInviteSettingResponse, new NotifyInviteSettingResponse { isInvite = false }));
        Assert.True(rig.Panel.isOnleCaptain);
        rig.Player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", State = (int)FriendState.ONLINE, RoomNum = 1 };
        ChatUIPanel panel = Open(4);
        panel.playerDic["p-f"].OnClickInvite();
        rig.Host.Frames(1);
        Assert.Empty(SentOf<BattleInviteRequest>(ProtobufMessageCommand.BattleInviteRequest));
        rig.Noticed(ChatRules.TEXT_NOT_LEADER);
        Assert.True(panel.IsDestroyed);

        // The leader's own tap invites.
        rig.Player.roomMsgInfo.leaderId = rig.Player.playerId;
        // The member's tap destroyed the first window, so the leader's half needs a fresh one with
        // its own friend row.
        panel = Open(4);
        panel.playerDic["p-f"].OnClickInvite();
        Assert.Equal("p-f", Assert.Single(SentOf<BattleInviteRequest>(ProtobufMessageCommand.BattleInviteRequest)).inviteeId);
    }

    [Fact]
    public void A_friend_going_offline_loses_the_row_at_the_next_state_refresh_and_comes_back_later()
    {
        rig.Player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", State = 1, RoomNum = 1 };
        ChatUIPanel panel = Open(4);
        Assert.True(panel.playerDic.ContainsKey("p-f"));
        // Opening may already have asked for states, so the count is taken here and the next check
        // looks for exactly one more.
        int asked = SentOf<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Count;
        // Fifty frames of 0.1 s let five seconds pass, enough for one further state request.
        rig.Host.Frames(50, 0.1f);
        Assert.Equal(asked + 1, SentOf<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Count);
        var offline = new UpdatePlayerStateResponse { playerStateInfos = { new PlayerStateMsgInfo { playerId = "p-f", state = FriendState.OFFLINE } } };
        rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, offline);
        // The row is removed during a frame after the reply, not checked straight after the reply
        // itself.
        rig.Host.Frames(1);
        Assert.Empty(panel.playerDic);
        rig.Shown(131129, panel.txt_Null.text);
        rig.Host.Frames(50, 0.1f);
        rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse,
            new UpdatePlayerStateResponse { playerStateInfos = { new PlayerStateMsgInfo { playerId = "p-f", state = FriendState.ONLINE, roomNum = 1, isDoNotDisturb = true } } });
        // The friend returns with do-not-disturb set, so the rebuilt row must take its refusal
        // from the new state and not from the one it had before it left.
        Assert.Equal(131108, panel.playerDic["p-f"].refusal);
        Assert.False(panel.obj_Null.ActiveSelf);
    }

    /// <summary>
    /// The back key goes through the home screen, which reports it as handled. One frame is run
    /// before the check that the window is destroyed and the panel's reference cleared, so that a
    /// later opening builds a new window.
    /// </summary>
    [Fact]
    public void Escape_closes_the_chat_window()
    {
        ChatUIPanel panel = Open(1);
        Assert.False(panel.obj_PrepareFriend.ActiveSelf);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1);
        Assert.True(panel.IsDestroyed);
        Assert.Null(rig.Panel.chatPanel);
    }
}
