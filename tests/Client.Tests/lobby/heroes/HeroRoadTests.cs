/*
 * Plays the hero screens through a real client against local servers, across three client starts
 * on one data folder. The first start creates the guest account, the store is then seeded for it,
 * the second start levels a hero up, saves a talent and picks another hero, and the third runs
 * against rebuilt servers and finds it all again. The helpers open each screen by its own click
 * handlers and wait with road.Until, since replies arrive over several frames.
 */
using Client.Tests.login;
using Common;
using Engine;
using Home;
using LocalPeers;

namespace Client.Tests.lobby.heroes;

/// <summary>The hero screens against the local servers: a level-up, a talent and a pick, and a restart that keeps them.</summary>
public class HeroRoadTests
{
    /// <summary>
    /// Takes the newest panel in the layer that is not destroyed, or null when none is open, so a
    /// panel closed earlier is not returned.
    /// </summary>
    private static TalentInfoUIPanel OpenPanel()
    {
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        return layer.Children.Select(c => c.GameObject.GetComponent<TalentInfoUIPanel>()).LastOrDefault(p => p != null && !p.IsDestroyed);
    }

    /// <summary>
    /// While panelTreeRoom is still null the comparison yields false, so the wait covers both the
    /// list's opening and its first cards.
    /// </summary>
    private static HeroUIModeNew OpenList(LoginRoad road, HomeSystem home)
    {
        home.mainPannel.roleCardCenter.Btn_ChangeRole();
        road.Until(() => home.mainPannel.panelTreeRoom?.cards.Count > 0, "the hero list's cards");
        return home.mainPannel.panelTreeRoom;
    }

    /// <summary>
    /// The list must be open and show the hero exactly once, or Single throws. isSetUI is true
    /// until the detail has finished starting, and clicks made earlier would meet a half-filled
    /// screen.
    /// </summary>
    private static HeroOneUIModeNew OpenDetail(LoginRoad road, HomeSystem home, HeroUIModeNew list, int hero)
    {
        list.cards.Single(c => c.__id == hero).OnClick();
        var detail = home.mainPannel.panelHeroInfo;
        Assert.NotNull(detail);
        road.Until(() => !detail.isSetUI, "the hero detail's start");
        return detail;
    }

    /// <summary>One client start on its own thread (a process of its own), against the servers given, on one client data folder.</summary>
    private static void Start(LocalWorld world, string root, Action<LoginRoad, HomeSystem> phase) => LoginRoad.OnFreshThread(() =>
    {
        using var road = new LoginRoad(world, root);
        road.ReachLobbyAsGuest();
        phase(road, (HomeSystem)road.Client.currentGameState);
    });

    [Fact]
    public void TheListLevelsAHeroUpChoosesATalentPicksAnotherHeroAndARestartKeepsThemAll()
    {
        // A fresh folder for each run keeps accounts of other runs out. The server data and the
        // client data lie side by side in it, and both must survive until the last start.
        string folder = Path.Combine(Path.GetTempPath(), "heroroad-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(folder, "lobby-data"), root = Path.Combine(folder, "client");
        var world = LoginRoad.NewWorld(folder, data);
        world.GuideStep = 0;
        try
        {
            string uid = null, ant = world.Sample.HeroId;
            int antId = int.Parse(ant);
            // This start only creates the account and learns its user id, which the store needs
            // before the hero level and the second hero can be written.
            Start(world, root, (road, _) => uid = road.Client.gamePlayer.userId);
            // The ant has the ten experience its first level takes; the account a second hero.
            world.Store.Run(tx =>
            {
                tx.SetHeroLevel(uid, ant, 1, 10);
                tx.AddHero(uid, "1002");
            });

            Start(world, root, (road, home) =>
            {
                int gold = road.Client.gamePlayer.gold;
                var list = OpenList(road, home);
                var detail = OpenDetail(road, home, list, antId);
                Assert.True(detail.obj_green.ActiveSelf);
                // The first press previews the gain and the second sends the request.
                detail.OnClickGreen();
                detail.OnClickGreen();
                road.Until(() => detail.textLv.text == "LV2", "the level shown after the balance change");
                Assert.Equal(2, road.Client.gamePlayer.heroManager.HeroMap[ant].level);
                Assert.Equal(gold - 100, road.Client.gamePlayer.gold);
                Assert.Contains((int)com.tavrin.message.ProtobufMessageCommand.HeroUpLevelRequest, road.GameRequests());
                detail.onBackClick();
                road.Until(() => detail.IsDestroyed, "the detail's close");
                Assert.Equal("LV2", list.cards.Single(c => c.__id == antId).textLv.text);

                list.cards.Single(c => c.__id == antId).OnTalentClick();
                var panel = OpenPanel();
                Assert.NotNull(panel);
                Assert.True(panel.talentInfoDic.Count > 1, "the solo mode's talent levels");
                // The first index is the level and the second the talent in it, both from 0, so
                // this is the second talent of the second level. After the restart it is read back
                // as talentList[1] equal to "1".
                panel.talentInfoDic[1][1].OnClick();
                panel.OnSaveClick();
                road.Until(() => panel.IsDestroyed, "the talent save");

                var cricket = OpenDetail(road, home, list, 1002);
                cricket.OnClickPick();
                // Waits for the player's data and the home card together, as both have to show the
                // new hero before the screens are checked.
                road.Until(() => road.Client.gamePlayer.heroId == "1002" && home.mainPannel.roleCardCenter.heroId == "1002", "the pick on the home card");
                Assert.True(home.mainPannel.GameObject.ActiveSelf);
                Assert.Null(home.mainPannel.panelTreeRoom);
            });

            // New servers over the same folder can only know what was stored, so the checks below
            // prove persistence and not leftover memory. The client folder is kept too, which
            // leads the guest login back to the same account.
            world.Dispose();
            world = LoginRoad.NewWorld(folder, data);
            world.GuideStep = 0;
            Start(world, root, (road, home) =>
            {
                var player = road.Client.gamePlayer;
                Assert.Equal("1002", player.heroId);
                Assert.Equal("1002", home.mainPannel.roleCardCenter.heroId);
                Assert.Equal(2, player.heroManager.HeroMap[ant].level);
                Assert.Equal("1", player.heroManager.HeroMap[ant].talentList[1]);
                var list = OpenList(road, home);
                list.cards.Single(c => c.__id == antId).OnTalentClick();
                var panel = OpenPanel();
                Assert.True(panel.talentInfoDic[1][1].isSelect && !panel.talentInfoDic[1][0].isSelect);
            });
        }
        finally
        {
            // The servers are disposed before the folder is deleted, since they may hold its files
            // open. A file that is still locked only leaves the folder behind and does not fail
            // the test.
            world.Dispose();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
