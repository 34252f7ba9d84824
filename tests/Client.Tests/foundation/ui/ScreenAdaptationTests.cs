/*
 * Checks the arithmetic that fits the UI to windows of other shapes than the 1136 by 640 design,
 * first through the static helpers and then on a running host. The pure tests feed window sizes
 * straight to the adjustors, so no frame is needed. The last test puts the components on objects,
 * runs a frame, resizes the renderer and runs another, because the components pick up a new size
 * only as a frame runs.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.foundation.ui;

public class ScreenAdaptationTests
{
    [Theory]
    [InlineData(1024, 768, 1.331)]   // 4:3 is narrower than the design: the view grows
    [InlineData(1280, 640, 7.0)]     // 2:1 keeps the current size
    [InlineData(1136, 640, 7.0)]     // exactly the design keeps it too
    [InlineData(640, 1136, 3.151)]   // a portrait window
    public void TheCameraSizeGrowsOnlyOnWindowsNarrowerThanTheDesign(float w, float h, double expected)
    {
        // The size passed in, 7, comes back unless the window is narrower; then the ratio of the
        // aspects replaces it and is not multiplied by it. For 1024 by 768 that is 1.775 / 1.3333
        // = 1.331.
        Assert.Equal(expected, UICameraAdjustor.CameraSize(w, h, 1136, 640, 7f), 3);
    }

    [Theory]
    [InlineData(1024, 768, 0f, 0.9014)]
    [InlineData(1280, 640, 1f, 1.0)]
    [InlineData(1136, 640, 1f, 1.0)]
    [InlineData(2272, 1280, 1f, 2.0)]
    public void TheCanvasMatchesTheWidthOnNarrowWindowsElseTheHeight(float w, float h, float match, double scale)
    {
        // Design aspect over window aspect, so above 1 means a narrower window and a match of 0
        // (width). Then the scale is 1024 / 1136 = 0.9014; with match 1 it is 1280 / 640 = 2.
        float adjustor = (1136f / 640f) / (w / h);
        Assert.Equal(match, UIScreenCanvasAdjustor.MatchFor(adjustor));
        Assert.Equal(scale, UIScreenCanvasAdjustor.ScaleFor(w, h, 1136, 640), 4);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1136, 640, 3.1557f, 1f)]
    [InlineData(540, 1200, 1f, 1.25f)]
    public void TheWorldBackgroundCoversTheWindowBothWays(float w, float h, float sx, float sy)
    {
        // Only the axis that falls short is stretched: 1136 by 640 gives x = 1.775 / 0.5625 =
        // 3.1557, while 540 by 1200 gives y = 0.5625 / 0.45 = 1.25.
        var s = UIWorldCanvasAdjustor.BackgroundScale(w, h, 576, 1024);
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(1f, s.Z);
    }

    [Fact]
    public void InsetsAreScaledFromDisplayPixelsAndRoundedHalfToEven()
    {
        var none = AndroidSafeArea.ComputeSafeArea(2340, 1080, 2340, 1080, default);
        Assert.Equal(new Rect(0, 0, 2340, 1080), none);
        var cut = AndroidSafeArea.ComputeSafeArea(1170, 540, 2340, 1080, new WindowInsetsListener.Insets(81, 0, 5, 3));
        // sx = sy = 0.5: x = round(40.5) = 40, width = round(1170 - 43) = 1127, y = round(1.5) = 2, height = round(540 - 1.5) = 538.
        Assert.Equal(new Rect(40, 2, 1127, 538), cut);
        // Recording null leaves zero insets rather than throwing.
        WindowInsetsListener.Record(null);
        Assert.Equal(default, WindowInsetsListener.SafeInset);
    }

    [Fact]
    public void OnADesktopWindowTheSafeAreaIsTheWindowAndTheAdjustorsFollowResizing()
    {
        PlatformLog.WriteToConsole = false;
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new EngineOptions());
        var renderer = (NullRenderer)backend.Renderer;
        var obj = new GameObject("UICamera");
        var camera = obj.AddComponent<UICameraAdjustor>();
        var canvasObj = new GameObject("UIRoot");
        var canvas = canvasObj.AddComponent<Canvas>();
        var fit = canvasObj.AddComponent<UIScreenCanvasAdjustor>();
        var safe = obj.AddComponent<AndroidSafeArea>();
        host.RunFrame(0.02f);
        Assert.Equal(new Rect(0, 0, 1136, 640), AndroidSafeArea.safeArea);
        Assert.False(AndroidSafeArea.insetsListenerInstalled);
        Assert.Equal(1f, camera.orthographicSize);
        Assert.Equal(1f, fit.matchWidthOrHeight);

        // 800 by 600 is narrower than the design, so the camera grows to 1.775 / 1.3333 = 1.3313
        // and the match flips from 1 to 0.
        renderer.Width = 800;
        renderer.Height = 600;
        host.RunFrame(0.02f);
        Assert.Equal(new Rect(0, 0, 800, 600), AndroidSafeArea.safeArea);
        Assert.Equal(1.775f / (800f / 600f), camera.orthographicSize, 4);
        Assert.Equal(0f, fit.matchWidthOrHeight);
        Assert.Equal(new Vector2(1136, 640), canvas.ReferenceResolution);
    }
}
