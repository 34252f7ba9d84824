using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The capture gauge over a flower or flag: empty it stands in the middle; the local camp fills it
    /// one way and the other camp the other way, with the pointer turning along. It stays over its fixed
    /// world point. Main thread only.
    /// </summary>
    public class WarFlowerUI : Component
    {
        public const string RES_NAME = "UI/War/FlowerUI";

        // Bound by the template.
        public Image uiFill;
        public Transform uiZhizhen;
        public GameObject scoreObject;
        public Text score;

        public Vector3 attachPosition;

        private int __score = int.MinValue;

        public static WarFlowerUI Create(Vector3 position)
        {
            var ui = UIScreens.Open<WarFlowerUI>(RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);
            if (ui != null)
                ui.attachPosition = position;
            return ui;
        }

        /// <summary>The gauge's fill and pointer turn (degrees) for an owner's share: f = share, negative for the other camp.</summary>
        public static (float fill, float degrees) Gauge(bool isSelf, float fillPercent)
        {
            float f = isSelf ? fillPercent : -fillPercent;
            return (f * 0.5f + 0.5f, f * -180f);
        }

        public void Reset()
        {
            if (uiFill != null)
                uiFill.FillAmount = 0.5f;
            if (uiZhizhen != null)
                uiZhizhen.LocalEulerZ = 0f;
        }

        public void OnFill(bool isSelf, float fillPercent)
        {
            var (fill, degrees) = Gauge(isSelf, fillPercent);
            if (uiFill != null)
                uiFill.FillAmount = fill;
            if (uiZhizhen != null)
                uiZhizhen.LocalEulerZ = degrees;
        }

        public void SetScoreActive(bool active) => scoreObject?.SetActive(active);

        public void SetScore(int value)
        {
            if (score != null && value != __score)
            {
                __score = value;
                score.text = BattleTexts.Whole(value);
            }
        }

        public override void LateUpdate() => WorldUI.Place(RectTransform.Of(GameObject), attachPosition, SceneCameras.main);
    }
}
