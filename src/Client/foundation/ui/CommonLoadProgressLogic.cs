using CommonUI;
using Engine;

namespace Logic
{
    /// <summary>
    /// Shows, feeds and hides the shared load-progress panel; remakes the panel when something
    /// destroyed it. Battle code reads <see cref="isActive"/> before reporting progress. Main thread only.
    /// </summary>
    public class CommonLoadProgressLogic
    {
        [ThreadStatic]
        private static CommonLoadProgressLogic __instance;

        // The root this logic belongs to; a new root (a fresh start scene) starts a fresh logic.
        private readonly GameRoot __root;
        private CommonLoadProgressPanel __progressPanel;

        /// <summary>The panel is meant to be showing.</summary>
        public bool isActive;

        private CommonLoadProgressLogic()
        {
            __root = GameRoot.instance;
            __progressPanel = CommonLoadProgressPanel.Create();
            __progressPanel?.GameObject.SetActive(false);
        }

        public static CommonLoadProgressLogic instance
        {
            get
            {
                if (__instance == null || __instance.__root != GameRoot.instance)
                    __instance = new CommonLoadProgressLogic();
                return __instance;
            }
        }

        /// <summary>The panel, or null when it does not exist (never made, or destroyed).</summary>
        public CommonLoadProgressPanel progressPanel => PanelAlive ? __progressPanel : null;

        private bool PanelAlive => __progressPanel != null && !__progressPanel.IsDestroyed && !__progressPanel.GameObject.IsDestroyed;

        public void Show(string tip)
        {
            if (!PanelAlive)
                __progressPanel = CommonLoadProgressPanel.Create();
            isActive = true;
            if (__progressPanel == null)
                return;
            __progressPanel.GameObject.SetActive(true);
            __progressPanel.SetProgress(0f);
            __progressPanel.SetTip(tip);
        }

        public void SetProgress(float progress)
        {
            if (PanelAlive)
                __progressPanel.SetProgress(progress);
        }

        public void Hide()
        {
            if (PanelAlive)
                __progressPanel.GameObject.SetActive(false);
            isActive = false;
        }
    }
}
