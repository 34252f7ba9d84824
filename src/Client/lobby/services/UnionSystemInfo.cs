namespace Logic;

/// <summary>The body of a clan notice; its kind follows the notice's type.</summary>
public abstract class AbstractUnionSysMsg
{
}

/// <summary>An application to join (type 1).</summary>
public class UnionAddSystemMsg : AbstractUnionSysMsg
{
    public string playerId { get; set; } = string.Empty;
    public string playerName { get; set; } = string.Empty;
    public string playerHead { get; set; } = string.Empty;
    public string addText { get; set; } = string.Empty;
    public int actionType { get; set; }
    public string managerId { get; set; } = string.Empty;
    public string managerName { get; set; } = string.Empty;
}

/// <summary>A member left or was let in (types 2 and 9).</summary>
public class UnionExitSystemMsg : AbstractUnionSysMsg
{
    public string playerId { get; set; } = string.Empty;
    public string playerName { get; set; } = string.Empty;
}

/// <summary>Something one member did to another (types 3 to 7).</summary>
public class UnionSystemMsg : AbstractUnionSysMsg
{
    public string playerId { get; set; } = string.Empty;
    public string playerName { get; set; } = string.Empty;
    public string targetId { get; set; } = string.Empty;
    public string targetName { get; set; } = string.Empty;
}

/// <summary>A clan chat line, possibly a room invitation (type 8).</summary>
public class UnionChatSystemMsg : AbstractUnionSysMsg
{
    public string playerId { get; set; } = string.Empty;
    public string playerName { get; set; } = string.Empty;
    public string content { get; set; } = string.Empty;
    public string playerHead { get; set; } = string.Empty;
}

/// <summary>One clan notice: its id, clan, kind, time (server milliseconds) and body.</summary>
public abstract class UnionSystemInfo
{
    public string id { get; set; } = string.Empty;
    public string unionId { get; set; } = string.Empty;
    public int type { get; set; }
    public long time { get; set; }

    /// <summary>The body, whatever its kind.</summary>
    public abstract AbstractUnionSysMsg body { get; }
}

/// <summary>A clan notice with its body of kind <typeparamref name="T"/>.</summary>
public class UnionSystemInfo<T> : UnionSystemInfo where T : AbstractUnionSysMsg, new()
{
    public T sysMsg { get; set; } = new T();

    public override AbstractUnionSysMsg body => sysMsg;
}
