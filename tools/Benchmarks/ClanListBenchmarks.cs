using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Engine.UI;
using Logic;
using LocalPeers;
using Table;

/// <summary>
/// Headless frames of the clan screens: the chat window's clan tab with 100 clan notices (chat lines,
/// join requests waiting and answered, members' comings and goings) while it fills and while it
/// scrolls, and the clan search showing 200 clans while it scrolls. A frame should take well under
/// 2 ms and, once the rows are shown, a scrolling frame allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ClanListBenchmarks
{
    private ClientTestHost host;
    private ChatUIPanel chat;
    private SearchTeamUIWindow search;
    private ScrollRect searchScroll;
    private float at;

    private static string Notice(int i)
    {
        object body = (i % 4) switch
        {
            0 => new { playerId = "p" + i, playerName = "成员 Member " + i, content = "line " + i + " 你好", playerHead = "1" },
            1 => new { playerId = "p" + i, playerName = "申请者 " + i, playerHead = "1", addText = "let me in", actionType = i % 8 == 1 ? 0 : 1, managerId = "me", managerName = "Me" },
            2 => new { playerId = "p" + i, playerName = "P" + i },
            _ => new { playerId = "me", playerName = "Me", targetId = "p" + i, targetName = "P" + i },
        };
        int type = (i % 4) switch { 0 => 8, 1 => 1, 2 => 9, _ => 3 };
        return JsonSerializer.Serialize(new { id = "n" + i, unionId = "u1", type, time = 1L, sysMsg = body });
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        host = new ClientTestHost(contentFolder: content, makeServices: ClientServices.CreateDefault);
        TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(content), "des1", 0.066f);
        if (!tables.success)
            throw new InvalidOperationException(tables.Describe());
        host.Frames(1, 0f);
        host.Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001", unionId = "u1", untionTitle = 2, unionMaxNum = 30 };
        host.Root.gamePlayer.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        host.Root.netClient = new ScriptedConnection { Connected = true };
        host.Root.SetGameState(GameState.GAME_HOME);
        ChatManager.Single = new ChatManager();
        var push = new NotifyUnionSystemMsgResponse();
        for (int i = 99; i >= 0; i--)
            push.systemMsgs.Add(Notice(i));
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, push);
        ChatManager.Single.OnNotifyUnionSystemMsgResponse(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        chat = ChatUIPanel.Open(ChatRules.TAB_CLAN);
        host.Frames(1, 1f / 60f);

        search = UIScreens.Open<SearchTeamUIWindow>("UI/Team/SearchTeamUIWindow", CommStaticVariable.PopUp_ThirdHierarchy);
        for (int i = 0; i < 200; i++)
            search.__unionInfos.Add(new UnionMsgInfo { unionId = "u" + i, name = "战队 Clan " + i, headId = (1 + i % 45).ToString(System.Globalization.CultureInfo.InvariantCulture), totalCup = 100 * i, memberNum = i % 30, onlineNum = i % 4 });
        search.ShowTeam();
        searchScroll = search.obj_Content.Transform.Parent.Parent.GameObject.GetComponent<ScrollRect>();
        host.Frames(2, 1f / 60f);
    }

    /// <summary>One frame while the clan tab fills (100 frames add one entry each, then it starts again).</summary>
    [Benchmark]
    public void NoticesFillFrame()
    {
        if (!chat.isFilling)
        {
            chat.tog_Word.isOn = true;
            chat.tog_Team.isOn = true;
        }
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame of the shown clan tab scrolling.</summary>
    [Benchmark]
    public void NoticesScrollFrame()
    {
        at = at >= 1f ? 0f : at + 0.01f;
        chat.scroll_Chat.verticalNormalizedPosition = at;
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame of the 200 search results scrolling.</summary>
    [Benchmark]
    public void SearchScrollFrame()
    {
        at = at >= 1f ? 0f : at + 0.01f;
        searchScroll.verticalNormalizedPosition = at;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
