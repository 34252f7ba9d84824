using com.tavrin.message;
using com.tavrin.message.player;
using Net;

namespace WarSelectRole
{
    /// <summary>Game state 2: the pre-battle selection. Built with the others; no flow enters it.</summary>
    public class WarSelectRoleSystem : IGameStateSystem
    {
        public ProtoMsgFunMap netMsgMap;

        /// <summary>The running reconnection, or none.</summary>
        private TCPReconnector __reconnector;

        public void OnEnter(object parameters)
        {
            netMsgMap = new ProtoMsgFunMap();
            __reconnector = null;
        }

        public void OnExit()
        {
            netMsgMap = null;
        }

        public void OnPushMsgNode(MsgNode msgNode)
        {
            if (netMsgMap == null)
                return;
            var root = GameRoot.instance;
            switch (msgNode.eventType)
            {
                case NetEventType.CONNECT:
                    __reconnector?.OnConnect(msgNode.error == ErrorType.ERROR);
                    break;
                case NetEventType.DIS_CONNECT:
                    if (root == null)
                        return;
                    root.SetEventEnable(false);
                    __reconnector ??= new TCPReconnector(3f, root.netClient, 50, OnReconnectComplete);
                    __reconnector.StartReConnect(root.constantDefine.connectIP, root.constantDefine.connectPort);
                    break;
                case NetEventType.DATA_RECEIVE:
                    netMsgMap.FireEvent(ProtoMsgHeader.GetMsgId(msgNode.msgBytes.GetBuffer()), msgNode.msgBytes, msgNode.length);
                    break;
            }
        }

        public void OnReconnectComplete(bool ok)
        {
            var root = GameRoot.instance;
            __reconnector = null;
            if (root == null)
                return;
            if (ok)
                GameUtils.GameTools.SendReconnctRequest(2);
            else
                root.SetGameState(GameState.GAME_LOGIN);
        }

        public void Run(float elpase)
        {
            __reconnector?.Run(elpase);
        }
    }
}
