using Engine;

namespace Home
{
    /// <summary>A full screen whose back button the Escape key presses.</summary>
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
            foreach (int layer in PopupLayers)
            {
                GameObject top = TopWindow(layer);
                if (top == null)
                    continue;
                // A box that leads to the login is answered, not dismissed.
                if (top.GetComponent<OKMsgBox>() is OKMsgBox box && box.IsGotoLogin)
                    box.OnClick();
                else
                    GameObject.Destroy(top);
                return true;
            }
            GameObject full = TopWindow(CommStaticVariable.PopUp_FirstHierarchy);
            if (full == null)
                return false;
            if (full.GetComponent<IBackButtonScreen>() is IBackButtonScreen screen)
            {
                screen.OnBackButton();
            }
            else
            {
                GameObject.Destroy(full);
                IsShowMainUI(false);
            }
            return true;
        }

        private static GameObject TopWindow(int layer)
        {
            Transform t = UIScreens.Layer(layer);
            if (t == null)
                return null;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                GameObject child = t.GetChild(i).GameObject;
                // The announcement strip runs over the lobby; it is no window to close.
                if (!child.IsDestroyed && child.ActiveSelf && child.GetComponent<Marquee>() == null)
                    return child;
            }
            return null;
        }
    }
}
