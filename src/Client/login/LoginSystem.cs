/*
 * Opens the login panel on entry, drives it from Run and destroys it on exit. Connection results
 * arrive in OnConnectEvent: a failure ends the panel's login attempt, and a success is passed on
 * only while isCanConnect is true. This class only clears that flag, so the code that starts a
 * connection has to set it.
 */
using Engine;
using Net;

namespace Login
{
    /// <summary>
    /// Game state 0: the login road. Owns the login panel (whose script holds the sequence) and the
    /// state's own response map, made new on every entry and dropped on exit. Main thread only.
    /// </summary>
    public class LoginSystem : MsgMapStateSystem
    {
        public const string PanelTemplate = "UI/Panel_Login";

        public LoginMainPannel mainPannel;
        public bool isCanConnect;

        public override void OnEnter(object parameters)
        {
            isCanConnect = false;
            netMsgMap = new ProtoMsgFunMap();
            mainPannel = UIScreens.Open<LoginMainPannel>(PanelTemplate, CommStaticVariable.PopUp_ZeroHierarchy);
            // The login screen is silent.
            Audio.AudioManager.instance?.GetCurAudioSource()?.Stop();
            // Init runs last, once the message map and mainPannel are both set; a null panel from
            // Open skips it.
            mainPannel?.Init(this);
        }

        public override void OnExit()
        {
            netMsgMap = null;
            if (mainPannel != null)
            {
                GameObject.Destroy(mainPannel.GameObject);
                // Clearing the reference makes later Run calls and connect events skip the panel.
                mainPannel = null;
            }
        }

        protected override void OnConnectEvent(MsgNode msgNode)
        {
            if (msgNode.error == ErrorType.ERROR)
            {
                isCanConnect = false;
                // A nonzero code becomes its enum name, so 10061 reads ConnectionRefused; zero
                // would read Success, so it takes the fixed text.
                string reason = msgNode.socketError != 0 ? ((System.Net.Sockets.SocketError)msgNode.socketError).ToString() : "refused or unreachable";
                if (mainPannel != null)
                {
                    mainPannel.EndGameLogin("the connection failed: " + reason);
                }
                else
                {
                    var root = GameRoot.instance;
                    root?.DestroyLoading(false);
                    root?.SetEventEnable(true);
                    LoginMainPannel.ShowOKBox(230026);
                }
            }
            else if (isCanConnect)
            {
                mainPannel?.OnConnectOK();
            }
        }

        public override void Run(float elpase)
        {
            mainPannel?.PollTableLoad();
            mainPannel?.RunGameLoginLimit(elpase);
        }

        public LoginMainPannel GetMainPannel() => mainPannel;
    }
}
