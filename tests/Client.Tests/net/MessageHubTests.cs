/*
 * Drives the game root's message handling in both directions and checks what reaches handlers,
 * game data and the wire. For incoming messages, a scripted connection queues them, a host frame
 * drains them through the common hub, and the tests then read the player's records, the log and
 * the freed nodes. What the hub does not take goes on to the current game state's own map. For
 * outgoing messages, SendData is run against a local game peer over a real connection, and against
 * a stub whose state changes between two looks. Nothing pushed is handled until a frame runs, so
 * each check of a drained message comes after host.Frames.
 */
using com.tavrin.message;
using com.tavrin.message.general;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Engine;
using LocalPeers;
using Logic;
using Net;

namespace Client.Tests.net;

/// <summary>The common message map on the root's drain, with a scripted connection.</summary>
public class MessageHubTests : IDisposable
{
    private readonly ClientTestHost host;
    /// <summary>
    /// Queues what the tests push and keeps in Freed the nodes the root has handed back, so a test
    /// can count that none is held.
    /// </summary>
    private readonly ScriptedConnection conn = new() { Connected = true };

    public MessageHubTests()
    {
        host = new ClientTestHost(new GameRootServices
        {
            CreateCommonMsgLogic = r => new CommonMsgLogic(r),
            CreateHeartBeat = r => new NetHeartBeat(r),
        });
        // The first frame passes zero time. The scripted connection and the player are put in
        // after it, so they are what the later frames work on.
        host.Frames(1, 0f);
        host.Root.netClient = conn;
        host.Root.gamePlayer = new GamePlayer();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The cast holds because the constructor's services create a CommonMsgLogic.
    /// </summary>
    private CommonMsgLogic Hub => (CommonMsgLogic)host.Root.commonMsgLogic;

    /// <summary>
    /// Queues a message as if it had been received. PushData takes the id as its own argument, so
    /// the four leading bytes of the encoded form are cut off first.
    /// </summary>
    private void Push(int cmd, object msg)
    {
        var payload = PeerMessage.Encode(cmd, msg);
        conn.PushData(cmd, payload.AsSpan(4).ToArray());
    }

    /// <summary>
    /// Builds a received node for calling OnProcessMsg directly, without connection or frame.
    /// Unlike Push it keeps the four leading bytes, and length counts them too.
    /// </summary>
    private static MsgNode Node(int cmd, object msg)
    {
        var payload = PeerMessage.Encode(cmd, msg);
        var node = new MsgNode { eventType = NetEventType.DATA_RECEIVE, length = payload.Length };
        node.msgBytes.Write(payload);
        return node;
    }

    [Fact]
    public void HeartbeatReplyIsTakenAndConnectEventsAndUnknownIdsGoToTheState()
    {
        // True means the hub has taken the message; false leaves it to the game state, as with the
        // login answer, which the login state handles in its own map.
        Assert.True(Hub.OnProcessMsg(Node((int)ProtobufMessageCommand.HeartbeatResponse, new HeartbeatResponse())));
        Assert.False(Hub.OnProcessMsg(new MsgNode { eventType = NetEventType.CONNECT }));
        Assert.False(Hub.OnProcessMsg(new MsgNode { eventType = NetEventType.DIS_CONNECT, error = ErrorType.ERROR }));
        Assert.False(Hub.OnProcessMsg(Node((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse())));
    }

    [Fact]
    public void ThrowingHandlerIsLoggedWithItsIdAndTheDrainGoesOn()
    {
        // The throwing handler's message is queued ahead of the counting one, so later reaches 1
        // only if the drain survives the exception.
        Hub.netMsgMap.RegisterEvent(12345, (s, l) => throw new InvalidOperationException("boom"));
        int later = 0;
        Hub.netMsgMap.RegisterEvent(12346, (s, l) => later++);
        using var log = PlatformLog.Capture();
        conn.PushData(12345, 1, 2);
        conn.PushData(12346);
        host.Frames(1);
        Assert.Equal(1, later);
        Assert.True(log.Contains(LogLevel.Error, "12345"));
        Assert.True(log.Contains("boom"));
        // Both nodes come back, including the one whose handler threw.
        Assert.Equal(2, conn.Freed.Count);
    }

    /// <summary>
    /// The length byte 0x7f announces 127 bytes but only one follows, so decoding fails. The sound
    /// kick notice behind it in the same drain must still be handled.
    /// </summary>
    [Fact]
    public void MessageThatDoesNotDecodeIsLoggedAndDropped()
    {
        using var log = PlatformLog.Capture();
        // Field 2 as a length-delimited record running past the end.
        conn.PushData((int)ProtobufMessageCommand.NotifyEnterRoomResponse, 0x12, 0x7f, 0x01);
        Push((int)ProtobufMessageCommand.NotifyKickRoomResponse, new NotifyKickRoomResponse { playerId = "p9" });
        host.Frames(1);
        Assert.True(log.Contains(LogLevel.Error, "40018"));
        // A kick notice stores the kicked player's id in leaderId, so this value shows that the
        // second message was processed.
        Assert.Equal("p9", host.Root.gamePlayer.roomMsgInfo.leaderId);
    }

    [Fact]
    public void RoomNoticesKeepTheRoomRecord()
    {
        // The record is fetched once and read after each drain, so the handlers must change this
        // object in place rather than replace it.
        var room = host.Root.gamePlayer.roomMsgInfo;
        Push(40018, new NotifyEnterRoomResponse { playerInfo = new MemberMsgInfo { playerId = "a" } });
        Push(40018, new NotifyEnterRoomResponse { playerInfo = new MemberMsgInfo { playerId = "b" } });
        Push(40032, new NotifyChangeRoomReadyResponse { playerId = "b", ready = true });
        // The three notices are handled in the order pushed, which matters: b must be in the list
        // before its ready flag can be set.
        host.Frames(1);
        Assert.Equal(new[] { "a", "b" }, room.playerInfos.Select(p => p.playerId));
        Assert.True(room.playerInfos[1].ready);
        Push(40021, new NotifyExitRoomResponse { playerId = "a", leaderId = "b" });
        host.Frames(1);
        Assert.Equal("b", Assert.Single(room.playerInfos).playerId);
        Assert.Equal("b", room.leaderId);
        Push(40024, new NotifyKickRoomResponse { playerId = "me" });
        host.Frames(1);
        // A kick empties the whole member list, although the notice names only one player and that
        // player was not in it.
        Assert.Empty(room.playerInfos);
        Assert.Equal("me", room.leaderId);
    }

    [Fact]
    public void FriendListRunsOnlyTheLatestLoginsHandler()
    {
        var calls = new List<string>();
        Hub.InitGamePlayerListeners((s, l) => calls.Add("first"));
        // The second registration must replace the first. If handlers were added up, calls would
        // also hold "first".
        Hub.InitGamePlayerListeners((s, l) => calls.Add("second"));
        Push((int)ProtobufMessageCommand.PlayerFriendListResponse, new com.tavrin.message.friend.PlayerFriendListResponse());
        host.Frames(1);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void BalanceChangeIsTakenInAnyState()
    {
        int updates = 0;
        LogicSystem.Single.UpdateGamePlayer_Event += () => updates++;
        Push((int)ProtobufMessageCommand.ChangeBalanceResponse, new ChangeBalanceResponse());
        host.Frames(1);
        // No state handler is registered here, so the hub itself must raise the update, exactly
        // once.
        Assert.Equal(1, updates);
        Assert.Single(conn.Freed);
    }

    [Fact]
    public void ExpiryTakesTimedHeroesAndSkinsAwayAndTheCurrentHeroBackToItsOwnSkin()
    {
        var player = host.Root.gamePlayer;
        var heroes = player.heroManager;
        // Hero 101 is made the current one, because expiry changes the worn skin of the current
        // hero only.
        player.heroId = "101";
        heroes.HeroMap["101"] = new HeroInfo { Index = "101", Skin = "101002" };
        heroes.HeroMap["102"] = new HeroInfo { Index = "102", Skin = "102003" };
        heroes.HeroMap["103"] = new HeroInfo { Index = "103", Skin = "103" };
        foreach (var skin in new[] { "101", "101002", "102", "102003", "103" })
            heroes.CreateHeroSkin(skin, -1);

        // Hero 103 leaves but its skin 103 stays, as only listed skins go. The ids 999 and 777
        // match nothing and must be passed over. Skin 101002 goes while the current hero wears it,
        // so hero 101 falls back to skin 101, the one named like its index.
        Push((int)ProtobufMessageCommand.ExpireInfoResponse, new ExpireInfoResponse
        {
            heroIds = { "103", "999" },
            // The worn skin of a hero that is not the current one stays worn: only the current hero is dressed again.
            skinIds = { "101002", "102003", "777" },
        });
        host.Frames(1);

        // Keys are sorted before comparing, so the result does not hang on the map's own order.
        Assert.Equal(new[] { "101", "102" }, heroes.HeroMap.Keys.Order());
        Assert.Equal(new[] { "101", "102", "103" }, heroes.HeroSkinMap.Keys.Order());
        Assert.Equal("101", heroes.HeroMap["101"].Skin);
        Assert.Equal("102003", heroes.HeroMap["102"].Skin);
        Assert.Single(conn.Freed);
    }
}

/// <summary>The root's SendData over a real connection to the game peer.</summary>
public class SendDataTests : IDisposable
{
    private readonly GamePeer peer = new GamePeer();
    private readonly ClientTestHost host;

    public SendDataTests()
    {
        host = new ClientTestHost(new GameRootServices
        {
            CreateNetClient = ClientServices.CreateNetClient,
            CreateCommonMsgLogic = r => new CommonMsgLogic(r),
            CreateHeartBeat = r => new NetHeartBeat(r),
        });
        // The peer is built by its field initializer, before this constructor runs, so its port is
        // known. It must be set before a test connects.
        host.Root.constantDefine.connectPort = peer.Port;
        host.Frames(1, 0f);
    }

    public void Dispose()
    {
        // The client's link is closed before the host and the peer go. The null check covers a
        // test that ends with no client.
        host.Root.netClient?.Close();
        host.Dispose();
        peer.Dispose();
    }

    [Fact]
    public void ASendNeverConnectsAndALinkCarriesNothingBeforeItsLoginIsAccepted()
    {
        var root = host.Root;
        var notices = new List<string>();
        root.services.ShowNotice = notices.Add;
        root.SendData((int)ProtobufMessageCommand.HeartbeatRequest, new HeartbeatRequest());
        Assert.NotNull(root.netClient);
        Assert.False(root.IsConnected());
        // down: a request is not sent and no connection is opened for it; the player is told
        root.SendData((int)ProtobufMessageCommand.BattleMatchRequest, new com.tavrin.message.pvp.BattleMatchRequest());
        Assert.False(root.netClient.IsConnecting());
        Assert.Single(notices);

        // the login's own connection: its request goes (held while connecting), nothing else before its acceptance
        root.netClient.Connect(root.constantDefine.connectIP, root.constantDefine.connectPort);
        // Sent straight after Connect, without waiting for the link: a login request is kept until
        // the connection is up.
        root.SendData((int)ProtobufMessageCommand.LoginGameRequest, new LoginGameRequest { userId = "u1" });
        root.SendData((int)ProtobufMessageCommand.InitGameDataRequest, new InitGameDataRequest());
        var session = peer.WaitForSession();
        Assert.Equal("u1", session.WaitFor((int)ProtobufMessageCommand.LoginGameRequest)?.Get<LoginGameRequest>().userId);
        long deadline = Environment.TickCount64 + 60_000;
        // Waits until the link is up, so that the next two sends meet a connected but not yet
        // accepted link.
        while (!root.IsConnected() && Environment.TickCount64 < deadline)
            Thread.Sleep(1);
        root.SendData((int)ProtobufMessageCommand.HeartbeatRequest, new HeartbeatRequest());
        root.SendData((int)ProtobufMessageCommand.BattleMatchRequest, new com.tavrin.message.pvp.BattleMatchRequest());
        // One notice each for the two match requests and the early init request. The two
        // heartbeats are refused without telling the player.
        Assert.Equal(3, notices.Count);
        Assert.False(root.linkAccepted);

        // Acceptance is signalled by hand here; from this call on, requests other than the login
        // may pass.
        root.OnLinkAccepted();
        root.SendData((int)ProtobufMessageCommand.InitGameDataRequest, new InitGameDataRequest());
        // the next message the server gets is the one sent after the acceptance
        Assert.Equal((int)ProtobufMessageCommand.InitGameDataRequest, session.WaitForMessage()?.Cmd);
        // A single session shows that no refused send opened a connection of its own.
        Assert.Single(peer.Sessions);
        Assert.DoesNotContain(session.Log.ToArray(), m => m.Cmd != (int)ProtobufMessageCommand.LoginGameRequest && m.Cmd != (int)ProtobufMessageCommand.InitGameDataRequest);
    }

    [Fact]
    public void ScriptedPeerAnswersTheLoginAndTheRootDrainsItToTheState()
    {
        var player = new InitGameDataResponse { state = 0, playerId = "p-1", gold = 150 };
        // Both answers follow from the one login request, so their order on the wire is fixed.
        peer.On((int)ProtobufMessageCommand.LoginGameRequest, (s, m) =>
        {
            s.Send((int)ProtobufMessageCommand.LoginGameResponse, new LoginGameResponse { state = 0 });
            s.Send((int)ProtobufMessageCommand.InitGameDataResponse, player);
        });
        var root = host.Root;
        var seen = new List<int>();
        var login = (Login.LoginSystem)root.GetGameStateSystem(GameState.GAME_LOGIN);
        // Notes a marker for the login answer; the next handler notes the decoded gold. The list
        // {21002, 150} therefore proves arrival, order and content together.
        login.netMsgMap.RegisterEvent((int)ProtobufMessageCommand.LoginGameResponse, (s, l) => seen.Add(21002));
        login.netMsgMap.RegisterEvent((int)ProtobufMessageCommand.InitGameDataResponse,
            (s, l) => seen.Add(ProtoMsgHeader.GetMsg<InitGameDataResponse>(s, l).gold));
        root.ResetNetClient();
        root.netClient.Connect(root.constantDefine.connectIP, root.constantDefine.connectPort);
        root.SendData((int)ProtobufMessageCommand.LoginGameRequest, new LoginGameRequest { userId = "u1" });
        // Frames step by the time that really passed: a fixed step of a thirtieth would run the
        // root's clock (heartbeat and connection time-outs) far ahead of the peer on a loaded machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        // Ends when both answers are seen. After 60 s it gives up, and the comparison below fails
        // on the short list.
        while (seen.Count < 2 && clock.ElapsedMilliseconds < 60_000)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Passes only the time since the last frame: clock readings of 0.250 and then 0.262
            // give a step of 0.012 s.
            host.Frames(1, (float)(now - last));
            last = now;
            Thread.Sleep(1);
        }
        Assert.Equal(new[] { 21002, 150 }, seen);
        Assert.True(root.IsConnected());
    }
}

/// <summary>The login's request while the connection attempt ends on its socket thread.</summary>
public class SendDataRaceTests
{
    /// <summary>Down at the first look, no longer connecting at the second: the attempt finished in between.</summary>
    private sealed class CameUpInBetween : IGameConnection
    {
        private int looks;
        public readonly List<byte[]> Sent = new();

        /// <summary>
        /// The first call counts to 1 and answers false, each later one true. An extra call ahead
        /// of the send under test would use up the false answer.
        /// </summary>
        public bool IsConnected() => ++looks > 1;

        /// <summary>
        /// With the first look also false, a sender that did not look at IsConnected again would
        /// take the link for down and drop the login.
        /// </summary>
        public bool IsConnecting() => false;

        public int connectCount => 1;

        public void Connect(string ip, int port)
        {
        }

        /// <summary>
        /// Keeps a copy, so a later reuse of the caller's buffer cannot change what was recorded.
        /// </summary>
        public void Send(byte[] buffer, int offset, int length) => Sent.Add(buffer.AsSpan(offset, length).ToArray());

        public MsgNode GetMsgNode() => null;

        public void FreeMsgNode(MsgNode msgNode)
        {
        }

        public void Close()
        {
        }
    }

    [Fact]
    public void ALoginSentAsTheConnectionComesUpIsSentNotDropped()
    {
        var conn = new CameUpInBetween();
        using var host = new ClientTestHost(new GameRootServices { CreateNetClient = () => conn });
        host.Frames(1, 0f);
        host.Root.netClient = conn;
        Assert.True(host.Root.SendData((int)ProtobufMessageCommand.LoginGameRequest, new LoginGameRequest { userId = "u1" }));
        // Exactly one packet went out, and its first four bytes hold the message id.
        Assert.Equal((int)ProtobufMessageCommand.LoginGameRequest, BitConverter.ToInt32(Assert.Single(conn.Sent)));
    }
}

/// <summary>
/// Checks by type alone, building no manager, that each listed class derives from BaseManager,
/// directly or through another class; a new manager is covered only once it is added to the list.
/// </summary>
public class LobbyManagerKindTests
{
    [Theory]
    [InlineData(typeof(MailManager))]
    [InlineData(typeof(PackManager))]
    [InlineData(typeof(TaskManager))]
    [InlineData(typeof(ActivityManager))]
    [InlineData(typeof(ItemManager))]
    [InlineData(typeof(HeadManager))]
    [InlineData(typeof(FriendInfoManager))]
    public void EveryLobbyManagerIsABaseManager(Type manager) => Assert.True(typeof(BaseManager).IsAssignableFrom(manager));
}
