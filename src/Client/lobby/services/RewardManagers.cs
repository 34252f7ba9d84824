namespace Logic;

/// <summary>The task screens' liveness points (process-wide); the balance handling stores the value.</summary>
public partial class TaskManager : BaseManager
{
    [ThreadStatic]
    private static TaskManager __single;

    public static TaskManager Single => __single ??= new TaskManager();

    public int CurLiveness { get; set; }
}
