namespace Engine.Tests.Platform;

/// <summary>
/// One real window for every test that needs GL, opened once for the run. Tests in this collection
/// run one at a time. Without a display the window is not opened and the tests skip, saying why.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        PlatformLog.WriteToConsole = false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            SkipReason = "no display (DISPLAY is unset): window tests need X, run them under xvfb-run";
            return;
        }
        try
        {
            Backend = new RaylibBackend();
            Host = new EngineHost(Backend, new EngineOptions { Title = "engine tests" });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            SkipReason = "the window could not be opened: " + ex.Message;
        }
    }

    public string SkipReason { get; }

    public RaylibBackend Backend { get; }

    public EngineHost Host { get; }

    public void Dispose() => Host?.Dispose();
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
