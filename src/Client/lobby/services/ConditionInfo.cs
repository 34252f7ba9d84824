namespace Logic;

/// <summary>A ranked-play reward condition; <c>state</c> 0 nothing to claim, 1 claimable, 2 received.</summary>
public class ConditionInfo
{
    public string ReceiveData { get; set; }

    public int WinNum { get; set; }

    public int state { get; set; }
}
