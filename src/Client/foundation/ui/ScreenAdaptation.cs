using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// The safe area of the window. A desktop window has no display cutout, so no insets listener is
/// installed and the safe area is the whole window; the inset arithmetic is kept for windows that
/// report insets.
/// </summary>
public class AndroidSafeArea : Component
{
    [ThreadStatic]
    private static bool m_insetsListenerInstalled;

    public static bool insetsListenerInstalled => m_insetsListenerInstalled;

    /// <summary>The safe rectangle in window pixels, origin at the bottom left.</summary>
    public static Rect safeArea
    {
        get
        {
            var (w, h) = ScreenSize.Current();
            return new Rect(0, 0, w, h);
        }
    }

    public override void Start()
    {
        // Nothing to install on a desktop window; a second instance in a later scene changes nothing either.
        m_insetsListenerInstalled = false;
    }

    /// <summary>
    /// The safe rectangle of a screen given the cutout's insets in display pixels: x = round(sx × left),
    /// width = round(width − sx × (right + left)), y = round(sy × bottom), height = round(height − sy × (bottom + top)),
    /// halves to even.
    /// </summary>
    public static Rect ComputeSafeArea(float screenWidth, float screenHeight, float systemWidth, float systemHeight, WindowInsetsListener.Insets inset)
    {
        float sx = screenWidth / systemWidth;
        float sy = screenHeight / systemHeight;
        float x = MathF.Round(sx * inset.left, MidpointRounding.ToEven);
        float width = MathF.Round(screenWidth - sx * (inset.right + inset.left), MidpointRounding.ToEven);
        float y = MathF.Round(sy * inset.bottom, MidpointRounding.ToEven);
        float height = MathF.Round(screenHeight - sy * (inset.bottom + inset.top), MidpointRounding.ToEven);
        return new Rect(x, y, width, height);
    }
}

/// <summary>The recorded display-cutout insets; all zero on a desktop window.</summary>
public class WindowInsetsListener
{
    public struct Insets
    {
        public int left;
        public int top;
        public int right;
        public int bottom;

        public Insets(int left, int top, int right, int bottom)
        {
            this.left = left;
            this.top = top;
            this.right = right;
            this.bottom = bottom;
        }
    }

    private static readonly object m_safeInsetLock = new object();
    private static Insets m_safeInset;

    public static Insets SafeInset => m_safeInset;

    /// <summary>Records a cutout's safe insets, or zeros when there is no cutout.</summary>
    public static void Record(Insets? cutout)
    {
        lock (m_safeInsetLock)
            m_safeInset = cutout ?? default;
    }
}

/// <summary>The current window size in pixels (the design size when there is no window).</summary>
public static class ScreenSize
{
    public static (float Width, float Height) Current()
    {
        var r = EngineHost.Current?.Backend.Renderer;
        if (r == null || r.Width <= 0 || r.Height <= 0)
            return (1136f, 640f);
        return (r.Width, r.Height);
    }
}

/// <summary>
/// Keeps the UI camera's view of the 1136 × 640 design whole on windows narrower than the design:
/// the orthographic size grows to design aspect / window aspect. Re-measured every frame, so it
/// follows a resized window.
/// </summary>
public class UICameraAdjustor : Component
{
    public float standard_width = 1136f;
    public float standard_height = 640f;
    public float device_width;
    public float device_height;

    /// <summary>The camera's orthographic size (1 is the design's).</summary>
    public float orthographicSize = 1f;

    public override void Awake()
    {
        (device_width, device_height) = ScreenSize.Current();
        SetCameraSize();
    }

    public override void Update()
    {
        (device_width, device_height) = ScreenSize.Current();
        SetCameraSize();
    }

    public void SetCameraSize() => orthographicSize = CameraSize(device_width, device_height, standard_width, standard_height, orthographicSize);

    /// <summary>b / a when the screen aspect a is below the design aspect b; otherwise the current size.</summary>
    public static float CameraSize(float deviceWidth, float deviceHeight, float standardWidth, float standardHeight, float current)
    {
        float a = deviceWidth / deviceHeight;
        float b = standardWidth / standardHeight;
        return a < b ? b / a : current;
    }
}

/// <summary>
/// Fits a screen canvas to the window: matches the design width on windows narrower than the design,
/// else the height. Applied at start and again whenever the window size changes.
/// </summary>
public class UIScreenCanvasAdjustor : Component
{
    public float standard_width = 1136f;
    public float standard_height = 640f;
    public float device_width;
    public float device_height;
    public float adjustor;
    public float standard_aspect;
    public float device_aspect;

    /// <summary>0: the canvas scales with the window width; 1: with its height.</summary>
    public float matchWidthOrHeight;

    public override void Start() => __Adjust();

    public override void Update()
    {
        var (w, h) = ScreenSize.Current();
        if (w != device_width || h != device_height)
            __Adjust();
    }

    public void __Adjust()
    {
        (device_width, device_height) = ScreenSize.Current();
        standard_aspect = standard_width / standard_height;
        device_aspect = device_width / device_height;
        adjustor = standard_aspect / device_aspect;
        matchWidthOrHeight = MatchFor(adjustor);
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.ReferenceResolution = new Vector2(standard_width, standard_height);
            canvas.ScaleWithScreen = true;
        }
    }

    /// <summary>Width (0) when the window is narrower than the design (adjustor above 1), else height (1).</summary>
    public static float MatchFor(float adjustor) => adjustor > 1f ? 0f : 1f;

    /// <summary>The canvas scale for a window: the matched side over the design's.</summary>
    public static float ScaleFor(float deviceWidth, float deviceHeight, float standardWidth, float standardHeight)
    {
        float adj = (standardWidth / standardHeight) / (deviceWidth / deviceHeight);
        return MatchFor(adj) == 0f ? deviceWidth / standardWidth : deviceHeight / standardHeight;
    }
}

/// <summary>Scales a world-space background of the 576 × 1024 design so it covers the window both ways.</summary>
public class UIWorldCanvasAdjustor : Component
{
    public float standard_width = 576f;
    public float standard_height = 1024f;
    private float __lastWidth;
    private float __lastHeight;

    public override void Awake() => SetBackgroundSize();

    public override void Update()
    {
        var (w, h) = ScreenSize.Current();
        if (w != __lastWidth || h != __lastHeight)
            SetBackgroundSize();
    }

    public void SetBackgroundSize()
    {
        (__lastWidth, __lastHeight) = ScreenSize.Current();
        Transform.LocalScale = BackgroundScale(__lastWidth, __lastHeight, standard_width, standard_height);
    }

    /// <summary>(b / a, 1, 1) when the screen aspect b exceeds the design aspect a, else (1, a / b, 1).</summary>
    public static Vector3 BackgroundScale(float screenWidth, float screenHeight, float standardWidth, float standardHeight)
    {
        float a = standardWidth / standardHeight;
        float b = screenWidth / screenHeight;
        return b > a ? new Vector3(b / a, 1, 1) : new Vector3(1, a / b, 1);
    }
}
