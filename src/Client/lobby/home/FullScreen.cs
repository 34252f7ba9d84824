using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// How a lobby screen takes the whole display over the home screen and gives it back: the footer
/// and top bar slide out, the head bar turns into its back mode and keeps the screen on its back
/// stack; giving back undoes all of it once the last such screen has gone. The one way in and out
/// for every full screen (its own back button, Escape, the head bar's back button). Main thread only.
/// </summary>
/// <example>
/// <code>
/// private bool isSetUI = true;
/// public override void Start() => FullScreen.Take(this, ref isSetUI);
/// public void onBackClick() => FullScreen.GiveBack(this);
/// </code>
/// </example>
public static class FullScreen
{
    private static HomeSystem Lobby => GameRoot.instance?.currentGameState as HomeSystem;

    private static PlayerHeadUI HeadBar => Lobby?.panelHeadUI;

    /// <summary>
    /// Called from a full screen's start. With <paramref name="isSetUI"/> set: the footer and the top
    /// bar slide out, the head bar shows its back button instead of its buttons and hides gold and
    /// gems, the home screen is hidden, and the flag is cleared. Either way the screen goes on the
    /// head bar's back stack (so a screen opened over another full screen, its flag already clear,
    /// only stacks).
    /// </summary>
    public static void Take(Component screen, ref bool isSetUI)
    {
        if (screen == null || screen.IsDestroyed)
            return;
        var lobby = Lobby;
        var head = lobby?.panelHeadUI;
        if (isSetUI)
        {
            lobby?.panelFooterUI?.MoveHidden();
            lobby?.panelTopUI?.MoveHidden();
            head?.SetBackMode(true);
            lobby?.IsShowMainUI(true);
            isSetUI = false;
        }
        head?.Stack(screen.GameObject);
    }

    /// <summary>
    /// The screen's own back: it is destroyed, and when no other full screen is left on the back
    /// stack the home screen comes back with its bars in place (<see cref="HomeRootPanelNew.OnOpenMainUI"/>,
    /// gold and gems shown, red dots asked for again). A screen closed over another full screen
    /// leaves the bars as they are.
    /// </summary>
    public static void GiveBack(Component screen) => GiveBack(screen?.GameObject);

    private static void GiveBack(GameObject obj)
    {
        if (obj != null && !obj.IsDestroyed)
            GameObject.Destroy(obj);
        var head = HeadBar;
        head?.Unstack(obj);
        if (head == null || head.Top() == null)
            ReturnToMain();
        RedDotModel.Single.IsRefRedDot = true;
    }

    /// <summary>
    /// The back of a screen that keeps its own flag: as <see cref="GiveBack(Component)"/> when the
    /// screen took the display (<paramref name="isSetUI"/> clear), after which the flag is set again;
    /// a screen that never took it is only destroyed.
    /// </summary>
    public static void GiveBack(Component screen, ref bool isSetUI)
    {
        if (isSetUI)
        {
            if (screen != null && !screen.IsDestroyed)
                GameObject.Destroy(screen.GameObject);
            HeadBar?.Unstack(screen?.GameObject);
            return;
        }
        isSetUI = true;
        GiveBack(screen);
    }

    /// <summary>
    /// The head bar's back button: every full screen on the back stack that still exists goes at
    /// once, the home screen comes back with its bars, gold and gems shown, the hero and skill-item
    /// power hidden, the red dots asked for again and the friend window closed.
    /// </summary>
    public static void BackToMain()
    {
        var lobby = Lobby;
        var head = lobby?.panelHeadUI;
        if (head != null)
        {
            foreach (GameObject obj in head.objs)
            {
                if (obj != null && !obj.IsDestroyed)
                    GameObject.Destroy(obj);
            }
            head.objs.Clear();
        }
        ReturnToMain();
        if (head != null)
        {
            head.panelHero?.SetActive(false);
            head.panelProp?.SetActive(false);
        }
        RedDotModel.Single.IsRefRedDot = true;
        lobby?.mainPannel?.CloseFriendUi();
    }

    /// <summary>The newest full screen on the back stack that still exists; null when the home screen has the display.</summary>
    public static GameObject Top() => HeadBar?.Top();

    /// <summary>True while the object is a full screen on the back stack.</summary>
    public static bool IsStacked(GameObject obj) => obj != null && !obj.IsDestroyed && HeadBar?.objs.Contains(obj) == true;

    /// <summary>Runs the screen's own back: its back button when it has one, else <see cref="GiveBack(Component)"/>. False for no screen.</summary>
    public static bool Back(GameObject screen)
    {
        if (screen == null || screen.IsDestroyed)
            return false;
        if (screen.GetComponent<IBackButtonScreen>() is IBackButtonScreen own)
            own.OnBackButton();
        else
            GiveBack(screen);
        return true;
    }

    private static void ReturnToMain()
    {
        var lobby = Lobby;
        if (lobby == null)
            return;
        if (lobby.mainPannel != null && !lobby.mainPannel.IsDestroyed)
            lobby.mainPannel.OnOpenMainUI();
        else
            lobby.IsShowMainUI(false);
        var head = lobby.panelHeadUI;
        if (head != null && !head.IsDestroyed)
        {
            // A screen that hid the whole head bar (the trophy road) gives it back too.
            head.GameObject.SetActive(true);
            head.panelGold?.SetActive(true);
            head.panelGem?.SetActive(true);
        }
    }
}

/// <summary>
/// A bar's slide off the edge and back: a 0.2 s tween of its anchored Y from where the bar started,
/// by 100 units, one at a time. Main thread only.
/// </summary>
public sealed class BarSlide
{
    public const float DISTANCE = 100f;
    public const float SECONDS = 0.2f;

    private readonly RectTransform __rect;
    private readonly float __direction;

    /// <param name="bar">the bar's node; its anchored Y now is its shown place</param>
    /// <param name="up">true for a bar at the top edge (hides upwards), false for the footer (hides downwards)</param>
    public BarSlide(GameObject bar, bool up)
    {
        __rect = bar != null ? RectTransform.Of(bar) : null;
        __direction = up ? 1f : -1f;
        oldPosition = __rect?.anchoredPosition.Y ?? 0f;
    }

    /// <summary>The bar's anchored Y when it started.</summary>
    public float oldPosition { get; }

    public bool hidden { get; private set; }

    public void MoveHidden() => MoveTo(true);

    public void MoveShow() => MoveTo(false);

    private void MoveTo(bool hide)
    {
        hidden = hide;
        if (__rect == null || __rect.IsDestroyed)
            return;
        __rect.GameObject.World.Tweens.Kill(__rect);
        float y = hide ? oldPosition + __direction * DISTANCE : oldPosition;
        __rect.DOAnchorPos(new System.Numerics.Vector2(__rect.anchoredPosition.X, y), SECONDS);
    }
}
