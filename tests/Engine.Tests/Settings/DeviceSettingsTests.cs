/*
 * Checks that DeviceSettings keeps typed values in a JSON file and copes with held, failed and
 * interrupted writes and with damaged files. Most tests change one instance and then open a second
 * one on the same path, which shows what reached the disk and not just what is in memory. The
 * BeforeCommit hook runs as a write is about to be committed, so tests use it to count writes or
 * to throw in place of a disk error. Each test works in its own temporary folder, which Dispose
 * removes.
 */
namespace Engine.Tests.Settings;

public class DeviceSettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that need a file beforehand create the folder themselves;
    /// in the others the first save has to create it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bh-settings-" + Guid.NewGuid().ToString("N"));

    public DeviceSettingsTests()
    {
        // A static switch, so it also holds for other tests in the same process; Dispose does not
        // set it back.
        PlatformLog.WriteToConsole = false;
    }

    private string FilePath => Path.Combine(dir, "settings.json");

    [Fact]
    public void ValuesKeepTheirTypeAcrossReloads()
    {
        var s = new DeviceSettings(FilePath);
        Assert.False(s.HasKey("mv_k"));
        Assert.Equal(0.6f, s.GetFloat("mv_k", 0.6f));
        s.SetFloat("mv_k", 0.25f);
        s.SetInt("hfle_k", 1);
        s.SetString("lan_k", "des2");
        s.SetString("name", "蜜蜂 \"quoted\"");

        var again = new DeviceSettings(FilePath);
        Assert.Equal(0.25f, again.GetFloat("mv_k"));
        Assert.Equal(1, again.GetInt("hfle_k"));
        Assert.Equal("des2", again.GetString("lan_k"));
        Assert.Equal("蜜蜂 \"quoted\"", again.GetString("name"));
        // A value read as another type gives the default, as the engine's store does.
        Assert.Equal(7, again.GetInt("lan_k", 7));
        again.DeleteKey("lan_k");
        Assert.False(new DeviceSettings(FilePath).HasKey("lan_k"));
    }

    [Theory]
    // Changes while held are read back at once and written once, when the last hold ends.
    [InlineData(2, true, true)]
    [InlineData(1, true, true)]
    // A hold with no change meanwhile writes nothing.
    [InlineData(1, false, false)]
    public void ChangesWhileSavesAreHeldAreWrittenOnceWhenTheHoldEnds(int holds, bool change, bool written)
    {
        var s = new DeviceSettings(FilePath);
        s.SetString("kept", "before");
        int writes = 0;
        // Set after the first SetString, so that write is not counted.
        s.BeforeCommit = () => writes++;
        // ToList makes all the holds now; a lazy query would take each one only inside the loop
        // below, after the changes.
        var held = Enumerable.Range(0, holds).Select(_ => s.HoldSaves()).ToList();
        if (change)
        {
            s.SetString("lan_k", "des1");
            s.SetInt("hfle_k", 1);
            s.DeleteKey("kept");
            Assert.Equal("des1", s.GetString("lan_k"));
            Assert.False(s.HasKey("kept"));
        }
        // A new instance reads the file, which must still hold the value from before the hold.
        Assert.Equal("before", new DeviceSettings(FilePath).GetString("kept"));

        foreach (var h in held)
        {
            // With two holds, the first handle is disposed twice before the second is reached.
            // Were the repeat counted, both holds would seem ended and writes would already be 1
            // here.
            Assert.Equal(0, writes);
            h.Dispose();
            // A handle ends its hold once.
            h.Dispose();
        }

        Assert.Equal(written ? 1 : 0, writes);
        var again = new DeviceSettings(FilePath);
        Assert.Equal(change ? "des1" : string.Empty, again.GetString("lan_k", string.Empty));
        Assert.Equal(!change, again.HasKey("kept"));
        // Later changes are written through again.
        s.SetString("after", "x");
        // A held change gives one write and this call another, two in all; with no change, this is
        // the only write.
        Assert.Equal((written ? 1 : 0) + 1, writes);
    }

    [Fact]
    public void AWriteHeldBackThatFailsIsReportedWhenItIsMade()
    {
        var s = new DeviceSettings(FilePath);
        var hold = s.HoldSaves();
        // The hook throws in place of a failing disk. SetString does not reach it while the hold
        // lasts, so Problem stays null until Dispose makes the write.
        s.BeforeCommit = () => throw new IOException("disk full");
        s.SetString("lan_k", "des1");
        Assert.Null(s.Problem);
        using var log = PlatformLog.Capture();

        hold.Dispose();

        Assert.Contains("disk full", s.Problem);
        Assert.True(log.Contains(LogLevel.Error, "settings could not be saved"));
        // The failed save loses nothing in memory, and no file is left behind.
        Assert.Equal("des1", s.GetString("lan_k"));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void ACrashDuringAWriteLeavesTheOldContent()
    {
        var s = new DeviceSettings(FilePath);
        s.SetString("token_hint", "old");
        // Throws before the new content takes the old file's place. SetString itself does not
        // throw: the failure goes to the log, the old value stays on disk and the temporary file
        // is removed.
        s.BeforeCommit = () => throw new IOException("power lost");
        using var log = PlatformLog.Capture();
        s.SetString("token_hint", "new");
        Assert.True(log.Contains(LogLevel.Error, "settings could not be saved"));
        Assert.Equal("old", new DeviceSettings(FilePath).GetString("token_hint"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off before its end, text that is not JSON, an entry
    /// with an unknown type mark, and valid JSON that is a list and not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"lan_k\":{\"t\":\"s\",\"v\":\"des1\"")]
    [InlineData("not json at all")]
    [InlineData("{\"a\":{\"t\":\"q\",\"v\":\"1\"}}")]
    [InlineData("[1,2,3]")]
    public void ACorruptFileGivesDefaultsAndAWarning(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        using var log = PlatformLog.Capture();
        var s = new DeviceSettings(FilePath);
        Assert.True(log.Contains(LogLevel.Warning, "could not be read"));
        Assert.False(s.HasKey("lan_k"));
        // A bad file must not block later saves: the new value replaces it and can be read again.
        s.SetString("lan_k", "des1");
        Assert.Equal("des1", new DeviceSettings(FilePath).GetString("lan_k"));
    }

    [Fact]
    public void ADamagedFileIsCopiedAsideBeforeTheFirstWriteReplacesIt()
    {
        Directory.CreateDirectory(dir);
        const string damaged = "{\"userdata\":{\"t\":\"s\",\"v\":\"[saved acc";
        File.WriteAllText(FilePath, damaged);
        var s = new DeviceSettings(FilePath);
        s.SetString("lan_k", "des1");
        // The end of the copy's name varies, so it is found by pattern. Exactly one copy may
        // exist, and it must hold the damaged text unchanged after the new file is written.
        string copy = Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"));
        Assert.Equal(copy, s.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllText(copy));
        Assert.Equal("des1", new DeviceSettings(FilePath).GetString("lan_k"));
    }

    [Fact]
    public void SettingsThatCannotBeSavedStayInMemoryWithOneErrorLine()
    {
        Directory.CreateDirectory(dir);
        // A regular file where the settings folder should be: no save can succeed.
        string blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "x");
        using var log = PlatformLog.Capture();
        // The parent of this path is a file, so the folder can never be created.
        var s = new DeviceSettings(Path.Combine(blocker, "settings.json"));
        s.SetString("a", "1");
        s.SetInt("b", 2);
        s.SetFloat("c", 3f);
        Assert.Equal(("1", 2, 3f), (s.GetString("a"), s.GetInt("b"), s.GetFloat("c")));
        Assert.NotNull(s.Problem);
        // Three saves fail but only one error line names the path: repeated failures are not
        // logged again.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(blocker));
    }

    public void Dispose()
    {
        // The folder is missing when a test saved nothing, and deleting it would then throw.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
