/*
 * Holds the widget references that the panel's handlers switch, fill and resize; many uses are
 * guarded with a null check, so a template may leave those widgets out.
 */
using Engine;

namespace Login
{
    /// <summary>The login panel's widgets, bound by the fields of its window template.</summary>
    public partial class LoginMainPannel
    {
        public GameObject panelLoginSelect;
        public GameObject panelLogin;
        public GameObject inputFieldUsername;
        public GameObject inputFieldPassWord;
        public GameObject uiName;
        /// <summary>
        /// Label for the asterisks SelectUserItem writes when inputFieldPassWord has no InputField
        /// component.
        /// </summary>
        public GameObject passWord;
        public GameObject PanelDropDown;
        /// <summary>
        /// Shown while the list is closed; buttonDropDown takes its place while it is open.
        /// </summary>
        public GameObject buttonPull;
        public GameObject buttonDropDown;
        public GameObject panelPlayerName;
        public GameObject textPlayerName;
        public GameObject enterGame;
        public GameObject PanelLoginServiceAgreement;
        public GameObject Tog_NeverShow;
        public GameObject buttonNo;
        public GameObject buttonOk;
        public GameObject buttonOkTrue;
        public GameObject bulletin;
        public GameObject bulletinText;
        public GameObject panelProgress;
        /// <summary>
        /// Resized on every Update from the progress bar's width.
        /// </summary>
        public GameObject imgProgress;
        public GameObject textFileDesc;
        public GameObject loading;
        public GameObject versionText;

        /// <summary>The agreement's accept toggle.</summary>
        public bool isNeverShowOn;
    }
}
