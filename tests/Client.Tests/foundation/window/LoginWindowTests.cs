/*
 * Takes a client from the login screen to the lobby against local login and resource peers, and
 * checks that both screens really draw. The config is pointed at the peers before the start scene
 * is built from it. From then on the test drives the shared window host itself: it runs frames
 * until a condition holds, presses the next step, then captures the screen. The closing block
 * empties the host's world and deletes the served folder, whether or not the checks passed.
 */
using System.Text.Json;
using Client.Tests.login;
using Engine;
using Home;
using LocalPeers;
using Login;

namespace Client.Tests.foundation.window;

/// <summary>The login screen and, after a guest login against the local peers, the lobby panel in the real window.</summary>
[Collection("ClientWindow")]
public class LoginWindowTests
{
    private readonly ClientWindowFixture window;

    public LoginWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// Counts distinct colours by packing red, green and blue into one int and skipping alpha: (1,
    /// 2, 3) becomes 66051. A frame of a single colour gives 1, so a blank screen fails the
    /// callers' limit of 20.
    /// </summary>
    private static int Colours(byte[] pixels)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < pixels.Length; i += 4)
            colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        return colours.Count;
    }

    [SkippableFact]
    public void TheLoginScreenAndTheLobbyAfterAGuestLoginDrawInTheWindow()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        // The random name gives each run its own folder, so the recursive delete at the end
        // removes only what this run served.
        string served = Path.Combine(Path.GetTempPath(), "loginwindow-" + Guid.NewGuid().ToString("N"));
        ResourcePeer.BuildFolder(Path.Combine(served, "none"), served);
        using var world = new LocalWorld(LoginRoad.GuestPassword, served) { GuideStep = 0 };
        var config = ClientTestHost.DefaultConfig();
        config.loginServers[0] = world.Login.Url;
        config.resourceServers[0] = world.Resources.BaseUrl;
        // The same password is given to the local world above, so the client's guest login matches
        // what the peer was set up with.
        config.extra = new Dictionary<string, JsonElement> { ["guestPassword"] = JsonSerializer.SerializeToElement(LoginRoad.GuestPassword) };
        var host = window.Host;
        // The shipped tables as a fresh start would have them (an earlier test may have left others).
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        var services = ClientServices.CreateDefault(host);
        var root = StartScene.Build(host.World, config, services);
        try
        {
            // Looks the panel up afresh on each call and gives null while the login state or its
            // panel is missing, so it can be polled from the first frame.
            LoginMainPannel Panel() => (root.GetGameStateSystem(GameState.GAME_LOGIN) as LoginSystem)?.mainPannel;
            void Until(Func<bool> condition, string what)
            {
                // The client advances only when this loop runs a frame, so sleeping here would
                // wait for nothing. The condition is tested before each frame, and after 60
                // seconds the test fails naming what it waited for.
                long deadline = Environment.TickCount64 + 60_000;
                while (!condition())
                {
                    Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what);
                    host.RunFrame();
                }
            }

            // Another window test on this thread may have loaded the tables already: the state then
            // shows the own-account form (the return after a logout), and the choice is one press away.
            Until(() => Panel()?.panelLoginSelect?.ActiveSelf == true || Panel()?.panelLogin?.ActiveSelf == true, "the account screens");
            Panel().ShowVEQLoginDialog(false);
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            var login = window.Backend.CaptureScreen(out _, out _);
            window.Backend.SaveScreenshot(Path.Combine(folder, "login.png"));
            Assert.True(Colours(login) > 20, "the login screen looks blank");

            var panel = Panel();
            panel.OnQuickLoginClick();
            // The button must exist, not be destroyed and be active before it is used, as the
            // login's answer arrives some frames after the press.
            Until(() => panel.enterGame != null && !panel.enterGame.IsDestroyed && panel.enterGame.ActiveSelf, "the enter-game button");
            panel.OnEnterGame();
            Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
            // Let the login's network toast (1.5 s) close first.
            long until = Environment.TickCount64 + 1800;
            // Frames keep running during the wait so the toast can close; 1800 ms leaves 300 ms
            // beyond its 1.5 s.
            while (Environment.TickCount64 < until)
                host.RunFrame();
            var lobby = window.Backend.CaptureScreen(out _, out _);
            window.Backend.SaveScreenshot(Path.Combine(folder, "lobby.png"));
            Assert.True(Colours(lobby) > 20, "the lobby looks blank");
            var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
            Assert.StartsWith("玩家", home.panelTopUI.playerName.text);
            Assert.Equal(0, window.Backend.MissingGlyphCount);
        }
        finally
        {
            root.netClient?.Close();
            // The host belongs to the fixture and outlives this test, so leftover objects would
            // show up in later ones. The roots are copied first because destroying them changes
            // the collection being walked.
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
            Directory.Delete(served, true);
        }
    }
}
