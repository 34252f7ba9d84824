/*
 * Drives the battle state through a headless client, from announcement to lobby. Most tests create
 * a BattleTestKit, enter a battle with an announcement, step frames with Until or Frames until a
 * condition holds, and then inspect the mode, the notices and the visited states. Network events
 * come from a ScriptedConnection and take effect on the next frame. ThrowingMode and PacedTrial
 * replace parts of a real mode so that failures and frame pacing can be controlled. The
 * network-mode factory is shared by the process, which is why the class belongs to the BattleState
 * collection.
 */
using War.ClientMode.FrameInput;
using System.Runtime.CompilerServices;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Table;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>The battle state: which client mode a row plays, bad announcements, a local battle from entry to teardown.</summary>
[Collection(BattleStateCollection.NAME)]
public class ClientModeTests
{
    /// <summary>
    /// Several row types share FLAG_WAR, and a type of 0 leads there as well.
    /// </summary>
    [Theory]
    [InlineData(WarModeTable.Config.TYPE_MATCH, WarClientModeKind.FLAG_WAR)]
    [InlineData(WarModeTable.Config.TYPE_DAN, WarClientModeKind.FLAG_WAR)]
    [InlineData(WarModeTable.Config.TYPE_MONEY, WarClientModeKind.FLAG_WAR)]
    [InlineData(WarModeTable.Config.TYPE_TAKE_FLAG, WarClientModeKind.TAKE_FLAG)]
    [InlineData(WarModeTable.Config.TYPE_FREEDOM, WarClientModeKind.TRY)]
    [InlineData(WarModeTable.Config.TYPE_GUIDE, WarClientModeKind.NEW_GUIDE)]
    [InlineData(0, WarClientModeKind.FLAG_WAR)]
    public void TheRowTypeChoosesTheClientMode(int type, WarClientModeKind kind) =>
        Assert.Equal(kind, GameWarSystem.ChooseClientMode(type));

    /// <summary>
    /// Gives a sound level 2 member unless told otherwise: without groups it gets skill groups 10
    /// and 20, while passing one group gives a member with just that one. The uid is the id's
    /// length, so "me" and "a1" both have uid 2.
    /// </summary>
    private static BattleMemberMessage Member(string playerId, string heroId = "1001", params string[] groups)
    {
        var m = new BattleMemberMessage { playerId = playerId, name = playerId, uid = playerId.Length, heroInfo = new MemberHeroMsgInfo { heroId = heroId, skin = "100101", level = 2 } };
        foreach (string g in groups.Length == 0 ? new[] { "10", "20" } : groups)
            m.skillInfos.Add(new MemberSkillMsgInfo { groupId = g, level = 2 });
        return m;
    }

    /// <summary>
    /// Changes the member it is given and returns the same object, so that it can be used inside an
    /// expression.
    /// </summary>
    private static BattleMemberMessage LevelOf(BattleMemberMessage m, int level)
    {
        m.heroInfo.level = level;
        return m;
    }

    /// <summary>
    /// Builds an announcement for mode 1 with one array per camp. At least one array is required; a
    /// missing second one becomes an empty group, not null.
    /// </summary>
    private static NotifyWarInfoResponse Network(params BattleMemberMessage[][] groups) => new NotifyWarInfoResponse
    {
        dataId = "1",
        groupInfos1 = new BattleGroupMessage { memberInfos = groups[0].ToList() },
        groupInfos2 = new BattleGroupMessage { memberInfos = groups.Length > 1 ? groups[1].ToList() : new List<BattleMemberMessage>() },
    };

