/*
 * Checks the friend ranking screen and the ranked-play screen by calling their click handlers and
 * reading the resulting texts, sprites and visibility. Ranking tests set up the player and friends
 * while the rig is built, open the tab, and then choose a kind, because no rows exist until that
 * choice. Ranked-play tests load their screen through HomeCommMethod.LoadUI and look at its
 * notices, its effect on the head bar and its closing callback.
 */
using Client.Tests.lobby.home;
using com.tavrin.message;
using com.tavrin.message.friend;
using Common;
using Engine;
using Home;
using Logic;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// The older ranking screen of the footer's ranking tab (the friend ranking: the player and friends by
/// dan, then stars, with the player's own bar) and the older ranked-play screen, on the shipped content.
/// </summary>
public class OlderRankingTests
{
    /// <summary>
    /// The name is "F" plus the id, so an expected row "Fa" leads straight back to friend "a". Only
    /// dan and stars vary, as the order depends on them.
    /// </summary>
    private static FriendInfo Friend(string id, int dan, int stars) => new() { PlayerId = id, Name = "F" + id, Level = 4, Crown_Dan = dan, Crown_DanStars = stars };

    /// <summary>
    /// Calls the footer's tab handler directly and runs a frame before looking for the screen. It
    /// doesn't pick a ranking kind, so the returned screen has no rows yet.
    /// </summary>
    private static RankingModeUI OpenTab(HomeScreenTests.Rig rig)
    {
        rig.Home.panelFooterUI.OnValueCheanged_Ranking(true);
        rig.Host.Frames(1);
        var screen = rig.Panel.panelRanking?.GetComponent<RankingModeUI>();
        Assert.NotNull(screen);
        return screen;
    }

    /// <summary>
    /// The player is part of the friend ranking, so an empty friend list still gives one row, and
    /// the bar below must repeat its place, name and stars.
    /// </summary>
    [Fact]
    public void WithNoFriendsThePlayerStandsFirstWithTheBillboardAndNoAddButtonAndTheBarShowsPlaceOne()
    {
        using var rig = new HomeScreenTests.Rig(p => p.CurtDan = new DanInfo { Level = 3, Star = 2 });
        var screen = OpenTab(rig);
        Assert.Empty(screen.rows);
        screen.OnFriendClick(true);
        var row = Assert.Single(screen.rows);
        Assert.Equal(("Me", "1"), (row.textPlayerName.text, row.textTrophyLv.text));
        Assert.True(row.imgRankingBillboard.ActiveSelf);
        Assert.False(row.btnAddFriend.GameObject.ActiveSelf);
        Assert.Equal("X2", row.textDanCount.text);
        Assert.True(screen.objDownInformation.ActiveSelf);
        Assert.Equal(("1", "Me", "X2"), (screen.textNowRankingLv.text, screen.textPlayerName.text, screen.textDanCount.text));
        rig.Shown(RankingModeUI.KindTexts[4], screen.textRankingTypeDesc.text);
    }

    /// <summary>
    /// Stars count only between equal dans. Fa leads with dan 5; Fb, Me and Fd share dan 3 and
    /// follow by stars 4, 1 and 0; Fc comes last with dan 2 despite its 9 stars.
    /// </summary>
    [Fact]
    public void FriendsAreOrderedByDanThenStarsAndTheFirstThreePlacesCarryTheirOwnTrophies()
    {
        using var rig = new HomeScreenTests.Rig(p =>
        {
            p.CurtDan = new DanInfo { Level = 3, Star = 1 };
            foreach (var f in new[] { Friend("a", 5, 0), Friend("b", 3, 4), Friend("c", 2, 9), Friend("d", 3, 0) })
                p.friendsManager.FriendInfoMap[f.PlayerId] = f;
        });
        var screen = OpenTab(rig);
        screen.OnFriendClick(true);
        Assert.Equal(new[] { "Fa", "Fb", "Me", "Fd", "Fc" }, screen.rows.Select(r => r.textPlayerName.text));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, screen.rows.Select(r => r.textTrophyLv.text));
        Assert.Equal("3", screen.textNowRankingLv.text);
        // friends have no add button; the first three show their backdrops and own trophies, the rest trophy 3 alone
        Assert.All(screen.rows, r => Assert.False(r.btnAddFriend.GameObject.ActiveSelf));
        var trophies = RewardUi.SetNames(screen.DanTrophyTypeManager);
        // Places 1 to 3 use trophy entries 0 to 2, and from place 4 on the index stays at 3, so
        // the fourth and fifth rows share a sprite.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }.Select(i => screen.DanTrophyTypeManager + "/" + trophies[i]), screen.rows.Select(r => r.imgTrophyIcon.sprite.Name));
        Assert.Equal(new[] { true, true, true, false, false }, screen.rows.Select(r => r.imgTrophyBJIcon.GameObject.ActiveSelf));
        Assert.Equal(new[] { false, false, true, false, false }, screen.rows.Select(r => r.imgRankingBillboard.ActiveSelf));

