using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using KTUI;

namespace BeginnerGuide;

/// <summary>
/// One step of the beginner guide. It owns the spotlight it circles its targets with and tells the
/// game server, when it is destroyed, the step after it. Main thread only.
/// </summary>
public class GuideStep
{
    protected RectTransform __attachNode;
    protected GuidePannelAnim __fingerUI;
    protected IGuideSystem __guideSystem;

    public int step { get; set; }

    /// <summary>The object the spotlight circles next; null when none.</summary>
    public RectTransform attachNode => __attachNode;

    public GuideStep(IGuideSystem owner, int step)
    {
        __guideSystem = owner;
        this.step = step;
        __fingerUI = GuidePannelAnim.Create(null, -1f);
        __fingerUI?.ShowUI(false);
    }

    /// <summary>
    /// Takes the first object of that name under <paramref name="root"/> (itself and inactive
    /// objects included) as the next target; with <paramref name="autoShow"/> the spotlight circles
    /// it. No object of that name fails the lesson's sub-stage (it throws).
    /// </summary>
    public void FillAttachNode(Transform root, string nodeName, bool autoShow)
    {
        Transform found = GuideFind.Named(root, nodeName)
            ?? throw new InvalidOperationException("guide: no object named " + nodeName);
        __attachNode = found.GameObject.GetComponent<RectTransform>();
        if (autoShow)
            OnShowFinger();
    }

    /// <summary>Shows the spotlight over the attach node 0.1 s from now (the end of most talk lines).</summary>
    public void OnShowFinger()
    {
        if (__fingerUI != null && !__fingerUI.IsDestroyed && !__fingerUI.GameObject.IsDestroyed)
        {
            __fingerUI.ShowUI(true);
            __fingerUI.DelayShow(__attachNode, 0.1f);
        }
        else
        {
            __fingerUI = GuidePannelAnim.Create(__attachNode, 0.1f);
        }
        // The tutorial battle switches the shared window's darkness off once its first lesson is done.
        __fingerUI?.uiImageNode?.SetActive(true);
    }

    /// <summary>Hides the spotlight (a step between targets).</summary>
    protected void HideFinger()
    {
        if (__fingerUI != null && !__fingerUI.IsDestroyed && !__fingerUI.GameObject.IsDestroyed)
            __fingerUI.ShowUI(false);
    }

    /// <summary>Tells the game server the step after this one (no reply comes).</summary>
    public void PostComplete() =>
        GameRoot.instance?.SendData((int)ProtobufMessageCommand.UpdateGuideRequest, new UpdateGuideRequest { nextGuideId = step + 1 });

    public virtual void Destroy() => PostComplete();

    public virtual void Run(float elapsed)
    {
    }

    /// <summary>An analytics event without parameters.</summary>
    public static void Event(string name)
    {
        if (AnalyticsMain.instance != null)
            AnalyticsMain.Send(name);
        else
            GameRoot.instance?.services.Analytics?.Invoke(name);
    }
}

/// <summary>A lobby lesson: it starts (<see cref="EnterStep"/>) once the lobby state is entered, at once when it already is.</summary>
public class HomeGuideStep : GuideStep
{
    private bool __entered;

    /// <summary>Whether the lesson has started (the lobby was entered).</summary>
    public bool entered => __entered;

    public HomeGuideStep(IGuideSystem owner, int step)
        : base(owner, step)
    {
        var root = GameRoot.instance;
        if (root != null && root.currentState == GameState.GAME_HOME)
        {
            __Enter();
            return;
        }
        if (root != null)
            root.stateChangeHandler += OnHomeEnter;
    }

    /// <summary>The state change is raised after the new state's entry, so the home screen exists by now.</summary>
    public void OnHomeEnter(int state)
    {
        if (state != GameState.GAME_HOME)
            return;
        var root = GameRoot.instance;
        if (root != null)
            root.stateChangeHandler -= OnHomeEnter;
        __Enter();
    }

    private void __Enter()
    {
        __entered = true;
        EnterStep();
    }

    public virtual void EnterStep()
    {
    }

    /// <summary>UI layer <paramref name="layer"/> (0 home, 1 full screens, 3 receive popups, 4 popups, 5 overlays).</summary>
    protected static Transform Layer(int layer) => UIScreens.Layer(layer);

    /// <summary>The first object of that name in the layer, inactive ones included; null when none.</summary>
    protected static Transform Find(int layer, string name) => GuideFind.Named(Layer(layer), name);

    /// <summary>Found in the layer and active in the hierarchy.</summary>
    protected static bool Shown(int layer, string name) => Find(layer, name) is Transform t && t.GameObject.ActiveInHierarchy;

    protected static bool LayerEmpty(int layer) => Layer(layer) is not Transform t || t.ChildCount == 0;

    /// <summary>A talk line whose dismissal shows the spotlight on the attach node.</summary>
    protected void LineThenSpotlight(int languageId) => NPCTalkUI.ShowTalkUI(languageId, OnShowFinger, false);

    protected void Next() => (GuideSystem.instance as IGuideSystem ?? __guideSystem)?.NextStep();

    public override void Run(float elapsed)
    {
        if (__entered)
            RunEntered();
    }

    /// <summary>One frame of the lesson once it has started.</summary>
    protected virtual void RunEntered()
    {
    }
}

/// <summary>Step 1: the local tutorial battle, entered as soon as the step is built.</summary>
public class WarGuideStep : GuideStep
{
    public WarGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.START_WAR)
    {
        __StartWar();
    }

    private static void __StartWar()
    {
        var root = GameRoot.instance;
        root?.services.ShowLoadProgress?.Invoke(string.Empty);
        Event("进入教学");
        root?.SetGameState(GameState.GAME_WAR, new NotifyWarInfoResponse { dataId = GuideSystem.TutorialBattleId });
    }
}

/// <summary>The guide's searches: depth first, the root itself first, inactive objects included, without allocating.</summary>
public static class GuideFind
{
    public static Transform Named(Transform root, string name)
    {
        if (root == null || root.GameObject == null || root.GameObject.IsDestroyed)
            return null;
        if (root.GameObject.Name == name)
            return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform found = Named(root.GetChild(i), name);
            if (found != null)
                return found;
        }
        return null;
    }
}
