namespace Logic;

/// <summary>
/// The gains the home screen has yet to count up on its bars: whoever applies a gain adds to its
/// amount, the home screen clears it when the count-up ends. One per process. Main thread only.
/// </summary>
public class HomeDataManager
{
    [ThreadStatic]
    private static HomeDataManager __single;

    /// <summary>The process's amounts (per thread, so parallel test hosts each keep their own).</summary>
    public static HomeDataManager Single
    {
        get => __single ??= new HomeDataManager();
        set => __single = value;
    }

    public int goldCount { get; set; }

    public int diamondCount { get; set; }

    public int cupCount { get; set; }

    public int epicKeyCount { get; set; }

    public int rareKeyCount { get; set; }

    public void AddGoldCount(int count) => goldCount += count;

    public void AddDiamondCount(int count) => diamondCount += count;

    public void AddCupCount(int count) => cupCount += count;

    public void AddEpicKeyCount(int count) => epicKeyCount += count;

    public void AddRareKeyCount(int count) => rareKeyCount += count;

    public void ClearGold() => goldCount = 0;

    public void ClearDiamond() => diamondCount = 0;

    public void ClearCup() => cupCount = 0;

    public void ClearEpicKey() => epicKeyCount = 0;

    public void ClearRareKey() => rareKeyCount = 0;
}