    /// <summary>
    /// Each row holds a label for the failure text, the announcement, and the one notice expected.
    /// The roster rows mostly break a single thing in an otherwise sound roster, so the notice can
    /// be traced to that defect. In some rows the defect is in the other camp's member, which shows
    /// that the check covers more than the local player.
    /// </summary>
    public static IEnumerable<object[]> BadAnnouncements() => new[]
    {
        new object[] { "nothing", null, WarNotices.NOT_A_BATTLE },
        new object[] { "another object", "NotifyWarInfoResponse", WarNotices.NOT_A_BATTLE },
        new object[] { "a reply of another kind", new com.tavrin.message.player.ReWarInfoResponse(), WarNotices.NOT_A_BATTLE },
        new object[] { "an empty mode id", new NotifyWarInfoResponse { dataId = "" }, WarNotices.UNKNOWN_MODE },
        new object[] { "a mode id with letters", new NotifyWarInfoResponse { dataId = "6x" }, WarNotices.UNKNOWN_MODE },
        new object[] { "a mode id with a space", new NotifyWarInfoResponse { dataId = " 6" }, WarNotices.UNKNOWN_MODE },
        new object[] { "an unknown mode id", new NotifyWarInfoResponse { dataId = "99" }, WarNotices.UNKNOWN_MODE },
        new object[] { "a mode id past int", new NotifyWarInfoResponse { dataId = "99999999999" }, WarNotices.UNKNOWN_MODE },
        new object[] { "no players", new NotifyWarInfoResponse { dataId = "1" }, WarNotices.BAD_ROSTER },
        new object[] { "one skill group", Network(new[] { Member("me", "1001", "10") }), WarNotices.BAD_ROSTER },
        new object[] { "no skill group", Network(new[] { Member("me") }, new[] { new BattleMemberMessage { playerId = "x", heroInfo = new MemberHeroMsgInfo { heroId = "1001" } } }), WarNotices.BAD_ROSTER },
        new object[] { "a hero id with letters", Network(new[] { Member("me", "10o1") }), WarNotices.BAD_ROSTER },
        new object[] { "an unknown hero", Network(new[] { Member("me", "7") }), WarNotices.BAD_ROSTER },
        new object[] { "a skill group id with letters", Network(new[] { Member("me", "1001", "10", "twenty") }), WarNotices.BAD_ROSTER },
        new object[] { "no hero", Network(new[] { new BattleMemberMessage { playerId = "me" } }), WarNotices.BAD_ROSTER },
        new object[] { "a roster without the local player", Network(new[] { Member("other") }), WarNotices.BAD_ROSTER },
        // hero 1001's skill families have two levels: the roles could not be placed once the map is loaded
        new object[] { "a hero level above its skill families' levels", Network(new[] { Member("me") }, new[] { LevelOf(Member("you"), 99) }), WarNotices.BAD_ROSTER },
        new object[] { "a sound roster of a battle-server mode", Network(new[] { Member("me") }, new[] { Member("you") }), WarNotices.NO_BATTLE_SERVER },
    };

    [Theory]
    [MemberData(nameof(BadAnnouncements))]
    public void ABattleThatCannotStartReturnsToTheLobbyWithANotice(string what, object announcement, string notice)
    {
        using var kit = new BattleTestKit();
        kit.Enter(announcement);
        // The state change itself succeeds even for a bad announcement; no mode is created, and
        // the way back to the lobby happens in later frames.
        Assert.Equal(GameState.GAME_WAR, kit.Root.currentState);
        Assert.Null(kit.Mode);
        kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby after " + what);
        // Comparing the whole list also proves that the notice was given once.
        Assert.Equal(new[] { notice }, kit.Notices);
    }

