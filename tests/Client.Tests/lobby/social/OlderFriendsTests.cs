/*
 * Runs the friend screens in a headless lobby and checks them through three things: the packets
 * they send, the widgets they show and the shared state they leave behind. A test opens a panel
 * from its template path, reads the requests recorded on the rig's connection, feeds replies by
 * hand and steps frames so that timers, row building and closing can take effect. Replies are fed
 * after the request or click they answer, and counts are taken before a step so that only its own
 * packets are measured. The chat manager, the red dot model, the message box and the friend row
 * registry are reached through statics, so the constructor resets what the tests depend on. Pure
 * rules such as capacity, state look and intimacy steps are checked without opening a screen.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The older friend screen, its side lists and popups, opened directly on the shipped templates in a headless lobby.</summary>
public sealed class OlderFriendsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own rig,
    /// player and record of sent packets.
    /// </summary>
    private readonly Rig rig;

    /// <summary>
    /// The two statics outlive a test, so they are put into a known state before the rig is built.
    /// A request dot left on by an earlier test would otherwise fail the check that the friend
    /// screen starts without one.
    /// </summary>
    public OlderFriendsTests()
    {
        ChatManager.Single = new ChatManager();
        RedDotModel.Single.IsApplyFriend = false;
        rig = new Rig(p => p.level = 1);
    }

    /// <summary>
    /// The rig goes first, so the chat manager is still there while the lobby is taken down.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        ChatManager.Single = null;
    }

    private FriendInfoManager Friends => rig.Player.friendsManager;

    /// <summary>
    /// The first four bytes of a packet hold its command id, which picks the packets to decode as
    /// T. The list keeps the send order and is built anew on each call, so a count taken earlier
    /// can be compared with a later one.
    /// </summary>
    private List<T> Sent<T>(ProtobufMessageCommand cmd) where T : class, new() =>
        rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)cmd).Select(p => new LocalPeers.PeerMessage(p).Get<T>()).ToList();

    /// <summary>
    /// Hands the encoded list straight to the friend manager instead of going through the rig's
    /// Fire. Called with no arguments it delivers a valid but empty list, which is how the empty
    /// panel is tested.
    /// </summary>
    private void FriendReply(params PlayerFriendMsgInfo[] friends)
    {
        var reply = new PlayerFriendListResponse();
        reply.friendInfos.AddRange(friends);
        var stream = LobbyTestKit.Payload((int)ProtobufMessageCommand.PlayerFriendListResponse, reply, out int length);
        Friends.Response_PlayerFriend(stream, length);
    }

    private static PlayerFriendMsgInfo F(string id, FriendState state = FriendState.ONLINE, long time = 0) =>
        new() { playerId = id, name = "N" + id, state = state, time = time, head = "1" };

    /// <summary>
    /// The frame after opening gives the new screen its first update before a test looks at it. The
    /// null check stops a test here, with the template at fault, rather than at a later member
    /// access.
    /// </summary>
    private T Open<T>(string path) where T : Component
    {
        var screen = UIScreens.Open<T>(path, CommStaticVariable.PopUp_SecondHierarchy);
        Assert.NotNull(screen);
        rig.Host.Frames(1);
        return screen;
    }

    /// <summary>
    /// Reads the direct children in sibling order, which is the order the player sees, so comparing
    /// ids also checks sorting. Destroyed children are skipped, which lets a test read the list
    /// right after a removal; children without a T are dropped too.
    /// </summary>
    private static List<T> Rows<T>(GameObject parent) where T : Component =>
        parent.Transform.Children.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.GetComponent<T>()).Where(r => r != null).ToList();

    /// <summary>
    /// One message box serves all the confirmations, so a test must answer the current question
    /// before it raises the next. Calling OnOK or OnCancel stands for the player's press.
    /// </summary>
    private static OKCancelMsgBox Box => MessageBox.Instance().OKCancelBox;

    /// <summary>
    /// The cases sit on both sides of each step: stages 0 to 3 give 3 places, 4 and 5 give 5, and 6
    /// and 9 give 10.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 5)]
    [InlineData(6, 10)]
    [InlineData(9, 10)]
    public void TheCloseFriendCapacityFollowsTheLevelRowsFeatureStage(int unlockLogic, int capacity) =>
        Assert.Equal(capacity, OlderFriendRules.CloseFriendCapacity(unlockLogic));

    /// <summary>
    /// Only state 1 whitens the head and only state 5 greys it. The unknown values 0 and 9 borrow
    /// the text of state 5 but leave the tint alone, so a text of 130510 does not by itself mean a
    /// grey head.
    /// </summary>
    [Theory]
    [InlineData(1, 130509, OlderFriendRules.HeadTint.White)]
    [InlineData(2, 130516, OlderFriendRules.HeadTint.Unchanged)]
    [InlineData(3, 130517, OlderFriendRules.HeadTint.Unchanged)]
    [InlineData(4, 130519, OlderFriendRules.HeadTint.Unchanged)]
    [InlineData(5, 130510, OlderFriendRules.HeadTint.Grey)]
    [InlineData(0, 130510, OlderFriendRules.HeadTint.Unchanged)]
    [InlineData(9, 130510, OlderFriendRules.HeadTint.Unchanged)]
    public void AStateGivesItsTextAndHeadTint(int state, int text, OlderFriendRules.HeadTint tint) =>
        Assert.Equal((text, tint), OlderFriendRules.StateLook(state));

    /// <summary>
    /// The area text is a list of "threshold,percent" steps split by "#", and the bar measures
    /// against the first step alone. With "50,5#100,10" an intimacy of 25 fills 25/50 = 0.5 and is
    /// not yet reached, while 80 is held at "50/50" although it is on its way to 100.
    /// </summary>
    [Theory]
    [InlineData("50,5#100,10", 0, 0f, "0/50", true)]        // nothing yet: the first step's start
    [InlineData("50,5#100,10", 25, 0.5f, "25/50", true)]
    [InlineData("50,5#100,10", 50, 1f, "50/50", true)]      // exactly at the first step: full
    [InlineData("50,5#100,10", 80, 1f, "50/50", true)]      // past it: shown at the first threshold
    [InlineData("0,99#100,499#500,999", 0, 1f, "0/0", true)] // a first threshold of 0 reads as a full bar, no division by zero
    [InlineData("50,5#50,10", 50, 1f, "50/50", true)]       // equal thresholds
    [InlineData("50,5", -1, 0f, null, false)]               // below every step: nothing to show
    [InlineData("", 10, 0f, null, false)]
    [InlineData("x,1#y", 10, 0f, null, false)]              // steps that are not two numbers are left out
    public void IntimacyStandsOnTheOptionRowsStepsWithTheFirstStepsBonus(string area, int intimacy, float fill, string progress, bool shown)
    {
        var look = OlderFriendRules.Intimacy(intimacy, OlderFriendRules.Steps(area));
        Assert.Equal(shown, look.HasValue);
        // With no look there is no Value to read, and the step list may be empty, so indexing its
        // first entry below would throw.
        if (!shown)
            return;
        Assert.Equal(fill, look.Value.Fill, 3);
        Assert.Equal(progress, look.Value.Progress);
        // The percent comes from the first step even when a later one is met too: "50,5#50,10" at
        // 50 meets both thresholds and still shows "5%".
        Assert.Equal(OlderFriendRules.Steps(area)[0].Percent + "%", look.Value.Percent);
        Assert.Equal(intimacy >= OlderFriendRules.Steps(area)[0].Threshold, look.Value.Reached);
    }

    [Fact]
    public void TheScreenCountsFriendsAndCloseFriendsFollowsTheRequestDotSwapsItsPanelsByTabAndItsBackLeaves()
    {
        // Friends are put directly into the manager's map, so the header count can be checked
        // without any server reply: twelve entries read as "12/100".
        for (int i = 0; i < 12; i++)
            Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "p" + i, Name = "N" + i });
        var screen = Open<FriendListModeUILogic>(FriendListModeUILogic.RES_PATH);
        Assert.Equal("12/100", screen.Text_Friend_Num.text);
        Assert.Equal("0/3", screen.Text_CloseFriend_Num.text);
        Assert.False(screen.Img_ApplyFriend_RedDot.GameObject.ActiveSelf);
        // Only the model is changed here; the screen has to notice it by itself within the next
        // frame.
        RedDotModel.Single.IsApplyFriend = true;
        rig.Host.Frames(1);
        Assert.True(screen.Img_ApplyFriend_RedDot.GameObject.ActiveSelf);

        var tabs = screen.GameObject.GetComponent<FriendLeftButton>();
        Assert.NotNull(tabs.Panel_List.GetComponent<FriendList>());
        rig.Shown(130501, tabs.TMP_UITitle.text);
        Assert.Equal(tabs.materGreen, tabs.Text_List[0].Color);

        // The friend list is the panel already open, so its tab comes last. That way each pass is
        // a real change of panel, and the last one also proves that the first panel can be built
        // again.
        var panels = new (Toggle Tab, Type Panel, int Title)[]
        {
            (tabs.Toggle_NearestFriend, typeof(NearFriend), 130502), (tabs.Toggle_AddFriend, typeof(SearchFriend), 130504),
            (tabs.Toggle_FriendRequest, typeof(ApplyFriend), 130505), (tabs.Toggle_MaskRequest, typeof(ShieldApply), 130506),
            (tabs.Toggle_GameFriend, typeof(FriendList), 130501),
        };
        var before = tabs.Panel_List;
        for (int i = 0; i < panels.Length; i++)
        {
            // Setting the toggle from code stands for a tap on the tab. The frame after it lets
            // the old panel go and the new one settle.
            panels[i].Tab.isOn = true;
            rig.Host.Frames(1);
            Assert.True(before.IsDestroyed, "the panel of the tab before stays");
            Assert.Contains(tabs.Panel_List.GetComponents<Component>(), c => c.GetType() == panels[i].Panel);
            // Exactly one live child may remain under the holder. A panel left over from the tab
            // before would lie under the new one and keep running.
            Assert.Single(tabs.Panel_Friend.Transform.Children, c => !c.GameObject.IsDestroyed);
            rig.Shown(panels[i].Title, tabs.TMP_UITitle.text);
            // The panels above are visited in a different order from the tab labels, so the
            // label's index is looked up by title. That one label must be green and the others
            // blue, which relies on Text_List having the same order as FriendLeftButton.Tabs.
            int label = Array.IndexOf(FriendLeftButton.Tabs.Select(t => t.Title).ToArray(), panels[i].Title);
            Assert.All(tabs.Text_List.Select((t, k) => (t, k)), x => Assert.Equal(x.k == label ? tabs.materGreen : tabs.materBlue, x.t.Color));
            before = tabs.Panel_List;
        }

        // Cleared first, so that finding it true afterwards can only come from the back click.
        RedDotModel.Single.IsRefRedDot = false;
        screen.OnBackClick();
        Assert.True(RedDotModel.Single.IsRefRedDot);
        rig.Host.Frames(1);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void TheGameFriendListBuildsARowAFrameAsksForStatesEveryFiveSecondsAndMovesEachBuiltRowToItsPlace()
    {
        // Requests sent before the panel opens are counted first, since only the one that opening
        // adds is of interest.
        int listed = Sent<PlayerFriendListRequest>(ProtobufMessageCommand.PlayerFriendListRequest).Count;
        var list = Open<FriendList>("UI/FriendList/Panel_FriendList");
        Assert.Equal(listed + 1, Sent<PlayerFriendListRequest>(ProtobufMessageCommand.PlayerFriendListRequest).Count);
        // The first row is built as the reply arrives and the others follow one per frame. Three
        // friends therefore show 1 row now and 2 after a frame, with the filling flag still set
        // because pC is waiting.
        FriendReply(F("pA", FriendState.ONLINE, 1), F("pB", FriendState.ONLINE, 2), F("pC", FriendState.OFFLINE, 3));
        Assert.Single(Rows<FriendItem>(list.scroll_FriendList));
        rig.Host.Frames(1);
        Assert.Equal(2, Rows<FriendItem>(list.scroll_FriendList).Count);
        Assert.True(list.filling);

        // A state reply before the list is built moves the built rows to their places in the whole list.
        var states = new UpdatePlayerStateResponse();
        // pA turns offline, so it has to drop behind pB, which stays online. Once pC is built it
        // stands between them: both are offline, and pC with time 3 comes before pA with time 9.
        states.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "pA", state = FriendState.OFFLINE, time = 9 });
        list.RefreshFriendList();
        Assert.True(rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, states));
        var rows = Rows<FriendItem>(list.scroll_FriendList);
        Assert.Equal(new[] { "pB", "pA" }, rows.Select(r => r.PlayerID));
        rig.Shown(130510, rows[1].TextState.text);
        // More frames than the single missing row needs, so the filling is over and the same reply
        // can be tried on the complete list.
        rig.Host.Frames(3);
        Assert.False(list.filling);
        list.RefreshFriendList();
        Assert.True(rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, states));
        rows = Rows<FriendItem>(list.scroll_FriendList);
        Assert.Equal(new[] { "pB", "pC", "pA" }, rows.Select(r => r.PlayerID));
        rig.Shown(130510, rows[2].TextState.text);
        Assert.Equal(CommFriend.OfflineGrey, rows[2].ImgHead.color);
        rig.Shown(130509, rows[0].TextState.text);
        // The registry is keyed by player id and its order carries no meaning, so the keys are
        // sorted before comparing.
        Assert.Equal(new[] { "pA", "pB", "pC" }, CommFriend.Instance().FriendItemMap.Keys.OrderBy(k => k));

        int asked = Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Count;
        // 45 frames of 0.1 s make 4.5 s, still short of the five-second interval; six more make
        // 5.1 s and must bring exactly one request. Staying clear of 5.0 keeps float rounding from
        // deciding the result.
        rig.Host.Frames(45, 0.1f);
        Assert.Equal(asked, Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Count);
        rig.Host.Frames(6, 0.1f);
        Assert.Equal(asked + 1, Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Count);
        // The request must name all friends in the map, in the map's own order.
        Assert.Equal(Friends.FriendInfoMap.Keys, Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Last().playerIds);
    }

    [Fact]
    public void AnEmptyListShowsItsPictureBuildsNoRowAndAsksNoState()
    {
        var list = Open<FriendList>("UI/FriendList/Panel_FriendList");
        FriendReply();
        rig.Host.Frames(2);
        Assert.True(list.Img_None.ActiveSelf);
        Assert.Empty(Rows<FriendItem>(list.scroll_FriendList));
        // Six seconds pass the five-second interval, so a timer that ignored the empty list would
        // have sent a request by now.
        rig.Host.Frames(60, 0.1f);
        Assert.Empty(Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest));
    }

    [Fact]
    public void ARowShowsIntimacyFromACopyDeletesAfterTheConfirmationGivesGoldAndOpensThePrivateChat()
    {
        var list = Open<FriendList>("UI/FriendList/Panel_FriendList");
        FriendReply(F("pA"), F("pB", FriendState.OFFLINE, 1));
        Friends.FriendInfoMap["pA"].IntimacyNum = 250;
        rig.Host.Frames(3);
        var rows = Rows<FriendItem>(list.scroll_FriendList);
        var a = rows[0];
        // The shipped steps start at 0: every intimacy has reached the first step and shows it full.
        Assert.Equal(1f, a.Img_Fill.FillAmount);
        Assert.Equal("0/0", a.Txt_IntimacyNum.text);
        Assert.Equal(FriendItem.EFFECT_STATE, a.effectPlayed);
        // The row displays intimacy as "0/0", held at the first threshold. The friend in the map
        // must keep its 250, or drawing a row would overwrite the player's data.
        Assert.Equal(250, Friends.FriendInfoMap["pA"].IntimacyNum);
        Assert.False(a.BtnDelCloseFriend.GameObject.ActiveSelf);
        Assert.True(a.BtnGiveGold.interactable);

        a.OnClick_SendGold();
        Assert.Equal("pA", Sent<GiveFriendGoldRequest>(ProtobufMessageCommand.GiveFriendGoldRequest).Single().playerId);
        // A reply whose state is left at its default counts as success in these tests; a failure
        // is made by setting an error code.
        rig.Fire((int)ProtobufMessageCommand.GiveFriendGoldResponse, new GiveFriendGoldResponse());
        Assert.False(a.BtnGiveGold.interactable);
        Assert.True(rig.HasNotice(FriendItem.TEXT_GIFT_SENT));

        // Cancel sends nothing; a refused delete keeps the row; the last row deleted shows the picture.
        a.OnClick_DelNormalFriend();
        rig.Shown(FriendItem.TEXT_DELETE_ASK, Box.Text_Msg.text);
        Box.OnCancel();
        Assert.Empty(Sent<DeleteFriendRequest>(ProtobufMessageCommand.DeleteFriendRequest));
        a.OnClick_DelNormalFriend();
        Box.OnOK();
        // An error code in the reply must leave the row alone, and the row must still be usable:
        // the loop below deletes the same friend again.
        rig.Fire((int)ProtobufMessageCommand.DeleteFriendResponse, new DeleteFriendResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.False(a.IsDestroyed);
        foreach (var row in rows)
        {
            row.OnClick_DelNormalFriend();
            Box.OnOK();
            rig.Fire((int)ProtobufMessageCommand.DeleteFriendResponse, new DeleteFriendResponse());
        }
        // pA was asked for twice, first in the refused attempt and then in the loop. Skipping the
        // first request leaves one for each successful delete.
        Assert.Equal(new[] { "pA", "pB" }, Sent<DeleteFriendRequest>(ProtobufMessageCommand.DeleteFriendRequest).Skip(1).Select(d => d.playerId));
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.Empty(Friends.FriendInfoMap);
        Assert.True(list.Img_None.ActiveSelf);

        // A friend gone from the map cannot be chatted with; a friend can.
        a = list.CreateFriendItem(new FriendInfo { PlayerId = "pZ", Name = "Zed" });
        a.OnClick_OpenPrivateChat();
        Assert.True(rig.HasNotice(FriendItem.TEXT_NOT_A_FRIEND));
        // Nothing but the map changes between the two clicks, so the row must look the friend up
        // at the click and not when it was built.
        Friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "pZ", Name = "Zed" });
        a.OnClick_OpenPrivateChat();
        rig.Host.Frames(1);
        // The friend panel was opened on this same layer, so the children are filtered by
        // component. Single also fails if the click opened two chats.
        var chat = UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy).Children.Select(c => c.GameObject.GetComponent<Chat>()).Single(c => c != null);
        Assert.Equal((ChatEntranceEnum.EntranceFriend, "pZ"), (chat.EntranceAction, chat.CurrentChatPlayerID));
    }

    /// <summary>
    /// The friend list and the applications panel register their rows in one shared place, so
    /// filling one panel removes the rows of the other. Code that holds a row across a panel change
    /// must expect it to be destroyed.
    /// </summary>
    [Fact]
    public void EachListEmptiesTheSharedRegistryAndTheApplicationsPanelAnswersClearingTheDotAfterItsLast()
    {
        var friendsPanel = Open<FriendList>("UI/FriendList/Panel_FriendList");
        FriendReply(F("pA"));
        rig.Host.Frames(2);
        var friendRow = Rows<FriendItem>(friendsPanel.scroll_FriendList).Single();

        RedDotModel.Single.IsApplyFriend = true;
        var apply = Open<ApplyFriend>("UI/FriendList/Panel_ApplyFriend");
        Assert.Single(Sent<AddFriendListRequest>(ProtobufMessageCommand.AddFriendListRequest));
        var reply = new AddFriendListResponse();
        // The entry without a player id must give no row, as there would be nobody to answer. The
        // first name carries a control character, which is removed, and markup, which is kept.
        reply.addFriendInfos.AddRange(new[]
        {
            new AddFriendMsgInfo { playerId = "pX", name = "<b>Xi</b>\u0007", head = "1" }, new AddFriendMsgInfo { name = "no id" }, new AddFriendMsgInfo { playerId = "pY", name = "Yo", head = "1" },
        });
        Assert.True(rig.Fire((int)ProtobufMessageCommand.AddFriendListResponse, reply));
        Assert.True(friendRow.IsDestroyed, "the other list's row stays");
        var rows = Rows<ApplyFriendItem>(apply.ScrollView_ApplyFriend);
        Assert.Equal(new[] { "pX", "pY" }, rows.Select(r => r.PlayerID));
        Assert.Equal("<b>Xi</b>", rows[0].textFriendName.text);
        // With rich text off the tags are drawn as plain letters, so a player cannot style a name
        // in someone else's list.
        Assert.False(rows[0].textFriendName.RichText);
        Assert.False(rows[0].BtnShield.GameObject.ActiveSelf);

        // Accepting sends its answer at once, while refusing further down goes through the
        // confirmation box first.
        rows[0].OnYesClick();
        Assert.True(rig.LastSent<FeedbackAddFriendRequest>((int)ProtobufMessageCommand.FeedbackAddFriendRequest).agree);
        rig.Fire((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse());
        Assert.True(rows[0].IsDestroyed);
        // pY is still unanswered, so the dot has to stay. It is cleared by the last answered
        // application, not by the first.
        Assert.True(RedDotModel.Single.IsApplyFriend, "the dot went with an application still waiting");

        rows[1].OnNoClick();
        rig.Shown(ApplyFriendItem.TEXT_REFUSE_ASK, Box.Text_Msg.text);
        Box.OnOK();
        Assert.False(rig.LastSent<FeedbackAddFriendRequest>((int)ProtobufMessageCommand.FeedbackAddFriendRequest).agree);
        // The server turns the answer down, so the row stays and the same application can be
        // refused again. Only the second, successful answer empties the list and clears the dot.
        rig.Fire((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.False(rows[1].IsDestroyed);
        rows[1].OnNoClick();
        Box.OnOK();
        rig.Fire((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse());
        Assert.True(rows[1].IsDestroyed);
        Assert.False(RedDotModel.Single.IsApplyFriend);
    }

    [Fact]
    public void ASearchFindsByThePlainNameItsAddPopupAsksAndAnAddHidesTheRowsButtonNobodyFoundSaysSo()
    {
        var search = Open<SearchFriend>("UI/FriendList/Panel_SearchFriend");
        search.inputSearchContent.text = "  Bo\u0007b ";
        search.OnEndEdit(search.inputSearchContent.text);
        Assert.Equal("Bob", Sent<FindFriendRequest>(ProtobufMessageCommand.FindFriendRequest).Single().name);
        rig.Fire((int)ProtobufMessageCommand.FindFriendResponse, new FindFriendResponse());
        Assert.True(rig.HasNotice(SearchFriend.TEXT_NOBODY));

        // The second search uses the button and the text still in the field, where the first one
        // went out when editing ended.
        search.OnSearchClick();
        var found = new FindFriendResponse();
        found.friendInfos.AddRange(new[] { new AddFriendMsgInfo { playerId = "p1", name = "Bob", head = "1" }, new AddFriendMsgInfo { playerId = "p2", name = "Bobby", head = "1" } });
        rig.Fire((int)ProtobufMessageCommand.FindFriendResponse, found);
        var rows = Rows<SearchFriendItem>(search.scroll_addFriend);
        Assert.Equal(new[] { "p1", "p2" }, rows.Select(r => r.PlayerID));

        // A refusal closes the popup with its text; an add hides that player's add button.
        rows[0].OnAddFriendClick();
        // The popup needs a frame after the click before it is looked for on its layer.
        rig.Host.Frames(1);
        var popup = UIScreens.Layer(PopUpFriendApplic.LAYER).Children.Select(c => c.GameObject.GetComponent<PopUpFriendApplic>()).Single(p => p != null);
        Assert.Equal("p1", popup.PlayerID);
        popup.OnOk();
        Assert.Equal(("p1", AddFriedType.FIND), Sent<AddFriendRequest>(ProtobufMessageCommand.AddFriendRequest).Select(q => (q.playerId, q.addType)).Single());
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse { state = ErrorCode.FRIEND_EXIST });
        rig.Host.Frames(1);
        Assert.True(popup.IsDestroyed);
        Assert.True(rows[0].Btn_AddFriend.GameObject.ActiveSelf);
        Assert.Contains(Login.LoginNotices.RefusalText((int)ErrorCode.FRIEND_EXIST), rig.Notices);

        rows[1].OnAddFriendClick();
        rig.Host.Frames(1);
        // The first popup is destroyed but may still be listed on the layer. Without the
        // IsDestroyed test, Single could meet two popups and throw.
        popup = UIScreens.Layer(PopUpFriendApplic.LAYER).Children.Select(c => c.GameObject.GetComponent<PopUpFriendApplic>()).Single(p => p != null && !p.IsDestroyed);
        popup.OnOk();
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse());
        rig.Host.Frames(1);
        Assert.True(popup.IsDestroyed);
        Assert.False(rows[1].Btn_AddFriend.GameObject.ActiveSelf);
        // The refused player's button stays, which shows that the hiding follows the player that
        // was added and not the whole list.
        Assert.True(rows[0].Btn_AddFriend.GameObject.ActiveSelf);
        Assert.True(rig.HasNotice(PopUpFriendApplic.TEXT_APPLIED));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheRecentlyMetPanelListsItsPlayersAsksTheirStatesEverySecondEvenWithNoneAndShowsThemInPlace(int met)
    {
        // The map is filled before the panel opens, because the rows are checked straight after
        // opening with no reply in between.
        for (int i = 0; i < met; i++)
            Friends.NearPlayerMap["pN" + i] = new FriendInfo { PlayerId = "pN" + i, Name = "Met " + i, Head = "1", State = (int)FriendState.ONLINE };
        var near = Open<NearFriend>("UI/FriendList/Panel_NearFriend");
        var rows = Rows<SearchFriendItem>(near.ScrollView_NearFriend);
        Assert.Equal(Enumerable.Range(0, met).Select(i => "pN" + i), rows.Select(r => r.PlayerID));
        // Counted after opening, so a request sent by the opening itself does not disturb the
        // check.
        int asked = Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest).Count;
        // Eleven frames of 0.1 s make 1.1 s, which passes the one-second interval once and not
        // twice, so exactly one more request is due.
        rig.Host.Frames(11, 0.1f);
        var sent = Sent<UpdatePlayerStateRequest>(ProtobufMessageCommand.UpdatePlayerStateRequest);
        Assert.Equal(asked + 1, sent.Count);
        // With nobody met the request still goes out, carrying an empty id list. This differs from
        // the friend list, which stays silent when it is empty.
        Assert.Equal(Enumerable.Range(0, met).Select(i => "pN" + i), sent.Last().playerIds);
        if (met == 0)
            return;
        var states = new UpdatePlayerStateResponse();
        // Only pN1 is named in the reply. pN0 must keep its online text, so a state reply updates
        // the players it lists and leaves the others as they were.
        states.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "pN1", state = FriendState.OFFLINE, time = 1 });
        Assert.True(rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, states));
        rows = Rows<SearchFriendItem>(near.ScrollView_NearFriend);
        Assert.Equal(new[] { "pN0", "pN1" }, rows.Select(r => r.PlayerID));   // rows keep their order
        rig.Shown(OlderFriendRules.TEXT_OFFLINE, rows[1].TextState.text);
        rig.Shown(OlderFriendRules.TEXT_ONLINE, rows[0].TextState.text);
    }

    [Fact]
    public void TheBlockedPanelUnblocksAfterTheConfirmationAndTheCardsBlockIsHiddenItsAddAnswersOnce()
    {
        var shield = Open<ShieldApply>("UI/FriendList/Panel_ShieldApply");
        Assert.Single(Sent<ShieldAddListRequest>(ProtobufMessageCommand.ShieldAddListRequest));
        var blocked = new ShieldAddListResponse();
        blocked.friendInfos.Add(new PlayerFriendMsgInfo { playerId = "pS", name = "Sam", head = "1" });
        Assert.True(rig.Fire((int)ProtobufMessageCommand.ShieldAddListResponse, blocked));
        var row = Rows<ShieldItem>(shield.ScrollView_ShieldApply).Single();
        row.OnUnShield();
        rig.Shown(ShieldItem.TEXT_UNBLOCK_ASK, Box.Text_Msg.text);
        Box.OnOK();
        Assert.Equal("pS", Sent<RemoveFeedbackFriendRequest>(ProtobufMessageCommand.RemoveFeedbackFriendRequest).Single().playerId);
        // The row leaves on the server's answer, after the question has been confirmed and the
        // request sent.
        rig.Fire((int)ProtobufMessageCommand.RemoveFeedbackFriendResponse, new RemoveFeedbackFriendResponse());
        Assert.True(row.IsDestroyed);

        var card = Open<HeadMessage>(HeadMessage.RES_PATH);
        card.PlayerID = "pH";
        Assert.False(card.Btn_Shield.GameObject.ActiveSelf);
        // The second click comes while the first request is unanswered and must send nothing,
        // otherwise Single below fails on two requests.
        card.OnAddFriendClick();
        card.OnAddFriendClick();
        Assert.Equal("pH", Sent<AddFriendRequest>(ProtobufMessageCommand.AddFriendRequest).Single().playerId);
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse());
        // The notices are counted, since a plain "was it shown" check would still hold after the
        // foreign answer further down and could not reveal a second notice.
        int applied = rig.Notices.Count(n => Rig.Is(PopUpFriendApplic.TEXT_APPLIED, n));
        Assert.Equal(1, applied);
        // Another add's answer is not the card's.
        Friends.Request_AddFriend("pQ", AddFriedType.FIND);
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse());
        Assert.Equal(1, rig.Notices.Count(n => Rig.Is(PopUpFriendApplic.TEXT_APPLIED, n)));
    }
}
