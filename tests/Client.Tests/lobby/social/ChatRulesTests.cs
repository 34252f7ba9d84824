/*
 * Checks the decisions behind the chat window as plain calls on ChatRules, mostly as tables of
 * inputs with the result each must give, so no window is opened. Invitation reading depends on the
 * static lookup ChatRules.modeRows, which the constructor fills and Dispose clears around each
 * case, since xUnit builds a new instance per case. One test goes through ChatManager to show that
 * a received broadcast obeys the same reading rule. The second class reads the language table from
 * disk and checks that the listed text ids have wording in both languages, and that some format
 * texts hold their placeholders.
 */
using System.Text;
using com.tavrin.message;
using com.tavrin.message.chat;
using Engine;
using Client.Tests.data.tables;
using Logic;

namespace Client.Tests.lobby.social;

/// <summary>What the chat window decides: tabs, channels, rows, the invitation text and its reading, heights, ages, tags, clan looks, send sizes.</summary>
public sealed class ChatRulesTests : IDisposable
{
    // The shipped content's modes (1, 2, 3, 5, 6) are what invitations are checked against.
    private readonly LobbyTestKit kit = new();

    /// <summary>
    /// The mode lookup is static, so it has to be in place before a case reads an invitation;
    /// without known modes the check on the mode id would have nothing to accept.
    /// </summary>
    public ChatRulesTests()
    {
        PlatformLog.WriteToConsole = false;
        ChatRules.modeRows = ShippedModes;
    }

    /// <summary>
    /// Clearing the static lookup keeps these five modes from leaking into tests that run later in
    /// the same process.
    /// </summary>
    public void Dispose()
    {
        ChatRules.modeRows = null;
        kit.Dispose();
    }

    /// <summary>The battle modes of the shipped table, with their name texts and banners.</summary>
    internal static Table.WarModeTable.Config ShippedModes(int id) => id is 1 or 2 or 3 or 5 or 6
        ? new Table.WarModeTable.Config { id = id, nameIndex = 510083 + (id > 3 ? id - 1 : id), battleBanner = "Banner_" + id }
        : null;

    /// <summary>
    /// Types 1 to 4 are taken as the tab itself; 0, 5 and the negative value fall outside that
    /// range and land on tab 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    [InlineData(-2, 1)]
    public void The_window_starts_on_the_tab_its_opener_names_and_else_on_world(int type, int tab) =>
        Assert.Equal(tab, ChatRules.StartTab(type));

