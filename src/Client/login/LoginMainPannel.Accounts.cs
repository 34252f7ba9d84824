/*
 * Handles the clicks on the account screens and turns each login route into one SendLoginMsg call
 * with a name, a display name, a password and a channel. Typed accounts are checked first, guests
 * use a device identifier, and the games sign-in may answer later through a callback. Saved
 * accounts come from the account book and are shown as rows that call back into SelectUserItem,
 * OnDropDownClick and DelUser. Init has to run first, because the account book and the sequence
 * behind these handlers are made there.
 */
using System.Numerics;
using Engine;

namespace Login
{
    /// <summary>The account screens: routes, the own-account form, saved accounts, agreement, exit, debug tap.</summary>
    public partial class LoginMainPannel
    {
        /// <summary>
        /// Settings key of the agreement: OnClick_OK stores 1 when the toggle is on and 0 when it
        /// is off.
        /// </summary>
        public const string SERVICE_IS_SHOW_KEY = "ServiceIsShow";
        public const string AccountItemTemplate = "UI/PanelAccountItem";

        public void LoadUserList() => accountBook.LoadUserList();

        public void SaveUserList() => accountBook.SaveUserList();

        public void SaveAutoUser(User user) => accountBook.SaveAutoUser(user);

        public bool IsExistUserList(User user) => accountBook.IsExistUserList(user);

        /// <summary>
        /// The rules return 0 for acceptable input. Any other value is the id of the text to show,
        /// and then nothing is sent and the form stays as typed.
        /// </summary>
        public void OnDetermineLogin()
        {
            string name = LoginWidgets.GetText(inputFieldUsername);
            string password = LoginWidgets.GetText(inputFieldPassWord);
            int refusal = AccountInputRules.Check(name, password);
            if (refusal != 0)
            {
                ShowMsgBox(refusal);
                return;
            }
            OnLogin();
        }

        /// <summary>
        /// Reads the fields itself and does not run the input rules. OnDetermineLogin checks before
        /// calling it, while OnClick_OK calls it directly. The trimmed name serves as both login
        /// name and display name, so " bob " is sent as "bob"; the password is sent exactly as
        /// typed.
        /// </summary>
        public void OnLogin()
        {
            string typed = LoginWidgets.GetText(inputFieldUsername);
            string name = typed.Trim();
            SendAnalytics("账号登录", new Dictionary<string, object> { ["username"] = name });
            SendLoginMsg(name, name, LoginWidgets.GetText(inputFieldPassWord), VEQ_USER);
            PlatformLog.Info("玩家登录" + typed);
        }

        public void OnQuickLoginClick()
        {
            SendAnalytics("快速登录");
            string display = GetText(TEXT_GUEST_NAME);
            // Set before the send, because the flag lives in the sequence and SendLoginMsg runs
            // there.
            isGuestLogin = true;
            SendLoginMsg(DeviceUniqueIdentifier(), display, guestPassword, QUEST_USER);
        }

        /// <summary>
        /// The device identifier that names the guest account. A stored one is kept; otherwise it is
        /// derived from the machine and the user, so a lost credential store does not lose the guest's
        /// progress; only a system without a machine id gets a random one.
        /// </summary>
        public string DeviceUniqueIdentifier()
        {
            string id = credentials.Get(DEVICE_ID_KEY);
            if (string.IsNullOrEmpty(id))
            {
                // The services may supply their own identity function; otherwise the machine's is
                // used. Either way the chosen function is called here, and only when nothing is
                // stored.
                id = (root?.services.DeviceIdentity ?? DeviceIdentity.ForThisMachine)();
                if (string.IsNullOrEmpty(id))
                {
                    PlatformLog.Warning("no machine id to derive the guest identifier from; a random one is kept with the credentials");
                    id = Guid.NewGuid().ToString("N");
                }
                // Stored at once, so that later calls return the same identifier, which matters
                // most for a random one.
                credentials.Put(DEVICE_ID_KEY, id);
            }
            return id;
        }

