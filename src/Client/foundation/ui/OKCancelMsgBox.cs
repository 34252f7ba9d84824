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

        public void OnOK()
        {
            BtnOK_Event?.Invoke();
            GameObject.Destroy(GameObject);
        }

        public void OnCancel()
        {
            BtnCancel_Event?.Invoke();
            GameObject.Destroy(GameObject);
        }
    }
}
