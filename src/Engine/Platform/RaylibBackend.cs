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
    private WindowOpening opening;

    public bool HasWindow => open;

    /// <summary>True while the window is still being made on its own thread.</summary>
    public bool Opening => opening != null;

    // Nobody can ask to close, or minimise, a window not yet shown.
    public bool CloseRequested => open && !Opening && Raylib.WindowShouldClose();

    public bool IsPaused => open && !Opening && Raylib.IsWindowMinimized();

    public IRenderer Renderer => renderer;

    /// <summary>
    /// A backend whose window and GL context are being made on a thread of their own, started before
    /// anything else so the caller can build its host and scene and run its first update meanwhile.
    /// The context is handed to the calling thread the first time it needs the window (the first
    /// present), and a window that could not be opened is reported there. Only where the context can
    /// change threads (GLX); elsewhere the backend opens its window in <see cref="Open"/>, as usual.
    /// </summary>
    public static RaylibBackend OpenInBackground(int width, int height, string title)
    {
        if (!GlxContext.Available)
            return new RaylibBackend();
        var opening = new WindowOpening(width, height, title);
        return new RaylibBackend { opening = opening, open = true, renderer = { OpeningSize = (width, height) } };
    }

    /// <summary>The window made on its own thread, and its context let go of there for the thread that draws.</summary>
    private sealed class WindowOpening
    {
        private readonly Thread thread;
        private readonly ManualResetEventSlim done = new ManualResetEventSlim();
        private Exception failure;
        private GlxContext context;

        public WindowOpening(int width, int height, string title)
        {
            thread = new Thread(() =>
            {
                try
                {
                    OpenNow(width, height, title);
                    // A context is current on one thread at a time: this one lets go of it.
                    context = GlxContext.ReleaseCurrent();
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    // Also when the opening failed: whoever waits beside it learns so at the present.
                    done.Set();
                }
            })
            {
                IsBackground = true,
                Name = "window opening",
            };
            thread.Start();
        }

        /// <summary>Waits until the task ends or the opening does, whichever comes first.</summary>
        public void WaitBeside(Task task)
        {
            if (done.IsSet)
                return;
            WaitHandle.WaitAny(new[] { ((IAsyncResult)task).AsyncWaitHandle, done.WaitHandle });
        }

        /// <summary>Waits for the window and makes its context the calling thread's; throws when there is none.</summary>
        public void Take()
        {
            thread.Join();
            if (failure != null)
                throw new InvalidOperationException(failure.Message, failure);
            if (!context.MakeCurrent())
                throw new InvalidOperationException("the window's GL context could not be taken over");
        }
    }

    public void WaitWhileOpening(Task task) => opening?.WaitBeside(task);

    /// <summary>Opens the window, unless it is already opening on its own thread (<see cref="OpenInBackground"/>).</summary>
    public void Open(int width, int height, string title)
    {
        // The glyphs of the known texts are rasterised on a pool thread while the window opens.
        renderer.Fonts.StartPreparing();
        if (open)
            return;
        OpenNow(width, height, title);
        open = true;
    }

    private static void OpenNow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display?)");
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Waits for a window opening on its own thread and makes its GL context this thread's.</summary>
    private void TakeWindow()
    {
        if (opening == null)
            return;
        var taken = opening;
        opening = null;
        renderer.OpeningSize = null;
        try
        {
            taken.Take();
        }
        catch (InvalidOperationException)
        {
            open = false;
            throw;
        }
    }

    // The frame rate is kept here rather than by Raylib, whose wait sits inside EndDrawing: waiting at
    // the start of the next frame keeps the host's measured work free of the wait.
    private double frameBudget = 1.0 / 30.0;
    private long lastFrameStart;

    public void SetTargetFrameRate(int fps)
    {
        frameBudget = fps > 0 ? 1.0 / fps : 0.0;
        // A window still opening sets it itself once open.
        if (!Opening)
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
        // A window still opening has had no keys or mouse: only what a caller holds counts.
        bool devices = !Opening;
        foreach (var (key, rl) in KeyMap)
            input.SetKey(key, (devices && Raylib.IsKeyDown(rl)) || heldKeys[(int)key]);
        input.PointerPosition = heldPointer ?? (devices ? Raylib.GetMousePosition() : default);
        input.SetPointer(heldPointer.HasValue ? heldPointerDown : devices && Raylib.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = devices ? Raylib.GetMouseWheelMove() : 0f;
        // The system clipboard is read only when a paste is asked for.
        if ((input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && input.GetKeyDown(Key.V))
        {
            input.Clipboard = Raylib.GetClipboardText_() ?? string.Empty;
            clipboardSent = input.Clipboard;
        }
        for (int c = devices ? Raylib.GetCharPressed() : 0; c != 0; c = Raylib.GetCharPressed())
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
        TakeWindow();
        if (!ReferenceEquals(world.Input.Clipboard, clipboardSent))
        {
            clipboardSent = world.Input.Clipboard;
            if (!string.IsNullOrEmpty(clipboardSent))
                Raylib.SetClipboardText(clipboardSent);
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        FinishTicks = 0;
        renderer.BeginFrame();
        Raylib.BeginDrawing();
        // Under a software renderer every full-window fill costs: the clear is left out when a window
        // cover paints over it anyway.
        var counter = AlsoCount;
        if (counter != null)
        {
            counter.BeginFrame();
            WorldDrawer.Draw(world, new TeeRenderer(renderer, counter), new Color32(24, 28, 36));
            counter.Flush();
        }
        else
        {
            WorldDrawer.Draw(world, renderer, new Color32(24, 28, 36));
        }
        renderer.Flush();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (FinishBeforePresent)
        {
            RaylibRenderer.Finish();
            long tf = System.Diagnostics.Stopwatch.GetTimestamp();
            FinishTicks = tf - t1;
            t1 = tf;
        }
        Raylib.EndDrawing();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawTicks = t1 - t0 - FinishTicks;
        SwapTicks = t2 - t1;
    }

    /// <summary>Pictures read from their files and handed to the device so far (each on the frame that first drew it), and the Stopwatch ticks that took.</summary>
    public int PicturesLoaded => renderer.PicturesLoaded;

    public long PictureLoadTicks => renderer.PictureLoadTicks;

    /// <summary>
    /// On, a frame waits for the device to finish its pixels before presenting, so the end of the frame
    /// shows apart as <see cref="FinishTicks"/> and <see cref="SwapTicks"/> (for measuring; it takes the
    /// overlap of the device's work with the present away).
    /// </summary>
    public bool FinishBeforePresent { get; set; }

    /// <summary>Stopwatch ticks of the last frame's wait for its pixels, with <see cref="FinishBeforePresent"/>; else 0.</summary>
    public long FinishTicks { get; private set; }

    /// <summary>Reads the last presented frame back as RGBA rows, top row first.</summary>
    public byte[] CaptureScreen(out int width, out int height)
    {
        TakeWindow();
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
        TakeWindow();
        if (open)
            Raylib.SetWindowSize(width, height);
    }

    public (int Width, int Height) WindowSize => renderer.OpeningSize ?? (open ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0));

    public void SaveScreenshot(string path)
    {
        TakeWindow();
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

    /// <summary>Stopwatch ticks of the last frame's drawing (the world walked, quads handed on) and of its end (the device finishing and presenting; presenting alone with <see cref="FinishBeforePresent"/>).</summary>
    public long DrawTicks { get; private set; }

    public long SwapTicks { get; private set; }

    /// <summary>Off, the window is cleared as Raylib clears it, colour and depth (for comparisons); on, the colour alone.</summary>
    public bool ClearColourOnly
    {
        get => RaylibRenderer.ColourOnlyClear;
        set => RaylibRenderer.ColourOnlyClear = value;
    }

    /// <summary>Off, pictures are drawn over their whole quads, transparent margins included (for comparisons).</summary>
    public bool TrimPictures
    {
        get => renderer.TrimPictures;
        set => renderer.TrimPictures = value;
    }

    /// <summary>Off, what an opaque colour or picture paints over in the same batch is drawn all the same (for comparisons).</summary>
    public bool SkipPaintedOver
    {
        get => renderer.SkipPaintedOver;
        set => renderer.SkipPaintedOver = value;
    }

    /// <summary>Off, the ground's untinted triangles are shaded as everything else is, colour and all (for comparisons).</summary>
    public bool PlainGround
    {
        get => renderer.PlainGround;
        set => renderer.PlainGround = value;
    }

    /// <summary>Off, large plain fills are shaded through the white texel as every other quad is (for comparisons).</summary>
    public bool FlatFills
    {
        get => renderer.FlatFills;
        set => renderer.FlatFills = value;
    }

    /// <summary>Off, what the opaque inside of a picture with transparent parts paints over is drawn all the same (for comparisons).</summary>
    public bool CoverWithOpaqueInsides
    {
        get => renderer.CoverWithOpaqueInsides;
        set => renderer.CoverWithOpaqueInsides = value;
    }

    /// <summary>Off, a group of quads that each replace what lies under them (opaque colours, opaque pictures drawn opaque) is drawn blended all the same (for comparisons).</summary>
    public bool UnblendOpaqueGroups
    {
        get => renderer.UnblendOpaqueGroups;
        set => renderer.UnblendOpaqueGroups = value;
    }

    /// <summary>Off, a render texture is drawn from itself also long after its pixels were last drawn, rather than from a plain copy of them (for comparisons).</summary>
    public bool DrawStillTargetsFromCopies
    {
        get => renderer.DrawStillTargetsFromCopies;
        set => renderer.DrawStillTargetsFromCopies = value;
    }

    /// <summary>Plain copies made of render textures whose pixels had stayed the same for a frame, so far.</summary>
    public int StillCopies => renderer.StillCopies;

    /// <summary>Off, quads go to rlgl one corner at a time rather than through the renderer's own vertex array (for comparisons).</summary>
    public bool ManagedVertices
    {
        get => renderer.ManagedVertices;
        set => renderer.ManagedVertices = value;
    }

    /// <summary>Quads (a projected triangle counts as one) handed to the device in the last frame drawn.</summary>
    public int QuadsHanded => renderer.QuadsHanded;

    /// <summary>The renderer's own vertex array's uploads and draw calls so far.</summary>
    public int VertexUploads => renderer.VertexUploads;

    public int VertexDraws => renderer.VertexDraws;

    /// <summary>Off, the ground is drawn under the screens' opaque fills drawn over it later in the frame as well (for comparisons).</summary>
    public bool SkipCoveredGround
    {
        get => renderer.SkipCoveredGround;
        set => renderer.SkipCoveredGround = value;
    }

    /// <summary>
    /// Checks: a counting renderer that sees every call of the frames drawn while set, as the window
    /// draws them (the same texts, places and times), so its draws can be held against the window's.
    /// </summary>
    public NullRenderer AlsoCount { get; set; }

    /// <summary>Diagnostics: every draw of the frames drawn while set, with the pixels it covers.</summary>
    public PixelTally Tally
    {
        get => renderer.Tally;
        set => renderer.Tally = value;
    }

    /// <summary>Draws handed to the graphics device in the last frame.</summary>
    public int Draws => renderer.Draws;

    /// <summary>Characters asked for that no font file has (drawn as boxes).</summary>
    public int MissingGlyphCount => renderer.Fonts.MissingCount;

    public void Dispose()
    {
        if (opening != null)
        {
            try
            {
                TakeWindow();
            }
            catch (InvalidOperationException)
            {
                // Never opened: nothing to close.
            }
        }
        if (open)
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            open = false;
        }
    }
}

/// <summary>The GL context of the window as GLX names it, so it can be made current on another thread.</summary>
internal readonly struct GlxContext
{
    private const string Lib = "libGLX.so.0";

    private readonly IntPtr display;
    private readonly IntPtr drawable;
    private readonly IntPtr context;

    private GlxContext(IntPtr display, IntPtr drawable, IntPtr context)
    {
        this.display = display;
        this.drawable = drawable;
        this.context = context;
    }

    /// <summary>True on X11 with a GLX library (where the window's context is a GLX one).</summary>
    public static bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return false;
            // Kept loaded: the window's opening loads it (and the X library under it) next, and
            // unloading it here only made that thread map and relocate them again.
            return System.Runtime.InteropServices.NativeLibrary.TryLoad(Lib, out _);
        }
    }

    /// <summary>The calling thread's current context, which it then lets go of.</summary>
    public static GlxContext ReleaseCurrent()
    {
        var taken = new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        if (taken.context == IntPtr.Zero || glXMakeCurrent(taken.display, IntPtr.Zero, IntPtr.Zero) == 0)
            throw new InvalidOperationException("the window's GL context could not be let go");
        return taken;
    }

    /// <summary>Makes the context current on the calling thread.</summary>
    public bool MakeCurrent() => context != IntPtr.Zero && glXMakeCurrent(display, drawable, context) != 0;

    [System.Runtime.InteropServices.DllImport(Lib)]
    private static extern IntPtr glXGetCurrentDisplay();

    [System.Runtime.InteropServices.DllImport(Lib)]
    private static extern IntPtr glXGetCurrentDrawable();

    [System.Runtime.InteropServices.DllImport(Lib)]
    private static extern IntPtr glXGetCurrentContext();

    [System.Runtime.InteropServices.DllImport(Lib)]
    private static extern int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);
}