        /// <summary>The games sign-in route; without a sign-in service on this platform it says so and stops.</summary>
        public void OnGoogleLogin()
        {
            SendAnalytics("谷歌登录");
            var sdk = SDKManager.instance;
            if (sdk == null || !sdk.IsAvailable)
            {
                ShowMsgBoxText(GetText(TEXT_SIGN_IN_UNAVAILABLE, "Google sign-in is not available on this platform"));
                return;
            }
            // The SDK is initialised before its signIn object is read.
            sdk.InitGoogle();
            var signIn = sdk.signIn;
            // A player who is already authenticated skips the loading screen and the callback. The
            // profile id is sent as both the login name and the password.
            if (signIn.IsAuthenticated)
            {
                SendLoginMsg(signIn.ProfileId, signIn.UserName, signIn.ProfileId, GOOGLE_USER);
                return;
            }
            root?.ShowLoading();
            signIn.Authenticate(ok =>
            {
                // Removed before the result is looked at, so that success and failure both end the
                // loading screen.
                root?.DestroyLoading();
                // A success without a profile id is treated as a failure, since the id is what
                // gets sent.
                if (ok && !string.IsNullOrEmpty(signIn.ProfileId))
                {
                    PlatformLog.Info("++++++++++++登录成功++++++++++++");
                    SendLoginMsg(signIn.ProfileId, signIn.UserName, signIn.ProfileId, GOOGLE_USER);
                }
                else
                {
                    string line = "google login fail user=" + signIn.UserName;
                    PlatformLog.Error(line);
                    ShowMsgBoxText(line);
                }
            });
        }

        public void OnFacebookLogin()
        {
        }

        public void OnLanguageClick()
        {
        }

        /// <summary>
        /// Exactly one of the two panels is switched on: true shows the own-account form, false the
        /// account choice.
        /// </summary>
        public void ShowVEQLoginDialog(bool isShow)
        {
            panelLogin?.SetActive(isShow);
            panelLoginSelect?.SetActive(!isShow);
        }

        public void OnAccountRouteClick() => ShowVEQLoginDialog(true);

        public void OnBackToChoiceClick() => ShowVEQLoginDialog(false);

        public void OnNeverShowChanged(bool isOn) => isNeverShowOn = isOn;

        public void OnCloseAgreementClick() => PanelLoginServiceAgreement?.SetActive(false);

        /// <summary>
        /// Also serves as the screen's ShowEmptyAccountForm, so a change here alters what the login
        /// sequence shows as well.
        /// </summary>
        public void OnCancellationClick()
        {
            LoginWidgets.SetText(inputFieldUsername, string.Empty);
            LoginWidgets.SetText(inputFieldPassWord, string.Empty);
            panelPlayerName?.SetActive(false);
            enterGame?.SetActive(false);
            panelLogin?.SetActive(true);
            panelLoginSelect?.SetActive(false);
        }

        /// <summary>
        /// Opens the drop-down and rebuilds its rows from userList each time, so accounts added or
        /// deleted since the last opening are reflected.
        /// </summary>
        public void OnPullClick()
        {
            buttonPull?.SetActive(false);
            buttonDropDown?.SetActive(true);
            if (PanelDropDown == null)
                return;
            MoveDropDown(-1f);
            // Runs from the last child to the first, so that removing one does not shift the
            // indexes still to be visited.
            for (int i = PanelDropDown.Transform.ChildCount - 1; i >= 0; i--)
                GameObject.DestroyImmediate(PanelDropDown.Transform.GetChild(i).GameObject);
            listAccountItem.Clear();
            for (int i = 0; i < userList.Count; i++)
            {
                var item = UIScreens.Open<Home.AccountItem>(AccountItemTemplate, PanelDropDown.Transform);
                if (item == null)
                    continue;
                // Keyed by user name, so of two accounts with the same name only the later row
                // stays in the dictionary.
                listAccountItem[userList[i].user] = item.GameObject;
                item.SetIndex(i);
                item.user = userList[i];
                item.loginMainPannel = this;
                LoginWidgets.SetText(item.textAccountName, userList[i].user);
            }
        }

