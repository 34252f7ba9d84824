using Engine;
using Engine.UI;
using Logic;

namespace CommonUI
{
    /// <summary>The shared load-progress bar on the topmost UI layer: a fill of up to 512 × 35 and a tip. Main thread only.</summary>
    public class CommonLoadProgressPanel : Component
    {
        public const string RES_NAME = "UI/Common/CommonLoadProgressPanel";

        /// <summary>The layer the panel's screen type declares; the panel is placed on layer 6 regardless.</summary>
        public static int layer = 1;

        public const float imgProgressMaxWidth = 512f;
        public const float imgProgressHegith = 35f;

        public Image __imgBg;
        public GameObject __objSld;
        public Text __txtUpdateDescription;
        public Image __imgProgress;
        public Text __txtFileDesc;

        /// <summary>Builds the panel on UI layer 6; null when there is no UI root or no template.</summary>
        public static CommonLoadProgressPanel Create()
        {
            var parent = Common.DebugModel.UILayer(CommStaticVariable.PopUp_SixHierarchy);
            if (parent == null)
            {
                PlatformLog.Error("load-progress panel needs the UI root");
                return null;
            }
            return Common.UIScreens.Open<CommonLoadProgressPanel>(RES_NAME, parent);
        }

        /// <summary>Sets the fill to the fraction done, 0 to 1.</summary>
        public void SetProgress(float progress)
        {
            if (__imgProgress == null)
                return;
            // Out-of-range or missing fractions would draw a bar longer than its frame or none at all.
            if (float.IsNaN(progress))
                progress = 0f;
            progress = Math.Clamp(progress, 0f, 1f);
            RectTransform.Of(__imgProgress.GameObject).sizeDelta = new System.Numerics.Vector2(imgProgressMaxWidth * progress, imgProgressHegith);
        }

        public void SetTip(string tip)
        {
            if (__txtFileDesc != null)
                __txtFileDesc.Value = tip ?? string.Empty;
        }

        /// <summary>The fill's current width (what the bar shows).</summary>
        public float progressWidth => __imgProgress != null ? RectTransform.Of(__imgProgress.GameObject).sizeDelta.X : 0f;
    }
}
