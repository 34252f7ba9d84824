using Client.Tests.login;
using CommonUI;
using Engine;
using Home;
using LocalPeers;
using Logic;
using War.ClientMode;

namespace Client.Tests.lobby.home;

/// <summary>
/// The home screen's widgets against the local servers: a battle's keys fly into the epic box,
/// which opens into the reward popup and the count-ups; an advert claim; a season claim, a level
/// bought and the gold track unlocked; an online reward claimed once its time has come; the
/// strip's placeholder advert; and a restart of the servers on the same data that keeps it all.
/// </summary>
[Collection(Client.Tests.battle.simulation.client_modes.BattleStateCollection.NAME)]   // sets the battle's process-wide network-mode factory
public sealed class HomeWidgetRoadTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "widget-road-" + Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(folder, "lobby-data");

    private string ClientRoot => Path.Combine(folder, "client");

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private LocalWorld World(long shiftMs)
    {
        var w = LoginRoad.NewWorld(folder, DataFolder);
        w.GuideStep = 0;
        w.Match.MatchDelayMs = 0;
        w.Widgets.Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + shiftMs;
        return w;
    }

    private static T Open<T>(int layer) where T : Component
    {
        var l = UIScreens.Layer(layer);
        for (int i = l.ChildCount - 1; i >= 0; i--)
        {
            var c = l.GetChild(i).GameObject.GetComponent<T>();
            if (c != null && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    [Fact]
    public void KeysFromABattleABoxAnAdvertTheSeasonOnlineRewardsAndTheStripAndARestartKeepsThem()
    {
        string userId = null;
        // The online day began 301 s ago on the server's clock: its first reward (300 s) is due.
        var world = World(-301_000);
        try
        {
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, ClientRoot);
                ClientStart.InstallBattleModes();
                try
                {
                    road.ReachLobbyAsGuest();
                    GamePlayer player = road.Client.gamePlayer;
                    userId = player.userId;
                    var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                    Assert.Equal((0, 0), (player.epicKey, player.rareKey));

                    // A won battle: 3 epic keys and 1 rare key come with its finish.
                    home.mainPannel.OnBattleClick();
                    road.Until(() => road.States.Contains(GameState.GAME_WAR), "the battle state");
                    var war = (War.GameWarSystem)road.Client.GetGameStateSystem(GameState.GAME_WAR);
                    var mode = Assert.IsType<FlagWarMode>(war.clientMode);
                    road.Until(() => mode.state == WarClientMode.State.START_GAME && mode.currentFrame > 10, "frames from the battle server");
                    mode.OnGameEndHandler(0);
                    road.Until(() => mode.lastFinishResponse != null, "the battle's finish");
                    road.Until(() => player.epicKey == 3, "the battle's keys");
                    int cupsWon = mode.lastFinishResponse.balanceMsgInfo.addCup;
                    Assert.True(cupsWon > 0);
                    mode.resultLogic.resultUI.leave();
                    road.Until(() => road.Client.currentState == GameState.GAME_HOME && home.mainPannel != null, "the lobby after the battle");
                    HomeRootPanelNew panel = home.mainPannel;
                    // The battle's cups count up on the top bar from what it showed before the battle.
                    PlayerTopUI top = home.panelTopUI;
                    var cupTexts = new HashSet<string>();
                    road.Until(() =>
                    {
                        cupTexts.Add(top.txt_CupNum.text);
                        return panel.isFlayCup && !panel.cupCountUp.Running && HomeDataManager.Single.cupCount == 0;
                    }, "the cups counted up on the top bar");
                    Assert.Equal(player.curCup.ToString(), top.txt_CupNum.text);
                    Assert.Contains((player.curCup - cupsWon).ToString(), cupTexts);
                    Assert.True(cupTexts.Count > 2, "counted up a cup at a time: " + string.Join(",", cupTexts));
                    road.Until(() => panel.isFlayRare && panel.isFlayEpic && panel.epicKeyCount == 1, "the keys' flight into the epic box");
                    Assert.Equal("3/3", panel.txtMeshBoxLeftProgress.text);
                    Assert.Equal("1/2", panel.txtMeshBoxRightProgress.text);

                    // The full box opens into the reward popup; closing it counts the gold up.
                    int gold = player.gold;
                    panel.Btn_LeftReceiveAreaClick();
                    road.Until(() => player.epicKey == 0 && player.gold == gold + 300, "the box's keys and rewards");
                    CommonRewardPanel popup = null;
                    road.Until(() => (popup = Open<CommonRewardPanel>(CommStaticVariable.PopUp_FifthHierarchy)) != null, "the box's reward popup");
                    // The player taps through each reward the popup reveals.
                    road.Until(() =>
                    {
                        (popup.curReward as CommonCurrencyOpenUIItem)?.Btn_TouchClick();
                        return popup.isFinish;
                    }, "the popup's rewards tapped through");
                    popup.BtnCloseClick();
                    road.Until(() => panel.shownGold == player.gold.ToString(), "the gold counted up");
                    Assert.False(panel.imgBoxLeftTip.ActiveSelf);

                    // An advert claim: three more epic keys fly in.
                    panel.OnCLickLeftAD();
                    road.Until(() => player.medalAdInfosDic[1].adCount == HomeWidgetPeer.ADVERT_CLAIMS - 1 && player.epicKey == 3, "the advert's keys");
                    Assert.Equal((HomeWidgetPeer.ADVERT_CLAIMS - 1).ToString(), panel.txtLiftADNum.text);

                    // The season: level 1 claimed, level 2 bought, the gold track unlocked.
                    panel.Btn_MonthCardClick();
                    MonthCardUIPanel pass = panel.MonthCardUIPanel_;
                    road.Until(() => pass.built, "the season's cells");
                    Assert.Equal(3, pass.medal);
                    pass.monthCardUIItems[0].OnClickUpReward();
                    road.Until(() => pass.freeMedals[0].state == 2, "the first level's claim");
                    pass.monthCardUIItems[1].OnClickBuyMedal();
                    MonthCardUnlockUIWindow buy = null;
                    road.Until(() => (buy = Open<MonthCardUnlockUIWindow>(CommStaticVariable.PopUp_FourthHierarchy)) != null, "the level's confirmation");
                    buy.OnClickOk();
                    road.Until(() => pass.medal == 5, "the level bought");
                    pass.OnClickUnlock();
                    pass.objBuyWindow.ONClickBuy();
                    road.Until(() => pass.unlock && (pass.objBuyWindow == null || pass.objBuyWindow.IsDestroyed), "the gold track unlocked");
                    pass.monthCardUIItems[0].OnClickDownReward();
                    road.Until(() => pass.goldMedals[0].state == 2, "the first gold reward");
                    pass.onBackClick();
                    road.Until(() => pass.IsDestroyed && panel.GameObject.ActiveSelf, "the home screen again");

                    // The first online reward, due on the server's clock.
                    world.Widgets.Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    panel.Btn_OnlineClick();
                    OnlineUIWindow online = panel.onlineWindow;
                    road.Until(() => online.cellsByIndex.Count == 4 && player.rewardInfosDic["1"].state == 1, "the online rewards");
                    online.cellsByIndex["1"].OnClick();
                    road.Until(() => player.rewardInfosDic["1"].state == 2, "the online claim");
                    online.OnClickClose();

                    // The strip's placeholder advert, skipped, still rewards.
                    var strip = (PanelAdUI)home.panelAdUI;
                    Assert.Equal("0/3", strip.numText.text);
                    strip.OnAd();
                    AdvertPlaceholderWindow advert = null;
                    road.Until(() => (advert = Open<AdvertPlaceholderWindow>(CommStaticVariable.PopUp_FifthHierarchy)) != null, "the placeholder advert");
                    advert.OnClickSkip();
                    road.Until(() => player.adNum == 1 && strip.numText.text == "1/3", "the strip's reward");
                }
                finally
                {
                    War.GameWarSystem.networkModeFactory = null;
                }
            });
        }
        finally
        {
            world.Dispose();
        }

        // The servers again on the same data.
        world = World(0);
        try
        {
            Assert.Equal(1, world.Widgets.AdNumOf(userId));
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, ClientRoot);
                road.ReachLobbyAsGuest();
                GamePlayer player = road.Client.gamePlayer;
                Assert.Equal(userId, player.userId);
                Assert.Equal((3, 1), (player.epicKey, player.rareKey));
                Assert.Equal(HomeWidgetPeer.ADVERT_CLAIMS - 1, player.medalAdInfosDic[1].adCount);
                Assert.Equal(2, player.rewardInfosDic["1"].state);
                var lobby = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                // The strip's count comes with the player data: one advert already rewarded.
                Assert.Equal(1, player.adNum);
                var strip = (PanelAdUI)lobby.panelAdUI;
                road.Until(() => strip.numText.text == "1/3", "the strip's count after the restart");
                var panel = lobby.mainPannel;
                panel.Btn_MonthCardClick();
                MonthCardUIPanel pass = panel.MonthCardUIPanel_;
                road.Until(() => pass.built, "the season's cells");
                Assert.True(pass.unlock);
                Assert.Equal(5, pass.medal);
                Assert.Equal((2, 2), (pass.freeMedals[0].state, pass.goldMedals[0].state));
            });
        }
        finally
        {
            world.Dispose();
        }
    }
}
