using BenchmarkDotNet.Attributes;
using Client.Tests;
using Engine;
using Home;
using Logic;
using Table;

/// <summary>
/// Headless frames of the older chat's world view (at most 100 lines, through reused rows) under a
/// burst of lines: a frame in which ten lines arrive, and one of the full view scrolling. A frame
/// should take well under 2 ms and, once the lines are shown, allocate nothing beyond the new lines.
/// </summary>
[MemoryDiagnoser]
public class OlderChatBenchmarks
{
    private ClientTestHost host;
    private WorldChat_Content view;
    private ChatInfo[] burst;
    private int next;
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
        host.Root.SetGameState(GameState.GAME_HOME);
        ChatManager.Single = new ChatManager();
        var chat = Chat.Open(ChatEntranceEnum.EntranceMainUI);
        host.Frames(2, 1f / 60f);
        view = (WorldChat_Content)chat.ScrollView;
        // The burst: 1,000 lines, the manager and the view keeping the newest 100.
        burst = Enumerable.Range(0, 1000).Select(i => new ChatInfo { type = 1, PlayerID = i % 3 == 0 ? "me" : "p" + i, Name = "P" + i, Content = "line " + i + " 你好", HeadIcon = "1" }).ToArray();
        foreach (var line in burst)
            ChatManager.Single.AddChatEvent(line);
        host.Frames(2, 1f / 60f);
    }

    /// <summary>One frame in which ten lines of the burst arrive.</summary>
    [Benchmark]
    public void BurstFrame()
    {
        for (int i = 0; i < 10; i++)
        {
            ChatManager.Single.AddChatEvent(burst[next]);
            next = (next + 1) % burst.Length;
        }
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame of the full view scrolling a step.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        at = at >= 1f ? 0f : at + 0.02f;
        view.ScrollView.verticalNormalizedPosition = at;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
