using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using Logic;
using Table;

/// <summary>
/// Headless frames of the friend screen with 500 friends: a frame in which the list is filled anew,
/// a frame in which the 5 s state refresh lands (half the friends changing), and a frame of the
/// shown list scrolling. A frame should take well under 2 ms and, once shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FriendListBenchmarks
{
    private ClientTestHost host;
    private FriendUIWidget widget;
    private FriendInfoManager friends;
    private List<Friend_StateInfo> states;
    private int round;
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
        host.Root.gamePlayer.roomMsgInfo = new RoomMsgInfo { leaderId = "me" };
        host.Root.netClient = new ScriptedConnection { Connected = true };
        host.Root.SetGameState(GameState.GAME_HOME);
        friends = host.Root.gamePlayer.friendsManager;
        for (int i = 0; i < 500; i++)
            friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "p" + i, Name = "好友 Friend " + i, Head = "1", CurCup = i * 7, State = 1 + i % 5, Time = 1_700_000_000_000 + i });
        var panel = FriendUIPanel.Open();
        host.Frames(2, 1f / 60f);
        widget = panel.__go;
        widget.Init();
        host.Frames(2, 1f / 60f);
        states = new List<Friend_StateInfo>();
        for (int i = 499; i >= 0; i--)
            states.Add(new Friend_StateInfo { PlayerID = "p" + i, State = 1 + i % 5, Time = 1_700_000_000_000 + i });
    }

    /// <summary>The list made anew (500 entries, rows for those in view) and its frame.</summary>
    [Benchmark]
    public void FillFrame()
    {
        widget.Init();
        host.Frames(1, 1f / 60f);
    }

    /// <summary>A frame in which the states of all 500 friends land, half of them changed.</summary>
    [Benchmark]
    public void RefreshFrame()
    {
        round++;
        for (int i = 0; i < states.Count; i += 2)
        {
            states[i].State = 1 + (i + round) % 5;
            states[i].Time = 1_700_000_000_000 + round * 1000 + i;
        }
        widget.ApplyStates(states);
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame of the shown list scrolling.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        at = at >= 1f ? 0f : at + 0.01f;
        widget.sro_Friend.verticalNormalizedPosition = at;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
