/*
 * Runs the lobby as a game state. OnEnter builds a message map, shares it with LogicSystem, fills
 * it with handlers and only then shows the main panel. Run advances the reconnect, match-limit and
 * wifi steps, and OnExit stops the network watch before it closes the panels.
 */
using Logic;
using Net;

namespace Home
{
    /// <summary>Game state 1: the lobby.</summary>
    public partial class HomeSystem : MsgMapStateSystem
    {
        /// <summary>A battle notice waiting to be entered.</summary>
        public object msg;

        public HomeSystem()
        {
            msg = null;
        }

        public override void OnEnter(object parameters)
        {
            ResetReconnect();
            netMsgMap = new ProtoMsgFunMap();
            // LogicSystem gets the same map object, so the handlers registered below are reachable
            // through both references.
            LogicSystem.Single.netMsgMap = netMsgMap;
            var music = Audio.AudioManager.instance?.GetCurAudioSource();
            if (music != null && !music.IsPlaying)
                music.Play();
            RegisterHandlers(netMsgMap);
            RegisterMatchHandlers(netMsgMap);
            GameRoot.instance?.gamePlayer?.friendsManager?.RegisterPushes(netMsgMap);
            OpenMarquee();
            WatchNetwork(true);
            ShowMainPanel();
        }

        public override void OnExit()
        {
            WatchNetwork(false);
            ClearLayers();
            GameRoot.instance?.DestroyLoading(true);
            CloseMainPanel();
            CloseMarquee();
            netMsgMap = null;
        }

        protected override void OnConnectEvent(MsgNode msgNode)
        {
            // The flag is true when the node carries ErrorType.ERROR; without a reconnector the
            // event is dropped.
            reconnector?.OnConnect(msgNode.error == ErrorType.ERROR);
        }

        // A lost connection is noticed by the heartbeat's silence limit, not by the disconnect event.

        public override void Run(float elpase)
        {
            RunReconnect(elpase);
            RunMatchLimits(elpase);
            RunWifi();
        }
    }
}
