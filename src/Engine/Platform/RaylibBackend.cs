using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine;

/// <summary>The native desktop window through Raylib: drawing, frame pacing, keyboard and mouse. Main thread only.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private static readonly (Key Key, KeyboardKey Rl)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.A, KeyboardKey.A),
        (Key.C, KeyboardKey.C),
        (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X),
        (Key.Z, KeyboardKey.Z),
        (Key.Space, KeyboardKey.Space),
        (Key.F1, KeyboardKey.F1),
        (Key.D, KeyboardKey.D),
        (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K),
        (Key.L, KeyboardKey.L),
        (Key.S, KeyboardKey.S),
        (Key.W, KeyboardKey.W),
    };

    private readonly RaylibRenderer renderer = new RaylibRenderer(() => EngineHost.Current?.Options.ContentFolder);
    private string clipboardSent;
    private bool open;

    public bool HasWindow => open;

    public bool CloseRequested => open && Raylib.WindowShouldClose();

    public bool IsPaused => open && Raylib.IsWindowMinimized();

    public IRenderer Renderer => renderer;

    public void Open(int width, int height, string title)
    {
        // The glyphs of the known texts are rasterised on a pool thread while the window opens.
        renderer.Fonts.StartPreparing();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display?)");
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        open = true;
    }

    // The frame rate is kept here rather than by Raylib, whose wait sits inside EndDrawing: waiting at
    // the start of the next frame keeps the host's measured work free of the wait.
    private double frameBudget = 1.0 / 30.0;
    private long lastFrameStart;

    public void SetTargetFrameRate(int fps)
    {
        frameBudget = fps > 0 ? 1.0 / fps : 0.0;
        Raylib.SetTargetFPS(0);
    }

    private void WaitForFrameTurn()
    {
        if (lastFrameStart != 0 && frameBudget > 0)
        {
            double left = frameBudget - System.Diagnostics.Stopwatch.GetElapsedTime(lastFrameStart).TotalSeconds;
            if (left > 0)
                Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        lastFrameStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    // Keys and a mouse that a caller holds as if on the devices (a window test playing as a person
    // would): they reach the frame's input exactly where the real ones do, merged with them.
    private readonly bool[] heldKeys = new bool[(int)Key.Count];
    private System.Numerics.Vector2? heldPointer;
    private bool heldPointerDown;

    /// <summary>Holds a key down (or lets it go) from the next frame on, as a key of the keyboard.</summary>
    public void HoldKey(Key key, bool down) => heldKeys[(int)key] = down;

    /// <summary>
    /// Puts the mouse at a window position with its left button held or not, from the next frame on;
    /// it stays there until moved again or <see cref="ReleaseMouse"/> hands the mouse back.
    /// </summary>
    public void HoldMouse(System.Numerics.Vector2 windowPosition, bool down)
    {
        heldPointer = windowPosition;
        heldPointerDown = down;
    }

    public void ReleaseMouse()
    {
        heldPointer = null;
        heldPointerDown = false;
    }

    public float BeginFrame(InputState input)
    {
        WaitForFrameTurn();
        foreach (var (key, rl) in KeyMap)
            input.SetKey(key, Raylib.IsKeyDown(rl) || heldKeys[(int)key]);
        input.PointerPosition = heldPointer ?? Raylib.GetMousePosition();
        input.SetPointer(heldPointer.HasValue ? heldPointerDown : Raylib.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();
        // The system clipboard is read only when a paste is asked for.
        if ((input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && input.GetKeyDown(Key.V))
        {
            input.Clipboard = Raylib.GetClipboardText_() ?? string.Empty;
            clipboardSent = input.Clipboard;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF)
                input.TypeChar((char)c);
            else
                input.TypeText(char.ConvertFromUtf32(c));
        }
        // Measured here, so the frame's duration counts the wait above.
        long now = lastFrameStart;
        float dt = previousFrameStart == 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(previousFrameStart, now).TotalSeconds;
        previousFrameStart = now;
        return dt;
    }

    private long previousFrameStart;

    public void Present(World world)
    {
        if (!ReferenceEquals(world.Input.Clipboard, clipboardSent))
        {
            clipboardSent = world.Input.Clipboard;
            if (!string.IsNullOrEmpty(clipboardSent))
                Raylib.SetClipboardText(clipboardSent);
        }
        renderer.BeginFrame();
        Raylib.BeginDrawing();
        // Under a software renderer every full-window fill costs: the clear is left out when a window
        // cover paints over it anyway.
        WorldDrawer.Draw(world, renderer, new Color32(24, 28, 36));
        renderer.Flush();
        Raylib.EndDrawing();
    }

    /// <summary>Reads the last presented frame back as RGBA rows, top row first.</summary>
    public byte[] CaptureScreen(out int width, out int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[width * height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Resizes the window; the frames after the window system has taken it lay out for the new size.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (open)
            Raylib.SetWindowSize(width, height);
    }

    public (int Width, int Height) WindowSize => open ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0);

    public void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    internal RaylibGlyphs Fonts => renderer.Fonts;

    /// <summary>Off, every quad is drawn in the order given, without grouping by texture (for comparing pictures).</summary>
    public bool ReorderDraws
    {
        get => renderer.Reorder;
        set => renderer.Reorder = value;
    }

    /// <summary>Draws handed to the graphics device in the last frame.</summary>
    public int Draws => renderer.Draws;

    /// <summary>Characters asked for that no font file has (drawn as boxes).</summary>
    public int MissingGlyphCount => renderer.Fonts.MissingCount;

    public void Dispose()
    {
        if (open)
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            open = false;
        }
    }
}
