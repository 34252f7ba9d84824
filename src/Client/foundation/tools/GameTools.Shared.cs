using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;

namespace GameUtils
{
    /// <summary>
    /// Shared helpers of the screens, the battle HUD and the reconnect flows: the countdown text, the
    /// server's wall-clock time, the HUD's slot order and the reconnect request. Main thread only.
    /// </summary>
    public static partial class GameTools
    {
        // Single precision on purpose: the countdown must drop whole hours the way every client does.
        public const float HOUR_INVERSE = 0.00027777778f;
        public const float MINUTE_INVERSE = 0.016666668f;

        /// <summary>The server keeps its wall clock at UTC+8.</summary>
        private const double SERVER_ZONE_HOURS = 8.0;

        // Per thread, so parallel test hosts keep their own.
        [ThreadStatic] private static string __pendingFrameLog;
        [ThreadStatic] private static int __setStatePlusOne;

        /// <summary>Frame log gathered for the server by the older battle mode.</summary>
        public static string pendingFrameLog
        {
            get => __pendingFrameLog ?? string.Empty;
            set => __pendingFrameLog = value;
        }

        /// <summary>The state to enter once a transition curtain covers the screen; -1 when none.</summary>
        public static int __setState
        {
            get => __setStatePlusOne - 1;
            set => __setStatePlusOne = value + 1;
        }

        /// <summary>Minutes and seconds of a number of seconds, whole hours dropped ("02:05" for 3725).</summary>
        public static string GetTimeText(float currentTime)
        {
            if (currentTime <= 0f)
                return "00:00";
            float t = currentTime - MathF.Floor(currentTime * HOUR_INVERSE) * 3600f;
            int m = (int)MathF.Floor(t * MINUTE_INVERSE);
            int s = (int)MathF.Floor(t - m * 60f);
            return TwoDigits(m) + ":" + TwoDigits(s);
        }

        private static string TwoDigits(int value) =>
            value < 10 ? "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
                       : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>The server's wall-clock time (UTC+8, no zone) of a timestamp in milliseconds since 1970.</summary>
        public static DateTime GetServerTime(long serverTick)
        {
            return new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)
                .AddMilliseconds(serverTick)
                .AddHours(SERVER_ZONE_HOURS);
        }

        /// <summary>
        /// The team panel's slot of a player: the first camp's half and the second camp's half swap
        /// places when <paramref name="isInvert"/> is set.
        /// </summary>
        public static int GetUISlotIndexForPlayerIndex(int playerIndex, int maxPlayerCount, int maxUISlotCount, bool isInvert)
        {
            if (maxPlayerCount == 1)
                return 0;
            int h = maxPlayerCount / 2;
            int k = maxUISlotCount / 2;
            if (playerIndex < h)
                return isInvert ? playerIndex + k : playerIndex;
            return isInvert ? playerIndex - h : playerIndex - h + k;
        }

        /// <summary>
        /// Tells the game server that the connection was made again; touch input stays blocked until
        /// the reply's handler enables it when <paramref name="isSetEvent"/> is set.
        /// </summary>
        public static void SendReconnctRequest(int type, bool isSetEvent = true)
        {
            var root = GameRoot.instance;
            if (root == null)
                return;
            var player = root.gamePlayer;
            var request = new ReconnectRequest
            {
                flag = type,
                userId = player?.userId ?? string.Empty,
                playerId = player?.playerId ?? string.Empty,
                token = player?.token ?? string.Empty,
            };
            root.SendData((int)ProtobufMessageCommand.ReconnectRequest, request, false);
            if (isSetEvent)
                root.SetEventEnable(false);
        }

        public static void SendLogToServer(string log)
        {
            pendingFrameLog += log + "\n";
        }

        /// <summary>Sends the gathered frame log; the text is kept.</summary>
        public static void SendLogToServer()
        {
            GameRoot.instance?.SendData((int)ProtobufMessageCommand.FrameInfoRequest, new FrameInfoRequest { info = pendingFrameLog }, false);
        }
    }
}
