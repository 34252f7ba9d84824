using BeginnerGuide;
using Engine;
using Engine.UI;
using Home;
using KTUI;
using LocalPeers;
using static Client.Tests.foundation.window.TutorialWindowTests;

namespace Client.Tests.foundation.window;

/// <summary>
/// The lobby lessons in the real window against the local servers, led by mouse presses alone: on the
/// talk window to read each line, and at the spotlight's hole to press what it circles. A new account
/// just past the tutorial goes through every lesson to the match overlay; the game quits in the
/// middle and the next login resumes at the lesson after the last one the server was told of.
/// </summary>
[Collection("ClientWindow")]
public class GuideLessonsWindowTests
{
    private readonly ClientWindowFixture window;

    public GuideLessonsWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    private static Transform Layer(int n) => UIScreens.Layer(n);

    private static NPCTalkUI Talk() => UINodeSystem.instance?.GetUINode<NPCTalkUI>();

    private static GuidePannelAnim Spot() => UINodeSystem.instance?.GetUINode<GuidePannelAnim>();

    /// <summary>The spotlight stands on the running lesson's target and passes presses to it.</summary>
    private static bool SpotOnTarget(out Box hole)
    {
        hole = default;
        var spot = Spot();
        var lesson = GuideSystem.instance?.current;
        if (spot == null || !spot.isShow || spot.target == null || spot.target.IsDestroyed || spot.alpha < 1f || spot.uiEvent is not { isRunning: true })
            return false;
        if (lesson == null || !ReferenceEquals(lesson.attachNode, spot.target))
            return false;
        hole = ScreenBox(spot.uiClickNode);
        return hole.W > 0 && hole.H > 0;
    }

    /// <summary>
    /// Presses on whatever the guide shows until <paramref name="done"/> holds: the talk window while
    /// it is up, else the spotlight's hole once it stands on the lesson's target (a press, then time
    /// for the screens to answer before the next).
    /// </summary>
    private void Lead(Session s, Hands hands, Func<bool> done, string what)
    {
        int wait = 0;
        int lastStep = -1;
        s.Until(done, what, () =>
        {
            if (hands.LetGo())
                return;
            if (--wait > 0)
                return;
            var talk = Talk();
            if (talk != null && talk.isShow)
            {
                int step = GuideSystem.instance?.currentStep ?? 0;
                if (talk.currentIndex < 0 && talks.Add(step))
                    CheckTalk(s, talk, step);
                hands.Click(ScreenBox(RectTransform.Of(talk.uiTalkText.GameObject)));
                wait = 4;
                return;
            }
            if (PlayersOwnPress() is Box own)
            {
                hands.Click(own);
                wait = 10;
                return;
            }
            if (SpotOnTarget(out Box hole))
            {
                int step = GuideSystem.instance.currentStep;
                if (!spots.Contains(step))
                {
                    var spot = Spot();
                    var size = spot.uiClickNode.SizeDelta;
                    // Looked at once the opening has closed onto the target.
                    if (Math.Abs(spot.opening.Width - size.X) > 1f || Math.Abs(spot.opening.Height - size.Y) > 1f)
                        return;
                    CheckSpotlight(s, spot, hole, step);
                    spots.Add(step);
                }
                hands.Click(hole);
                wait = 30;
            }
        // Only a guard against a lesson that never ends: the lessons are played in real frames,
        // so a loaded machine takes several times as long as an idle one.
        }, seconds: 600);
    }

    /// <summary>
    /// What a lesson leaves to the player once it has said its line: a box's reward panel closed by
    /// its button (drawn over the spotlight), the talent screen by its Close, the battle rules by a
    /// press beside them. Null when nothing of that is up.
    /// </summary>
    private static Box? PlayersOwnPress()
    {
        if (Layer(5)?.GameObject.GetComponentsInChildren<CommonUI.CommonRewardPanel>(true).FirstOrDefault() is { isFinish: true, __btnClose: not null } reward)
            return ScreenBox(RectTransform.Of(reward.__btnClose.GameObject));
        if (Layer(4)?.GameObject.GetComponentsInChildren<global::TalentInfoUIPanel>(true).FirstOrDefault() is { } talents)
            return ScreenBox(RectTransform.Of(talents.Transform.Find("Panel/Btn_Close")?.GameObject ?? talents.GameObject));
        if (Layer(4)?.GameObject.GetComponentsInChildren<Home.PlayInfo1UiWindow>(true).FirstOrDefault() is { } rules)
        {
            Box all = ScreenBox(RectTransform.Of(rules.GameObject));
            return new Box(all.X + 4, all.Y + all.H - 24, 20, 20);
        }
        return null;
    }

