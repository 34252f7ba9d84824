/*
 * Turns the pending login posters into a row of pages held by up to four views: left, centre,
 * right and a spare. Start filters the posters and creates the first views. DragStep moves and
 * scales them under the finger, and DragEnd tweens them to rest; on a page change ResetPos then
 * shifts the views' roles, renews the spare and releases __isCanMove. __OnGotoClick hides the
 * carousel behind a linked screen, whose callbacks bring it back. ActivityPoster is a separate
 * popup that works through the manager's posters one at a time.
 */
using System.Numerics;
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// The login poster carousel: one page per poster of the login, the current page large in the
/// centre, its neighbours smaller at the sides and a spare view two pages away; a horizontal drag
/// (or Left and Right) changes the page, a poster's button follows its link, and the dots mark the
/// page. Hidden while a linked screen is open, back when it closes; destroying it empties the
/// manager's poster list. Built by the home screen while posters are pending. Main thread only.
/// </summary>
public class LoginAdPanel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IBackButtonScreen
{
    public const string AD_ITEM = "UI/LoginAd/AdItem";
    public const string TOGGLE_ITEM = "UI/LoginAd/Panel_ToggleItem";

    public Image imgBG;
    public GameObject coutent;
    public GameObject grid_BottomToggle;
    public GameObject btnClose;

    /// <summary>
    /// These are roles, not fixed objects: a page change hands the views on from field to field. A
    /// role is null where there is no page or no template, and the helpers accept that.
    /// </summary>
    private GameObject __adMain, __adLeft, __adRight, __extraObj;
    private int __curPageNum;
    /// <summary>
    /// The index of the last page, not a count: three posters give 2, one gives 0 and none gives
    /// -1.
    /// </summary>
    private int __maxpageNum = -1;
    /// <summary>
    /// What the last drag decided, read by ResetPos: 0 stays on the page, 1 goes to the next, 2 to
    /// the previous.
    /// </summary>
    private int __pageState;
    /// <summary>
    /// False while a page change is animating. ResetPos sets it back, so a path that skips ResetPos
    /// has to do so itself, as the snap back in DragEnd does.
    /// </summary>
    private bool __isCanMove = true;
    /// <summary>
    /// Sum of the accepted drag steps. A negative X is a drag to the left, towards the next page.
    /// </summary>
    private Vector2 __deltaValue;
    private Vector2 __lastLocal;
    private List<ActivityPosterMsgInfo> __activityData = new();
    private readonly List<Toggle> __bottomToggleList = new();
    private Action action;
    private ActivityUILogic __ActivityUI;
    private HomeSystem __homeSystem;

    public int curPageNum => __curPageNum;
    public int maxpageNum => __maxpageNum;
    public bool isCanMove => __isCanMove;
    public GameObject adMain => __adMain;
    public GameObject adLeft => __adLeft;
    public GameObject adRight => __adRight;
    public GameObject extraObj => __extraObj;
    public IReadOnlyList<Toggle> bottomToggles => __bottomToggleList;
    public ActivityUILogic activityUI => __ActivityUI;

    /// <summary>The page a view shows (placeholders and views of no page: -1).</summary>
    // The poster page each view shows, kept by the carousel rather than on the view.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, System.Runtime.CompilerServices.StrongBox<int>> __pages = new();

    /// <summary>
    /// The number is boxed because the table takes reference types as values. The table holds its
    /// keys weakly, so it does not keep destroyed views alive.
    /// </summary>
    public int PageOf(GameObject view) => view != null && __pages.TryGetValue(view, out var p) ? p.Value : -1;

    public override void Start()
    {
        __homeSystem = GameRoot.instance?.currentGameState as HomeSystem;
        action = __Show;
        // Has to run before __InitUI, which takes the number of pages from it.
        __InitData();
        __InitUI();
    }

    private void __InitData()
    {
        __activityData = ActivityManager.Single.ActivityPosterInfo_List;
        // Filtering comes before counting, so page numbers and dots cover only the posters that
        // can be shown.
        __activityData.RemoveAll(p => p == null || p.type == ActivityType.HIDE);
        __maxpageNum = __activityData.Count - 1;
    }

