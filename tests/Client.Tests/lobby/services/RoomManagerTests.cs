/*
 * Drives RoomManager through its requests, the replies to them and the server's pushes, and checks
 * the seats and events that result. Replies go through the kit's message map by command number,
 * while most pushes are encoded and handed straight to a Response_ method. The room state lives in
 * Rooms.Room, reached through the static RoomManager.Single, which the constructor replaces before
 * each test case. The constructor also fills the player record from which the leader's seat is
 * built.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using Logic;

namespace Client.Tests.lobby.services;

/// <summary>The room manager against a scripted game connection: what each request sends, what each reply and push does to the seats.</summary>
public class RoomManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public RoomManagerTests()
    {
        // The manager is static; a new one drops the seats and event handlers that an earlier test
        // left behind.
        RoomManager.Single = new RoomManager();
        kit.Player.playerId = "p-self";
        kit.Player.roleName = "Self";
        kit.Player.level = 7;
        kit.Player.HeadImg = "3";
        kit.Player.HeadFrame = "9";
        kit.Player.CurtDan = new DanInfo { Level = 4, Star = 2 };
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Reads the static on each use, so it follows the instance that the constructor put there.
    /// </summary>
    private static RoomManager Rooms => RoomManager.Single;

    /// <summary>
    /// Derives the name from the id, so "p-b" is called "n-p-b" and a test can tell whose name it
    /// got.
    /// </summary>
    private static TeamPlayerInfo Seat(string id) => new TeamPlayerInfo { PlayerID = id, Name = "n-" + id };

    /// <summary>
    /// Turns the kit's bool into 1 or 0 for tests that compare it; tests that want just the effect
    /// ignore the result.
    /// </summary>
    private int Fire(int cmd, object msg) => kit.Reply(cmd, msg) ? 1 : 0;

    /// <summary>
    /// A row holds a label, the call to make, the command number expected on the wire, a reader for
    /// the sent fields and the text it should yield. Flags are joined as text, so "p-a" with two
    /// true flags reads "p-aTrueTrue". The "is var m" pattern is there to name the message inside
    /// the expression. A leave request has no field to compare, so its reader returns "sent" when
    /// the message can be read.
    /// </summary>
    public static TheoryData<string, Action<RoomManager>, int, Func<LocalPeers.PeerMessage, string>, string> Requests => new()
    {
        { "invite", r => r.Request_BattleInvite("p-b"), 40008, k => k.Get<BattleInviteRequest>().inviteeId, "p-b" },
        { "answer", r => r.Request_FeedbackInvite("p-a", true, true), 40011, k => k.Get<FeedbackInviteRequest>() is var m ? m.inviterId + m.isAgree + m.shield : null, "p-aTrueTrue" },
        { "ask to join", r => r.BegEnterRoomRequest("p-c"), 40038, k => k.Get<BegEnterRoomRequest>().playerId, "p-c" },
        { "answer a join request", r => r.Request_FeedbackBegEnter("p-c", false, true), 40041, k => k.Get<FeedbackBegEnterRequest>() is var m ? m.playerId + m.isAgree + m.shield : null, "p-cFalseTrue" },
        { "withdraw", r => r.Request_CancelInvite("p-b"), 40044, k => k.Get<CancelInviteRequest>().inviteeId, "p-b" },
        { "leave", r => r.Request_ExitRoom(), 40019, k => k.Get<ExitRoomRequest>() != null ? "sent" : null, "sent" },
        { "kick", r => r.Request_LeaderKickPlayer("r1", "p-b"), 40022, k => k.Get<LeaderKickPlayerRequest>() is var m ? m.roomId + "/" + m.targetId : null, "r1/p-b" },
        { "ready", r => r.Request_RoomChangeReady("r1", true), 40030, k => k.Get<RoomChangeReadyRequest>() is var m ? m.roomId + m.isReady : null, "r1True" },
        // The server finds the room to enter by one of its members: the leader the screens cached with the room id.
        { "enter", r => { r.Room.RoomID = "r9"; r.Room.LeaderID = "p-lead"; r.Request_EnterRoom("r9"); }, 40016, k => k.Get<EnterRoomRequest>().playerId, "p-lead" },
        { "enter by a member", r => r.Request_EnterRoom("r9", "p-m"), 40016, k => k.Get<EnterRoomRequest>().playerId, "p-m" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestSendsItsFields(string what, Action<RoomManager> send, int cmd, Func<LocalPeers.PeerMessage, string> field, string expected)
    {
        send(Rooms);
        // Exactly one message may go out; the label is the failure text, since the delegates in a
        // row would not identify it.
        Assert.True(kit.Conn.Sent.Count == 1, what);
        Assert.Equal(cmd, kit.SentCmd(0));
        Assert.Equal(expected, field(new LocalPeers.PeerMessage(kit.Conn.Sent[0])));
    }

    /// <summary>
    /// A stored room mode wins over the argument: "3" is sent although the type is 1. With an empty
    /// mode, "1" goes out.
    /// </summary>
    [Theory]
    [InlineData("", 1, "1")]
    [InlineData("3", 1, "3")]
    public void ARoomIsCreatedWithABattleMode(string roomMode, int type, string sent)
    {
        kit.Player.roomMsgInfo = new RoomMsgInfo { warModeId = roomMode };
        Rooms.Request_CreateRoom(type);
        Assert.Equal(sent, kit.Sent<CreateRoomRequest>(0).warModeId);
    }

    [Fact]
    public void ACreatedRoomSeatsThePlayerAsReadyLeaderInSeat0AndKeepsTheOtherSeats()
    {
        // Seat 2 is taken before the room is created; the same object must still sit there after
        // the reply.
        var kept = Seat("p-x");
        Rooms.Room.AddPlayer(2, kept);
        var events = new List<(int, RoomInfo)>();
        Rooms.CreateRoom_Event += (s, r) => events.Add((s, r));

        Rooms.Request_CreateRoom(1);
        Assert.Equal(1, Fire(40015, new CreateRoomResponse { state = ErrorCode.SUCCESS, roomId = "r1", leaderId = "p-self" }));

        var (state, room) = Assert.Single(events);
        Assert.Equal(0, state);
        // The event hands over the manager's own room and not a copy, so listeners see later seat
        // changes.
        Assert.Same(Rooms.Room, room);
        Assert.Equal(("r1", "p-self"), (room.RoomID, room.LeaderID));
        var self = room.PlayerList[0];
        // Apart from the ready flag and the seat number, these values come from the player record
        // set up in the constructor; the reply brings just the room and leader ids.
        Assert.Equal(("p-self", "Self", 7, "3", "9", true, 0), (self.PlayerID, self.Name, self.Level, self.Head, self.HeadFrame, self.IsReady, self.SeatID));
        // The seat shares the player's dan object, so a later change to that object shows in the
        // seat as well.
        Assert.Same(kit.Player.CurtDan, self.CurtDan);
        Assert.Null(room.PlayerList[1]);
        Assert.Same(kept, room.PlayerList[2]);
    }

    [Fact]
    public void AFailedCreateFillsNoSeatAndStillTellsTheRoom()
    {
        var events = new List<(int, RoomInfo)>();
        Rooms.CreateRoom_Event += (s, r) => events.Add((s, r));
        Rooms.Request_CreateRoom(1);
        // The refusal carries a room id on purpose: "r1" must not be stored when the state is not
        // success.
        Fire(40015, new CreateRoomResponse { state = ErrorCode.ROOM_IN, roomId = "r1" });
        var (state, room) = Assert.Single(events);
        Assert.Equal((int)ErrorCode.ROOM_IN, state);
        Assert.Same(Rooms.Room, room);
        Assert.Null(room.RoomID);
        Assert.All(room.PlayerList, Assert.Null);
    }

    [Fact]
    public void TheEnterReplyTakesOffOnlyItsOwnHandlerSoTheLobbysRoomNoticeStays()
    {
        int notices = 0;
        // Stands for the lobby's own listener on the reply's command. It is registered before the
        // request, so two handlers share 40017 while the request waits.
        kit.Map.RegisterEvent(40017, (s, l) => notices++);
        var states = new List<int>();
        Rooms.EnterRoom_Event += (s, r) => states.Add(s);

        Rooms.Request_EnterRoom("r1", "p-a");
        // One message serves both handlers: the request's event and the notice are each raised
        // once.
        Fire(40017, new EnterRoomResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(new[] { 0 }, states);
        Assert.Equal(1, notices);

        // a later room-entered notice still reaches the lobby's handler, and not the answered request
        Assert.Equal(1, Fire(40017, new EnterRoomResponse { state = ErrorCode.SUCCESS }));
        Assert.Equal(2, notices);
        Assert.Equal(new[] { 0 }, states);
    }

    [Fact]
    public void ARefusedReplyPassesItsStateAndChangesNothing()
    {
        var seen = new List<string>();
        Rooms.Gun_Event += s => seen.Add("kick " + s);
        Rooms.Ready_Event += s => seen.Add("ready " + s);
        Rooms.ExitRoom_Event += s => seen.Add("exit " + s);
        // An occupied seat is needed to show that a refused kick does not empty it.
        Rooms.Room.AddPlayer(1, Seat("p-b"));
        Rooms.Request_LeaderKickPlayer("r1", "p-b");
        Rooms.Request_RoomChangeReady("r1", true);
        Rooms.Request_ExitRoom();
        // Three requests are open at the same time, and each reply must find its own by command
        // number. The events are expected in the order of the replies, not of the requests, which
        // went out in the order kick, ready, leave as well.
        Fire(40023, new LeaderKickPlayerResponse { state = ErrorCode.ROOM_NOT_EXIST });
        Fire(40031, new RoomChangeReadyResponse { state = ErrorCode.ROOM_NOT_EXIST });
        Fire(40020, new ExitRoomResponse { state = ErrorCode.ROOM_NOT_EXIST });
        int code = (int)ErrorCode.ROOM_NOT_EXIST;
        Assert.Equal(new[] { "kick " + code, "ready " + code, "exit " + code }, seen);
        Assert.Equal("p-b", Rooms.Room.PlayerList[1].PlayerID);
    }

    [Fact]
    public void SeatSearchSkipsEmptySeatsAndTakesTheFirstMatch()
    {
        // seat 0 empty, the player in seat 1
        Rooms.Room.AddPlayer(1, Seat("p-b"));
        Rooms.Room.AddPlayer(2, Seat("p-c"));
        TeamPlayerInfo ready = null;
        Rooms.NotifyReady_Event += i => ready = i;
        // The push is handed to the manager directly; Payload encodes the message and returns its
        // length through n, which is reused by the later calls.
        Rooms.Response_NotifyChangeRoomReady(LobbyTestKit.Payload(40032, new NotifyChangeRoomReadyResponse { playerId = "p-b", ready = true }, out int n), n);
        Assert.Same(Rooms.Room.PlayerList[1], ready);
        Assert.True(ready.IsReady);
        Assert.False(Rooms.Room.PlayerList[2].IsReady);

        // Starts as a real seat, so the null found below proves that the event ran with null; a
        // variable that began as null would look the same if nothing had been raised.
        TeamPlayerInfo left = Seat("unset");
        Rooms.NotifyExitRoom_Event += i => left = i;
        Rooms.Response_NotifyExitRoom(LobbyTestKit.Payload(40021, new NotifyExitRoomResponse { playerId = "p-nobody" }, out n), n);
        Assert.Null(left);
        // An id that sits nowhere must not empty a seat.
        Assert.NotNull(Rooms.Room.PlayerList[1]);
        Rooms.Response_NotifyExitRoom(LobbyTestKit.Payload(40021, new NotifyExitRoomResponse { playerId = "p-c" }, out n), n);
        // The listener still receives the record of the player who left, although the seat itself
        // is already null.
        Assert.Equal("p-c", left.PlayerID);
        Assert.Null(Rooms.Room.PlayerList[2]);

        TeamPlayerInfo leader = Seat("unset");
        Rooms.NotifyChangeLeader_Event += i => leader = i;
        Rooms.Response_NotifyChangeRoomLeader(LobbyTestKit.Payload(40027, new NotifyChangeRoomLeaderResponse { leaderId = "p-nobody" }, out n), n);
        Assert.Null(leader);
        // The new leader id is stored even when no seat holds that player; the listener then gets
        // null instead of a seat.
        Assert.Equal("p-nobody", Rooms.Room.LeaderID);
    }

    [Fact]
    public void AnInvitationIsBuiltOnlyForASubscriberAndAQuitMatchCarriesEmptyTexts()
    {
        var invite = new NotifyInviteResponse { playerId = "p-a", name = "<color=red>A</color>", head = "4", cup = 120, roomId = "r1" };
        // No listener is attached yet, so this first push has to pass without an error.
        Rooms.Response_NotifyInvite(LobbyTestKit.Payload(40010, invite, out int n), n);
        TeamPlayerInfo got = null;
        Rooms.NotifyInvite_Event += i => got = i;
        Rooms.Response_NotifyInvite(LobbyTestKit.Payload(40010, invite, out n), n);
        // Markup in the name arrives unchanged; a screen that shows it receives the tags too.
        Assert.Equal(("p-a", "<color=red>A</color>", "4", 120), (got.PlayerID, got.Name, got.Head, got.Cup));

        var texts = new List<string>();
        Rooms.NotifyQuitMatch_Event += (a, b, c) => texts.AddRange(new[] { a, b, c });
        // None of the message's fields is set, and the listener must get three empty strings, not
        // nulls.
        Rooms.Response_NotifyQuitMatch(LobbyTestKit.Payload(40006, new NotifyQuitMatchResponse(), out n), n);
        Assert.Equal(new[] { "", "", "" }, texts);
    }

    [Fact]
    public void ADroppedRoomIsAnEmptyRoomOnTheNextReadAndNamesOfNoSeatAreEmpty()
    {
        Rooms.Room.RoomID = "r1";
        // Assigning null does not leave the property null: the next read gives a room without an
        // id and with its full number of empty seats.
        Rooms.Room = null;
        Assert.NotNull(Rooms.Room);
        Assert.Null(Rooms.Room.RoomID);
        Assert.Equal(RoomInfo.SEATS, Rooms.Room.PlayerList.Length);
        Assert.Equal(string.Empty, Rooms.GetPlayerNameByPlayerID("p-none"));
        Rooms.Room.AddPlayer(0, Seat("p-d"));
        Rooms.Room.AddPlayer(2, new TeamPlayerInfo { PlayerID = "p-d", Name = "last" });
        // The same id sits in seats 0 and 2. The name from seat 2 wins over "n-p-d" from seat 0.
        Assert.Equal("last", Rooms.GetPlayerNameByPlayerID("p-d"));
    }

    [Fact]
    public void ARequestWithoutAnAnswerTellsItsScreenTheNoAnswerState()
    {
        var states = new List<int>();
        Rooms.UnInvite_Event += states.Add;
        Rooms.Request_FeedbackInvite("p-a", true, false);
        // Runs two steps of 1f beyond the timeout, so the request has certainly run out of time.
        kit.Host.Frames((int)LobbyRequestQueue.TIMEOUT_SECONDS + 2, 1f);
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER }, states);
        // the late reply finds no request and raises nothing
        Fire(40012, new FeedbackInviteResponse { state = ErrorCode.SUCCESS });
        Assert.Single(states);
    }
}
