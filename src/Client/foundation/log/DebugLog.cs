using Engine;
using Log;

namespace Common;

/// <summary>A log sink that writes each line to the platform's information log. Main thread only.</summary>
public class DebugLog : ILogOpt
{
    public void PushLog(string log) => PlatformLog.Info(log);

    // The desktop's console is the terminal the client was started from; it is not ours to wipe.
    public void ClearLog()
    {
    }
}
