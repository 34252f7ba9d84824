/*
 * Plays one player through the older task screens with a client talking to local servers. Three
 * kills are credited to the player on the server side, then the achievement, the liveness task,
 * its box and the growth quest are claimed one after another through the screens' own handlers.
 * Each claim reads the gold beforehand, waits for a reward popup, checks the new balance and
 * clears the popup, because the next wait counts popups from zero. After a restart the same client
 * name reaches the lobby again and the received states are read back through freshly opened
 * screens.
 */
using Client.Tests.lobby.room;
using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// The older task screens against the local servers: a battle's kills finish an achievement, a
/// growth quest and a liveness task; each claim from its screen brings the balance first and then
/// the receive popup; the liveness points open a box; the red dots follow; and a restart keeps it all.
/// </summary>
public sealed class OlderTaskRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("oldertasks");

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// lobby's resources are given back even when an assertion fails halfway.
    /// </summary>
    public void Dispose() => lobby.Dispose();

    private static int Popups() =>
        UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).GameObject.GetComponentsInChildren<StoreSurplusDisplay>(true).Count;

    /// <summary>
    /// Has to run between two claims: the popups are counted with inactive ones included, so one
    /// left over would satisfy the next wait for exactly one before its own claim had been
    /// answered.
    /// </summary>
    private static void ClosePopups()
    {
        foreach (var p in UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy).GameObject.GetComponentsInChildren<StoreSurplusDisplay>(true))
            GameObject.DestroyImmediate(p.GameObject);
    }

    private static TaskModeUI Achievements(LoginRoad road)
    {
        var home = LobbyClients.Home(road);
        home.panelFooterUI.OnValueCheanged_Achievement(true);
        // The screen, its tab and the script may each still be missing while the client loads,
        // hence the null-conditional chain. Items alone are not enough, since they exist while
        // toggles are still being placed; the wait ends when placing is over.
        road.Until(() => home.mainPannel.panelAchievementUI?.GetComponent<TaskModeUI>()?.panel_Achievement_UI?.GetComponent<AchievementScript>() is { } tab
            && tab.Items.Count > 0 && !tab.placing, "the achievement groups");
        return home.mainPannel.panelAchievementUI.GetComponent<TaskModeUI>();
    }

    private static TaskMainUIScript Liveness(LoginRoad road)
    {
        var home = LobbyClients.Home(road);
        home.panelFooterUI.OnValueCheanged_Task(true);
        road.Until(() => home.mainPannel.panelTask?.GetComponent<TaskMainUIScript>()?.Panel_LivenessTask is { } tab
            && tab.ItemList.Count == 4 && !tab.placing, "the liveness rows");
        return home.mainPannel.panelTask.GetComponent<TaskMainUIScript>();
    }

    [Fact]
    public void ABattlesKillsFinishQuestsWhoseClaimsBringTheBalanceThenThePopupAndARestartKeepsThem()
    {
        var a = lobby.Client("A");
        string uid = SamplePlayer.UserIdOf(LobbyClients.ReachLobby(a));
        // Three kills in a battle: achievement 601, growth 701 and liveness task 404 are done (condition 8001).
        lobby.World.Tasks.AfterBattle(uid, Array.Empty<ConditionMsgInfo>(), 3);

        a.Do(road =>
        {
            var player = road.Client.gamePlayer;
            var dots = RedDotModel.Single;
            LogicSystem.Single.Request_RedDot();
            road.Until(() => dots.AchievementQuest && dots.LevelQuest && dots.LivenessQuest, "the quest red dots");

            // The achievement: its group leads, its claim pays 100 gold, then the popup opens.
            var screen = Achievements(road);
            var tab = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
            // No group is clicked first, so Single finds 601 only if its group was selected by the
            // screen itself. Rows without an achievement have a null Info and are passed over.
            var row = tab.Right.Rows.Single(r => r.Info?.ID == "601");
            Assert.True(row.Btn_Receive.GameObject.ActiveSelf);
            int gold = player.gold;
            row.OnClike_Receive();
            road.Until(() => Popups() == 1, "the achievement's reward popup");
            // Checked right after the wait for the popup, without a wait of its own: the gold must
            // already be there when the popup is, which proves that the balance came first.
            Assert.Equal(gold + 100, player.gold);
            Assert.True(row.TMP_Complete.ActiveSelf);
            Assert.False(dots.AchievementQuest);
            ClosePopups();
            screen.buttonBackClick();
            road.Until(() => LobbyClients.Home(road).mainPannel.GameObject.ActiveSelf, "the home screen back");

            // The liveness task: 50 gold and 25 points, which open box 1 (20 points) for its claim.
            var tasks = Liveness(road);
            var live = tasks.Panel_LivenessTask;
            var task = live.ItemList[0];
            Assert.Equal("404", task.Info.ID);
            gold = player.gold;
            task.OnClike_Receive();
            road.Until(() => Popups() == 1, "the liveness task's reward popup");
            Assert.Equal(gold + 50, player.gold);
            Assert.Equal(25, TaskManager.Single.CurLiveness);
            // The number runs along with the bar, so it is waited for and not asserted at once.
            // With 25 points only the box at 20 is reached.
            road.Until(() => live.Boxes[0].state == 1 && live.CurLivenessNumText.text == "25", "box 1 open for its claim");
            ClosePopups();
            gold = player.gold;
            live.OnClike_LivenessBox(0);
            road.Until(() => Popups() == 1, "the box's reward popup");
            Assert.Equal(gold + 100, player.gold);
            Assert.Equal(LivenessBoxScript.STANDBY, live.LivenessBoxes[0].playing);
            ClosePopups();

            // The growth quest: 500 gold, then the popup.
            tasks.Tog_GrowUpTask.isOn = true;
            road.Until(() => tasks.Panel_GrowUpTask is { } g && g.rows.Count == 3 && !g.placing, "the growth rows");
            var quest = tasks.Panel_GrowUpTask.rows.Single(r => r.Info.ID == "701");
            gold = player.gold;
            quest.OnReceiveClick();
            road.Until(() => Popups() == 1, "the growth quest's reward popup");
            Assert.Equal(gold + 500, player.gold);
            Assert.False(dots.LevelQuest);
            tasks.OnClike_Close();
        });

        lobby.Restart();
        var again = lobby.Client("A");
        LobbyClients.ReachLobby(again);
        again.Do(road =>
        {
            var screen = Achievements(road);
            // Searches the achievements of all groups rather than the rows on show, because after
            // its claim 601 no longer makes its group claimable and another group may be selected.
            var row = screen.panel_Achievement_UI.GetComponent<AchievementScript>().Items
                .SelectMany(i => i.GroupItem.AchievementInfoList).Single(x => x.ID == "601");
            // State 2 means received; 0 is in progress and 1 is claimable.
            Assert.Equal(2, row.state);
            screen.buttonBackClick();
            var tasks = Liveness(road);
            Assert.Equal(2, tasks.Panel_LivenessTask.ItemList.Single(r => r.Info.ID == "404").Info.state);
            Assert.Equal(2, tasks.Panel_LivenessTask.Boxes[0].state);
            Assert.Equal(25, TaskManager.Single.CurLiveness);
        });
    }
}
