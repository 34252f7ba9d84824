namespace Engine;

/// <summary>
/// The machine's battery charge, 0 to 1; a machine that reports no battery (a desktop, a virtual
/// display) reads full. Read from the system's power-supply folder at most once a minute, so a
/// frame that shows it reads a cached value. Main thread only.
/// </summary>
public static class Battery
{
    /// <summary>Where Linux lists its power supplies.</summary>
    public const string PowerSupplyFolder = "/sys/class/power_supply";

    public const long REFRESH_MILLISECONDS = 60_000;

    // Per thread, as the world is: parallel test hosts each read their own.
    [ThreadStatic] private static float __level;
    [ThreadStatic] private static long __readAt;
    [ThreadStatic] private static bool __read;
    [ThreadStatic] private static bool __none;

    public static float Level
    {
        get
        {
            if (__none)
                return 1f;
            long now = Environment.TickCount64;
            if (!__read || now - __readAt >= REFRESH_MILLISECONDS)
            {
                __read = true;
                __readAt = now;
                float? read = Read(PowerSupplyFolder);
                // Nothing reported now: nothing will be (no battery comes and goes at run time).
                __none = read == null;
                __level = read ?? 1f;
            }
            return __level;
        }
    }

    /// <summary>The mean charge of the batteries in the folder, 0 to 1; null when it lists none.</summary>
    public static float? Read(string folder)
    {
        try
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
                return null;
            float sum = 0f;
            int count = 0;
            foreach (string supply in Directory.EnumerateDirectories(folder))
            {
                string type = ReadLine(Path.Combine(supply, "type"));
                if (!string.Equals(type, "Battery", StringComparison.OrdinalIgnoreCase))
                    continue;
                if (!int.TryParse(ReadLine(Path.Combine(supply, "capacity")), out int percent))
                    continue;
                sum += Math.Clamp(percent, 0, 100) / 100f;
                count++;
            }
            return count > 0 ? sum / count : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ReadLine(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;
}
