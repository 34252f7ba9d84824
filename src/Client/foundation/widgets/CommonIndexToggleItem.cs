using Engine;
using Engine.UI;

namespace Common;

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
