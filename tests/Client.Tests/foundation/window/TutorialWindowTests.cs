using System.Numerics;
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
    internal readonly record struct Box(int X, int Y, int W, int H);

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
    internal static double Brightness(byte[] rgba, int width, Box box)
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

    internal static Box ScreenBox(Engine.UI.RectTransform rect)
    {
        rect.GetScreenBounds(out float x, out float y, out float w, out float h);
        return new Box((int)x, (int)y, (int)w, (int)h);
    }

    internal sealed class Session : IDisposable
    {
        public readonly LocalWorld World;
        public GameRoot Root { get; private set; }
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
            this.config = config;
            PlatformLog.AddListener(Listen);
            Build();
        }

        private readonly SceneConfiguration config;

        private void Build()
        {
            var services = ClientServices.CreateDefault(host);
            services.ShowNotice = Notices.Add;
            Root = StartScene.Build(host.World, config, services);
            Root.stateChangeHandler += States.Add;
        }

        /// <summary>The game quit and started again: a new client on the same servers and data folder (its saved account).</summary>
        public void Restart()
        {
            Root.netClient?.Close();
            foreach (var go in host.World.Roots.ToArray())
                GameObject.DestroyImmediate(go);
            States.Clear();
            Build();
        }

        private readonly List<string> log = new();

        private void Listen(LogLevel level, string line)
        {
            lock (log)
                log.Add(level + " " + line);
        }

        /// <summary>The log lines so far that contain <paramref name="text"/>.</summary>
        public List<string> Logged(string text)
        {
            lock (log)
                return log.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
        }

        private string LastLines()
        {
            lock (log)
                return string.Join("\n", log.TakeLast(20));
        }

        public void Frame() => host.RunFrame();

        public void Until(Func<bool> condition, string what, Action everyFrame = null, int seconds = 90)
        {
            long deadline = Environment.TickCount64 + seconds * 1000L;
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

    /// <summary>
    /// The player's hands: keys held and the mouse pressed through the window backend, so every
    /// action reaches the game through the engine's input as the keyboard and mouse would. A tap
    /// or click is down for one frame and up the next.
    /// </summary>
    internal sealed class Hands
    {
        private readonly RaylibBackend backend;
        private readonly Key[] moveKeys = { Key.W, Key.A, Key.S, Key.D };
        private Vector2? clickAt;
        private Key? tapped;
        private Key? walking;

        public Hands(RaylibBackend backend)
        {
            this.backend = backend;
        }

        /// <summary>A tap or click is still to be let go in this frame.</summary>
        public bool Busy => clickAt.HasValue || tapped.HasValue;

        /// <summary>Lets go of last frame's tap or click; true when it did (the frame is spent on it).</summary>
        public bool LetGo()
        {
            if (clickAt is Vector2 at)
            {
                backend.HoldMouse(at, false);
                clickAt = null;
                return true;
            }
            if (tapped is Key k)
            {
                backend.HoldKey(k, false);
                tapped = null;
                return true;
            }
            return false;
        }

        public void Click(Box box)
        {
            var at = new Vector2(box.X + box.W / 2f, box.Y + box.H / 2f);
            backend.HoldMouse(at, true);
            clickAt = at;
        }

        public void Tap(Key key)
        {
            backend.HoldKey(key, true);
            tapped = key;
        }

        /// <summary>Holds the one move key of a direction (W +z, S -z, A -x, D +x), letting go of the others.</summary>
        public void Walk(Key? key)
        {
            if (walking == key)
                return;
            foreach (Key k in moveKeys)
                backend.HoldKey(k, k == key);
            walking = key;
        }

        public void Stop() => Walk(null);

        public void Dispose()
        {
            Stop();
            LetGo();
            backend.ReleaseMouse();
        }
    }

    /// <summary>
    /// The move key toward a point of the tutorial field, round its hole (x 13 to 17, z 6 to 10) by
    /// the lane south or north of it; null once within <paramref name="near"/>.
    /// </summary>
    private static Key? Toward(Vector3 at, Vector3 goal, float near)
    {
        float dx = goal.X - at.X, dz = goal.Z - at.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) <= near)
            return null;
        bool crosses = Math.Min(at.X, goal.X) < 17.5f && Math.Max(at.X, goal.X) > 12.5f && Math.Abs(dx) > 0.5f;
        if (crosses && at.Z > 5f && at.Z < 11f)
        {
            float lane = goal.Z < 8f || (goal.Z < 11f && at.Z < 8f) ? 3.5f : 12.5f;
            return lane < at.Z ? Key.S : Key.W;
        }
        if (Math.Abs(dx) > Math.Max(near * 0.7f, 0.3f) && (Math.Abs(dx) >= Math.Abs(dz) || crosses))
            return dx > 0 ? Key.D : Key.A;
        return dz > 0 ? Key.W : Key.S;
    }

    [SkippableFact]
    public void ANewPlayerPlaysTheTutorialByKeysAndClicksThroughEveryHintInOrderBackToTheLobby()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // A new guest of the local servers: the servers' own first guide step.
        using var s = new Session(window, guideStep: LocalWorld.NEW_PLAYER_GUIDE_STEP);
        var hands = new Hands(window.Backend);
        try
        {
            PlayTheTutorial(s, hands);
        }
        finally
        {
            hands.Dispose();
        }
    }

    internal void PlayTheTutorial(Session s, Hands hands)
    {
        s.GuestLogin();
        var war = (GameWarSystem)s.Root.GetGameStateSystem(GameState.GAME_WAR);
        s.Until(() => war.clientMode is NewGuideClientMode { isStartGame: true }, "the tutorial's start");
        var mode = (NewGuideClientMode)war.clientMode;
        // straight from the login into the tutorial, the lobby only after it
        Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_WAR }, s.States);

        // Every line of every hint, in the order the window showed them.
        var lines = new List<int>();
        (int[] talk, int line) showing = default;
        void Watch()
        {
            int[] shown = mode.currentTalk;
            if (shown == null || mode.talkUI == null || !mode.talkUI.isShow)
                return;
            int index = Math.Min(mode.talkUI.currentArrayIndex, shown.Length - 1);
            if (ReferenceEquals(showing.talk, shown) && showing.line == index)
                return;
            showing = (shown, index);
            lines.Add(shown[index]);
        }
        // The frame that sees a press, then the one that sees it let go.
        void PressFrames()
        {
            s.Frame();
            Watch();
            hands.LetGo();
            s.Frame();
            Watch();
        }
        void Until(Func<bool> condition, string what, Action act = null, int seconds = 90)
        {
            s.Until(condition, what, () =>
            {
                Watch();
                if (hands.LetGo())
                    return;
                act?.Invoke();
            }, seconds);
        }
        bool TalkShown() => mode.currentTalk != null && mode.talkUI.isShow;
        Box TalkBox() => ScreenBox(Engine.UI.RectTransform.Of(mode.talkUI.GameObject));
        // A press on the talk window: the first completes the line being typed, the next goes on.
        void ClickThrough(int[] hint)
        {
            Until(() => mode.currentTalk != hint, "the end of hint " + string.Join(",", hint), () =>
            {
                if (TalkShown())
                    hands.Click(TalkBox());
            });
        }

        // The first hints come once the transition curtain has covered the view, half a second later.
        Until(() => mode.currentTalk != null, "the curtain");
        Assert.Equal(GuideLesson.ENTER_TALK, mode.currentTalk);
        Until(() => mode.talkUI.isShow, "the first hint");
        s.Seconds(1.5f);
        Watch();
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

        // Clicking through the first hints puts the spotlight on the first slot's button.
        ClickThrough(GuideLesson.ENTER_TALK);
        Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger");
        s.Seconds(0.8f);
        byte[] spot = Shot("tutorial-2-finger.png", out _);
        Assert.True(Near(spot, w, portraitBox, portrait) < area / 20, "the talk window stayed after its last line");
        var buttonBox = ScreenBox(mode.fingerAttachNode);
        Assert.True(Near(spot, w, new Box(buttonBox.X - 40, buttonBox.Y - 40, buttonBox.W + 120, buttonBox.H + 160), new Color32(255, 224, 64), 40) > 200, "no finger at the button");
        Assert.Equal(0, window.Backend.MissingGlyphCount);

        var logic = mode.mainLogic;
        var guide = (GuideWarMode)mode.gameMode;
        WarPlayer pupil = logic.GetWarPlayerByIndex(0), robot = logic.GetWarPlayerByIndex(1);
        SkillButton first = mode.fingerAttachNode.GameObject.GetComponent<SkillButton>();
        // A click on the first button, far from the robot: the darkness goes.
        hands.Click(buttonBox);
        PressFrames();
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
        hands.Click(arrowBox);
        PressFrames();
        Assert.Equal(NewGuideClientMode.GUIDE_ARROW_TALK, mode.currentTalk);
        Until(() => mode.talkUI.isShow, "the guide arrow's hint");
        s.Seconds(1.5f);
        Watch();
        byte[] again = Shot("tutorial-3b-arrow-hint.png", out _);
        Assert.True(Near(again, w, portraitBox, portrait) > area * 2 / 3, "no talk window after the guide arrow's click");
        Assert.True(Near(again, w, arrowBox, arrowColour, 40) < arrowBox.W * arrowBox.H / 4, "the guide arrow stayed after its click");
        ClickThrough(NewGuideClientMode.GUIDE_ARROW_TALK);
        Until(() => mode.guideNode.fingerNode.ActiveSelf, "the finger again");
        Assert.Same(first.GameObject, mode.fingerAttachNode.GameObject);

        // Walks toward a point and, once near, does the step's press every few frames.
        int pressWait = 0;
        void Approach(Func<Vector3> goal, float near, Action press)
        {
            if (TalkShown())
            {
                hands.Stop();
                hands.Click(TalkBox());
                return;
            }
            Key? key = Toward(pupil.GetPosition(), goal(), near);
            hands.Walk(key);
            if (key == null && press != null && --pressWait <= 0)
            {
                press();
                pressWait = 8;
            }
        }
        bool Seen(int[] hint) => lines.Contains(hint[^1]);

        // The dash: walk up to the robot and press the first button's key; its own hit and knock-back
        // bring the next hints, then the hero skill's button.
        Until(() => Seen(GuideLesson.DASH_TALK) && !TalkShown() && mode.currentTalk == null, "the dash's hit, its knock-back and hints",
            () => Approach(() => robot.GetPosition(), 3f, () => hands.Tap(Key.J)));
        Shot("tutorial-4-dash.png", out _);
        // The hero skill hits the robot: the item comes.
        Until(() => Seen(GuideLesson.SKILL_TALK), "the hero skill's hit", () => Approach(() => robot.GetPosition(), 3.5f, () => hands.Tap(Key.K)));
        // Walk onto the item.
        Until(() => mode.lesson.isPickUpProp, "the item's pick-up", () => Approach(() => guide.config.addItemPosition, 0.4f, null));
        Shot("tutorial-5-item.png", out _);
        // The item's button (once its first cool-down has passed): its hit on the robot.
        Until(() => Seen(GuideLesson.ITEM_HIT_TALK), "the item's hit", () => Approach(() => robot.GetPosition(), 3.5f, () => hands.Tap(Key.L)));
        // Everything on the robot until it falls: the flowers come.
        bool dash = true;
        Until(() => guide.flowers.Count > 0, "the robot's defeat and the flowers", () => Approach(() => robot.GetPosition(), 2.5f, () =>
        {
            hands.Tap(dash ? Key.J : Key.K);
            dash = !dash;
        }), seconds: 180);
        Assert.True(robot.isDead);
        // Two flowers taken by standing in them: the boss comes for the pupil's side.
        byte[] flowers = null;
        Until(() => mode.lesson.isBossShow, "the boss", () =>
        {
            if (flowers == null && !TalkShown() && guide.flowers.Count > 0)
            {
                flowers = Shot("tutorial-6-flowers.png", out _);
                return;
            }
            GuideWarMode.Flower next = null;
            foreach (GuideWarMode.Flower f in guide.flowers)
            {
                if (f.isAlive && f.ownerCampPercent < 100 && (next == null || Vector3.Distance(f.position, pupil.GetPosition()) < Vector3.Distance(next.position, pupil.GetPosition())))
                    next = f;
            }
            if (next != null)
                Approach(() => next.position, 0.5f, null);
        }, seconds: 120);
        Until(() => guide.bossLogic.currentState == GuideWarMode.BossLogic.State.NORMAL, "the boss on the field", () => Approach(() => robot.GetPosition(), 3f, null));
        Shot("tutorial-7-boss.png", out _);
        // The robot stands again at the enemies' place; the last kill, the pupil's or the boss's, ends the lesson.
        Until(() => mode.currentTalk == GuideLesson.END_TALK && mode.talkUI.isShow, "the last hint", () => Approach(() => robot.GetPosition(), 2.5f, () =>
        {
            hands.Tap(dash ? Key.J : Key.K);
            dash = !dash;
        }), seconds: 120);
        hands.Stop();
        s.Seconds(1.5f);
        Watch();
        Shot("tutorial-8-last-hint.png", out _);
        Assert.True(mode.lesson.isOver);

        var talkWindow = mode.talkUI;
        var spotlight = mode.guideNode;
        Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby", () =>
        {
            if (mode.currentTalk != null && talkWindow.isShow)
                hands.Click(TalkBox());
        });
        // Every hint's every line, once and in the lesson's order (the first line again after the guide arrow).
        Assert.Equal(new[] { 1100018, 1100001, 1100001, 1100002, 1100003, 1100004, 1100005, 1100006, 1100007, 1100019 }, lines);
        s.Seconds(2f);
        byte[] lobby = Shot("tutorial-9-lobby.png", out _);
        Assert.IsType<HomeSystem>(s.Root.currentGameState);
        Assert.Equal(new[] { GameState.GAME_LOGIN, GameState.GAME_WAR, GameState.GAME_HOME }, s.States);
        // The first lobby lesson's talk window shades the lobby a quarter toward black.
        var all = new Box(0, 0, w, h);
        Assert.True(Near(lobby, w, all, new Color32(0x24, 0x3C, 0x50), 8) + Near(lobby, w, all, new Color32(0x1B, 0x2D, 0x3C), 8) > w * h / 3, "the lobby panel is not on the screen");
        Assert.Null(window.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        // The one talk window now carries the task lesson's first line; the spotlight waits for its end.
        Assert.True(talkWindow.isShow);
        Assert.Equal(CommMethod.GetStrLanguage(1100008), talkWindow.showText);
        Assert.False(spotlight.isShow);
        s.Until(() => s.World.GuideSteps.Values.Contains(2), "the next guide step at the game server");
        Assert.Equal(0, window.Backend.MissingGlyphCount);
    }

    [SkippableFact]
    public void TheHeroDetailsTryButtonPlaysATrialThatItsExitButtonEnds()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var s = new Session(window, guideStep: 0);
        s.GuestLogin();
        s.Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby");
        s.Seconds(1.8f);
        var home = (HomeSystem)s.Root.currentGameState;
        var list = HeroUIModeNew.Open(false);
        s.Until(() => list.cards.Count > 0, "the hero list's cards");
        list.cards.Single(c => c.__id == int.Parse(s.World.Sample.HeroId)).OnClick();
        var detail = home.mainPannel.panelHeroInfo;
        s.Seconds(0.5f);
        var tryButton = detail.Transform.Find("Left/Btn_Try").GameObject;
        byte[] lobby = Shot("trial-1-detail.png", out int w);
        var tryBox = ScreenBox(Engine.UI.RectTransform.Of(tryButton));
        Assert.True(Near(lobby, w, tryBox, new Color32(0x3C, 0x8C, 0x78), 12) > tryBox.W * tryBox.H / 2, "no Try button on the screen");

        detail.OnClickTryHero();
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
