using Engine;

namespace Common;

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
