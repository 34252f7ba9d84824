using System.Globalization;
using Engine;
using Engine.UI;
using Logic;

/// <summary>Takes one int: an index of a list, a tab or a table row.</summary>
public delegate void ItemIndexHandler(int index);

/// <summary>
/// A button with a hold time: a short press raises <see cref="clickEvent"/>; holding for
/// <see cref="delayTime"/> raises <see cref="delayClickEvent"/> at that moment and
/// <see cref="delayEndEvent"/> at release. Measured on the game clock. Main thread only.
/// </summary>
public class DelayButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public float delayTime = 0.5f;
    private bool __isDown;
    private double __currentTime;

    public event Action clickEvent;
    public event Action delayClickEvent;
    public event Action delayEndEvent;

    public override void Awake() => __isDown = false;

    public void OnPointerDown(PointerEventData eventData) => OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => OnPointerUp();

    public void OnPointerDown()
    {
        __isDown = true;
        __currentTime = World.Clock.Time;
    }

    public override void Update()
    {
        if (__isDown && World.Clock.Time - __currentTime >= delayTime)
        {
            __isDown = false;
            delayClickEvent?.Invoke();
        }
    }

    public void OnPointerUp()
    {
        if (__isDown)
        {
            __isDown = false;
            clickEvent?.Invoke();
        }
        else
        {
            delayEndEvent?.Invoke();
        }
    }
}

/// <summary>
/// A toggle with a hold time: holding it for <see cref="delayTime"/> (scaled frame time) raises
/// <see cref="dealyClickEvent"/>; a click changes its state only when released before the hold time
/// or after the hold fired, never when the pointer left before the hold time. Our toggle widget is
/// closed to extension, so this one carries its own on/off state. Main thread only.
/// </summary>
public class DelayToggle : Selectable, IPointerClickHandler
{
    public float delayTime;
    private float __currentDealyTime = -3f;
    private bool __isOn;

    public event Action dealyClickEvent;

    public UIEvent<bool> onValueChanged { get; } = new UIEvent<bool>();

