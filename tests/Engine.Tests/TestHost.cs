/*
 * Runs an engine host on a headless backend, so a test makes it first, steps frames through it,
 * reads World and ends by disposing it.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A headless host stepped frame by frame at a fixed duration.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(string dataFolder = null)
    {
        // The switch is static, so it outlasts this host.
        PlatformLog.WriteToConsole = false;
        Host = new EngineHost(new HeadlessBackend(), new EngineOptions { DataFolder = dataFolder });
    }

    public EngineHost Host { get; }

    public World World => Host.World;

    public void Frames(int count, float seconds = 0.1f)
    {
        for (int i = 0; i < count; i++)
            Host.RunFrame(seconds);
    }

    public void Dispose() => Host.Dispose();
}
