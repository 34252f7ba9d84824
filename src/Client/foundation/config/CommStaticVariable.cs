/*
 * Collects constants that other code reads by name, and colours text through a small chain of
 * static methods. Each public Set...Text method hands one of the hex colour strings to
 * SetTextColor, which has TryParseHtmlColor turn it into a colour and assigns it only if parsing
 * succeeds. No state is kept, so the methods can be called in any order. The click sound constants
 * are what the button and toggle sound components pass to the audio manager.
 */
namespace Logic
{
    /// <summary>Shared constants of the lobby: UI layers, language ids, template paths, colours, keys, sounds.</summary>
    public class CommStaticVariable
    {
        public const int PopUp_ZeroHierarchy = 0;
        public const int PopUp_FirstHierarchy = 1;
        public const int PopUp_SecondHierarchy = 2;
        public const int PopUp_ThirdHierarchy = 3;
        public const int PopUp_FourthHierarchy = 4;
        public const int PopUp_FifthHierarchy = 5;
        public const int PopUp_SixHierarchy = 6;

        public const int timeRefresh = 5;

        /// <summary>
        /// These ids follow no common numbering, so look each one up by name instead of computing
        /// it from a neighbour. Minute, Hour and Days are consecutive (139007 to 139009), but
        /// PreMinute, PreHour and PreDays are 130520, 130512 and 130518.
        /// </summary>
        public const int None_LanguageID = 139005;
        public const int PopUp_No_LanguageID = 130601;
        public const int PopUp_Shield_LanguageID = 130602;
        public const int PopUp_UnShield_LanguageID = 130604;
        public const int PopUp_NotifyInvite_LanguageID = 120001;
        public const int PopUp_Kick_LanguageID = 130113;
        public const int PopUp_Del_LanguageID = 130603;
        public const int PopUp_Ready_LanguageID = 130115;
        public const int PopUp_Buy_LanguageID = 140011;
        public const int PopUp_RejectInvitTxt_LanguageID = 6776;
        public const int PreDays_LanguageID = 130518;
        public const int PreHour_LanguageID = 130512;
        public const int PreMinute_LanguageID = 130520;
        public const int Minute_LanguageID = 139007;
        public const int Hour_LanguageID = 139008;
        public const int Days_LanguageID = 139009;
        public const int Online_LanguageID = 130509;
        public const int Offline_LanguageID = 130510;
        public const int LoginTime_LanguageID = 130511;
        public const int Playing_LanguageID = 130516;
        public const int Teaming_LanguageID = 130519;
        public const int Looking_LanguageID = 130517;
        public const int PrivateChatTitle_LanguageID = 130605;
        public const int Team_LanguageID = 130005;
        public const int CAMP_LanguageID = 130006;
        public const int AI_LanguageID = 130007;
        public const int CancelReady_Language = 130110;
        public const int Ready_Language = 130109;
        public const int Match_Language = 130104;
        public const int Matching_LanguageID = 130114;
        public const int CancelMatch_Msg_LanguageID = 130112;
        public const int NotifyRejectInvite_LanguageID = 140006;

