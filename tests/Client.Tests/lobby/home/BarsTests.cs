/*
 * Checks the lobby's head, footer and top bars by setting player or model values and then reading
 * the texts, visibility and fill of their widgets. The plain rules in HeadText and
 * PlayerTopUI.CupBar are called directly with rows at their limits, while the other tests build a
 * HomeScreenTests.Rig and step its frames by hand. RedDotModel, HomeDataManager and
 * PlayerFooterUI.InitTimeSpan are reached through static members, so tests that depend on them set
 * the starting values themselves. Frame counts and lengths matter wherever a countdown, a slide or
 * a scroll is involved.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Home;
using Logic;
using Table;

namespace Client.Tests.lobby.home;

/// <summary>
/// The lobby's three bars on the shipped content: the head bar's numbers and badges, the footer's
/// tabs and red-dot requests, the top bar's cup bar and VIP badge.
/// </summary>
public class BarsTests
{
    /// <summary>
    /// 999,999 is the last value shown in full. From 1,000,000 on the text is fixed, with five
    /// nines and a plus.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999_999, "999999")]
    [InlineData(1_000_000, "99999+")]
    [InlineData(1_500_000, "99999+")]
    public void CurrenciesAndPowersAreCappedFromAMillion(int value, string shown) => Assert.Equal(shown, HeadText.Currency(value));

    /// <summary>
    /// 99 is the last count shown as it is; from 100 on the text no longer depends on the number.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(99, "99")]
    [InlineData(100, "99+")]
    [InlineData(1234, "99+")]
    public void BadgeCountsAreCappedFromAHundred(int count, string shown) => Assert.Equal(shown, HeadText.Badge(count));

    /// <summary>
    /// Gold, diamonds and the two powers go through the cap. Skin tickets and seek keys do not, so
    /// 1,000,000 tickets appear in full.
    /// </summary>
    [Fact]
    public void TheHeadBarShowsThePlayersNumbersWithTheirCaps()
    {
        using var rig = new HomeScreenTests.Rig(p =>
        {
            (p.gold, p.diamond, p.propPower, p.heroPower) = (999_999, 1_000_000, 12, 1_500_000);
            (p.skinTicket, p.seekKey) = (1_000_000, 7);
        });
        var head = rig.Home.panelHeadUI;
        Assert.Equal(new[] { "999999", "99999+", "12", "99999+", "1000000", "7" },
            new[] { head.gold, head.gem, head.prop, head.hero, head.textSkin, head.textSeek }.Select(t => t.text));
    }

    /// <summary>
    /// Hands a line straight to the chat manager, with no server message, as the source of unread
    /// lines for the badge.
    /// </summary>
    private static void ChatLine() => ChatManager.Single.AddChatEvent(new ChatInfo { type = 1, PlayerID = "p-x", Content = "hi" });

    [Fact]
    public void ChatLinesRaiseTheBadgeUpTo99PlusButNotWhileTheChatWindowIsOpen()
    {
        using var rig = new HomeScreenTests.Rig();
        var head = rig.Home.panelHeadUI;
        Assert.True(head.img_ChatNo.ActiveSelf);
        Assert.False(head.img_ChatHave.ActiveSelf);
        // 99 lines reach the last uncapped count, and the one after the loop crosses it.
        for (int i = 0; i < 99; i++)
            ChatLine();
        Assert.Equal("99", head.txt_ChatNum.text);
        Assert.True(head.img_ChatHave.ActiveSelf);
        Assert.False(head.img_ChatNo.ActiveSelf);
        ChatLine();
        Assert.Equal("99+", head.txt_ChatNum.text);

        // The count is a plain value here, so SetChatNum is called to redraw the badge. It has to
        // be 0 before the window opens, or the check that an open window adds nothing would prove
        // little.
        head.ChatNum = 0;
        head.SetChatNum();
        rig.Panel.OpenChat();
        ChatLine();
        Assert.Equal(0, head.ChatNum);
        rig.Panel.CloseChatPanel();
        // The frame lets the closing finish before the next line arrives.
        rig.Host.Frames(1, 0f);
        ChatLine();
        // 1 and not 2: the line received while the window was open is not counted afterwards.
        Assert.Equal(1, head.ChatNum);
    }

    [Fact]
    public void TheMailDotFollowsTheRedDotReply()
    {
        using var rig = new HomeScreenTests.Rig();
        var head = rig.Home.panelHeadUI;
        // A null text means that the dot is hidden. The last 0 follows a shown dot, so it proves
        // that a reply can also clear it.
        foreach (var (mails, shown) in new[] { (0, (string)null), (3, "3"), (100, "99+"), (0, null) })
        {
            // A request goes out before each fired reply, so that every reply answers one.
            LogicSystem.Single.Request_RedDot();
            rig.Fire((int)ProtobufMessageCommand.RedDotResponse, new com.tavrin.message.player.RedDotResponse { mail = mails });
            Assert.Equal(shown != null, head.obj_RedMail.ActiveSelf);
            if (shown != null)
                Assert.Equal(shown, head.txt_MailNum.text);
        }
    }

    /// <summary>
    /// The state is given as the enum but stored in the record as an int, hence the cast.
    /// </summary>
    private static FriendInfo Friend(string id, FriendState state) => new() { PlayerId = id, Name = id, State = (int)state };

    /// <summary>
    /// A friend counts when online or playing. The count is redrawn by SetOnlineFriends, or by a
    /// pushed state without that call.
    /// </summary>
    [Fact]
    public void TheFriendsOnlineCountHidesWithNoneOnlineAndFollowsPushedStates()
    {
        using var rig = new HomeScreenTests.Rig();
        var head = rig.Home.panelHeadUI;
        var friends = rig.Player.friendsManager;
        Assert.Empty(friends.FriendInfoMap);
        head.SetOnlineFriends();
        Assert.False(head.obj_OnlineFriends.ActiveSelf);

        friends.Add_FriendInfoMap(Friend("a", FriendState.OFFLINE));
        friends.Add_FriendInfoMap(Friend("b", FriendState.OFFLINE));
        head.SetOnlineFriends();
        Assert.False(head.obj_OnlineFriends.ActiveSelf);          // all offline

        // Of the three pushed states only two count: "a" is online and "b" is playing, while
        // "stranger" is not in the friend map. The badge therefore shows 2.
        var push = new UpdatePlayerStateResponse();
        push.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "a", state = FriendState.ONLINE });
        push.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "b", state = FriendState.PLAYING });
        push.playerStateInfos.Add(new PlayerStateMsgInfo { playerId = "stranger", state = FriendState.ONLINE });
        Assert.True(rig.Fire((int)ProtobufMessageCommand.UpdatePlayerStateResponse, push));
        Assert.True(head.obj_OnlineFriends.ActiveSelf);
        Assert.Equal("2", head.txt_OnlineFriends.text);
    }

    /// <summary>
    /// A running total since the rig was built, so the tests compare it with a starting value.
    /// </summary>
    private static int RedDotAsks(HomeScreenTests.Rig rig) => rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.RedDotRequest);

    /// <summary>
    /// InitTimeSpan decides what an ask does. At zero the request goes at once and the span becomes
    /// 2 s. Otherwise the ask starts one countdown that takes off 1 s per tick, the first tick
    /// coming at once: 2 to 1, then 1 to 0 a second later, when the request is sent. At zero the
    /// cycle begins again.
    /// </summary>
    [Fact]
    public void RedDotAsksGoAtOnceThenAtTheSecondTickOfOneCountdownThenAtOnceAgain()
    {
        using var rig = new HomeScreenTests.Rig();
        var footer = rig.Home.panelFooterUI;
        rig.Host.Frames(30, 0.1f);                                 // a countdown left by an earlier lobby has run out
        // Zero makes the first ask below the immediate one, whatever an earlier test left in this
        // static field.
        PlayerFooterUI.InitTimeSpan = TimeSpan.Zero;
        int start = RedDotAsks(rig);

        footer.AskRedDots();                                       // the first: at once, 2 s left
        Assert.Equal(start + 1, RedDotAsks(rig));
        Assert.Equal(TimeSpan.FromSeconds(2), PlayerFooterUI.InitTimeSpan);
        // Five seconds pass and the span stays at 2 s: it does not run down by itself, only after
        // a further ask.
        rig.Host.Frames(50, 0.1f);                                 // however much later
        Assert.Equal(TimeSpan.FromSeconds(2), PlayerFooterUI.InitTimeSpan);

        footer.AskRedDots();                                       // the next: the first tick at once leaves 1 s
        rig.Host.Frames(1, 0f);
        Assert.Equal(TimeSpan.FromSeconds(1), PlayerFooterUI.InitTimeSpan);
        // Half a second here and 0.3 s below make 0.8 s, still short of the second tick. The last
        // three frames bring it to 1.1 s, just past it.
        rig.Host.Frames(5, 0.1f);
        footer.AskRedDots();                                       // more asks meanwhile start no timer of their own
        RedDotModel.Single.IsRefRedDot = true;                     // nor does a screen's refresh
        rig.Host.Frames(3, 0.1f);
        Assert.Equal(start + 1, RedDotAsks(rig));
        Assert.Equal(TimeSpan.FromSeconds(1), PlayerFooterUI.InitTimeSpan);
        rig.Host.Frames(3, 0.1f);                                  // the second tick, about 1 s after the ask
        Assert.Equal(start + 2, RedDotAsks(rig));
        Assert.Equal(TimeSpan.Zero, PlayerFooterUI.InitTimeSpan);
        // Three more seconds send nothing, so the countdown ended with its request and does not
        // repeat.
        rig.Host.Frames(30, 0.1f);
        Assert.Equal(start + 2, RedDotAsks(rig));

        footer.AskRedDots();                                       // the one after: at once again
        Assert.Equal(start + 3, RedDotAsks(rig));
    }

    [Fact]
    public void TheFootersDotsFollowTheModelEveryFrame()
    {
        using var rig = new HomeScreenTests.Rig();
        var footer = rig.Home.panelFooterUI;
        // The model is shared, so its flags are all cleared first; otherwise one left on would
        // make the hidden checks fail.
        var dots = RedDotModel.Single;
        (dots.ChallengeQuest, dots.LivenessQuest, dots.AchievementQuest, dots.IsApplyFriend, dots.IsShopAd, dots.IsShopFreeGoods) = (false, false, false, false, false, false);
        // The footer copies the model in its frame update, so each change needs a frame before it
        // can be read.
        rig.Host.Frames(1, 0f);
        Assert.All(new[] { footer.imgOpenDot, footer.Achievement_Challenge_RedDot, footer.IsApplyFriend_RedDot, footer.obj_Free }, d => Assert.False(d.ActiveSelf));

        (dots.LivenessQuest, dots.IsApplyFriend, dots.FriendNum, dots.IsShopFreeGoods) = (true, true, 120, true);
        rig.Host.Frames(1, 0f);
        Assert.True(footer.imgOpenDot.ActiveSelf);
        Assert.False(footer.Achievement_Challenge_RedDot.ActiveSelf);   // liveness alone is not the achievement tab's
        Assert.True(footer.IsApplyFriend_RedDot.ActiveSelf);
        // The friend tab uses the same cap as the other badges: 120 becomes 99+.
        Assert.Equal("99+", footer.txt_FriendNum.text);
        Assert.True(footer.obj_Free.ActiveSelf);
        dots.AchievementQuest = true;
        rig.Host.Frames(1, 0f);
        Assert.True(footer.Achievement_Challenge_RedDot.ActiveSelf);
    }

    [Fact]
    public void TabsWhoseScreensAreNotBuiltStayDisabledAndAReadyPlayerIsRefusedTheShop()
    {
        using var rig = new HomeScreenTests.Rig();
        var footer = rig.Home.panelFooterUI;
        Assert.Equal(10, footer.ArrayList.Length);
        // Each tab can be pressed exactly when TabBuilt says so for its index.
        for (int i = 0; i < footer.ArrayList.Length; i++)
            Assert.Equal(PlayerFooterUI.TabBuilt(i), footer.ArrayList[i].interactable);
        Assert.False(PlayerFooterUI.TabBuilt(PlayerFooterUI.EXPRESSION));

        // A ready player who presses the shop tab gets a notice, and the home panel stays on
        // screen.
        rig.Panel.SetPlayType(HomeRootPanelNew.PLAY_READY);
        footer.OnValueCheanged_Shopping(true);
        Assert.True(rig.HasNotice(HomeRootPanelNew.TEXT_WHILE_READY));
        Assert.True(rig.Panel.GameObject.ActiveSelf);

        // Set without notifying, so the handler runs only once, by the direct call below. The tab
        // is also made interactable first, so that the false read afterwards must come from the
        // handler.
        footer.ArrayList[PlayerFooterUI.TASK].SetIsOnWithoutNotify(true);
        footer.ArrayList[PlayerFooterUI.TASK].interactable = true;
        footer.OnValueCheanged_Task(true);
        Assert.False(footer.ArrayList[PlayerFooterUI.TASK].interactable);  // its own tab takes no press while on
        // The reset turns the tab off and gives it back the state TabBuilt prescribes, which is
        // not simply true.
        rig.Panel.ResetToggle();
        Assert.False(footer.ArrayList[PlayerFooterUI.TASK].isOn);
        Assert.Equal(PlayerFooterUI.TabBuilt(PlayerFooterUI.TASK), footer.ArrayList[PlayerFooterUI.TASK].interactable);
    }

    [Fact]
    public void TheFoldOutListSlidesOutAndBack()
    {
        using var rig = new HomeScreenTests.Rig();
        var footer = rig.Home.panelFooterUI;
        var rect = Engine.UI.RectTransform.Of(footer.panelDowList);
        Assert.Equal(PlayerFooterUI.FoldedIn, rect.anchoredPosition);
        footer.OnOpenClick();
        // Five frames of 0.05 s, 0.25 s in all, are enough for the slide to reach its end
        // position.
        rig.Host.Frames(5, 0.05f);
        Assert.Equal(PlayerFooterUI.FoldedOut, rect.anchoredPosition);
        Assert.True(footer.buttonBack.ActiveSelf);
        Assert.False(footer.buttonOpen.ActiveSelf);
        footer.OnBackClick();
        rig.Host.Frames(5, 0.05f);
        Assert.Equal(PlayerFooterUI.FoldedIn, rect.anchoredPosition);
        Assert.True(footer.buttonOpen.ActiveSelf);
    }

    /// <summary>
    /// Between the marks the fill is (cups - pre) / (next - pre): 50 cups between 10 and 100 give
    /// 40/90. Standing on the next mark gives a full bar even when both marks are 100, where the
    /// division would be by zero. Cups outside the marks give 0 and an error text.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 1f, false)]        // no next mark: full
    [InlineData(50, 10, 100, 40f / 90f, false)]
    [InlineData(100, 10, 100, 1f, false)]   // on the next mark: full
    [InlineData(10, 10, 100, 0f, false)]
    [InlineData(100, 100, 100, 1f, false)]  // a zero-width interval it sits on
    [InlineData(9, 10, 100, 0f, true)]      // below the previous mark: empty, logged
    [InlineData(101, 10, 100, 0f, true)]    // past the next mark: empty, logged
    public void TheCupBarIsTheShareOfTheWayBetweenTheMarks(int cups, int pre, int next, float fill, bool error)
    {
        var bar = PlayerTopUI.CupBar(cups, pre, next);
        Assert.Equal(fill, bar.fill, 5);
        Assert.Equal(error, bar.error != null);
        // The error text must carry all three inputs, for example
        // curCup=9,nextRewardCup=100,preCup=10.
        if (error)
            Assert.Contains("curCup=" + cups + ",nextRewardCup=" + next + ",preCup=" + pre, bar.error);
    }

    /// <summary>
    /// A mark belongs to the interval that ends at it. With exactly b's cups the marks are a and b
    /// and the bar is full; one cup more makes them b and c, with a fill of 1 / (c - b).
    /// </summary>
    [Fact]
    public void ExactlyTheNextRewardsCupsShowAFullBarAndOneMoreMovesTheMarksOn()
    {
        using var rig = new HomeScreenTests.Rig();
        var top = rig.Home.panelTopUI;
        var rows = GameTableManager.Get<RankTable>().configs;
        var (a, b, c) = (rows[1], rows[2], rows[3]);
        rig.Player.curCup = b.cupCount;
        // Cups waiting to be counted up are taken off the shown number, so any left over would
        // spoil the sums below.
        HomeDataManager.Single.ClearCup();
        top.setPlayerDate();
        Assert.Equal((a.cupCount, b.cupCount), (HonorRoadDataManager.Single.preRewardCup, HonorRoadDataManager.Single.nextRewardCup));
        Assert.Equal(1f, top.sld_cupBar.value);
        Assert.Equal(b.cupCount.ToString(), top.txt_CupNum.text);

        rig.Player.curCup = b.cupCount + 1;
        top.setPlayerDate();
        Assert.Equal((b.cupCount, c.cupCount), (HonorRoadDataManager.Single.preRewardCup, HonorRoadDataManager.Single.nextRewardCup));
        Assert.Equal(1f / (c.cupCount - b.cupCount), top.sld_cupBar.value, 5);

        // Cups the home screen has still to count up are not on the bar yet.
        HomeDataManager.Single.AddCupCount(1);
        // The player has b + 1 cups and 1 is still waiting, so the bar shows b.
        top.setPlayerDate();
        Assert.Equal(b.cupCount.ToString(), top.txt_CupNum.text);
        // Leaves no waiting cup behind in the shared manager for a later test.
        HomeDataManager.Single.ClearCup();
    }

    /// <summary>
    /// With no cups and toCurRank false the road opens at its start, so the content's X is 0 and
    /// further scrolling makes it negative.
    /// </summary>
    [Fact]
    public void TheTrophyRoadScrollsByTheWheelAndByADragOnTheDesktop()
    {
        using var rig = new HomeScreenTests.Rig(p => p.curCup = 0);
        var entries = Table.GameTableManager.Get<Table.RankTable>().configs.Select(r => new com.tavrin.message.player.MyWayMsgInfo { id = r.id.ToString() }).ToList();
        var road = RoadToHonorPanel.Show(entries, toCurRank: false);
        rig.Host.Frames(2, 0.05f);
        var input = rig.Host.Host.World.Input;
        var content = road.__objContent;
        Engine.UI.RectTransform.Of(road.__scroRect.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        // The middle of the scroll area on screen. The pointer is put there before the wheel
        // turns, so that the input lands on the road.
        var inside = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        input.PointerPosition = inside;
        rig.Host.Frames(1, 0.05f);
        Assert.Equal(0f, content.anchoredPosition.X);

        input.Wheel = 1;                                          // away from the user: further along the road
        rig.Host.Frames(1, 0.05f);
        float wheeled = content.anchoredPosition.X;
        Assert.True(wheeled < 0, "the wheel did not scroll the road: " + wheeled);

        // The button goes down in a frame of its own, before any movement, so that the drag has a
        // starting point.
        input.SetPointer(true);
        rig.Host.Frames(1, 0.05f);
        // Five steps of 40 to the left, one per frame, move the pointer 200 in all. The check
        // below asks for more than 100 beyond where the wheel left the content.
        for (int i = 1; i <= 5; i++)
        {
            input.PointerPosition = inside - new System.Numerics.Vector2(40 * i, 0);
            rig.Host.Frames(1, 0.05f);
        }
        input.SetPointer(false);
        rig.Host.Frames(1, 0.05f);
        Assert.True(content.anchoredPosition.X < wheeled - 100, "the drag did not scroll the road: " + content.anchoredPosition.X);
        Assert.Empty(rig.Notices);                                 // a drag is no press of what lies under it
    }

    /// <summary>
    /// The player's own level and hidden flag decide whether the badge shows; the argument of
    /// setVipDate only supplies the number. In the first row 3 is passed while the player's level
    /// is 0, and the badge stays off.
    /// </summary>
    [Theory]
    [InlineData(0, false, 3, false)]
    [InlineData(2, true, 2, false)]
    [InlineData(2, false, 2, true)]
    public void TheVipBadgeShowsTheLevelUnlessItIsZeroOrHidden(int vipLevel, bool hidden, int shownLevel, bool shown)
    {
        using var rig = new HomeScreenTests.Rig(p => (p.VipLevel, p.VipHid) = (vipLevel, hidden));
        var top = rig.Home.panelTopUI;
        top.setVipDate(shownLevel);
        Assert.Equal(shown, top.objVip.ActiveSelf);
        if (shown)
            Assert.Equal(shownLevel.ToString(), top.textVipLv.text);
    }
}
