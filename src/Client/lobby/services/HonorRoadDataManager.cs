using com.tavrin.message;
using com.tavrin.message.player;
using Table;

namespace Logic;

/// <summary>
/// The trophy-road entries of the last trophy-road reply and the trophy marks of the previous
/// and next road reward, which the top bar writes. One per process. Main thread only.
/// </summary>
public class HonorRoadDataManager
{
    [ThreadStatic]
    private static HonorRoadDataManager __single;

    public static HonorRoadDataManager Single
    {
        get => __single ??= new HonorRoadDataManager();
        set => __single = value;
    }

    public List<MyWayMsgInfo> msgInfos;

    /// <summary>Trophies of the previous road reward.</summary>
    public int preRewardCup;

    /// <summary>Trophies of the next road reward.</summary>
    public int nextRewardCup;

    /// <summary>The rank-table id of the next road reward.</summary>
    public int nextRewardConfigIndex;

    /// <summary>The trophy-road reply's state (0 success, <see cref="LobbyRequest.NO_ANSWER"/> without a reply).</summary>
    public event Action<int> MyWay_Event;

    /// <summary>Keeps the given list itself as the road's entries.</summary>
    public void Init(List<MyWayMsgInfo> msgInfos) => this.msgInfos = msgInfos;

    /// <summary>Asks for the trophy road and the player's career figures, with the loading indicator.</summary>
    public void Request_MyWay()
    {
        var request = new MyWayRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MyWayResponse, Response_MyWay,
            showLoading: true, failed: _ => MyWay_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>
    /// On success the road's entries and the five career figures the player keeps; the reply's best
    /// trophies are not taken (the login's are). A refusal changes nothing.
    /// </summary>
    public void Response_MyWay(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<MyWayResponse>(stream, length);
        if (msg.state == ErrorCode.SUCCESS)
        {
            Init(msg.infos);
            var player = Common.GameRoot.instance?.gamePlayer;
            if (player != null)
            {
                player.mvpNum = msg.mvpNum;
                player.pkNum = msg.pkNum;
                player.killNum = msg.killNum;
                player.assistNum = msg.assistNum;
                player.windRate = msg.winRate;
            }
        }
        MyWay_Event?.Invoke((int)msg.state);
    }

    /// <summary>
    /// The marks around a trophy count: the first rank row (table order) with at least that many
    /// trophies is the next reward, the row before it the previous one (0 for the first row). No row
    /// with that many trophies leaves the marks as they are.
    /// </summary>
    public void UpdateRewardCup(int playerCurCup)
    {
        var rows = GameTableManager.Get<RankTable>()?.configs;
        if (rows == null)
            return;
        RankTable.Config next = null;
        foreach (var row in rows)
        {
            if (row.cupCount >= playerCurCup)
            {
                next = row;
                break;
            }
        }
        if (next == null)
            return;
        // Ids are 1-based and consecutive, so the row before id n sits at list index n − 2.
        int before = next.id - 2;
        preRewardCup = next.id < 2 || before >= rows.Count ? 0 : rows[before].cupCount;
        nextRewardCup = next.cupCount;
        nextRewardConfigIndex = next.id;
    }
}
