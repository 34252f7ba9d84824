using Engine;

namespace Home;

/// <summary>The top bar under the head bar: the player's name, head picture, dan and cup bar. Main thread only.</summary>
public class PlayerTopUI : Component
{
    public const string PATH = "UI/PanelTopUI";

    public HomeSystem system { get; private set; }

    private BarSlide __slide;

    private BarSlide Slide => __slide ??= new BarSlide(GameObject, up: true);

    public float oldPosition => Slide.oldPosition;

    public override void Awake()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        __slide = new BarSlide(GameObject, up: true);
    }

    public void MoveHidden() => Slide.MoveHidden();

    public void MoveShow() => Slide.MoveShow();
}
