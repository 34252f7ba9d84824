using com.tavrin.message.player;

namespace Logic
{
    public partial class LogicSystem
    {
        /// <summary>
        /// The 30009 handler. Until the player's holdings are kept here, the change is decoded (a bad
        /// one is logged and dropped by the drain) and the screens are told that the player changed.
        /// </summary>
        public void ResponseChangeBalance(MemoryStream memStream, int length)
        {
            ProtoMsgHeader.GetMsg<ChangeBalanceResponse>(memStream, length);
            RaiseUpdateGamePlayer();
        }
    }
}
