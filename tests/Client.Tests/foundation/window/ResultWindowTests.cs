using System.Text.Json;
using Client.Tests.login;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>
/// The battle's result through the real client in the real window against the local peers: a match
/// ends, the game-over animation, the curtain and the result screen play through, Exit returns to the
/// lobby with the gain applied; a second match ends and Again shows the matchmaking overlay until the
/// next battle is announced and starts. Each step's picture goes to a temporary folder
/// (<c>bugheroes-result-window</c>), never into the repository.
/// </summary>
[Collection("ClientWindow")]
public class ResultWindowTests
{
    private readonly ClientWindowFixture window;

    public ResultWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    public static string Folder => Path.Combine(Path.GetTempPath(), "bugheroes-result-window");


    /// <summary>The share of pixels in a region close to a colour (each channel within 40).</summary>
    private static float Near(byte[] shot, int width, Color32 c, float x0, float y0, float x1, float y1)
    {
        int height = shot.Length / 4 / width;
        int near = 0, total = 0;
        for (int y = (int)(y0 * height); y < (int)(y1 * height); y++)
        {
            for (int x = (int)(x0 * width); x < (int)(x1 * width); x++)
            {
                int i = (y * width + x) * 4;
                total++;
                if (Math.Abs(shot[i] - c.R) < 40 && Math.Abs(shot[i + 1] - c.G) < 40 && Math.Abs(shot[i + 2] - c.B) < 40)
                    near++;
            }
        }
        return total == 0 ? 0f : near / (float)total;
    }

    /// <summary>How many different colours a region holds: a flat panel has a handful, cards with models and texts many.</summary>
    private static int Colours(byte[] shot, int width, float x0, float y0, float x1, float y1)
    {
        int height = shot.Length / 4 / width;
        var colours = new HashSet<int>();
        for (int y = (int)(y0 * height); y < (int)(y1 * height); y++)
        {
            for (int x = (int)(x0 * width); x < (int)(x1 * width); x++)
            {
                int i = (y * width + x) * 4;
                colours.Add(shot[i] << 16 | shot[i + 1] << 8 | shot[i + 2]);
            }
        }
        return colours.Count;
    }

