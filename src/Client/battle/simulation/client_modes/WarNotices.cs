/*
 * Keeps the player-facing battle texts as compile-time constants with no state or logic; because a
 * const is copied into the code that uses it, an assembly built against an older text keeps that
 * text until it is rebuilt.
 */
namespace War.ClientMode
{
    /// <summary>What the player is told when a battle cannot start or cannot end as it should; the log line next to it gives the reason.</summary>
    public static class WarNotices
    {
        public const string NOT_A_BATTLE = "The battle could not start: the server's battle notice was not readable. Back to the lobby.";
        public const string UNKNOWN_MODE = "The battle could not start: this client does not know the battle mode. Back to the lobby.";
        public const string BAD_ROSTER = "The battle could not start: the list of players was not usable. Back to the lobby.";
        public const string MAP_NOT_LOADED = "The battle could not start: its map could not be loaded. Back to the lobby.";
        public const string NO_BATTLE_SERVER = "The battle could not start: battles against the battle server are not available in this client yet. Back to the lobby.";
        public const string BAD_BATTLE_SERVER = "The battle could not start: the battle server's address was not usable. Back to the lobby.";
        public const string FAILED = "The battle stopped because of an error. Back to the lobby.";
        /// <summary>
        /// Concerns the outgoing direction, a result that did not leave the client, while NO_FINISH
        /// concerns the server's answer not arriving.
        /// </summary>
        public const string RESULT_NOT_SENT = "The battle is over, but its result could not be sent. Back to the lobby.";
        public const string NO_FINISH = "The battle is over, but the server sent no result. Back to the lobby.";
        public const string BATTLE_SERVER_LOST = "The connection to the battle server was lost. Back to the lobby.";
        /// <summary>
        /// A composite format string, not finished text: string.Format with 2 and 15 gives "attempt
        /// 2 of 15", and shown unformatted it would display the braces.
        /// </summary>
        public const string JOINING = "Joining the battle server… attempt {0} of {1}";
        public const string LEAVE_BATTLE = "Leave this battle and go back to the lobby?";
    }
}
