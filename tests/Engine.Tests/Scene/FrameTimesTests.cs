namespace Engine.Tests.Scene;

public class FrameTimesTests
{
    public static TheoryData<float[], float, float, float> Frames => new()
    {
        // frame durations (oldest first), then last, mean and worst of the frames covering the last second
        { new[] { 0.5f }, 0.5f, 0.5f, 0.5f },
        { new[] { 0.25f, 0.25f, 0.25f, 0.25f }, 0.25f, 0.25f, 0.25f },
        // The 0.9 s frame is more than a second old once the later frames cover a second.
        { new[] { 0.9f, 0.5f, 0.25f, 0.25f }, 0.25f, 1f / 3f, 0.5f },
        // A frame longer than a second is still the last second's reading on its own.
        { new[] { 0.1f, 1.5f }, 1.5f, 1.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ReadingsCoverTheFramesOfTheLastSecond(float[] frames, float last, float mean, float worst)
    {
        var times = new FrameTimes();
        foreach (var f in frames)
            times.Record(f, f / 10f);
        Assert.Equal(last, times.Frame.Last, 4);
        Assert.Equal(mean, times.Frame.Mean, 4);
        Assert.Equal(worst, times.Frame.Worst, 4);
        // The update times are read over the same frames.
        Assert.Equal(worst / 10f, times.Update.Worst, 4);
        Assert.Equal(frames.Max(), times.WorstEver, 4);
    }

    [Fact]
    public void NoFrameReadsAsZero()
    {
        var times = new FrameTimes();
        Assert.Equal(default, times.Frame);
        Assert.Equal(0, times.Frames);
    }

    [Fact]
    public void TheHostRecordsEachFrameItRuns()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.RunFrame(0.02f);
        host.RunFrame(0.05f);
        var times = host.World.FrameTimes;
        Assert.Equal(2, times.Frames);
        Assert.Equal(0.05f, times.Frame.Last);
        Assert.Equal(0.05f, times.Frame.Worst);
        Assert.Equal(0.035f, times.Frame.Mean, 4);
        Assert.True(times.Update.Last >= 0f);
    }
}
