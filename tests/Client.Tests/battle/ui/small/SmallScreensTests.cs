using System.Numerics;
using War;

namespace Client.Tests.battle.ui.small;

public class SmallScreensTests
{
    [Theory]
    // hero (x, y) in a 800 × 600 parent, arrow half size → expected anchored position
    [InlineData(400f, 5000f, 0f, 0f, 0f, 300f)]            // straight above: the top edge's middle
    [InlineData(400f, -5000f, 0f, 0f, 0f, -300f)]          // straight below
    [InlineData(5000f, 300f, 0f, 0f, 400f, 0f)]            // straight right
    [InlineData(-5000f, 300f, 0f, 0f, -400f, 0f)]          // straight left
    [InlineData(1400f, 300f + 577.35027f, 0f, 0f, 400f, 200f)]  // 30° up-right: (W/2, 2/3 × H/2)
    [InlineData(1400f, 300f + 577.35027f, 20f, 30f, 380f, 200f)] // clamped inside by half the arrow
    [InlineData(1400f, 1300f, 20f, 30f, 380f, 270f)]       // 45°: the upper right corner, clamped
    [InlineData(400f - 1000f, 300f - 1000f, 0f, 0f, -400f, -300f)] // 225°: the lower left corner
    [InlineData(400f + 577.35027f, 300f - 1000f, 0f, 0f, 266.6667f, -300f)] // 300°: (2/3 × W/2, −H/2)
    public void TheArrowSitsOnTheBorderInTheHerosDirection(float hx, float hy, float halfW, float halfH, float ex, float ey)
    {
        Vector2 p = HeroNodeUI.BorderPosition(new Vector2(hx, hy), new Vector2(800f, 600f), new Vector2(halfW, halfH), Vector2.Zero);
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }

    [Fact]
    public void AHeroAtTheCentrePointsRightWithoutFailing()
    {
        Vector2 p = HeroNodeUI.BorderPosition(new Vector2(400f, 300f), new Vector2(800f, 600f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(400f, 0f), p);
    }

    [Theory]
    // camera x, z; pointer moves (dx, dy) → camera x, z
    [InlineData(0f, 0f, 10f, 0f, -1f, 0f)]      // dragging right moves the view left
    [InlineData(0f, 0f, 0f, 10f, 0f, -1f)]      // dragging up moves it back
    [InlineData(0f, 0f, -1000f, 0f, 5f, 0f)]    // beyond the limit stops at it
    [InlineData(0f, 0f, 0f, 1000f, 0f, -5f)]
    [InlineData(4.5f, -4.5f, -20f, 20f, 5f, -5f)]
    public void TheDeadCameraFollowsTheDragInsideItsLimits(float cx, float cz, float dx, float dy, float ex, float ez)
    {
        Vector3 moved = DragPannelUI.Dragged(new Vector3(cx, 12f, cz), new Vector2(100f, 100f), new Vector2(100f + dx, 100f + dy),
            0.1f, new Vector2(-5f, -5f), new Vector2(5f, 5f));
        Assert.Equal(ex, moved.X, 4);
        Assert.Equal(ez, moved.Z, 4);
        Assert.Equal(12f, moved.Y);
    }
}
