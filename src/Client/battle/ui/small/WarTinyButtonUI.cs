using Common;
using Engine;
using War.GameMode;

namespace War
{
    /// <summary>The small button bar of a scoring battle: its information button opens the team screen.</summary>
    public class WarTinyButtonUI : Component
    {
        public const string RES_NAME = "UI/War/WarTinyButtonUI";

        private AbstractCommonMode __mode;
        private int __selfCamp;

        /// <summary>Opens the bar on UI layer 1.</summary>
        public static WarTinyButtonUI Create() =>
            UIScreens.Open<WarTinyButtonUI>(RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);

        public void Init(AbstractCommonMode mode, int selfCamp)
        {
            __mode = mode;
            __selfCamp = selfCamp;
        }

        public void OnSettingsClick()
        {
        }

        public void OnInfomationClick()
        {
            if (__mode != null)
                TeamInfoUI.Open(__mode, __selfCamp);
        }
    }
}