    [SkippableFact]
    public void AMatchEndsInTheResultScreenExitAppliesTheGainAndAgainQueuesTheNextMatch()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        Directory.CreateDirectory(Folder);
        string served = Path.Combine(Path.GetTempPath(), "resultwindow-" + Guid.NewGuid().ToString("N"));
        ResourcePeer.BuildFolder(Path.Combine(served, "none"), served);
        using var world = new LocalWorld(LoginRoad.GuestPassword, served) { GuideStep = 0 };
        world.Match.MatchDelayMs = 300;
        var config = ClientTestHost.DefaultConfig();
        config.loginServers[0] = world.Login.Url;
        config.resourceServers[0] = world.Resources.BaseUrl;
        config.extra = new Dictionary<string, JsonElement> { ["guestPassword"] = JsonSerializer.SerializeToElement(LoginRoad.GuestPassword) };
        var host = window.Host;
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);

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
            void Until(Func<bool> condition, string what, int seconds = 60)
            {
                long deadline = Environment.TickCount64 + seconds * 1000L;
                while (!condition())
                {
                    Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what + "; notices: " + string.Join(" | ", notices));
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

            void Press(GameObject button) => button.GetComponent<Button>().onClick.Invoke();

            Login.LoginMainPannel Panel() => (root.GetGameStateSystem(GameState.GAME_LOGIN) as Login.LoginSystem)?.mainPannel;
            Until(() => Panel()?.panelLoginSelect?.ActiveSelf == true || Panel()?.panelLogin?.ActiveSelf == true, "the account screens");
            Panel().ShowVEQLoginDialog(false);
            var panel = Panel();
            panel.OnQuickLoginClick();
            Until(() => panel.enterGame != null && !panel.enterGame.IsDestroyed && panel.enterGame.ActiveSelf, "the enter-game button");
            panel.OnEnterGame();
            Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
            var home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);

            // A battle announced, joined and started; then its game mode declares the local camp the winner.
            FlagWarMode PlayToTheResult(FlagWarMode before)
            {
                var war = (GameWarSystem)root.GetGameStateSystem(GameState.GAME_WAR);
                Until(() => war.clientMode is FlagWarMode m && m != before, "the battle state");
                var mode = (FlagWarMode)war.clientMode;
                Until(() => mode.isStartGame && mode.currentFrame > 30 && !(Common.ZhuanchangUILogic.instance?.GameObject.ActiveSelf ?? false), "the battle on screen");
                mode.OnGameEndHandler(0);
                Until(() => mode.lastFinishResponse != null, "the battle's finish");
                return mode;
            }

            int pendingCups = Logic.HomeDataManager.Single.cupCount;
            home.mainPannel.OnBattleClick();
            FlagWarMode first = PlayToTheResult(null);
            WarResultLogic result = first.resultLogic;
            var balance = first.lastFinishResponse.balanceMsgInfo;
            Assert.Equal(0, first.lastFinishResponse.winState);

            // The game-over animation over the ended battle.
            Until(() => result.gameOverUI.GameObject.ActiveInHierarchy, "the game-over animation");
            // The title lands on the band part of the way through the animation, which plays on the window's
            // real frame time: the shot waits for the landing, as a count of frames outlasts the whole
            // animation on a loaded machine.
            var title = result.gameOverUI.title;
            Until(() => title.LocalScale.X == 1f, "the game-over title on its band");
            byte[] over = Shot("1-game-over");
            Assert.True(Near(over, width, new Color32(0xFF, 0xF0, 0x4C), 0.3f, 0.4f, 0.7f, 0.6f) > 0.03f, "no game-over title in the band");
            Assert.False(result.resultUI.GameObject.ActiveSelf);

            // The curtain closes; the result screen comes behind it.
            Until(() => result.zhuanChangUI != null, "the curtain");
            Until(() => result.resultUI.GameObject.ActiveSelf, "the screen behind the curtain");
            byte[] curtain = Shot("2-curtain");
            Assert.True(Near(curtain, width, new Color32(0x16, 0x26, 0x1D), 0f, 0f, 1f, 1f) > 0.6f, "the curtain does not cover the screen");

            // The opening: six cards with their heroes, the title with the cups, the MVP mark.
            WarResultNew screen = result.resultUI;
            Until(() => screen.playing, "the opening");
            Until(() => !screen.playing, "the end of the opening");
            Frames(10);
            byte[] opening = Shot("3-opening");
            Assert.Equal(6, screen.cardCount);
            Assert.True(Colours(opening, width, 0.15f, 0.2f, 0.85f, 0.5f) > 200, "the own team's cards look flat");
            Assert.True(Colours(opening, width, 0.15f, 0.6f, 0.85f, 0.9f) > 200, "the other team's cards look flat");
            Assert.True(Near(opening, width, new Color32(0xFF, 0xF0, 0x4C), 0.35f, 0.0f, 0.65f, 0.12f) > 0.02f, "no victory title");
            Assert.NotNull(screen.mvpPlace);

            // Continue: the detail counts up, then Again and Exit come.
            Press(screen.btnContinue);
            Until(() => screen.flow.buttonsReady, "the end of the detail");
            Frames(20);
            byte[] detail = Shot("4-detail");
            Assert.NotNull(screen.heroModel);
            Assert.True(WindowPixels.ShareChanged(detail, blank, width, 0.15f, 0.35f, 0.4f, 0.75f) > 0.1f, "no hero model in the detail");
            Assert.True(Colours(detail, width, 0.55f, 0.2f, 0.95f, 0.6f) > 50, "the experience and medal panel looks flat");
            // The skill groups the game server announced are skill items of the tables: both show with icon and name.
            foreach (var (icon, name) in new[] { (screen.imgPropLeftIcon, screen.txtPropLeftName), (screen.imgPropRightIcon, screen.txtPropRightName) })
            {
                Assert.NotNull(icon.sprite);
                Assert.False(string.IsNullOrEmpty(name.text), "a skill of the detail has no name");
            }
            // The result's music is the audio bundle's "bgmfinish.ogg", shipped as a placeholder of another format.
            Assert.Equal("bgmfinish", Audio.AudioManager.instance.GetCurAudioSource()?.Clip?.Name);
            // Every medal won counts, within the day's allowance the game server gave.
            int medals = balance.medal1 + balance.medal2 + balance.medal3;
            Assert.Equal(Math.Min(medals, LocalPeers.Battle.MatchPeer.RARE_MEDALS).ToString(), screen.medalTotalText);

            // Exit: the lobby, with the gain in the records.
            Press(screen.objRightDown.Transform.Find("Btn_Exit").GameObject);
            Until(() => root.currentState == GameState.GAME_HOME, "the lobby after the battle");
            // The cups won wait for their flight to the top bar, which clears them once it lands: that
            // flight runs on the window's real frame time, so it is over sooner in frames on a loaded machine.
            Assert.Equal(pendingCups + balance.addCup, Logic.HomeDataManager.Single.cupCount);
            Frames(30);
            byte[] lobby = Shot("5-lobby");
            Assert.True(WindowPixels.ShareChanged(lobby, blank, width, 0f, 0f, 1f, 1f) > 0.3f, "the lobby looks blank");
            Assert.Equal(balance.curCup, root.gamePlayer.curCup);
            Assert.Null(host.World.Find(WarClientMode.ROOT_SCENE_NAME));

            // A second match, to its result and detail; Again: the overlay until the next battle is announced.
            home = (HomeSystem)root.GetGameStateSystem(GameState.GAME_HOME);
            home.mainPannel.OnBattleClick();
            FlagWarMode second = PlayToTheResult(first);
            screen = second.resultLogic.resultUI;
            Until(() => screen.GameObject.ActiveSelf && screen.flow != null && screen.btnContinue.ActiveInHierarchy, "the second result's opening");
            Press(screen.btnContinue);
            Until(() => screen.flow.buttonsReady, "the second result's detail");
            world.Match.MatchDelayMs = 4000;
            int announced = world.Match.Announced.Count;
            Press(screen.objRightDown.Transform.Find("Btn_Again").GameObject);
            Transform overlays = UIScreens.Layer(Logic.CommStaticVariable.PopUp_FifthHierarchy);
            MatchPanelNew Overlay() => overlays.Children.Select(t => t.GameObject.GetComponent<MatchPanelNew>()).FirstOrDefault(p => p != null && !p.IsDestroyed);
            Until(() => Overlay() != null, "the matchmaking overlay");
            Until(() => Overlay()?.matchedPlayers > 0, "the players found");
            Frames(20);
            byte[] matching = Shot("6-matching");
            Assert.True(screen.flow.battleAgain);
            Assert.Equal(new[] { 3, 3, 3 }, screen.flow.battleAgainState);   // the robots of the own camp follow
            Assert.True(Near(matching, width, new Color32(0x1A, 0x2A, 0x4A), 0.3f, 0.3f, 0.7f, 0.7f) > 0.3f, "no matchmaking panel in the middle");
            Assert.False(Overlay().__btnCancel.interactable);

            var war2 = (GameWarSystem)root.GetGameStateSystem(GameState.GAME_WAR);
            Until(() => war2.clientMode is FlagWarMode m && m != second && m.isStartGame, "the next battle", 90);
            Assert.Equal(announced + 1, world.Match.Announced.Count);
            Until(() => !(Common.ZhuanchangUILogic.instance?.GameObject.ActiveSelf ?? false), "the next battle on screen");
            Frames(20);
            Shot("7-next-battle");
            Assert.Null(Overlay());
            Assert.Null(second.resultLogic);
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
