/*
 * Checks how login secrets are kept on disk and how the guest identifier is derived. The store
 * tests share one pattern: write through one CredentialStore, then open a second one on the same
 * folder, which stands for a restart and can know only what the files hold. The key and the sealed
 * secrets lie in separate files, and several tests remove or block one of them to see what
 * survives. The identifier tests need no folder and compare the results of DeviceIdentity.Derive
 * directly.
 */
using System.Text;
using Engine;
using Login;

namespace Client.Tests.login;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own. The folder is only named here; the store creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cred-" + Guid.NewGuid().ToString("N"));

    public CredentialStoreTests()
    {
        PlatformLog.WriteToConsole = false;
    }

    /// <summary>
    /// The folder may be missing, since stores opened with a null folder write nothing there.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void SecretsSurviveARestartAndNoFileHoldsThemInTheClear()
    {
        var store = new CredentialStore(folder);
        store.Put("token", "tok-ABCDEF-123");
        store.Put("userId", "uid-998877");
        // Protect hands back the sealed text instead of filing it, so the caller keeps it. The
        // second store can open it because it reads the same key file.
        string sealedPwd = store.Protect("hunter22");

        var again = new CredentialStore(folder);
        Assert.Equal("tok-ABCDEF-123", again.Get("token"));
        Assert.Equal("uid-998877", again.Get("userId"));
        Assert.Equal("hunter22", again.Unprotect(sealedPwd));
        foreach (var file in Directory.GetFiles(folder))
        {
            string raw = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain("tok-ABCDEF", raw);
            Assert.DoesNotContain("uid-998877", raw);
            Assert.DoesNotContain("hunter22", raw);
        }
        // Putting null removes the secret. It is read through a third store to show that the
        // removal reached the disk.
        again.Put("token", null);
        Assert.Null(new CredentialStore(folder).Get("token"));
    }

    [Fact]
    public async Task OpeningOnPoolThreadsWhileTheLoginUsesTheStoreMakesOneKey()
    {
        var store = new CredentialStore(folder);
        // The gate holds the eight tasks back so that they open the store as close together as
        // possible, while the test's own thread writes to it.
        using var go = new ManualResetEventSlim();
        var openers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            go.Wait();
            store.Prepare();
        })).ToArray();
        go.Set();
        store.Put("token", "tok-1");
        await Task.WhenAll(openers);
        string key = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, CredentialStore.KeyFileName)));

        var again = new CredentialStore(folder);
        Assert.Equal("tok-1", again.Get("token"));
        // Opening an existing store must reuse its key. A second key written during the race would
        // leave the token sealed under a key that is no longer on disk.
        Assert.Equal(key, Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, CredentialStore.KeyFileName))));
    }

    [Fact]
    public void FilesAreReadableOnlyByTheUser()
    {
        // Unix file modes do not exist on Windows, so the test ends there and counts as passed.
        if (OperatingSystem.IsWindows())
            return;
        new CredentialStore(folder).Put("token", "t");
        foreach (var file in Directory.GetFiles(folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void ProtectedTextOpensOnlyUnderItsOwnKeyAndClearTextPassesThrough()
    {
        // A store without a folder works in memory under a key of its own, which is why b cannot
        // open what a sealed.
        var a = new CredentialStore(null);
        var b = new CredentialStore(null);
        string sealedText = a.Protect("pw");
        Assert.True(a.IsProtected(sealedText));
        // Sealing the same text twice gives different results, so sealed texts cannot be compared
        // to find out whether two secrets match.
        Assert.NotEqual(sealedText, a.Protect("pw"));
        Assert.Null(b.Unprotect(sealedText));
        // The prefix marks text as sealed, so a broken remainder gives null. Text without the
        // prefix is returned as it is, which keeps values saved in the clear usable.
        Assert.Null(a.Unprotect("enc1:!!notbase64"));
        Assert.Equal("legacy", a.Unprotect("legacy"));
    }

    [Fact]
    public void ALostKeyForgetsTheSecretsInsteadOfFailing()
    {
        new CredentialStore(folder).Put("token", "t1");
        // The sealed file stays behind without the key that opens it. The store must read this as
        // having no token, and must still accept and keep a new one.
        File.Delete(Path.Combine(folder, CredentialStore.KeyFileName));
        var store = new CredentialStore(folder);
        Assert.Null(store.Get("token"));
        store.Put("token", "t2");
        Assert.Equal("t2", new CredentialStore(folder).Get("token"));
    }

    [Theory]
    [InlineData("the folder cannot be made")]
    [InlineData("the key cannot be read")]
    [InlineData("the secrets cannot be written")]
    public void AnUnusableStoreKeepsSecretsForTheSessionWithOneWarningAndDestroysNothing(string damage)
    {
        string storeFolder = folder;
        byte[] sealedBefore = null;
        if (damage == "the folder cannot be made")
        {
            // A regular file where a parent folder should be: no folder can be made under it.
            File.WriteAllText(folder, "not a folder");
            storeFolder = Path.Combine(folder, "credentials");
        }
        else
        {
            new CredentialStore(folder).Put("token", "old-token");
            // Kept to prove at the end that the store did not overwrite secrets it could not use.
            sealedBefore = File.ReadAllBytes(Path.Combine(folder, CredentialStore.SecretsFileName));
            // Something the store may not read or write stands in its place (the user lacks the rights).
            string blocked = damage == "the key cannot be read"
                ? Path.Combine(folder, CredentialStore.KeyFileName)
                : Path.Combine(folder, CredentialStore.SecretsFileName + ".tmp");
            if (File.Exists(blocked))
                File.Delete(blocked);
            // A folder under the file's name makes opening it as a file fail, even for a user who
            // has all rights. The file has to be deleted first because the two cannot share a
            // name.
            Directory.CreateDirectory(blocked);
        }
        // Other tests' clients open credential stores of their own at the same time.
        using var log = PlatformLog.CaptureThisThread();
        // Constructing the store touches nothing yet; the first Put opens it and meets the damage.
        var store = new CredentialStore(storeFolder);
        // Asked before the store is open, it says nothing and does not open it.
        Assert.Null(store.ProblemSoFar);
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("credential store"));
        store.Put("token", "t1");
        store.Put("userId", "u1");
        Assert.Equal(("t1", "u1"), (store.Get("token"), store.Get("userId")));
        // The values above came back from memory, so reading them does not show whether they were
        // saved. This property does.
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.Problem);
        Assert.Equal(store.Problem, store.ProblemSoFar);
        Assert.Equal("pw", store.Unprotect(store.Protect("pw")));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("credential store"));
        if (sealedBefore != null)
            Assert.Equal(sealedBefore, File.ReadAllBytes(Path.Combine(folder, CredentialStore.SecretsFileName)));
        // Dispose looks for a folder and would leave this regular file behind.
        if (damage == "the folder cannot be made")
            File.Delete(folder);
    }
}

public class DeviceIdentityTests
{
    [Fact]
    public void TheGuestIdentifierIsAStableKeyedHashOfMachineAndUserThatHidesTheMachineId()
    {
        const string machine = "3d1219c7c4c5404aaa1f6d2a48adfda4";
        string id = DeviceIdentity.Derive(machine, "ann");
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A trailing line break is ignored, so a machine id gives the same identifier whether or
        // not it was read with its line end.
        Assert.Equal(id, DeviceIdentity.Derive(machine + "\n", "ann"));
        Assert.NotEqual(id, DeviceIdentity.Derive(machine, "bob"));
        // Changing the first character alone, from 3 to 0, must already give another identifier.
        Assert.NotEqual(id, DeviceIdentity.Derive("0" + machine.Substring(1), "ann"));
        Assert.NotEqual(machine, id);
        // Without a machine id there is no identifier. A hash of the user name alone would be the
        // same on different machines.
        Assert.Null(DeviceIdentity.Derive("", "ann"));
        Assert.Null(DeviceIdentity.Derive(null, "ann"));
    }
}
