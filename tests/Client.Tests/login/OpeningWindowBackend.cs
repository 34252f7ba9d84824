using Engine;

namespace Client.Tests.login;

/// <summary>
/// A headless backend that plays a window still opening on a thread of its own: until it is let
/// open, or its first present takes it, the frame's waits beside the opening last until their task
/// ends, as the game's window thread makes them last when it is slower than the answers.
/// </summary>
internal sealed class OpeningWindowBackend : IPlatformBackend
{
    private readonly HeadlessBackend inner = new HeadlessBackend();
    private readonly ManualResetEventSlim open = new ManualResetEventSlim();

    /// <summary>Called on the waiting thread once a wait has begun (a test's way to open the window meanwhile).</summary>
    public Action WhileWaiting;

    /// <summary>How many waits beside the opening there were.</summary>
    public int Waits { get; private set; }

    public bool HasWindow => false;

    public bool CloseRequested => false;

    public bool IsPaused => false;

    public IRenderer Renderer => inner.Renderer;

    /// <summary>The window is ready: waits beside the opening end.</summary>
    public void LetOpen() => open.Set();

    public void Open(int width, int height, string title) => inner.Open(width, height, title);

    public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(fps);

    public float BeginFrame(InputState input) => inner.BeginFrame(input);

    public void Present(World world)
    {
        open.Set();
        inner.Present(world);
    }

    public void WaitWhileOpening(Task task)
    {
        if (open.IsSet)
            return;
        Waits++;
        WhileWaiting?.Invoke();
        WaitHandle.WaitAny(new[] { ((IAsyncResult)task).AsyncWaitHandle, open.WaitHandle });
    }

    public void Dispose() => inner.Dispose();
}
