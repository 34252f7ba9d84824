/*
 * Plays the client's side of matchmaking against a LocalWorld: a game connection carries login,
 * match requests, announcements and finishes, while a separate NetworkClient joins the announced
 * battle server and runs the battle. The constructor leaves each test with a logged-in connection.
 * Send writes one command, and Until collects messages up to an awaited one, stepping the battle
 * in between when asked; PlayOneBattle and PlayAnnounced build on both to reach a finish. Tests
 * change settings on world.Match before they send the request those settings are to affect.
 */
using System.Net;
using com.tavrin.message;
using com.tavrin.message.pvp;
using LocalPeers;
using Net;
using ReplayRunner;

namespace Client.Tests.tools;

/// <summary>The local game server's match: request, announcement, the battle on its battle peer, the finish; and the cancel.</summary>
public sealed class MatchPeerTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own, which Dispose deletes.
    /// </summary>
    private readonly string resources = Path.Combine(Path.GetTempPath(), "match-res-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWorld world;
    private readonly NetClient client;

    /// <summary>
    /// The order matters: the folder exists before the world is built on it, the connection is
    /// confirmed before anything is sent, and the login comes last because a match request from a
    /// connection without one is refused.
    /// </summary>
    public MatchPeerTests()
    {
        Directory.CreateDirectory(resources);
        world = new LocalWorld("1", resources, contentFolder: Path.Combine(AppContext.BaseDirectory, "content")) { GuideStep = 0 };
        // Without a delay the announcement follows the request at once. The tests that cancel a
        // match raise this to 600_000 ms, so that the announcement cannot overtake the cancel.
        world.Match.MatchDelayMs = 0;
        client = new NetClient(4096, 65536);
        client.Connect(world.Game.Ip, world.Game.Port);
        Assert.Equal(NetEventType.CONNECT, Assert.Single(global::Client.Tests.net.NetTestKit.Take(client, 1, 60_000)).Type);
        LogIn();
    }

    /// <summary>
    /// The folder goes last, after the world that was built on it. A test may have closed the
    /// client already, as the reconnect from a battle does, so Close has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        client.Close();
        world.Dispose();
        Directory.Delete(resources, true);
    }

    private void Send(ProtobufMessageCommand cmd, object msg) => Send(client, cmd, msg);

    /// <summary>
    /// The number of bytes to send is the length WriteMsg reports, not the size of the array it
    /// returns.
    /// </summary>
    private static void Send(NetClient on, ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = ProtoMsgHeader.WriteMsg((int)cmd, msg, out ushort length);
        on.Send(payload, 0, length);
    }

    /// <summary>The next game-server messages up to and including one with the command id.</summary>
    private List<byte[]> Until(ProtobufMessageCommand cmd, Action meanwhile = null, int timeoutMs = 60000) => Until(client, cmd, meanwhile, timeoutMs);

    /// <summary>
    /// The awaited message is the last element, which is why callers read [^1]; those before it are
    /// in order of arrival and are used up, so a later call does not see them again. Throws when
    /// the time runs out. The client parameter hides the field of the same name, so a test can wait
    /// on a second connection.
    /// </summary>
    private static List<byte[]> Until(NetClient client, ProtobufMessageCommand cmd, Action meanwhile = null, int timeoutMs = 60000)
    {
        var got = new List<byte[]>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            // Runs once per pass, on the test's own thread, between waits of 5 ms. A battle passed
            // in here goes on only while this loop turns.
            meanwhile?.Invoke();
            var events = global::Client.Tests.net.NetTestKit.Take(client, 1, 5);
            foreach (var e in events)
            {
                // Events that carry no data, such as a connect or a disconnect, have no command id
                // to read.
                if (e.Type != NetEventType.DATA_RECEIVE)
                    continue;
                got.Add(e.Payload);
                if (BitConverter.ToInt32(e.Payload, 0) == (int)cmd)
                    return got;
            }
        }
        // The ids that did arrive go into the message, so a failure shows how far the exchange got
        // before it stalled.
        throw new Xunit.Sdk.XunitException("no " + cmd + " within " + timeoutMs + " ms; got " +
                                           string.Join(",", got.Select(p => BitConverter.ToInt32(p, 0))));
    }

    /// <summary>
    /// The stream covers the payload from its first byte, header included, because GetMsg is given
    /// the full length. The last argument, true, makes the underlying buffer reachable through
    /// GetBuffer.
    /// </summary>
    private static T Body<T>(byte[] payload) where T : class, new() =>
        ProtoMsgHeader.GetMsg<T>(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);

    /// <summary>
    /// The command id is the first four bytes of a payload, in the machine's own byte order, the
    /// same way Until reads it.
    /// </summary>
    private static int Cmd(byte[] payload) => BitConverter.ToInt32(payload, 0);

    [Fact]
    public void AMatchRequestIsAnsweredAnnouncedPlayedOnTheBattlePeerAndFinishedWithTheResult()
    {
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        List<byte[]> got = Until(ProtobufMessageCommand.NotifyWarInfoResponse);
        // An exact list, so an additional or missing message fails too. The first is the answer to
        // the request and the last is the announcement Until waited for.
        Assert.Equal(new[] { 40002, 40033, 40034 }, got.Select(Cmd));
        Assert.Equal(ErrorCode.SUCCESS, Body<BattleMatchResponse>(got[0]).state);
        var notice = Body<NotifyWarInfoResponse>(got[2]);
        Assert.Equal((world.Battle.Ip, world.Battle.Port, "1"), (notice.ip, notice.port, notice.dataId));
        // The player is looked for in group 1; Assert.Single fails if that group holds no human or
        // more than one.
        BattleMemberMessage me = Assert.Single(notice.groupInfos1.memberInfos, m => !m.robot);
        Assert.Equal(6, notice.groupInfos1.memberInfos.Count + notice.groupInfos2.memberInfos.Count);
        Assert.Same(world.RunningBattle, world.Match.Announced[0]);

        // the announced seat joins the announced battle server and plays to the end
        using var battle = new NetworkClient(new IPEndPoint(IPAddress.Parse(notice.ip), notice.port), (ushort)me.uid, 0,
            seed => ReplayBattle.CreateWith(Path.Combine(AppContext.BaseDirectory, "content"),
                new ReplaySetup { seed = seed, seats = 2, timeLimit = 3 }, _ => null));
        battle.Connect();
        // The finish comes on the game connection while the battle runs on its own, so the battle
        // is stepped during the wait. Without the steps it would not reach its time limit of 3 and
        // the wait would time out.
        List<byte[]> finish = Until(ProtobufMessageCommand.BattleFinishResponse, () =>
        {
            battle.Step();
        });
        var response = Body<BattleFinishResponse>(finish[^1]);
        Assert.True(battle.resultSent);
        Assert.Equal(1, response.finishReq.type);
        Assert.Equal(3, response.finishReq.time);
        // The player sits in group 1, so the result told to the player must be that group's.
        Assert.Equal(response.finishReq.groupInfo1.winState, response.winState);
        // The finish also clears the running battle; a later battle reconnect is answered from
        // this state.
        Assert.Null(world.RunningBattle);
        // An honest client's statistics pass the peer's checks.
        Assert.Empty(world.Match.ResultNotes);
    }

    /// <summary>Matches, plays the announced battle to its end on the battle peer, and returns the finish.</summary>
    private BattleFinishResponse PlayOneBattle()
    {
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        var notice = Body<NotifyWarInfoResponse>(Until(ProtobufMessageCommand.NotifyWarInfoResponse)[^1]);
        return PlayAnnounced(notice);
    }

    /// <summary>
    /// Needs the notice of a battle that is still open, with the player in group 1. Taking the
    /// notice as an argument lets it serve a match from a first request and one from play again
    /// alike. The battle connection is disposed on return.
    /// </summary>
    private BattleFinishResponse PlayAnnounced(NotifyWarInfoResponse notice)
    {
        BattleMemberMessage me = Assert.Single(notice.groupInfos1.memberInfos, m => !m.robot);
        using var battle = new NetworkClient(new IPEndPoint(IPAddress.Parse(notice.ip), notice.port), (ushort)me.uid, 0,
            seed => ReplayBattle.CreateWith(Path.Combine(AppContext.BaseDirectory, "content"),
                new ReplaySetup { seed = seed, seats = 2, timeLimit = 3 }, _ => null));
        battle.Connect();
        return Body<BattleFinishResponse>(Until(ProtobufMessageCommand.BattleFinishResponse, () => battle.Step())[^1]);
    }

    [Fact]
    public void TheFinishCarriesTheGainAndPlayAgainQueuesTheNextMatchWhileExitLeaves()
    {
        BattleFinishResponse first = PlayOneBattle();
        BattleBalanceMsgInfo b = first.balanceMsgInfo;
        Assert.NotNull(b);
        int expectedCup = first.winState == 0 ? LocalPeers.Battle.MatchPeer.WIN_CUPS : 0;   // a loss from 0 cups takes none
        // The player starts from 0 cups, so the gain, the player's total and the total of the one
        // hero played are the same number here.
        Assert.Equal(expectedCup, b.addCup);
        Assert.Equal(expectedCup, b.curCup);
        Assert.Equal(b.curCup, b.heroCup);
        Assert.True(b.addExp > 0 && b.medal1 > 0);

        Send(ProtobufMessageCommand.BattleAgainRequest, new BattleAgainRequest());
        List<byte[]> again = Until(ProtobufMessageCommand.NotifyWarInfoResponse);
        // Play again has its own answer first, then one notice for each of two robots, and then
        // the match messages. The 40002 that answers a first match request does not appear, since
        // no such request was sent.
        Assert.Equal(new[] { 40048, 40049, 40049, 40003, 40033, 40034 }, again.Select(Cmd));
        Assert.Equal(ErrorCode.SUCCESS, Body<BattleAgainResponse>(again[0]).state);
        Assert.Equal(new[] { "robot1", "robot2" }, again.Skip(1).Take(2).Select(p => Body<NotifyBattleAgainResponse>(p).playerId));

        BattleFinishResponse second = PlayAnnounced(Body<NotifyWarInfoResponse>(again[^1]));
        Assert.Equal(b.curCup + second.balanceMsgInfo.addCup, second.balanceMsgInfo.curCup);   // the totals run on

        // Leaving the result gives up the finished battle, so the play again sent after it has
        // nothing to build on.
        Send(ProtobufMessageCommand.BattleExitFinishRequest, new BattleExitFinishRequest());
        Assert.Equal(ErrorCode.SUCCESS, Body<BattleExitFinishResponse>(Until(ProtobufMessageCommand.BattleExitFinishResponse)[^1]).state);
        // Again without a finished battle is refused.
        Send(ProtobufMessageCommand.BattleAgainRequest, new BattleAgainRequest());
        Assert.NotEqual(ErrorCode.SUCCESS, Body<BattleAgainResponse>(Until(ProtobufMessageCommand.BattleAgainResponse)[^1]).state);
    }

    [Theory]
    [InlineData("0,50,150,300,500", 0, 1)]
    [InlineData("0,50,150,300,500", 1, 2)]
    [InlineData("0,50,150,300,500", 49, 2)]
    [InlineData("0,50,150,300,500", 50, 3)]
    [InlineData("0,50,150,300,500", 499, 5)]
    [InlineData("0,50,150,300,500", 5000, 6)]
    [InlineData("10,50", 5, 1)]
    [InlineData("10,50", 10, 2)]
    [InlineData("", 300, 1)]
    public void AHerosHonourRisesWithEachCupThresholdItsCupsReach(string thresholds, int cups, int honour)
    {
        // Split returns one empty piece for a text without content, and int.Parse would throw on
        // it; the length check gives an empty list instead.
        int[] list = thresholds.Length == 0 ? Array.Empty<int>() : thresholds.Split(',').Select(int.Parse).ToArray();
        // The honour is 1 plus the thresholds reached: 49 cups reach 0 and give 2, 50 cups reach 0
        // and 50 and give 3, and 499 reach four and give 5. A threshold counts as reached at its
        // exact value, except that 0 cups stay at honour 1 even where the first threshold is 0.
        Assert.Equal(honour, LocalPeers.Battle.MatchPeer.HonourOf(cups, list));
    }

    [Fact]
    public void EveryAnnouncedHeroCarriesItsCupsAndABattlesGainReachesTheNextLoginAndMatch()
    {
        // The constructor's login came before this setting, so LogIn is called again below, ahead
        // of the match request.
        world.Match.StartingCups = 120;
        Assert.NotEmpty(world.Match.HonourCups);   // the shipped thresholds
        // Expectations are worked out from the loaded thresholds, so a change to the shipped table
        // does not break the test.
        int Honour(int cups) => LocalPeers.Battle.MatchPeer.HonourOf(cups, world.Match.HonourCups);
        LogIn();
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        var notice = Body<NotifyWarInfoResponse>(Until(ProtobufMessageCommand.NotifyWarInfoResponse)[^1]);
        var members = notice.groupInfos1.memberInfos.Concat(notice.groupInfos2.memberInfos).ToList();
        BattleMemberMessage me = Assert.Single(members, m => !m.robot);
        Assert.Equal((120, Honour(120)), (me.heroInfo.cup, me.heroInfo.honor));
        // The robots stand about where the player does, not all on the same count.
        foreach (BattleMemberMessage robot in members.Where(m => m.robot))
        {
            // The range is the player's 120 cups plus or minus 20.
            Assert.InRange(robot.heroInfo.cup, 100, 140);
            Assert.Equal(Honour(robot.heroInfo.cup), robot.heroInfo.honor);
        }
        // Among the six members at least three different counts must occur, so the player's 120
        // and one shared robot value would not be enough.
        Assert.True(members.Select(m => m.heroInfo.cup).Distinct().Count() > 2);

        BattleFinishResponse finish = PlayAnnounced(notice);
        BattleBalanceMsgInfo b = finish.balanceMsgInfo;
        // winState 0 is the win, 1 the loss, and anything else moves no cups. Starting at 120 lets
        // a loss show as a negative gain, which a start from 0 cannot.
        int gain = finish.winState == 0 ? LocalPeers.Battle.MatchPeer.WIN_CUPS : finish.winState == 1 ? -LocalPeers.Battle.MatchPeer.LOSS_CUPS : 0;
        Assert.Equal(gain, b.addCup);
        Assert.Equal((120 + gain, 120 + gain, Honour(120 + gain)), (b.curCup, b.heroCup, b.heroHonor));

        // A new login on another connection finds the player as the battle left it.
        NetClient again = Connected(world);
        try
        {
            Send(again, ProtobufMessageCommand.LoginGameRequest, new com.tavrin.message.general.LoginGameRequest { userId = USER, token = TOKEN });
            Until(again, ProtobufMessageCommand.LoginGameResponse);
            Send(again, ProtobufMessageCommand.InitGameDataRequest, new com.tavrin.message.player.InitGameDataRequest());
            var data = Body<com.tavrin.message.player.InitGameDataResponse>(Until(again, ProtobufMessageCommand.InitGameDataResponse)[^1]);
            Assert.Equal((b.curLevel, b.curExp, b.curCup), (data.level, data.exp, data.curCup));
            // The best count does not fall: after a loss it stays at 120, after a win it follows
            // the new total.
            Assert.Equal(Math.Max(120, b.curCup), data.maxCup);
            Assert.Equal((b.heroCup, b.heroHonor), (data.heroInfos[0].cup, data.heroInfos[0].honor));

            Send(again, ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
            var next = Body<NotifyWarInfoResponse>(Until(again, ProtobufMessageCommand.NotifyWarInfoResponse)[^1]);
            // The next announcement must start from the total the battle left, not from
            // StartingCups again.
            Assert.Equal(b.curCup, Assert.Single(next.groupInfos1.memberInfos, m => !m.robot).heroInfo.cup);
        }
        finally
        {
            again.Close();
        }
    }

    [Fact]
    public void AMatchThePlayAgainStartedCanBeCancelledFromTheResult()
    {
        PlayOneBattle();
        int announced = world.Match.Announced.Count;
        // Raised only after the first battle, which needs its match announced at once. The second
        // match now waits long enough to be cancelled.
        world.Match.MatchDelayMs = 600_000;
        Send(ProtobufMessageCommand.BattleAgainRequest, new BattleAgainRequest());
        Assert.Equal(6, Body<NotifyMatchResultResponse>(Until(ProtobufMessageCommand.NotifyMatchResultResponse)[^1]).playerNum);
        Send(ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest());
        List<byte[]> got = Until(ProtobufMessageCommand.NotifyQuitMatchResponse);
        // The cancel is answered first and notified second, with nothing in between. The unchanged
        // count of announcements below shows that the waiting match did not go through.
        Assert.Equal(new[] { 40005, 40006 }, got.Select(Cmd));
        Assert.Equal(announced, world.Match.Announced.Count);
    }

    [Fact]
    public void AMatchCancelledBeforeItsAnnouncementIsStoppedAndAnotherCanBeRequested()
    {
        world.Match.MatchDelayMs = 600_000;
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        // Waiting for this notice makes sure that the first match is under way before the second
        // request, which must then be turned down with ROOM_MATCHING.
        Until(ProtobufMessageCommand.NotifyMatchResultResponse);
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        Assert.Equal(ErrorCode.ROOM_MATCHING, Body<BattleMatchResponse>(Until(ProtobufMessageCommand.BattleMatchResponse)[^1]).state);

        Send(ProtobufMessageCommand.BattleQuitMatchRequest, new BattleQuitMatchRequest());
        List<byte[]> got = Until(ProtobufMessageCommand.NotifyQuitMatchResponse);
        Assert.Equal(new[] { 40005, 40006 }, got.Select(Cmd));
        Assert.Equal(ErrorCode.SUCCESS, Body<BattleQuitMatchResponse>(got[0]).state);

        // Success here shows that the cancel cleared the waiting match; otherwise this request
        // would be turned down like the second one.
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        Assert.Equal(ErrorCode.SUCCESS, Body<BattleMatchResponse>(Until(ProtobufMessageCommand.BattleMatchResponse)[^1]).state);
        Assert.Empty(world.Match.Announced);
    }

    [Fact]
    public void AConnectionThatHasNotLoggedInGetsNoMatch()
    {
        // The test's own connection is logged in at the same time, so the refusal shows that a
        // login belongs to its connection and not to the whole world.
        NetClient stranger = Connected(world);
        try
        {
            Send(stranger, ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
            Assert.Equal(ErrorCode.PLAYER_NOT_EXIST, Body<BattleMatchResponse>(Until(stranger, ProtobufMessageCommand.BattleMatchResponse)[^1]).state);
            Assert.Empty(world.Match.Announced);
        }
        finally
        {
            stranger.Close();
        }
    }

    [Fact]
    public void ABattleServerGivenOnTheCommandLineIsAnnouncedInsteadOfTheLocalOne()
    {
        world.Match.ExternalServer = new IPEndPoint(IPAddress.Parse("127.0.0.1"), 45678);
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        var notice = Body<NotifyWarInfoResponse>(Until(ProtobufMessageCommand.NotifyWarInfoResponse)[^1]);
        Assert.Equal(("127.0.0.1", 45678), (notice.ip, notice.port));
        // The match is announced with the other server's endpoint, and the local battle peer must
        // have nothing in its notes. The count is taken inside world.Battle.Read, not directly
        // from the test's code.
        Assert.Equal(0, world.Battle.Read(() => world.Battle.Notes().Length));
    }

    private const string USER = "20001";
    private const string TOKEN = "t0k3n";

    /// <summary>Logs the test's connection in as <see cref="USER"/>, as the login road would.</summary>
    private void LogIn()
    {
        // The token is registered before the request that presents it. Assigning through the
        // indexer lets a test log in again without a duplicate key error.
        world.Login.Tokens[USER] = TOKEN;
        Send(ProtobufMessageCommand.LoginGameRequest, new com.tavrin.message.general.LoginGameRequest { userId = USER, token = TOKEN });
        Assert.Equal(ErrorCode.SUCCESS, Body<com.tavrin.message.general.LoginGameResponse>(Until(ProtobufMessageCommand.LoginGameResponse)[^1]).state);
    }

    /// <summary>
    /// The connection comes back open but not logged in. The caller owns it and closes it in a
    /// finally block, since Dispose closes only the field's client.
    /// </summary>
    private static NetClient Connected(LocalWorld world)
    {
        var c = new NetClient(4096, 65536);
        c.Connect(world.Game.Ip, world.Game.Port);
        Assert.Equal(NetEventType.CONNECT, Assert.Single(global::Client.Tests.net.NetTestKit.Take(c, 1, 60_000)).Type);
        return c;
    }

    /// <summary>
    /// The flag says where the client was when it lost the link: BATTLE_RECONNECT, SELECT_RECONNECT
    /// or 0 for the lobby. The request carries user and token itself, so no login has to come
    /// before it on a new connection.
    /// </summary>
    private static com.tavrin.message.player.ReconnectRequest Reconnect(int flag, string token) =>
        new() { userId = USER, playerId = SamplePlayer.PlayerId(USER), token = token, flag = flag };

    [Fact]
    public void AReconnectFromARunningBattleIsToldItGoesOnAndTheFinishComesToTheNewConnection()
    {
        LogIn();
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        var notice = Body<NotifyWarInfoResponse>(Until(ProtobufMessageCommand.NotifyWarInfoResponse)[^1]);
        BattleMemberMessage me = Assert.Single(notice.groupInfos1.memberInfos, m => !m.robot);
        using var battle = new NetworkClient(new IPEndPoint(IPAddress.Parse(notice.ip), notice.port), (ushort)me.uid, 0,
            seed => ReplayBattle.CreateWith(Path.Combine(AppContext.BaseDirectory, "content"),
                new ReplaySetup { seed = seed, seats = 2, timeLimit = 3 }, _ => null));
        battle.Connect();
        // Past frame 5 the battle is certainly running, so the link is dropped in the middle of it
        // and not during its start.
        Assert.True(battle.RunUntil(() => battle.currentFrame > 5, 60_000));

        // the game-server link drops mid-battle; the client comes back on a new connection
        client.Close();
        NetClient again = Connected(world);
        try
        {
            Send(again, ProtobufMessageCommand.ReconnectRequest, Reconnect(LocalWorld.BATTLE_RECONNECT, TOKEN));
            List<byte[]> answer = Until(again, ProtobufMessageCommand.ReWarInfoResponse);
            // A client coming from a battle gets ReWarInfoResponse in place of the general
            // ReconnectResponse, not in addition to it.
            Assert.DoesNotContain((int)ProtobufMessageCommand.ReconnectResponse, answer.Select(Cmd));
            Assert.Equal(ErrorCode.SUCCESS, Body<com.tavrin.message.player.ReWarInfoResponse>(answer[^1]).state);

            // The battle has a connection of its own and goes on where it was. The finish arriving
            // here, on a connection that only sent a reconnect, shows that the player was moved
            // over to it.
            List<byte[]> finish = Until(again, ProtobufMessageCommand.BattleFinishResponse, battle.Step);
            Assert.Equal(3, Body<BattleFinishResponse>(finish[^1]).finishReq.time);

            // once the result is in, there is no battle to go back to
            Send(again, ProtobufMessageCommand.ReconnectRequest, Reconnect(LocalWorld.BATTLE_RECONNECT, TOKEN));
            Assert.Equal(ErrorCode.ROOM_NOT_EXIST, Body<com.tavrin.message.player.ReWarInfoResponse>(Until(again, ProtobufMessageCommand.ReWarInfoResponse)[^1]).state);
        }
        finally
        {
            again.Close();
        }
    }

    /// <summary>
    /// Each row holds a description, the flag, the token, whether a battle runs, the expected
    /// answer and its state. A wrong token is refused even though the battle runs, and the last row
    /// shows that the flag picks the kind of answer: from the lobby it is ReconnectResponse
    /// although a battle is on.
    /// </summary>
    public static TheoryData<string, int, string, bool, ProtobufMessageCommand, ErrorCode> ReconnectAnswers => new()
    {
        { "from a battle with a wrong token", LocalWorld.BATTLE_RECONNECT, "other", true, ProtobufMessageCommand.ReWarInfoResponse, ErrorCode.TOKEN_ILLEGAL },
        { "from a battle never announced", LocalWorld.BATTLE_RECONNECT, TOKEN, false, ProtobufMessageCommand.ReWarInfoResponse, ErrorCode.ROOM_NOT_EXIST },
        { "from the lobby during a battle", 0, TOKEN, true, ProtobufMessageCommand.ReconnectResponse, ErrorCode.SUCCESS },
    };

    [Theory]
    [MemberData(nameof(ReconnectAnswers))]
    public void AReconnectIsAnsweredByWhereTheClientWasAndWhetherItsBattleRuns(string what, int flag, string token, bool inBattle,
        ProtobufMessageCommand expected, ErrorCode state)
    {
        LogIn();
        if (inBattle)
        {
            Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
            // The battle exists once it has been announced; a reconnect sent earlier could be
            // answered as if there were none.
            Until(ProtobufMessageCommand.NotifyWarInfoResponse);
        }
        Send(ProtobufMessageCommand.ReconnectRequest, Reconnect(flag, token));
        byte[] answer = Until(expected)[^1];
        // The two answers are separate message types that each have a state, so the expected
        // command decides which one to decode.
        ErrorCode got = expected == ProtobufMessageCommand.ReWarInfoResponse
            ? Body<com.tavrin.message.player.ReWarInfoResponse>(answer).state
            : Body<com.tavrin.message.player.ReconnectResponse>(answer).state;
        // Used in place of Assert.Equal so that a failure names the row by its description.
        Assert.True(state == got, what + ": " + got);
    }

    [Fact]
    public void A_selection_tells_everything_then_each_members_pick_then_announces_the_picks_and_a_reconnect_after_it_gets_the_battle()
    {
        world.Match.SelectHeroes = true;
        // Steps of 0 ms let the whole selection run through without waiting for anyone to choose.
        world.Match.SelectStepMs = 0;
        LogIn();
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        List<byte[]> got = Until(ProtobufMessageCommand.NotifyWarInfoResponse);
        // The match's own answer and its result notice are left out, so the comparison covers the
        // selection and the announcement that ends it.
        int[] cmds = got.Select(Cmd).Where(c => c != (int)ProtobufMessageCommand.BattleMatchResponse && c != (int)ProtobufMessageCommand.NotifyMatchResultResponse).ToArray();
        // The full sequence is 14 messages: the opening, a hero and a skill message for each of
        // the 6 members, and the announcement.
        var expected = new List<int> { (int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse };
        for (int i = 0; i < 6; i++)
            expected.AddRange(new[] { (int)ProtobufMessageCommand.NotifyBattleSelectHeroResponse, (int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse });
        expected.Add((int)ProtobufMessageCommand.NotifyWarInfoResponse);
        Assert.Equal(expected, cmds);

        var opening = Body<com.tavrin.message.player.ReWarSelectHeroSkillResponse>(got.First(p => Cmd(p) == (int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse));
        // The player's own seat comes first, and it is the one in its group of three whose state
        // is 1.
        Assert.Equal(new[] { 1, 0, 0 }, opening.groupInfos1.memberInfos.Select(m => m.playerState));
        Assert.Equal(SamplePlayer.PlayerId(USER), opening.groupInfos1.memberInfos[0].playerId);
        Assert.Equal(3, opening.groupInfos2.memberInfos.Count);
        var picks = got.Where(p => Cmd(p) == (int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse)
            .Select(p => Body<NotifyBattleSelectSkillResponse>(p)).ToList();
        var notice = Body<NotifyWarInfoResponse>(got[^1]);
        var members = notice.groupInfos1.memberInfos.Concat(notice.groupInfos2.memberInfos).ToList();
        // Picks are told in the order the announcement lists the members, group 1 and then group
        // 2, and the skill groups announced must be those picked. A different order of members
        // fails as well as a different pick.
        Assert.Equal(picks.Select(p => (p.playerId, p.skillGroup1, p.skillGroup2)),
            members.Select(m => (m.playerId, m.skillInfos[0].groupId, m.skillInfos[1].groupId)));

        // reconnecting into a selection that has ended: told of the battle again
        Send(ProtobufMessageCommand.ReconnectRequest, Reconnect(LocalWorld.SELECT_RECONNECT, TOKEN));
        List<byte[]> answer = Until(ProtobufMessageCommand.NotifyWarInfoResponse);
        Assert.Contains((int)ProtobufMessageCommand.ReconnectResponse, answer.Select(Cmd));
        // The same room id proves that the client is told of the battle it was in and not put into
        // a new one.
        Assert.Equal(notice.roomId, Body<NotifyWarInfoResponse>(answer[^1]).roomId);
    }

    [Fact]
    public void A_reconnect_into_no_selection_and_no_battle_is_told_the_selection_is_gone()
    {
        LogIn();
        Send(ProtobufMessageCommand.ReconnectRequest, Reconnect(LocalWorld.SELECT_RECONNECT, TOKEN));
        // The refusal comes in the message that would otherwise restore the selection, so the
        // state has to be checked before its groups are used.
        var restore = Body<com.tavrin.message.player.ReWarSelectHeroSkillResponse>(Until(ProtobufMessageCommand.ReWarSelectHeroSkillResponse)[^1]);
        Assert.Equal(ErrorCode.ROOM_NOT_EXIST, restore.state);
    }
}
