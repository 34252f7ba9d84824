using Engine;
using Engine.UI;
using KTUI;

namespace Home
{
    /// <summary>The toast: a short notice that closes itself 1.5 s after it first appeared.</summary>
    public class MsgBox : TUINode<MsgBox>
    {
        public const string HomeUI_Name = "MsgBox";
        public const float ShowSeconds = 1.5f;
        public static readonly string HomeUI_PathName = string.Format(Logic.CommStaticVariable.UI_CommPopUpPath, "Img_Msg");

        public Text Text_Msg;

        public override void Start() => Invoke(nameof(Close), Close, ShowSeconds);

        public void Close() => CloseObject(GameObject);
    }
}