    /// <summary>The lessons whose spotlight and whose talk line were looked at.</summary>
    private readonly HashSet<int> spots = new(), talks = new();

    /// <summary>The frame as it is, saved as <paramref name="name"/>, and the same frame with <paramref name="shown"/> hidden.</summary>
    private (byte[] with, byte[] without, int width, int height) WithAndWithout(Session s, string name, GameObject shown)
    {
        Directory.CreateDirectory(ShotFolder);
        byte[] with = window.Backend.CaptureScreen(out int width, out int height);
        window.Backend.SaveScreenshot(Path.Combine(ShotFolder, name));
        shown.SetActive(false);
        s.Frame();
        s.Frame();
        byte[] without = window.Backend.CaptureScreen(out _, out _);
        shown.SetActive(true);
        s.Frame();
        s.Frame();
        return (with, without, width, height);
    }

    /// <summary>The spotlight over its target: the screen around the hole darker than without the spotlight, the target as bright.</summary>
    private void CheckSpotlight(Session s, GuidePannelAnim spot, Box hole, int step)
    {
        string name = "lesson-" + step + "-spotlight.png";
        var (with, without, width, height) = WithAndWithout(s, name, spot.GameObject);
        const int pad = 24, deep = 40;
        var around = new[]
        {
            new Box(hole.X - pad - deep, hole.Y, deep, hole.H), new Box(hole.X + hole.W + pad, hole.Y, deep, hole.H),
            new Box(hole.X, hole.Y - pad - deep, hole.W, deep), new Box(hole.X, hole.Y + hole.H + pad, hole.W, deep),
            new Box(hole.X < width / 2 ? width - 120 : 40, hole.Y < height / 2 ? height - 160 : 100, 80, 60),
        };
        // The finger, its ring and its label brighten what they cover: those boxes say nothing of the darkness.
        var finger = spot.fingerNode.GetComponentsInChildren<RectTransform>(true).Select(ScreenBox).ToList();
        bool Clear(Box b) => finger.All(f => f.X >= b.X + b.W || b.X >= f.X + f.W || f.Y >= b.Y + b.H || b.Y >= f.Y + f.H);
        bool OnScreen(Box b) => b.W > 0 && b.H > 0 && b.X >= 0 && b.Y >= 0 && b.X + b.W <= width && b.Y + b.H <= height;
        var darkened = around.Where(b => OnScreen(b) && Clear(b)).ToList();
        Assert.NotEmpty(darkened);
        foreach (Box b in darkened)
            Assert.True(Brightness(with, width, b) < 0.75 * Brightness(without, width, b) + 2, name + ": not darkened at " + b);
        var inner = new Box(hole.X + hole.W / 4, hole.Y + hole.H / 4, Math.Max(1, hole.W / 2), Math.Max(1, hole.H / 2));
        Assert.True(Brightness(with, width, inner) >= 0.9 * Brightness(without, width, inner) - 2, name + ": the target does not show through the hole");
    }

    /// <summary>The lesson's line drawn whole: its text box differs from the same frame without the talk window.</summary>
    private void CheckTalk(Session s, NPCTalkUI talk, int step)
    {
        string name = "lesson-" + step + "-talk.png";
        Assert.Equal(CommMethod.GetStrLanguage(LessonLines[step]), talk.showText);
        var (with, without, width, height) = WithAndWithout(s, name, talk.GameObject);
        Box text = ScreenBox(talk.uiTalkText.RectTransform);
        Assert.True(WindowPixels.Changed(with, without, width, height, text.X, text.Y, text.W, text.H) > text.W * text.H / 50, name + ": the line is not drawn");
    }

