/*
 * Builds the login panel in code as a tree of named objects under one root. Build makes each
 * sub-panel in turn and fills it through Child, Label and Field, where Label and Field go through
 * Child so that an object has its parent before its component is added. The sub-panels other than
 * panelProgress are switched off once filled, so a fresh panel starts with just the progress part
 * and the version text active. No state is kept, and each call to Build gives a new tree.
 */
using Engine;

namespace Login
{
    /// <summary>
    /// The login panel built in code, for hosts that have no window templates: the same named objects
    /// the template gives, laid out plainly.
    /// </summary>
    public static class LoginPanelTemplate
    {
        public static GameObject Build()
        {
            var panel = new GameObject("Panel_Login(Clone)");
            var select = Child(panel, "panelLoginSelect");
            Label(select, "labelQuick", "游客登录 / Guest", 420, 300);
            Label(select, "labelAccount", "账号登录 / Account", 420, 340);
            Label(select, "labelGoogle", "Google", 420, 380);
            select.SetActive(false);

            var form = Child(panel, "panelLogin");
            Field(form, "inputFieldUsername", 420, 280, false);
            Field(form, "inputFieldPassWord", 420, 320, true);
            Child(form, "uiName");
            Child(form, "passWord");
            Child(form, "PanelDropDown");
            Child(form, "buttonPull");
            // Switched off on its own as well as with its parent, so activating panelLogin alone
            // leaves this button hidden.
            Child(form, "buttonDropDown").SetActive(false);
            form.SetActive(false);

            var enter = Child(panel, "panelPlayerName");
            Label(enter, "textPlayerName", string.Empty, 420, 300);
            enter.SetActive(false);
            var enterGame = Child(panel, "enterGame");
            Label(enterGame, "labelEnter", "进入游戏 / Enter", 460, 380);
            enterGame.SetActive(false);

            var agreement = Child(panel, "PanelLoginServiceAgreement");
            Child(agreement, "Tog_NeverShow");
            Child(agreement, "buttonNo");
            Child(agreement, "buttonOk");
            Child(agreement, "buttonOkTrue");
            agreement.SetActive(false);

            var bulletin = Child(panel, "bulletin");
            Label(bulletin, "bulletinText", string.Empty, 240, 120);
            bulletin.SetActive(false);

            var progress = Child(panel, "panelProgress");
            var bar = Child(progress, "imgProgress");
            var rect = bar.AddComponent<SolidRect>();
            rect.X = 312;
            rect.Y = 560;
            // The bar starts empty at zero width, while its height comes from LoginProgressBar's
            // own constant so the two stay in step.
            rect.Width = 0;
            rect.Height = LoginProgressBar.imgProgressHegith;
            rect.Color = new Color32(236, 220, 120);
            Label(progress, "textFileDesc", string.Empty, 312, 600);
            Label(progress, "loading", string.Empty, 312, 530);

            Label(panel, "versionText", string.Empty, 24, 610);
            return panel;
        }

        /// <summary>
        /// Returns the new object because callers nest under it, add components to it or switch it
        /// off; Build hands out the root only.
        /// </summary>
        private static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }

        private static GameObject Label(GameObject parent, string name, string text, float x, float y)
        {
            var go = Child(parent, name);
            var t = go.AddComponent<PlainText>();
            t.Text = text;
            t.X = x;
            t.Y = y;
            return go;
        }

        private static void Field(GameObject parent, string name, float x, float y, bool password)
        {
            var go = Child(parent, name);
            var f = go.AddComponent<LoginTextField>();
            f.X = x;
            f.Y = y;
            f.isPassword = password;
        }
    }
}