    /// <summary>
    /// With invite type 0 the tab decides, and tabs 4 and 0 give channel 0. Otherwise the invite
    /// type overrides the tab: 1 gives channel 1 and 2 gives channel 3, so tab 4 with invite type 2
    /// still yields 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(4, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 2, 3)]   // an invitation posted from the room tab to the clan
    [InlineData(2, 1, 1)]   // and to the world
    [InlineData(4, 2, 3)]
    [InlineData(3, 1, 1)]
    [InlineData(1, 2, 3)]
    public void A_send_goes_to_the_tabs_channel_and_an_invitation_to_world_or_clan(int tab, int inviteType, int channel) =>
        Assert.Equal(channel, ChatRules.Channel(tab, inviteType));

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(3, 3, false)]   // clan lines come as clan notices
    [InlineData(4, 1, false)]
    public void An_incoming_line_is_added_only_to_its_own_open_tab(int tab, int channel, bool shown) =>
        Assert.Equal(shown, ChatRules.ShownOn(tab, channel));

    /// <summary>
    /// The order of the checks matters: a non-zero InformType decides first, then whether the
    /// sender is the player, then whether the entry is an invitation. The first case satisfies all
    /// three and must still come out as a notice.
    /// </summary>
    [Theory]
    [InlineData(1, "me", true, ChatRowKind.RoomNotice)]   // a notice wins over everything else
    [InlineData(2, "p2", false, ChatRowKind.RoomNotice)]
    [InlineData(0, "me", true, ChatRowKind.OwnInvite)]
    [InlineData(0, "me", false, ChatRowKind.OwnLine)]
    [InlineData(0, "p2", true, ChatRowKind.OtherInvite)]
    [InlineData(0, "p2", false, ChatRowKind.OtherLine)]
    [InlineData(0, null, false, ChatRowKind.OtherLine)]
    public void The_row_of_an_entry_is_the_first_rule_that_holds(int informType, string sender, bool invite, ChatRowKind kind) =>
        Assert.Equal(kind, ChatRules.RowKind(new ChatInfo { InformType = informType, PlayerID = sender, isInvite = invite }, "me"));

    /// <summary>
    /// Two nulls compare equal, so a bare comparison of sender and player id would claim this line
    /// as the player's own.
    /// </summary>
    [Fact]
    public void No_player_id_makes_no_line_ones_own() =>
        Assert.Equal(ChatRowKind.OtherLine, ChatRules.RowKind(new ChatInfo { PlayerID = null }, null));

    [Fact]
    public void A_leaders_invitation_is_the_marked_text_of_cup_players_and_mode() =>
        Assert.Equal("<!-->1200|2|3|<-->", ChatRules.InvitationText(1200, 2, "3"));

    /// <summary>
    /// A rejected text must also leave cup, team and mode at 0, so no half-read numbers reach a
    /// caller. Mode 4 fails although it lies between valid ids, because the lookup has no row for
    /// it.
    /// </summary>
    [Theory]
    [InlineData("<!-->1200|2|3|<-->", true, 1200, 2, 3)]
    [InlineData("<!-->0|1|1|<-->", true, 0, 1, 1)]
    [InlineData("<!-->900|3|6|<-->", true, 900, 3, 6)]
    [InlineData("<!-->x|2|3|<-->", false, 0, 0, 0)]
    [InlineData("<!-->1200|4|3|<-->", false, 0, 0, 0)]   // no room holds four
    [InlineData("<!-->1200|0|3|<-->", false, 0, 0, 0)]
    [InlineData("<!-->1200|-1|3|<-->", false, 0, 0, 0)]
    [InlineData("<!-->1200|2|999|<-->", false, 0, 0, 0)]   // no such mode
    [InlineData("<!-->1200|2|4|<-->", false, 0, 0, 0)]
    [InlineData("1200|2|3|", false, 0, 0, 0)]
    public void An_invitation_is_read_only_for_a_room_that_can_exist(string content, bool invite, int cup, int team, int mode)
    {
        Assert.Equal(invite, ChatRules.TryReadInvitation(content, out int c, out int t, out int m));
        Assert.Equal((cup, team, mode), (c, t, m));
    }

    /// <summary>
    /// Being readable is not enough: the last case carries a valid invitation on the TEAM channel
    /// and still becomes an ordinary line. The rejected lines keep their raw content, so the
    /// message is shown and not lost.
    /// </summary>
    [Theory]
    [InlineData("<!-->1200|2|3|<-->", ChatType.WORLD, true)]
    [InlineData("<!-->1200|4|3|<-->", ChatType.WORLD, false)]
    [InlineData("<!-->1200|2|999|<-->", ChatType.UNION, false)]
    [InlineData("<!-->1200|2|3|<-->", ChatType.TEAM, false)]
    public void A_forged_broadcast_invitation_stays_a_plain_line_with_its_text(string content, ChatType type, bool invite)
    {
        var chat = new ChatManager();
        ChatInfo line = chat.CreateChatInfo(new BroadcastChatResponse { type = type, playerId = "p2", name = "Bo", content = content });
        Assert.Equal(invite, line.isInvite);
        if (!invite)
            Assert.Equal(content, line.Content);
    }

    /// <summary>
    /// Text ids run from 131138 for type 2 to 131143 for type 7, while type 9 uses 131137. Types 6
    /// and 7 both take the red look, so colour can't be derived from odd and even types.
    /// </summary>
    [Theory]
    [InlineData(2, ChatRules.LEFT_BG, 131138, true)]
    [InlineData(3, ChatRules.ENTERED_BG, 131139, false)]
    [InlineData(4, ChatRules.LEFT_BG, 131140, true)]
    [InlineData(5, ChatRules.ENTERED_BG, 131141, false)]
    [InlineData(6, ChatRules.LEFT_BG, 131142, true)]
    [InlineData(7, ChatRules.LEFT_BG, 131143, true)]
    [InlineData(9, ChatRules.ENTERED_BG, 131137, false)]
    public void Clan_notices_of_types_two_four_six_and_seven_are_red(int type, string background, int text, bool red)
    {
        ClanNoticeLook look = ChatRules.ClanNotice(type);
        Assert.Equal((background, text, red), (look.background, look.textId, look.red));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(10)]
    public void Other_clan_notice_types_leave_the_row_as_its_template_has_it(int type) => Assert.Null(ChatRules.ClanNotice(type));

    /// <summary>
    /// The flag decides which name fills {0}. With it set, the target goes first and the acting
    /// player second.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    public void Promotions_demotions_and_removals_name_the_target_first(int type, bool targetFirst) =>
        Assert.Equal(targetFirst, ChatRules.ClanNotice(type).targetFirst);

    [Theory]
    [InlineData("p-me", "p-me", true)]
    [InlineData("", "p-me", true)]      // alone, no room yet: the room a join makes is the player's
    [InlineData(null, "p-me", true)]
    [InlineData("p-other", "p-me", false)]
    public void Only_the_leader_or_a_player_without_a_room_may_post_an_invitation(string leader, string me, bool leads) =>
        Assert.Equal(leads, ChatRules.LeadsRoom(leader, me));

    [Theory]
    [InlineData("3", "3")]
    [InlineData("", "1")]
    [InlineData(null, "1")]
    public void An_invitation_names_the_rooms_mode_or_with_no_room_the_first(string mode, string named) =>
        Assert.Equal(named, ChatRules.RoomModeId(mode));

    /// <summary>
    /// The fraction is dropped before 92 is added, not rounded: 37.9 becomes 37 and gives 129, and
    /// 116.99 becomes 116 and gives 208.
    /// </summary>
    [Theory]
    [InlineData(0f, 92)]
    [InlineData(37.9f, 129)]
    [InlineData(58f, 150)]
    [InlineData(116.99f, 208)]
    public void A_line_row_is_its_bodys_whole_preferred_height_plus_92(float preferred, int height) =>
        Assert.Equal(height, ChatRules.RowHeight(preferred));

    /// <summary>
    /// Anything under a minute is raised to 1m, and at most two units are shown. 150 seconds is
    /// 2m30s and loses its seconds, 3720 is 62 minutes or 1h2m, and 90000 is 25 hours or 1d1h.
    /// </summary>
    [Theory]
    [InlineData(0, "1m ago")]
    [InlineData(59, "1m ago")]
    [InlineData(60, "1m ago")]
    [InlineData(150, "2m ago")]
    [InlineData(3720, "1h2m ago")]
    [InlineData(90000, "1d1h ago")]
    public void A_lines_age_is_the_short_form_and_the_ago_text(int seconds, string shown) =>
        Assert.Equal(shown, ChatRules.AgeText(TimeSpan.FromSeconds(seconds), "ago"));

    /// <summary>
    /// Two missing ids must not match each other into a leader tag, hence the null case. Channels
    /// other than 2 return 0, which stands for no tag, even when the sender is the leader.
    /// </summary>
    [Theory]
    [InlineData(2, "lead", "lead", ChatRules.TEXT_LEADER)]
    [InlineData(2, "mate", "lead", ChatRules.TEXT_MEMBER)]
    [InlineData(2, null, null, ChatRules.TEXT_MEMBER)]
    [InlineData(1, "lead", "lead", 0)]
    [InlineData(3, "lead", "lead", 0)]
    public void Only_room_lines_carry_a_role_tag(int channel, string sender, string leader, int tag) =>
        Assert.Equal(tag, ChatRules.TagText(channel, sender, leader));

    /// <summary>
    /// The limit counts UTF-8 bytes, not chars, so the expected cuts follow from the encoded width
    /// of each character.
    /// </summary>
    [Fact]
    public void A_sent_line_fits_the_send_buffer_in_utf8_and_is_never_cut_inside_a_character()
    {
        string cjk = new string('汉', 150);   // 450 bytes
        Assert.Equal(cjk, ChatRules.FitToSend(cjk));
        // Each character here takes 3 bytes, so 33 of them fill 99 of the 100 allowed and a 34th
        // would need 102.
        Assert.Equal(new string('汉', 33), ChatRules.FitToSend(cjk, 100));
        string emoji = string.Concat(Enumerable.Repeat("😀", 50));
        // An emoji takes 4 bytes and two UTF-16 chars. Two fit in 8 bytes and a third would need
        // 12, so the cut falls back to a whole emoji and leaves no lone surrogate.
        string cut = ChatRules.FitToSend(emoji, 10);
        Assert.Equal("😀😀", cut);
        // Control characters are dropped from the line, not replaced by spaces.
        Assert.Equal("ab", ChatRules.FitToSend("a\nb\u0007"));
        // The longest line kept still fits one frame with room to spare.
        string worst = new string('\uFFFF', ChatText.MAX_LINE_LENGTH * 2);
        Assert.True(Encoding.UTF8.GetByteCount(ChatRules.FitToSend(worst)) <= ChatRules.MAX_CONTENT_BYTES);
        // Ties the two constants together: changing one without the other fails here, as 11 bytes
        // of the buffer must stay outside the content.
        Assert.Equal(ChatRules.SEND_BUFFER, ChatRules.MAX_CONTENT_BYTES + 11);
    }

    /// <summary>
    /// Placeholders may come in either order and a name may go unused. An unclosed brace makes
    /// string.Format throw, so the rule has to hand back the raw text for the notice to be shown at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("{0} left", "Bo", "x", "Bo left")]
    [InlineData("{1} made {0} elder", "Bo", "Al", "Al made Bo elder")]
    [InlineData("broken {", "Bo", "Al", "broken {")]
    public void A_notice_text_is_filled_with_its_names_and_a_broken_one_shown_as_it_stands(string format, string a, string b, string shown) =>
        Assert.Equal(shown, ChatRules.Format(format, a, b));
}

