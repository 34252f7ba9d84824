/*
 * Asks an OK/Cancel question and saves the toggle as 1 or 0 whenever it changes, so Cancel does
 * not undo it.
 */
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home
{
    /// <summary>An OK/Cancel box with a "do not ask again" toggle kept in the device settings.</summary>
    public class TogOKCancelMsgBox : UINode
    {
        public const string HomeUI_PathName = "UI/GamePopup/Panel_TogOKCancelBox";

        public Text Text_Msg;
        public Toggle Tog_Prompt;

        public event BtnOK_EventHandler BtnOK_Event;

        public override void Start()
        {
            int v = EngineHost.Current.Settings.GetInt(CommStaticVariable.Task_UpdateTask_IsPrompt, 0);
            // A stored value other than 0 or 1 leaves the toggle as it was.
            if (Tog_Prompt != null && (v == 0 || v == 1))
                Tog_Prompt.SetIsOnWithoutNotify(v == 1);
        }

        public void OnChangeValue_Tog(bool b) => EngineHost.Current.Settings.SetInt(CommStaticVariable.Task_UpdateTask_IsPrompt, b ? 1 : 0);

        public void OnOK()
        {
            // Set before the handlers run, so one that calls ShowTogOKCancelMsgBox gets a new box.
            __closing = true;
            BtnOK_Event?.Invoke();
            CloseObject(GameObject);
        }

        /// <summary>
        /// Raises no event, so subscribers are not told.
        /// </summary>
        public void OnCancel() => CloseObject(GameObject);
    }
}
