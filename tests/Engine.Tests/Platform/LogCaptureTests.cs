/*
 * Checks that a capture bound to one thread skips another thread's lines, while a general capture
 * open at the same time receives them.
 */
namespace Engine.Tests.Platform;

public class LogCaptureTests
{
    [Fact]
    public void AThreadsOwnCaptureKeepsItsLinesAndNotThoseOfAnotherThread()
    {
        using var all = PlatformLog.Capture();
        using var mine = PlatformLog.CaptureThisThread();
        PlatformLog.Warning("own line 7f3a");
        var other = new Thread(() => PlatformLog.Warning("other line 7f3a"));
        other.Start();
        // Waits until the other line is written, so its absence from "mine" means something.
        other.Join();
        Assert.True(mine.Contains(LogLevel.Warning, "own line 7f3a"));
        Assert.False(mine.Contains("other line 7f3a"));
        Assert.True(all.Contains("other line 7f3a"));
    }
}
