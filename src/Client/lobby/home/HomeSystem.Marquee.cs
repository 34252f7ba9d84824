using com.tavrin.message;
using com.tavrin.message.chat;
using Engine;
using Logic;

namespace Home
{
    /// <summary>The lobby's announcement strip: open for the visit, fed by the server's announcements.</summary>
    public partial class HomeSystem
    {
        private Marquee __marquee;

        public Marquee marquee => __marquee;

        // Its announcements' handler is among the lobby state's own (RegisterHandlers).
        private void OpenMarquee()
        {
            __marquee = UIScreens.Open<Marquee>(Marquee.Template, CommStaticVariable.PopUp_FourthHierarchy);
        }

        private void CloseMarquee()
        {
            if (__marquee != null && !__marquee.IsDestroyed)
                GameObject.Destroy(__marquee.GameObject);
            __marquee = null;
        }

        /// <summary>An announcement scrolls by once.</summary>
        public void Response_Marquee(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<BroadcastMarqueeResponse>(memStream, length);
            Marquee.AddMessage(msg.content, 1);
        }
    }
}
