/*
 * Plays the opening of a two-seat network battle in the real window, against a battle server run
 * by the test, with a second client in the other seat. Until drives both clients frame by frame
 * until a condition holds, Shot saves and returns a picture, and Alone redraws one object without
 * the rest of the world for comparison. The steps follow the game's own order: login, loading
 * screen, count-down, team screen. The picture size is stored by the first Compare and reused by
 * the later measurements, so that call has to come first.
 */
using System.Net;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using LocalPeers.Battle;
using ReplayRunner;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>
/// A network battle's own screens in the real window against the local battle server: the loading
/// screen with nothing over it (not even a matchmaking overlay left open), the start count-down, and
/// the team screen inside the window with its column headings. Pictures go to
/// <c>bugheroes-battle-screens</c> in the temporary folder, never into the repository.
/// </summary>
[Collection("ClientWindow")]
public class BattleScreensWindowTests
{
    private readonly ClientWindowFixture window;

    public BattleScreensWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    public static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-battle-screens");

    /// <summary>
    /// Builds one seat's entry for the battle notice. The uid has to be one the room was opened
    /// with, here 7 or 8; the player id doubles as the name.
    /// </summary>
    private static BattleMemberMessage Member(string playerId, int uid) => new BattleMemberMessage
    {
        playerId = playerId,
        name = playerId,
        uid = uid,
        heroInfo = new MemberHeroMsgInfo { heroId = "1001", skin = "100101", level = 1 },
        skillInfos = { new MemberSkillMsgInfo { groupId = "10", level = 1 }, new MemberSkillMsgInfo { groupId = "20", level = 1 } },
    };

    private sealed class NoInputs : IReplayInputSource
    {
        /// <summary>
        /// Leaves the list as it was given, so this source contributes no input in any frame.
        /// </summary>
        public void GetInputs(int frame, List<ReplayInput> inputs)
        {
        }
    }

