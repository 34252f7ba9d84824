using com.tavrin.message;

namespace Logic;

/// <summary>A ranked tier: the rank-table row id and the stars within it.</summary>
public class DanInfo
{
    public int Level { get; set; }

    public int Star { get; set; }

    /// <summary>Copies the tier and stars of a server record into this object and returns it.</summary>
    public DanInfo CreateDanInfo(DanMsgData msg)
    {
        if (msg != null)
        {
            Level = msg.level;
            Star = msg.star;
        }
        return this;
    }
}
