using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Logic;

namespace Net
{
    /// <summary>
    /// The process-wide message map, offered every received event before the current game state:
    /// balance changes, expiry of timed heroes and skins, room notices, the heartbeat reply and, from
    /// login on, the friend list. Main thread only.
    /// </summary>
    public class CommonMsgLogic : ICommonMsgLogic
    {
        private readonly ProtoMsgFunMap __netMsgMap = new ProtoMsgFunMap();
        private readonly GameRoot __root;

        public CommonMsgLogic(GameRoot root = null)
        {
            __root = root;
            __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.ChangeBalanceResponse, OnPlayerBalanceResponse);
            __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.ExpireInfoResponse, OnExpireInfoResponse);
            __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyEnterRoomResponse, OnNotifyEnterRoomResponse);
            __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyExitRoomResponse, OnNotifyExitRoomResponse);
            __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyKickRoomResponse, OnNotifyKickRoomResponse);
            __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyChangeRoomReadyResponse, OnNotifyChangeRoomReadyResponse);
        }

        public ProtoMsgFunMap netMsgMap => __netMsgMap;

        private LobbyRequestQueue __requests;

        /// <summary>Requests whose replies come on the process-wide map, whatever the game state (the battle result's match overlay).</summary>
        public LobbyRequestQueue requests => __requests ??= new LobbyRequestQueue(__netMsgMap);

        private GameRoot root => __root ?? GameRoot.instance;

        private ProtoMsgFunMap.OnEventFire __friendListHandler;

        /// <summary>
        /// Puts the friend-list handler of the new player's friend manager in place of the previous
        /// login's: the older record is dropped and must not fill a list nobody reads.
        /// </summary>
        public void InitGamePlayerListeners(ProtoMsgFunMap.OnEventFire friendListHandler)
        {
            if (__friendListHandler != null)
                __netMsgMap.UnRegisterMessage((int)ProtobufMessageCommand.PlayerFriendListResponse, __friendListHandler);
            __friendListHandler = friendListHandler;
            if (friendListHandler != null)
                __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.PlayerFriendListResponse, friendListHandler);
        }

        public bool OnProcessMsg(MsgNode msgNode)
        {
            if (msgNode.eventType != NetEventType.DATA_RECEIVE)
                return false;
            if (msgNode.length < 4 || !msgNode.msgBytes.TryGetBuffer(out var buffer) || buffer.Count < 4)
            {
                // Too short to name a command: nothing can handle it.
                PlatformLog.Error("a message of " + msgNode.length + " bytes holds no command id; dropped");
                return true;
            }
            int cmd = BitConverter.ToInt32(buffer.Array, buffer.Offset);
            if (cmd == (int)ProtobufMessageCommand.LoginGameResponse)
                WatchGameLogin(msgNode);
            try
            {
                return __netMsgMap.FireEvent(cmd, msgNode.msgBytes, msgNode.length);
            }
            catch (MessageDecodeException ex)
            {
                PlatformLog.Error("message " + cmd + " does not decode and was dropped: " + ex.Message);
                return true;
            }
            catch (Exception ex)
            {
                // A failing handler must not stop the drain or the frame loop.
                PlatformLog.Error("handling message " + cmd + " failed: " + ex);
                return true;
            }
        }

        /// <summary>
        /// An accepted game-server login lets a heartbeat suspended by a failed lobby reconnection count
        /// again. The login state still gets the reply.
        /// </summary>
        private void WatchGameLogin(MsgNode msgNode)
        {
            if (root?.netHeartBeat is not NetHeartBeat heartBeat || !heartBeat.isReconnect)
                return;
            try
            {
                var reply = ProtoMsgHeader.GetMsg<LoginGameResponse>(msgNode.msgBytes, msgNode.length);
                if (reply.state == 0)
                    heartBeat.OnGameLoginAccepted();
            }
            catch (MessageDecodeException)
            {
                // The login state reports a bad reply itself.
            }
            msgNode.msgBytes.Position = 0;
        }

        public void OnPlayerBalanceResponse(MemoryStream memStream, int length)
        {
            LogicSystem.Single.ResponseChangeBalance(memStream, length);
        }

        public void OnExpireInfoResponse(MemoryStream memStream, int length)
        {
            LogicSystem.Single.UpdateExpireInfo(memStream, length);
        }

        private RoomMsgInfo Room()
        {
            var player = root?.gamePlayer;
            if (player == null)
                return null;
            return player.roomMsgInfo ??= new RoomMsgInfo();
        }

        /// <summary>The home screen while the lobby is the current state; null elsewhere.</summary>
        private Home.HomeRootPanelNew HomeScreen()
        {
            var panel = (root?.currentGameState as Home.HomeSystem)?.mainPannel;
            return panel != null && !panel.IsDestroyed ? panel : null;
        }

        public void OnNotifyEnterRoomResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyEnterRoomResponse>(memStream, length);
            var room = Room();
            if (room == null || msg.playerInfo == null)
                return;
            room.playerInfos.Add(msg.playerInfo);
            HomeScreen()?.NotifyEnterRoom(msg.playerInfo, false);
        }

        public void OnNotifyExitRoomResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyExitRoomResponse>(memStream, length);
            var room = Room();
            if (room == null)
                return;
            room.playerInfos.RemoveAll(p => p.playerId == msg.playerId);
            room.leaderId = msg.leaderId;
            HomeScreen()?.NotifyExitRoom(msg.playerId, msg.leaderId);
        }

        public void OnNotifyKickRoomResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyKickRoomResponse>(memStream, length);
            var room = Room();
            if (room == null)
                return;
            room.playerInfos.Clear();
            room.leaderId = msg.playerId;
            HomeScreen()?.OnNotifyKickRoomResponse();
        }

        public void OnNotifyChangeRoomReadyResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyChangeRoomReadyResponse>(memStream, length);
            var room = Room();
            if (room == null)
                return;
            foreach (var member in room.playerInfos)
            {
                if (member.playerId == msg.playerId)
                    member.ready = msg.ready;
            }
            HomeScreen()?.OnNotifyChangeRoomReadyResponse(msg.playerId, msg.ready);
        }
    }
}