/// <summary>Every language text the chat window, its rows, the invitation popups and the overlay show is in the shipped table, in both languages.</summary>
public sealed class ChatTextsTests
{
    /// <summary>
    /// Read once, on first use. Two heading lines are skipped, and rows with fewer than three
    /// columns or a non-numeric id are ignored. The next two columns are the two languages, and a
    /// repeated id makes ToDictionary throw.
    /// </summary>
    private static readonly Lazy<Dictionary<int, string[]>> Rows = new(() =>
        File.ReadLines(Path.Combine(TableBytes.SourceTables, "Temp", "LanguageCn.tsv")).Skip(2)
            .Select(l => l.Split('\t')).Where(c => c.Length >= 3 && int.TryParse(c[0], out _))
            .ToDictionary(c => int.Parse(c[0]), c => new[] { c[1], c[2] }));

    /// <summary>
    /// Kept by hand: a text id newly shown by the chat has to be added here, or its absence from
    /// the table goes unnoticed.
    /// </summary>
    public static readonly int[] Used =
    {
        106, 156, 120001, 130126, 130509, 130516, 130519, 131108, 131110, 131112, 131113, 131114, 131115, 131116, 131117, 131118,
        131119, 131121, 131122, 131123, 131124, 131125, 131126, 131128, 131129, 131130, 131137, 131138, 131139, 131140, 131141,
        131142, 131143, 132036, 140019, 160002, 160003, 160004, 160005, 160006, 160007, 230051,
    };

    [Fact]
    public void Every_id_used_has_a_text_in_both_languages()
    {
        // Collects the failing ids first, so one run names them all. A row counts as missing when
        // either language is blank.
        var missing = Used.Where(id => !Rows.Value.TryGetValue(id, out var t) || t.Any(string.IsNullOrWhiteSpace)).ToList();
        Assert.True(missing.Count == 0, "no text for " + string.Join(", ", missing));
    }

    /// <summary>
    /// The second number is how many placeholders the text needs, counted from {0}. A translation
    /// that dropped one would still format without error and silently lose a name, which is why
    /// both languages are searched.
    /// </summary>
    [Theory]
    [InlineData(131117, 2)]
    [InlineData(131139, 2)]
    [InlineData(131141, 2)]
    [InlineData(131138, 1)]
    [InlineData(120001, 1)]
    public void Format_texts_name_each_of_their_places_in_both_languages(int id, int places)
    {
        foreach (string text in Rows.Value[id])
        {
            for (int i = 0; i < places; i++)
                Assert.Contains("{" + i + "}", text);
        }
    }
}
