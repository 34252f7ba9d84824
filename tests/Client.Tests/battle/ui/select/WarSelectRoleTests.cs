/*
 * Checks the hero and skill selection screen by feeding it server messages and reading what it
 * then shows. The constructor builds a player with a few heroes and items and enters the selection
 * state, and xUnit creates a new instance for each test, so no picks carry over. Restore turns
 * short member texts into a restore message, and Fire serializes a message and raises it on the
 * state's own message map, so decoding and handling are exercised too. Most tests first fire a
 * restore, which seats the players, and then send notices or call the screen directly. Seats,
 * pages, tips, input state, notices and the log are the observed results.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Logic;
using Net;
using WarSelectRole;
using static WarSelectRole.WarMatchOrDanRoleUI;

namespace Client.Tests.battle.ui.select;

/// <summary>
/// Game state 2 with the shipped selection screen on a headless window. The local player "me" owns
/// heroes 1001 and 1002 (with two skins of 1001) and the skill items 30001 (level 2), 30002 and 30003.
/// </summary>
public sealed class WarSelectRoleTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    /// <summary>
    /// Collects every text given to ShowNotice. Tests compare the whole list, so an extra notice
    /// fails them as surely as a missing one.
    /// </summary>
    private readonly List<string> notices = new();
    private readonly WarSelectRoleSystem state;

    /// <summary>
    /// The tables and the player's managers are filled before the state is entered, because the
    /// screen built on entry lists the player's heroes and items and looks them up in the tables.
    /// </summary>
    public WarSelectRoleTests()
    {
        host.Services.ShowNotice = notices.Add;
        host.Frames();
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(ClientTestHost.ShippedContent), string.Empty, 0.066f);
        var player = host.Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me" };
        player.heroManager = new HeroManager();
        player.itemManager = new ItemManager();
        // Heroes and items are added out of order (1002 before 1001, 30003 first), so the sorted
        // lists asserted later cannot come from insertion order.
        player.heroManager.HeroMap["1002"] = new HeroInfo { Index = "1002", Skin = "100201" };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100102" };
        // A time of -1 marks a skin that does not expire: the expiry panel stays hidden for it.
        player.heroManager.HeroSkinMap["100101"] = new HeroSkinInfo { SkinId = "100101", time = -1 };
        player.heroManager.HeroSkinMap["100102"] = new HeroSkinInfo { SkinId = "100102", time = -1 };
        foreach (var (group, level) in new[] { ("30003", 1), ("30001", 2), ("30002", 1) })
        {
            var info = new SkillItemInfo { GroupItemID = group, Level = level };
            player.itemManager.SkillItemInfoList.Add(info);
            // The list and the map share one info object, so a level read through either is the
            // same.
            player.itemManager.ItemSkillMap[group] = info;
        }
        host.Root.SetGameState(GameState.GAME_WAR_SELECT_ROLE, new NotifyMatchResultResponse { playerNum = 6 });
        state = (WarSelectRoleSystem)host.Root.GetGameStateSystem(GameState.GAME_WAR_SELECT_ROLE);
        host.Frames();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read from the state at each use. Once the battle starts, mainUI is null and so is this.
    /// </summary>
    private WarMatchOrDanRoleUI screen => (WarMatchOrDanRoleUI)state.mainUI;

    /// <summary>
    /// Looks the expected text up by id, so the assertions hold whatever the wording in the shipped
    /// language table is.
    /// </summary>
    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    /// <summary>A member as "id:state:hero:group1:group2" (empty parts are empty texts).</summary>
    private static ReWarMemberMessage Member(string spec)
    {
        // The four extra colons guarantee at least five parts: "me:1" splits into "me", "1" and
        // empty texts, and surplus parts are ignored. The state has no such fallback, since
        // int.Parse throws on an empty text, so each spec needs at least "id:state".
        string[] p = (spec + "::::").Split(':');
        return new ReWarMemberMessage { playerId = p[0], playerState = int.Parse(p[1]), heroId = p[2], skillGroup1 = p[3], skillGroup2 = p[4] };
    }

    /// <summary>
    /// A null camp leaves its group message unset, while an empty text would give a group without
    /// members. The order of the members in the text is the order of their seats.
    /// </summary>
    private static ReWarSelectHeroSkillResponse Restore(string camp1, string camp2, int time = 20, string skin = "")
    {
        var msg = new ReWarSelectHeroSkillResponse { time = time, skinId = skin };
        if (camp1 != null)
        {
            msg.groupInfos1 = new ReWarSelectHeroSkillGroupMessage();
            // Dropping empty entries lets a doubled space or an empty camp text pass without
            // handing an empty spec to Member, where parsing the state would throw.
            foreach (string m in camp1.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                msg.groupInfos1.memberInfos.Add(Member(m));
        }
        if (camp2 != null)
        {
            msg.groupInfos2 = new ReWarSelectHeroSkillGroupMessage();
            foreach (string m in camp2.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                msg.groupInfos2.memberInfos.Add(Member(m));
        }
        return msg;
    }

    /// <summary>
    /// Handlers run inside this call, which is why several tests assert right after it without
    /// running a frame. It needs the selection state to be active, because the message map is null
    /// after the battle starts.
    /// </summary>
    private void Fire(ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = ProtoMsgHeader.WriteMsg((int)cmd, msg, out ushort length);
        // The stream is limited to the written length, is read-only, and exposes its buffer, so a
        // reader may use GetBuffer on it.
        state.netMsgMap.FireEvent((int)cmd, new MemoryStream(payload, 0, length, false, true), length);
    }

    /// <summary>Which seats show the choosing frame: "L" + left slots, "R" + right slots, 1 for on.</summary>
    private string Choosing()
    {
        // With three seats a side and only the second left seat choosing, the result is "L010
        // R000".
        string Of(IReadOnlyList<PlayerItem> items) => string.Concat(items.Select(i => i.uiSelected.ActiveSelf ? "1" : "0"));
        return "L" + Of(screen.leftPlayerItems) + " R" + Of(screen.rightPlayerItems);
    }

    public static TheoryData<string, string, int, PlayerSelectStepType, int, int, bool, string> Restores => new()
    {
        // own camp, enemy camp, mode row, step, page, tip text, lock button shown, choosing frames
        { "me:1 t1:0 t2:0", "e1:0 e2:0 e3:0", 0, PlayerSelectStepType.SELF_STEP, 0, 220001, true, "L100 R000" },
        { "t1:2:1002:30002:30003 me:1:1001:30001", "e1:0", 0, PlayerSelectStepType.SELF_STEP, 1, 220002, true, "L010 R000" },
        { "me:2:1001:30001:30002 t1:2:1002", "e1:1:1003", 0, PlayerSelectStepType.ENEMY_CAMP_STEP, 1, 220004, false, "L000 R100" },
        { "me:0 t1:1:1002", "e1:0", 0, PlayerSelectStepType.SELF_CAMP_STEP, 0, 220003, true, "L010 R000" },
        { "me:0 t1:0", "e1:0", 0, PlayerSelectStepType.ENEMY_CAMP_STEP, 0, 220004, true, "L000 R000" },
        // the camp holding the local player is the own one, whichever the server lists first
        { "e1:1:1003", "t1:2:1002 me:0", 0, PlayerSelectStepType.ENEMY_CAMP_STEP, 0, 220004, true, "L000 R100" },
        // ranked: the lock button is shown exactly on the local player's turn
        { "me:1 t1:0", "e1:0", 2, PlayerSelectStepType.SELF_STEP, 0, 220001, true, "L10 R0" },
        { "me:0 t1:1", "e1:0", 2, PlayerSelectStepType.SELF_CAMP_STEP, 0, 220003, false, "L01 R0" },
        { "me:2:1001:30001:30002", "e1:1", 2, PlayerSelectStepType.ENEMY_CAMP_STEP, 1, 220004, false, "L000 R100" },
    };

    /// <summary>
    /// Runs each row of Restores through one restore message and compares the whole visible state
    /// of the turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restores))]
    public void A_restore_seats_everyone_and_sets_the_turn_page_tips_and_lock(string own, string enemy, int modeRow,
        PlayerSelectStepType step, int page, int tip, bool lockShown, string choosing)
    {
        // Set before the message is fired, because the same member states give a different lock
        // button in row 2 than in row 0.
        screen.warModeConfigIndex = modeRow;
        // Input is switched off first, so finding it on afterwards proves that the restore turned
        // it on.
        host.Root.SetEventEnable(false);
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore(own, enemy));
        host.Frames();

        Assert.True(host.Root.IsEventEnabled());
        Assert.Equal(step, screen.currentSelectStepType);
        Assert.Equal(page, screen.currentPageIndex);
        Assert.True(screen.pageCount[page].shown);
        // There are just the pages 0 and 1, so 1 - page is the other one, which must be hidden.
        Assert.False(screen.pageCount[1 - page].shown);
        Assert.Equal(Text(tip), screen.uiTips.text);
        Assert.Equal(Text(page == 0 ? 220005 : 220006), screen.uiHeroOrSkillText.text);
        Assert.Equal(lockShown, screen.uiLockBtn.ActiveSelf);
        // only as many slots as the case names
        string[] e = choosing.Split(' '), a = Choosing().Split(' ');
        // Compares a prefix that includes the side letter: "L10" is checked against the first
        // three characters of "L100". A case naming more slots than the screen has would throw
        // here.
        Assert.Equal(e[0], a[0][..e[0].Length]);
        Assert.Equal(e[1], a[1][..e[1].Length]);
        // The tip colour is checked for the ranked row only: colour 1 on the enemy camp's step,
        // colour 0 on mine or my camp's.
        if (modeRow == 2)
            Assert.Equal(screen.tipColor[step == PlayerSelectStepType.ENEMY_CAMP_STEP ? 1 : 0], screen.uiTips.Color);
    }

    [Fact]
    public void A_restore_shows_the_picks_on_the_panels_strips_and_pages_and_the_countdown()
    {
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse,
            Restore("me:1:1001:30001 t1:2:1002:30002:30003", "e1:1:1003:30003", time: 12, skin: "100102"));
        host.Frames();

        Assert.Equal("12", screen.uiLastTime.text);
        Assert.Equal(100102, screen.currentSkinId);
        Assert.Equal(0, screen.selfUINodeIndex);
        // Nodes run through the own camp first and then the enemy camp, each in message order,
        // which makes my index 0 here.
        Assert.Equal(new[] { "me", "t1", "e1" }, screen.uiNodes.Select(n => n.playerId));
        Assert.Equal(new[] { true, true, false }, screen.uiNodes.Select(n => n.isLeft));
        Assert.Equal(new[] { 1001, 1002, 1003 }, screen.uiNodes.Select(n => n.HeroId));
        Assert.Equal("Me", screen.leftPlayerItems[0].uiName.text);
        Assert.NotNull(screen.leftPlayerItems[1].uiHeroIcon.Sprite);
        // The camp has only two members, so the third seat stays without an icon.
        Assert.Null(screen.leftPlayerItems[2].uiHeroIcon.Sprite);

        // strips: two slots per player; my first slot at my level of 30001 (2), my second empty
        var mine = screen.selfSkillItems;
        // Player n of a camp owns slots 2n and 2n + 1: 0 and 1 are mine, 2 and 3 are t1's.
        Assert.True(mine[0].showsSkill);
        // The message carries no level. The 2 comes from the local player's own entry for 30001.
        Assert.Equal("2", mine[0].uiSelfLevel.text);
        Assert.False(mine[1].showsSkill);
        Assert.False(mine[1].uiSelfLevel.GameObject.ActiveSelf);
        Assert.Same(screen.emptyTeamSelectSprite, mine[1].uiIconBK.Sprite);
        Assert.True(mine[2].showsSkill && mine[3].showsSkill);
        Assert.True(screen.enemySkillItems[0].showsSkill);
        Assert.False(screen.enemySkillItems[1].showsSkill);

        // my group is chosen: the skill page, rebuilt from the restore
        Assert.Equal(SELECT_ITEM_PAGE_INDEX, screen.currentPageIndex);
        var items = screen.skillPage;
        Assert.Equal(new[] { 30002, 30003, 30001 }, items.skillItems.Select(i => i.index));   // rarity 2 by id, then rarity 3
        Assert.True(items.SkillItem(30001).isOn);
        Assert.False(items.SkillItem(30002).usable);      // taken by t1
        Assert.False(items.SkillItem(30003).usable);      // taken by t1 and e1
        Assert.True(items.SkillItem(30001).usable);

        // the hero page: my hero and skin on, the heroes taken by others greyed
        screen.OnSkillOrHeroClick();
        var heroes = screen.heroPage;
        // Only owned heroes are listed, so 1003, picked by e1, has no icon at all, while 1002 is
        // listed but greyed because t1 holds it.
        Assert.Equal(new[] { 1001, 1002 }, heroes.heroItems.Select(i => i.index));
        Assert.True(heroes.HeroItem(1001).isOn);
        Assert.False(heroes.HeroItem(1002).usable);
        // The skins belong to the chosen hero 1001. The restored skin 100102 is the second of
        // them, hence the check on index 1 below.
        Assert.Equal(new[] { 100101, 100102 }, heroes.skinItems.Select(i => i.index));
        Assert.Equal(100102, heroes.currentSkinId);
        Assert.True(heroes.skinItems[1].isOn);
        Assert.NotNull(heroes.figure?.modelPath);
        Assert.Equal(Text(510006), heroes.uiHeroTips.text);
    }

    [Fact]
    public void Bad_restores_and_notices_show_what_is_valid_and_are_logged()
    {
        // Capturing starts before the first message, since the restore itself writes the lines
        // checked below.
        using var log = PlatformLog.Capture();
        // a duplicate, a player in a fourth seat of three, an unknown hero, a skill group that is
        // not a number, and no enemy camp at all
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse,
            Restore("me:1:1001:30001 t1:2:9999:x t1:1 t4:1:1002", null));
        host.Frames();
        // A seat is the member's position in the message, and a dropped duplicate still uses up
        // its position. The second t1 is at position 2, which stays empty, and t4 is at position
        // 3, beyond the last seat.
        Assert.Equal(new[] { "me", "t1" }, screen.uiNodes.Select(n => n.playerId));
        // -1 stands for no valid pick, both for a hero id missing from the tables (9999) and for a
        // group that is not a number (x). The player keeps the seat either way.
        Assert.Equal(-1, screen.uiNodes[1].HeroId);
        Assert.Equal(-1, screen.uiNodes[1].groupId0);
        Assert.Null(screen.leftPlayerItems[1].uiHeroIcon.Sprite);
        Assert.Equal(string.Empty, screen.leftPlayerItems[2].uiName.text);
        Assert.Equal(1001, screen.uiNodes[0].HeroId);
        Assert.Equal(PlayerSelectStepType.SELF_STEP, screen.currentSelectStepType);
        Assert.True(log.Contains("9999"));
        Assert.True(log.Contains("player t4 in seat 3"));
        Assert.True(log.Contains("t1 twice"));
        Assert.True(log.Contains("second camp"));

        // notices about players nobody seated, or with nonsense in them, change nothing
        screen.ShowPage(SELECT_HERO_PAGE_INDEX, false);
        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "ghost", heroId = "1002" });
        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "t1", heroId = "abc" });
        Fire(ProtobufMessageCommand.NotifyBattleSelectSkillResponse, new NotifyBattleSelectSkillResponse { playerId = "t1", skillGroup1 = "77777", skillGroup2 = "" });
        Assert.Equal(-1, screen.uiNodes[1].HeroId);
        // Slot 2 is t1's first, so the unknown group 77777 has drawn nothing.
        Assert.False(screen.selfSkillItems[2].showsSkill);
        // The ghost's pick of 1002 must not grey it, because only seated players take heroes.
        Assert.True(screen.heroPage.HeroItem(1002).usable);
        Assert.True(log.Contains("ghost"));
        Assert.True(log.Contains("77777"));

        // a refused restore only shows its text
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, new ReWarSelectHeroSkillResponse { state = ErrorCode.ROOM_NOT_EXIST });
        Assert.Equal(new[] { Text((int)ErrorCode.ROOM_NOT_EXIST) }, notices);
        // Both nodes of the first restore are still there, so a refusal leaves the seating as it
        // was.
        Assert.Equal(2, screen.uiNodes.Length);

        // a restore of nobody, with nobody to show, is an empty screen
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore(null, null));
        host.Frames();
        Assert.Empty(screen.uiNodes);
        // The seats themselves remain without members, so all six still report a frame that is
        // off.
        Assert.Equal("L000 R000", Choosing());
    }

    [Fact]
    public void Other_players_picks_grey_out_heroes_and_items_until_the_local_player_has_both_items()
    {
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore("me:1 t1:1", "e1:0"));
        host.Frames();
        var heroes = screen.heroPage;
        var changes = new List<(int, int)>();
        // Subscribed after the restore, so the list holds only the changes caused by the two
        // notices. The arguments are the previous hero and the new one, with -1 for none.
        screen.otherPlayerSelectHeroEvent += (a, b) => changes.Add((a, b));

        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "t1", heroId = "1001" });
        Assert.False(heroes.HeroItem(1001).usable);
        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "t1", heroId = "1002" });
        // A player holds one hero at a time, so moving from 1001 to 1002 frees the first and greys
        // the second.
        Assert.True(heroes.HeroItem(1001).usable);
        Assert.False(heroes.HeroItem(1002).usable);
        Assert.Equal(new[] { (-1, 1001), (1001, 1002) }, changes);

        screen.OnSkillOrHeroClick();
        var items = screen.skillPage;
        Fire(ProtobufMessageCommand.NotifyBattleSelectSkillResponse, new NotifyBattleSelectSkillResponse { playerId = "t1", skillGroup1 = "30002" });
        Assert.False(items.SkillItem(30002).usable);
        Fire(ProtobufMessageCommand.NotifyBattleSelectSkillResponse, new NotifyBattleSelectSkillResponse { playerId = "t1", skillGroup1 = "30003" });
        // Items follow the same rule as heroes: t1's new group replaces the old one in that slot,
        // which frees 30002.
        Assert.True(items.SkillItem(30002).usable);
        Assert.False(items.SkillItem(30003).usable);

        // with both my items chosen only those two stay usable, whatever the others do
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore("me:1:1001:30001:30002 t1:1:1002:30003", "e1:0"));
        host.Frames();
        items = screen.skillPage;
        Assert.Equal(SELECT_ITEM_PAGE_INDEX, screen.currentPageIndex);
        Assert.True(items.SkillItem(30001).usable && items.SkillItem(30002).usable);
        Assert.False(items.SkillItem(30003).usable);
        Fire(ProtobufMessageCommand.NotifyBattleSelectSkillResponse, new NotifyBattleSelectSkillResponse { playerId = "t1", skillGroup1 = "30001" });
        Assert.True(items.SkillItem(30001).usable);
        Assert.False(items.SkillItem(30003).usable);
    }

    [Fact]
    public void The_locks_the_local_turn_hides_the_switch_and_a_lock_on_the_item_page_blocks_input_until_the_announcement()
    {
        // not my turn yet: the page switch works both ways, the flag keeps a shown page
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore("me:0 t1:1", "e1:0"));
        host.Frames();
        Assert.True(screen.uiSkillOrHeroBtn.ActiveSelf);
        // Called directly rather than through a pointer click, so the button's visibility is
        // asserted separately.
        screen.OnSkillOrHeroClick();
        Assert.Equal(1, screen.currentPageIndex);
        var built = screen.skillPage.skillItems[0];
        screen.ShowPage(1, true);
        // Object identity tells the two cases apart: with true the icons already built are kept,
        // with false the page is built again with new ones.
        Assert.Same(built, screen.skillPage.skillItems[0]);
        screen.ShowPage(1, false);
        Assert.NotSame(built, screen.skillPage.skillItems[0]);

        // my turn: the hero page, no page switch, the start event
        int starts = 0;
        screen.selectStartSelectEvent += () => starts++;
        screen.PlayerStartSelect("me");
        // The item page was open just before, so page 0 shows that the start of my turn switched
        // back to the heroes.
        Assert.Equal((PlayerSelectStepType.SELF_STEP, 0, 1), (screen.currentSelectStepType, screen.currentPageIndex, starts));
        Assert.False(screen.uiSkillOrHeroBtn.ActiveSelf);
        // The lock label depends on the page: 220008 on the hero page, 220007 on the item page.
        Assert.Equal(Text(220008), screen.lockLabel.text);
        // another player starting does not take my turn away
        screen.PlayerStartSelect("e1");
        Assert.Equal(PlayerSelectStepType.SELF_STEP, screen.currentSelectStepType);

        // a lock on the hero page leaves input on
        screen.PlayerLock("me");
        Assert.Equal(PlayerSelectStepType.ENEMY_CAMP_STEP, screen.currentSelectStepType);
        Assert.False(screen.uiLockBtn.ActiveSelf);
        Assert.True(host.Root.IsEventEnabled());

        // a lock on the item page reduces it to my two items and blocks input
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore("me:1:1001:30001:30003", "e1:0"));
        host.Frames();
        Assert.Equal(1, screen.currentPageIndex);
        Assert.Equal(Text(220007), screen.lockLabel.text);
        screen.PlayerLock("me");
        Assert.False(host.Root.IsEventEnabled());
        // The icons are in the order 30002, 30003, 30001, so only the unchosen 30002 is greyed.
        Assert.Equal(new[] { false, true, true }, screen.skillPage.skillItems.Select(i => i.usable));
        // Further frames must not release the input by themselves; it stays blocked until the
        // announcement arrives.
        host.Frames(3);
        Assert.False(host.Root.IsEventEnabled());

        // the announcement turns input on and starts the battle with it
        var announcement = new NotifyWarInfoResponse { dataId = "1", roomId = 5 };
        Fire(ProtobufMessageCommand.NotifyWarInfoResponse, announcement);
        Assert.True(host.Root.IsEventEnabled());
        Assert.Equal(GameState.GAME_WAR, host.Root.currentState);
        // Leaving the selection state clears its screen and its message map, so neither screen nor
        // Fire can be used after this point.
        Assert.Null(state.mainUI);
        Assert.Null(state.netMsgMap);
    }

    [Fact]
    public void A_refused_reconnect_is_told_and_returns_to_the_login_with_input_on()
    {
        // Input starts off, so the test can tell an accepted reconnect, which leaves it off, from
        // a refused one, which turns it on.
        host.Root.SetEventEnable(false);
        Fire(ProtobufMessageCommand.ReconnectResponse, new ReconnectResponse { state = 0 });
        Assert.Equal(GameState.GAME_WAR_SELECT_ROLE, host.Root.currentState);
        Assert.False(host.Root.IsEventEnabled());   // the restore that follows turns it on
        Fire(ProtobufMessageCommand.ReconnectResponse, new ReconnectResponse { state = ErrorCode.TOKEN_ILLEGAL });
        Assert.Equal(GameState.GAME_LOGIN, host.Root.currentState);
        Assert.True(host.Root.IsEventEnabled());
        // A single text in the list also shows that the accepted reconnect gave no notice.
        Assert.Equal(new[] { Text((int)ErrorCode.TOKEN_ILLEGAL) }, notices);
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_stops_at_zero_and_ticks_once_a_second_from_the_sound_time()
    {
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore("me:1", "e1:0", time: 7));
        Assert.Equal("7", screen.uiLastTime.text);
        var seen = new List<(string text, int ticks)>();
        // Entry i is taken after (i + 1) * 0.25 s, so seen[3] is at 1 s and seen[27] at 7 s. The
        // 36 steps cover 9 s, two more than the countdown, to show that it stays at zero without
        // further ticks. A quarter second is exact in binary, so whole seconds are hit without
        // rounding. The shown number is rounded up: 6.25 s reads "7".
        for (int i = 0; i < 36; i++)
        {
            screen.Run(0.25f);
            seen.Add((screen.uiLastTime.text, screen.tickCount));
        }
        Assert.Equal(("7", 0), seen[2]);      // 6.25 s left
        Assert.Equal(("6", 0), seen[3]);      // 6 s
        Assert.Equal(("5", 1), seen[7]);      // 5 s: the first tick
        Assert.Equal(("5", 1), seen[10]);     // 4.25 s
        Assert.Equal(("4", 2), seen[11]);     // 4 s
        Assert.Equal(("0", 6), seen[27]);     // 0 s: ticks at 5, 4, 3, 2, 1 and 0
        Assert.Equal(("0", 6), seen[^1]);
        Assert.Equal(0f, screen.currentTime);
    }

    [Theory]
    [InlineData(0, 0, 30, 0, "00:30:00")]
    [InlineData(0, 2, 0, 5, "02:00:05")]
    [InlineData(3, 4, 5, 6, "04:05:06")]   // whole days are dropped
    [InlineData(0, 0, 0, -1, "00:00:00")]  // past: never below zero
    public void The_expiry_text_counts_hours_minutes_and_seconds_to_the_expiry(int days, int hours, int minutes, int seconds, string text)
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        var offset = TimeSpan.FromMinutes(-3);   // the device runs three minutes ahead of the server
        // Server time is now + offset, here 11:57. The 30-minute case therefore expires at 12:27,
        // and a text that ignored the offset would read 00:27:00 instead of 00:30:00.
        DateTime expiry = now + offset + new TimeSpan(days, hours, minutes, seconds);
        Assert.Equal(text, WarMatchOrDanSelectHeroPage.ExpireText(now, offset, expiry));
    }

    [Fact]
    public void The_expiry_panel_shows_for_an_expiring_hero_or_else_skin_only()
    {
        var heroes = screen.heroPage;
        var manager = host.Root.gamePlayer.heroManager;
        Fire(ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Restore("me:1:1001", "e1:0", skin: "100102"));
        host.Frames();
        heroes.CheckExpireShow();
        Assert.False(heroes.uiExpirePannel.ActiveSelf);
        Assert.Equal(-1, heroes.expireTime);

        // Expiry times are milliseconds since the Unix epoch in UTC; this one is an hour ahead.
        long soon = (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds + 3_600_000;
        manager.HeroSkinMap["100102"].time = soon;
        heroes.CheckExpireShow();
        Assert.True(heroes.uiExpirePannel.ActiveSelf);
        Assert.Equal(soon, heroes.expireTime);
        // The hero's time wins although it is five seconds later than the skin's, so the hero
        // takes precedence and the nearer expiry does not. The skin counts only while the hero has
        // no expiry.
        manager.HeroMap["1001"].time = soon + 5000;
        heroes.CheckExpireShow();
        Assert.Equal(soon + 5000, heroes.expireTime);
    }

    [Theory]
    [InlineData(18, 5, 4, "0,0,0,0,0,1,1,1,1,2,2,2,2,2,3,3,3,3")]
    [InlineData(4, 5, 4, "0,0,0,0")]
    [InlineData(0, 5, 4, "")]
    [InlineData(5, 1, 1, "0,1,2,3,4")]
    public void Icons_fill_pairs_of_rows(int icons, int first, int second, string rows)
    {
        // With rows of 5 and 4, a pair holds 9 icons: 0 to 4 are in row 0, 5 to 8 in row 1, 9 to
        // 13 in row 2 and 14 to 17 in row 3. No icons give an empty text.
        Assert.Equal(rows, string.Join(",", StaggeredRows.RowOfEach(icons, first, second)));
    }

    [Fact]
    public void The_pages_rows_are_indented_every_second_row_and_an_empty_page_shows_an_empty_list()
    {
        var heroes = screen.heroPage;
        Transform content = heroes.roleItemContent;
        // The children of the content are rows, not icons: both heroes fit into the first row.
        Assert.Equal(1, content.ChildCount);
        Assert.Equal(2, content.GetChild(0).ChildCount);

        // Clearing the managers alone does not touch the icons already built; the ShowPage calls
        // with false rebuild each page from the emptied data.
        host.Root.gamePlayer.heroManager.HeroMap.Clear();
        host.Root.gamePlayer.itemManager.SkillItemInfoList.Clear();
        screen.ShowPage(0, false);
        Assert.Equal(0, content.ChildCount);
        Assert.Equal(1f, heroes.scrollView.VerticalNormalizedPosition);
        screen.ShowPage(1, false);
        Assert.Empty(screen.skillPage.skillItems);
    }

    [Fact]
    public void Icons_pop_in_within_the_longest_delay()
    {
        var heroes = screen.heroPage;
        screen.ShowPage(0, false);
        var icon = heroes.heroItems[0].GameObject;
        // One entry is pending for each of the two hero icons.
        Assert.Equal(2, heroes.scheduler.count);
        // The scheduler is advanced by hand to just past the longest delay, so every entry is due
        // whatever delay it was given.
        heroes.scheduler.Run(screen.maxShowTime + 0.01f);
        Assert.Equal(0, heroes.scheduler.count);
        Assert.True(icon.Transform.GetChild(0).GameObject.ActiveSelf);
    }
}
