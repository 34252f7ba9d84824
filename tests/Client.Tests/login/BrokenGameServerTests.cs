/*
 * Runs the client's login against local peers that go silent, drop the connection, send bad bytes,
 * answer late or answer too much, and checks what the player sees and what the log says. Each test
 * works inside LoginRoad.Run, which supplies the client, a frame host and a world with a login
 * peer and a game peer. A test swaps a peer's handler before the client sends the matching
 * request, then drives frames until the outcome shows. Outcomes that depend on a real reply are
 * awaited with Until, while time limits are passed by feeding long frames through StepSeconds.
 */
using System.Net;
using System.Net.Sockets;
using com.tavrin.message;
using com.tavrin.message.general;
using Engine;
using LocalPeers;
using Login;

namespace Client.Tests.login;

/// <summary>The login road against game and login servers that break it: each ends in a clear box, never an endless spinner.</summary>
public class BrokenGameServerTests
{
    /// <summary>
    /// Stops short of pressing the enter button, so a test can still change what happens at the
    /// game server. Each wait is needed because the panel and the reply appear some frames later,
    /// and a click before then would have nothing to act on.
    /// </summary>
    private static void GuestToEnterGame(LoginRoad road)
    {
        road.Start();
        road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
        road.Panel.OnQuickLoginClick();
        road.Until(() => road.Active(road.Panel.enterGame), "the enter-game button");
    }

    /// <summary>
    /// Passes time by telling the client that each frame took one second, so a 15 second limit runs
    /// out without a real wait of that length.
    /// </summary>
    private static void StepSeconds(LoginRoad road, int seconds)
    {
        for (int i = 0; i < seconds; i++)
            road.Host.RunFrame(1f);
    }

