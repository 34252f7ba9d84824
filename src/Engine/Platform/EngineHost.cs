namespace Engine;

/// <summary>Where the host keeps the user's data and finds the shipped content.</summary>
public sealed class EngineOptions
{
    /// <summary>The writable data folder (settings, downloads). Null keeps settings in memory.</summary>
    public string DataFolder { get; set; }

    /// <summary>The read-only folder of built-in resources shipped with the application.</summary>
    public string ContentFolder { get; set; }

    public string Version { get; set; } = "1.0.0";

    public int WindowWidth { get; set; } = 1136;

    public int WindowHeight { get; set; } = 640;

    public string Title { get; set; } = "Bug Heroes";
}

/// <summary>
/// One running engine: the backend, the scene world, the device settings and the application facts.
/// The frame loop is the same on both backends; headless tests call <see cref="RunFrame"/> with the
/// frame's duration. Main thread only.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost current;

    private bool paused;
    private int targetFrameRate = 30;

    /// <param name="audio">The audio backend; by default the sound device on a window that has one, else a silent recorder.</param>
    public EngineHost(IPlatformBackend backend, EngineOptions options = null, IAudioBackend audio = null)
    {
        Backend = backend;
        // Opening the sound device takes tens of milliseconds: where the window is already opening on
        // a thread of its own, the device opens beside the rest of the host too.
        var audioOpening = audio == null && backend.HasWindow ? Task.Run(() => AudioBackends.CreateFor(backend)) : null;
        Options = options ?? new EngineOptions();
        World = new World();
        World.MakeCurrent();
        current = this;
        Settings = Options.DataFolder == null
            ? new DeviceSettings()
            : new DeviceSettings(Path.Combine(Options.DataFolder, "settings.json"));
        // Every text the content can show goes into the font atlas up front; later texts add theirs.
        // Known before the window opens, so a backend can prepare the glyphs meanwhile.
        Backend.Renderer.Glyphs?.AddFolder(Options.ContentFolder);
        Backend.Open(Options.WindowWidth, Options.WindowHeight, Options.Title);
        Backend.SetTargetFrameRate(targetFrameRate);
        Audio = audio ?? audioOpening?.GetAwaiter().GetResult() ?? AudioBackends.CreateFor(Backend);
        World.Audio = Audio;
    }

    /// <summary>The host of the calling (main) thread.</summary>
    public static EngineHost Current => current;

    public IPlatformBackend Backend { get; }

    public EngineOptions Options { get; }

    public World World { get; }

    /// <summary>Where sounds play: the sound device, or the silent recorder.</summary>
    public IAudioBackend Audio { get; }

    public DeviceSettings Settings { get; }

    public bool QuitRequested { get; private set; }

    public bool IsPaused => paused;

    /// <summary>Raised once when the application is about to quit.</summary>
    public event Action Quitting;

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            World.Clock.TargetFrameRate = value;
            Backend.SetTargetFrameRate(value);
        }
    }

    /// <summary>Runs one frame; a headless backend reports <paramref name="seconds"/> as its duration.</summary>
    public void RunFrame(float? seconds = null)
    {
        World.MakeCurrent();
        current = this;
        if (seconds.HasValue && Backend is HeadlessBackend headless)
            headless.NextFrameSeconds = seconds.Value;
        float dt = Backend.BeginFrame(World.Input);
        long workStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bool nowPaused = Backend.IsPaused;
        if (nowPaused != paused)
            SetPaused(nowPaused);
        World.Tick(dt);
        var tally = World.Allocations;
        long at = tally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Audio.Update(dt);
        at = tally?.AddSince(Audio.GetType(), "Update", at) ?? 0;
        Backend.Present(World);
        tally?.AddSince(Backend.GetType(), "Present", at);
        // The backend waits for the frame's turn inside BeginFrame, so the work is measured without it.
        World.FrameTimes.Record(dt, (float)System.Diagnostics.Stopwatch.GetElapsedTime(workStart).TotalSeconds);
    }

    /// <summary>
    /// Until the window is open nothing a frame does can be seen, and the first present waits for the
    /// window anyway: work that would otherwise be picked up a frame later can wait for its task here
    /// instead, so the first frame shows what follows from it. Waits while the window is still opening
    /// on its own thread, until the task ends or the window is ready; returns at once otherwise.
    /// True when the task has ended.
    /// </summary>
    public bool WaitWhileWindowOpens(Task task)
    {
        if (!task.IsCompleted)
            Backend.WaitWhileOpening(task);
        return task.IsCompleted;
    }

    /// <summary>Runs frames until the window is closed or the application quits.</summary>
    public void Run()
    {
        while (!QuitRequested && !Backend.CloseRequested)
            RunFrame();
        Shutdown();
    }

    /// <summary>Tells every component that the application paused or resumed.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
            return;
        paused = value;
        World.BroadcastPause(value);
    }

    public void Quit() => QuitRequested = true;

    private bool shutDown;

    public void Shutdown()
    {
        if (shutDown)
            return;
        shutDown = true;
        World.BroadcastQuit();
        Quitting?.Invoke();
    }

    public void Dispose()
    {
        Shutdown();
        Audio.Dispose();
        Backend.Dispose();
        if (current == this)
            current = null;
    }
}

/// <summary>Application facts and controls of the current host, for code that has no host at hand.</summary>
public static class Application
{
    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("no engine host on this thread");

    public static string version => Host.Options.Version;

    public static string persistentDataPath => Host.Options.DataFolder;

    public static string streamingAssetsPath => Host.Options.ContentFolder;

    public static int targetFrameRate
    {
        get => Host.TargetFrameRate;
        set => Host.TargetFrameRate = value;
    }

    public static void Quit() => Host.Quit();
}
