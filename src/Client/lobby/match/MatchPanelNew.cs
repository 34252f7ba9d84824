using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.UI;
using Net;

namespace Home
{
    /// <summary>
    /// The matchmaking overlay: a tip, the players found so far and a count-down from 5 after which
    /// the cancel button works. Cancelling asks the game server to stop the match; the server's
    /// acceptance or its notice that the match stopped closes the overlay. The next battle's
    /// announcement is not its business: the battle clears the overlay when it starts. One overlay at
    /// a time. Main thread only.
    /// </summary>
    public class MatchPanelNew : Component
    {
        public const string RES_NAME = "UI/HomeUI/MatchPanelNew";
        public const string WINDOW_NAME = "MatchPanelNew(Clone)";
        public const string SOUND = "Audio/Match/MatchAppear";

        /// <summary>Seconds before cancelling is allowed.</summary>
        public const int COUNT_DOWN = 5;

        /// <summary>The tips shown: language texts from the first up to, not including, the last.</summary>
        public const int FIRST_TIP = 160002;
        public const int END_TIP = 160008;

        // Bound by the template.
        public Text txtTip;
        public Text txtCount;
        public Text txtCountDown;
        public Button btnCancel;

        private ProtoMsgFunMap __map;
        private LobbyRequestQueue __requests;
        private bool __listening;
        private float __countDown;

        public int matchedPlayers { get; private set; }

        /// <summary>Seconds the overlay waits for the battle's announcement before the match is given up.</summary>
        public float matchTimeLimit = 60f;

        /// <summary>Seconds a cancel waits for the server's confirmation before the match is given up all the same.</summary>
        public float cancelTimeLimit = 10f;

        private float __matchElapsed;
        private float __cancelElapsed = -1f;

        /// <summary>Seconds left before the cancel button works.</summary>
        public int countDownLeft => (int)System.MathF.Ceiling(System.Math.Max(0f, __countDown));

        /// <summary>The overlay on the top pop-up layer: the one already open, else a new one.</summary>
        public static MatchPanelNew Create()
        {
            Transform layer = UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy);
            if (layer != null)
            {
                foreach (Transform child in layer.Children)
                {
                    if (!child.GameObject.IsDestroyed && child.GameObject.GetComponent<MatchPanelNew>() is MatchPanelNew open)
                        return open;
                }
            }
            return UIScreens.Open<MatchPanelNew>(RES_NAME, CommStaticVariable.PopUp_FifthHierarchy);
        }

        /// <summary>
        /// Takes the request queue whose map its notices come on (its quit request waits in the queue), shows
        /// a tip and the count, starts the count-down and the sound.
        /// </summary>
        public void Init(LobbyRequestQueue requests)
        {
            __requests = requests;
            __map = requests?.map;
            if (!__listening && __map != null)
            {
                __listening = true;
                __map.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnNotifyMatchResultResponse);
                __map.RegisterEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse, OnNotifyQuitMatchResponse);
            }
            if (txtTip != null)
                txtTip.text = Language(System.Random.Shared.Next(FIRST_TIP, END_TIP));
            ShowCount();
            __countDown = COUNT_DOWN;
            __matchElapsed = 0f;
            ShowCountDown();
            Audio.AudioManager.instance?.AddSoundEffect(SOUND);
        }

        public override void Update()
        {
            float elapse = World.Clock.DeltaTime;
            RunTimeLimits(elapse);
            if (__countDown <= 0f || IsDestroyed)
                return;
            __countDown -= elapse;
            ShowCountDown();
        }

        /// <summary>
        /// No announcement within <see cref="matchTimeLimit"/>, or a cancel unconfirmed within
        /// <see cref="cancelTimeLimit"/>: the match is given up with the matching-failed text and the
        /// overlay closes, so the Battle button asks for a new match again.
        /// </summary>
        private void RunTimeLimits(float elapse)
        {
            if (IsDestroyed || GameObject.IsDestroyed)
                return;
            __matchElapsed += elapse;
            if (__cancelElapsed >= 0f)
                __cancelElapsed += elapse;
            bool unconfirmed = __cancelElapsed >= cancelTimeLimit;
            if (!unconfirmed && __matchElapsed < matchTimeLimit)
                return;
            PlatformLog.Warning(unconfirmed ? "the cancel of the match was not confirmed in time; the overlay closes"
                : "no battle was announced in time; the match overlay closes");
            GameRoot.instance?.services.ShowNotice?.Invoke(Login.LoginNotices.GetText(HomeSystem.TEXT_MATCH_FAILED, HomeSystem.MatchFailedFallback));
            Close();
        }

        private void ShowCountDown()
        {
            int left = countDownLeft;
            if (txtCountDown != null)
                txtCountDown.text = left > 0 ? left.ToString(CultureInfo.InvariantCulture) : string.Empty;
            if (btnCancel != null)
                btnCancel.interactable = left <= 0;
        }

        private void ShowCount()
        {
            if (txtCount != null)
                txtCount.text = matchedPlayers.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The cancel button: asks the server to stop matching (it works once the count-down is over).</summary>
        public void OnCancelClick()
        {
            if (countDownLeft > 0)
                return;
            if (__cancelElapsed < 0f)
                __cancelElapsed = 0f;
            __requests?.Send((int)ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest(),
                (int)ProtobufMessageCommand.BattleQuitMatchResponse, OnBattleQuitMatchResponse, false);
        }

        public void OnBattleQuitMatchResponse(MemoryStream s, int n)
        {
            var reply = ProtoMsgHeader.GetMsg<BattleQuitMatchResponse>(s, n);
            if (reply == null || reply.state != 0 || IsDestroyed)
                return;
            Close();
        }

        public void OnNotifyQuitMatchResponse(MemoryStream s, int n) => Close();

        public void OnNotifyMatchResultResponse(MemoryStream s, int n)
        {
            var notice = ProtoMsgHeader.GetMsg<NotifyMatchResultResponse>(s, n);
            if (notice == null)
                return;
            matchedPlayers = notice.playerNum;
            ShowCount();
        }

        /// <summary>The match stopped: the overlay goes and the lobby's Battle button shows it is not matching.</summary>
        private void Close()
        {
            if (IsDestroyed || GameObject.IsDestroyed)
                return;
            GameObject.Destroy(GameObject);
            (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel?.CancelMatching();
        }

        private static string Language(int id) => GameRoot.instance?.languageController?.GetStrLanguage(id) ?? id.ToString(CultureInfo.InvariantCulture);

        public override void OnDestroy()
        {
            if (__map == null)
                return;
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnNotifyMatchResultResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyQuitMatchResponse, OnNotifyQuitMatchResponse);
            __map = null;
            __requests = null;
        }
    }
}
