using Engine;
using Engine.UI;
using KTUI;

namespace Home
{
    /// <summary>The box with OK and Cancel; each press is raised to its subscribers, then the box closes.</summary>
    public class OKCancelMsgBox : TUINode<OKCancelMsgBox>
    {
        public const string HomeUI_PathName = "UI/GamePopup/Panel_OKCancelBox";

        public Text Text_Msg;

        public event BtnOK_EventHandler BtnOK_Event;

        public event BtnCancel_EventHandler BtnCancel_Event;

        // Marked closing before the handlers run, so a handler that asks another question gets a new box.
        public void OnOK()
        {
            __closing = true;
            BtnOK_Event?.Invoke();
            CloseObject(GameObject);
        }

        public void OnCancel()
        {
            __closing = true;
            BtnCancel_Event?.Invoke();
            CloseObject(GameObject);
        }
    }
}
