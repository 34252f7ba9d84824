/*
 * Answers the outgoing publisher calls with a log line and turns the JSON results a publisher
 * would send into login state, toasts and an event. LoginResult parses its text into a LoginVO;
 * only a code of 0 stores Uid and Token, which then stay until the next such result.
 * RechargeResult keeps nothing and shows a toast only for a non-zero code. Both parse with the
 * shared Options.
 */
using System.Text.Json;
using Engine;

namespace SDK
{
    /// <summary>
    /// The publisher's login and recharge bridge. There is no publisher activity on the desktop, so
    /// the outgoing calls only log that they are not available; the result handlers still read what
    /// a publisher would send. No flow of the client uses it.
    /// </summary>
    public class VantorSDK : Component
    {
        /// <summary>
        /// One slot per thread: Instance is null on a thread other than the one that ran Awake.
        /// </summary>
        [ThreadStatic]
        private static VantorSDK __instance;

        public static VantorSDK Instance => __instance;

        public object JavaObject { get; private set; }

        public string Uid { get; private set; }

        public string Token { get; private set; }

        public event Action<LoginVO> loginResultEvent;

        /// <summary>Shows a toast; the message boxes fill it in.</summary>
        public Action<string> showToast = text => PlatformLog.Info(text);

        public override void Awake()
        {
            __instance = this;
        }

        public void ShowLogin(bool isAuto) => Call("ShowLogin");

        public void Recharge(RechargeVO vo) => Call("Recharge");

        public void Logout() => Call("Logout");

        private static void Call(string method) => PlatformLog.Info("publisher call " + method + " is not available on this platform");

        public void LoginResult(string json)
        {
            LoginVO vo;
            try
            {
                vo = JsonSerializer.Deserialize<LoginVO>(json, Options);
            }
            catch (JsonException)
            {
                PlatformLog.Error("publisher login result does not parse");
                return;
            }
            // The JSON text "null" parses without an exception to a null object, so it ends here
            // with no toast.
            if (vo == null)
                return;
            if (vo.code != 0)
            {
                showToast(vo.msg);
                return;
            }
            // Set before the toast and the event, so a handler of loginResultEvent already reads
            // the new Uid and Token.
            Uid = vo.uid;
            Token = vo.token;
            showToast("登录成功");
            loginResultEvent?.Invoke(vo);
        }

        public void RechargeResult(string json)
        {
            RechargeResultVO vo;
            try
            {
                vo = JsonSerializer.Deserialize<RechargeResultVO>(json, Options);
            }
            catch (JsonException)
            {
                PlatformLog.Error("publisher recharge result does not parse");
                return;
            }
            if (vo != null && vo.code != 0)
                showToast(vo.msg);
        }

        /// <summary>
        /// The value classes expose public fields, which System.Text.Json skips by default; without
        /// IncludeFields, code would stay 0 and the texts null.
        /// </summary>
        private static readonly JsonSerializerOptions Options = new JsonSerializerOptions { IncludeFields = true };

        public override void OnDestroy()
        {
            // A later instance whose Awake has taken the slot keeps it when an earlier one is
            // destroyed.
            if (__instance == this)
                __instance = null;
        }
    }

    public class LoginVO
    {
        public int code;
        public string msg;
        public string uid;
        public string token;
    }

    public class RechargeVO
    {
        public string orderId;
        public int money;
        public string uid;
        public string token;
        public string serverid;
        public string productname;
        public string productdesc;
        public string attach;
    }

    public class RechargeResultVO
    {
        public int code;
        public string msg;
        public int money;
    }
}
