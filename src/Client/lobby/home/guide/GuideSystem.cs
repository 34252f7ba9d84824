using Engine;

namespace BeginnerGuide;

/// <summary>What a guide step may ask of its owner.</summary>
public interface IGuideSystem
{
    void NextStep();
}

/// <summary>
/// The beginner guide: one object that survives scene loads and runs the current step, a frame at a
/// time. Step 1 is the local tutorial battle; 2 to 7 are the lobby lessons, each built when the one
/// before it ends; after 7 the guide closes its windows and goes. The game server is told each step
/// reached, so a later login resumes at the next lesson. Main thread only.
/// </summary>
public class GuideSystem : Component, IGuideSystem
{
    public enum Step
    {
        UN_ENTER = 0,
        START_WAR = 1,
        TASK = 2,
        RARE_KEY = 3,
        HERO_LEVEL_UP = 4,
        TALENT = 5,
        BATTLE_RULE = 6,
        MATCH = 7,
        STEP_COUNT = 8,
        SHOP = 9,
        ITEM_LEVEL_UP = 10,
    }

    public const string TutorialBattleId = "5";

    /// <summary>The last lesson's step; the one after it means the guide is finished.</summary>
    public const int LAST_STEP = (int)Step.MATCH;

    [ThreadStatic]
    private static GuideSystem __instance;

    public static GuideSystem instance => __instance;

    private GuideStep __currentStep;

    /// <summary>The running step; null when none.</summary>
    public GuideStep current => __currentStep;

    /// <summary>
    /// The running step's number (0 when none). Setting it names a step already running without
    /// building it (a tutorial battle entered by other means), so its end moves the guide on.
    /// </summary>
    public int currentStep
    {
        get => __currentStep?.step ?? 0;
        set => __currentStep = value == 0 ? null : new GuideStep(this, value);
    }

    public static GuideSystem Create()
    {
        var go = new GameObject("GuideSystem");
        GameObject.DontDestroyOnLoad(go);
        __instance = go.AddComponent<GuideSystem>();
        return __instance;
    }

    public override void Awake()
    {
        __currentStep = null;
        __instance = this;
    }

    public void Reset(int step)
    {
        if (step == (int)Step.UN_ENTER || step == (int)Step.STEP_COUNT)
            return;
        __currentStep = __CreateGuide(step);
    }

    /// <summary>The step object of that number (null for a number without one); step 1 enters the tutorial battle at once.</summary>
    public GuideStep __CreateGuide(int step)
    {
        switch ((Step)step)
        {
            case Step.START_WAR: return new WarGuideStep(this);
            case Step.TASK: return new TaskGuideStep(this);
            case Step.RARE_KEY: return new RareKeyGuideStep(this);
            case Step.HERO_LEVEL_UP:
                // Kept as the game has it: the player record's step reads 2 while this lesson runs.
                var player = GameRoot.instance?.gamePlayer;
                if (player != null)
                    player.guideStep = (int)Step.TASK;
                return new HeroLevelUpGuideStep(this);
            case Step.TALENT: return new TalentGuideStep(this);
            case Step.BATTLE_RULE: return new BattleRuleGuideStep(this);
            case Step.MATCH: return new MatchGuideStep(this);
            case Step.SHOP: return new ShopGuideStep(this);
            case Step.ITEM_LEVEL_UP: return new ItemLevelUpGuideStep(this);
            default: return null;
        }
    }

    /// <summary>The current step is done: it is destroyed (telling the server where the player is) and the next one built.</summary>
    public void NextStep()
    {
        GuideStep done = __currentStep;
        if (done == null)
            return;
        done.Destroy();
        if (done.step == (int)Step.STEP_COUNT)
        {
            __currentStep = null;
            return;
        }
        if (done.step == LAST_STEP)
        {
            __currentStep = null;
            OnComplete();
            return;
        }
        __currentStep = __CreateGuide(done.step + 1);
    }

    /// <summary>The guide is over: its windows close and its object goes.</summary>
    public void OnComplete()
    {
        if (__instance == this)
            __instance = null;
        __currentStep = null;
        GuideStep.Event("教学结束");
        var nodes = KTUI.UINodeSystem.instance;
        nodes?.GetUINode<NPCTalkUI>()?.Destroy();
        nodes?.GetUINode<FingerTipUI>()?.Destroy();
        nodes?.GetUINode<GuidePannelAnim>()?.Destroy();
        if (GameObject != null && !GameObject.IsDestroyed)
            GameObject.Destroy(GameObject);
    }

    /// <summary>Whether the guide's spotlight or talk window is up (a lesson is leading the player).</summary>
    public static bool MaskRunning()
    {
        var nodes = KTUI.UINodeSystem.instance;
        if (nodes == null)
            return false;
        return nodes.GetUINode<GuidePannelAnim>() is { isShow: true, isClosing: false } || nodes.GetUINode<NPCTalkUI>() is { isShow: true, isClosing: false };
    }

    public override void Update() => __currentStep?.Run(World.Clock.DeltaTime);

    public override void OnDestroy()
    {
        if (__instance == this)
            __instance = null;
    }
}
