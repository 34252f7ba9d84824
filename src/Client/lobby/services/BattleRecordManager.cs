using com.tavrin.message;
using com.tavrin.message.pvp;

namespace Logic;

/// <summary>
/// The player's recent battles as the game server keeps them, asked for each time the battle record
/// opens; nothing is kept between openings. One per process. Main thread only.
/// </summary>
public class BattleRecordManager : BaseManager
{
    [ThreadStatic]
    private static BattleRecordManager __single;

    public static BattleRecordManager Single
    {
        get => __single ??= new BattleRecordManager();
        set => __single = value;
    }

    /// <summary>The records of the last successful reply, in reply order (newest first).</summary>
    public List<FightRecordMsgInfo> recordList = new List<FightRecordMsgInfo>();

    /// <summary>Raised with the reply's state (<see cref="LobbyRequest.NO_ANSWER"/> without one).</summary>
    public event LogicSystem.Int_EventHandler FightRecordList_Event;

    public void Request_FightRecordList()
    {
        var request = new FightRecordListRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.FightRecordListResponse, Response_FightRecordList,
            showLoading: true, failed: _ => FightRecordList_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    /// <summary>On success the list becomes the reply's (a record that is missing is left out); a refusal keeps nothing.</summary>
    public void Response_FightRecordList(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<FightRecordListResponse>(memStream, length);
        recordList = new List<FightRecordMsgInfo>();
        if (msg.state == 0)
        {
            foreach (var record in msg.recordList)
            {
                if (record != null)
                    recordList.Add(record);
            }
        }
        FightRecordList_Event?.Invoke((int)msg.state);
    }
}
