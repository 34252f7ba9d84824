using Engine;
using Net;

namespace Login
{
    /// <summary>
    /// Game state 0: the login road. Owns the login panel (whose script holds the sequence) and the
    /// state's own response map, made new on every entry and dropped on exit. Main thread only.
    /// </summary>
    public class LoginSystem : IGameStateSystem
    {
        public const string PanelTemplate = "UI/Panel_Login";

        public LoginMainPannel mainPannel;
        public ProtoMsgFunMap netMsgMap;
        public bool isCanConnect;

        public virtual void OnEnter(object parameters)
        {
            isCanConnect = false;
            netMsgMap = new ProtoMsgFunMap();
            var root = GameRoot.instance;
            GameObject panel = root?.services.InstantiateTemplate?.Invoke(PanelTemplate);
            panel ??= LoginPanelTemplate.Build();
            if (root?.uiRoot != null && root.uiRoot.Transform.ChildCount > 0)
                panel.Transform.SetParent(root.uiRoot.Transform.GetChild(0), false);
            mainPannel = panel.GetComponent<LoginMainPannel>() ?? panel.AddComponent<LoginMainPannel>();
            // The login screen is silent.
            Audio.AudioManager.instance?.GetCurAudioSource()?.Stop();
            mainPannel.Init(this);
        }

        public virtual void OnExit()
        {
            netMsgMap = null;
            if (mainPannel != null)
            {
                GameObject.Destroy(mainPannel.GameObject);
                mainPannel = null;
            }
        }

        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
            if (netMsgMap == null)
                return;
            var root = GameRoot.instance;
            switch (msgNode.eventType)
            {
                case NetEventType.CONNECT:
                    if (msgNode.error == ErrorType.ERROR)
                    {
                        isCanConnect = false;
                        root?.DestroyLoading(false);
                        root?.SetEventEnable(true);
                        LoginMainPannel.ShowOKBox(230026);
                    }
                    else if (isCanConnect)
                    {
                        mainPannel?.OnConnectOK();
                    }
                    break;
                case NetEventType.DATA_RECEIVE:
                    int id = ProtoMsgHeader.GetMsgId(msgNode.msgBytes.GetBuffer());
                    netMsgMap.FireEvent(id, msgNode.msgBytes, msgNode.length);
                    break;
                case NetEventType.DIS_CONNECT:
                    break;
            }
        }

        public virtual void Run(float elpase)
        {
        }

        public LoginMainPannel GetMainPannel() => mainPannel;
    }
}
