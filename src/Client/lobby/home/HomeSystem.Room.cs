using KTUI;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Logic;

namespace Home
{
    /// <summary>
    /// The room and invitation notices of a lobby visit: an invitation or a join request opens the
    /// invitation popup (one at a time), the room entered redraws the seats, a refused, withdrawn or
    /// answered invitation is told in a notice and its item goes, a mate's invitation is shown in a
    /// free seat. Member arrival, departure, kick and readiness come through the common messages.
    /// </summary>
    public partial class HomeSystem
    {
        public const int TEXT_INVITE_REFUSED = 922;
        public const int TEXT_INVITE_WITHDRAWN = 140071;
        public const int TEXT_JOIN_REFUSED = 140072;

        private void RegisterRoomHandlers(ProtoMsgFunMap map)
        {
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyInviteResponse, Response_NotifyInvite);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyBegEnterRoomResponse, Response_NotifyInviteEnter);
            map.RegisterEvent((int)ProtobufMessageCommand.EnterRoomResponse, OnEnterRoomResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyRejectInviteResponse, OnNotifyRejectInviteResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyCancelInviteResponse, OnNotifyCancelInviteResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyRejectBegEnterResponse, OnNotifyRejectBegEnterResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyOtherInviteResponse, OnNotifyOtherInviteResponse);
        }

        private void Response_NotifyInvite(MemoryStream memStream, int length)
        {
            var rooms = RoomManager.Single;
            rooms.NotifyInvite_Event += Single_NotifyInvite_Event;
            try
            {
                rooms.Response_NotifyInvite(memStream, length);
            }
            finally
            {
                // Handled once, also when the notice did not decode.
                rooms.NotifyInvite_Event -= Single_NotifyInvite_Event;
            }
        }

        private void Single_NotifyInvite_Event(TeamPlayerInfo Info)
        {
            RoomManager.Single.NotifyInvite_Event -= Single_NotifyInvite_Event;
            ShowInvitation(Info, true);
        }

        private void Response_NotifyInviteEnter(MemoryStream memStream, int length)
        {
            var rooms = RoomManager.Single;
            rooms.NotifyBeg_Ente += Single_NotifyInvite_Event1;
            try
            {
                rooms.NotifyBegEnterRoomResponse(memStream, length);
            }
            finally
            {
                rooms.NotifyBeg_Ente -= Single_NotifyInvite_Event1;
            }
        }

        private void Single_NotifyInvite_Event1(TeamPlayerInfo Info)
        {
            RoomManager.Single.NotifyBeg_Ente -= Single_NotifyInvite_Event1;
            ShowInvitation(Info, false);
        }

        /// <summary>The invitation popup for one invitation or join request; none while one is open.</summary>
        private void ShowInvitation(TeamPlayerInfo info, bool isInvite)
        {
            var panel = __mainPannel;
            if (panel == null || panel.IsDestroyed || panel.inviteUI != null)
                return;
            var popup = LobbyScreens.TeamInvitation.Open();
            if (popup == null)
                return;
            panel.inviteUI = popup;
            popup.Init(info, isInvite);
        }

        private void OnEnterRoomResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetReply<EnterRoomResponse>(memStream, length);
            if (msg.state != ErrorCode.SUCCESS)
            {
                Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText((int)msg.state));
                return;
            }
            if (msg.roomInfo == null)
                PlatformLog.Warning("room entered without its room; shown as an empty room");
            // A reply without its room would leave the seats on a missing room: an empty one stands in.
            (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel?.ChangePlayer(msg.roomInfo ?? new RoomMsgInfo());
        }

        private void OnNotifyRejectInviteResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyRejectInviteResponse>(memStream, length);
            RoomTexts.Show(TEXT_INVITE_REFUSED);
            __mainPannel?.NotifyRejectInvite(msg.inviteeId, msg.inviteeName);
        }

        private void OnNotifyCancelInviteResponse(MemoryStream memStream, int length)
        {
            var popup = __mainPannel?.inviteUI;
            if (popup == null)
                return;
            popup.Destroy();
            __mainPannel.inviteUI = null;
            RoomTexts.Show(TEXT_INVITE_WITHDRAWN);
        }

        private void OnNotifyRejectBegEnterResponse(MemoryStream memStream, int length) =>
            RoomTexts.Show(TEXT_JOIN_REFUSED);

        private void OnNotifyOtherInviteResponse(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyOtherInviteResponse>(memStream, length);
            if (msg.type == 0)
                __mainPannel?.ChangeInviteInfo(msg.inviteeId, msg.inviteeName, false);
            else
                __mainPannel?.RemoveElseInvideInfo(msg.inviteeId);
        }
    }
}
