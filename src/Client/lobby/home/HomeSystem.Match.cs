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

        public const int TEXT_MATCH_FAILED = 230051;
        public const string MatchFailedFallback = "Matching failed. Please try again.";

        /// <summary>Seconds a match waits for its announcement before it is given up.</summary>
        public float matchTimeLimit = 60f;

        /// <summary>Seconds a cancel waits for the server's confirmation before the match is given up all the same.</summary>
        public float cancelTimeLimit = 10f;

        private float __matchElapsed;

        /// <summary>Seconds since the cancel was pressed; below 0 while none waits.</summary>
        private float __cancelElapsed = -1f;

        /// <summary>A cancel is out and the server has not confirmed it.</summary>
        public bool isCancelPending => isMatching && __cancelElapsed >= 0f;

        private void RegisterMatchHandlers(ProtoMsgFunMap map)
        {
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnNotifyMatchResult);
            map.RegisterEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse, OnNotifyQuitMatch);
        }

        /// <summary>The Battle button: asks for a match, or cancels the one running.</summary>
        public void OnBattleButton()
        {
            if (isMatching)
            {
                if (__cancelElapsed < 0f)
                    __cancelElapsed = 0f;
                LobbyRequest.Send((int)ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest(),
                    (int)ProtobufMessageCommand.BattleQuitMatchResponse, OnBattleQuitMatchResponse, false);
                return;
            }
            // A request the connection could not take (it is down, or not yet accepted) starts no match:
            // the player has been told, and the Battle button stays a Battle button. A reply that does
            // not come is left to the match's own time limit, which waits for the announcement.
            bool refused = false;
            LobbyRequest.Send((int)ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest(),
                (int)ProtobufMessageCommand.BattleMatchResponse, OnBattleMatchResponse, false,
                failure => refused |= failure == LobbyRequestFailure.Refused);
            if (refused)
                return;
            isMatching = true;
            matchedPlayers = 0;
            __matchElapsed = 0f;
            __cancelElapsed = -1f;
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

        public void OnNotifyWarInfo(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(memStream, length);
            isMatching = false;
            GameRoot.instance?.SetGameState(GameState.GAME_WAR, msg);
        }

        /// <summary>
        /// The match's time limits on the frame clock: no announcement within <see cref="matchTimeLimit"/>,
        /// or no confirmation of a cancel within <see cref="cancelTimeLimit"/>, gives the match up with
        /// the matching-failed text, and the Battle button asks for a new match again. A match given up
        /// for want of an announcement is cancelled at the server too.
        /// </summary>
        private void RunMatchLimits(float elapse)
        {
            if (!isMatching)
                return;
            __matchElapsed += elapse;
            if (__cancelElapsed >= 0f)
                __cancelElapsed += elapse;
            bool cancelUnconfirmed = __cancelElapsed >= cancelTimeLimit;
            if (!cancelUnconfirmed && __matchElapsed < matchTimeLimit)
                return;
            Engine.PlatformLog.Warning(cancelUnconfirmed
                ? "the cancel of the match was not confirmed within " + cancelTimeLimit + " s; the match is given up"
                : "no battle was announced within " + matchTimeLimit + " s of the match request; the match is given up");
            if (!cancelUnconfirmed && __cancelElapsed < 0f)
            {
                LobbyRequest.Send((int)ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest(),
                    (int)ProtobufMessageCommand.BattleQuitMatchResponse, OnBattleQuitMatchResponse, false);
            }
            __StopMatching();
            GameRoot.instance?.services.ShowNotice?.Invoke(Login.LoginNotices.GetText(TEXT_MATCH_FAILED, MatchFailedFallback));
        }

        private void __StopMatching()
        {
            __cancelElapsed = -1f;
            isMatching = false;
            matchedPlayers = 0;
            __mainPannel?.ShowMatching(false, 0);
        }
    }
}
