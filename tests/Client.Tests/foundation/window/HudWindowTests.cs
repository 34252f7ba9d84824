using System.Numerics;
using com.tavrin.message.pvp;
using Common;
using Engine;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>The battle interface over a local trial in the real window, each part checked against the same frame without it.</summary>
[Collection("ClientWindow")]
public class HudWindowTests
{
    private readonly ClientWindowFixture window;

    public HudWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>Pixels of a window rectangle (top-left origin) that differ between two frames by more than 40 in some channel.</summary>
    private static int Changed(byte[] a, byte[] b, int width, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < y0 + h; y++)
        {
            for (int x = Math.Max(0, x0); x < x0 + w && x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (i + 3 >= a.Length)
                    return n;
                if (Math.Abs(a[i] - b[i]) > 40 || Math.Abs(a[i + 1] - b[i + 1]) > 40 || Math.Abs(a[i + 2] - b[i + 2]) > 40)
                    n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void TheHudShowsTheJoystickSkillButtonsWithACooldownTheMiniMapBarsAndADamageNumberOverTheField()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var host = window.Host;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        var services = ClientServices.CreateDefault(host);
        var root = StartScene.Build(host.World, ClientTestHost.DefaultConfig(), services);
        try
        {
            void Until(Func<bool> condition, string what)
            {
                for (int i = 0; i < 3000 && !condition(); i++)
                    host.RunFrame();
                Assert.True(condition(), "never reached: " + what);
            }

            Until(() => root.currentState == GameState.GAME_LOGIN, "the login state");
            root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1002" };
            root.SetGameState(GameState.GAME_WAR, new NotifyWarInfoResponse { dataId = "6" });
            var war = (GameWarSystem)root.GetGameStateSystem(GameState.GAME_WAR);
            var mode = Assert.IsType<TryClientMode>(war.clientMode);
            Until(() => mode.isStartGame && mode.hud != null && mode.mainRoleUI != null, "the trial's start");
            Until(() => mode.mainLogic.frameIndex >= 30, "30 logic frames");
            WarHud hud = mode.hud;
            WarPlayer me = mode.clientPlayer;
            SkillBag bag = me.skillBag;

            // The picture of the frame: the cooldown and the number are set up first, then the HUD's
            // layers are switched off for the blank frame and on again for the one with the HUD.
            bag.SetSkillNodeState(bag.heroSkillNodeIndex, SkillBag.State.CD, new FFloat(5.5f));
            var layers = new[] { CommStaticVariable.PopUp_ZeroHierarchy, CommStaticVariable.PopUp_FirstHierarchy, CommStaticVariable.PopUp_ThirdHierarchy }
                .Select(UIScreens.Layer).ToArray();
            (int w, int h) = (0, 0);
            byte[] Capture(bool withHud)
            {
                foreach (var layer in layers)
                    layer.GameObject.SetActive(withHud);
                host.RunFrame(0f);
                return window.Backend.CaptureScreen(out w, out h);
            }

            var (sw, sh) = ScreenSize.Current();
            // Joystick: a press in the touch area and a drag up and to the right.
            mode.mainRoleUI.OnDragImageDown(new Vector2(sw * 0.2f, sh * 0.65f));
            mode.mainRoleUI.OnDragImageDrag(new Vector2(sw * 0.2f + 60, sh * 0.65f - 40));
            WarRole target = mode.mainLogic.GetWarPlayerByIndex(1) ?? me;
            mode.OnSkillHitTargetRole(target.index, 123, false, me.index);
            host.RunFrame(0.05f);

            byte[] blank = Capture(false);
            byte[] shown = Capture(true);
            window.Backend.SaveScreenshot(Path.Combine(folder, "hud-battle.png"));
            Assert.Equal("6", mode.mainRoleUI.skillButton[0].uiCDNumber.text);
            Assert.True(mode.mainRoleUI.isDownMove);

            int joystick = Changed(blank, shown, w, 0, h / 2, w / 2, h / 2);
            int skills = Changed(blank, shown, w, w * 3 / 4, h / 2, w / 4, h / 2);
            int map = Changed(blank, shown, w, w - w / 4, 0, w / 4, h / 3);
            Assert.True(joystick > 2000, "joystick region changed by " + joystick + " pixels");
            Assert.True(skills > 2000, "skill buttons region changed by " + skills + " pixels");
            Assert.True(map > 4000, "mini map region changed by " + map + " pixels");

            // The bar over the local role and the number over its target, where the camera sees them.
            Vector3 head = SceneCameras.main.WorldToScreenPoint(WarHud.ViewPosition(me) + new Vector3(0, me.roleHeight + 0.3f, 0));
            int bar = Changed(blank, shown, w, (int)(head.X * w / sw) - 70, (int)(head.Y * h / sh) - 60, 140, 70);
            Assert.True(bar > 300, "bar over the local role changed by " + bar + " pixels");
            Vector3 at = SceneCameras.main.WorldToScreenPoint(WarHud.ViewPosition(target) + DamageShowManager.NumberOffset);
            int number = Changed(blank, shown, w, (int)(at.X * w / sw) - 90, (int)(at.Y * h / sh) - 120, 180, 160);
            Assert.True(number > 150, "damage number changed by " + number + " pixels");

            mode.mainRoleUI.OnDragImageUp(Vector2.Zero);
            mode.OnGameOver();
            Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
            Assert.Null(mode.hud);
        }
        finally
        {
            root.netClient?.Close();
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
        }
    }
}
