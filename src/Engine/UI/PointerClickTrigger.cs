namespace Engine.UI;

/// <summary>
/// Reports pointer clicks on its node (a press and a release over it) to whoever listens, without
/// being a button: for nodes that only need to react to a tap, such as a sound on a picture. Main thread only.
/// </summary>
public sealed class PointerClickTrigger : Component, IPointerClickHandler, IPointerClickSource
{
    public event Action PointerClicked;

    public void OnPointerClick(PointerEventData eventData) => PointerClicked?.Invoke();
}
