namespace War.ClientMode
{
    /// <summary>
    /// The battle's loading screen as the client mode sees it: one slot per battle seat id with a
    /// fill from 0 to 1. The screen itself reads these fills; until it exists only the values are kept.
    /// </summary>
    public class WarLoadingUI
    {
        private readonly Dictionary<int, float> __fills = new Dictionary<int, float>();

        public static WarLoadingUI Create() => new WarLoadingUI();

        public bool isClosed { get; private set; }

        /// <summary>Sets the fill of the player with that battle seat id; values outside 0 to 1 are clamped.</summary>
        public void OnRoleLoadProgress(int roleSid, float loadingProgress)
        {
            if (isClosed)
                return;
            __fills[roleSid] = Math.Clamp(loadingProgress, 0f, 1f);
        }

        /// <summary>The fill of a seat id; 0 before any progress.</summary>
        public float GetProgress(int roleSid) => __fills.TryGetValue(roleSid, out float f) ? f : 0f;

        /// <summary>The percentage text of a seat id.</summary>
        public string GetProgressText(int roleSid) => ((int)(GetProgress(roleSid) * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

        public void Close() => isClosed = true;
    }
}
