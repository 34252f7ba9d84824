using Engine;
using Engine.UI;

namespace War
{
    /// <summary>One player's card on the battle loading screen: head, frame, hero, level, name and loading progress. Main thread only.</summary>
    public class WarLoadingUIRoleItem : Component
    {
        private static readonly string[] __percent = MakePercents();

        public Image uiRoleImage;
        public Image uiframeImage;
        public Text uiRoleName;
        public Text uiRoleLevel;
        public Text uiPlayerName;
        public Image uiLoadingProgress;
        public Text uiLoadingText;

        private static string[] MakePercents()
        {
            var a = new string[101];
            for (int i = 0; i <= 100; i++)
                a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            return a;
        }

        /// <summary>The percentage a progress shows: × 100 rounded to the nearest whole number, halves to even.</summary>
        public static string PercentText(float loadingProgress)
        {
            int n = (int)MathF.Round(loadingProgress * 100f, MidpointRounding.ToEven);
            return n >= 0 && n <= 100 ? __percent[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        public void SetProgress(float loadingProgress)
        {
            if (uiLoadingProgress != null)
                uiLoadingProgress.FillAmount = loadingProgress;
            if (uiLoadingText != null)
                uiLoadingText.text = PercentText(loadingProgress);
        }
    }
}
