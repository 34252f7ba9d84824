/*
 * Turns a lost connection into a retry: a disconnect creates and starts a reconnector, connect
 * events and Run drive it, and its completion callback either sends the reconnect request or
 * switches to the login state.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Net;

namespace WarSelectRole
{
    /// <summary>Game state 2: the pre-battle selection. Built with the others; no flow enters it.</summary>
    public class WarSelectRoleSystem : MsgMapStateSystem
    {
        /// <summary>The running reconnection, or none.</summary>
        private TCPReconnector __reconnector;

        public override void OnEnter(object parameters)
        {
            netMsgMap = new ProtoMsgFunMap();
            __reconnector = null;
        }

        public override void OnExit()
        {
            netMsgMap = null;
        }

        protected override void OnConnectEvent(MsgNode msgNode)
        {
            __reconnector?.OnConnect(msgNode.error == ErrorType.ERROR);
        }

        protected override void OnDisconnectEvent(MsgNode msgNode)
        {
            var root = GameRoot.instance;
            if (root == null)
                return;
            root.SetEventEnable(false);
            // A disconnect during a running attempt restarts the same reconnector; a new one is
            // made only once completion or OnEnter has cleared the field.
            __reconnector ??= new TCPReconnector(3f, root.netClient, 50, OnReconnectComplete);
            __reconnector.StartReConnect(root.constantDefine.connectIP, root.constantDefine.connectPort);
        }

        public void OnReconnectComplete(bool ok)
        {
            var root = GameRoot.instance;
            // Cleared before the root check, so even without a root Run stops driving the finished
            // reconnector and the next disconnect builds another.
            __reconnector = null;
            if (root == null)
                return;
            if (ok)
                GameUtils.GameTools.SendReconnctRequest(2);
            else
                root.SetGameState(GameState.GAME_LOGIN);
        }

        public override void Run(float elpase)
        {
            __reconnector?.Run(elpase);
        }
    }
}
