using Engine;
using Table;

namespace Logic;

/// <summary>
/// Dan lookups over the rank table and the qualifying-reward fields of the older ranked screen.
/// One per process. Main thread only.
/// </summary>
public class RankedGameManager
{
    [ThreadStatic]
    private static RankedGameManager __single;

    public static RankedGameManager Single
    {
        get => __single ??= new RankedGameManager();
        set => __single = value;
    }

    public int RewardCondition1_Dan;
    public int RewardCondition2_Dan;
    public int RewardCondition1_Num;

    /// <summary>The older ranked screen reads their state when its reward icons are tapped.</summary>
    /// <summary>No reply fills them; they start empty (nothing to claim) so the screen always has one to read.</summary>
    public ConditionInfo ConditionInfo1 = new ConditionInfo();
    public ConditionInfo ConditionInfo2 = new ConditionInfo();

    // Screens subscribe to it; no reply of the server raises it.
#pragma warning disable CS0067
    public event LogicSystem.Int_EventHandler ReceiveQualifyingReward_Event;
#pragma warning restore CS0067

    public RankedGameManager()
    {
        RewardCondition1_Dan = 11;
        RewardCondition2_Dan = 21;
        RewardCondition1_Num = 10;
    }

    /// <summary>The rank row of a dan id, or null (logged) for an id the table lacks.</summary>
    public RankTable.Config GetTableData(int Dan_ID_Or_SmallDan)
    {
        var row = GameTableManager.Get<RankTable>()?.GetRankConfigById(Dan_ID_Or_SmallDan);
        if (row == null)
            PlatformLog.Error("rank table has no dan " + Dan_ID_Or_SmallDan);
        return row;
    }

    /// <summary>The small-dan number shown to players; 0 for a dan the table lacks.</summary>
    public int GetSmallDanNum(int Dan_ID_Or_SmallDan) => GetTableData(Dan_ID_Or_SmallDan)?.displaySmallRank ?? 0;

    /// <summary>The big dan of a dan; 0 for a dan the table lacks.</summary>
    public int GetBigDanNum(int Dan_ID_Or_SmallDan) => GetTableData(Dan_ID_Or_SmallDan)?.bigRank ?? 0;
}
