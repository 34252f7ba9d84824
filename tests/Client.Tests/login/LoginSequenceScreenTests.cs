/*
 * Runs LoginSequence against a recording screen and checks which calls it makes, and in which
 * order, for accepted, refused, failed and late login replies. WithSequence builds a host, runs
 * its frames and hands the test a new sequence with its screen. Reply encodes a response as a
 * network message and passes it to the sequence as if it had arrived. Besides the screen calls,
 * the tests look at host.Root.gamePlayer, which is set when a login is accepted.
 */
using com.tavrin.message;
using com.tavrin.message.general;
using Engine;
using Login;
using Table;

namespace Client.Tests.login;

/// <summary>The login road driven without its panel: what it asks its screen to show.</summary>
public class LoginSequenceScreenTests
{
    private sealed class RecordingScreen : ILoginScreen
    {
        /// <summary>
        /// One text per call, in order, so comparing the whole list also catches calls that are
        /// extra, missing or swapped.
        /// </summary>
        public readonly List<string> Calls = new();

        public bool IsClosed { get; set; }

        public string TypedUserName => "typed";

        public void ShowVersion(string text) => Calls.Add("version " + text);

        public void ShowLoadingText(string text) => Calls.Add("loading " + text);

        public void ResetProgress() => Calls.Add("reset progress");

        /// <summary>
        /// The progress value is left out; just the resource name is recorded.
        /// </summary>
        public void ShowProgress(float progress, string resource) => Calls.Add("progress " + resource);

        public void HideProgress() => Calls.Add("hide progress");

        public void ShowEmptyAccountForm() => Calls.Add("empty form");

        public void ShowAccountChoice() => Calls.Add("choice");

        /// <summary>
        /// The flag picks between two texts, so a test can tell a form that replaces the account
        /// choice from one that is merely shown.
        /// </summary>
        public void ShowAccountForm(bool hideChoice) => Calls.Add(hideChoice ? "form instead of choice" : "form");

        public void AskPassword(string userName) => Calls.Add("ask password " + userName);

        public void HideAccountScreens() => Calls.Add("no account screens");

        public void ShowPlayerName(string name) => Calls.Add("name " + name);

        public void ShowEnterGame() => Calls.Add("enter game");

        public void HideEnterGameButton() => Calls.Add("no enter button");

        public void ShowBulletin(string text) => Calls.Add("bulletin " + text);

        public void HideBulletin() => Calls.Add("no bulletin");
    }

    private static void WithSequence(Action<LoginSequence, RecordingScreen, ClientTestHost> body) => LoginRoad.OnFreshThread(() =>
    {
        PlatformLog.WriteToConsole = false;
        using var host = new ClientTestHost(new GameRootServices
        {
            TableSource = new ContentFolderTableSource(ClientTestHost.ShippedContent),
            ShowNotice = _ => { },
            ShowOKBox = (_, _) => null,
        });
        // Startup frames run before the recording screen exists, so nothing from them lands in its
        // calls.
        host.Frames();
        var screen = new RecordingScreen();
        // This is a separate login system from the host's own, so it is given its message map by
        // hand.
        var system = new LoginSystem { netMsgMap = new ProtoMsgFunMap() };
        // The account book and the sequence share this one store.
        var credentials = new CredentialStore(null);
        var sequence = new LoginSequence(screen, system, new AccountBook(host.Host.Settings, credentials), credentials);
        body(sequence, screen, host);
    });

    private static void Reply(LoginSequence sequence, LoginResponse msg, string error = "")
    {
        // The returned buffer may be longer than the message, so only the first length bytes are
        // copied into the stream.
        byte[] payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.LoginResponse, msg, out ushort length);
        sequence.OnLoginResponse(error, new MemoryStream(payload.AsSpan(0, length).ToArray()), length);
    }

    /// <summary>
    /// Columns are the label, guest flag, state, gameState, transport error and expected screen
    /// calls.
    /// </summary>
    public static TheoryData<string, bool, int, int, string, string[]> Replies => new()
    {
        { "accepted", false, 0, 0, "", new[] { "enter game" } },
        { "refused", false, 80, 0, "", new[] { "no enter button", "form instead of choice" } },
        // a refused guest gets the form too, never the enter-game panel of a login that has no identity
        { "refused guest", true, 80, 0, "", new[] { "no enter button", "form instead of choice" } },
        { "closed server with a bulletin", false, 0, 2, "", new[] { "no enter button", "form instead of choice", "bulletin 维护" } },
        { "transport failure", false, 0, 0, "timed out", new[] { "form" } },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheLoginReplyDecidesWhatTheScreenShows(string what, bool guest, int state, int gameState, string error, string[] shown)
    {
        WithSequence((sequence, screen, host) =>
        {
            sequence.isGuestLogin = guest;
            // Every row carries a full identity and address, even the transport failure, so there
            // the error text alone must outweigh a reply that looks accepted.
            Reply(sequence, new LoginResponse
            {
                state = (ErrorCode)state,
                gameState = gameState,
                ip = "127.0.0.1",
                port = 18300,
                token = "t",
                userId = "u",
                bulletinContent = gameState != 0 ? "维护" : null,
            }, error);
            // Compared by hand so that a failure prints the row's label and the calls actually
            // made.
            Assert.True(shown.SequenceEqual(screen.Calls), what + ": " + string.Join(", ", screen.Calls));
            // A player may exist only when state and gameState are both 0 and there is no error;
            // of the rows, just "accepted" meets that.
            Assert.Equal(state == 0 && gameState == 0 && error.Length == 0, host.Root.gamePlayer != null);
        });
    }

    [Theory]
    [InlineData("", "u")]
    [InlineData("t", "")]
    public void AnAcceptedReplyWithoutItsIdentityIsAFailedLoginAndEnterSendsNothing(string token, string userId)
    {
        WithSequence((sequence, screen, host) =>
        {
            sequence.isGuestLogin = true;
            // State and gameState stay at their default of 0, so the reply looks accepted except
            // for the empty token or user id.
            Reply(sequence, new LoginResponse { ip = "127.0.0.1", port = 18300, token = token, userId = userId });
            Assert.Equal(new[] { "form" }, screen.Calls);
            Assert.Null(host.Root.gamePlayer);
            // Cleared so that the last check sees the calls of OnEnterGame alone.
            screen.Calls.Clear();
            var conn = new ScriptedConnection();
            // Replaced before entering, so a connection attempt would be recorded here instead of
            // reaching the network.
            host.Root.services.CreateNetClient = () => conn;
            sequence.OnEnterGame();
            Assert.Empty(conn.Connects);
            Assert.Empty(conn.Sent);
            // Entering without an identity hides the button and then brings the form back.
            Assert.Equal(new[] { "no enter button", "form" }, screen.Calls);
        });
    }

    [Fact]
    public void AReplyAfterTheScreenClosedChangesNothing()
    {
        WithSequence((sequence, screen, host) =>
        {
            // The reply below would otherwise be accepted, so the closed screen is the one reason
            // for no calls and no player.
            screen.IsClosed = true;
            Reply(sequence, new LoginResponse { ip = "127.0.0.1", port = 18300, token = "t", userId = "u" });
            Assert.Empty(screen.Calls);
            Assert.Null(host.Root.gamePlayer);
        });
    }
}
