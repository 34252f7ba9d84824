using System.Text.Json;
using Client.Tests.login;
using Engine;
using Home;
using LocalPeers;
using War;
using War.ClientMode;
using War.ClientMode.FrameInput;

namespace Client.Tests.foundation.window;

/// <summary>
/// A whole match in the real window against the local peers: guest login, Battle on the home panel,
/// the loading screen, the battle with the bots played to its result on the battle server, the result
/// screen, and the lobby again. Each step's picture goes to a temporary folder
/// (<c>bugheroes-match-window</c>), never into the repository.
/// </summary>
[Collection("ClientWindow")]
public class MatchWindowTests
{
    private readonly ClientWindowFixture window;

    public MatchWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    public static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-match-window");


    private static int Colours(byte[] pixels)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < pixels.Length; i += 4)
            colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        return colours.Count;
    }

    [SkippableFact]
    public void AGuestPressesBattlePlaysTheMatchWithTheBotsToItsResultAndReturnsToTheLobby()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        Directory.CreateDirectory(Folder);
        string served = Path.Combine(Path.GetTempPath(), "matchwindow-" + Guid.NewGuid().ToString("N"));
        ResourcePeer.BuildFolder(Path.Combine(served, "none"), served);
        // The battle server ticks fast, so the battle's five minutes of game time pass in seconds.
        using var world = new LocalWorld(LoginRoad.GuestPassword, served, battleTickMs: 2) { GuideStep = 0 };
        world.Match.MatchDelayMs = 300;
        // A player who has played before, so the result's cups are not all 0.
        world.Match.StartingCups = 120;
        var config = ClientTestHost.DefaultConfig();
        config.loginServers[0] = world.Login.Url;
        config.resourceServers[0] = world.Resources.BaseUrl;
        config.extra = new Dictionary<string, JsonElement> { ["guestPassword"] = JsonSerializer.SerializeToElement(LoginRoad.GuestPassword) };
        var host = window.Host;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);

        // Nothing built yet: the window's blank frame.
        foreach (var go in host.World.Roots.ToArray())
            GameObject.DestroyImmediate(go);
        host.RunFrame();
        host.RunFrame();
        byte[] blank = window.Backend.CaptureScreen(out int width, out _);

        var services = ClientServices.CreateDefault(host);
        var notices = new List<string>();
        services.ShowNotice = notices.Add;
        var root = StartScene.Build(host.World, config, services);
        ClientStart.InstallBattleModes();
        try
        {
            void Until(Func<bool> condition, string what, int seconds = 60, Action eachFrame = null)
            {
                long deadline = Environment.TickCount64 + seconds * 1000L;
                while (!condition())
                {
                    Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what + "; notices: " + string.Join(" | ", notices));
                    eachFrame?.Invoke();
                    host.RunFrame();
                }
            }

            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                    host.RunFrame();
            }

            byte[] Shot(string name)
            {
                byte[] pixels = window.Backend.CaptureScreen(out _, out _);
                window.Backend.SaveScreenshot(Path.Combine(Folder, name + ".png"));
                return pixels;
            }

            // log in as a guest
            Login.LoginMainPannel Panel() => (root.GetGameStateSystem(GameState.GAME_LOGIN) as Login.LoginSystem)?.mainPannel;
            Until(() => Panel()?.panelLoginSelect?.ActiveSelf == true || Panel()?.panelLogin?.ActiveSelf == true, "the account screens");
            Panel().ShowVEQLoginDialog(false);
            var panel = Panel();
            panel.OnQuickLoginClick();
            Until(() => panel.enterGame != null && !panel.enterGame.IsDestroyed && panel.enterGame.ActiveSelf, "the enter-game button");
            panel.OnEnterGame();
            Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
            long toastGone = Environment.TickCount64 + 1800;
            Until(() => Environment.TickCount64 >= toastGone, "the login toast's end");
            byte[] lobby = Shot("1-lobby");
            Assert.True(WindowPixels.ShareChanged(lobby, blank, width, 0f, 0f, 1f, 1f) > 0.3f, "the lobby looks blank");

            // Battle: the match is looked for, then announced
            var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
            home.mainPannel.OnBattleClick();
            Until(() => home.matchedPlayers > 0 || root.currentState == GameState.GAME_WAR, "the players found");
            Shot("2-matching");
            var war = (GameWarSystem)root.GetGameStateSystem(GameState.GAME_WAR);
            Until(() => war.clientMode is FlagWarMode, "the battle state");
            var mode = (FlagWarMode)war.clientMode;

            // the loading screen with every player's card
            Until(() => WarLoadingUI.current != null || mode.isStartGame, "the loading screen");
            if (WarLoadingUI.current != null)
            {
                byte[] loading = Shot("3-loading");
                Assert.True(WindowPixels.ShareChanged(loading, blank, width, 0.1f, 0.1f, 0.9f, 0.9f) > 0.3f, "the loading screen looks blank");
            }

            // the battle: the curtain opens on the field with the HUD; the local hero walks at the nearest enemy and fires
            Until(() => mode.isStartGame && mode.currentFrame > 30 && !(Common.ZhuanchangUILogic.instance?.GameObject.ActiveSelf ?? false), "the battle on screen");
            Assert.Null(WarLoadingUI.current);
            int rendered = 0;
            void Play()
            {
                rendered++;
                WarPlayer me = mode.clientPlayer;
                IWarFrameInput input = mode.warFrameInput;
                if (me == null || input == null || me.isDead || !mode.isUIEnable)
                    return;
                WarPlayer target = null;
                float best = float.MaxValue;
                for (int i = 0; i < mode.mainLogic.warPlayerIndices.Length; i++)
                {
                    WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(i);
                    if (p == null || p.isDead || p.camp == me.camp)
                        continue;
                    float d = System.Numerics.Vector3.DistanceSquared(p.GetPosition(), me.GetPosition());
                    if (d < best)
                    {
                        best = d;
                        target = p;
                    }
                }
                if (target == null)
                    return;
                System.Numerics.Vector3 to = target.GetPosition() - me.GetPosition();
                input.BeginMove();
                input.Move(MathF.Atan2(to.Z, to.X));
                if (rendered % 15 == 0)
                    input.OnSkillInput(rendered % 45 == 0 ? 1 : 0);
            }
            Until(() => mode.currentFrame > 400, "400 frames of the battle", 60, Play);
            Until(() => !mode.clientPlayer.isDead, "the local hero alive", 60, Play);
            // The local hero stands on the field as its model, in the middle of the battle camera's view
            // (a hero just back from its relive is where the camera is heading, not yet under it).
            var hero = Assert.IsType<War.Actor.Impl.RoleActor>(mode.clientPlayer.roleActor);
            var field = Engine.Battle.BattleScene.Of(host.World);
            Until(() => field.Camera.WorldToScreen(hero.GetPosition(), out var at) && at.X >= width * 0.4f && at.X <= width * 0.6f,
                "the battle camera on the local hero", 20, Play);
            byte[] battle = Shot("4-battle");
            Assert.True(hero.skeletonRole?.skeletonAnimation?.IsVisibleTo(field.Camera) == true, "the local hero has no model on the field");
            Assert.True(field.Camera.WorldToScreen(hero.GetPosition(), out var feet));
            Assert.InRange(feet.X, width * 0.4f, width * 0.6f);
            Assert.True(WindowPixels.ShareChanged(battle, blank, width, 0.2f, 0.25f, 0.8f, 0.75f) > 0.5f, "no battle field in the middle of the screen");
            Assert.True(WindowPixels.ShareChanged(battle, blank, width, 0f, 0f, 1f, 0.12f) > 0.05f, "no score bar at the top");
            Assert.True(Colours(battle) > 50, "the battle looks flat");

            // played to the result: the game mode's end, the battle server's report, the game server's finish
            Until(() => mode.lastFinishResponse != null, "the battle's finish", 120, Play);
            Until(() => mode.resultLogic?.resultUI != null && mode.resultLogic.resultUI.GameObject.ActiveInHierarchy, "the result screen");
            // the game-over animation, the curtain, then the opening's count-ups
            Until(() => mode.resultLogic.resultUI.playing, "the result screen's opening", 60);
            Until(() => !mode.resultLogic.resultUI.playing, "the result screen's count-ups", 60);
            Frames(10);
            Transform resultLayer = mode.resultLogic.resultUI.Transform.Parent;
            Assert.Same(mode.resultLogic.resultUI.Transform, resultLayer.GetChild(resultLayer.ChildCount - 1));
            byte[] result = Shot("5-result");
            // Every card shows its player's cups as announced, the cup gain is the game server's.
            var cards = mode.resultLogic.resultUI.GameObject.GetComponentsInChildren<WarResultRoleCard>();
            Assert.Equal(6, cards.Count);
            Assert.All(cards, c => Assert.InRange(int.Parse(c.txtHonorNum.text), 100, 140));
            Assert.Contains(cards, c => c.txtHonorNum.text == "120");
            Assert.Equal(mode.lastFinishResponse.balanceMsgInfo.addCup.ToString(), mode.resultLogic.resultUI.txtShowWinAddNum.text);
            int addCup = mode.lastFinishResponse.balanceMsgInfo.addCup;
            if (mode.lastFinishResponse.winState != 2)
                Assert.NotEqual(0, addCup);
            Assert.True(WindowPixels.ShareChanged(result, blank, width, 0.1f, 0.1f, 0.9f, 0.9f) > 0.3f, "the result screen looks blank");
            Assert.True(Colours(result) > 20, "the result screen looks flat");

            // Continue to the details (honour, skills, experience, medals counted up), then Exit: back to the lobby
            WarResultNew screen = mode.resultLogic.resultUI;
            screen.Btn_ContinueClick();
            Frames(2);
            Until(() => !screen.playing, "the result details", 60);
            Frames(30);
            Shot("6-result-details");
            // The hero's cups before the battle, counted up by a gain.
            Assert.Equal((120 + Math.Max(0, addCup)).ToString(), screen.honourCupText);
            Until(() => root.currentState == GameState.GAME_HOME, "the lobby after the battle", 60, () =>
            {
                if (!screen.GameObject.IsDestroyed && rendered++ % 30 == 0)
                    screen.Btn_ExitClick();
            });
            Frames(30);
            byte[] after = Shot("7-lobby-after");
            Assert.True(WindowPixels.ShareChanged(after, blank, width, 0f, 0f, 1f, 1f) > 0.3f, "the lobby after the battle looks blank");
            Assert.Null(host.World.Find(WarClientMode.ROOT_SCENE_NAME));
            Assert.Equal(1f, host.World.Clock.TimeScale);
            Assert.DoesNotContain(notices, n => n.Length > 0 && !n.Contains("网络"));
        }
        finally
        {
            GameWarSystem.networkModeFactory = null;
            root.netClient?.Close();
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
            Directory.Delete(served, true);
        }
    }
}
