/*
 * Drives a ChatManager with pushed and requested messages and checks the lists, events and player
 * fields that change. The constructor sets up the surroundings: the player me, the mode rows, the
 * server time LOGIN_TIME and the registered pushes; Dispose clears the two statics. Broadcast
 * pushes a channel line, and Push sends clan notices as JSON texts built by Notice and About. Push
 * also records in reported the ids that each push announces as new, so a test can tell a stored
 * notice from a newly announced one.
 */
using com.tavrin.message;
using com.tavrin.message.chat;
using com.tavrin.message.friend;
using Engine;
using Logic;

namespace Client.Tests.lobby.services;

/// <summary>The chat manager: its requests over a scripted connection, its capped lists, room invitations in lines, private lines and clan notices.</summary>
public class ChatManagerTests : IDisposable
{
    /// <summary>
    /// The server time in force before any notice arrives. Notices dated later count as new and
    /// those dated earlier as old, which is why the tests write times as offsets from it.
    /// </summary>
    private const long LOGIN_TIME = 1_000_000;

    private readonly LobbyTestKit kit = new();
    private readonly ChatManager chat = new();

    public ChatManagerTests()
    {
        PlatformLog.WriteToConsole = false;
        ChatManager.Single = chat;
        ChatRules.modeRows = social.ChatRulesTests.ShippedModes;
        kit.Player.playerId = "me";
        kit.Player.roleName = "Me";
        kit.Host.Root.constantDefine ??= new GameDefine();
        kit.Host.Root.constantDefine.serverTime = LOGIN_TIME;
        // Must come before the first Broadcast or Push, since both assert that kit.Reply returns
        // true.
        chat.RegisterPushes(kit.Map);
    }

    public void Dispose()
    {
        ChatManager.Single = null;
        ChatRules.modeRows = null;
        kit.Dispose();
    }

    private void Broadcast(ChatType type, string content, string from = "p2", string name = "Bo") =>
        Assert.True(kit.Reply((int)ProtobufMessageCommand.BroadcastChatResponse, new BroadcastChatResponse { type = type, playerId = from, name = name, content = content, head = "4" }));

    [Fact]
    public void The101stLineOfAChannelDropsTheOldestAndOtherTypesAreNotStored()
    {
        var heard = new List<ChatInfo>();
        chat.ReceiveChat_Event += heard.Add;
        for (int i = 1; i <= 101; i++)
            Broadcast(ChatType.WORLD, "line " + i);
        Assert.Equal(100, chat.WorldChatList.Count);
        Assert.Equal("line 2", chat.WorldChatList[0].Content);
        Assert.Equal("line 101", chat.WorldChatList[^1].Content);
        Assert.Equal(101, heard.Count);

        chat.AddPublicChatInfo(new ChatInfo { type = 0, Content = "private" });
        chat.AddPublicChatInfo(new ChatInfo { type = 4, Content = "unknown" });
        chat.AddPublicChatInfo(new ChatInfo { type = 3, Content = "clan" });
        Assert.Empty(chat.TeamChatList);
        Assert.Equal("clan", Assert.Single(chat.UnionChatList).Content);
        Assert.Equal(100, chat.WorldChatList.Count);
    }