    private void __InitUI()
    {
        for (int i = 0; i <= __maxpageNum; i++)
        {
            if (grid_BottomToggle == null)
                break;
            var dot = UIScreens.OpenObject(TOGGLE_ITEM, grid_BottomToggle.Transform);
            var toggle = dot?.GetComponentInChildren<Toggle>();
            if (toggle == null)
                continue;
            toggle.isOn = false;
            // The dots only mark the page; clicking one must not change it.
            toggle.interactable = false;
            __bottomToggleList.Add(toggle);
        }
        // The first page has no left neighbour. One poster fills the centre only, two add the
        // right view, and three or more also put page 2 as the spare behind the right one.
        __adMain = __CreatePrefabByActivityId(0);
        if (__maxpageNum >= 1)
            __adRight = Place(__CreatePrefabByActivityId(1), ActivityRules.MAX_POS, ActivityRules.MIN_SCALE);
        if (__maxpageNum >= 2)
            __extraObj = Place(__CreatePrefabByActivityId(2), ActivityRules.MAX_POS, ActivityRules.MIN_SCALE);
        __SortByScale(__adMain, __adLeft, __adRight);
        __SetToggle(0);
    }

    // ---- views ----

    private static float X(GameObject v) => v?.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;

    /// <summary>
    /// A missing view counts as scale 1, and X puts it at 0, so the drag code can compare views
    /// without null tests.
    /// </summary>
    private static float S(GameObject v) => v?.Transform.LocalScale.X ?? 1f;

