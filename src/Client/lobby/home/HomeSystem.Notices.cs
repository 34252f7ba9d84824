using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Logic;

namespace Home
{
    /// <summary>
    /// The lobby state's own handlers, registered on every entry in one fixed order: the room and
    /// invitation notices, the marquee, the chat lines, the account, balance, reconnect and
    /// back-to-login replies and the battle announcement.
    /// </summary>
    public partial class HomeSystem
    {
        /// <summary>The command ids of the lobby state's own handlers, in the order they are registered.</summary>
        public static readonly int[] HandlerIds =
        {
            (int)ProtobufMessageCommand.NotifyInviteResponse,
            (int)ProtobufMessageCommand.NotifyBegEnterRoomResponse,
            (int)ProtobufMessageCommand.EnterRoomResponse,
            (int)ProtobufMessageCommand.NotifyRejectInviteResponse,
            (int)ProtobufMessageCommand.NotifyCancelInviteResponse,
            (int)ProtobufMessageCommand.NotifyRejectBegEnterResponse,
            (int)ProtobufMessageCommand.NotifyOtherInviteResponse,
            (int)ProtobufMessageCommand.BroadcastMarqueeResponse,
            (int)ProtobufMessageCommand.NotifySecretChatResponse,
            (int)ProtobufMessageCommand.BroadcastChatResponse,
            (int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse,
            (int)ProtobufMessageCommand.NotifyUserOtherLoginResponse,
            (int)ProtobufMessageCommand.SyncBalanceResponse,
            (int)ProtobufMessageCommand.ReconnectResponse,
            (int)ProtobufMessageCommand.Back2LoginResponse,
            (int)ProtobufMessageCommand.NotifyWarInfoResponse,
        };

        private void RegisterHandlers(ProtoMsgFunMap map)
        {
            ProtoMsgFunMap.OnEventFire[] handlers =
            {
                Response_NotifyInvite,
                Response_NotifyInviteEnter,
                OnEnterRoomResponse,
                OnNotifyRejectInviteResponse,
                OnNotifyCancelInviteResponse,
                OnNotifyRejectBegEnterResponse,
                OnNotifyOtherInviteResponse,
                Response_Marquee,
                ChatManager.Single.Response_NotifySecretChat,
                ChatManager.Single.Response_BroadcastChat,
                ChatManager.Single.OnNotifyUnionSystemMsgResponse,
                NotifyUserOtherLogin,
                OnSyncBalanceResponse,
                OnReconnectResponse,
                OnBack2LoginResponse,
                OnNotifyWarInfo,
            };
            for (int i = 0; i < HandlerIds.Length; i++)
                map.RegisterEvent(HandlerIds[i], handlers[i]);
        }

        /// <summary>The account logged in elsewhere: a box that stays until its button, which returns to login.</summary>
        public void NotifyUserOtherLogin(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyUserOtherLoginResponse>(memStream, length);
            var root = GameRoot.instance;
            if (root == null)
                return;
            string text = CommMethod.GetStrLanguage((int)msg.state);
            if (root.services.ShowGoToLoginBox != null)
                root.services.ShowGoToLoginBox(text);
            else
                root.SetGameState(GameState.GAME_LOGIN);
        }

        /// <summary>A balance sync after a reconnection: input works again; the balances are applied elsewhere.</summary>
        public void OnSyncBalanceResponse(MemoryStream memStream, int length)
        {
            ProtoMsgHeader.GetMsg<SyncBalanceResponse>(memStream, length);
            GameRoot.instance?.SetEventEnable(true);
        }

        public void OnBack2LoginResponse(MemoryStream memStream, int length)
        {
            ProtoMsgHeader.GetMsg<Back2LoginResponse>(memStream, length);
            GameRoot.instance?.SetGameState(GameState.GAME_LOGIN);
        }
    }
}