    /// <summary>
    /// Draws one frame with nothing but <paramref name="only"/> of what the world draws (every other
    /// object that draws something is hidden for the frame; objects that draw nothing keep running),
    /// then puts everything back.
    /// </summary>
    private static bool Draws(GameObject go)
    {
        // True as soon as the object itself or something below it has a drawable or graphic
        // component. Active state is not looked at, so an inactive drawing child counts as well.
        if (go.Components.Any(c => c is IDrawable || c is Graphic))
            return true;
        foreach (Transform child in go.Transform.Children)
        {
            if (Draws(child.GameObject))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Hides what draws outside the given object, renders one frame, captures it and switches the
    /// hidden objects on again. Objects that were already inactive are not recorded, so the restore
    /// does not turn them on by mistake.
    /// </summary>
    private byte[] Alone(GameObject only)
    {
        var hidden = new List<GameObject>();
        var keep = new HashSet<GameObject>();
        // Collects the object and its ancestors up to the root. These have to stay active, since
        // switching off a parent would take the object with it.
        for (Transform t = only.Transform; t != null; t = t.Parent)
            keep.Add(t.GameObject);
        void HideOthers(Transform parent)
        {
            foreach (Transform child in parent.Children.ToArray())
            {
                if (child.GameObject == only)
                    continue;
                // An ancestor is entered rather than hidden, so its other children are dealt with
                // one by one. Anything the ancestor draws itself stays in the picture.
                if (keep.Contains(child.GameObject))
                    HideOthers(child);
                else if (child.GameObject.ActiveSelf && Draws(child.GameObject))
                {
                    child.GameObject.SetActive(false);
                    hidden.Add(child.GameObject);
                }
            }
        }
        foreach (GameObject root in window.Host.World.Roots.ToArray())
        {
            if (keep.Contains(root))
                HideOthers(root.Transform);
            else if (root.ActiveSelf && Draws(root))
            {
                root.SetActive(false);
                hidden.Add(root);
            }
        }
        // A frame with a zero time step redraws the world without moving its clock on, so
        // animations add as little difference as possible.
        window.Host.RunFrame(0f);
        byte[] pixels = window.Backend.CaptureScreen(out _, out _);
        foreach (GameObject go in hidden)
        {
            // The frame just run may have destroyed a hidden object, and such an object is not
            // touched again.
            if (!go.IsDestroyed)
                go.SetActive(true);
        }
        return pixels;
    }

    [SkippableFact]
    public void TheLoadingScreenHasNothingOverItThenTheCountDownPlaysAndTheTeamScreenFitsTheWindow()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        Directory.CreateDirectory(Folder);
        var host = window.Host;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        using var peer = new BattlePeer(tickMs: 20);
        // The two uids are the seats: 7 goes to the client in the window, 8 to the second client
        // below.
        peer.OpenRoom(new ushort[] { 7, 8 }, seed: 5);
        var services = ClientServices.CreateDefault(host);
        var notices = new List<string>();
        // Notices are collected instead of shown. They appear in a timeout's message, and the test
        // ends by requiring that there were none.
        services.ShowNotice = notices.Add;
        var root = StartScene.Build(host.World, ClientTestHost.DefaultConfig(), services);
        GameWarSystem.networkModeFactory = TeamClientModes.Create;
        // Fills seat 8. Its battle is built in the callback from the seed handed to it, with two
        // seats to match the room.
        using var other = new NetworkClient(new IPEndPoint(IPAddress.Parse(peer.Ip), peer.Port), 8, 1,
            seed => ReplayBattle.CreateWith(ClientTestHost.ShippedContent, new ReplaySetup { seed = seed, seats = 2, timeLimit = 60 }, _ => new NoInputs()), inputSeed: 5);
        try
        {
            void Until(Func<bool> condition, string what, Action eachFrame = null)
            {
                long deadline = Environment.TickCount64 + 60_000;
                // The condition is checked before anything moves, so one that already holds costs
                // no frame. Otherwise both clients advance once per turn; without the step of the
                // other client, seat 8 would stand still. The limit is 60 seconds of real time,
                // not game time.
                while (!condition())
                {
                    Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what + "; notices: " + string.Join(" | ", notices));
                    other.Step();
                    eachFrame?.Invoke();
                    host.RunFrame();
                }
            }

            byte[] Shot(string name)
            {
                byte[] pixels = window.Backend.CaptureScreen(out _, out _);
                window.Backend.SaveScreenshot(Path.Combine(Folder, name + ".png"));
                return pixels;
            }

            Until(() => root.currentState == GameState.GAME_LOGIN, "the login state");
            root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "10", skillGroupId2 = "20" };
            // A matchmaking overlay left open by a result screen's Again, its cancel count-down running.
            Home.MatchPanelNew.Create()?.Init(null);
            // The second client connects before the window's client enters the war state.
            other.Connect();
            root.SetGameState(GameState.GAME_WAR, new NotifyWarInfoResponse
            {
                dataId = "1",
                ip = peer.Ip,
                port = peer.Port,
                groupInfos1 = new BattleGroupMessage { memberInfos = { Member("me", 7) } },
                groupInfos2 = new BattleGroupMessage { memberInfos = { Member("other", 8) } },
            });
            var war = (GameWarSystem)root.GetGameStateSystem(GameState.GAME_WAR);

            // The loading screen: its first frame and one with the field built beneath it look exactly as
            // the loading screen drawn alone.
            Until(() => WarLoadingUI.current != null, "the loading screen");
            int w = 0, h = 0;
            // Shows that nothing covers the loading screen: the normal picture has to match one
            // where only that screen is drawn. Up to 2 percent of the pixels may differ, which is
            // 18432 in a window of 1280 by 720.
            void Compare(string name)
            {
                byte[] shown = Shot(name);
                window.Backend.CaptureScreen(out w, out h);
                byte[] alone = Alone(WarLoadingUI.current.GameObject);
                // The one frame between the two may move a progress bar and its figure; an overlay covers far more.
                int changed = WindowPixels.Changed(shown, alone, w, h, 0, 0, w, h);
                Assert.True(changed < w * h / 50, name + ": " + changed + " pixels differ from the loading screen alone");
            }
            Compare("1-loading-first-frame");
            // Loading may end before the field is seen, so this wait accepts either outcome and
            // the second comparison runs only while the loading screen still exists.
            Until(() => WarLoadingUI.current == null || host.World.Find(WarClientMode.ROOT_SCENE_NAME) != null, "the field built");
            if (WarLoadingUI.current != null)
            {
                host.RunFrame();
                Compare("2-loading-over-the-field");
            }

            // The count-down, once the curtain has opened on the field.
            var mode = Assert.IsType<FlagWarMode>(war.clientMode);
            Until(() => mode.isStartGame && WarLoadingUI.current == null && !(Common.ZhuanchangUILogic.instance?.GameObject.ActiveSelf ?? false), "the curtain open");
            WarCountDownUI countDown = mode.warCountDownUI;
            Assert.NotNull(countDown);
            byte[] withCount = Shot("3-count-down");
            RectTransform.Of(countDown.uiNumber.GameObject).GetScreenBounds(out float nx, out float ny, out float nw, out float nh);
            var (sw, sh) = Common.ScreenSize.Current();
            // Converts the figure's bounds from screen units to pixels of the capture. If the
            // capture is twice as wide as the screen size reported, x and width double.
            var numberAt = new Rect(nx * w / sw, ny * h / sh, nw * w / sw, nh * h / sh);
            // Hiding the count-down and drawing with a zero time step makes it the main difference
            // between the two pictures. It is switched on again afterwards so that it can run to
            // its end, which the wait below needs.
            countDown.GameObject.SetActive(false);
            host.RunFrame(0f);
            byte[] without = window.Backend.CaptureScreen(out _, out _);
            countDown.GameObject.SetActive(true);
            int figure = WindowPixels.Changed(withCount, without, w, h, numberAt);
            Assert.True(figure > 300, "the count-down's figure changed " + figure + " pixels");
            Until(() => mode.warCountDownUI == null, "the count-down's end");

            // The team screen from the small button bar: every row inside the window, headings over them.
            mode.hud.tinyButtons.OnInfomationClick();
            host.RunFrame();
            TeamInfoUI team = KTUI.UINodeSystem.instance.GetUINode<TeamInfoUI>();
            Assert.True(team != null && team.isShow);
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            byte[] teamShown = Shot("4-team-screen");
            Rect Bounds(GameObject go)
            {
                RectTransform.Of(go).GetScreenBounds(out float x, out float y, out float bw, out float bh);
                return new Rect(x * w / sw, y * h / sh, bw * w / sw, bh * h / sh);
            }
            // Rows that are not in use are inactive and skipped; the others are checked against
            // the left and right edges only.
            foreach (GameObject row in team.rowRoots.Where(r => r.ActiveSelf))
            {
                Rect r = Bounds(row);
                Assert.True(r.X >= 0 && r.X + r.Width <= w, "a row runs out of the window: " + r.X + ".." + (r.X + r.Width));
            }
            // The bounds are taken while the screen is still shown. ToArray forces this, because
            // the lazy query would otherwise measure only in the loop below, after ShowUI(false).
            var headings = new[] { "SelfHeadings", "OtherHeadings" }.Select(half => (half, Bounds(team.Transform.Find(half).GameObject))).ToArray();
            team.ShowUI(false);
            host.RunFrame(0f);
            byte[] teamHidden = window.Backend.CaptureScreen(out _, out _);
            foreach (var (half, at) in headings)
            {
                int changed = WindowPixels.Changed(teamShown, teamHidden, w, h, at);
                Assert.True(changed > 200, half + " changed " + changed + " pixels");
            }
            Assert.Empty(notices);
        }
        finally
        {
            // Runs after a failure too, because the factory is static and the world belongs to the
            // shared window: the next test would inherit the battle mode, a changed time scale or
            // leftover objects. The roots are copied first, since destroying them changes the
            // collection being walked.
            GameWarSystem.networkModeFactory = null;
            host.World.Clock.TimeScale = 1f;
            root.netClient?.Close();
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
        }
    }
}
