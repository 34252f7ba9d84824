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
        Host = WindowHost.TryOpen(new EngineOptions { Title = "engine tests" }, out var backend, out var whyNot);
        Backend = backend;
        SkipReason = whyNot;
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
