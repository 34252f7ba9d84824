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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            SkipReason = "no display (DISPLAY is unset): window tests need X, run them under xvfb-run";
            return;
        }
        try
        {
            Backend = new RaylibBackend();
            Host = new EngineHost(Backend, new EngineOptions
            {
                Title = "client tests",
                Version = "1.0.0",
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            });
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

[CollectionDefinition("ClientWindow", DisableParallelization = true)]
public sealed class ClientWindowCollection : ICollectionFixture<ClientWindowFixture>
{
}
