using com.tavrin.message;
using com.tavrin.message.player;

namespace Logic
{
    /// <summary>
    /// The lobby's hub: holds the lobby message map of the latest lobby entry and its request queue
    /// (the lobby managers' requests wait there for their replies), raises the lobby-wide events and applies the changes the
    /// server pushes. One per process; main thread only.
    /// </summary>
    public partial class LogicSystem
    {
        public delegate void UpdateGamePlayer_EventHandler();
        public delegate void Int_EventHandler(int i);
        public delegate void Int_InviteEventHandler(int i);
        public delegate void None_EventHandler();
        public delegate void String_EventHeadler(string str);
        public delegate void Two_EventHeadler(int i, List<string> mail);

        [ThreadStatic]
        private static LogicSystem __single;

        /// <summary>The process's hub (per thread, so parallel test hosts each have their own).</summary>
        public static LogicSystem Single => __single ??= new LogicSystem();

        private ProtoMsgFunMap __netMsgMap = new ProtoMsgFunMap();
        private LobbyRequestQueue __requests;

        /// <summary>
        /// The lobby message map. A new map (every lobby entry) drops the requests still waiting on the
        /// old one, unanswered, as it drops every other handler of the old map.
        /// </summary>
        public ProtoMsgFunMap netMsgMap
        {
            get => __netMsgMap;
            set
            {
                if (ReferenceEquals(value, __netMsgMap))
                    return;
                __requests?.Drop();
                __requests = null;
                __netMsgMap = value;
            }
        }

        /// <summary>The request queue of the current lobby message map (see <see cref="LobbyRequest"/>).</summary>
        public LobbyRequestQueue requests => __requests ??= new LobbyRequestQueue(__netMsgMap);

        private bool __isBox;

        public bool isBox
        {
            get => __isBox;
            set => __isBox = value;
        }

        public event UpdateGamePlayer_EventHandler UpdateGamePlayer_Event;
        public event Int_EventHandler Player_LvUp_Event;
        public event None_EventHandler RedDot_Event;
        public event Int_EventHandler NotifyUserOtherLogin_Event;

        public void RaiseUpdateGamePlayer() => UpdateGamePlayer_Event?.Invoke();

        public void RaisePlayerLvUp(int level) => Player_LvUp_Event?.Invoke(level);

        public void RaiseRedDot() => RedDot_Event?.Invoke();

        /// <summary>The 30049 handler: the account logged in elsewhere. No flow registers it; the lobby handles 30049 itself.</summary>
        public void Response_NotifyUserOtherLogin(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyUserOtherLoginResponse>(memStream, length);
            NotifyUserOtherLogin_Event?.Invoke((int)msg.state);
        }

        /// <summary>The 30069 handler: timed heroes and skins that ran out.</summary>
        public void UpdateExpireInfo(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<ExpireInfoResponse>(memStream, length);
            ApplyExpireInfo(msg);
        }

        /// <summary>Removes the expired heroes and skins from the player's hero manager once that manager exists.</summary>
        partial void ApplyExpireInfo(ExpireInfoResponse msg);
    }
}
