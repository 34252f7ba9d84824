using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>The fill bar over a role charging a skill: it fills over the charge's length. Main thread only.</summary>
    public class RoleFireSkillUI : WorldUI
    {
        public const string RES_NAME = "UI/War/RoleFireSkill";

        // Bound by the template.
        public Image uiFill;
        public Image uiIcon;

        public float currentLastTime = -1f;
        public float totalTimeInvert = -1f;

        protected override void OnInit()
        {
            currentLastTime = -1f;
            totalTimeInvert = -1f;
        }

        public void SetLastTime(float time)
        {
            totalTimeInvert = time > 0f ? 1f / time : 0f;
            currentLastTime = 0f;
        }

        public void SetCurrentTime(float currentTime) => currentLastTime = currentTime;

        public override void Update()
        {
            if (currentLastTime < 0f)
                return;
            currentLastTime += World.Clock.DeltaTime;
            if (uiFill != null)
                uiFill.FillAmount = Math.Clamp(currentLastTime * totalTimeInvert, 0f, 1f);
        }
    }
}
