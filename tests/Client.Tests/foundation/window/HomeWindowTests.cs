/*
 * Checks the home screen's layout and pixels with the player alone and with two mates, at several
 * window sizes. The test builds the scene on the shared window, enters the home state once and
 * then repeats the same round for each size. A round takes a blank, a solo and a mates shot; solo
 * is compared with blank, and mates with solo. Bounds maps screen rectangles onto the captured
 * picture, so it depends on the size stored by the latest Shot. The finally block restores the
 * window's size and clears the world.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;

namespace Client.Tests.foundation.window;

/// <summary>
/// The home screen in the real window: the player alone, then with two mates of whom one is ready,
/// at two window sizes; each region is checked against the frame without the home screen or without
/// the mates.
/// </summary>
[Collection("ClientWindow")]
public class HomeWindowTests
{
    private readonly ClientWindowFixture window;

    public HomeWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// The skin id is the hero id with "01" after it, so hero "1002" wears "100201". Level, cup and
    /// skills are the same for both mates; the id, the hero and the ready flag set them apart.
    /// </summary>
    private static MemberMsgInfo Mate(string id, string hero, bool ready) => new()
    {
        playerId = id,
        name = "Mate " + id,
        ready = ready,
        heroInfo = new MemberHeroMsgInfo { heroId = hero, skin = hero + "01", level = 2, cup = 120, honor = 2 },
        skillInfos = { new MemberSkillMsgInfo { groupId = "30001", level = 1 }, new MemberSkillMsgInfo { groupId = "30002", level = 2 } },
    };

    [SkippableFact]
    public void TheHomeScreenShowsTheOwnCardAloneAndTwoMatesOneReadyAtTwoWindowSizes()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var host = window.Host;
        // Read before the first resize, so the finally block can put it back even when a check
        // fails.
        var (startW, startH) = window.Backend.WindowSize;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        var services = ClientServices.CreateDefault(host);
        var root = StartScene.Build(host.World, ClientTestHost.DefaultConfig(), services);
        try
        {
            // Runs at most 3000 frames, then asks the condition once more, so a state that never
            // comes fails with its name and does not hang.
            void Until(Func<bool> condition, string what)
            {
                for (int i = 0; i < 3000 && !condition(); i++)
                    host.RunFrame();
                Assert.True(condition(), "never reached: " + what);
            }

            Until(() => root.currentState == GameState.GAME_LOGIN, "the login state");
            // A connection that takes the home screen's requests: without one each request puts the
            // connection-failed notice over the cards, for as long as the frames take.
            root.netClient = new ScriptedConnection { Connected = true };
            root.OnLinkAccepted();
            var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", adSkinCount = 2 };
            player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
            // An advert skin for the player's own hero, together with adSkinCount, is there for
            // the trial strip that the rounds look for on the middle card.
            player.skinIdADDic["g0"] = new SkinADMsgData { goodsId = "g0", skinId = "100102" };
            player.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
            root.gamePlayer = player;
            root.SetGameState(GameState.GAME_HOME);
            var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
            HomeRootPanelNew panel = home.mainPannel;
            Assert.NotNull(panel);
            (int w, int h) = (0, 0);

            // Three frames of 0.05 seconds let the last change show. The capture's size goes into
            // w and h, which are 0 until the first call, so Bounds and Share need a shot first.
            byte[] Shot(string name)
            {
                for (int i = 0; i < 3; i++)
                    host.RunFrame(0.05f);
                byte[] pixels = window.Backend.CaptureScreen(out w, out h);
                if (name != null)
                    window.Backend.SaveScreenshot(Path.Combine(folder, "home-" + name + ".png"));
                return pixels;
            }

            Rect Bounds(GameObject obj)
            {
                var (sw, sh) = ScreenSize.Current();
                RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float bw, out float bh);
                // Scales from the screen's units to captured pixels. On a screen 800 wide captured
                // at 1600, an x of 400 becomes 800.
                return new Rect(x * w / sw, y * h / sh, bw * w / sw, bh * h / sh);
            }

            float Share(byte[] a, byte[] b, Rect r) => WindowPixels.Changed(a, b, w, h, r) / Math.Max(1f, r.Width * r.Height);

            void InWindow(GameObject obj, string what)
            {
                Rect r = Bounds(obj);
                // The right and bottom edges get one pixel of slack for rounding; the left and top
                // edges get none.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w + 1 && r.Y + r.Height <= h + 1, what + " outside the " + w + "x" + h + " window: " + r);
            }

            // Wide and narrower shapes are both covered: 1024x768 is 4:3, the other two are 16:9.
            foreach (var (width, height, tag) in new[] { (1024, 768, "1024x768"), (1280, 720, "1280x720"), (1920, 1080, "1920x1080") })
            {
                window.Resize(width, height);
                // Sends away the mates left from the previous round, so the solo shot really is
                // solo. In the first round nobody with these ids has entered yet.
                panel.NotifyExitRoom("a", "me");
                panel.NotifyExitRoom("b", "me");
                // True hides the home screen, false shows it. The blank is taken again at each
                // size, since frames can only be compared pixel by pixel when their sizes match.
                home.IsShowMainUI(true);
                byte[] blank = Shot(null);
                home.IsShowMainUI(false);
                byte[] solo = Shot("solo-" + tag);
                // Checks that the capture has the size asked for. A resize that did not take would
                // put the regions measured below on another scale.
                Assert.Equal((width, height), (w, h));
                Assert.True(Share(blank, solo, Bounds(panel.roleCardCenter.GameObject)) > 0.15f, "no own card in the middle seat at " + tag + ": " + Share(blank, solo, Bounds(panel.roleCardCenter.GameObject)) + " in " + Bounds(panel.roleCardCenter.GameObject) + " battle " + Share(blank, solo, Bounds(panel.btnBattle)));
                Assert.True(Share(blank, solo, Bounds(panel.btnBattle)) > 0.5f, "no battle button at " + tag);
                Assert.True(Share(blank, solo, Bounds(panel.roleCardCenter.obj_AD)) > 0.3f, "no trial strip at " + tag);
                InWindow(panel.roleCardCenter.obj_AD, "the trial strip");
                InWindow(panel.btnBattle, "the battle button");

                // Mate "a" is ready and takes the left seat; "b" is not ready and takes the right
                // one. That is why the ready state is looked for on the left card.
                panel.NotifyEnterRoom(Mate("a", "1002", true), false);
                panel.NotifyEnterRoom(Mate("b", "1003", false), false);
                byte[] mates = Shot("mates-" + tag);
                Assert.True(Share(solo, mates, Bounds(panel.roleCardLeft.GameObject)) > 0.15f, "no left mate's card at " + tag);
                Assert.True(Share(solo, mates, Bounds(panel.roleCardRight.GameObject)) > 0.15f, "no right mate's card at " + tag);
                // The button was on the solo shot as well, so this share measures a changed look,
                // not its presence.
                Assert.True(Share(solo, mates, Bounds(panel.btnBattle)) > 0.1f, "the battle button kept its solo look at " + tag);
                Assert.True(Share(solo, mates, Bounds(panel.roleCardLeft.obj_State)) > 0.3f, "no ready state on the left card at " + tag);
                InWindow(panel.roleCardLeft.GameObject, "the left card");
                InWindow(panel.roleCardRight.GameObject, "the right card");
                // the cards keep clear of the battle button and of each other
                Rect battle = Bounds(panel.btnBattle), mid = Bounds(panel.roleCardCenter.GameObject), left = Bounds(panel.roleCardLeft.GameObject);
                // The card may lie wholly above or wholly below the button. One pixel of overlap
                // is allowed for rounding, here and in the checks that follow.
                Assert.True(mid.Y + mid.Height <= battle.Y + 1 || battle.Y + battle.Height <= mid.Y + 1, "the middle card covers the battle button at " + tag);
                Assert.True(left.X + left.Width <= mid.X + 1, "the left card covers the middle one at " + tag);
                Rect strip = Bounds(panel.roleCardCenter.obj_AD), right = Bounds(panel.roleCardRight.GameObject);
                Assert.True(strip.X + strip.Width <= right.X + 1, "the trial strip runs under the right card at " + tag);
                foreach (GameObject box in new[] { panel.btnExit, panel.objOnlyCaptain })
                {
                    Rect b = Bounds(box);
                    // A box passes when it ends left of the card or starts at its bottom edge or
                    // lower. With the card's left edge at 200 and its bottom at 600, a box that
                    // ends at 201 or starts at 599 still passes.
                    Assert.True(b.X + b.Width <= left.X + 1 || b.Y >= left.Y + left.Height - 1, box.Name + " covers the left card at " + tag);
                    InWindow(box, box.Name);
                }
            }
        }
        finally
        {
            // The next test starts at this size.
            window.Resize(startW, startH);
            root.netClient?.Close();
            // The loop walks a copy, because destroying a root changes the list it came from.
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
        }
    }
}
