using Engine;

namespace Home
{
    /// <summary>The lobby's main panel: shown on every entry, destroyed on exit.</summary>
    public partial class HomeSystem
    {
        public const string MainPanelTemplate = "UI/Home/HomeRootPanelNew";

        private HomeRootPanelNew __mainPannel;

        public HomeRootPanelNew mainPannel => __mainPannel;

        /// <summary>The footer's tabs of this lobby visit.</summary>
        public PlayerFooterUI panelFooterUI { get; private set; }

        /// <summary>False takes the home screen off the screen (a full screen covers the lobby); true shows it again.</summary>
        public void IsShowMainUI(bool show)
        {
            if (__mainPannel != null && !__mainPannel.IsDestroyed)
                __mainPannel.GameObject.SetActive(show);
        }

        private void ShowMainPanel()
        {
            var root = GameRoot.instance;
            if (root == null)
                return;
            __mainPannel = UIScreens.Open<HomeRootPanelNew>(MainPanelTemplate, CommStaticVariable.PopUp_ZeroHierarchy);
            panelFooterUI = new PlayerFooterUI(this);
            __mainPannel?.Refresh(root.gamePlayer);
        }

        private void CloseMainPanel()
        {
            if (__mainPannel != null && !__mainPannel.IsDestroyed)
                GameObject.Destroy(__mainPannel.GameObject);
            __mainPannel = null;
        }
    }
}