    /// <summary>
    /// An invitation is three integers, each closed by a bar, between the two markers. Further
    /// fields are allowed, so 5|1|2|extra| still reads as 5, 1 and 2. A team line, a field such as
    /// 12a, only two numbers, a missing end marker or 99999999999, which is beyond an int, leave
    /// the line as plain text with its markers, and the numbers at 0.
    /// </summary>
    [Theory]
    [InlineData(ChatType.WORLD, "<!-->1200|2|3|<-->", true, 1200, 2, 3, "1200|2|3|")]
    [InlineData(ChatType.UNION, "<!-->900|1|2|<-->", true, 900, 1, 2, "900|1|2|")]
    [InlineData(ChatType.WORLD, "<!-->5|1|2|extra|<-->", true, 5, 1, 2, "5|1|2|extra|")]
    [InlineData(ChatType.TEAM, "<!-->1200|2|3|<-->", false, 0, 0, 0, "<!-->1200|2|3|<-->")]
    [InlineData(ChatType.WORLD, "<!-->12a|2|3|<-->", false, 0, 0, 0, "<!-->12a|2|3|<-->")]
    [InlineData(ChatType.WORLD, "<!-->1|2<-->", false, 0, 0, 0, "<!-->1|2<-->")]
    [InlineData(ChatType.WORLD, "<!-->99999999999|2|3|<-->", false, 0, 0, 0, "<!-->99999999999|2|3|<-->")]
    [InlineData(ChatType.WORLD, "<!-->1200|2|3|", false, 0, 0, 0, "<!-->1200|2|3|")]
    public void AnInvitationIsReadOnlyFromThreeWholeNumbersBetweenTheMarkersOutsideTheTeamChannel(ChatType type, string content, bool invite, int cup, int team, int mode, string shown)
    {
        Broadcast(type, content);
        ChatInfo line = type == ChatType.TEAM ? Assert.Single(chat.TeamChatList) : type == ChatType.UNION ? Assert.Single(chat.UnionChatList) : Assert.Single(chat.WorldChatList);
        Assert.Equal((invite, cup, team, mode, shown), (line.isInvite, line.Cup, line.TeamNum, line.ModeId, line.Content));
    }

    /// <summary>
    /// The last row holds nothing but control characters, so it turns out empty only once they are
    /// stripped; the check for an empty text has to come after the cleaning.
    /// </summary>
    [Theory]
    [InlineData(null, "hi")]
    [InlineData("", "hi")]
    [InlineData("p2", null)]
    [InlineData("p2", "")]
    [InlineData("p2", "\n\u0007")]
    public void ABroadcastWithoutASenderOrATextIsDroppedAndRaisesNothing(string from, string content)
    {
        var heard = new List<ChatInfo>();
        chat.ReceiveChat_Event += heard.Add;
        Broadcast(ChatType.WORLD, content, from: from);
        Assert.Empty(chat.WorldChatList);
        Assert.Empty(heard);
        Broadcast(ChatType.WORLD, "next");
        Assert.Equal("next", Assert.Single(heard).Content);
    }

    [Fact]
    public void ATeamLineOfThePlayerTakesThePlayersOwnName()
    {
        Broadcast(ChatType.TEAM, "hi", from: "me", name: "forged");
        Assert.Equal("Me", Assert.Single(chat.TeamChatList).Name);
    }

    [Fact]
    public void LinesAndNamesArePlainTextOfCappedLengthAndTheTranscriptsEscapeMarkup()
    {
        // The tag has 11 characters and the filler 500, so 511 remain without the newline; the
        // length check below needs MAX_LINE_LENGTH to be no larger than that.
        Broadcast(ChatType.TEAM, "<color=red>" + new string('x', 500) + "\n", name: "<size=90>Bo\u0007");
        var line = Assert.Single(chat.TeamChatList);
        Assert.Equal(ChatText.MAX_LINE_LENGTH, line.Content.Length);
        Assert.DoesNotContain('\n', line.Content);
        Assert.Equal("<size=90>Bo", line.Name);
        string transcript = chat.GetPublicChatStr(chat.TeamChatList);
        // Runs the transcript through the rich text parser, because the question is whether a
        // typed tag takes effect. TAG_BREAK after the opening bracket keeps it from being read as
        // one.
        var shown = Engine.UI.RichTextParser.Parse(transcript);
        // Only the transcript's own colour applies: the line's and the name's tags are shown as typed.
        Assert.Contains("<" + ChatText.TAG_BREAK + "size=90>Bo", shown.Text);
        Assert.Contains("<" + ChatText.TAG_BREAK + "color=red>", shown.Text);
        Assert.DoesNotContain(shown.Runs, r => r.Size == 90f);
    }

