using BenchmarkDotNet.Attributes;
using Logic;

/// <summary>
/// A live-state update of a full friend list: 500 friends, a state record for each (in reverse order,
/// half of them changing), applied to the map and returned sorted as the friend screens redraw it.
/// It should take well under 2 ms.
/// </summary>
[MemoryDiagnoser]
public class FriendStateBenchmarks
{
    private FriendInfoManager friends;
    private List<Friend_StateInfo> states;
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        friends = new FriendInfoManager();
        for (int i = 0; i < 500; i++)
            friends.Add_FriendInfoMap(new FriendInfo { PlayerId = "p" + i, Name = "friend " + i, State = 1 + i % 5, Time = i });
        states = new List<Friend_StateInfo>();
        for (int i = 499; i >= 0; i--)
            states.Add(new Friend_StateInfo { PlayerID = "p" + i, State = 1 + i % 5, Time = i });
    }

    [Benchmark]
    public int UpdateFiveHundred()
    {
        round++;
        for (int i = 0; i < states.Count; i += 2)
        {
            states[i].State = 1 + (i + round) % 5;
            states[i].Time = round * 1000 + i;
        }
        return friends.UpdatePlayerState(friends.FriendInfoMap, states).Count;
    }
}
