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
    /// The matchmaking overlay: a tip, the players found so far and a cancel button that unlocks on the
    /// sixth tick of a 1 s timer whose first tick runs at once (opening
    /// and the first five ticks show 5, 5, 4, 3, 2, 1). On the sixtieth tick it asks the
    /// server once to stop the match and its timer stops. The server's acceptance of a quit, or its notice
    /// that the match stopped, closes it; the battle clears it when it starts. One overlay at a time: a
    /// second opening gets the open one, so one match never has two cancels or two sets of handlers.
    /// Main thread only.
    /// </summary>
    public class MatchPanelNew : Component
    {
        public const string RES_NAME = "UI/HomeUI/MatchPanelNew";
        public const string WINDOW_NAME = "MatchPanelNew(Clone)";
        public const string SOUND = "Audio/Match/MatchAppear";
        public const string ENABLE_SPRITE = "Art/LobbyNew/Match_Enable";

        /// <summary>What the countdown counts down from.</summary>
        public const int COUNT_DOWN = 5;

        /// <summary>The tick on which the cancel button unlocks (5 s after opening, the first tick being at once).</summary>
        public const int UNLOCK_TICK = 6;

        /// <summary>The tick on which the match is given up (59 s after opening).</summary>
        public const int GIVE_UP_TICK = 60;

        /// <summary>The tips shown: language texts from the first up to, not including, the last.</summary>
        public const int FIRST_TIP = 160002;
        public const int END_TIP = 160008;

        private const string TIMER = "CountTime";

        // Bound by the template to the children "TxtMesh_MatchTip", "Btn_Cancel", "TxtMesh_MatchPeople",
        // "Btn_Cancel/TxtMeshCountDown" and "Btn_Cancel/TxtMeshCancel".
        public Text __txtMeshMatchTip;
        public Button __btnCancel;
        public Text __txtMeshMatchPeople;
        public Text __txtMeshCountDown;
        public Text __txtMeshCancel;
        public Image __imgCancel;

        private int __people = 1;
        private int __second;
        private ProtoMsgFunMap __netMsgMap;
        private LobbyRequestQueue __requests;
        private bool __listening;

        /// <summary>Seconds a quit waits for the server's confirmation before the overlay gives up all the same.</summary>
        public float cancelTimeLimit = 10f;

        /// <summary>Seconds since the last quit went out; below 0 while none waits.</summary>
        private float __cancelElapsed = -1f;

        public int matchedPlayers => __people;

        /// <summary>Ticks of the 1 s timer so far.</summary>
        public int ticks => __second;

        /// <summary>The cancel button takes clicks.</summary>
        public bool unlocked => __second >= UNLOCK_TICK;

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
        /// Takes the request queue whose map its notices come on (its quit request waits in that queue),
        /// shows a tip, the count 1 and the countdown 5, locks the cancel button, plays the sound and starts
        /// the 1 s timer with its first tick at once. The open overlay given again keeps its count and timer.
        /// </summary>
        public void Init(LobbyRequestQueue requests)
        {
            if (__listening || __second > 0)
                return;
            __requests = requests;
            __netMsgMap = requests?.map;
            if (__netMsgMap != null)
            {
                __listening = true;
                __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnNotifyMatchResultResponse);
                __netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyQuitMatchResponse, OnNotifyQuitMatchResponse);
            }
            if (__txtMeshMatchTip != null)
                __txtMeshMatchTip.text = Language(System.Random.Shared.Next(FIRST_TIP, END_TIP));
            ShowCount();
            if (__txtMeshCountDown != null)
                __txtMeshCountDown.text = (COUNT_DOWN - __second).ToString(CultureInfo.InvariantCulture);
            if (__btnCancel != null)
                __btnCancel.interactable = false;
            __txtMeshCancel?.GameObject.SetActive(false);
            Audio.AudioManager.instance?.AddSoundEffect(SOUND);
            CountTime();
            InvokeRepeating(TIMER, CountTime, 1f, 1f);
        }

        /// <summary>One tick: the countdown, the unlock on the sixth, the one quit on the sixtieth.</summary>
        public void CountTime()
        {
            if (IsDestroyed)
                return;
            if (__txtMeshCountDown != null)
                __txtMeshCountDown.text = (COUNT_DOWN - __second).ToString(CultureInfo.InvariantCulture);
            __second++;
            if (__second == UNLOCK_TICK)
            {
                if (__btnCancel != null)
                    __btnCancel.interactable = true;
                if (__imgCancel != null)
                    __imgCancel.SpritePath = ENABLE_SPRITE;
                __txtMeshCancel?.GameObject.SetActive(true);
                __txtMeshCountDown?.GameObject.SetActive(false);
            }
            if (__second >= GIVE_UP_TICK)
            {
                CancelInvoke(TIMER);
                BattleQuitMatchRequest();
            }
        }

        public override void Update()
        {
            if (__cancelElapsed < 0f || IsDestroyed)
                return;
            __cancelElapsed += World.Clock.DeltaTime;
            if (__cancelElapsed < cancelTimeLimit)
                return;
            // A server that never confirms would leave the overlay over the lobby for good.
            PlatformLog.Warning("the quit of the match was not confirmed in time; the overlay closes");
            GameRoot.instance?.services.ShowNotice?.Invoke(Login.LoginNotices.GetText(HomeSystem.TEXT_MATCH_FAILED, HomeSystem.MatchFailedFallback));
            Close();
        }

        /// <summary>The cancel button: one quit request per press once unlocked; a locked press sends nothing.</summary>
        public void Btn_CancelClick()
        {
            if (!unlocked || (__btnCancel != null && !__btnCancel.interactable))
                return;
            BattleQuitMatchRequest();
        }

        /// <summary>The template's older binding name of the cancel button.</summary>
        public void OnCancelClick() => Btn_CancelClick();

        /// <summary>Asks the server to stop matching, without the loading indicator; the reply reaches this overlay.</summary>
        public void BattleQuitMatchRequest()
        {
            __cancelElapsed = 0f;
            var request = new com.tavrin.message.pvp.BattleQuitMatchRequest();
            if (__requests != null)
                __requests.Send((int)ProtobufMessageCommand.BattleQuitMatchRequest, request,
                    (int)ProtobufMessageCommand.BattleQuitMatchResponse, OnBattleQuitMatchResponse, false);
            else
                GameRoot.instance?.SendData((int)ProtobufMessageCommand.BattleQuitMatchRequest, request, false);
        }

        public void OnBattleQuitMatchResponse(MemoryStream s, int n)
        {
            var reply = ProtoMsgHeader.GetMsg<BattleQuitMatchResponse>(s, n);
            if (IsDestroyed || reply == null)
                return;
            if (reply.state != 0)
            {
                __cancelElapsed = -1f;
                GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage((int)reply.state));
                return;
            }
            Close();
        }

        public void OnNotifyQuitMatchResponse(MemoryStream s, int n)
        {
            ProtoMsgHeader.GetMsg<NotifyQuitMatchResponse>(s, n);
            Close();
        }

        public void OnNotifyMatchResultResponse(MemoryStream s, int n)
        {
            var notice = ProtoMsgHeader.GetMsg<NotifyMatchResultResponse>(s, n);
            if (notice == null)
                return;
            __people = notice.playerNum;
            ShowCount();
        }

        private void ShowCount()
        {
            if (__txtMeshMatchPeople != null)
                __txtMeshMatchPeople.text = __people.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The match stopped: the overlay goes, and in the lobby the Battle button shows it is not matching.</summary>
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
            CancelInvoke(TIMER);
            if (__netMsgMap == null)
                return;
            __netMsgMap.UnRegisterMessage((int)ProtobufMessageCommand.NotifyMatchResultResponse, OnNotifyMatchResultResponse);
            __netMsgMap.UnRegisterMessage((int)ProtobufMessageCommand.NotifyQuitMatchResponse, OnNotifyQuitMatchResponse);
            __netMsgMap = null;
            __requests = null;
        }
    }
}