    /// <summary>
    /// Wrapping happens when the line is stored, not when it is sent: 40 characters go out unbroken
    /// and are kept as 16, 16 and 8 with a carriage return and line feed between.
    /// </summary>
    [Fact]
    public void APrivateLineIsWrappedEvery16CharactersAndAFailedOneStoresNothing()
    {
        var sent = new List<(int State, SecretChatInfo Line)>();
        chat.Send_SecretChat_Complete_Event += (s, l) => sent.Add((s, l));
        string forty = new string('a', 16) + new string('b', 16) + new string('c', 8);
        chat.RequestSecretChat("p2", forty);
        Assert.Equal(("p2", forty), (kit.Sent<SecretChatRequest>(0).playerId, kit.Sent<SecretChatRequest>(0).content));
        Assert.Equal(0, kit.LoadingShown);
        kit.Reply((int)ProtobufMessageCommand.SecretChatResponse, new SecretChatResponse { state = ErrorCode.SUCCESS, content = forty, targetId = "p2" });
        var line = Assert.Single(chat.PrivateChatMap["p2"]);
        Assert.Equal(new string('a', 16) + "\r\n" + new string('b', 16) + "\r\n" + new string('c', 8), line.Content);
        Assert.Equal(("me", "Me", "p2"), (line.PlayerID, line.Name, line.TargetID));
        Assert.Same(line, sent[0].Line);

        // Exactly 16 characters, the edge case: a full piece at the end gets no break after it.
        chat.RequestSecretChat("p2", "short line here!");
        kit.Reply((int)ProtobufMessageCommand.SecretChatResponse, new SecretChatResponse { state = ErrorCode.SUCCESS, content = "short line here!", targetId = "p2" });
        Assert.Equal("short line here!", chat.PrivateChatMap["p2"][1].Content);

        chat.RequestSecretChat("p3", "no");
        kit.Reply((int)ProtobufMessageCommand.SecretChatResponse, new SecretChatResponse { state = ErrorCode.DATA_NOT_MACTH, content = "no", targetId = "p3" });
        Assert.False(chat.PrivateChatMap.ContainsKey("p3"));
        // A failure still raises the event, with the reply's state and null for the line, so
        // subscribers must allow for null.
        Assert.Equal(((int)ErrorCode.DATA_NOT_MACTH, (SecretChatInfo)null), sent[2]);
    }

    /// <summary>
    /// The push carries a sender id and a text; the name, head and Dan come from the friend map, so
    /// the friend has to be added before the push. A stranger gets an empty name, not null, and the
    /// line is filed under the sender's id.
    /// </summary>
    [Fact]
    public void AReceivedPrivateLineTakesAFriendsCardAndAStrangersStaysNameless()
    {
        kit.Player.friendsManager.Add_FriendInfoMap(new FriendInfo { PlayerId = "f1", Name = "Fay", Head = "7", Crown_Dan = 3 });
        var heard = new List<SecretChatInfo>();
        chat.ReceiveSecretChat_Event += (s, l) => heard.Add(l);
        kit.Reply((int)ProtobufMessageCommand.NotifySecretChatResponse, new NotifySecretChatResponse { playerId = "f1", content = "hello" });
        kit.Reply((int)ProtobufMessageCommand.NotifySecretChatResponse, new NotifySecretChatResponse { playerId = "x9", content = "hey" });
        Assert.Equal(("Fay", "7", 3), (heard[0].Name, heard[0].HeadIcon, heard[0].Dan));
        Assert.Equal(string.Empty, heard[1].Name);
        Assert.Equal("x9", Assert.Single(chat.PrivateChatMap["x9"]).TargetID);
    }

