/*
 * Drives a client through two guest logins against local servers that share one data folder, to
 * show that a choice made on the window reaches the server and outlives it. Each half builds a
 * world, runs a LoginRoad on a fresh thread and opens the window on a tab through OpenOn. Replies
 * arrive while road.Until waits, so a click that sends a request is followed by such a wait before
 * its result is asserted. The first world is disposed before the second is built, and the player
 * id saved from the first half ties the two together.
 */
using Client.Tests.login;
using com.tavrin.message;
using Engine;
using Home;
using LocalPeers;

namespace Client.Tests.lobby.settings;

/// <summary>
/// The player window's head and frame pages against the local servers after a guest login: a head
/// the device wrongly takes for available is refused by the server, the ant's head and frame 2 are
/// worn, and a restart of the servers on the same data shows both worn on the pages.
/// </summary>
public sealed class PlayerWindowRoadTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so runs side by side do not read each
    /// other's saved players.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "player-window-road-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Both worlds are given this same path; the second can only find the player because the folder
    /// stays in place until Dispose.
    /// </summary>
    private string DataFolder => Path.Combine(folder, "lobby-data");

    private string ClientRoot => Path.Combine(folder, "client");

    /// <summary>
    /// xUnit calls this after the test, pass or fail. An IOException, which includes a missing
    /// folder, is swallowed so that cleanup does not decide the result.
    /// </summary>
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

    private LocalWorld World()
    {
        var w = LoginRoad.NewWorld(folder, DataFolder);
        w.GuideStep = 0;
        return w;
    }

    /// <summary>
    /// The tab must be 1 for heads or 2 for frames: the wait looks for seven head cells on tab 1
    /// and for three frame cells on any other value.
    /// </summary>
    private static PlayerUI OpenOn(LoginRoad road, int tab)
    {
        var window = LobbyScreens.PlayerWindow.Open();
        road.Host.RunFrame(0.016f);
        window.ArrayList[tab].isOn = true;
        road.Until(() => tab == 1 ? window.head.cells.Count == 7 : window.frame.cells.Count == 3, "the page's cells");
        return window;
    }

    [Fact]
    public void TheHeadAndFrameChosenOnThePlayerWindowAreKeptAcrossARestart()
    {
        string uid = null;
        LocalWorld world = World();
        try
        {
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, ClientRoot);
                road.ReachLobbyAsGuest();
                var player = road.Client.gamePlayer;
                // The client's id carries one leading character that the server's PlayerOf key
                // does not have, so it is cut off here.
                uid = player.playerId.Substring(1);
                var window = OpenOn(road, 1);
                PlayerHead head = window.head;
                Assert.Same(head.Cell("1"), head.preHeadItem);

                // The cricket's head is not the player's; taken for available here, the server refuses it.
                HeadItem cricket = head.Cell("3");
                cricket.isUnLock = true;
                cricket.OnHeadClick();
                // Counted before the click, so that only a notice raised by this change can end
                // the wait.
                int notices = road.Notices.Count;
                head.OnReplaceClick();
                road.Until(() => road.Notices.Count > notices, "the server's refusal");
                Assert.Equal(nameof(ErrorCode.DATA_NOT_MACTH), road.Notices[^1]);
                Assert.Equal("1", player.HeadImg);

                head.Cell("2").OnHeadClick();
                head.OnReplaceClick();
                road.Until(() => player.HeadImg == "2", "the ant's head worn");
                // The client's value and the server's are checked apart: the first shows that the
                // reply was applied, the second that the profile was changed.
                Assert.Equal("2", world.PlayerOf(uid).Head);
                Assert.True(head.Cell("2").imgUse.ActiveSelf);

                window.ArrayList[2].isOn = true;
                PlayerHeadFrame frames = window.frame;
                road.Until(() => frames.cells.Count == 3, "the frame cells");
                Assert.Same(HomeCommMethod.GetHeadSprite("2"), frames.imgHeadIcon.sprite);   // the worn head in the preview
                frames.Cell("2").OnHeadFarmeClick();
                frames.OnReplaceClick();
                road.Until(() => player.HeadFrame == "2", "frame 2 worn");
                Assert.Equal("2", world.PlayerOf(uid).Frame);
                var top = ((HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME)).panelTopUI;
                Assert.Same(HomeCommMethod.GetHeadFrameSprite("2"), top.imgHeadFrame.sprite);
                window.OnBackClick();
            });
        }
        finally
        {
            world.Dispose();
        }

        // The servers again on the same data.
        world = World();
        try
        {
            LoginRoad.OnFreshThread(() =>
            {
                using var road = new LoginRoad(world, ClientRoot);
                road.ReachLobbyAsGuest();
                var player = road.Client.gamePlayer;
                // The same id proves that the second login found the stored player; a new guest
                // would make the checks below meaningless.
                Assert.Equal(uid, player.playerId.Substring(1));
                Assert.Equal(("2", "2"), (player.HeadImg, player.HeadFrame));
                var window = OpenOn(road, 1);
                // Comparing the whole filtered list also proves that no second cell is marked as
                // worn.
                Assert.Equal(new[] { "2" }, window.head.cells.Where(c => c.imgUse.ActiveSelf).Select(c => c.headId));
                Assert.True(window.head.textWear.ActiveSelf);
                window.ArrayList[2].isOn = true;
                road.Until(() => window.frame.cells.Count == 3, "the frame cells");
                Assert.Equal(new[] { "2" }, window.frame.cells.Where(c => c.imgUse.ActiveSelf).Select(c => c.headFrameId));
                Assert.Same(window.frame.Cell("2"), window.frame.preHeadFrameItem);
            });
        }
        finally
        {
            world.Dispose();
        }
    }
}
