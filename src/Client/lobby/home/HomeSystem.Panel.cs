using Engine;

namespace Home
{
    /// <summary>The lobby's main panel: shown on every entry, destroyed on exit.</summary>
    public partial class HomeSystem
    {
        public const string MainPanelTemplate = "UI/Home/HomeRootPanelNew";

        private HomeRootPanelNew __mainPannel;

        public HomeRootPanelNew mainPannel => __mainPannel;

        private void ShowMainPanel()
        {
            var root = GameRoot.instance;
            if (root == null)
                return;
            __mainPannel = UIScreens.Open<HomeRootPanelNew>(MainPanelTemplate, CommStaticVariable.PopUp_ZeroHierarchy);
            __mainPannel.Refresh(root.gamePlayer);
        }

        private void CloseMainPanel()
        {
            if (__mainPannel != null && !__mainPannel.IsDestroyed)
                GameObject.Destroy(__mainPannel.GameObject);
            __mainPannel = null;
        }
    }
}