    [Fact]
    public void TheChatAndBlockRequestsSendTheirFieldsAndRaiseTheirStates()
    {
        var states = new List<int>();
        chat.SendChat_Complete_Event += states.Add;
        chat.ShieldChat_Event += states.Add;
        chat.Request_Chat(1, "hello");
        var sent = kit.Sent<ChatRequest>(0);
        Assert.Equal((ChatType.WORLD, "hello"), (sent.type, sent.content));
        kit.Reply((int)ProtobufMessageCommand.ChatResponse, new ChatResponse { state = ErrorCode.DATA_NOT_MACTH });
        chat.Request_ShieldChat("p5");
        Assert.Equal("p5", kit.Sent<ShieldChatRequest>(1).playerId);
        kit.Reply((int)ProtobufMessageCommand.ShieldChatResponse, new ShieldChatResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(new[] { 2, 0 }, states);
    }

    /// <summary>
    /// Builds a notice as raw JSON. The body is pasted in unquoted and must be JSON itself, and
    /// nothing is escaped.
    /// </summary>
    private static string Notice(string id, int type, long time, string body, string unionId = "u1") =>
        "{\"id\":\"" + id + "\",\"unionId\":\"" + unionId + "\",\"type\":" + type + ",\"time\":" + time + ",\"sysMsg\":" + body + "}";

    private static string About(string target) => "{\"playerId\":\"boss\",\"playerName\":\"Boss\",\"targetId\":\"" + target + "\",\"targetName\":\"T\"}";

    private List<List<string>> reported;

    private void Push(params string[] texts)
    {
        // Subscribes once per test; subscribing on every call would record each report several
        // times and shift the indexes the tests use.
        if (reported == null)
        {
            reported = new List<List<string>>();
            chat.notifyUnionSystem_Handler += l => reported.Add(l.Select(n => n.id).ToList());
        }
        var msg = new NotifyUnionSystemMsgResponse();
        msg.systemMsgs.AddRange(texts);
        Assert.True(kit.Reply((int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, msg));
    }

    /// <summary>
    /// A, B and C of one push are stored as C, B, A. The second B keeps its place although its time
    /// is now the latest, and takes a new body class as its type goes from 2 to 8. D is dated
    /// before LOGIN_TIME, so it is stored but not reported: the second report is raised and empty.
    /// The ids and the notices share their indexes, which is why index 1 is B in both lists.
    /// </summary>
    [Fact]
    public void ClanNoticesAreStoredLastFirstAKnownIdIsReplacedInPlaceAndAnOldOneIsNotNew()
    {
        Push(Notice("A", 2, LOGIN_TIME + 1, "{\"playerId\":\"a\"}"), Notice("B", 2, LOGIN_TIME + 2, "{}"), Notice("C", 2, LOGIN_TIME + 3, "{}"));
        Assert.Equal(new[] { "C", "B", "A" }, chat.unionSystemInfosId);
        Assert.Equal(new[] { "C", "B", "A" }, reported[0]);

        Push(Notice("B", 8, LOGIN_TIME + 9, "{\"playerName\":\"Bo\",\"content\":\"again\"}"), Notice("D", 2, LOGIN_TIME - 1, "{}"));
        Assert.Equal(new[] { "C", "B", "A", "D" }, chat.unionSystemInfosId);
        var replaced = Assert.IsType<UnionSystemInfo<UnionChatSystemMsg>>(chat.unionSystemInfos[1]);
        Assert.Equal("again", replaced.sysMsg.content);
        Assert.Empty(reported[1]);
        Assert.Equal(4, chat.unionSystemInfos.Count);
    }

    /// <summary>
    /// Type 5 about the player raises untionTitle from 1 to 2, and the second delivery of n1
    /// neither raises it again nor announces a move. Notices about another member do announce moves
    /// but leave the player's title alone.
    /// </summary>
    [Fact]
    public void ANoticeConcernsThePlayerOnceHoweverOftenItIsDelivered()
    {
        kit.Player.untionTitle = 1;
        var moved = new List<(string, bool)>();
        chat.changeTeamPos += (id, up) => moved.Add((id, up));
        Push(Notice("n1", 5, LOGIN_TIME + 1, About("me")));
        Push(Notice("n1", 5, LOGIN_TIME + 1, About("me")));
        Assert.Equal(2, kit.Player.untionTitle);
        Push(Notice("n2", 5, LOGIN_TIME + 2, About("other")), Notice("n3", 6, LOGIN_TIME + 3, About("other")));
        Assert.Equal(2, kit.Player.untionTitle);
        Assert.Equal(new[] { ("me", true), ("other", false), ("other", true) }, moved);

        // An old notice about the player is stored and changes nothing.
        Push(Notice("n4", 6, LOGIN_TIME - 5, About("me")));
        Assert.Equal(2, kit.Player.untionTitle);
        Assert.Contains("n4", chat.unionSystemInfosId);

        // Type 3 about the player takes over the clan id written in the notice and sets the title
        // to 0; type 7 then clears the clan id together with the stored notices, n6 included.
        Push(Notice("n5", 3, LOGIN_TIME + 4, About("me"), unionId: "u9"));
        Assert.Equal(("u9", 0), (kit.Player.unionId, kit.Player.untionTitle));
        Push(Notice("n6", 7, LOGIN_TIME + 5, About("me")));
        Assert.Null(kit.Player.unionId);
        Assert.Empty(chat.unionSystemInfos);
        Assert.Empty(chat.unionSystemInfosId);
    }

    /// <summary>
    /// The rows cover texts that are no object or no valid JSON, and notices with an unknown or
    /// non-integer type, no id, or a time or body of the wrong kind. The bad text stands between
    /// two good ones, so a failure that ended the loop would lose ok2. The unknown member in the
    /// body of ok2 must be tolerated.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", "no JSON object")]
    [InlineData("\"text\"", "no JSON object")]
    [InlineData("42", "no JSON object")]
    [InlineData("{not json", "not a notice")]
    [InlineData("{\"id\":\"x\",\"type\":12,\"sysMsg\":{}}", "no kind of notice")]
    [InlineData("{\"id\":\"x\",\"sysMsg\":{}}", "no whole-number type")]
    [InlineData("{\"id\":\"x\",\"type\":\"5\",\"sysMsg\":{}}", "no whole-number type")]
    [InlineData("{\"type\":5,\"time\":9999999,\"sysMsg\":{}}", "no id")]
    [InlineData("{\"id\":\"x\",\"type\":5,\"time\":\"late\",\"sysMsg\":{}}", "not a notice")]
    [InlineData("{\"id\":\"x\",\"type\":5,\"time\":9999999,\"sysMsg\":[]}", "not a notice")]
    public void AClanTextThatIsNoNoticeIsSkippedWithALogLineAndTheOthersStay(string bad, string reason)
    {
        using var log = PlatformLog.Capture();
        Push(Notice("ok1", 2, LOGIN_TIME + 1, "{}"), bad, Notice("ok2", 2, LOGIN_TIME + 2, "{\"unknown\":1}"));
        Assert.Equal(new[] { "ok2", "ok1" }, chat.unionSystemInfosId);
        Assert.True(log.Contains(LogLevel.Warning, "clan notice skipped: "));
        Assert.True(log.Contains(LogLevel.Warning, reason));
    }

    /// <summary>
    /// Puts one entry in each store before clearing, so an empty list afterwards proves a removal
    /// and a filled one proves that the clan side was left alone.
    /// </summary>
    [Fact]
    public void ClearingKeepsTheClanChannelAndItsNotices()
    {
        Broadcast(ChatType.WORLD, "w");
        Broadcast(ChatType.TEAM, "t");
        Broadcast(ChatType.UNION, "u");
        kit.Reply((int)ProtobufMessageCommand.NotifySecretChatResponse, new NotifySecretChatResponse { playerId = "x", content = "p" });
        Push(Notice("n", 2, LOGIN_TIME + 1, "{}"));
        chat.ClearChat();
        Assert.Empty(chat.WorldChatList);
        Assert.Empty(chat.TeamChatList);
        Assert.Empty(chat.PrivateChatMap);
        Assert.Single(chat.UnionChatList);
        Assert.Single(chat.unionSystemInfos);
    }
}
