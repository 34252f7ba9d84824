/*
 * Checks Battery.Read against a temporary folder that Supply fills with one subfolder per supply,
 * holding a "type" file and, if given, a "capacity" file. Each test case has its own folder, which
 * Dispose deletes with its contents.
 */
using Engine;

namespace Engine.Tests.Platform;

/// <summary>The battery charge from a folder laid out as the system's power-supply folder.</summary>
public sealed class BatteryTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "power-" + Guid.NewGuid().ToString("N"));

    public BatteryTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private void Supply(string name, string type, string capacity = null)
    {
        string dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        if (capacity != null)
            File.WriteAllText(Path.Combine(dir, "capacity"), capacity + "\n");
    }

    [Fact]
    public void NoBatteryListedReadsAsNoneAndTheMainsSupplyIsNoBattery()
    {
        Assert.Null(Battery.Read(Path.Combine(folder, "missing")));
        Assert.Null(Battery.Read(folder));
        Supply("AC", "Mains");
        // A battery whose charge cannot be parsed is left out, not read as empty, so the result is
        // still null.
        Supply("BAT9", "Battery", "not a number");
        Assert.Null(Battery.Read(folder));
    }

    [Fact]
    public void TheChargeIsTheMeanOfTheBatteriesCappedToFull()
    {
        Supply("AC", "Mains");
        Supply("BAT0", "Battery", "40");
        Assert.Equal(0.4f, Battery.Read(folder).Value, 4);
        Supply("BAT1", "Battery", "120");
        // Each battery is capped before the mean is taken: 40 and 120 give (0.4 + 1) / 2 = 0.7,
        // where capping afterwards would give 0.8.
        Assert.Equal(0.7f, Battery.Read(folder).Value, 4);
    }
}
