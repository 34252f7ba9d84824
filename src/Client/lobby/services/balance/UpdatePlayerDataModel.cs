namespace Logic;

/// <summary>
/// The reward entries of the latest balance change, in the order they were made, for the reward
/// popups. One per process (per thread, so parallel test hosts keep their own). Main thread only.
/// </summary>
public class UpdatePlayerDataModel
{
    [ThreadStatic]
    private static UpdatePlayerDataModel __single;

    public static UpdatePlayerDataModel Single => __single ??= new UpdatePlayerDataModel();

    public List<BaseBalanceInfo> RewardList { get; } = new List<BaseBalanceInfo>();

    /// <summary>The box whose contents are being filled; the last box until another replaces it.</summary>
    public BoxBalanceInfo curStackInfo;
}
