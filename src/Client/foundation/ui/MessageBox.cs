using System.Numerics;
using Engine;
using KTUI;
using Logic;

namespace Home
{
    public delegate void BtnOK_EventHandler();

    public delegate void BtnCancel_EventHandler();

    /// <summary>
    /// The shared notices: the toast, the OK box and the OK/Cancel box whose presses it relays to the
    /// screens that subscribed. Lives on an object of its own at the top of the scene; made again on
    /// first use after a scene change. The boxes go on UI layer 4. Main thread only.
    /// </summary>
    public class MessageBox : UINode
    {
        [ThreadStatic]
        private static MessageBox PopupMessageBox;

        public MsgBox msgBox;
        public OKCancelMsgBox OKCancelBox;
        private TogOKCancelMsgBox __togBox;

        public event BtnOK_EventHandler BtnBoxOK_Event;

        public event BtnCancel_EventHandler BtnBoxCancel_Event;

        public static MessageBox Instance()
        {
            if (PopupMessageBox == null || PopupMessageBox.IsDestroyed || PopupMessageBox.GameObject.IsDestroyed || PopupMessageBox.World != World.Current)
                PopupMessageBox = new GameObject("MessageBox").AddComponent<MessageBox>();
            return PopupMessageBox;
        }

        /// <summary>The UI layer of that index under the root's UI root, or null when there is none.</summary>
        public static Transform Layer(int index) => UIScreens.Layer(index);

        private static bool IsGone(UINode c) => c == null || c.isClosing || c.IsDestroyed || c.GameObject.IsDestroyed;

        public MsgBox ShowMsgBox(string TextMsg)
        {
            if (IsGone(msgBox))
            {
                var system = UINodeSystem.instance ?? UINodeSystem.Create();
                msgBox = system.CreateUINode<MsgBox>(MsgBox.HomeUI_PathName, Layer(CommStaticVariable.PopUp_FourthHierarchy));
                if (msgBox == null)
                    return null;
            }
            if (msgBox.Text_Msg != null)
                msgBox.Text_Msg.text = TextMsg;
            return msgBox;
        }

        /// <summary>
        /// Opens the OK box. While one is open a new request is dropped, except that a request which
        /// leads back to login takes the open box over, so a notice such as "logged in elsewhere" is
        /// never lost behind an ordinary one.
        /// </summary>
        public void ShowOKMsgBox(string TextMsg, bool IsAutoClose, bool IsGoToLogin)
        {
            var open = UINodeSystem.instance?.GetUINode<OKMsgBox>();
            if (open != null)
            {
                if (IsGoToLogin && !open.IsGotoLogin)
                    open.TakeOver(TextMsg, IsAutoClose);
                return;
            }
            var system = UINodeSystem.instance ?? UINodeSystem.Create();
            var box = system.CreateUINode<OKMsgBox>(OKMsgBox.HomeUI_PathName, Layer(CommStaticVariable.PopUp_FourthHierarchy));
            if (box == null)
                return;
            if (box.Text_Msg != null)
                box.Text_Msg.text = TextMsg;
            box.ThisNode = box.GameObject;
            box.IsAutoClose = IsAutoClose;
            box.IsGotoLogin = IsGoToLogin;
            PlayOpen(box.Transform);
        }

        public OKCancelMsgBox ShowOKCancelMsgBox(string TextMsg)
        {
            if (IsGone(OKCancelBox))
            {
                var system = UINodeSystem.instance ?? UINodeSystem.Create();
                OKCancelBox = system.CreateUINode<OKCancelMsgBox>(OKCancelMsgBox.HomeUI_PathName, Layer(CommStaticVariable.PopUp_FourthHierarchy));
                if (OKCancelBox == null)
                    return null;
                PlayOpen(OKCancelBox.Transform);
            }
            if (OKCancelBox.Text_Msg != null)
                OKCancelBox.Text_Msg.text = TextMsg;
            // Attached on every call: each request relays each press once.
            OKCancelBox.BtnOK_Event += Box_BtnOK_Event;
            OKCancelBox.BtnCancel_Event += Box_BtnCancel_Event;
            return OKCancelBox;
        }

        public TogOKCancelMsgBox ShowTogOKCancelMsgBox(string TextMsg)
        {
            if (IsGone(__togBox))
            {
                // A box its opener keeps (here), not a single-instance node: each request's presses go to its own subscriber.
                __togBox = UIScreens.Open<TogOKCancelMsgBox>(TogOKCancelMsgBox.HomeUI_PathName, Layer(CommStaticVariable.PopUp_FourthHierarchy));
                if (__togBox == null)
                    return null;
                PlayOpen(__togBox.Transform);
            }
            if (__togBox.Text_Msg != null)
                __togBox.Text_Msg.text = TextMsg;
            return __togBox;
        }

        private static void PlayOpen(Transform window) => window.DOPunchScale(new Vector3(0.05f, 0.05f, 0.05f), 0.2f, 20, 0.1f);

        public void Box_BtnOK_Event() => BtnBoxOK_Event?.Invoke();

        public void Box_BtnCancel_Event() => BtnBoxCancel_Event?.Invoke();
    }
}