    public bool isOn
    {
        get => __isOn;
        set
        {
            if (__isOn == value)
                return;
            __isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        __currentDealyTime = delayTime;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        __currentDealyTime = -3f;
    }

    public override void Update()
    {
        if (__currentDealyTime >= 0f)
        {
            __currentDealyTime -= World.Clock.DeltaTime;
            if (__currentDealyTime <= 0f)
            {
                __currentDealyTime = -3f;
                dealyClickEvent?.Invoke();
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if ((__currentDealyTime > 0f || __currentDealyTime < -2f) && IsInteractable())
            isOn = !isOn;
    }
}

/// <summary>
/// Reports each real change of its toggle once to <see cref="OnChangedValueHandler"/>, however often
/// the toggle repeats a value. The pre-battle selection items derive from it. Main thread only.
/// </summary>
public class UnRepeatToggle : Component
{
    private Toggle __toggle;
    private bool __lastState;
    public bool isEnable = true;

    public Toggle toggle => __toggle;

    public override void Awake()
    {
        __toggle = GetComponent<Toggle>();
        if (__toggle != null)
        {
            __lastState = __toggle.isOn;
            __toggle.onValueChanged.AddListener(OnChangedValue);
        }
    }

    public void OnChangedValue(bool isChanged)
    {
        if (isEnable && isChanged == __lastState)
            return;
        __lastState = isChanged;
        OnChangedValueHandler(isChanged);
    }

    public virtual void OnChangedValueHandler(bool isChanged)
    {
    }
}

/// <summary>A toggle that reports its index when it turns on (tabs of the activity screens).</summary>
public class CommonIndexToggleItem : Component
{
    public int index;
    public Toggle uiToggle;

    public event ItemIndexHandler itemClickHandler;

    public override void Awake()
    {
        uiToggle ??= GetComponent<Toggle>();
        uiToggle?.onValueChanged.AddListener(OnValueChanged);
    }

    public virtual void OnValueChanged(bool isSelected)
    {
        if (isSelected)
            itemClickHandler?.Invoke(index);
    }
}

/// <summary>
/// Counts the number on its label from a start to an end over <see cref="playTime"/> seconds at a
/// whole-number speed, landing exactly on the end. Main thread only.
/// </summary>
public class NumberAddAnimation : Component
{
    public float playTime = 1f;
    public string preNumber = string.Empty;
    private int __startValue;
    private int __endValue;
    private int __currentSpeed;
    private float __currentKeepTime = -1f;
    private Text __uiText;
    private Text __uiTextPro;

    /// <summary>The number last shown.</summary>
    public int shownNumber { get; private set; }

    public int currentSpeed => __currentSpeed;

    public override void Awake()
    {
        __uiText = GetComponent<Text>();
        __uiTextPro = null;
        __startValue = 0;
    }

    public void SetNumber(int startValue, int endValue)
    {
        __startValue = startValue;
        __endValue = endValue;
        __currentKeepTime = playTime;
        __currentSpeed = (int)Math.Round((endValue - startValue) / (double)playTime, MidpointRounding.ToEven);
    }

    public void SetNumber(int endValue) => SetNumber(__startValue, endValue);

    public override void Update()
    {
        if (__currentKeepTime <= 0f)
            return;
        __currentKeepTime -= World.Clock.DeltaTime;
        if (__currentKeepTime > 0f)
        {
            Show(__startValue + (int)Math.Round((playTime - __currentKeepTime) * __currentSpeed, MidpointRounding.ToEven));
        }
        else
        {
            Show(__endValue);
            __currentKeepTime = -1f;
        }
    }

    private void Show(int number)
    {
        shownNumber = number;
        string text = preNumber + number.ToString(CultureInfo.InvariantCulture);
        if (__uiText != null)
            __uiText.text = text;
        if (__uiTextPro != null)
            __uiTextPro.text = text;
    }
}

/// <summary>Fills an image from its current amount to a new one over <see cref="keepTime"/> seconds.</summary>
public class ImageFillAnimation : Component
{
    public Image uiFillFront;
    public float keepTime = 0.5f;
    private float __startValue;
    private float __endValue;
    private float __currentSpeed;
    private float __currentKeepTime = -1f;

    public override void Awake() => uiFillFront ??= GetComponent<Image>();

    public void SetFillMount(float currentProgress)
    {
        if (uiFillFront == null)
            return;
        __startValue = uiFillFront.fillAmount;
        __endValue = currentProgress;
        __currentSpeed = (__endValue - __startValue) / keepTime;
        __currentKeepTime = keepTime;
    }

    public override void Update()
    {
        if (__currentKeepTime <= 0f || uiFillFront == null)
            return;
        __currentKeepTime -= World.Clock.DeltaTime;
        if (__currentKeepTime > 0f)
        {
            uiFillFront.fillAmount = __startValue + (keepTime - __currentKeepTime) * __currentSpeed;
        }
        else
        {
            uiFillFront.fillAmount = __endValue;
            __currentKeepTime = -1f;
        }
    }
}

/// <summary>Tweens a fill amount to a new value over <see cref="duration"/> with the default easing.</summary>
public class ProgressFiller : Component
{
    public float duration = 0.3f;
    public Image uiFill;
    private Tween __tween;

    public void SetFillAmount(float amount)
    {
        if (uiFill == null)
            return;
        __tween?.Kill();
        var fill = uiFill;
        __tween = World.Tweens.To(() => fill.fillAmount, v => fill.fillAmount = v, amount, duration).SetTarget(fill);
        __tween.OnComplete(() => __tween = null);
    }

    public override void OnDestroy() => __tween?.Kill();
}

/// <summary>Shows the language text of <see cref="languageId"/> on its labels.</summary>
public class StaticText : Component
{
    public Text uiText;
    public Text uiRichText;
    public int languageId;

    public override void Start()
    {
        uiText ??= GetComponent<Text>();
        
        SetText(CommMethod.GetStrLanguage(languageId));
    }

    public void SetText(string text)
    {
        if (uiText != null)
            uiText.text = text;
        if (uiRichText != null)
            uiRichText.text = text;
    }
}

/// <summary>A short-lived text (the battle's event banner): it removes itself after its keep time.</summary>
public class StaticTextEventItem : Component
{
    public Text uiText;
    public Text uiRichText;
    private float __currentTime;

    /// <summary>An instance of the item template <paramref name="itemFactory"/> under <paramref name="parent"/>.</summary>
    public static StaticTextEventItem Create(string txt, float keepTime, string itemFactory, Transform parent)
    {
        var obj = RewardUi.Instantiate(itemFactory, parent);
        if (obj == null)
            return null;
        var item = obj.GetComponent<StaticTextEventItem>() ?? obj.AddComponent<StaticTextEventItem>();
        item.uiText ??= obj.GetComponentInChildren<Text>();
        item.__currentTime = keepTime;
        item.SetText(txt);
        return item;
    }

    public void SetText(string text)
    {
        if (uiText != null)
            uiText.text = text;
        if (uiRichText != null)
            uiRichText.text = text;
    }

    public override void Update()
    {
        __currentTime -= World.Clock.DeltaTime;
        if (__currentTime <= 0f)
            GameObject.Destroy(GameObject);
    }
}

/// <summary>Raises its event when its animation ends, and removes its object when asked to.</summary>
public class AnimationCompleteUI : Component
{
    public bool isAutoDestroy;

    public event Action playCompleteEvent;

    public void OnPlayComplete()
    {
        playCompleteEvent?.Invoke();
        if (isAutoDestroy)
            GameObject.Destroy(GameObject);
    }
}

/// <summary>A number drawn with sprites; no screen draws one yet.</summary>
public class SpriteNumber : Component
{
    public const string TEMPLATE = "Others/SpriteNumber";
    public Sprite[] numberSprites;

    public static SpriteNumber Create(int number)
    {
        var obj = RewardUi.Instantiate(TEMPLATE, null);
        return obj?.GetComponent<SpriteNumber>();
    }

    public void SetNumber(int number)
    {
    }
}

/// <summary>A slowly turning picture with a drifting texture.</summary>
public class RawImageText : Component
{
    public RawImage Rimage;
    public float xxx;

    public override void Update()
    {
        xxx += 0.01f;
        if (Rimage != null)
        {
            Rimage.UvMin = new System.Numerics.Vector2(xxx, xxx);
            Rimage.UvMax = new System.Numerics.Vector2(xxx + 1f, xxx + 1f);
        }
        Transform.LocalEulerZ += 0.1f;
    }
}

/// <summary>
/// Passes the drags a list item catches on to the scroll view it sits in, so the list still scrolls.
/// </summary>
public class DragInScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int MAX_LARY = 30;
    public ScrollRect scrollView;

    public override void Start()
    {
        var t = Transform;
        for (int i = 0; t != null && scrollView == null && i <= MAX_LARY; i++, t = t.Parent)
            scrollView = t.GameObject.GetComponent<ScrollRect>();
        if (scrollView == null)
            PlatformLog.Info(string.Format("{0}没有找到scrollView", GameObject.Name));
    }

    public void OnBeginDrag(PointerEventData eventData) => scrollView?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => scrollView?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => scrollView?.OnEndDrag(eventData);
}