    /// <summary>A frame of a payload (id and body) exactly as a server would write it.</summary>
    private static byte[] Frame(int cmd, params byte[] body)
    {
        // The message id takes the first four bytes and the body follows. A body of 3 bytes gives
        // a payload of 7 and a frame of 9.
        var payload = new byte[4 + body.Length];
        BitConverter.TryWriteBytes(payload, cmd);
        body.CopyTo(payload, 4);
        var frame = new byte[payload.Length + 2];
        // The two length bytes count the payload without themselves, low byte first, so a payload
        // of 7 is written as 07 00. Two bytes can state at most 65535.
        frame[0] = (byte)payload.Length;
        frame[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>
    /// Pairs a behaviour with the text the error log must hold. The second value also picks how the
    /// test waits: for a box, or by stepping past the limit.
    /// </summary>
    public static TheoryData<string, string> BrokenGameLogins => new()
    {
        // Nothing comes back: only the time limit can end the wait.
        { "silent", "within 15 s" },
        { "close", "within 15 s" },
        { "reset", "within 15 s" },
        // Frames of ids nobody handles are dropped; they are no answer either.
        { "garbage", "within 15 s" },
        // A reply of the right id that does not decode is a failed login at once.
        { "undecodable", "does not decode" },
    };

    [Theory]
    [MemberData(nameof(BrokenGameLogins))]
    public void AGameServerThatDoesNotCompleteTheLoginEndsInTheConnectionFailedBoxAndEnterWorksAgain(string behaviour, string reason)
    {
        LoginRoad.Run(road =>
        {
            using var log = PlatformLog.Capture();
            var game = road.World.Game;
            // The working handler is kept so that the end of the test can put it back and prove a
            // retry succeeds.
            var answer = game.HandlerOf((int)ProtobufMessageCommand.LoginGameRequest);
            // A null handler leaves the request unanswered. The garbage case sends a frame with an
            // unknown id, then a length of zero, then a length of 65535 with one byte behind it,
            // so the last frame never completes. In the final case the four 0xFF bytes form a
            // protobuf varint whose continuation bit never ends, so decoding fails.
            game.On((int)ProtobufMessageCommand.LoginGameRequest, behaviour switch
            {
                "silent" => null,
                "close" => (s, m) => s.Close(),
                "reset" => (s, m) => s.Abort(),
                "garbage" => (s, m) => s.SendRaw(Frame(0x0BADF00D, 1, 2, 3).Concat(new byte[] { 0, 0, 0xFF, 0xFF, 7 }).ToArray()),
                _ => (s, m) => s.SendRaw(Frame((int)ProtobufMessageCommand.LoginGameResponse, 0xFF, 0xFF, 0xFF, 0xFF)),
            });
            GuestToEnterGame(road);
            var panel = road.Panel;
            panel.OnEnterGame();
            Assert.True(road.Active(road.Client.Loading));
            // The request must have reached the peer before the session is picked, since Last
            // would throw on an empty list.
            road.Until(() => road.GameRequests().Contains((int)ProtobufMessageCommand.LoginGameRequest), "the game login request");
            var session = game.Sessions.Last();
            // An undecodable reply fails as soon as it is read, so no time is stepped. The other
            // cases need the 15 second limit to run out, and 16 frames of one second take them
            // just past it.
            if (reason == "does not decode")
                road.Until(() => road.OkBoxes.Count > 0, "the box at the undecodable reply");
            else
                StepSeconds(road, 16);

            // Comparing with a list of one entry checks the text and also that no second box was
            // opened.
            Assert.Equal(new[] { LoginMainPannel.GetText(LoginMainPannel.TEXT_CONNECT_FAILED) }, road.OkBoxes);
            Assert.True(log.Contains(LogLevel.Error, "game-server login at 127.0.0.1:" + game.Port + " failed: "));
            Assert.True(log.Contains(LogLevel.Error, reason));
            Assert.False(road.Active(road.Client.Loading));
            Assert.True(road.Client.IsEventEnabled());
            Assert.False(((LoginSystem)road.Client.GetGameStateSystem(GameState.GAME_LOGIN)).isCanConnect);
            // This looks from the server's side: the session picked earlier must end, so the
            // failed attempt leaves no open connection behind.
            road.Until(() => session.Ended, "the client to close the connection");
            // No second box later: the attempt is over.
            StepSeconds(road, 20);
            Assert.Single(road.OkBoxes);

            // The way on: the same button against a mended server reaches the lobby.
            Assert.True(road.Active(panel.enterGame));
            // The panel is still the one from the failed attempt, so this retry also shows that
            // the failure left no state that blocks a new login.
            game.On((int)ProtobufMessageCommand.LoginGameRequest, answer);
            panel.OnEnterGame();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby after the retry");
        });
    }

    [Fact]
    public void AFailedGameConnectionLogsTheAddressAndTheReason()
    {
        LoginRoad.Run(road =>
        {
            using var log = PlatformLog.Capture();
            int closed = Client.Tests.net.NetTestKit.ClosedPort();
            // Set before the guest logs in, because the client learns the game server's port from
            // the login reply.
            road.World.Login.GamePort = closed;
            GuestToEnterGame(road);
            road.Panel.OnEnterGame();
            road.Until(() => road.OkBoxes.Count > 0, "the connection-failed box");
            Assert.True(log.Contains(LogLevel.Error, "127.0.0.1:" + closed));
            // The log must hold the error's name, ConnectionRefused, and not just a number or a
            // text in the system's language.
            Assert.True(log.Contains(LogLevel.Error, nameof(SocketError.ConnectionRefused)));
            Assert.False(road.Active(road.Client.Loading));
        });
    }

    [SkippableFact]
    public void AnIPv6GameServerAddressIsConnectedTo()
    {
        // Two checks are needed: the system may support IPv6 sockets and still have no loopback
        // address to bind. The second case shows as a SocketException, which leaves game6 null and
        // skips the test.
        Skip.IfNot(Socket.OSSupportsIPv6, "this machine's sockets take no IPv6");
        GamePeer game6 = null;
        try
        {
            game6 = new GamePeer(0, IPAddress.IPv6Loopback);
        }
        catch (SocketException)
        {
        }
        Skip.If(game6 == null, "this machine has no ::1 to listen on");
        using var _ = game6;
        LoginRoad.Run(road =>
        {
            // The second peer borrows the handlers of the world's own game peer, so both requests
            // on the way to the lobby get the same answers as over IPv4.
            foreach (var cmd in new[] { ProtobufMessageCommand.LoginGameRequest, ProtobufMessageCommand.InitGameDataRequest })
                game6.On((int)cmd, road.World.Game.HandlerOf((int)cmd));
            road.World.Login.GameIp = "::1";
            road.World.Login.GamePort = game6.Port;
            GuestToEnterGame(road);
            road.Panel.OnEnterGame();
            road.Until(() => road.Client.currentState == GameState.GAME_HOME, "the lobby over IPv6");
            // Reaching the lobby alone would not tell which peer answered. No session on the IPv4
            // peer and one on the other show that the address was really used.
            Assert.Empty(road.World.Game.Sessions);
            Assert.Single(game6.Sessions);
        });
    }

    [Fact]
    public void ASlowLoginShowsTheIndicatorAndFurtherGuestClicksSendNothing()
    {
        LoginRoad.Run(road =>
        {
            var login = road.World.Login;
            var answer = login.HandlerOf((int)ProtobufMessageCommand.LoginRequest);
            // While the gate is closed the login peer has the request but gives no reply, which
            // holds the client in its pending state for as long as the test needs.
            using var gate = new ManualResetEventSlim(false);
            login.On((int)ProtobufMessageCommand.LoginRequest, m =>
            {
                // The limit of 60 seconds keeps the handler from blocking for good if the test
                // fails before it opens the gate.
                gate.Wait(60_000);
                return answer(m);
            });
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
            var panel = road.Panel;
            panel.OnQuickLoginClick();
            // The peer counts a request before its handler answers, so this wait can end while the
            // gate is still closed.
            road.Until(() => login.Received.Count == 1, "the first login request");
            Assert.True(road.Active(road.Client.Loading));
            for (int i = 0; i < 3; i++)
            {
                // A frame runs after each click, so a request wrongly queued by the click would
                // get its chance to go out.
                panel.OnQuickLoginClick();
                road.Host.RunFrame(0.1f);
            }
            Assert.True(panel.isLoginPending);
            gate.Set();
            road.Until(() => road.Active(panel.enterGame), "the reply");
            Assert.False(road.Active(road.Client.Loading));
            Assert.False(panel.isLoginPending);
            // Once answered, a click logs in again; the ignored clicks never reached the server.
            panel.OnQuickLoginClick();
            road.Until(() => login.Received.Count >= 2, "the second login request");
            road.Until(() => !panel.isLoginPending, "the second reply");
            // Five clicks make two requests: the first one and the one after the answer.
            Assert.Equal(2, login.Received.Count);
        });
    }

    /// <summary>An accepted login reply naming a usable game server, with a bulletin of the given size (written field by field: it is past a frame's size).</summary>
    private static byte[] AcceptedReplyWithBulletin(int port, int bulletinBytes)
    {
        var body = new List<byte>();
        // Writes a protobuf varint: seven bits at a time, lowest first, with the top bit set while
        // more follow. 300 becomes AC 02, and the bulletin size of 3145728 becomes 80 80 C0 01.
        void Varint(long v)
        {
            while (v >= 0x80)
            {
                body.Add((byte)(v | 0x80));
                v >>= 7;
            }
            body.Add((byte)v);
        }
        // A tag is the field number times 8 plus the wire type: 10 * 8 + 2 = 0x52 for a
        // length-prefixed value, and 11 * 8 + 0 = 0x58 for the port's varint.
        body.Add(0x52); // field 10, ip
        byte[] ip = System.Text.Encoding.ASCII.GetBytes("127.0.0.1");
        Varint(ip.Length);
        body.AddRange(ip);
        body.Add(0x58); // field 11, port
        Varint(port);
        // 20 * 8 + 2 = 162 no longer fits in seven bits, so this tag is itself a two-byte varint,
        // A2 01.
        body.Add(0xA2); // field 20, bulletin
        body.Add(0x01);
        Varint(bulletinBytes);
        body.AddRange(Enumerable.Repeat((byte)'a', bulletinBytes));
        return BitConverter.GetBytes((int)ProtobufMessageCommand.LoginResponse).Concat(body).ToArray();
    }

    [Fact]
    public void ALoginReplyLargerThanAnyRealOneIsNotReadAndFailsClearly()
    {
        LoginRoad.Run(road =>
        {
            using var log = PlatformLog.Capture();
            // Apart from its size the reply is acceptable and names the real game port, so the
            // size is what has to make the login fail.
            road.World.Login.On((int)ProtobufMessageCommand.LoginRequest, m => AcceptedReplyWithBulletin(road.World.Game.Port, 3 * 1024 * 1024));
            road.Start();
            road.Until(() => road.Panel != null && road.Active(road.Panel.panelLoginSelect), "the account choice");
            road.Panel.OnQuickLoginClick();
            road.Until(() => road.OkBoxes.Count > 0, "the connection-failed box");
            Assert.Equal(new[] { LoginMainPannel.GetText(LoginMainPannel.TEXT_CONNECT_FAILED) }, road.OkBoxes);
            Assert.True(log.Contains("larger than " + global::Net.ProtoMsgHttpPost.MaxReplyBytes + " bytes"));
            Assert.False(road.Active(road.Panel.enterGame));
            Assert.False(road.Active(road.Panel.bulletin));
            // With no game player made, nothing of the oversized reply has been taken as a login.
            Assert.Null(road.Client.gamePlayer);
        });
    }
}
