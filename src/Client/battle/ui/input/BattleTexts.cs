namespace War
{
    /// <summary>
    /// Number texts the battle screens show every frame, made once: a screen that sets the same number
    /// again gets the same string and allocates nothing. Main thread only.
    /// </summary>
    public static class BattleTexts
    {
        private static readonly string[] __whole = Make();

        private static string[] Make()
        {
            var a = new string[1000];
            for (int i = 0; i < a.Length; i++)
                a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return a;
        }

        private static string[] __clock;

        /// <summary>
        /// The score bars' time left, "m:ss" with the minutes' tens dropped (an hour's minutes modulo
        /// ten); from a table of the 600 texts made once.
        /// </summary>
        public static string Clock(float timeLeft)
        {
            __clock ??= MakeClock();
            int whole = timeLeft > 0f ? (int)MathF.Floor(timeLeft) : 0;
            int inHour = whole % 3600;
            return __clock[inHour / 60 % 10 * 60 + inHour % 60];
        }

        private static string[] MakeClock()
        {
            var a = new string[600];
            for (int i = 0; i < a.Length; i++)
                a[i] = (i / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            return a;
        }

        private static string[] __milliseconds;

        /// <summary>
        /// A whole number of milliseconds, "42ms"; each from 0 to 999 is made at its first use and
        /// kept, since a round trip shown every few seconds comes back to the same few figures.
        /// </summary>
        public static string Milliseconds(int value)
        {
            if (value < 0 || value >= __whole.Length)
                return Whole(value) + "ms";
            var a = __milliseconds ??= new string[__whole.Length];
            return a[value] ??= __whole[value] + "ms";
        }

        /// <summary>A whole number as text; numbers from 0 to 999 come from a table.</summary>
        public static string Whole(int value) =>
            value >= 0 && value < __whole.Length ? __whole[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
