using Net;

namespace Home
{
    /// <summary>The head bar's connection picture, as the lobby state sees the game-server link.</summary>
    public partial class HomeSystem
    {
        public override void OnPushMsgNode(MsgNode msgNode)
        {
            if (msgNode.eventType == NetEventType.DATA_RECEIVE)
                SetWifi(WifiState.WIFI_MAN);
            else if (msgNode.eventType == NetEventType.CONNECT && msgNode.error == ErrorType.ERROR)
                SetWifi(WifiState.WIFI_RUO);
            base.OnPushMsgNode(msgNode);
        }

        /// <summary>No link, or one being made again, shows as none.</summary>
        private void RunWifi()
        {
            var client = GameRoot.instance?.netClient;
            if (isreconnect || isWaitingReconnectReply || client == null || !client.IsConnected())
                SetWifi(WifiState.WIFI_HONG);
        }

        private void SetWifi(WifiState state)
        {
            var head = panelHeadUI;
            if (head != null && !head.IsDestroyed && head.wifiState != state)
                head.updateWiFiState(state);
        }
    }
}