    /// <summary>Each lesson's first line.</summary>
    private static readonly Dictionary<int, int> LessonLines = new() { [2] = 1100008, [3] = 1100010, [4] = 1100011, [5] = 1100014, [6] = 1100016, [7] = 1100017 };

    private static int ServerStep(Session s) => s.World.GuideSteps.Values.Single();

    [SkippableFact]
    public void ANewAccountIsLedThroughEveryLessonByPressesAndAQuitInTheMiddleResumesAtTheNextLesson()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // A new account just past the tutorial: the server's step is the first lobby lesson.
        using var s = new Session(window, guideStep: (int)GuideSystem.Step.TASK);
        // The match the last lesson starts stays a match: no battle is announced while the test looks.
        s.World.Match.MatchDelayMs = 600_000;
        var hands = new Hands(window.Backend);
        var lessons = new List<int>();
        void Seen()
        {
            int step = GuideSystem.instance?.currentStep ?? 0;
            if (step != 0 && (lessons.Count == 0 || lessons[^1] != step))
                lessons.Add(step);
        }
        try
        {
            s.GuestLogin();
            s.Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby");
            Assert.IsType<TaskGuideStep>(GuideSystem.instance?.current);
            Lead(s, hands, () => { Seen(); return GuideSystem.instance?.current is RareKeyGuideStep; }, "the task lesson's end");
            Lead(s, hands, () => { Seen(); return GuideSystem.instance?.current is HeroLevelUpGuideStep; }, "the key-box lesson's end");
            Assert.Equal((int)GuideSystem.Step.HERO_LEVEL_UP, ServerStep(s));
            hands.Dispose();

            // The game quits here; the next login resumes at the hero lesson.
            s.Restart();
            hands = new Hands(window.Backend);
            s.Until(() => GuideSystem.instance == null || GuideSystem.instance.current is HeroLevelUpGuideStep, "the login's start");
            s.GuestLogin();
            s.Until(() => s.Root.currentState == GameState.GAME_HOME, "the lobby at the next login");
            Assert.IsType<HeroLevelUpGuideStep>(GuideSystem.instance?.current);
            Assert.DoesNotContain(GameState.GAME_WAR, s.States);
            Lead(s, hands, () => { Seen(); return GuideSystem.instance?.current is TalentGuideStep; }, "the hero lesson's end");
            Lead(s, hands, () => { Seen(); return GuideSystem.instance?.current is BattleRuleGuideStep; }, "the talent lesson's end");
            Lead(s, hands, () => { Seen(); return GuideSystem.instance?.current is MatchGuideStep; }, "the battle-rule lesson's end");
            Lead(s, hands, () => { Seen(); return GuideSystem.instance == null; }, "the match lesson's end");
            s.Until(() => ServerStep(s) == (int)GuideSystem.Step.STEP_COUNT, "the finished guide at the server");
            Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, lessons);
            Assert.True(((HomeSystem)s.Root.currentGameState).isMatching);
            Assert.Null(Talk());
            Assert.Null(Spot());
            Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, spots.Order());
            Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, talks.Order());
        }
        finally
        {
            hands.Dispose();
        }
    }

    [SkippableFact]
    public void TheTutorialsEndLeadsIntoTheFirstLobbyLessonAndOnToTheNext()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var s = new Session(window, guideStep: LocalWorld.NEW_PLAYER_GUIDE_STEP);
        var hands = new Hands(window.Backend);
        try
        {
            new TutorialWindowTests(window).PlayTheTutorial(s, hands);
            var task = Assert.IsType<TaskGuideStep>(GuideSystem.instance?.current);
            Assert.True(task.entered);
            Lead(s, hands, () => GuideSystem.instance?.current is RareKeyGuideStep, "the task lesson's end");
            Lead(s, hands, () => GuideSystem.instance?.current is HeroLevelUpGuideStep, "the key-box lesson's end");
            s.Until(() => ServerStep(s) == (int)GuideSystem.Step.HERO_LEVEL_UP, "the hero lesson at the server");
        }
        finally
        {
            hands.Dispose();
        }
    }
}
