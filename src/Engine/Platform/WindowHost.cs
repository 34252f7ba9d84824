namespace Engine;

/// <summary>Opens a host on the real window when the machine can show one.</summary>
public static class WindowHost
{
    /// <summary>Why no window can open here, when the machine plainly has no display; otherwise null.</summary>
    public static string MissingDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display (DISPLAY is unset): the window needs X; run under xvfb-run for tests"
            : null;

    /// <summary>
    /// A host on the Raylib window, or null with the reason why none can be opened here (no X
    /// display, no GL driver). Used by the game's start and by the window tests.
    /// </summary>
    public static EngineHost TryOpen(EngineOptions options, out RaylibBackend backend, out string whyNot)
    {
        backend = null;
        whyNot = MissingDisplay();
        if (whyNot != null)
            return null;
        try
        {
            backend = new RaylibBackend();
            return new EngineHost(backend, options);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            backend = null;
            whyNot = "the window could not be opened: " + ex.Message;
            return null;
        }
    }
}
