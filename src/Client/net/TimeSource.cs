using System.Diagnostics;

namespace Net;

/// <summary>
/// The wall clock the battle transport reads, in 100 ns ticks of UTC (as <see cref="DateTime.Ticks"/>).
/// Tests pass a clock they advance by hand; the game uses <see cref="SystemTimeSource"/>.
/// </summary>
public interface ITimeSource
{
    long UtcTicks { get; }
}

/// <summary>
/// UTC read once at start and then advanced by the monotonic stopwatch, so that a change of
/// the device's clock cannot make KCP timers jump. Any thread may read it.
/// </summary>
public sealed class SystemTimeSource : ITimeSource
{
    public static readonly SystemTimeSource Instance = new SystemTimeSource();

    private readonly long startUtcTicks = DateTime.UtcNow.Ticks;
    private readonly long startTimestamp = Stopwatch.GetTimestamp();

    public long UtcTicks => startUtcTicks + Stopwatch.GetElapsedTime(startTimestamp).Ticks;
}
