using Engine;

namespace Client.Tests.foundation.window;

/// <summary>
/// One real window for the client's window tests, opened once for the run; the tests in the
/// collection run one at a time. Without a display they skip, saying why.
/// </summary>
public sealed class ClientWindowFixture : IDisposable
{
    public ClientWindowFixture()
    {
        PlatformLog.WriteToConsole = false;
        Host = WindowHost.TryOpen(new EngineOptions
        {
            Title = "client tests",
            Version = "1.0.0",
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
        }, out var backend, out var whyNot);
        Backend = backend;
        SkipReason = whyNot;
    }

    public string SkipReason { get; }

    public RaylibBackend Backend { get; }

    public EngineHost Host { get; }

    public void Dispose() => Host?.Dispose();
}

[CollectionDefinition("ClientWindow", DisableParallelization = true)]
public sealed class ClientWindowCollection : ICollectionFixture<ClientWindowFixture>
{
}
