using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.foundation.ui;

public class ProgressFillerTests
{
    /// <summary>Tells its filler an amount from inside a frame, as a logic frame does, every so many frames.</summary>
    private sealed class Teller : Component
    {
        public ProgressFiller filler;
        public float amount;
        public int every;
        private int frame;

        public override void Update()
        {
            if (every > 0 && frame++ % every == 0)
                filler.SetFillAmount(amount);
        }
    }

    // A slow machine runs a logic frame (and so a new amount) in every drawn frame, a fast one in every
    // second or fourth; the bar reaches the amount either way within its tween's time.
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.05f)]
    [InlineData(4, 0.02f)]
    public void ABarToldAnAmountInEveryFewFramesReachesItWithinItsTweensTime(int every, float frameSeconds)
    {
        PlatformLog.WriteToConsole = false;
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions());
        var go = new GameObject("Bar");
        var filler = go.AddComponent<ProgressFiller>();
        filler.uiFill = go.AddComponent<Image>();
        filler.uiFill.fillAmount = 0f;
        var teller = go.AddComponent<Teller>();
        (teller.filler, teller.amount, teller.every) = (filler, 0.25f, every);

        float ran = 0f;
        while (ran < filler.duration * 2f)
        {
            host.RunFrame(frameSeconds);
            ran += frameSeconds;
        }
        Assert.Equal(0.25f, filler.uiFill.fillAmount, 3);

        // A later amount is followed too, down as well as up.
        teller.amount = 0.1f;
        for (ran = 0f; ran < filler.duration * 2f; ran += frameSeconds)
            host.RunFrame(frameSeconds);
        Assert.Equal(0.1f, filler.uiFill.fillAmount, 3);
    }
}
