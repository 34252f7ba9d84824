/*
 * Checks small battle screens by capturing a trial's frame with each one hidden and then shown,
 * and counting the pixels that differ in its rectangle. The test waits until the trial is running,
 * then creates, measures and later removes the screens one after another. Capture and Bounds share
 * the window size in w and h, so a capture must come before any bounds are read. FixedRtt replaces
 * the network under the round-trip display, which makes its text predictable.
 */
using System.Numerics;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.UI;
using Net;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>
/// The small battle screens over a local trial in the real window: the off-screen arrow of a
/// teammate, the double-score effect, the round-trip display of the small button bar and the hero
/// re-selection window, each region checked against the same frame without that screen.
/// </summary>
[Collection("ClientWindow")]
public class SmallScreensWindowTests
{
    private readonly ClientWindowFixture window;

    public SmallScreensWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }


    /// <summary>A UDP connection whose round-trip time is fixed.</summary>
    private sealed class FixedRtt : IUdpTransport
    {
        public void Init()
        {
        }

        /// <summary>
        /// Host 1 and channel 0 are the same ids the receive methods report, so the connector sees
        /// one consistent connection.
        /// </summary>
        public int AddHost(int disconnectTimeoutMs, int maxConnections, int receivedMessagePoolSize, out int channelId)
        {
            channelId = 0;
            return 1;
        }

        public int Connect(int hostId, string ip, int port, out byte error)
        {
            error = 0;
            return 1;
        }

        /// <summary>
        /// Drops the bytes and reports success.
        /// </summary>
        public bool Send(int hostId, int connectId, int channelId, byte[] buffer, int size, out byte error)
        {
            error = 0;
            return true;
        }

        /// <summary>
        /// Each call reports a connect event with no data, and its connection id matches the 1 that
        /// Connect returns.
        /// </summary>
        public NetworkEventType ReceiveFromHost(int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            connectId = 1;
            channelId = 0;
            dataSize = 0;
            error = 0;
            return NetworkEventType.ConnectEvent;
        }

        public NetworkEventType Receive(out int hostId, out int connectId, out int channelId, byte[] buffer, int bufferSize, out int dataSize, out byte error)
        {
            hostId = 1;
            return ReceiveFromHost(1, out connectId, out channelId, buffer, bufferSize, out dataSize, out error);
        }

        public int GetCurrentRtt(int hostId, int connectId, out byte error)
        {
            error = 0;
            // The bar's text is later expected to read 88ms, so the two values must change
            // together.
            return 88;
        }

        public void Disconnect(int hostId, int connectId, out byte error) => error = 0;

        public void Shutdown()
        {
        }
    }

    [SkippableFact]
    public void TheSmallScreensShowOverTheField()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        var mode = client.EnterTrial();
        // Both conditions are needed, because the hud is read right after the wait.
        client.Until(() => mode.isStartGame && mode.hud != null, "the trial's start");
        client.Until(() => mode.mainLogic.frameIndex >= 20, "20 logic frames");
        WarHud hud = mode.hud;
        var (sw, sh) = ScreenSize.Current();
        (int w, int h) = (0, 0);

        // The frame advances by zero time, so the battle and its animations should stand still
        // between the hidden and the shown picture, leaving the screen itself as the difference.
        // Calling it with shown last leaves the screen visible for the screenshots that follow.
        byte[] Capture(GameObject screen, bool shown)
        {
            screen.SetActive(shown);
            host.RunFrame(0f);
            return window.Backend.CaptureScreen(out w, out h);
        }

        // Window pixels of a screen element, from its laid-out bounds.
        Rect Bounds(GameObject obj) => WindowPixels.Bounds(obj, w, h);

        // The camera leaves the heroes: the teammate's arrow stands on the border toward it.
        var heroNodes = new HeroNodeManager(mode.mainLogic);
        HeroNodeUI arrow = heroNodes.PushHeroNode(1);
        Assert.NotNull(arrow);
        // The look target is cleared before the camera is moved, so that following a hero does not
        // pull it back.
        hud.cameraController.SetLookTarget(null, 0f);
        // Moving the camera 60 towards negative x leaves the heroes off to the right, which is why
        // the arrow is expected at the right border.
        hud.cameraController.mainCamera.Position += new Vector3(-60f, 0f, 0f);
        host.RunFrame(0.05f);
        host.RunFrame(0.05f);
        Assert.True(arrow.isIconShown);
        byte[] blank = Capture(arrow.GameObject, false);
        byte[] shown = Capture(arrow.GameObject, true);
        Rect arrowAt = Bounds(arrow.GameObject);
        int arrowPixels = WindowPixels.Changed(blank, shown, w, h, arrowAt);
        // The arrow's right edge must lie in the last tenth of the window, beyond 1152 when the
        // width is 1280.
        Assert.True(arrowAt.X + arrowAt.Width > w * 0.9f, "arrow at the right border, from x " + arrowAt.X);
        Assert.True(arrowPixels > arrowAt.Width * arrowAt.Height * 0.5f, "arrow changed " + arrowPixels + " pixels");

        // The double-score effect, fully in.
        DoubleScoreUILogic doubleScore = DoubleScoreUILogic.Create();
        doubleScore.Init(null);
        doubleScore.OnDoubleScoreStart();
        for (int i = 0; i < 12; i++)
            host.RunFrame(0.05f);
        blank = Capture(doubleScore.GameObject, false);
        shown = Capture(doubleScore.GameObject, true);
        Rect effectAt = Bounds(doubleScore.uiPlay.GameObject);
        int effectPixels = WindowPixels.Changed(blank, shown, w, h, effectAt);
        Assert.True(effectPixels > effectAt.Width * effectAt.Height * 0.5f, "double-score effect changed " + effectPixels + " pixels");
        window.Backend.SaveScreenshot(Path.Combine(folder, "small-screens-arrow-double.png"));
        // Removed here so that the effect does not cover the screens measured next.
        GameObject.Destroy(doubleScore.GameObject);

        // The round-trip figure of the small button bar.
        WarTinyButtonUI bar = WarTinyButtonUI.Create();
        var connector = new NetworkConnector(64, 64, new FixedRtt());
        // Lets the connector receive the transport's connect event before the bar asks it for a
        // round-trip time.
        connector.GetMsg(out _, out _, out _);
        bar.Init(connector);
        // The window's frames run on real time; the display is stepped past its refresh here.
        bar.rttiUI.Tick(RTTIUI.REFRESH_SECONDS);
        Assert.Equal("88ms", bar.rttiUI.uiRTTI.text);
        blank = Capture(bar.rttiUI.GameObject, false);
        shown = Capture(bar.rttiUI.GameObject, true);
        window.Backend.SaveScreenshot(Path.Combine(folder, "small-screens-bar.png"));
        int rttPixels = WindowPixels.Changed(blank, shown, w, h, Bounds(bar.rttiUI.GameObject));
        // A plain pixel count is used here, since thin text fills little of its rectangle and a
        // share of the area would say less.
        Assert.True(rttPixels > 40, "round-trip text changed " + rttPixels + " pixels");

        // The hero re-selection window with its count-down.
        FlagWarRoleSelectUI select = FlagWarRoleSelectUI.Create(5f);
        host.RunFrame(0.05f);
        // With 0.05 gone from 5, about 4.95 remain and the text must still read 5, so a figure cut
        // down to whole seconds would fail.
        Assert.Equal("5", select.uiLastTime.text);
        blank = Capture(select.GameObject, false);
        shown = Capture(select.GameObject, true);
        window.Backend.SaveScreenshot(Path.Combine(folder, "small-screens-select.png"));
        int countDown = WindowPixels.Changed(blank, shown, w, h, Bounds(select.uiLastTime.GameObject));
        // The whole window is compared as well, because the count-down alone would not show that
        // the rest of the selection screen is drawn. At 1280 by 720, more than 115,200 pixels must
        // change.
        int whole = WindowPixels.Changed(blank, shown, w, h, new Rect(0, 0, w, h));
        Assert.True(countDown > 150, "count-down changed " + countDown + " pixels");
        Assert.True(whole > w * h / 8, "the window changed " + whole + " pixels");

        select.DestroySelf();
        GameObject.Destroy(bar.GameObject);
        heroNodes.Clear();
        mode.OnGameOver();
        // Waiting for the lobby makes the test fail if the trial does not end cleanly after its
        // screens are removed.
        client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
    }
}