        public const string RootUIPath = "UI/";
        /// <summary>
        /// Paths with {0} are composite format strings: string.Format("Art/RoleIcon/{0}", "7")
        /// gives "Art/RoleIcon/7", while plain concatenation would leave the placeholder in the
        /// path.
        /// </summary>
        public const string HeadPath = "Art/RoleIcon/{0}";
        public const string HeadFramePath = "Art/HeadFrame/{0}";
        public const string UI_ListPath = "UI/FriendList/{0}";
        public const string UI_ItemPath = "UI/FriendList/Item/{0}";
        public const string UI_PopUpPath = "UI/FriendList/PopUp/{0}";
        public const string UI_CommPopUpPath = "UI/GamePopup/{0}";
        public const string UI_TeamRoom = "UI/TeamRoom/{0}";
        public const string UI_TeamRoomHelp = "UI/TeamRoom/TeamRoom_Help/{0}";
        public const string UI_TeamRoom_InvitPopUp = "UI/TeamRoom/TeamRoom_PopUp/{0}";
        /// <summary>
        /// Paths that end in a slash are prefixes for a name to be appended directly; passing one
        /// to string.Format would drop the name, as there is no placeholder.
        /// </summary>
        public const string UI_Task = "UI/Task/";
        public const string UI_Activity = "UI/Activity/";
        public const string UI_ADActivity = "UI/LoginAd/";
        public const string UI_Ranking = "UI/Ranking/";
        public const string UI_TreeRoom = "UI/NewTreeRoom/";
        /// <summary>
        /// Same value as UI_TreeRoom, just as UI_Tsak repeats UI_Task, so moving either folder
        /// means changing both constants of the pair.
        /// </summary>
        public const string UI_SkillPack = "UI/NewTreeRoom/";
        public const string UI_BackPack = "UI/Backpack/";
        public const string UI_Mall = "UI/Mall/";
        public const string UI_GameHelp = "UI/GameHelp/";
        public const string UI_Celebration = "UI/Celebration/";
        public const string UI_Tsak = "UI/Task/";
        public const string UI_PlayInfo = "UI/PlayInfo/";
        public const string UI_Talent = "UI/Talent/";
        /// <summary>
        /// This path and the next are complete and take no suffix or argument.
        /// </summary>
        public const string RankedGameUI = "UI/RankedGame/Panel_RankedGame";
        public const string RecreationGameUI = "UI/TeamRoom/Panel_zuduimoshi";
        public const string DanIconPrefix = "DanIcon_";
        public const string LvIconPrefix = "LvIcon_";
        /// <summary>
        /// The slash matters: VEQAudioManager.ResourcePathOf leaves a name containing one as it is,
        /// but puts a bare name under its bundle folder.
        /// </summary>
        public const string Click_normalAudio = "Audio/buttonOk";
        public const string Click_DisableAudio = "Audio/buttonNo";

        public const string RefreshTimeItem_Key = "RefreshTimeItem";
        public const string Task_UpdateTask_IsPrompt = "Task_UpdateTask_IsPrompt";

        /// <summary>
        /// The colour strings must stay in a form TryParseHtmlColor accepts, since a malformed one
        /// raises no error and simply leaves the text's colour unchanged.
        /// </summary>
        public const string green16 = "#1aff00";
        public const string bule16 = "#33F5F0";
        public const string violet16 = "#FF6ECF";
        public const string orange16 = "#FFA61A";

        public static void SetGreenText(Engine.UI.Text text) => SetTextColor(text, green16);

        public static void SetBuleText(Engine.UI.Text text) => SetTextColor(text, bule16);

        public static void SetVioletText(Engine.UI.Text text) => SetTextColor(text, violet16);

        public static void SetOrangeText(Engine.UI.Text text) => SetTextColor(text, orange16);

        /// <summary>
        /// A null text is skipped before any parsing, so callers need not check that their label
        /// exists.
        /// </summary>
        private static void SetTextColor(Engine.UI.Text text, string html)
        {
            if (text != null && TryParseHtmlColor(html, out var c))
                text.Color = c;
        }

        /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; opaque when no alpha is given.</summary>
        public static bool TryParseHtmlColor(string html, out Engine.Color32 color)
        {
            // An out parameter must be assigned before every return; a false result therefore
            // comes with the default colour, which callers should not use.
            color = default;
            // The empty check comes first so that html[0] is never read from an empty string. The
            // lengths count the '#', so the short form "#FFF" (length 4) is rejected.
            if (string.IsNullOrEmpty(html) || html[0] != '#' || (html.Length != 7 && html.Length != 9))
                return false;
            // Eight hex digits are exactly 32 bits, so the longest accepted text still fits a
            // uint.
            if (!uint.TryParse(html.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
                return false;
            // Moves the six-digit value up one byte and fills the low byte with full alpha, so
            // both forms share one layout: 0x1AFF00 becomes 0x1AFF00FF.
            if (html.Length == 7)
                v = (v << 8) | 0xFF;
            // Red sits in the top byte and alpha in the lowest, and each cast keeps only the low
            // eight bits of the shifted value. "#33F5F0" gives 51, 245, 240 and 255.
            color = new Engine.Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
    }
}
