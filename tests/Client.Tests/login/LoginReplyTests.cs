/*
 * Feeds encoded login replies straight into the panel's OnLoginResponse and checks the notices,
 * boxes, panels and root state that result. OnFreshThread builds a Rig on a new thread, because
 * the game root is kept per thread and an earlier test's player or address must not be seen here.
 * The Rig runs frames until the login panel exists, then Reply or ReplyRaw hands over a command id
 * followed by a message body. No login is pressed first, so a test sets by hand whatever the panel
 * would know by then.
 */
using com.tavrin.message;
using com.tavrin.message.general;
using Engine;
using Login;
using Net;
using Table;

namespace Client.Tests.login;

/// <summary>The login server's reply taken by the panel on a headless host (no servers).</summary>
public class LoginReplyTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private sealed class Rig : IDisposable
    {
        public readonly List<string> Notices = new();
        public readonly List<string> Boxes = new();
        public readonly ClientTestHost Host;

        public Rig()
        {
            Host = new ClientTestHost(new GameRootServices
            {
                TableSource = new ContentFolderTableSource(Content),
                ShowNotice = Notices.Add,
                ShowOKBox = (t, ok) =>
                {
                    Boxes.Add(t);
                    return null;
                },
            });
            Host.Frames();
        }

        public LoginMainPannel Panel => ((LoginSystem)Host.Root.GetGameStateSystem(GameState.GAME_LOGIN)).mainPannel;

        public void Reply(LoginResponse msg)
        {
            byte[] payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.LoginResponse, msg, out ushort length);
            // The stream holds exactly length bytes, so the panel cannot read beyond the message
            // into the rest of the buffer.
            var stream = new MemoryStream(payload.AsSpan(0, length).ToArray());
            Panel.OnLoginResponse(string.Empty, stream, length);
        }

        /// <summary>A reply body written field by field, for values the message classes refuse to encode.</summary>
        public void ReplyRaw(params byte[] body)
        {
            // The frame is a four-byte command id in the machine's byte order, then the body. A
            // body of three bytes gives a payload of seven, and the length passed on counts the id
            // too.
            var payload = new byte[4 + body.Length];
            BitConverter.TryWriteBytes(payload, (int)ProtobufMessageCommand.LoginResponse);
            body.CopyTo(payload, 4);
            Panel.OnLoginResponse(string.Empty, new MemoryStream(payload), payload.Length);
        }

        public void Dispose() => Host.Dispose();
    }

    private static void OnFreshThread(Action<Rig> body) => LoginRoad.OnFreshThread(() =>
    {
        PlatformLog.WriteToConsole = false;
        // The Rig is made and disposed inside the thread, since its root belongs to the thread
        // that builds it.
        using var rig = new Rig();
        body(rig);
    });

    [Fact]
    public void AClosedServerWithAnAcceptedStateShowsTheTextOfIdZeroTheFormAndTheBulletinWhoseCloseQuits()
    {
        OnFreshThread(rig =>
        {
            var panel = rig.Panel;
            // State 0 alone would be an accepted login; gameState 3 is what turns this reply into
            // a refusal.
            rig.Reply(new LoginResponse { state = 0, gameState = 3, bulletinContent = "维护中" });
            // Only the last notice is compared. With no notices, Skip(-1) gives an empty sequence,
            // so the assertion fails instead of throwing.
            Assert.Equal(new[] { LoginMainPannel.RefusalText(0) }, rig.Notices.Skip(rig.Notices.Count - 1));
            Assert.True(panel.panelLogin.ActiveSelf);
            Assert.False(panel.enterGame.ActiveSelf);
            Assert.Null(rig.Host.Root.gamePlayer);
            Assert.True(panel.bulletin.ActiveSelf);
            Assert.Equal("维护中", LoginWidgets.GetText(panel.bulletinText));
            Assert.False(rig.Host.Host.QuitRequested);
            panel.OnCloseBulletin();
            Assert.True(rig.Host.Host.QuitRequested);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARefusedLoginGuestOrNotShowsTheFormWithoutTheEnterGameButton(bool guest)
    {
        OnFreshThread(rig =>
        {
            var panel = rig.Panel;
            // The flag is set both ways because a refused guest must get the same form as a
            // refused account.
            panel.isGuestLogin = guest;
            rig.Reply(new LoginResponse { state = ErrorCode.PASSWORD_ERROR });
            Assert.Equal(LoginMainPannel.GetText((int)ErrorCode.PASSWORD_ERROR), rig.Notices.Last());
            Assert.True(panel.panelLogin.ActiveSelf);
            Assert.False(panel.enterGame.ActiveSelf);
            Assert.False(panel.bulletin.ActiveSelf);
        });
    }

    [Fact]
    public void AnAcceptedReplyWithoutBulletinShowsNoneAndTakesTheGameServerAddress()
    {
        OnFreshThread(rig =>
        {
            var panel = rig.Panel;
            panel.uname_ = "abcd1";
            // state is left unset, which the panel takes as accepted.
            rig.Reply(new LoginResponse { ip = "127.0.0.9", port = 4321, token = "tk", userId = "u9", bulletinContent = "" });
            Assert.False(panel.bulletin.ActiveSelf);
            Assert.True(panel.enterGame.ActiveSelf);
            Assert.False(panel.panelLogin.ActiveSelf);
            Assert.Equal(("127.0.0.9", 4321), (rig.Host.Root.constantDefine.connectIP, rig.Host.Root.constantDefine.connectPort));
            Assert.Equal(("tk", "u9"), (rig.Host.Root.gamePlayer.token, rig.Host.Root.gamePlayer.userId));
        });
    }

    [Theory]
    [InlineData("", 4321)]
    [InlineData("game.example", 4321)]
    [InlineData("127.1", 4321)]
    [InlineData("127.0.0.256", 4321)]
    [InlineData("::1::2", 4321)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", -5)]
    [InlineData("127.0.0.1", 70000)]
    public void AnAcceptedReplyWithAnUnusableGameServerAddressShowsTheConnectionFailedBoxAndNoEnterButton(string ip, int port)
    {
        OnFreshThread(rig =>
        {
            var panel = rig.Panel;
            panel.uname_ = "abcd1";
            panel.isGuestLogin = true;
            rig.Reply(new LoginResponse { ip = ip, port = port, token = "tk", userId = "u9" });
            Assert.Equal(new[] { LoginMainPannel.GetText(LoginMainPannel.TEXT_CONNECT_FAILED) }, rig.Boxes);
            Assert.False(panel.enterGame.ActiveSelf);
            Assert.True(panel.panelLogin.ActiveSelf);
            Assert.Null(rig.Host.Root.gamePlayer);
            // No account is stored for automatic login, so the next start will not repeat a login
            // that led nowhere.
            Assert.Null(panel.accountBook.LoadAutoUser());
        });
    }

    [Fact]
    public void ARefusalCodeWithoutTextShowsTheGenericRefusalWithTheCode()
    {
        // 777 is 6 × 128 + 9. A varint puts the low seven bits first, so 9 with the continuation
        // bit gives 0x89 and 6 follows as 0x06; 0x10 is field 2 shifted left by three with wire
        // type 0.
        OnFreshThread(rig =>
        {
            // state = 777, a code this client has no member for: field 2, varint 777.
            rig.ReplyRaw(0x10, 0x89, 0x06);
            string generic = LoginMainPannel.GetText(LoginMainPannel.TEXT_REFUSED_WITH_CODE);
            // Without the placeholder, string.Format would drop the code and the next assertion
            // would still pass.
            Assert.Contains("{0}", generic);
            Assert.Equal(string.Format(generic, 777), rig.Notices.Last());
            Assert.Empty(rig.Boxes);
            Assert.True(rig.Panel.panelLogin.ActiveSelf);
            Assert.Null(rig.Host.Root.gamePlayer);
        });
    }
}
