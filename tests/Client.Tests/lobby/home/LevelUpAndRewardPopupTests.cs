/*
 * Checks two popups on the headless home screen: the one for a gained level, triggered by player
 * updates, and the one listing rewards, triggered by a balance message after a claim. Both tests
 * of the triggers work by counting the live popups on their layer, because opening one too many is
 * as wrong as opening none. On finds those popups and Balance plays the server's message through
 * the connection.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Home;
using LocalPeers;
using Logic;
using Table;

namespace Client.Tests.lobby.home;

/// <summary>The player level-up popup the head bar shows, and the receive popup after a claim, on the shipped content.</summary>
public class LevelUpAndRewardPopupTests
{
    /// <summary>
    /// Looks only at direct children of the layer and skips destroyed ones. The list is a snapshot,
    /// so call it again after each step.
    /// </summary>
    private static List<T> On<T>(int layer) where T : Component =>
        UIScreens.Layer(layer).Children.Select(c => c.GameObject.GetComponent<T>()).Where(c => c != null && !c.GameObject.IsDestroyed).ToList();

    /// <summary>
    /// In the first row the doubled backslash puts the two characters \ and n into the text, and
    /// they must come out as a real line break. In the last row, string.Format with two values
    /// would throw on {2}, so the raw text is expected instead.
    /// </summary>
    [Theory]
    [InlineData("周经验+{0}\\n周金币+{1}", 5, 7, "周经验+5\n周金币+7")]
    [InlineData("no gains", 5, 7, "no gains")]
    [InlineData("bad {2}", 5, 7, "bad {2}")]        // a row with other placeholders shows as it stands
    public void TheWeeklyGainsTextTakesExperienceThenGoldAndBreaksLinesAtBackslashN(string format, int exp, int gold, string shown) =>
        Assert.Equal(shown, PlayerLvUpScript.OtherText(format, exp, gold));

    [Fact]
    public void ALevelGainedShowsThePopupOnceWithTheOldAndNewLevelAndALaterGainShowsItAgain()
    {
        using var rig = new HomeScreenTests.Rig(p => (p.level, p.Pre_PlayerLv) = (3, 2));
        var popup = Assert.Single(On<PlayerLvUpScript>(CommStaticVariable.PopUp_FourthHierarchy));
        var row = GameTableManager.Get<PlayerExpTable>().GetModelPlayerLv(3);
        Assert.Same(row, popup.PlayerEXP_Model);
        Assert.Equal(("3", "2"), (popup.LvNum.text, popup.OldNumLv.text));
        Assert.Equal(row.unlock == -1 ? string.Empty : CommMethod.GetStrLanguage(row.unlock), popup.OpenSys.text);
        Assert.Equal(PlayerLvUpScript.OtherText(CommMethod.GetStrLanguage(row.playerAddExpAndGoldLID), row.expPerweekAddValue, row.goldPerweekAddValue), popup.uiOtherSys.text);
        // Showing the popup moves the remembered level up to 3, which is why the next update
        // without a gain opens nothing.
        Assert.Equal(3, rig.Player.Pre_PlayerLv);

        LogicSystem.Single.RaiseUpdateGamePlayer();            // no new level: no second popup
        // Level 4 arrives while the popup for 3 is open. The remembered level stays at 3, so the
        // gain is not lost: the first update after closing shows 4 with 3 as the old level.
        rig.Player.level = 4;
        LogicSystem.Single.RaiseUpdateGamePlayer();            // one is open: it stays the only one
        Assert.Single(On<PlayerLvUpScript>(CommStaticVariable.PopUp_FourthHierarchy));
        popup.OnClick_Close();
        rig.Host.Frames(1, 0f);
        LogicSystem.Single.RaiseUpdateGamePlayer();
        var next = Assert.Single(On<PlayerLvUpScript>(CommStaticVariable.PopUp_FourthHierarchy));
        Assert.Equal(("4", "3"), (next.LvNum.text, next.OldNumLv.text));
    }

    [Fact]
    public void AnEscapeLeavesNoFullScreenBehindTheLevelUpPopup()
    {
        using var rig = new HomeScreenTests.Rig(p => (p.level, p.Pre_PlayerLv) = (2, 1));
        Assert.Single(On<PlayerLvUpScript>(CommStaticVariable.PopUp_FourthHierarchy));
        Assert.True(rig.Home.OnBackKey());                     // the popup goes, the head bar stays
        rig.Host.Frames(1, 0f);
        Assert.Empty(On<PlayerLvUpScript>(CommStaticVariable.PopUp_FourthHierarchy));
        Assert.False(rig.Home.panelHeadUI.IsDestroyed);
    }

    /// <summary>
    /// The amount is the new total, not a gain. The first four bytes of the payload are read as the
    /// message number and the rest is its body; the frame afterwards lets the client handle it.
    /// </summary>
    private static void Balance(HomeScreenTests.Rig rig, int gold)
    {
        var data = new BalanceMsgData();
        data.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = gold });
        byte[] payload = RewardPeer.BalanceNotice(data);
        rig.Conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
        rig.Host.Frames(1, 0f);
    }

    /// <summary>
    /// AfterClaim arms the popup for one balance change only. The first message, from 100 to 150,
    /// uses it up, so the one for 200 opens nothing until it is armed again.
    /// </summary>
    [Fact]
    public void AfterAClaimTheNextBalanceWithRewardsOpensTheReceivePopupOnceWithoutABox()
    {
        using var rig = new HomeScreenTests.Rig(p => p.gold = 100);
        var opened = new List<StoreSurplusDisplay>();
        RewardPopup.AfterClaim(opened: opened.Add);
        Balance(rig, 150);
        var popup = Assert.Single(On<StoreSurplusDisplay>(CommStaticVariable.PopUp_ThirdHierarchy));
        Assert.Same(popup, Assert.Single(opened));
        Assert.Equal(StoreSurplusDisplay.BoxType.NO, popup.boxType);
        Assert.Same(UpdatePlayerDataModel.Single, popup.Model);
        rig.Host.Frames(120, 0.02f);
        Assert.Equal("150", rig.Home.panelHeadUI.gold.text);   // the head bar counted up to the new gold

        Balance(rig, 200);                                     // the claim's change came: later ones open nothing
        Assert.Single(opened);

        RewardPopup.AfterClaim(opened: opened.Add);
        // The model is shared and may still hold the rewards of the earlier messages. Clearing it
        // and lowering the gold from 200 to 120 gives a change with nothing to show.
        UpdatePlayerDataModel.Single.RewardList.Clear();
        Balance(rig, 120);                                     // a change without rewards opens nothing
        Assert.Single(opened);
    }
}
