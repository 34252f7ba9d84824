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

        /// <summary>A whole number as text; numbers from 0 to 999 come from a table.</summary>
        public static string Whole(int value) =>
            value >= 0 && value < __whole.Length ? __whole[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
