using System.Numerics;
using Engine;
using Engine.UI;
using KTUI;

namespace BeginnerGuide;

/// <summary>
/// The pointing hand (no flow shows it): placed on a named object under a root, or, with the mask
/// flag, following that object for 50 frames while every other graphic under the root stops taking
/// presses (until the hand hides). One window is reused. Main thread only.
/// </summary>
public class FingerTipUI : TUINode<FingerTipUI>
{
    public const string RES_NAME = "UI/Teaching/Hand";

    /// <summary>Frames the hand follows its object after it shows.</summary>
    public const int FOLLOW_FRAMES = 50;

    /// <summary>The hand (bound by the template).</summary>
    public GameObject handNode;

    private int __currentFrame = -1;
    private Transform __nodeTransform;
    private Transform __attachRootUI;
    private bool __isMaskOtherUI;

    public int currentFrame => __currentFrame;

    public static FingerTipUI ShowTip(Transform attachRoot, string nodeName, bool isMask)
    {
        var ui = UINodeSystem.Create().CreateUINode<FingerTipUI>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy));
        if (ui == null)
            return null;
        ui.__isMaskOtherUI = isMask;
        ui.__attachRootUI = attachRoot;
        ui.__nodeTransform = null;
        if (attachRoot != null)
        {
            if (isMask)
            {
                foreach (Graphic g in attachRoot.GameObject.GetComponentsInChildren<Graphic>(true))
                {
                    bool named = g.GameObject.Name == nodeName;
                    g.raycastTarget = named;
                    if (named)
                        ui.__nodeTransform = g.GameObject.Transform;
                }
            }
            else if (GuideFind.Named(attachRoot, nodeName) is Transform target)
            {
                ui.MoveTo(target);
            }
        }
        ui.ShowUI(true);
        return ui;
    }

    public override void ShowUI(bool isShow)
    {
        if (!isShow && __isMaskOtherUI && __attachRootUI != null && !__attachRootUI.GameObject.IsDestroyed)
        {
            foreach (Graphic g in __attachRootUI.GameObject.GetComponentsInChildren<Graphic>(true))
                g.raycastTarget = true;
            __attachRootUI = null;
        }
        base.ShowUI(isShow);
        if (isShow && __isMaskOtherUI)
            __currentFrame = 0;
    }

    private void MoveTo(Transform target)
    {
        if (handNode == null || target.GameObject.GetComponent<RectTransform>() is not RectTransform rect)
            return;
        rect.GetScreenBounds(out float x, out float y, out float w, out float h);
        var self = RectTransform.Of(GameObject);
        if (!self.ScreenToLocal(new Vector2(x + w / 2, y + h / 2), out Vector2 local))
            return;
        var hand = RectTransform.Of(handNode);
        hand.AnchorMin = hand.AnchorMax = new Vector2(0.5f, 0.5f);
        hand.AnchoredPosition = local;
    }

    public override void Update()
    {
        if (__currentFrame < 0 || __nodeTransform == null || __nodeTransform.GameObject.IsDestroyed)
            return;
        MoveTo(__nodeTransform);
        if (++__currentFrame >= FOLLOW_FRAMES)
            __currentFrame = -1;
    }
}
