using Logic;
using Net;

namespace Home
{
    /// <summary>Game state 1: the lobby.</summary>
    public partial class HomeSystem : IGameStateSystem
    {
        /// <summary>A battle notice waiting to be entered.</summary>
        public object msg;

        /// <summary>The lobby message map of this visit; null while the lobby is not current.</summary>
        public ProtoMsgFunMap netMsgMap;

        public HomeSystem()
        {
            msg = null;
        }

        public virtual void OnEnter(object parameters)
        {
            ResetReconnect();
            netMsgMap = new ProtoMsgFunMap();
            LogicSystem.Single.netMsgMap = netMsgMap;
            RegisterReconnectHandlers(netMsgMap);
            WatchNetwork(true);
            ShowMainPanel();
        }

        public virtual void OnExit()
        {
            WatchNetwork(false);
            GameRoot.instance?.DestroyLoading(true);
            CloseMainPanel();
            netMsgMap = null;
        }

        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
            if (netMsgMap == null)
                return;
            switch (msgNode.eventType)
            {
                case NetEventType.CONNECT:
                    reconnector?.OnConnect(msgNode.error == ErrorType.ERROR);
                    break;
                case NetEventType.DATA_RECEIVE:
                    int cmd = ProtoMsgHeader.GetMsgId(msgNode.msgBytes.GetBuffer());
                    netMsgMap.FireEvent(cmd, msgNode.msgBytes, msgNode.length);
                    break;
                case NetEventType.DIS_CONNECT:
                    // A lost connection is noticed by the heartbeat's silence limit.
                    break;
            }
        }

        public virtual void Run(float elpase)
        {
            RunReconnect(elpase);
        }
    }
}