        /// <summary>
        /// Closes the drop-down by swapping the two buttons back and sliding it away. The rows stay
        /// in place until the next OnPullClick.
        /// </summary>
        public void OnDropDownClick()
        {
            buttonPull?.SetActive(true);
            buttonDropDown?.SetActive(false);
            if (PanelDropDown != null)
                MoveDropDown(178f);
        }

        /// <summary>Slides the drop-down to a height over 0.1 s; a UI node is placed by its rectangle, which the layout turns into its position.</summary>
        private void MoveDropDown(float y)
        {
            var transform = PanelDropDown.Transform;
            var rect = PanelDropDown.GetComponent<Engine.UI.RectTransform>();
            if (rect == null)
            {
                transform.DOKill();
                transform.DOLocalMove(new Vector3(0, y, 0), 0.1f);
                return;
            }
            // Ends a slide still running, so that quick opening and closing does not leave two
            // tweens pulling towards -1 and 178. The new tween is given this transform as its
            // target, which is how the next DOKill finds it.
            transform.DOKill();
            World.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, new Vector2(rect.AnchoredPosition.X, y), 0.1f)
                .SetTarget(transform);
        }

        /// <summary>
        /// Only fills the form; no login is sent. The separate label gets one asterisk per
        /// character, so a password of four gives "****" and a null one gives an empty label.
        /// </summary>
        public void SelectUserItem(User user)
        {
            LoginWidgets.SetText(inputFieldUsername, user.user);
            LoginWidgets.SetText(uiName, user.user);
            LoginWidgets.SetText(inputFieldPassWord, user.pwd);
            // A password field draws its own label masked; writing the password into it would show it in the clear.
            if (inputFieldPassWord?.GetComponent<Engine.UI.InputField>() == null)
                LoginWidgets.SetText(passWord, new string('*', user.pwd?.Length ?? 0));
        }

        public void DelUser(User user) => accountBook.DelUser(user);

        public void OnClick_OK()
        {
            var settings = root?.Settings;
            // Without the accept toggle the handler stops at a notice: the agreement stays open
            // and no login starts.
            if (!isNeverShowOn)
            {
                settings?.SetInt(SERVICE_IS_SHOW_KEY, 0);
                ShowMsgBox(140049);
                return;
            }
            settings?.SetInt(SERVICE_IS_SHOW_KEY, 1);
            PanelLoginServiceAgreement?.SetActive(false);
            ShowEnterGamePanel();
            OnLogin();
            // From here on OnAgreementClick may reopen the agreement.
            isClick = true;
        }

        /// <summary>
        /// Does nothing until OnClick_OK has accepted the agreement. The reopened panel is for
        /// reading again, so the two answer buttons give way to buttonOkTrue.
        /// </summary>
        public void OnAgreementClick()
        {
            if (!isClick)
                return;
            PanelLoginServiceAgreement?.SetActive(true);
            buttonNo?.SetActive(false);
            buttonOk?.SetActive(false);
            buttonOkTrue?.SetActive(true);
        }

        public void OnExitClick()
        {
            SendAnalytics("退出游戏");
            Application.Quit();
        }

        public void OnDebugModel()
        {
            onDebugCount++;
            // Compared for equality, so the debug window opens on one tap only: with the default
            // of 5 the fifth tap opens it and the sixth does nothing.
            if (onDebugCount != debugTapCount || root == null)
                return;
            root.debugMode = true;
            ShowMsgBoxText("Debug Model");
            root.services.CreateDebugWindow?.Invoke();
        }
    }
}
