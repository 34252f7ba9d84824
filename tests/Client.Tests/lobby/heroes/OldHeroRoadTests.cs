/*
 * Drives the real client screens through their click handlers while LocalWorld answers as the
 * servers, then builds a second world over the same folders to see what was stored. Steps depend
 * on each other: each purchase spends from the balances set at the start, and a screen must have
 * settled before the next handler is called. Handlers only start the work, so most steps end in
 * road.Until, which polls player data and visible widgets together. Only the stored data and the
 * client folder link the two sessions, since every object of the first is disposed before the
 * second begins.
 */
using Client.Tests.login;
using Home;
using KTUI;
using LocalPeers;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.heroes;

/// <summary>
/// The backpack's hero tab against the local servers: a hero tonic feeds the account-wide hero level,
/// the level-up raises it with its digit popup, a hero and a skin are bought through the older purchase
/// popup and the skin is worn; a restart of the servers keeps the pack, the heroes and the level.
/// </summary>
public class OldHeroRoadTests
{
    [Fact]
    public void TheAccountLevelAHeroAndASkinBoughtAndWornOutliveARestart()
    {
        // The random suffix keeps parallel or repeated runs from sharing stored accounts, which
        // would upset the exact balances and counts asserted below.
        string root = Path.Combine(Path.GetTempPath(), "old-hero-road-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        try
        {
            using (LocalWorld world = LoginRoad.NewWorld(root, data))
            {
                world.GuideStep = 0;
                // Declared inside the world's using block, so the client is disposed before the
                // servers it talks to.
                using var road = new LoginRoad(world, Path.Combine(root, "client"));
                LoginRoad.OnFreshThread(() =>
                {
                    road.ReachLobbyAsGuest();
                    var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                    var player = road.Client.gamePlayer;
                    // Single also checks the setup: it throws unless all sessions belong to one
                    // user, so the balances below cannot land on the wrong account.
                    string uid = world.SessionUsers.Values.Distinct().Single();
                    // Enough for the level-up (100), hero 1002 (4000) and skin 100102 (300 diamonds): the
                    // server's record, and the client's copy the popup checks before it asks.
                    world.Store.Run(tx =>
                    {
                        var row = tx.FindPlayer(uid);
                        (row.Gold, row.Diamond) = (5000, 300);
                        tx.SavePlayer(row);
                    });
                    (player.gold, player.diamond) = (5000, 300);

                    home.panelFooterUI.OnValueCheanged_BackPack(true);
                    // The null-conditional chain matters because the condition is polled while the
                    // panel is still being built; an unfinished part gives null and the wait goes
                    // on.
                    road.Until(() => home.mainPannel.panelBackPack?.GetComponent<BackPackUIMode>()?.HeroScreen?.preRoleItem != null, "the backpack's hero tab");
                    var container = home.mainPannel.panelBackPack.GetComponent<BackPackUIMode>();

                    // A tonic: 100 experience for the account level.
                    container.OnValueChanged_Box(true);
                    // With no grid yet the comparison of a null count with 0 is false, so the wait
                    // also covers the grid's creation.
                    road.Until(() => container.Grid?.cells.Count > 0, "the item grid");
                    // First throws when no cell holds 9002, so the new account must own at least
                    // one tonic from the start.
                    container.Grid.cells.First(c => c.itemId == "9002").OnBoxClick();
                    container.Grid.backPackInformation.OnUseClick();
                    road.Until(() => player.heroExp == 100, "the tonic's experience");
                    HomeCommMethod.DestroyInObj(UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).GameObject, false);

                    container.OnValueChanged_Hero(true);
                    road.Until(() => container.HeroScreen?.preRoleItem != null, "the hero tab again");
                    var screen = container.HeroScreen;
                    // 100 experience is held and 10 is needed for the next level; EndsWith leaves
                    // any label in front of the numbers unchecked.
                    Assert.EndsWith("100/10", screen.textNumber.text);
                    screen.onRoleUpClick1();
                    // Waits for the label as well as the player's level, because the data can
                    // change before the screen is redrawn.
                    road.Until(() => player.heroLv == 2 && screen.textLv1.text == "2", "the account level 2");
                    var layer4 = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
                    road.Until(() => layer4.Children.Any(c => c.GameObject.GetComponent<HeroLevelUpSuccessInfomation>() != null), "the level's digits");
                    // The level is drawn as separate digits, so level 2 must read back as the
                    // single digit 2; a two-digit level would give two entries.
                    Assert.Equal(new[] { 2 }, HeroLevelUpSuccessInfomation.DigitsOf(layer4.Children.Select(c => c.GameObject.GetComponent<HeroLevelUpSuccessInfomation>()).First(c => c != null).objHeroLevel));

                    // Hero 1002 for 4000 gold through the purchase popup.
                    CommView.ItemRoleMap.Get<TreeRoleItem>("1002").OnRoleItemClick();
                    screen.Detail.buttonBuyHeroClick();
                    var popup = screen.Detail.panelMallCurrency.GetComponent<MallCurrency>();
                    popup.OnCenterCostClick();
                    // Ownership alone is not enough here: the new hero must also be the selected
                    // one and its gold button hidden, which shows the detail panel was refreshed
                    // after the purchase.
                    road.Until(() => player.heroManager.HeroMap.ContainsKey("1002") && screen.preRoleItem?.roleItemId == "1002"
                        && !screen.Detail.buttonGold.ActiveSelf, "hero 1002 bought and selected");
                    // 5000 gold less 100 for the level-up and 4000 for the hero leaves 900, so a
                    // charge taken twice or skipped would show here.
                    Assert.Equal(900, player.gold);

                    // Skin 100102 of hero 1001 for 300 diamonds from its cell, then worn.
                    CommView.ItemRoleMap.Get<TreeRoleItem>("1001").OnRoleItemClick();
                    var detail = screen.Detail;
                    detail.SkinItemMap["100102"].OnPayClick();
                    detail.SkinItemMap["100102"].panelMallCurrency.GetComponent<MallCurrency>().OnLeftCostClick();
                    // The skin cells are looked up again on each poll, with TryGetValue, because
                    // the purchase redraws them and an entry may be missing meanwhile. A cell kept
                    // from before the purchase could be stale.
                    road.Until(() => player.heroManager.HeroSkinMap.ContainsKey("100102") && detail.SkinItemMap.TryGetValue("100102", out var c) && !c.btnPay.ActiveSelf,
                        "skin 100102 bought and the skins redrawn");
                    detail.SkinItemMap["100102"].OnSkinItemClick();
                    // The next call invokes the handler directly and would run even with the
                    // button hidden, so its visibility is asserted separately.
                    Assert.True(detail.buttonReplaceSkin.ActiveSelf);
                    detail.buttonReplaceSkinClick();
                    road.Until(() => player.heroManager.HeroMap["1001"].Skin == "100102" && detail.buttonChoose.ActiveSelf, "skin 100102 worn");
                    Assert.Contains(road.Notices, n => n == CommMethod.GetStrLanguage(911));

                    container.onBackClick();
                    road.Until(() => home.mainPannel.GameObject.ActiveSelf, "the home screen again");
                    road.Stop();
                });
            }

            // The same root and data folders are passed again, so whatever this world knows about
            // the player was read back from storage.
            using (LocalWorld again = LoginRoad.NewWorld(root, data))
            {
                again.GuideStep = 0;
                // Reusing the client folder lets the guest login reach the earlier account; the
                // checks below hold only for that same player.
                using var road = new LoginRoad(again, Path.Combine(root, "client"));
                LoginRoad.OnFreshThread(() =>
                {
                    road.ReachLobbyAsGuest();
                    var player = road.Client.gamePlayer;
                    // The level is awaited because it arrives with the lobby entry; the values
                    // after it are then read without further waiting.
                    road.Until(() => player.heroLv == 2, "the account level told at the lobby entry");
                    // The tonic gave 100 and level 2 cost 10, so 90 is left over: levelling
                    // subtracts the need and keeps the rest.
                    Assert.Equal(90, player.heroExp);
                    Assert.True(player.heroManager.HeroMap.ContainsKey("1002"));
                    Assert.Equal("100102", player.heroManager.HeroMap["1001"].Skin);
                    // The count after one tonic was used, so this fails if the restart hands the
                    // spent one back.
                    Assert.Equal(4, PackManager.SinglePack.GetPackCountById("9002"));
                    road.Stop();
                });
            }
        }
        finally
        {
            // Clean-up runs even after a failed assertion, and an IOException from a file still
            // held or a missing folder is swallowed so that it cannot hide the real result.
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
