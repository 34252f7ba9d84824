/*
 * Plays the skill pack through a real client and local servers that keep their data in a temporary
 * folder. The first world logs in as a guest, upgrades an item, picks a pair and starts a trial; a
 * second world over the same folders logs in again and must find the upgrade and the pair. Answers
 * come from the servers in their own time, so steps that depend on one wait with road.Until before
 * they check.
 */
using Client.Tests.login;
using Home;
using LocalPeers;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.skills;

/// <summary>The skill pack against the local servers, after a guest login: an upgrade, a pick, a trial and a restart.</summary>
public class SkillPackRoadTests
{
    /// <summary>
    /// Opens the pack by one of the player's two ways: the seat card's skill icon leads to change
    /// mode, the footer's tab to the details. The panel may not exist yet while waiting; the
    /// null-conditional chain then compares null with 0, which is false, so the wait goes on.
    /// </summary>
    private static SkillPackUIMode Pack(LoginRoad road, HomeSystem home, bool change)
    {
        if (change)
            home.mainPannel.roleCardCenter.ImgProp1Click();
        else
            home.panelFooterUI.OnValueCheanged_Prop(true);
        road.Until(() => home.mainPannel.panelSkillPack?.GetComponent<SkillPackUIMode>()?.cells.Count > 0, "the skill pack");
        return home.mainPannel.panelSkillPack.GetComponent<SkillPackUIMode>();
    }

    [Fact]
    public void AnUpgradeAndAPickReachTheServerAndARestartKeepsThem()
    {
        // A new Guid gives the run a folder of its own, so it starts without saved progress.
        string root = Path.Combine(Path.GetTempPath(), "skill-road-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        try
        {
            // This world must be disposed before the next one opens the same data folder, hence
            // the separate using blocks.
            using (LocalWorld world = LoginRoad.NewWorld(root, data))
            {
                world.GuideStep = 0;
                using var road = new LoginRoad(world, Path.Combine(root, "client"));
                LoginRoad.OnFreshThread(() =>
                {
                    road.ReachLobbyAsGuest();
                    var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
                    var player = road.Client.gamePlayer;
                    // The gold is noted before the upgrade, whose cost of 300 is checked as a
                    // difference.
                    int gold = player.gold;

                    // The skill tab: 30001 has its 50 cards; two presses upgrade it.
                    var pack = Pack(road, home, change: false);
                    var cell = pack.cells.First(c => c.group_SkillID == "30001");
                    cell.onSkillClick();
                    Assert.True(pack.obj_DebrisEnough.ActiveSelf);
                    pack.OnClickGreen();
                    Assert.True(pack.skillItemUpInfomation.isShowAdd);
                    pack.OnClickGreen();
                    // The wait covers the player's record and the cell's text, as the checks below
                    // read both.
                    road.Until(() => player.itemManager.ItemSkillMap["30001"].Level == 2 && cell.textSkillItemLv.text == "LV2", "the upgraded item");
                    Assert.Equal(gold - 300, player.gold);
                    Assert.Equal("0/100", System.Text.RegularExpressions.Regex.Replace(cell.skillItemExp.text, "<[^>]+>", string.Empty));
                    Assert.Equal(2, pack.skillItemUpInfomation.skillLv);
                    Assert.True(pack.obj_DebrisLack.ActiveSelf);
                    Assert.Equal("0/100", pack.txt_SkillItemExp.text);
                    pack.onBackClick();
                    road.Until(() => home.mainPannel.GameObject.ActiveSelf, "the home screen again");

                    // The seat card's skill icon: change mode; the pair 30001 and 30003 is picked and drawn on the card.
                    pack = Pack(road, home, change: true);
                    Assert.True(pack.isSkillChange);
                    Assert.Equal(("30001", "30002"), (pack.skillGroupId1, pack.skillGroupId2));
                    // Selecting the right slot makes the next press replace 30002; without it the
                    // left skill would change.
                    pack.OnClickRightSkill();
                    pack.cells.First(c => c.group_SkillID == "30003").onSkillClick();
                    Assert.Equal(("30001", "30003"), (pack.skillGroupId1, pack.skillGroupId2));
                    pack.OnClickPick();
                    // The pack closes itself after a successful pick, so the panel must be null
                    // along with the new pair.
                    road.Until(() => player.skillGroupId2 == "30003" && home.mainPannel.panelSkillPack == null, "the picked pair");
                    Assert.Equal(("30001", "30003"), (home.mainPannel.roleCardCenter.skillGroupId1, home.mainPannel.roleCardCenter.skillGroupId2));

                    // A trial with a pair not owned.
                    pack = Pack(road, home, change: true);
                    // A newly opened pack starts on the left slot, so 30004 takes the place of
                    // 30001 for the trial.
                    pack.cells.First(c => c.group_SkillID == "30004").onSkillClick();
                    Assert.False(pack.obj_Pick.ActiveSelf);
                    pack.OnClickTry();
                    road.Until(() => road.Client.currentState == GameState.GAME_WAR, "the trial");
                    Assert.Equal(("30004", "30003"), (War.Try.TrySystem.instance.SkillGroupId, War.Try.TrySystem.instance.SkillGroupId2));
                    road.Stop();
                });
            }

            using (LocalWorld again = LoginRoad.NewWorld(root, data))
            {
                // Both folders are reused, the client's too, so the guest login leads back to the
                // same player.
                again.GuideStep = 0;
                using var road = new LoginRoad(again, Path.Combine(root, "client"));
                LoginRoad.OnFreshThread(() =>
                {
                    road.ReachLobbyAsGuest();
                    var player = road.Client.gamePlayer;
                    Assert.Equal(2, player.itemManager.ItemSkillMap["30001"].Level);
                    // The trial pair with 30004 was never picked, so the saved pair is still 30001
                    // and 30003.
                    Assert.Equal(("30001", "30003"), (player.skillGroupId1, player.skillGroupId2));
                    road.Stop();
                });
            }
        }
        finally
        {
            // Clean-up runs after a failure as well. An IOException, such as from a file still in
            // use, is swallowed so that it does not hide the test's own result.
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
