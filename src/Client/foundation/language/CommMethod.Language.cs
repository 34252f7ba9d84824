using Table;

namespace Logic
{
    public static partial class CommMethod
    {
        /// <summary>Shown after the id of a text the language table lacks, so the gap is visible on screen.</summary>
        public const string MISSING_TEXT_SUFFIX = "-->null⊙﹏⊙!";

        /// <summary>The language text of an id in the current table manager, or the id and a visible marker.</summary>
        public static string GetStrLanguage(int LanguageID)
        {
            var table = GameTableManager.Get<LanguageCnTable>();
            if (table != null && table.TryGetStringById(LanguageID, out string text))
                return text;
            return LanguageID.ToString(System.Globalization.CultureInfo.InvariantCulture) + MISSING_TEXT_SUFFIX;
        }
    }
}
