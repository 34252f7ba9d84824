/*
 * Exercises the older chat screen against a headless lobby, with incoming lines handed to
 * ChatManager or fired as server replies and outgoing ones decoded from the rig's connection. The
 * constructor puts fresh managers in place before it builds the rig, and Dispose takes them down
 * again, because both are process-wide singletons that would otherwise carry lines from test to
 * test. Most tests open the screen through Open, feed it, run frames so that views and rows catch
 * up, and then read the widgets. Two tests open a single row or the room strip without the screen
 * around it.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The older chat screen, its channel views, rows, private channel and strips on the shipped templates in a headless lobby.</summary>
public sealed class OlderChatTests : IDisposable
{
    private readonly Rig rig;

    public OlderChatTests()
    {
        // xUnit makes a new instance of this class for each test case, so every case starts with
        // an empty chat history. The manager is set before the rig is built, so that the lobby
        // never meets an older one.
        ChatManager.Single = new ChatManager();
        RoomManager.Single = null;
        rig = new Rig();
    }

    public void Dispose()
    {
        // The rig goes first, while the managers are still set, so that anything it closes can
        // still reach them.
        rig.Dispose();
        RoomManager.Single = null;
        ChatManager.Single = null;
    }

    /// <summary>
    /// The name is the id with an "N" in front, so "p-x" is expected on screen as "Np-x". Channel 1
    /// is the world and 2 the room.
    /// </summary>
    private static ChatInfo Line(string from, string text, int channel = 1, int vip = 0) =>
        new() { type = channel, PlayerID = from, Name = "N" + from, Content = text, HeadIcon = "1", vipLevel = vip, initialTime = DateTime.UtcNow };

    /// <summary>
    /// A packet begins with its command id in four bytes. Filtering on it first matters, since
    /// another command's packet must not be decoded as T. The list covers everything sent since the
    /// rig was made.
    /// </summary>
    private List<T> Sent<T>(ProtobufMessageCommand cmd) where T : class, new() =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)cmd).Select(p => new LocalPeers.PeerMessage(p).Get<T>()).ToList();

    private Chat Open(ChatEntranceEnum entrance, string friend = null)
    {
        var chat = Chat.Open(entrance, friend);
        Assert.NotNull(chat);
        // The channel's view is looked at only after these two frames; callers rely on ScrollView
        // being there.
        rig.Host.Frames(2);
        return chat;
    }

    /// <summary>
    /// World and room depend on the entrance, while the private channel is offered from all three.
    /// The last number is the channel that is on at the start: 1 world, 2 room, 3 private.
    /// </summary>
    [Theory]
    [InlineData(ChatEntranceEnum.EntranceMainUI, true, false, true, 1)]
    [InlineData(ChatEntranceEnum.EntranceTeamRoom, true, true, true, 2)]
    [InlineData(ChatEntranceEnum.EntranceFriend, false, false, true, 3)]
    public void The_entrance_decides_the_channels_shown_and_the_one_on(ChatEntranceEnum entrance, bool world, bool room, bool secret, int channel)
    {
        var chat = Open(entrance);
        Assert.Equal((world, room, secret), (chat.Tog_WorldChat.GameObject.ActiveSelf, chat.Tog_TeamChat.GameObject.ActiveSelf, chat.Tog_PrivateChat.GameObject.ActiveSelf));
        Assert.Equal(channel, chat.CurrentChannl);
        Assert.NotNull(chat.ScrollView);
    }

    [Fact]
    public void A_send_waits_out_an_11_s_cooldown_and_a_press_during_it_shows_the_time_left_following_the_clock()
    {
        var chat = Open(ChatEntranceEnum.EntranceMainUI);
        // Blanks alone count as nothing to say: a box explains it and no request leaves. The box
        // is closed afterwards so that the later check reads the cooldown's box.
        chat.Input_ChatText.text = "   ";
        chat.OnClickSend();
        Assert.Empty(Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        rig.Shown(140014, chat.Box.Text_Msg.text);
        chat.Box.Close();

        chat.Input_ChatText.text = "hello <b>there</b>";
        chat.OnClickSend();
        var sent = Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest).Single();
        Assert.Equal(((ChatType)1, "hello <b>there</b>"), (sent.type, sent.content));
        // The input is cleared and the cooldown begun once the server has accepted the line, so
        // this reply has to come before the next press.
        rig.Fire((int)ProtobufMessageCommand.ChatResponse, new ChatResponse());
        Assert.Equal(string.Empty, chat.Input_ChatText.text);
        Assert.True(chat.isCooling);

        chat.Input_ChatText.text = "again";
        rig.Host.Frames(1);
        chat.OnClickSend();
        Assert.Single(Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest));
        // A little of the 11 seconds has passed and the rest is shown in whole seconds, so it
        // reads 10. A frame of 1.01 seconds then takes the open box to 9 without another press.
        Assert.Equal("00:00:10", chat.Box.Text_Msg.text);
        rig.Host.Frames(1, 1.01f);
        Assert.Equal("00:00:09", chat.Box.Text_Msg.text);
        // Eleven frames of 1.01 seconds are 11.11 seconds, which outlasts what is left. The text
        // typed during the cooldown is still in the input, so the next press sends it.
        rig.Host.Frames(11, 1.01f);
        Assert.False(chat.isCooling);
        chat.OnClickSend();
        Assert.Equal(2, Sent<ChatRequest>(ProtobufMessageCommand.ChatRequest).Count);

        // A refused line shows its text, keeps the input and starts no cooldown.
        rig.Fire((int)ProtobufMessageCommand.ChatResponse, new ChatResponse { state = ErrorCode.CHAT_FREQUENT });
        Assert.False(chat.isCooling);
        Assert.Equal("again", chat.Input_ChatText.text);
    }

    /// <summary>
    /// The first number is the bubble and the second the decoration. The same vip level gives
    /// different looks for one's own rows and for others', and level 0 still has a bubble and a
    /// decoration of its own.
    /// </summary>
    [Theory]
    [InlineData("p-me", 0, 2, 6)]
    [InlineData("p-me", 3, 4, 7)]
    [InlineData("p-x", 0, 3, 6)]
    [InlineData("p-x", 2, 5, 8)]
    public void A_rows_bubble_and_decoration_follow_the_sender_and_vip(string from, int vip, int bubble, int decoration)
    {
        // The level is put in only one place per case: on the player for an own row, on the line
        // for someone else's. An own line carries vip 0, so the look of case ("p-me", 3) can only
        // come from the player.
        rig.Player.VipLevel = from == "p-me" ? vip : 0;
        var row = UIScreens.Open<ChatItem>(from == "p-me" ? "UI/Chat/Panel_ChatItem_Self" : "UI/Chat/Panel_ChatItem", (Transform)null);
        row.SetData(Line(from, "<color=red>hi</color>", vip: from == "p-me" ? 0 : vip));
        Assert.Equal((bubble, decoration), row.look);
        Assert.Equal(vip != 0, row.objVip.ActiveSelf);
        Assert.Equal(from == "p-me" ? ChatItem.OwnColour : ChatItem.OtherColour, row.ContentImage.Color);
        Assert.Equal("<color=red>hi</color>", row.Text_ChatContent.text);
        Assert.False(row.Text_ChatContent.RichText);
    }

    [Fact]
    public void A_view_keeps_100_lines_the_101st_dropping_the_oldest_and_a_friends_line_takes_the_friends_card()
    {
        // The line itself will carry the name "Np-f", so seeing "Fay" and level 9 in the row
        // proves that they were taken from the friend's card.
        rig.Player.friendsManager.FriendInfoMap["p-f"] = new FriendInfo { PlayerId = "p-f", Name = "Fay", Level = 9 };
        var chat = Open(ChatEntranceEnum.EntranceMainUI);
        var view = Assert.IsType<WorldChat_Content>(chat.ScrollView);
        for (int i = 0; i < 101; i++)
            ChatManager.Single.AddChatEvent(Line(i == 100 ? "p-f" : "p-" + i, "line " + i));
        rig.Host.Frames(1);
        Assert.Equal(100, view.Rows.Count);
        Assert.Equal("line 1", ((ChatInfo)view.Rows.EntryAt(0)).Content);
        // Jumps to the bottom, because RowAt(99) needs the newest entry to have a row built for
        // it.
        view.OnClick_NewMsgBtn();
        rig.Host.Frames(1);
        var newest = Assert.IsType<ChatItem>(view.Rows.RowAt(99));
        Assert.Equal(("Fay", "9"), (newest.Text_Name.text, newest.TMP_LV.text));
        // Rows are made for what is in sight and used again; one row per line would have made over
        // a hundred.
        Assert.True(view.Rows.rowsMade < 40, view.Rows.rowsMade + " rows made for 101 lines");
        // Room lines stay out of the world view.
        ChatManager.Single.AddChatEvent(Line("p-x", "room", channel: 2));
        Assert.Equal("line 100", ((ChatInfo)view.Rows.EntryAt(99)).Content);
    }

    [Fact]
    public void The_new_line_cue_shows_for_anothers_line_while_the_list_is_read_at_the_top_and_hides_at_the_bottom()
    {
        // These lines go straight into the stored list before the screen opens, so they are
        // history and raise no event that could show the cue.
        for (int i = 0; i < 30; i++)
            ChatManager.Single.WorldChatList.Add(Line("p-" + i, "line " + i));
        var chat = Open(ChatEntranceEnum.EntranceMainUI);
        rig.Host.Frames(32);
        var view = (WorldChat_Content)chat.ScrollView;
        // A normalized position of 1 is the top and 0 the bottom. Away from the bottom a new line
        // would go unseen, which is when the cue is needed.
        view.ScrollView.verticalNormalizedPosition = 1f;
        rig.Host.Frames(1);
        ChatManager.Single.AddChatEvent(Line("p-y", "new"));
        Assert.True(chat.BtnNewMsgCue.GameObject.ActiveSelf);
        view.OnClick_NewMsgBtn();
        rig.Host.Frames(1);
        // A small tolerance is allowed, since a scroll position is a float and need not land on
        // exactly zero.
        Assert.True(view.ScrollView.verticalNormalizedPosition <= 0.01f);
        Assert.False(chat.BtnNewMsgCue.GameObject.ActiveSelf);
    }

    [Fact]
    public void Blocking_from_the_menu_asks_first_then_sends_the_block_and_greys_the_button()
    {
        var chat = Open(ChatEntranceEnum.EntranceMainUI);
        chat.ShowChatMenu(Line("p-x", "hi"));
        Assert.True(chat.Panel_ChatMenu.ActiveSelf);
        Assert.Equal("Np-x", chat.Text_UserName.text);
        chat.OnClick_ShieldChat();
        // Opening the menu and pressing block must send nothing yet; the request goes out when the
        // box is confirmed below.
        Assert.Empty(Sent<ShieldChatRequest>(ProtobufMessageCommand.ShieldChatRequest));
        var box = MessageBox.Instance().OKCancelBox;
        rig.Shown(130602, box.Text_Msg.text);
        box.OnOK();
        Assert.Equal("p-x", Sent<ShieldChatRequest>(ProtobufMessageCommand.ShieldChatRequest).Single().playerId);
        rig.Fire((int)ProtobufMessageCommand.ShieldChatResponse, new ShieldChatResponse());
        Assert.True(rig.HasNotice(140017));
        Assert.False(chat.Btn_ShieldChat.interactable);
    }

    [Theory]
    [InlineData(2, false, 0)]
    [InlineData(3, true, 0)]
    [InlineData(3, true, 2)]
    public void The_mini_tv_opens_from_level_unlock_3_and_sends_nothing(int unlockLogic, bool opens, int items)
    {
        rig.Player.level = 1;
        // This is the shared template row and not a copy, so changing its unlock value reaches the
        // code under test, and the old value has to be put back in the finally block or later
        // tests would run on it.
        var row = GameTableManager.Get<PlayerExpTable>().GetModelPlayerLv(1);
        int before = row.unlockLogic;
        row.unlockLogic = unlockLogic;
        PackManager.SinglePack.packItemMap.Remove(MinTVScript.ITEM);
        if (items > 0)
            PackManager.SinglePack.packItemMap[MinTVScript.ITEM] = new PackInfo { count = items };
        try
        {
            var chat = Open(ChatEntranceEnum.EntranceMainUI);
            chat.OnClick_OpenMinTV();
            rig.Host.Frames(1);
            // Looks through the layer's direct children and gives null when none holds the mini
            // TV, so one lookup serves the cases that open it and the one that does not.
            var tv = UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy).Children.Select(t => t.GameObject.GetComponent<MinTVScript>()).FirstOrDefault(t => t != null);
            Assert.Equal(opens, tv != null);
            if (!opens)
            {
                Assert.Equal(ChatRules.Format(RoomTexts.Of(174), "8"), rig.Notices.Single());
                return;
            }
            Assert.Equal(items.ToString(), tv.MinTVNum.text == "0" && items == 0 ? "0" : tv.MinTVNum.text);
            tv.TextInput.text = "on the tv";
            // Taken after everything is open, so that only the press on send is measured. With two
            // items the window goes into waiting, with none a notice appears, and in both cases
            // the number of packets stays the same.
            int sent = rig.Conn.Sent.Count;
            tv.OnClick_Send();
            Assert.Equal(items > 0, tv.isWaiting);
            if (items == 0)
                Assert.True(rig.HasNotice(140030));
            Assert.Equal(sent, rig.Conn.Sent.Count);
        }
        finally
        {
            row.unlockLogic = before;
            PackManager.SinglePack.packItemMap.Remove(MinTVScript.ITEM);
        }
    }

    [Fact]
    public void The_private_channel_counts_friends_online_lists_all_selects_the_friend_it_was_opened_for_and_marks_others_lines()
    {
        var friends = rig.Player.friendsManager.FriendInfoMap;
        // States 1 and 2 count as online and 5 does not: friends 0 to 2 plus friend 3 make the 4
        // in "4/100". All ten are still listed.
        for (int i = 0; i < 10; i++)
            friends["p-" + i] = new FriendInfo { PlayerId = "p-" + i, Name = i == 4 ? "Averyverylongname" : "F" + i, State = i < 3 ? 1 : i == 3 ? 2 : 5 };
        // The friend the screen is opened for already has one stored line, which is the single row
        // expected once the conversation is up.
        ChatManager.Single.PrivateChatMap["p-4"] = new List<SecretChatInfo> { new() { PlayerID = "p-4", TargetID = "p-4", Name = "x", Content = "old line", initialTime = DateTime.UtcNow } };
        var chat = Open(ChatEntranceEnum.EntranceFriend, "p-4");
        rig.Host.Frames(12);
        var conversation = Assert.IsType<PrivateChatContent>(chat.ScrollView);
        Assert.Equal("4/100", conversation.Text_OnLineNum.text);
        var list = conversation.friendList;
        Assert.Equal(10, list.ChatFriendItemMap.Count);
        Assert.Equal("p-4", conversation.CurChatPlayerID);
        Assert.Equal("Averyver...", list.ChatFriendItemMap["p-4"].Text_Name.text);
        Assert.Equal(new Color32(128, 128, 128), list.ChatFriendItemMap["p-5"].Img_Head.Color);
        Assert.Equal(Color32.White, list.ChatFriendItemMap["p-3"].Img_Head.Color);
        rig.Shown(130516, list.ChatFriendItemMap["p-3"].Text_Union.text);
        Assert.Equal(1, conversation.Rows.Count);

        // A line from a friend not chosen lifts and marks that row; choosing it clears the mark and shows the line.
        rig.Fire((int)ProtobufMessageCommand.NotifySecretChatResponse, new NotifySecretChatResponse { playerId = "p-7", content = "psst" });
        var seven = list.ChatFriendItemMap["p-7"];
        Assert.True(seven.Img_RedDot.ActiveSelf);
        Assert.Equal(0, seven.Transform.GetSiblingIndex());
        Assert.Equal(1, conversation.Rows.Count);
        seven.TogThis.isOn = true;
        rig.Host.Frames(2);
        Assert.False(seven.Img_RedDot.ActiveSelf);
        Assert.Equal("p-7", chat.CurrentChatPlayerID);
        // p-7 had no history, so the line that came in while unchosen is the first entry; it was
        // stored and not just flagged.
        Assert.Equal("psst", ((ChatInfo)conversation.Rows.EntryAt(0)).Content);

        // A send on the private channel goes to the chosen friend.
        chat.Input_ChatText.text = "to seven";
        chat.OnClickSend();
        Assert.Equal("p-7", Sent<SecretChatRequest>(ProtobufMessageCommand.SecretChatRequest).Single().playerId);
    }

    [Fact]
    public void The_room_strip_runs_room_lines_together_with_names_in_red_as_typed_and_ignores_world_lines()
    {
        // The strip is opened before any line is added, so that it is there to hear the events.
        var strip = UIScreens.Open<TeamChat>("UI/TeamRoom/TeamChat", (Transform)null);
        rig.Host.Frames(1);
        ChatManager.Single.AddChatEvent(Line("p-a", "one <b>two</b>", channel: 2));
        ChatManager.Single.AddChatEvent(Line("p-b", "world", channel: 1));
        var room = Line("p-c", "three", channel: 2);
        // A tag in a player's name must come out as typed, just like one in the text, or a name
        // could recolour the strip.
        room.Name = "<color=blue>Cy</color>";
        ChatManager.Single.AddChatEvent(room);
        // Room lines follow each other as name, colon and text with no separator between them. The
        // world line added in the middle leaves no trace in the text or in the list.
        Assert.Equal("Np-a:one <b>two</b><color=blue>Cy</color>:three", strip.Text_Chat.text);
        Assert.False(strip.Text_Chat.RichText);
        Assert.Equal(2, strip.TempChatList.Count);
    }

    /// <summary>
    /// Eight characters are the most that stay whole. The ninth brings the cut, and the dots come
    /// on top of the eight kept, so a name of 9 is shown with 11 characters.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("12345678", "12345678")]
    [InlineData("123456789", "12345678...")]
    public void Long_names_are_cut_to_8_characters(string name, string shown) => Assert.Equal(shown, MainUIChat.SubStr(name));
}
