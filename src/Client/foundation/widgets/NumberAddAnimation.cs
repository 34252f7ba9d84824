/*
 * SetNumber stores the range, the time and a rounded speed without touching the label; Update then
 * writes the interpolated number each frame through Show, and stops after writing the end value.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Common;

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
        // Rounding makes the speed only approximate: 0 to 100 over 3 seconds gives 33 per second,
        // which would reach 99, so Update writes the end value itself. A small range over a long
        // time can round to 0, and the label then holds the start until the end.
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
            // A time left of zero or less means idle, so the end is written once.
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
