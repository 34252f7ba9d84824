using System.Text;
using Engine;
using Login;

namespace Client.Tests.login;

public sealed class CredentialStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cred-" + Guid.NewGuid().ToString("N"));

    public CredentialStoreTests()
    {
        PlatformLog.WriteToConsole = false;
    }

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
        again.Put("token", null);
        Assert.Null(new CredentialStore(folder).Get("token"));
    }

    [Fact]
    public void OpeningOnPoolThreadsWhileTheLoginUsesTheStoreMakesOneKey()
    {
        var store = new CredentialStore(folder);
        using var go = new ManualResetEventSlim();
        var openers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            go.Wait();
            store.Prepare();
        })).ToArray();
        go.Set();
        store.Put("token", "tok-1");
        Task.WaitAll(openers);
        string key = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, CredentialStore.KeyFileName)));

        var again = new CredentialStore(folder);
        Assert.Equal("tok-1", again.Get("token"));
        Assert.Equal(key, Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, CredentialStore.KeyFileName))));
    }

    [Fact]
    public void FilesAreReadableOnlyByTheUser()
    {
        if (OperatingSystem.IsWindows())
            return;
        new CredentialStore(folder).Put("token", "t");
        foreach (var file in Directory.GetFiles(folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void ProtectedTextOpensOnlyUnderItsOwnKeyAndClearTextPassesThrough()
    {
        var a = new CredentialStore(null);
        var b = new CredentialStore(null);
        string sealedText = a.Protect("pw");
        Assert.True(a.IsProtected(sealedText));
        Assert.NotEqual(sealedText, a.Protect("pw"));
        Assert.Null(b.Unprotect(sealedText));
        Assert.Null(a.Unprotect("enc1:!!notbase64"));
        Assert.Equal("legacy", a.Unprotect("legacy"));
    }

    [Fact]
    public void ALostKeyForgetsTheSecretsInsteadOfFailing()
    {
        new CredentialStore(folder).Put("token", "t1");
        File.Delete(Path.Combine(folder, CredentialStore.KeyFileName));
        var store = new CredentialStore(folder);
        Assert.Null(store.Get("token"));
        store.Put("token", "t2");
        Assert.Equal("t2", new CredentialStore(folder).Get("token"));
    }
}