    private static void SetX(GameObject v, float x)
    {
        if (v?.GetComponent<RectTransform>() is RectTransform rt)
            rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    private static void SetS(GameObject v, float s)
    {
        if (v != null)
            v.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private static GameObject Place(GameObject v, float x, float scale)
    {
        SetX(v, x);
        SetS(v, scale);
        return v;
    }

    /// <summary>The view of a page, filled from its poster; none beyond the list or for a kind without a template.</summary>
    private GameObject __CreatePrefabByActivityId(int index)
    {
        // The index is a page number, not an activity id. A poster whose type has no template, or
        // whose screen is not built, still counts as a page but gets no view.
        if (index < 0 || index > __maxpageNum || coutent == null)
            return null;
        var poster = __activityData[index];
        string path = poster.type switch
        {
            ActivityType.NORMAL or ActivityType.DROP => AD_ITEM,
            ActivityType.WEEK_LOGIN when LobbyScreens.WeekDays.built => LobbyScreens.WeekDays.path,
            ActivityType.SEVEN_LOGIN when LobbyScreens.SevenDays.built => LobbyScreens.SevenDays.path,
            _ => null,
        };
        if (path == null)
            return null;
        var view = UIScreens.OpenObject(path, coutent.Transform);
        if (view == null)
            return null;
        __pages.AddOrUpdate(view, new System.Runtime.CompilerServices.StrongBox<int>(index));
        setUIData(view, index);
        return view;
    }

    private void setUIData(GameObject view, int index)
    {
        var poster = __activityData[index];
        // The login calendars keep the content of their own templates; only plain posters get a
        // picture and a link here.
        if (poster.type != ActivityType.NORMAL && poster.type != ActivityType.DROP)
            return;
        var image = view.GetComponentInChildren<Image>(true);
        var sprite = ActivityRules.PosterSprite(poster.posterImage);
        if (image != null && sprite != null)
            image.sprite = sprite;
        var button = view.GetComponentInChildren<Button>(true);
        if (button == null)
            return;
        // A link of 0 hides the button. Otherwise one listener is added, and since a view is
        // filled once, right after its creation, it is not added again.
        if (poster.linkPostion == 0)
            button.GameObject.SetActive(false);
        else
            button.onClick.AddListener(__OnGotoClick);
    }

    private void DestroyView(GameObject v)
    {
        if (v == null)
            return;
        v.SetActive(false);
        GameObject.Destroy(v);
    }

    // ---- dragging ----

    private bool Local(PointerEventData data, out Vector2 local)
    {
        local = default;
        var rt = coutent?.GetComponent<RectTransform>();
        return rt != null && rt.ScreenToLocal(data.Position, out local);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        __deltaValue = Vector2.Zero;
        // If the point cannot be converted to the container's space, the screen position serves as
        // the starting point.
        if (!Local(eventData, out __lastLocal))
            __lastLocal = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Vector2 d = eventData.Delta;
        if (Local(eventData, out var local))
        {
            // Steps are measured in the container's own units, so the views follow the finger
            // whatever the canvas scale; the event's own delta is used when the conversion fails.
            d = local - __lastLocal;
            __lastLocal = local;
        }
        DragStep(d);
    }

    public void OnEndDrag(PointerEventData eventData) => DragEnd();

    /// <summary>One step of a drag by <paramref name="d"/> in the container's units.</summary>
    public void DragStep(Vector2 d)
    {
        if (!__isCanMove || __maxpageNum < 0)
            return;
        // No pulling past the ends: the first page refuses a drag to the right, the last a drag to
        // the left.
        if (__curPageNum == 0 && d.X > 0 || __curPageNum == __maxpageNum && d.X < 0)
            return;
        float cx = X(__adMain);
        // Once the centre view is a full page away, further steps are ignored and the drag sum
        // stops growing.
        if (cx >= ActivityRules.MAX_POS || cx <= ActivityRules.MIN_POS)
            return;
        __deltaValue += d;
        // Scale follows the total drag, not the single step. Supposing MAX_POS were 400 and
        // MIN_SCALE 0.5, a drag of 200 gives t = 0.25: the centre shrinks to 0.75 while the left
        // view grows to 0.75. For a drag to the left t is negative, hence the minus for the right
        // view.
        float t = __deltaValue.X * ActivityRules.MIN_SCALE / ActivityRules.MAX_POS;
        __PageMoveHandle(__adMain, d.X);
        SetS(__adMain, __CheckScale(1f - Math.Abs(t)));
        if (X(__adMain) > 0f)
        {
            if (__curPageNum > 0)
            {
                __PageMoveHandle(__adLeft, d.X);
                SetS(__adLeft, __CheckScale(t + ActivityRules.MIN_SCALE));
            }
            // The other neighbour moves only until it is back at its resting place, which matters
            // when the finger changes direction in mid-drag.
            if (__curPageNum < __maxpageNum && X(__adRight) < ActivityRules.MAX_POS)
                __PageMoveHandle(__adRight, d.X);
        }
        else
        {
            if (__curPageNum < __maxpageNum)
            {
                __PageMoveHandle(__adRight, d.X);
                SetS(__adRight, __CheckScale(ActivityRules.MIN_SCALE - t));
            }
            if (__curPageNum > 0 && X(__adLeft) > ActivityRules.MIN_POS)
                __PageMoveHandle(__adLeft, d.X);
        }
        __CheckExtraObj(d.X);
        __SortByScale(__adMain, __adLeft, __adRight);
    }

    private static void __PageMoveHandle(GameObject v, float dx)
    {
        if (v != null)
            SetX(v, __CheckPosition(X(v) + dx));
    }

    public static float __CheckScale(float scale) => ActivityRules.ClampScale(scale);

    public static float __CheckPosition(float pos) => ActivityRules.ClampPosition(pos);

    /// <summary>The drag ended: the next or previous page past the threshold, else back into place.</summary>
    public void DragEnd()
    {
        if (!__isCanMove)
            return;
        // Locked before the tweens start, so neither a drag nor a key can shift the roles while
        // the views are travelling.
        __isCanMove = false;
        float T = ActivityRules.RESET_TIME;
        // The comparison is strict: a drag of exactly the threshold falls through to the snap
        // back, and so does one past the last page.
        if (__deltaValue.X < -ActivityRules.MOVE_THRESHOLD && __curPageNum < __maxpageNum)
        {
            __pageState = 1;
            if (__curPageNum > 0)
                Tween(__adLeft, ActivityRules.MIN_POS, ActivityRules.MIN_SCALE, T, null, null);
            Tween(__adRight, 0f, 1f, T, null, null);
            // ResetPos hangs on the centre view's tween alone, so the roles shift once per page
            // change. Restack runs on its updates because the drawing order depends on the
            // changing scales.
            Tween(__adMain, ActivityRules.MIN_POS, ActivityRules.MIN_SCALE, T, Restack, ResetPos);
        }
        else if (__deltaValue.X > ActivityRules.MOVE_THRESHOLD && __curPageNum > 0)
        {
            __pageState = 2;
            Tween(__adLeft, 0f, 1f, T, null, null);
            if (__curPageNum < __maxpageNum)
                Tween(__adRight, ActivityRules.MAX_POS, ActivityRules.MIN_SCALE, T, null, null);
            Tween(__adMain, ActivityRules.MAX_POS, ActivityRules.MIN_SCALE, T, Restack, ResetPos);
        }
        else
        {
            __pageState = 0;
            if (__curPageNum > 0)
                Tween(__adLeft, ActivityRules.MIN_POS, ActivityRules.MIN_SCALE, T, null, null);
            if (__curPageNum < __maxpageNum)
                Tween(__adRight, ActivityRules.MAX_POS, ActivityRules.MIN_SCALE, T, null, null);
            Tween(__adMain, 0f, 1f, T, Restack, null);
            // Nothing changed roles, so ResetPos is not needed and the lock is lifted here.
            __isCanMove = true;
        }
        __deltaValue = Vector2.Zero;
    }

    /// <summary>Left or Right from the keyboard: one page, as a full swipe would.</summary>
    public void Step(int direction)
    {
        if (!__isCanMove || direction == 0)
            return;
        if (direction > 0 ? __curPageNum >= __maxpageNum : __curPageNum <= 0)
            return;
        // One unit beyond the threshold, because DragEnd requires more than the threshold. Going
        // right uses a negative value, the same sign as a drag to the left.
        __deltaValue = new Vector2(direction > 0 ? -(ActivityRules.MOVE_THRESHOLD + 1f) : ActivityRules.MOVE_THRESHOLD + 1f, 0f);
        DragEnd();
    }

    public override void Update()
    {
        var input = World.Input;
        // Keys are ignored while the carousel is hidden behind a linked screen or while input is
        // blocked.
        if (input == null || !GameObject.ActiveSelf || GameRoot.instance?.IsEventEnabled() == false)
            return;
        if (input.GetKeyDown(Key.Right))
            Step(1);
        else if (input.GetKeyDown(Key.Left))
            Step(-1);
    }

    private void Restack() => __SortByScale(__adMain, __adLeft, __adRight);

    private void Tween(GameObject v, float x, float scale, float seconds, Action onUpdate, Action onComplete)
    {
        if (v == null)
        {
            // A missing view still reports completion, otherwise ResetPos would not run and
            // __isCanMove would stay false.
            onComplete?.Invoke();
            return;
        }
        var rt = v.GetComponent<RectTransform>();
        // Only X is animated; the view's current Y is passed as its own target.
        if (rt != null)
            rt.DOAnchorPos(new Vector2(x, rt.AnchoredPosition.Y), seconds);
        var s = v.Transform.DOScale(scale, seconds);
        if (onUpdate != null)
            s.OnUpdate(onUpdate);
        if (onComplete != null)
            s.OnComplete(onComplete);
    }

    private void __SortByScale(GameObject main, GameObject left, GameObject right)
    {
        if (__maxpageNum <= 0)
            return;
        // The spare goes to the very back first; the loop below then lifts the other views above
        // it one by one, so the last one handled ends up in front.
        __extraObj?.Transform.SetAsFirstSibling();
        var views = new List<(GameObject View, int Rank)>();
        if (main != null)
            views.Add((main, 0));
        if (left != null && __curPageNum > 0)
            views.Add((left, 1));
        if (right != null && __curPageNum < __maxpageNum)
            views.Add((right, 2));
        // Drawn back to front: smaller scales first; at equal scales the centre, then left, in front of the right.
        foreach (var (view, _) in views.OrderBy(v => S(v.View)).ThenByDescending(v => v.Rank))
            view.Transform.SetAsLastSibling();
    }

    private void __SetToggle(int index)
    {
        foreach (var t in __bottomToggleList)
            t.isOn = false;
        if (index >= 0 && index < __bottomToggleList.Count)
            __bottomToggleList[index].isOn = true;
    }

    private void __CheckExtraObj(float x)
    {
        // The spare changes sides only where pages exist two away on both sides. With six pages
        // (last index 5) that is pages 2 and 3; elsewhere one side has nothing to load.
        if (__extraObj == null || __curPageNum < 2 || __curPageNum > __maxpageNum - 2)
            return;
        // Dragging right uncovers the left side, so a spare waiting on the right is replaced by
        // page p - 2 on the left: on page 2 that is page 0. ResetPos will make it the new left
        // neighbour. The mirrored case below loads p + 2.
        if (x > 0 && X(__adMain) > 0 && X(__extraObj) > 0)
        {
            DestroyView(__extraObj);
            __extraObj = Place(__CreatePrefabByActivityId(__curPageNum - 2), ActivityRules.MIN_POS, ActivityRules.MIN_SCALE);
        }
        if (x < 0 && __adLeft != null && X(__adMain) < 0 && __extraObj != null && X(__extraObj) < 0)
        {
            DestroyView(__extraObj);
            __extraObj = Place(__CreatePrefabByActivityId(__curPageNum + 2), ActivityRules.MAX_POS, ActivityRules.MIN_SCALE);
        }
    }

    private void ResetPos()
    {
        // The tween can finish after the carousel was destroyed, when there are no views left to
        // hand on.
        if (IsDestroyed)
            return;
        int p = __curPageNum;
        // With four or more pages the spare is created and destroyed as needed. With up to three,
        // the views just rotate through the roles.
        bool many = __maxpageNum > 2;
        int last = __maxpageNum;
        GameObject candidate;
        if (__pageState == 1)
        {
            // Going forward from page p, the centre becomes left, the right view becomes the
            // centre and the spare, page p + 2, becomes right. The old left view, page p - 1, is
            // left over as candidate for the new spare.
            candidate = __adLeft;
            __adLeft = __adMain;
            __adMain = __adRight;
            __adRight = __extraObj;
            if (many)
            {
                if (p == 0)
                {
                    // Page 0 had no left view to reuse, so page 3, two beyond the new page 1, is
                    // created.
                    DestroyView(candidate);
                    candidate = Place(__CreatePrefabByActivityId(3), ActivityRules.MAX_POS, ActivityRules.MIN_SCALE);
                }
                else if (p == last - 1)
                {
                    // The new page is the last one, so there is no right neighbour; the old left
                    // view stays as the spare two pages back.
                    DestroyView(__adRight);
                    __adRight = null;
                }
                else if (p >= 1 && p < last - 2)
                {
                    // The leftover view is replaced by page p + 3. When p is last - 2 that page
                    // does not exist, no branch applies, and the leftover serves as it is: with
                    // last 5 and p 3, page 2 is the spare two to the left of page 4.
                    DestroyView(candidate);
                    candidate = Place(__CreatePrefabByActivityId(p + 3), ActivityRules.MAX_POS, ActivityRules.MIN_SCALE);
                }
            }
            __extraObj = candidate;
            __curPageNum = p + 1;
        }
        else if (__pageState == 2)
        {
            // The mirror image: the centre becomes right, the left view becomes the centre, the
            // spare becomes left, and the old right view is the candidate.
            candidate = __adRight;
            __adRight = __adMain;
            __adMain = __adLeft;
            __adLeft = __extraObj;
            if (many)
            {
                // The last page had no right view to reuse, so the page two before the new one is
                // created: from page 5 to 4 that is page 2.
                if (p == last)
                {
                    DestroyView(candidate);
                    candidate = Place(__CreatePrefabByActivityId(p - 3), ActivityRules.MIN_POS, ActivityRules.MIN_SCALE);
                }
                else if (p == 1)
                {
                    DestroyView(__adLeft);
                    __adLeft = null;
                }
                else if (p >= 3 && p < last)
                {
                    // Page 2 is left out on purpose of the range: going from 2 to 1, the old right
                    // view is page 3, already the spare two to the right.
                    DestroyView(candidate);
                    candidate = Place(__CreatePrefabByActivityId(p - 3), ActivityRules.MIN_POS, ActivityRules.MIN_SCALE);
                }
            }
            __extraObj = candidate;
            __curPageNum = p - 1;
        }
        // A hidden placeholder fills the empty role so that the rotation keeps its views. With
        // three pages, going 0 to 1 leaves no spare, so one is made; going on to 2 turns it into
        // the right view and page 0 into the spare, and going back undoes this.
        if (!many && __extraObj == null && coutent != null)
        {
            __extraObj = UIScreens.OpenObject(AD_ITEM, coutent.Transform);
            __extraObj?.SetActive(false);
        }
        __SortByScale(__adMain, __adLeft, __adRight);
        __SetToggle(__curPageNum);
        __isCanMove = true;
    }

    // ---- links ----

    /// <summary>A poster's button: the link of the current page's poster, whichever view was tapped.</summary>
    public void __OnGotoClick()
    {
        if (__curPageNum < 0 || __curPageNum > __maxpageNum)
            return;
        var poster = __activityData[__curPageNum];
        var (what, target) = ActivityRules.Link(poster.linkPostion);
        switch (what)
        {
            case ActivityRules.PosterLink.Close:
                CloseBtnClick();
                break;
            case ActivityRules.PosterLink.GoTo:
                // The action is __Show, handed over so that the carousel can be brought back after
                // the linked screen.
                HomeCommMethod.LoadUI(__homeSystem, (int)target, true, action);
                break;
            case ActivityRules.PosterLink.Activity:
                __ActivityUI = UINodeSystem.instance?.CreateUINode<ActivityUILogic>(ActivityUILogic.RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy));
                if (__ActivityUI != null)
                {
                    // Both callbacks are registered before ShowUI(true), which sends the list
                    // request: OpenActivity has to be in place when the list arrives.
                    // ActivityUILogic.Open would show the screen before they could be added.
                    __ActivityUI.AddMsgReceiveFinish(OpenActivity);
                    __ActivityUI.AddOnClosePanel(__OnActivityPanelClose);
                    __ActivityUI.ShowUI(true);
                }
                break;
        }
        if (!IsDestroyed)
            GameObject.SetActive(false);
    }

    public void OpenActivity()
    {
        if (__ActivityUI == null || __curPageNum > __maxpageNum)
            return;
        __ActivityUI.OpenByActivityId(__activityData[__curPageNum].id);
        if (!IsDestroyed)
            GameObject.SetActive(false);
    }

    public void __OnActivityPanelClose()
    {
        if (__ActivityUI != null)
        {
            // The screen may be reused for a later opening; a callback left on it would then jump
            // to this poster's activity again.
            __ActivityUI.RemoveMsgReceiveFinish(OpenActivity);
            __ActivityUI.RemoveOnClosePanel(__OnActivityPanelClose);
        }
        __ActivityUI = null;
        __Show();
    }

    public void __Show()
    {
        // The check is needed because this is held as a callback by other screens and can be
        // called after the carousel is gone.
        if (!IsDestroyed)
            GameObject.SetActive(true);
    }

    public void CloseBtnClick() => GameObject.Destroy(GameObject);

    public void OnBackButton() => CloseBtnClick();

    public override void OnDestroy()
    {
        // The activity screen can outlive the carousel, and its callbacks would then reach a
        // destroyed component.
        if (__ActivityUI != null && !__ActivityUI.IsDestroyed)
        {
            __ActivityUI.RemoveMsgReceiveFinish(OpenActivity);
            __ActivityUI.RemoveOnClosePanel(__OnActivityPanelClose);
        }
        __activityData.Clear();
        __bottomToggleList.Clear();
        ActivityManager.Single.ClearPosterInfo();
    }
}

/// <summary>Marks a carousel view with the page it shows.</summary>
/// <summary>
/// The single-poster popup: the manager's posters one after the other, each growing in; its OK
/// button takes the shown poster off the list and shows the next, or closes after the last. No flow
/// of the lobby opens it. Main thread only.
/// </summary>
public class ActivityPoster : Component
{
    public const string RES_PATH = "UI/LoginAd/ActivityPoster";

    public Image Img_ActivityPoster;

    public override void Start() => SetData();

    private void SetData()
    {
        var list = ActivityManager.Single.ActivityPosterInfo_List;
        if (list.Count == 0 || Img_ActivityPoster == null)
            return;
        var t = Img_ActivityPoster.Transform;
        // Starts at zero size and reaches full size after 0.3 seconds: 0.1 of delay and 0.2 of
        // growth. SetData runs again for the next poster, so the reset repeats the effect.
        t.LocalScale = new Vector3(0f, 0f, 1f);
        t.DOScale(1f, 0.2f).SetDelay(0.1f);
        var sprite = ActivityRules.PosterSprite(list[0].posterImage);
        if (sprite != null)
            Img_ActivityPoster.sprite = sprite;
    }

    public void OnClick_BtnOK()
    {
        // The shown poster is the first of the list, so removing it moves the next into its place.
        // With two posters, the first press shows the second and the second press closes the
        // popup; a press on an empty list closes it too.
        var list = ActivityManager.Single.ActivityPosterInfo_List;
        if (list.Count > 0)
            list.RemoveAt(0);
        if (list.Count == 0)
            GameObject.Destroy(GameObject);
        else
            SetData();
    }
}
