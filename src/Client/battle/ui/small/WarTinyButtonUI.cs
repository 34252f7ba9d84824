using Common;
using Engine;
using Net;
using War.GameMode;

namespace War
{
    /// <summary>
    /// The small button bar of a scoring battle: its information button opens the team screen, and it
    /// carries the round-trip display.
    /// </summary>
    public class WarTinyButtonUI : Component
    {
        public const string RES_NAME = "UI/War/WarTinyButtonUI";

        // Bound by the template: the round-trip display inside the bar.
        public RTTIUI rttiUI;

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

        /// <summary>The battle's KCP socket, for the round-trip display.</summary>
        public void Init(KCPSocket kCPSocket) => rttiUI?.Init(kCPSocket);

        /// <summary>The older UDP connector, for the round-trip display.</summary>
        public void Init(NetworkConnector connector) => rttiUI?.Init(connector);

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
