using com.tavrin.message.player;

namespace Logic;

/// <summary>
/// The trophy-road entries of the last trophy-road reply and the trophy marks of the previous
/// and next road reward, which the top bar writes. One per process. Main thread only.
/// </summary>
public class HonorRoadDataManager
{
    [ThreadStatic]
    private static HonorRoadDataManager __single;

    public static HonorRoadDataManager Single => __single ??= new HonorRoadDataManager();

    public List<MyWayMsgInfo> msgInfos;

    /// <summary>Trophies of the previous road reward.</summary>
    public int preRewardCup;

    /// <summary>Trophies of the next road reward.</summary>
    public int nextRewardCup;

    /// <summary>The rank-table id of the next road reward.</summary>
    public int nextRewardConfigIndex;

    /// <summary>Keeps the given list itself as the road's entries.</summary>
    public void Init(List<MyWayMsgInfo> msgInfos) => this.msgInfos = msgInfos;
}
