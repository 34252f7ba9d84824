using BenchmarkDotNet.Attributes;
using Client.Tests;
using Engine;
using Home;
using Logic;
using Table;

/// <summary>
/// Headless frames of the lobby's chat window on its world tab with 1,000 lines: while the history
/// fills (one row a frame), while a line arrives every frame, and while the shown list scrolls. A
/// frame should take well under 2 ms and, once the lines are shown, a scrolling frame allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ChatListBenchmarks
{
    private ClientTestHost host;
    private ChatUIPanel panel;
    private ChatInfo line;
    private float at;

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
        host.Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001" };
        host.Root.gamePlayer.roomMsgInfo = new com.tavrin.message.RoomMsgInfo { leaderId = "me" };
        host.Root.SetGameState(GameState.GAME_HOME);
        var chat = ChatManager.Single = new ChatManager { MaxChatCount = 1000 };
        for (int i = 0; i < 1000; i++)
            chat.WorldChatList.Add(new ChatInfo { type = 1, PlayerID = i % 3 == 0 ? "me" : "p" + i, Name = "P" + i, Content = "line " + i + " 你好", HeadIcon = "1", initialTime = DateTime.UtcNow });
        panel = ChatUIPanel.Open(1);
        host.Frames(1, 1f / 60f);
        line = new ChatInfo { type = 1, PlayerID = "p-x", Name = "X", Content = "a new line", HeadIcon = "1", initialTime = DateTime.UtcNow };
    }

    /// <summary>One frame while the history fills (the first 1,000 frames add one row each).</summary>
    [Benchmark]
    public void FillFrame()
    {
        if (!panel.isFilling)
        {
            panel.tog_Friend.isOn = true;
            panel.tog_Word.isOn = true;
        }
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame in which a line arrives.</summary>
    [Benchmark]
    public void ArrivingLineFrame()
    {
        ChatManager.Single.AddChatEvent(line);
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame of the shown list scrolling.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        at = at >= 1f ? 0f : at + 0.01f;
        panel.scroll_Chat.verticalNormalizedPosition = at;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