        // another kind clears the rows; a kind switched off does nothing
        screen.OnKingClick(false);
        Assert.Equal(5, screen.rows.Count);
        screen.OnKingClick(true);
        Assert.Empty(screen.rows);
        rig.Shown(RankingModeUI.KindTexts[1], screen.textRankingTypeDesc.text);
    }

    /// <summary>
    /// The only row is the player's own. Giving it another player's id is enough to test the
    /// request, because the handler sends the id held by the row.
    /// </summary>
    [Fact]
    public void AStrangersRowAsksToBefriendItAndTellsTheOutcome()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = OpenTab(rig);
        // This list lives in a singleton, so it is emptied before the rows are built to keep out
        // entries from elsewhere.
        RankingManager.SingleRanking.friendRankingList.Clear();
        screen.OnFriendClick(true);
        var row = screen.rows[0];
        row.playerId = "p-stranger";
        row.OnAddFriendClick();
        var sent = rig.LastSent<AddFriendRequest>((int)ProtobufMessageCommand.AddFriendRequest);
        Assert.Equal("p-stranger", sent.playerId);
        rig.Fire((int)ProtobufMessageCommand.AddFriendResponse, new AddFriendResponse { state = 0 });
        rig.Host.Frames(1);
        rig.Noticed(RankingItem.TEXT_REQUEST_SENT);
    }

    /// <summary>
    /// Leaving must also switch every footer tab off and raise the red-dot refresh flag, not just
    /// destroy the screen.
    /// </summary>
    [Fact]
    public void TheBackButtonGoesAndGivesTheTabsBack()
    {
        using var rig = new HomeScreenTests.Rig();
        var screen = OpenTab(rig);
        screen.buttonBackClick();
        Assert.True(screen.IsDestroyed);
        Assert.All(rig.Home.panelFooterUI.ArrayList, t => Assert.False(t.isOn));
        Assert.True(RedDotModel.Single.IsRefRedDot);
    }

    /// <summary>
    /// A text of 0 is this test's own marker for "no notice expected", used for state 1. States 0
    /// and 2 must each show their own message.
    /// </summary>
    [Theory]
    [InlineData(0, RankedGame.TEXT_NOT_FINISHED)]
    [InlineData(2, RankedGame.TEXT_RECEIVED)]
    [InlineData(1, 0)]
    public void ARankedRewardIconTellsItsConditionsState(int state, int text)
    {
        using var rig = new HomeScreenTests.Rig();
        RankedGameManager.Single = new RankedGameManager();
        RankedGameManager.Single.ConditionInfo1.state = state;
        var screen = HomeCommMethod.LoadUI(rig.Home, (int)GoToUI.RankedGameUI)?.GetComponent<RankedGame>();
        Assert.NotNull(screen);
        screen.OnClick_RewardIcon1();
        if (text == 0)
            Assert.Empty(rig.Notices);
        else
            rig.Noticed(text);
    }

    /// <summary>
    /// Back is pressed twice before a frame runs, so the screen may still receive the second press.
    /// The opener's callback must nevertheless run once, and the head bar hidden on opening must be
    /// visible again.
    /// </summary>
    [Fact]
    public void RankedPlayHidesTheHeadBarAndItsBackRunsTheOpenersCallbackOnce()
    {
        using var rig = new HomeScreenTests.Rig();
        int closed = 0;
        var obj = HomeCommMethod.LoadUI(rig.Home, (int)GoToUI.RankedGameUI, true, (Action)(() => closed++));
        var screen = obj.GetComponent<RankedGame>();
        rig.Host.Frames(1);
        Assert.False(rig.Home.panelHeadUI.GameObject.ActiveSelf);
        screen.OnBackClick();
        screen.OnBackClick();
        rig.Host.Frames(1);
        Assert.Equal(1, closed);
        Assert.True(rig.Home.panelHeadUI.GameObject.ActiveSelf);
    }
}
