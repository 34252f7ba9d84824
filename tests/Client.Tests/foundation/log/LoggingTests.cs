/*
 * Covers the way log lines travel from LogSystem to an optional ILogOpt sink, and the frame rate
 * label that FPSText keeps. The sink tests use a recording sink or a capture of the platform log.
 * The rate tests drive a ClientTestHost with chosen frame lengths, so each expected reading can be
 * worked out by hand as frames divided by seconds.
 */
using Engine;
using Log;
using Utils;

namespace Client.Tests.foundation.log;

public class LoggingTests
{
    /// <summary>
    /// Keeps the lines in order of arrival and counts the clears without emptying the list, so a
    /// test can check both afterwards.
    /// </summary>
    private sealed class RecordingSink : ILogOpt
    {
        public readonly List<string> Lines = new();
        public int Clears;

        public void PushLog(string log) => Lines.Add(log);

        public void ClearLog() => Clears++;
    }

    [Fact]
    public void PushAndClearWithNoSinkDoNothing()
    {
        var system = new LogSystem();
        // The constructor puts the new instance in the static logSystem, so making a LogSystem
        // replaces the one the process uses.
        Assert.Same(system, LogSystem.logSystem);
        Assert.Null(system.currentLogger);
        system.PushLog("network disconnect");
        system.PushLog(null);
        system.ClearLog();
    }

    [Fact]
    public void AnInstalledSinkReceivesLinesAndClears()
    {
        var sink = new RecordingSink();
        var system = new LogSystem { currentLogger = sink };
        system.PushLog("a");
        system.PushLog("b");
        system.ClearLog();
        Assert.Equal(new[] { "a", "b" }, sink.Lines);
        Assert.Equal(1, sink.Clears);
    }

    [Fact]
    public void RootMakesTheProcessLogSystemWithoutASink()
    {
        using var host = new ClientTestHost();
        host.Frames(1);
        Assert.NotNull(host.Root.currentLogSystem);
        Assert.Same(host.Root.currentLogSystem, LogSystem.logSystem);
        Assert.Null(host.Root.currentLogSystem.currentLogger);
    }

    [Fact]
    public void DebugLogWritesToThePlatformInformationLog()
    {
        PlatformLog.WriteToConsole = false;
        // The capture is opened before the push, so that the line falls within it.
        using var capture = PlatformLog.Capture();
        var log = new DebugLog();
        log.PushLog("debug-log-line-7f3a");
        log.ClearLog();
        Assert.True(capture.Contains(LogLevel.Info, "debug-log-line-7f3a"));
    }

    [Theory]
    [InlineData(5, 5f / 30f, "FPS: 30")]
    [InlineData(5, 5f / 60f, "FPS: 60")]
    [InlineData(5, 0.1f, "FPS: 50")]
    [InlineData(5, 0.3f, "FPS: 17")] // 16.67 rounds up
    [InlineData(5, 0.36f, "FPS: 14")] // 13.89
    [InlineData(5, 5f, "FPS: 1")]
    [InlineData(5, 20f, "FPS: 0")] // 0.25
    [InlineData(5, 4f, "FPS: 1")] // 1.25
    [InlineData(5, 2f, "FPS: 3")] // 2.5, a tie, goes up
    public void FpsReadingIsFiveFramesOverTheirSeconds(int frames, float seconds, string expected)
    {
        // The rate is rounded to the nearest whole number with ties going up: 5 / 2 = 2.5 gives 3,
        // where rounding ties to even would give 2.
        Assert.Equal(expected, FPSText.FormatReading(frames, seconds));
    }

    [Fact]
    public void FpsLabelStartsAt30AndUpdatesEveryFifthFrame()
    {
        using var host = new ClientTestHost();
        var obj = new GameObject("Fps", host.Host.World);
        var label = obj.AddComponent<Engine.UI.Text>();
        var fps = obj.AddComponent<FPSText>();
        fps.uiFPS = label;
        host.Frames(1, 0.1f); // starts (label "FPS: 30") and counts its first frame
        Assert.Equal("FPS: 30", label.Value);
        host.Frames(3, 0.1f);
        Assert.Equal("FPS: 30", label.Value);
        host.Frames(1, 0.1f);
        // Five frames of 0.1 s make 0.5 s, and 5 / 0.5 = 10.
        Assert.Equal("FPS: 10", label.Value);
        // The counters restart: four quick frames change nothing, the fifth gives their rate.
        host.Frames(4, 0.02f);
        Assert.Equal("FPS: 10", label.Value);
        host.Frames(1, 0.02f);
        // 5 / (5 * 0.02) = 50. Had the first five frames still been counted, ten frames over 0.6 s
        // would read 17.
        Assert.Equal("FPS: 50", label.Value);
    }

    [Fact]
    public void TheDebugWindowShowsTheRateAndTheFrameTimesOfTheLastSecond()
    {
        using var host = new ClientTestHost();
        var window = DebugModel.Create();
        Assert.NotNull(window);
        var fps = window.GameObject.GetComponentsInChildren<FPSText>().Single();
        host.Frames(5, 0.02f);
        host.Frames(4, 0.05f);
        host.Frames(1, 0.02f);
        // The second group of five frames lasts 4 * 0.05 + 0.02 = 0.22 s, and 5 / 0.22 = 22.7
        // rounds to 23.
        Assert.Equal("FPS: 23", fps.uiFPS.Value);
        // Read during the tenth frame: the nine frames before it, five of 20 ms and four of 50 ms.
        var lines = fps.uiFrameTimes.Value.Split('\n');
        // The middle figure is the mean, (5 * 20 + 4 * 50) / 9 = 33.3. The latest and the longest
        // of the nine frames are both 50 ms.
        Assert.Equal("frame ms 50.0 / 33.3 / 50.0", lines[0]);
        // Only the start is compared, as measured update times differ from run to run.
        Assert.StartsWith("update ms ", lines[1]);
    }

    [Fact]
    public void FpsLabelKeepsItsReadingOverFramesOfNoLength()
    {
        using var host = new ClientTestHost();
        var obj = new GameObject("Fps", host.Host.World);
        var label = obj.AddComponent<Engine.UI.Text>();
        obj.AddComponent<FPSText>().uiFPS = label;
        // Ten frames are enough for two readings, but their total time is 0 and gives no rate to
        // show, so the starting text stays.
        host.Frames(10, 0f);
        Assert.Equal("FPS: 30", label.Value);
    }
}
