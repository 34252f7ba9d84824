/*
 * Plays the game server's side of a login against the real login state, with no network and no
 * window. A Rig loads the tables, builds a host around a scripted connection, presses enter and
 * reports the connection as made, so a test begins with the 21001 request already sent. From there
 * a test pushes replies through Rig.Push, which encodes a message and runs the host's frames, then
 * reads what was sent, shown or entered. The full exchange is 21001, 21002, 30001, 30002 and then
 * 30040, with 30010 and 30011 put in after 21002 for a player who has no name.
 */
using BeginnerGuide;
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.general;
using com.tavrin.message.player;
using Home;
using LocalPeers;
using Login;
using Net;
using Table;

namespace Client.Tests.login;

/// <summary>The login state's handlers fed by a scripted game-server connection: order rules, guide steps, refusals.</summary>
public class LoginSequenceTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ScriptedConnection Conn = new ScriptedConnection();
        public readonly List<string> Notices = new();
        public readonly List<string> Boxes = new();
        public readonly List<int> States = new();
        public readonly ClientTestHost Host;

        /// <summary>
        /// The order matters: tables come before the host that reads them, and the user id, token
        /// and player are set before OnEnterGame, since the connect event then sends them in the
        /// 21001 request.
        /// </summary>
        public Rig()
        {
            // Tables already loaded (Chinese texts: no language key is stored yet): the state takes the
            // logout branch and shows the empty form.
            TableLoader.LoadAll(new ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
            Host = new ClientTestHost(new GameRootServices
            {
                CreateNetClient = () => Conn,
                ShowNotice = Notices.Add,
                ShowOKBox = (t, ok) =>
                {
                    Boxes.Add(t);
                    return null;
                },
            });
            Host.Frames();
            // Subscribed after the first frames, so entering the login state itself is not
            // recorded and States holds just the changes a test causes.
            Host.Root.stateChangeHandler += States.Add;
            Panel.userId = "u1";
            Panel.token = "t1";
            Host.Root.gamePlayer = new GamePlayer();
            Panel.OnEnterGame();
            Conn.Connected = true;
            Conn.PushEvent(NetEventType.CONNECT);
            Host.Frames();
        }

        /// <summary>
        /// Falls back to the panel remembered by the last Push, so a test can still read it when
        /// the login system has none to give.
        /// </summary>
        public LoginMainPannel Panel => ((LoginSystem)Host.Root.GetGameStateSystem(GameState.GAME_LOGIN)).mainPannel ?? __last;

        private LoginMainPannel __last;

        public void Push(int cmd, object msg)
        {
            // Taken before the frames run, because this very message may end the login state.
            __last = Panel;
            var payload = PeerMessage.Encode(cmd, msg);
            // An encoded message is four bytes of command number followed by the body; the
            // connection wants the two apart.
            Conn.PushData(BitConverter.ToInt32(payload, 0), payload.AsSpan(4).ToArray());
            Host.Frames();
        }

        public void Dispose() => Host.Dispose();
    }

    private static void OnFreshThread(Action<Rig> body) => LoginRoad.OnFreshThread(() =>
    {
        using var rig = new Rig();
        body(rig);
    });

    private static int SentCmd(byte[] payload) => BitConverter.ToInt32(payload, 0);

    [Fact]
    public void AfterLogoutTheFormIsEmptyAndTheConnectSendsTheGameLoginWithTheToken()
    {
        OnFreshThread(rig =>
        {
            Assert.True(rig.Panel.panelLogin.ActiveSelf);
            Assert.False(rig.Panel.panelLoginSelect.ActiveSelf);
            // Single also shows that connecting sends nothing besides the login request.
            var sent = Assert.Single(rig.Conn.Sent);
            Assert.Equal(21001, SentCmd(sent));
            var request = new PeerMessage(sent).Get<LoginGameRequest>();
            Assert.Equal(("u1", "t1", "9.8.7", 0), (request.userId, request.token, request.version, request.deviceType));
        });
    }

    [Fact]
    public void TheEndOfLoginBeforeThePlayerDataIsIgnoredAndEarlyActivityListsAreDropped()
    {
        // 30040 ends the login elsewhere in this class, but here no 30002 came before it, so the
        // state stays and handledMessages records neither message.
        OnFreshThread(rig =>
        {
            rig.Push(34031, new SevenDayListResponse { msgList = { new SevenDayMsgInfo { id = "1" } } });
            rig.Push(30040, new EnterHomePanelResponse());
            Assert.Equal(GameState.GAME_LOGIN, rig.Host.Root.currentState);
            Assert.Empty(rig.Panel.handledMessages);
            Assert.Equal(2, rig.Host.Root.gamePlayer.SevenDayState);
        });
    }

    [Fact]
    public void TheMonthAndOnlineRewardRepliesAreTakenOncePerEntry()
    {
        // The second reply of each kind carries other values (9, "b" and "2"), so the asserted 4,
        // "a" and "1" can come from the first one alone.
        OnFreshThread(rig =>
        {
            rig.Push(34053, new MonthQuestListResponse { medal = 4, icon = "a" });
            rig.Push(34053, new MonthQuestListResponse { medal = 9, icon = "b" });
            rig.Push(36012, new OnlineRewardInfoResponse { resetTime = "1" });
            rig.Push(36012, new OnlineRewardInfoResponse { resetTime = "2" });
            Assert.Equal(new[] { 34053, 36012 }, rig.Panel.handledMessages);
            Assert.Equal((4, "a", "1"), (rig.Host.Root.gamePlayer.monthCardMedal, rig.Host.Root.gamePlayer.monthCardIcon, rig.Host.Root.gamePlayer.resetTime));
        });
    }

    /// <summary>
    /// Steps 0, -1, 8 and 12 end in the lobby with no guide, 2 and 7 in the lobby with one, and
    /// step 1 goes straight to the war state.
    /// </summary>
    [Theory]
    [InlineData(0, GameState.GAME_HOME, false)]
    [InlineData(-1, GameState.GAME_HOME, false)]
    [InlineData(8, GameState.GAME_HOME, false)]
    [InlineData(12, GameState.GAME_HOME, false)]
    [InlineData(2, GameState.GAME_HOME, true)]
    [InlineData(7, GameState.GAME_HOME, true)]
    [InlineData(1, GameState.GAME_WAR, true)]
    public void TheGuideStepDecidesWhereTheLoginEnds(int step, int state, bool guide)
    {
        OnFreshThread(rig =>
        {
            rig.Push(21002, new LoginGameResponse { hasName = true, serverNowTime = 86_400_000 });
            Assert.Equal(30001, SentCmd(rig.Conn.Sent.Last()));
            // 86,400,000 ms is one day after the Unix epoch, and the expected 08:00 shows that
            // eight hours are added to it.
            Assert.Equal(new DateTime(1970, 1, 2, 8, 0, 0), rig.Host.Root.constantDefine.initServerTime);
            rig.Push(30002, new InitGameDataResponse { guideId = step, name = "p", playerId = "1" });
            rig.Push(30040, new EnterHomePanelResponse());
            Assert.Equal(state, rig.Host.Root.currentState);
            // One entry means the login goes directly to its target, without passing through
            // another state.
            Assert.Equal(new[] { state }, rig.States);
            Assert.Equal(guide, GuideSystem.instance != null);
        });
    }

    [Fact]
    public void ARefusedGameLoginShowsItsTextAndChangesNothing()
    {
        OnFreshThread(rig =>
        {
            rig.Push(21002, new LoginGameResponse { state = ErrorCode.TOKEN_ILLEGAL });
            Assert.Equal(new[] { "登录凭证无效" }, rig.Notices);
            // Still the 21001 from the rig alone: a refusal must not be followed by the 30001
            // request.
            Assert.Single(rig.Conn.Sent);
            Assert.Equal(GameState.GAME_LOGIN, rig.Host.Root.currentState);
        });
    }

    [Fact]
    public void APlayerWithoutANameGetsTheNameDialogAndItsRenameSendsThePlayerDataRequest()
    {
        OnFreshThread(rig =>
        {
            rig.Push(21002, new LoginGameResponse { hasName = false });
            Assert.False(rig.Panel.enterGame.ActiveSelf);
            var dialog = rig.Host.Root.uiRoot.GetComponentInChildren<ChangePlayerNameUI>();
            Assert.NotNull(dialog);
            // The dialog opens with a name already filled in, which is why confirming without
            // typing is enough to send 30010.
            Assert.False(string.IsNullOrEmpty(LoginWidgets.GetText(dialog.inputName)));
            dialog.OnConfirmClick();
            Assert.Equal(30010, SentCmd(rig.Conn.Sent.Last()));
            rig.Push(30011, new ModifyNameResponse { state = 0 });
            Assert.Equal(30001, SentCmd(rig.Conn.Sent.Last()));
        });
    }

    [Fact]
    public void AFailedConnectionShowsTheBoxAndLeavesTheEnterButton()
    {
        LoginRoad.OnFreshThread(() =>
        {
            using var rig = new Rig();
            // The rig has already connected once, so the panel is brought back and enter pressed
            // again to give the failure an attempt to belong to.
            rig.Panel.ShowEnterGamePanel();
            rig.Panel.OnEnterGame();
            rig.Conn.PushEvent(NetEventType.CONNECT, ErrorType.ERROR);
            rig.Host.Frames();
            Assert.Equal(new[] { "网络连接失败，请检查网络后重试" }, rig.Boxes);
            Assert.False(((LoginSystem)rig.Host.Root.GetGameStateSystem(0)).isCanConnect);
            Assert.True(rig.Host.Root.IsEventEnabled());
            Assert.True(rig.Panel.enterGame.ActiveSelf);
        });
    }

    private const string ConnectFailed = "网络连接失败，请检查网络后重试";

    [Fact]
    public void UndecodablePlayerDataIsAFailedLoginAtOnce()
    {
        OnFreshThread(rig =>
        {
            // Cleared first, so that a true further down proves the login closed the connection
            // during this test.
            rig.Conn.Closed = false;
            rig.Push(21002, new LoginGameResponse { hasName = true });
            Assert.Equal(30001, SentCmd(rig.Conn.Sent.Last()));
            // Each 0xFF has the varint continuation bit set, so the first field tag runs off the
            // end of the body and decoding must fail.
            rig.Conn.PushData(30002, 0xFF, 0xFF, 0xFF);
            rig.Host.Frames();
            Assert.Equal(new[] { ConnectFailed }, rig.Boxes);
            Assert.True(rig.Conn.Closed);
            Assert.True(rig.Host.Root.IsEventEnabled());
            Assert.False(rig.Panel.IsGameLoginRunning);
        });
    }

    [Fact]
    public void TheNameDialogHasNoTimeLimitButThePlayerDataAfterItHasOne()
    {
        OnFreshThread(rig =>
        {
            rig.Conn.Closed = false;
            // These ten seconds belong to the wait for 21002. Added to the 14 below they would
            // exceed the limit, so the later check also shows that the player data gets a fresh
            // wait.
            rig.Host.Frames(10, 1f);
            rig.Push(21002, new LoginGameResponse { hasName = false });
            // The player may take as long as they like over a name.
            rig.Host.Frames(60, 1f);
            Assert.Empty(rig.Boxes);
            Assert.False(rig.Conn.Closed);
            var dialog = rig.Host.Root.uiRoot.GetComponentInChildren<ChangePlayerNameUI>();
            dialog.OnConfirmClick();
            rig.Push(30011, new ModifyNameResponse { state = 0 });
            Assert.Equal(30001, SentCmd(rig.Conn.Sent.Last()));
            // 14 seconds pass quietly and 16 do not, which places the limit between the two.
            rig.Host.Frames(14, 1f);
            Assert.Empty(rig.Boxes);
            rig.Host.Frames(2, 1f);
            Assert.Equal(new[] { ConnectFailed }, rig.Boxes);
            Assert.True(rig.Conn.Closed);
        });
    }

    [Fact]
    public void ALoginWhoseEachStepAnswersInTimeReachesTheLobbyWithoutABox()
    {
        // The two waits of 14 seconds add up to 28, more than one step is allowed, so this fails
        // if the limit is ever put on the login as a whole. The last 30 seconds show that no timer
        // outlives the login.
        OnFreshThread(rig =>
        {
            rig.Conn.Closed = false;
            rig.Host.Frames(14, 1f);
            rig.Push(21002, new LoginGameResponse { hasName = true });
            rig.Host.Frames(14, 1f);
            rig.Push(30002, new InitGameDataResponse { name = "p", playerId = "1" });
            rig.Push(30040, new EnterHomePanelResponse());
            Assert.Equal(GameState.GAME_HOME, rig.Host.Root.currentState);
            rig.Host.Frames(30, 1f);
            Assert.Empty(rig.Boxes);
            Assert.False(rig.Conn.Closed);
        });
    }

    /// <summary>
    /// The body is written as raw bytes: 0x10 is the tag of field 2 as a varint, and 0x89 0x06
    /// gives 9 + 6 * 128 = 777.
    /// </summary>
    [Fact]
    public void AGameLoginRefusedWithACodeWithoutTextShowsTheCodeAndEndsTheWait()
    {
        OnFreshThread(rig =>
        {
            // state = 777: field 2, varint 777.
            rig.Conn.PushData(21002, 0x10, 0x89, 0x06);
            rig.Host.Frames();
            Assert.Equal(new[] { "服务器拒绝了请求（错误码 777）" }, rig.Notices);
            Assert.True(rig.Host.Root.IsEventEnabled());
            Assert.False(rig.Panel.IsGameLoginRunning);
            // Longer than the limit on a step, so a wait left running would have shown the box by
            // now.
            rig.Host.Frames(30, 1f);
            Assert.Empty(rig.Boxes);
        });
    }
}
