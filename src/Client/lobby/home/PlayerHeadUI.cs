using Engine;
using Engine.UI;

namespace Home;

/// <summary>
/// The head bar along the top edge: currencies and the chat, mail and menu buttons, or, while a full
/// screen has the display, the back button with the back stack of open full screens. Main thread only.
/// </summary>
public class PlayerHeadUI : Component
{
    public const string PATH = "UI/PanelHeadUI";
    public const int LAYER = CommStaticVariable.PopUp_FourthHierarchy;

    // Bound by the template.
    public GameObject panelButton;
    public GameObject panelButton1;
    public GameObject panelBackMain;
    public GameObject panelGold;
    public GameObject panelGem;
    public GameObject panelHero;
    public GameObject panelProp;
    public Button buttonGold;
    public Button buttonGem;
    public Button buttonMail;
    public Button buttonSetUp;

    private readonly List<GameObject> __objs = new();

    /// <summary>
    /// The back stack: the full screens open now, oldest first. Screens go on it through
    /// <see cref="FullScreen.Take"/>; an entry whose screen was destroyed another way is pruned
    /// whenever the stack is read.
    /// </summary>
    public List<GameObject> objs
    {
        get
        {
            Prune();
            return __objs;
        }
    }

    public HomeSystem system { get; private set; }

    private BarSlide __slide;

    public float oldPosition => Slide.oldPosition;

    private BarSlide Slide => __slide ??= new BarSlide(GameObject, up: true);

    public override void Awake()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        __slide = new BarSlide(GameObject, up: true);
    }

    public void MoveHidden() => Slide.MoveHidden();

    public void MoveShow() => Slide.MoveShow();

    /// <summary>Back mode: the back button instead of the button group, gold and gems hidden; or the buttons again.</summary>
    public void SetBackMode(bool back)
    {
        panelButton?.SetActive(!back);
        panelBackMain?.SetActive(back);
        if (back)
        {
            panelGold?.SetActive(false);
            panelGem?.SetActive(false);
        }
    }

    /// <summary>The gold, gem, menu and mail buttons take presses again.</summary>
    public void ResetButtons()
    {
        foreach (var button in new[] { buttonGem, buttonGold, buttonSetUp, buttonMail })
        {
            if (button != null)
                button.interactable = true;
        }
    }

    public void Stack(GameObject screen)
    {
        if (screen != null && !screen.IsDestroyed && !objs.Contains(screen))
            __objs.Add(screen);
    }

    public void Unstack(GameObject screen)
    {
        if (screen != null)
            __objs.Remove(screen);
    }

    /// <summary>The newest full screen on the stack that still exists, or null.</summary>
    public GameObject Top()
    {
        var live = objs;
        return live.Count > 0 ? live[^1] : null;
    }

    private void Prune() => __objs.RemoveAll(static o => o == null || o.IsDestroyed);

    /// <summary>The gold button: the shop on its resource section.</summary>
    public void OnButtonGoldClick() => MallModeUINew.Open(system, resources: true);

    /// <summary>The diamond button: the shop on its resource section.</summary>
    public void OnButtonGemClick() => MallModeUINew.Open(system, resources: true);

    /// <summary>The back button: every full screen goes and the home screen has the display again.</summary>
    public void OnClickBackMain() => FullScreen.BackToMain();
}
