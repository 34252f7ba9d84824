using System.Globalization;
using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>One player's card on the result screen's opening: name, hero level and cups. Main thread only.</summary>
    public class WarResultRoleCard : Component
    {
        public const string RES_NAME = "UI/War/WarResultNew/WarResultRoleCard";
        public const int layer = 1;
        public const string selfEunm = "WarResultRoleCard";

        // Bound by the template.
        public Text txtRoleLv;
        public Text txtHonorNum;
        public Text txtName;

        public static WarResultRoleCard Create(Transform parent)
        {
            try
            {
                return UIScreens.Open<WarResultRoleCard>(RES_NAME, parent);
            }
            catch (System.InvalidOperationException e)
            {
                PlatformLog.Error("result card missing: " + e.Message);
                return null;
            }
        }

        public void Init(WarGameMode.UserInfo user)
        {
            if (txtHonorNum != null)
                txtHonorNum.text = user.cup.ToString(CultureInfo.InvariantCulture);
            if (txtRoleLv != null)
                txtRoleLv.text = "LV" + user.titleLevel.ToString(CultureInfo.InvariantCulture);
            if (txtName != null)
                txtName.text = user.playerName ?? string.Empty;
        }

        public string nameText => txtName?.text;
    }

    /// <summary>One medal line of the result screen's detail: its title and count. Main thread only.</summary>
    public class WarResultReward : Component
    {
        public const string RES_NAME = "UI/War/WarResultNew/WarResultReward";
        public const int layer = 1;
        public const string selfEunm = "WarResultReward";

        // Bound by the template.
        public Text txtTitle;
        public Text txtCount;

        public static WarResultReward Create(Transform parent)
        {
            try
            {
                return UIScreens.Open<WarResultReward>(RES_NAME, parent);
            }
            catch (System.InvalidOperationException e)
            {
                PlatformLog.Error("medal line missing: " + e.Message);
                return null;
            }
        }

        public void Init(string title, int num)
        {
            if (txtTitle != null)
                txtTitle.text = title;
            if (txtCount != null)
                txtCount.text = num.ToString(CultureInfo.InvariantCulture);
        }
    }
}
