/*
 * Checks the easing functions as pure maths, with no host or tween. The checks go from general to
 * specific: end values and midpoint for each enum value, then symmetry between curve families,
 * then a few fixed points.
 */
namespace Engine.Tests.Tween;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Cases come from the enum itself, so an added ease is tested without editing a list.
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void CurveStartsAtZeroEndsAtOneAndIsContinuousThere(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Circular curves have an infinite slope at one end, hence the loose bound.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
        string name = ease.ToString();
        // Curves symmetric about their middle must pass through one half there; the last argument
        // compares to four decimals.
        if (name.StartsWith("InOut", StringComparison.Ordinal) || ease == Ease.Linear)
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void OutCurveMirrorsItsInCurve(Ease inEase, Ease outEase)
    {
        for (int i = 1; i < 20; i++)
        {
            // Runs over 0.05 to 0.95, leaving the exact ends to the test above.
            float x = i / 20f;
            Assert.Equal(Easing.Evaluate(inEase, x), 1f - Easing.Evaluate(outEase, 1f - x), 4);
            // The in-out curve is the in curve squeezed into the first half (back and elastic
            // curves use their own overshoot and period when squeezed).
            var inOut = Enum.Parse<Ease>("InOut" + inEase.ToString()[2..]);
            // Only the first half is compared, since 2x must stay below 1. For InQuad at x = 0.25,
            // 0.5 squared is 0.25, halved to 0.125, the InOutQuad point listed below.
            if (x < 0.5f && inEase != Ease.InBack && inEase != Ease.InElastic)
                Assert.Equal(Easing.Evaluate(inEase, 2f * x) / 2f, Easing.Evaluate(inOut, x), 4);
        }
    }

    [Theory]
    [InlineData(Ease.InBack, 0.5f, -0.0877f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.7656f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void KnownPoints(Ease ease, float x, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, x), 3);
}
