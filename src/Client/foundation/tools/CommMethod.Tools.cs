using System.Globalization;
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using GameUtils;

namespace Logic
{
    /// <summary>Relative-time texts and small string and layout helpers the screens share. Main thread only.</summary>
    public static partial class CommMethod
    {
        /// <summary>How long ago a server timestamp (milliseconds since 1970) was, as the mailbox shows it.</summary>
        public static string GetServerTime(long Time) => GetServerTime(Time, DateTime.Now);

        /// <summary>The same against a given device wall-clock time.</summary>
        public static string GetServerTime(long Time, DateTime now) =>
            RelativeTimeText(Time, now, CommStaticVariable.Days_LanguageID, CommStaticVariable.Hour_LanguageID, CommStaticVariable.Minute_LanguageID);

        /// <summary>How long ago a friend was seen; offline friends get the "offline since" forms.</summary>
        public static string GetOnlineStateTime(PlayerFriendMsgInfo Info) => GetOnlineStateTime(Info, DateTime.Now);

        public static string GetOnlineStateTime(PlayerFriendMsgInfo Info, DateTime now)
        {
            if (Info == null)
                return string.Empty;
            if (Info.state == FriendState.OFFLINE)
                return RelativeTimeText(Info.time, now, CommStaticVariable.PreDays_LanguageID, CommStaticVariable.PreHour_LanguageID, CommStaticVariable.PreMinute_LanguageID);
            return RelativeTimeText(Info.time, now, CommStaticVariable.Days_LanguageID, CommStaticVariable.Hour_LanguageID, CommStaticVariable.Minute_LanguageID);
        }

        private static string RelativeTimeText(long time, DateTime now, int daysId, int hourId, int minuteId)
        {
            string text = FormatCount(minuteId, 0);
            TimeSpan span = DateTime.SpecifyKind(now, DateTimeKind.Unspecified) - GameTools.GetServerTime(time);
            // A timestamp ahead of the device clock shows as "just now".
            if (span < TimeSpan.Zero)
                return text;
            if (span.Days >= 1)
                return FormatCount(daysId, span.Days);
            if (span.TotalHours < 1.0)
                return span.Minutes < 1 ? text : FormatCount(minuteId, span.Minutes);
            return FormatCount(hourId, span.Hours);
        }

        private static string FormatCount(int languageId, int count)
        {
            string pattern = GetStrLanguage(languageId);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, pattern, count);
            }
            catch (FormatException)
            {
                // A text without a usable placeholder is shown as it is rather than failing the screen.
                return pattern;
            }
        }

        /// <summary>The name of a room's game mode; the rooms show none.</summary>
        public static string GetGameMode(int Type) => string.Empty;

        /// <summary>
        /// Pairs of integers from a text such as "1,2|3,4": entries split at <paramref name="c1"/>,
        /// each entry's first two parts at <paramref name="c2"/>. Null for a missing or empty text; an
        /// entry without two integers is a format error.
        /// </summary>
        public static List<int[]> GetStrArray(string str, char c1, char c2)
        {
            if (string.IsNullOrEmpty(str))
                return null;
            var result = new List<int[]>();
            foreach (string entry in str.Split(c1))
            {
                string[] parts = entry.Split(c2);
                if (parts.Length < 2)
                    throw new FormatException("'" + entry + "' has no second part");
                result.Add(new[]
                {
                    int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture),
                    int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
                });
            }
            return result;
        }

        /// <summary>A text cut into pieces of <paramref name="Num"/> characters joined by <paramref name="AddStr"/>.</summary>
        public static string GetIntervalString(string str, int Num = 16, string AddStr = "\r\n")
        {
            if (string.IsNullOrEmpty(str) || Num <= 0 || str.Length <= Num)
                return str;
            var sb = new System.Text.StringBuilder(str.Length + (str.Length / Num) * AddStr.Length);
            for (int at = 0; at < str.Length; at += Num)
            {
                if (at > 0)
                    sb.Append(AddStr);
                sb.Append(str, at, Math.Min(Num, str.Length - at));
            }
            return sb.ToString();
        }

        /// <summary>
        /// The position of <paramref name="target"/> in the space of <paramref name="root"/>, summed from
        /// local positions (at most 21 ancestors; the walk also stops at the top).
        /// </summary>
        public static Vector3 GetRelativePos(Transform target, Transform root)
        {
            Vector3 pos = Vector3.Zero;
            if (target == null)
                return pos;
            pos += target.LocalPosition;
            Transform t = target.Parent;
            for (int i = 0; i < 21 && t != null && t != root; i++)
            {
                pos += t.LocalPosition;
                t = t.Parent;
            }
            return pos;
        }

        /// <summary>The length of an object's animation, its longest clip; 0 when it has none.</summary>
        public static float GetAnimatorLength(GameObject obj)
        {
            if (obj == null || obj.IsDestroyed)
                return 0f;
            float longest = 0f;
            foreach (var clip in obj.GetComponentsInChildren<UIClip>(true))
                longest = Math.Max(longest, clip.length);
            return longest;
        }
    }
}
