namespace Engine;

/// <summary>
/// A window-and-clock backend: the Raylib window, or a headless one whose clock the caller advances.
/// Main thread only.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    bool HasWindow { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The application lost the foreground (minimised window).</summary>
    bool IsPaused { get; }

    IRenderer Renderer { get; }

    void Open(int width, int height, string title);

    void SetTargetFrameRate(int fps);

    /// <summary>Fills the input state for the coming frame and returns the real seconds since the last frame.</summary>
    float BeginFrame(InputState input);

    /// <summary>Draws the world and presents the frame.</summary>
    void Present(World world);

    /// <summary>
    /// While the window is still being made on a thread of its own (its first present would wait
    /// for it), waits until the task ends or the window is ready, whichever comes first. Returns at
    /// once where no window is opening.
    /// </summary>
    void WaitWhileOpening(Task task)
    {
    }
}

/// <summary>No window: frames are stepped by the caller with a fixed duration; input comes from the test.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly NullRenderer renderer = new NullRenderer();

    public bool HasWindow => false;

    public bool CloseRequested { get; set; }

    public bool IsPaused { get; set; }

    public IRenderer Renderer => renderer;

    public int TargetFrameRate { get; private set; } = 30;

    /// <summary>The duration the next frame reports; the host's RunFrame(dt) sets it.</summary>
    public float NextFrameSeconds { get; set; } = 1f / 30f;

    public void Open(int width, int height, string title)
    {
        renderer.Width = width;
        renderer.Height = height;
    }

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public float BeginFrame(InputState input) => NextFrameSeconds;

    public void Present(World world)
    {
        renderer.BeginFrame();
        renderer.Clear(Color32.Black);
        WorldDrawer.Draw(world, renderer);
        renderer.Flush();
    }

    public void Dispose()
    {
    }
}
