using Engine;
using Engine.UI;

namespace Common;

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
