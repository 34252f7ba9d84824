namespace Login
{
    /// <summary>
    /// Where the client keeps what must never be stored, logged or shown in the clear: the login
    /// token, the user id, the device identifier of guest logins, and the saved passwords (which are
    /// kept in the settings only in their protected text form). Main thread only.
    /// </summary>
    public interface ICredentialStore
    {
        /// <summary>What protects the store, for the log at start-up (no secret in it).</summary>
        string Protection { get; }

        /// <summary>The protected text form of a secret, fit for a settings file.</summary>
        string Protect(string clear);

        /// <summary>
        /// The clear secret of a protected text. A text that is not in the protected form (written by
        /// an older client) is the clear secret itself; a protected text that no longer opens (its key
        /// was lost) gives null.
        /// </summary>
        string Unprotect(string stored);

        bool IsProtected(string stored);

        /// <summary>Keeps a named secret; null removes it.</summary>
        void Put(string name, string value);

        /// <summary>A named secret, or null when none is kept.</summary>
        string Get(string name);

        /// <summary>False when secrets are kept for this session only (nothing of them reaches the device).</summary>
        bool IsPersistent => true;

        /// <summary>Why secrets cannot be kept on the device, for the player's notice and the log; null while they can.</summary>
        string Problem => null;
    }
}
