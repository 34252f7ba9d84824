using System.Text;
using System.Text.Json;
using Engine;

namespace Login
{
    /// <summary>
    /// The two stored account records: "userdata", the own accounts (route 1 only, at most five,
    /// oldest first, unique by exact user name), and "autouser", the last account the login server
    /// accepted, which logs in by itself at the next start. Passwords are stored only in the
    /// credential store's protected form and never reach the log. Main thread only.
    /// </summary>
    public sealed class AccountBook
    {
        public const string USER_DATA_KEY = "userdata";
        public const string AUTO_USER_KEY = "autouser";
        public const int MaxSavedAccounts = 5;

        private readonly DeviceSettings __settings;
        private readonly ICredentialStore __credentials;

        public readonly List<User> userList = new List<User>();

        public AccountBook(DeviceSettings settings, ICredentialStore credentials)
        {
            __settings = settings;
            __credentials = credentials;
        }

        public void LoadUserList()
        {
            userList.Clear();
            string text = __settings.GetString(USER_DATA_KEY, string.Empty);
            if (string.IsNullOrEmpty(text))
                return;
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Array)
                    return;
                __passwordLost = false;
                foreach (var item in target.EnumerateArray())
                {
                    var user = ReadUser(item);
                    if (user != null)
                        userList.Add(user);
                }
                if (__passwordLost)
                {
                    // The passwords went with their key: the dead ones are not kept, so a later start
                    // does not take them for saved ones.
                    PlatformLog.Warning("saved passwords could not be read (their key is gone); they are dropped");
                    SaveUserList();
                }
            }
            catch (JsonException)
            {
                userList.Clear();
                PlatformLog.Warning("saved account list does not parse; no saved accounts");
            }
        }

        public bool IsExistUserList(User user)
        {
            foreach (var u in userList)
                if (string.Equals(u.user, user.user, StringComparison.Ordinal))
                    return true;
            return false;
        }

        /// <summary>After an accepted login: a new own account joins the list; every route becomes the automatic one.</summary>
        public void OnLoginAccepted(User user)
        {
            if (user.ct == LoginRoutes.VEQ_USER && !IsExistUserList(user))
            {
                userList.Add(user);
                PlatformLog.Info("用户登录成功，添加" + LogForm(user));
            }
            SaveUserList();
            SaveAutoUser(user);
        }

        public void SaveUserList()
        {
            while (userList.Count > MaxSavedAccounts)
                userList.RemoveAt(0);
            string shown = WriteList(withPasswords: false);
            PlatformLog.Info(shown);
            if (KeepInMemory())
                return;
            __settings.SetString(USER_DATA_KEY, WriteList(withPasswords: true));
        }

        public void SaveAutoUser(User user)
        {
            string shown = WriteUser(user, withPassword: false);
            PlatformLog.Info("保持自动登录用户信息：" + shown);
            if (KeepInMemory())
                return;
            __settings.SetString(AUTO_USER_KEY, WriteUser(user, withPassword: true));
        }

        private bool __keptWarned;

        /// <summary>
        /// True while the credential store cannot keep its key or secrets: passwords sealed now would not
        /// open at the next start, and writing them would replace the saved ones that still can.
        /// </summary>
        private bool KeepInMemory()
        {
            if (__credentials.Problem == null)
                return false;
            if (!__keptWarned)
            {
                __keptWarned = true;
                PlatformLog.Warning("saved accounts are kept for this session only: " + __credentials.Problem);
            }
            return true;
        }

        /// <summary>
        /// Removes a saved account. When it is also the automatic account, that record goes too: a
        /// deleted account must not keep logging in by itself with its stored password.
        /// </summary>
        public void DelUser(User user)
        {
            userList.RemoveAll(u => string.Equals(u.user, user.user, StringComparison.Ordinal));
            SaveUserList();
            if (KeepInMemory())
                return;
            var auto = LoadAutoUser();
            if (auto != null && auto.ct == LoginRoutes.VEQ_USER && string.Equals(auto.user, user.user, StringComparison.Ordinal))
                __settings.DeleteKey(AUTO_USER_KEY);
        }

        /// <summary>The automatic-login account, or null when none is stored or it does not parse.</summary>
        public User LoadAutoUser()
        {
            string text = __settings.GetString(AUTO_USER_KEY, string.Empty);
            if (string.IsNullOrEmpty(text))
                return null;
            try
            {
                using var doc = JsonDocument.Parse(text);
                __passwordLost = false;
                User user = ReadUser(doc.RootElement);
                if (user != null && __passwordLost && !KeepInMemory())
                {
                    PlatformLog.Warning("the automatic account's saved password could not be read (its key is gone); it is dropped");
                    __settings.SetString(AUTO_USER_KEY, WriteUser(user, withPassword: true));
                }
                return user;
            }
            catch (JsonException)
            {
                PlatformLog.Warning("automatic-login record does not parse; no automatic login");
                return null;
            }
        }

        /// <summary>
        /// The account as the log may show it: the text form, except that a guest's user name (the
        /// device identifier, which with the shared guest password opens the account) is hidden.
        /// </summary>
        public static string LogForm(User user) =>
            user.ct == LoginRoutes.QUEST_USER ? new User("(device)", null, user.name, user.ct).ToString() : user.ToString();

        /// <summary>Set by a read that found a saved password it could not open (its key is gone).</summary>
        private bool __passwordLost;

        /// <summary>
        /// An account as saved. Its password is null when none was saved or the saved one cannot be
        /// opened: a lost key must not turn into an empty password that is sent as if it were the
        /// player's.
        /// </summary>
        private User ReadUser(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object)
                return null;
            string sealedPwd = Str(e, "pwd");
            string pwd = __credentials.Unprotect(sealedPwd);
            if (sealedPwd != null && pwd == null)
                __passwordLost = true;
            var u = new User
            {
                user = __credentials.Unprotect(Str(e, "user")),
                pwd = pwd,
                name = Str(e, "name"),
                ct = e.TryGetProperty("ct", out var ct) && ct.ValueKind == JsonValueKind.Number && ct.TryGetInt32(out int v) ? v : 0,
            };
            return u.user == null ? null : u;
        }

        private static string Str(JsonElement e, string name) =>
            e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

        private string WriteList(bool withPasswords)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteStartArray("target");
                foreach (var u in userList)
                    Write(w, u, withPasswords);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        private string WriteUser(User user, bool withPassword)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, WriterOptions))
                Write(w, user, withPassword);
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        private void Write(Utf8JsonWriter w, User u, bool withPassword)
        {
            w.WriteStartObject();
            // A guest's user name is its device identifier: with the shared guest password it opens the account.
            if (u.ct != LoginRoutes.QUEST_USER)
                w.WriteString("user", u.user);
            else
                w.WriteString("user", withPassword ? __credentials.Protect(u.user ?? string.Empty) : "(device)");
            if (withPassword && u.pwd != null)
                w.WriteString("pwd", __credentials.Protect(u.pwd));
            w.WriteString("name", u.name);
            w.WriteNumber("ct", u.ct);
            w.WriteEndObject();
        }

        private static readonly JsonWriterOptions WriterOptions = new JsonWriterOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
    }

    /// <summary>The account routes, sent as the login request's channel type.</summary>
    public static class LoginRoutes
    {
        public const int QUEST_USER = 0;
        public const int VEQ_USER = 1;
        public const int GOOGLE_USER = 2;
        public const int FACEBOOK_USER = 3;
    }
}
