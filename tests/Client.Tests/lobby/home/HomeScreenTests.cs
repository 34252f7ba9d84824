/*
 * Drives the lobby state and its home screen end to end without a server. Each screen test builds
 * a Rig, which resets state shared by the process, loads the tables, hands the root a prepared
 * player and enters GAME_HOME. The test then either feeds encoded replies through the handler map
 * with Fire or calls the panel's methods directly. Results are read back from the panel's fields,
 * the recorded notices and boxes, the log lines and the packets held by the scripted connection. A
 * few theories at the end need no rig, because they call static rules of the hero card.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using Home;
using LocalPeers;
using Logic;
using Table;
using Client.Tests.data.tables;

namespace Client.Tests.lobby.home;

/// <summary>
/// The lobby state and its home screen on a headless host with the shipped content: the handlers of
/// a visit, the seats and invitations, the battle button, the mates' notices and the hero cards.
/// </summary>
public class HomeScreenTests
{
    /// <summary>
    /// One lobby visit with everything it shows or sends recorded. It owns the host and a listener
    /// on the process-wide log, so a test declares it with using and builds a new one for each
    /// scenario.
    /// </summary>
    internal sealed class Rig : IDisposable
    {
        /// <summary>
        /// Stands for the server: it starts out connected, and the packets the client sends pile up
        /// in its Sent list for SentIds and LastSent to read.
        /// </summary>
        public readonly ScriptedConnection Conn = new() { Connected = true };
        public readonly List<string> Notices = new();
        public readonly List<string> Boxes = new();
        /// <summary>
        /// Written by the log listener, possibly from other threads, and read through Log. Both
        /// sides take the lock on this list.
        /// </summary>
        private readonly List<string> __log = new();

        // The platform log is process-wide: other tests write to it from their threads too.
        public List<string> Log
        {
            get
            {
                // Returns a copy made under the lock, so a test can search it while another thread
                // is still adding lines.
                lock (__log)
                    return __log.ToList();
            }
        }
        /// <summary>
        /// Kept in a field because Dispose must hand the log the same delegate that was added.
        /// </summary>
        private readonly Action<LogLevel, string> __listener;

        /// <summary>
        /// The order matters: shared singletons are cleared first, then host and tables are made,
        /// then the player, and the lobby is entered last. The prepare callback runs on the
        /// finished default player just before it is given to the root, so its changes are in place
        /// when the home screen is built.
        /// </summary>
        public Rig(Action<GamePlayer> prepare = null)
        {
            // Login posters left on this thread by an earlier test would open over the home screen at its start.
            ActivityManager.Single = new ActivityManager();
            // So is the backpack: an earlier test's items would count as held here (shards, keys).
            PackManager.SinglePack = new PackManager();
            // And the gains still to count up: an earlier test's balance changes would be taken off the bars' totals.
            HomeDataManager.Single = null;
            // And the message hub: a reward popup an earlier test armed would open on this test's update.
            typeof(LogicSystem).GetField("__single", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
            Host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: h =>
            {
                // Starts from the default services and replaces three: notices and login boxes
                // become recorded strings, and a request for a new network client gets the
                // scripted connection.
                var s = ClientServices.CreateDefault(h);
                s.ShowNotice = t => Notices.Add(t);
                s.ShowGoToLoginBox = t => Boxes.Add(t);
                s.CreateNetClient = () => Conn;
                return s;
            });
            TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des1", 0.066f);
            // Stops here with the loader's own description, since a failed load would otherwise
            // surface later as puzzling missing rows.
            Assert.True(tables.success, tables.Describe());
            Host.Frames(1, 0f);
            // The level is dropped, as the tests search only the text of a line.
            __listener = (_, line) =>
            {
                lock (__log)
                    __log.Add(line);
            };
            PlatformLog.AddListener(__listener);
            // Set directly as well as through CreateNetClient, so the root talks to the scripted
            // connection from the start.
            Root.netClient = Conn;
            // Back-key tests depend on this: with events disabled OnBackKey returns false and
            // closes nothing.
            Root.SetEventEnable(true);
            // The own hero is 1001 while Mate defaults to 1002, so a seated mate does not trip the
            // same-hero refusal unless a test asks for it.
            var player = new GamePlayer
            {
                playerId = "p-me",
                userId = "u-me",
                roleName = "Me",
                heroId = "1001",
                skillGroupId1 = "30001",
                skillGroupId2 = "30002",
                token = "secret-token-123",
            };
            // The key must match the player's heroId. Level 3 is what the own card later shows as
            // LV3.
            player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, cup = 50, honor = 1 };
            // The player leads an otherwise empty room. Tests about entry into a full or
            // leaderless room replace this whole record in prepare.
            player.roomMsgInfo = new RoomMsgInfo { leaderId = "p-me", isInvite = true };
            prepare?.Invoke(player);
            Root.gamePlayer = player;
            // Entering the state builds the home screen from the player and room set above, so
            // neither may be assigned later than this.
            Root.SetGameState(GameState.GAME_HOME);
            Host.Frames(1, 0f);
        }

        public ClientTestHost Host { get; }

        public GameRoot Root => Host.Root;

        public HomeSystem Home => (HomeSystem)Root.GetGameStateSystem(GameState.GAME_HOME);

        /// <summary>
        /// Looked up on each use rather than stored, so after a state change a test gets the panel
        /// the home system holds now.
        /// </summary>
        public HomeRootPanelNew Panel => Home.mainPannel;

        public GamePlayer Player => Root.gamePlayer;

        /// <summary>
        /// Delivers a reply as if it had come from the server: the message is encoded, wrapped in a
        /// stream and given to the handlers of the current visit. It runs synchronously, so a test
        /// can check the screen on the next line. The result is whatever FireEvent returns.
        /// </summary>
        public bool Fire(int cmd, object msg)
        {
            byte[] payload = PeerMessage.Encode(cmd, msg);
            // The stream is read-only but exposes its buffer, so a reader may call GetBuffer on
            // it.
            return Home.netMsgMap.FireEvent(cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        }

        /// <summary>
        /// Reads the command id from the first four bytes of each packet and keeps the order of
        /// sending. Packets sent while the lobby was being entered are included.
        /// </summary>
        public List<int> SentIds() => Conn.Sent.Select(p => BitConverter.ToInt32(p, 0)).ToList();

        /// <summary>
        /// Decodes the newest packet with this id. Last throws when there is none, so a request
        /// that was not sent fails the test here.
        /// </summary>
        public T LastSent<T>(int cmd) where T : class, new() =>
            new PeerMessage(Conn.Sent.Last(p => BitConverter.ToInt32(p, 0) == cmd)).Get<T>();

        // The table in use is process-wide and other tests load theirs in parallel: a shown text is
        // checked against both languages of its row.
        public string Text(int id) => CommMethod.GetStrLanguage(id);

        /// <summary>
        /// True when the shown text equals either language of the row. An id without a row gives
        /// false instead of throwing.
        /// </summary>
        public static bool Is(int id, string shown) => LanguageRows.Value.TryGetValue(id, out var texts) && texts.Contains(shown);

        /// <summary>
        /// Read once per process, on first use. The first two lines are skipped, as are rows with
        /// fewer than three columns or a non-numeric id; columns 1 and 2 are the two texts. A
        /// repeated id would make ToDictionary throw.
        /// </summary>
        private static readonly Lazy<Dictionary<int, string[]>> LanguageRows = new(() =>
            File.ReadLines(Path.Combine(TableBytes.SourceTables, "Temp", "LanguageCn.tsv")).Skip(2)
                .Select(l => l.Split('\t')).Where(c => c.Length >= 3 && int.TryParse(c[0], out _))
                .ToDictionary(c => int.Parse(c[0]), c => new[] { c[1], c[2] }));

        /// <summary>
        /// Puts both the id and the shown text in the failure message, which a bare True would
        /// hide.
        /// </summary>
        public void Shown(int id, string shown) => Assert.True(Is(id, shown), "expected text " + id + ", shown: " + shown);

        /// <summary>
        /// Demands exactly these notices in this order, counted from the building of the rig. One
        /// extra notice fails it; use HasNotice when others may have come before.
        /// </summary>
        public void Noticed(params int[] ids)
        {
            Assert.Equal(ids.Length, Notices.Count);
            for (int i = 0; i < ids.Length; i++)
                Shown(ids[i], Notices[i]);
        }

        public bool HasNotice(int id) => Notices.Any(n => Is(id, n));

        public void Dispose()
        {
            // The log outlives the rig, so a listener left behind would go on collecting lines
            // from later tests.
            PlatformLog.RemoveListener(__listener);
            Host.Dispose();
        }
    }

    internal static MemberMsgInfo Mate(string id, string hero = "1002", bool ready = false, FriendState state = FriendState.ONLINE) => new()
    {
        playerId = id,
        name = "Mate " + id,
        ready = ready,
        state = state,
        heroInfo = hero == null ? null : new MemberHeroMsgInfo { heroId = hero, skin = hero + "01", level = 2, cup = 120, honor = 2 },
        skillInfos = { new MemberSkillMsgInfo { groupId = "30001", level = 4 }, new MemberSkillMsgInfo { groupId = "30002", level = 5 } },
    };

    /// <summary>
    /// Leaves and re-enters the lobby, then compares handler maps. The second visit must have a map
    /// of its own, with one handler per id, so that a reply is not handled twice.
    /// </summary>
    [Fact]
    public void TwoLobbyEntriesLeaveJustTheStatesSixteenHandlersInOrderAndNoneOfTheFirstVisit()
    {
        using var rig = new Rig();
        var first = rig.Home.netMsgMap;
        // Added by hand to the first map only. A count of zero at the end proves that nothing was
        // carried over to the new one.
        first.RegisterEvent(30046, (_, _) => { });          // a manager's one-shot reply still waiting
        rig.Root.SetGameState(GameState.GAME_LOGIN);
        rig.Root.SetGameState(GameState.GAME_HOME);
        var map = rig.Home.netMsgMap;
        Assert.NotSame(first, map);
        // The home system and the message hub must share one map, or replies would reach handlers
        // the lobby does not own.
        Assert.Same(map, LogicSystem.Single.netMsgMap);
        Assert.Equal(16, HomeSystem.HandlerIds.Length);
        Assert.Equal(new[] { 40010, 40040, 40017, 40013, 40046, 40043, 40053, 35001, 350010, 35004, 310043, 30049, 30008, 30023, 30060, 40034 }, HomeSystem.HandlerIds);
        foreach (int id in HomeSystem.HandlerIds)
            Assert.Equal(1, map.HandlerCount(id));
        // The panel's ids that the system's list already holds were checked above. 40002 is left
        // out of this check.
        foreach (int id in HomeRootPanelNew.HandlerIds.Where(i => !HomeSystem.HandlerIds.Contains(i) && i != 40002))
            Assert.Equal(1, map.HandlerCount(id));
        Assert.Equal(0, map.HandlerCount(30046));
    }

    [Fact]
    public void LeavingTheLobbyClearsLayersZeroToFiveButTheMatchOverlay()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        Assert.True(rig.Fire((int)ProtobufMessageCommand.NotifyMatchResponse, new NotifyMatchResponse()));
        GameObject overlay = rig.Panel.GetMatchPanel();
        Assert.NotNull(overlay);
        // One object per layer from 0 to 6. Layer 6 is the control: it must survive together with
        // the match overlay.
        var strays = Enumerable.Range(0, 7).Select(i =>
        {
            var o = new GameObject("stray " + i);
            o.Transform.SetParent(UIScreens.Layer(i), false);
            return o;
        }).ToList();
        rig.Root.SetGameState(GameState.GAME_LOGIN);
        // A frame passes before the check, so a destroy put off to the end of the frame is counted
        // too.
        rig.Host.Frames(1, 0f);
        for (int i = 0; i < 6; i++)
            Assert.True(strays[i].IsDestroyed, "layer " + i);
        Assert.False(strays[6].IsDestroyed);
        Assert.False(overlay.IsDestroyed);
    }

    /// <summary>
    /// Covers three notices in turn: a balance sync turns input back on, a login elsewhere only
    /// shows box 81 and stays in the lobby, and the back-to-login reply is the one that changes the
    /// state.
    /// </summary>
    [Fact]
    public void AccountElsewhereBalanceSyncAndBackToLogin()
    {
        using var rig = new Rig();
        // Switched off first, since the rig leaves events enabled and the assertion would
        // otherwise hold without the reply.
        rig.Root.SetEventEnable(false);
        rig.Fire((int)ProtobufMessageCommand.SyncBalanceResponse, new SyncBalanceResponse());
        Assert.True(rig.Root.IsEventEnabled());
        rig.Fire((int)ProtobufMessageCommand.NotifyUserOtherLoginResponse, new NotifyUserOtherLoginResponse { state = ErrorCode.TOKEN_ILLEGAL });
        rig.Shown(81, Assert.Single(rig.Boxes));
        Assert.Equal(GameState.GAME_HOME, rig.Root.currentState);
        rig.Fire((int)ProtobufMessageCommand.Back2LoginResponse, new Back2LoginResponse());
        Assert.Equal(GameState.GAME_LOGIN, rig.Root.currentState);
    }

    /// <summary>
    /// Time is driven by frames of half a second: 2 frames make 1 s, 44 more bring it to 23 s and
    /// so past the limit, and another 40 watch for tries after the box.
    /// </summary>
    [Fact]
    public void AGivenUpReconnectionStopsItsSeriesAndNoLogLineCarriesTheToken()
    {
        using var rig = new Rig();
        // The connection stays down for the whole test, so every attempt fails and the series has
        // to end by its time limit.
        rig.Conn.Connected = false;
        rig.Home.StartReconnect();
        rig.Host.Frames(2, 0.5f);
        Assert.NotNull(rig.Home.reconnector);
        int connects = rig.Conn.Connects.Count;
        // At least one attempt must have happened, or the equal counts further down could be zero
        // against zero.
        Assert.True(connects >= 1);
        rig.Host.Frames(44, 0.5f);                         // past the 20 s wait
        rig.Shown(230026, Assert.Single(rig.Boxes));
        Assert.Null(rig.Home.reconnector);
        int atLimit = rig.Conn.Connects.Count;
        rig.Host.Frames(40, 0.5f);                         // 20 s more behind the box: no further tries
        Assert.Equal(atLimit, rig.Conn.Connects.Count);
        // The reconnect request would need a live connection, so none may appear among the sent
        // packets.
        Assert.DoesNotContain(rig.Conn.Sent, p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.ReconnectRequest);
        Assert.DoesNotContain(rig.Log, l => l.Contains("secret-token-123"));
    }

    /// <summary>
    /// Each press closes one thing: the popup on the fourth layer, then the one on the second, then
    /// the full screen on the first. OnBackKey returns true when it closed something and false when
    /// it left the key alone.
    /// </summary>
    [Fact]
    public void EscapeClosesTheTopPopupThenTheTopFullScreenAndOnlyTheBareHomeScreenLeavesItToTheQuitBox()
    {
        using var rig = new Rig();
        var full = new GameObject("full screen");
        full.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), false);
        rig.Home.IsShowMainUI(true);
        var lower = new GameObject("popup 2");
        lower.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy), false);
        var upper = new GameObject("popup 4");
        upper.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), false);

        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(upper.IsDestroyed);
        Assert.False(lower.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(lower.IsDestroyed);
        Assert.False(full.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(full.IsDestroyed);
        // Closing the last full screen must leave the home panel active.
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        Assert.False(rig.Home.OnBackKey());                // the bare home screen: the root's quit box
        rig.Root.SetEventEnable(false);
        var again = new GameObject("popup while blocked");
        again.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), false);
        // False here means input is blocked, not that the screen is bare, which is why the popup
        // is checked to be still there.
        Assert.False(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.False(again.IsDestroyed);
    }

    // ---- the battle button ----

    [Theory]
    [InlineData(HomeRootPanelNew.PLAY_SOLO, 119, "Art/Bg/btn_y", false)]
    [InlineData(HomeRootPanelNew.PLAY_TEAM, 121, "Art/Bg/btn_b", false)]
    [InlineData(HomeRootPanelNew.PLAY_READY, 130110, "Art/Bg/LOGOUT", true)]
    public void EachBattleButtonStateSetsItsLabelSpriteAndReadyFlagTogether(int state, int text, string sprite, bool ready)
    {
        // The state is set directly with no mate seated, so the test covers SetPlayType alone and
        // not the rules that choose a state.
        using var rig = new Rig();
        rig.Panel.SetPlayType(state);
        Assert.Equal(state, rig.Panel.playType);
        rig.Shown(text, rig.Panel.txtMeshBattle.text);
        Assert.Equal(sprite, rig.Panel.imgBattle.SpritePath);
        // The flag is true for PLAY_READY only and must change along with the label and sprite.
        Assert.Equal(ready, rig.Panel.isPreparedness);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("exit")]
    [InlineData("captain")]
    [InlineData("card")]
    public void WhileReadyTheScreensButtonsRefuseWithText130126AndSendNothing(string button)
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        rig.Panel.SetPlayType(HomeRootPanelNew.PLAY_READY);
        // Counted after the set-up, so only packets caused by the pressed button make a
        // difference.
        int sent = rig.Conn.Sent.Count;
        switch (button)
        {
            case "add": rig.Panel.Btn_AddLeftClick(); break;
            case "exit": rig.Panel.OnClickExit(); break;
            case "captain": rig.Panel.OnClickOnlyCaptain(); break;
            case "card": rig.Panel.roleCardCenter.Btn_ChangeRole(); break;
        }
        rig.Noticed(130126);
        Assert.Equal(sent, rig.Conn.Sent.Count);
        Assert.Null(rig.Panel.chatPanel);
    }

    /// <summary>
    /// The mate with the player's hero 1001 takes the second seat, behind one with 1003, so a check
    /// that looked at the left seat only would fail.
    /// </summary>
    [Fact]
    public void GettingReadyWithAMatesHeroShows131131AndSendsNothing()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a", hero: "1003"), false);
        rig.Panel.NotifyEnterRoom(Mate("p-b", hero: "1001"), false);
        int sent = rig.Conn.Sent.Count;
        rig.Panel.Btn_BattleClick();
        rig.Noticed(131131);
        Assert.Equal(sent, rig.Conn.Sent.Count);
    }

    /// <summary>
    /// The match request 40001 goes out only when this client's own ready reply finds both mates
    /// ready. The test first gets ready too early, then backs out and gets ready last.
    /// </summary>
    [Fact]
    public void TheLastMemberToGetReadyStartsTheTeamsMatchAndAnEarlierOneDoesNot()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        rig.Panel.NotifyEnterRoom(Mate("p-b", hero: "1003"), false);
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, rig.Panel.playType);

        rig.Panel.Btn_BattleClick();
        // The press only asks. The button changes state when the reply comes, which is why each
        // press below is followed by a fired reply.
        Assert.True(rig.LastSent<RoomChangeReadyRequest>((int)ProtobufMessageCommand.RoomChangeReadyRequest).isReady);
        rig.Fire((int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse());
        Assert.Equal(HomeRootPanelNew.PLAY_READY, rig.Panel.playType);
        Assert.DoesNotContain(40001, rig.SentIds());
        // mates getting ready only change their cards on this client
        rig.Panel.OnNotifyChangeRoomReadyResponse("p-a", true);
        rig.Panel.OnNotifyChangeRoomReadyResponse("p-b", true);
        // All three are ready now, yet a mate's notice must not start the match from this client.
        Assert.DoesNotContain(40001, rig.SentIds());
        rig.Shown(131132, rig.Panel.roleCardLeft.txt_State.text);

        // unready, then ready again with both mates ready: this client completes the team
        rig.Panel.Btn_BattleClick();
        // A press in the PLAY_READY state asks for the opposite, isReady false.
        Assert.False(rig.LastSent<RoomChangeReadyRequest>((int)ProtobufMessageCommand.RoomChangeReadyRequest).isReady);
        rig.Fire((int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse());
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, rig.Panel.playType);
        rig.Panel.Btn_BattleClick();
        rig.Fire((int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse());
        // Exactly one request over the whole test, so neither the early ready nor the mates'
        // notices sent one.
        Assert.Single(rig.SentIds(), 40001);
        Assert.True(rig.Home.isMatching);
    }

    /// <summary>
    /// A reply with an error state must leave the button at PLAY_TEAM and show one notice, text 1
    /// for DATA_NOT_EXIST.
    /// </summary>
    [Fact]
    public void AReadyReplyWithAnErrorKeepsTheButtonAndShowsItsText()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        rig.Panel.Btn_BattleClick();
        rig.Fire((int)ProtobufMessageCommand.RoomChangeReadyResponse, new RoomChangeReadyResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, rig.Panel.playType);
        rig.Noticed(1);
    }

    // ---- seats and invitations ----

    [Fact]
    public void ARoomOfTwoAtEntrySeatsLeftThenRightPostsTwoJoinedLinesAndShowsTeamState()
    {
        // The chat is shared by the process, and the joined lines are posted while the rig is
        // being built, so it has to be cleared before that.
        ChatManager.Single.ClearChat();
        using var rig = new Rig(p => p.roomMsgInfo = new RoomMsgInfo { leaderId = "p-a", playerInfos = { Mate("p-a"), Mate("p-b", hero: "1003") } });
        Assert.Equal("p-a", rig.Panel.roleCardLeft.playerId);
        Assert.Equal("p-b", rig.Panel.roleCardRight.playerId);
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, rig.Panel.playType);
        Assert.Equal(new[] { 2, 2 }, ChatManager.Single.TeamChatList.Select(c => c.InformType));
        // The own card counts too: one player and two mates make 3.
        Assert.Equal(3, rig.Panel.GetPlayerNum());
        Assert.True(rig.Panel.btnExit.ActiveSelf);
        Assert.Equal("p-a", rig.Player.roomMsgInfo.leaderId);
    }

    /// <summary>
    /// Starts with no leader and isInvite false, which shows as isOnleCaptain true. The first mate
    /// makes the player leader and clears that flag.
    /// </summary>
    [Fact]
    public void TheFirstMateMakesThePlayerLeaderAndASecondChangesNeitherLeaderNorTick()
    {
        using var rig = new Rig(p => p.roomMsgInfo = new RoomMsgInfo { leaderId = "", isInvite = false });
        Assert.True(rig.Panel.isOnleCaptain);
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        Assert.Equal("p-me", rig.Player.roomMsgInfo.leaderId);
        Assert.False(rig.Panel.isOnleCaptain);
        // Changed by hand to someone other than the player. If the second mate set the leader
        // again, it would turn back to p-me and the next check would fail.
        rig.Player.roomMsgInfo.leaderId = "p-a";
        rig.Panel.NotifyEnterRoom(Mate("p-b", hero: "1003"), false);
        Assert.Equal("p-a", rig.Player.roomMsgInfo.leaderId);
        // both seats taken: no card, the line still posted
        int lines = ChatManager.Single.TeamChatList.Count;
        rig.Panel.NotifyEnterRoom(Mate("p-c"), false);
        Assert.Equal(2, rig.Panel.teammateIdList.Count);
        Assert.Equal(lines + 1, ChatManager.Single.TeamChatList.Count);
    }

    /// <summary>
    /// Own invitations go to p-x on the left and p-y on the right. When p-a takes the left seat,
    /// p-x moves right and pushes out p-y, leaving p-x alone in the list.
    /// </summary>
    [Fact]
    public void AnOwnInvitationMovesRightWhenAnotherPlayerTakesTheLeftSeatAndAMatesSits80Below()
    {
        using var rig = new Rig();
        rig.Panel.ChangeInviteInfo("p-x", "X", true);
        Assert.Equal("p-x", rig.Panel.inviteInfoLeft.playerId);
        Assert.False(rig.Panel.btnAddLeft.ActiveSelf);
        rig.Panel.ChangeInviteInfo("p-y", "Y", true);
        // Held here because the panel's field will point to the moved item, and the pushed-out one
        // must still be checked for destruction.
        var right = rig.Panel.inviteInfoRight;
        Assert.Equal("p-y", right.playerId);

        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        Assert.Null(rig.Panel.inviteInfoLeft);
        rig.Host.Frames(1, 0f);
        Assert.True(right.IsDestroyed);
        Assert.Equal("p-x", rig.Panel.inviteInfoRight.playerId);
        Assert.Same(rig.Panel.objAddInfoRight.Transform, rig.Panel.inviteInfoRight.Transform.Parent);
        // The moved item sits at the origin of the right area, unlike a mate's invitation, which
        // is placed lower so the two do not overlap.
        Assert.Equal(Vector3.Zero, HomeRoleCardCellItem.PlaceOf(rig.Panel.inviteInfoRight.GameObject));
        Assert.Equal(new[] { "p-x" }, rig.Panel.inviteIdList);

        // a mate's invitation: the left seat has a card, so the right area, 80 units down
        rig.Fire((int)ProtobufMessageCommand.NotifyOtherInviteResponse, new NotifyOtherInviteResponse { inviteeId = "p-z", inviteeName = "Z", type = 0 });
        Assert.Equal("p-z", rig.Panel.elseInviteInfoRight.playerId);
        Assert.Equal(new Vector3(0f, -80f, 0f), HomeRoleCardCellItem.PlaceOf(rig.Panel.elseInviteInfoRight.GameObject));
        // Type 1 withdraws the mate's invitation that type 0 showed, and it is found by inviteeId
        // alone.
        rig.Fire((int)ProtobufMessageCommand.NotifyOtherInviteResponse, new NotifyOtherInviteResponse { inviteeId = "p-z", type = 1 });
        Assert.Null(rig.Panel.elseInviteInfoRight);

        // refused: notice 922 and the item goes
        rig.Fire((int)ProtobufMessageCommand.NotifyRejectInviteResponse, new NotifyRejectInviteResponse { inviteeId = "p-x", inviteeName = "X" });
        Assert.True(rig.HasNotice(922));
        Assert.Null(rig.Panel.inviteInfoRight);
        Assert.Empty(rig.Panel.inviteIdList);
        Assert.True(rig.Panel.btnAddRight.ActiveSelf);
    }

    /// <summary>
    /// First one mate of two leaves, then the player is kicked. Leaving frees a single seat, while
    /// a kick empties the room and makes the player its own leader again.
    /// </summary>
    [Fact]
    public void AMateLeavingTakesItsSeatsInvitationsAndTheLeaderIsTheServersChoice()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        rig.Panel.NotifyEnterRoom(Mate("p-b", hero: "1003"), false);
        rig.Panel.ChangeInviteInfo("p-q", "Q", false);          // no free seat for a mate's invitation
        Assert.Empty(rig.Panel.inviteIdList);
        // The second argument names the new leader. The panel takes it as given and does not
        // choose one itself.
        rig.Panel.NotifyExitRoom("p-a", "p-b");
        Assert.Null(rig.Panel.roleCardLeft);
        Assert.Equal("p-b", rig.Player.roomMsgInfo.leaderId);
        Assert.Equal(new[] { "p-b" }, rig.Panel.teammateIdList);
        // One mate remains, so the button stays in the team state; it goes back to solo only when
        // the last is gone.
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, rig.Panel.playType);
        // kicked: every seat and invitation goes, solo again
        rig.Panel.ChangeInviteInfo("p-x", "X", true);
        rig.Panel.OnNotifyKickRoomResponse();
        Assert.True(rig.HasNotice(130113));
        Assert.Null(rig.Panel.roleCardRight);
        Assert.Null(rig.Panel.inviteInfoLeft);
        Assert.Equal(HomeRootPanelNew.PLAY_SOLO, rig.Panel.playType);
        Assert.False(rig.Panel.btnExit.ActiveSelf);
        Assert.Equal("p-me", rig.Player.roomMsgInfo.leaderId);
    }

    [Fact]
    public void AnEnterRoomNoticeWithAnErrorChangesNoSeatAndASuccessSeatsTheRoom()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        var before = rig.Panel.roleCardLeft;
        // The error reply carries a full room on purpose: neither of its two mates may be seated,
        // and the old card must remain the same object.
        rig.Fire((int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { state = ErrorCode.DATA_NOT_EXIST, roomInfo = new RoomMsgInfo { playerInfos = { Mate("p-c"), Mate("p-d") } } });
        Assert.Same(before, rig.Panel.roleCardLeft);
        Assert.Null(rig.Panel.roleCardRight);
        rig.Noticed(1);

        // On success the room is replaced, not merged: p-a gives up the left seat to p-c.
        rig.Fire((int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { roomInfo = new RoomMsgInfo { roomId = "r2", leaderId = "p-c", playerInfos = { Mate("p-c"), Mate("p-d", hero: "1003") } } });
        Assert.Equal("p-c", rig.Panel.roleCardLeft.playerId);
        Assert.Equal("p-d", rig.Panel.roleCardRight.playerId);
        Assert.Equal("r2", rig.Player.roomMsgInfo.roomId);
        // a success without a room record: an empty room, not a crash
        rig.Fire((int)ProtobufMessageCommand.EnterRoomResponse, new EnterRoomResponse { roomInfo = null });
        Assert.Null(rig.Panel.roleCardLeft);
    }

    /// <summary>
    /// Sends hero, skill, photo frame and ready notices for an id with no card. The seated mate
    /// must keep its hero 1002 and stay not ready, and no notice may appear.
    /// </summary>
    [Fact]
    public void MateNoticesForAPlayerWithoutACardAreIgnored()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a"), false);
        var card = rig.Panel.roleCardLeft;
        rig.Fire((int)ProtobufMessageCommand.NotifySelectHeroResponse, new NotifySelectHeroResponse { playerId = "p-nobody", heroInfo = new MemberHeroMsgInfo { heroId = "1004" } });
        rig.Fire((int)ProtobufMessageCommand.NotifySelectSkillResponse, new NotifySelectSkillResponse { playerId = "p-nobody" });
        rig.Fire((int)ProtobufMessageCommand.NotifyModifyPhotoFrameResponse, new NotifyModifyPhotoFrameResponse { playerId = "p-nobody", photoFrame = "2" });
        rig.Panel.OnNotifyChangeRoomReadyResponse("p-nobody", true);
        Assert.Equal("1002", card.heroId);
        Assert.False(card.memberMsgInfo.ready);
        Assert.Empty(rig.Notices);

        // the mate's hero changes on its own notice
        rig.Fire((int)ProtobufMessageCommand.NotifySelectHeroResponse, new NotifySelectHeroResponse { playerId = "p-a", heroInfo = new MemberHeroMsgInfo { heroId = "1004", skin = "100401" } });
        Assert.Equal("1004", rig.Panel.roleCardLeft.heroId);
    }

    /// <summary>
    /// OFFLINE greys the state and leaves the button alone. Only the ONLINE notice after it clears
    /// the mate's ready and takes the button from PLAY_READY back to PLAY_TEAM.
    /// </summary>
    [Fact]
    public void APlayerStateNoticeClearsTheMatesReadyAndResetsTheButtonOfflineShows130510()
    {
        using var rig = new Rig();
        rig.Panel.NotifyEnterRoom(Mate("p-a", ready: true), false);
        rig.Panel.SetPlayType(HomeRootPanelNew.PLAY_READY);
        rig.Fire((int)ProtobufMessageCommand.NotifyPlayerStateResponse, new NotifyPlayerStateResponse { playerId = "p-a", state = FriendState.OFFLINE });
        rig.Shown(130510, rig.Panel.roleCardLeft.txt_State.text);
        Assert.True(rig.Panel.roleCardLeft.img_State.Grey);
        Assert.Equal(HomeRootPanelNew.PLAY_READY, rig.Panel.playType);
        rig.Fire((int)ProtobufMessageCommand.NotifyPlayerStateResponse, new NotifyPlayerStateResponse { playerId = "p-a", state = FriendState.ONLINE });
        Assert.False(rig.Panel.roleCardLeft.memberMsgInfo.ready);
        rig.Shown(131133, rig.Panel.roleCardLeft.txt_State.text);
        Assert.False(rig.Panel.roleCardLeft.img_State.Grey);
        Assert.Equal(HomeRootPanelNew.PLAY_TEAM, rig.Panel.playType);
    }

    [Fact]
    public void AMateWithoutAHeroRecordOrOfAnUnknownHeroGetsAStandInCardAndALogLine()
    {
        using var rig = new Rig();
        var noHero = Mate("p-a", hero: null);
        rig.Panel.NotifyEnterRoom(noHero, false);
        Assert.NotNull(rig.Panel.roleCardLeft);
        // Both fragments must be in one line, since the log also receives lines from tests on
        // other threads.
        Assert.Contains(rig.Log, l => l.Contains("p-a") && l.Contains("no hero record"));
        rig.Panel.NotifyEnterRoom(Mate("p-b", hero: "9999"), false);
        Assert.NotNull(rig.Panel.roleCardRight);
        // The card exists without a model, so code that uses a card's model must allow for null.
        Assert.Null(rig.Panel.roleCardRight.model);
        Assert.Contains(rig.Log, l => l.Contains("9999") && l.Contains("no skin row"));
        // the mate's hero is never the player's by accident
        Assert.False(rig.Panel.MateHasMyHero());
    }

    [Fact]
    public void NamesWithMarkupShowAsTypedNotAsRichText()
    {
        using var rig = new Rig(p => p.roleName = "<color=red>Me</color>");
        var mate = Mate("p-a");
        // The tags take 11 characters, then come a control character and 40 letters. The control
        // character is dropped, so an x follows the closing tag, and the rest is cut at
        // NameMaxLength.
        mate.name = "<b>Boss</b>\u0007" + new string('x', 40);
        rig.Panel.NotifyEnterRoom(mate, false);
        var txt = rig.Panel.roleCardLeft.txt_Name;
        Assert.False(txt.RichText);
        Assert.StartsWith("<b>Boss</b>x", txt.VisibleText);
        Assert.Equal(HomeRoleCardCellItem.NameMaxLength, txt.text.Length);
        rig.Host.Frames(1, 0f);
        Assert.False(rig.Home.panelTopUI.playerName.RichText);
        Assert.Equal("<color=red>Me</color>", rig.Home.panelTopUI.playerName.text);
    }

    /// <summary>
    /// The default player leads its room, so the mark shows at the place LeaderMark gives an own
    /// card, (0, -106). The own name and the middle add button stay hidden.
    /// </summary>
    [Fact]
    public void TheOwnCardShowsTheHeroWithItsModelAndTheMarkOfTheLeader()
    {
        using var rig = new Rig();
        var own = rig.Panel.roleCardCenter;
        Assert.Equal(HomeRoleCardCellItem.OWN_SEAT, own.seat);
        Assert.NotNull(own.model);
        Assert.Equal("LV3", own.txt_RoleLv.text);
        Assert.True(own.obj_Rank.ActiveSelf);
        Assert.Equal(new Vector3(0, -106, 0), HomeRoleCardCellItem.PlaceOf(own.obj_Rank));
        Assert.False(own.txt_Name.GameObject.ActiveSelf);
        Assert.False(rig.Panel.btnAddMain.ActiveSelf);
    }

    /// <summary>
    /// A card gets the mark only when its id equals the leader's: centred on the own card, 60 units
    /// to the left on a mate's. An empty leader id marks nobody.
    /// </summary>
    [Theory]
    [InlineData(false, "p-me", "p-me", 0f, -106f)]
    [InlineData(false, "p-me", "p-a", null, null)]
    [InlineData(true, "p-a", "p-a", -60f, -106f)]
    [InlineData(true, "p-a", "p-me", null, null)]
    [InlineData(true, "p-a", "", null, null)]
    public void LeaderMarkPlace(bool mate, string card, string leader, float? x, float? y)
    {
        Vector3? at = HomeRoleCardCellItem.LeaderMark(mate, card, "p-me", leader);
        Assert.Equal(x.HasValue ? new Vector3(x.Value, y.Value, 0) : null, at);
    }

    /// <summary>
    /// The fill is the cup's share of the interval picked by the honour level. For level 2 and 200
    /// cups that is (200 - 100) / (300 - 100) = 0.5; level 1 counts from zero.
    /// </summary>
    [Theory]
    [InlineData(1, 50, new[] { 100, 300, 600 }, 0.5f)]
    [InlineData(2, 200, new[] { 100, 300, 600 }, 0.5f)]
    [InlineData(3, 450, new[] { 100, 300, 600 }, 0.5f)]
    [InlineData(5, 450, new[] { 100, 300, 600 }, 0.5f)]   // past the list: the last interval
    [InlineData(1, 0, new[] { 100 }, 0f)]
    public void HonourFill(int honor, int cup, int[] thresholds, float fill)
    {
        Assert.Equal(fill, HomeRoleCardCellItem.HonorFill(honor, cup, thresholds), 5);
    }

    /// <summary>
    /// Being offline outranks being ready, and TEAMING reads the same as online.
    /// </summary>
    [Theory]
    [InlineData(false, FriendState.ONLINE, 131133)]
    [InlineData(true, FriendState.ONLINE, 131132)]
    [InlineData(true, FriendState.OFFLINE, 130510)]
    [InlineData(false, FriendState.TEAMING, 131133)]
    public void MateStateText(bool ready, FriendState state, int text)
    {
        Assert.Equal(text, HomeRoleCardCellItem.StateTextId(ready, state));
    }

    // ---- the skin-trial strip ----

    private static long ServerMs(DateTime at) => (long)(at - new DateTime(1970, 1, 1, 8, 0, 0)).TotalMilliseconds;

    /// <summary>
    /// Gives the player trial goods g0, g1 and so on without a cool-down. The extra entry, skin
    /// 100201, belongs to hero 1002, so the own card for hero 1001 must filter it out.
    /// </summary>
    private static Rig TrialRig(int count, params string[] skins) => new Rig(p =>
    {
        p.adSkinCount = count;
        for (int i = 0; i < skins.Length; i++)
            p.skinIdADDic["g" + i] = new SkinADMsgData { goodsId = "g" + i, skinId = skins[i], adCDTime = 0 };
        p.skinIdADDic["other"] = new SkinADMsgData { goodsId = "other", skinId = "100201", adCDTime = 0 };
    });

    [Fact]
    public void OneTrialSkinShowsTheStripWithoutTheNextButtonAndItsLengthInMinutes()
    {
        using var rig = TrialRig(3, "100102");
        var own = rig.Panel.roleCardCenter;
        Assert.True(own.obj_AD.ActiveSelf);
        Assert.False(own.btn_Down.ActiveSelf);
        // The player holds two entries, and only the one for the shown hero is listed.
        Assert.Equal(new[] { "g0" }, own.skinADIds);
        Assert.Equal("30Min", own.txt_SkinTime.text);
        Assert.Equal("3", own.txt_ADNum.text);
        Assert.False(own.img_ADCd.ActiveSelf);
        // The length is given in seconds: 1800 / 60 = 30 minutes.
        Assert.Equal("30Min", HomeRoleCardCellItem.TrialLength(1800));
    }

    /// <summary>
    /// The next button steps through the list and wraps from the last entry to the first.
    /// </summary>
    [Fact]
    public void TwoTrialSkinsCycleZeroOneZero()
    {
        using var rig = TrialRig(3, "100101", "100102");
        var own = rig.Panel.roleCardCenter;
        Assert.True(own.btn_Down.ActiveSelf);
        var seen = new List<int> { own.skinADIndex };
        own.OnClickDown();
        seen.Add(own.skinADIndex);
        own.OnClickDown();
        seen.Add(own.skinADIndex);
        Assert.Equal(new[] { 0, 1, 0 }, seen);
    }

    [Fact]
    public void ATrialPositionPastAShrunkListStartsOver()
    {
        using var rig = TrialRig(3, "100101", "100102");
        var own = rig.Panel.roleCardCenter;
        own.OnClickDown();
        Assert.Equal(1, own.skinADIndex);
        // The card stands on index 1 when the list shrinks to one entry. The refresh must return
        // to 0 instead of reading past the end.
        rig.Player.skinIdADDic.Remove("g1");
        own.RefreshSkinTrial();
        Assert.Equal(0, own.skinADIndex);
        Assert.Equal("g0", own.skinADMsgData.goodsId);
    }

    /// <summary>
    /// Three visits one after another, each disposed before the next: no claims left, claims left
    /// but cooling down, and a claim in progress.
    /// </summary>
    [Fact]
    public void NoClaimsLeftIsGreyAndSays208CoolingDownSays245AndAClaimWaitsForItsReply()
    {
        using (var rig = TrialRig(0, "100102"))
        {
            var own = rig.Panel.roleCardCenter;
            Assert.True(own.img_ADIcon.Grey);
            Assert.True(own.img_ADCd.ActiveSelf);
            // The cover is shown but its timer is blank, because the claims have run out and no
            // cool-down is running.
            Assert.Equal(string.Empty, own.txt_ADCd.text);
            own.OnClickAd();
            rig.Noticed(208);
        }
        using (var rig = new Rig(p =>
        {
            p.adSkinCount = 2;
            // The cool-down is an absolute end time in milliseconds, here five minutes ahead, so
            // the timer text cannot be empty when it is checked.
            p.skinIdADDic["g0"] = new SkinADMsgData { goodsId = "g0", skinId = "100102", adCDTime = ServerMs(DateTime.Now.AddMinutes(5)) };
        }))
        {
            var own = rig.Panel.roleCardCenter;
            Assert.True(own.img_ADIcon.Grey);
            Assert.NotEqual(string.Empty, own.txt_ADCd.text);
            own.OnClickAd();
            rig.Noticed(245);
        }
        using (var rig = TrialRig(2, "100102"))
        {
            var own = rig.Panel.roleCardCenter;
            own.OnClickAd();
            // The second press comes before any reply, so it must send nothing and only write the
            // busy line.
            own.OnClickAd();
            Assert.Single(rig.SentIds(), 30100);
            Assert.Contains(rig.Log, l => l.Contains(HomeRoleCardCellItem.BUSY_LINE));
            // The reply's own count replaces the player's: 1 is what the server said, not a local
            // subtraction. Its cool-down covers the icon at once, although a claim is still left.
            rig.Fire((int)ProtobufMessageCommand.ReceiveHeroSkinTryResponse, new ReceiveHeroSkinTryResponse { adCount = 1, adCDTime = ServerMs(DateTime.Now.AddMinutes(5)) });
            Assert.Equal(1, rig.Player.adSkinCount);
            Assert.Equal("1", own.txt_ADNum.text);
            Assert.True(own.img_ADCd.ActiveSelf);
            Assert.True(rig.HasNotice(140035));
        }
    }
}
