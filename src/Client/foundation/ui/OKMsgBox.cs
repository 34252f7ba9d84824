using Engine;
using Engine.UI;
using KTUI;

namespace Home
{
    /// <summary>The box with one OK button; can close itself after 3 s or lead back to login.</summary>
    public class OKMsgBox : TUINode<OKMsgBox>
    {
        public const string HomeUI_PathName = "UI/GamePopup/Panel_processionFull";
        public const float AutoCloseSeconds = 3f;

        public GameObject ThisNode;
        public Text Text_Msg;
        public bool IsAutoClose;
        public bool IsGotoLogin;
        private bool __started;

        public override void Start()
        {
            __started = true;
            if (IsAutoClose)
                Invoke(nameof(Close), Close, AutoCloseSeconds);
        }

        /// <summary>A go-to-login notice replaces what the open box says; it then waits for OK.</summary>
        internal void TakeOver(string text, bool isAutoClose)
        {
            if (Text_Msg != null)
                Text_Msg.text = text;
            IsGotoLogin = true;
            if (IsAutoClose && !isAutoClose && __started)
                CancelInvoke(nameof(Close));
            else if (!IsAutoClose && isAutoClose && __started)
                Invoke(nameof(Close), Close, AutoCloseSeconds);
            IsAutoClose = isAutoClose;
        }

        /// <summary>Raised once when the player confirms the box.</summary>
        public event Action Confirmed;

        public void OnClick()
        {
            Close();
            var confirmed = Confirmed;
            Confirmed = null;
            confirmed?.Invoke();
            if (IsGotoLogin)
                GameRoot.instance?.SetGameState(GameState.GAME_LOGIN, null);
        }

        public void Close() => CloseObject(ThisNode);
    }
}