    [Fact]
    public void ARosterListsTheHumansOfBothGroupsThenTheRobotsAndFindsTheLocalPlayer()
    {
        var bot1 = Member("b1");
        bot1.robot = true;
        var bot2 = Member("b2");
        bot2.robot = true;
        // One robot comes first in its group and one last, so plain message order would give a
        // different list. Humans take indices 0 to 2 (a1, me, c1) and robots 3 and 4 (b1, b2).
        var msg = Network(new[] { bot1, Member("a1"), Member("me") }, new[] { Member("c1"), bot2 });
        var tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f).manager;
        WarRoster.Result r = WarRoster.Build(msg, tables.GetTable<RoleTable>(), tables.GetTable<SkinShop>(), "me", out string problem);
        Assert.Null(problem);
        Assert.Equal(new[] { "a1", "me", "c1", "b1", "b2" }, r.totalUserInfo.Select(u => u.playerId));
        Assert.Equal(new[] { 0, 0, 1, 0, 1 }, r.totalUserInfo.Select(u => u.camp));
        Assert.Equal((1, 0, 2), (r.localIndex, r.localCamp, r.localSid));
        // A team keeps its members in message order but names them by their index in
        // totalUserInfo: b1, a1, me becomes 3, 0, 1.
        Assert.Equal(new[] { 3, 0, 1 }, r.teamCamps[0].teamPlayerIndices);
        Assert.Equal(new[] { 2, 4 }, r.teamCamps[1].teamPlayerIndices);
        // Each member contributes its two groups in turn, so two members give four entries.
        Assert.Equal(new[] { 10, 20, 10, 20 }, r.teamCamps[1].teamSkillGroupIdArray);
        WarGameMode.UserInfo me = r.totalUserInfo[1];
        Assert.Equal((2, 10, 20, 2), (me.titleLevel, me.skillGroup0, me.skillGroup1, me.skillGroupLevelMap[10]));
        Assert.Equal(tables.GetTable<SkinShop>().indexMap[100101], me.skinConfigIndex);
    }

    [Fact]
    public void ALocalTrialLoadsItsMapOverSeveralFramesRunsAndTearsDownToTheLobby()
    {
        using var kit = new BattleTestKit();
        kit.Enter(BattleTestKit.Local("6"));
        var mode = Assert.IsType<TryClientMode>(kit.Mode);
        var progress = new List<float>();
        // The condition runs before each frame, so it doubles as a sampler: a progress value is
        // stored when it differs from the last one stored.
        kit.Until(() =>
        {
            if (mode.mapLoad != null && (progress.Count == 0 || progress[^1] != mode.mapLoad.progress))
                progress.Add(mode.mapLoad.progress);
            return mode.isStartGame;
        }, "the trial's start");
        Assert.True(progress.Count >= 4, "the map loaded in " + progress.Count + " steps");
        // Equality with the sorted list means the progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The start flag is up before the first logic frame has run.
        Assert.Equal(0, mode.mainLogic.frameIndex);
        Assert.Equal(4, mode.mainLogic.warPlayerIndices.Length);
        Assert.Same(mode.mainLogic.GetWarPlayerByIndex(0), mode.clientPlayer);
        Assert.IsType<WarSinglePlayerFrameInput>(mode.warFrameInput);
        // The reference is kept because the mode gives up its UI during teardown, and the
        // destroyed object is checked afterwards.
        InputUI hud = Assert.IsType<InputUI>(mode.mainRoleUI);
        Assert.NotNull(kit.Host.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        Assert.NotNull(kit.Host.Host.World.Find(WarGameMode.LOGIC_OBJECT_NAME));
        kit.Until(() => mode.mainLogic.frameIndex >= 30, "thirty logic frames");
        Assert.Empty(kit.Notices);

        // Further end causes after the first must change nothing; the list of states below would
        // show a second exit or the login state.
        mode.OnGameOver();
        mode.OnGameOver();
        mode.OnReConnectComplete(false);
        // The game mode is gone as soon as the battle is over, while the scene objects are checked
        // only after the teardown has run through its frames.
        Assert.Null(mode.gameMode);
        kit.Until(() => kit.Root.currentState != GameState.GAME_WAR, "the end of the teardown");
        Assert.Equal(new[] { GameState.GAME_WAR, GameState.GAME_HOME }, kit.States);
        Assert.Null(kit.Host.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        Assert.Null(kit.Host.Host.World.Find(WarGameMode.LOGIC_OBJECT_NAME));
        Assert.Null(kit.War.clientMode);
        Assert.True(mode.mainRoleUI == null);
        Assert.True(hud.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The first cause decides the destination: a finished battle leads to the lobby, a failed
    /// reconnect to the login. The later cause in the same frame must neither redirect the exit nor
    /// start another.
    /// </summary>
    [Theory]
    [InlineData(false, GameState.GAME_HOME)]
    [InlineData(true, GameState.GAME_LOGIN)]
    public void TwoEndCausesInOneFrameTearDownOnceIntoTheFirstOnesState(bool reconnectFailsFirst, int endState)
    {
        using var kit = new BattleTestKit();
        kit.Enter(BattleTestKit.Local("5"));
        var mode = Assert.IsType<NewGuideClientMode>(kit.Mode);
        kit.Until(() => mode.isStartGame, "the tutorial's start");
        int teardowns = 0;
        mode.teardownCompleteHandler += _ => teardowns++;
        if (reconnectFailsFirst)
            mode.OnReConnectComplete(false);
        mode.OnGameOver();
        mode.OnReConnectComplete(false);
        kit.Until(() => kit.Root.currentState != GameState.GAME_WAR, "the end of the teardown");
        // Extra frames after the state change give a second teardown the chance to show up in the
        // count.
        kit.Host.Frames(5);
        Assert.Equal(1, teardowns);
        Assert.Equal(new[] { GameState.GAME_WAR, endState }, kit.States);
    }

    /// <summary>A trial battle entered over <paramref name="conn"/> as its game-server link, run to its start.</summary>
    private static WarClientMode StartTrial(BattleTestKit kit, ScriptedConnection conn)
    {
        // The link is set before the battle is entered, so the mode runs on the scripted
        // connection from its beginning.
        kit.Root.netClient = conn;
        kit.Enter(BattleTestKit.Local("6"));
        WarClientMode mode = kit.Mode;
        kit.Until(() => mode.isStartGame, "the trial's start");
        return mode;
    }

    private static void Push(ScriptedConnection conn, int cmd, object msg)
    {
        // The encoded message starts with its command as a four-byte integer; the connection takes
        // command and body separately, so the two are split here.
        byte[] payload = LocalPeers.PeerMessage.Encode(cmd, msg);
        conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
    }

    [Fact]
    public void ALostGameServerConnectionReconnectsDuringTheBattleButNotAfterItsResult()
    {
        using var kit = new BattleTestKit();
        var conn = new ScriptedConnection { Connected = true };
        WarClientMode mode = StartTrial(kit, conn);
        // Pushing only queues the event; the frame that follows is what lets the mode see it.
        conn.PushEvent(global::Net.NetEventType.DIS_CONNECT);
        kit.Host.Frames(1);
        Assert.True(mode.isReconnecting);
        Assert.Equal(new[] { ("127.0.0.1", 1) }, conn.Connects);
        conn.PushEvent(global::Net.NetEventType.CONNECT);
        kit.Host.Frames(1);
        // The first four bytes of a sent message are its command, so this checks that the newest
        // message asks for the rejoin.
        Assert.Equal(ProtobufMessageCommand.ReconnectRequest, (ProtobufMessageCommand)BitConverter.ToInt32(conn.Sent[^1], 0));
        // the loop keeps the link until the rejoin reply takes it
        Assert.True(mode.isReconnecting);
        // State 0 accepts the rejoin; the refusal test further down sends an error code in the
        // same field.
        Push(conn, (int)ProtobufMessageCommand.ReWarInfoResponse, new com.tavrin.message.player.ReWarInfoResponse { state = 0 });
        kit.Host.Frames(1);
        Assert.False(mode.isReconnecting);
        // Counting starts after the rejoin reply, so the ten frames show the logic advancing once
        // the link is back.
        int frame = mode.mainLogic.frameIndex;
        kit.Host.Frames(10);
        Assert.True(mode.mainLogic.frameIndex > frame, "the battle stopped while the connection was away");

        // A finish without a request inside names no room and still ends this battle.
        Push(conn, (int)ProtobufMessageCommand.BattleFinishResponse, new BattleFinishResponse());
        kit.Host.Frames(1);
        Assert.Equal(WarClientMode.State.END, mode.state);
        conn.PushEvent(global::Net.NetEventType.DIS_CONNECT);
        kit.Host.Frames(1);
        Assert.False(mode.isReconnecting);
        // The single entry is the reconnect from the first loss; losing the link after the result
        // added none.
        Assert.Single(conn.Connects);
    }

    [Fact]
    public void TheBattlesFinishClosesAnOpenTalentWindowAndAnotherRoomsFinishLeavesItOpen()
    {
        using var kit = new BattleTestKit();
        var conn = new ScriptedConnection { Connected = true };
        WarClientMode mode = StartTrial(kit, conn);
        TalentSelectUI3 talents = TalentSelectUI3.Open(mode.clientPlayer, mode.warFrameInput);
        Assert.NotNull(talents);
        Assert.True(talents.isShow);

        // A room id one above the battle's own stands for another room, whose finish has to leave
        // this window and battle alone.
        Push(conn, (int)ProtobufMessageCommand.BattleFinishResponse, new BattleFinishResponse { finishReq = new WCBattleFinishRequest { roomId = mode.roomId + 1 } });
        kit.Host.Frames(1);
        Assert.True(talents.isShow);

        Push(conn, (int)ProtobufMessageCommand.BattleFinishResponse, new BattleFinishResponse { finishReq = new WCBattleFinishRequest { roomId = mode.roomId } });
        kit.Host.Frames(1);
        Assert.Equal(WarClientMode.State.END, mode.state);
        Assert.False(talents.isShow);
    }

    [Fact]
    public void ARefusedRejoinTellsThePlayerAndTearsDownToTheLobby()
    {
        using var kit = new BattleTestKit();
        var conn = new ScriptedConnection { Connected = true };
        WarClientMode mode = StartTrial(kit, conn);
        // No disconnect is needed beforehand: a refusal that arrives during a running battle ends
        // it too.
        Push(conn, (int)ProtobufMessageCommand.ReWarInfoResponse, new com.tavrin.message.player.ReWarInfoResponse { state = ErrorCode.DATA_NOT_EXIST });
        kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        // Without language texts the notice is the refusal's number.
        Assert.Equal(new[] { "1" }, kit.Notices);
        Assert.True(mode.isDestroyed);
    }

    [Fact]
    public void LeavingTheBattleStateLeavesTheBattlesObjectsToItsTeardown()
    {
        using var kit = new BattleTestKit();
        kit.Enter(BattleTestKit.Local("6"));
        WarClientMode mode = kit.Mode;
        kit.Until(() => mode.isStartGame, "the trial's start");
        // Calls the exit directly, without a state change, to separate what the state releases
        // from what the battle's teardown destroys. The state drops its reference, but the mode
        // and its scene root live on.
        kit.War.OnExit();
        Assert.Null(kit.War.clientMode);
        Assert.False(mode.isDestroyed);
        Assert.NotNull(kit.Host.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        // The test has to finish the teardown itself, since the state no longer holds the mode.
        mode.Destroy();
        Assert.Null(kit.Host.Host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        Assert.Null(kit.Host.Host.World.Find(WarGameMode.LOGIC_OBJECT_NAME));
    }

    [Fact]
    public void TheEndOfTheTutorialReturnsToTheLobbyAndAdvancesTheBeginnerGuide()
    {
        using var kit = new BattleTestKit();
        BeginnerGuide.GuideSystem guide = BeginnerGuide.GuideSystem.Create();
        // Starting at step 1 makes the expected 2 mean exactly one advance.
        guide.currentStep = 1;
        kit.Enter(BattleTestKit.Local(BeginnerGuide.GuideSystem.TutorialBattleId));
        var mode = Assert.IsType<NewGuideClientMode>(kit.Mode);
        kit.Until(() => mode.isStartGame, "the tutorial's start");
        Assert.Equal(2, mode.mainLogic.warPlayerIndices.Length);
        // The opponent is the second entry both as a role and as user info, and both views have to
        // agree that it is a robot of the other camp.
        Assert.True(mode.mainLogic.GetWarPlayerByIndex(1).camp == 1 && mode.gameMode.modeData.totalUserInfo[1].robort);
        mode.OnGameOver();
        kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        Assert.Equal(2, guide.currentStep);
    }

    // The shipped tables hold the roles and skins the local battles name, so no hero stands in: the
    // tutorial's pupil is role 4 against the ant robot 1 with boss 101, the trial's robots are 1 to 3.
    [Theory]
    [InlineData("5", new[] { 4, 1 }, new[] { 4, 1 }, 101)]
    [InlineData("6", new[] { 1002, 1, 2, 3 }, new[] { -1, 1, 2, 3 }, 0)]
    public void TheLocalBattlesFindTheirOwnRolesAndSkinsInTheShippedTables(string dataId, int[] roleIds, int[] skinIds, int bossId)
    {
        using var kit = new BattleTestKit();
        kit.Enter(BattleTestKit.Local(dataId));
        WarClientMode mode = kit.Mode;
        kit.Until(() => mode.isStartGame, "the battle's start");
        WarGameMode.ModeData data = mode.gameMode.modeData;
        RoleTable roles = mode.mainLogic.tables.roleTable;
        // User info stores a row index into the role table, not a role id, so it is resolved
        // through the table before comparing.
        Assert.Equal(roleIds, data.totalUserInfo.Select(u => roles.configs[u.configIndex].id));
        // A negative skin index means that no skin is set, as for the trial's local hero; it is
        // mapped to -1 to avoid indexing the table with it.
        Assert.Equal(skinIds, data.totalUserInfo.Select(u => u.skinConfigIndex < 0 ? -1 : data.skinTable.configs[u.skinConfigIndex].id));
        // Only the guide mode's config is checked for a boss, so the 0 in the trial's row is never
        // compared.
        if (mode.gameMode is GuideWarMode guide)
        {
            Assert.Equal(bossId, guide.config.bossId);
            Assert.Equal(RoleTable.Config.BOSS, roles.configs[roles.indexMap[bossId]].type);
        }
    }

    [Theory]
    [InlineData(4, 0, 1001, true)]      // no role 4: the heroes stand in, in table order
    [InlineData(1, 1, 1002, true)]
    [InlineData(7, 5, 1002, true)]      // the ordinal wraps round the heroes
    [InlineData(1002, 0, 1002, false)]  // a role the tables hold is its own row
    public void ARoleTheTablesLackIsStoodInForByAHeroWithAWarning(int roleId, int ordinal, int expectedId, bool warns)
    {
        var roles = new RoleTable();
        roles.configs.AddRange(new[]
        {
            new RoleTable.Config { id = 1001, type = RoleTable.Config.PLAYER },
            new RoleTable.Config { id = 2001, type = RoleTable.Config.BOSS },
            new RoleTable.Config { id = 1002, type = RoleTable.Config.PLAYER },
        });
        roles.OnReadComplete();
        using var log = PlatformLog.Capture();
        int row = WarRoster.LocalRoleRow(roles, roleId, ordinal);
        Assert.Equal(expectedId, roles.configs[row].id);
        // For a role the table does hold, the same text must be absent, so the last case proves
        // that no warning is logged.
        Assert.Equal(warns, log.Contains(LogLevel.Warning, "the role table has no role " + roleId + "; hero " + expectedId + " stands in"));
    }

    /// <summary>A battle-server mode stand-in whose frame step throws, from the first frame or from the teardown on.</summary>
    private sealed class ThrowingMode : WarClientMode
    {
        public bool throwInTeardown;
        public int destroys;

        public ThrowingMode(WarTables tables, int index, int map) : base(tables, index, map)
        {
        }

        public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) =>
            new BossGameMode(__tables, modeData);

        /// <summary>
        /// Left empty so that no battle server is contacted; the mode gets as far as its first
        /// frame step, which is where it is meant to fail.
        /// </summary>
        public override void OnInitComplete(NotifyWarInfoResponse msg)
        {
        }

        public override void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg)
        {
        }

        protected override War.ClientMode.FrameInput.IWarFrameInput __CreateWarFrameInput() => null;

        public override void Destroy()
        {
            // Counted before the base call, so an attempt is recorded even if the base teardown
            // throws.
            destroys++;
            base.Destroy();
        }

        public override void Run(float elapse)
        {
            // With the flag off, the step throws until the teardown begins and then runs normally.
            // With it on, the teardown's own steps throw as well, so the battle can never finish
            // them.
            if (!isTearingDown || throwInTeardown)
                throw new InvalidOperationException("broken battle");
            base.Run(elapse);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABattleWhoseFrameThrowsEndsInTheLobbyInsteadOfHoldingThePlayer(bool throwInTeardown)
    {
        using var kit = new BattleTestKit();
        ThrowingMode made = null;
        // The factory is static and the lambda keeps the mode it built, so the test can compare it
        // with the kit's mode and count its destroys.
        GameWarSystem.networkModeFactory = (kind, tables, index, map) => made = new ThrowingMode(tables, index, map) { throwInTeardown = throwInTeardown };
        try
        {
            kit.Enter(Network(new[] { Member("me") }, new[] { Member("you") }));
            Assert.Same(made, kit.Mode);
            kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
            Assert.Equal(new[] { WarNotices.FAILED }, kit.Notices);
            // The failing mode is destroyed exactly once, also when its teardown keeps throwing.
            Assert.Equal(1, made.destroys);
        }
        finally
        {
            // Reset even after a failed assertion; otherwise a later network battle would be built
            // as a throwing mode, and the case that expects no battle server would break.
            GameWarSystem.networkModeFactory = null;
        }
    }

    [Fact]
    public void PlayAgainPassesThroughTheEmptySceneAndEntersTheBattleWithTheSameAnnouncement()
    {
        using var kit = new BattleTestKit();
        var analytics = new List<string>();
        kit.Root.services.Analytics = analytics.Add;
        var again = BattleTestKit.Local("6");
        // The announcement is handed to the empty state, which has to carry it on; the test never
        // asks for the battle state itself.
        kit.Root.SetGameState(GameState.GAME_NULL, again);
        kit.Until(() => kit.Root.currentState == GameState.GAME_WAR, "the battle");
        // Same instance, not merely equal content.
        Assert.Same(again, kit.War.enterNotice);
        Assert.Contains("加载战斗", analytics);
        kit.Until(() => kit.Mode.isStartGame, "the battle's start");
    }

    /// <summary>A trial paced by hand: the map is left out, the roles stand on a plane; floating numbers are recorded.</summary>
    private sealed class PacedTrial : TryClientMode
    {
        public readonly List<(int role, int hp, bool crit, bool rebound)> shown = new();

        public PacedTrial(WarTables tables, int index) : base(tables, index)
        {
        }

        /// <summary>
        /// Starts the logic and the battle at once instead of loading a map, so the mode is ready
        /// when Init returns.
        /// </summary>
        public override void OnInitComplete(NotifyWarInfoResponse msg)
        {
            StartLogic();
            OnClientStartGame(LOCAL_SEED);
        }

        protected override void ShowDamage(int roleIndex, int hp, bool isCrit, bool isResbound) => shown.Add((roleIndex, hp, isCrit, isResbound));
    }

    /// <summary>
    /// Builds a running trial outside the game state, with the shipped tables but its own tick
    /// length. The tables come from the process-wide manager, so callers create their kit first.
    /// Nothing else steps or ends this mode: a test calls Run and Destroy itself.
    /// </summary>
    private static PacedTrial Paced(float tick = 0.066f)
    {
        WarTables shipped = WarTables.From(GameTableManager.instance);
        var tables = new WarTables(shipped.roleTable, shipped.skillTable, shipped.buffTable, shipped.actionDisableTable,
            shipped.constantTable, shipped.warModeTable, tick);
        var mode = new PacedTrial(tables, shipped.warModeTable.indexMap[6]);
        mode.Init(BattleTestKit.Local("6"));
        return mode;
    }

    // states put on the local role, and whether the common attack, hero skill and item buttons are locked
    [Theory]
    [InlineData(new ActionDisableTable.ActionType[0], false, false, false)]
    [InlineData(new[] { ActionDisableTable.ActionType.SILENT }, false, true, false)]
    [InlineData(new[] { ActionDisableTable.ActionType.OUTOF_CONTROL }, true, true, true)]
    [InlineData(new[] { ActionDisableTable.ActionType.SILENT, ActionDisableTable.ActionType.OUTOF_CONTROL }, true, true, true)]
    public void TheLocalRolesStateLocksItsSkillButtons(ActionDisableTable.ActionType[] states, bool common, bool hero, bool item)
    {
        using var kit = new BattleTestKit();
        PacedTrial mode = Paced();
        WarPlayer me = mode.clientPlayer;
        SkillBag bag = me.skillBag;
        // Without an item skill there would be no third button to check, so the first item skill
        // in the table is added when the bag has none.
        if (bag.itemSkillNodeIndex == -1)
        {
            var skills = mode.mainLogic.skillTable.configs;
            bag.AddSkillNode(skills.FindIndex(c => c.lType == SkillTable.Config.ITEM_SKILL), false);
        }
        // The states are put on the role first and the mode is notified once afterwards, so the
        // expected locks reflect the states held together, not just the one passed in.
        foreach (var st in states)
            me.roleStateManager.AddState(st, true);
        mode.OnMainRoleStateChanged(states.Length > 0 ? states[^1] : ActionDisableTable.ActionType.STAND);
        Assert.Equal((common, hero, item), (bag.GetCommonAttackNode().isDisable, bag.GetHeroSkillNode().isDisable, bag.GetItemSkillNode().isDisable));
        foreach (var st in states)
            me.roleStateManager.RemoveState(st);
        // Once the states are removed, one more notification has to release each button that was
        // locked.
        mode.OnMainRoleStateChanged(ActionDisableTable.ActionType.STAND);
        Assert.Equal((false, false, false), (bag.GetCommonAttackNode().isDisable, bag.GetHeroSkillNode().isDisable, bag.GetItemSkillNode().isDisable));
        mode.Destroy();
    }

    [Fact]
    public void TheLocalRolesHitsAndLossesShowSignedNumbersAndAHealOfNothingShowsNone()
    {
        using var kit = new BattleTestKit();
        PacedTrial mode = Paced();
        WarPlayer me = mode.clientPlayer;
        int other = mode.mainLogic.GetWarPlayerByIndex(2).index;
        // In these three calls the local role is the attacker: the number appears on the target
        // and is negative, because it is a loss.
        mode.OnItemHitTargetRole(other, 30, me.index);
        mode.OnSkillHitTargetRole(other, 40, true, me.index);
        mode.OnResboundHitTargetRole(other, 5, me.index);
        // Neither zero nor a negative amount may show a number through this path; only the 12
        // appears, unsigned and marked critical.
        me.OnAddHp(0, me.index, false);
        me.OnAddHp(-3, me.index, false);
        me.OnAddHp(12, me.index, true);
        // Now the local role is the one hit, so the numbers appear on it although the call names
        // the other role.
        mode.OnClientRoleItemHit(other, 7);
        mode.OnClientRoleResboundHit(other, 8);
        // Of the two amounts, the second is the one shown: -45, not -50.
        mode.OnClientRoleSkillHit(other, 50, 45, true);
        Assert.Equal(new[]
        {
            (other, -30, false, false), (other, -40, true, false), (other, -5, false, true),
            (me.index, 12, true, false),
            (me.index, -7, false, false), (me.index, -8, false, true), (me.index, -45, true, false),
        }, mode.shown);
        mode.Destroy();
    }

    // tick, rendered frame length, rendered frames, the logic frames run after each rendered frame
    [Theory]
    [InlineData(1f / 16, 1f / 32, 8, new[] { 0, 1, 1, 2, 2, 3, 3, 4 })]
    [InlineData(1f / 16, 1f / 8, 6, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(1f / 16, 1f / 16, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(1f / 8, 3f / 64, 9, new[] { 0, 0, 1, 1, 1, 2, 2, 3, 3 })]
    public void LocalPacingRunsAtMostOneLogicFramePerRenderedFrameTheFirstOneTickAfterTheStart(float tick, float frame, int renders, int[] expected)
    {
        using var kit = new BattleTestKit();
        // Ticks and frame lengths are binary fractions, so floats add them exactly and no rounding
        // can shift a step. With a tick of 8/64 and frames of 3/64, the sums reach 8, 16 and 24
        // sixty-fourths at the third, sixth and eighth frame. With frames twice as long as the
        // tick, the limit of one logic frame per rendered frame holds the count to 1, 2, 3 and so
        // on.
        PacedTrial mode = Paced(tick);
        Assert.Equal(0, mode.mainLogic.frameIndex);
        var frames = new int[renders];
        for (int i = 0; i < renders; i++)
        {
            mode.Run(frame);
            frames[i] = mode.mainLogic.frameIndex;
        }
        Assert.Equal(expected, frames);
        mode.Destroy();
    }

    /// <summary>
    /// Plays one local battle to the lobby and records weak references to its mode, game mode,
    /// logic and roles. It must not be inlined: the strong local variables have to vanish with this
    /// method's stack frame, or the collection in the caller could find the battle still in use.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OneBattle(BattleTestKit kit, string dataId, List<WeakReference> refs)
    {
        kit.Enter(BattleTestKit.Local(dataId));
        WarClientMode mode = kit.Mode;
        kit.Until(() => mode.isStartGame, "battle start");
        kit.Until(() => mode.mainLogic.frameIndex >= 3, "three logic frames");
        refs.Add(new WeakReference(mode));
        refs.Add(new WeakReference(mode.gameMode));
        refs.Add(new WeakReference(mode.mainLogic));
        for (int i = 0; i < mode.mainLogic.warPlayerIndices.Length; i++)
            refs.Add(new WeakReference(mode.mainLogic.GetWarPlayerByIndex(i)));
        // The game-over call is made through the concrete type; a mode that is neither a trial nor
        // a tutorial fails at the cast.
        if (mode is TryClientMode t)
            t.OnGameOver();
        else
            ((NewGuideClientMode)mode).OnGameOver();
        kit.Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
    }

    [Fact]
    public void TwentyBattlesInARowLeaveNoBattleObjectRoleRoutineTimerOrSceneObjectBehind()
    {
        using var kit = new BattleTestKit();
        World world = kit.Host.Host.World;
        // A first battle warms up what lives for the process (builders of the map scenes, pooled panels).
        var refs = new List<WeakReference>();
        OneBattle(kit, "6", refs);
        OneBattle(kit, "5", refs);
        // The lobby's music fades in over a second after its first entry; that fade ends by itself.
        kit.Host.Frames(40, 0.05f);
        // The baseline is taken after both kinds of battle have run once and the fade has ended,
        // so a later difference comes from the battles being measured.
        int roots = world.Roots.Count, routines = world.Coroutines.Count, timers = world.Timers.Count;
        // Drops the warm-up battles' references, since objects they leave for the whole process
        // are allowed.
        refs.Clear();
        // Ten trials and ten tutorials alternate. A trial adds 3 + 4 references and a tutorial 3 +
        // 2, which makes 120 to check.
        for (int i = 0; i < 20; i++)
            OneBattle(kit, i % 2 == 0 ? "6" : "5", refs);
        kit.Host.Frames(3);
        Assert.Equal(roots, world.Roots.Count);
        Assert.Equal(routines, world.Coroutines.Count);
        Assert.Equal(timers, world.Timers.Count);
        // Repeated because an object with a finalizer survives the collection that finds it, and
        // can keep others alive until a later pass.
        for (int pass = 0; pass < 3; pass++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The type names of the survivors go into the failure text, so a leak shows which kind of
        // object is still held.
        var alive = refs.Where(r => r.IsAlive).Select(r => r.Target!.GetType().Name).ToList();
        Assert.True(alive.Count == 0, "still alive: " + string.Join(", ", alive));
        Assert.Empty(kit.Notices);
    }
}
