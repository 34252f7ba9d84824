namespace Logic;

/// <summary>The task screens' liveness points (process-wide); the balance handling stores the value.</summary>
public partial class TaskManager : BaseManager
{
    [ThreadStatic]
    private static TaskManager __single;

    public static TaskManager Single => __single ??= new TaskManager();

    public int CurLiveness { get; set; }
}

/// <summary>The lobby home's counters (process-wide): key rises the balance handling adds up.</summary>
public partial class HomeDataManager
{
    [ThreadStatic]
    private static HomeDataManager __single;

    public static HomeDataManager Single => __single ??= new HomeDataManager();

    public int epicKeyCount;

    public int rareKeyCount;
}
