using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Net;

namespace WarSelectRole
{
    /// <summary>
    /// Game state 2: the pre-battle selection. On entry it makes its own message map, plays the
    /// selection music and opens the selection screen, whose handlers take the server's picks, the
    /// restore after a reconnection and the battle announcement (which enters the battle). A lost
    /// connection blocks input and is retried every 3 s up to 50 times; a success asks the server
    /// for the selection again, a failure (or a refused request) returns to the login. Main thread only.
    /// </summary>
    public class WarSelectRoleSystem : MsgMapStateSystem
    {
        public const string MUSIC = "bgmchoose";

        /// <summary>The selection screen's UI layer.</summary>
        public const int UI_LAYER = 1;

        /// <summary>The reconnect flag of a client in the selection.</summary>
        public const int RECONNECT_FLAG = 2;

        public const float RECONNECT_PERIOD = 3f;
        public const int RECONNECT_TRIES = 50;

        /// <summary>The running reconnection, or none.</summary>
        private TCPReconnector __reconnector;

        private WarSelectRoleUI __mainUI;

        /// <summary>The current game state when it is the selection, otherwise none.</summary>
        public static WarSelectRoleSystem instance => GameRoot.instance?.currentGameState as WarSelectRoleSystem;

        /// <summary>Row index of the battle-mode table; nothing sets it, so the first row.</summary>
        public int gameModeConfigIndex { get; set; }

        public WarSelectRoleUI mainUI => __mainUI;

        public bool reconnecting => __reconnector != null;

        public override void OnEnter(object parameters)
        {
            netMsgMap = new ProtoMsgFunMap();
            __reconnector = null;
            var msg = parameters as NotifyMatchResultResponse;
            Audio.AudioManager.instance?.PlayBackground(MUSIC);
            var screen = WarMatchOrDanRoleUI.Create(UI_LAYER);
            __mainUI = screen;
            if (screen != null)
            {
                screen.RegisterHandlers(netMsgMap);
            }
            else
            {
                // Without its screen (its template's fault is logged with the path) the state still follows the server to the battle.
                netMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, (s, n) =>
                {
                    GameRoot.instance?.SetEventEnable(true);
                    GameRoot.instance?.SetGameState(GameState.GAME_WAR, ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(s, n));
                });
            }
            netMsgMap.RegisterEvent((int)ProtobufMessageCommand.ReconnectResponse, OnReconnectResponse);
            __mainUI?.OnParseMsg(msg);
        }

        /// <summary>
        /// The reconnect request's reply: on success the restore follows and turns input back on; a
        /// refusal (a stale token, say) is told and returns to the login, rather than leaving the
        /// selection with its input blocked for good.
        /// </summary>
        public void OnReconnectResponse(MemoryStream memStream, int length)
        {
            var reply = ProtoMsgHeader.GetMsg<ReconnectResponse>(memStream, length);
            var root = GameRoot.instance;
            if (reply != null && reply.state == 0)
                root?.OnLinkAccepted();
            if (reply == null || reply.state == 0 || root == null)
                return;
            root.SetEventEnable(true);
            root.services.ShowNotice?.Invoke(Logic.CommMethod.GetStrLanguage((int)reply.state));
            root.SetGameState(GameState.GAME_LOGIN);
        }

        public override void OnExit()
        {
            if (__mainUI != null)
            {
                __mainUI.Destroy();
                __mainUI = null;
            }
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
            __reconnector ??= new TCPReconnector(RECONNECT_PERIOD, root.netClient, RECONNECT_TRIES, OnReconnectComplete);
            __reconnector.StartReConnect(root.constantDefine.connectIP, root.constantDefine.connectPort);
        }

        public void OnReconnectComplete(bool ok)
        {
            var root = GameRoot.instance;
            __reconnector = null;
            if (root == null)
                return;
            if (ok)
                GameUtils.GameTools.SendReconnctRequest(RECONNECT_FLAG);
            else
                root.SetGameState(GameState.GAME_LOGIN);
        }

        public override void Run(float elpase)
        {
            __reconnector?.Run(elpase);
            __mainUI?.Run(elpase);
        }
    }
}
