using Engine;

namespace Home
{
    /// <summary>The lobby's home screen and its bars: built on every entry, destroyed on exit.</summary>
    public partial class HomeSystem
    {
        public const string MainPanelTemplate = HomeRootPanelNew.PATH;

        private HomeRootPanelNew __mainPannel;

        public HomeRootPanelNew mainPannel => __mainPannel;

        /// <summary>The footer's tabs of this lobby visit.</summary>
        public PlayerFooterUI panelFooterUI { get; private set; }

        /// <summary>The top bar of this visit (under the home screen); null when its template failed.</summary>
        public PlayerTopUI panelTopUI { get; private set; }

        /// <summary>The head bar of this visit, with the back stack of full screens; null when its template failed.</summary>
        public PlayerHeadUI panelHeadUI { get; private set; }

        // The strips of this visit; null while their screens are not built.
        public Component panelActivity { get; private set; }
        public Component panelAdUI { get; private set; }

        /// <summary>True takes the home screen off the screen (a full screen covers the lobby); false shows it again.</summary>
        public void IsShowMainUI(bool Check)
        {
            if (__mainPannel != null && !__mainPannel.IsDestroyed)
                __mainPannel.GameObject.SetActive(!Check);
        }

        private void ShowMainPanel()
        {
            var root = GameRoot.instance;
            if (root == null)
                return;
            __mainPannel = UIScreens.Open<HomeRootPanelNew>(MainPanelTemplate, CommStaticVariable.PopUp_ZeroHierarchy);
            panelTopUI = Under(LobbyScreens.TopBar.Open());
            panelFooterUI = LobbyScreens.FooterBar.Open();
            panelHeadUI = LobbyScreens.HeadBar.Open();
            panelActivity = Under(LobbyScreens.ActivityStrip.OpenScreen());
            panelAdUI = Under(LobbyScreens.AdStrip.OpenScreen());
            __mainPannel?.Refresh(root.gamePlayer);
        }

        private T Under<T>(T bar) where T : Component
        {
            if (bar != null && __mainPannel != null)
                bar.Transform.SetParent(__mainPannel.Transform, false);
            return bar;
        }

        /// <summary>
        /// Every window of the lobby's layers (0 to 5) goes, but the matching overlay, which the
        /// battle takes over.
        /// </summary>
        private void ClearLayers()
        {
            GameObject overlay = __mainPannel != null && !__mainPannel.IsDestroyed ? __mainPannel.GetMatchPanel() : null;
            for (int i = CommStaticVariable.PopUp_ZeroHierarchy; i <= CommStaticVariable.PopUp_FifthHierarchy; i++)
            {
                Transform layer = UIScreens.Layer(i);
                if (layer == null)
                    continue;
                foreach (Transform child in layer.Children.ToList())
                {
                    if (child.GameObject != overlay && !child.GameObject.IsDestroyed)
                        GameObject.Destroy(child.GameObject);
                }
            }
        }

        private void CloseMainPanel()
        {
            if (__mainPannel != null && !__mainPannel.IsDestroyed)
                GameObject.Destroy(__mainPannel.GameObject);
            __mainPannel = null;
            panelTopUI = null;
            panelHeadUI = null;
            panelFooterUI = null;
            panelActivity = panelAdUI = null;
        }
    }
}
