/*
 * Plays one backpack session end to end and then checks what was stored. The first world logs in
 * as a guest, uses two chests, sells the shards and closes the backpack; the second starts on the
 * same data and client folders and must show the same counts and gold. Answers arrive over time,
 * so steps that depend on them wait with road.Until for a visible result. The gold reached in the
 * first session is carried over in goldAfter.
 */
using Client.Tests.login;
using Home;
using KTUI;
using LocalPeers;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.backpack;

/// <summary>The backpack against the local servers, after a guest login: a chest used, shards sold, and a restart.</summary>
public class BackPackRoadTests
{
    /// <summary>
    /// Waits for the hero tab before switching to the box tab, because the container has to be
    /// built before it can be asked for its grid, and returns once the grid holds a cell.
    /// </summary>
    private static BackPack Open(LoginRoad road, HomeSystem home)
    {
        home.panelFooterUI.OnValueCheanged_BackPack(true);
        road.Until(() => home.mainPannel.panelBackPack?.GetComponent<BackPackUIMode>()?.HeroScreen != null, "the backpack on its hero tab");
        var container = home.mainPannel.panelBackPack.GetComponent<BackPackUIMode>();
        container.OnValueChanged_Box(true);
        road.Until(() => container.Grid?.cells.Count > 0, "the item grid");
        return container.Grid;
    }

    /// <summary>
    /// Looks the cell up afresh on each call, since the grid replaces its cells after a use or
    /// sale; it throws if the item has no cell.
    /// </summary>
    private static BoxItem Cell(BackPack grid, string item) => grid.cells.First(c => c.itemId == item);

    [Fact]
    public void AUsedChestGivesItsGoldASaleItsPriceAndARestartKeepsTheBackpack()
    {
        // The random folder name keeps parallel or repeated runs from sharing saved data.
        string root = Path.Combine(Path.GetTempPath(), "pack-road-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        int goldAfter = 0;
        try
        {
            using (LocalWorld world = LoginRoad.NewWorld(root, data))
            {
                world.GuideStep = 0;
                using var road = new LoginRoad(world, Path.Combine(root, "client"));
                LoginRoad.OnFreshThread(() =>
                {
                    road.ReachLobbyAsGuest();
                    var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                    var player = road.Client.gamePlayer;
                    int gold = player.gold;
                    var grid = Open(road, home);
                    Assert.Equal(new[] { "9001", "9002", "9003" }, grid.cells.Select(c => c.itemId).OrderBy(x => x));
                    var receive = UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy);

                    // Two chests: 50 gold each, the receive popup, the grid again with one chest.
                    Cell(grid, "9001").OnBoxClick();
                    // The quantity starts at 1, so one add makes it 2, worth 2 x 50 = 100 gold.
                    grid.backPackInformation.OnAddClick();
                    grid.backPackInformation.OnUseClick();
                    // Waits for both the gold and the cell text, as the next click needs the
                    // rebuilt grid and not just the new balance.
                    road.Until(() => player.gold == gold + 100 && Cell(grid, "9001").textCount.text == "1", "the chests' gold and the grid again");
                    Assert.True(receive.ChildCount > 0);
                    // Clears the receive popup from its layer before the sale goes on.
                    HomeCommMethod.DestroyInObj(receive.GameObject, false);

                    // All 25 shards sold at 10: they leave the grid.
                    Cell(grid, "9003").OnBoxClick();
                    grid.backPackInformation.OnMaxClick();
                    Assert.Equal("250", grid.backPackInformation.textSellGoldCount.text);
                    grid.backPackInformation.OnSellClick();
                    // 100 from the chests plus 25 x 10 from the shards gives 350 over the starting
                    // gold.
                    road.Until(() => player.gold == gold + 350 && grid.cells.All(c => c.itemId != "9003"), "the shards' gold and the grid without them");

                    goldAfter = player.gold;
                    var container = home.mainPannel.panelBackPack.GetComponent<BackPackUIMode>();
                    grid.OnBackClick();
                    container.onBackClick();
                    road.Until(() => home.mainPannel.GameObject.ActiveSelf, "the home screen again");
                    road.Stop();
                });
            }

            using (LocalWorld again = LoginRoad.NewWorld(root, data))
            {
                again.GuideStep = 0;
                using var road = new LoginRoad(again, Path.Combine(root, "client"));
                LoginRoad.OnFreshThread(() =>
                {
                    road.ReachLobbyAsGuest();
                    var pack = PackManager.SinglePack;
                    // One chest is left after two were used, the tonics were not touched, and a
                    // sold-out item counts as 0.
                    Assert.Equal((1, 5, 0), (pack.GetPackCountById("9001"), pack.GetPackCountById("9002"), pack.GetPackCountById("9003")));
                    Assert.Equal(goldAfter, road.Client.gamePlayer.gold);
                    road.Stop();
                });
            }
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not fail the
            // test or hide its real error.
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
