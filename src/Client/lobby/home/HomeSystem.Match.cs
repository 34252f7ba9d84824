using com.tavrin.message;
using com.tavrin.message.pvp;
using Logic;

namespace Home
{
    /// <summary>
    /// The match from the home panel's Battle button: the request (40001) and its reply (40002), the
    /// count of players found (40033), the cancel (40004, 40005, 40006) and the battle announcement
    /// (40034), which enters the battle state.
    /// </summary>
    public partial class HomeSystem
    {
        /// <summary>A match request is out or running.</summary>
        public bool isMatching { get; private set; }

        /// <summary>Players found so far, as the game server last told.</summary>
        public int matchedPlayers { get; private set; }

        private void RegisterMatchHandlers(ProtoMsgFunMap map)
        {
            map.RegisterEvent((int)ProtobufMessageCommand.BattleMatchResponse, OnBattleMatchResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnNotifyMatchResult);
            map.RegisterEvent((int)ProtobufMessageCommand.BattleQuitMatchResponse, OnBattleQuitMatchResponse);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse, OnNotifyQuitMatch);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnNotifyWarInfo);
        }

        /// <summary>The Battle button: asks for a match, or cancels the one running.</summary>
        public void OnBattleButton()
        {
            if (isMatching)
            {
                LobbyRequest.Send((int)ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest(), false);
                return;
            }
            isMatching = true;
            matchedPlayers = 0;
            LobbyRequest.Send((int)ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest(), false);
            __mainPannel?.ShowMatching(true, 0);
        }

        private void OnBattleMatchResponse(MemoryStream memStream, int length)
        {
            var reply = ProtoMsgHeader.GetReply<BattleMatchResponse>(memStream, length);
            if (reply.state == ErrorCode.SUCCESS)
                return;
            __StopMatching();
            int state = (int)reply.state;
            GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(state));
        }

        private void OnNotifyMatchResult(MemoryStream memStream, int length)
        {
            var notice = ProtoMsgHeader.GetMsg<NotifyMatchResultResponse>(memStream, length);
            if (!isMatching)
                return;
            matchedPlayers = notice.playerNum;
            __mainPannel?.ShowMatching(true, matchedPlayers);
        }

        private void OnBattleQuitMatchResponse(MemoryStream memStream, int length)
        {
            var reply = ProtoMsgHeader.GetReply<BattleQuitMatchResponse>(memStream, length);
            if (reply.state != ErrorCode.SUCCESS)
                GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage((int)reply.state));
        }

        private void OnNotifyQuitMatch(MemoryStream memStream, int length) => __StopMatching();

        private void OnNotifyWarInfo(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(memStream, length);
            isMatching = false;
            GameRoot.instance?.SetGameState(GameState.GAME_WAR, msg);
        }

        private void __StopMatching()
        {
            isMatching = false;
            matchedPlayers = 0;
            __mainPannel?.ShowMatching(false, 0);
        }
    }
}
