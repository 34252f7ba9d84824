/*
 * Checks the friend screens' widgets with a rig in place of a server: a test clicks, looks at the
 * request that was sent, fires a hand-made reply and reads the widgets. OpenScreen comes first
 * where the friend page is tested, then FriendList or Applications fills it. Part of the work
 * happens on the next frame, so the rig must run frames before new rows, closed windows or timers
 * can be seen. Replies are fired one at a time, each after the click it answers.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Friends;
using Home;
using LocalPeers;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.social;

/// <summary>The friend screen, its rows, quick actions and the player details on the shipped templates in a headless lobby.</summary>
public sealed class FriendScreenTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, as xUnit creates an instance per case, so sent requests and
    /// notices start from the rig's own opening.
    /// </summary>
    private readonly Rig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The player's own manager, so a test can feed it replies and read the friend map that the
    /// screens change.
    /// </summary>
    private FriendInfoManager Friends => rig.Player.friendsManager;

    /// <summary>
    /// The panel exists at once, its page only after a frame. No friends are shown until a test
    /// supplies a list.
    /// </summary>
    private FriendUIWidget OpenScreen()
    {
        rig.Home.panelFooterUI.OnValueCheanged_Friend(true);
        FriendUIPanel panel = rig.Panel.friendListPanel;
        Assert.NotNull(panel);
        rig.Host.Frames(1);
        Assert.NotNull(panel.__go);
        return panel.__go;
    }

    /// <summary>
    /// Hands the reply to the manager as a serialized payload, then runs a frame so the page can
    /// rebuild. Called without arguments, it gives an empty list, which differs from no reply at
    /// all.
    /// </summary>
    private void FriendList(params PlayerFriendMsgInfo[] friends)
    {
        var reply = new PlayerFriendListResponse();
        reply.friendInfos.AddRange(friends);
        var stream = LobbyTestKit.Payload((int)ProtobufMessageCommand.PlayerFriendListResponse, reply, out int length);
        Friends.Response_PlayerFriend(stream, length);
        rig.Host.Frames(1);
    }

    // A state time stamp so many seconds before the server's now, in the server's own time frame.
    private static long Ago(double seconds) =>
        (long)(HomeCommMethod.ServerNow().AddSeconds(-seconds) - GameUtils.GameTools.GetServerTime(0)).TotalMilliseconds;

    /// <summary>
    /// The time is a raw stamp: small values such as 1 or 9 serve only to set the order, while Ago
    /// gives one that yields a readable offline text.
    /// </summary>
    private static PlayerFriendMsgInfo F(string id, FriendState state, long time, string name = null) =>
        new() { playerId = id, name = name ?? "N" + id, state = state, time = time, curCup = 10, head = "1" };

    /// <summary>
    /// FIGHTED is the default kind; search tests pass FIND. The kind matters because a later add
    /// request must carry it.
    /// </summary>
    private static AddFriendMsgInfo Offer(string id, AddFriedType type = AddFriedType.FIGHTED) =>
        new() { playerId = id, name = "O" + id, curCup = 5, head = "1", type = type };

    /// <summary>
    /// One reply carries both the applications and the recommendations, so either can be left empty
    /// to test the other alone.
    /// </summary>
    private void Applications(AddFriendMsgInfo[] applications, params AddFriendMsgInfo[] recommended)
    {
        var reply = new AddFriendListResponse();
        reply.addFriendInfos.AddRange(applications);
        reply.recommendFriendInfos.AddRange(recommended);
        Assert.True(rig.Fire((int)ProtobufMessageCommand.AddFriendListResponse, reply));
        rig.Host.Frames(1);
    }

    /// <summary>
    /// Reads rows in shown order, search results on top, and leaves out those already destroyed.
    /// </summary>
    private static List<T> Rows<T>(FriendUIWidget w) where T : Component =>
        w.shownRows.OfType<T>().Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// Counts from the start of the rig, including what the home screen sent, so tests that follow
    /// such a command compare with an earlier count.
    /// </summary>
    private int Count(ProtobufMessageCommand cmd) => rig.SentIds().Count(i => i == (int)cmd);

    [Fact]
    public void TheFooterOpensTheScreenAsAFullScreenThatAsksForTheListAndTheApplicationsAndItsBackGivesTheDisplayBack()
    {
        // The home screen asked for the friend list as it opened; the screen asks once more.
        int lists = Count(ProtobufMessageCommand.PlayerFriendListRequest);
        FriendUIWidget w = OpenScreen();
        FriendUIPanel panel = rig.Panel.friendListPanel;
        Assert.Equal(lists + 1, Count(ProtobufMessageCommand.PlayerFriendListRequest));
        // Unlike the friend list, the applications were not asked for by the home screen, so the
        // count here is absolute.
        Assert.Equal(1, Count(ProtobufMessageCommand.AddFriendListRequest));
        Assert.Same(panel.GameObject, FullScreen.Top());
        Assert.False(panel.isSetUI);
        // A full screen takes over the display, so the footer must hide, and show again once the
        // screen is gone.
        Assert.True(rig.Home.panelFooterUI.hidden);
        // A second press finds the open screen.
        Assert.Same(panel, FriendUIPanel.Open());

        // An empty reply must show the hint and a count of 0, rather than leave the page blank.
        FriendList();
        Assert.True(w.obj_NoHave.ActiveSelf);
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_LIST_EMPTY), w.txt_NoHave.text);
        Assert.EndsWith("(0)", w.txt_Desc.text);

        panel.onBackClick();
        // The close takes effect by the next frame. After it the home panel must have dropped its
        // reference, or the next opening would find a dead screen.
        rig.Host.Frames(1);
        Assert.True(panel.IsDestroyed);
        Assert.Null(rig.Panel.friendListPanel);
        Assert.Null(FullScreen.Top());
        Assert.False(rig.Home.panelFooterUI.hidden);
    }

    [Fact]
    public void TheListShowsOnlineFriendsFirstThenByTimeWithTheirStatesAndPlainCappedNames()
    {
        FriendUIWidget w = OpenScreen();
        // 11 characters of markup and 40 of x make 51, which must be cut to the allowed length.
        string longName = "<color=red>" + new string('x', 40);
        FriendList(F("pA", FriendState.OFFLINE, Ago(90000)), F("pB", FriendState.ONLINE, 9), F("pC", FriendState.ONLINE, 2, "C\u0007line"), F("pD", FriendState.PLAYING, 1, longName));
        var rows = Rows<FriendListUIItem>(w);
        // pC (2) comes before pB (9) by time. pD has the lowest time, 1, but is PLAYING, so it
        // follows the online ones; pA's recent stamp puts it last.
        Assert.Equal(new[] { "pC", "pB", "pD", "pA" }, rows.Select(r => r.__friendInfo.PlayerId));
        Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r.txt_Index.text));
        Assert.EndsWith("(4)", w.txt_Desc.text);
        Assert.False(w.obj_NoHave.ActiveSelf);
        // The control character in the middle of the name is dropped and the rest is kept.
        Assert.Equal("Cline", rows[0].txt_Name.text);
        Assert.Equal(RoomNames.MAX_LENGTH, rows[2].txt_Name.text.Length);
        // With rich text off, a tag in a name appears as plain characters and can't colour the
        // row.
        Assert.All(rows, r => Assert.False(r.txt_Name.RichText));
        rig.Shown(FriendRules.TEXT_ONLINE, rows[0].txt_State.text);
        rig.Shown(FriendRules.TEXT_PLAYING, rows[2].txt_State.text);
        // 90000 seconds are one whole day and an hour, and the hour is dropped.
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_DAYS, 1), rows[3].txt_State.text);
    }

    [Fact]
    public void ALongListHasRowsOnlyNearTheViewEachShowingItsOwnFriendAtItsPlaceAsItScrollsAndStatesLandOnTheRowsInView()
    {
        FriendUIWidget w = OpenScreen();
        // The time equals the index, so the sorted place of each friend is the number in its id.
        // The helper below relies on that.
        FriendList(Enumerable.Range(0, 300).Select(i => F("p" + i, i == 299 ? FriendState.OBSERVER : FriendState.ONLINE, i)).ToArray());
        Assert.Equal(300, w.friendCount);
        Assert.EndsWith("(300)", w.txt_Desc.text);
        float step = FriendUIWidget.ROW_HEIGHT + FriendUIWidget.ROW_SPACING;
        // 300 rows have only 299 gaps, hence one spacing less. The content keeps its full height
        // although few rows exist, so that scrolling can reach the end.
        Assert.Equal(300 * step - FriendUIWidget.ROW_SPACING, RectTransform.Of(w.obj_Content).SizeDelta.Y);

        // Run after each scroll: a row that serves a new friend must have renewed its number, name
        // and position together. The upper limit of 40 fails if a row is built for each friend.
        void EachRowShowsItsFriend()
        {
            var rows = w.__friendList;
            Assert.InRange(rows.Count, 1, 40);
            foreach (var r in rows)
            {
                // Takes the place from the id, so "p120" must show number 121 and lie 120 steps
                // down.
                int index = int.Parse(r.__friendInfo.PlayerId[1..]);
                Assert.Equal((index + 1).ToString(), r.txt_Index.text);
                Assert.Equal("Np" + index, r.txt_Name.text);
                Assert.Equal(-index * step, RectTransform.Of(r.GameObject).AnchoredPosition.Y);
            }
        }
        EachRowShowsItsFriend();
        Assert.Contains(w.__friendList, r => r.__friendInfo.PlayerId == "p0");

        // Every friend but p299 goes offline and p5 starts observing: the rows in view redraw at once,
        // the others when they come into view; an observer keeps the text it had.
        var states = Enumerable.Range(0, 299).Select(i => new Friend_StateInfo { PlayerID = "p" + i, State = (int)(i == 5 ? FriendState.OBSERVER : FriendState.OFFLINE), Time = Ago(4000) }).ToList();
        // 4000 seconds are one whole hour, so the expected text is 1 hour. p299 is left out of the
        // states on purpose.
        w.ApplyStates(states);
        string hour = FriendTexts.Of(FriendRules.TEXT_HOURS, 1);
        Assert.All(w.__friendList, r => Assert.Equal(r.__friendInfo.PlayerId == "p5" ? FriendTexts.Of(FriendRules.TEXT_ONLINE) : hour, r.txt_State.text));
        var content = RectTransform.Of(w.obj_Content);
        void ScrollTo(int index)
        {
            // Moving the content up by index steps brings that row to the top of the view; the
            // frame lets the page exchange its rows.
            content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, index * step);
            rig.Host.Frames(1);
            EachRowShowsItsFriend();
        }
        ScrollTo(120);
        Assert.DoesNotContain(w.__friendList, r => r.__friendInfo.PlayerId == "p0");
        // These friends had no row when the states came, so their text has to come from stored
        // data.
        Assert.All(w.__friendList, r => Assert.Equal(hour, r.txt_State.text));
        // Back at the top, p5 must still read as online, which shows that the kept text belongs to
        // the friend and not to the row.
        ScrollTo(0);
        Assert.All(w.__friendList, r => Assert.Equal(r.__friendInfo.PlayerId == "p5" ? FriendTexts.Of(FriendRules.TEXT_ONLINE) : hour, r.txt_State.text));
        // An observer never shown had no text: its row does not show the text of the friend before.
        ScrollTo(299);
        Assert.Equal(string.Empty, w.__friendList.Single(r => r.__friendInfo.PlayerId == "p299").txt_State.text);
    }

    [Fact]
    public void StatesAreAskedEveryFiveSecondsOnTheListViewOnlyAndChangeTextsButNotTheOrder()
    {
        FriendUIWidget w = OpenScreen();
        FriendList(F("pA", FriendState.ONLINE, 1), F("pB", FriendState.ONLINE, 2));
        int before = Count(ProtobufMessageCommand.UpdatePlayerStateRequest);
        // 60 frames of 0.1 s are 6 s, enough to pass the 5 s mark once but not twice.
        rig.Host.Frames(60, 0.1f);
        Assert.Equal(before + 1, Count(ProtobufMessageCommand.UpdatePlayerStateRequest));
        Assert.Equal(new[] { "pA", "pB" }, rig.LastSent<UpdatePlayerStateRequest>((int)ProtobufMessageCommand.UpdatePlayerStateRequest).playerIds);

        var reply = new UpdatePlayerStateResponse();
        // Neither friend is ONLINE after this reply, so a new sort by time would put pB (0) before
        // pA (1); the order check below would notice it.
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "pA", state = FriendState.OBSERVER, time = 1 });
        reply.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "pB", state = FriendState.TEAMING, time = 0 });
        Assert.True(rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, reply));
        var rows = Rows<FriendListUIItem>(w);
        Assert.Equal(new[] { "pA", "pB" }, rows.Select(r => r.__friendInfo.PlayerId));
        rig.Shown(FriendRules.TEXT_ONLINE, rows[0].txt_State.text);   // observer keeps its text
        rig.Shown(FriendRules.TEXT_TEAMING, rows[1].txt_State.text);

        w.tog_Add.isOn = true;
        rig.Host.Frames(1);
        Assert.Equal(FriendUIWidget.VIEW_RECOMMEND, w.__type);
        // Counted after the switch of view, so a request sent just before it can't blur the
        // result. The 12 s that follow would hold two refreshes on the list view.
        int onRecommend = Count(ProtobufMessageCommand.UpdatePlayerStateRequest);
        rig.Host.Frames(120, 0.1f);
        Assert.Equal(onRecommend, Count(ProtobufMessageCommand.UpdatePlayerStateRequest));
    }

    [Fact]
    public void ApplicationsShowTheBadgeAndEachAnswerLowersTheCountUntilTheLastHidesIt()
    {
        FriendUIWidget w = OpenScreen();
        FriendList();
        // The middle entry has no player id and can't be answered, so it gets no row and doesn't
        // count: the badge says 2, not 3.
        Applications(new[] { Offer("pX"), new AddFriendMsgInfo { name = "no id" }, Offer("pY") });
        Assert.True(w.obj_Apply.ActiveSelf);
        Assert.Equal("2", w.txt_Num.text);

        w.tog_Request.isOn = true;
        rig.Host.Frames(1);
        var rows = Rows<FriendAddUIItem>(w);
        Assert.Equal(new[] { "pX", "pY" }, rows.Select(r => r.playerId));
        // Applications and recommendations share one row type, so the visible button group tells
        // which answers a row offers.
        Assert.All(rows, r => Assert.True(r.obj_Request.ActiveSelf && !r.obj_Add.ActiveSelf));

        // A refusal the server rejects keeps the row.
        rows[1].OnClickRefuse();
        Assert.False(rig.LastSent<FeedbackAddFriendRequest>((int)ProtobufMessageCommand.FeedbackAddFriendRequest).agree);
        // The reply names no player, so the widget must know which row is waiting for it.
        rig.Fire((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.False(rows[1].IsDestroyed);
        Assert.Equal(2, w.applyCount);

        // An accept puts the player in the friend map and leaves the list.
        rows[0].OnClickConsent();
        Assert.True(rig.LastSent<FeedbackAddFriendRequest>((int)ProtobufMessageCommand.FeedbackAddFriendRequest).agree);
        // A reply without a state set counts as success.
        rig.Fire((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse());
        Assert.True(rows[0].IsDestroyed);
        // Height 0 is the top place, so the gap left by the accepted row has closed.
        Assert.Equal(0f, RectTransform.Of(rows[1].GameObject).AnchoredPosition.Y);   // the row below moves up
        Assert.True(Friends.FriendInfoMap.ContainsKey("pX"));
        Assert.Equal("1", w.txt_Num.text);
        Assert.True(w.obj_Apply.ActiveSelf);

        // A rejected accept still takes the row away; the last one hides the badge.
        rows[1].OnClickConsent();
        // Unlike a rejected refusal, this removes the row, but the player must not enter the
        // friend map.
        rig.Fire((int)ProtobufMessageCommand.FeedbackAddFriendResponse, new FeedbackAddFriendResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.True(rows[1].IsDestroyed);
        Assert.False(Friends.FriendInfoMap.ContainsKey("pY"));
        Assert.False(w.obj_Apply.ActiveSelf);
        Assert.True(w.obj_NoHave.ActiveSelf);
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_APPLY_EMPTY), w.txt_NoHave.text);
    }

    [Fact]
    public void ARecommendationAddedLeavesAndTheLastShowsTheHintARefusedAddKeepsItsRow()
    {
        FriendUIWidget w = OpenScreen();
        FriendList();
        Applications(Array.Empty<AddFriendMsgInfo>(), Offer("pR"), Offer("pS"));
        // Two recommendations are there, yet the badge stays off: it counts applications only.
        Assert.False(w.obj_Apply.ActiveSelf);
        w.tog_Add.isOn = true;
        rig.Host.Frames(1);
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_RECOMMEND_CAPTION), w.txt_Desc.text);
        var rows = Rows<FriendAddUIItem>(w);
        Assert.Equal(2, rows.Count);
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_FOUGHT), rows[0].txt_State.text);

        rows[0].OnClickAddFriend();
        var sent = rig.LastSent<AddFriendRequest>((int)ProtobufMessageCommand.AddFriendRequest);
        // The FIGHTED kind of the offer must travel through the row into the request.
        Assert.Equal(("pR", AddFriedType.FIGHTED), (sent.playerId, sent.addType));
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.False(rows[0].IsDestroyed);

        // The first row survived the refusal, so it can be added again here. Each click gets its
        // answer before the next, because the reply doesn't say whom it concerns.
        foreach (var row in rows)
        {
            row.OnClickAddFriend();
            rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse());
        }
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.Contains(FriendTexts.Of(FriendRules.TEXT_APPLIED), rig.Notices);
        Assert.True(w.obj_NoHave.ActiveSelf);
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_RECOMMEND_EMPTY), w.txt_NoHave.text);
    }

    [Fact]
    public void ASearchPutsItsResultsOnTopAndTheNextReplacesThemNobodyFoundSaysSo()
    {
        FriendUIWidget w = OpenScreen();
        FriendList(F("pA", FriendState.ONLINE, 1));
        // An empty name must not reach the server; the count of 0 below proves that nothing was
        // sent.
        w.input_Name.text = "";
        w.EndInputFiele();
        Assert.Equal(0, Count(ProtobufMessageCommand.FindFriendRequest));

        w.input_Name.text = "Bob";
        w.EndInputFiele();
        Assert.Equal("Bob", rig.LastSent<FindFriendRequest>((int)ProtobufMessageCommand.FindFriendRequest).name);
        var found = new FindFriendResponse();
        found.friendInfos.AddRange(new[] { Offer("p1", AddFriedType.FIND), Offer("p2", AddFriedType.FIND) });
        rig.Fire((int)ProtobufMessageCommand.FindFriendResponse, found);
        var children = w.shownRows;
        Assert.Equal(3, children.Count);
        // Each result is put at the top in turn, so the last one of the reply, p2, ends up first.
        Assert.Equal("p2", ((FriendAddUIItem)children[0]).playerId);
        Assert.Equal("p1", ((FriendAddUIItem)children[1]).playerId);
        Assert.IsType<FriendListUIItem>(children[2]);
        // Compares positions as well as list order, since a right order alone wouldn't show that
        // the rows are laid out that way. A larger Y is higher up.
        Assert.True(RectTransform.Of(children[0].GameObject).AnchoredPosition.Y > RectTransform.Of(children[2].GameObject).AnchoredPosition.Y, "the results are not above the friends");
        var first = (FriendAddUIItem)children[0];
        first.OnClickAddFriend();
        Assert.Equal(AddFriedType.FIND, rig.LastSent<AddFriendRequest>((int)ProtobufMessageCommand.AddFriendRequest).addType);
        // Refused, so the row stays and the next search has old results to clear away.
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse { state = ErrorCode.DATA_NOT_MACTH });

        // The field still holds "Bob", so ending the input again sends a new search.
        w.EndInputFiele();
        var again = new FindFriendResponse();
        again.friendInfos.Add(Offer("p3", AddFriedType.FIND));
        rig.Fire((int)ProtobufMessageCommand.FindFriendResponse, again);
        Assert.Equal(new[] { "p3" }, Rows<FriendAddUIItem>(w).Select(r => r.playerId));

        // An empty reply must also clear the earlier results, or p3 would seem to match the new
        // search.
        w.EndInputFiele();
        rig.Fire((int)ProtobufMessageCommand.FindFriendResponse, new FindFriendResponse());
        Assert.Empty(Rows<FriendAddUIItem>(w));
        Assert.Contains(FriendTexts.Of(FriendRules.TEXT_SEARCH_NONE), rig.Notices);
    }

    [Fact]
    public void ARowsQuickActionsRemoveAfterTheConfirmationGiftAndOpenTheDetails()
    {
        FriendUIWidget w = OpenScreen();
        FriendList(F("pA", FriendState.ONLINE, 1, "Ann"), F("pB", FriendState.ONLINE, 2));
        var row = Rows<FriendListUIItem>(w)[0];
        row.OnClick();
        var popup = rig.Panel.friendUi?.GetComponent<FriendClickUIWindow>();
        Assert.NotNull(popup);
        // The home panel keeps the popup in friendUi, but it hangs in the second popup layer and
        // not under the friend page.
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy), popup.Transform.Parent);
        Assert.True(popup.Transform.LocalPosition.Y >= FriendRules.POPUP_MIN_Y);
        // The popup was opened for a friend, so it offers removal and hides the add button.
        Assert.False(popup.obj_Add.ActiveSelf);
        Assert.True(popup.obj_Remove.ActiveSelf);

        popup.OnClickGift();
        Assert.Equal("pA", rig.LastSent<GiveFriendGoldRequest>((int)ProtobufMessageCommand.GiveFriendGoldRequest).playerId);
        rig.Fire((int)ProtobufMessageCommand.GiveFriendGoldResponse, new GiveFriendGoldResponse());
        rig.Host.Frames(1);
        Assert.Contains(FriendTexts.Of(FriendRules.TEXT_GIFT_SENT), rig.Notices);
        Assert.True(popup.IsDestroyed);

        // The gift closed the first popup, so a click on the same row has to open a new one, which
        // is fetched again.
        row.OnClick();
        popup = rig.Panel.friendUi.GetComponent<FriendClickUIWindow>();
        popup.OnClickRemove();
        rig.Host.Frames(1);
        // The confirmation opens in the layer the popup used, so it is picked by type among the
        // live children.
        var confirm = UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy).Children
            .Select(t => t.GameObject.GetComponent<FriendRemoveUIWindow>()).Single(c => c != null && !c.IsDestroyed);
        Assert.Equal(FriendTexts.Of(FriendRules.TEXT_REMOVE_ASK, "Ann"), confirm.txt_Desc.text);
        confirm.OnClickRemove();
        Assert.Equal("pA", rig.LastSent<DeleteFriendRequest>((int)ProtobufMessageCommand.DeleteFriendRequest).playerId);
        rig.Fire((int)ProtobufMessageCommand.DeleteFriendResponse, new DeleteFriendResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Host.Frames(1);
        // A refusal leaves the confirmation open, which is why the same window can send the
        // request again below.
        Assert.False(confirm.IsDestroyed);
        confirm.OnClickRemove();
        rig.Fire((int)ProtobufMessageCommand.DeleteFriendResponse, new DeleteFriendResponse());
        rig.Host.Frames(1);
        Assert.True(confirm.IsDestroyed);
        // The list loses Ann without a new friend list reply: the successful answer alone takes
        // her row away.
        Assert.Equal(new[] { "pB" }, Rows<FriendListUIItem>(w).Select(r => r.__friendInfo.PlayerId));

        Rows<FriendListUIItem>(w)[0].OnClick();
        rig.Panel.friendUi.GetComponent<FriendClickUIWindow>().OnClickInfo();
        Assert.Equal("pB", rig.LastSent<PlayerDetailsRequest>((int)ProtobufMessageCommand.PlayerDetailsRequest).playerId);
    }

    [Fact]
    public void ARowsQuickActionsInviteOnceUntilTheAnswerWhichMarksTheSeatAndClosesThePopupEvenWhenRefused()
    {
        // The room manager is static and outlives a test, so it is cleared here and again at the
        // end to keep a room from leaking in or out.
        RoomManager.Single = null;
        FriendUIWidget w = OpenScreen();
        FriendList(F("pA", FriendState.ONLINE, 1, "Ann"));
        var row = Rows<FriendListUIItem>(w)[0];
        row.OnClick();
        var popup = rig.Panel.friendUi.GetComponent<FriendClickUIWindow>();
        popup.OnClickInvite();
        // The second click comes before any answer and must send nothing; Assert.Single below
        // would fail on two requests.
        popup.OnClickInvite();
        // The first four bytes of a sent packet hold the command number, which picks out the
        // invites before the body is decoded.
        Assert.Equal("pA", Assert.Single(rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.BattleInviteRequest)
            .Select(p => new PeerMessage(p).Get<com.tavrin.message.pvp.BattleInviteRequest>())).inviteeId);
        rig.Fire((int)ProtobufMessageCommand.BattleInviteResponse, new com.tavrin.message.pvp.BattleInviteResponse());
        rig.Host.Frames(1);
        Assert.True(popup.IsDestroyed);
        Assert.Contains("pA", rig.Panel.inviteIdList);

        // pA is already marked as invited, but a new popup may still invite: the guard against
        // double clicks ends with the answer.
        row.OnClick();
        popup = rig.Panel.friendUi.GetComponent<FriendClickUIWindow>();
        popup.OnClickInvite();
        rig.Fire((int)ProtobufMessageCommand.BattleInviteResponse, new com.tavrin.message.pvp.BattleInviteResponse { state = ErrorCode.DATA_NOT_MACTH });
        rig.Host.Frames(1);
        // The popup closes after a refusal too, unlike the removal window, and the reason is shown
        // as a notice.
        Assert.True(popup.IsDestroyed);
        Assert.Contains(Login.LoginNotices.RefusalText((int)ErrorCode.DATA_NOT_MACTH), rig.Notices);
        RoomManager.Single = null;
    }

    [Theory]
    [InlineData("p-me", 152)]
    [InlineData("pA", 153)]
    public void ThePopupOnAPlayerIdRefusesToAddAFriendOrThePlayerWithoutSending(string id, int text)
    {
        OpenScreen();
        FriendList(F("pA", FriendState.ONLINE, 1));
        // Opened by player id and not from a row, because the list holds only friends and could
        // never offer the player himself.
        var popup = UIScreens.Open<FriendClickUIWindow>(FriendClickUIWindow.PATH, CommStaticVariable.PopUp_SecondHierarchy);
        popup.Init(id);
        popup.OnClickAddFriend();
        // Both cases are decided on the client from the friend map and the player's own id, so no
        // request may leave.
        Assert.Equal(0, Count(ProtobufMessageCommand.AddFriendRequest));
        Assert.Contains(FriendTexts.Of(text), rig.Notices);
        Assert.False(popup.IsDestroyed);
    }

    [Fact]
    public void TheDetailsShowTheStatisticsTheTrophyBarTheClanAndOneEntryAFrameOfTheTabShown()
    {
        var w = FriendInfoUIWindow.Open("pZ", isMain: false);
        rig.Host.Frames(1);
        Assert.Same(w.GameObject, FullScreen.Top());
        // No clan is set, which leads to the no-clan text and an empty title further down. The
        // name holds a control character, to be dropped, and a tag, to be shown as plain text.
        var d = new PlayerDetailsMsgInfo
        {
            playerId = "pZ", name = "Zed\u0001<b>", level = 2, exp = 5, pkNum = 20, winRate = 5550, maxCup = 300, mvpNum = 3, killNum = 40, assistNum = 7, curCup = 50,
        };
        // The unknown hero has the higher level and still must come last, so being known weighs
        // more than level.
        d.heroInfos.AddRange(new[] { new MemberHeroMsgInfo { heroId = "1001", level = 1, cup = 10, honor = 1 }, new MemberHeroMsgInfo { heroId = "999999", level = 9, honor = 7 } });
        d.skillInfos.Add(new MemberSkillMsgInfo { groupId = "30001", level = 1 });
        rig.Fire((int)ProtobufMessageCommand.PlayerDetailsResponse, new PlayerDetailsResponse { friendInfos = d });
        Assert.Equal("Zed<b>", w.txt_Name.text);
        Assert.False(w.txt_Name.RichText);
        var cells = w.obj_ContentLift.Transform.Children.Select(t => t.GameObject.GetComponent<StatisticsCellItem>()).ToList();
        // The cells follow a fixed order: battles, win rate, highest cups, then the mvp, kill and
        // assist numbers. 5550 hundredths are shown as 55.5%.
        Assert.Equal(new[] { "20", "55.5%", "300", "3", "40", "7" }, cells.Select(c => c.txt_Content.text));
        Assert.Equal(FriendTexts.Of(FriendInfoUIWindow.TEXT_NO_CLAN), w.txt_TeamName.text);
        Assert.Equal(string.Empty, w.txt_UntionTitle.text);
        Assert.NotEqual("Max", w.txt_CupNum.text);

        // The known hero comes first, the unknown last (shown by its id, logged); one entry a frame.
        Assert.Single(w.entries);
        // Building is spread over frames: one entry stood there before, and this frame adds the
        // second.
        rig.Host.Frames(1);
        Assert.Equal(2, w.entries.Count);
        // A hero missing from the tables is no reason to fail: its id stands in for the name.
        Assert.Equal("999999", ((FriendHeroUIItem)w.entries[1]).textName.text);
        Assert.Contains(rig.Log, l => l.Contains("hero 999999"));

        w.OnClickProp();
        // The heroes must be gone after the change of tab. Three frames are more than one skill
        // needs, so a leftover hero entry would turn up in the count.
        rig.Host.Frames(3);
        Assert.Single(w.entries);
        Assert.IsType<FriendSkillUIItem>(w.entries[0]);

        w.onBackClick();
        rig.Host.Frames(1);
        Assert.True(w.IsDestroyed);
        Assert.Null(FullScreen.Top());
    }

    [Fact]
    public void ARefusedDetailsReplyShowsItsTextAndLeavesTheWindowUnfilled()
    {
        var w = FriendInfoUIWindow.Open("pZ", isMain: false);
        rig.Host.Frames(1);
        rig.Fire((int)ProtobufMessageCommand.PlayerDetailsResponse, new PlayerDetailsResponse { state = ErrorCode.PLAYER_NOT_EXIST });
        // The details stay null, which other code can take as a sign that the window was never
        // filled; the player closes it himself.
        Assert.Null(w.__friendInfos);
        Assert.False(w.IsDestroyed);
        Assert.Single(rig.Notices);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTeammateMenuAddsAMateNotYetAFriendAndGreysTheAddForAFriend(bool friend)
    {
        // Put straight into the friend map, so the menu can be tested without opening the friend
        // page first.
        if (friend)
            Friends.FriendInfoMap["p-mate"] = new FriendInfo { PlayerId = "p-mate", Name = "Mate" };
        var menu = LobbyScreens.TeammateMenu.Open();
        menu.Init("p-mate", System.Numerics.Vector3.Zero);
        Assert.Equal(friend, menu.img_Add.Grey);
        // Grey is only a look here: the click still runs, so the refusal must come from the
        // handler.
        menu.OnClickAdd();
        if (friend)
        {
            Assert.Equal(0, Count(ProtobufMessageCommand.AddFriendRequest));
            Assert.Contains(FriendTexts.Of(153), rig.Notices);
        }
        else
        {
            // The menu adds with the FIND kind, although the two players share a team.
            var sent = rig.LastSent<AddFriendRequest>((int)ProtobufMessageCommand.AddFriendRequest);
            Assert.Equal(("p-mate", AddFriedType.FIND), (sent.playerId, sent.addType));
            rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse());
            Assert.Contains(FriendTexts.Of(155), rig.Notices);
        }
        // The menu closes after either outcome, unlike the friend popup, which stays open when an
        // add is refused.
        rig.Host.Frames(1);
        Assert.True(menu.IsDestroyed);

        // The first menu is gone, so the details button needs a fresh one; it too closes the menu
        // once the request is sent.
        var again = LobbyScreens.TeammateMenu.Open();
        again.Init("p-mate", System.Numerics.Vector3.Zero);
        again.OnClickInfo();
        Assert.Equal("p-mate", rig.LastSent<PlayerDetailsRequest>((int)ProtobufMessageCommand.PlayerDetailsRequest).playerId);
        rig.Host.Frames(1);
        Assert.True(again.IsDestroyed);
    }
}
