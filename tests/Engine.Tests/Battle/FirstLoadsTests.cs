/*
 * Checks that a load raises the shared FirstLoads.Assets counter just once per name, for sprites
 * and for models alike. The counter is static, so the test compares it with the value it held
 * beforehand instead of with zero.
 */
using Engine.Battle;
using Engine.UI;

namespace Engine.Tests.Battle;

/// <summary>A file read is counted once, at its first load; a load served from a cache is not a read.</summary>
public class FirstLoadsTests
{
    public static IEnumerable<object[]> Loads() => new[]
    {
        new object[] { "a sprite", (Action<World, string>)((w, name) => UIResources.Of(w).Sprites.Load(name)) },
        new object[] { "a model", (Action<World, string>)((w, name) => ClipSetLibrary.Of(w).Load(name)) },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void OnlyTheFirstLoadOfANameCountsAsARead(string what, Action<World, string> load)
    {
        using var host = new TestHost();
        UIResources.Of(host.World).ContentFolder = Path.GetTempPath();
        using var log = PlatformLog.CaptureThisThread();
        // A fresh name cannot be in a cache yet, and no file stands behind it, so a load that
        // finds nothing must also count once and then be remembered.
        string name = "Missing/" + Guid.NewGuid().ToString("N");
        int before = FirstLoads.Assets;
        load(host.World, name);
        Assert.True(FirstLoads.Assets == before + 1, what + ": the first load was not counted");
        load(host.World, name);
        load(host.World, name);
        Assert.True(FirstLoads.Assets == before + 1, what + ": a load from the cache was counted");
        load(host.World, name + "b");
        Assert.Equal(before + 2, FirstLoads.Assets);
    }
}
