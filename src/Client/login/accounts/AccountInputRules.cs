namespace Login
{
    /// <summary>
    /// The own-account form's checks, in the order the player meets them. Each answers the language
    /// text id of the first failure, or 0 when the name and password may be sent.
    /// </summary>
    public static class AccountInputRules
    {
        public const int TEXT_EMPTY = 901;
        public const int TEXT_TOO_SHORT = 140043;
        public const int TEXT_BAD_NAME = 904;
        public const int TEXT_BAD_PASSWORD = 905;

        /// <summary>The name and the password as typed (not trimmed); lengths count UTF-16 units.</summary>
        public static int Check(string name, string password)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password))
                return TEXT_EMPTY;
            if (name.Length <= 3 || password.Length <= 2)
                return TEXT_TOO_SHORT;
            if (!IsLettersAndNumbers(name))
                return TEXT_BAD_NAME;
            if (!IsLettersAndNumbers(password))
                return TEXT_BAD_PASSWORD;
            return 0;
        }

        /// <summary>Every character a Unicode letter or number; a character beyond the basic plane is judged whole.</summary>
        public static bool IsLettersAndNumbers(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (!char.IsLetter(text, i) && !char.IsNumber(text, i))
                    return false;
                if (char.IsHighSurrogate(text[i]))
                    i++;
            }
            return true;
        }
    }
}
