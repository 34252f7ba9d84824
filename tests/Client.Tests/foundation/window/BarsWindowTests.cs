using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The lobby's bars in the real window at two sizes: each bar's widgets against the frame without
/// that bar, held to the window's edges; then the back mode of a full screen against the bars as
/// they were, and the bars in place again after the head bar's back button.
/// </summary>
[Collection("ClientWindow")]
public class BarsWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public BarsWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>A full screen for the test: it takes the display when it starts and draws nothing.</summary>
    private sealed class Screen : Component
    {
        public bool isSetUI = true;

        public override void Start() => FullScreen.Take(this, ref isSetUI);
    }

    [SkippableFact]
    public void TheBarsDrawAtTheWindowsEdgesAndTheBackModeAndItsReturnShow()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var (startW, startH) = window.Backend.WindowSize;
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        client.Tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f);
        Assert.True(client.Tables.success, client.Tables.Describe());
        try
        {
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            var player = new GamePlayer { playerId = "me", roleName = "Tester", heroId = "1001", skillGroupId1 = "30001", skillGroupId2 = "30002", level = 3, Pre_PlayerLv = 3, gold = 1_500_000, diamond = 120, curCup = 150, VipLevel = 2 };
            player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
            player.friendsManager.Add_FriendInfoMap(new FriendInfo { PlayerId = "p-a", Name = "A", State = 1 });
            root.gamePlayer = player;
            root.SetGameState(GameState.GAME_HOME);
            var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
            PlayerHeadUI head = home.panelHeadUI;
            PlayerTopUI top = home.panelTopUI;
            PlayerFooterUI footer = home.panelFooterUI;
            RedDotModel.Single.IsApplyFriend = true;
            RedDotModel.Single.FriendNum = 2;
            head.ChatNum = 4;
            head.SetChatNum();
            head.SetOnlineFriends();
            int w = 0, h = 0;

            byte[] Shot(string name)
            {
                for (int i = 0; i < 8; i++)
                    host.RunFrame(0.05f);
                byte[] pixels = window.Backend.CaptureScreen(out w, out h);
                if (name != null)
                {
                    string png = Path.Combine(AppContext.BaseDirectory, "screenshots", "bars-" + name + ".png");
                    Directory.CreateDirectory(Path.GetDirectoryName(png));
                    window.Backend.SaveScreenshot(png);
                    output.WriteLine("screenshot: " + png);
                }
                return pixels;
            }

            Rect Bounds(GameObject obj)
            {
                var (sw, sh) = ScreenSize.Current();
                RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float bw, out float bh);
                return new Rect(x * w / sw, y * h / sh, bw * w / sw, bh * h / sh);
            }

            float ShareIn(byte[] a, byte[] b, Rect r) => WindowPixels.Changed(a, b, w, h, r) / Math.Max(1f, r.Width * r.Height);

            float Share(byte[] a, byte[] b, GameObject obj) => ShareIn(a, b, Bounds(obj));

            foreach (var (width, height, tag) in new[] { (1280, 720, "1280x720"), (1920, 1080, "1920x1080") })
            {
                window.Resize(width, height);
                byte[] bars = Shot(tag);
                Assert.Equal((width, height), (w, h));

                // Each bar's widgets against the frame without that bar.
                foreach (var (bar, parts) in new (Component, GameObject[])[]
                {
                    (head, new[] { head.panelGold, head.panelGem, head.panelButton }),
                    (top, new[] { top.panelHead, top.sld_cupBar.GameObject }),
                    (footer, new[] { footer.ArrayList[PlayerFooterUI.PROP].GameObject, footer.buttonOpen }),
                })
                {
                    bar.GameObject.SetActive(false);
                    byte[] without = Shot(null);
                    bar.GameObject.SetActive(true);
                    foreach (var part in parts)
                        Assert.True(Share(bars, without, part) > 0.3f, part.Name + " is not drawn at " + tag + ": " + Share(bars, without, part));
                }

                // Held to the edges: the head bar's buttons at the top right, the top bar at the top left, the footer at the bottom.
                Rect buttons = Bounds(head.panelButton), name = Bounds(top.panelHead), tab = Bounds(footer.ArrayList[0].GameObject), last = Bounds(footer.buttonOpen);
                float unit = Math.Min(w / 1136f, h / 640f);
                Assert.True(w - (buttons.X + buttons.Width) < 30 * unit && buttons.Y < 20 * unit, "head bar buttons at " + buttons + " in " + w + "x" + h);
                Assert.True(name.X < 20 * unit && name.Y < 20 * unit, "top bar at " + name);
                Assert.True(h - (tab.Y + tab.Height) < 20 * unit && tab.X < 20 * unit, "first tab at " + tab);
                Assert.True(w - (last.X + last.Width) < 20 * unit, "fold-out button at " + last);
                // Nothing of the bars covers another: the top bar ends before the head bar's currencies begin.
                Assert.True(name.X + Bounds(top.GameObject).Width <= Bounds(head.panelTreaury).X + 1, "the top bar runs under the currencies at " + tag);
            }

            // Back mode: the back button shows, the currencies and buttons go, the top bar and the footer slide out.
            byte[] normal = Shot(null);
            Rect buttonsWere = Bounds(head.panelButton), headWas = Bounds(top.panelHead), tabWas = Bounds(footer.buttonOpen);
            var screen = new GameObject("full screen");
            screen.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), false);
            screen.AddComponent<RectTransform>().Stretch();
            screen.AddComponent<Screen>();
            byte[] back = Shot("back-mode");
            Assert.True(head.panelBackMain.ActiveSelf);
            Assert.True(Share(back, normal, head.panelBackMain) > 0.3f, "no back button");
            Assert.True(ShareIn(back, normal, buttonsWere) > 0.3f, "the head bar's buttons are still drawn");
            Assert.True(ShareIn(back, normal, headWas) > 0.3f, "the top bar did not slide out");
            Assert.True(ShareIn(back, normal, tabWas) > 0.3f, "the footer did not slide out");

            head.OnClickBackMain();
            byte[] again = Shot("returned");
            Assert.True(screen.IsDestroyed);
            // The bars' regions as they were (the home screen between them runs its own animations).
            foreach (var (r, what) in new[] { (buttonsWere, "head bar buttons"), (headWas, "top bar"), (tabWas, "footer") })
                Assert.True(ShareIn(again, normal, r) < 0.05f, "the " + what + " is not back in place: " + ShareIn(again, normal, r));
            Assert.False(head.panelBackMain.ActiveSelf);
        }
        finally
        {
            // The next test starts at this size.
            window.Resize(startW, startH);
        }
    }
}
