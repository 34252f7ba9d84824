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
            var go = root.services.InstantiateTemplate?.Invoke(MainPanelTemplate) ?? HomeRootPanelNew.Build();
            if (root.uiRoot != null && root.uiRoot.Transform.ChildCount > 0)
                go.Transform.SetParent(root.uiRoot.Transform.GetChild(0), false);
            __mainPannel = go.GetComponent<HomeRootPanelNew>() ?? go.AddComponent<HomeRootPanelNew>();
            __mainPannel.Bind();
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
