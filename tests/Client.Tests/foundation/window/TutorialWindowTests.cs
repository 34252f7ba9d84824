using System.Text.Json;
using Client.Tests.login;
using Engine;
using Home;
using LocalPeers;
using Login;
using War;
using War.ClientMode;
using War.GameMode;
using War.Try;

namespace Client.Tests.foundation.window;

/// <summary>
/// The two local battles in the real window against the local peers: a first login plays the
/// tutorial with its talk window and spotlight and comes back to the lobby, and the lobby's Try
/// button plays a trial that its exit button ends. Screenshots go to a temporary folder.
/// </summary>
[Collection("ClientWindow")]
public class TutorialWindowTests
{
    private readonly ClientWindowFixture window;

    public TutorialWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>Where the screenshots of these tests go (never into the repository).</summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "bugheroes-window-shots");

    /// <summary>A rectangle of the screen, in window pixels from the top left.</summary>
    private readonly record struct Box(int X, int Y, int W, int H);

    /// <summary>Pixels of a box close to a colour (each channel within <paramref name="tolerance"/>).</summary>
    private static int Near(byte[] rgba, int width, Box box, Color32 c, int tolerance = 30)
    {
        int n = 0, height = rgba.Length / 4 / width;
        for (int y = Math.Max(0, box.Y); y < Math.Min(height, box.Y + box.H); y++)
        {
            for (int x = Math.Max(0, box.X); x < Math.Min(width, box.X + box.W); x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(rgba[i] - c.R) <= tolerance && Math.Abs(rgba[i + 1] - c.G) <= tolerance && Math.Abs(rgba[i + 2] - c.B) <= tolerance)
                    n++;
            }
        }
        return n;
    }

    /// <summary>The mean brightness (0 to 255) of a box.</summary>
    private static double Brightness(byte[] rgba, int width, Box box)
    {
        long sum = 0, n = 0;
        int height = rgba.Length / 4 / width;
        for (int y = Math.Max(0, box.Y); y < Math.Min(height, box.Y + box.H); y++)
        {
            for (int x = Math.Max(0, box.X); x < Math.Min(width, box.X + box.W); x++)
            {
                int i = (y * width + x) * 4;
                sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
                n++;
            }
        }
        return n == 0 ? 0 : sum / (3.0 * n);
    }

    private static Box ScreenBox(Engine.UI.RectTransform rect)
    {
        rect.GetScreenBounds(out float x, out float y, out float w, out float h);
        return new Box((int)x, (int)y, (int)w, (int)h);
    }

    private sealed class Session : IDisposable
    {
        public readonly LocalWorld World;
        public readonly GameRoot Root;
        public readonly List<string> Notices = new();
        public readonly List<int> States = new();
        private readonly EngineHost host;
        private readonly string served;
        private readonly string data;
        private readonly string oldData;

        private readonly ClientWindowFixture window;

        public Session(ClientWindowFixture window, int guideStep)
        {
            this.window = window;
            host = window.Host;
            served = Path.Combine(Path.GetTempPath(), "tutorialwindow-" + Guid.NewGuid().ToString("N"));
            data = Path.Combine(served, "data");
            ResourcePeer.BuildFolder(Path.Combine(served, "none"), Path.Combine(served, "served"));
            World = new LocalWorld(LoginRoad.GuestPassword, Path.Combine(served, "served")) { GuideStep = guideStep };
            var config = ClientTestHost.DefaultConfig();
            config.loginServers[0] = World.Login.Url;
            config.resourceServers[0] = World.Resources.BaseUrl;
            config.extra = new Dictionary<string, JsonElement> { ["guestPassword"] = JsonSerializer.SerializeToElement(LoginRoad.GuestPassword) };
            // A fresh data folder: no saved account, no credentials, no downloaded resources.
            oldData = host.Options.DataFolder;
            Directory.CreateDirectory(data);
            host.Options.DataFolder = data;
            Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
            var services = ClientServices.CreateDefault(host);
            services.ShowNotice = Notices.Add;
            PlatformLog.AddListener(Listen);
            Root = StartScene.Build(host.World, config, services);
            Root.stateChangeHandler += States.Add;
        }

        private readonly List<string> log = new();

        private void Listen(LogLevel level, string line)
        {
            lock (log)
                log.Add(level + " " + line);
        }

        private string LastLines()
        {
            lock (log)
                return string.Join("\n", log.TakeLast(20));
        }

        public void Frame() => host.RunFrame();

        public void Until(Func<bool> condition, string what, Action everyFrame = null)
        {
            long deadline = Environment.TickCount64 + 90_000;
            while (!condition())
            {
                if (Environment.TickCount64 >= deadline)
                {
                    Directory.CreateDirectory(ShotFolder);
                    window.Backend.SaveScreenshot(Path.Combine(ShotFolder, "timed-out.png"));
                }
                Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what + "; notices: " + string.Join(" | ", Notices) + "; logins " + World.Login.Received.Count + ", game sessions " + World.Game.Sessions.Count + ", state " + Root.currentState + "\nlog:\n" + LastLines());
                everyFrame?.Invoke();
                host.RunFrame();
            }
        }

        public void Seconds(float seconds)
        {
            long until = Environment.TickCount64 + (long)(seconds * 1000);
            while (Environment.TickCount64 < until)
                host.RunFrame();
        }

        /// <summary>A guest's first login, up to the enter-game press.</summary>
        public void GuestLogin()
        {
            LoginMainPannel Panel() => (Root.GetGameStateSystem(GameState.GAME_LOGIN) as LoginSystem)?.mainPannel;
            Until(() => Panel()?.panelLoginSelect?.ActiveSelf == true || Panel()?.panelLogin?.ActiveSelf == true, "the account screens");
            Panel().ShowVEQLoginDialog(false);
            var panel = Panel();
            panel.OnQuickLoginClick();
            Until(() => panel.enterGame != null && !panel.enterGame.IsDestroyed && panel.enterGame.ActiveSelf, "the enter-game button");
            panel.OnEnterGame();
        }

        public void Dispose()
        {
            PlatformLog.RemoveListener(Listen);
            Root.netClient?.Close();
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
            host.Options.DataFolder = oldData;
            World.Dispose();
            try
            {
                Directory.Delete(served, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private byte[] Shot(string name, out int width)
    {
        Directory.CreateDirectory(ShotFolder);
        var pixels = window.Backend.CaptureScreen(out width, out _);
        window.Backend.SaveScreenshot(Path.Combine(ShotFolder, name));
        return pixels;
    }

    [SkippableFact]
    public void AFirstLoginPlaysTheTutorialWithItsHintsAndSpotlightAndComesBackToTheLobby()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var s = new Session(window, guideStep: 1);
        s.GuestLogin();
        var war = (GameWarSystem)s.Root.GetGameStateSystem(GameState.GAME_WAR);
        s.Until(() => war.clientMode is NewGuideClientMode { isStartGame: true }, "the tutorial's start");
        var mode = (NewGuideClientMode)war.clientMode;
        // straight from the login into the tutorial, the lobby only after it
        Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_WAR }, s.States);
        // The first hints come once the transition curtain has covered the view, half a second later.
        s.Until(() => mode.currentTalk != null, "the curtain");
        Assert.Equal(GuideLesson.ENTER_TALK, mode.currentTalk);
        s.Until(() => mode.talkUI.isShow, "the first hint");
        s.Seconds(1.5f);
        byte[] talk = Shot("tutorial-1-talk.png", out int w);
        int h = talk.Length / 4 / w;
        // the guide's portrait in the talk panel
        var panelObject = mode.talkUI.uiTalkText.GameObject.Transform.Parent;
        var portraitBox = ScreenBox(Engine.UI.RectTransform.Of(panelObject.GetChild(0).GameObject));
        var portrait = new Color32(0xE0, 0xA0, 0x30);
        int area = portraitBox.W * portraitBox.H;
        Assert.True(Near(talk, w, portraitBox, portrait) > area * 2 / 3, "no talk window on the screen");
        // its text is drawn: light pixels inside the text's own box
        var textBox = ScreenBox(mode.talkUI.uiTalkText.RectTransform);
        Assert.True(Near(talk, w, textBox, new Color32(244, 240, 224), 60) > 100, "no text in the talk window");

        // Pressing through the first hint puts the spotlight on the first slot's button.
        mode.CloseTalk();
        s.Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger");
        s.Seconds(0.8f);
        byte[] spot = Shot("tutorial-2-finger.png", out _);
        Assert.True(Near(spot, w, portraitBox, portrait) < area / 20, "the talk window stayed after its last line");
        var buttonBox = ScreenBox(mode.fingerAttachNode);
        Assert.True(Near(spot, w, new Box(buttonBox.X - 40, buttonBox.Y - 40, buttonBox.W + 120, buttonBox.H + 160), new Color32(255, 224, 64), 40) > 200, "no finger at the button");
        Assert.Equal(0, window.Backend.MissingGlyphCount);

        // The pupil: the first button, then each step's part between rendered frames.
        var logic = mode.mainLogic;
        var guide = (GuideWarMode)mode.gameMode;
        WarPlayer pupil = logic.GetWarPlayerByIndex(0), robot = logic.GetWarPlayerByIndex(1);
        SkillButton first = mode.fingerAttachNode.GameObject.GetComponent<SkillButton>();
        first.OnButtonPointerDown();
        first.OnButtonPointerUp();
        Assert.False(mode.guideNode.uiImageNode.ActiveSelf);
        // the frame without the darkness: the spotlight had darkened what lies away from the button
        s.Seconds(0.3f);
        byte[] blank = Shot("tutorial-3-no-darkness.png", out _);
        var far = new Box(40, 120, w / 3, h / 3);
        Assert.True(Brightness(spot, w, far) < Brightness(blank, w, far) * 0.75, "the screen around the button was not darkened");
        Assert.True(Math.Abs(Brightness(spot, w, buttonBox) - Brightness(blank, w, buttonBox)) < 40, "the button itself was darkened");
        // The press also brought the guide arrow above the buttons; its click shows the first hint
        // and the finger again, and the arrow goes.
        Assert.True(mode.isGuideArrowShown);
        var arrowBox = ScreenBox(Engine.UI.RectTransform.Of(mode.guideArrow.GameObject));
        var arrowColour = new Color32(0xFF, 0xD0, 0x40);
        Assert.True(Near(blank, w, arrowBox, arrowColour, 40) > arrowBox.W * arrowBox.H * 3 / 4, "no guide arrow on the screen");
        mode.guideArrow.OnPointerClick(null);
        Assert.Equal(NewGuideClientMode.GUIDE_ARROW_TALK, mode.currentTalk);
        s.Until(() => mode.talkUI.isShow, "the guide arrow's hint");
        s.Seconds(1.5f);
        byte[] again = Shot("tutorial-3b-arrow-hint.png", out _);
        Assert.True(Near(again, w, portraitBox, portrait) > area * 2 / 3, "no talk window after the guide arrow's click");
        Assert.True(Near(again, w, arrowBox, arrowColour, 40) < arrowBox.W * arrowBox.H / 4, "the guide arrow stayed after its click");
        mode.CloseTalk();
        s.Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger again");
        Assert.Same(first.GameObject, mode.fingerAttachNode.GameObject);
        int step = 0, waited = 0;
        var seen = new HashSet<string>();
        byte[] flowers = null;
        void Pupil()
        {
            waited++;
            int[] shown = mode.currentTalk;
            if (shown != null && mode.talkUI.isShow)
            {
                seen.Add(string.Join(",", shown));
                if (shown == GuideLesson.END_TALK)
                    return;
                mode.CloseTalk();
                return;
            }
            switch (step)
            {
                case 0:
                    if (waited > 20)
                    {
                        pupil.OnCommonAttackSuccessful(new List<LogicActionManager.RoleNode>
                        {
                            new LogicActionManager.RoleNode { index = robot.index, nodeType = LogicActionManager.RoleNodeType.PLAYER },
                        });
                        robot.OnDartReplEnd();
                        step++;
                    }
                    break;
                case 1:
                    if (seen.Contains(string.Join(",", GuideLesson.DASH_TALK)) && mode.currentTalk == null)
                    {
                        pupil.OnSkillHitTargetRoleCount(1);
                        pupil.SetPosition(guide.config.addItemPosition);
                        step++;
                    }
                    break;
                case 2:
                    if (mode.lesson.isPickUpProp)
                    {
                        pupil.OnItemHitTargetRole(robot.index, 1);
                        step++;
                    }
                    break;
                case 3:
                    if (!robot.isDead)
                        robot.CheckLoseHP(robot.hp, pupil.index, WarRole.SkillType.COMM_ATTACK);
                    if (guide.flowers.Count > 0)
                    {
                        step++;
                        waited = 0;
                    }
                    break;
                case 4:
                    if (flowers == null && waited > 30)
                        flowers = Shot("tutorial-4-flowers.png", out _);
                    if (flowers == null)
                        break;
                    if (mode.lesson.isBossShow)
                    {
                        step++;
                        break;
                    }
                    foreach (GuideWarMode.Flower f in guide.flowers)
                    {
                        if (f.isAlive && f.ownerCampPercent < 100)
                        {
                            pupil.SetPosition(f.position);
                            break;
                        }
                    }
                    break;
                case 5:
                    if (guide.bossLogic.currentState == GuideWarMode.BossLogic.State.NORMAL && !pupil.isDead)
                    {
                        waited = 0;
                        step++;
                    }
                    break;
                case 6:
                    if (waited == 40)
                        Shot("tutorial-5-boss.png", out _);
                    if (waited > 40 && !pupil.isDead)
                    {
                        pupil.CheckLoseHP(pupil.hp, guide.bossLogic.bossRoleIndex, WarRole.SkillType.COMM_ATTACK);
                        step++;
                    }
                    break;
            }
        }

        s.Until(() => mode.currentTalk == GuideLesson.END_TALK && mode.talkUI.isShow, "the last hint", Pupil);
        Assert.Equal(GuideLesson.END_TALK, mode.currentTalk);
        foreach (int[] hint in new[] { GuideLesson.DASH_TALK, GuideLesson.SKILL_TALK, GuideLesson.ITEM_TALK, GuideLesson.ITEM_HIT_TALK, GuideLesson.KILL_TALK })
            Assert.Contains(string.Join(",", hint), seen);
        s.Seconds(1.5f);
        Shot("tutorial-6-last-hint.png", out _);
        Assert.True(mode.lesson.isOver);

        var talkWindow = mode.talkUI;
        var spotlight = mode.guideNode;
        mode.CloseTalk();
        s.Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby");
        s.Seconds(2f);
        byte[] lobby = Shot("tutorial-7-lobby.png", out _);
        Assert.IsType<HomeSystem>(s.Root.currentGameState);
        Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_WAR, GameState.GAME_HOME }, s.States);
        Assert.True(Near(lobby, w, new Box(0, 0, w, h), new Color32(0x24, 0x3C, 0x50), 8) > w * h / 3, "the lobby panel is not on the screen");
        Assert.Null(window.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        Assert.False(talkWindow.isShow);
        Assert.False(spotlight.isShow);
        s.Until(() => s.World.GuideSteps.Values.Contains(2), "the next guide step at the game server");
        Assert.Equal(0, window.Backend.MissingGlyphCount);
    }

    [SkippableFact]
    public void TheLobbysTryButtonPlaysATrialThatItsExitButtonEnds()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var s = new Session(window, guideStep: 0);
        s.GuestLogin();
        s.Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby");
        s.Seconds(1.8f);
        var home = (HomeSystem)s.Root.currentGameState;
        HomeRootPanelNew panel = home.mainPannel;
        Assert.True(panel.buttonTry.ActiveSelf);
        byte[] lobby = Shot("trial-1-lobby.png", out int w);
        var tryBox = ScreenBox(Engine.UI.RectTransform.Of(panel.buttonTry));
        Assert.True(Near(lobby, w, tryBox, new Color32(0x3C, 0x8C, 0x78), 12) > tryBox.W * tryBox.H / 2, "no Try button on the screen");

        panel.OnTryClick();
        var war = (GameWarSystem)s.Root.GetGameStateSystem(GameState.GAME_WAR);
        s.Until(() => war.clientMode is TryClientMode { isStartGame: true }, "the trial's start");
        var mode = (TryClientMode)war.clientMode;
        Assert.Equal(int.Parse(s.World.Sample.HeroId), mode.mainLogic.roleTable.configs[mode.clientPlayer.configIndex].id);
        s.Until(() => mode.mainLogic.frameIndex >= 45, "45 logic frames");
        byte[] trial = Shot("trial-2-battle.png", out _);
        var exitBox = ScreenBox(Engine.UI.RectTransform.Of(mode.setting.GameObject.Transform.GetChild(0).GameObject));
        Assert.True(Near(trial, w, exitBox, new Color32(0xA0, 0x40, 0x40), 40) > exitBox.W * exitBox.H / 2, "no exit button on the screen");
        Assert.NotNull(TrySystem.instance);

        mode.setting.OnExitTry();
        s.Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby again");
        s.Seconds(1f);
        Shot("trial-3-lobby-again.png", out _);
        Assert.Null(TrySystem.instance);
        Assert.DoesNotContain(window.Host.World.Roots, go => go.Name == TrySystem.OBJECT_NAME && !go.IsDestroyed);
        Assert.Null(window.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        Assert.Equal(0, window.Backend.MissingGlyphCount);
    }
}
