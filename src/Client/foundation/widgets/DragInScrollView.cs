using Engine;
using Engine.UI;

namespace Common;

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
