using Net;

namespace Login
{
    /// <summary>Game state 0: the login road. Its panel and message sequence come with the login screens.</summary>
    public class LoginSystem : IGameStateSystem
    {
        public ProtoMsgFunMap netMsgMap;

        public virtual void OnEnter(object parameters)
        {
            netMsgMap = new ProtoMsgFunMap();
        }

        public virtual void OnExit()
        {
            netMsgMap = null;
        }

        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
            if (netMsgMap == null || msgNode.eventType != NetEventType.DATA_RECEIVE)
                return;
            netMsgMap.FireEvent(ProtoMsgHeader.GetMsgId(msgNode.msgBytes.GetBuffer()), msgNode.msgBytes, msgNode.length);
        }

        public virtual void Run(float elpase)
        {
        }
    }
}
