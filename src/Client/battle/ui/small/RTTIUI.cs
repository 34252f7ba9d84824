using Common;
using Engine;
using Engine.UI;
using Net;

namespace War
{
    /// <summary>
    /// The round-trip display: every 5 s the current round-trip time of the battle's link in
    /// milliseconds, the KCP conversation's smoothed round trip or the older UDP connector's
    /// ("0ms" while nothing was heard back yet). Each figure's text is made once.
    /// Main thread only.
    /// </summary>
    public class RTTIUI : Component
    {
        public const string RES_NAME = "UI/War/NetRTTI";
        public const float REFRESH_SECONDS = 5f;

        // Bound by its own template; inside the small button bar, the text on its own node.
        public Text uiRTTI;

        public KCPSocket kCPSocket;

        private NetworkConnector __connector;
        private float __currentTime;
        private int __shownRtt = -1;
        private string __shownText;

        /// <summary>Opens a free-standing display on UI layer 4.</summary>
        public static RTTIUI Create() => UIScreens.Open<RTTIUI>(RES_NAME, CommStaticVariable.PopUp_FourthHierarchy);

        public override void Awake() => uiRTTI ??= GetComponent<Text>();

        public void Init(KCPSocket socket)
        {
            kCPSocket = socket;
            __currentTime = 0f;
        }

        public void Init(NetworkConnector connector)
        {
            __connector = connector;
            __currentTime = 0f;
        }

        public override void Update() => Tick(World.Clock.DeltaTime);

        /// <summary>One rendered frame of <paramref name="elapse"/> seconds.</summary>
        public void Tick(float elapse)
        {
            if (__connector == null && kCPSocket == null)
                return;
            __currentTime += elapse;
            if (__currentTime < REFRESH_SECONDS)
                return;
            __currentTime = 0f;
            int rtt = __connector != null ? __connector.GetRtt() : kCPSocket.Rtt;
            if (rtt != __shownRtt)
            {
                __shownRtt = rtt;
                __shownText = RttText(rtt);
            }
            if (uiRTTI != null)
                uiRTTI.text = __shownText;
        }

        public static string RttText(int milliseconds) => BattleTexts.Milliseconds(milliseconds);
    }
}
