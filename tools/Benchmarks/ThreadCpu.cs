/// <summary>The calling thread's own processor time (Linux).</summary>
internal static class ThreadCpu
{
    private struct TimeSpec
    {
        /// <summary>
        /// Field order matters: libc fills the struct by position, seconds first.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Returns NaN when the call fails; 2 s and 500,000,000 ns give 2500.
    /// </summary>
    public static double Milliseconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
}
