using Engine;

namespace Home
{
    /// <summary>A full screen whose own back button the Escape key presses (others go by <see cref="FullScreen.GiveBack(Engine.Component)"/>).</summary>
    public interface IBackButtonScreen
    {
        void OnBackButton();
    }

    /// <summary>
    /// Escape in the lobby: the top popup closes first, then the top full screen goes by its back
    /// button; only on the bare home screen does the root offer to quit.
    /// </summary>
    public partial class HomeSystem : IGameStateSystem
    {
        /// <summary>The popup layers Escape closes, top first.</summary>
        private static readonly int[] PopupLayers =
        {
            CommStaticVariable.PopUp_FourthHierarchy,
            CommStaticVariable.PopUp_ThirdHierarchy,
            CommStaticVariable.PopUp_SecondHierarchy,
        };

        public bool OnBackKey()
        {
            var root = GameRoot.instance;
            if (netMsgMap == null || root == null || !root.IsEventEnabled())
                return false;
            // While the guide's mask runs the keyboard cannot get around it: the key is taken and does nothing.
            if (BeginnerGuide.GuideSystem.MaskRunning())
                return true;
            foreach (int layer in PopupLayers)
            {
                GameObject top = TopWindow(layer);
                if (top == null)
                    continue;
                // A box that leads to the login is answered, not dismissed; a full screen goes by its own back.
                if (FullScreen.IsStacked(top))
                    FullScreen.Back(top);
                else if (top.GetComponent<OKMsgBox>() is OKMsgBox box && box.IsGotoLogin)
                    box.OnClick();
                else if (top.GetComponent<IBackButtonScreen>() is IBackButtonScreen popup)
                    popup.OnBackButton();
                else
                    GameObject.Destroy(top);
                return true;
            }
            // The newest full screen on the head bar's back stack, else the top window of the full-screen layer.
            return FullScreen.Back(FullScreen.Top() ?? TopWindow(CommStaticVariable.PopUp_FirstHierarchy));
        }

        private static GameObject TopWindow(int layer)
        {
            Transform t = UIScreens.Layer(layer);
            if (t == null)
                return null;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                GameObject child = t.GetChild(i).GameObject;
                // The announcement strip and the head bar run over the lobby; they are no windows to close.
                if (!child.IsDestroyed && child.ActiveSelf && child.GetComponent<Marquee>() == null && child.GetComponent<PlayerHeadUI>() == null)
                    return child;
            }
            return null;
        }
    }
}
